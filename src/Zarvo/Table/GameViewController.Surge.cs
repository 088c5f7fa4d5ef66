using System.Globalization;
using Zarvo.Model;
using Zarvo.Server;
using Zarvo.Server.Endpoints;
using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Widgets;

namespace Zarvo.Table;

// The table around the game itself: the rank line, the Surge with its clock, its standing and its end,
// the next game, the play-again decision with its prompts, and the way back to the lobby.
public sealed partial class GameViewController
{
    public const string SurgeTitle = "SURGE";
    public const string NoGamesYetText = "No games yet today";
    public const string AutoStartLog = "Auto-starting new game";

    // The clock flashes when less than this is left of the event.
    private const double ClockFlashMinutes = 2;
    private const float CalmClockAlpha = 0.25f;
    private const float MaxEndSendDelay = 3f;
    private const float AutoStartAfterScoreboard = 3f;
    private const double WarnWithinMinutes = 10;

    // Surge layout references.
    public Color SurgeClothColor = SurgeLook.Cloth;
    public TextLabel? SurgeTimeText;
    public Curve TimerFlashCurve = SurgeLook.FlashCurve;
    public Node? SurgeRankScoreView;
    public TextLabel? SurgeRankTitle, SurgeRank, SurgeScore, SurgeLeadScore;
    public SurgeWaitScreen? SurgeWaitScreen;
    public Dialog? EventEndScreen;
    public Dialog? NoEventPrompt;
    public Node SurgeResultsScreenTemplate = null!;
    public SurgeLeaderboardView? SurgeLeaderboard;

    /// <summary>The Surge this table follows: it asks the server, the table shows what it reports.</summary>
    public SurgeSession Session = null!;

    // Surge and result state.
    public Routine? SceneRoutine;
    public float TimerNewSurgeGame;
    public Color TableColor = Palette.FeltLight;

    /// <summary>The results screen, once the closed event's results are shown.</summary>
    public SurgeResultsScreen? SurgeResultsScreen;

    // A match was set up on this table (a Surge table first shows its waiting screen without one).
    private bool matchSetUp;

    private IDeviceClock DeviceClock => Host.DeviceClock;

    private bool ServerAttached => Api.IsAttachedTo(Host);

    // ---- the Surge waiting screen and the Surge match ----

    /// <summary>Opens the Surge waiting screen on the Surge table, before any match is set up there.</summary>
    public void ShowWaitScreen()
    {
        if (Host.Scenes.ActiveIndex == SceneIndex.SurgeScene) IsSurgeGame = true;
        ColourTable();
        GameManager.CurrentEvent ??= GameManager.Account.LoggedInUser?.GetNextSurgeEvent();
        if (GameManager.CurrentEvent == null)
        {
            NoEventPrompt?.Open();
            return;
        }
        ShowSurgeControls();
        if (Host.Store.HasKey(StoreKeys.SurgeRankingPosition)) ShowStoredStanding();
        SurgeWaitScreen?.Node.SetActive(true);
        Session.ReportReadiness(GameManager.CurrentEvent);
    }

    // Setup of a Surge match: the event, the entry mark once per visit, the Surge tempo.
    private void SetUpSurgeMatch()
    {
        GameManager.CurrentEvent ??= GameManager.Account.LoggedInUser?.GetNextSurgeEvent();
        ColourTable();
        ShowSurgeControls();
        Session.ReportReadiness(GameManager.CurrentEvent);
        Delays.GameTempo = Rules.Delays.SurgeGameTempo;
    }

    private void ColourTable()
    {
        if (IsSurgeGame) TableColor = SurgeClothColor;
        if (TableCenter?.Get<Panel>() is { } cloth)
        {
            cloth.Color = TableColor;
            cloth.GradientColor = Color.Lerp(TableColor, Color.Black, SurgeLook.ClothShade);
        }
    }

    private void ShowSurgeControls()
    {
        SurgeLeaderboardButtonGroup?.Node.SetActive(IsSurgeGame);
    }

    /// <summary>Opens the event error prompt for the event errors (closed, other device, not found, type, no games); others pass.</summary>
    public void ShowEventError(NetworkErrorType error)
    {
        if (error is < NetworkErrorType.EventIsClosed or > NetworkErrorType.NoGamesLeftToday || IsDestroyed) return;
        EventErrorPromptView.Message = Api.ErrorMessage(error);
        EventErrorPromptView.Show();
    }

