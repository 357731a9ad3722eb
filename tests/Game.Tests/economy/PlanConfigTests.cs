/*
 * Pins down how PlanConfig grants and spends items and how the reward window shows them. Each test
 * builds an EconomyTestKit, calls TryAddItem, AddItem or CutItem, and compares balances, tiles,
 * messages and the number of refreshes. Item ids select the behaviour: currencies change a
 * balance, planes set ownership flags, and the ladder reset moves ad progress into its running
 * totals. Balances are compared with their value before the call, so the tests do not depend on
 * the starting amounts.
 */
using Game.Data;
using Game.Economy;

namespace Game.Tests.Economy;

[Collection("Sequential")]
public sealed class PlanConfigTests
{
    /// <summary>
    /// Any id other than coins or diamonds reads PT, so only pass one of the three currencies.
    /// </summary>
    private static long Balance(int id) => id switch
    {
        PlanConfig.Coins => UserConfig.JinBi,
        PlanConfig.Diamonds => UserConfig.ZuanShi,
        _ => UserConfig.PT,
    };

    /// <summary>
    /// The label shortens large amounts: 999999 is written out, 2000000 becomes "2000K". An amount
    /// of 0 leaves the label empty, yet the grant still succeeds and adds a tile.
    /// </summary>
    [Theory]
    [InlineData(PlanConfig.Coins, 250, "250")]
    [InlineData(PlanConfig.Diamonds, 30, "30")]
    [InlineData(PlanConfig.PT, 999999, "999999")]
    [InlineData(PlanConfig.Coins, 2000000, "2000K")]
    [InlineData(PlanConfig.Coins, 0, "")]
    public void Currency_grant_adds_and_shows_one_tile(int id, int amount, string shown)
    {
        using var k = new EconomyTestKit();
        long before = Balance(id);
        Assert.True(k.Plans.TryAddItem(id, amount, 0));
        Assert.Equal(before + amount, Balance(id));
        Assert.Equal(1, k.Reward.TileCount);
        Assert.Equal(shown, k.Reward.Tile(0)!.RightText!.Text);
        Assert.Same(k.Plans.GetItemSprite(id), k.Reward.Tile(0)!.Plan!.Sprite);
        Assert.Equal("恭喜您获得", k.Reward.Text1!.Text);
        Assert.Equal(1, k.Refreshes);
    }

    [Theory]
    [InlineData(10, 50, 10)]
    [InlineData(10, 50, 50)]
    [InlineData(60, 50, 55)]   // lower bound above the upper: drawn between the two
    public void Random_grant_draws_within_bounds_and_shows_the_drawn_amount(int min, int n, int drawn)
    {
        using var k = new EconomyTestKit();
        (int lo, int hi) seen = (0, 0);
        // The stub records the bounds and returns the prepared number without checking it, so the
        // range and the granted amount are verified separately.
        DataServices.RandomRange = (a, b) => { seen = (a, b); return drawn; };
        long before = UserConfig.ZuanShi;
        // A negative amount asks for a random draw up to its absolute value. For min 60 and n 50
        // the call passes -50 and 60, the bounds must arrive as (50, 60), and the drawn 55 is what
        // gets paid and shown.
        k.Plans.AddItem(PlanConfig.Diamonds, -n, min);
        Assert.Equal((Math.Min(min, n), Math.Max(min, n)), seen);
        Assert.Equal(before + drawn, UserConfig.ZuanShi);
        Assert.Equal(drawn.ToString(), k.Reward.Tile(0)!.RightText!.Text);
    }

    [Fact]
    public void Plane_grant_marks_owned_and_bought_even_when_owned_already()
    {
        using var k = new EconomyTestKit();
        // The second round grants a plane that is already owned. It must succeed again and add
        // another tile, and as the window is not closed in between, the round number is also the
        // tile's index.
        for (int round = 0; round < 2; round++)
        {
            Assert.True(k.Plans.TryAddItem(1103, 1, 0));
            Assert.True(UserConfig.GetIsHavePlan("Red_3"));
            Assert.True(UserConfig.GetIsBuyPlan("Red_3"));
            Assert.Equal("", k.Reward.Tile(round)!.RightText!.Text);
            Assert.Equal("Red_3", k.Reward.Tile(round)!.Plan!.Sprite!.Name);
            Assert.Equal("bg0", k.Reward.Tile(round)!.PlanBg!.Sprite!.Name);
        }
        Assert.Equal(2, k.Reward.TileCount);
        k.Reward.CloseWin();
        Assert.Equal(0, k.Reward.TileCount);
    }

    [Theory]
    [InlineData(2102)]   // not in the item list
    [InlineData(0)]
    public void Unknown_item_grants_nothing_but_refreshes(int id)
    {
        using var k = new EconomyTestKit();
        long coins = UserConfig.JinBi;
        Assert.False(k.Plans.TryAddItem(id, 100, 0));
        Assert.Equal(coins, UserConfig.JinBi);
        Assert.Equal(0, k.Reward.TileCount);
        Assert.False(k.Reward.isOpenWin);
        // The refresh comes even when nothing was granted, so it cannot be taken as a sign of
        // success.
        Assert.Equal(1, k.Refreshes);
    }

