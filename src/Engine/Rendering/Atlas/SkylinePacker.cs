namespace Engine.Rendering;

/// <summary>
/// Bottom-left skyline packing of rectangles into one fixed-size page. The skyline is the upper
/// contour of everything placed so far; a new box goes where its top edge lands lowest (then leftmost).
/// </summary>
public sealed class SkylinePacker
{
    private struct Segment { public int X, Y, Width; }

    private readonly List<Segment> _skyline = new();
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels used by placed boxes (a fill measure for tests and logs).</summary>
    public long UsedArea { get; private set; }

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        _skyline.Add(new Segment { X = 0, Y = 0, Width = width });
    }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return false;
        int bestIndex = -1, bestY = int.MaxValue, bestWaste = int.MaxValue, bestX = 0;
        for (int i = 0; i < _skyline.Count; i++)
        {
            int top = FitAt(i, width, height, out int waste);
            if (top < 0) continue;
            if (top < bestY || (top == bestY && waste < bestWaste))
            {
                bestIndex = i; bestY = top; bestWaste = waste; bestX = _skyline[i].X;
            }
        }
        if (bestIndex < 0) return false;
        Place(bestIndex, bestX, bestY, width, height);
        x = bestX; y = bestY;
        UsedArea += (long)width * height;
        return true;
    }

    /// <summary>The y where a box starting at segment i would sit, or -1 if it does not fit there.</summary>
    private int FitAt(int index, int width, int height, out int waste)
    {
        waste = 0;
        int x = _skyline[index].X;
        if (x + width > Width) return -1;
        int remaining = width, y = 0, i = index;
        while (remaining > 0)
        {
            if (i >= _skyline.Count) return -1;
            y = Math.Max(y, _skyline[i].Y);
            if (y + height > Height) return -1;
            remaining -= _skyline[i].Width;
            i++;
        }
        // Area trapped under the box: a tie-breaker that keeps the contour flat.
        remaining = width; i = index;
        while (remaining > 0)
        {
            int w = Math.Min(remaining, _skyline[i].Width);
            waste += (y - _skyline[i].Y) * w;
            remaining -= w;
            i++;
        }
        return y;
    }

    private void Place(int index, int x, int y, int width, int height)
    {
        _skyline.Insert(index, new Segment { X = x, Y = y + height, Width = width });
        int right = x + width;
        for (int i = index + 1; i < _skyline.Count;)
        {
            var s = _skyline[i];
            if (s.X >= right) break;
            int shrink = right - s.X;
            if (shrink >= s.Width) { _skyline.RemoveAt(i); continue; }
            s.X += shrink; s.Width -= shrink;
            _skyline[i] = s;
            break;
        }
        // Merge neighbours at the same height.
        for (int i = 0; i + 1 < _skyline.Count;)
        {
            if (_skyline[i].Y == _skyline[i + 1].Y)
            {
                var s = _skyline[i]; s.Width += _skyline[i + 1].Width; _skyline[i] = s;
                _skyline.RemoveAt(i + 1);
            }
            else i++;
        }
    }
}
