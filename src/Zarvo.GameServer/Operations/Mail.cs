using System.Data.Common;
using System.Net.Mail;
using Dapper;

namespace Zarvo.GameServer.Operations;

/// <summary>Mails are written to the outbox table; when SMTP is configured the housekeeping sends them.</summary>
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

    /// <summary>Sends queued mails through SMTP and marks them sent; does nothing without an SMTP host.</summary>
    public static async Task SendQueuedAsync(ServerContext context, ILogger logger, CancellationToken cancel)
    {
        var settings = context.Settings;
        if (string.IsNullOrWhiteSpace(settings.SmtpHost))
            return;
        var queued = await context.Database.ReadAsync(c => c.QueryAsync<OutboxRow>(
            "SELECT id, recipient, subject, body FROM outbox WHERE sent_at IS NULL ORDER BY id LIMIT 50"));
        using var smtp = new SmtpClient(settings.SmtpHost, settings.SmtpPort);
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
            catch (SmtpException exception)
            {
                logger.LogWarning("Sending mail {MailId} failed: {Status}", mail.Id, exception.StatusCode);
                await context.Database.WriteAsync((c, tx) => c.ExecuteAsync(
                    "UPDATE outbox SET sent_at = NULL WHERE id = @id", new { id = mail.Id }, tx));
                return;
            }
        }
    }
}
