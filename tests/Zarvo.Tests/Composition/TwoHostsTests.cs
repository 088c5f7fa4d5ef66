using System.Globalization;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Screens;
using Zarvo.Table;

namespace Zarvo.Tests.Composition;

/// <summary>Two hosts started in one process each play their own match, frame by frame side by side, exactly as they would alone.</summary>
public class TwoHostsTests
{
    private const int MaxFrames = 30_000;

    /// <summary>A headless host with the game started on it, a Playground turbo match played by the autoplayer, at its own tempo.</summary>
    private sealed class Side : IDisposable
    {
        private readonly AutoplayDriver driver;

        public Side(long seed, float tempo)
        {
            Host = HeadlessHost.Create(frameStep: 1.0 / 30, seed: seed);
            Host.Store.SetFloat(StoreKeys.GameTempo, tempo);
            Services = GameServices.Start(Host);
            Host.Scenes.Load(SceneIndex.LobbyScene);
            Host.AdvanceFrames(2);
            Host.Tap("GuestButton");
            driver = new AutoplayDriver(Services.Rules, turbo: true);
        }

        public HeadlessHost Host { get; }
        public GameServices Services { get; }
        public bool Over => driver.GameOverShown;

        public void Step()
        {
            if (Over) return;
            driver.Step(Host);
            Host.RunFrame();
        }

        /// <summary>The finished match: its identifier, its end on the table clock, and each seat's account, score and points.</summary>
        public string Outcome()
        {
            var game = Services.Rules.Game;
            var seats = game.Players.Select(p => $"{p.User.Id}:{p.Score}:{string.Join(",", p.PointTypes)}");
            return string.Create(CultureInfo.InvariantCulture, $"{game.GameIdentifier} ends {game.EndTime:0.000} at frame time {Host.Time:0.000}; ")
                + string.Join(" ", seats);
        }

        public void Dispose() => Host.Dispose();
    }

    private static void PlayToTheEnd(params Side[] sides)
    {
        for (var frame = 0; frame < MaxFrames && !sides.All(s => s.Over); frame++)
        {
            foreach (var side in sides) side.Step();
        }
        Assert.All(sides, side => Assert.True(side.Over, "the match did not end"));
    }

    private static string Alone(long seed, float tempo)
    {
        using var side = new Side(seed, tempo);
        PlayToTheEnd(side);
        return side.Outcome();
    }

    [Fact]
    public void Two_hosts_play_their_own_matches_side_by_side_as_each_would_alone()
    {
        var (firstAlone, secondAlone) = (Alone(5, Delays.MaxGameTempo), Alone(9, 1.5f));

        using var first = new Side(5, Delays.MaxGameTempo);
        using var second = new Side(9, 1.5f);
        PlayToTheEnd(first, second);

        Assert.Equal(firstAlone, first.Outcome());
        Assert.Equal(secondAlone, second.Outcome());
        Assert.NotEqual(first.Outcome(), second.Outcome());

        var (a, b) = (first.Services, second.Services);
        Assert.NotSame(a.Rules, b.Rules);
        Assert.NotSame(a.Delays, b.Delays);
        Assert.Equal(Delays.MaxGameTempo, a.Delays.GameTempo);
        Assert.Equal(1.5f, b.Delays.GameTempo);
        Assert.Same(a.Rules, first.Host.Features.Get<GameManager>());
        Assert.Same(b.Rules, second.Host.Features.Get<GameManager>());
        Assert.Same(a.Rules, first.Host.AllActive<GameViewController>().Single().GameManager);
        Assert.Same(b.Rules, second.Host.AllActive<GameViewController>().Single().GameManager);
        Assert.NotSame(a.MenuSettings, b.MenuSettings);
        Assert.NotSame(a.AccountSettings, b.AccountSettings);

        // Every account at the two tables, the guests' and the robots', is its own host's.
        var firstUsers = a.Rules.Game.Players.Select(p => p.User).ToList();
        var secondUsers = b.Rules.Game.Players.Select(p => p.User).ToList();
        Assert.DoesNotContain(firstUsers, user => secondUsers.Any(other => ReferenceEquals(user, other)));
    }
}
