/*
 * Exercises the window shown when the player's HP reaches 0: paying to continue, continuing
 * through a video, the countdown back to the main screen, and the payouts of the arcade and abyss
 * stages. Each test creates its own FlowKit first, because that resets the static fight and save
 * state, and then sets save values, since some stages pay out while the window opens. Open wires a
 * template and lets the fight controller raise the window by itself. The tests then call the
 * button methods directly and read the outcome from the window, the static state and the lists in
 * which the kit records loads and notices.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.Flow;

namespace Game.Tests.Flow;

/// <summary>
/// The tests write static fields such as gameConfig.playerHp and UserConfig.JinBi, so classes that
/// share them must stay in one collection, whose tests xUnit does not run in parallel.
/// </summary>
[Collection("Sequential")]
public class GameOverTests
{
    /// <summary>The window as the fight controller opens it: from the pool, with a countdown text of 10 s.</summary>
    private static GameOverManager Open(FlowKit kit, string startTime = "10")
    {
        // The object's name matters: it is used below to find the opened window, and as the pool
        // key when a test counts free copies.
        var template = new GameObject("GameOverUI");
        var g = template.AddComponent<GameOverManager>();
        g.WinTimeText = FlowKit.Widget<Label>(template, "time");
        g.WinTimeText.Text = startTime;
        g.MoneyTitleText = FlowKit.Widget<Label>(template, "money");
        g.JinBiButton = FlowKit.Widget<Button>(template, "coin");
        g.AdButton = FlowKit.Widget<Button>(template, "ad");
        g.AdButtonText = FlowKit.Widget<Label>(template, "adText");
        // Switched off so that the template does not act as a second live window beside the copy.
        template.SetActive(false);
        kit.Fight.gameoverUI = template;
        // Setting HP to 0 is the trigger, so the template has to be assigned before it.
        gameConfig.playerHp = 0;
        kit.Host.RunSeconds(0.6f); // the fight controller's 0.5 s wait, then the window's first frame
        Assert.True(gameConfig.gameoverMode);
        var found = GameObject.Find("GameOverUI");
        Assert.NotNull(found);
        return found!.GetComponent<GameOverManager>()!;
    }

    [Fact]
    public void Continue_refills_hp_puts_the_plane_back_and_asks_to_clear_the_shots()
    {
        using var kit = new FlowKit();
        var live = kit.LivePlane(1101);
        var root = live.Transform.Parent!.GameObject;
        ObjectPool.GetInstance().RecycleObj(root); // at HP 0 the plane goes back to the pool
        var win = Open(kit);
        // Raised only after the window is open, so the 80 found later can only come from the
        // continue.
        gameConfig.playerMaxHp = 80;
        win.stageContinue();
        Assert.True(root.ActiveSelf);
        Assert.Equal(new Vector3(0, -7.5f, 0), root.Transform.Position);
        // The position is checked before this frame, while nothing can have moved the plane yet;
        // HP, mode and removal are checked after it.
        kit.Host.RunFrame();
        Assert.Equal(80, gameConfig.playerHp);
        Assert.False(gameConfig.gameoverMode);
        // Either flag passes, so the test does not depend on whether the controller has already
        // acted on the request in the frame just run.
        Assert.True(kit.Fight.destroyEnemyBulletMode || kit.Fight.superTime);
        Assert.True(win.IsGone);
        Assert.Equal(0, ObjectPool.GetInstance().FreeCount("GameOverUI")); // removed, not pooled
    }

    [Theory]
    [InlineData(1, 1000L, 0L, true)]   // Easy: coins, price 500
    [InlineData(1, 499L, 0L, false)]
    [InlineData(3, 0L, 100L, true)]    // Nightmare: diamonds, price 10
    [InlineData(3, 0L, 9L, false)]
    public void Currency_continue_takes_the_price_and_only_coins_count(int difficulty, long coins, long diamonds, bool continues)
    {
        using var kit = new FlowKit(difficulty: difficulty);
        UserConfig.JinBi = coins;
        UserConfig.ZuanShi = diamonds;
        // Price and currency come from the stage record, where the condition "1" means coins. In
        // the first Easy row 1000 - 500 leaves 500 coins and a continue count of 1; a diamond
        // continue takes 10 of 100 and leaves that count at 0.
        var price = int.Parse(AllConfig.GetStageIndex(1, 1, difficulty, "续关金额"));
        var byCoins = AllConfig.GetStageIndex(1, 1, difficulty, "续关条件") == "1";
        var win = Open(kit);
        var timeBefore = win.WinTime;
        win.JinBiContinueStage();
        kit.Host.RunFrame();
        if (continues)
        {
            Assert.True(win.IsGone);
            Assert.Equal(byCoins ? coins - price : coins, UserConfig.JinBi);
            Assert.Equal(byCoins ? diamonds : diamonds - price, UserConfig.ZuanShi);
            Assert.Equal(byCoins ? 1 : 0, UserConfig.GetStageJinBiContinueNum(1, 1, difficulty));
            Assert.Empty(kit.Notices);
        }
        else
        {
            Assert.False(win.IsGone);
            Assert.Equal(new[] { LanguageConfig.GetTranslate(byCoins ? "金币不足" : "钻石不足") }, kit.Notices);
            Assert.Equal(coins, UserConfig.JinBi);
            kit.Host.RunFrame();
            Assert.True(win.WinTime < timeBefore); // the countdown keeps running
        }
    }

    [Fact]
    public void Countdown_shows_whole_seconds_rounded_up_and_returns_once_at_zero()
    {
        using var kit = new FlowKit();
        // Open uses up to 0.1 s of the 3, so the later readings are roughly 2.4, 1.4 and 0, shown
        // rounded up as 3, 2 and 0.
        var win = Open(kit, "3");
        Assert.Equal("3", win.WinTimeText!.Text);
        kit.Host.RunSeconds(0.5f);
        Assert.Equal("3", win.WinTimeText.Text);
        kit.Host.RunSeconds(1f);
        Assert.Equal("2", win.WinTimeText.Text);
        kit.Host.RunSeconds(2f);
        Assert.Equal("0", win.WinTimeText.Text);
        // A further second beyond zero would expose a return that fires again on later frames.
        kit.Host.RunSeconds(1f);
        Assert.Equal(new[] { "MainWin" }, kit.Loads);
        win.JinBiContinueStage(); // refused once the countdown has ended
        win.AdContinueStage();
        Assert.False(win.IsGone);
        Assert.Equal(0, kit.Ads.Shown);
        win.ReturnMainWin();
        Assert.Single(kit.Loads);
    }

    [Fact]
    public void Video_continue_stops_the_countdown_adds_a_second_and_pays_on_reward()
    {
        using var kit = new FlowKit();
        var win = Open(kit);
        var t = win.WinTime;
        // Read before both attempts: the failed video must not count, so the total rises by
        // exactly one after the rewarded one.
        var ads = UserConfig.WorkAdNum;
        win.AdContinueStage();
        Assert.Equal(2, kit.Ads.NameType);
        Assert.True(win.isLookAd);
        // The second is added when the video is requested, and the unchanged value after 1 s of
        // frames shows that isLookAd holds the clock.
        Assert.Equal(t + 1f, win.WinTime, 3);
        kit.Host.RunSeconds(1f);
        Assert.Equal(t + 1f, win.WinTime, 3); // stopped while the video runs

        kit.Ads.Failed!();
        Assert.False(win.isLookAd);
        Assert.Equal(new[] { LanguageConfig.GetTranslate("续关失败") }, kit.Notices);
        kit.Host.RunSeconds(0.5f);
        Assert.True(win.WinTime < t + 1f);

        // A failed video leaves the window usable, so a second request is accepted and its reward
        // continues the stage.
        win.AdContinueStage();
        kit.Ads.Rewarded!();
        kit.Host.RunFrame();
        Assert.Equal(ads + 1, UserConfig.WorkAdNum);
        Assert.True(win.IsGone);
        Assert.False(gameConfig.gameoverMode);
    }

    [Fact]
    public void Without_an_ad_service_the_video_continue_fails_with_its_notice_and_the_countdown_goes_on()
    {
        using var kit = new FlowKit();
        // The kit looks at this flag on each request for the service, so it can be cleared after
        // construction.
        kit.AdsPresent = false;
        var win = Open(kit);
        var t = win.WinTime;
        win.AdContinueStage();
        Assert.Equal(0, kit.Ads.Shown);
        Assert.False(win.isLookAd);
        Assert.Equal(new[] { LanguageConfig.GetTranslate("续关失败") }, kit.Notices);
        kit.Host.RunSeconds(1f);
        // The reference was taken before the press, so a bonus second left in place would be
        // caught too: one second of running would only bring the time back to about t.
        Assert.True(win.WinTime < t, "the countdown must run on after a missing video");
    }

    [Fact]
    public void King_hides_the_currency_continue_and_its_video_button_restarts_once()
    {
        using var kit = new FlowKit(difficulty: 4);
        // Ample funds rule out a lack of money as the reason why the currency continue is refused.
        UserConfig.JinBi = 1_000_000; UserConfig.ZuanShi = 1_000_000;
        var win = Open(kit, "2");
        Assert.False(win.JinBiButton!.GameObject.ActiveSelf);
        Assert.Equal(LanguageConfig.GetTranslate("重新开始"), win.AdButtonText!.Text);
        win.JinBiContinueStage();
        Assert.False(win.IsGone);
        win.AdContinueStage();
        // The second press checks that one restart is loaded, not two; the 2 s countdown then
        // passes without adding a load of the main screen.
        win.AdContinueStage();
        kit.Host.RunSeconds(3f); // the countdown would have ended here
        Assert.Equal(new[] { "stage1-1" }, kit.Loads);
        Assert.Equal(0, kit.Ads.Shown);
    }

    [Fact]
    public void Arcade_pays_the_gems_at_once_and_the_video_makes_it_three_times()
    {
        using var kit = new FlowKit("4101");
        // Set after the kit is built, because its constructor resets the class-wide state.
        gameConfig.arcMode = true;
        UserConfig.JinBi = 100;
        gameConfig.gemScore = 40;
        var win = Open(kit);
        Assert.Equal(140, UserConfig.JinBi);
        Assert.True(win.isLookAd);
        // The countdown text is 10 s, so 15 s would have run it out if isLookAd were not already
        // set on opening.
        kit.Host.RunSeconds(15f);
        Assert.Empty(kit.Loads); // no countdown
        win.AdContinueStage();
        kit.Ads.Rewarded!();
        // The video adds two more shares to the 40 paid on opening: 140 + 80 = 220.
        Assert.Equal(100 + 3 * 40, UserConfig.JinBi);
        Assert.Equal(new[] { LanguageConfig.GetTranslate("额外奖励获取成功") }, kit.Notices);
        kit.NoticeHandlers[0]!(); // its OK goes back to the main screen
        Assert.False(gameConfig.arcMode);
        Assert.Equal(new[] { "MainWin" }, kit.Loads);
    }

    [Theory]
    [InlineData(50, 80, 80)]
    [InlineData(80, 80, 80)] // equal: not replaced
    [InlineData(120, 80, 120)]
    public void Abyss_pays_pt_every_time_and_raises_the_best_score_only_when_beaten(int gems, int best, int expectedBest)
    {
        using var kit = new FlowKit("4102");
        UserConfig.PT = 5;
        UserConfig.AbyssMaxScore = best;
        gameConfig.gemScore = gems;
        var win = Open(kit);
        Assert.Equal(5 + gems, UserConfig.PT);
        Assert.Equal(expectedBest, UserConfig.AbyssMaxScore);
        var shared = 0;
        // Counts calls in place of a real screenshot. In this stage type the currency button
        // shares and the video button only shows a notice.
        StageFlowServices.ShareScreenshot = () => shared++;
        win.JinBiContinueStage();
        Assert.Equal(1, shared);
        win.AdContinueStage();
        Assert.Equal(new[] { LanguageConfig.GetTranslate("该版本无法查看排行榜") }, kit.Notices);
    }
}
