/*
 * Runs the client's API wrappers against the real game server inside the test process, to check
 * that both sides agree on requests, answers and error reasons. Most tests call StartAsync for a
 * server and a client that share one signing key, register a user, which also logs that user in,
 * and then wait for wrapper callbacks with Await. Results are read back through separate requests,
 * so what is checked is what the server stored and not only what the client believes. The surge
 * test starts its server with a MovableTimeProvider instead, so that it can pass an event's start
 * and end without waiting. The extern alias keeps the server assembly's types apart from the
 * client types of the same root namespace.
 */
extern alias GameServer;
using GameServer::Zarvo.GameServer;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Server;
using Zarvo.Model;

namespace Zarvo.Tests.Server;

/// <summary>The client against the real game server, started in this process on 127.0.0.1 with its own SQLite file.</summary>
public class RealServerTests
{
    /// <summary>
    /// The GUID gives each server a folder of its own, so accounts and scores from one test cannot
    /// appear in another; the tests reuse the same name and e-mail address. The caller takes over
    /// both returned objects and has to dispose them.
    /// </summary>
    private static async Task<(EmbeddedGameServer Server, ClientHarness Client)> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-" + Guid.NewGuid().ToString("N"));
        var server = await GameServerHost.StartAsync(folder, ClientHarness.SigningKey, s =>
        {
            s.PasswordIterations = 1000;
            // The tests send League games back to back, faster than they could be played.
            s.LeaguePaceSlackSeconds = 86_400;
        });
        return (server, ClientHarness.Create(server.ApiAddress));
    }

    /// <summary>
    /// Create also logs the new user in, so the calls that follow act for this user. The returned
    /// object is what the server answered at registration, and tests use its numbers as the state
    /// before play.
    /// </summary>
    private static User Register(ClientHarness client, string name = "Anna", string email = "anna@example.com", string password = "secret-pass-1")
    {
        var (user, error) = client.Await<(User?, NetworkErrorType)>(done =>
            client.Session.UserApi.Create(name, email, password, null, (u, e) => done((u, e))));
        Assert.Equal(NetworkErrorType.NoError, error);
        Assert.NotNull(user);
        return user!;
    }

    [Fact]
    public async Task Register_log_in_refresh_and_change_the_profile()
    {
        var (server, client) = await StartAsync();
        // Both names are real variables and not discards, so the objects live until the end of the
        // test. They are released in reverse order, the client before the server it talks to.
        await using var _ = server;
        using var __ = client;

        var registered = Register(client);
        Assert.True(registered.Id > 0);
        Assert.NotEmpty(registered.Token);
        Assert.Equal(registered.Id, client.Session.UserManager.LoggedInUser!.Id);

        // Only the e-mail address is repeated, while name and password differ, so the refusal can
        // come only from the address.
        var duplicate = client.Await<(User?, NetworkErrorType)>(done =>
            client.Session.UserApi.Create("Anna2", "anna@example.com", "another-pass", null, (u, e) => done((u, e))));
        Assert.Equal((null, NetworkErrorType.EmailNotUnique), duplicate);

        // Logs out first; otherwise the check below for no logged-in user would find the
        // registered one and say nothing about the failed login.
        client.Session.UserManager.LogOut();
        var wrong = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Login("anna@example.com", "not-it", (u, e) => done((u, e))));
        Assert.Equal((null, NetworkErrorType.AccountNotFound), wrong);
        Assert.Null(client.Session.UserManager.LoggedInUser);

        var (loggedIn, loginError) = client.Await<(User?, NetworkErrorType)>(done =>
            client.Session.UserApi.Login("anna@example.com", "secret-pass-1", (u, e) => done((u, e))));
        Assert.Equal(NetworkErrorType.NoError, loginError);
        Assert.Equal(registered.Id, loggedIn!.Id);
        // The stored JSON must begin with the identifier. The comma ends the number, so an
        // expected 1 does not match a stored 12.
        Assert.StartsWith("{\"id\":" + registered.Id + ",", client.Host.Store.GetString(StoreKeys.User), StringComparison.Ordinal);

        var changed = client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.UserApi.ChangeProfileData("Anna B", "12345678", "45", (ok, e) => done((ok, e))));
        Assert.Equal((true, NetworkErrorType.NoError), changed);

        // Fetches the user again, so the new name and phone number come from the server and not
        // from what the client has just sent.
        var (refreshed, refreshError) = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Update((u, e) => done((u, e))));
        Assert.Equal(NetworkErrorType.NoError, refreshError);
        Assert.Equal("Anna B", refreshed!.Username);
        Assert.Equal("12345678", refreshed.PhoneNumber);
        // The very same object, not an equal one: what the callback receives is what the session
        // holds from then on.
        Assert.Same(refreshed, client.Session.UserManager.LoggedInUser);

        var (dynamic, dynamicError) = client.Await<(DynamicUserData?, NetworkErrorType)>(done =>
            client.Session.UserApi.GetDynamicUserData((d, e) => done((d, e))));
        Assert.Equal(NetworkErrorType.NoError, dynamicError);
        Assert.Equal(refreshed.GamesLeftToday, dynamic!.GamesLeftToday);

        // The failing attempt comes first on purpose. Had it changed the password all the same,
        // the next call would fail, because "secret-pass-1" would no longer be the current one.
        var wrongOld = client.Await<(bool, NetworkErrorType)>(done => client.Session.UserApi.ChangePassword("nope", "new-pass-22", (ok, e) => done((ok, e))));
        Assert.Equal((false, NetworkErrorType.WrongOldPassword), wrongOld);
        var newPassword = client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.UserApi.ChangePassword("secret-pass-1", "new-pass-22", (ok, e) => done((ok, e))));
        Assert.Equal((true, NetworkErrorType.NoError), newPassword);
    }

    [Fact]
    public async Task A_league_result_sent_twice_with_one_game_identifier_counts_once()
    {
        var (server, client) = await StartAsync();
        await using var _ = server;
        using var __ = client;
        var user = Register(client);
        var seat = new Player(user);
        seat.PointTypes.Add(Enums.PointType.Zarvo_1st);
        seat.PointTypes.Add(Enums.PointType.CleanSheet);
        IResultSender sender = new ScoreApiResultSender(client.Session.ScoreApi);
        // One identifier for both sends; it is what lets the server recognise the second as a
        // repeat of the first.
        var gameIdentifier = Guid.NewGuid().ToString("D");

        var first = client.Await<(bool, NetworkErrorType)>(done =>
            sender.Add([seat], gameIdentifier, -1, Enums.GameType.Classic, 95, (ok, e) => done((ok, e))));
        // The third argument is where the surge test passes its event number. The retry uses 0
        // where the first send used -1, and the server still treats the two as the same game.
        var retry = client.Await<(bool, NetworkErrorType)>(done =>
            sender.Add([seat], gameIdentifier, 0, Enums.GameType.Classic, 95, (ok, e) => done((ok, e))));

        Assert.Equal((true, NetworkErrorType.NoError), first);
        // A repeat is answered as a success and not as an error, so a client that missed the first
        // answer can send again and be done.
        Assert.Equal((true, NetworkErrorType.NoError), retry);
        var (day, dayError) = client.Await<(List<Score>, NetworkErrorType)>(done => client.Session.ScoreApi.GetDay(Enums.GameType.Classic, (s, e) => done((s, e))));
        Assert.Equal(NetworkErrorType.NoError, dayError);
        var row = Assert.Single(day, s => s.User?.Id == user.Id);
        // The two point types of the seat make 13 together. A result counted twice would show 26.
        Assert.Equal(13, row.Points);
        // The result was sent as Classic, so the Turbo list of the same day must not contain the
        // user.
        var turbo = client.Await<(List<Score>, NetworkErrorType)>(done => client.Session.ScoreApi.GetDay(Enums.GameType.Turbo, (s, e) => done((s, e))));
        Assert.DoesNotContain(turbo.Item1, s => s.User?.Id == user.Id);

        var (refreshed, _) = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Update((u, e) => done((u, e))));
        Assert.Equal(13, refreshed!.DayScore);
        // The variable "user" still holds the allowance from registration. The difference is
        // exactly 1, so the repeat did not use up a second game.
        Assert.Equal(user.GamesLeftToday - 1, refreshed.GamesLeftToday);
        Assert.True(client.Host.Log.Contains("DeviceID: " + client.Session.Device.GetDeviceIdentifier()));
    }

    [Fact]
    public async Task A_whole_league_game_ends_in_a_result_the_day_list_shows_and_a_retry_sends_nothing()
    {
        var (server, client) = await StartAsync();
        await using var _ = server;
        using var __ = client;
        var user = Register(client);
        user.NumberOfGamesPlayedForFacebook = 4;

        // The rules play a whole League game headless and send its result through the pipeline.
        var match = new Zarvo.Rules.Recording.HeadlessMatch(17, user);
        // The sender, account and analytics are attached before NewGame, so they are in place for
        // the whole game and for the result that is sent at its end.
        match.GameManager.ResultSender = new ScoreApiResultSender(client.Session.ScoreApi);
        match.GameManager.Account = new UserManagerAccount(client.Session.UserManager);
        match.GameManager.Analytics = new HostAnalytics(client.Host);
        match.GameManager.NewGame(Enums.GameType.Classic);
        Assert.True(match.PlayToEnd(Zarvo.Rules.Recording.HumanStyle.Robot));
        // The match ends without waiting for the network. The answer arrives only while the client
        // host runs frames, so these have to be pumped before the flags below mean anything.
        Assert.True(client.Pump(() => !match.GameManager.IsSendingPoints));
        Assert.True(match.Game.ResultsSentToServer);
        Assert.Equal(1, match.Table.DoneSavingCount);
        var levelEvent = Assert.Single(((LocalSocialNetwork)client.Host.SocialNetwork).AppEvents);
        Assert.Equal(("fb_mobile_level_achieved", "Rookie"), (levelEvent.Name, levelEvent.Parameters["fb_level"]));

        var humanPoints = match.Game.Players[0].PointTypes;
        var (day, dayError) = client.Await<(List<Score>, NetworkErrorType)>(done => client.Session.ScoreApi.GetDay(Enums.GameType.Classic, (s, e) => done((s, e))));
        Assert.Equal(NetworkErrorType.NoError, dayError);
        var row = Assert.Single(day, s => s.User?.Id == user.Id);
        // The test does not fix how the robot fares, so a score of zero is accepted only if all
        // the player's point types are Zarvo_4th. The point types are printed when this fails.
        Assert.True(row.Points > 0 || humanPoints.All(p => p == Enums.PointType.Zarvo_4th), $"points {string.Join(",", humanPoints)}");

        // The results are already marked as sent, so this repeated call must not change the score.
        match.GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        // The condition is never true, so Pump returns false after its 100 frames. The line is a
        // wait that gives an unwanted request time to reach the server before the score is read
        // again.
        Assert.False(client.Pump(() => false, wallSeconds: 0.5));
        var (again, _) = client.Await<(List<Score>, NetworkErrorType)>(done => client.Session.ScoreApi.GetDay(Enums.GameType.Classic, (s, e) => done((s, e))));
        Assert.Equal(row.Points, Assert.Single(again, s => s.User?.Id == user.Id).Points);
    }

    [Fact]
    public async Task The_killed_app_penalty_is_accepted_and_the_allowance_running_out_is_reported()
    {
        var (server, client) = await StartAsync();
        await using var _ = server;
        using var __ = client;
        var user = Register(client);

        var penalty = client.Await<(bool, NetworkErrorType)>(done =>
            new ScoreApiResultSender(client.Session.ScoreApi).KilledAppPunishment(user, -1, (ok, e) => done((ok, e))));
        Assert.Equal((true, NetworkErrorType.NoError), penalty);

        var left = client.Await<(DynamicUserData?, NetworkErrorType)>(done => client.Session.UserApi.GetDynamicUserData((d, e) => done((d, e)))).Item1!;
        // Read after the penalty, so whatever the penalty did to the allowance is already
        // included. Regular and extra games are added, because the server accepts results until
        // both are used up.
        var allowance = left.GamesLeftToday + left.ExtraGamesLeftToday;
        for (var i = 0; i < allowance; i++)
        {
            var seat = new Player(user);
            seat.PointTypes.Add(Enums.PointType.Zarvo_2nd);
            // A fresh identifier for each game is essential here: with a repeated one the server
            // would count a single game and the allowance would not run out.
            var sent = client.Await<(bool, NetworkErrorType)>(done =>
                client.Session.ScoreApi.Add([seat], Guid.NewGuid().ToString("D"), -1, Enums.GameType.Classic, 60, (ok, e) => done((ok, e))));
            Assert.Equal((true, NetworkErrorType.NoError), sent);
        }
        // One game more than the allowance. It differs from the accepted ones in its point type,
        // but it is the count that gets it refused.
        var last = new Player(user);
        last.PointTypes.Add(Enums.PointType.Zarvo_1st);
        var refused = client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.ScoreApi.Add([last], Guid.NewGuid().ToString("D"), -1, Enums.GameType.Classic, 60, (ok, e) => done((ok, e))));
        Assert.Equal((false, NetworkErrorType.NoGamesLeftToday), refused);
        Assert.Equal("No VUD AVOVUD games left today.", Api.ErrorMessage(refused.Item2));
    }
}

