using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Flow;
using Game.UI;

namespace Game.Tests.Flow;

/// <summary>The Challenge tab of "MainWin" from its scene file, reached and used by pointer taps.</summary>
[Collection("Sequential")]
public class ChallengeTabTests
{
    // Rows: upgrade level of each of the three upgrades (combat power 3·k(k+1)/2), stars, arcade open, abyss open.
    // The arcade asks for power 20 and 15 stars, the abyss for 40 and 30.
    public static TheoryData<int, int, bool, bool> Locks => new()
    {
        { 0, 0, false, false },
        { 3, 40, false, false }, // power 18: stars alone do not open anything
        { 4, 14, false, false }, // power 30, one star short of the arcade
        { 4, 15, true, false },
        { 5, 29, true, false },  // power 45, one star short of the abyss
        { 5, 30, true, true },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Every_table_row_is_listed_with_its_lock_and_a_tap_opens_the_launch_window_in_its_mode_or_shows_the_hint(
        int level, int stars, bool arcadeOpen, bool abyssOpen)
    {
        using var kit = new ChallengeKit(() => ChallengeKit.Strength(level, stars));
        kit.OpenChallengeTab();
        Assert.True(ChallengeKit.At("MainCanvas/Pages/Page4").ActiveSelf);
        var rows = ChallengeKit.Rows();
        Assert.Equal(AllConfig.GetBattleCount(), rows.Count);
        var open = new[] { arcadeOpen, abyssOpen };
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            Assert.Equal(AllConfig.GetBattleDate(r + 1, "模式名"), row.ButtonNameText!.Text);
            Assert.Equal(AllConfig.GetBattleDate(r + 1, "解锁提示"), row.ButtonTipsText!.Text);
            Assert.Equal(AllConfig.GetBattleDate(r + 1, "场景名"), row.SceneName);
            Assert.Equal(!open[r], row.ButtonMask!.ActiveSelf);
        }
        Assert.Equal(LanguageConfig.GetTranslate("街机模式"), rows[0].ButtonNameText!.Text);
        Assert.Equal(LanguageConfig.GetTranslate("深渊模式"), rows[1].ButtonNameText!.Text);

        var launch = ChallengeKit.Launch();
        var message = StartGameManager.Current()!.TextWinManager!;
        for (int r = 0; r < rows.Count; r++)
        {
            var before = ScenceConfig.StageType;
            kit.Tap(rows[r].GameObject);
            kit.Host.RunFrames(30);
            if (!open[r])
            {
                // The hint in the message window; the launch window stays shut and the record keeps its type.
                Assert.False(launch.isOpenWin);
                Assert.Equal(before, ScenceConfig.StageType);
                Assert.True(message.isOpenWin);
                Assert.Equal(rows[r].ButtonTips, message.Text!.Text);
                message.CloseWin();
                kit.Host.RunFrames(30);
                continue;
            }
            Assert.True(launch.isOpenWin);
            Assert.Equal(rows[r].TypeID.ToString(System.Globalization.CultureInfo.InvariantCulture), ScenceConfig.StageType);
            Assert.Equal(2, launch.WinType);
            Assert.Equal(rows[r].ButtonNameText!.Text, launch.UpTitleText!.Text);
            Assert.Equal(rows[r].SceneName, launch.SceneName());
            bool abyss = rows[r].TypeID == 4102;
            Assert.Equal(abyss, launch.ConsumeButton!.ActiveSelf);
            Assert.Equal(abyss, launch.PTShopButton!.ActiveSelf);
            Assert.Equal(!abyss, launch.PlayGameButton!.ActiveSelf);
            kit.Tap("MainCanvas/StartStageWin/Panel/Back");
            kit.Host.RunFrames(40);
            Assert.False(launch.GameObject.ActiveSelf);
        }
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void The_abyss_panel_pt_shop_button_opens_the_pt_shop()
    {
        using var kit = new ChallengeKit(() => ChallengeKit.Strength(5, 30));
        kit.OpenChallengeTab();
        kit.Tap(ChallengeKit.Rows()[1].GameObject);
        kit.Host.RunFrames(30);
        kit.Tap("MainCanvas/StartStageWin/Panel/PTShop");
        kit.Host.RunFrames(40);
        var shop = GameObject.Find("EconomyCanvas")!.GetComponentInChildren<Game.Economy.PTShopWinManager>(true)!;
        Assert.True(shop.isOpenWin);
        Assert.Equal(1, kit.Count("openPTShopWin"));
    }

    // Rows: coins at the start of the day, the runs that start, the coins left, and how the next run is refused:
    // "short" with the coin shortage message, "closed" with the start button off and "无法挑战" on it.
    public static TheoryData<long, int, long, string> Days => new()
    {
        { 1000, 2, 500, "short" },  // free, then 500: the third run's 1000 cannot be paid
        { 5000, 3, 3500, "closed" }, // free, 500, 1000, then three a day is the end
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void Abyss_runs_of_a_day_pay_the_day_fee_once_each_even_on_a_double_click_until_the_day_refuses(
        long coins, int runs, long coinsLeft, string refusal)
    {
        var loads = new List<string>();
        using var kit = new ChallengeKit(() =>
        {
            ChallengeKit.Strength(5, 30);
            UserConfig.JinBi = coins;
            StageSelectServices.LoadSceneAsync = n => { loads.Add(n); return null; };
        });
        var consume = "MainCanvas/StartStageWin/Panel/Consume";
        for (int run = 1; run <= runs + 1; run++)
        {
            if (run > 1)
            {
                // back on the main screen after the run, on the Challenge tab it remembered
                SceneManager.LoadScene("MainWin");
                kit.Host.RunFrames(2);
                kit.DismissArrivalWindows();
                Assert.True(ChallengeKit.At("MainCanvas/Pages/Page4").ActiveSelf);
            }
            else kit.OpenChallengeTab();
            kit.Tap(ChallengeKit.Rows()[1].GameObject);
            kit.Host.RunFrames(30);
            var launch = ChallengeKit.Launch();
            Assert.Equal(LanguageConfig.GetTranslate("今天还能挑战的次数", new[] { (3 - (run - 1)).ToString(System.Globalization.CultureInfo.InvariantCulture) }),
                launch.RemainingText!.Text);
            long before = UserConfig.JinBi;
            kit.DoubleTap(ChallengeKit.At(consume));
            // The curtain covers the button after the first tap; a click that still reaches the handler (two in
            // one frame) pays nothing either.
            if (run <= runs) launch.OnClickAbyssPlay();
            // the curtain comes down and its end handler asks for the scene
            kit.RunUntil(() => loads.Count == run, 300);
            if (run <= runs)
            {
                Assert.Equal(before - AllConfig.AbyssDayCostNum(run), UserConfig.JinBi);
                Assert.Equal(run, UserConfig.AbyssDayBattleNum);
                Assert.Equal(run, loads.Count);
                Assert.Equal("abyss", loads[^1]);
                Assert.Equal(run, kit.Lines.Count(l => l.StartsWith("打开场景：abyss", StringComparison.Ordinal)));
                continue;
            }
            Assert.Equal(runs, loads.Count);
            Assert.Equal(runs, UserConfig.AbyssDayBattleNum);
            Assert.Equal(coinsLeft, UserConfig.JinBi);
            var message = StartGameManager.Current()!.TextWinManager!;
            if (refusal == "short")
            {
                Assert.True(message.isOpenWin);
                Assert.Equal(LanguageConfig.GetTranslate("金币不足"), message.Text!.Text);
            }
            else
            {
                Assert.False(ChallengeKit.At(consume).GetComponent<Button>()!.Interactable);
                Assert.Equal(LanguageConfig.GetTranslate("无法挑战"), launch.ConsumeButtonText!.Text);
                Assert.False(message.isOpenWin);
            }
        }
    }
}
