using Engine.UI;

namespace Engine.Tests.UI;

public class TextBlockTests
{
    private static readonly FixedWidthMeasurer M = new();

    private static string[] Lines(string text, float width, bool wrap = true, bool rich = false)
    {
        var layout = new TextBlock();
        layout.Build(text, M, 20, width, wrap, rich);
        var result = new string[layout.LineCount];
        for (int i = 0; i < result.Length; i++)
        {
            var l = layout.Lines[i];
            result[i] = text[l.Start..l.End];
        }
        return result;
    }

    [Theory]
    // English breaks between words, never inside one that fits (10 Latin glyphs per 100 units).
    [InlineData("The quick brown fox jumps", 100f, new[] { "The quick", "brown fox", "jumps" })]
    // Chinese breaks between characters (5 per line) but never puts a closing mark at a line's start.
    [InlineData("春眠不觉晓，处处闻啼鸟。", 100f, new[] { "春眠不觉", "晓，处处闻", "啼鸟。" })]
    // A word longer than the line is cut between characters.
    [InlineData("abcdefghijklmno", 50f, new[] { "abcde", "fghij", "klmno" })]
    // Latin inside CJK: the Latin word stays whole, the CJK around it breaks anywhere.
    [InlineData("开始Start游戏", 80f, new[] { "开始", "Start游", "戏" })]
    // "\n" always breaks, blank lines are kept.
    [InlineData("one\n\ntwo", 1000f, new[] { "one", "", "two" })]
    public void Wraps_latin_between_words_and_cjk_between_characters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Without_wrapping_only_newlines_break_and_the_widest_line_sets_the_width()
    {
        var layout = new TextBlock();
        layout.Build("一二三四五六\nab", M, 20, 50, wrap: false);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(120f, layout.Width);
        Assert.Equal(40f, layout.Height);
    }

    [Fact]
    public void Trailing_blanks_do_not_count_toward_width_so_centred_lines_stay_centred()
    {
        var layout = new TextBlock();
        layout.Build("ab   cd", M, 20, 30, wrap: true);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(20f, layout.Lines[0].Width);
        Assert.Equal(40f, layout.LineX(0, 100, TextAnchor.MiddleCenter));
        Assert.Equal(80f, layout.LineX(1, 100, TextAnchor.LowerRight));
        Assert.Equal(0f, layout.LineX(1, 100, TextAnchor.UpperLeft));
        Assert.Equal(60f, layout.BlockTop(100, TextAnchor.LowerLeft));
        Assert.Equal(30f, layout.BlockTop(100, TextAnchor.MiddleLeft));
    }

    [Fact]
    public void Rich_text_tags_take_no_room_and_unknown_tags_are_text()
    {
        var layout = new TextBlock();
        layout.Build("<color=#ff0000>abc</color>", M, 20, 0, wrap: false, richText: true);
        Assert.Equal(30f, layout.Width);
        layout.Build("<color=#ff0000>abc</color>", M, 20, 0, wrap: false, richText: false);
        Assert.Equal(260f, layout.Width);
        layout.Build("<blink>a", M, 20, 0, wrap: false, richText: true);
        Assert.Equal(80f, layout.Width);
        Assert.True(RichText.TryParse("<color=red>", 0, out var tag));
        Assert.Equal(0xFF0000FFu, tag.Rgba);
        Assert.True(RichText.TryParse("x<color=#11223344>", 1, out tag));
        Assert.Equal(0x11223344u, tag.Rgba);
    }

    [Fact]
    public void Empty_text_has_no_lines_and_a_surrogate_pair_is_one_glyph()
    {
        var layout = new TextBlock();
        layout.Build("", M, 20, 100, true);
        Assert.Equal(0, layout.LineCount);
        Assert.Equal(0f, layout.Height);
        layout.Build("𠀀𠀀𠀀", M, 20, 40, true); // CJK extension B: two UTF-16 units each
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(4, layout.Lines[0].End);
    }
}
