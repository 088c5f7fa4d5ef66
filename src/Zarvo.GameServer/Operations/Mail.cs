using System.Data.Common;
using System.Net.Mail;
using Dapper;

namespace Zarvo.GameServer.Operations;

/// <summary>
/// Mails are written to the outbox table; when SMTP is configured the housekeeping sends them, and when a mail
/// folder is configured instead it writes them there as .eml files.
/// </summary>
public static class Mail
{
    public static Task QueueAsync(DbConnection c, DbTransaction tx, long now, string recipient, string subject, string body) =>
        c.ExecuteAsync(
            "INSERT INTO outbox (recipient, subject, body, created_at) VALUES (@recipient, @subject, @body, @now)",
            new { recipient, subject, body, now }, tx);

    private sealed class OutboxRow
    {
        public long Id { get; set; }
        public string Recipient { get; set; } = "";
        public string Subject { get; set; } = "";
        public string Body { get; set; } = "";
    }

    /// <summary>Sends queued mails (or writes them to the mail folder) and marks them sent; does nothing without either.</summary>
    public static async Task SendQueuedAsync(ServerContext context, ILogger logger, CancellationToken cancel)
    {
        var settings = context.Settings;
        using var smtp = Client(settings);
        if (smtp is null)
            return;
        var queued = await context.Database.ReadAsync(c => c.QueryAsync<OutboxRow>(
            "SELECT id, recipient, subject, body FROM outbox WHERE sent_at IS NULL ORDER BY id LIMIT 50"));
        foreach (var mail in queued)
        {
            // Claiming the row first keeps two instances from sending the same mail.
            var claimed = await context.Database.WriteAsync((c, tx) => c.ExecuteAsync(
                "UPDATE outbox SET sent_at = @now WHERE id = @id AND sent_at IS NULL", new { now = context.NowSeconds, id = mail.Id }, tx));
            if (claimed == 0)
                continue;
            try
            {
                using var message = new MailMessage(settings.MailFrom, mail.Recipient, mail.Subject, mail.Body);
                await smtp.SendMailAsync(message, cancel);
            }
            catch (Exception exception) when (exception is SmtpException or IOException or UnauthorizedAccessException)
            {
                logger.LogWarning("Sending mail {MailId} failed: {Status}", mail.Id, (exception as SmtpException)?.StatusCode.ToString() ?? exception.GetType().Name);
                await context.Database.WriteAsync((c, tx) => c.ExecuteAsync(
                    "UPDATE outbox SET sent_at = NULL WHERE id = @id", new { id = mail.Id }, tx));
                return;
            }
        }
    }

    private static SmtpClient? Client(Settings.ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.SmtpHost))
            return new SmtpClient(settings.SmtpHost, settings.SmtpPort);
        if (string.IsNullOrWhiteSpace(settings.MailFolder))
            return null;
        // The mails hold reset links: the folder is its owner's only.
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(settings.MailFolder);
        else
            Directory.CreateDirectory(settings.MailFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new SmtpClient { DeliveryMethod = SmtpDeliveryMethod.SpecifiedPickupDirectory, PickupDirectoryLocation = Path.GetFullPath(settings.MailFolder) };
    }
}
