/*
 * Loads the shipped main scene and checks what its start-up leaves behind: the wired registry, the
 * labels, the remembered tab, the first-run title, the daily notice and the back key. Most cases
 * prepare saved values and replace seams of MainScreenServices in the callback that MainWinScene
 * runs just before loading, because the constructor returns only after the first frame, when the
 * start-up has already read them. Effects such as quitting, scene loads and notice reads are
 * therefore counted by the test and not carried out. Time moves only when the test runs frames,
 * each 0.02 s long.
 */
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Tests.Data;
using Game.Tests.Stage;
using Game.UI;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The main screen from its scene file: the registry wired, the titles, the tabs and the title window.</summary>
[Collection("Sequential")]
public sealed class MainWinSceneTests
{
    /// <summary>A page object, found through its parent (inactive objects are not found by name).</summary>
    private static GameObject Page(int i) => GameObject.Find("MainCanvas")!.Transform.Find("Pages/Page" + i)!.GameObject;

    [Fact]
    public void MainWin_opens_with_the_registry_wired_and_shows_coins_diamonds_and_the_tabs()
    {
        // Both amounts are set before loading, so the labels checked below were filled by the
        // start-up itself and no refresh is called here.
        using var s = new MainWinScene(() => { UserConfig.JinBi = 12345; UserConfig.ZuanShi = 678; });
        Assert.Empty(s.Errors);
        var main = StartGameManager.Current();
        Assert.NotNull(main);
        // The data and window layers reach the controller through their own hooks, and both must
        // lead to the same instance that Current returns.
        Assert.Same(main, DataServices.MainScreen());
        Assert.Same(main, WindowServices.MainScreen());
        Assert.NotNull(main!.TextWinManager);
        Assert.NotNull(main.TextTitleWinManager);
        Assert.NotNull(main.LoadingWinManager);
        Assert.NotNull(main.ZhiYinWinManager);
        Assert.NotNull(main.ButtonTextWinManager);
        Assert.NotNull(main.StartWinManager);
        Assert.NotNull(main.ListStartTitleManager);
        Assert.NotNull(main.GameTitleWinManager);
        Assert.IsType<WorldStageWinManager>(main.WorldStageWinManager);
        Assert.IsType<StartStageWinManager>(main.StartStageWinManager);
        // Coins and diamonds are formatted with different second arguments, 4 and 5, so the two
        // expectations cannot share one call.
        Assert.Equal(AllConfig.SetTitleNum(12345, 4), GameObject.Find("MainCanvas/CurrencyBar/Coins/Value")!.GetComponent<Label>()!.Text);
        Assert.Equal(AllConfig.SetTitleNum(678, 5), GameObject.Find("MainCanvas/CurrencyBar/Diamonds/Value")!.GetComponent<Label>()!.Text);
        for (int i = 0; i < 5; i++)
            Assert.Equal(LanguageConfig.GetTranslate(ListStartTitleManager.TabTexts[i]),
                GameObject.Find("MainCanvas/TabBar/Tab" + (i + 1) + "/Label")!.GetComponent<Label>()!.Text);
        // the stages tab is shown after arrival and the index is set back to it
        Assert.True(Page(3).ActiveSelf);
        // The index is a one-time request: the start-up uses it and puts it back to 3, so a later
        // arrival opens the stages tab unless something sets it again.
        Assert.Equal(3, ScenceConfig.StartWinIndex);
        Assert.Contains("刷新翻译", s.Lines);
    }

