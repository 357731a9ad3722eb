using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The loading curtain. Curtain form: fades in at <see cref="speen"/> per second while lowering the music,
/// and <see cref="LookTime"/> seconds after full opacity runs <see cref="EndEvent"/> (the caller starts the
/// scene load and stores it in <see cref="asyn"/>), then shows the load's progress. Busy-mask form: full
/// opacity at once with a title, until <see cref="PopupWindow.CloseWin"/>. It never queues.
///
/// The hand-over belongs to the opening that scheduled it: a new opening cancels a pending one, and each
/// opening runs its <see cref="EndEvent"/> at most once, so a reopened curtain never starts two loads.
/// </summary>
public sealed class LoadingWinManager : PopupWindow
{
    public const string TipsPrefix = "Tips：";

    /// <summary>The only handler: the caller's hand-over.</summary>
    public Event? EndEvent;
    /// <summary>Fade speed per second, both ways; also the speed at which the music falls.</summary>
    public float speen = 2f;
    /// <summary>Seconds between full opacity and <see cref="EndEvent"/>.</summary>
    public float LookTime = 0.5f;
    /// <summary>The asynchronous scene load, stored by the caller's hand-over.</summary>
    [NonSerialized] public SceneLoad? asyn;
    public GameObject? CloseButtonObj;
    public bool isCloseMusic = true;
    public Label? TitleText;
    public Label? labelText;

    private float _endIn = -1f;
    private int _shownPercent = -1;

    protected override float FadeSpeed => speen;
    protected override bool Queues => false;

    /// <summary>Whether the hand-over of the current opening is still to come.</summary>
    public bool IsEndPending => _endIn >= 0f;

    /// <summary>Opens the scene-transition curtain; <paramref name="endEvent"/> starts the scene load.</summary>
    public void OpenWin(Event endEvent, string titleText) => RequestOpen(new Pending { Form = 1, Text = titleText ?? "", End = endEvent });

    /// <summary>Opens the busy mask.</summary>
    public void OpenWin(string titleText) => RequestOpen(new Pending { Form = 2, Text = titleText ?? "" });

    protected override void ApplyContent(Pending p)
    {
        _endIn = -1f;
        if (p.Form == 1)
        {
            isCloseMusic = true;
            if (TitleText != null) TitleText.Text = TipsPrefix + p.Text;
            EndEvent = p.End;
        }
        else
        {
            isCloseMusic = false;
            if (TitleText != null) TitleText.Text = p.Text;
            if (labelText != null) labelText.Text = "Loading...";
            _shownPercent = -1;
            EndEvent = () => Log.Info("打开初始化遮罩");
        }
    }

    protected override float InitialOpacity(Pending p) => p.Form == 1 ? 0f : 1f;

    protected override void AfterOpen(Pending p) => SetCloseButton(false);

    protected override string? DefaultLog(int slot) => null;

    /// <summary>Runs the current hand-over (the scheduled call lands here).</summary>
    public void StartEndEvent()
    {
        var e = EndEvent;
        if (e is null) return;
        try { e(); }
        catch (Exception ex) { Log.Exception(ex, GameObject.Name + " (LoadingWinManager).EndEvent"); }
    }

    public void SetCloseButton(bool isActive)
    {
        if (CloseButtonObj is null) return;
        CloseButtonObj.SetActive(isActive);
        if (isActive) CloseButtonObj.GetComponent<Color_EasyTween>()?.PlayStart();
    }

    protected override void BeforeFade(float dt)
    {
        if (asyn != null && labelText != null)
        {
            int percent = (int)Math.Floor(asyn.Progress * 100f);
            if (percent != _shownPercent)
            {
                _shownPercent = percent;
                labelText.Text = "Loading..." + percent.ToString(CultureInfo.InvariantCulture) + "%";
            }
        }
        if (_endIn < 0f) return;
        _endIn -= dt;
        if (_endIn > 0f) return;
        _endIn = -1f;
        StartEndEvent();
    }

    protected override void OnFadeInStep(float dt)
    {
        if (!isCloseMusic) return;
        var music = WindowServices.MusicSource();
        if (music != null && !music.IsGone) music.Volume = Math.Max(0f, music.Volume - speen * dt);
    }

    protected override void OnFullyShown() => _endIn = Math.Max(0f, LookTime);

    protected override void OnFullyHidden()
    {
        _endIn = -1f;
        GameObject.SetActive(false);
    }
}
