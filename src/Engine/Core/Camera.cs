using System.Numerics;

namespace Engine;

/// <summary>
/// An orthographic camera. <see cref="OrthographicSize"/> is half the view's height in world units; the width
/// follows the screen's aspect. Screen points are pixels with the origin at the bottom left and y up (hosts
/// convert their window coordinates), z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    private static readonly List<Camera> EnabledCameras = new();

    [field: SerializeField] public float OrthographicSize { get; set; } = 5f;
    [field: SerializeField] public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras draw in ascending depth.</summary>
    [field: SerializeField] public float Depth { get; set; }

    /// <summary>Width over height of what this camera shows.</summary>
    public float Aspect => Screen.Width / (float)Screen.Height;

    /// <summary>The enabled camera tagged "MainCamera" (the first such one); null when none.</summary>
    public static Camera? Main
    {
        get
        {
            for (var i = 0; i < EnabledCameras.Count; i++)
                if (EnabledCameras[i].Owner is { } go && go.Tag == MainCameraTag && !EnabledCameras[i].Gone) return EnabledCameras[i];
            return null;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled => EnabledCameras;

    internal override void EngineEnable() { if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this); }
    internal override void EngineDisable() => EnabledCameras.Remove(this);
    internal override void EngineDestroy() => EnabledCameras.Remove(this);
    internal static void ResetAll() => EnabledCameras.Clear();

    /// <summary>Viewport point (0..1 from the bottom left; z = distance) to world.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var t = Transform;
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        var local = new Vector3((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        return new Vector3(local.X / (2f * halfW) + 0.5f, local.Y / (2f * halfH) + 0.5f, local.Z);
    }

    public Vector3 ScreenToWorld(Vector3 screen) =>
        ViewportToWorld(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = ScreenToWorld(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }
}
