using System.Net.Http.Headers;
using System.Text;

namespace Zarvo.Server;

/// <summary>
/// One HTTP exchange run by HttpClient on other threads. The frame loop polls <see cref="IsDone"/>; the
/// outcome (<see cref="Text"/>, <see cref="Error"/>, <see cref="StatusCode"/>) is only read once it is set.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;
    private bool released;

    public WebRequest(HttpMethod method, Uri url, byte[]? body = null, IEnumerable<KeyValuePair<string, string>>? headers = null,
        TimeSpan? timeout = null)
    {
        Method = method;
        Url = url;
        Body = body;
        Headers = headers?.ToList() ?? [];
        TransportTimeout = timeout;
    }

    public HttpMethod Method { get; }
    public Uri Url { get; }
    public byte[]? Body { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>Wall-clock limit of the transport; null: none beyond the connect time-out.</summary>
    public TimeSpan? TransportTimeout { get; }

    /// <summary>Set once the exchange has ended, whatever its outcome.</summary>
    public bool IsDone => done;

    /// <summary>The response body; null when no response arrived.</summary>
    public string? Text { get; private set; }

    /// <summary>A transport failure or an HTTP error status; null when the exchange succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    public bool TimedOut { get; private set; }

    /// <summary>Starts the exchange and returns at once (an exchange that cannot even start is done at once, with an error).</summary>
    public WebRequest Send()
    {
        Task task;
        try
        {
            if (TransportTimeout is { } limit)
                cancel.CancelAfter(limit);
            task = RunAsync(BuildMessage());
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or ObjectDisposedException)
        {
            Finish(null, e.Message, 0);
            return this;
        }
        _ = task;
        return this;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(Method, Url);
        string? contentType = null;
        foreach (var (name, value) in Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                contentType = value;
            else
                message.Headers.TryAddWithoutValidation(name, value);
        }
        if (Body != null)
        {
            message.Content = new ByteArrayContent(Body);
            if (contentType != null)
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        return message;
    }

    private async Task RunAsync(HttpRequestMessage message)
    {
        try
        {
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false))
            {
                var bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                var text = Encoding.UTF8.GetString(bytes);
                var status = (int)response.StatusCode;
                Finish(text, response.IsSuccessStatusCode ? null : "HTTP/1.1 " + status, status);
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

    /// <summary>Gives the exchange up; an unfinished one is cancelled.</summary>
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
