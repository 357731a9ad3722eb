using System.Numerics;

namespace Engine.Physics;

/// <summary>The first collider a ray meets. Converts to true when something was hit.</summary>
public readonly struct RaycastHit
{
    public Collider? Collider { get; init; }
    /// <summary>World point where the ray enters the collider (the origin when it starts inside).</summary>
    public Vector2 Point { get; init; }
    /// <summary>Outward surface normal at <see cref="Point"/> (against the ray when it starts inside).</summary>
    public Vector2 Normal { get; init; }
    /// <summary>Distance from the origin along the ray.</summary>
    public float Distance { get; init; }

    public bool Hit => Collider != null;
    public GameObject? GameObject => Collider?.Owner;
    public Transform? Transform => Collider?.Owner?.Transform;

    public static implicit operator bool(RaycastHit h) => h.Collider != null;
}

/// <summary>Collision queries over the live colliders.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest enabled collider on <paramref name="layerMask"/> along the ray, read from current transforms.
    /// Triggers count; a ray starting inside a collider hits it at distance 0. A zero direction hits nothing.
    /// </summary>
    public static RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers)
    {
        if (!PhysicsSystem.Instance.Raycast(origin, direction, distance, layerMask, out var h)) return default;
        return new RaycastHit { Collider = h.Proxy.Owner as Collider, Point = h.Point, Normal = h.Normal, Distance = h.Distance };
    }

    /// <summary>True when the last physics step found the collider overlapping an enabled one on <paramref name="layerMask"/>.
    /// The layer matrix applies, as for contacts.</summary>
    public static bool IsTouchingLayers(Collider? collider, int layerMask = PhysicsLayers.AllLayers) =>
        collider != null && !collider.IsGone && PhysicsSystem.Instance.Collision.IsTouching(collider.Proxy, layerMask);

    /// <summary>True when the last physics step found both overlapping (and both are still enabled).</summary>
    public static bool IsTouching(Collider? a, Collider? b) =>
        a != null && b != null && PhysicsSystem.Instance.Collision.AreTouching(a.Proxy, b.Proxy);

    /// <summary>Grid cell edge in world units for the broad phase (1.5 by default).</summary>
    public static float CellSize
    {
        get => PhysicsSystem.Instance.Collision.CellSize;
        set => PhysicsSystem.Instance.Collision.CellSize = value;
    }
}
