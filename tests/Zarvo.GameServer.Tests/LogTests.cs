/*
 * Runs servers that log into a CollectingLogs and then searches the result for what must not be
 * there: secrets, stack traces and line breaks taken from a request path. Each test first sends
 * requests, over HTTP or a raw socket, and then reads Text, Messages or WithExceptions.
 * CreateLogger hands the same three queues to each logger, so the lines of all categories end up
 * together. The tests declare the collector before the server, so it is disposed after it.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Zarvo.GameServer.Tests;

/// <summary>With every log level on, no log line holds a password, bearer token, reset token or the signing key.</summary>
public sealed partial class LogTests
{
    [Fact]
    public async Task Logs_never_hold_secrets()
    {
        using var logs = new CollectingLogs();
        await using var server = await TestServer.StartAsync(logs: logs);
        var anna = await server.RegisterAsync("Anna");
        // This login's token is searched for below, next to the one from the registration.
        var login = await server.PostAsync("users/login", new { email = anna.Email, password = anna.Password });
        await server.PostAsync("users/login", new { email = anna.Email, password = "wrong-password-1" });
        await server.PostAsync("users/password", new { oldPassword = anna.Password, newPassword = "new-password-1" }, anna.Token);
        await server.PostAsync("users/forgot", new { email = anna.Email });
        // No mail relay is set up, so the reset mail is still in the outbox and can be read there.
        var mail = await server.QueryAsync<string>("SELECT body FROM outbox");
        // The link holds the token URL-escaped; the search below needs its real value.
        var resetToken = Uri.UnescapeDataString(LinkToken().Match(mail).Groups[1].Value);
        // The page request carries the token in the query string and the form carries it in the
        // body, two different ways into a log line.
        using (var page = await server.Http.GetAsync(new Uri(server.Server.BaseAddress, "reset-password?token=" + Uri.EscapeDataString(resetToken))))
            Assert.True(page.IsSuccessStatusCode);
        using (var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = resetToken, ["password"] = "reset-password-1" }))
        using (var reset = await server.Http.PostAsync(new Uri(server.Server.BaseAddress, "reset-password"), form))
            Assert.True(reset.IsSuccessStatusCode);
        // One request with a bad token and one with a bad key, so that refusals get their chance
        // to log too.
        await server.GetAsync("users/updateUser", "not-a-real-token");
        await server.GetAsync("users/updateUser", anna.Token, key: "wrong-key");

        var text = logs.Text;
        // With no log text at all, the search below would pass without checking anything.
        Assert.NotEmpty(text);
        foreach (var secret in new[]
                 {
                     anna.Password, "wrong-password-1", "new-password-1", "reset-password-1", anna.Token,
                     login.Json.GetProperty("token").GetString()!, resetToken, TestServer.SigningKey, server.Key(),
                 })
            Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_that_comes_too_slowly_is_refused_with_one_line_and_no_stack_trace()
    {
        using var logs = new CollectingLogs();
        await using var server = await TestServer.StartAsync(logs: logs);
        // A raw socket can leave a request unfinished: the head announces 4000 bytes, 12 are sent
        // and the connection stays open.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port);
        var stream = client.GetStream();
        var head = $"POST /api/users/register HTTP/1.1\r\nHost: 127.0.0.1\r\nkey: {server.Key()}\r\nContent-Type: application/json\r\n" +
                   "Content-Length: 4000\r\n\r\n{\"username\":";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        // The server's minimum body rate (240 bytes a second after a grace of 5 seconds) ends it.
        var answer = new byte[4096];
        // The grace passes in real time, as server.Clock is not involved. The 30 seconds keep the
        // test from hanging if no answer comes.
        var read = await stream.ReadAsync(answer).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.StartsWith("HTTP/1.1 408 ", System.Text.Encoding.ASCII.GetString(answer, 0, read), StringComparison.Ordinal);
        Assert.Empty(logs.WithExceptions);
        Assert.Contains("request body came too slowly", logs.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// %0D%0A and %0A are escaped line breaks. Logged in decoded form, they would make "forged"
    /// look like the start of a log line of its own.
    /// </summary>
    [Theory]
    [InlineData("/api/users/updateUser%0D%0Aforged: line")]
    [InlineData("/api/score/get/day%0D%0Aforged: line")]
    [InlineData("/api/nowhere%0D%0Aforged: line")]
    [InlineData("/reset-password%0D%0Aforged: line")]
    [InlineData("/healthz%0Aforged: line")]
    public async Task A_line_break_in_a_request_path_starts_no_log_line(string path)
    {
        using var logs = new CollectingLogs();
        await using var server = await TestServer.StartAsync(logs: logs);
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Post })
        {
            using var request = new HttpRequestMessage(method, new Uri(server.Server.BaseAddress, path));
            request.Headers.Add("key", "wrong");
            using var answer = await server.Http.SendAsync(request);
        }
        // Proves that the path reached the log; otherwise the next check could pass because
        // nothing was logged.
        Assert.Contains("forged", logs.Text, StringComparison.Ordinal);
        // Messages is searched here, as Text joins its lines with line breaks and adds the raw
        // structured values.
        Assert.True(!logs.Messages.Any(m => m.Contains("forged", StringComparison.Ordinal) && (m.Contains('\n') || m.Contains('\r'))), logs.Text);
    }

    /// <summary>
    /// Takes everything up to the next white space, so the link in the mail must be followed by a
    /// space or a line end.
    /// </summary>
    [GeneratedRegex(@"token=(\S+)")]
    private static partial Regex LinkToken();
}

/// <summary>Keeps every log line of a server, with its structured values.</summary>
internal sealed class CollectingLogs : ILoggerProvider
{
    /// <summary>
    /// Requests log from several threads at once, hence concurrent queues.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentQueue<string> withExceptions = new();
    private readonly ConcurrentQueue<string> messages = new();

    public string Text => string.Join('\n', lines);

    /// <summary>The messages as a console formatter writes them, without the structured values.</summary>
    public IReadOnlyCollection<string> Messages => messages;

    /// <summary>The lines logged with an exception (and so with its stack trace).</summary>
    public IReadOnlyCollection<string> WithExceptions => withExceptions;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines, withExceptions, messages);

    /// <summary>
    /// There is nothing to release, and the collected lines stay readable.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines, ConcurrentQueue<string> withExceptions,
        ConcurrentQueue<string> messages) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The usual logging calls pass their state as name and value pairs:
            // LogInformation("User {Id}", 5) gives "Id=5 {OriginalFormat}=User {Id}". A state of
            // another kind adds nothing.
            var structured = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}"))
                : "";
            var message = formatter(state, exception);
            messages.Enqueue(message);
            // The standard formatter leaves the exception out, so it is added here; its text
            // includes the stack trace and is searched like the rest.
            var line = $"{category} {message} {structured} {exception}";
            lines.Enqueue(line);
            if (exception is not null)
                withExceptions.Enqueue(line);
        }
    }
}
