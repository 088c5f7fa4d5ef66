using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>
/// The table's Surge pieces and its play-again prompts: the event clock, the standing, the leaderboard and
/// its button, the waiting screen, the end and results screens, the loading overlay. Every table has them; the
/// Surge ones show only on a Surge table.
/// </summary>
public static class SurgeTableLayout
{
    // The leaderboard opens where the scoreboard does, over the middle of the table.
    private static readonly Vector2 LeaderboardOpen = new(0, -20);
    private static readonly Vector2 LeaderboardClosed = new(0, 20);

    // The Surge box sits under the top bar's left buttons, clear of the side seat below it; the clock is in it.
    private static readonly Vector2 StandingSize = new(480, 200);
    private const float TopBarBottom = 104;

    public static void Build(Node root, GameHost host, GameViewController controller, GameManager gameManager)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(controller);
        BuildStanding(root, controller);
        BuildLeaderboard(root, controller, gameManager);
        controller.SurgeWaitScreen = SurgeWaitScreen.Build(root, host, gameManager, controller.GoToLobbyFree);
        BuildPrompts(root, controller);
        controller.EventEndScreen = SurgeDialogs.Notice(root, "EventEndScreen", "The SURGE is over!", "Waiting for the final results...", withSpinner: true);
        controller.SceneLoadingScreen ??= SurgeDialogs.Notice(root, "SceneLoadingScreen", "", "Loading...", withSpinner: true).Node.Get<Animator>();
        controller.SurgeResultsScreenTemplate = SurgeResultsScreen.BuildTemplate();
    }

    private static void BuildStanding(Node root, GameViewController controller)
    {
        var view = Ui.Panel("RushRankScoreView", root, StandingSize, Palette.PanelDark.WithAlpha(1f), radius: 22, anchor: new(0, 1),
            position: new(24 + StandingSize.X / 2, -(TopBarBottom + StandingSize.Y / 2)), outline: SurgeLook.PanelEdge.WithAlpha(0.7f), outlineWidth: 2).Node;
        controller.SurgeRankTitle = Ui.Label("RushRankTitle", view, "", 30, new Vector2(200, 44), Palette.Gold, bold: true, position: new(-120, 52),
            align: HorizontalAlign.Left);
        var pill = Ui.Panel("RushClock", view, new Vector2(200, 60), Color.Black.WithAlpha(0.45f), radius: 30, position: new(125, 50),
            outline: SurgeLook.PanelEdge.WithAlpha(0.6f), outlineWidth: 2);
        var clock = Ui.Label("RushTimeText", pill.Node, "", 40, new Vector2(140, 50), Color.White, bold: true);
        clock.RichText = true;
        clock.MinFontSize = 0;
        clock.Node.Scale = new Vector2(1.25f);
        controller.SurgeTimeText = clock;
        pill.Node.SetActive(false);
        controller.SurgeRank = Ui.Label("RushRank", view, "", 34, new Vector2(440, 44), Palette.Text, bold: true, position: new(0, 4), align: HorizontalAlign.Left);
        controller.SurgeScore = Ui.Label("RushScore", view, "", 24, new Vector2(440, 32), Palette.Text, position: new(0, -34), align: HorizontalAlign.Left);
        controller.SurgeLeadScore = Ui.Label("RushLeadScore", view, "", 24, new Vector2(440, 32), Palette.TextDim, position: new(0, -64), align: HorizontalAlign.Left);
        controller.SurgeRankScoreView = view;
        view.SetActive(false);
    }

    private static void BuildLeaderboard(Node root, GameViewController controller, GameManager gameManager)
    {
        var holder = root.Find("ScoreboardHolder") ?? root;
        var board = SurgeLeaderboardView.Build(holder, gameManager, LeaderboardOpen, LeaderboardClosed);
        board.ScoreboardView = controller.Scoreboard;
        board.RequestLeaders = (eventId, done) => SurgeSession.RequestLeaders(eventId, leaderboard =>
            done(leaderboard?.Leaders.Select(l => new LeaderEntry(l.UserId, l.Username, l.Score)).ToList()));
        controller.SurgeLeaderboard = board;
        controller.Scoreboard.SurgeLeaderboardView = board;
        // On the top bar, just left of the scoreboard's button.
        var scores = root.Find("ScoreboardToggle");
        var size = TableScene.TopButtonSize;
        var at = scores == null ? new Vector2(-400, -56) : scores.Position - new Vector2(size.X + 24, 0);
        var toggle = Ui.Button("LeaderboardToggle", root, "Leaders", size, SurgeLook.Cloth, board.OpenClose, anchor: new(1, 1), position: at, fontSize: 28);
        var group = toggle.Node.Add<OpacityGroup>();
        controller.SurgeLeaderboardButtonGroup = group;
        controller.Scoreboard.SurgeLeaderboardButtonGroup = group;
        toggle.Node.SetActive(false);
    }

    // The Surge's prompts on the table; the League's own come with the League table's prompts.
    private static void BuildPrompts(Node root, GameViewController c)
    {
        c.NoEventPrompt = SurgeDialogs.Prompt(root, "NoEventPrompt", "There is no SURGE coming up right now.", "Lobby", _ => c.GoToLobbyFree(), null, null);
        c.StartGameSurgeWarningPrompt = TablePrompt.Build(root, "StartGameRushWarningPrompt",
            "A SURGE starts in under 10 minutes.\nWait for it at the SURGE table?", "Wait for SURGE", _ => c.WaitForSurge(),
            "Play anyway", _ => c.DeclineSurgeAndPlay());
        c.StartGameSurgeInProgressPrompt = TablePrompt.Build(root, "StartGameRushInProgressPrompt",
            "A SURGE is being played right now.\nJoin it now?", "Join SURGE", _ => c.JoinSurgeNow(), "Play anyway", _ => c.DeclineSurgeAndPlay());
        foreach (var prompt in new[] { c.StartGameSurgeWarningPrompt, c.StartGameSurgeInProgressPrompt })
            prompt.Node.Find("Frame")!.Add<SurgePrompt>();
    }
}