    // ---- what the session reports: the clock, the standing, the end of the event ----

    protected override void OnCreated()
    {
        Session.NoEvent += OnNoEvent;
        Session.ClockRunning += ShowEventClock;
        Session.Ended += OnEventEnded;
        Session.StandingReceived += OnStanding;
        Session.ResultsReady += ShowResults;
        Session.ReadinessAnswered += ShowEventError;
    }

    private void OnNoEvent()
    {
        if (SurgeTimeText != null && SurgeTimeText.Text.Length > 0) ClearEventClock();
    }

    private void OnEventEnded()
    {
        // A game already over has sent its result: only the final results are still to come.
        if (!GameHasEnded && matchSetUp) EventHasEnded();
        else AwaitFinalResults();
        ClearEventClock();
        for (var seat = 0; seat < TimerRings.Length; seat++) StopPlayerTimer(seat);
    }

    // The clock's pill shows only while there is a time in it.
    private void ClearEventClock()
    {
        if (SurgeTimeText == null) return;
        SurgeTimeText.Text = "";
        SurgeTimeText.Node.Parent?.SetActive(false);
    }

    private void ShowEventClock(TimeSpan remaining)
    {
        if (SurgeTimeText == null) return;
        SurgeTimeText.Node.Parent?.SetActive(true);
        SurgeTimeText.Text = SurgeLook.Clock(remaining);
        var alpha = remaining.TotalMinutes < ClockFlashMinutes ? TimerFlashCurve.Evaluate(Session.SecondPhase) : CalmClockAlpha;
        SurgeTimeText.Color = Color.White.WithAlpha(alpha);
    }

    private void OnStanding(RunningEventResults standing) =>
        ShowStanding(standing.Position, standing.ParticipantCount, standing.Score, standing.LeadScore);

    private void ShowStanding(int position, int participantCount, int score, int leadScore)
    {
        RankScoreView?.SetActive(false);
        SurgeRankScoreView?.SetActive(true);
        SetText(SurgeRankTitle, SurgeTitle);
        SetText(SurgeRank, SurgeLook.Standing(position, participantCount));
        SetText(SurgeScore, "Your score: " + Whole(score));
        SetText(SurgeLeadScore, "Leader score: " + Whole(leadScore));
    }

    private void ShowStoredStanding()
    {
        var store = Host.Store;
        ShowStanding(store.GetInt(StoreKeys.SurgeRankingPosition), store.GetInt(StoreKeys.SurgeRankingParticipantCount),
            store.GetInt(StoreKeys.SurgeRankingScore), store.GetInt(StoreKeys.SurgeRankingLeadScore));
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The next Surge game starts by itself once the last one's result is saved and its panel has been seen.
    private void StartNextSurgeGame()
    {
        if (!GameHasEnded || !IsSurgeGame || Session.HasEnded || TimerNewSurgeGame < 0) return;
        TimerNewSurgeGame += Host.DeltaTime;
        if (TimerNewSurgeGame <= Delays.RevealLastCardsDelay + Delays.WonGameScoreboardDelay + AutoStartAfterScoreboard || !ResultsSentToServer) return;
        Log(AutoStartLog);
        TimerNewSurgeGame = -1;
        PlayAgain(false);
    }

    // ---- the end of the event ----

    // The event ended in the middle of a game: the game stops, its points go out a moment later, the results follow.
    private void EventHasEnded()
    {
        DeactivateButtons();
        ButtonViewBar.FadeOut();
        CardView.Node.SetActive(false);
        StartRoutine(SendPointsAfterSpreadDelay());
        GameHasEnded = true;
        AwaitFinalResults();
    }

    // Every player's unfinished game reaches the server at once when the event ends: the sends are spread out.
    private IEnumerator<Wait> SendPointsAfterSpreadDelay()
    {
        var seconds = Host.Random.Range(0, 1001) / 1000f * MaxEndSendDelay;
        yield return Wait.Seconds(seconds);
        Log("Delay: " + seconds.ToString(CultureInfo.InvariantCulture) + " seconds");
        GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
    }

    private void AwaitFinalResults()
    {
        GameHasEnded = true;
        SurgeLeaderboard?.Close();
        EventEndScreen?.Open();
        Session.AwaitFinalResults();
    }

    private void ShowResults()
    {
        EventEndScreen?.Close();
        SurgeResultsScreen = SurgeResultsScreenTemplate.Clone(Node).Require<SurgeResultsScreen>();
        SurgeResultsScreen.Leave = GoToLobbyFree;
    }

    // ---- the rank line ----

    public void UpdateRank(float delay)
    {
        if (delay != 0) StartRoutine(UpdateRankAfter(delay));
        else RefreshRank();
    }

    private IEnumerator<Wait> UpdateRankAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        RefreshRank();
    }

