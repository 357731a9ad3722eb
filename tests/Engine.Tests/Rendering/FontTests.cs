/*
 * Checks which font draws a codepoint, how glyphs reach the atlas, how text is measured, and where
 * the font files are looked for. The configured fonts live in static state on Fonts, so FontTests
 * resets it around every test and the locator tests that call Fonts.Initialize reset it in a
 * finally block. FontLocatorTests starts from a locator whose sources all answer nothing, then
 * opens only the sources under test, so a result can be traced to one of them. Both classes share
 * the "Sequential" collection, which keeps them from running at the same time and changing each
 * other's fonts.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Sequential")]
public class FontTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset runs before and after each one,
    /// even when an assertion fails.
    /// </summary>
    public FontTests() => Fonts.Reset();
    public void Dispose() => Fonts.Reset();

    [FontFact]
    public void Each_codepoint_goes_to_the_first_font_of_the_chain_that_has_it()
    {
        Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
        // (codepoint, expected font): Latin first; Chinese and a non-BMP ideograph fall through to CJK;
        // a non-BMP emoji the Latin font has stays there.
        var cases = new (int Cp, Font? Font)[]
        {
            ('A', TestFonts.Latin), ('é', TestFonts.Latin), ('中', TestFonts.Cjk), ('战', TestFonts.Cjk),
            (0x20BB7, TestFonts.Cjk), (0x1F600, TestFonts.Latin),
        };
        foreach (var (cp, expected) in cases)
        {
            // Both results are checked because glyph index 0 is a font's missing-glyph box: a true
            // result with glyph 0 would still draw an empty box.
            Assert.True(Fonts.Resolve(cp, out var font, out int glyph), $"U+{cp:X4} not found");
            Assert.Same(expected, font);
            Assert.NotEqual(0, glyph);
        }
    }

    [FontFact]
    public void Without_a_CJK_font_Chinese_falls_back_to_the_Latin_missing_box_and_logs_once()
    {
        using var log = new LogCapture();
        Fonts.Configure(TestFonts.Latin, null);
        Assert.False(Fonts.Resolve('中', out var font, out int glyph));
        Assert.Same(TestFonts.Latin, font);
        Assert.Equal(0, glyph);
        // The same codepoint is asked for a second time so that the count below proves the warning
        // is not repeated on each lookup.
        Assert.False(Fonts.Resolve('中', out _, out _));
        Assert.Equal(1, log.Count(LogLevel.Warning, "U+4E2D"));
        Assert.True(Fonts.Resolve('A', out _, out _));
    }

    [FontFact]
    public void Glyphs_of_any_plane_are_rasterised_into_the_atlas_on_demand()
    {
        Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
        var atlas = Fonts.Atlas;
        // The first is in the basic plane, the second in plane 2 and the third is Latin, so one
        // atlas has to hold glyphs from both fonts.
        foreach (int cp in new[] { '中', 0x20BB7, 'g' })
        {
            Assert.True(Fonts.Resolve(cp, out var font, out int glyph));
            var img = atlas.Get(font!, glyph, 32);
            Assert.NotNull(img.Page);
            Assert.True(img.Rect.Width > 4 && img.Rect.Height > 4, $"U+{cp:X4} box {img.Rect}");
            int ink = 0;
            // Right and Bottom are exclusive. Only pixels more than half opaque count, so a faint
            // smear or an empty box does not pass as a drawn glyph.
            for (int y = img.Rect.Y; y < img.Rect.Bottom; y++)
                for (int x = img.Rect.X; x < img.Rect.Right; x++)
                    if (img.Page.GetPixel(x, y).A > 128) ink++;
            Assert.True(ink > 10, $"U+{cp:X4} has {ink} inked pixels");
            // Asked again: the same place, not a second copy.
            Assert.Equal(img.Rect, atlas.Get(font!, glyph, 32).Rect);
        }
        // Six requests were made, two per glyph, and only three entries may exist.
        Assert.Equal(3, atlas.GlyphCount);
        // 'g' has a descender: its bitmap reaches below the baseline (y down, so bottom > 0).
        Fonts.Resolve('g', out var f, out int g);
        var gi = atlas.Get(f!, g, 32);
        // Offset.Y places the bitmap's top relative to the baseline. With an offset of -16 and a
        // height of 22, for example, the bottom would lie 6 pixels below it.
        Assert.True(gi.Offset.Y + gi.Rect.Height > 0);
    }

    [FontTheory]
    [InlineData(20f)]
    [InlineData(40f)]
    [InlineData(72f)]
    public void A_Chinese_glyph_is_as_wide_as_the_Latin_em_at_the_same_size(float size)
    {
        Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
        // A full-width glyph advances one em; the Latin em at this size is the size over its height per em.
        float latinEm = size / TestFonts.Latin!.HeightPerEm;
        // The last argument is a tolerance of 2 % of the em. If the height per em were 1.25, size
        // 40 would give an em of 32 and allow 0.64 either way.
        Assert.Equal(latinEm, TextMetrics.Advance('中', size), latinEm * 0.02f);
        // The Latin font is the reference for the size and stays unscaled, so the match above must
        // not come from shrinking or growing it.
        Assert.Equal(1f, TestFonts.Latin.SizeFactor);
    }

    [FontFact]
    public void Metrics_work_headless_a_surrogate_pair_counts_as_one_glyph()
    {
        Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
        // The string holds one ideograph, U+20BB7, stored as two UTF-16 units. Measuring unit by
        // unit would add up two advances instead of one.
        var single = TextMetrics.Measure("𠮷", 32);
        Assert.Equal(TextMetrics.Advance(0x20BB7, 32), single.X, 3);
        Assert.InRange(single.X, 20f, 40f); // a full-width ideograph is about one em wide
        var two = TextMetrics.Measure("AB\nA", 20);
        // The width is that of the widest line, here "AB", and the height counts both lines.
        Assert.Equal(TextMetrics.Advance('A', 20) + TextMetrics.Advance('B', 20), two.X, 3);
        Assert.Equal(2 * TextMetrics.LineHeight(20), two.Y, 3);
        Assert.True(TextMetrics.Ascent(20) > 10 && TextMetrics.Ascent(20) < 20);
    }

    [Fact]
    public void Bytes_that_are_not_a_font_are_refused_and_a_missing_file_is_logged()
    {
        using var log = new LogCapture();
        // Raw bytes that cannot be read throw, while Load on a path returns null and logs, so
        // callers of the two need different handling.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[64], 0, "zeros"));
        Assert.Null(Font.Load("/no/such/font.ttf"));
        Assert.Equal(1, log.Count(LogLevel.Error, "/no/such/font.ttf"));
    }

    [FontFact]
    public void A_collection_face_index_out_of_range_is_refused()
    {
        var path = TestFonts.Cjk!.Source;
        var bytes = File.ReadAllBytes(path);
        int faces = Font.CountFaces(bytes);
        // Faces are numbered from 0, so the count itself is the first index out of range.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(bytes, faces, path));
    }
}

[Collection("Sequential")]
public class FontLocatorTests
{
    /// <summary>
    /// Without these stubs the fonts installed on the machine could decide the result. Each call
    /// returns a new locator, so sources set for one step do not leak into the next.
    /// </summary>
    private static FontLocator Isolated() => new()
    {
        Setting = () => null, Environment = () => null, FcMatch = _ => null,
        CjkPaths = Array.Empty<string>(), LatinPaths = Array.Empty<string>(),
    };

    [FontFact]
    public void The_setting_wins_then_the_environment_then_fontconfig_then_known_paths()
    {
        var cjk = TestFonts.Cjk!;
        // The path#face form is what FontLocator.Parse splits again.
        string spec = $"{cjk.Source}#{cjk.FaceIndex}";

        var l = Isolated();
        l.Setting = () => spec;
        l.Environment = () => "/nowhere.ttc";
        // The environment names a missing file here, so a font can only have come from the
        // setting.
        Assert.Equal(cjk.FaceIndex, l.FindCjk()!.FaceIndex);

        l = Isolated();
        l.Setting = () => "/nowhere.ttc";
        l.Environment = () => spec;
        // The roles are swapped: a setting that cannot be loaded must not end the search.
        Assert.Equal(cjk.Source, l.FindCjk()!.Source);

        l = Isolated();
        // Only this exact family name gets an answer, so the search has to ask fontconfig for it.
        l.FcMatch = p => p == "Noto Sans CJK SC" ? new FontSource(cjk.Source, cjk.FaceIndex, "fc") : null;
        Assert.Equal(cjk.Source, l.FindCjk()!.Source);

        l = Isolated();
        l.CjkPaths = new[] { "/nowhere.ttc", cjk.Source };
        var byPath = l.FindCjk()!;
        Assert.Equal(cjk.Source, byPath.Source);
        Assert.True(byPath.HasGlyph('中'));
    }

    [FontFact]
    public void A_font_without_Chinese_is_not_taken_as_the_CJK_font()
    {
        // fontconfig answers its nearest font (here the Latin one) when the family is missing.
        var l = Isolated();
        l.FcMatch = _ => new FontSource(TestFonts.Latin!.Source, 0, "fc");
        l.Setting = () => TestFonts.Latin!.Source;
        using var log = new LogCapture();
        Assert.Null(l.FindCjk());
        // Two sources offer the same Latin file, yet one warning in total is expected.
        Assert.Equal(1, log.Count(LogLevel.Warning, "has no '中'"));
    }

    [Fact]
    public void With_no_CJK_font_the_chain_is_Latin_only_and_a_clear_line_is_logged()
    {
        using var log = new LogCapture();
        var l = Isolated();
        l.LatinPaths = new[] { TestFonts.LatinPath };
        try
        {
            Fonts.Initialize(l);
            Assert.Null(Fonts.Cjk);
            Assert.Equal(1, log.Count(LogLevel.Warning, "no CJK font found"));
            // This test also runs on machines without the Latin file, where the chain is empty
            // instead of holding one font.
            Assert.Equal(File.Exists(TestFonts.LatinPath) ? 1 : 0, Fonts.Chain.Count);
        }
        finally { Fonts.Reset(); }
    }

    [FontTheory]
    [InlineData("/dev/zero")]
    [InlineData("a named pipe")]
    [InlineData("a directory")]
    public void A_font_setting_that_is_no_font_file_is_named_once_and_the_next_font_draws_the_text(string kind)
    {
        using var dir = new TempDir();
        string path = kind switch
        {
            "a named pipe" => dir.File("font.fifo"),
            "a directory" => dir.File("font.ttc"),
            _ => kind,
        };
        // Opening a pipe for reading waits for a writer, and none ever comes here.
        if (kind == "a named pipe") System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        if (kind == "a directory") Directory.CreateDirectory(path);
        var cjk = TestFonts.Cjk!;
        var l = Isolated();
        l.Setting = () => path;
        l.CjkPaths = new[] { cjk.Source };
        l.LatinPaths = new[] { TestFonts.LatinPath };
        using var log = new LogCapture();
        try
        {
            // A pipe would block the reader for ever, /dev/zero would fill the memory: bounded here.
            var search = Task.Run(() => { Fonts.Initialize(l); Fonts.Initialize(l); });
            // The time limit turns a hanging search into a failed assertion instead of a stuck
            // test run.
            Assert.True(search.Wait(TimeSpan.FromSeconds(20)), "the font search did not end");
            Assert.Equal(cjk.Source, Fonts.Cjk!.Source);
            Assert.True(Fonts.Resolve('中', out var font, out var glyph));
            Assert.Same(Fonts.Cjk, font);
            Assert.NotEqual(0, glyph);
            // Initialize ran twice on the same locator, so the bad path must be reported by the
            // first search only.
            Assert.Equal(1, log.Count(LogLevel.Warning, path));
        }
        finally { Fonts.Reset(); }
    }

    [Theory]
    [InlineData("/a/b.ttc#2", "/a/b.ttc", 2)]
    [InlineData("/a/b.ttf", "/a/b.ttf", 0)]
    [InlineData(" /a/#b.ttf ", "/a/#b.ttf", 0)]
    public void Setting_values_name_a_file_and_an_optional_face(string value, string path, int face)
    {
        // The third case shows two rules: surrounding spaces are trimmed, and a '#' not followed
        // by a number stays part of the path, with face 0.
        var s = FontLocator.Parse(value, "t")!.Value;
        Assert.Equal((path, face), (s.Path, s.FaceIndex));
    }
}
