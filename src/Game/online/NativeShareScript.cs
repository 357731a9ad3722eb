using System.Collections;
using Engine;
using Engine.Storage;
using Game.Data;

namespace Game.Online;

/// <summary>
/// The screenshot share, one at a time: the screen is saved as "screenshot.png" in the game's data folder and its
/// path goes to the clipboard for the player to share (a desktop has no share sheet); the toast says so.
/// </summary>
public sealed class NativeShareScript : Behaviour
{
    public static bool isProcessing, isFocus = true;
    public static NativeShareScript? Instance;

    protected override void Start() { if (Instance == null || Instance.IsGone) Instance = this; }
    protected override void OnApplicationFocus(bool focused) => isFocus = focused;

    public static string ScreenshotPath => Path.Combine(StoragePaths.Directory, "screenshot.png");

    public static IEnumerator ShareScreenshot()
    {
        if (isProcessing) { yield return null; yield break; }
        isProcessing = true;
        yield return null;
        bool saved = Platform.SaveScreenshot(ScreenshotPath);
        yield return new WaitForSecondsRealtime(0.3f);
        if (saved)
        {
            Platform.CopyToClipboard(ScreenshotPath);
            Log.Info("截图已保存");
            OnlineServices.Host()?.TextTitleWinManager?.OpenWin(LanguageConfig.GetTranslate("分享到") + ": " + ScreenshotPath);
        }
        else Log.Warning("NativeShareScript: the screenshot could not be saved");
        yield return new WaitForSecondsRealtime(1f);
        while (!isFocus) yield return null;
        isProcessing = false;
    }

    internal static void ResetForTests()
    {
        isProcessing = false;
        isFocus = true;
        Instance = null;
    }
}
