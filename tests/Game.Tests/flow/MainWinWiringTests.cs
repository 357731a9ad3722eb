/*
 * Drives the shipped main screen on a headless host and checks what is connected on arrival, then
 * how it answers keys, taps, drags and swipes. Each test builds its own MainWinScene, whose
 * optional callback prepares settings, save data or platform services before the screen arrives.
 * The test then acts through s.Host or a window's methods, lets frames run, and reads the outcome
 * from window components, UserConfig or the scene tree. UserConfig, Settings and the active scene
 * are static, so both classes join the "Sequential" collection and every scene is held by a using.
 */
using Engine.Scenes;
using Engine;
using Game.Data;
using Game.Economy;
using Game.Flow;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The shipped main screen reaches its closed windows and carries the parts its neighbours take from it.</summary>
[Collection("Sequential")]
public sealed class MainWinWiringTests
{
    [Fact]
    public void A_returning_player_gets_the_closed_reward_event_window_opened_for_79002()
    {
        using var s = new MainWinScene(() =>
        {
            Engine.Storage.Settings.SetInt("FristOpenGame", 0);
            // Dates the saved time 40 days of 86400 seconds before the kit's clock; the window
            // must turn that gap into the single entry "40" checked below.
            UserConfig.GameTime = MainScreenKit.Now - 40L * 86400;
        });
        // IsType also fails on null, so an unset field stops the test here instead of at the next
        // access.
        var win = Assert.IsType<RewardEventWinManager>(s.Main.RewardEventWinManager);
        Assert.True(win.isOpenWin);
        Assert.True(win.GameObject.ActiveSelf);
        Assert.Equal(new List<string> { "40" }, win.EventData);
    }

