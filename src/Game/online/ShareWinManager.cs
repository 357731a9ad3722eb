using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Online;

/// <summary>
/// The share window: one button per share target in two groups (Simplified Chinese, all other languages), a
/// switch between them and a copy of the share link. An open while it is open runs the opening again.
/// </summary>
public sealed class ShareWinManager : PopupWindow
{
    public GameObject? LogoGroup1, LogoGroup2;
    public Label? TitleText;
    /// <summary>The captions of the switch and copy buttons.</summary>
    public Label? SwitchText, CopyText;
    public ShareLogoManager? UpLogoManager1, UpLogoManager2, UpLogoManager3, UpLogoManager4;

    protected override bool Queues => false;
    private readonly List<ShareLogoManager> _logos = new();

    protected override string? DefaultLog(int slot) => slot switch
    {
        (int)Slot.Open => "openShareWin",
        (int)Slot.Enter => "enterShareWin",
        (int)Slot.Close => "closeShareWin",
        _ => null,
    };

    public void OpenWin()
    {
        RequestOpen(new Pending());
        UpdareTranslate();
    }

    protected override void ApplyContent(Pending p) { }

    public void UpdareTranslate()
    {
        if (TitleText != null) TitleText.Text = LanguageConfig.GetTranslate("分享到");
        if (SwitchText != null) SwitchText.Text = LanguageConfig.GetTranslate("切换");
        if (CopyText != null) CopyText.Text = LanguageConfig.GetTranslate("复制链接");
        UpLogoManager1?.TranslateThis();
        UpLogoManager2?.TranslateThis();
        UpLogoManager3?.TranslateThis();
        UpLogoManager4?.TranslateThis();
        // Every other button of both groups too, so no caption shows its bare key.
        foreach (var g in new[] { LogoGroup1, LogoGroup2 })
        {
            if (g == null) continue;
            _logos.Clear();
            g.GetComponentsInChildren(_logos, true);
            foreach (var logo in _logos) logo.TranslateThis();
        }
        bool chinese = LanguageConfig.LanguageIndex == "ChineseSimplified";
        LogoGroup1?.SetActive(chinese);
        LogoGroup2?.SetActive(!chinese);
        PlaceFirstChildren();
    }

    public void SwitchWinLogo()
    {
        if (LogoGroup1 == null || LogoGroup2 == null) return;
        bool show1 = !LogoGroup1.ActiveSelf;
        LogoGroup1.SetActive(show1);
        LogoGroup2.SetActive(!show1);
        PlaceFirstChildren();
    }

    private void PlaceFirstChildren()
    {
        foreach (var g in new[] { LogoGroup1, LogoGroup2 })
        {
            if (g?.Transform is not RectTransform rt || rt.ChildCount == 0) continue;
            if (rt.GetChild(0) is RectTransform first) first.AnchoredPosition = new Vector2(2 * rt.Width, 0);
        }
    }

    public void CopyUrl()
    {
        bool copied = Platform.CopyToClipboard(PostShareManager.url);
        if (SceneManager.ActiveSceneName != "MainWin") return;
        var host = OnlineServices.Host();
        host?.TextTitleWinManager?.OpenWin(LanguageConfig.GetTranslate(copied ? "复制成功" : "复制失败"));
        var ask = host?.BoolTextWinManager;
        if (ask == null || ask.IsGone) return;
        ask.OpenWin(LanguageConfig.GetTranslate("是否打开链接"));
        ask.SetYesEvent(() => { WindowServices.OpenPage(PostShareManager.url); ask.CloseWin(); });
    }
}
