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

    /// <summary>The longest wait before a failed mail is tried again.</summary>
    private const long LongestRetrySeconds = 3600;

    /// <summary>
    /// Drops mail that must not stay: mail whose content has expired (a reset link), mail older than
    /// <see cref="Settings.ServerSettings.MailLifetimeHours"/>, mail claimed long ago and never confirmed,
    /// and the digests of reset links long expired.
    /// </summary>
    public static Task PruneAsync(ServerContext context)
    {
        var now = context.NowSeconds;
        var oldest = now - context.Settings.MailLifetimeHours * 3600L;
        return context.Database.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("DELETE FROM outbox WHERE expires_at <= @now OR created_at <= @oldest", new { now, oldest }, tx);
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
        public long Attempts { get; set; }
    }

    /// <summary>How one attempt at a mail ended.</summary>
    private enum Outcome
    {
        Sent,
        /// <summary>The relay or the address refuses it for good (a 5xx answer, an address it cannot take): dropped.</summary>
        Refused,
        /// <summary>This mail failed for now (a 4xx answer): tried again later, a bounded number of times.</summary>
        Failed,
        /// <summary>The relay could not be reached: no mail is to blame; the run stops and every mail waits.</summary>
        RelayDown,
    }

    /// <summary>
    /// Drops what must not stay (<see cref="PruneAsync"/>), then sends queued mails through SMTP (or writes
    /// them to the mail folder) and deletes each once it is delivered; without either the mails stay queued.
    /// Each mail fails alone: one the relay refuses is dropped, one that fails for now waits and is tried again.
    /// </summary>
    public static async Task SendQueuedAsync(ServerContext context, ILogger logger, CancellationToken cancel)
    {
        await PruneAsync(context);
        var settings = context.Settings;
        using var smtp = Client(settings);
        if (smtp is null)
            return;
        var queued = await context.Database.ReadAsync(c => c.QueryAsync<OutboxRow>(
            """
            SELECT id AS Id, recipient AS Recipient, subject AS Subject, body AS Body, attempts AS Attempts FROM outbox
            WHERE sent_at IS NULL AND next_attempt_at <= @now ORDER BY id LIMIT 50
            """, new { now = context.NowSeconds }));
        foreach (var mail in queued)
        {
            // Claiming the row first keeps two instances from sending the same mail.
            var claimed = await context.Database.WriteAsync((c, tx) => c.ExecuteAsync(
                "UPDATE outbox SET sent_at = @now WHERE id = @id AND sent_at IS NULL", new { now = context.NowSeconds, id = mail.Id }, tx));
            if (claimed == 0)
                continue;
            var (outcome, status) = await SendAsync(smtp, settings.MailFrom, mail, cancel);
            var attempts = mail.Attempts + 1;
            if (outcome == Outcome.Failed && attempts >= settings.MailAttempts)
                outcome = Outcome.Refused;
            switch (outcome)
            {
                case Outcome.Sent:
                    // Delivered: the mail (which may hold a live reset link) is not kept.
                    await DeleteAsync(context, mail.Id);
                    break;
                case Outcome.Refused:
                    logger.LogWarning("Mail {MailId} dropped after {Attempts} attempts: {Status}", mail.Id, attempts, status);
                    await DeleteAsync(context, mail.Id);
                    break;
                case Outcome.Failed:
                    logger.LogWarning("Sending mail {MailId} failed ({Status}); it is tried again later", mail.Id, status);
                    await context.Database.WriteAsync((c, tx) => c.ExecuteAsync(
                        "UPDATE outbox SET sent_at = NULL, attempts = @attempts, next_attempt_at = @next WHERE id = @id",
                        new { id = mail.Id, attempts, next = context.NowSeconds + Math.Min(LongestRetrySeconds, 60L << (int)Math.Min(attempts, 6)) }, tx));
                    break;
                default:
                    logger.LogWarning("The mail relay cannot be reached ({Status}); the mails wait", status);
                    await context.Database.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE outbox SET sent_at = NULL WHERE id = @id", new { id = mail.Id }, tx));
                    return;
            }
        }
    }

    private static Task DeleteAsync(ServerContext context, long id) =>
        context.Database.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM outbox WHERE id = @id", new { id }, tx));

    private static async Task<(Outcome Outcome, string Status)> SendAsync(SmtpClient smtp, string from, OutboxRow mail, CancellationToken cancel)
    {
        try
        {
            using var message = new MailMessage(from, mail.Recipient, mail.Subject, mail.Body);
            await smtp.SendMailAsync(message, cancel);
            return (Outcome.Sent, "sent");
        }
        catch (FormatException)
        {
            return (Outcome.Refused, "not an address a mail can be sent to");
        }
        catch (SmtpException exception)
        {
            var code = (int)exception.StatusCode;
            if (exception.InnerException is IOException or System.Net.Sockets.SocketException || exception.StatusCode == SmtpStatusCode.ServiceNotAvailable)
                return (Outcome.RelayDown, exception.InnerException?.GetType().Name ?? exception.StatusCode.ToString());
            // An address with letters beyond ASCII that the relay does not take (it offers no SMTPUTF8).
            if (exception.StatusCode == SmtpStatusCode.GeneralFailure && exception.InnerException is null)
                return (Outcome.Refused, "the relay takes no address with letters beyond ASCII");
            return (code is >= 500 and < 600 ? Outcome.Refused : Outcome.Failed, exception.StatusCode + " " + code);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return (Outcome.RelayDown, exception.GetType().Name);
        }
    }

    private static SmtpClient? Client(Settings.ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.SmtpHost))
        {
            // International delivery sends an address with letters beyond ASCII through SMTPUTF8 where the relay offers it.
            return new SmtpClient(settings.SmtpHost, settings.SmtpPort) { DeliveryFormat = SmtpDeliveryFormat.International, Timeout = 15_000 };
        }
        if (string.IsNullOrWhiteSpace(settings.MailFolder))
            return null;
        // The mails hold reset links: the folder is its owner's only.
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(settings.MailFolder);
        else
            Directory.CreateDirectory(settings.MailFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new SmtpClient
        {
            DeliveryMethod = SmtpDeliveryMethod.SpecifiedPickupDirectory, PickupDirectoryLocation = Path.GetFullPath(settings.MailFolder),
            DeliveryFormat = SmtpDeliveryFormat.International,
        };
    }
}
