using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>The one rule behind every coin shortage of the shops and upgrades: guide 98004 until the player has closed it once.</summary>
public static class EconomyGuide
{
    public const int ShortOfCoins = 98004;

    /// <summary>Opens guide 98004 unless it was read; it counts as read only when its own close handler runs.</summary>
    public static void AfterCoinShortage()
    {
        if (UserConfig.GetZhiYinIsRead(ShortOfCoins)) return;
        var guide = EconomyServices.Guide();
        if (guide is null) { Engine.Log.Warning("No guide window on this screen: " + ShortOfCoins); return; }
        guide.LoadingWinManager(ShortOfCoins);
        guide.SetCloseEvent(() =>
        {
            guide.CloseWin();
            UserConfig.SetZhiYinIsRead(ShortOfCoins, true);
        });
    }

    /// <summary>The coin shortage message whose confirm and close both lead to the guide step, then close the message.</summary>
    public static void ShowCoinShortage(TextWinManager? message)
    {
        string text = LanguageConfig.GetTranslate("金币不足");
        if (message is null) { EconomyServices.ShowMessage(text); AfterCoinShortage(); return; }
        message.OpenWin(text);
        message.SetEnterEvent(() => { AfterCoinShortage(); message.CloseWin(); });
        message.SetCloseEvent(() => { AfterCoinShortage(); message.CloseWin(); });
    }

    /// <summary>Message for a shortage without a guide (diamonds).</summary>
    public static void ShowMessage(TextWinManager? message, string key)
    {
        string text = LanguageConfig.GetTranslate(key);
        if (message is null) EconomyServices.ShowMessage(text); else message.OpenWin(text);
    }
}
