using Engine;
using System.Globalization;
using Engine.Storage;

namespace Game.Data;

/// <summary>
/// The game clock. It takes the time from three network sources tried in order (each a setting, each
/// request with a 3-second time-out), counts on the UTC+8 wall clock whatever the machine's zone, and
/// falls back to the device clock (converted to UTC+8) when every source fails. A scene component
/// advances it by the scaled frame time; at hour 24 it asks the network again.
/// </summary>
public partial class GameTimeManager : Behaviour
{
    // As a scene component: advances the clock by the scaled frame time; at hour 24 asks the network again in the next frame.
    protected override void Update()
    {
        if (Tick(Time.DeltaTime)) Invoke(nameof(RefetchGameTime), 0f);
    }

    /// <summary>The 0-second delayed fetch at hour 24 (the named call runs in the next frame's call phase).</summary>
    public void RefetchGameTime() => UpdateGameTime();

    public const string Source1Key = "GameTime_Source1";
    public const string Source2Key = "GameTime_Source2";
    public const string Source3Key = "GameTime_Source3";
    /// <summary>1 (default): the device clock serves when every source fails; 0: the clock stays unset.</summary>
    public const string DeviceFallbackKey = "GameTime_DeviceClockFallback";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(3);

    public const string DefaultSource1 = "https://quan.suning.com/getSysTime.do";
    public const string DefaultSource2 = "https://worldtimeapi.org/api/timezone/Asia/Shanghai";
    public const string DefaultSource3 = "";

    /// <summary>The game's wall clock is UTC+8.</summary>
    public static readonly TimeSpan GameZoneOffset = TimeSpan.FromHours(8);

    public static int year, month, day, hour, minite;
    public static float second;
    public static Action? GetTimeEvent;
    public static bool isGetSystemTime;
    public static float RunningTime;
    public static readonly DateTime StartTime = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    public const long DayMs = 86400000L;

    private static string unix = "";
    private static string startUnix = "";
    private static long startUnixValue;
    private static long lastUnixValue = long.MinValue;
    // Kept in double: a float stops counting frame times properly after about 18 hours.
    private static double allRunning;

    public static string Unix { get => unix; set { unix = value ?? ""; lastUnixValue = long.MinValue; } }

