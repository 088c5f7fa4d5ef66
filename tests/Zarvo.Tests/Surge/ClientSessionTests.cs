/*
 * Runs two hosts side by side in one process and checks that nothing leaks from one player's
 * session into the other's. The first test gives each host its own transport; the second lets both
 * share one server and one settings object, so the separation has to come from the sessions
 * themselves. There the test goes through login, account refresh and the logout of one player,
 * comparing the session, the rules' account, the store and the bearer tokens the server received.
 * Nothing moves until frames are run, so RunBoth steps both hosts in turn.
 */
using System.Text.Json;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens;
using Zarvo.Server;

namespace Zarvo.Tests.Surge;

/// <summary>Hosts in one process each keep their own server client: pipeline, store and login.</summary>
public sealed class ClientSessionTests
{
    /// <summary>
    /// The doubled dollar sign makes {{ }} the placeholders and leaves single braces as JSON. The
    /// token is derived from the id, 41 giving token-41, so a token seen anywhere tells whose it
    /// is.
    /// </summary>
    private static string UserJson(int id, string name) => $$"""{"id":{{id}},"username":"{{name}}","token":"token-{{id}}"}""";

    private static (HeadlessHost Host, ScriptedTransport Server, ClientSession Session) Player(int id, string name)
    {
        // Each player has a separate transport that knows only that player's account, so a login
        // sent through the wrong host would return the wrong name.
        var server = new ScriptedTransport().ServeTimestamp()
            .On("api/users/login", ScriptedAnswer.Ok(UserJson(id, name)));
        var host = HeadlessHost.Create(http: server, seed: id);
        return (host, server, ClientSession.Start(host, new ApiSettings(ScriptedTransport.ApiAddress, "session-test-key")));
    }

    [Fact]
    public void Two_sessions_log_in_apart_and_each_sends_through_its_own_host()
    {
        var anna = Player(41, "Anna");
        var bo = Player(42, "Bo");
        // The tuples themselves cannot be disposed, so the hosts are bound to variables of their
        // own and released when the test ends.
        using var _ = anna.Host;
        using var __ = bo.Host;

        foreach (var (player, email) in new[] { (anna, "anna@example.com"), (bo, "bo@example.com") })
        {
            User? user = null;
            player.Session.UserApi.Login(email, "secret-pass", (u, _) => user = u);
            Assert.True(player.Host.RunUntil(() => user != null, 120));
        }

        var annaUser = anna.Session.UserManager.LoggedInUser!;
        var boUser = bo.Session.UserManager.LoggedInUser!;
        Assert.Equal(("Anna", "token-41"), (annaUser.Username, annaUser.Token));
        Assert.Equal(("Bo", "token-42"), (boUser.Username, boUser.Token));
        Assert.NotEqual(anna.Session.Device.GetDeviceIdentifier(), bo.Session.Device.GetDeviceIdentifier());
        // The whole list is compared: one timestamp, then the login. A request from the other
        // session, or a second timestamp, would fail it.
        Assert.Equal(["api/timestamp", "api/users/login"], anna.Server.Requests.Select(r => r.Path));
        Assert.Equal(["api/timestamp", "api/users/login"], bo.Server.Requests.Select(r => r.Path));
    }

    // One scripted game server for both hosts: a login answers the account of the e-mail address sent, an
    // account refresh the account of the bearer token sent, and a refresh without a known token is turned away.
    private static readonly Dictionary<string, (int Id, string Name)> Accounts = new()
    {
        ["anna@example.com"] = (41, "Anna"),
        ["bo@example.com"] = (42, "Bo"),
    };

    /// <summary>
    /// The replies are functions, worked out from each request as it comes. That is what lets one
    /// transport answer two players at once.
    /// </summary>
    private static ScriptedTransport SharedServer() => new ScriptedTransport().ServeTimestamp()
        .On("users/login", request =>
        {
            var email = JsonDocument.Parse(request.Body!).RootElement.GetProperty("email").GetString()!;
            var (id, name) = Accounts[email];
            return ScriptedAnswer.Ok(UserJson(id, name));
        })
        .On("users/updateUser", request =>
        {
            var account = Accounts.Values.Where(a => Bearer(request) == "token-" + a.Id).ToList();
            // The pattern needs exactly one matching account. A request without a token gives
            // null, matches none and gets the 401.
            return account is [var (id, name)] ? ScriptedAnswer.Ok(UserJson(id, name)) : ScriptedAnswer.WithStatus(401, "Unauthorized");
        });

    /// <summary>
    /// Gives the token after the "Bearer " prefix, or null when the request has no Authorization
    /// header. Two such headers would make SingleOrDefault throw.
    /// </summary>
    private static string? Bearer(HttpTransportRequest request) =>
        request.Headers.Where(h => h.Key == "Authorization").Select(h => h.Value["Bearer ".Length..]).SingleOrDefault();

