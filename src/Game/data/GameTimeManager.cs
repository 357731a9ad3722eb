using Engine;
using System.Globalization;
using System.Text.Json.Nodes;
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
        for (int source = 1; source <= 3 && year == 0; source++) TrySource(source);
        if (year == 0) DeviceFallback();
    }

    public static void StartScript()
    {
        if (year == 0) UpdateGameTime();
    }

    public static void GetGameTime(Action TimeEvent, Action ErrorEvent)
    {
        ArgumentNullException.ThrowIfNull(TimeEvent);
        ArgumentNullException.ThrowIfNull(ErrorEvent);
        StartScript();
        if (year == 0) UpdateGameTime();
        if (year != 0) TimeEvent(); else ErrorEvent();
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

    private static void TrySource(int source)
    {
        string url = SourceUrl(source);
        if (url.Length == 0)
        {
            Engine.Log.Info("time source " + source + " has no address; skipped");
            return;
        }
        try
        {
            var answer = DataServices.GetText(url, RequestTimeout);
            if (!answer.Ok)
            {
                year = 0;
                Engine.Log.Warning(answer.Error is DataHttpError.Transport or DataHttpError.Http
                    ? "time程序报错1，转接异常处理，重置时间"
                    : "time程序报错2，转接异常处理，重置时间");
                return;
            }
            string body = answer.Text ?? "";
            int[]? f = source switch { 1 => ParseSource1(body), 2 => ParseSource2(body), _ => ParseSource3(body) };
            if (f is null) return;
            year = f[0]; month = f[1]; day = f[2]; hour = f[3]; minite = f[4]; second = f[5];
            GameTimeToUnix();
            Engine.Log.Info("时间获取成功：" + year + month + day + hour + minite + second.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception)
        {
            year = 0;
            Engine.Log.Warning("time程序报错2，转接异常处理，重置时间");
        }
    }

    private static int[] Fields(string text, params char[] separators)
    {
        foreach (char c in separators) text = text.Replace(c, '|');
        var parts = text.Split('|');
        var f = new int[6];
        for (int i = 0; i < 6; i++) f[i] = int.Parse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture);
        return f;
    }

    private static int[]? ParseSource1(string body)
    {
        if (body.Length == 0 || body.Contains("502 Bad Gateway", StringComparison.Ordinal))
        {
            Engine.Log.Warning("苏宁网络连接502错误");
            return null;
        }
        return Fields(Json.Text(Json.Key(Json.Parse(body), "sysTime2")), '-', ' ', ':');
    }

    private static int[]? ParseSource2(string body)
    {
        if (body.Length == 0 || body.Contains("Forbidden", StringComparison.Ordinal))
        {
            Engine.Log.Warning("world时间网络连接502错误");
            return null;
        }
        return Fields(Json.Text(Json.Key(Json.Parse(body), "datetime")), '-', 'T', ':', '.');
    }

    private static int[]? ParseSource3(string body)
    {
        if (!body.Contains("time\":\"", StringComparison.Ordinal) || !body.Contains("callback(", StringComparison.Ordinal))
        {
            Engine.Log.Warning("time3网络连接错误：应答不可用");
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