/// <summary>A server clock that a test moves by hand.</summary>
public sealed class MovableTimeProvider(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Kept as a plain number and not as a DateTimeOffset, so that Interlocked can read and change
    /// it in one step while server threads ask for the time.
    /// </summary>
    private long ticks = start.UtcTicks;

    /// <summary>
    /// The offset is zero because the ticks are counted in UTC.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    /// <summary>
    /// Two minutes add 1,200,000,000 ticks of 100 nanoseconds. Moving the clock triggers nothing by
    /// itself: timers of the base class still follow real time, so work that is due has to be
    /// started separately.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

public class RealServerSurgeTests
{
    [Fact]
    public async Task A_surge_is_announced_entered_played_and_closed()
    {
        // Starts at the real time and from then on moves only when the test moves it.
        var clock = new MovableTimeProvider(DateTimeOffset.UtcNow);
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-" + Guid.NewGuid().ToString("N"));
        await using var server = await GameServerHost.StartAsync(folder, ClientHarness.SigningKey, s =>
        {
            s.PasswordIterations = 1000;
            s.EventTimes = "";
        }, clock);
        using var client = ClientHarness.Create(server.ApiAddress);
        var (user, _) = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Create("Sue", "sue@example.com", "secret-pass-1", null, (u, e) => done((u, e))));
        // The server returns a wider number than the client uses for event identifiers, hence the
        // cast.
        var eventId = (int)await server.CreateEventAsync(1, 5);

        var (next, nextError) = client.Await<(Event?, NetworkErrorType)>(done => client.Session.ScoreApi.GetNextSurgeEvent((ev, e) => done((ev, e))));
        Assert.Equal(NetworkErrorType.NoError, nextError);
        Assert.Equal(eventId, next!.Id);
        Assert.Equal(Enums.GameEventType.SurgeEventWinnerTakesItAll, next.EventType);
        // Entry is announced before the clock moves, while the event is still the next one; the
        // result is sent only after the jump of two minutes.
        Assert.Equal((true, NetworkErrorType.NoError), client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.ScoreApi.ReadyForPlayingEvent(user!, eventId, (ok, e) => done((ok, e)))));

        clock.Advance(TimeSpan.FromMinutes(2));
        var seat = new Player(user!);
        seat.PointTypes.Add(Enums.PointType.Zarvo_1st);
        Assert.Equal((true, NetworkErrorType.NoError), client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.ScoreApi.Add([seat], Guid.NewGuid().ToString("D"), eventId, Enums.GameType.Classic, 40, (ok, e) => done((ok, e)))));
        var (standing, _) = client.Await<(RunningEventResults?, NetworkErrorType)>(done => client.Session.ScoreApi.GetRunningEventResults(eventId, (r, e) => done((r, e))));
        // The user is the only participant, so first place out of one is the only possible
        // standing.
        Assert.Equal((1, 1), (standing!.Position, standing.ParticipantCount));
        Assert.True(standing.Score > 0);
        var (leaders, _) = client.Await<(EventLeaderboard?, NetworkErrorType)>(done => client.Session.ScoreApi.GetRunningEventLeaders(eventId, (r, e) => done((r, e))));
        Assert.Equal(user!.Id, Assert.Single(leaders!.Leaders).UserId);
        Assert.False(client.Await<(bool, NetworkErrorType)>(done => client.Session.ScoreApi.GetEventIsClosed(eventId, (c, e) => done((c, e)))).Item1);

        // With the two minutes from before, the clock is now twelve minutes past its start. The
        // same question about closing was answered with false a moment ago.
        clock.Advance(TimeSpan.FromMinutes(10));
        // Called by hand and awaited, so the closing work is finished before the next request asks
        // about it.
        await server.RunHousekeepingAsync();

        Assert.True(client.Await<(bool, NetworkErrorType)>(done => client.Session.ScoreApi.GetEventIsClosed(eventId, (c, e) => done((c, e)))).Item1);
        var late = new Player(user);
        late.PointTypes.Add(Enums.PointType.Zarvo_1st);
        // The identifier is new, so the server cannot take this for a harmless repeat of the first
        // result; it has to refuse it because the event is closed.
        Assert.Equal((false, NetworkErrorType.EventIsClosed), client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.ScoreApi.Add([late], Guid.NewGuid().ToString("D"), eventId, Enums.GameType.Classic, 40, (ok, e) => done((ok, e)))));
        var (latest, _) = client.Await<(EventScoreboard, NetworkErrorType)>(done =>
            client.Session.ScoreApi.GetLatestSurgeEventResults(Enums.GameType.Classic, user.Id, (r, e) => done((r, e))));
        Assert.Equal(eventId, latest.GameEvent?.Id);
        Assert.Equal(user.Id, Assert.Single(latest.Scores).User?.Id);
    }
}
