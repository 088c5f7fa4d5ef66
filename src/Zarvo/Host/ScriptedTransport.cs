using System.Globalization;
using System.Text;
using Zarvo.Model;

namespace Zarvo.Host;

/// <summary>What a scripted exchange does instead of answering.</summary>
public enum ScriptedFailure
{
    /// <summary>It answers with the status and body given.</summary>
    None,

    /// <summary>The connection is refused: no response, an error.</summary>
    Refused,

    /// <summary>It never answers; a request with a transport time-out ends timed out when that runs out.</summary>
    NoAnswer,
}

/// <summary>One scripted answer: a status and body, or a failure, after a delay in frame time.</summary>
public sealed record ScriptedAnswer
{
    public int Status { get; init; } = 200;
    public string Body { get; init; } = "";

    /// <summary>Seconds of frame time between the request and its answer.</summary>
    public double Delay { get; init; }

    public ScriptedFailure Failure { get; init; }

    public static ScriptedAnswer Ok(string body, double delay = 0) => new() { Body = body, Delay = delay };

    /// <summary>An answer with an HTTP status of its own (an error status for a refusal).</summary>
    public static ScriptedAnswer WithStatus(int status, string body = "", double delay = 0) =>
        new() { Status = status, Body = body, Delay = delay };

    public static ScriptedAnswer Refused(double delay = 0) => new() { Failure = ScriptedFailure.Refused, Delay = delay };

    public static ScriptedAnswer NoAnswer() => new() { Failure = ScriptedFailure.NoAnswer };

    /// <summary>A successful status with a body that is no JSON at all (a proxy's error page cut short).</summary>
    public static ScriptedAnswer Garbage(double delay = 0) => Ok("<html><body>502 Bad Gat", delay);
}

/// <summary>
/// A game server for headless tests, without a socket: answers by path, each after a delay counted in the
/// host's frame time, or a failure (refused connection, no answer, error status, garbage). Exchanges finish
/// only when the frame loop polls them, so every answer is seen on the frame-loop thread. Give it to
/// <see cref="HeadlessHost.Create"/>, which ties it to the host's frame time.
/// </summary>
public sealed class ScriptedTransport : IHttpTransport
{
    /// <summary>An API address for settings that point at this transport (it answers any address).</summary>
    public static readonly Uri ApiAddress = new("https://zarvo.test/api/");

    /// <summary>The timestamp a served timestamp service answers with.</summary>
    public const int Timestamp = 1767000000;

    private readonly List<(string Path, Func<HttpTransportRequest, ScriptedAnswer> Answer)> routes = [];
    private readonly List<HttpTransportRequest> requests = [];
    private Func<double>? clock;

    /// <summary>The answer to a path without a route; by default the connection is refused.</summary>
    public ScriptedAnswer Unmatched { get; set; } = ScriptedAnswer.Refused();

    /// <summary>Every request sent so far, in order.</summary>
    public IReadOnlyList<HttpTransportRequest> Requests => requests;

    /// <summary>Counts delays in <paramref name="host"/>'s frame time (which stops while the app is paused).</summary>
    public void Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        clock = () => host.Time;
    }

    /// <summary>
    /// Answers requests whose path is <paramref name="path"/> or ends in "/" + <paramref name="path"/>
    /// ("users/login" matches ".../api/users/login"). A later route for the same path replaces the earlier one.
    /// </summary>
    public ScriptedTransport On(string path, Func<HttpTransportRequest, ScriptedAnswer> answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(answer);
        var trimmed = path.Trim('/');
        routes.RemoveAll(r => r.Path == trimmed);
        routes.Add((trimmed, answer));
        return this;
    }

    public ScriptedTransport On(string path, ScriptedAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        return On(path, _ => answer);
    }

    /// <summary>Answers the game server's timestamp service: a valid timestamp, the lowest accepted client version, maintenance.</summary>
    public ScriptedTransport ServeTimestamp(int minimumApiVersion = Constants.ApiVersion, int maintenanceUntilTimestamp = 0, double delay = 0) =>
        On("timestamp", ScriptedAnswer.Ok(string.Create(CultureInfo.InvariantCulture,
            $"{{\"timestamp\":{Timestamp},\"minimumAPIVersion\":{minimumApiVersion},\"maintenanceUntilTimestamp\":{maintenanceUntilTimestamp}}}"), delay));

    /// <summary>How many requests went to <paramref name="path"/>.</summary>
    public int Count(string path) => requests.Count(r => Matches(r, path.Trim('/')));

    /// <summary>The body of the last request to <paramref name="path"/> as text; null when there was none.</summary>
    public string? LastBody(string path)
    {
        var last = requests.LastOrDefault(r => Matches(r, path.Trim('/')));
        return last?.Body == null ? null : Encoding.UTF8.GetString(last.Body);
    }

    public IHttpExchange Send(HttpTransportRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var now = clock ?? throw new InvalidOperationException("The scripted transport counts frame time: give it to HeadlessHost.Create or call Attach.");
        requests.Add(request);
        var route = routes.LastOrDefault(r => Matches(request, r.Path));
        var answer = route.Answer?.Invoke(request) ?? Unmatched;
        return new Exchange(request, answer, now, now());
    }

    private static bool Matches(HttpTransportRequest request, string path)
    {
        var requested = request.Path;
        return requested == path || requested.EndsWith("/" + path, StringComparison.Ordinal);
    }

    private sealed class Exchange(HttpTransportRequest request, ScriptedAnswer answer, Func<double> clock, double sentAt) : IHttpExchange
    {
        // Frame times are summed floats; a delay this much short still counts as passed.
        private const double Tolerance = 1e-6;

        private bool done, released;

        public bool IsDone
        {
            get
            {
                if (!done && !released) Poll();
                return done;
            }
        }

        public string? Text { get; private set; }
        public string? Error { get; private set; }
        public int StatusCode { get; private set; }
        public bool TimedOut { get; private set; }

        private void Poll()
        {
            var elapsed = clock() - sentAt + Tolerance;
            var limit = request.Timeout?.TotalSeconds;
            var answersAfter = answer.Failure == ScriptedFailure.NoAnswer ? double.PositiveInfinity : answer.Delay;
            if (limit is { } l && l < answersAfter && elapsed >= l)
            {
                TimedOut = true;
                Finish(null, "Request timeout", 0);
            }
            else if (elapsed >= answersAfter)
            {
                if (answer.Failure == ScriptedFailure.Refused)
                    Finish(null, "Connection refused", 0);
                else
                    Finish(answer.Body, answer.Status is >= 200 and <= 299 ? null : "HTTP/1.1 " + answer.Status.ToString(CultureInfo.InvariantCulture),
                        answer.Status);
            }
        }

        private void Finish(string? text, string? error, int status)
        {
            Text = text;
            Error = error;
            StatusCode = status;
            done = true;
        }

        public void Dispose() => released = true;
    }
}
