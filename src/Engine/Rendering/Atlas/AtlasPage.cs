namespace Engine.Rendering;

/// <summary>
/// One texture page in CPU memory: straight-alpha RGBA bytes, row 0 at the top. Backends upload it
/// and upload again whenever <see cref="Version"/> has moved on since their last upload.
/// </summary>
public sealed class AtlasPage
{
    private static int _nextId;

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, Width*4 bytes a row.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped on every change to <see cref="Pixels"/>.</summary>
    public int Version { get; private set; }

    public AtlasPage(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "page size must be positive");
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Copies an RGBA block (rowStride bytes a row) into the page at (x, y).</summary>
    public void Blit(int x, int y, int width, int height, ReadOnlySpan<byte> rgba, int rowStride)
    {
        if (x < 0 || y < 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block {width}x{height} at {x},{y} does not fit page {Name}");
        for (int row = 0; row < height; row++)
            rgba.Slice(row * rowStride, width * 4).CopyTo(Pixels.AsSpan(((y + row) * Width + x) * 4, width * 4));
        Version++;
    }

    /// <summary>Copies the outermost rows and columns of a block one pixel outward (the block must have that room).</summary>
    public void ExtrudeBorder(PixelRect r)
    {
        if (r.X < 1 || r.Y < 1 || r.X + r.Width + 1 > Width || r.Y + r.Height + 1 > Height || r.Width == 0 || r.Height == 0)
            throw new ArgumentOutOfRangeException(nameof(r), $"block at {r.X},{r.Y} has no room for a border in page {Name}");
        int stride = Width * 4;
        var px = Pixels.AsSpan();
        // Rows above and below, then columns left and right (the columns also fill the four corners).
        px.Slice(r.Y * stride + r.X * 4, r.Width * 4).CopyTo(px.Slice((r.Y - 1) * stride + r.X * 4, r.Width * 4));
        px.Slice((r.Y + r.Height - 1) * stride + r.X * 4, r.Width * 4).CopyTo(px.Slice((r.Y + r.Height) * stride + r.X * 4, r.Width * 4));
        for (int row = r.Y - 1; row <= r.Y + r.Height; row++)
        {
            int left = row * stride + r.X * 4;
            px.Slice(left, 4).CopyTo(px.Slice(left - 4, 4));
            int right = row * stride + (r.X + r.Width - 1) * 4;
            px.Slice(right, 4).CopyTo(px.Slice(right + 4, 4));
        }
        Version++;
    }

    /// <summary>Writes a coverage mask as white with that alpha (glyphs are tinted by the vertex colour).</summary>
    public void BlitAlpha(int x, int y, int width, int height, ReadOnlySpan<byte> alpha, int rowStride)
    {
        if (x < 0 || y < 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block {width}x{height} at {x},{y} does not fit page {Name}");
        for (int row = 0; row < height; row++)
        {
            int d = ((y + row) * Width + x) * 4;
            int s = row * rowStride;
            for (int col = 0; col < width; col++, d += 4)
            {
                Pixels[d] = 255; Pixels[d + 1] = 255; Pixels[d + 2] = 255;
                Pixels[d + 3] = alpha[s + col];
            }
        }
        Version++;
    }
}
