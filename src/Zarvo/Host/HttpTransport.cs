using System.Net.Http.Headers;
using System.Text;

namespace Zarvo.Host;

/// <summary>One HTTP request to send: method, absolute address, headers in order, body, and a transport time-out.</summary>
public sealed record HttpTransportRequest(
    HttpMethod Method,
    Uri Url,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[]? Body = null,
    TimeSpan? Timeout = null)
{
    /// <summary>The path without its leading slash, e.g. "api/users/login".</summary>
    public string Path => Url.AbsolutePath.TrimStart('/');
}

/// <summary>
/// One exchange in flight. The frame loop polls <see cref="IsDone"/>; the outcome is read only once it is set.
/// Disposing gives the exchange up (an unfinished one is cancelled).
/// </summary>
public interface IHttpExchange : IDisposable
{
    /// <summary>Set once the exchange has ended, whatever its outcome.</summary>
    bool IsDone { get; }

    /// <summary>The response body; null when no response arrived.</summary>
    string? Text { get; }

    /// <summary>A transport failure or an HTTP error status; null when the exchange succeeded.</summary>
    string? Error { get; }

    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    int StatusCode { get; }

    /// <summary>The transport time-out of the request ran out.</summary>
    bool TimedOut { get; }
}

/// <summary>Sends HTTP requests for the game; <see cref="Send"/> returns at once and the exchange finishes later.</summary>
public interface IHttpTransport
{
    IHttpExchange Send(HttpTransportRequest request);
}

/// <summary>
/// The device's HTTP: HttpClient on other threads, finishing with a flag the frame loop polls. One per host,
/// kept for the host's life so its connections are pooled; whoever makes it disposes it.
/// </summary>
public sealed class HttpTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public IHttpExchange Send(HttpTransportRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var exchange = new Exchange();
        exchange.Start(client, request);
        return exchange;
    }

    public void Dispose() => client.Dispose();

    private sealed class Exchange : IHttpExchange
    {
        private readonly CancellationTokenSource cancel = new();
        private volatile bool done;
        private volatile bool released;

        public bool IsDone => done;
        public string? Text { get; private set; }
        public string? Error { get; private set; }
        public int StatusCode { get; private set; }
        public bool TimedOut { get; private set; }

        public void Start(HttpClient client, HttpTransportRequest request)
        {
            try
            {
                if (request.Timeout is { } limit)
                    cancel.CancelAfter(limit);
                _ = RunAsync(client, BuildMessage(request));
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or ObjectDisposedException)
            {
                // An exchange that cannot even start is over at once, with its error.
                Finish(null, e.Message, 0);
            }
        }

        private static HttpRequestMessage BuildMessage(HttpTransportRequest request)
        {
            var message = new HttpRequestMessage(request.Method, request.Url);
            string? contentType = null;
            foreach (var (name, value) in request.Headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                    contentType = value;
                else
                    message.Headers.TryAddWithoutValidation(name, value);
            }
            if (request.Body != null)
            {
                message.Content = new ByteArrayContent(request.Body);
                if (contentType != null)
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            return message;
        }

        private async Task RunAsync(HttpClient client, HttpRequestMessage message)
        {
            try
            {
                using (message)
                using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false))
                {
                    var bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                    var status = (int)response.StatusCode;
                    Finish(Encoding.UTF8.GetString(bytes), response.IsSuccessStatusCode ? null : "HTTP/1.1 " + status, status);
                }
            }
            catch (OperationCanceledException)
            {
                TimedOut = !released;
                Finish(null, released ? "Request released" : "Request timeout", 0);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the exchange must end: the frame loop waits for IsDone.
                Finish(null, e.Message, 0);
            }
        }

        private void Finish(string? text, string? error, int status)
        {
            if (done) return;
            Text = text;
            Error = error;
            StatusCode = status;
            done = true;
        }

        public void Dispose()
        {
            if (released) return;
            released = true;
            try
            {
                cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
