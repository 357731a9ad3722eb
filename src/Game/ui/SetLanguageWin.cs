/*
 * Hangs its work on PopupWindow's fade: full opacity leads to StartOpenEvent, which builds the
 * entries, and zero opacity to StartCloseEvent, which destroys them. The choice travels as text:
 * StartEnterEvent compares PlaySetText with each language's display name to find its index. Each
 * of the three overrides ends by calling its base method, which runs the installed handler.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.UI;

/// <summary>
/// The language picker. When it has faded in it builds one entry per language of the translation tables;
/// tapping an entry arms the confirm button; confirming stores the language, reloads the tables, refreshes
/// the main screen and shows a toast. When it has faded out it removes the entries. Its default handlers
/// only log and are shared by every opening.
/// </summary>
public sealed class SetLanguageWin : PopupWindow
{
    public const string WindowName = "SetLanguageWin";

    /// <summary>
    /// Holds the choice that StartEnterEvent reads; its text must equal a language's display name
    /// exactly to be found.
    /// </summary>
    public Label? PlaySetText;
    public Button? PlaySetButton;
    /// <summary>Container of the entries (toggle group, vertical size).</summary>
    public GameObject? ListLanguage;
    /// <summary>Entry template carrying a <see cref="LanguageButtonManager"/>.</summary>
    public GameObject? Language;
    public TextTitleWinManager? TextTitleWinManager;

    private Event? _open, _enter, _close;

    protected override bool Queues => false;

    public void OpenWin() => RequestOpen(new Pending());

    protected override void ApplyContent(Pending p) { }

    /// <summary>
    /// Unlike the base defaults these do not clear isOpenWin; StartEnterEvent does that itself.
    /// They capture nothing, so one cached instance per slot is enough.
    /// </summary>
    protected override Event? MakeDefault(int slot)
    {
        switch (slot)
        {
            case (int)Slot.Open: return _open ??= () => Log.Info("openTextWin");
            case (int)Slot.Enter: return _enter ??= () => Log.Info("enterTextWin");
            case (int)Slot.Close: return _close ??= () => Log.Info("closeTextWin");
            default: return null;
        }
    }

    protected override void OnFullyHidden()
    {
        // The cleanup runs here, while the object is still active, and not when closing is
        // requested, so the entries stay visible during the fade-out.
        StartCloseEvent();
        GameObject.SetActive(false);
    }

    public override void StartOpenEvent()
    {
        if (ListLanguage is null || Language is null) Log.Error("SetLanguageWin: no language list or entry template");
        else if (ListLanguage.Transform.ChildCount > 0) Log.Error("Error：逻辑错误，开始后不应该出现非空语言列表");
        else BuildEntries();
        base.StartOpenEvent();
    }

    private void BuildEntries()
    {
        int count = LanguageConfig.GetLanguageCount();
        for (int i = 0; i < count; i++)
        {
            var entry = GameObject.Instantiate(Language!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, ListLanguage!.Transform);
            entry.SetActive(true);
            if (entry.GetComponent<LanguageButtonManager>() is { ButtonText: { } label }) label.Text = LanguageConfig.GetTranslate(i, "系统语言");
            entry.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        if (ListLanguage!.Transform is RectTransform list && Language!.Transform is RectTransform entryRect)
        {
            // The list is made as tall as its entries and moved down by that height: 5 entries of
            // 80 give a height of 400 and a Y of -400.
            float height = count * entryRect.Height;
            list.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
            list.AnchoredPosition = new System.Numerics.Vector2(0f, -height);
        }
    }

    public override void StartCloseEvent()
    {
        if (ListLanguage != null && ListLanguage.Transform.ChildCount > 0)
        {
            var t = ListLanguage.Transform;
            for (int i = 0; i < t.ChildCount; i++) GameObject.Destroy(t.GetChild(i).GameObject);
        }
        else Log.Error("Error：逻辑错误，结束时后不应该出现空语言列表");
        base.StartCloseEvent();
    }

    public override void StartEnterEvent()
    {
        string chosen = PlaySetText?.Text ?? "";
        int count = LanguageConfig.GetLanguageCount();
        for (int i = 0; i < count; i++)
        {
            string display = LanguageConfig.GetTranslate(i, "系统语言");
            // The first match wins; with no match nothing is stored or reloaded, yet the window
            // still closes.
            if (display != chosen) continue;
            // Stores the table's "Name" text for the language, not the display name. This comes
            // before the reload, and the reload before the main screen is translated, so that the
            // screen draws on the reloaded tables.
            UserConfig.language = LanguageConfig.GetTranslate(i, "Name");
            LanguageConfig.ReloadTables();
            Log.Info(LanguageConfig.LanguageIndex);
            if (WindowServices.MainScreen() is { } main)
            {
                try { main.TranslateGame(); main.UpdateGameUI(); }
                catch (Exception e) { Log.Exception(e, "SetLanguageWin: main-screen refresh"); }
            }
            var toast = TextTitleWinManager ?? WindowServices.Toast();
            toast?.OpenWin("Language：" + display);
            Log.Info("设置系统语言为：" + UserConfig.language);
            break;
        }
        isOpenWin = false;
        base.StartEnterEvent();
    }
}
