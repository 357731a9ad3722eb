using System.Diagnostics;

namespace Engine.Rendering;

/// <summary>Where a font was found: file, face of a collection, and by which route.</summary>
public readonly record struct FontSource(string Path, int FaceIndex, string Via);

/// <summary>
/// Finds the fonts the game draws with. The CJK font: the stored setting "cjk_font", then the
/// GAME_CJK_FONT environment variable ("path" or "path#face"), then fontconfig (fc-match) for a few
/// CJK families, then known paths. The Latin font: known DejaVu Sans paths, then fc-match sans.
/// A candidate counts only when it has a test glyph ('中' for CJK, 'A' for Latin), because
/// fontconfig answers its nearest font even when the family is missing.
/// The sources are properties so tests can replace them.
/// </summary>
public sealed class FontLocator
{
    public const string CjkSettingKey = "cjk_font";
    public const string CjkEnvironmentVariable = "GAME_CJK_FONT";

    public static readonly string[] CjkFamilies =
        { "Noto Sans CJK SC", "Noto Sans SC", "Source Han Sans SC", "WenQuanYi Micro Hei", "Droid Sans Fallback", ":lang=zh-cn" };

    public static readonly string[] KnownCjkPaths =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
    };

    public static readonly string[] KnownLatinPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    public Func<string?> Setting { get; set; } = () =>
        Storage.Settings.HasKey(CjkSettingKey) ? Storage.Settings.GetString(CjkSettingKey) : null;
    public Func<string?> Environment { get; set; } = () => System.Environment.GetEnvironmentVariable(CjkEnvironmentVariable);
    /// <summary>Asks fontconfig for a pattern; null when it is missing or answers nothing.</summary>
    public Func<string, FontSource?> FcMatch { get; set; } = RunFcMatch;
    public IReadOnlyList<string> CjkPaths { get; set; } = KnownCjkPaths;
    public IReadOnlyList<string> LatinPaths { get; set; } = KnownLatinPaths;
    public IReadOnlyList<string> CjkPatterns { get; set; } = CjkFamilies;

    private readonly Dictionary<(string, int), Font?> _loaded = new();

    /// <summary>The CJK font, or null (logged) when none is to be had.</summary>
    public Font? FindCjk()
    {
        var fromSetting = Parse(Setting(), "setting " + CjkSettingKey);
        if (fromSetting is { } s && Accept(s, '中', "CJK") is { } f1) return f1;
        var fromEnv = Parse(Environment(), "environment " + CjkEnvironmentVariable);
        if (fromEnv is { } e && Accept(e, '中', "CJK") is { } f2) return f2;
        foreach (var pattern in CjkPatterns)
            if (FcMatch(pattern) is { } m && Accept(m, '中', "CJK") is { } f3) return f3;
        foreach (var path in CjkPaths)
        {
            if (!IsPlausibleFontFile(path, out _)) continue;
            if (Accept(new FontSource(path, PickFace(path, " SC"), "known path"), '中', "CJK") is { } f4) return f4;
        }
        return null;
    }

    /// <summary>The Latin font, or null (logged) when none is to be had.</summary>
    public Font? FindLatin()
    {
        foreach (var path in LatinPaths)
            if (IsPlausibleFontFile(path, out _) && Accept(new FontSource(path, 0, "known path"), 'A', "Latin") is { } f) return f;
        foreach (var pattern in new[] { "DejaVu Sans", "sans" })
            if (FcMatch(pattern) is { } m && Accept(m, 'A', "Latin") is { } f2) return f2;
        return null;
    }

    /// <summary>Smallest and largest font file taken: anything else is no font (a device, a pipe, a stray file).</summary>
    public const long MinFontBytes = 1024;
    public const long MaxFontBytes = 256L * 1024 * 1024;

    // A bad path is named once per run, however often the fonts are looked for.
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether a path is a regular file of a plausible font size. A setting may name anything: /dev/zero
    /// would be read until memory runs out, a named pipe would block the first text for ever.
    /// </summary>
    public static bool IsPlausibleFontFile(string path, out string reason)
    {
        reason = "";
        try
        {
            if (Directory.Exists(path)) { reason = "is a directory"; return false; }
            var info = new FileInfo(path);
            if (!info.Exists) { reason = "does not exist"; return false; }
            // Devices and pipes report no size; a font is never that small.
            long size = info.Length;
            if (size < MinFontBytes) { reason = $"is not a regular font file ({size} bytes)"; return false; }
            if (size > MaxFontBytes) { reason = $"is too large for a font ({size} bytes)"; return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = "cannot be examined (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Forgets which bad paths were named (with <see cref="Fonts.Reset"/>, for tests).</summary>
    internal static void ForgetReported() { lock (Reported) Reported.Clear(); }

    private Font? Accept(FontSource src, int probe, string role)
    {
        if (!IsPlausibleFontFile(src.Path, out var why))
        {
            bool first;
            lock (Reported) first = Reported.Add(src.Path);
            if (first) Log.Warning($"{role} font from {src.Via}: {src.Path} {why}; looking further");
            return null;
        }
        if (!_loaded.TryGetValue((src.Path, src.FaceIndex), out var font))
        {
            font = Font.Load(src.Path, src.FaceIndex);
            _loaded[(src.Path, src.FaceIndex)] = font;
        }
        if (font == null) return null;
        if (!font.HasGlyph(probe))
        {
            if (src.Via.StartsWith("setting") || src.Via.StartsWith("environment"))
                Log.Warning($"{role} font from {src.Via}: {src.Path} has no '{(char)probe}'; looking further");
            return null;
        }
        Log.Info($"{role} font: {font.FaceName} from {src.Via} ({src.Path}, face {src.FaceIndex})");
        return font;
    }

    /// <summary>"path" or "path#face"; blank answers null.</summary>
    public static FontSource? Parse(string? value, string via)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.Trim();
        int hash = v.LastIndexOf('#');
        if (hash > 0 && int.TryParse(v.AsSpan(hash + 1), out int face) && face >= 0)
            return new FontSource(v[..hash], face, via);
        return new FontSource(v, 0, via);
    }

    /// <summary>In a collection, the first face whose name holds the hint (" SC"), else face 0.</summary>
    private int PickFace(string path, string hint)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            int n = Font.CountFaces(bytes);
            if (n <= 1) return 0;
            for (int i = 0; i < n; i++)
            {
                var f = Font.FromBytes(bytes, i, path);
                if (f.FaceName.Contains(hint, StringComparison.Ordinal))
                {
                    _loaded[(path, i)] = f;
                    return i;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"font {path}: cannot list its faces ({e.Message})");
        }
        return 0;
    }

    private static FontSource? RunFcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0) return null;
            var lines = output.Split('\n');
            if (lines.Length == 0 || lines[0].Length == 0) return null;
            int index = lines.Length > 1 && int.TryParse(lines[1].Trim(), out var i) ? i : 0;
            return new FontSource(lines[0].Trim(), index, $"fc-match '{pattern}'");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
