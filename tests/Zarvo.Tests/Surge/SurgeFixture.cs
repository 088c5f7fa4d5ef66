using System.Globalization;
using System.Text;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Screens;
using Zarvo.Server;
using Zarvo.Table;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Surge;

/// <summary>
/// The game's scenes on a headless host talking to a scripted game server, with a logged-in player and a Surge
/// announced at a time the test chooses on the device's clock. The lobby is a bare one holding the play actions
/// and the Surge tab.
/// </summary>
internal sealed class SurgeFixture : IDisposable
{
    public const int EventId = 42;
    public readonly HeadlessHost Host;
    public readonly ScriptedTransport Server = new();
    public readonly GameManager Rules;
    public readonly User User;
    public DateTimeOffset EventStart;
    public int EventMinutes;
    public bool EventClosed;
    public string PrizeDistribution = "500,300,200";

    /// <summary>The standing the server reports: position, participants, score, leader's score.</summary>
    public (int Position, int Count, int Score, int Lead) Standing = (2, 40, 17, 30);

    public SurgeFixture(double startInSeconds, int minutes = 30, double frameStep = 1.0 / 30, Action<ScriptedTransport>? script = null)
    {
        Host = HeadlessHost.Create(frameStep: frameStep, seed: 5, http: Server);
        EventStart = Host.ManualClock.UtcNow.AddSeconds(startInSeconds);
        EventMinutes = minutes;
        Server.ServeTimestamp()
            .On("event/get/next_rush_event", _ => ScriptedAnswer.Ok("{\"gameEvent\":" + EventJson() + "}"))
            .On("score/add_multiple", ScriptedAnswer.Ok("{\"saved\":true}", delay: 0.3))
            .On("score/get/minimal_event", _ => ScriptedAnswer.Ok(string.Create(CultureInfo.InvariantCulture,
                $"{{\"participantCount\":{Standing.Count},\"score\":{Standing.Score},\"position\":{Standing.Position},\"leadScore\":{Standing.Lead}}}")))
            .On("score/get/event_leaderboard", ScriptedAnswer.Ok("{\"leaders\":[{\"userId\":9,\"username\":\"Bo\",\"score\":30},{\"userId\":7,\"username\":\"Anna\",\"score\":17}]}"))
            .On("score/get/event_closed", _ => ScriptedAnswer.Ok(EventClosed ? "{\"eventIsClosed\":true}" : "{\"eventIsClosed\":false}"))
            .On("score/get/latest_event", ScriptedAnswer.Ok(
                "{\"scores\":[{\"user\":{\"id\":9,\"username\":\"Bo\"},\"score\":30,\"position\":1,\"prize\":500}," +
                "{\"user\":{\"id\":7,\"username\":\"Anna\"},\"score\":17,\"position\":2,\"prize\":300}],\"userPosition\":2,\"participantCount\":40}"))
            .On("users/dynamic_user_data", ScriptedAnswer.Ok("{\"gamesLeftToday\":5,\"extraGamesLeftToday\":0,\"extraGames\":0}"));
        script?.Invoke(Server);

        Rules = GameServices.Start(Host, new GameStart { Server = new ApiSettings(ScriptedTransport.ApiAddress, ClientHarness.SigningKey) }).Rules;
        User = new User { Id = 7, Username = "Anna", Token = "token-7", GamesLeftToday = 5 };
        User.SetNextSurgeEvent(NewEvent());
        UserManager.LoggedInUser = User;
        Host.Scenes.Register(SceneIndex.LobbyScene, "Lobby", (root, h) =>
        {
            new Node(GameStarter.ObjectName, root).Add<GameStarter>().GameManager = Rules;
            SurgeMenu.Build(new Node("SurgePage", root) { FillParent = true }, BareLobby(root));
        });
        Host.Scenes.Load(SceneIndex.LobbyScene);
        Host.AdvanceFrames(2);
    }

