/*
 * Exercises the rewarded-video manager through a fake ad network and checks which handler, reward
 * or error, runs for each way a video can end. The nested rig builds the economy kit, installs the
 * fake network and adds the manager component; disposing the rig disposes the kit. A test starts a
 * video with Show and then fires the callbacks held by the fake, which stand for what the network
 * reports. The failure count and the open flag are static on the manager, so they outlive a single
 * rig, and the shared collection keeps these tests from running in parallel with each other.
 */
using Engine;
using Game.Economy;
using Game.Flow;

namespace Game.Tests.Economy;

[Collection("Sequential")]
public sealed class AdvertisementTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order before the constructor body, so the kit and the
        /// fake network are in place before the manager component is added.
        /// </summary>
        public readonly EconomyTestKit K = new();
        public readonly FakeAdNetwork Net = FakeAdNetwork.Install();
        public readonly AdvertisementManager Ads;
        public int Rewards, Errors;

        public Rig()
        {
            var go = new GameObject("Advertisement") { Tag = "Advertisement" };
            Ads = go.AddComponent<AdvertisementManager>();
            K.W.Frames(1);
        }

        /// <summary>
        /// Each handler only raises its own counter, so comparing the pair (Rewards, Errors) shows
        /// both which handler ran and how often.
        /// </summary>
        public void Show() => Ads.ShowRewardedAd(() => Rewards++, () => Errors++);
        public void Dispose() => K.Dispose();
    }

    [Fact]
    public void Networks_alternate_and_a_set_type_picks_the_next_one()
    {
        // The first show goes to mobile and the second alternates to video. SetAdNameType(2) makes
        // the third video again where mobile was due, and the fourth returns to mobile. That last
        // one closes without a reward, which gives three rewards and one error.
        using var r = new Rig();
        r.Show(); r.Net.Rewarded!(1, "x"); r.Net.Closed!();
        r.Show(); r.Net.VideoResult!(AdShowResult.Finished);
        r.Ads.SetAdNameType(2);
        r.Show(); r.Net.VideoResult!(AdShowResult.Finished);
        r.Show(); r.Net.Closed!();
        Assert.Equal(new[] { "mobile", "video", "video", "mobile" }, r.Net.Shows);
        Assert.Equal((3, 1), (r.Rewards, r.Errors));
    }

    public static TheoryData<string, int, int, int> Outcomes => new()
    {
        // outcome, rewards, errors, failure count after
        { "mobile-rewarded-then-closed", 1, 0, 0 },
        { "mobile-closed-before-reward", 0, 1, 1 },
        { "video-finished", 1, 0, 0 },
        { "video-skipped", 0, 0, 0 },
        { "video-failed", 0, 1, 1 },
        { "video-not-ready", 0, 1, 1 },
        { "mobile-not-loaded-falls-to-video", 1, 0, 0 },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public void Each_video_settles_into_at_most_one_handler(string outcome, int rewards, int errors, int failures)
    {
        using var r = new Rig();
        // The skip case starts from a count of 2, so the expected 0 proves that a skip resets the
        // count; starting from 0 would look the same as no change.
        AdvertisementManager.ShowErrorNum = outcome == "video-skipped" ? 2 : 0;
        // Type 2 sends the first show to the video network. The mobile-not-loaded case does not
        // start with "video", so it begins on mobile and has to fall over by itself.
        if (outcome.StartsWith("video")) r.Ads.SetAdNameType(2);
        if (outcome == "video-not-ready") r.Net.VideoReady = false;
        if (outcome == "mobile-not-loaded-falls-to-video") r.Net.MobileLoaded = false;
        r.Show();
        // The video-not-ready outcome has no branch here, because its error must already come from
        // Show, without any network callback.
        switch (outcome)
        {
            case "mobile-rewarded-then-closed": r.Net.Rewarded!(1, "coin"); r.Net.Closed!(); break;
            // Closing before the reward settles the show as an error, and a reward arriving
            // afterwards must pay nothing. The null-conditional call also accepts a callback that
            // has been cleared by then.
            case "mobile-closed-before-reward": r.Net.Closed!(); r.Net.Rewarded?.Invoke(1, "late"); break;
            case "video-finished": case "mobile-not-loaded-falls-to-video": r.Net.VideoResult!(AdShowResult.Finished); break;
            case "video-skipped": r.Net.VideoResult!(AdShowResult.Skipped); break;
            case "video-failed": r.Net.VideoResult!(AdShowResult.Failed); break;
        }
        Assert.Equal((rewards, errors), (r.Rewards, r.Errors));
        Assert.Equal(failures, AdvertisementManager.ShowErrorNum);
        Assert.False(AdvertisementManager.isOpenAd);
    }

    [Fact]
    public void A_second_settlement_or_a_second_request_never_pays_twice()
    {
        using var r = new Rig();
        r.Ads.SetAdNameType(2);
        r.Show();
        // The callback is kept in a local so that the very same delegate can be fired twice below,
        // whatever the second Show does to the fake's field.
        var first = r.Net.VideoResult!;
        // With the video not ready, a second request that was processed would end in an error, so
        // an unchanged pair of counters shows it was ignored.
        r.Net.VideoReady = false;
        r.Show();                        // pressed again while the first video plays: ignored
        Assert.Equal((0, 0), (r.Rewards, r.Errors));
        first(AdShowResult.Finished);
        first(AdShowResult.Finished);    // the network reports twice
        r.Ads.HandleShowResult(AdShowResult.Failed);
        Assert.Equal((1, 0), (r.Rewards, r.Errors));
        Assert.True(r.K.W.Logged("广告没有被打开，不需要结算，结算重复执行bug"));
    }

    [Fact]
    public void Fourth_failure_in_a_row_on_the_main_screen_explains_and_a_success_restarts_the_count()
    {
        using var r = new Rig();
        r.K.W.Data.Scene = "MainWin";
        r.Net.VideoReady = false;
        // The type is set before each show because the networks alternate otherwise. Three
        // failures stay silent, the success sets the count to 0, and the next four count 1, 2, 3,
        // 4, so the explanation opens only at the last one.
        for (int i = 0; i < 3; i++) { r.Ads.SetAdNameType(2); r.Show(); }
        Assert.Empty(r.K.LongTexts);
        r.Net.VideoReady = true;
        r.Ads.SetAdNameType(2); r.Show(); r.Net.VideoResult!(AdShowResult.Finished);
        Assert.Equal(0, AdvertisementManager.ShowErrorNum);
        r.Net.VideoReady = false;
        for (int i = 0; i < 4; i++) { r.Ads.SetAdNameType(2); r.Show(); }
        Assert.Equal(new[] { AdvertisementManager.AdErrorTitle }, r.K.LongTexts.Select(t => t.title));
        Assert.Equal(new[] { 98005 }, r.K.Guides);   // the ad guide once, on the main screen
    }

    [Fact]
    public void Failed_loads_retry_three_times_then_wait()
    {
        using var r = new Rig();
        r.Net.MobileLoaded = false;
        // Zeroed after the rig is built, so that only loads caused by the request below are
        // counted.
        r.Net.Loads = 0;
        // Six failures are queued so that the stop comes from the manager and not from an empty
        // queue: one first load plus three retries make 4, and the error counter is back at 0.
        for (int i = 0; i < 6; i++) r.Net.LoadOutcomes.Enqueue(false);
        r.Ads.RequestMobileAdsVideo();
        Assert.Equal(4, r.Net.Loads);
        Assert.Equal(0, r.Ads.LoadErrorNum);
    }

    [Fact]
    public void A_second_service_object_is_destroyed_and_the_stage_seam_finds_the_first()
    {
        using var r = new Rig();
        var second = new GameObject("Advertisement2") { Tag = "Advertisement" }.AddComponent<AdvertisementManager>();
        r.K.W.Frames(1);
        Assert.True(second.GameObject.IsGone);
        Assert.True(AdvertisementManager.isExist);
        IStageAds? seam = StageFlowServices.Ads();
        Assert.Same(r.Ads, seam);
        // A reward adds one and an error takes one off, so an error in place of the reward would
        // show as -1.
        int paid = 0;
        seam!.SetAdNameType(2);
        seam.ShowRewardedAd(() => paid++, () => paid--);
        r.Net.VideoResult!(AdShowResult.Finished);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Desktop_stand_in_pays_after_its_countdown_and_not_when_closed_early()
    {
        using var r = new Rig();
        var desk = new DesktopAdNetwork { Seconds = 0.5f };
        AdNetworks.Mobile = desk; AdNetworks.Video = desk;
        r.Ads.StartScript();
        r.Show();                                  // mobile kind
        r.K.W.Frames(8);
        Assert.Equal((0, 0), (r.Rewards, r.Errors));
        r.K.W.Frames(12);
        Assert.Equal((1, 0), (r.Rewards, r.Errors));
        r.Show();                                  // video kind, ended early: a skip pays nothing
        r.K.W.Frames(2);
        CloseOverlayEarly();
        Assert.Equal((1, 0), (r.Rewards, r.Errors));
        Assert.False(AdvertisementManager.isOpenAd);
    }

    /// <summary>
    /// The lookup is by object name and unchecked, so calling this when no overlay exists fails the
    /// test with a null reference.
    /// </summary>
    private static void CloseOverlayEarly() =>
        GameObject.Find("DesktopAdOverlay")!.GetComponent<DesktopAdOverlay>()!.CloseEarly();
}
