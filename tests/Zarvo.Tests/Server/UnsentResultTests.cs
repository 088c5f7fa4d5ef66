/*
 * Sends game results through ScoreApiResultSender and reads the UnsentResults text in the host's
 * store to learn whether a result is still held. The scripted tests set the reply for
 * score/add_multiple first, send, then use a different call, GetDay, as the trigger for sending
 * again; the request count on that path shows what went out. The last test takes the same route
 * against a started game server, with PointAt moving the session to an unreachable address and
 * back. xUnit builds a new instance for each case, so host, transport and login are not carried
 * from one case to the next.
 */
extern alias GameServer;
using GameServer::Zarvo.GameServer;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Server;

namespace Zarvo.Tests.Server;

/// <summary>
/// A game's result kept on the device until the server has it: which answers settle it, and how it goes out
/// again when the connection returns, against a scripted server and the real one.
/// </summary>
public sealed class UnsentResultTests : IDisposable
{
    private const string AddPath = "score/add_multiple";

    /// <summary>
    /// At 1/30 s a frame, the frame counts below read as time: 30 frames are one second, and the 30
    /// * 15 limit in SendResult is fifteen seconds. That limit has to outlast the client's own
    /// time-out, or the NoAnswer cases would end with "no answer".
    /// </summary>
    private readonly HeadlessHost host = HeadlessHost.Create(frameStep: 1.0 / 30);
    private readonly ScriptedTransport server;
    private readonly ClientSession session;

