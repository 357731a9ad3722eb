/*
 * Checks how the start scene hands over to the main screen. One group of tests loads the shipped
 * scene file and steps it frame by frame; the other builds a small login object by hand, so that
 * the cloud answer and the curtain's look time can be chosen. Both work through `ChainKit`, which
 * must exist before scenes are registered or loaded, and use stub scenes as destinations. Results
 * are read from the active scene name, the curtain's title and opacity, and the captured log
 * lines.
 */
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Tests.Stage;
using Game.UI;

namespace Game.Tests.Flow;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the active scene and the scene registry are static state.
/// </summary>
[Collection("Sequential")]
public class FirstSceneTests
{
    private static string SceneFile => Path.Combine(StageContentTests.ContentRoot, "Scenes", "FirstScene.json");

    /// <summary>
    /// Goes through the active scene's root list, and `Single` throws unless exactly one root is
    /// named "LoginWin". It therefore has to be called while the first scene is still active.
    /// </summary>
    private static LoadingWinManager Curtain() =>
        SceneManager.ActiveScene.RootsList.Single(r => r.Name == "LoginWin").Transform.Find("LoadingWin")!
            .GameObject.GetComponent<LoadingWinManager>()!;

    // The shipped first scene, step by step: frames after the switch, the curtain's title, its opacity,
    // whether the load has started, the active scene.
    public static TheoryData<int, string, float, bool, string> StartUp => new()
    {
        { 0, "Tips：" + "转场提示2", 0.99f, false, "FirstScene" },  // shown at once, no visible fade
        { 1, "Tips：" + "转场提示2", 1f, false, "FirstScene" },     // full opacity: the look time starts
        { 16, "Tips：" + "转场提示2", 1f, false, "FirstScene" },
        { 17, "Tips：" + "转场提示2", 1f, true, "FirstScene" },     // 0.5 s after full opacity the load starts
        { 19, "", -1f, true, "MainWin" },
    };

    [Theory]
    [MemberData(nameof(StartUp))]
    public void The_first_scene_shows_the_notice_under_the_curtain_and_loads_the_main_screen(
        int frames, string title, float opacity, bool loading, string scene)
    {
        using var kit = new ChainKit();
        SceneManager.RegisterFile("FirstScene", SceneFile);
        // Both destinations exist, so arriving at "MainWin" also shows that it is preferred to
        // "TestStage".
        ChainKit.Stub("MainWin");
        ChainKit.Stub("TestStage");
        SceneManager.LoadScene("FirstScene");
        kit.Frames(1); // the switch
        Assert.Equal("FirstScene", SceneManager.ActiveSceneName);
        // Taken before the remaining frames run, because in the 19-frame row the first scene has
        // been left by the time they end.
        var curtain = Curtain();
        kit.Frames(frames);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.Equal(loading ? 1 : 0, kit.Count("开始加载场景"));
        // The row that ends in "MainWin" stops here, so its empty title and opacity of -1 are
        // placeholders that are never compared.
        if (scene != "FirstScene") return;
        // The table holds the translation key; the text is looked up here, once the kit exists.
        var expected = title.Replace("转场提示2", LanguageConfig.GetTranslate("转场提示2"));
        Assert.Equal(expected, curtain.TitleText!.Text);
        Assert.Equal(opacity, curtain.Opacity, 4);
        Assert.Equal(loading, curtain.asyn != null);
        if (frames >= 1)
        {
            var notice = SceneManager.ActiveScene.RootsList.Single(r => r.Name == "LoginWin").Transform
                .Find("MainTitle")!.GameObject.GetComponent<Label>()!;
            Assert.Equal(LanguageConfig.GetTranslate("全年龄提示"), notice.Text);
        }
    }

    // Which scenes exist → the one the first scene leads to.
    [Theory]
    [InlineData(true, true, "MainWin")]
    [InlineData(false, true, "TestStage")]  // until the main screen is in the game a plain start stays playable
    [InlineData(true, false, "MainWin")]
    public void The_first_scene_leads_to_the_main_screen_else_to_the_test_stage(bool mainWin, bool testStage, string arrives)
    {
        using var kit = new ChainKit();
        SceneManager.RegisterFile("FirstScene", SceneFile);
        if (mainWin) ChainKit.Stub("MainWin");
        if (testStage) ChainKit.Stub("TestStage");
        SceneManager.LoadScene("FirstScene");
        // More than the 19 frames after which the table above already expects the main screen.
        kit.Frames(40);
        Assert.Equal(arrives, SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find(arrives + "Marker"));
    }

    /// <summary>
    /// Keeps each callback instead of answering it, so a test decides whether and when the answer
    /// comes, and the list's count tells whether the record was asked for.
    /// </summary>
    private sealed class FakeCloud : Behaviour, IFirstSceneCloud
    {
        public readonly List<Action<bool, string>> Requests = new();
        public void GetGameConfig(Action<bool, string> callBack) => Requests.Add(callBack);
    }

