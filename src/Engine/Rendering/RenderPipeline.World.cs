using System.Numerics;

namespace Engine.Rendering;

public static partial class RenderPipeline
{
    /// <summary>The main camera's view, or a 5-unit view at the origin when there is none.</summary>
    private static WorldView CurrentView(int width, int height)
    {
        var cam = Camera.Main;
        if (cam == null) return new WorldView(Vector2.Zero, 5f, 0f, width, height, ClearColor);
        var t = cam.Transform;
        var p = t.Position;
        var bg = cam.BackgroundColor;
        // The turn in degrees is worked out again only when the camera turned (it goes through a matrix and arc sines).
        var q = t.Rotation;
        if (!_viewTurnKept || !SameBits(q, _viewRotation))
        {
            _viewTurn = Transform.ToEuler(q).Z;
            _viewRotation = q;
            _viewTurnKept = true;
        }
        return new WorldView(new Vector2(p.X, p.Y), cam.OrthographicSize, _viewTurn, width, height,
            Color32.FromFloats(bg.R, bg.G, bg.B, 1f));
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static Quaternion _viewRotation;
    private static float _viewTurn;
    private static bool _viewTurnKept;

    /// <summary>Every enabled renderer of the live scenes.</summary>
    private static void DrawRenderers(DrawList list, in WorldView view) => Renderer.DrawAll(list, view);
}
