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
    public const int eventId = 42;
    public readonly HeadlessHost host;
    public readonly ScriptedTransport server = new();
    public readonly GameManager rules;
    public readonly User user;
    public DateTimeOffset eventStart;
    public int eventMinutes;
    public bool eventClosed;
    public string prizeDistribution = "500,300,200";

    /// <summary>The standing the server reports: position, participants, score, leader's score.</summary>
    public (int Position, int Count, int Score, int Lead) standing = (2, 40, 17, 30);

    public SurgeFixture(double startInSeconds, int minutes = 30, double frameStep = 1.0 / 30, Action<ScriptedTransport>? script = null)
    {
        host = HeadlessHost.Create(frameStep: frameStep, seed: 5, http: server);
        eventStart = host.ManualClock.UtcNow.AddSeconds(startInSeconds);
        eventMinutes = minutes;
        server.ServeTimestamp()
            .On("event/get/next_rush_event", _ => ScriptedAnswer.Ok("{\"gameEvent\":" + EventJson() + "}"))
            .On("score/add_multiple", ScriptedAnswer.Ok("{\"saved\":true}", delay: 0.3))
            .On("score/get/minimal_event", _ => ScriptedAnswer.Ok(string.Create(CultureInfo.InvariantCulture,
                $"{{\"participantCount\":{standing.Count},\"score\":{standing.Score},\"position\":{standing.Position},\"leadScore\":{standing.Lead}}}")))
            .On("score/get/event_leaderboard", ScriptedAnswer.Ok("{\"leaders\":[{\"userId\":9,\"username\":\"Bo\",\"score\":30},{\"userId\":7,\"username\":\"Anna\",\"score\":17}]}"))
            .On("score/get/event_closed", _ => ScriptedAnswer.Ok(eventClosed ? "{\"eventIsClosed\":true}" : "{\"eventIsClosed\":false}"))
            .On("score/get/latest_event", ScriptedAnswer.Ok(
                "{\"scores\":[{\"user\":{\"id\":9,\"username\":\"Bo\"},\"score\":30,\"position\":1,\"prize\":500}," +
                "{\"user\":{\"id\":7,\"username\":\"Anna\"},\"score\":17,\"position\":2,\"prize\":300}],\"userPosition\":2,\"participantCount\":40}"))
            .On("users/dynamic_user_data", ScriptedAnswer.Ok("{\"gamesLeftToday\":5,\"extraGamesLeftToday\":0,\"extraGames\":0}"));
        script?.Invoke(server);

        rules = new GameManager { delays = new Delays() };
        GameScenes.Register(host, rules);
        ServerWiring.Attach(rules, host, new ApiSettings(ScriptedTransport.ApiAddress, ClientHarness.SigningKey));
        user = new User { id = 7, username = "Anna", token = "token-7", gamesLeftToday = 5 };
        user.SetNextRushEvent(NewEvent());
        UserManager.LoggedInUser = user;
        host.Scenes.Register(SceneIndex.lobbyScene, "Lobby", (root, h) =>
        {
            new Node(GameStarter.objectName, root).Add<GameStarter>().gameManager = rules;
            SurgeMenu.Build(new Node("SurgePage", root) { FillParent = true }, BareLobby(root));
        });
        host.Scenes.Load(SceneIndex.lobbyScene);
        host.AdvanceFrames(2);
    }

    /// <summary>The lobby's play actions as the menu scene sets them up, with the Surge prompts, a loading screen and a spinner.</summary>
    public static LobbyGameModes BareLobby(Node root)
    {
        var modes = root.Add<LobbyGameModes>();
        modes.BuildSurgePrompts(root);
        modes.noGamesLeftPrompt = SurgeDialogs.Prompt(root, "NoGamesLeftPrompt", "No games left today.", "OK", d => d.Close(), null, null).Node.Get<Animator>();
        modes.sceneLoadingScreen = SurgeDialogs.Notice(root, "SceneLoadingScreen", "", "Loading...", withSpinner: false).Node.Get<Animator>();
        var spinner = new Node("PlaySpinner", root) { Size = new(90, 90) };
        spinner.Add<Spinner>();
        spinner.SetActive(false);
        modes.spinner = spinner;
        return modes;
    }

    public Event NewEvent() => new()
    {
        id = eventId, eventType = Enums.GameEventType.RushEventWinnerTakesItAll, eventTimeInMinutes = eventMinutes,
        startTime = eventStart.ToUnixTimeMilliseconds() / 1000.0, prizeDistribution = prizeDistribution, prizePool = 1000,
    };

    private string EventJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"id\":{eventId},\"title\":\"Surge\",\"prizePool\":1000,\"eventType\":1001,\"startTime\":{eventStart.ToUnixTimeMilliseconds() / 1000.0}," +
        $"\"eventTimeInMinutes\":{eventMinutes},\"secondsToEventStart\":{(int)(eventStart - host.ManualClock.UtcNow).TotalSeconds}," +
        $"\"prizeDistribution\":\"{prizeDistribution}\"}}");

    public GameViewController? Table => host.AllActive<GameViewController>().FirstOrDefault();

    public Dialog DialogOf(string name) => host.Get(name).Require<Dialog>();

    public bool IsOpen(string name) => host.Find(name)?.Get<Dialog>() is { IsOpen: true };

    /// <summary>Taps a node as soon as a player could: once it shows at more than half its opacity.</summary>
    public void TapWhenShown(string path)
    {
        Assert.True(host.RunUntil(() => host.Find(path) is { } n && HeadlessHost.EffectiveAlpha(n) > 0.5f, 120), path + " never showed");
        host.Tap(path);
    }

    /// <summary>How many result entries carried the point type, over every result request sent.</summary>
    public int EntriesWith(Enums.PointType pointType) => server.Requests
        .Where(r => r.Path.EndsWith("score/add_multiple", StringComparison.Ordinal) && r.Body != null)
        .Count(r => Encoding.UTF8.GetString(r.Body!).Contains("\"pointType\":" + (int)pointType + ",", StringComparison.Ordinal));

    /// <summary>Result requests for games (not the entry mark).</summary>
    public int GameResultsSent => server.Count("score/add_multiple") - EntriesWith(Enums.PointType.ReadyForPlayingEvent);

    /// <summary>Plays the human's seat the way a quick player taps: each move the moment the table takes it. Returns when the game is over.</summary>
    public void PlayGameByTaps(int maxMoves = 400)
    {
        var table = Table!;
        for (var moves = 0; moves < maxMoves; moves++)
        {
            Assert.True(host.RunUntil(() => table.gameHasEnded || AutoplayDriver.HumanMayAct(table, rules), 60 * 120), "the match stalled");
            if (table.gameHasEnded) return;
            TapMove(table, Autoplayer.Decide(rules, HumanStyle.Robot));
        }
        Assert.Fail("the game did not end");
    }

    private void TapMove(GameViewController table, HumanMove move)
    {
        var hand = rules.game.players[0].hand.cards;
        foreach (var cardType in move.cards)
        {
            var index = hand.FindIndex(c => c.cardType == cardType);
            if (index < 0 || hand[index].isSelected) continue;
            host.Tap(table.cardView.cardAnimators[index].Node);
        }
        var name = move.kind switch
        {
            HumanMove.Kind.NoSwitch => "NoSwitchButton",
            HumanMove.Kind.Switch => "SwitchButton",
            _ => "PlayButton",
        };
        var button = table.buttonViewBar.Node.Find(name)!;
        Assert.True(host.RunUntil(() => table.gameHasEnded || button is { ActiveInHierarchy: true } && button.Get<Button>()!.IsInteractable, 240), name + " never came");
        if (!table.gameHasEnded) host.Tap(button);
    }

    public void Dispose()
    {
        UserManager.LogOut();
        host.Dispose();
    }
}
