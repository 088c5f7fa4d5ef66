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
        var login = await server.PostAsync("users/login", new { email = anna.Email, password = anna.Password });
        await server.PostAsync("users/login", new { email = anna.Email, password = "wrong-password-1" });
        await server.PostAsync("users/password", new { oldPassword = anna.Password, newPassword = "new-password-1" }, anna.Token);
        await server.PostAsync("users/forgot", new { email = anna.Email });
        var mail = await server.QueryAsync<string>("SELECT body FROM outbox");
        var resetToken = Uri.UnescapeDataString(LinkToken().Match(mail).Groups[1].Value);
        using (var page = await server.Http.GetAsync(new Uri(server.Server.BaseAddress, "reset-password?token=" + Uri.EscapeDataString(resetToken))))
            Assert.True(page.IsSuccessStatusCode);
        using (var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = resetToken, ["password"] = "reset-password-1" }))
        using (var reset = await server.Http.PostAsync(new Uri(server.Server.BaseAddress, "reset-password"), form))
            Assert.True(reset.IsSuccessStatusCode);
        await server.GetAsync("users/updateUser", "not-a-real-token");
        await server.GetAsync("users/updateUser", anna.Token, key: "wrong-key");

        var text = logs.Text;
        Assert.NotEmpty(text);
        foreach (var secret in new[]
                 {
                     anna.Password, "wrong-password-1", "new-password-1", "reset-password-1", anna.Token,
                     login.Json.GetProperty("token").GetString()!, resetToken, TestServer.SigningKey, server.Key(),
                 })
            Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"token=(\S+)")]
    private static partial Regex LinkToken();
}

/// <summary>Keeps every log line of a server, with its structured values.</summary>
internal sealed class CollectingLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public string Text => string.Join('\n', lines);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var structured = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}"))
                : "";
            lines.Enqueue($"{category} {formatter(state, exception)} {structured} {exception}");
        }
    }
}
