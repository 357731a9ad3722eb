using Engine.Storage;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// Tells the player, once per run, in the main screen's message window, that progress cannot be saved (the
/// settings store found a folder it cannot write). The log names the cause; the player gets the plain fact
/// and the folder.
/// </summary>
public static class SaveProblemNotice
{
    public const string TextKey = "无法保存进度";

    private static bool shown;

    /// <summary>Opens the notice when saving fails and it was not shown yet this run; answers whether it opened.</summary>
    public static bool ShowOnce(TextWinManager? window)
    {
        if (shown || window == null || window.IsGone) return false;
        if (Settings.SaveProblem == null) return false;
        shown = true;
        string folder = Settings.Store is FileSettingsStore f ? f.Directory : StoragePaths.Directory;
        window.OpenWin(LanguageConfig.GetTranslate(TextKey) + "\n" + folder);
        return true;
    }

    public static void ResetForTests() => shown = false;
}
