using System.Globalization;
using Engine.PlatformServices;

namespace Engine;

/// <summary>
/// The game's access point to the machine: clipboard, links, quitting, device facts, the system language,
/// reachability and screenshots. Each service is an interface; the desktop forms are in place at start,
/// hosts replace the ones they serve better (the window's clipboard, the renderer's frame capture) and
/// tests install <see cref="FakePlatform"/>.
/// </summary>
public static class Platform
{
    public static IClipboard Clipboard { get; set; } = new DesktopClipboard();
    public static IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();
    public static IAppLifetime App { get; set; } = new AppLifetime();
    public static IDeviceInfo Device { get; set; } = new DesktopDeviceInfo();
    public static INetworkStatus Network { get; set; } = new DesktopNetworkStatus();
    /// <summary>Set by the render backend; null while nothing can be captured (headless).</summary>
    public static IFrameCapture? FrameCapture { get; set; }

    /// <summary>Back to the desktop forms; for tests.</summary>
    public static void ResetForTests()
    {
        Clipboard = new DesktopClipboard();
        UrlOpener = new DesktopUrlOpener();
        App = new AppLifetime();
        Device = new DesktopDeviceInfo();
        Network = new DesktopNetworkStatus();
        FrameCapture = null;
    }

    /// <summary>Copies a text; true when it reached the system's clipboard, false when only the game keeps it (or the copy failed).</summary>
    public static bool CopyToClipboard(string text)
    {
        try { Clipboard.SetText(text ?? ""); return Clipboard.ReachedSystem; }
        catch (Exception e) { Log.Exception(e, "Platform: clipboard"); return false; }
    }

    public static string ClipboardText
    {
        get
        {
            try { return Clipboard.GetText() ?? ""; }
            catch (Exception e) { Log.Exception(e, "Platform: clipboard"); return ""; }
        }
    }

    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    /// <summary>
    /// Opens an http, https or mailto address; anything else (other schemes, relative or malformed text)
    /// is refused and logged. Values put into the address must already be percent-encoded
    /// (<see cref="Uri.EscapeDataString"/>). True when the system took the address.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        var uri = CheckUrl(url, out var why);
        if (uri == null)
        {
            Log.Warning($"Platform: refused to open an address: {why}");
            return false;
        }
        try { return UrlOpener.Open(uri); }
        catch (Exception e) { Log.Exception(e, "Platform: open URL"); return false; }
    }

    /// <summary>The address as a Uri when it may be opened, else null with the reason (which never repeats the address itself).</summary>
    public static Uri? CheckUrl(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty"; return null; }
        var text = url.Trim();
        foreach (var c in text)
            if (char.IsControl(c) || c == ' ') { reason = "it contains spaces or control characters"; return null; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return null; }
        if (Array.IndexOf(AllowedSchemes, uri.Scheme) < 0) { reason = $"scheme '{uri.Scheme}' is not http, https or mailto"; return null; }
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return null; }
        if (uri.Scheme == "mailto" && !uri.OriginalString.Contains('@')) { reason = "no mail address"; return null; }
        return uri;
    }

    /// <summary>Asks the host to quit at the end of this frame.</summary>
    public static void Quit() => Guard(() => App.RequestQuit(), "quit");

    public static string DeviceModel => Device.Model;
    public static string DeviceName => Device.Name;
    public static string DeviceUniqueId => Device.UniqueId;

    /// <summary>The system language in the engine's names ("ChineseSimplified", "English", ...).</summary>
    public static string SystemLanguage => SystemLanguages.FromCulture(Device.UICulture);

    public static NetworkReachability NetworkReachability
    {
        get
        {
            try { return Network.Reachability; }
            catch (Exception e) { Log.Exception(e, "Platform: reachability"); return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>
    /// Writes the frame last drawn to <paramref name="path"/> as PNG. Call after drawing (the host does this
    /// for requests made during the frame, see <see cref="Screenshots"/>). False, logged, when there is no
    /// capture or the file cannot be written.
    /// </summary>
    public static bool SaveScreenshot(string path) => Screenshots.SaveNow(path);

    private static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "Platform: " + what); }
    }
}

/// <summary>Maps cultures onto the engine's language names.</summary>
public static class SystemLanguages
{
    public const string ChineseSimplified = "ChineseSimplified";
    public const string ChineseTraditional = "ChineseTraditional";
    public const string English = "English";
    public const string Unknown = "Unknown";

    private static readonly Dictionary<string, string> ByIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese",
        ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    /// <summary>
    /// "zh-Hant", "zh-TW", "zh-HK" and "zh-MO" give "ChineseTraditional"; any other Chinese gives
    /// "ChineseSimplified"; other languages their English name ("Japanese"); the invariant culture "Unknown".
    /// </summary>
    public static string FromCulture(CultureInfo? culture)
    {
        if (culture == null || culture.Name.Length == 0) return Unknown;
        var iso = culture.TwoLetterISOLanguageName;
        if (string.Equals(iso, "zh", StringComparison.OrdinalIgnoreCase) || culture.Name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            for (var c = culture; c.Name.Length > 0; c = c.Parent)
            {
                var n = c.Name;
                if (n.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || n.Equals("zh-CHT", StringComparison.OrdinalIgnoreCase)
                    || n.StartsWith("zh-Hant-", StringComparison.OrdinalIgnoreCase)) return ChineseTraditional;
                if (n.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase) || n.Equals("zh-CHS", StringComparison.OrdinalIgnoreCase)
                    || n.StartsWith("zh-Hans-", StringComparison.OrdinalIgnoreCase)) return ChineseSimplified;
                if (n.Equals("zh-TW", StringComparison.OrdinalIgnoreCase) || n.Equals("zh-HK", StringComparison.OrdinalIgnoreCase)
                    || n.Equals("zh-MO", StringComparison.OrdinalIgnoreCase)) return ChineseTraditional;
                if (ReferenceEquals(c, c.Parent)) break;
            }
            return ChineseSimplified;
        }
        if (ByIso.TryGetValue(iso, out var name)) return name;
        // Languages outside the table: the neutral culture's English name, letters only ("Swahili").
        var neutral = culture.IsNeutralCulture || culture.Parent.Name.Length == 0 ? culture : culture.Parent;
        var letters = new System.Text.StringBuilder();
        foreach (var ch in neutral.EnglishName)
        {
            if (ch == '(') break;
            if (char.IsLetter(ch)) letters.Append(ch);
        }
        return letters.Length > 0 ? letters.ToString() : Unknown;
    }
}
