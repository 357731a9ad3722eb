using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collision shape on an object. It is in the collision world while it is enabled and its object is active;
/// switching it off, deactivating or destroying it ends its contacts at the next physics step, and switching it on
/// again while it overlaps begins them afresh. Contacts go to the behaviours of this collider's own object only.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Shape centre relative to the object, in its local units.</summary>
    public Vector2 Offset;
    /// <summary>Reported in <see cref="Contact.IsTrigger"/>. Every collider only reports overlaps; none pushes.</summary>
    public bool IsTrigger;

    internal readonly Proxy Proxy = new();
    internal int SystemIndex = -1;
    /// <summary>Every running behaviour of the object has had its first-frame hook (checked until true).</summary>
    internal bool Ready;
    // Bodies on this object and its ancestors (see PhysicsSystem.FindChainBodies) and the versions they were read at.
    internal Body? ChainBody0, ChainBody1;
    internal bool ChainOverflow;
    internal long ChainVersion = -1;
    /// <summary>
    /// The chain's one body is on this object, and nothing else in the step reads where the object is: no other body
    /// or collider on it or below it. The step then moves that body in this collider's turn (see PhysicsSystem).
    /// </summary>
    internal bool CarriesBody;
    /// <summary>The object's transform, kept while in the physics step's list: the step reaches it without the object.</summary>
    internal Transform? StepTransform;
    /// <summary>What the proxy's filters were last set to (the step compares these, not the proxy's own fields).</summary>
    internal int ProxyLayer = -1;
    /// <summary>The objects' layer version <see cref="ProxyLayer"/> was read at: while it stands, the layer is the same.</summary>
    internal long ProxyLayerVersion = -1;
    internal bool ProxyTrigger;
    internal object? ProxyObject, ProxyBody;
    /// <summary>
    /// The contact phases some behaviour on the object has its own hook for (bits of <see cref="ContactPhase"/>, colliders
    /// and bodies left out), worked out for the object's behaviour array <see cref="HeardFor"/>: the object replaces that
    /// array whenever a behaviour joins or leaves, so the phases stand while it is the same one.
    /// </summary>
    internal byte HeardPhases;
    internal Behaviour[]? HeardFor;
    /// <summary>A circle: the step hands its numbers to the collision world by place and never writes its proxy.</summary>
    internal readonly bool IsCircle;

    /// <summary>Moves whenever a collider is made or destroyed anywhere (colliders then look at their trees again).</summary>
    internal static long Version { get; private set; }

    protected Collider()
    {
        Proxy.Owner = this;
        IsCircle = this is CircleCollider;
        Version++;
    }

    internal override void EngineEnable() => SwitchOn();
    internal override void EngineDisable() => SwitchOff();

    /// <summary>The engine side of switching on and off (called directly for types that keep it as it is here).</summary>
    internal void SwitchOn()
    {
        Ready = false;
        StepTransform = Owner?.Transform;
        PhysicsSystem.Instance.Add(this);
    }
    internal void SwitchOff() => PhysicsSystem.Instance.Remove(this);

    internal override void EngineDestroy()
    {
        Version++;
        PhysicsSystem.Instance.Remove(this);
    }

    /// <summary>Writes the world shape from the object's current placement.</summary>
    internal abstract void BuildShape(WorldShape shape, in Matrix4x4 localToWorld, Vector3 lossyScale);

    /// <summary>True when the last physics step found this collider overlapping one on <paramref name="layerMask"/>.</summary>
    public bool IsTouchingLayers(int layerMask = PhysicsLayers.AllLayers) => Physics.IsTouchingLayers(this, layerMask);

    /// <summary>True when the last physics step found these two overlapping.</summary>
    public bool IsTouching(Collider other) => Physics.IsTouching(this, other);

    protected static Vector2 ToWorld(Vector2 local, in Matrix4x4 m) => Vector2.Transform(local, m);

    protected static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
}

/// <summary>A circle; its radius grows with the larger of the object's x and y scale.</summary>
public class CircleCollider : Collider
{
    public float Radius = 0.5f;

    internal override void BuildShape(WorldShape shape, in Matrix4x4 m, Vector3 scale)
    {
        Place(Offset, Radius, m, scale, out var centre, out var radius);
        shape.SetCircle(centre, radius);
    }

