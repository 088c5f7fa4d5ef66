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
    /// <summary>Queues a mail; one with <paramref name="expiresAt"/> is dropped at that time whether sent or not.</summary>
    public static Task QueueAsync(DbConnection c, DbTransaction tx, long now, string recipient, string subject, string body, long? expiresAt = null) =>
        c.ExecuteAsync(
            "INSERT INTO outbox (recipient, subject, body, created_at, expires_at) VALUES (@recipient, @subject, @body, @now, @expiresAt)",
            new { recipient, subject, body, now, expiresAt }, tx);

    /// <summary>How long a mail claimed by an instance that then stopped is kept before it is dropped.</summary>
    private const long AbandonedClaimSeconds = 3600;

    /// <summary>
    /// Drops mail that must not stay: mail whose content has expired (a reset link), mail claimed
    /// long ago and never confirmed, and the digests of reset links long expired.
    /// </summary>
    public static Task PruneAsync(ServerContext context)
    {
        var now = context.NowSeconds;
        return context.Database.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("DELETE FROM outbox WHERE expires_at <= @now", new { now }, tx);
            await c.ExecuteAsync("DELETE FROM outbox WHERE sent_at <= @before", new { before = now - AbandonedClaimSeconds }, tx);
            // Kept an hour past expiry: the hourly limit on reset mails counts them.
            await c.ExecuteAsync("DELETE FROM password_resets WHERE expires_at <= @before", new { before = now - 3600 }, tx);
        });
    }

    private sealed class OutboxRow
    {
        public long Id { get; set; }
        public string Recipient { get; set; } = "";
        public string Subject { get; set; } = "";
        public string Body { get; set; } = "";
    }

    /// <summary>
    /// Drops what must not stay (<see cref="PruneAsync"/>), then sends queued mails through SMTP (or writes
    /// them to the mail folder) and deletes each once it is delivered; without either the mails stay queued.
    /// </summary>
    public static async Task SendQueuedAsync(ServerContext context, ILogger logger, CancellationToken cancel)
    {
        await PruneAsync(context);
        var settings = context.Settings;
        using var smtp = Client(settings);
        if (smtp is null)
            return;
        var queued = await context.Database.ReadAsync(c => c.QueryAsync<OutboxRow>(
            "SELECT id AS Id, recipient AS Recipient, subject AS Subject, body AS Body FROM outbox WHERE sent_at IS NULL ORDER BY id LIMIT 50"));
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
                // Delivered: the mail (which may hold a live reset link) is not kept.
                await context.Database.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM outbox WHERE id = @id", new { id = mail.Id }, tx));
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
