using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// How world units map to the virtual screen for one frame: an orthographic view centred on the
/// camera, <see cref="HalfHeight"/> world units from the centre to the top edge, y up in the world and
/// down on screen.
/// </summary>
public readonly struct WorldView
{
    public readonly Vector2 Centre;
    public readonly float HalfHeight;
    public readonly float RotationDegrees;
    public readonly int ScreenWidth, ScreenHeight;
    public readonly Color32 Background;
    /// <summary>World (x, y) to screen pixels.</summary>
    public readonly Matrix3x2 WorldToScreen;

    public WorldView(Vector2 centre, float halfHeight, float rotationDegrees, int screenWidth, int screenHeight, Color32 background)
    {
        Centre = centre;
        HalfHeight = halfHeight > 0 ? halfHeight : 5f;
        RotationDegrees = rotationDegrees;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Background = background;
        float pixelsPerUnit = screenHeight / (2f * HalfHeight);
        WorldToScreen = Matrix3x2.CreateTranslation(-centre)
            * Matrix3x2.CreateRotation(-rotationDegrees * MathF.PI / 180f)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(screenWidth / 2f, screenHeight / 2f);
    }

    public float PixelsPerUnit => ScreenHeight / (2f * HalfHeight);

    public Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, WorldToScreen);

    /// <summary>
    /// The 2D part of a 3D world matrix (x, y and the z turn) followed by this view: the same sums as taking that part
    /// as a 3x2 matrix and multiplying, written out so that the part is read straight from the world matrix (drawing
    /// maps every sprite through here; a matrix built first went through memory on the way into the product).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Matrix3x2 ObjectToScreen(in Matrix4x4 localToWorld)
    {
        ref readonly var w = ref localToWorld;
        ref readonly var v = ref WorldToScreen;
        return new Matrix3x2(
            w.M11 * v.M11 + w.M12 * v.M21, w.M11 * v.M12 + w.M12 * v.M22,
            w.M21 * v.M11 + w.M22 * v.M21, w.M21 * v.M12 + w.M22 * v.M22,
            w.M41 * v.M11 + w.M42 * v.M21 + v.M31, w.M41 * v.M12 + w.M42 * v.M22 + v.M32);
    }
}
