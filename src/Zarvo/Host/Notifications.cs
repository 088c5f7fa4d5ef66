namespace Zarvo.Host;

/// <summary>A channel the device groups notifications by, with the importance they are shown with.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>One reminder for the device to show at <see cref="FireTime"/> (a moment, with the device's offset there).</summary>
public sealed record LocalNotification(string Title, string Text, DateTimeOffset FireTime, string ChannelId, string SmallIcon, string LargeIcon);

/// <summary>Where the device's scheduler has a notification.</summary>
public enum NotificationStatus
{
    Unknown = 0,
    Scheduled = 1,
    Delivered = 2,
    /// <summary>Its time had passed when it was handed over, so it will not be shown.</summary>
    Expired = 3,
}

/// <summary>The device's local-notification scheduler: reminders that show while the game is in the background.</summary>
public interface INotificationScheduler
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules one notification and returns its id for <see cref="Status"/>.</summary>
    int Schedule(LocalNotification notification);

    NotificationStatus Status(int id);

    /// <summary>Cancels every notification still scheduled.</summary>
    void CancelAll();
}

/// <summary>Keeps what is scheduled, for tests and the simulator to read; nothing is ever shown.</summary>
public sealed class RecordingNotificationScheduler : INotificationScheduler
{
    private readonly List<LocalNotification> scheduled = [];

    public List<NotificationChannel> Channels { get; } = [];
    public IReadOnlyList<LocalNotification> Scheduled => scheduled;
    public int CancelCount { get; private set; }

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public int Schedule(LocalNotification notification)
    {
        scheduled.Add(notification);
        return scheduled.Count;
    }

    public NotificationStatus Status(int id) => id >= 1 && id <= scheduled.Count ? NotificationStatus.Scheduled : NotificationStatus.Unknown;

    public void CancelAll()
    {
        scheduled.Clear();
        CancelCount++;
    }
}
