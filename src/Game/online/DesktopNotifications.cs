using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace Game.Online;

/// <summary>
/// Local notifications on the desktop: a timer per id while the game runs; when it fires, the notification goes
/// to the session's freedesktop notification service through notify-send (arguments passed as a list, never
/// through a shell). Without a notification service the notification is logged instead.
/// </summary>
public sealed class DesktopNotifications : INotificationScheduler
{
    private readonly ConcurrentDictionary<int, Timer> _timers = new();
    private bool? _available;

    /// <summary>Runs the sender; tests replace it. Answers false when the service did not take the notification.</summary>
    public Func<string, string, bool> Send { get; set; } = NotifySend;

    public bool Available => _available ??= ServiceAnswers();

    private static bool ServiceAnswers()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            Log.Warning("通知服务不可用：没有会话总线，通知只写入日志");
            return false;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "notify-send"))) return true;
        Log.Warning("通知服务不可用：没有 notify-send，通知只写入日志");
        return false;
    }

    public void Schedule(NotificationRequest r)
    {
        Cancel(r.Id);
        var timer = new Timer(_ => Fire(r), null, TimeSpan.FromMilliseconds(Math.Max(0, r.FirstDelayMs)), TimeSpan.FromMilliseconds(Math.Max(1, r.RepeatMs)));
        _timers[r.Id] = timer;
    }

    public void Cancel(int id)
    {
        if (_timers.TryRemove(id, out var t)) t.Dispose();
    }

    public void ClearShown() { }

    private void Fire(NotificationRequest r)
    {
        if (Available && Send(r.Title, r.Text)) return;
        Log.Info("通知：" + r.Title + " " + r.Text);
    }

    private static bool NotifySend(string title, string text)
    {
        try
        {
            var psi = new ProcessStartInfo("notify-send") { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add("--app-name=SkyShooter");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(title);
            psi.ArgumentList.Add(text);
            using var p = Process.Start(psi);
            if (p == null) return false;
            if (!p.WaitForExit(3000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (Exception e)
        {
            Log.Warning("通知服务不可用：" + e.GetType().Name);
            return false;
        }
    }
}
