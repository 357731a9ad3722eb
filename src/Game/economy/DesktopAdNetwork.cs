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
