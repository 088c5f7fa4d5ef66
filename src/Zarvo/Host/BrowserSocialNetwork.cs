/*
 * Signs the player in with the OAuth authorization code flow and sends graph requests with the
 * token it yields. LogInWithReadPermissions starts a loopback listener, opens the browser and
 * leaves SignInAsync waiting on a pool thread. SignInAsync checks the query that comes back, lets
 * ExchangeAsync trade the code for a token and an account id, and publishes both through Answer.
 * API reads the token stored there, so it needs a completed sign-in first.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zarvo.Host;

/// <summary>Where the social network's sign-in and graph live, and this app's id with it.</summary>
public sealed class SocialProviderSettings
{
    /// <summary>
    /// An address left null takes the public default. Given or default, each one passes through
    /// Checked, so an unusable address throws here and not at the first request.
    /// </summary>
    public SocialProviderSettings(string appId, Uri? authorizeAddress = null, Uri? tokenAddress = null, Uri? graphAddress = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appId);
        AppId = appId;
        AuthorizeAddress = Checked(authorizeAddress ?? new Uri("https://www.facebook.com/v19.0/dialog/oauth"));
        TokenAddress = Checked(tokenAddress ?? new Uri("https://graph.facebook.com/v19.0/oauth/access_token"));
        var graph = Checked(graphAddress ?? new Uri("https://graph.facebook.com/v19.0/"));
        // Callers append paths by plain string joining, so the slash must be there: without it
        // "v19.0" and "me?" would join to "v19.0me?".
        GraphAddress = graph.AbsoluteUri.EndsWith('/') ? graph : new Uri(graph.AbsoluteUri + "/");
    }

    public string AppId { get; }
    public Uri AuthorizeAddress { get; }
    public Uri TokenAddress { get; }
    /// <summary>The graph's base address, ending in "/".</summary>
    public Uri GraphAddress { get; }
    /// <summary>How long a sign-in waits for the browser to come back before it counts as cancelled.</summary>
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromMinutes(3);

    // Access tokens travel in these requests: plain HTTP only to this machine.
    private static Uri Checked(Uri address)
    {
        // The absolute check has to come first, because reading Scheme on a relative Uri throws
        // InvalidOperationException.
        if (!address.IsAbsoluteUri || !(address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback)))
            throw new ArgumentException($"The social network address '{address}' must be https:// (http:// only on this machine).", nameof(address));
        return address;
    }
}

/// <summary>
/// The social network through its web sign-in: the system browser opens the provider's sign-in page, which
/// sends the player back to a listener on 127.0.0.1 (a random port, a one-time state checked on return);
/// the code that comes back is exchanged for an access token with a proof key, so the app holds no secret.
/// Graph requests carry that token. The network work runs off the frame loop; answers are delivered on it.
/// </summary>
public sealed class BrowserSocialNetwork : SocialNetworkBase, IDisposable
{
    /// <summary>
    /// HttpListener accepts only prefixes that end in a slash, so the trailing one must stay.
    /// </summary>
    private const string CallbackPath = "/signed-in/";
    /// <summary>
    /// A composite format string: {0} takes the message, and any literal brace added to the page,
    /// such as in a style block, must be doubled.
    /// </summary>
    private const string ReturnPage =
        "<!doctype html><html><body style=\"font-family:sans-serif\"><h2>Zarvo</h2><p>{0}</p><p>You can close this window and return to the game.</p></body></html>";

    /// <summary>
    /// Serves both the sign-in and the graph requests. Its timeout surfaces as
    /// TaskCanceledException, which ExchangeAsync and RequestAsync turn into NoConnection.
    /// </summary>
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(15) };
    private readonly SocialProviderSettings settings;
    private readonly IUrlOpener browser;
    /// <summary>
    /// May be null; a picture answer then still succeeds, but carries no image.
    /// </summary>
    private readonly Func<byte[], PixelImage?>? decodePicture;
    /// <summary>
    /// Belongs to the newest sign-in; the next sign-in or Dispose cancels it.
    /// </summary>
    private CancellationTokenSource? pendingSignIn;
    /// <summary>
    /// Set only by a sign-in that yields a token, so a cancelled or refused one leaves the earlier
    /// token in use.
    /// </summary>
    private SocialAccessToken? currentAccessToken;

    public BrowserSocialNetwork(SocialProviderSettings settings, IUrlOpener browser, DiagnosticLog? log = null,
        Func<byte[], PixelImage?>? decodePicture = null)
        : base(log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(browser);
        this.settings = settings;
        this.browser = browser;
        this.decodePicture = decodePicture;
    }

    public override SocialAccessToken? CurrentAccessToken => currentAccessToken;

    /// <summary>The address the provider sends the player back to during a running sign-in (tests read it).</summary>
    public Uri? PendingRedirect { get; private set; }

    /// <summary>
    /// The listener must be running before the browser opens, since its port is part of the
    /// redirect address sent to the provider. The outcome, a failure to start included, reaches the
    /// caller through Answer.
    /// </summary>
    public override void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        // A second sign-in replaces one still waiting for the browser; that one ends as cancelled.
        pendingSignIn?.Cancel();
        // The source cancels itself after SignInTimeout, so a timeout and a replacement by a later
        // sign-in end the wait along the same path.
        var cancel = new CancellationTokenSource(settings.SignInTimeout);
        pendingSignIn = cancel;

        HttpListener listener;
        Uri redirect;
        try
        {
            (listener, redirect) = StartListener();
        }
        catch (Exception e) when (e is HttpListenerException or SocketException or PlatformNotSupportedException)
        {
            Log?.Write("Social sign-in: no loopback listener: " + e.GetType().Name);
            Answer(callback, SocialResult.Failed("The sign-in could not start on this machine."));
            return;
        }
        // The state ties the browser's return to this sign-in, while the verifier stays in the app
        // until ExchangeAsync sends it.
        var state = RandomText();
        var verifier = RandomText();
        // Only the hash goes through the browser. The provider later hashes the verifier sent with
        // the code and compares the two, which shows that both requests come from the same app.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // GetLeftPart drops a query or fragment from the configured address, so the "?" added here
        // starts the only query.
        var signInAddress = settings.AuthorizeAddress.GetLeftPart(UriPartial.Path) + "?" + QueryText.Of(
            ("client_id", settings.AppId),
            ("redirect_uri", redirect.AbsoluteUri),
            ("state", state),
            ("response_type", "code"),
            ("scope", string.Join(',', permissions)),
            ("code_challenge", challenge),
            ("code_challenge_method", "S256"));
        PendingRedirect = redirect;
        Log?.Write("Social sign-in: waiting for the browser");
        // The listener has been accepting connections since StartListener, so it does not matter
        // whether this task or the browser gets there first.
        _ = Task.Run(() => SignInAsync(listener, redirect, state, verifier, permissions, cancel.Token, callback));
        browser.Open(signInAddress);
    }

    /// <summary>
    /// HttpListener cannot ask for a free port itself, so a TcpListener bound to port 0 lets the
    /// system choose one, then releases it for the real listener. The loop ends by returning or
    /// throwing: attempts 0 to 2 may fail and retry, and a failure of the fourth reaches the
    /// caller.
    /// </summary>
    private static (HttpListener, Uri) StartListener()
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            // Must be read while the probe is still bound; after Stop the endpoint is gone.
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var redirect = new Uri($"http://127.0.0.1:{port}{CallbackPath}");
            var listener = new HttpListener();
            listener.Prefixes.Add(redirect.AbsoluteUri);
            try
            {
                listener.Start();
                return (listener, redirect);
            }
            catch (HttpListenerException) when (attempt < 3)
            {
                // Another program took the port in between; try another.
                listener.Close();
            }
        }
    }

    /// <summary>
    /// Runs off the frame loop and touches shared state only inside the action given to Answer. The
    /// token stays null unless the exchange succeeds.
    /// </summary>
    private async Task SignInAsync(HttpListener listener, Uri redirect, string state, string verifier, IReadOnlyList<string> permissions,
        CancellationToken cancel, Action<SocialResult> callback)
    {
        SocialResult result;
        SocialAccessToken? token = null;
        try
        {
            // GetContextAsync takes no cancellation token, so cancelling stops the listener, which
            // makes the wait throw. If the token is already cancelled, Stop runs at once and
            // GetContextAsync throws InvalidOperationException, which is why the catch below lists
            // it.
            using (cancel.Register(listener.Stop))
            {
                // The listener's prefix limits this to requests under CallbackPath, so a browser
                // asking for a site icon at the root does not end the wait.
                var context = await listener.GetContextAsync().ConfigureAwait(false);
                var query = context.Request.Url?.Query;
                var code = QueryText.Value(query, "code");
                SocialResult? refusal = null;
                // The state is checked first, so neither an error nor a code from another sign-in
                // is acted on. Then "access_denied" means the player declined and counts as
                // cancelled, while other errors fail with the provider's description, or the bare
                // error when there is none.
                if (!FixedTimeEquals(QueryText.Value(query, "state"), state))
                    refusal = SocialResult.Failed("The sign-in answer did not belong to this sign-in.");
                else if (QueryText.Value(query, "error") is { } error)
                    refusal = error == "access_denied" ? SocialResult.Cancel : SocialResult.Failed(QueryText.Value(query, "error_description") ?? error);
                else if (string.IsNullOrEmpty(code))
                    refusal = SocialResult.Failed("The sign-in answer carried no code.");
                // Answered before the exchange, so the browser page does not wait for the two
                // requests that follow. A null refusal also means the code is not empty, which the
                // exchange relies on.
                await Respond(context, refusal == null ? "You are signed in." : "The sign-in was not completed.").ConfigureAwait(false);
                (result, token) = refusal != null ? (refusal, null) : await ExchangeAsync(code!, redirect, verifier, permissions, cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // A stopped listener shows up as different exception types depending on when the stop
            // hits; all of them count as a cancelled sign-in.
            result = SocialResult.Cancel;
        }
        finally
        {
            // Frees the port on every path, also when cancelling has already stopped the listener.
            listener.Close();
        }
        var outcome = result;
        // The token is stored in the same delivered action and before the callback, so the
        // callback can already use CurrentAccessToken or call API.
        Answer(() =>
        {
            if (token != null)
                currentAccessToken = token;
            // The order of tests matters: a result that is neither cancelled nor an error but has
            // no raw text is taken as no connection, because a successful exchange always fills
            // the raw text.
            Log?.Write(outcome.Cancelled ? "Social sign-in: cancelled" : outcome.Error.Length > 0 ? "Social sign-in: refused" :
                outcome.RawResult.Length == 0 ? "Social sign-in: no connection" : "Social sign-in: signed in");
            callback(outcome);
        });
    }

    private static async Task Respond(HttpListenerContext context, string message)
    {
        var page = Encoding.UTF8.GetBytes(string.Format(System.Globalization.CultureInfo.InvariantCulture, ReturnPage, WebUtility.HtmlEncode(message)));
        context.Response.ContentType = "text/html; charset=utf-8";
        // The length counts encoded bytes, not characters, and must be set before the first write
        // to the output stream.
        context.Response.ContentLength64 = page.Length;
        await context.Response.OutputStream.WriteAsync(page).ConfigureAwait(false);
        context.Response.Close();
    }

    /// <summary>
    /// Makes two requests in turn, code for token and then token for account id, and returns a
    /// token only together with an Ok result. Every refusal or missing value ends it early with
    /// null for the token.
    /// </summary>
    private async Task<(SocialResult, SocialAccessToken?)> ExchangeAsync(string code, Uri redirect, string verifier,
        IReadOnlyList<string> permissions, CancellationToken cancel)
    {
        try
        {
            // OAuth requires the same redirect address here as in the sign-in request, although
            // nothing is sent back to it this time.
            var exchange = settings.TokenAddress.GetLeftPart(UriPartial.Path) + "?" + QueryText.Of(
                ("client_id", settings.AppId), ("redirect_uri", redirect.AbsoluteUri), ("code_verifier", verifier), ("code", code));
            using var tokenAnswer = await client.GetAsync(new Uri(exchange), cancel).ConfigureAwait(false);
            if (!tokenAnswer.IsSuccessStatusCode)
                return (SocialResult.Failed("The sign-in was refused (" + (int)tokenAnswer.StatusCode + ")."), null);
            using var tokenJson = JsonDocument.Parse(await tokenAnswer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
            var accessToken = tokenJson.RootElement.TryGetProperty("access_token", out var t) ? t.GetString() : null;
            if (string.IsNullOrEmpty(accessToken))
                return (SocialResult.Failed("The sign-in answer carried no access token."), null);

            // The token answer is read only for the token itself, so the account id that
            // SocialAccessToken needs takes a second request.
            var me = settings.GraphAddress + "me?" + QueryText.Of(("fields", "id"), ("access_token", accessToken));
            using var meAnswer = await client.GetAsync(new Uri(me), cancel).ConfigureAwait(false);
            if (!meAnswer.IsSuccessStatusCode)
                return (SocialResult.Failed("The account could not be read (" + (int)meAnswer.StatusCode + ")."), null);
            using var meJson = JsonDocument.Parse(await meAnswer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
            // ToString accepts the id as JSON text or as a number: "12" and 12 both give 12.
            var id = meJson.RootElement.TryGetProperty("id", out var i) ? i.ToString() : "";
            if (id.Length == 0)
                return (SocialResult.Failed("The account carried no id."), null);
            var raw = JsonSerializer.Serialize(new Dictionary<string, object> { ["user_id"] = id, ["granted_permissions"] = permissions });
            return (SocialResult.Ok(raw), new SocialAccessToken(id, accessToken));
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            // Unreadable JSON means the server did answer, so it is a failure; a transport error
            // or a client timeout is reported as no connection.
            return (e is JsonException ? SocialResult.Failed("The sign-in answer could not be read.") : SocialResult.NoConnection, null);
        }
    }

    /// <summary>
    /// Without a token no request is made, but the callback still gets its answer. The token is
    /// read once at the start, so a sign-in that completes later does not change a request under
    /// way.
    /// </summary>
    public override void API(string query, SocialHttpMethod method, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        var token = currentAccessToken;
        if (token == null)
        {
            Answer(callback, SocialResult.Failed("Not signed in."));
            return;
        }
        // The base address already ends in a slash. "/me/picture?width=64" becomes
        // "me/picture?width=64" and gets the token after "&"; "/me" has no query yet and gets it
        // after "?".
        var path = query.TrimStart('/');
        var address = new Uri(settings.GraphAddress + path + (path.Contains('?', StringComparison.Ordinal) ? "&" : "?") +
                              QueryText.Of(("access_token", token.TokenString)));
        // Anything other than POST or DELETE is sent as GET.
        var httpMethod = method switch { SocialHttpMethod.POST => HttpMethod.Post, SocialHttpMethod.DELETE => HttpMethod.Delete, _ => HttpMethod.Get };
        _ = Task.Run(async () => Answer(callback, await RequestAsync(httpMethod, address).ConfigureAwait(false)));
    }

    /// <summary>
    /// Turns HTTP refusals, transport errors and timeouts into results, so that API has something
    /// to deliver in those cases too.
    /// </summary>
    private async Task<SocialResult> RequestAsync(HttpMethod method, Uri address)
    {
        try
        {
            using var request = new HttpRequestMessage(method, address);
            using var answer = await client.SendAsync(request).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
                return SocialResult.Failed("The request was refused (" + (int)answer.StatusCode + ").");
            // Comparing with true lets an answer without a content type fall through to the text
            // branch.
            if (answer.Content.Headers.ContentType?.MediaType?.StartsWith("image/", StringComparison.Ordinal) == true)
            {
                var bytes = await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                // The picture travels as the decoded image, so a small fixed JSON text fills the
                // raw result in its place.
                return SocialResult.Ok("{\"picture\":true}", decodePicture?.Invoke(bytes));
            }
            return SocialResult.Ok(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return SocialResult.NoConnection;
        }
    }

    /// <summary>
    /// 32 random bytes give 43 characters once the padding is trimmed, the shortest length the
    /// proof key standard allows for a verifier.
    /// </summary>
    private static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// "+", "/" and "=" have meanings of their own in addresses, so they are replaced or dropped:
    /// the bytes FB FF give "+/8=" and end up as "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// A missing value never matches. For equal lengths the time taken does not depend on where the
    /// texts differ; different lengths return false straight away.
    /// </summary>
    private static bool FixedTimeEquals(string? a, string b) =>
        a != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    /// <summary>
    /// Cancelling comes before disposing, because a disposed source can no longer be cancelled and
    /// the cancel is what stops a listener still waiting for the browser.
    /// </summary>
    public void Dispose()
    {
        pendingSignIn?.Cancel();
        pendingSignIn?.Dispose();
        client.Dispose();
    }
}
