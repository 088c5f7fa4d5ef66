using System.Text.Json;
using Zarvo.Host;

namespace Zarvo.Desktop.Notifications;

/// <summary>
/// The desktop's notification scheduler. Reminders wait in a file in the user's data folder, so they outlive the
/// program; while it runs (in the background too) the frame loop asks for the due ones, and one that fell due
/// while the program was closed is shown at the next start. When several are due at once (the machine slept,
/// or the program was closed for days) only the latest is shown: a pile of stale reminders helps nobody.
/// A reminder whose time has already passed when it is scheduled is not kept.
/// </summary>
public sealed class DesktopNotifications : INotificationScheduler
{
    public const string FileName = "reminders.json";

    // The file's keys are camelCase ("fireTime"), as they always were.
    private static readonly JsonSerializerOptions KeyNames = Model.Wire.ReadOnly(new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase });

    private sealed record Entry(int Id, string Title, string Text, DateTimeOffset FireTime);

    private readonly string path;
    private readonly IDeviceClock clock;
    private readonly INotificationDisplay display;
    private readonly DiagnosticLog log;
    private readonly List<Entry> pending = [];
    private readonly Dictionary<int, NotificationStatus> statuses = [];
    private readonly List<NotificationChannel> channels = [];
    private int lastId;
    private Task<(List<Entry> Entries, string? Failure)>? reading;

    private DesktopNotifications(string folder, IDeviceClock clock, INotificationDisplay display, DiagnosticLog log)
    {
        path = Path.Combine(folder, FileName);
        this.clock = clock;
        this.display = display;
        this.log = log;
    }

    /// <summary>
    /// The scheduler of the reminders kept in <paramref name="folder"/>: the latest one that fell due while the
    /// program was away is shown now; the rest are dropped, as the program is in the foreground again.
    /// </summary>
    public static DesktopNotifications Open(string folder, IDeviceClock clock, INotificationDisplay display, DiagnosticLog log)
    {
        var scheduler = OpenInBackground(folder, clock, display, log);
        scheduler.FinishOpening();
        return scheduler;
    }

    /// <summary>
    /// The scheduler as <see cref="Open"/> gives it, with the file read on a worker thread so a start does not wait
    /// for it: the first <see cref="ShowDue"/> once it is read shows the one that fell due while the program was away,
    /// and <see cref="Schedule"/>, <see cref="Status"/> and <see cref="CancelAll"/> wait for the reading first.
    /// </summary>
    public static DesktopNotifications OpenInBackground(string folder, IDeviceClock clock, INotificationDisplay display, DiagnosticLog log)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(display);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(folder);
        var scheduler = new DesktopNotifications(folder, clock, display, log);
        scheduler.reading = Task.Run(scheduler.Read);
        return scheduler;
    }

    // Takes in what was read: the one due is shown and the rest dropped (the program is in the foreground again).
    private void FinishOpening()
    {
        if (reading is not { } read) return;
        reading = null;
        var (entries, failure) = read.GetAwaiter().GetResult();
        if (failure != null) log.Write("The reminders file could not be read: " + failure);
        pending.AddRange(entries);
        ShowDueNow();
        CancelAll();
    }

    public void RegisterChannel(NotificationChannel channel) => channels.Add(channel);

    public int Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        FinishOpening();
        var id = ++lastId;
        if (notification.FireTime <= clock.UtcNow)
        {
            statuses[id] = NotificationStatus.Expired;
            return id;
        }
        pending.Add(new Entry(id, notification.Title, notification.Text, notification.FireTime));
        statuses[id] = NotificationStatus.Scheduled;
        Write();
        return id;
    }

    public NotificationStatus Status(int id)
    {
        FinishOpening();
        return statuses.GetValueOrDefault(id, NotificationStatus.Unknown);
    }

    public void CancelAll()
    {
        FinishOpening();
        if (pending.Count == 0 && !File.Exists(path)) return;
        pending.Clear();
        Write();
    }

    /// <summary>Shows what has fallen due (the latest of them) and forgets it; cheap when nothing is due or the file is still being read.</summary>
    public void ShowDue()
    {
        if (reading is { IsCompleted: false }) return;
        FinishOpening();
        ShowDueNow();
    }

    private void ShowDueNow()
    {
        var now = clock.UtcNow;
        Entry? latest = null;
        var due = 0;
        foreach (var entry in pending)
        {
            if (entry.FireTime > now) continue;
            due++;
            if (latest == null || entry.FireTime >= latest.FireTime) latest = entry;
        }
        if (latest == null) return;
        pending.RemoveAll(e => e.FireTime <= now);
        foreach (var id in statuses.Keys.ToList())
        {
            if (statuses[id] == NotificationStatus.Scheduled && pending.All(e => e.Id != id)) statuses[id] = NotificationStatus.Delivered;
        }
        Write();
        if (due > 1) log.Write($"Reminders due at once: {due}; showing the latest");
        display.Show(latest.Title, latest.Text);
    }

    // Runs on a worker thread: touches nothing but the file, and leaves the logging to the caller.
    private (List<Entry> Entries, string? Failure) Read()
    {
        try
        {
            if (!File.Exists(path)) return ([], null);
            return (JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(path), KeyNames) ?? [], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return ([], e.Message);
        }
    }

    // Replaced whole, so a crash never leaves half a file.
    private void Write()
    {
        try
        {
            if (pending.Count == 0)
            {
                File.Delete(path);
                return;
            }
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(pending, KeyNames));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("The reminders file could not be written: " + e.Message);
        }
    }
}
