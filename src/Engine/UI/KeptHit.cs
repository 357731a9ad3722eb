using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer's last hit with what it came from: the layout's count (every rect's values, parent links, sibling
/// places, objects and graphics switched on or off), the drawn values' count (raycast flags, groups, masks among
/// them), the root canvases in their order and the pointer's point in each one's world. While all of it is the same,
/// the walk over the canvases would find the same graphic. As with the kept picture, a hit is kept only while every
/// transform under the root canvases is a rect and each canvas sits at the root of its scene.
/// </summary>
internal sealed class KeptHit
{
    private bool _kept;
    private long _rects, _changes;
    private readonly CanvasKeys<Vector3> _canvases = new();

    /// <summary>The pointer's point in a canvas's world.</summary>
    private readonly struct Point(Vector2 screen) : CanvasKeys<Vector3>.IKey
    {
        public Vector3 Of(Canvas c) => c.CanvasToWorld(c.ScreenToCanvas(screen));
        public bool Same(in Vector3 a, in Vector3 b) => Bits.Same(a, b);
    }

    public Graphic? Result { get; private set; }

    public bool Matches(IReadOnlyList<Canvas> roots, Vector2 screen)
    {
        if (!_kept || _rects != Transform.RectVersion || _changes != DrawChanges.Count) return false;
        return _canvases.Matches(roots, new Point(screen));
    }

    /// <summary>A fresh hit test starts: the counts before it walks, and the root canvases it may walk with the pointer's point in each one's world.</summary>
    public void Begin(IReadOnlyList<Canvas> roots, Vector2 screen)
    {
        _kept = false;
        _rects = Transform.RectVersion;
        _changes = DrawChanges.Count;
        _canvases.Take(roots, new Point(screen));
    }

    public void Keep(Graphic? hit)
    {
        Result = hit;
        if (_rects != Transform.RectVersion || _changes != DrawChanges.Count) return;
        for (int i = 0; i < _canvases.Count; i++)
            if (KeptPicture.PlainUnder(_canvases[i])) return;
        _kept = true;
    }

    public void Forget()
    {
        _kept = false;
        Result = null;
        _canvases.Forget();
    }
}
