namespace Engine.Rendering;

/// <summary>
/// A growing set of pages filled by skyline packing. Boxes keep <see cref="Padding"/> empty pixels to
/// their right and below so bilinear sampling never reads a neighbour. A box larger than a page gets a
/// page of its own.
/// </summary>
public sealed class Atlas
{
    private readonly List<AtlasPage> _pages = new();
    private readonly List<SkylinePacker> _packers = new();

    public string Name { get; }
    public int PageSize { get; }
    public int Padding { get; }
    public IReadOnlyList<AtlasPage> Pages => _pages;

    public Atlas(string name, int pageSize = 1024, int padding = 2)
    {
        Name = name;
        PageSize = pageSize;
        Padding = padding;
    }

    /// <summary>Finds room for a width×height box, opening a page when the open ones are full.</summary>
    public AtlasPage Allocate(int width, int height, out PixelRect rect)
    {
        int w = width + Padding, h = height + Padding;
        for (int i = 0; i < _packers.Count; i++)
        {
            if (_packers[i].TryPack(w, h, out int x, out int y))
            {
                rect = new PixelRect(x, y, width, height);
                return _pages[i];
            }
        }
        int size = PageSize;
        while (size < w || size < h) size *= 2;
        var page = new AtlasPage($"{Name}#{_pages.Count}", size, size);
        var packer = new SkylinePacker(size, size);
        _pages.Add(page);
        _packers.Add(packer);
        if (!packer.TryPack(w, h, out int px, out int py))
            throw new InvalidOperationException($"box {width}x{height} does not fit an empty page of {size}");
        rect = new PixelRect(px, py, width, height);
        return page;
    }

    /// <summary>
    /// Adds a picture with a one-pixel border that repeats its edge pixels, so that filtering at the edge of a
    /// sprite reads the sprite's own colour: tiles laid side by side show no seam.
    /// </summary>
    public AtlasPage Add(int width, int height, ReadOnlySpan<byte> rgba, out PixelRect rect)
    {
        var page = Allocate(width + 2, height + 2, out var box);
        rect = new PixelRect(box.X + 1, box.Y + 1, width, height);
        page.Blit(rect.X, rect.Y, width, height, rgba, width * 4);
        page.ExtrudeBorder(rect);
        return page;
    }
}
