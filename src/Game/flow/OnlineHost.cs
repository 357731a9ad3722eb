using Engine;
using Game.Economy;
using Game.Online;
using Game.UI;

namespace Game.Flow;

/// <summary>The main screen as the online services see it: its registry's windows and the neighbours they reach.</summary>
public sealed class OnlineHost : IOnlineHost
{
    public static readonly OnlineHost Instance = new();

    /// <summary>The host while a main screen is up, else null.</summary>
    public static IOnlineHost? Current() => StartGameManager.Current() != null ? Instance : null;

    /// <summary>Installs the online services behind the windows' and the main screen's seams.</summary>
    public static void Install()
    {
        OnlineServices.Host = Current;
        WindowServices.Online = SettingsOnline.Instance;
    }

    private static StartGameManager? M => StartGameManager.Current();

    public TextWinManager? TextWinManager => M?.TextWinManager;
    public LoadingWinManager? LoadingWinManager => M?.LoadingWinManager;
    public BoolTextWinManager? BoolTextWinManager => M?.BoolTextWinManager;
    public LongTextWinManager? LongTextWinManager => M?.LongTextWinManager;
    public TextTitleWinManager? TextTitleWinManager => M?.TextTitleWinManager;
    public ShareWinManager? ShareWinManager => M?.ShareWinManager;
    public void UpdateGameUI() => M?.UpdateGameUI();

    public void OnClickNewGame()
    {
        var title = M?.GameTitleWinManager;
        if (title == null || title.IsGone) { Log.Warning("No title window; the new game is not started"); return; }
        title.OnClickNewGame();
    }

    public void AddItem(int itemId, int amount)
    {
        var plan = Camera.Main?.GetComponent<PlanConfig>();
        if (plan == null) { Log.Warning("No item grant on this screen; item " + itemId + " is not granted"); return; }
        plan.AddItem(itemId, amount, 0);
    }

    public void OpenGuide(int id) => M?.ZhiYinWinManager?.LoadingWinManager(id);

    public void OpenRewardEvent(int id, List<string> data) => MainScreenServices.OpenRewardEvent(M?.RewardEventWinManager, id, data);
}
