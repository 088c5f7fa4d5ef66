using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Zarvo.Host;

namespace Zarvo.Tests.Account;

/// <summary>Listeners of the test stand-ins, each on a free port of 127.0.0.1.</summary>
public static class LoopbackListener
{
    /// <summary>Starts the listener on a free loopback port (trying again should another take it first) and returns its root address.</summary>
    public static Uri Start(HttpListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return new Uri($"http://127.0.0.1:{port}/");
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
    }

    /// <summary>A loopback port free at this moment.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/// <summary>
/// A small stand-in for the social network on 127.0.0.1: its sign-in page sends the browser back with a code
/// (or a refusal), the code is exchanged for a token only with the matching proof key, and the graph and the
/// token check answer for that token alone.
/// </summary>
public sealed class StubProvider : IDisposable
{
    public const string AppId = "zarvo-test-app";
    public const string AccessToken = "token-of-anna";
    public const string FacebookId = "10001";
    /// <summary>The app token the game server sends with its token check: the app id and the app's secret.</summary>
    public const string AppToken = AppId + "|stub-secret";

    private readonly HttpListener listener = new();
    private string? challenge;
    private string? redirect;

    public StubProvider()
    {
        Address = LoopbackListener.Start(listener);
        _ = Task.Run(Loop);
    }

    public Uri Address { get; }
    public bool Deny { get; set; }

    public SocialProviderSettings Settings => new(AppId, new Uri(Address, "dialog/oauth"), new Uri(Address, "oauth/access_token"), Address);

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            var q = context.Request.Url!.Query;
            var (status, body, location) = context.Request.Url.AbsolutePath switch
            {
                "/dialog/oauth" => Authorize(q),
                "/oauth/access_token" => Exchange(q),
                "/me" => QueryText.Value(q, "access_token") == AccessToken
                    ? (200, "{\"id\":\"" + FacebookId + "\",\"first_name\":\"Anna\",\"last_name\":\"B\",\"email\":\"anna@example.com\"}", null)
                    : (401, "{}", (string?)null),
                "/debug_token" => QueryText.Value(q, "access_token") == AppToken
                    ? (200, "{\"data\":{\"app_id\":\"" + AppId + "\",\"is_valid\":" + (QueryText.Value(q, "input_token") == AccessToken ? "true" : "false") +
                        ",\"user_id\":\"" + FacebookId + "\"}}", null)
                    : (400, "{}", null),
                "/" + FacebookId + "/picture" => (200, "PNG", null),
                _ => (404, "{}", null),
            };
            context.Response.StatusCode = status;
            if (location != null)
                context.Response.RedirectLocation = location;
            context.Response.ContentType = context.Request.Url.AbsolutePath.EndsWith("/picture", StringComparison.Ordinal) ? "image/png" : "application/json";
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private (int, string, string?) Authorize(string q)
    {
        redirect = QueryText.Value(q, "redirect_uri");
        challenge = QueryText.Value(q, "code_challenge");
        var state = QueryText.Value(q, "state");
        if (QueryText.Value(q, "client_id") != AppId || redirect == null || !redirect.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)
            || QueryText.Value(q, "scope") != "public_profile,email")
            return (400, "{}", null);
        var answer = Deny ? QueryText.Of(("error", "access_denied"), ("state", state!)) : QueryText.Of(("code", "code-1"), ("state", state!));
        return (302, "", redirect + "?" + answer);
    }

    private (int, string, string?) Exchange(string q)
    {
        var verifier = QueryText.Value(q, "code_verifier") ?? "";
        var proof = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return QueryText.Value(q, "code") == "code-1" && proof == challenge && QueryText.Value(q, "redirect_uri") == redirect
            ? (200, "{\"access_token\":\"" + AccessToken + "\",\"token_type\":\"bearer\"}", null)
            : (400, "{}", null);
    }


    public void Dispose() => listener.Close();
}

/// <summary>The system browser in the tests: it follows the sign-in page's redirect back to the game.</summary>
public sealed class StubBrowser : IUrlOpener
{
    private static readonly HttpClient Client = new();

    public List<string> Opened { get; } = [];

    public void Open(string address)
    {
        Opened.Add(address);
        _ = Task.Run(async () =>
        {
            try
            {
                using var _ = await Client.GetAsync(new Uri(address));
            }
            catch (HttpRequestException)
            {
            }
        });
    }
}
