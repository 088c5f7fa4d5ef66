/*
 * Gives the server tests a client without a screen, and local servers whose behaviour a test
 * controls. A test starts a StubServer or a DroppingServer, hands its BaseAddress to
 * ClientHarness.Create, and sends through Send or Await, which run frames by way of Pump until the
 * callback arrives. The client's frames run on the test's thread while the servers accept and
 * answer on pool threads, so the list of received requests is locked and handed out as a copy.
 * TestUsers puts a user into a session without a request, and ServerOperations brings endpoint
 * calls into one common shape.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zarvo.Model;
using Zarvo.Server;
using Zarvo.Rules;
using Zarvo.Host;

namespace Zarvo.Tests.Server;

/// <summary>A headless host with a server client and its pipeline, its own temporary data folder, and helpers to wait for answers.</summary>
public sealed class ClientHarness : IDisposable
{
    /// <summary>
    /// Client and server must hold the same key. Tests also use it to work out the expected "key"
    /// header, which is the hash of this text followed by the timestamp.
    /// </summary>
    public const string SigningKey = "k3yForTheTests+k3yForTheTests+k3yForTheTe/";

    /// <summary>
    /// Kept beside the host because Dispose has to release it separately, after the host that was
    /// built on it.
    /// </summary>
    private readonly HttpTransport http;

    private ClientHarness(string folder, HeadlessHost host, ClientSession session, HttpTransport http)
    {
        Folder = folder;
        Host = host;
        Session = session;
        this.http = http;
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public ClientSession Session { get; }
    public Api Api => Session.Api;

    /// <summary>
    /// Builds the parts in the order they depend on each other: folder, transport, host, session.
    /// The GUID in the folder name keeps harnesses that run side by side from sharing device data.
    /// A null probe leaves the session without an address for its network check.
    /// </summary>
    public static ClientHarness Create(Uri apiAddress, Uri? probe = null, string signingKey = SigningKey)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var http = new HttpTransport();
        var host = HeadlessHost.Create(Path.Combine(folder, "device"), http: http);
        var session = ClientSession.Start(host, new ApiSettings(apiAddress, signingKey, probe));
        // The pipeline is made at once and has its first frame before a test sends.
        _ = session.Api;
        host.AdvanceFrames(1);
        return new ClientHarness(folder, host, session, http);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, with a short real pause per frame so that frame
    /// time does not race far ahead of HTTP answered on other threads. False when it still fails after a few seconds.
    /// </summary>
    public bool Pump(Func<bool> condition, double wallSeconds = 8)
    {
        // The limit is a number of frames, not a clock: 8 seconds give 1600 frames and 0.3 seconds
        // give 60. Real time runs somewhat longer, since the work of a frame comes on top of its 5
        // ms pause.
        var frames = (int)(wallSeconds * 1000 / 5);
        for (var i = 0; i < frames; i++)
        {
            // Checked before the frame, so a condition that already holds costs no frame and moves
            // no timer. A condition that is never true turns Pump into a plain wait of fixed
            // length.
            if (condition()) return true;
            Host.RunFrame();
            Thread.Sleep(5);
        }
        // The last frame may have been the one that fulfilled the condition, and the loop has not
        // looked since.
        return condition();
    }

    /// <summary>Sends one pipeline request and waits for its single callback.</summary>
    public (string? Text, NetworkErrorType Error, int Calls) Send(ServerMessage message)
    {
        var calls = 0;
        string? text = null;
        // A starting value for the compiler's sake; the assertion below stops the test before it
        // could be returned without a callback.
        var error = NetworkErrorType.UnknownError;
        Api.SendMessage(message, (t, e) =>
        {
            calls++;
            text = t;
            error = e;
        });
        Assert.True(Pump(() => calls > 0), "no callback");
        // Three more frames after the first callback give a duplicate the chance to arrive. The
        // counter is read only afterwards, so callers that compare Calls with 1 also catch a
        // second call.
        Host.AdvanceFrames(3);
        return (text, error, calls);
    }

    /// <summary>Waits for a wrapper's callback and checks it came exactly once.</summary>
    public T Await<T>(Action<Action<T>> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var results = new List<T>();
        // The list's Add is itself the callback. Wrappers whose callbacks take two values are
        // adapted by the caller, which packs them into one tuple as T.
        start(results.Add);
        Assert.True(Pump(() => results.Count > 0), "no callback");
        Host.AdvanceFrames(3);
        Assert.Single(results);
        return results[0];
    }

    /// <summary>
    /// The host goes first because it was built on the transport, and the folder last, when both
    /// have been disposed. An IOException while deleting leaves the temporary folder behind rather
    /// than failing a test that has otherwise passed.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        http.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One request as the stub server saw it.</summary>
public sealed record StubRequest(string Method, string Path, string Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>What the stub answers; <see cref="Hold"/> keeps the answer back until it is set.</summary>
public sealed record StubAnswer(int Status, string Body, ManualResetEventSlim? Hold = null);

/// <summary>A small HTTP server on 127.0.0.1 whose answers a test scripts per request.</summary>
public sealed class StubServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<StubRequest, StubAnswer> answer;
    /// <summary>
    /// Guarded by a lock on the list itself: Handle adds from pool threads while the test's thread
    /// reads.
    /// </summary>
    private readonly List<StubRequest> requests = [];
    private readonly CancellationTokenSource stop = new();

    /// <summary>
    /// The listener is already started when Loop begins and the constructor returns, so a client
    /// may connect at once. The answer function is called from pool threads, possibly several at a
    /// time, so any state it keeps must allow for that.
    /// </summary>
    public StubServer(Func<StubRequest, StubAnswer> answer)
    {
        this.answer = answer;
        BaseAddress = new Uri(Account.LoopbackListener.Start(listener), "api/");
        _ = Task.Run(Loop);
    }

    public Uri BaseAddress { get; }

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while further requests
    /// arrive. A later request does not show up in a copy taken earlier.
    /// </summary>
    public List<StubRequest> Requests
    {
        get
        {
            lock (requests) return [.. requests];
        }
    }

    /// <summary>
    /// Takes the path without its prefix, so "timestamp" counts requests for "/api/timestamp". The
    /// match is exact and ignores a query string, because Handle stores only the absolute path.
    /// </summary>
    public int Count(string path) => Requests.Count(r => r.Path == "/api/" + path);

    /// <summary>A stub whose timestamp service answers normally and whose other paths answer as given.</summary>
    public static StubServer WithTimestamp(Func<StubRequest, StubAnswer> other, int minimumApiVersion = Constants.ApiVersion, int maintenance = 0) =>
        new(r => r.Path == "/api/timestamp"
            ? new StubAnswer(200, $"{{\"timestamp\":1767000000,\"minimumAPIVersion\":{minimumApiVersion},\"maintenanceUntilTimestamp\":{maintenance}}}")
            : other(r));

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener in Dispose makes this pending wait throw, which is how the
                // loop normally ends; the cancellation flag is looked at only between two
                // requests.
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Handled on a task of its own, so an answer that is being held back does not stop the
            // next request from being accepted.
            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                body = reader.ReadToEnd();
            // AllKeys may contain null, which a dictionary refuses as a key. Header names are
            // compared without regard to case, as HTTP requires, so "key" and "Key" find the same
            // entry.
            var headers = context.Request.Headers.AllKeys.Where(k => k != null)
                .ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            var request = new StubRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, body, headers);
            // Recorded before the answer is worked out or held back. A test can therefore wait for
            // Count to reach 1 and know that the request has arrived while its answer is still
            // pending.
            lock (requests) requests.Add(request);
            var reply = answer(request);
            // The wait is bounded: if a test ends without setting the event, the answer goes out
            // after 20 seconds and the thread is released.
            reply.Hold?.Wait(TimeSpan.FromSeconds(20));
            context.Response.StatusCode = reply.Status;
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            // The length is that of the encoded bytes, not of the characters; "ë" is one character
            // but two bytes in UTF-8.
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public static int FreePort() => Account.LoopbackListener.FreePort();

    /// <summary>
    /// Cancels before closing, so the flag is already set when the close ends the pending wait in
    /// Loop. The flag can still be read after the source has been disposed.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
        stop.Dispose();
    }
}

/// <summary>
/// A server on 127.0.0.1 that answers the timestamp service and resets the connection of every other
/// request before answering: a transport failure in the middle of an exchange.
/// </summary>
public sealed class DroppingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public DroppingServer()
    {
        listener.Start();
        // Port 0 asks the system for a free port, and the number it chose can be read only after
        // Start.
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/api/");
        _ = Task.Run(Loop);
    }

    public Uri BaseAddress { get; }

    private async Task Loop()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Handle(socket));
        }
    }

    private static void Handle(Socket socket)
    {
        using (socket)
        {
            try
            {
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // Searches all the text received so far rather than the newest piece, because the
                // blank line that ends the head may be split between two reads.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = socket.Receive(buffer);
                    if (read == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                // The space after the path makes the match exact, so "/api/timestamp2" would be
                // treated as another request and reset.
                if (head.ToString().StartsWith("GET /api/timestamp ", StringComparison.Ordinal))
                {
                    // The body is plain ASCII, so its Length in characters is also the
                    // Content-Length in bytes. "Connection: close" keeps the client from sending
                    // its next request over this socket.
                    var body = "{\"timestamp\":1767000000,\"minimumAPIVersion\":" + Constants.ApiVersion + "}";
                    socket.Send(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
                    return;
                }
                // Takes effect when the using block disposes the socket. The timestamp branch has
                // returned before this point, so its connection closes normally and the answer is
                // not lost.
                socket.LingerState = new LingerOption(true, 0); // close with a reset
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>
    /// Stopping the listener makes the pending accept throw, and that ends Loop, which has no other
    /// exit.
    /// </summary>
    public void Dispose() => listener.Stop();
}

/// <summary>Helpers for the logged-in user in tests.</summary>
public static class TestUsers
{
    public static void LogIn(ClientSession session, int id = 7, string token = "tok-1") =>
        session.UserManager.LoggedInUser = new User { Id = id, Username = "Tester", Token = token };
}

/// <summary>Every endpoint operation of a session, each reporting the error type its callback got.</summary>
public static class ServerOperations
{
    /// <summary>
    /// Building the array sends nothing: each entry is a delegate, and its operation starts only
    /// when Call is invoked. The lambdas drop the operation's own result and pass on the error
    /// type, which lets operations with different result types share one signature.
    /// </summary>
    public static (string Name, Action<Action<NetworkErrorType>> Call)[] All(ClientSession session)
    {
        var (users, scores, invitations) = (session.UserApi, session.ScoreApi, session.InvitationApi);
        return
        [
            ("Create", done => users.Create("a", "b", "c", null, (_, e) => done(e))),
            ("Create facebook", done => users.Create("a", null, "", "fb", null, (_, e) => done(e))),
            ("ForgotPassword", done => users.ForgotPassword("a", (_, e) => done(e))),
            ("ChangePassword", done => users.ChangePassword("a", "b", (_, e) => done(e))),
            ("Login", done => users.Login("a", "b", (_, e) => done(e))),
            ("Update", done => users.Update((_, e) => done(e))),
            ("GetDynamicUserData", done => users.GetDynamicUserData((_, e) => done(e))),
            ("ChangeProfileData", done => users.ChangeProfileData("a", "b", "c", (_, e) => done(e))),
            ("RequestPayment", done => users.RequestPayment(Enums.PaymentMethodType.MobilePay, "a", "b", "c", (_, e) => done(e))),
            ("GetServerStats", done => users.GetServerStats((_, e) => done(e))),
            ("GetStatisticsDetails", done => users.GetStatisticsDetails("d", (_, e) => done(e))),
            ("Add", done => scores.Add([Seat()], "g", 3, Enums.GameType.Classic, 9, (_, e) => done(e))),
            ("KilledAppPunishment", done => scores.KilledAppPunishment(new User { Id = 2 }, 1, (_, e) => done(e))),
            ("ReadyForPlayingEvent", done => scores.ReadyForPlayingEvent(new User { Id = 2 }, 1, (_, e) => done(e))),
            ("GetDay", done => scores.GetDay(Enums.GameType.Classic, (_, e) => done(e))),
            ("GetWeek", done => scores.GetWeek(Enums.GameType.Classic, (_, e) => done(e))),
            ("GetMonth", done => scores.GetMonth(Enums.GameType.Turbo, (_, e) => done(e))),
            ("GetLatestSurgeEventResults", done => scores.GetLatestSurgeEventResults(Enums.GameType.Classic, 4, (_, e) => done(e))),
            ("GetCurrentEventResults", done => scores.GetCurrentEventResults(4, (_, e) => done(e))),
            ("GetRunningEventResults", done => scores.GetRunningEventResults(4, (_, e) => done(e))),
            ("GetRunningEventLeaders", done => scores.GetRunningEventLeaders(4, (_, e) => done(e))),
            ("GetEventIsClosed", done => scores.GetEventIsClosed(4, (_, e) => done(e))),
            ("GetNextSurgeEvent", done => scores.GetNextSurgeEvent((_, e) => done(e))),
            ("GetWinners", done => scores.GetWinners((_, e) => done(e))),
            ("InvitationApi.Send", done => invitations.Send("a", "b", "c", (_, e) => done(e))),
        ];
    }

    /// <summary>
    /// Gives Add a player with one point type, so that the request has a result to carry.
    /// </summary>
    private static Player Seat()
    {
        var seat = new Player(new User { Id = 2 });
        seat.PointTypes.Add(Enums.PointType.Zarvo_1st);
        return seat;
    }
}
