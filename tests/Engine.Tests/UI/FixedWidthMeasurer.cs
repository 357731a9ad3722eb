using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Latin glyphs half the font size wide, CJK glyphs the full size; a line is the font size high.</summary>
public sealed class FixedWidthMeasurer : ITextMeasurer
{
    public float Advance(int codepoint, float size) => TextBlock.IsCjk(codepoint) ? size : size * 0.5f;
    public float LineHeight(float size) => size;
}