    public static string StartUnix
    {
        get => startUnix;
        set
        {
            startUnix = value ?? "";
            startUnixValue = long.TryParse(startUnix, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            lastUnixValue = long.MinValue;
        }
    }

    public static float AllRunningTime { get => (float)allRunning; set => allRunning = value; }

    private static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>All network sources together get this long per fetch; the main thread waits for it once per run.</summary>
    public static readonly TimeSpan FetchBudget = TimeSpan.FromSeconds(3);

    /// <summary>What one fetch over the sources found, gathered off the main thread and applied on it.</summary>
    private sealed class FetchOutcome
    {
        public int[]? Fields;
        /// <summary>Network wall clock minus the device's (both UTC+8) at the moment of the answer.</summary>
        public TimeSpan Offset;
        public readonly List<(bool Warning, string Line)> Log = new();
    }

    // The fetch in flight (the first one, or a refresh), the outcome of the last finished one, and whether this
    // run has used its one wait. Only the task held here is ever taken, so a reset drops a late one for good.
    private static Task<FetchOutcome>? inflight;
    private static long inflightStarted;
    private static bool waitedThisRun;
    private static FetchOutcome? known;

    /// <summary>
    /// Fetches the time. The first fetch of a run waits for the network at most <see cref="FetchBudget"/>,
    /// all sources together; whatever it finds is kept for the run. Later fetches never wait: they set the
    /// clock from the known network offset (or the device clock) and refresh it off the main thread; the
    /// refresh is applied by the tick when it lands.
    /// </summary>
    public static void UpdateGameTime()
    {
        year = 0;
        if (isGetSystemTime) UseDeviceClock();
        if (!DataServices.IsNetworkReachable())
        {
            Engine.Log.Warning("未连接网络");
            if (year == 0) DeviceFallback();
            return;
        }
        TakeFinished();
        if (!waitedThisRun)
        {
            waitedThisRun = true;
            // The fetch begun at boot may have landed already (taken just above): then there is nothing to wait for.
            if (known != null)
            {
                if (year == 0) DeviceFallback();
                return;
            }
            var task = inflight ?? StartFetch();
            // A fetch begun at boot has used part of the budget already; only the rest is waited for.
            var left = FetchBudget + TimeSpan.FromMilliseconds(250) - System.Diagnostics.Stopwatch.GetElapsedTime(inflightStarted);
            if (task.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                TakeFinished();
                if (year == 0) DeviceFallback();
                return;
            }
            Engine.Log.Warning("time: no network time within " + FetchBudget.TotalSeconds.ToString(CultureInfo.InvariantCulture)
                + " s; the clock goes on without it and takes it when it comes");
            if (year == 0) DeviceFallback();
            return;
        }
        if (year == 0) FromKnownOrDevice();
        if (inflight == null) StartFetch();
    }

    public static void StartScript()
    {
        if (year == 0) UpdateGameTime();
    }

    /// <summary>Asks for the time once (<see cref="StartScript"/>, never a second fetch) and answers through the callbacks.</summary>
    public static void GetGameTime(Action TimeEvent, Action ErrorEvent)
    {
        ArgumentNullException.ThrowIfNull(TimeEvent);
        ArgumentNullException.ThrowIfNull(ErrorEvent);
        StartScript();
        if (year != 0) TimeEvent(); else ErrorEvent();
    }

    /// <summary>The clock from the network time known this run, else the device clock (when allowed).</summary>
    private static void FromKnownOrDevice()
    {
        if (known?.Fields != null)
        {
            var now = GameNow() + known.Offset;
            year = now.Year; month = now.Month; day = now.Day;
            hour = now.Hour; minite = now.Minute; second = now.Second;
            GameTimeToUnix();
            Engine.Log.Info("time: set from the network time known this run (" + year + "-" + month + "-" + day + " " + hour + ":" + minite + ":" + second.ToString(CultureInfo.InvariantCulture) + "); refreshing in the background");
            return;
        }
        DeviceFallback();
    }

    /// <summary>
    /// Starts the first fetch without waiting (the executable calls it at boot), so the main screen's wait for
    /// the network time is shorter by the time the start-up took. Does nothing once a fetch ran or is running.
    /// </summary>
    public static void BeginFetch()
    {
        if (inflight != null || waitedThisRun || known != null || isGetSystemTime) return;
        if (!DataServices.IsNetworkReachable()) return;
        StartFetch();
    }

    private static Task<FetchOutcome> StartFetch()
    {
        inflightStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        // Everything the worker needs is taken here, on the main thread.
        var urls = new[] { SourceUrl(1), SourceUrl(2), SourceUrl(3) };
        var get = DataServices.GetText;
        var utcNow = DataServices.UtcNow;
        var task = Task.Run(() => Fetch(urls, get, utcNow));
        inflight = task;
        return task;
    }

    /// <summary>Applies a finished fetch on the main thread: its log lines, and the time when it found one.</summary>
    private static void TakeFinished()
    {
        var task = inflight;
        if (task == null || !task.IsCompleted) return;
        inflight = null;
        if (task.IsFaulted || task.IsCanceled) return;
        var outcome = task.Result;
        foreach (var (warning, line) in outcome.Log)
        {
            if (warning) Engine.Log.Warning(line); else Engine.Log.Info(line);
        }
        if (outcome.Fields is not { } f)
        {
            if (known?.Fields == null) known = outcome;
            return;
        }
        known = outcome;
        try
        {
            year = f[0]; month = f[1]; day = f[2]; hour = f[3]; minite = f[4]; second = f[5];
            GameTimeToUnix();
            Engine.Log.Info("时间获取成功：" + year + month + day + hour + minite + second.ToString(CultureInfo.InvariantCulture));
        }
        catch (ArgumentOutOfRangeException)
        {
            year = 0;
            Engine.Log.Warning("time程序报错2，转接异常处理，重置时间");
        }
    }

    /// <summary>One pass over the sources within <see cref="FetchBudget"/> in all; runs off the main thread.</summary>
    private static FetchOutcome Fetch(string[] urls, Func<string, TimeSpan, DataHttpResult> get, Func<DateTimeOffset> utcNow)
    {
        var outcome = new FetchOutcome();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int source = 1; source <= 3 && outcome.Fields == null; source++)
        {
            string url = urls[source - 1];
            if (url.Length == 0)
            {
                outcome.Log.Add((false, "time source " + source + " has no address; skipped"));
                continue;
            }
            var left = FetchBudget - clock.Elapsed;
            // A few milliseconds are no chance for an answer: such a source is not asked at all.
            if (left < TimeSpan.FromMilliseconds(100))
            {
                outcome.Log.Add((true, "time source " + source + " (" + url + "): not asked, the " + FetchBudget.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s for network time are used up"));
                continue;
            }
            var f = TrySource(source, url, get, left < RequestTimeout ? left : RequestTimeout, outcome.Log);
            if (f == null) continue;
            // A date the calendar does not have is a parse error of this source.
            try { _ = new DateTime(f[0], f[1], f[2], f[3], f[4], f[5]); }
            catch (ArgumentOutOfRangeException)
            {
                outcome.Log.Add((true, "time程序报错2，转接异常处理，重置时间"));
                outcome.Log.Add((true, "time source " + source + " (" + url + "): the answer is not a date"));
                continue;
            }
            outcome.Fields = f;
            var device = utcNow().UtcDateTime + GameZoneOffset;
            outcome.Offset = new DateTime(f[0], f[1], f[2], f[3], f[4], f[5]) - device;
        }
        return outcome;
    }

    private static void DeviceFallback()
    {
        if (Settings.GetInt(DeviceFallbackKey, 1) == 0) return;
        UseDeviceClock();
    }

    private static void UseDeviceClock()
    {
        Engine.Log.Info("正在启用本地时间校验");
        FillFromDevice();
        Engine.Log.Info("系统时间:" + year + "-" + month + "-" + day + "-" + hour + "-" + minite + "-" + second.ToString(CultureInfo.InvariantCulture));
        GameTimeToUnix();
    }

    private static DateTime GameNow() => (DataServices.UtcNow().UtcDateTime + GameZoneOffset);

    private static void FillFromDevice()
    {
        var now = GameNow();
        year = now.Year; month = now.Month; day = now.Day;
        hour = now.Hour; minite = now.Minute; second = now.Second;
    }

    private static string SourceUrl(int source) => source switch
    {
        1 => Settings.GetString(Source1Key, DefaultSource1),
        2 => Settings.GetString(Source2Key, DefaultSource2),
        _ => Settings.GetString(Source3Key, DefaultSource3),
    };

    /// <summary>One source: the fields, or null with its fixed line and a line naming the source and the reason.</summary>
    private static int[]? TrySource(int source, string url, Func<string, TimeSpan, DataHttpResult> get, TimeSpan timeout, List<(bool, string)> log)
    {
        string where = "time source " + source + " (" + url + "): ";
        try
        {
            var answer = get(url, timeout);
            if (!answer.Ok)
            {
                log.Add((true, answer.Error is DataHttpError.Transport or DataHttpError.Http
                    ? "time程序报错1，转接异常处理，重置时间"
                    : "time程序报错2，转接异常处理，重置时间"));
                log.Add((true, where + (answer.Message.Length > 0 ? answer.Message : answer.Error + (answer.Status != 0 ? " " + answer.Status : ""))));
                return null;
            }
            string body = answer.Text ?? "";
            string? unusable = null;
            int[]? f = source switch
            {
                1 => ParseSource1(body, ref unusable),
                2 => ParseSource2(body, ref unusable),
                _ => ParseSource3(body, ref unusable),
            };
            if (f is null)
            {
                log.Add((true, unusable!));
                log.Add((true, where + "the answer is not usable (" + Shorten(body) + ")"));
            }
            return f;
        }
        catch (Exception e)
        {
            log.Add((true, "time程序报错2，转接异常处理，重置时间"));
            log.Add((true, where + e.GetType().Name + ": " + e.Message));
            return null;
        }
    }

    private static string Shorten(string body) =>
        body.Length == 0 ? "empty body" : body.Length <= 60 ? body : body[..57] + "...";

    private static int[] Fields(string text, params char[] separators)
    {
        foreach (char c in separators) text = text.Replace(c, '|');
        var parts = text.Split('|');
        var f = new int[6];
        for (int i = 0; i < 6; i++) f[i] = int.Parse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture);
        return f;
    }

    private static int[]? ParseSource1(string body, ref string? unusable)
    {
        if (body.Length == 0 || body.Contains("502 Bad Gateway", StringComparison.Ordinal))
        {
            unusable = "苏宁网络连接502错误";
            return null;
        }
        return Fields(Json.Text(Json.Key(Json.Parse(body), "sysTime2")), '-', ' ', ':');
    }

    private static int[]? ParseSource2(string body, ref string? unusable)
    {
        if (body.Length == 0 || body.Contains("Forbidden", StringComparison.Ordinal))
        {
            unusable = "world时间网络连接502错误";
            return null;
        }
        return Fields(Json.Text(Json.Key(Json.Parse(body), "datetime")), '-', 'T', ':', '.');
    }

    private static int[]? ParseSource3(string body, ref string? unusable)
    {
        if (!body.Contains("time\":\"", StringComparison.Ordinal) || !body.Contains("callback(", StringComparison.Ordinal))
        {
            unusable = "time3网络连接错误：应答不可用";
            return null;
        }
        string json = body.Replace("callback(", "", StringComparison.Ordinal).Replace(")", "", StringComparison.Ordinal);
        long seconds = long.Parse(Json.Text(Json.Key(Json.Parse(json), "time")).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        var t = DateTime.UnixEpoch.AddSeconds(seconds) + GameZoneOffset;
        return new[] { t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second };
    }

    /// <summary>Sets the start value and Unix from the date fields (second rounded up) and restarts the running time.</summary>
    public static void GameTimeToUnix()
    {
        var dt = new DateTime(year, month, day, hour, minite, (int)MathF.Ceiling(second), DateTimeKind.Unspecified);
        StartUnix = ToUnixTime(dt);
        Unix = StartUnix;
        allRunning = 0;
    }

    /// <summary>Whole seconds from 2017-01-01 00:00 to a UTC+8 wall-clock date-time, as decimal text.</summary>
    public static string ToUnixTime(DateTime dateTime) =>
        I((dateTime.Ticks - StartTime.Ticks) / TimeSpan.TicksPerSecond);

    /// <summary>The UTC+8 wall-clock date-time of a game-clock second count.</summary>
    public static DateTime ToDateTime(long Unix) => StartTime.AddSeconds(Unix);

    public static void GetSystemTime(Action TimeEvent)
    {
        GetTimeEvent = TimeEvent;
        FillFromDevice();
        GameTimeToUnix();
        Engine.Log.Info("系统时间" + year + "-" + month + "-" + day + "-" + hour + "-" + minite + "-" + second.ToString(CultureInfo.InvariantCulture));
        GetTimeEvent?.Invoke();
    }

    /// <summary>
    /// One frame of the clock with the scaled frame time. Returns true when the hour reached 24, i.e. when
    /// the component must schedule a fetch (a 0-second delayed call of <see cref="UpdateGameTime"/>).
    /// </summary>
    public static bool Tick(float deltaTime)
    {
        // A background refresh that has landed is applied here, on the main thread.
        if (inflight is { IsCompleted: true }) TakeFinished();
        if (year != 0)
        {
            second += deltaTime;
            allRunning += deltaTime;
            RunningTime += deltaTime;
            long now = startUnixValue + (long)Math.Ceiling(allRunning);
            if (now != lastUnixValue)
            {
                unix = I(now);
                lastUnixValue = now;
            }
        }
        if (second >= 60f)
        {
            minite += 1;
            second -= 60f;
            if (minite >= 60)
            {
                hour += 1;
                minite -= 60;
                if (hour == 24) return true;
            }
        }
        return false;
    }

    /// <summary>Day key: year, month and day without separators or leading zeros.</summary>
    public static string DayKey => I(year) + I(month) + I(day);

    internal static void ResetForTests()
    {
        inflight = null;
        inflightStarted = 0;
        waitedThisRun = false;
        known = null;
        year = month = day = hour = minite = 0;
        second = 0;
        GetTimeEvent = null;
        isGetSystemTime = false;
        RunningTime = 0;
        unix = "";
        startUnix = "";
        startUnixValue = 0;
        lastUnixValue = long.MinValue;
        allRunning = 0;
    }
}
