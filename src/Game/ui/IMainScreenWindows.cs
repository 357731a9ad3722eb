
namespace Game.UI;

/// <summary>
/// What the shared windows need from the main screen. The main screen's controller (`StartGameManager`)
/// implements it and registers itself through <see cref="WindowServices.MainScreen"/>; until then the
/// windows work without it (toasts that have no main screen are logged and skipped).
/// </summary>
public interface IMainScreenWindows
{
    TextTitleWinManager? TextTitleWinManager { get; }
    ImageWinManager? ImageWinManager { get; }
    /// <summary>Re-translates every label of the main screen.</summary>
    void TranslateGame();
    /// <summary>Refreshes the main screen's figures and windows from the records.</summary>
    void UpdateGameUI();
}
