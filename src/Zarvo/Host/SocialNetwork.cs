using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Zarvo.Host;

/// <summary>
/// The social network's SDK as the game calls it: initialisation, app activation, sign-in with read
/// permissions, graph requests, the signed-in account's access token and analytics events. Every
/// callback runs on the frame loop, on a later frame than the call: implementations queue their answers
/// and the host hands them over in <see cref="DeliverAnswers"/> at the start of each frame.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs once when it is done.</summary>
    void Init(Action onInitComplete);

    /// <summary>Reports that the app was opened or resumed.</summary>
    void ActivateApp();

    /// <summary>Signs in asking for these read permissions ("public_profile", "email").</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback);

    /// <summary>A graph request: a path with its query ("/me?fields=id,first_name").</summary>
    void API(string query, SocialHttpMethod method, Action<SocialResult> callback);

    /// <summary>The signed-in account's access token; null before a sign-in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>One analytics event with a numeric value and text parameters; nothing is read back.</summary>
    void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters);

    /// <summary>Runs the callbacks whose answers have arrived. The host calls it once a frame.</summary>
    void DeliverAnswers();
}

public enum SocialHttpMethod { GET, POST, DELETE }

/// <summary>The start every screen that owns the social network's life makes: on creation and on every resume.</summary>
public static class SocialNetworkStart
{
    /// <summary>Reports the app's activation, first initialising the network when that has not been done.</summary>
    public static void ActivateOrInit(this ISocialNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        if (network.IsInitialized) network.ActivateApp();
        else network.Init(network.ActivateApp);
    }
}

/// <summary>
/// What a sign-in or graph request answered. A non-empty <see cref="Error"/> or <see cref="Cancelled"/> is a
/// refusal; an empty <see cref="RawResult"/> means there was no connection. <see cref="Texture"/> is the
/// picture of a picture request, when one came.
/// </summary>
public sealed record SocialResult(string Error, bool Cancelled, string RawResult, PixelImage? Texture = null)
{
    public static SocialResult Ok(string rawResult, PixelImage? texture = null) => new("", false, rawResult, texture);
    public static SocialResult Failed(string error) => new(error, false, "");
    public static readonly SocialResult Cancel = new("", true, "");
    public static readonly SocialResult NoConnection = new("", false, "");
}

/// <summary>An access token: the account it belongs to and the token text (never logged).</summary>
public sealed record SocialAccessToken(string UserId, string TokenString)
{
    public override string ToString() => $"Access token of {UserId}";
}

/// <summary>An app event as it was reported.</summary>
public sealed record AppEvent(string Name, float Value, IReadOnlyDictionary<string, object> Parameters)
{
    /// <summary>The event as one diagnostic line: "App event: name (value) key=value, ...".</summary>
    public string LogLine()
    {
        var parameters = string.Join(", ", Parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
        return string.Create(CultureInfo.InvariantCulture, $"App event: {Name} ({Value}) {parameters}");
    }
}

/// <summary>
/// The shared half of every social network: the answer queue the frame loop drains, and the app events,
/// which are kept on the device (the most recent <see cref="Capacity"/>) and written to the diagnostic log.
/// </summary>
public abstract class SocialNetworkBase(DiagnosticLog? log) : ISocialNetwork
{
    public const int Capacity = 100;

    private readonly ConcurrentQueue<Action> answers = new();
    private readonly Queue<AppEvent> events = new();

    /// <summary>The events reported so far, oldest first.</summary>
    public IReadOnlyCollection<AppEvent> AppEvents => events;

    public bool IsInitialized { get; private set; }

    public abstract SocialAccessToken? CurrentAccessToken { get; }

    protected DiagnosticLog? Log => log;

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Answer(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => log?.Write("App activated");

    public abstract void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback);

    public abstract void API(string query, SocialHttpMethod method, Action<SocialResult> callback);

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        if (events.Count == Capacity)
            events.Dequeue();
        var appEvent = new AppEvent(eventName, valueToSum, new Dictionary<string, object>(parameters));
        events.Enqueue(appEvent);
        log?.Write(appEvent.LogLine());
    }

    public void DeliverAnswers()
    {
        // Only what had arrived when the frame began: an answer queued by a callback waits for the next frame.
        for (var n = answers.Count; n > 0 && answers.TryDequeue(out var answer); n--)
            answer();
    }

    /// <summary>Queues a callback for the frame loop; safe from any thread.</summary>
    protected void Answer(Action answer) => answers.Enqueue(answer);

    protected void Answer(Action<SocialResult> callback, SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(callback);
        answers.Enqueue(() => callback(result));
    }
}

/// <summary>
/// The social network on a machine without a configured provider: it initialises, and every sign-in and
/// graph request answers with no connection, so each screen shows its "could not connect" path. App events
/// stay on the device and in the diagnostic log.
/// </summary>
public sealed class LocalSocialNetwork(DiagnosticLog? log = null) : SocialNetworkBase(log)
{
    public override SocialAccessToken? CurrentAccessToken => null;

    public override void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        Log?.Write("Social sign-in: no provider configured");
        Answer(callback, SocialResult.NoConnection);
    }

    public override void API(string query, SocialHttpMethod method, Action<SocialResult> callback) =>
        Answer(callback, SocialResult.NoConnection);
}

/// <summary>Builds the query part of an address from pairs, escaping every value.</summary>
public static class QueryText
{
    public static string Of(params (string Name, string Value)[] pairs)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            sb.Append(sb.Length == 0 ? "" : "&").Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return sb.ToString();
    }

    /// <summary>The value of one parameter of a query ("?a=1&amp;b=2"), unescaped; null when absent.</summary>
    public static string? Value(string? query, string name)
    {
        if (string.IsNullOrEmpty(query))
            return null;
        foreach (var part in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString((eq < 0 ? part : part[..eq]).Replace('+', ' '));
            if (key == name)
                return eq < 0 ? "" : Uri.UnescapeDataString(part[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }
}
