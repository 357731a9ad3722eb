using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;

namespace Game.UI;

/// <summary>
/// The tutorial guide: one row of the table 指引类 shown as a title, pages of picture and text, and up to
/// three answer buttons that place hint markers on the main screen's anchors.
///
/// Choices and mended faults: an id no row carries logs an error and closes the guide instead of reading row
/// 0; a row without pictures or texts shows its title with an empty page and no answers instead of the
/// previous guide's; leaving through an answer still runs a handler the caller installed (the read mark of
/// guide 98004); paging with no page does nothing.
/// </summary>
public sealed class ZhiYinWinManager : PopupWindow
{
    [NonSerialized] public List<Sprite?> ListWinImage = new();
    [NonSerialized] public List<string> ListWinText = new();
    public int WinImageIndex;
    public Image? WinImage;
    public Label? WinText;
    public Label? TitleText;
    public GameObject? ListZhiYinButton;
    public GameObject? ZhiYinButton;
    public List<GameObject?> ListZhiYinTitleID = new();
    public GameObject? ImageButton;
    public int ZhiYinIndex;
    public int ZhiYinID;
    public Label? Button1Text;

    protected override bool Queues => false;

    protected override string? DefaultLog(int slot) => slot switch
    {
        (int)Slot.Open => "openZhiYinWin",
        (int)Slot.Enter => "enterZhiYinWin",
        (int)Slot.Close => "closeZhiYinWin",
        _ => null,
    };

    protected override void ApplyContent(Pending p) { }

    /// <summary>Opens guide <paramref name="Id"/> (the operation keeps its historical name; see <see cref="OpenGuide"/>).</summary>
    public void LoadingWinManager(int Id) => OpenGuide(Id);

    public void OpenGuide(int Id)
    {
        RequestOpen(new Pending());
        StartOpenEvent();
        Log.Info("打开指引界面：" + Id.ToString(CultureInfo.InvariantCulture));
        ZhiYinID = Id;
        ZhiYinIndex = AllConfig.ZhiYinIDFindIndex(Id);
        if (ZhiYinIndex < 1)
        {
            Log.Error("指引不存在：" + Id.ToString(CultureInfo.InvariantCulture) + " (no row of 指引类 carries this id)");
            ShowEmpty("");
            isOpenWin = false;
            return;
        }
        ListWinImage = AllConfig.GetZhiYinTexture(ZhiYinIndex);
        FillDrawnPictures(ListWinImage, ZhiYinIndex);
        ListWinText = AllConfig.GetZhiYinText(ZhiYinIndex);
        if (TitleText != null) TitleText.Text = AllConfig.GetZhiYinTitle(ZhiYinIndex);
        if (ListWinImage.Count == 0 || ListWinText.Count == 0)
        {
            Log.Warning("指引必须一张贴图且一个说明");
            ShowEmpty(TitleText?.Text ?? "");
            return;
        }
        WinImageIndex = 0;
        ShowPage();
        if (ImageButton != null) ImageButton.SetActive(ListWinImage.Count != 1);
        ClearAnswers();
        int n = AllConfig.GetZhiYinButtonNum(ZhiYinIndex);
        for (int i = 1; i <= n; i++) MakeAnswer(i);
    }

    /// <summary>Pictures no resource provider answered come from the game's own art ("ZhiYinImage/…" recipes).</summary>
    private static void FillDrawnPictures(List<Sprite?> pictures, int index)
    {
        List<string>? names = null;
        for (int i = 0; i < pictures.Count; i++)
        {
            if (pictures[i] != null) continue;
            if (names is null) { names = AllConfig.GetZhiYinTextureNames(index); Sprites.LoadContent(); }
            if (i >= names.Count) break;
            string name = "ZhiYinImage/" + names[i];
            if (Sprites.Contains(name)) pictures[i] = Sprites.Get(name);
            else Log.Warning("ZhiYinWinManager: no picture " + name);
        }
    }