    // Drawn at once and again with the account's fresh figures, so a failed refresh leaves the first drawing.
    private void RefreshRank()
    {
        SetRank();
        if (!ServerAttached || IsPlaygroundGame || UserManager.LoggedInUser == null) return;
        UserApi.Update((_, _) =>
        {
            if (!IsDestroyed) SetRank();
        });
    }

    private void SetRank()
    {
        if (RankScoreView == null) return;
        var user = LoggedInUser;
        if (IsSurgeGame && GameManager.CurrentEvent != null)
        {
            RankScoreView.SetActive(false);
            SurgeRankScoreView?.SetActive(true);
            if (user == null)
            {
                foreach (var label in new[] { SurgeRankTitle, SurgeRank, SurgeScore, SurgeLeadScore }) SetText(label, "");
                return;
            }
            if (Host.Store.HasKey(StoreKeys.SurgeRankingPosition)) ShowStoredStanding();
            return;
        }
        RankScoreView.SetActive(true);
        if (IsSurgeGame || IsPlaygroundGame)
        {
            SetText(RankScoreView.Find("RankingText")?.Get<TextLabel>(), "");
            SetText(RankScore, Language.Texts(Host.Store).PlaygroundMode);
            return;
        }
        SetText(RankScore, LeagueRankText(user));
    }

    /// <summary>The League rank line: the day's place and points, or that no game was played today.</summary>
    public static string LeagueRankText(User? user) =>
        user == null || user.DayPosition <= 0
            ? NoGamesYetText
            : "#" + Whole(user.DayPosition) + " (" + Whole(user.DayScore) + (user.DayScore == 1 ? " point)" : " points)");

    // The logged-in player: the server client's where it is wired to this host, else the rules' account.
    private User? LoggedInUser => ServerAttached ? UserManager.LoggedInUser : GameManager.Account.LoggedInUser;

    // ---- play again and navigation ----

    /// <summary>The lobby button: leaves at once after the game, otherwise asks first.</summary>
    public void LobbyButtonPressed()
    {
        if (GameHasEnded)
        {
            GoToLobby();
            return;
        }
        (IsPlaygroundGame ? LobbyPlaygroundPrompt : LobbyPrompt)?.Open();
    }

    public void GoToLobby()
    {
        GameManager.Store?.ClearKilledDuringGameRecord();
        if (GameManager.Game != null) GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        DestroyStarterAndReminders();
        if (!GameHasEnded && Host.Scenes.ActiveIndex == SceneIndex.LeagueScene) GameManager.Account.AdjustLeagueGamesCount();
        GameManager.CurrentEvent = null;
        LoadYourScene(SceneIndex.LobbyScene, false);
    }

    /// <summary>Back to the lobby without scoring: from the Surge results and the waiting screen.</summary>
    public void GoToLobbyFree()
    {
        DestroyStarterAndReminders();
        GameManager.Store?.ClearKilledDuringGameRecord();
        GameManager.CurrentEvent = null;
        LoadYourScene(SceneIndex.LobbyScene, false);
    }

    private void DestroyStarterAndReminders()
    {
        Host.Find(GameStarter.ObjectName)?.DestroyImmediately();
        Host.Find("LocalNotificationManager")?.DestroyImmediately();
    }

    /// <summary>Sends the player to the Surge table to wait for the next Surge.</summary>
    public void WaitForSurge()
    {
        SceneLoadingScreen?.SetTrigger("open");
        Starter?.StartWaitingForSurge();
        GameManager.Store?.ClearKilledDuringGameRecord();
        LoadYourScene(SceneIndex.SurgeScene, true);
    }

