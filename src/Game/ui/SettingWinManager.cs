/*
 * Fills the settings menu's labels in the current language and answers its follow and credits
 * buttons. The follow choice is held in the icons' active state: UpdateTranslate sets it from the
 * language, FollowIcon flips it, and OnClickFollowWeButton reads it to pick the message and the
 * page. Both buttons open their text in a separate window.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.UI;

/// <summary>The settings tab's menu: follow us, language, settings, credits and achievements.</summary>
public sealed class SettingWinManager : Behaviour
{
    public GameObject? WeiBoIcon;
    public GameObject? Twitter;
    public SetLanguageWin? SetLanguageWin;
    public TextWinManager? TextWinManager;
    public LongTextWinManager? LongTextWinManager;
    /// <summary>Entry labels in order: follow us, language, settings, credits, achievements.</summary>
    public List<Label?> ListButtonText = new();

    public void UpdateTranslate()
    {
        SetLabel(0, LanguageConfig.GetTranslate("关注我们"));
        SetLabel(1, "Select Language");
        SetLabel(2, LanguageConfig.GetTranslate("游戏设置"));
        SetLabel(3, LanguageConfig.GetTranslate("开发人员名单"));
        SetLabel(4, LanguageConfig.GetTranslate("成就系统"));
        // A language index containing "Chinese", matched with case, selects icon 1; other values
        // select 2. Each call therefore overrides an earlier flip by FollowIcon.
        SetFollowIcon(LanguageConfig.LanguageIndex.Contains("Chinese", StringComparison.Ordinal) ? 1 : 2);
        Log.Info(LanguageConfig.LanguageIndex);
    }

    private void SetLabel(int i, string text)
    {
        // A missing slot or a null label is skipped, so a shorter list still gets the texts it has
        // room for.
        if (i < ListButtonText.Count && ListButtonText[i] is { } l) l.Text = text;
    }

    public void SetFollowIcon(int index)
    {
        // Without this return, an index such as 0 would switch both icons off.
        if (index != 1 && index != 2) return;
        WeiBoIcon?.SetActive(index == 1);
        Twitter?.SetActive(index == 2);
    }

    public void FollowIcon() => SetFollowIcon(WeiBoIcon is { ActiveSelf: true } ? 2 : 1);

    public void OnClickFollowWeButton()
    {
        if (WeiBoIcon is { ActiveSelf: true })
        {
            TextWinManager?.OpenWin("新浪微博：" + WindowSettings.WeiboAccount);
            WindowServices.OpenPage(WindowSettings.WeiboUrl);
        }
        else
        {
            TextWinManager?.OpenWin("Facebook:" + WindowSettings.SocialPageName);
            WindowServices.OpenPage(WindowSettings.SocialUrl);
        }
    }

    public void ListVimo()
    {
        if (LongTextWinManager is null) { Log.Warning("SettingWinManager: no long-text window"); return; }
        LongTextWinManager.OpenWin(LanguageConfig.GetTranslate("quvimo开发名单"), AllConfig.About);
    }
}
