using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Server;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>
/// The Surge at the table, as its <see cref="SurgeSession"/> reports it: the waiting screen, the cloth, the
/// clock, the standing, the end of the event (the game under way stops and its points go out), the final
/// results, and the next game, which starts by itself once the last one's result is saved. Every table has
/// one; it shows only while there is an event.
/// </summary>
public sealed class SurgeTable : Component
{
    public const string AutoStartLog = "Auto-starting new game";

    // The clock flashes when less than this is left of the event.
    private const double ClockFlashMinutes = 2;
    private const float CalmClockAlpha = 0.25f;
    private const float AutoStartAfterScoreboard = 3f;

    /// <summary>The rules whose current event the table follows.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); init; }

    public required SurgeSession Session { get; init; }
    public required TableState State { get; init; }
    public required TableButtons Buttons { get; init; }
    public required TableResults Results { get; init; }
    public required TableNavigation Navigation { get; init; }
    public required RankLine Rank { get; init; }

    /// <summary>The player's hand, taken off the table when the event ends in the middle of a game.</summary>
    public required CardView CardView { get; init; }

    /// <summary>The seats, whose turn timers stop when the event ends.</summary>
    public required TableSeats Seats { get; init; }

    public Node? TableCenter { get; init; }
    public OpacityGroup? LeaderboardButtonGroup { get; init; }
    public SurgeLeaderboardView? Leaderboard { get; init; }
    public TextLabel? TimeText { get; init; }
    public SurgeWaitScreen? WaitScreen { get; init; }
    public Dialog? EventEndScreen { get; init; }
    public Dialog? NoEventPrompt { get; init; }
    public required Node ResultsScreenTemplate { get; init; }

    private float timerNewSurgeGame;
    private bool handWasTappable;
    private Color tableColor = Palette.FeltLight;

    private Delays Delays => GameManager.Delays;

    protected override void OnCreated()
    {
        Session.NoEvent += OnNoEvent;
        Session.ClockRunning += ShowEventClock;
        Session.Ended += OnEventEnded;
        Session.StandingReceived += OnStanding;
        Session.ResultsReady += ShowResults;
        Session.ReadinessAnswered += Results.ShowEventError;
    }

    // The next game is counted down every frame there is an event, after the session's own step.
    protected override void Update()
    {
        if (GameManager.CurrentEvent != null) StartNextSurgeGame();
        MakeWayForTheHand();
    }

    // The leaders cover the middle of the table: when the hand becomes the player's to use, they slide away.
    private void MakeWayForTheHand()
    {
        var tappable = CardView.Node.ActiveInHierarchy && CardView.CanvasGroup.Interactable;
        if (tappable && !handWasTappable) Leaderboard?.Close();
        handWasTappable = tappable;
    }

    // ---- the waiting screen and the Surge match ----

    /// <summary>Opens the Surge waiting screen on the Surge table, before any match is set up there.</summary>
    public void ShowWaitScreen()
    {
        if (Host.Scenes.ActiveIndex == SceneIndex.SurgeScene) State.OnSurgeTable();
        ColourTable();
        GameManager.CurrentEvent ??= GameManager.Account.LoggedInUser?.GetNextSurgeEvent();
        if (GameManager.CurrentEvent == null)
        {
            NoEventPrompt?.Open();
            return;
        }
        ShowSurgeControls();
        if (Host.Store.HasKey(StoreKeys.SurgeRankingPosition)) Rank.ShowStoredStanding();
        WaitScreen?.Node.SetActive(true);
        Session.ReportReadiness(GameManager.CurrentEvent);
    }

    /// <summary>Setup of a Surge match: the event, the entry mark once per visit, the Surge tempo.</summary>
    public void SetUpMatch()
    {
        GameManager.CurrentEvent ??= GameManager.Account.LoggedInUser?.GetNextSurgeEvent();
        ColourTable();
        ShowSurgeControls();
        Session.ReportReadiness(GameManager.CurrentEvent);
        Delays.GameTempo = Rules.Delays.SurgeGameTempo;
    }

    /// <summary>The player is out of the game: the standing is fetched and stored, not shown.</summary>
    public void StoreStanding()
    {
        if (GameManager.CurrentEvent is { } runningEvent) Session.RequestStanding(runningEvent.Id, announce: false);
    }

    private void ColourTable()
    {
        if (State.IsSurgeGame) tableColor = SurgeLook.Cloth;
        if (TableCenter?.Get<Panel>() is { } cloth)
        {
            cloth.Color = tableColor;
            cloth.GradientColor = Color.Lerp(tableColor, Color.Black, SurgeLook.ClothShade);
        }
    }

    private void ShowSurgeControls()
    {
        LeaderboardButtonGroup?.Node.SetActive(State.IsSurgeGame);
    }

    // ---- the clock and the standing ----

    // The clock's pill shows only while there is a time in it.
    private void OnNoEvent()
    {
        if (TimeText != null && TimeText.Text.Length > 0) ClearEventClock();
    }

    private void ClearEventClock()
    {
        if (TimeText == null) return;
        TimeText.Text = "";
        TimeText.Node.Parent?.SetActive(false);
    }

    private void ShowEventClock(TimeSpan remaining)
    {
        if (TimeText == null) return;
        TimeText.Node.Parent?.SetActive(true);
        TimeText.Text = SurgeLook.Clock(remaining);
        var alpha = remaining.TotalMinutes < ClockFlashMinutes ? SurgeLook.FlashCurve.Evaluate(Session.SecondPhase) : CalmClockAlpha;
        TimeText.Color = Color.White.WithAlpha(alpha);
    }

    private void OnStanding(RunningEventResults standing) =>
        Rank.ShowStanding(standing.Position, standing.ParticipantCount, standing.Score, standing.LeadScore);

    // ---- the end of the event ----

    private void OnEventEnded()
    {
        // A game already over has sent its result: only the final results are still to come.
        if (!State.GameHasEnded && State.MatchSetUp) StopGameAtEventEnd();
        else AwaitFinalResults();
        ClearEventClock();
        Seats.StopAllTimers();
    }

    // The event ended in the middle of a game: the game stops, its points go out a moment later, the results follow.
    private void StopGameAtEventEnd()
    {
        Buttons.Deactivate();
        Buttons.FadeOut();
        CardView.Node.SetActive(false);
        Results.SendWhenSurgeEnded();
        State.EndGame();
        AwaitFinalResults();
    }

    private void AwaitFinalResults()
    {
        State.EndGame();
        Leaderboard?.Close();
        EventEndScreen?.Open();
        Session.AwaitFinalResults();
    }

    private void ShowResults()
    {
        EventEndScreen?.Close();
        var results = ResultsScreenTemplate.Clone(Node).Require<SurgeResultsScreen>();
        results.Leave = Navigation.GoToLobbyFree;
    }

    // ---- the next game ----

    // The next Surge game starts by itself once the last one's result is saved and its panel has been seen.
    private void StartNextSurgeGame()
    {
        if (!State.GameHasEnded || !State.IsSurgeGame || Session.HasEnded || timerNewSurgeGame < 0) return;
        timerNewSurgeGame += Host.DeltaTime;
        if (timerNewSurgeGame <= Delays.RevealLastCardsDelay + Delays.WonGameScoreboardDelay + AutoStartAfterScoreboard || !State.ResultsSentToServer) return;
        Log(AutoStartLog);
        timerNewSurgeGame = -1;
        Navigation.PlayAgain(false);
    }
}
