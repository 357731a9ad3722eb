/*
 * Steps scene changes frame by frame: the loading overlay, the seam that opens it for stages, the
 * camera fade and the plain scene button. Each test first makes a ChainKit, which clears static
 * state, loads the data and creates the host, then registers marker scenes with Stub and builds
 * just the objects it needs. Frames advances the clock, and results are read from SceneManager,
 * the captured log and the components. Since frame counts are asserted exactly, a change to Dt or
 * to a fade speed changes the expected numbers.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Effects;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.Enemies;
using Game.Flow;
using Game.Tests.Data;
using Game.Tests.Stage;
using Game.UI;

namespace Game.Tests.Flow;

/// <summary>
/// The scene chain on the manual clock at 32 frames a second: the 2.0/s fades move 1/16 a frame, so an overlay is
/// fully shown after exactly 16 frames.
/// </summary>
internal sealed class ChainKit : IDisposable
{
    /// <summary>
    /// 1/32 is exact in binary floating point, so sixteen steps of 2 × Dt add up to exactly 1 and
    /// rounding cannot shift the load by a frame.
    /// </summary>
    public const float Dt = 1f / 32f;
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    /// <summary>
    /// A field initializer runs before the constructor body, so messages logged during the set-up
    /// are captured as well.
    /// </summary>
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;

    public ChainKit()
    {
        // Cleared before anything else, so that leftovers of an earlier test are gone and nothing
        // set below is wiped.
        ClassWideState.ResetForTests();
        Data = new();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Data.LoadAll();
        Host = new HeadlessHost(Dt);
    }

    /// <summary>Registers a stand-in scene holding one object named after it.</summary>
    public static void Stub(string name) =>
        SceneManager.Register(name, _ => new List<GameObject> { new GameObject(name + "Marker") });

    public void Frames(int n) => Host.RunFrames(n);
    /// <summary>
    /// Compares whole lines, so a longer message that merely contains the text is not counted.
    /// </summary>
    public int Count(string line) { return Lines.Count(l => l == line); }

    public void Dispose()
    {
        _log.Dispose();
        // The time scale is static and one test sets it to 0; left that way, it would carry over
        // into the next test.
        Time.TimeScale = 1f;
        ClassWideState.ResetForTests();
        Data.Dispose();
    }
}

[Collection("Sequential")]
public class LoadSceneOverlayTests
{
    /// <summary>
    /// Builds the smallest overlay that can run: a canvas group, the manager and its two labels. It
    /// is returned switched off, so that a test can see OpenScene switch it on.
    /// </summary>
    private static LoadSceneManager MakeOverlay(string progressText = "template")
    {
        var go = new GameObject("LoadScene", typeof(RectTransform));
        go.AddComponent<CanvasGroup>();
        var m = go.AddComponent<LoadSceneManager>();
        var tips = new GameObject("Tips", typeof(RectTransform));
        tips.Transform.SetParent(go.Transform, false);
        m.TipsText = tips.AddComponent<Label>();
        var win = new GameObject("Progress", typeof(RectTransform));
        win.Transform.SetParent(go.Transform, false);
        m.WinText = win.AddComponent<Label>();
        m.WinText.Text = progressText;
        go.SetActive(false);
        return m;
    }

    // Rows: frames after the opening, the opacity, whether the load has started, the progress line, the active scene.
    public static TheoryData<int, float, bool, string, string> Timeline => new()
    {
        { 0, 0f, false, "template", "Untitled" },
        { 8, 0.5f, false, "template", "Untitled" },
        { 15, 15f / 16f, false, "template", "Untitled" },
        { 16, 1f, true, "template", "Untitled" },       // the load starts on the frame of full opacity
        { 17, -1f, true, "", "MainWin" },               // built, then the loaded scene replaced the stage and the overlay
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void The_overlay_fades_in_then_loads_and_shows_the_progress_until_the_scene_replaces_it(
        int frames, float opacity, bool loading, string progress, string scene)
    {
        using var kit = new ChainKit();
        ChainKit.Stub("MainWin");
        var m = MakeOverlay();
        m.OpenScene("hint", "MainWin");
        Assert.True(m.isOpenWin);
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Equal("Tips：hint", m.TipsText!.Text);
        kit.Frames(frames);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        // Once the scene is replaced the overlay is gone, so this branch checks that and returns;
        // the -1 and "" of that row are never compared.
        if (scene == "MainWin")
        {
            Assert.True(m.IsGone);
            Assert.NotNull(GameObject.Find("MainWinMarker"));
            Assert.Equal(1, kit.Count("openMainWin"));
            return;
        }
        // Each frame adds 1/16: 8 frames give 0.5 and 15 give 0.9375, still short of the full
        // opacity that starts the load.
        Assert.Equal(opacity, m.Opacity, 4);
        Assert.Equal(loading, m.asyn != null);
        Assert.Equal(loading ? 1 : 0, kit.Count("openMainWin"));
        Assert.Equal(progress, m.WinText!.Text);
    }

    [Fact]
    public void The_progress_line_shows_whole_percents_while_the_load_waits()
    {
        using var kit = new ChainKit();
        ChainKit.Stub("MainWin");
        var m = MakeOverlay();
        m.OpenScene("hint", "MainWin");
        kit.Frames(16);
        // Holding activation back keeps the finished load waiting at 0.9, which the label shows as
        // 90%; otherwise the scene would change before the text could be read.
        m.asyn!.AllowSceneActivation = false;
        kit.Frames(2);
        Assert.Equal("Loading...90%", m.WinText!.Text);
        Assert.Equal("Untitled", SceneManager.ActiveSceneName);
        m.asyn.AllowSceneActivation = true;
        kit.Frames(1);
        Assert.Equal("MainWin", SceneManager.ActiveSceneName);
        Assert.Equal(1, kit.Count("openMainWin"));
    }

    [Fact]
    public void The_enter_and_close_handlers_lift_the_overlay_and_a_lifted_overlay_is_switched_off()
    {
        using var kit = new ChainKit();
        ChainKit.Stub("MainWin");
        var m = MakeOverlay();
        m.OpenScene("hint", "MainWin");
        kit.Frames(4);
        m.StartEnterEvent();
        Assert.False(m.isOpenWin);
        Assert.Equal(1, kit.Count("enterTextWin"));
        kit.Frames(4); // 0.25 down to 0 at 2 per second
        Assert.False(m.GameObject.ActiveSelf);
        // Lifted at a quarter of full opacity, the overlay never began its load; the 40 further
        // frames show that none starts late.
        Assert.Null(m.asyn);
        kit.Frames(40);
        Assert.Equal("Untitled", SceneManager.ActiveSceneName);

        m.OpenScene("again", "MainWin");
        m.StartCloseEvent();
        Assert.False(m.isOpenWin);
        Assert.Equal(1, kit.Count("closeTextWin"));
    }

    [Fact]
    public void A_load_of_an_unknown_scene_is_logged_and_lifts_the_overlay_instead_of_leaving_the_screen_black()
    {
        using var kit = new ChainKit();
        var m = MakeOverlay();
        m.OpenScene("hint", "NoSuchScene");
        // 16 frames reach full opacity and start the load, and two more leave time for the failure
        // to be handled.
        kit.Frames(18);
        Assert.Contains(kit.Errors, e => e.Contains("NoSuchScene"));
        Assert.False(m.isOpenWin);
        // Fading out from full takes 16 frames, so 20 are enough to see the overlay switched off.
        kit.Frames(20);
        Assert.False(m.GameObject.ActiveSelf);
        Assert.Equal("Untitled", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(true)]   // the window names a template of its own
    [InlineData(false)]  // no template: the game's overlay prefab
    public void The_stage_overlay_seam_copies_an_overlay_at_the_origin_and_loads_through_it(bool ownTemplate)
    {
        using var kit = new ChainKit();
        ChainKit.Stub("stage1-1");
        Time.TimeScale = 0f; // returning from a paused stage
        GameObject? template = null;
        if (ownTemplate)
        {
            template = Prefabs.Load(LoadSceneManager.TemplatePath)!;
            // An odd scale on the template makes the later check for scale 1 meaningful: the copy
            // must be reset, not just cloned.
            template.Transform.LocalScale = new Vector3(3, 3, 3);
        }
        // The hint is taken at the current index and the index then moves on: tip 4 is shown and 5
        // is stored.
        UserConfig.TipsIndex = 4;
        StageFlowServices.OpenLoadingOverlay(template, "stage1-1");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(5, UserConfig.TipsIndex);
        // Single fails both when no overlay was placed and when more than one was.
        var copy = SceneManager.ActiveScene.RootsList.Single(r => r.GetComponent<LoadSceneManager>() != null);
        var m = copy.GetComponent<LoadSceneManager>()!;
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.True(copy.ActiveSelf);
        Assert.Equal("Tips：" + AllConfig.GetRangTips(4), m.TipsText!.Text);
        kit.Frames(20);
        Assert.Equal("stage1-1", SceneManager.ActiveSceneName);
        Assert.Equal(1, kit.Count("openstage1-1"));
    }

    [Fact]
    public void Without_any_overlay_the_seam_loads_the_scene_directly()
    {
        using var kit = new ChainKit();
        ChainKit.Stub("MainWin");
        var loads = new List<string>();
        // Replaces the loader with the list's Add, so the request is recorded instead of carried
        // out.
        StageFlowServices.LoadScene = loads.Add;
        // This template has no LoadSceneManager, which forces the fallback: log an error naming
        // the scene, then load it directly.
        var bare = new GameObject("NoOverlay");
        bare.SetActive(false);
        LoadSceneManager.OpenOverlay(bare, "hint", "MainWin");
        Assert.Equal(new[] { "MainWin" }, loads);
        Assert.Contains(kit.Errors, e => e.Contains("MainWin"));
    }
}

[Collection("Sequential")]
public class FadeAndSceneButtonTests
{
    // Rows: frames clearing, frames after "fadeOut" (or -1: no message); the fade changes 0.6 × frame time a frame.
    [Theory]
    [InlineData(1, -1)]
    [InlineData(32, -1)]
    [InlineData(100, -1)]  // fully clear and staying there
    [InlineData(20, 10)]   // the reversal starts from the current opacity, no jump to black
    [InlineData(40, 100)]  // darkens to full and stays
    public void The_fade_starts_black_clears_and_darkens_again_on_fadeOut(int clearing, int darkening)
    {
        using var kit = new ChainKit();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var fade = cam.AddComponent<fadeInOut>();
        // The test adds no ScreenFade itself; it has to come along with the components added
        // above.
        var layer = cam.GetComponent<ScreenFade>()!;
        Assert.Equal(1f, layer.Alpha);
        kit.Frames(clearing);
        // The first pass clamps the start value 2 to 1, so clearing shows from the second frame on.
        float expected = Math.Max(0f, 1f - (clearing - 1) * 0.6f * ChainKit.Dt);
        if (darkening >= 0)
        {
            // The message is matched by name at run time, so renaming the handler would break this
            // without a compile error.
            cam.SendMessage("fadeOut");
            Assert.Equal(2, fade.fadeDir);
            kit.Frames(darkening);
            // A frame changes 0.6 / 32 = 0.01875. After 20 clearing frames the value is 1 - 19 ×
            // 0.01875 = 0.64375, and 10 darkening frames raise it to 0.83125; the row 40, 100 is
            // capped at 1.
            expected = Math.Min(1f, expected + darkening * 0.6f * ChainKit.Dt);
        }
        Assert.Equal(expected, fade.alpha, 4);
        Assert.Equal(expected, layer.Alpha, 4);
    }

    [Fact]
    public void The_scene_button_loads_its_scene_at_once_and_an_empty_name_is_an_error()
    {
        using var kit = new ChainKit();
        ChainKit.Stub("MainWin");
        var button = new GameObject("Back").AddComponent<senceChange>();
        // The first click comes before a scene name is set and must log exactly one error; the
        // second, with a name, loads without any overlay, so a single frame is enough.
        button.OnClick();
        Assert.Single(kit.Errors);
        button.sence = "MainWin";
        button.OnClick();
        kit.Frames(1);
        Assert.Equal("MainWin", SceneManager.ActiveSceneName);
    }
}
