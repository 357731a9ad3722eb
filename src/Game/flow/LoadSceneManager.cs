using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The stage's loading overlay: fades in over the stage (2 per second, real time), shows "Tips：" + a hint and, once
/// the load runs, "Loading..." + percent; the load starts on the frame the overlay reaches full opacity. Each use is a
/// fresh copy of the template (<see cref="OpenOverlay"/>), so one overlay never serves two loads.
/// </summary>
public sealed class LoadSceneManager : PopupWindow
{
    public const string TemplatePath = "Prefabs/Flow/LoadScene";
    public const string TipsPrefix = "Tips：";

    public Label? TipsText;
    public Label? WinText;
    [NonSerialized] public SceneLoad? asyn;

    private bool _loadStarted;
    private int _shownPercent = -1;

    protected override float FadeSpeed => 2f;
    protected override bool Queues => false;

    /// <summary>Opens the overlay; <paramref name="SceneName"/> loads once the overlay is fully shown.</summary>
    public void OpenScene(string Tips, string SceneName)
    {
        var name = SceneName ?? "";
        var p = new Pending { Text = Tips ?? "", Title = name };
        p.Handlers[(int)Slot.Open] = () =>
        {
            Log.Info("open" + name);
            StartLoading(name);
        };
        p.Handlers[(int)Slot.Enter] = () => { Log.Info("enterTextWin"); CloseWin(); };
        p.Handlers[(int)Slot.Close] = () => { Log.Info("closeTextWin"); CloseWin(); };
        for (int i = 0; i <= (int)Slot.Close; i++) p.HandlerSet[i] = true;
        RequestOpen(p);
    }

    protected override void ApplyContent(Pending p)
    {
        if (TipsText != null) TipsText.Text = TipsPrefix + p.Text;
    }

    protected override string? DefaultLog(int slot) => null;

    /// <summary>Starts the loading routine; a second start on the same overlay is refused (one overlay, one load).</summary>
    private void StartLoading(string sceneName)
    {
        if (_loadStarted) { Log.Warning("LoadSceneManager: 已经在加载 " + sceneName); return; }
        _loadStarted = true;
        StartCoroutine(BeginLoading(sceneName));
    }

    public IEnumerator BeginLoading(string scenceName)
    {
        asyn = SceneManager.LoadSceneAsync(scenceName);
        yield return asyn;
        if (asyn.Failed)
        {
            // An unknown scene would leave the player under a black overlay for good: log it and lift the overlay.
            Log.Error("LoadSceneManager: 场景加载失败 " + scenceName);
            CloseWin();
        }
    }

    protected override void BeforeFade(float dt)
    {
        if (asyn == null || WinText == null) return;
        int percent = (int)Math.Floor(asyn.Progress * 100f);
        if (percent == _shownPercent) return; // rebuilt only on change: no text per frame
        _shownPercent = percent;
        WinText.Text = "Loading..." + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// The stage windows' overlay seam: a copy of the template (or of the game's own overlay prefab) at the origin,
    /// scale 1, time scale 1 (the stage may be paused), then <see cref="OpenScene"/>. Without any overlay the scene
    /// loads directly, so a return never hangs.
    /// </summary>
    public static void OpenOverlay(GameObject? template, string tips, string sceneName)
    {
        Time.TimeScale = 1f;
        var t = template != null && !template.IsGone ? template : Resources.Load<GameObject>(TemplatePath);
        var copy = t != null ? GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity) : null;
        var overlay = copy?.GetComponent<LoadSceneManager>() ?? copy?.GetComponentInChildren<LoadSceneManager>(true);
        if (overlay == null)
        {
            Log.Error("LoadSceneManager: 没有加载遮罩，直接加载场景 " + sceneName + "（Tips：" + tips + "）");
            if (copy != null) GameObject.Destroy(copy);
            StageFlowServices.LoadScene(sceneName);
            return;
        }
        copy!.Transform.LocalScale = Vector3.One;
        overlay.OpenScene(tips, sceneName);
    }
}
