using System.Globalization;
using System.Net;
using Tmds.DBus.Protocol;
using Zarvo.Host;

namespace Zarvo.Desktop.Notifications;

/// <summary>Shows one notification on the desktop now; never blocks the frame loop.</summary>
public interface INotificationDisplay
{
    void Show(string title, string text);
}

/// <summary>Where no notification service is reachable: the reminder goes to the diagnostic log.</summary>
public sealed class LogNotificationDisplay(DiagnosticLog log) : INotificationDisplay
{
    public void Show(string title, string text) => log.Write($"Reminder: {title}: {text}");
}

/// <summary>
/// The freedesktop notification service (org.freedesktop.Notifications) on the session bus. The connection is
/// made on the first reminder, off the frame loop; a reminder the service does not take goes to the log.
/// </summary>
public sealed class FreedesktopNotificationDisplay(string busAddress, DiagnosticLog log) : INotificationDisplay, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    private const string AppName = "Zarvo";
    // The service's own default time on screen.
    private const int DefaultTimeout = -1;

    private readonly DiagnosticLog log = log;
    private readonly Lock gate = new();
    private DBusConnection? connection;
    private Task last = Task.CompletedTask;

    /// <summary>The display for this machine: the session bus's notification service on Linux, else the log.</summary>
    public static INotificationDisplay ForThisMachine(DiagnosticLog log, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(environment);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (environment("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address)
                return new FreedesktopNotificationDisplay(address, log);
            log.Write("No session bus (DBUS_SESSION_BUS_ADDRESS): reminders go to the log");
        }
        else
        {
            // Windows' toasts are reached through WinRT, which would need a Windows-only build of the program.
            log.Write("No notification service used on this system: reminders go to the log");
        }
        return new LogNotificationDisplay(log);
    }

    public void Show(string title, string text)
    {
        lock (gate)
            last = last.ContinueWith(_ => NotifyAsync(title, text), TaskScheduler.Default).Unwrap();
    }

    /// <summary>Waits until the reminders handed over so far have been delivered or logged.</summary>
    public Task Flushed()
    {
        lock (gate)
            return last;
    }

    private async Task NotifyAsync(string title, string text)
    {
        try
        {
            connection ??= await ConnectAsync();
            var id = await connection.CallMethodAsync(NotifyMessage(connection, title, text), static (message, _) => message.GetBodyReader().ReadUInt32(), null);
            log.Write("Reminder shown: " + id.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is DBusExceptionBase or DBusConnectionException or IOException or InvalidOperationException or System.Net.Sockets.SocketException or NotSupportedException or ArgumentException)
        {
            log.Write($"Reminder: {title}: {text} (the notification service did not take it: {e.Message})");
            connection?.Dispose();
            connection = null;
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        var made = new DBusConnection(busAddress);
        try
        {
            await made.ConnectAsync();
            return made;
        }
        catch
        {
            made.Dispose();
            throw;
        }
    }

    private static MessageBuffer NotifyMessage(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        // The body may carry the service's markup: the text is escaped so it shows as written.
        writer.WriteString(WebUtility.HtmlEncode(text));
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(DefaultTimeout);
        return writer.CreateMessage();
    }

    public void Dispose() => connection?.Dispose();
}