    /// <summary>Joins the running Surge at once, from the table's in-progress prompt.</summary>
    public void JoinSurgeNow()
    {
        if (Starter is not { } starter) return;
        SceneLoadingScreen?.SetTrigger("open");
        starter.GameModeType = Enums.GameModeType.Surge;
        starter.AcceptSurge();
        starter.SetGameType(false);
        GameManager.Store?.ClearKilledDuringGameRecord();
        LoadYourScene(SceneIndex.SurgeScene, true);
    }

    /// <summary>Checks the day's allowance and the next Surge, then starts the next match or asks first.</summary>
    public void PlayAgain(bool isTurbo)
    {
        if (playAgainAsked) return;
        playAgainAsked = true;
        SceneLoadingScreen?.SetTrigger("open");
        if (!ServerAttached || UserManager.LoggedInUser == null)
        {
            DecidePlayAgain(isTurbo);
            return;
        }
        UserApi.GetDynamicUserData((data, _) =>
        {
            if (data != null && UserManager.LoggedInUser is { } user)
            {
                user.ExtraGamesLeftToday = data.ExtraGamesLeftToday;
                user.GamesLeftToday = data.GamesLeftToday;
            }
            if (!IsDestroyed) DecidePlayAgain(isTurbo);
        });
    }

    // Play again asks the server once; a second press meanwhile changes nothing.
    private bool playAgainAsked;

    private void DecidePlayAgain(bool isTurbo)
    {
        var user = LoggedInUser;
        var extra = user?.ExtraGamesLeftToday ?? 0;
        var games = user?.GamesLeftToday ?? 0;
        var starter = Starter;
        if (IsSurgeGame)
        {
            Continue();
            return;
        }
        if (extra + games <= 0 && !IsPlaygroundGame)
        {
            Ask(NoGamesLeftPrompt);
            return;
        }
        if (extra >= 1 && games <= 0 && !IsPlaygroundGame)
        {
            Ask(UseExtraGamePrompt);
            return;
        }
        var next = user?.GetNextSurgeEvent();
        if (next == null || starter?.HasAcceptedSurge != null)
        {
            Continue();
            return;
        }
        var m = next.TimeUntilEvent(DeviceClock).TotalMinutes;
        if (m > 0 && m <= WarnWithinMinutes) Ask(StartGameSurgeWarningPrompt);
        else if (m >= -next.EventTimeInMinutes && m <= 0) Ask(StartGameSurgeInProgressPrompt);
        else Continue();

        void Continue()
        {
            starter?.SetGameType(isTurbo);
            PlayAgainImmediate();
        }
    }

    private void Ask(Dialog? prompt)
    {
        playAgainAsked = false;
        prompt?.Open();
        SceneLoadingScreen?.SetTrigger("close");
    }

    /// <summary>The player declines the Surge the prompt offered and plays this table's mode again.</summary>
    public void DeclineSurgeAndPlay()
    {
        Starter?.DeclineSurge();
        PlayAgainImmediate();
    }

    /// <summary>Reloads this mode's table for the next match.</summary>
    public void PlayAgainImmediate() =>
        LoadYourScene(IsPlaygroundGame ? SceneIndex.PlaygroundScene : IsSurgeGame ? SceneIndex.SurgeScene : SceneIndex.LeagueScene, true);

    /// <summary>Loads a scene at once, or in the background with the load's routine recorded in <see cref="SceneRoutine"/>.</summary>
    public void LoadYourScene(int sceneIndex, bool loadAsync)
    {
        StopRoutine(SceneRoutine);
        SceneRoutine = null;
        if (!loadAsync)
        {
            Host.Scenes.Load(sceneIndex);
            return;
        }
        SceneRoutine = StartRoutine(LoadInBackground(sceneIndex));
    }

    private IEnumerator<Wait> LoadInBackground(int sceneIndex)
    {
        var load = Host.Scenes.LoadInBackground(sceneIndex);
        while (!load.IsDone) yield return Wait.NextFrame;
    }
}

/// <summary>A prompt that shows nothing.</summary>
internal sealed class QuietPrompt : IErrorPrompt
{
    public static readonly QuietPrompt Instance = new();

    public string Message { get; set; } = "";

    public void Show() { }

    public void Hide() { }
}