    [Fact]
    public void The_sign_in_window_opens_at_arrival_on_a_new_day()
    {
        using var s = new MainWinScene(() => Engine.Storage.Settings.SetInt("FristOpenGame", 0));
        var sign = Assert.IsType<SignWinManager>(s.Main.SignWinManager);
        Assert.True(sign.isOpenWin);
        Assert.True(sign.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_window_field_of_the_registry_is_set_in_the_scene()
    {
        using var s = new MainWinScene();
        // The challenge list and the share window belong to neighbours that place them later.
        var later = new HashSet<string> { "BattleStageWinManager", "ShareWinManager", "AllConfig", "UserConfig", "BmobManager" };
        // Names are gathered rather than asserted one by one, so a failure lists all the gaps at
        // once.
        var missing = new List<string>();
        foreach (var f in typeof(StartGameManager).GetFields())
        {
            if (!typeof(Component).IsAssignableFrom(f.FieldType) || later.Contains(f.Name)) continue;
            // A destroyed component can still be a non-null reference, so IsGone counts as missing
            // too.
            if (f.GetValue(s.Main) is not Component c || c.IsGone) missing.Add(f.Name);
        }
        // Properties get only the null check, and the exceptions in the set above do not apply to
        // them.
        foreach (var p in typeof(StartGameManager).GetProperties())
            if (typeof(Component).IsAssignableFrom(p.PropertyType) && p.GetValue(s.Main) is null) missing.Add(p.Name);
        Assert.Empty(missing);
    }

    [Fact]
    public void The_main_camera_pays_a_grant_and_shows_it_in_the_reward_window()
    {
        using var s = new MainWinScene();
        var plans = Assert.IsType<PlanConfig>(Camera.Main!.GetComponent<PlanConfig>());
        // The balance is read before the grant, so the check is on the difference of 250 and does
        // not depend on what the save starts with.
        long coins = UserConfig.JinBi;
        plans.AddItem(PlanConfig.Coins, 250, 0);
        Assert.Equal(coins + 250, UserConfig.JinBi);
        Assert.True(s.Main.GetItemWinManager!.isOpenWin);
        Assert.NotNull(plans.GetItemSprite(1101));
        Assert.NotNull(plans.GetItemBgSprite(1101));
        // The four colour lists are counted together: moving a plan from one to another passes,
        // losing or adding one does not.
        Assert.Equal(20, plans.ListPlanR.Count + plans.ListPlanG.Count + plans.ListPlanB.Count + plans.ListPlanY.Count);
    }

    [Fact]
    public void The_ad_service_object_persists_across_main_screen_loads_and_is_not_doubled()
    {
        using var s = new MainWinScene();
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Advertisement", list);
        Assert.Single(list);
        Assert.Same(list[0].GetComponent<AdvertisementManager>(), s.Main.AdvertisementManager);
        // The second load must find the surviving service object and adopt it. s.Main belongs to
        // the first load, so the last check asks StartGameManager.Current() for the new one.
        Engine.Scenes.SceneManager.LoadScene("MainWin");
        s.Host.RunFrame(); s.Host.RunFrame();
        // The same list is passed again, so Assert.Single also relies on the search replacing the
        // old contents rather than appending to them.
        GameObject.FindGameObjectsWithTag("Advertisement", list);
        Assert.Single(list);
        Assert.Same(list[0].GetComponent<AdvertisementManager>(), StartGameManager.Current()!.AdvertisementManager);
    }
}

/// <summary>Faults a player met on the main screen, each held by its repair.</summary>
[Collection("Sequential")]
public sealed class MainWinFaultTests
{
    [Fact]
    public void A_double_click_on_the_launch_window_start_counts_one_battle_and_one_attempt()
    {
        using var s = MainWinScene.Quiet();
        var launch = s.Main.StartStageWinManager!;
        launch.OpenWin(1, 1, 1, 0);
        s.Settle();
        // Read after the window opens and before any press, so that only the presses below can
        // change the counts.
        int battles = UserConfig.AllBattleNum, attempts = UserConfig.GetStageStartNum(1, 1, 1);
        var play = MainWinScene.At("MainCanvas/StartStageWin/Panel/Play");
        var at = MainWinScene.ScreenCentre(play);
        s.Host.Tap(at);
        s.Host.Tap(at);
        // Press goes straight to the button without a hit test, so the third attempt arrives even
        // if the window no longer takes taps.
        play.GetComponent<Engine.UI.Button>()!.Press();
        Assert.Equal(battles + 1, UserConfig.AllBattleNum);
        Assert.Equal(attempts + 1, UserConfig.GetStageStartNum(1, 1, 1));
    }

    [Fact]
    public void The_back_key_shows_its_quit_prompt_on_an_opaque_panel_and_a_second_press_quits()
    {
        int quits = 0;
        // The quit service is swapped for a counter, which lets the test see a quit without ending
        // the run.
        using var s = MainWinScene.Quiet(() => MainScreenServices.Quit = () => quits++);
        s.Host.TapKey(Engine.Key.Escape);
        s.Settle();
        var hint = s.Main.TextWinManager!;
        Assert.True(hint.isOpenWin);
        Assert.Equal(LanguageConfig.GetTranslate("再次点击返回键关闭游戏"), hint.Text!.Text);
        Assert.Equal(1f, hint.Opacity, 3);
        var panel = MainWinScene.At("WindowCanvas/TextWin/Panel").GetComponent<Engine.UI.Image>()!;
        Assert.Equal(1f, panel.Color.A, 3);
        Assert.Equal(0, quits);
        // No long wait comes before this press: the prompt is still up, and that is what makes the
        // second press quit.
        s.Host.TapKey(Engine.Key.Escape);
        Assert.Equal(1, quits);
    }

    [Theory]
    // seconds between the back key and the tap on the prompt's X (which lies over the title window's quit button),
    // whether the prompt is still up to take the tap, whether the tap quits
    [InlineData(0.5f, true, false)]
    [InlineData(1.8f, true, false)]
    [InlineData(3f, false, true)] // the prompt has timed out and faded: the tap reaches the title window
    public void A_tap_on_the_quit_prompt_over_the_title_window_reaches_only_the_prompt(float wait, bool promptTakesIt, bool quits)
    {
        try
        {
            // The scene is declared inside the try, so it is disposed before the finally block
            // resets the platform.
            var app = new Engine.PlatformServices.FakePlatform();
            using var s = new MainWinScene(() => Platform.App = app);
            var title = s.Main.GameTitleWinManager!;
            var windows = new List<Game.UI.PopupWindow>();
            foreach (var r in SceneManager.ActiveScene.Roots)
            {
                // Passing true includes inactive windows. All but the title are told to close, so
                // that nothing else can lie over the tapped point.
                r.GetComponentsInChildren(windows, true);
                foreach (var w in windows) if (w != title) w.isOpenWin = false;
            }
            s.Settle();
            Assert.True(title.isOpenWin);
            // The point is taken while the prompt is still closed and reused for the tap, so all
            // rows hit the same spot whether or not the prompt is there.
            var x = MainWinScene.ScreenCentre(MainWinScene.At("WindowCanvas/TextWin/Panel/Close"));
            var quit = MainWinScene.At("TitleCanvas/GameTitleWin/Panel/Quit").Transform as Engine.UI.RectTransform;
            var canvas = Engine.UI.Canvas.RootOf(quit!)!;
            // Guards the premise of the test: if the layout moved and the two buttons no longer
            // overlapped, the rows where the prompt takes the tap would pass without proving
            // anything. The point goes from screen to canvas to world because the hit check works
            // in world space.
            Assert.True(quit!.ContainsWorldPoint(canvas.CanvasToWorld(canvas.ScreenToCanvas(x))), "the X no longer lies over the quit button");

            s.Host.TapKey(Engine.Key.Escape);
            s.Host.RunSeconds(wait);
            var hint = s.Main.TextWinManager!;
            Assert.Equal(promptTakesIt, hint.GameObject.ActiveInHierarchy);
            s.Host.Tap(x);
            s.Host.RunFrame();
            Assert.Equal(quits ? 1 : 0, app.QuitRequests);
            Assert.True(title.isOpenWin || quits);
            if (promptTakesIt) Assert.False(hint.isOpenWin);
        }
        finally { Engine.Platform.ResetForTests(); }
    }

    [Theory]
    // guide id: every answer that names tab anchors places one marker on each of them
    [InlineData(98001)]
    [InlineData(98002)]
    [InlineData(98003)]
    [InlineData(98006)]
    [InlineData(98008)]
    [InlineData(98009)]
    [InlineData(98010)]
    public void Every_guide_answer_places_its_marker_on_the_main_screen(int id)
    {
        using var s = MainWinScene.Quiet();
        var guide = s.Main.ZhiYinWinManager!;
        guide.LoadingWinManager(id);
        s.Settle();
        // Answers without button ids place no marker and are skipped.
        foreach (var answer in guide.Answers().Where(a => a.ListButtonID.Count > 0))
        {
            s.Host.Tap(MainWinScene.ScreenCentre(answer.GameObject));
            s.Host.RunFrame();
            foreach (int index in answer.ListButtonID)
            {
                var anchor = guide.ListZhiYinTitleID[index]!;
                // Exactly one child is required, so an anchor named by several answers must not
                // collect several markers.
                Assert.Equal(1, anchor.Transform.ChildCount);
                Assert.NotNull(anchor.Transform.GetChild(0).GameObject.GetComponent<Game.UI.ZhiYinTitleManager>());
            }
        }
        Assert.DoesNotContain(s.Errors, e => e.Contains("no anchor"));
    }

    [Theory]
    // swipe in screen widths (to the left positive), frames it lasts, tab shown before, tab shown after
    [InlineData(0.35f, 20, 3, 4)]
    [InlineData(-0.35f, 20, 3, 2)]
    [InlineData(0.2f, 3, 3, 4)]   // short but fast
    [InlineData(0.2f, 40, 3, 3)]  // short and slow
    [InlineData(0.35f, 20, 5, 5)] // no page after the last
    [InlineData(-0.35f, 20, 1, 1)]
    public void A_swipe_over_the_pages_turns_to_the_next_or_previous_tab(float widths, int frames, int from, int to)
    {
        using var s = MainWinScene.Quiet();
        s.Click("MainCanvas/TabBar/Tab" + from);
        // Centres the swipe on the screen: with widths 0.35 it starts at 0.675 of the width and
        // ends at 0.325; a negative value mirrors it.
        float w = Engine.Screen.Width, y = Engine.Screen.Height * 0.25f, x0 = w * 0.5f + widths * w * 0.5f;
        s.Host.PointerPress(new System.Numerics.Vector2(x0, y));
        s.Host.RunFrame();
        for (int f = 1; f <= frames; f++)
        {
            // Moves in equal steps, so the frame count sets the speed: 0.2 widths over 3 frames is
            // about 0.067 a frame and turns the page, over 40 frames it is 0.005 and does not.
            s.Host.PointerMove(new System.Numerics.Vector2(x0 - widths * w * f / frames, y));
            s.Host.RunFrame();
        }
        s.Host.PointerRelease();
        s.Host.RunFrames(2);
        // All five pages are checked, so a neighbour left visible fails as well as a wrong target.
        for (int i = 1; i <= 5; i++)
            Assert.Equal(i == to, MainWinScene.At("MainCanvas/Pages/Page" + i).ActiveSelf);
    }

    [Fact]
    public void The_launch_window_title_slides_in_and_its_plane_swiper_turns_by_arrows_drags_and_taps()
    {
        using var s = MainWinScene.Quiet();
        var launch = s.Main.StartStageWinManager!;
        launch.OpenWin(1, 1, 1, 0);
        s.Host.RunFrames(2);
        var title = (Engine.UI.RectTransform)MainWinScene.At("MainCanvas/StartStageWin/Panel/TitleBg").Transform;
        // Two frames after opening the title must still be well above its resting height of 560,
        // which it reaches only once the window has settled.
        Assert.True(title.AnchoredPosition.Y > 600f, "the title starts above its place");
        s.Settle();
        Assert.Equal(560f, title.AnchoredPosition.Y, 1);

        const string P = "MainCanvas/StartStageWin/Panel/";
        var swiper = MainWinScene.At(P + "PlaneSwiper").GetComponent<InputSetPlayerPlan>()!;
        // Looks up the first child on each call, so it reports the picture shown at that moment.
        string Shown() => swiper.Transform.GetChild(0).GameObject.Name;
        var left = MainWinScene.At(P + "PlaneLeft").GetComponent<Engine.UI.Button>()!;
        Assert.Equal("plane/Red_1", Shown());
        Assert.False(left.Interactable);
        s.Click(P + "PlaneRight");
        Assert.Equal("plane/Gre_1", Shown());
        Assert.True(left.Interactable);
        s.Click(P + "PlaneSwiper"); // a tap turns one step on
        Assert.Equal("plane/Blu_1", Shown());
        // a drag to the left of more than the minimum turns one step back
        void DragLeft()
        {
            var at = MainWinScene.ScreenCentre(swiper.GameObject);
            s.Host.PointerPress(at); s.Host.RunFrame();
            // Five moves of 20 make a drag of 100 to the left, one frame each, so the swiper sees
            // movement and does not take the release for a tap.
            for (int i = 1; i <= 5; i++) { s.Host.PointerMove(at - new System.Numerics.Vector2(20 * i, 0)); s.Host.RunFrame(); }
            s.Host.PointerRelease(); s.Host.RunFrames(2);
        }
        DragLeft();
        Assert.Equal("plane/Gre_1", Shown());
        s.Click(P + "PlaneLeft");
        Assert.Equal("plane/Red_1", Shown());
        Assert.False(left.Interactable);
        // a drag pushes the raw position past the front and the picture wraps to the last one
        DragLeft();
        // The disabled left arrow does not stop a drag at the front. The index keeps the raw value
        // -1 while the picture wraps, so it cannot be used directly as a list position.
        Assert.Equal(-1, swiper.index);
        Assert.Equal("plane/Yel_5", Shown());
    }
}
