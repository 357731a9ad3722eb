using Engine;
using Game.Data;

namespace Game.Online;

/// <summary>
/// The daily notification: whenever the game goes to the background or quits, one notification is scheduled
/// for 19:00 of the game clock's day (UTC+8), repeating daily; whenever it starts or comes back, it is cancelled.
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public static INotificationScheduler Scheduler { get; set; } = new DesktopNotifications();
    public List<int> ListNFID = new() { 81001 };
    public List<long> ListShowTime = new() { 68400 };

    protected override void Awake() => StopNotification();

    protected override void Start()
    {
        if (GameTimeManager.year != 0) return;
        try { GameTimeManager.UpdateGameTime(); }
        catch (Exception e) { Log.Exception(e, "NotificationManager time"); }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ShowNotification();
        else StopNotification();
    }

    protected override void OnApplicationQuit() => ShowNotification();

    /// <summary>Seconds until the given time of day on the game clock; a time already reached is the next day's.</summary>
    public static long FirstDelaySeconds(long unix, long showTime)
    {
        long t = ((unix % 86400) + 86400) % 86400;
        return t < showTime ? showTime - t : showTime + 86400 - t;
    }

    public void ShowNotification()
    {
        if (GameTimeManager.year == 0) return;
        Log.Info("启动通知检测");
        if (!long.TryParse(GameTimeManager.Unix, out var unix)) { Log.Warning("NotificationManager: the clock has no time"); return; }
        for (int i = 0; i < ListShowTime.Count && i < ListNFID.Count; i++)
        {
            try
            {
                Scheduler.Schedule(new NotificationRequest(ListNFID[i], FirstDelaySeconds(unix, ListShowTime[i]) * 1000, 86_400_000,
                    GetTitle(i), GetText(i), "default"));
            }
            catch (Exception e) { Log.Exception(e, "NotificationManager schedule"); }
        }
    }

    public void StopNotification()
    {
        foreach (var id in ListNFID)
        {
            Scheduler.Cancel(id);
            Scheduler.ClearShown();
            Log.Info("停止通知检测并清空后台");
        }
    }

    public string GetTitle(int index) => LanguageConfig.GetTranslate("游戏名");

    public string GetText(int index) => AllConfig.GetNotificationText(GameRandom.Range(1, AllConfig.NotificationTextCount + 1));

    public void OnAction(string identifier) => Log.Info("Got action " + identifier);

    internal static void ResetForTests() => Scheduler = new DesktopNotifications();
}
