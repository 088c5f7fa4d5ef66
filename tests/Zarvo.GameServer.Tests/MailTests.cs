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
        await server.RunHousekeepingAsync();

        var message = Assert.Single(smtp.Messages);
        Assert.Contains("RCPT TO:<anna@example.com>", message, StringComparison.Ordinal);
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
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox WHERE sent_at IS NULL"));
    }

    /// <summary>Just enough of an SMTP server on 127.0.0.1 to take mails and keep each session's text.</summary>
    private sealed class FakeSmtp : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly List<string> messages = [];

        public FakeSmtp()
        {
            listener.Start();
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public IReadOnlyList<string> Messages
        {
            get
            {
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
            using var reader = new StreamReader(stream, Encoding.ASCII);
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 fake");
            var session = new StringBuilder();
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                session.AppendLine(line);
                var verb = line.Length >= 4 ? line[..4].ToUpperInvariant() : line.ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                    case "HELO":
                        await writer.WriteLineAsync("250 fake");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 go on");
                        while (await reader.ReadLineAsync(stop.Token) is { } data && data != ".")
                            session.AppendLine(data);
                        lock (messages)
                            messages.Add(session.ToString());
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

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }
    }
}
