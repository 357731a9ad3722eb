using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Counting helper over the shared log capture.</summary>
internal static class LogCaptureExtensions
{
    public static int Count(this LogCapture log, LogLevel level, string fragment)
    {
        int n = 0;
        foreach (var (l, m) in log.Lines)
            if (l == level && m.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }
}

/// <summary>The machine's fonts, found once, or why they cannot be had.</summary>
internal static class TestFonts
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly Lazy<(Font? Latin, Font? Cjk)> Found = new(() =>
    {
        var locator = new FontLocator { Setting = () => null, Environment = () => null };
        return (locator.FindLatin(), locator.FindCjk());
    });

    public static Font? Latin => Found.Value.Latin;
    public static Font? Cjk => Found.Value.Cjk;

    public static string? MissingReason()
    {
        if (Latin == null) return "no Latin font on this machine (install fonts-dejavu-core)";
        if (Cjk == null) return "no CJK font on this machine (install fonts-noto-cjk)";
        return null;
    }
}

/// <summary>A fact that is skipped, with the reason, when the machine lacks the Latin or CJK font.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute() { Skip = TestFonts.MissingReason(); }
}

/// <summary>A theory that is skipped, with the reason, when the machine lacks the Latin or CJK font.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute() { Skip = TestFonts.MissingReason(); }
}