    public UnsentResultTests()
    {
        // The cast relies on a host made without an http argument having a ScriptedTransport. The
        // timestamp reply is scripted before the login because the client's calls depend on a
        // timestamp.
        server = (ScriptedTransport)host.Http;
        server.ServeTimestamp();
        session = ClientSession.Start(host, new ApiSettings(ScriptedTransport.ApiAddress, "scripted-signing-key"));
        TestUsers.LogIn(session);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds new players on each call, so point types never pile up between sends. The human's two
    /// point types are what the real server turns into the DayScore of 13 checked in the last test.
    /// </summary>
    private static List<Player> Seats(int humanId)
    {
        var human = new Player(new User { Id = humanId });
        human.PointTypes.Add(Enums.PointType.Zarvo_1st);
        human.PointTypes.Add(Enums.PointType.CleanSheet);
        var robot = new Player(new User { Id = 3 });
        robot.PointTypes.Add(Enums.PointType.Zarvo_2nd);
        return [human, robot];
    }

    // Sends one game's result as the rules do and waits for its answer.
    private static (bool Success, NetworkErrorType Error) SendResult(HeadlessHost host, ClientSession session, string gameIdentifier, int eventId,
        Func<bool>? pump = null)
    {
        // A list, not a single variable, so that a second callback arriving while the host is
        // still pumped fails Assert.Single instead of overwriting the first.
        var answers = new List<(bool, NetworkErrorType)>();
        IResultSender sender = new ScoreApiResultSender(session.ScoreApi);
        sender.Add(Seats(session.UserManager.LoggedInUser!.Id), gameIdentifier, eventId, Enums.GameType.Classic, 95, (ok, e) => answers.Add((ok, e)));
        // The fallback runs only when no pump is given: pump?.Invoke() is then null. A pump that
        // returns false is not null, so it fails the assertion and does not start the host's own
        // loop.
        Assert.True(pump?.Invoke() ?? host.RunUntil(() => answers.Count > 0, 30 * 15), "no answer");
        return Assert.Single(answers);
    }

    /// <summary>
    /// Searches the stored text for the identifier, which keeps the tests independent of how a kept
    /// result is laid out.
    /// </summary>
    private bool IsKept(string gameIdentifier) => host.Store.GetString(StoreKeys.UnsentResults).Contains(gameIdentifier, StringComparison.Ordinal);

    /// <summary>
    /// Columns are a label, the scripted reply, the event id and whether the result must still be
    /// held afterwards. A success settles it even with counted false, since the server then already
    /// has the game, and so do the two 409 refusals, which are final. A refused connection, a
    /// time-out, a 503 and an unreadable body prove nothing about the result, so it stays. The
    /// Surge rows with event id 5 check that an event result follows the same split.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, int, bool> Answers => new()
    {
        { "counted", ScriptedAnswer.Ok("{\"success\":true,\"counted\":true,\"points\":13}"), -1, false },
        { "already counted", ScriptedAnswer.Ok("{\"success\":true,\"counted\":false,\"points\":0}"), -1, false },
        { "no League games left", ScriptedAnswer.WithStatus(409, "{\"error\":true,\"message\":\"no games left today\"}"), -1, false },
        { "Surge closed", ScriptedAnswer.WithStatus(409, "{\"error\":true,\"message\":\"event is closed\"}"), 5, false },
        { "refused", ScriptedAnswer.Refused(), -1, true },
        { "time-out", ScriptedAnswer.NoAnswer(), -1, true },
        { "Surge result, time-out", ScriptedAnswer.NoAnswer(), 5, true },
        { "server error", ScriptedAnswer.WithStatus(503, "{\"error\":true,\"message\":\"database unavailable\"}"), -1, true },
        { "garbage", ScriptedAnswer.Garbage(), -1, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_result_stays_on_the_device_until_the_server_took_it_or_refused_it_for_good(string answer, ScriptedAnswer reply, int eventId, bool kept)
    {
        server.On(AddPath, reply);
        var gameIdentifier = "0f8fad5b-d9cb-469f-a165-70867728950e";
        SendResult(host, session, gameIdentifier, eventId);
        // Compared by hand so that a failure names the row and shows the stored text.
        Assert.True(kept == IsKept(gameIdentifier), $"{answer}: kept is {IsKept(gameIdentifier)}, store {host.Store.GetString(StoreKeys.UnsentResults)}");
    }

    [Fact]
    public void A_kept_result_goes_out_again_with_the_same_body_once_a_request_succeeds_and_only_until_it_is_taken()
    {
        server.On(AddPath, ScriptedAnswer.Refused());
        server.On("score/get/day", ScriptedAnswer.Refused());
        var gameIdentifier = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
        Assert.False(SendResult(host, session, gameIdentifier, 5).Success);
        // Saved before anything is sent again, because LastBody will later return the second body.
        var sent = server.LastBody(AddPath);

        // A request that fails says nothing about the connection: nothing goes out again.
        session.ScoreApi.GetDay(Enums.GameType.Classic, (_, _) => { });
        host.AdvanceFrames(30);
        // One second of frames has passed, and the only send is still the first one.
        Assert.Equal(1, server.Count(AddPath));

        // Both replies must be swapped before GetDay runs, since its success is what releases the
        // kept result and the new send needs an accepting answer waiting.
        server.On(AddPath, ScriptedAnswer.Ok("{\"success\":true,\"counted\":true,\"points\":13}"));
        server.On("score/get/day", ScriptedAnswer.Ok("{\"scores\":[]}"));
        session.ScoreApi.GetDay(Enums.GameType.Classic, (_, _) => { });
        // The second send has no callback here, so the identifier leaving the store is the sign
        // that it was taken.
        Assert.True(host.RunUntil(() => !IsKept(gameIdentifier), 60), "the kept result was not sent again");
        Assert.Equal(2, server.Count(AddPath));
        // An identical body carries the same game identifier, by which the server can tell a
        // repeat from a new game.
        Assert.Equal(sent, server.LastBody(AddPath));

        // With nothing left in the store, another successful request must leave the count at 2.
        session.ScoreApi.GetDay(Enums.GameType.Classic, (_, _) => { });
        host.AdvanceFrames(30);
        Assert.Equal(2, server.Count(AddPath));
    }

    [Fact]
    public void A_kept_result_the_server_keeps_answering_oddly_goes_out_once_per_answered_request_not_in_a_loop()
    {
        server.On(AddPath, ScriptedAnswer.Refused());
        var gameIdentifier = "9b2c7a52-6b9e-4e43-8f0e-2c4b8d1e5a10";
        SendResult(host, session, gameIdentifier, -1);
        // From here the resend itself gets an unreadable answer. If that answer set off another
        // send, the count would climb during the 120 frames; it must stop at 2, the refused send
        // and one resend.
        server.On(AddPath, ScriptedAnswer.Garbage());
        server.On("score/get/day", ScriptedAnswer.Ok("{\"scores\":[]}"));
        session.ScoreApi.GetDay(Enums.GameType.Classic, (_, _) => { });
        host.AdvanceFrames(120);
        Assert.Equal(2, server.Count(AddPath));
        Assert.True(IsKept(gameIdentifier));
    }

    [Fact]
    public void Another_players_kept_result_waits_for_that_player()
    {
        server.On(AddPath, ScriptedAnswer.Refused());
        var gameIdentifier = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";
        SendResult(host, session, gameIdentifier, -1);
        // The login changes after the result was kept for the first user. GetDay now succeeds for
        // user 8, which would release a result of that user's own, yet the count must stay at 1
        // and the stored result must survive.
        TestUsers.LogIn(session, id: 8, token: "tok-8");
        server.On(AddPath, ScriptedAnswer.Ok("{\"success\":true,\"counted\":true,\"points\":13}"));
        server.On("score/get/day", ScriptedAnswer.Ok("{\"scores\":[]}"));
        session.ScoreApi.GetDay(Enums.GameType.Classic, (_, _) => { });
        host.AdvanceFrames(30);
        Assert.Equal(1, server.Count(AddPath));
        Assert.True(IsKept(gameIdentifier));
    }

    [Fact]
    public async Task On_the_real_server_a_result_kept_while_it_was_unreachable_counts_once_when_it_is_back()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-" + Guid.NewGuid().ToString("N"));
        // Declared before the client, so it is disposed after it and the server outlives its last
        // caller. The folder name holds a new Guid, which keeps runs from sharing data.
        await using var real = await GameServerHost.StartAsync(folder, ClientHarness.SigningKey, s => s.PasswordIterations = 1000);
        using var client = ClientHarness.Create(real.ApiAddress);
        var (user, registerError) = client.Await<(User?, NetworkErrorType)>(done =>
            client.Session.UserApi.Create("Anna", "anna@example.com", "secret-pass-1", null, (u, e) => done((u, e))));
        Assert.Equal(NetworkErrorType.NoError, registerError);

        // Kept so that the same session can be pointed back later; its login and store stay in
        // place while only the address changes.
        var settings = client.Session.Settings;
        client.Session.PointAt(new ApiSettings(new Uri($"http://127.0.0.1:{StubServer.FreePort()}/api/"), ClientHarness.SigningKey));
        var gameIdentifier = Guid.NewGuid().ToString("D");
        var answers = new List<(bool, NetworkErrorType)>();
        IResultSender sender = new ScoreApiResultSender(client.Session.ScoreApi);
        sender.Add(Seats(user!.Id), gameIdentifier, -1, Enums.GameType.Classic, 95, (ok, e) => answers.Add((ok, e)));
        Assert.True(client.Pump(() => answers.Count > 0), "no answer from the unreachable server");
        Assert.False(answers[0].Item1);
        Assert.Contains(gameIdentifier, client.Host.Store.GetString(StoreKeys.UnsentResults), StringComparison.Ordinal);

        client.Session.PointAt(settings);
        // Any answered call would do; this refresh is the successful request that sets the kept
        // result going.
        client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Update((u, e) => done((u, e))));
        Assert.True(client.Pump(() => !client.Host.Store.GetString(StoreKeys.UnsentResults).Contains(gameIdentifier, StringComparison.Ordinal)),
            "the kept result was not sent again");

        // The player's retry of the same game is taken as already counted.
        answers.Clear();
        sender.Add(Seats(user.Id), gameIdentifier, -1, Enums.GameType.Classic, 95, (ok, e) => answers.Add((ok, e)));
        Assert.True(client.Pump(() => answers.Count > 0));
        Assert.Equal((true, NetworkErrorType.NoError), answers[0]);
        var (refreshed, _) = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Update((u, e) => done((u, e))));
        // A total of 13, not 26, and one game fewer than at registration show that three sends of
        // one identifier were counted once.
        Assert.Equal(13, refreshed!.DayScore);
        Assert.Equal(user.GamesLeftToday - 1, refreshed.GamesLeftToday);
        Assert.Equal("", client.Host.Store.GetString(StoreKeys.UnsentResults));
    }
}
