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
    private Canvas[] _canvases = new Canvas[4];
    private Vector3[] _points = new Vector3[4];
    private int _count;

    public Graphic? Result { get; private set; }

    public bool Matches(IReadOnlyList<Canvas> roots, Vector2 screen)
    {
        if (!_kept || _rects != Transform.RectVersion || _changes != DrawChanges.Count) return false;
        int n = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (c.IsGone || !c.IsActiveAndEnabled) continue;
            if (n == _count || !ReferenceEquals(c, _canvases[n]) || !Same(c.CanvasToWorld(c.ScreenToCanvas(screen)), _points[n])) return false;
            n++;
        }
        return n == _count;
    }

    /// <summary>A fresh hit test starts: the counts before it walks.</summary>
    public void Begin()
    {
        _kept = false;
        _count = 0;
        _rects = Transform.RectVersion;
        _changes = DrawChanges.Count;
    }

    /// <summary>A root canvas the test may walk, with the pointer's point in its world.</summary>
    public void AddCanvas(Canvas c, Vector3 world)
    {
        if (_count == _canvases.Length)
        {
            Array.Resize(ref _canvases, _count * 2);
            Array.Resize(ref _points, _count * 2);
        }
        _canvases[_count] = c;
        _points[_count] = world;
        _count++;
    }

    public void Keep(Graphic? hit)
    {
        Result = hit;
        if (_rects != Transform.RectVersion || _changes != DrawChanges.Count) return;
        for (int i = 0; i < _count; i++)
            if (KeptPicture.PlainUnder(_canvases[i])) return;
        _kept = true;
    }

    public void Forget()
    {
        _kept = false;
        Result = null;
        Array.Clear(_canvases);
        _count = 0;
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
