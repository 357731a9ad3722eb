using System.Globalization;

namespace Game.Data;

/// <summary>
/// The few platform services the records use, each replaceable by tests and wired to the engine by
/// default. Nothing here holds game state.
/// </summary>
public static class DataServices
{
    /// <summary>Text of a resource path such as "JsonConfig/UserConfig"; null when missing.</summary>
    public static Func<string, string?> LoadText { get; set; } = DefaultLoadText;

    /// <summary>The active scene's name.</summary>
    public static Func<string> ActiveSceneName { get; set; } = () => Engine.Scenes.SceneManager.ActiveSceneName;

    /// <summary>The main screen's hooks (the `StartGameManager` on the main camera), or null when there is none.</summary>
    public static Func<IMainScreenHooks?> MainScreen { get; set; } = () => null;

    /// <summary>A picture resource such as "ZhiYinImage/…"; null when missing.</summary>
    public static Func<string, Engine.Rendering.Sprite?> LoadPicture { get; set; } = DefaultLoadPicture;

    /// <summary>Blocking GET of a text with a time-out.</summary>
    public static Func<string, TimeSpan, DataHttpResult> GetText { get; set; } = EngineGetText;

    /// <summary>Whether the platform reports a network.</summary>
    public static Func<bool> IsNetworkReachable { get; set; } = DefaultReachable;

    /// <summary>The current UTC moment (the device clock).</summary>
    public static Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>A random integer from min to max, both included (the game's shared random source).</summary>
    public static Func<int, int, int> RandomRange { get; set; } = (min, max) => Engine.GameRandom.Range(min, max + 1);

    /// <summary>The system language in the engine's naming ("ChineseSimplified", "English", ...).</summary>
    public static Func<string> SystemLanguageName { get; set; } = DefaultSystemLanguage;

    /// <summary>Device model text, screen size and the device id (created once elsewhere).</summary>
    public static Func<string> DeviceModel { get; set; } = () => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static Func<(int width, int height)> ScreenSize { get; set; } = () => (Engine.Screen.Width, Engine.Screen.Height);
    public static Func<string> DeviceId { get; set; } = () => Engine.Storage.Settings.DeviceId;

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
    internal static void ResetForTests()
    {
        LoadText = DefaultLoadText;
        LoadPicture = DefaultLoadPicture;
        ActiveSceneName = () => Engine.Scenes.SceneManager.ActiveSceneName;
        MainScreen = () => null;
        GetText = EngineGetText;
        IsNetworkReachable = DefaultReachable;
        UtcNow = () => DateTimeOffset.UtcNow;
        RandomRange = (min, max) => Engine.GameRandom.Range(min, max + 1);
        SystemLanguageName = DefaultSystemLanguage;
        DeviceModel = () => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        ScreenSize = () => (Engine.Screen.Width, Engine.Screen.Height);
        DeviceId = () => Engine.Storage.Settings.DeviceId;
    }
}