    private void ShowEmpty(string title)
    {
        if (TitleText != null) TitleText.Text = title;
        ListWinImage = new List<Sprite?>();
        ListWinText = new List<string>();
        WinImageIndex = 0;
        if (WinImage != null) WinImage.Sprite = null;
        if (WinText != null) WinText.Text = "";
        if (ImageButton != null) ImageButton.SetActive(false);
        ClearAnswers();
    }

    private void ClearAnswers()
    {
        if (ListZhiYinButton is null) return;
        var t = ListZhiYinButton.Transform;
        for (int i = 0; i < t.ChildCount; i++) GameObject.Destroy(t.GetChild(i).GameObject);
    }

    private void MakeAnswer(int n)
    {
        if (ZhiYinButton is null || ListZhiYinButton is null) { Log.Error("ZhiYinWinManager: no answer-button template or container"); return; }
        var copy = GameObject.Instantiate(ZhiYinButton, ListZhiYinButton.Transform);
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.SetActive(true);
        var b = copy.GetComponent<ZhiYinButtonManager>();
        if (b is null) { Log.Error("ZhiYinWinManager: the answer-button template has no ZhiYinButtonManager"); return; }
        b.ListButtonID = AllConfig.GetZhiYinButtonId(ZhiYinIndex, n);
        b.ListButtonTips = AllConfig.GetZhiYinButtonTips(ZhiYinIndex, n);
        if (b.ButtonText != null) b.ButtonText.Text = AllConfig.GetZhiYinButtonText(ZhiYinIndex, n);
        b.ZhiYinWinManager = this;
    }

    /// <summary>The answer buttons of the guide on show (those not yet removed), in order.</summary>
    public List<ZhiYinButtonManager> Answers()
    {
        var list = new List<ZhiYinButtonManager>();
        if (ListZhiYinButton is null) return list;
        var t = ListZhiYinButton.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.IsGone && go.GetComponent<ZhiYinButtonManager>() is { } b) list.Add(b);
        }
        return list;
    }

    private void ShowPage()
    {
        if (ListWinImage.Count > 0 && WinImage != null) WinImage.Sprite = ListWinImage[Math.Min(WinImageIndex, ListWinImage.Count - 1)];
        if (ListWinText.Count > 0 && WinText != null) WinText.Text = ListWinText[Math.Min(WinImageIndex, ListWinText.Count - 1)];
    }

    public void NextImage() => Turn(1);
    public void UpImage() => Turn(-1);

    private void Turn(int step)
    {
        if (ListWinImage.Count == 0 || ListWinText.Count == 0) return;
        int last = Math.Max(ListWinImage.Count - 1, ListWinText.Count - 1);
        WinImageIndex += step;
        if (WinImageIndex > last) WinImageIndex = 0;
        else if (WinImageIndex < 0) WinImageIndex = last;
        ShowPage();
    }

    /// <summary>Shows the page picture enlarged in the main screen's picture window.</summary>
    public void OnClickImage()
    {
        var pictures = WindowServices.MainScreen()?.ImageWinManager;
        if (pictures is null || pictures.IsGone) { Log.Warning("No picture window on this screen"); return; }
        pictures.OpenWin(WinImage?.Sprite);
    }

    public void UpdateTranslate()
    {
        if (Button1Text != null) Button1Text.Text = LanguageConfig.GetTranslate("我明白了");
    }

    /// <summary>Whether the close handler is one a caller installed (not the opening's default).</summary>
    internal bool CloseHandlerIsCallers => !IsDefaultHandler((int)Slot.Close) && CloseEvent != null;

    /// <summary>An answer's close: clears the flag, logs, then runs a caller's own close handler if there is one.</summary>
    internal void CloseByAnswer(string buttonName)
    {
        Event? callers = CloseHandlerIsCallers ? CloseEvent : null;
        SetCloseEvent(() =>
        {
            isOpenWin = false;
            Log.Info("关闭指引界面，被点击按钮：" + buttonName);
            callers?.Invoke();
        });
        StartCloseEvent();
    }
}
