/*
 * Plays one client against a real server in the same process, over HTTP, from creating an account
 * to the results screen, and then compares that screen with what the server reports. Simulated
 * frame time drives the player, and the server's clock is moved to match it after each frame. Real
 * time serves only to wait for replies, which `CountingTransport` makes visible to the local
 * `Pump` function. The steps build on each other: account, lobby, waiting for the Surge, play,
 * housekeeping, results.
 */
extern alias GameServer;
using System.Globalization;
using GameServer::Zarvo.GameServer;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Screens;
using Zarvo.Server;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Surge;

/// <summary>One headless player through a whole Surge on the real game server, started in this process on 127.0.0.1.</summary>
public class RealServerSurgeTests
{
    [Fact]
    public async Task A_player_plays_a_surge_to_its_end_and_the_results_agree_with_the_server()
    {
        // Also passed to the host as startUtc, so device and server agree before the first frame.
        var start = DateTimeOffset.UtcNow;
        // The server's clock follows the player's device clock, which moves with frame time.
        var serverClock = new MovableTimeProvider(start);
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-" + Guid.NewGuid().ToString("N"));
        await using var server = await GameServerHost.StartAsync(folder, ClientHarness.SigningKey, s =>
        {
            s.PasswordIterations = 1000;
            s.EventTimes = "";
            // One minute until the Surge and two minutes of it make 180 s, inside the 210 s of
            // frame time the play loop below allows.
            s.SurgeInMinutes = 1;
            s.SurgeMinutes = 2;
        }, serverClock);
        using var transport = new HttpTransport();
        var http = new CountingTransport(transport);
        // Disposal runs in reverse order of declaration: the host goes first, then the transport,
        // and the server last.
        using var host = HeadlessHost.Create(frameStep: 1.0 / 30, seed: 3, startUtc: start, http: http);
        var game = GameServices.Start(host, new GameStart { Server = new ApiSettings(server.ApiAddress, ClientHarness.SigningKey) });
        var rules = game.Rules;
        host.Scenes.Register(SceneIndex.LobbyScene, "Lobby", (root, _) =>
        {
            new Node(GameStarter.ObjectName, root).Add<GameStarter>().GameManager = rules;
            SurgeMenu.Build(new Node("SurgePage", root) { FillParent = true }, SurgeFixture.BareLobby(root));
        });

        // The limit is in simulated seconds: 10 means about 300 frames at 1/30 s, however long
        // they really take. The condition is tried before each frame and once more at the end, so
        // a change in the last frame still counts. The 2000 ms cap keeps an unanswered request
        // from holding the loop for good.
        bool Pump(Func<bool> done, double frameSeconds)
        {
            var until = host.Time + frameSeconds;
            while (host.Time < until)
            {
                if (done()) return true;
                host.RunFrame();
                // Advancing by the gap, not by a fixed step, keeps rounding from building up
                // between the clocks.
                serverClock.Advance(host.ManualClock.UtcNow - serverClock.GetUtcNow());
                // Frame time waits while the server answers, as it would on a device.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (http.InFlight > 0 && waited.ElapsedMilliseconds < 2000) Thread.Sleep(1);
            }
            return done();
        }

        User? user = null;
        game.Session.UserApi.Create("Sue", "sue@example.com", "secret-pass-1", null, (u, _) => user = u);
        Assert.True(Pump(() => user != null, 10), "no account");
        host.Scenes.Load(SceneIndex.LobbyScene);
        Assert.True(Pump(() => user!.GetNextSurgeEvent() != null, 10), "no Surge announced");
        // Kept now because the user's next Surge may be another one by the time the results are
        // compared.
        var surge = user!.GetNextSurgeEvent()!;
        // A turbo game first (one hand), so a game ends inside the Surge; the next ones start by themselves.
        host.AllActive<LobbyGameModes>().Single().StartWaitingForSurge(true);
        Assert.True(Pump(() => host.Find("SurgeWaitScreenHolder")?.Get<Dialog>() is { IsOpen: true }, 5), "not waiting");

        // A quick player plays game after game until the Surge ends.
        var driver = new AutoplayDriver(rules, turbo: false);
        // Looked up at each call, since games follow one another; null while no table is active.
        var table = () => host.AllActive<Zarvo.Table.GameViewController>().FirstOrDefault();
        Assert.True(Pump(() =>
        {
            // The move is made inside the condition, which Pump calls before each frame, so the
            // driver acts once per frame.
            driver.Step(host);
            return table()?.Surge.Session.HasEnded == true;
        }, 210), "the Surge never ended at the table");
        Assert.True(Pump(() => table()?.Surge.Session.AwaitingResults == true, 20), "no wait for the final results");
        // Runs between two waits: the one before shows the client is waiting for the final
        // results, the one after that they then appear.
        await server.RunHousekeepingAsync();
        // An open screen is not enough: its score text must be filled before the checks below read
        // it.
        Assert.True(Pump(() => host.Find("SurgeResultsScreen")?.Get<SurgeResultsScreen>() is { IsOpen: true } s && s.ScoreText.Text.Length > 0, 20),
            "no results");

        EventScoreboard? latest = null;
        // A separate request, so the screen is checked against the server's answer and not against
        // the client's own state.
        game.Session.ScoreApi.GetLatestSurgeEventResults(Enums.GameType.Classic, user.Id, (r, _) => latest = r);
        Assert.True(Pump(() => latest != null, 5));
        var results = host.Get("SurgeResultsScreen").Require<SurgeResultsScreen>();
        Assert.Equal(surge.Id, latest!.GameEvent?.Id);
        var mine = Assert.Single(latest.Scores);
        Assert.True(mine.Points > 0, "no game counted");
        Assert.Equal("Congratulations!", results.TitleText.Text);
        Assert.Equal("You finished 1 of 1", results.SubtitleText.Text);
        Assert.Equal(mine.Points.ToString(CultureInfo.InvariantCulture), results.ScoreText.Text);
        Assert.Equal("DKK 500.00", results.PrizeText.Text);
        Assert.Equal(500f, mine.Prize);
        Assert.True(rules.Game.ResultsSentToServer || host.Log.Contains("Delay: "), "the last game was neither saved nor sent at the end");
    }
}

/// <summary>The device's HTTP, counting the exchanges still under way.</summary>
internal sealed class CountingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly List<IHttpExchange> open = [];

    public int InFlight
    {
        // Reading this also drops finished exchanges from the list. There is no lock, so it must
        // be read on the thread that calls Send.
        get
        {
            open.RemoveAll(e => e.IsDone);
            return open.Count;
        }
    }

    public IHttpExchange Send(HttpTransportRequest request)
    {
        // Added only after the inner call returns, so a send that throws is never counted as under
        // way.
        var exchange = inner.Send(request);
        open.Add(exchange);
        return exchange;
    }
}