    /// <summary>
    /// Builds the login window inactive, wires it, and activates it last, so the manager starts
    /// with its curtain and cloud switch already set. Callers check the request and the curtain's
    /// title straight afterwards without running a frame, so that activation must do the work
    /// itself.
    /// </summary>
    private static (LoginWinManager, LoadingWinManager, FakeCloud) BuildLogin(bool cloud, float lookTime = 0.5f)
    {
        var go = new GameObject("LoginWin", typeof(RectTransform));
        go.SetActive(false);
        var curtainGo = new GameObject("LoadingWin", typeof(RectTransform));
        curtainGo.Transform.SetParent(go.Transform, false);
        curtainGo.AddComponent<CanvasGroup>();
        var curtain = curtainGo.AddComponent<LoadingWinManager>();
        curtain.LookTime = lookTime;
        var title = new GameObject("Title", typeof(RectTransform));
        title.Transform.SetParent(curtainGo.Transform, false);
        curtain.TitleText = title.AddComponent<Label>();
        curtainGo.SetActive(false);
        // Nothing hands the fake to the manager; it only sits on the same object as an
        // `IFirstSceneCloud`.
        var fake = go.AddComponent<FakeCloud>();
        var m = go.AddComponent<LoginWinManager>();
        m.LoadingWinManager = curtain;
        m.IsLoadCloudDate = cloud;
        go.SetActive(true);
        return (m, curtain, fake);
    }

    // Rows: cloud read on, the answer (null: none yet), the line expected.
    [Theory]
    [InlineData(false, null, null)]
    [InlineData(true, null, null)]
    [InlineData(true, true, "Bmob云数据GameConfig加载成功")]
    [InlineData(true, false, "Bmob云数据GameConfig加载失败:offline")]
    public void The_cloud_record_is_read_only_when_asked_and_its_answer_is_only_logged(bool read, bool? answer, string? line)
    {
        using var kit = new ChainKit();
        ChainKit.Stub("MainWin");
        var (_, curtain, cloud) = BuildLogin(read);
        Assert.Equal(read ? 1 : 0, cloud.Requests.Count);
        // the curtain replaced the busy mask in the same frame
        Assert.Equal(LoadingWinManager.TipsPrefix + LanguageConfig.GetTranslate("转场提示2"), curtain.TitleText!.Text);
        Assert.Equal(0.99f, curtain.Opacity, 4);
        // "offline" is passed with success too, yet only the failure line is expected to contain
        // it. In the row with a null answer the request stays open.
        if (answer is bool ok) cloud.Requests[0](ok, "offline");
        if (line != null) Assert.Equal(1, kit.Count(line));
        // When `line` is null, this rejects every log line that starts with "Bmob".
        Assert.DoesNotContain(kit.Lines, l => l.StartsWith("Bmob", StringComparison.Ordinal) && l != line);
        kit.Frames(30); // the load does not wait for the cloud
        Assert.Equal("MainWin", SceneManager.ActiveSceneName);
    }

    // Rows: look time, frames run, whether the second hint shows.
    [Theory]
    [InlineData(10f, 191, false)]
    [InlineData(10f, 192, true)]  // 6 s at 32 frames a second
    [InlineData(10f, 250, true)]
    public void The_second_hint_replaces_the_title_six_seconds_after_start_without_the_prefix(float lookTime, int frames, bool second)
    {
        using var kit = new ChainKit();
        ChainKit.Stub("MainWin");
        // A look time of 10 s is 320 frames at 32 a second, longer than the longest row, so the
        // load cannot take the curtain away before the hint is due. Frame 191 is at about 5.97 s,
        // frame 192 at exactly 6 s.
        var (m, curtain, _) = BuildLogin(false, lookTime);
        kit.Frames(frames);
        var expected = second
            ? LanguageConfig.GetTranslate("转场提示1")
            : LoadingWinManager.TipsPrefix + LanguageConfig.GetTranslate("转场提示2");
        Assert.Equal(expected, curtain.TitleText!.Text);
        Assert.Equal(second, m.LoadWinTipsTime <= 0f);
    }

    [Fact]
    public void The_main_screen_arriving_within_six_seconds_never_shows_the_second_hint()
    {
        using var kit = new ChainKit();
        ChainKit.Stub("MainWin");
        var (m, curtain, _) = BuildLogin(false);
        // The label is kept in a local because its text is still read after the scene that owned
        // it has gone.
        var title = curtain.TitleText!;
        kit.Frames(30);
        Assert.Equal("MainWin", SceneManager.ActiveSceneName);
        Assert.True(m.IsGone);
        // With the 30 frames before, this makes 330, well past the 192 at which a timer that was
        // still running would have changed the title.
        kit.Frames(300);
        Assert.NotEqual(LanguageConfig.GetTranslate("转场提示1"), title.Text);
    }
}
