namespace Engine.UI;

/// <summary>
/// Glyph metrics the text layout needs. The render side's fonts implement it; tests use a fixed-width fake.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after this codepoint at this font size (canvas units).</summary>
    float Advance(int codepoint, float size);
    /// <summary>Distance between two baselines at this font size.</summary>
    float LineHeight(float size);
}

/// <summary>One laid-out line: source characters [Start, End) and its width (trailing blanks left out).</summary>
public struct TextLine
{
    public int Start, End;
    public float Width;
    public override readonly string ToString() => $"[{Start}, {End}) w {Width}";
}

/// <summary>
/// Breaks a text into lines: always at "\n", and, when wrapping, at the last break chance before the
/// width runs out. Latin text breaks after blanks (between words); CJK text breaks between any two
/// characters, except before closing or after opening punctuation. A word longer than the width is cut
/// between characters. Rich-text tags take no room. Buffers are kept, so a rebuild does not allocate
/// once the line array has grown.
/// </summary>
public sealed class TextBlock
{
    private TextLine[] _lines = new TextLine[4];

    public int LineCount { get; private set; }
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, LineCount);
    /// <summary>The widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Line count × line height.</summary>
    public float Height { get; private set; }
    public float LineHeight { get; private set; }

    /// <summary>Moves with every build, so a drawing kept from these lines knows when they were laid out again.</summary>
    internal int Builds { get; private set; }

    public void Build(string? text, ITextMeasurer measurer, float size, float maxWidth, bool wrap, bool richText = false, float lineSpacing = 1f)
    {
        Builds++;
        LineCount = 0; Width = 0;
        LineHeight = measurer.LineHeight(size) * lineSpacing;
        text ??= "";
        bool doWrap = wrap && maxWidth > 0;
        int len = text.Length;
        int lineStart = 0;
        while (lineStart <= len)
        {
            // One line from lineStart.
            float x = 0, xContent = 0;
            int contentEnd = lineStart;
            int breakEnd = -1, breakNext = -1; float breakWidth = 0;
            int prev = -1;
            int i = lineStart;
            int next = -1; // where the following line starts; -1 = text ended
            while (i < len)
            {
                char c = text[i];
                if (richText && c == '<' && RichText.TryParse(text, i, out var tag)) { i += tag.Length; continue; }
                if (c == '\n') { next = i + 1; break; }
                if (c == '\r') { i++; continue; }
                int cp = c, cl = 1;
                if (char.IsHighSurrogate(c) && i + 1 < len && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); cl = 2; }
                bool blank = IsBlank(cp);
                if (prev >= 0 && CanBreakBetween(prev, cp)) { breakEnd = contentEnd; breakNext = i; breakWidth = xContent; }
                float adv = measurer.Advance(cp, size);
                if (doWrap && !blank && x + adv > maxWidth + 0.001f && contentEnd > lineStart)
                {
                    if (breakNext > lineStart) { Add(lineStart, breakEnd, breakWidth); next = breakNext; }
                    else { Add(lineStart, contentEnd, xContent); next = i; }
                    goto lineDone;
                }
                x += adv;
                if (!blank) { xContent = x; contentEnd = i + cl; }
                prev = cp;
                i += cl;
            }
            Add(lineStart, contentEnd, xContent);
        lineDone:
            if (next < 0) break;
            lineStart = next;
        }
        if (len == 0) LineCount = 0;
        Height = LineCount * LineHeight;
    }

    private void Add(int start, int end, float width)
    {
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new TextLine { Start = start, End = Math.Max(start, end), Width = width };
        if (width > Width) Width = width;
    }

    /// <summary>Left edge of a line inside a box of this width for the alignment.</summary>
    public float LineX(int line, float boxWidth, TextAnchor align) => (boxWidth - _lines[line].Width) * align.Horizontal();

    /// <summary>Top of the first line measured down from the box's top.</summary>
    public float BlockTop(float boxHeight, TextAnchor align) => (boxHeight - Height) * align.VerticalFromTop();

    public static bool IsBlank(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == 0xA0;

    /// <summary>Scripts that break between any two characters.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF)      // radicals, kana, CJK symbols and punctuation, ideographs
        || (cp >= 0xAC00 && cp <= 0xD7AF)   // Hangul syllables
        || (cp >= 0xF900 && cp <= 0xFAFF)   // compatibility ideographs
        || (cp >= 0xFE30 && cp <= 0xFE4F)   // compatibility forms
        || (cp >= 0xFF00 && cp <= 0xFFEF)   // full-width forms
        || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>Punctuation that must not begin a line.</summary>
    public static bool NoLineStart(int cp) => cp switch
    {
        '，' or '。' or '、' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〉' or '》' or '〕' or '］' or '｝'
            or '…' or '—' or '～' or '·' or 'ー' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ'
            or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or '%' or '％'
            or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' => true,
        _ => false,
    };

    /// <summary>Punctuation that must not end a line.</summary>
    public static bool NoLineEnd(int cp) => cp switch
    {
        '（' or '「' or '『' or '【' or '〈' or '《' or '〔' or '［' or '｛' or '(' or '[' or '{' or '“' or '‘' => true,
        _ => false,
    };

    private static bool CanBreakBetween(int a, int b)
    {
        if (IsBlank(b)) return false;          // blanks hang at the line's end
        if (IsBlank(a)) return true;           // between words
        if (NoLineStart(b) || NoLineEnd(a)) return false;
        return IsCjk(a) || IsCjk(b);
    }
}
