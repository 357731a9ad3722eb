/*
 * Drives the online windows through the shipped scenes with taps and keys, so layout, draw order
 * and button wiring are tested together with the logic. Most tests use MainWinScene for the main
 * screen; SceneRun loads other scenes by name. Unless a test installs a backend, the cloud is off
 * and its calls end in error messages, which several tests expect. Taps are followed by settling
 * or extra frames, because windows need time to open and close before the next step.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Online;
using Game.Tests.Data;
using Game.Tests.Flow;
using Game.Tests.Stage;
using Game.UI;

namespace Game.Tests.Online;

/// <summary>The online windows and scenes reached as a player reaches them: taps of the injected pointer on the shipped scenes.</summary>
[Collection("Sequential")]
public sealed class OnlineSceneTests
{
    private const string Settings5 = "MainCanvas/Pages/Page5/SettingWin";

    /// <summary>
    /// Opens the fifth tab, then the settings window, and waits for it to settle so that its
    /// buttons can be tapped at their final places.
    /// </summary>
    private static void OpenSettings(MainWinScene s)
    {
        s.Click("MainCanvas/TabBar/Tab5");
        s.Click(Settings5 + "/Settings");
        s.Settle();
    }

    /// <summary>
    /// The cloud is off for the whole test assembly, so the upload fails without a network. The
    /// message has two lines: what failed, then the reason.
    /// </summary>
    [Fact]
    public void The_settings_windows_upload_button_with_the_cloud_off_ends_in_the_upload_failure_message()
    {
        using var s = MainWinScene.Quiet();
        OpenSettings(s);
        s.Click(Settings5 + "/SetGameWin/Panel/Button3");
        s.Settle();
        var text = s.Main.TextWinManager!;
        Assert.True(text.isOpenWin);
        Assert.Equal(LanguageConfig.GetTranslate("数据上传失败") + "\n" + LanguageConfig.GetTranslate("当前平台未开放云存"), text.Text!.Text);
        Assert.False(s.Main.LoadingWinManager!.isOpenWin);   // the busy mask is gone again
    }

    [Fact]
    public async Task The_settings_windows_download_against_the_service_on_loopback_reports_no_cloud_save()
    {
        using var s = MainWinScene.Quiet();
        await using var cloud = LoopbackCloud.Start();
        // The address is known only once the service runs, and the backend is replaced after the
        // scene has loaded; StartUp makes the cloud component take the new one before the button
        // is pressed.
        OnlineSettings.CloudAddress = cloud.Address;
        CloudClient.Backend = new HttpCloudClient();
        SettingsOnline.Cloud()!.StartUp();
        OpenSettings(s);
        s.Click(Settings5 + "/SetGameWin/Panel/Button2");
        var text = s.Main.TextWinManager!;
        var until = DateTime.UtcNow.AddSeconds(10);
        // Waits for both the open window and the final text, because the same window may show
        // other messages on the way. The loop ends quietly at the deadline, and the assertion
        // after it then reports the text that was there.
        while (!(text.isOpenWin && text.Text!.Text == LanguageConfig.GetTranslate("当前账号没有云存档")) && DateTime.UtcNow < until)
        {
            s.Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(LanguageConfig.GetTranslate("当前账号没有云存档"), text.Text!.Text);
    }

    private const string SharePanel = "ShareCanvas/ShareWin/Panel";

    // The settings window's share button, and the window settled open.
    private static void OpenShare(MainWinScene s)
    {
        OpenSettings(s);
        s.Click(Settings5 + "/SetGameWin/Panel/Button6");
        s.Settle();
    }

    /// <summary>
    /// The window has two groups of targets and opens on the one that suits the language: Group1
    /// for simplified Chinese, otherwise Group2. The test therefore picks its target from the group
    /// on show, since a hidden button cannot be tapped.
    /// </summary>
    [Fact]
    public void The_share_button_opens_the_share_window_and_a_target_opens_its_encoded_link()
    {
        using var s = MainWinScene.Quiet();
        using var urls = new UrlRecorder();
        OpenShare(s);
        var share = MainWinScene.At("ShareCanvas/ShareWin");
        Assert.True(share.ActiveSelf);
        Assert.Equal(LanguageConfig.GetTranslate("分享到"), MainWinScene.At(SharePanel + "/Title").GetComponent<Label>()!.Text);
        bool chinese = LanguageConfig.LanguageIndex == "ChineseSimplified";
        string group = chinese ? "Group1" : "Group2", target = chinese ? "weibo" : "twitter";
        Assert.Equal(LanguageConfig.GetTranslate(target), MainWinScene.At(SharePanel + "/" + group + "/" + target + "/Label").GetComponent<Label>()!.Text);
        // Captions are checked in both groups, whichever is on show.
        foreach (var key in new[] { "tucao", "line", "renren", "mail" })
        {
            var caption = MainWinScene.At(SharePanel + "/" + (key is "tucao" or "line" ? "Group2" : "Group1") + "/" + key + "/Label");
            Assert.Equal(LanguageConfig.GetTranslate(key), caption.GetComponent<Label>()!.Text);
        }
        Assert.Equal(LanguageConfig.GetTranslate("切换"), MainWinScene.At(SharePanel + "/Switch/Label").GetComponent<Label>()!.Text);
        s.Click(SharePanel + "/" + group + "/" + target);
        var url = Assert.Single(urls.Opened);
        // The game's address must appear in its encoded form, since it is a value inside another
        // address.
        Assert.Contains(Uri.EscapeDataString(WindowSettings.GameWebUrl), url);
        s.Click(SharePanel + "/Switch");
        // Switching shows the other group. In Chinese, Group1 was open and Group2 is now active;
        // in other languages Group2 was open and is now hidden, so the expected value equals the
        // language flag.
        Assert.Equal(chinese, MainWinScene.At(SharePanel + "/Group2").ActiveSelf);
        s.Click(SharePanel + "/Close");
        s.Settle();
        Assert.False(share.ActiveSelf);
    }

    [Fact]
    public void The_share_windows_copy_link_asks_in_front_and_its_yes_takes_the_tap_and_opens_the_link()
    {
        using var s = MainWinScene.Quiet();
        using var urls = new UrlRecorder();
        OpenShare(s);
        var panel = MainWinScene.At(SharePanel).GetComponent<Image>()!;
        Assert.Equal(1f, panel.Color.A, 3); // the settings window's labels must not show through
        s.Click(SharePanel + "/Copy");
        s.Settle();
        // The link is on the clipboard before the question is answered; Yes only adds opening it.
        Assert.Equal(PostShareManager.url, urls.Clip);
        Assert.True(s.Main.BoolTextWinManager!.isOpenWin);
        Assert.True(MainWinScene.At("ShareCanvas/ShareWin").ActiveSelf);
        // The share panel lies over the question's Yes: the tap reaches Yes only when the question is in front.
        s.Click("WindowCanvas/BoolTextWin/Panel/Yes");
        // Exactly one address may have been opened, and it is the link that was copied.
        Assert.Equal(PostShareManager.url, Assert.Single(urls.Opened));
    }

    /// <summary>
    /// The field is filled with the prefix and a space on opening and again after a command has
    /// run, so the next command can be typed straight away.
    /// </summary>
    [Fact]
    public void The_console_opens_with_its_key_and_its_OK_button_runs_the_typed_line()
    {
        using var s = MainWinScene.Quiet();
        var panel = MainWinScene.At("AdminConsole/Panel");
        Assert.False(panel.ActiveSelf);
        s.Host.TapKey(Key.F10);
        s.Host.RunFrame();
        Assert.True(panel.ActiveSelf);
        var input = MainWinScene.At("AdminConsole/Panel/Input").GetComponent<InputField>()!;
        Assert.Equal(OnlineSettings.ConsolePrefix + " ", input.Text);
        // Replaces the whole field, so the prefix has to be written again; a line without it is
        // not run.
        input.Text = OnlineSettings.ConsolePrefix + " money 4321";
        s.Click("AdminConsole/Panel/Submit");
        Assert.Equal(4321, UserConfig.JinBi);
        Assert.Equal(OnlineSettings.ConsolePrefix + " ", input.Text);
        // The newest line stands at the top of the history, which is why only the start is
        // compared.
        Assert.StartsWith(OnlineSettings.ConsolePrefix + " money 4321", MainWinScene.At("AdminConsole/Panel/History").GetComponent<Label>()!.Text);
        s.Click("AdminConsole/Panel/Close");
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_title_windows_download_button_reaches_the_cloud_download()
    {
        // The callback writes today's key into the save before the scene starts. Windows that
        // still open are closed next, so nothing lies over the button that is tapped.
        using var s = new MainWinScene(() => UserConfig.GGTimeIndex = Game.Flow.StartWinManager.DayKey());
        s.CloseWindows();
        var title = s.Main.GameTitleWinManager!;
        title.OpenWin();
        s.Settle();
        // The manager exposes only the button's caption, so the button is reached as the caption's
        // parent.
        var button = title.Button2Text!.GameObject.Transform.Parent!.GameObject;
        s.Host.Tap(MainWinScene.ScreenCentre(button));
        s.Host.RunFrame();
        s.Settle();
        Assert.Equal(LanguageConfig.GetTranslate("数据下载失败") + "\n" + LanguageConfig.GetTranslate("当前平台未开放云存"), s.Main.TextWinManager!.Text!.Text);
    }

    /// <summary>A scene of the game on the headless host, with the shipped records.</summary>
    private sealed class SceneRun : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly DataTestKit Data;
        private readonly LogCapture _log = new();
        public List<string> Lines => _log.Messages;

        public SceneRun(string scene, Action? before = null)
        {
            ClassWideState.ResetForTests();
            Data = new DataTestKit();
            Resources.ContentRoot = StageContentTests.ContentRoot;
            GameBoot.Configure();
            Data.LoadAll();
            GameTimeManager.year = 2026; GameTimeManager.month = 12; GameTimeManager.day = 27;
            GameTimeManager.Unix = OnlineKit.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Host = new HeadlessHost(0.02f);
            SceneManager.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, "Scenes"));
            // Runs after the reset, which would undo earlier settings, and before the scene loads,
            // so its components see the new values from their first frame.
            before?.Invoke();
            SceneManager.LoadScene(scene);
            Host.RunFrame();
            Host.RunFrame();
        }

        public void Tap(string path)
        {
            var go = MainWinScene.At(path);
            // A hidden object still has a screen position, so without this check a tap could land
            // on something else and the test would fail later with a less clear cause.
            Assert.True(go.ActiveInHierarchy, path + " is not shown");
            Host.Tap(MainWinScene.ScreenCentre(go));
            Host.RunFrame();
        }

        public void Dispose()
        {
            _log.Dispose();
            ClassWideState.ResetForTests();
            Engine.Rendering.SortingLayers.Define();
            Data.Dispose();
        }
    }

    /// <summary>
    /// All steps share one message window. Each message is closed and given 60 frames before the
    /// next tap, so that the window is out of the way and a later text cannot be mistaken for an
    /// earlier one.
    /// </summary>
    [Fact]
    public void The_support_scene_shows_the_device_id_copies_it_exports_the_save_and_refuses_a_bad_code()
    {
        using var s = new SceneRun("ServiceWin");
        using var clip = new UrlRecorder();
        // Read from the game rather than written down, because it depends on the machine that runs
        // the test.
        string device = BmobManager.GetMobilePhoneIndex();
        Assert.Equal(device, MainWinScene.At("ServiceWin/DeviceId").GetComponent<Label>()!.Text);
        var text = MainWinScene.At("ServiceWin/TextWin").GetComponent<TextWinManager>()!;
        Assert.Equal("请连接网络", text.Text!.Text);   // the cloud is off: its version record cannot be read
        text.isOpenWin = false;
        s.Host.RunFrames(60);

        s.Tap("ServiceWin/Copy");
        Assert.Equal(device, clip.Clip);
        s.Host.RunFrames(60);
        Assert.Equal("复制成功", text.Text!.Text);
        text.isOpenWin = false;
        s.Host.RunFrames(60);

        s.Tap("ServiceWin/Export");
        // Only the end is compared: the part before the separator is encrypted and differs from
        // one export to the next.
        Assert.EndsWith(ServiceWinManager.Separator + device, clip.Clip);
        s.Host.RunFrames(60);
        text.isOpenWin = false;
        s.Host.RunFrames(60);

        // The first character of a code gives the length of its leading digits, so a code starting
        // with 0 has none, and these ten digits leave no encrypted text between them.
        MainWinScene.At("ServiceWin/Code").GetComponent<InputField>()!.Text = "0123456789";
        s.Tap("ServiceWin/Import");
        s.Host.RunFrames(60);
        Assert.StartsWith("请输入正确的密码", text.Text!.Text);
    }

    /// <summary>
    /// The scene holds both ends of the link. Port 0 is set before loading, so the system picks a
    /// free port and tests do not compete for a fixed one.
    /// </summary>
    [Fact]
    public void The_LAN_test_scene_mirrors_the_red_plane_to_its_marker_over_loopback()
    {
        using var s = new SceneRun("LanTest", () => OnlineSettings.LanPort = 0);
        var plane = MainWinScene.At("Pool/Red_1/Plane").Transform;
        var marker = MainWinScene.At("P2").Transform;
        var until = DateTime.UtcNow.AddSeconds(10);
        // The plane's position is read anew on each pass, so the marker is compared with where the
        // plane is now.
        while (marker.Position != new Vector3(plane.Position.X, plane.Position.Y, 1) && DateTime.UtcNow < until)
        {
            s.Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(new Vector3(plane.Position.X, plane.Position.Y, 1), marker.Position);
        Assert.Contains("找到p1了", s.Lines);
        // Removes the network objects and runs a frame for the destruction to take effect while
        // the host still exists.
        foreach (var n in SceneManager.ActiveScene.Roots) if (n.Name == "Net") GameObject.Destroy(n);
        s.Host.RunFrame();
    }
}