    /// <summary>
    /// The circle's world centre and radius (clamped to zero, as the shape clamps it); the colliders' walk places
    /// circles in line through this too.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Place(Vector2 offset, float radius, in Matrix4x4 m, Vector3 scale, out Vector2 centre, out float worldRadius)
    {
        centre = Vector2.Transform(offset, m);
        worldRadius = MathF.Max(0, radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}

/// <summary>A box of <see cref="Size"/> turned with its object (an oriented box).</summary>
public class BoxCollider : Collider
{
    public Vector2 Size = Vector2.One;

    internal override void BuildShape(WorldShape shape, in Matrix4x4 m, Vector3 scale)
    {
        var h = Size * 0.5f;
        var pts = shape.Begin(4);
        pts[0] = ToWorld(Offset + new Vector2(-h.X, -h.Y), m);
        pts[1] = ToWorld(Offset + new Vector2(h.X, -h.Y), m);
        pts[2] = ToWorld(Offset + new Vector2(h.X, h.Y), m);
        pts[3] = ToWorld(Offset + new Vector2(-h.X, h.Y), m);
        shape.FinishPolygon();
    }
}

/// <summary>A convex polygon in local points (any order; a concave outline collides as its hull).</summary>
public class PolygonCollider : Collider
{
    public Vector2[] Points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    internal override void BuildShape(WorldShape shape, in Matrix4x4 m, Vector3 scale)
    {
        var src = Points;
        if (src == null || src.Length == 0) { shape.SetNone(); return; }
        var pts = shape.Begin(src.Length);
        for (int i = 0; i < src.Length; i++) pts[i] = ToWorld(Offset + src[i], m);
        shape.FinishPolygon();
    }
}

/// <summary>
/// An open polyline in local points, replaceable every step (<see cref="SetPoints(ReadOnlySpan{Vector2})"/> reuses
/// the array while the count stays). Edges collide with every other shape but never with edges; their contacts carry
/// the points where the line crosses the other shape, lowest first.
/// </summary>
public class EdgeCollider : Collider
{
    public Vector2[] Points = { new(-0.5f, 0), new(0.5f, 0) };
    /// <summary>Thickness around the line (0: a bare line).</summary>
    public float EdgeRadius;

    public int PointCount => Points?.Length ?? 0;

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (Points == null || Points.Length != points.Length) Points = new Vector2[points.Length];
        points.CopyTo(Points);
    }

    public void SetPoints(List<Vector2> points) => SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));

    internal override void BuildShape(WorldShape shape, in Matrix4x4 m, Vector3 scale)
    {
        var src = Points;
        if (src == null || src.Length == 0) { shape.SetNone(); return; }
        var pts = shape.Begin(src.Length);
        for (int i = 0; i < src.Length; i++) pts[i] = ToWorld(Offset + src[i], m);
        shape.FinishEdge(EdgeRadius * MaxScale(scale));
    }
}

/// <summary>
/// Moves its object by <see cref="Velocity"/> (world units per second) in every physics step. No forces, gravity,
/// mass or collision response: code sets the velocity, and colliders on this object and its children are swept
/// along the step's motion so fast objects cannot pass through thin ones.
/// </summary>
public sealed class Body : Behaviour
{
    public Vector2 Velocity;

    internal int SystemIndex = -1;
    internal Vector2 StepMotion;
    internal long MovedInStep = -1;
    /// <summary>The object's transform, kept while in the physics step's list: the step reaches it without the object.</summary>
    internal Transform? StepTransform;

    /// <summary>Moves whenever a body is made or destroyed anywhere (colliders then look up their bodies again).</summary>
    internal static long Version { get; private set; }

    public Body() => Version++;

    internal override void EngineEnable() => SwitchOn();
    internal override void EngineDisable() => SwitchOff();

    /// <summary>The engine side of switching on and off (called directly, see <see cref="Behaviour.CallOnEnable"/>).</summary>
    internal void SwitchOn()
    {
        StepTransform = Owner?.Transform;
        PhysicsSystem.Instance.Add(this);
    }
    internal void SwitchOff() => PhysicsSystem.Instance.Remove(this);
    internal override void EngineDestroy()
    {
        Version++;
        PhysicsSystem.Instance.Remove(this);
    }
}