    [Fact]
    public void Ladder_reset_grant_sums_reached_tiers_clears_claims_and_opens_no_window()
    {
        using var k = new EconomyTestKit();
        UserConfig.WorkAdNum = 5;              // tiers at 1, 3, 5 reached (500 + 20 + 1500), 8 not
        // Tier 1 is marked as claimed to show two things: the reset clears the mark, and the
        // tier's 500 still counts in the total of 2020.
        UserConfig.SetWorkOnClickAd(1, true);
        int oldAds = UserConfig.WorkOldAdNum, oldSum = UserConfig.WorkOldJinbiNum;
        Assert.True(k.Plans.TryAddItem(PlanConfig.LadderReset, 1, 0));
        Assert.Equal(0, UserConfig.WorkAdNum);
        // Progress is added to the old totals, not written over them, hence the comparison with
        // the values read before the grant.
        Assert.Equal(oldAds + 5, UserConfig.WorkOldAdNum);
        Assert.Equal(oldSum + 2020, UserConfig.WorkOldJinbiNum);
        Assert.False(UserConfig.IsGetWorkOnClickAd(1));
        Assert.Equal(new[] { LanguageConfig.GetTranslate("重置累计广告") }, k.Messages);
        Assert.False(k.Reward.isOpenWin);
    }

    [Theory]
    [InlineData(PlanConfig.Coins, 0, true)]          // the whole balance
    [InlineData(PlanConfig.Coins, 1, false)]         // one too many
    [InlineData(PlanConfig.Diamonds, 0, true)]
    [InlineData(PlanConfig.PT, 1, false)]
    public void Spend_succeeds_up_to_the_balance(int id, int overBalance, bool spent)
    {
        using var k = new EconomyTestKit();
        // PT is given a balance of 40, so the case one over the balance tries to spend 41.
        if (id == PlanConfig.PT) UserConfig.PT = 40;
        long balance = Balance(id);
        Assert.Equal(spent, k.Plans.CutItem(id, (int)balance + overBalance));
        // A refused spend leaves the balance whole; nothing is taken in part.
        Assert.Equal(spent ? 0 : balance, Balance(id));
        string shortage = id == PlanConfig.Coins ? "金币不足" : id == PlanConfig.Diamonds ? "钻石不足" : "PT不足";
        Assert.Equal(spent ? 0 : 1, k.Messages.Count(m => m == LanguageConfig.GetTranslate(shortage)));
        // Exactly one refresh follows, whether the spend went through or not.
        Assert.Equal(1, k.Refreshes);
    }

    [Fact]
    public void Negative_spend_is_refused_instead_of_adding()
    {
        using var k = new EconomyTestKit();
        long coins = UserConfig.JinBi;
        // Subtracting -500 would raise the balance by 500, so the sign has to be checked before
        // the amount is applied.
        Assert.False(k.Plans.CutItem(PlanConfig.Coins, -500));
        Assert.Equal(coins, UserConfig.JinBi);
    }

    [Theory]
    [InlineData(PlanConfig.LadderReset, "不能消耗特殊事件")]
    [InlineData(1101, "不能回收飞机")]
    public void Spending_the_reset_or_a_plane_is_an_error_without_refresh(int id, string message)
    {
        using var k = new EconomyTestKit();
        // These ids throw instead of returning false, and do so before the refresh is reached.
        var e = Assert.Throws<InvalidOperationException>(() => k.Plans.CutItem(id, 1));
        Assert.Equal(message, e.Message);
        Assert.Equal(0, k.Refreshes);
    }

    [Fact]
    public void Plane_of_no_colour_form_has_no_background()
    {
        using var k = new EconomyTestKit();
        // Colour 0 means the name is in none of the colour lists; Gre_1 gives 2 because the kit
        // puts it in the green list.
        Assert.Equal(0, k.Plans.GetPlanColor("Yel_9"));
        Assert.Null(k.Plans.GetItemBgSprite(1401));   // in the item list, no sprite in any colour list
        Assert.Equal(2, k.Plans.GetPlanColor("Gre_1"));
    }

    [Fact]
    public void Tile_tap_swaps_only_when_an_overlay_is_shown()
    {
        using var k = new EconomyTestKit();
        // The three lists run in parallel, one entry per tile: item, overlay item and number text.
        // An overlay id of 0 means none, so the first tile is a plane over diamonds and the second
        // is plain coins.
        k.Reward.OpenWin(new List<int> { 1101, 2101 }, new List<int> { 2201, 0 }, new List<string> { "0", "5" });
        var withOverlay = k.Reward.Tile(0)!;
        var plain = k.Reward.Tile(1)!;
        withOverlay.OnClickItemButton();
        Assert.Equal("diamond", withOverlay.Plan!.Sprite!.Name);
        Assert.Equal("Red_1", withOverlay.ChildItem!.Sprite!.Name);
        // A second tap exchanges the two sprites again, which brings the plane back to the front.
        withOverlay.OnClickItemButton();
        Assert.Equal("Red_1", withOverlay.Plan!.Sprite!.Name);
        plain.OnClickItemButton();
        Assert.Equal("coin", plain.Plan!.Sprite!.Name);
        Assert.Equal(240f, k.Reward.ListPlanTitle!.SizeDelta.X);
        k.Reward.StartEnterEvent();
        Assert.Equal(0, k.Reward.TileCount);
        Assert.False(k.Reward.isOpenWin);
    }
}
