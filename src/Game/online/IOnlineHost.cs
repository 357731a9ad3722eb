using Game.UI;

namespace Game.Online;

/// <summary>
/// What the online services need of the main screen (its registry and the neighbours it reaches). The main
/// screen implements it and registers it through <see cref="OnlineServices.Host"/>; without one the online
/// parts log and do without.
/// </summary>
public interface IOnlineHost
{
    TextWinManager? TextWinManager { get; }
    LoadingWinManager? LoadingWinManager { get; }
    BoolTextWinManager? BoolTextWinManager { get; }
    LongTextWinManager? LongTextWinManager { get; }
    TextTitleWinManager? TextTitleWinManager { get; }
    ShareWinManager? ShareWinManager { get; }
    void UpdateGameUI();
    /// <summary>The first-run title window's new game.</summary>
    void OnClickNewGame();
    /// <summary>Grants an item through the item grant (with its reward window).</summary>
    void AddItem(int itemId, int amount);
    /// <summary>Opens a tutorial guide by id.</summary>
    void OpenGuide(int id);
    /// <summary>Fills the reward-event window's values and opens the event.</summary>
    void OpenRewardEvent(int id, List<string> data);
}
