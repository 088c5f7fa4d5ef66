/*
 * Tests how queued mail leaves the outbox: delivered, tried again, dropped or expired. The tests
 * queue mail mostly through the API, call RunHousekeepingAsync to have it handled, and then look
 * at the sessions FakeSmtp recorded, the rows left in the outbox table and the log text. Retry and
 * expiry follow server.Clock, so housekeeping has to run again after each advance before a change
 * can be seen. FakeSmtp answers in a background loop that its constructor starts, and it must
 * exist before the server, whose settings need its port.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zarvo.GameServer.Tests;

/// <summary>The outbox is delivered through SMTP when a host is configured, each mail once.</summary>
public sealed class MailTests
{
    [Fact]
    public async Task Outbox_mail_is_sent_through_smtp_and_marked_sent()
    {
        using var smtp = new FakeSmtp();
        await using var server = await TestServer.StartAsync(s =>
        {
            s.SmtpHost = "127.0.0.1";
            s.SmtpPort = smtp.Port;
            s.MailFrom = "game@zarvo.test";
            s.PublicBaseUrl = "https://zarvo.example";
        });
        var anna = await server.RegisterAsync("Anna");
        await server.PostAsync("users/forgot", new { email = anna.Email });
        await server.RunHousekeepingAsync();
        // The second run must find nothing to send; a mail sent twice would fail Assert.Single.
        await server.RunHousekeepingAsync();

        var message = Assert.Single(smtp.Messages);
        Assert.Contains("RCPT TO:<anna@example.com>", message, StringComparison.Ordinal);
        // Quoted-printable text breaks long lines with a "=" at the end. Taking those breaks out
        // joins a link that was split over two lines.
        Assert.Contains("//zarvo.example/reset-password?token=", message.Replace("=\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        // Once delivered, the live reset link is no longer kept.
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
    }

    [Fact]
    public async Task Kept_reset_mail_is_dropped_once_its_link_has_expired()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        await server.PostAsync("users/forgot", new { email = anna.Email });
        await server.PostAsync("invite/email", new { invitedEmailAddress = "friend@example.com", inviterName = "Anna", friendName = "Bo" }, anna.Token);
        // At 59 minutes both mails are still there, at 61 only the invitation is. The limit lies
        // between the two and belongs to the reset mail, not to the outbox as a whole.
        server.Clock.Advance(TimeSpan.FromMinutes(59));
        await server.RunHousekeepingAsync();
        Assert.Equal(2, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        await server.RunHousekeepingAsync();
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox WHERE body LIKE '%reset-password%'"));
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
    }

    [Fact]
    public async Task Without_smtp_the_mail_stays_in_the_outbox()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        await server.PostAsync("users/forgot", new { email = anna.Email });
        await server.RunHousekeepingAsync();
        // Housekeeping has run, yet the row must be neither removed nor marked as sent.
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox WHERE sent_at IS NULL"));
    }

    /// <summary>
    /// Points the server at the fake relay. The attempts value becomes MailAttempts, the number of
    /// tries after which a mail is given up.
    /// </summary>
    private static Task<TestServer> StartWithRelayAsync(FakeSmtp smtp, CollectingLogs? logs = null, int attempts = 8) =>
        TestServer.StartAsync(s =>
        {
            s.SmtpHost = "127.0.0.1";
            s.SmtpPort = smtp.Port;
            s.MailFrom = "game@zarvo.test";
            s.PublicBaseUrl = "https://zarvo.example";
            s.MailAttempts = attempts;
        }, logs: logs);

    /// <summary>
    /// Fails at once if the invitation is not accepted, so the checks that follow can count on a
    /// queued mail.
    /// </summary>
    private static async Task InviteAsync(TestServer server, Account inviter, string address) =>
        Assert.True((await server.PostAsync("invite/email", new { invitedEmailAddress = address, inviterName = "Anna", friendName = "Friend" }, inviter.Token)).Ok);

    /// <summary>
    /// relayTakesUtf8 is also the expected outcome, as only the last case is delivered. In the
    /// first the relay answers 550; in the second the address needs SMTPUTF8, which the relay does
    /// not offer.
    /// </summary>
    [Theory]
    [InlineData("refused@example.org", false)]
    [InlineData("jörg@example.org", false)]
    [InlineData("jörg@example.org", true)]
    public async Task A_mail_the_relay_refuses_is_dropped_alone_and_the_mail_after_it_is_sent(string address, bool relayTakesUtf8)
    {
        using var smtp = new FakeSmtp { Utf8 = relayTakesUtf8 };
        smtp.Refuse["refused@example.org"] = "550 no such mailbox";
        using var logs = new CollectingLogs();
        await using var server = await StartWithRelayAsync(smtp, logs);
        var anna = await server.RegisterAsync("Anna");
        // Queued ahead of Anna's reset mail, so a failure that stopped the whole run would keep
        // hers from arriving.
        await InviteAsync(server, anna, address);
        await server.PostAsync("users/forgot", new { email = anna.Email });
        await server.RunHousekeepingAsync();

        Assert.Contains(smtp.Messages, m => m.Contains("RCPT TO:<anna@example.com>", StringComparison.Ordinal));
        Assert.Equal(relayTakesUtf8, smtp.Messages.Any(m => m.Contains("RCPT TO:<" + address + ">", StringComparison.Ordinal)));
        // Sent or dropped, either way the row is gone.
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
        Assert.Equal(!relayTakesUtf8, logs.Text.Contains("dropped", StringComparison.Ordinal));
        // The log may tell of the drop, but not to whom the mail was addressed.
        Assert.DoesNotContain(address, logs.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a:b[x]@example.org")]
    [InlineData("a..b@example.org")]
    public async Task An_address_no_mail_can_be_sent_to_is_refused_at_the_invitation_and_leaves_no_stack_trace(string address)
    {
        using var smtp = new FakeSmtp();
        using var logs = new CollectingLogs();
        await using var server = await StartWithRelayAsync(smtp, logs);
        var anna = await server.RegisterAsync("Anna");
        var invitation = await server.PostAsync("invite/email", new { invitedEmailAddress = address }, anna.Token);
        Assert.Equal(HttpStatusCode.BadRequest, invitation.Status);
        Assert.Contains("email invalid", invitation.Text, StringComparison.Ordinal);

        // One queued before the check came is dropped with one line when it is sent.
        var database = (Zarvo.GameServer.Storage.Database)server.Server.Services.GetService(typeof(Zarvo.GameServer.Storage.Database))!;
        // Writes to the queue directly, since the endpoint has just refused this address.
        await database.WriteAsync((c, tx) => Zarvo.GameServer.Operations.Mail.QueueAsync(c, tx, server.Clock.Seconds, address, "Hello", "Hello"));
        await server.RunHousekeepingAsync();
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
        Assert.Empty(logs.WithExceptions);
        Assert.Contains("dropped", logs.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_mail_that_fails_for_now_is_tried_again_a_bounded_number_of_times_and_others_go_meanwhile()
    {
        using var smtp = new FakeSmtp();
        // A code starting with 4 is a refusal for now, unlike the 550 used above, so the mail has
        // to stay queued.
        smtp.Refuse["busy@example.org"] = "451 try later";
        await using var server = await StartWithRelayAsync(smtp, attempts: 2);
        var anna = await server.RegisterAsync("Anna");
        await InviteAsync(server, anna, "busy@example.org");
        await InviteAsync(server, anna, "friend@example.org");
        await server.RunHousekeepingAsync();
        Assert.Contains(smtp.Messages, m => m.Contains("RCPT TO:<friend@example.org>", StringComparison.Ordinal));
        // The one row left is the busy mail with its first try used up; the friend's mail went out
        // in the same run.
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox WHERE attempts = 1 AND sent_at IS NULL"));

        // Not again before its retry time; then once more, and that was its last attempt.
        await server.RunHousekeepingAsync();
        // The clock has not moved, so this run must pass the mail over. A second try would already
        // have reached the limit and removed the row.
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox WHERE attempts = 1"));
        // Five minutes are enough to reach the retry time. The next try is number 2, equal to
        // MailAttempts, so the row goes although the relay still refuses.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        await server.RunHousekeepingAsync();
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
        // Counted by the relay itself, which shows that the run in between made no try.
        Assert.Equal(2, smtp.Attempts("busy@example.org"));
    }

    [Fact]
    public async Task An_invitation_that_is_never_delivered_expires()
    {
        await using var server = await TestServer.StartAsync(s => s.MailLifetimeHours = 24);
        var anna = await server.RegisterAsync("Anna");
        await InviteAsync(server, anna, "friend@example.org");
        // 23 hours are within the lifetime of 24, so the mail stays; two more make 25 and it goes.
        // No relay is set up, so age alone removes it.
        server.Clock.Advance(TimeSpan.FromHours(23));
        await server.RunHousekeepingAsync();
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
        server.Clock.Advance(TimeSpan.FromHours(2));
        await server.RunHousekeepingAsync();
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
    }

    /// <summary>
    /// Just enough of an SMTP server on 127.0.0.1 to take mails and keep each session's text; it refuses the
    /// recipients in <see cref="Refuse"/> with their answer, and offers SMTPUTF8 when <see cref="Utf8"/> is set.
    /// </summary>
    private sealed class FakeSmtp : IDisposable
    {
        /// <summary>
        /// Counts RCPT lines per recipient, refused ones included.
        /// </summary>
        private readonly ConcurrentDictionary<string, int> attempts = new();

        /// <summary>
        /// Maps an address, exactly as it stands between the angle brackets, to the whole answer
        /// line with its code first.
        /// </summary>
        public ConcurrentDictionary<string, string> Refuse { get; } = new();

        public bool Utf8 { get; init; }

        public int Attempts(string recipient) => attempts.GetValueOrDefault(recipient);

        /// <summary>
        /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly List<string> messages = [];

        public FakeSmtp()
        {
            listener.Start();
            // Not awaited, as the loop runs until Dispose. The listener is started before it, so
            // Port gives the real number once the constructor returns.
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public IReadOnlyList<string> Messages
        {
            get
            {
                // Callers get a copy, because the background loop may add a message while a test
                // is still reading.
                lock (messages)
                    return [.. messages];
            }
        }

        private async Task AcceptAsync()
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    using var client = await listener.AcceptTcpClientAsync(stop.Token);
                    // Sessions are served one at a time; the next connection waits in the
                    // listener's queue until this one ends.
                    await ServeAsync(client);
                }
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException or IOException)
            {
                // Stopped.
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using var stream = client.GetStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            // The client waits for each answer before it goes on, so an unflushed one would leave
            // both sides waiting.
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 fake");
            var session = new StringBuilder();
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                session.AppendLine(line);
                // Four letters tell the commands apart, in upper or lower case: "rcpt to:<a@b>"
                // gives RCPT. A shorter line is taken whole and ends in the default branch, as
                // MAIL does.
                var verb = line.Length >= 4 ? line[..4].ToUpperInvariant() : line.ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                        // A hyphen after the code says that more lines follow; a space marks the
                        // last one.
                        await writer.WriteLineAsync(Utf8 ? "250-fake\r\n250 SMTPUTF8" : "250 fake");
                        break;
                    case "HELO":
                        await writer.WriteLineAsync("250 fake");
                        break;
                    // A RCPT line without an address in brackets falls to the default branch: it
                    // gets 250 and is not counted.
                    case "RCPT" when RecipientOf(line) is { } recipient:
                        attempts.AddOrUpdate(recipient, 1, (_, n) => n + 1);
                        await writer.WriteLineAsync(Refuse.TryGetValue(recipient, out var refusal) ? refusal : "250 ok");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 go on");
                        // A line with a single dot ends the mail, and so does a closed connection.
                        while (await reader.ReadLineAsync(stop.Token) is { } data && data != ".")
                            session.AppendLine(data);
                        // Stored before the answer goes out, so once the server knows the mail was
                        // taken, a test finds it in Messages.
                        lock (messages)
                            messages.Add(session.ToString());
                        // The next mail on this connection starts with empty text and holds just
                        // the lines that came after this one.
                        session.Clear();
                        await writer.WriteLineAsync("250 queued");
                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 bye");
                        return;
                    default:
                        await writer.WriteLineAsync("250 ok");
                        break;
                }
            }
        }

        /// <summary>
        /// In "RCPT TO:&lt;a@b&gt;" the brackets are at 8 and 12, so the slice 9..12 gives "a@b".
        /// Missing or reversed brackets give null.
        /// </summary>
        private static string? RecipientOf(string line)
        {
            var open = line.IndexOf('<', StringComparison.Ordinal);
            var close = line.IndexOf('>', StringComparison.Ordinal);
            return open >= 0 && close > open ? line[(open + 1)..close] : null;
        }

        public void Dispose()
        {
            // Cancelling ends the loop's pending accept or read. The source is disposed last, and
            // should the loop still ask it for a token, the ObjectDisposedException is caught
            // there.
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }
    }
}