    // Runs both hosts a frame at a time, as two games in one process would, until the condition holds.
    private static bool RunBoth(HeadlessHost first, HeadlessHost second, Func<bool> condition, int maxFrames = 120)
    {
        // The condition is tested before each frame and once more after the loop, so one that
        // comes true in the last allowed frame still counts.
        for (var frame = 0; frame < maxFrames && !condition(); frame++)
        {
            first.RunFrame();
            second.RunFrame();
        }
        return condition();
    }

    [Fact]
    public void Two_games_started_against_one_server_keep_their_logins_stores_and_tokens_apart()
    {
        var server = SharedServer();
        var settings = new ApiSettings(ScriptedTransport.ApiAddress, "session-test-key");
        using var annaHost = HeadlessHost.Create(http: server, seed: 41);
        using var boHost = HeadlessHost.Create(http: server, seed: 42);
        var anna = GameServices.Start(annaHost, new GameStart { Server = settings });
        var bo = GameServices.Start(boHost, new GameStart { Server = settings });
        // Starting the game also registers the session with its host, and each host must hand back
        // its own.
        Assert.Same(anna.Session, annaHost.Features.Get<ClientSession>());
        Assert.Same(bo.Session, boHost.Features.Get<ClientSession>());

        // Both logins are begun before either host runs a frame, so they are under way together,
        // which is when shared state would mix them up.
        var logins = new List<(string Who, User? User)>();
        anna.Session.UserApi.Login("anna@example.com", "secret-pass", (u, _) => logins.Add(("anna", u)));
        bo.Session.UserApi.Login("bo@example.com", "secret-pass", (u, _) => logins.Add(("bo", u)));
        Assert.True(RunBoth(annaHost, boHost, () => logins.Count == 2));

        Assert.Equal(("Anna", "token-41"), (anna.Session.UserManager.LoggedInUser?.Username, anna.Session.UserManager.LoggedInUser?.Token));
        Assert.Equal(("Bo", "token-42"), (bo.Session.UserManager.LoggedInUser?.Username, bo.Session.UserManager.LoggedInUser?.Token));
        // The rules read the account through their own object, so it is checked apart from the
        // session.
        Assert.Equal(41, anna.Rules.Account.LoggedInUser?.Id);
        Assert.Equal(42, bo.Rules.Account.LoggedInUser?.Id);
        Assert.Contains("\"token\":\"token-41\"", annaHost.Store.GetString(StoreKeys.User), StringComparison.Ordinal);
        Assert.Contains("\"token\":\"token-42\"", boHost.Store.GetString(StoreKeys.User), StringComparison.Ordinal);
        Assert.NotEqual(anna.Device.GetDeviceIdentifier(), bo.Device.GetDeviceIdentifier());
        Assert.NotSame(anna.Session.Api, bo.Session.Api);

        // Each refresh carries its own host's token and so comes back with its own account.
        var refreshed = new Dictionary<string, User?>();
        anna.Session.UserApi.Update((u, _) => refreshed["anna"] = u);
        bo.Session.UserApi.Update((u, _) => refreshed["bo"] = u);
        Assert.True(RunBoth(annaHost, boHost, () => refreshed.Count == 2));
        Assert.Equal((41, 42), (refreshed["anna"]?.Id, refreshed["bo"]?.Id));
        // Sorted, because the order in which the two refreshes reach the server is not part of the
        // rule.
        Assert.Equal(["token-41", "token-42"], server.Requests.Where(r => r.Path.EndsWith("users/updateUser", StringComparison.Ordinal)).Select(Bearer).Order());

        // Only Anna logs out. Her session, rules and store must all be emptied, and the same three
        // must still hold Bo.
        anna.Session.UserManager.LogOut();

        Assert.Null(anna.Session.UserManager.LoggedInUser);
        Assert.Null(anna.Rules.Account.LoggedInUser);
        Assert.False(annaHost.Store.HasKey(StoreKeys.User));
        Assert.Equal(42, bo.Session.UserManager.LoggedInUser?.Id);
        Assert.Equal(42, bo.Rules.Account.LoggedInUser?.Id);
        Assert.True(boHost.Store.HasKey(StoreKeys.User));

        // Marks where the earlier requests end, so that Skip leaves only those made after the
        // logout.
        var before = server.Requests.Count;
        var afterLogout = new Dictionary<string, (User? User, NetworkErrorType Error)>();
        anna.Session.UserApi.Update((u, e) => afterLogout["anna"] = (u, e));
        bo.Session.UserApi.Update((u, e) => afterLogout["bo"] = (u, e));
        Assert.True(RunBoth(annaHost, boHost, () => afterLogout.Count == 2));
        // Order puts null first, so the null is Anna's request: it is still sent, but without a
        // token. The server answers it with 401, which reaches her callback as a null user.
        Assert.Equal([null, "token-42"], server.Requests.Skip(before).Where(r => r.Path.EndsWith("users/updateUser", StringComparison.Ordinal))
            .Select(Bearer).Order());
        Assert.Null(afterLogout["anna"].User);
        Assert.Equal(42, afterLogout["bo"].User?.Id);
        Assert.Equal(42, bo.Session.UserManager.LoggedInUser?.Id);
        Assert.Null(anna.Session.UserManager.LoggedInUser);
    }
}
