/*
 * Exercises the static game clock against three network time sources, the device clock and
 * per-frame ticks. A test builds a DataTestKit, points the sources at a loopback server or swaps
 * the DataServices delegates, then fetches or ticks and reads the static fields back. Clock,
 * settings and delegates are shared by the whole process, so the kit has to come before any setup,
 * or its reset would wipe that setup. Field values are UTC+8 wall time, and the Unix texts count
 * seconds from GameEpoch rather than from 1970.
 */
using Engine;
using Engine.Storage;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>
/// xUnit runs tests of one collection one after another; in parallel they would overwrite each
/// other's static clock, settings and delegates.
/// </summary>
[Collection("Sequential")]
public class GameTimeManagerTests
{
    // 2017-01-01 00:00 on the UTC+8 wall clock, in Unix seconds.
    private const long GameEpoch = 1483200000L;

    /// <summary>
    /// Call this only after the kit exists: the kit swaps in the memory store, and earlier writes
    /// would land in the store it replaces.
    /// </summary>
    private static void Sources(string s1, string s2, string s3)
    {
        Settings.SetString(GameTimeManager.Source1Key, s1);
        Settings.SetString(GameTimeManager.Source2Key, s2);
        Settings.SetString(GameTimeManager.Source3Key, s3);
    }

    /// <summary>
    /// Nothing is zero-padded, so 21:05:09 reads "21:5:9". The second is a float, and a whole value
    /// prints without decimals.
    /// </summary>
    private static string Fields() =>
        $"{GameTimeManager.year}-{GameTimeManager.month}-{GameTimeManager.day} {GameTimeManager.hour}:{GameTimeManager.minite}:{GameTimeManager.second}";

    [Fact]
    public void Sources_fall_through_in_order_with_their_log_lines()
    {
        using var kit = new DataTestKit();
        using var server = new LoopbackServer();
        using var log = new LogCapture();
        // Only the third body can be parsed, so the fetch has to pass over both earlier answers,
        // logging a warning for each.
        Sources(server.Route("s1", ""), server.Route("s2", "403 Forbidden"),
            server.Route("s3", """callback({"time":"1798379109"})"""));
        GameTimeManager.UpdateGameTime();
        Assert.Equal(new[] { "/s1", "/s2", "/s3" }, server.Hits);
        Assert.True(log.Has(LogLevel.Warning, "苏宁网络连接502错误"));
        Assert.True(log.Has(LogLevel.Warning, "world时间网络连接502错误"));
        // 1798379109 = 2026-12-27 13:45:09 UTC = 21:45:09 on the UTC+8 wall clock
        Assert.Equal("2026-12-27 21:45:9", Fields());
        // 1798379109 - 1483200000 = 315179109, the seconds since the game epoch.
        Assert.Equal((1798379109L - GameEpoch).ToString(), GameTimeManager.Unix);
        // No tick has run since the fetch, so the running value still equals the start value.
        Assert.Equal(GameTimeManager.Unix, GameTimeManager.StartUnix);
        // The log line joins the unpadded fields: 2026, 12, 27, 21, 45, 9.
        Assert.True(log.Has(LogLevel.Info, "时间获取成功：2026122721459"));
    }

