using System.Globalization;

namespace Game.Data;

/// <summary>
/// The few platform services the records use, each replaceable by tests and wired to the engine by
/// default. Nothing here holds game state.
/// </summary>
public static class DataServices
{
    /// <summary>Text of a resource path such as "JsonConfig/UserConfig"; null when missing.</summary>
    public static Func<string, string?> LoadText { get => s.LoadText; set => s.LoadText = value; }

    /// <summary>The active scene's name.</summary>
    public static Func<string> ActiveSceneName { get => s.ActiveSceneName; set => s.ActiveSceneName = value; }

    /// <summary>The main screen's hooks (the `StartGameManager` on the main camera), or null when there is none.</summary>
    public static Func<IMainScreenHooks?> MainScreen { get => s.MainScreen; set => s.MainScreen = value; }

    /// <summary>A picture resource such as "ZhiYinImage/…"; null when missing.</summary>
    public static Func<string, Engine.Rendering.Sprite?> LoadPicture { get => s.LoadPicture; set => s.LoadPicture = value; }

    /// <summary>Blocking GET of a text with a time-out.</summary>
    public static Func<string, TimeSpan, DataHttpResult> GetText { get => s.GetText; set => s.GetText = value; }

    /// <summary>Whether the platform reports a network.</summary>
    public static Func<bool> IsNetworkReachable { get => s.IsNetworkReachable; set => s.IsNetworkReachable = value; }

    /// <summary>The current UTC moment (the device clock).</summary>
    public static Func<DateTimeOffset> UtcNow { get => s.UtcNow; set => s.UtcNow = value; }

    /// <summary>A random integer from min to max, both included (the game's shared random source).</summary>
    public static Func<int, int, int> RandomRange { get => s.RandomRange; set => s.RandomRange = value; }

    /// <summary>The system language in the engine's naming ("ChineseSimplified", "English", ...).</summary>
    public static Func<string> SystemLanguageName { get => s.SystemLanguageName; set => s.SystemLanguageName = value; }

    /// <summary>Device model text, screen size and the device id (created once elsewhere).</summary>
    public static Func<string> DeviceModel { get => s.DeviceModel; set => s.DeviceModel = value; }
    public static Func<(int width, int height)> ScreenSize { get => s.ScreenSize; set => s.ScreenSize = value; }
    public static Func<string> DeviceId { get => s.DeviceId; set => s.DeviceId = value; }

    public static bool IsMainWin => ActiveSceneName() == "MainWin";

    /// <summary>Calls a main-screen hook only while "MainWin" is active; a failing hook is logged, not thrown.</summary>
    internal static void OnMainScreen(Action<IMainScreenHooks> call, string what)
    {
        if (!IsMainWin) return;
        var hooks = MainScreen();
        if (hooks is null) return;
        try { call(hooks); }
        catch (Exception e) { Engine.Log.Exception(e, what); }
    }

    /// <summary>The engine's blocking GET, mapped onto the records' answer type.</summary>
    private static DataHttpResult EngineGetText(string url, TimeSpan timeout)
    {
        var r = Engine.Net.Http.GetText(url, timeout);
        var error = r.Error switch
        {
            Engine.Net.HttpError.None => DataHttpError.None,
            Engine.Net.HttpError.Transport => DataHttpError.Transport,
            Engine.Net.HttpError.Http => DataHttpError.Http,
            _ => DataHttpError.Other,
        };
        return new DataHttpResult(r.Ok, r.Status, r.Text, error, r.Message);
    }

    private static string? DefaultLoadText(string path) => Engine.Resources.LoadText(path);

    private static Engine.Rendering.Sprite? DefaultLoadPicture(string path) => Engine.Resources.Load<Engine.Rendering.Sprite>(path);

    private static bool DefaultReachable()
    {
        try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
        catch (Exception) { return true; }
    }

    /// <summary>Maps the UI culture onto the engine's language names.</summary>
    internal static string DefaultSystemLanguage()
    {
        var c = CultureInfo.CurrentUICulture;
        string name = c.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        if (c.TwoLetterISOLanguageName is "iv" or "") return "English";
        try { return CultureInfo.GetCultureInfo(c.TwoLetterISOLanguageName).EnglishName; }
        catch (CultureNotFoundException) { return "English"; }
    }

    /// <summary>Restores every service to its default (tests).</summary>
    /// <summary>The defaults, written once: a fresh instance is the reset.</summary>
    private sealed class Defaults
    {
        public Func<string, string?> LoadText = DefaultLoadText;
        public Func<string> ActiveSceneName = () => Engine.Scenes.SceneManager.ActiveSceneName;
        public Func<IMainScreenHooks?> MainScreen = () => null;
        public Func<string, Engine.Rendering.Sprite?> LoadPicture = DefaultLoadPicture;
        public Func<string, TimeSpan, DataHttpResult> GetText = EngineGetText;
        public Func<bool> IsNetworkReachable = DefaultReachable;
        public Func<DateTimeOffset> UtcNow = () => DateTimeOffset.UtcNow;
        public Func<int, int, int> RandomRange = (min, max) => Engine.GameRandom.Range(min, max + 1);
        public Func<string> SystemLanguageName = DefaultSystemLanguage;
        public Func<string> DeviceModel = () => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        public Func<(int width, int height)> ScreenSize = () => (Engine.Screen.Width, Engine.Screen.Height);
        public Func<string> DeviceId = () => Engine.Storage.Settings.DeviceId;
    }

    private static Defaults s = new();

    internal static void ResetForTests() => s = new();
}
