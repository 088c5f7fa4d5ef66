using System.Globalization;
using System.Text;

namespace Zarvo.GameServer.Http;

/// <summary>
/// Text as it goes into a log line: line breaks, tabs and every other control or invisible formatting
/// character written as \n, \r, \t or \uXXXX, so no request or player text can start a forged line or hide
/// text in the log, whichever console format the operator chose.
/// </summary>
public static class LogText
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (!text.Any(NeedsEscape))
            return text;
        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            _ = c switch
            {
                '\n' => escaped.Append(@"\n"),
                '\r' => escaped.Append(@"\r"),
                '\t' => escaped.Append(@"\t"),
                _ when NeedsEscape(c) => escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
                _ => escaped.Append(c),
            };
        }
        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is
            UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>
    /// Puts every logger provider of the services behind <see cref="OneLineLogs"/>, so each message is escaped
    /// (the framework's own messages too: the router logs a request's path as it came). An exception's stack trace
    /// is the provider's to write as before.
    /// </summary>
    public static void EscapeEveryProvider(IServiceCollection services)
    {
        foreach (var provider in services.Where(d => d.ServiceType == typeof(ILoggerProvider)).ToList())
        {
            services.Remove(provider);
            services.AddSingleton<ILoggerProvider>(sp => new OneLineLogs(provider.ImplementationInstance as ILoggerProvider
                ?? (ILoggerProvider?)provider.ImplementationFactory?.Invoke(sp)
                ?? (ILoggerProvider)ActivatorUtilities.CreateInstance(sp, provider.ImplementationType!)));
        }
    }
}

/// <summary>A logger provider whose messages are written through <see cref="LogText.Escape"/>.</summary>
public sealed class OneLineLogs(ILoggerProvider inner) : ILoggerProvider, ISupportExternalScope
{
    public ILogger CreateLogger(string categoryName) => new Logger(inner.CreateLogger(categoryName));

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => (inner as ISupportExternalScope)?.SetScopeProvider(scopeProvider);

    public void Dispose() => inner.Dispose();

    private sealed class Logger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            inner.Log(logLevel, eventId, state, exception, (s, e) => LogText.Escape(formatter(s, e)));
    }
}