    /// <summary>
    /// The write changes only the stored amount here; UpdateGameUI is what reads it again and fills
    /// the label.
    /// </summary>
    [Fact]
    public void A_coin_write_on_the_main_screen_updates_nothing_by_itself_but_the_refresh_shows_it()
    {
        using var s = new MainWinScene();
        UserConfig.JinBi = 777;
        StartGameManager.Current()!.UpdateGameUI();
        Assert.Equal(AllConfig.SetTitleNum(777, 4), GameObject.Find("MainCanvas/CurrencyBar/Coins/Value")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Tabs count from 1 to 5. The values 0 and 6 lie just outside on either side and fall back to
    /// the stages tab, 3.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(1, 1)]
    [InlineData(0, 3)]
    [InlineData(6, 3)]
    public void Arrival_reopens_the_remembered_tab_and_sets_the_index_back_to_the_stages(int stored, int shown)
    {
        using var s = new MainWinScene(() => ScenceConfig.StartWinIndex = stored);
        for (int i = 1; i <= 5; i++)
            Assert.Equal(i == shown, Page(i).ActiveSelf);
        Assert.Equal(3, ScenceConfig.StartWinIndex);
        // The log carries the stored number as it was, so for 6 it reads 6 although page 3 is
        // shown.
        Assert.Contains("场景跳转索引" + stored, s.Lines);
    }

    [Fact]
    public void Tab_buttons_switch_the_pages()
    {
        using var s = new MainWinScene();
        // Press calls the button directly, without the pointer, so windows left open by the
        // arrival do not matter here.
        GameObject.Find("MainCanvas/TabBar/Tab2")!.GetComponent<Button>()!.Press();
        Assert.True(Page(2).ActiveSelf);
        Assert.False(Page(3).ActiveSelf);
    }

    // The world picture's frame once covered the lower half of the tab's title.
    [Fact]
    public void The_stages_tab_opened_by_a_tap_shows_its_title_clear_of_the_world_picture()
    {
        // Quiet has closed the arrival windows, so the taps reach the tab bar. Going to Tab2 first
        // makes the tap on Tab3 a real switch, since the stages tab is already open on arrival.
        using var s = MainWinScene.Quiet();
        s.Click("MainCanvas/TabBar/Tab2");
        s.Click("MainCanvas/TabBar/Tab3");
        Assert.True(Page(3).ActiveSelf);
        var title = MainWinScene.At("MainCanvas/Pages/Page3/Title").GetComponent<Label>()!;
        // The letters are taken to reach half a font size below the centre of the rect: with a
        // centre at 500 and a size of 40 they end at 480. The rect's own bottom edge is not used,
        // as it may lie lower than the letters.
        float lettersBottom = CanvasBox(title.GameObject).centreY - title.FontSize * 0.5f;
        var worlds = MainWinScene.At("MainCanvas/Pages/Page3/WorldStageWin/WorldStageButton").Transform;
        for (int w = 0; w < worlds.ChildCount; w++)
        {
            var picture = worlds.GetChild(w).Find("Picture")!.GameObject;
            float top = CanvasBox(picture).top;
            // With y pointing up, clear means that the picture's top is at or below the letters'
            // lower edge. Each world is checked, as each has its own picture.
            Assert.True(top <= lettersBottom, $"world {w + 1}: picture top {top} over the title's letters down to {lettersBottom}");
        }
    }

    // An object's rect in canvas units (y up): its top edge and its centre height.
    private static (float top, float centreY) CanvasBox(GameObject go)
    {
        // Canvas units are used instead of pixels so that the heights can be compared with
        // FontSize.
        var (min, max) = UiRect.InCanvas(go);
        return (max.Y, (min.Y + max.Y) * 0.5f);
    }

    [Fact]
    public void First_run_shows_the_title_window_whose_new_game_button_starts_stage_1_1()
    {
        var loads = new List<string>();
        // The seam records the scene name and returns null, so the test stays in the main scene
        // and can read the request.
        using var s = new MainWinScene(() => MainScreenServices.LoadSceneAsync = n => { loads.Add(n); return null; });
        var title = StartGameManager.Current()!.GameTitleWinManager!;
        Assert.True(title.isOpenWin);
        Assert.Equal(LanguageConfig.GetTranslate("进入游戏"), GameObject.Find("TitleCanvas/GameTitleWin/Panel/NewGame/Label")!.GetComponent<Label>()!.Text);
        GameObject.Find("TitleCanvas/GameTitleWin/Panel/NewGame")!.GetComponent<Button>()!.Press();
        // The default of 1 differs from the expected 0, so a key that was never written fails the
        // check.
        Assert.Equal(0, Settings.GetInt("FristOpenGame", 1));
        var curtain = StartGameManager.Current()!.LoadingWinManager!;
        Assert.True(curtain.isOpenWin);
        // Pressing the button only opens the curtain. The test raises the curtain's end event by
        // hand and runs a frame, after which the stage load must have been asked for exactly once.
        curtain.StartEndEvent();
        s.Host.RunFrame();
        Assert.Equal(new[] { "stage1-1" }, loads);
    }

    // ---- daily notice ----

    private const string Record = "{\"公告\":\"cloud notice\",\"下载链接\":\"https://example.org/u\",\"版本提示\":\"tips\",\"是否强更\":\"TRUE\",\"云版本号\":\"7\",\"云版本名\":\"1.7\"}";

    /// <summary>
    /// The rows cover a full record, a failed read without and with an older cached notice, a
    /// record lacking keys, and text that is not JSON. A read that yields no complete record must
    /// leave the earlier cache as it was.
    /// </summary>
    [Theory]
    // read ok, record, cached before, text expected in the cache afterwards, type passed to the callback
    [InlineData(true, Record, "", "cloud notice")]
    [InlineData(false, "", "", "")]
    [InlineData(false, "", "old notice", "old notice")]
    [InlineData(true, "{\"公告\":\"x\"}", "old notice", "old notice")] // a record lacking keys caches nothing
    [InlineData(true, "not json", "", "")]
    public void Daily_notice_caches_the_record_and_stores_the_day_key(bool ok, string record, string cachedBefore, string cachedAfter)
    {
        int reads = 0, versionChecks = 0;
        using var s = new MainWinScene(() =>
        {
            Settings.SetString("CGD_GongGaoText", cachedBefore);
            // Answers at once from inside the call, so the whole notice path has finished by the
            // time the constructor returns.
            MainScreenServices.ReadNoticeRecord = answer => { reads++; answer(ok, record, "offline"); };
            MainScreenServices.UpdateVersion = () => versionChecks++;
        });
        Assert.Equal(1, reads);
        Assert.Equal(cachedAfter, Settings.GetString("CGD_GongGaoText", ""));
        // The version check is expected only when no notice text is in the cache after the read.
        // An older cached notice is enough to avoid it, even if the read failed.
        Assert.Equal(cachedAfter.Length == 0 ? 1 : 0, versionChecks);
        Assert.True(StartGameManager.Current()!.LongTextWinManager!.isOpenWin);
        // The day key is stored after a failed read too, so the notice counts as shown for the day
        // whatever the answer was.
        Assert.Equal(StartWinManager.DayKey(), UserConfig.GGTimeIndex);
        if (record == Record)
        {
            // The record says TRUE for this field, and it is kept as "0"; the version number is
            // kept as the text it came in.
            Assert.Equal("0", Settings.GetString("CGD_isViolenceUpdate", ""));
            Assert.Equal("7", Settings.GetString("CGD_VersionNum", ""));
            Assert.Contains("Bmob云数据加载成功", s.Lines);
        }
    }

    [Fact]
    public void Daily_notice_is_not_asked_again_on_the_same_day_key()
    {
        int reads = 0;
        using var s = new MainWinScene(() =>
        {
            // The key joins the numbers without padding: 2026, 1 and 11 give 2026111, and so do
            // 2026, 11 and 1. Equal keys count as the same day, so no read takes place.
            GameTimeManager.month = 1; GameTimeManager.day = 11;
            UserConfig.GGTimeIndex = "2026111"; // shown on November 1: the same key as January 11
            MainScreenServices.ReadNoticeRecord = answer => { reads++; answer(true, Record, ""); };
        });
        Assert.Equal(0, reads);
        Assert.False(StartGameManager.Current()!.LongTextWinManager!.isOpenWin);
    }

    [Fact]
    public void Without_a_time_the_notice_shows_at_every_arrival_and_nothing_is_stored()
    {
        int reads = 0;
        using var s = new MainWinScene(() =>
        {
            // Three settings together keep the clock empty: the year is cleared, the network is
            // reported as unreachable and the device clock fallback is off. With any of them
            // missing the start-up could obtain a time and store a day key.
            GameTimeManager.year = 0;
            DataServices.IsNetworkReachable = () => false;
            Settings.SetInt(GameTimeManager.DeviceFallbackKey, 0);
            UserConfig.GGTimeIndex = "old";
            MainScreenServices.ReadNoticeRecord = answer => { reads++; answer(true, Record, ""); };
        });
        Assert.Equal(0, GameTimeManager.year);
        Assert.Equal(1, reads);
        Assert.True(StartGameManager.Current()!.LongTextWinManager!.isOpenWin);
        // With no time there is no day to record, so the earlier key stays and the next arrival
        // shows the notice again.
        Assert.Equal("old", UserConfig.GGTimeIndex);
    }

    // ---- back key ----

    [Fact]
    public void Back_twice_within_two_seconds_quits()
    {
        // Counts the calls to the Quit seam, which stands in for leaving the program; the first
        // press must only open the hint.
        int quits = 0;
        using var s = new MainWinScene(() => MainScreenServices.Quit = () => quits++);
        var home = StartGameManager.Current()!.StartWinManager!;
        var hint = StartGameManager.Current()!.TextWinManager!;
        home.OnBack();
        Assert.True(hint.isOpenWin);
        s.Host.RunFrames(50); // one second
        home.OnBack();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Back_again_after_two_seconds_shows_the_hint_again_instead_of_quitting()
    {
        int quits = 0;
        using var s = new MainWinScene(() => MainScreenServices.Quit = () => quits++);
        var home = StartGameManager.Current()!.StartWinManager!;
        var hint = StartGameManager.Current()!.TextWinManager!;
        home.OnBack();
        // 110 frames of 0.02 s make 2.2 s, so the window for a second press has closed. The next
        // press counts as a first one: it opens the hint and starts the timing anew.
        s.Host.RunFrames(110); // more than two seconds: the hint fades out
        Assert.False(home.IsTiming);
        Assert.False(hint.isOpenWin);
        home.OnBack();
        Assert.Equal(0, quits);
        Assert.True(hint.isOpenWin);
        Assert.True(home.IsTiming);
    }
}
