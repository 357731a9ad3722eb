/*
 * Checks how pictures are packed into texture pages, from the bare rectangle packer up to the
 * atlas that owns the pages. SkylinePacker is tested with random boxes for bounds, overlap and
 * fill. Atlas is then tested for opening pages, for the gap between boxes and for the ring of
 * copied edge pixels around an added picture. AtlasPage is tested for writing a block at the right
 * place and for reporting the change through its version.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class AtlasTests
{
    [Theory]
    [InlineData(1, 256, 4, 40)]
    [InlineData(2, 512, 1, 100)]
    [InlineData(3, 128, 8, 16)]
    public void Packed_boxes_stay_inside_the_page_and_never_overlap(int seed, int pageSize, int minSide, int maxSide)
    {
        // A fixed seed repeats the same boxes on each run, so a failure can be reproduced.
        var rng = new Random(seed);
        var packer = new SkylinePacker(pageSize, pageSize);
        var placed = new List<PixelRect>();
        for (int i = 0; i < 2000; i++)
        {
            int w = rng.Next(minSide, maxSide + 1), h = rng.Next(minSide, maxSide + 1);
            // A refusal does not end the loop, since a smaller box may still fit later.
            if (!packer.TryPack(w, h, out int x, out int y)) continue;
            var r = new PixelRect(x, y, w, h);
            // A box may end exactly on the page edge: at x = 216 with width 40 its right side is
            // 256, which a 256 page allows.
            Assert.True(x >= 0 && y >= 0 && r.Right <= pageSize && r.Bottom <= pageSize, $"{r} outside the page");
            foreach (var other in placed) Assert.False(r.Overlaps(other), $"{r} overlaps {other}");
            placed.Add(r);
        }
        // A skyline packer of random boxes should fill most of the page before it gives up.
        Assert.True(packer.UsedArea > pageSize * pageSize * 0.6, $"only {packer.UsedArea} of {pageSize * pageSize} used");
    }

    [Fact]
    public void A_box_wider_or_taller_than_the_page_is_refused()
    {
        var packer = new SkylinePacker(64, 64);
        Assert.False(packer.TryPack(65, 1, out _, out _));
        Assert.False(packer.TryPack(1, 65, out _, out _));
        // A box of exactly the page size still fits, and then not even a single pixel is left.
        Assert.True(packer.TryPack(64, 64, out _, out _));
        Assert.False(packer.TryPack(1, 1, out _, out _));
    }

    [Fact]
    public void The_atlas_opens_pages_as_needed_and_keeps_padding_between_boxes()
    {
        // With 2 pixels of padding a 30x30 box takes 32x32, so a 64x64 page holds four of them and
        // twelve boxes need three pages.
        var atlas = new Atlas("t", 64, 2);
        var rects = new List<(AtlasPage Page, PixelRect Rect)>();
        for (int i = 0; i < 12; i++)
        {
            var page = atlas.Allocate(30, 30, out var rect);
            rects.Add((page, rect));
        }
        Assert.True(atlas.Pages.Count >= 3, $"{atlas.Pages.Count} pages for twelve 30x30 boxes in 64x64 pages");
        foreach (var a in rects)
            foreach (var b in rects)
            {
                if (a == b || a.Page != b.Page) continue;
                // Growing to the right and down is enough, because each pair is visited in both
                // orders and the other box is grown in its turn.
                var grown = new PixelRect(a.Rect.X, a.Rect.Y, a.Rect.Width + 2, a.Rect.Height + 2);
                Assert.False(grown.Overlaps(b.Rect), $"{a.Rect} and {b.Rect} closer than the padding");
            }
        // A box larger than the normal page size gets a page that fits it plus its padding, 102x72
        // at least, and sits in the corner.
        var big = atlas.Allocate(100, 70, out var bigRect);
        Assert.True(big.Width >= 102 && big.Height >= 72);
        Assert.Equal(new PixelRect(0, 0, 100, 70), bigRect);
    }

    [Fact]
    public void Blitting_into_a_page_writes_the_block_and_bumps_the_version()
    {
        var page = new AtlasPage("p", 8, 8);
        var block = new byte[2 * 2 * 4];
        for (int i = 0; i < block.Length; i += 4) { block[i] = 10; block[i + 1] = 20; block[i + 2] = 30; block[i + 3] = 255; }
        int v = page.Version;
        // The last argument is the length of a source row in bytes, 2 pixels of 4. The block
        // covers x 3 to 4 and y 4 to 5, so (4, 5) is its far corner while (5, 5) and (3, 3) lie
        // just outside.
        page.Blit(3, 4, 2, 2, block, 8);
        Assert.True(page.Version > v);
        Assert.Equal(new Color32(10, 20, 30, 255), page.GetPixel(4, 5));
        Assert.Equal(0, page.GetPixel(5, 5).A);
        Assert.Equal(0, page.GetPixel(3, 3).A);
        // Columns 7 and 8 would be needed, but an 8 wide page ends at 7; the call must throw
        // rather than cut the block.
        Assert.Throws<ArgumentOutOfRangeException>(() => page.Blit(7, 7, 2, 2, block, 8));
    }

    [Fact]
    public void An_added_picture_is_ringed_by_copies_of_its_edge_pixels_so_tiles_show_no_seam()
    {
        var atlas = new Atlas("t", 64);
        // 2×2: red, green / blue, white.
        byte[] px = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        var page = atlas.Add(2, 2, px, out var r);
        // The corner of the ring repeats the corner pixel, and each side repeats the edge pixel
        // next to it. Bilinear sampling just past the edge then blends a pixel with its own copy.
        Assert.Equal(new Color32(255, 0, 0, 255), page.GetPixel(r.X - 1, r.Y - 1));
        Assert.Equal(new Color32(255, 0, 0, 255), page.GetPixel(r.X, r.Y - 1));
        Assert.Equal(new Color32(0, 255, 0, 255), page.GetPixel(r.X + 2, r.Y));
        Assert.Equal(new Color32(0, 0, 255, 255), page.GetPixel(r.X - 1, r.Y + 2));
        Assert.Equal(new Color32(255, 255, 255, 255), page.GetPixel(r.X + 2, r.Y + 2));
        // The next picture's ring does not reach into this one.
        var page2 = atlas.Add(2, 2, px, out var r2);
        // Both pictures must share a page, or the overlap check below would prove nothing.
        Assert.Same(page, page2);
        Assert.False(new PixelRect(r.X - 1, r.Y - 1, 4, 4).Overlaps(new PixelRect(r2.X - 1, r2.Y - 1, 4, 4)));
    }
}