    /// <summary>The lobby's play actions as the menu scene sets them up, with the Surge prompts, a loading screen and a spinner.</summary>
    public static LobbyGameModes BareLobby(Node root)
    {
        var modes = root.Add<LobbyGameModes>();
        modes.BuildSurgePrompts(root);
        modes.NoGamesLeftPrompt = SurgeDialogs.Prompt(root, "NoGamesLeftPrompt", "No games left today.", "OK", d => d.Close(), null, null).Node.Get<Animator>();
        modes.SceneLoadingScreen = SurgeDialogs.Notice(root, "SceneLoadingScreen", "", "Loading...", withSpinner: false).Node.Get<Animator>();
        var spinner = new Node("PlaySpinner", root) { Size = new(90, 90) };
        spinner.Add<Spinner>();
        spinner.SetActive(false);
        modes.Spinner = spinner;
        return modes;
    }

    public Event NewEvent() => new()
    {
        Id = EventId, EventType = Enums.GameEventType.SurgeEventWinnerTakesItAll, EventTimeInMinutes = EventMinutes,
        StartTime = EventStart.ToUnixTimeMilliseconds() / 1000.0, PrizeDistribution = PrizeDistribution, PrizePool = 1000,
    };

    private string EventJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"id\":{EventId},\"title\":\"Surge\",\"prizePool\":1000,\"eventType\":1001,\"startTime\":{EventStart.ToUnixTimeMilliseconds() / 1000.0}," +
        $"\"eventTimeInMinutes\":{EventMinutes},\"secondsToEventStart\":{(int)(EventStart - Host.ManualClock.UtcNow).TotalSeconds}," +
        $"\"prizeDistribution\":\"{PrizeDistribution}\"}}");

    public GameViewController? Table => Host.AllActive<GameViewController>().FirstOrDefault();

    public Dialog DialogOf(string name) => Host.Get(name).Require<Dialog>();

    public bool IsOpen(string name) => Host.Find(name)?.Get<Dialog>() is { IsOpen: true };

    /// <summary>Taps a node as soon as a player could: once it shows at more than half its opacity.</summary>
    public void TapWhenShown(string path)
    {
        Assert.True(Host.RunUntil(() => Host.Find(path) is { } n && HeadlessHost.EffectiveAlpha(n) > 0.5f, 120), path + " never showed");
        Host.Tap(path);
    }

    /// <summary>How many result entries carried the point type, over every result request sent.</summary>
    public int EntriesWith(Enums.PointType pointType) => Server.Requests
        .Where(r => r.Path.EndsWith("score/add_multiple", StringComparison.Ordinal) && r.Body != null)
        .Count(r => Encoding.UTF8.GetString(r.Body!).Contains("\"pointType\":" + (int)pointType + ",", StringComparison.Ordinal));

    /// <summary>Result requests for games (not the entry mark).</summary>
    public int GameResultsSent => Server.Count("score/add_multiple") - EntriesWith(Enums.PointType.ReadyForPlayingEvent);

    /// <summary>Plays the human's seat the way a quick player taps: each move the moment the table takes it. Returns when the game is over.</summary>
    public void PlayGameByTaps(int maxMoves = 400)
    {
        var table = Table!;
        for (var moves = 0; moves < maxMoves; moves++)
        {
            Assert.True(Host.RunUntil(() => table.GameHasEnded || AutoplayDriver.HumanMayAct(table, Rules), 60 * 120), "the match stalled");
            if (table.GameHasEnded) return;
            TapMove(table, Autoplayer.Decide(Rules, HumanStyle.Robot));
        }
        Assert.Fail("the game did not end");
    }

    private void TapMove(GameViewController table, HumanMove move)
    {
        var hand = Rules.Game.Players[0].Hand.Cards;
        foreach (var cardType in move.Cards)
        {
            var index = hand.FindIndex(c => c.CardType == cardType);
            if (index < 0 || hand[index].IsSelected) continue;
            Host.Tap(table.CardView.CardAnimators[index].Node);
        }
        var name = move.Kind switch
        {
            HumanMove.MoveKind.NoSwitch => "NoSwitchButton",
            HumanMove.MoveKind.Switch => "SwitchButton",
            _ => "PlayButton",
        };
        var button = table.ButtonViewBar.Node.Find(name)!;
        Assert.True(Host.RunUntil(() => table.GameHasEnded || button is { ActiveInHierarchy: true } && button.Get<Button>()!.IsInteractable, 240), name + " never came");
        if (!table.GameHasEnded) Host.Tap(button);
    }

    public void Dispose()
    {
        UserManager.LogOut();
        Host.Dispose();
    }
}
