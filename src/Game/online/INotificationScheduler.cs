namespace Game.Online;

/// <summary>One repeating local notification as the game asks for it.</summary>
public sealed record NotificationRequest(int Id, long FirstDelayMs, long RepeatMs, string Title, string Text, string Channel);

/// <summary>The platform's local notifications: schedule with a daily repeat, cancel by id, clear those on show.</summary>
public interface INotificationScheduler
{
    void Schedule(NotificationRequest request);
    void Cancel(int id);
    void ClearShown();
}
