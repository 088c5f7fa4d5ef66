/*
 * Tests the desktop reminders from the file they are kept in to the display that shows them. The
 * scheduler tests share a folder, a hand-moved clock and a recording display, and opening a second
 * scheduler on the same folder stands for a restart of the program. The D-Bus tests start a
 * private bus, and one of them also puts a fake notification service on it, to follow a reminder
 * to the service or, failing that, to the log. xUnit makes a new instance for each test case, so
 * folder, clock and log are not shared between cases.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Zarvo.Desktop.Notifications;
using Zarvo.Host;

namespace Zarvo.Desktop.Tests;

/// <summary>The desktop's reminders: kept in a file, shown as they fall due, and the one due while closed shown at start.</summary>
public sealed class NotificationServiceTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the name is made here. The folder itself appears when a test or the code under test
    /// creates it, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarvo-reminders-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Time stands still until a test calls Advance, so what is due depends on the test's steps and
    /// not on how fast they run.
    /// </summary>
    private readonly ManualDeviceClock clock = new(Start);
    private readonly DiagnosticLog log;
    private readonly RecordingDisplay display = new();

    public NotificationServiceTests() => log = DiagnosticLog.InMemory(clock);

    public void Dispose()
    {
        // The log is closed before the folder goes. In the bus tests the daemon has stopped by
        // now, since the await using in the test method ends before xUnit calls this.
        log.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private sealed class RecordingDisplay : INotificationDisplay
    {
        /// <summary>
        /// Holds title and text joined, in the order shown, so one comparison checks content, order
        /// and that nothing was shown twice.
        /// </summary>
        public readonly List<string> Shown = [];
        public void Show(string title, string text) => Shown.Add(title + ": " + text);
    }

    /// <summary>
    /// The text is the same for each reminder, so a test tells them apart by title and expects
    /// "soon: text" for the title "soon".
    /// </summary>
    private static LocalNotification At(DateTimeOffset when, string title) => new(title, "text", when, "0", "icon_0", "icon_1");

    /// <summary>
    /// A second call in one test reads what the first scheduler left in the folder, as a new start
    /// of the program would.
    /// </summary>
    private DesktopNotifications Open() => DesktopNotifications.Open(folder, clock, display, log);

    [Fact]
    public void Reminders_show_as_they_fall_due_and_one_already_past_is_not_kept()
    {
        var scheduler = Open();
        // Already a minute late when scheduled: it still gets an id to ask about, but its status
        // is Expired and it is not shown.
        var past = scheduler.Schedule(At(Start.AddMinutes(-1), "past"));
        var soon = scheduler.Schedule(At(Start.AddMinutes(30), "soon"));
        var later = scheduler.Schedule(At(Start.AddHours(2), "later"));

        scheduler.ShowDue();
        Assert.Empty(display.Shown);
        clock.Advance(TimeSpan.FromMinutes(30));
        scheduler.ShowDue();
        // The repeated call at the same moment must add nothing: a reminder that was delivered is
        // not due again.
        scheduler.ShowDue();

        Assert.Equal(["soon: text"], display.Shown);
        Assert.Equal([NotificationStatus.Expired, NotificationStatus.Delivered, NotificationStatus.Scheduled],
            [scheduler.Status(past), scheduler.Status(soon), scheduler.Status(later)]);
        // Cancelling must also remove the file, or the next start would find the cancelled
        // reminders there.
        scheduler.CancelAll();
        // Three hours carry the clock past "later", due two hours after the start, so its silence
        // comes from the cancelling and not from the time.
        clock.Advance(TimeSpan.FromHours(3));
        scheduler.ShowDue();
        Assert.Equal(["soon: text"], display.Shown);
        Assert.False(File.Exists(Path.Combine(folder, DesktopNotifications.FileName)));
    }

    [Theory]
    [InlineData(10, new string[0])] // closed for 10 minutes: nothing was due
    [InlineData(90, new[] { "in an hour: text" })]
    [InlineData(60 * 24 * 3, new[] { "in two days: text" })] // several due: only the latest
    public void A_reminder_due_while_the_program_was_closed_is_shown_at_the_next_start(int closedMinutes, string[] expected)
    {
        var first = Open();
        first.Schedule(At(Start.AddHours(1), "in an hour"));
        first.Schedule(At(Start.AddDays(2), "in two days"));
        first.Schedule(At(Start.AddDays(7), "in a week"));

        // After 4320 minutes, which is three days, the reminders for one hour and two days are
        // both past and the later one wins. After 90 minutes only the first is past.
        clock.Advance(TimeSpan.FromMinutes(closedMinutes));
        var second = Open();
        second.ShowDue();

        Assert.Equal(expected, display.Shown);
        // Back in the foreground: what was still to come is dropped until the next absence schedules anew.
        clock.Advance(TimeSpan.FromDays(30));
        // Thirty days pass the last of the three due times, so a reminder that had been kept would
        // show here. Even in the case where nothing was due at the start, the list stays empty.
        second.ShowDue();
        Assert.Equal(expected, display.Shown);
    }

    [Fact]
    public void Read_in_the_background_the_reminder_due_at_start_is_shown_before_a_new_one_is_scheduled()
    {
        var first = Open();
        first.Schedule(At(Start.AddHours(1), "in an hour"));
        first.Schedule(At(Start.AddDays(2), "in two days"));
        // At 90 minutes the one-hour reminder is due and the two-day one is still to come.
        clock.Advance(TimeSpan.FromMinutes(90));

        // The program goes to the background before its first frame asked for what is due.
        var second = DesktopNotifications.OpenInBackground(folder, clock, display, log);
        // No ShowDue comes between opening and this call, so scheduling itself must bring out the
        // reminder that is due before it stores the new one.
        second.Schedule(At(clock.UtcNow.AddHours(5), "new"));
        Assert.Equal(["in an hour: text"], display.Shown);

        clock.Advance(TimeSpan.FromDays(30));
        second.ShowDue();
        // The two-day reminder is missing although its time has passed: the new schedule replaced
        // what was left of the old one.
        Assert.Equal(["in an hour: text", "new: text"], display.Shown);
    }

    [Fact]
    public void An_unreadable_reminders_file_starts_empty()
    {
        Directory.CreateDirectory(folder);
        // The folder has to exist first, because WriteAllText does not create it.
        File.WriteAllText(Path.Combine(folder, DesktopNotifications.FileName), "{ not json");

        var scheduler = Open();
        scheduler.ShowDue();

        Assert.Empty(display.Shown);
        Assert.True(log.Contains("The reminders file could not be read"));
    }

    [Fact]
    public void Without_a_session_bus_reminders_go_to_the_log()
    {
        // The lookup answers null to whatever name it is asked for, so no bus address is found,
        // whatever the machine running the test has set.
        var chosen = FreedesktopNotificationDisplay.ForThisMachine(log, _ => null);
        chosen.Show("ZARVO Reminder", "Come back");

        Assert.IsType<LogNotificationDisplay>(chosen);
        Assert.True(log.Contains("Reminder: ZARVO Reminder: Come back"));
    }

    [DbusFact]
    public async Task On_a_session_bus_a_reminder_reaches_the_freedesktop_notification_service()
    {
        await using var bus = await SessionBus.StartAsync(folder);
        using var service = new DBusConnection(bus.Address);
        await service.ConnectAsync();
        var received = new FakeNotifications();
        // The handler is in place before the name is requested, and the name is held before the
        // display sends. In another order the call could find no service, or a service without an
        // answer.
        service.AddMethodHandler(received);
        await service.RequestNameAsync(FreedesktopNotificationDisplay.ServiceName);

        using var display = new FreedesktopNotificationDisplay(bus.Address, log);
        display.Show("SURGE Reminder", "SURGE <b>is</b> about to start & more");
        // Show returns without a task, so the test waits here for what it queued. If nothing comes
        // back within ten seconds, WaitAsync throws instead of letting the test hang.
        await display.Flushed().WaitAsync(TimeSpan.FromSeconds(10));

        // The body may carry markup in this protocol, so the display must escape it: "<b>" arrives
        // as "&lt;b&gt;" and "&" as "&amp;".
        Assert.Equal(("Zarvo", "SURGE Reminder", "SURGE &lt;b&gt;is&lt;/b&gt; about to start &amp; more"), Assert.Single(received.Calls));
        // The 7 is the id the fake service replied with, so this line proves that the reply was
        // read and not just that the call was sent.
        Assert.True(log.Contains("Reminder shown: 7"));
    }

    [DbusFact]
    public async Task On_a_session_bus_without_the_service_the_reminder_goes_to_the_log()
    {
        await using var bus = await SessionBus.StartAsync(folder);

        // The bus runs but nobody owns the notification name, so the call fails on a working
        // connection. That is another path than having no bus at all.
        using var display = new FreedesktopNotificationDisplay(bus.Address, log);
        display.Show("ZARVO Weekly", "Play tonight");
        await display.Flushed().WaitAsync(TimeSpan.FromSeconds(10));

        // The expected text stops inside the parenthesis, which leaves the wording of the bus
        // error free to differ.
        Assert.True(log.Contains("Reminder: ZARVO Weekly: Play tonight (the notification service did not take it"));
    }

    /// <summary>Answers Notify as a notification daemon does, with the id 7, and keeps what it was asked to show.</summary>
    private sealed class FakeNotifications : IPathMethodHandler
    {
        public readonly List<(string app, string summary, string body)> Calls = [];

        public string Path => FreedesktopNotificationDisplay.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            // Another method on this path gets an error reply, so a caller is not left waiting for
            // an answer.
            if (context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // Values must be read in the order of the message: application name, replaced id,
            // icon, summary, body. The id and icon are read just to move past them, and what
            // follows the body is left unread.
            var reader = context.Request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            // The call arrives on the connection's own thread of work while the list belongs to
            // the test.
            lock (Calls) Calls.Add((app, summary, body));
            // The signature "u" announces one unsigned 32-bit number and must match the single
            // value written below.
            using var reply = context.CreateReplyWriter("u");
            reply.WriteUInt32(7);
            context.Reply(reply.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Runs only where dbus-daemon is installed (bash .ci/run installs it).</summary>
public sealed class DbusFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this reason instead of running it.
    /// Tests that call SessionBus.StartAsync need this attribute, since starting relies on a daemon
    /// having been found.
    /// </summary>
    public DbusFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || SessionBus.Daemon == null)
            Skip = "D-Bus tests skipped: dbus-daemon is not installed (apt-get install dbus; bash .ci/run does).";
    }
}

/// <summary>A private session bus for one test, on a socket in the test's folder, stopped at the end.</summary>
internal sealed class SessionBus : IAsyncDisposable
{
    private readonly Process process;

    private SessionBus(Process process, string address)
    {
        this.process = process;
        Address = address;
    }

    /// <summary>
    /// Gives the first of the two paths that exists, or null when neither does.
    /// </summary>
    public static string? Daemon => new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public string Address { get; }

    public static async Task<SessionBus> StartAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "bus");
        // Standard output is redirected because the daemon prints its address there, and
        // redirection requires UseShellExecute to be off.
        var info = new ProcessStartInfo(Daemon!) { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the daemon stays the process started here, so killing that process stops
        // the bus. A forked daemon would outlive the test.
        foreach (var arg in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + socket })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        // Reading the printed line also waits for the daemon to come up. A daemon that exits at
        // once closes its output, which gives null and the exception below.
        var address = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return new SessionBus(process, address ?? throw new InvalidOperationException("dbus-daemon printed no address"));
    }

    public async ValueTask DisposeAsync()
    {
        // Kill only asks for the end. Waiting for the exit makes sure the daemon is gone before
        // its folder is deleted.
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
