using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The ad-count ladder: tiers from the table against the ads counted in the save; each reached tier is claimed
/// once, and a tier paying 29001 resets the ladder.
///
/// Departures kept deliberately sound: a tier is marked claimed only when its reward was paid (an unknown
/// reward id leaves it claimable); the row list is placed from its own starting position on every open instead
/// of drifting lower each time.
/// </summary>
public sealed class AdWorkWinManager : PopupWindow
{
    public GameObject? AdWork;
    public RectTransform? ListAdWork;
    public Label? AdWorkNumText, TitleWinText;
    public GameObject? TitleTips;
    public LongTextWinManager? LongTextWinManager;

    private float? _listHome;

    protected override bool Queues => false;

    public void OpenWin() => RequestOpen(new Pending());

    protected override void ApplyContent(Pending p) { }

    protected override void AfterOpen(Pending p) => UpdateWin();

    /// <summary>Whether tier i (from 1) is reached and not claimed.</summary>
    public static bool IsClaimable(int i) =>
        !UserConfig.IsGetWorkOnClickAd(i) && PlanConfig.ParseInt(AllConfig.GetAdWork(i, "点击次数")) <= UserConfig.WorkAdNum;

    /// <summary>The red dot: shown while any tier waits to be claimed.</summary>
    public void SetTitleTips()
    {
        Log.Info("广告累计红点判断");
        bool show = false;
        int n = AllConfig.GetAdWorkCount();
        for (int i = 1; i <= n && !show; i++) show = IsClaimable(i);
        TitleTips?.SetActive(show);
    }

    public void UpdateTranslate() { if (TitleWinText != null) TitleWinText.Text = LanguageConfig.GetTranslate("广告累计"); }

    public void HelpButton()
    {
        if (LongTextWinManager != null) LongTextWinManager.OpenWin("", LanguageConfig.GetTranslate("成就任务玩法介绍"));
        else EconomyServices.ShowLongText("", LanguageConfig.GetTranslate("成就任务玩法介绍"));
    }

    public int RowCount => ListAdWork?.ChildCount ?? 0;
    public AdWork? Row(int i) => ListAdWork != null && i < ListAdWork.ChildCount ? ListAdWork.GetChild(i).GameObject.GetComponent<AdWork>() : null;

    public void UpdateWin()
    {
        if (AdWorkNumText != null)
            AdWorkNumText.Text = LanguageConfig.GetTranslate("累计看广告次数", new[] { AllConfig.SetTitleNum(UserConfig.WorkAdNum, 4) });
        if (ListAdWork is null) return;
        for (int i = ListAdWork.ChildCount - 1; i >= 0; i--)
        {
            var c = ListAdWork.GetChild(i).GameObject;
            c.Transform.SetParent(null, false);
            GameObject.Destroy(c);
        }
        int n = AllConfig.GetAdWorkCount();
        float rowHeight = 0f;
        for (int i = 1; i <= n && AdWork != null; i++)
        {
            var go = GameObject.Instantiate(AdWork, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            go.Transform.SetParent(ListAdWork, false);
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            go.SetActive(true);
            if (go.Transform is RectTransform rt) rowHeight = rt.SizeDelta.Y;
            var row = go.GetComponent<AdWork>();
            if (row != null) { row.Ladder = this; row.SetTitle(i); }
        }
        float top = ListAdWork.GetComponent<VerticalLayoutGroup>()?.PaddingTop ?? 0f;
        float height = rowHeight * n + top;
        ListAdWork.SizeDelta = new System.Numerics.Vector2(ListAdWork.SizeDelta.X, height);
        _listHome ??= ListAdWork.AnchoredPosition.Y;
        ListAdWork.AnchoredPosition = new System.Numerics.Vector2(ListAdWork.AnchoredPosition.X, _listHome.Value - height);
    }
}
