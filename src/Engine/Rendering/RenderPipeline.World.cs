using System.Numerics;

namespace Engine.Rendering;

public static partial class RenderPipeline
{
    /// <summary>The main camera's view, or a 5-unit view at the origin when there is none.</summary>
    private static WorldView CurrentView(int width, int height)
    {
        var cam = Camera.Main;
        if (cam == null) return ViewOf(Vector2.Zero, 5f, 0f, width, height, ClearColor);
        var t = cam.Transform;
        var p = t.Position;
        var bg = cam.BackgroundColor;
        // The turn in degrees is worked out again only when the camera turned (it goes through a matrix and arc sines).
        var q = t.Rotation;
        if (!_viewTurnKept || !Bits.Same(q, _viewRotation))
        {
            _viewTurn = Transform.ToEuler(q).Z;
            _viewRotation = q;
            _viewTurnKept = true;
        }
        return ViewOf(new Vector2(p.X, p.Y), cam.OrthographicSize, _viewTurn, width, height, Color32.FromFloats(bg.R, bg.G, bg.B, 1f));
    }

    // The view is made again only when what it is made from changed (bit for bit): a camera standing still gives the
    // same view every frame, and making one takes four matrices and a turn.
    private static WorldView ViewOf(Vector2 centre, float halfHeight, float turn, int width, int height, Color32 background)
    {
        if (!_viewKept || !Bits.Same(centre.X, _viewCentre.X) || !Bits.Same(centre.Y, _viewCentre.Y)
            || !Bits.Same(halfHeight, _viewHalfHeight) || !Bits.Same(turn, _viewTurnUsed)
            || width != _view.ScreenWidth || height != _view.ScreenHeight || background != _view.Background)
        {
            _view = new WorldView(centre, halfHeight, turn, width, height, background);
            (_viewCentre, _viewHalfHeight, _viewTurnUsed, _viewKept) = (centre, halfHeight, turn, true);
        }
        return _view;
    }

    private static WorldView _view;
    private static Vector2 _viewCentre;
    private static float _viewHalfHeight, _viewTurnUsed;
    private static bool _viewKept;

    private static Quaternion _viewRotation;
    private static float _viewTurn;
    private static bool _viewTurnKept;

    /// <summary>Every enabled renderer of the live scenes.</summary>
    private static void DrawRenderers(DrawList list, in WorldView view) => Renderer.DrawAll(list, view);
}
