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

    public static SurgeTableParts Build(Node root, GameHost host, GameManager gameManager, ScoreboardView scoreboard, Func<TableNavigation> navigation)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(navigation);
        var standing = BuildStanding(root);
        var (leaderboard, leaderboardButton) = BuildLeaderboard(root, gameManager, scoreboard);
        var waitScreen = SurgeWaitScreen.Build(root, host, gameManager, () => navigation().GoToLobbyFree());
        var (noEvent, warning, inProgress) = BuildPrompts(root, navigation);
        var endScreen = SurgeDialogs.Notice(root, "EventEndScreen", Words.SurgeIsOver, Words.WaitingForFinalResults, withSpinner: true);
        var loadingScreen = SurgeDialogs.Notice(root, "SceneLoadingScreen", "", Words.Loading, withSpinner: true).Node.Get<Animator>();
        return new SurgeTableParts
        {
            Standing = standing,
            Leaderboard = leaderboard,
            LeaderboardButtonGroup = leaderboardButton,
            WaitScreen = waitScreen,
            NoEventPrompt = noEvent,
            StartGameSurgeWarningPrompt = warning,
            StartGameSurgeInProgressPrompt = inProgress,
            EventEndScreen = endScreen,
            SceneLoadingScreen = loadingScreen,
            ResultsScreenTemplate = SurgeResultsScreen.BuildTemplate(),
        };
    }

    private static SurgeStandingParts BuildStanding(Node root)
    {
        var view = Ui.Panel("SurgeRankScoreView", root, StandingSize, Palette.PanelDark.WithAlpha(1f), radius: 22, anchor: new(0, 1),
            position: new(24 + StandingSize.X / 2, -(TopBarBottom + StandingSize.Y / 2)), outline: SurgeLook.PanelEdge.WithAlpha(0.7f), outlineWidth: 2).Node;
        var title = Ui.Label("SurgeRankTitle", view, "", 30, new Vector2(200, 44), Palette.Gold, bold: true, position: new(-120, 52),
            align: HorizontalAlign.Left);
        var pill = Ui.Panel("SurgeClock", view, new Vector2(200, 60), Color.Black.WithAlpha(0.45f), radius: 30, position: new(125, 50),
            outline: SurgeLook.PanelEdge.WithAlpha(0.6f), outlineWidth: 2);
        var clock = Ui.Label("SurgeTimeText", pill.Node, "", 40, new Vector2(140, 50), Color.White, bold: true);
        clock.RichText = true;
        clock.MinFontSize = 0;
        clock.Node.Scale = new Vector2(1.25f);
        pill.Node.SetActive(false);
        var rank = Ui.Label("SurgeRank", view, "", 34, new Vector2(440, 44), Palette.Text, bold: true, position: new(0, 4), align: HorizontalAlign.Left);
        var score = Ui.Label("SurgeScore", view, "", 24, new Vector2(440, 32), Palette.Text, position: new(0, -34), align: HorizontalAlign.Left);
        var lead = Ui.Label("SurgeLeadScore", view, "", 24, new Vector2(440, 32), Palette.TextDim, position: new(0, -64), align: HorizontalAlign.Left);
        view.SetActive(false);
        return new SurgeStandingParts(view, title, clock, rank, score, lead);
    }

    private static (SurgeLeaderboardView Board, OpacityGroup Button) BuildLeaderboard(Node root, GameManager gameManager, ScoreboardView scoreboard)
    {
        var holder = root.Find("ScoreboardHolder") ?? root;
        var board = SurgeLeaderboardView.Build(holder, gameManager, LeaderboardOpen, LeaderboardClosed);
        board.ScoreboardView = scoreboard;
        board.RequestLeaders = (eventId, done) => SurgeSession.RequestLeaders(board.Host, eventId, leaderboard =>
            done(leaderboard?.Leaders.Select(l => new LeaderEntry(l.UserId, l.Username, l.Score)).ToList()));
        scoreboard.SurgeLeaderboardView = board;
        // On the top bar, just left of the scoreboard's button.
        var scores = root.Find("ScoreboardToggle");
        var size = TableScene.TopButtonSize;
        var at = scores == null ? new Vector2(-400, -56) : scores.Position - new Vector2(size.X + 24, 0);
        var toggle = Ui.Button("LeaderboardToggle", root, Words.Leaders, size, SurgeLook.Cloth, board.OpenClose, anchor: new(1, 1), position: at, fontSize: 28);
        var group = toggle.Node.Add<OpacityGroup>();
        scoreboard.SurgeLeaderboardButtonGroup = group;
        toggle.Node.SetActive(false);
        return (board, group);
    }

    // The Surge's prompts on the table; the League's own come with the League table's prompts.
    private static (Dialog NoEvent, TablePrompt Warning, TablePrompt InProgress) BuildPrompts(Node root, Func<TableNavigation> navigation)
    {
        var noEvent = SurgeDialogs.Prompt(root, "NoEventPrompt", Words.NoSurgeComingUp, Words.Lobby, _ => navigation().GoToLobbyFree(), null, null);
        var warning = TablePrompt.Build(root, "StartGameSurgeWarningPrompt",
            Words.SurgeSoon, Words.WaitForSurge, _ => navigation().WaitForSurge(),
            Words.PlayAnyway, _ => navigation().DeclineSurgeAndPlay());
        var inProgress = TablePrompt.Build(root, "StartGameSurgeInProgressPrompt",
            Words.SurgeRunning, Words.JoinSurge, _ => navigation().JoinSurgeNow(), Words.PlayAnyway, _ => navigation().DeclineSurgeAndPlay());
        foreach (var prompt in new[] { warning, inProgress })
            prompt.Node.Find("Frame")!.Add<SurgePrompt>();
        return (noEvent, warning, inProgress);
    }
}

/// <summary>The Surge box's pieces: the box, its title, the clock, the place, the player's and the leader's scores.</summary>
public sealed record SurgeStandingParts(Node View, TextLabel Title, TextLabel Clock, TextLabel Rank, TextLabel Score, TextLabel LeadScore);

/// <summary>What <see cref="SurgeTableLayout.Build"/> makes, for the table's parts to take.</summary>
public sealed class SurgeTableParts
{
    public required SurgeStandingParts Standing { get; init; }
    public required SurgeLeaderboardView Leaderboard { get; init; }
    public required OpacityGroup LeaderboardButtonGroup { get; init; }
    public required SurgeWaitScreen WaitScreen { get; init; }
    public required Dialog NoEventPrompt { get; init; }
    public required TablePrompt StartGameSurgeWarningPrompt { get; init; }
    public required TablePrompt StartGameSurgeInProgressPrompt { get; init; }
    public required Dialog EventEndScreen { get; init; }
    public Animator? SceneLoadingScreen { get; init; }
    public required Node ResultsScreenTemplate { get; init; }
}
