/*
 * Tests the ad ladder window, where a count of watched ads unlocks tiers that can each be claimed
 * once. Rig assembles AdWorkWinManager and its row object by hand, then wires the main screen's
 * hook to the ladder's red dot. Tests set the ad count and claimed flags in UserConfig, open the
 * window, press row buttons and check the labels, coins and flags that follow. Rows are numbered
 * from 0 but claimed flags from 1, so Row(0) belongs to flag 1.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Tests.UI;

namespace Game.Tests.Economy;

[Collection("Sequential")]
public sealed class AdLadderTests
{
    // Shipped tiers: 1 ad 500 coins, 3 → 20 diamonds, 5 → 1500 coins, 8 → 50 diamonds, 12 → 100 PT, 20 → reset.
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the kit is ready when the window
        /// is built and the hook is wired.
        /// </summary>
        public readonly EconomyTestKit K = new();
        public readonly AdWorkWinManager Ladder;

        public Rig()
        {
            var go = new GameObject("AdWorkWin", typeof(RectTransform));
            go.AddComponent<CanvasGroup>();
            Ladder = go.AddComponent<AdWorkWinManager>();
            Ladder.TitleTips = new GameObject("TitleTips");
            Ladder.AdWorkNumText = WindowTestKit.Child(go, "Num").AddComponent<Label>();
            var list = WindowTestKit.Child(go, "List");
            Ladder.ListAdWork = (RectTransform)list.Transform;
            var row = new GameObject("Row", typeof(RectTransform));
            ((RectTransform)row.Transform).SizeDelta = new Vector2(600, 100);
            var w = row.AddComponent<AdWork>();
            w.AdWorkButton = WindowTestKit.Child(row, "Button").AddComponent<Button>();
            w.AdWorkButtonText = WindowTestKit.Child(row, "ButtonText").AddComponent<Label>();
            w.AdWorkText = WindowTestKit.Child(row, "Text").AddComponent<Label>();
            // This object is what the ladder takes its rows from, so it stays inactive and does
            // not appear as a row itself.
            row.SetActive(false);
            Ladder.AdWork = row;
            go.SetActive(false);
            // The main screen's hook reaches this ladder, as the main-screen controller wires it.
            K.W.Data.Hooks.OnSetTitleTips = () => Ladder.SetTitleTips();
        }

        public string Button(int i) => Ladder.Row(i)!.AdWorkButtonText!.Text;
        public void Dispose() => K.Dispose();
    }

    [Theory]
    [InlineData(0, "", false)]
    [InlineData(4, "", true)]        // tiers 1 and 3 reached, nothing claimed
    [InlineData(4, "1,2", false)]    // both claimed
    [InlineData(12, "1,2,3,4", true)]
    [InlineData(12, "1,2,3,4,5", false)]
    public void Red_dot_shows_while_a_reached_tier_is_unclaimed(int ads, string claimed, bool dot)
    {
        using var r = new Rig();
        foreach (var c in claimed.Split(',', StringSplitOptions.RemoveEmptyEntries)) UserConfig.SetWorkOnClickAd(int.Parse(c), true);
        // Scene and claims come before the ad count, because writing the count on MainWin is what
        // refreshes the dot. A claim set afterwards would not be seen by that refresh.
        r.K.W.Data.Scene = "MainWin";
        UserConfig.WorkAdNum = ads;               // a counted ad on the main screen refreshes the dot at once
        Assert.Equal(dot, r.Ladder.TitleTips!.ActiveSelf);
    }

    [Fact]
    public void Rows_show_progress_and_state_and_a_claim_pays_once()
    {
        using var r = new Rig();
        UserConfig.WorkAdNum = 4;
        r.Ladder.OpenWin();
        Assert.Equal(6, r.Ladder.RowCount);
        Assert.Equal(new[] { "领取", "领取", "未领取" }.Select(LanguageConfig.GetTranslate), new[] { r.Button(0), r.Button(1), r.Button(2) });
        // Progress is capped at the tier's goal: 4 ads show as 1 of 1 here, while the 5-ad tier
        // below shows 4 of 5.
        Assert.Equal(LanguageConfig.GetTranslate("看广告次数标题统计", new[] { "1", "1", "1" }), r.Ladder.Row(0)!.AdWorkText!.Text);
        Assert.Equal(LanguageConfig.GetTranslate("看广告次数标题统计", new[] { "4", "5", "5" }), r.Ladder.Row(2)!.AdWorkText!.Text);
        Assert.False(r.Ladder.Row(2)!.AdWorkButton!.Interactable);
        long coins = UserConfig.JinBi;
        r.Ladder.Row(0)!.OnClickButton();
        r.Ladder.Row(0)!.OnClickButton();     // a second press pays nothing
        Assert.Equal(coins + 500, UserConfig.JinBi);
        Assert.True(UserConfig.IsGetWorkOnClickAd(1));
        Assert.False(r.Ladder.Row(0)!.AdWorkButton!.Interactable);
        r.Ladder.Row(2)!.OnClickButton();     // not reached: nothing
        Assert.Equal(coins + 500, UserConfig.JinBi);
        Assert.False(UserConfig.IsGetWorkOnClickAd(3));
        r.Ladder.CloseWin(); r.K.W.Frames(20);
        r.Ladder.OpenWin();
        // Still six after a second opening; rows added on top of the earlier ones would make
        // twelve.
        Assert.Equal(6, r.Ladder.RowCount);
        Assert.Equal(LanguageConfig.GetTranslate("已领取"), r.Button(0));
    }

    [Fact]
    public void Claiming_the_reset_tier_resets_the_ladder()
    {
        using var r = new Rig();
        UserConfig.WorkAdNum = 20;
        r.Ladder.OpenWin();
        // Row 5 is the sixth tier, at 20 ads. Claiming it pays nothing: it shows a message instead
        // of the reward window, and sets the count and all six flags back, dropping the unclaimed
        // lower tiers with them. The dot therefore goes out.
        r.Ladder.Row(5)!.OnClickButton();
        Assert.Equal(0, UserConfig.WorkAdNum);
        Assert.Contains(LanguageConfig.GetTranslate("重置累计广告"), r.K.Messages);
        Assert.False(r.K.Reward.isOpenWin);
        for (int i = 1; i <= 6; i++) Assert.False(UserConfig.IsGetWorkOnClickAd(i));
        Assert.False(r.Ladder.TitleTips!.ActiveSelf);
    }

    [Fact]
    public void The_list_is_placed_from_where_it_stood_on_every_open()
    {
        using var r = new Rig();
        r.Ladder.OpenWin();
        float first = r.Ladder.ListAdWork!.AnchoredPosition.Y;
        r.Ladder.CloseWin(); r.K.W.Frames(20);
        r.Ladder.OpenWin();
        // Had the list been placed relative to where the last opening left it, it would drift
        // further each time.
        Assert.Equal(first, r.Ladder.ListAdWork!.AnchoredPosition.Y);
        // Six rows of height 100 make 600.
        Assert.Equal(600f, r.Ladder.ListAdWork.SizeDelta.Y);
    }
}
