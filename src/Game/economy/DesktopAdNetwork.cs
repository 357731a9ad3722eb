using Engine;
using Engine.UI;

namespace Game.Economy;

/// <summary>
/// The desktop stand-in for both ad networks: a "video" is a short countdown panel in real time. Watched to
/// the end it pays (mobile kind: reward then close; video kind: finished); the back key ends it early (mobile
/// kind: close without reward, which settles as failed; video kind: skipped). With the setting
/// "Ads_Instant" = 1 every video finishes at once (development and CI runs).
/// </summary>
public sealed class DesktopAdNetwork : IMobileAdsNetwork, IVideoAdNetwork
{
    public static readonly DesktopAdNetwork Shared = new();

    public float Seconds = 3f;
    private bool _loaded;
    private DesktopAdOverlay? _overlay;

    public bool Instant => Engine.Storage.Settings.GetInt("Ads_Instant", 0) == 1;

    public void Reset() { _loaded = false; _overlay = null; }

    public void Initialize(string appId) => Log.Info("Desktop ads ready (" + appId + ")");
    public bool Exists => true;
    public bool IsLoaded => _loaded;

    public void Load(string unitId, Action loaded, Action<string> failed) { _loaded = true; loaded(); }

    public void Show(Action<double, string> rewarded, Action closed)
    {
        _loaded = false;
        Play(finished => { if (finished) rewarded(1, "reward"); closed(); });
    }

    public bool IsReady(string placement) => _overlay is null || _overlay.IsGone || !_overlay.Playing;

    public void Show(string placement, Action<AdShowResult> result) =>
        Play(finished => result(finished ? AdShowResult.Finished : AdShowResult.Skipped));

    private void Play(Action<bool> done)
    {
        if (Instant) { done(true); return; }
        if (_overlay is null || _overlay.IsGone)
        {
            var go = new GameObject("DesktopAdOverlay", typeof(RectTransform));
            GameObject.DontDestroyOnLoad(go);
            go.AddComponent<Canvas>();
            var label = new GameObject("Countdown", typeof(RectTransform));
            label.Transform.SetParent(go.Transform, false);
            _overlay = go.AddComponent<DesktopAdOverlay>();
            _overlay.Text = label.AddComponent<Label>();
        }
        _overlay.Begin(Seconds, done);
    }
}

/// <summary>The countdown panel of the desktop stand-in (unscaled time, so a paused stage still plays it).</summary>
public sealed class DesktopAdOverlay : Behaviour
{
    public Label? Text;
    private float _left;
    private int _shown = -1;
    private Action<bool>? _done;

    public bool Playing => _done != null;

    public void Begin(float seconds, Action<bool> done)
    {
        _left = seconds; _done = done; _shown = -1;
        GameObject.SetActive(true);
    }

    /// <summary>Ends the video early (the back key does the same).</summary>
    public void CloseEarly() => Finish(false);

    protected override void Update()
    {
        if (_done is null) return;
        if (Input.BackPressed) { Finish(false); return; }
        _left -= Time.UnscaledDeltaTime;
        int whole = (int)MathF.Ceiling(Math.Max(0f, _left));
        if (whole != _shown && Text != null) { _shown = whole; Text.Text = "AD " + whole; }
        if (_left <= 0f) Finish(true);
    }

    private void Finish(bool watched)
    {
        var done = _done;
        _done = null;
        GameObject.SetActive(false);
        done?.Invoke(watched);
    }
}
