using Engine;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// What the economy needs from the main screen and the window kit. The main screen's controller is built
/// beside this code, so every call to it goes through here; tests replace the members.
/// </summary>
public static class EconomyServices
{
    /// <summary>Shows a text in the main screen's message window (logged when there is none).</summary>
    public static Action<string> ShowMessage { get => s.ShowMessage; set => s.ShowMessage = value; }

    /// <summary>`StartGameManager.UpdateGameUI` of the main screen (nothing when there is none).</summary>
    public static Action UpdateGameUI { get => s.UpdateGameUI; set => s.UpdateGameUI = value; }

    /// <summary>Opens the long-text window (title, text) of the screen.</summary>
    public static Action<string, string> ShowLongText { get => s.ShowLongText; set => s.ShowLongText = value; }

    /// <summary>Opens a tutorial guide by id.</summary>
    public static Action<int> OpenGuide { get => s.OpenGuide; set => s.OpenGuide = value; }

    /// <summary>Whether the main screen's controller is present (the ad service's failure notice needs it).</summary>
    public static Func<bool> HasMainScreen { get => s.HasMainScreen; set => s.HasMainScreen = value; }

    /// <summary>The `PlanConfig` of the main camera, or null.</summary>
    public static Func<PlanConfig?> Plans { get => s.Plans; set => s.Plans = value; }

    /// <summary>The screen's tutorial guide window, or null.</summary>
    public static Func<ZhiYinWinManager?> Guide { get => s.Guide; set => s.Guide = value; }

    /// <summary>The launch window's plane slots (the plane grid reads which slot is chosen), or null.</summary>
    public static Func<ILaunchSlots?> LaunchSlots { get => s.LaunchSlots; set => s.LaunchSlots = value; }

    /// <summary>`WorkWinManager.isDoneWork` of the screen's daily tasks (nothing when there is none).</summary>
    public static Action IsDoneWork { get => s.IsDoneWork; set => s.IsDoneWork = value; }

    /// <summary>The defaults, written once: a fresh instance is the reset.</summary>
    private sealed class Defaults
    {
        public Action<string> ShowMessage = DefaultShowMessage;
        public Action UpdateGameUI = DefaultUpdateGameUI;
        public Action<string, string> ShowLongText = DefaultShowLongText;
        public Action<int> OpenGuide = DefaultOpenGuide;
        public Func<bool> HasMainScreen = () => WindowServices.MainScreen() != null;
        public Func<PlanConfig?> Plans = DefaultPlans;
        public Func<ZhiYinWinManager?> Guide = DefaultGuide;
        public Func<ILaunchSlots?> LaunchSlots = () => null;
        public Action IsDoneWork = () => { };
    }

    private static Defaults s = new();

    public static void ResetForTests() => s = new();

    private static T? InWindowCanvas<T>() where T : Component =>
        GameObject.Find("WindowCanvas")?.GetComponentInChildren<T>(true);

    private static void DefaultShowMessage(string text)
    {
        var win = InWindowCanvas<TextWinManager>();
        if (win is null) { Log.Warning("No message window on this screen: " + text); return; }
        win.OpenWin(text);
    }

    private static void DefaultUpdateGameUI() => WindowServices.MainScreen()?.UpdateGameUI();

    private static void DefaultShowLongText(string title, string text)
    {
        var win = InWindowCanvas<LongTextWinManager>();
        if (win is null) { Log.Warning("No long-text window on this screen: " + title); return; }
        win.OpenWin(title, text);
    }

    private static void DefaultOpenGuide(int id)
    {
        var guide = InWindowCanvas<ZhiYinWinManager>();
        if (guide is null) { Log.Warning("No guide window on this screen: " + id); return; }
        guide.LoadingWinManager(id);
    }

    private static ZhiYinWinManager? DefaultGuide() => InWindowCanvas<ZhiYinWinManager>();

    private static PlanConfig? DefaultPlans() => Camera.Main?.GetComponent<PlanConfig>();
}
