/*
 * Tests the daily sign-in: which award falls on which day, that it is paid once per day, and what
 * happens without a clock. Rig places a SignWinManager on an EconomyTestKit and fixes the date,
 * and tests set UserConfig.SignIndex and SignDay to choose the starting point. OpenWin comes
 * first, then SignButton for the plain award or WatchSignButton for the doubled one. A successful
 * sign-in pays through the reward window, raises SignIndex and stores the day key.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Economy;

namespace Game.Tests.Economy;

[Collection("Sequential")]
public sealed class SignInTests
{
    // Shipped normal list (7 rows): 500 coins, 20 diamonds, 1000 coins, plane 1301 (else 50 diamonds),
    // −2000 coins (random from 500), 50 diamonds, 100 PT. Doubled: 1000, 40, 2000, 1301 (else 100 diamonds), …
    private sealed class Rig : IDisposable
    {
        public readonly EconomyTestKit K = new();
        public readonly SignWinManager Sign;
        /// <summary>
        /// Counts calls of the sign window's WorkWinManager callback, which is due when the reward
        /// window closes.
        /// </summary>
        public int TaskChecks;

        public Rig()
        {
            var go = new GameObject("SignWin", typeof(RectTransform));
            go.AddComponent<CanvasGroup>();
            Sign = go.AddComponent<SignWinManager>();
            Sign.ItemNumText = new GameObject("Num", typeof(RectTransform)).AddComponent<Label>();
            Sign.WorkWinManager = () => TaskChecks++;
            go.SetActive(false);
            // A fixed date gives the day key "20240111", independent of the machine's clock.
            Day(2024, 1, 11);
        }

        public static void Day(int y, int m, int d) { GameTimeManager.year = y; GameTimeManager.month = m; GameTimeManager.day = d; }
        public void Dispose() => K.Dispose();
    }

    /// <summary>
    /// With padding, 11 January is 20240111 and 1 November is 20241101, so a sign-in on one cannot
    /// block the other.
    /// </summary>
    [Theory]
    [InlineData("20240111", 2024, 1, 11, true)]
    [InlineData("20240111", 2024, 11, 1, false)]   // the unpadded keys of these two days are equal
    [InlineData("2024111", 2024, 1, 11, true)]     // an old stored key still counts for its day
    [InlineData("20240110", 2024, 1, 11, false)]
    [InlineData("", 2024, 1, 11, false)]
    public void Signed_today_compares_padded_day_keys(string stored, int y, int m, int d, bool signed)
    {
        using var r = new Rig();
        UserConfig.SignDay = stored;
        Rig.Day(y, m, d);
        Assert.Equal(signed, SignWinManager.SignedToday());
    }

    /// <summary>
    /// SignIndex counts the days already signed, and the row is its remainder by seven: 6 gives the
    /// seventh row, while 7 and 14 give the first again.
    /// </summary>
    [Theory]
    [InlineData(0, false, PlanConfig.Coins, 500)]
    [InlineData(0, true, PlanConfig.Coins, 1000)]
    [InlineData(7, false, PlanConfig.Coins, 500)]     // day 8 repeats row 1
    [InlineData(14, false, PlanConfig.Coins, 500)]    // and day 15
    [InlineData(1, true, PlanConfig.Diamonds, 40)]
    [InlineData(6, false, PlanConfig.PT, 100)]
    public void Sign_in_grants_the_days_award_once_per_day(int signedDays, bool doubled, int id, int amount)
    {
        using var r = new Rig();
        UserConfig.SignIndex = signedDays;
        int ads = UserConfig.WorkAdNum;
        long before = id == PlanConfig.Coins ? UserConfig.JinBi : id == PlanConfig.Diamonds ? UserConfig.ZuanShi : UserConfig.PT;
        // The second press falls on the same day and must change nothing, so the totals below are
        // those of a single sign-in.
        for (int press = 0; press < 2; press++)
        {
            r.Sign.OpenWin(false);
            if (doubled) r.Sign.WatchSignButton(); else r.Sign.SignButton();
        }
        long after = id == PlanConfig.Coins ? UserConfig.JinBi : id == PlanConfig.Diamonds ? UserConfig.ZuanShi : UserConfig.PT;
        Assert.Equal(before + amount, after);
        Assert.Equal(signedDays + 1, UserConfig.SignIndex);
        Assert.Equal("20240111", UserConfig.SignDay);
        // The doubled award counts as one watched ad, and the repeated press does not add another.
        Assert.Equal(ads + (doubled ? 1 : 0), UserConfig.WorkAdNum);
        Assert.Contains(LanguageConfig.GetTranslate("今天已签到"), r.K.Messages);   // the second open
        r.K.Reward.StartCloseEvent();
        Assert.Equal(1, r.TaskChecks);
    }

    [Fact]
    public void Random_award_shows_its_range_and_grants_within_it()
    {
        using var r = new Rig();
        // Four signed days lead to the fifth row, -2000 with a lower bound of 500: the sign marks
        // it as random, and the label shows "500~2000".
        UserConfig.SignIndex = 4;
        r.Sign.OpenWin(false);
        Assert.Equal("500~2000", r.Sign.ItemNumText!.Text);
        (int, int) seen = default;
        DataServices.RandomRange = (a, b) => { seen = (a, b); return 1234; };
        long coins = UserConfig.JinBi;
        r.Sign.SignButton();
        // The range handed to the random source must be the one the player was shown.
        Assert.Equal((500, 2000), seen);
        Assert.Equal(coins + 1234, UserConfig.JinBi);
    }

    [Theory]
    [InlineData(false, false, "plane")]       // plane not owned: the plane
    [InlineData(true, false, "diamonds")]     // owned: the currency replacement
    public void An_owned_plane_award_is_replaced(bool owned, bool doubled, string expect)
    {
        using var r = new Rig();
        // Three signed days lead to the fourth row, which awards plane 1301, or 50 diamonds if it
        // is owned already.
        UserConfig.SignIndex = 3;
        string name = AllConfig.GetItemName(1301);
        UserConfig.SetIsHavePlan(name, owned);
        long diamonds = UserConfig.ZuanShi;
        r.Sign.OpenWin(false);
        if (doubled) r.Sign.WatchSignButton(); else r.Sign.SignButton();
        // True in both cases, so it is the diamond balance that tells the plane from its
        // replacement.
        Assert.True(UserConfig.GetIsHavePlan(name));
        Assert.Equal(expect == "diamonds" ? diamonds + 50 : diamonds, UserConfig.ZuanShi);
        Assert.Equal(4, UserConfig.SignIndex);
    }

    [Fact]
    public void Head_mode_on_a_signed_day_stays_hidden_and_chains_the_next_window()
    {
        using var r = new Rig();
        UserConfig.SignDay = "20240111";
        int next = 0;
        r.Sign.NextWinEvent = () => next++;
        // With true the window does not open on a signed day. It still has to call NextWinEvent,
        // or the windows queued behind it would not appear, and the notice goes to the log instead
        // of to the player.
        r.Sign.OpenWin(true);
        Assert.False(r.Sign.isOpenWin);
        Assert.Equal(1, next);
        Assert.True(r.K.W.Logged("今天已签到"));
        Assert.Empty(r.K.Messages);
    }

    [Fact]
    public void Award_that_pays_nothing_leaves_the_day_open()
    {
        using var r = new Rig();
        // An item id that cannot be paid as a sign-in award returns false and must not use up the
        // day.
        Assert.False(r.Sign.AddItem(PlanConfig.LadderReset, 1));
        Assert.False(r.Sign.AddItem(2102, 1));
        Assert.Equal(0, UserConfig.SignIndex);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("sign")]
    public void Without_a_clock_nothing_is_stored_and_the_window_closes(string path)
    {
        using var r = new Rig();
        // The device fallback is switched off, the time request fails and the year is 0, which
        // together leave the game without a date.
        Engine.Storage.Settings.SetInt(GameTimeManager.DeviceFallbackKey, 0);
        DataServices.GetText = (_, _) => new DataHttpResult(false, 0, "", DataHttpError.Transport);
        GameTimeManager.year = 0;
        long coins = UserConfig.JinBi;
        r.Sign.OpenWin(false);
        // The "button" case stops after OpenWin, which must report the missing clock itself; the
        // "sign" case goes on to press the button and expects the sign-in error.
        if (path == "sign") r.Sign.SignButton();
        Assert.Equal(coins, UserConfig.JinBi);
        Assert.Equal(0, UserConfig.SignIndex);
        Assert.False(r.Sign.isOpenWin);
        string expected = path == "sign" ? LanguageConfig.GetTranslate("网络签到错误") : LanguageConfig.GetTranslate("网络错误提示1", new[] { "SWM152" });
        Assert.Contains(expected, r.K.Messages);
    }
}
