/*
 * Covers the window that pays out reward events: a claim pays once, closing forfeits the reward,
 * and a second event waits its turn. Rig adds a RewardEventWinManager to an EconomyTestKit, and
 * tests call OpenWin with an event id, then OnClickGet or StartCloseEvent. The window's ID holds
 * the event being shown and is back at 0 once it is claimed, while EventData supplies the values
 * for the event's text and is set before OpenWin.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Tests.UI;

namespace Game.Tests.Economy;

[Collection("Sequential")]
public sealed class RewardEventTests
{
    // Shipped: 79001 pays 100 diamonds, 79002 pays 5000 coins.
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the window world exists by the
        /// time the window object is created.
        /// </summary>
        public readonly EconomyTestKit K = new();
        public readonly RewardEventWinManager Win;

        public Rig()
        {
            var go = new GameObject("RewardEventWin", typeof(RectTransform));
            go.AddComponent<CanvasGroup>();
            Win = go.AddComponent<RewardEventWinManager>();
            Win.Text = WindowTestKit.Child(go, "Text").AddComponent<Label>();
            Win.ItemNum = WindowTestKit.Child(go, "Num").AddComponent<Label>();
            // The window starts hidden, so that OpenWin is what brings it up.
            go.SetActive(false);
        }

        public void Dispose() => K.Dispose();
    }

    [Theory]
    [InlineData(RewardEventWinManager.UpdateEvent, PlanConfig.Diamonds, 100)]
    [InlineData(RewardEventWinManager.ReturnEvent, PlanConfig.Coins, 5000)]
    public void A_claim_pays_once_and_counts(int id, int item, int amount)
    {
        using var r = new Rig();
        long before = item == PlanConfig.Coins ? UserConfig.JinBi : UserConfig.ZuanShi;
        int count = UserConfig.GetRewardEventNum(id);
        r.Win.EventData = new List<string> { "45" };
        r.Win.OpenWin(id);
        r.Win.OnClickGet();
        r.Win.OnClickGet();              // pressed again during the fade-out
        long after = item == PlanConfig.Coins ? UserConfig.JinBi : UserConfig.ZuanShi;
        Assert.Equal(before + amount, after);
        Assert.Equal(count + 1, UserConfig.GetRewardEventNum(id));
        Assert.Equal(1, r.K.Reward.TileCount);
        Assert.Equal(0, r.Win.ID);
    }

    [Fact]
    public void Closing_gives_the_reward_up()
    {
        using var r = new Rig();
        long coins = UserConfig.JinBi;
        int count = UserConfig.GetRewardEventNum(79002);
        r.Win.OpenWin(79002);
        r.Win.StartCloseEvent();
        // After closing, a late press on the button must neither pay nor raise the event's
        // counter.
        r.Win.OnClickGet();
        Assert.Equal(coins, UserConfig.JinBi);
        Assert.Equal(count, UserConfig.GetRewardEventNum(79002));
    }

    [Fact]
    public void A_second_event_waits_for_the_first_and_reads_its_values_when_served()
    {
        using var r = new Rig();
        r.Win.OpenWin(79002);
        // These values belong to 79001, although 79002 is still on screen. They must survive until
        // the waiting event is shown, where its text is built from them.
        r.Win.EventData = new List<string> { "3", "4" };
        r.Win.OpenWin(79001);
        // Passing frames alone must not let the second event replace the first; only the claim
        // makes room.
        r.K.W.Frames(3);
        Assert.Equal(79002, r.Win.ID);
        r.Win.OnClickGet();
        r.K.W.Frames(2);
        Assert.Equal(79001, r.Win.ID);
        Assert.True(r.Win.isOpenWin);
        Assert.Equal(LanguageConfig.GetTranslate(AllConfig.GetRewardEvent(79001, "内容"), new[] { "3", "4" }), r.Win.Text!.Text);
    }
}
