using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;

namespace Game.Flow;

/// <summary>Rest reminder: every 30 minutes of play a message on the main screen with the minutes played.</summary>
public sealed class GameTipsManager : Behaviour
{
    public float tipsTime;
    public float WaitAdTime = 1800f;
    public float AllTime;

    private static readonly string[] Minutes = new string[1];

    protected override void Update() => Tick(Time.DeltaTime);

    public void Tick(float dt)
    {
        tipsTime += dt;
        if (tipsTime <= WaitAdTime) return;
        // Only the main screen carries the registry; elsewhere the time keeps growing and the reminder waits.
        var registry = StartGameManager.Current();
        if (registry is null) return;
        AllTime += tipsTime;
        Minutes[0] = ((int)Math.Floor(AllTime / 60f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var win = registry.TextWinManager;
        if (win != null && !win.IsGone) win.OpenWin(LanguageConfig.GetTranslate("作息提示", Minutes));
        else Log.Warning("No message window for the rest reminder");
        tipsTime = 0f;
    }
}

/// <summary>The pager of the five main-screen pages: tab toggles and swipes choose the page.</summary>
public sealed class InputWinManager : Behaviour
{
    public float[] pageArray = { 0f, 0.25f, 0.5f, 0.75f, 1f };
    public float targetHorizontalPosition;
    public bool isDrag;
    public Toggle?[] toggleArray = new Toggle?[5];
    public float MinOffset = 0.3f;
    public float MinDragSpeed = 3f;
    public Vector2 StartPos, EndPos;
    public float DragSpeed;
    public float _index;
    public int index;
    public List<GameObject> ListWin = new();
    public bool isSetting;
    public AudioClip? ButtonSeffect;

    /// <summary>
    /// The page after a swipe of <paramref name="distance"/> screen widths (positive to the left) lasting
    /// <paramref name="duration"/> seconds: one page on when far or fast enough, clamped at both ends.
    /// </summary>
    public static int PageAfterSwipe(int index, float distance, float duration, float minOffset, float minSpeed)
    {
        float speed = duration > 0f ? distance / duration : (distance > 0f ? float.PositiveInfinity : distance < 0f ? float.NegativeInfinity : 0f);
        if (distance >= minOffset || speed >= minSpeed) return Math.Min(index + 1, 4);
        if (distance <= -minOffset || speed <= -minSpeed) return Math.Max(index - 1, 0);
        return index;
    }

    public void OnBeginDrag(Vector2 pointer) { isDrag = true; StartPos = pointer; }

    public void OnDrag() => _index += Time.DeltaTime;

    public void OnEndDrag(Vector2 pointer, float screenWidth)
    {
        EndPos = pointer;
        float distance = screenWidth > 0f ? (StartPos.X - EndPos.X) / screenWidth : 0f;
        DragSpeed = _index > 0f ? distance / _index : 0f;
        index = PageAfterSwipe(index, distance, _index, MinOffset, MinDragSpeed);
        _index = 0f;
        isDrag = false;
        targetHorizontalPosition = pageArray[index];
        var t = toggleArray.Length > index ? toggleArray[index] : null;
        if (t != null) t.IsOn = true;
    }

    public void ToPage1(bool isOn) => ToPage(1, isOn);
    public void ToPage2(bool isOn) => ToPage(2, isOn);
    public void ToPage3(bool isOn) => ToPage(3, isOn);
    public void ToPage4(bool isOn) => ToPage(4, isOn);
    public void ToPage5(bool isOn) => ToPage(5, isOn);

    private void ToPage(int n, bool isOn)
    {
        if (!isOn) return;
        var fx = Camera.Main?.GetComponent<AudioSource>();
        if (fx != null && fx.Volume != 0f && ButtonSeffect != null) fx.PlayOneShot(ButtonSeffect);
        index = n - 1;
        isSetting = true;
        targetHorizontalPosition = pageArray[n - 1];
        if (n == 4) AnimatorEvent();
        if (ListWin.Count >= n && ListWin[n - 1] != null)
        {
            var g = ListWin[n - 1].GetComponent<CanvasGroup>();
            if (g != null) g.Alpha = 1f;
        }
    }

    /// <summary>Resets the challenge list of page 4 to its start (the challenge window is reached by name).</summary>
    public void AnimatorEvent()
    {
        Log.Info("标记：第四弹窗初始化事件执行");
        if (ListWin.Count >= 4 && ListWin[3] != null) ListWin[3].SendMessage("ResetListPosition");
    }
}

/// <summary>Shows only the first of its titles.</summary>
public sealed class MainTitleManager : Behaviour
{
    public List<GameObject> ListTitle = new();

    protected override void Start()
    {
        for (int i = 0; i < ListTitle.Count; i++) ListTitle[i]?.SetActive(false);
        if (ListTitle.Count > 0) ListTitle[0]?.SetActive(true);
    }
}

/// <summary>Deactivates its object once <see cref="CloseTime"/> seconds have passed.</summary>
public sealed class CloseObject : Behaviour
{
    public float CloseTime;

    protected override void Update()
    {
        if (CloseTime > 0f) { CloseTime -= Time.DeltaTime; return; }
        GameObject.SetActive(false);
    }
}

/// <summary>The debug panel's buttons. Nothing writes text into the panel.</summary>
public sealed class DeBugManager : Behaviour
{
    public GameObject? DebugTitle, DebugTips;
    public Label? DebugTipsText;
    public Behaviour? AllConfig;

    public void OnClickDebugTitle() { if (DebugTips != null) DebugTips.SetActive(!DebugTips.ActiveSelf); }
    public void OnClickClearTips() { if (DebugTipsText != null) DebugTipsText.Text = ""; }

    public void OnClickLock()
    {
        var fit = DebugTipsText?.GetComponent<ContentSizeFitter>();
        if (fit is null) return;
        fit.VerticalFit = fit.VerticalFit == FitMode.Unconstrained
            ? FitMode.PreferredSize : FitMode.Unconstrained;
    }

    public void PlayOneShot(AudioClip clip)
    {
        var fx = Camera.Main?.GetComponent<AudioSource>();
        if (fx != null && clip != null) fx.PlayOneShot(clip);
    }
}

/// <summary>The phone status bar's look; desktop builds have no status bar, so this only keeps the settings.</summary>
public sealed class AppStatusBar : Behaviour
{
    public bool statusBar = true;
    public int states;
}

/// <summary>Placed in scenes; has no behaviour.</summary>
public sealed class TextManager : Behaviour { }