    /// <summary>
    /// The refused rows pin how strict each format is: source 2 needs fractional seconds, and
    /// source 3 needs both the callback wrapper and a quoted time. 1577905445 is 2020-01-01
    /// 19:04:05 UTC, which is 03:04:05 on January 2 at UTC+8.
    /// </summary>
    public static IEnumerable<object[]> Answers() => new[]
    {
        // which source answers, its body, the fields it gives ("" = unusable), the line it logs
        new object[] { 1, """{"sysTime2":"2026-12-27 21:05:09","sysTime1":"20261227210509"}""", "2026-12-27 21:5:9", "时间获取成功" },
        new object[] { 1, "<html>502 Bad Gateway</html>", "", "苏宁网络连接502错误" },
        new object[] { 2, """{"datetime":"2020-01-02T03:04:05.678+08:00"}""", "2020-1-2 3:4:5", "时间获取成功" },
        new object[] { 2, """{"datetime":"2020-01-02T03:04:05+08:00"}""", "", "time程序报错2，转接异常处理，重置时间" },
        new object[] { 2, """{"other":1}""", "", "time程序报错2，转接异常处理，重置时间" },
        new object[] { 3, """callback({"time":"1577905445"})""", "2020-1-2 3:4:5", "时间获取成功" },
        new object[] { 3, """callback({"time":1577905445})""", "", "time3网络连接错误" },
        new object[] { 3, """{"time":"1577905445"}""", "", "time3网络连接错误" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_formats(int source, string body, string fields, string line)
    {
        using var kit = new DataTestKit();
        using var server = new LoopbackServer();
        using var log = new LogCapture();
        // With the fallback on, the device clock would fill the fields after a bad answer and hide
        // the refusal.
        Settings.SetInt(GameTimeManager.DeviceFallbackKey, 0);
        string url = server.Route("t", body);
        Sources(source == 1 ? url : "", source == 2 ? url : "", source == 3 ? url : "");
        GameTimeManager.UpdateGameTime();
        // Matches a part of the message because the success line goes on with the digits of the
        // time. On failure the captured log becomes the assertion text.
        Assert.True(log.Lines.Any(l => l.Message.Contains(line)), string.Join("\n", log.Lines));
        // Year 0 is the mark of a clock that was never set, as the kit's reset leaves it.
        if (fields.Length == 0) Assert.Equal(0, GameTimeManager.year);
        else Assert.Equal(fields, Fields());
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void Http_errors_log_the_transport_line_and_go_on(int status)
    {
        using var kit = new DataTestKit();
        using var server = new LoopbackServer();
        using var log = new LogCapture();
        // Covers two kinds of failure, an error status with a body and a connection to a port
        // where normally nothing listens.
        Sources(server.Route("s1", "oops", status), "http://127.0.0.1:1/unreachable", server.Route("s3", """callback({"time":"1577905445"})"""));
        GameTimeManager.UpdateGameTime();
        // Exactly two lines, one per failed source; both kinds of failure share the same text.
        Assert.Equal(2, log.Lines.Count(l => l.Message == "time程序报错1，转接异常处理，重置时间"));
        Assert.Equal(2020, GameTimeManager.year);
    }

    [Fact]
    public void A_fetch_asks_each_source_once_within_three_seconds_in_all_and_a_later_ask_does_not_wait()
    {
        using var kit = new DataTestKit();
        var timeouts = new List<TimeSpan>();
        // The stub fails at once and records the timeout it was given. The lock keeps the list
        // sound if calls arrive on other threads.
        DataServices.GetText = (_, t) => { lock (timeouts) timeouts.Add(t); return new DataHttpResult(false, 0, "", DataHttpError.Transport); };
        Settings.SetInt(GameTimeManager.DeviceFallbackKey, 0);
        Sources("http://a/", "http://b/", "http://c/");
        int errors = 0;
        GameTimeManager.GetGameTime(() => Assert.Fail("no time"), () => errors++);
        Assert.Equal(1, errors);
        Assert.Equal(3, timeouts.Count); // one round, not two
        // Since the stub uses up almost no time, each source should still be offered nearly the
        // whole three-second budget.
        Assert.All(timeouts, t => Assert.InRange(t, TimeSpan.FromSeconds(2.5), TimeSpan.FromSeconds(3)));
        // The failure is kept for the run: the next ask answers at once and refreshes in the background.
        DataServices.GetText = (_, _) => { Thread.Sleep(2000); return new DataHttpResult(false, 0, "", DataHttpError.Transport); };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GameTimeManager.GetGameTime(() => Assert.Fail("no time"), () => errors++);
        // The stub now sleeps for 2000 ms, so returning within 500 ms shows that the caller did
        // not wait for it.
        Assert.True(clock.ElapsedMilliseconds < 500, clock.ElapsedMilliseconds + " ms");
        // The count is read right after the call, so the error callback must have run before
        // GetGameTime returned.
        Assert.Equal(2, errors);
        Assert.Throws<ArgumentNullException>(() => GameTimeManager.GetGameTime(null!, () => { }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fetch_begun_at_boot_is_the_one_the_main_screen_takes(bool landedFirst)
    {
        using var kit = new DataTestKit();
        int asked = 0;
        // An open gate lets the answer land before the main screen asks; a closed one keeps the
        // request in flight until the delayed Set, so the ask has to join it.
        var gate = new ManualResetEventSlim(landedFirst);
        DataServices.GetText = (_, _) =>
        {
            Interlocked.Increment(ref asked);
            // The limit keeps a gate that is never opened from hanging the run.
            gate.Wait(TimeSpan.FromSeconds(5));
            return new DataHttpResult(true, 200, """{"sysTime2":"2026-12-27 21:05:09"}""", DataHttpError.None);
        };
        Sources("http://a/", "", "");
        GameTimeManager.BeginFetch();
        // Waits until the stub has been entered, then 50 ms more so that its result can be stored.
        // The other branch opens the gate after about 100 ms, while UpdateGameTime is already
        // waiting.
        if (landedFirst) { var until = DateTime.UtcNow.AddSeconds(5); while (Volatile.Read(ref asked) == 0 && DateTime.UtcNow < until) Thread.Sleep(5); Thread.Sleep(50); }
        else Task.Delay(100).ContinueWith(_ => gate.Set());
        GameTimeManager.UpdateGameTime();
        Assert.Equal("2026-12-27 21:5:9", Fields());
        // A count of 2 would mean that UpdateGameTime started its own request instead of taking
        // the one from BeginFetch.
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_time_service_that_never_answers_costs_one_wait_of_three_seconds_and_the_warnings_name_it()
    {
        using var kit = new DataTestKit();
        using var silent = new SilentServer();
        using var log = new LogCapture();
        Sources(silent.Url("a"), silent.Url("b"), silent.Url("c"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GameTimeManager.UpdateGameTime();
        var first = clock.Elapsed;
        // One shared budget of three seconds, with slack for scheduling; a separate wait per
        // source would take about nine.
        Assert.InRange(first, TimeSpan.FromSeconds(2.5), TimeSpan.FromSeconds(3.6));
        Assert.NotEqual(0, GameTimeManager.year); // the device clock serves
        Assert.Contains(log.Messages, m => m.StartsWith("time source 1 (" + silent.Url("a") + "): ", StringComparison.Ordinal) && m.Contains("timed out"));
        // The first source used up the budget, so the second is reported as skipped, not as timed
        // out.
        Assert.Contains(log.Messages, m => m.StartsWith("time source 2 (" + silent.Url("b") + "): not asked", StringComparison.Ordinal));

        // Later asks (the hour-24 refetch, the windows) never wait on the network.
        clock.Restart();
        GameTimeManager.UpdateGameTime();
        int ok = 0;
        GameTimeManager.GetGameTime(() => ok++, () => { });
        Assert.True(clock.ElapsedMilliseconds < 300, clock.ElapsedMilliseconds + " ms");
        Assert.Equal(1, ok);
    }

    [Fact]
    public void After_a_good_answer_a_later_fetch_uses_the_known_offset_and_the_refresh_lands_in_the_tick()
    {
        using var kit = new DataTestKit();
        using var server = new LoopbackServer();
        var device = new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero); // 20:00 on the UTC+8 wall
        // The lambda captures the variable, so assigning device later moves the clock the game
        // sees.
        DataServices.UtcNow = () => device;
        Sources(server.Route("s1", """{"sysTime2":"2026-12-27 20:10:00"}"""), "", ""); // the network is 10 minutes ahead
        GameTimeManager.UpdateGameTime();
        Assert.Equal("2026-12-27 20:10:0", Fields());

        // The device now reads 21:00 on the wall; with the learned ten minutes that gives
        // 21:10:00. The server's new answer is 30 seconds later, which tells the two apart.
        device = device.AddHours(1);
        server.Route("s1", """{"sysTime2":"2026-12-27 21:10:30"}""");
        GameTimeManager.UpdateGameTime();
        Assert.Equal("2026-12-27 21:10:0", Fields()); // at once, from the offset
        var until = DateTime.UtcNow.AddSeconds(5);
        // Tick(0f) adds no time, so the second can leave 0 only when the refreshed answer is
        // applied. The deadline ends the loop if that never happens.
        while (GameTimeManager.second == 0f && DateTime.UtcNow < until) { Thread.Sleep(10); GameTimeManager.Tick(0f); }
        Assert.Equal("2026-12-27 21:10:30", Fields()); // the refresh's answer
    }

    [Fact]
    public void Offline_without_the_device_fallback_leaves_the_clock_unset()
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        Settings.SetInt(GameTimeManager.DeviceFallbackKey, 0);
        DataServices.IsNetworkReachable = () => false;
        // Makes a request raise, since an unreachable network should end the fetch before any
        // source is asked.
        DataServices.GetText = (_, _) => throw new InvalidOperationException("no request while offline");
        GameTimeManager.UpdateGameTime();
        Assert.Equal(0, GameTimeManager.year);
        Assert.Equal("", GameTimeManager.Unix);
        Assert.True(log.Has(LogLevel.Warning, "未连接网络"));
    }

    [Fact]
    public void Offline_with_the_device_fallback_uses_the_device_clock_on_the_UTC8_wall()
    {
        using var kit = new DataTestKit();
        DataServices.IsNetworkReachable = () => false;
        // 17:30:15 UTC plus eight hours is 01:30:15 the next day, so the shift carries through
        // day, month and year at once.
        DataServices.UtcNow = () => new DateTimeOffset(2026, 12, 31, 17, 30, 15, TimeSpan.Zero);
        int ok = 0;
        GameTimeManager.GetGameTime(() => ok++, () => Assert.Fail("the device clock should serve"));
        Assert.Equal(1, ok);
        Assert.Equal("2027-1-1 1:30:15", Fields());
        Assert.Equal(new DateTimeOffset(2026, 12, 31, 17, 30, 15, TimeSpan.Zero).ToUnixTimeSeconds() - GameEpoch, long.Parse(GameTimeManager.Unix));
    }

    [Fact]
    public void UTC8_rule_holds_in_another_machine_zone()
    {
        using var kit = new DataTestKit();
        using var server = new LoopbackServer();
        string? oldTz = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", "America/New_York");
            // .NET caches the local zone, so a change to TZ is not seen until the cache is
            // cleared.
            TimeZoneInfo.ClearCachedData();
            // Guards the test itself: in a machine zone of UTC+8, code that wrongly used local
            // time would still pass.
            Assert.NotEqual(TimeSpan.FromHours(8), TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));

            Sources("", "", server.Route("s3", """callback({"time":"1798379109"})"""));
            GameTimeManager.UpdateGameTime();
            Assert.Equal(1798379109L - GameEpoch, long.Parse(GameTimeManager.Unix));
            Assert.Equal(21, GameTimeManager.hour);

            Sources("", server.Route("s2", """{"datetime":"2026-12-27T21:45:09.000+08:00"}"""), "");
            GameTimeManager.UpdateGameTime();
            Assert.Equal(1798379109L - GameEpoch, long.Parse(GameTimeManager.Unix));

            DataServices.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(1798379109L);
            GameTimeManager.GetSystemTime(() => { });
            Assert.Equal(1798379109L - GameEpoch, long.Parse(GameTimeManager.Unix));
            // Whole days come from integer division: 315179109 / 86400 = 3647, the same as the
            // calendar distance from 2017-01-01.
            Assert.Equal((new DateTime(2026, 12, 27) - new DateTime(2017, 1, 1)).Days, long.Parse(GameTimeManager.Unix) / 86400);
        }
        finally
        {
            // Environment and zone cache belong to the process, so later tests would inherit New
            // York time if this were skipped after a failure.
            Environment.SetEnvironmentVariable("TZ", oldTz);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void Day_number_changes_at_midnight_UTC8()
    {
        Assert.Equal("0", GameTimeManager.ToUnixTime(new DateTime(2017, 1, 1)));
        // Milliseconds are cut, not rounded; rounding 23:59:59.999 up would give 86400 and start
        // the next day early.
        Assert.Equal("86399", GameTimeManager.ToUnixTime(new DateTime(2017, 1, 1, 23, 59, 59, 999)));
        Assert.Equal("86400", GameTimeManager.ToUnixTime(new DateTime(2017, 1, 2)));
        Assert.Equal(new DateTime(2026, 12, 27, 21, 45, 9), GameTimeManager.ToDateTime(1798379109L - GameEpoch));
    }

    /// <summary>
    /// Sets the clock without a fetch. GameTimeToUnix must run after the fields are filled and sees
    /// only the whole second; the fraction is put back afterwards. For 59.5 the base is taken at
    /// 59, while the next tick counts on from 59.5.
    /// </summary>
    private static void SetClock(int h, int m, float s)
    {
        GameTimeManager.year = 2026; GameTimeManager.month = 12; GameTimeManager.day = 27;
        GameTimeManager.hour = h; GameTimeManager.minite = m; GameTimeManager.second = MathF.Floor(s);
        GameTimeManager.GameTimeToUnix();
        GameTimeManager.second = s;
    }

    [Fact]
    public void Tick_carries_once_per_frame_and_asks_for_a_refetch_at_hour_24()
    {
        using var kit = new DataTestKit();
        SetClock(23, 59, 59.5f);
        long start = long.Parse(GameTimeManager.StartUnix);
        Assert.False(GameTimeManager.Tick(0f)); // time scale 0: nothing moves
        Assert.Equal(59.5f, GameTimeManager.second);
        Assert.Equal(start, long.Parse(GameTimeManager.Unix));
        Assert.True(GameTimeManager.Tick(0.75f));
        // 59.5 + 0.75 = 60.25 leaves 0.25 and carries minute 59 to 60, which carries hour 23 to
        // 24. The hour stays at 24 and the true result asks the caller to refetch.
        Assert.Equal((24, 0), (GameTimeManager.hour, GameTimeManager.minite));
        Assert.Equal(0.25f, GameTimeManager.second, 3);
        Assert.Equal(start + 1, long.Parse(GameTimeManager.Unix)); // ceil of 0.75
        Assert.Equal(0.75f, GameTimeManager.RunningTime, 3);
        // The refetch is requested once, on the tick that reaches hour 24, not again on the ticks
        // after it.
        Assert.False(GameTimeManager.Tick(0.1f));

        SetClock(10, 30, 0f);
        // 130 seconds hold two full minutes, but one tick carries only one: 130 - 60 = 70. The
        // next tick carries the other even with a zero step.
        Assert.False(GameTimeManager.Tick(130f)); // one carry per frame
        Assert.Equal((31, 70f), (GameTimeManager.minite, GameTimeManager.second));
        Assert.False(GameTimeManager.Tick(0f));
        Assert.Equal((32, 10f), (GameTimeManager.minite, GameTimeManager.second));
    }

    [Fact]
    public void Unclocked_tick_only_carries()
    {
        using var kit = new DataTestKit();
        // The second is set directly, without GameTimeToUnix, so there is no base time to count
        // from.
        GameTimeManager.second = 61f;
        Assert.False(GameTimeManager.Tick(1f));
        // 61 - 60 = 1: the carry happens, but the step of 1 is not added, or this would be 2.
        Assert.Equal(1f, GameTimeManager.second);
        Assert.Equal(1, GameTimeManager.minite);
        Assert.Equal(0f, GameTimeManager.RunningTime);
        Assert.Equal("", GameTimeManager.Unix);
    }

    [Fact]
    public void Refetch_continues_from_the_new_time()
    {
        using var kit = new DataTestKit();
        using var server = new LoopbackServer();
        SetClock(23, 59, 59f);
        // About two seconds of frames take 23:59:59 past midnight, leaving running time behind
        // that the fetch must clear.
        for (int i = 0; i < 120; i++) GameTimeManager.Tick(1f / 60f);
        Sources(server.Route("s1", """{"sysTime2":"2026-12-28 00:00:05"}"""), "", "");
        GameTimeManager.UpdateGameTime();
        Assert.Equal((28, 0), (GameTimeManager.day, GameTimeManager.hour));
        Assert.Equal(GameTimeManager.ToUnixTime(new DateTime(2026, 12, 28, 0, 0, 5)), GameTimeManager.Unix);
        // Leftover running time would be counted again on top of the freshly fetched base.
        Assert.Equal(0f, GameTimeManager.AllRunningTime);
    }

    [Fact]
    public void A_long_session_keeps_counting_whole_seconds()
    {
        using var kit = new DataTestKit();
        SetClock(0, 0, 0f);
        long start = long.Parse(GameTimeManager.StartUnix);
        // Long enough to expose a plain float sum: above 65,536 neighbouring floats are 1/128
        // apart, so adding 1/60 would really add 1/64 and lose about 6 percent, far outside the
        // allowed ten seconds.
        const int frames = 60 * 100_000; // 100,000 s at 60 frames per second
        for (int i = 0; i < frames; i++) GameTimeManager.Tick(1f / 60f);
        long elapsed = long.Parse(GameTimeManager.Unix) - start;
        Assert.InRange(elapsed, 99_990, 100_010);
    }

    [Fact]
    public void Invalid_fields_raise_in_GameTimeToUnix()
    {
        using var kit = new DataTestKit();
        // Month 13 can be assigned freely; it fails only in the conversion, so the fields must be
        // valid before GameTimeToUnix is called.
        GameTimeManager.year = 2026; GameTimeManager.month = 13; GameTimeManager.day = 1;
        Assert.Throws<ArgumentOutOfRangeException>(GameTimeManager.GameTimeToUnix);
    }

    [Fact]
    public void Device_clock_mode_serves_before_the_network()
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        // Must be set before StartScript, which is where the mode takes effect.
        GameTimeManager.isGetSystemTime = true;
        DataServices.UtcNow = () => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        DataServices.GetText = (_, _) => throw new InvalidOperationException("the device clock answered already");
        GameTimeManager.StartScript();
        Assert.Equal("2026-1-1 8:0:0", Fields());
        Assert.True(log.Has(LogLevel.Info, "正在启用本地时间校验"));
        Assert.True(log.Has(LogLevel.Info, "系统时间:2026-1-1-8-0-0"));
        // The day key joins year, month and day unpadded: 2026, 1, 1.
        Assert.Equal("202611", GameTimeManager.DayKey);
    }
}
