using System.Globalization;
using Helpers;
using Managers.API;
using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Server;
using Zarvo.Widgets;

namespace Zarvo.Table;

// The table around the game itself: the rank line, the Surge with its clock, its standing and its end,
// the next game, the play-again decision with its prompts, and the way back to the lobby.
public sealed partial class GameViewController
{
    public const string surgeTitle = "SURGE";
    public const string noGamesYetText = "No games yet today";
    public const string autoStartLog = "Auto-starting new game";

    // The clock flashes when less than this is left of the event.
    private const double clockFlashMinutes = 2;
    private const float calmClockAlpha = 0.25f;
    private const float maxEndSendDelay = 3f;
    private const float autoStartAfterScoreboard = 3f;
    private const double warnWithinMinutes = 10;

    // Surge layout references.
    public Color rushClothColor = SurgeLook.Cloth;
    public TextLabel? rushTimeText;
    public Curve timerFlashCurve = SurgeLook.FlashCurve;
    public Node? rushRankScoreView;
    public TextLabel? rushRankTitle, rushRank, rushScore, rushLeadScore;
    public RushWaitScreen? rushWaitScreen;
    public Dialog? eventEndScreen;
    public Dialog? noEventPrompt;
    public Node? surgeResultsScreenTemplate;
    public RushLeaderboardView? rushLeaderboard;

    // Surge and result state.
    public Routine? sceneRoutine;
    public bool getEventResults;
    public float timer = 1f;
    public float timerEventResults = Constants.timeBetweenEventIsClosedChecksInSeconds;
    public int timerEventRankingUpdate = Constants.timeBetweenEventRankingUpdatesInSeconds;
    public float timerNewRushGame;
    public Color tableColor = Palette.FeltLight;

    /// <summary>The results screen, once the closed event's results are shown.</summary>
    public SurgeResultsScreen? surgeResultsScreen;

    // A match was set up on this table (a Surge table first shows its waiting screen without one).
    private bool matchSetUp;

    private IDeviceClock DeviceClock => Host.DeviceClock;

    private bool ServerAttached => Api.IsAttachedTo(Host);

    // ---- the Surge waiting screen and the Surge match ----

    /// <summary>Opens the Surge waiting screen on the Surge table, before any match is set up there.</summary>
    public void ShowWaitScreen()
    {
        if (Host.Scenes.ActiveIndex == SceneIndex.surgeScene) isRushGame = true;
        ColourTable();
        gameManager.currentEvent ??= gameManager.account.LoggedInUser?.GetNextRushEvent();
        if (gameManager.currentEvent == null)
        {
            noEventPrompt?.Open();
            return;
        }
        ShowSurgeControls();
        if (Host.Store.HasKey(StoreKeys.SurgeRankingPosition)) ShowStoredStanding();
        rushWaitScreen?.Node.SetActive(true);
        ReportReadiness(gameManager.currentEvent);
    }

    // Setup of a Surge match: the event, the entry mark once per visit, the Surge tempo.
    private void SetUpSurgeMatch()
    {
        gameManager.currentEvent ??= gameManager.account.LoggedInUser?.GetNextRushEvent();
        ColourTable();
        ShowSurgeControls();
        ReportReadiness(gameManager.currentEvent);
        Delays.gameTempo = Rules.Delays.surgeGameTempo;
    }

    private void ColourTable()
    {
        if (isRushGame) tableColor = rushClothColor;
        if (tableCenter?.Get<Panel>() is { } cloth)
        {
            cloth.Color = tableColor;
            cloth.GradientColor = Color.Lerp(tableColor, Color.Black, SurgeLook.ClothShade);
        }
    }

    private void ShowSurgeControls()
    {
        rushLeaderboardButtonGroup?.Node.SetActive(isRushGame);
    }

    // The entry mark goes to the server once per visit from the lobby (the lobby clears the flag).
    private void ReportReadiness(Event? gameEvent)
    {
        if (Host.Store.GetInt(StoreKeys.IsReadyForRushEvent) != 0 || !ServerAttached) return;
        LocalStoreManager.SaveIsReadyForRushEvent();
        if (UserManager.LoggedInUser is not { } user) return;
        ScoreApi.ReadyForPlayingEvent(user, gameEvent?.id ?? -1, (_, error) => ShowEventError(error));
    }

    /// <summary>Opens the event error prompt for the event errors (closed, other device, not found, type, no games); others pass.</summary>
    public void ShowEventError(NetworkErrorType error)
    {
        if (error is < NetworkErrorType.EventIsClosed or > NetworkErrorType.NoGamesLeftToday || IsDestroyed) return;
        eventErrorPromptView.message = Api.ErrorMessage(error);
        eventErrorPromptView.Show();
    }

    // ---- every frame: the clock, the standing, the end of the event, the next game ----

    private void UpdateEvent()
    {
        var current = gameManager.currentEvent;
        if (current == null)
        {
            if (rushTimeText != null && rushTimeText.Text.Length > 0) ClearEventClock();
            return;
        }
        if (getEventResults)
        {
            timerEventResults += Host.DeltaTime;
            if (timerEventResults >= Constants.timeBetweenEventIsClosedChecksInSeconds)
            {
                timerEventResults = 0;
                AskWhetherEventIsClosed(current.id);
            }
        }
        else
        {
            UpdateEventClock(current);
        }
        StartNextSurgeGame();
    }

    private void UpdateEventClock(Event current)
    {
        var untilStart = current.TimeUntilEvent(DeviceClock);
        var m = untilStart.TotalMinutes;
        var length = current.eventTimeInMinutes;
        if (m < 0 && m > -length)
        {
            ShowEventClock(TimeSpan.FromMinutes(length) + untilStart);
        }
        else if (m < -length && !eventHasEnded)
        {
            // A game already over has sent its result: only the final results are still to come.
            if (!gameHasEnded && matchSetUp) EventHasEnded();
            else AwaitFinalResults();
            ClearEventClock();
            for (var seat = 0; seat < timerRings.Length; seat++) StopPlayerTimer(seat);
        }

        timer += Host.DeltaTime;
        if (timer < 1f) return;
        timer = 0;
        timerEventRankingUpdate++;
        if (timerEventRankingUpdate < Constants.timeBetweenEventRankingUpdatesInSeconds) return;
        timerEventRankingUpdate = 0;
        RequestEventStanding(current.id, show: true);
    }

    // The clock's pill shows only while there is a time in it.
    private void ClearEventClock()
    {
        if (rushTimeText == null) return;
        rushTimeText.Text = "";
        rushTimeText.Node.Parent?.SetActive(false);
    }

    private void ShowEventClock(TimeSpan remaining)
    {
        if (rushTimeText == null) return;
        rushTimeText.Node.Parent?.SetActive(true);
        rushTimeText.Text = SurgeLook.Clock(remaining);
        var alpha = remaining.TotalMinutes < clockFlashMinutes ? timerFlashCurve.Evaluate(timer) : calmClockAlpha;
        rushTimeText.Color = Color.White.WithAlpha(alpha);
    }

    /// <summary>Asks for the player's standing in the running event and stores it (and shows it on the table when asked).</summary>
    public void RequestEventStanding(int eventId, bool show)
    {
        if (!ServerAttached) return;
        ScoreApi.GetRunningEventResults(eventId, (results, _) =>
        {
            if (results == null) return;
            LocalStoreManager.SaveSurgeRanking(results.position, results.participantCount, results.score, results.leadScore);
            if (show && !IsDestroyed) ShowStanding(results.position, results.participantCount, results.score, results.leadScore);
        });
    }

    private void ShowStanding(int position, int participantCount, int score, int leadScore)
    {
        rankScoreView?.SetActive(false);
        rushRankScoreView?.SetActive(true);
        SetText(rushRankTitle, surgeTitle);
        SetText(rushRank, SurgeLook.Standing(position, participantCount));
        SetText(rushScore, "Your score: " + Whole(score));
        SetText(rushLeadScore, "Leader score: " + Whole(leadScore));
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
        if (!gameHasEnded || !isRushGame || eventHasEnded || timerNewRushGame < 0) return;
        timerNewRushGame += Host.DeltaTime;
        if (timerNewRushGame <= Delays.revealLastCardsDelay + Delays.wonGameScoreboardDelay + autoStartAfterScoreboard || !resultsSentToServer) return;
        Log(autoStartLog);
        timerNewRushGame = -1;
        PlayAgain(false);
    }

    // ---- the end of the event ----

    /// <summary>The event ended in the middle of a game: the game stops, its points go out a moment later, the results follow.</summary>
    public void EventHasEnded()
    {
        DeactivateButtons();
        buttonViewBar.FadeOut();
        cardView.Node.SetActive(false);
        StartRoutine(SendPointsAfterSpreadDelay());
        gameHasEnded = true;
        AwaitFinalResults();
    }

    // Every player's unfinished game reaches the server at once when the event ends: the sends are spread out.
    private IEnumerator<Wait> SendPointsAfterSpreadDelay()
    {
        var seconds = Host.Random.Range(0, 1001) / 1000f * maxEndSendDelay;
        yield return Wait.Seconds(seconds);
        Log("Delay: " + seconds.ToString(CultureInfo.InvariantCulture) + " seconds");
        gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
    }

    private void AwaitFinalResults()
    {
        eventHasEnded = true;
        gameHasEnded = true;
        rushLeaderboard?.Close();
        eventEndScreen?.Open();
        StartRoutine(PollForResultsAfter(Constants.timeBetweenEventRankingUpdatesInSeconds));
        if (ServerAttached) LocalStoreManager.DeleteSurgeRanking();
    }

    private IEnumerator<Wait> PollForResultsAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        getEventResults = true;
    }

    private void AskWhetherEventIsClosed(int eventId)
    {
        if (!ServerAttached) return;
        ScoreApi.GetEventIsClosed(eventId, (closed, _) =>
        {
            if (!closed || !getEventResults || IsDestroyed || surgeResultsScreenTemplate == null) return;
            getEventResults = false;
            eventEndScreen?.Close();
            surgeResultsScreen = surgeResultsScreenTemplate.Clone(Node).Require<SurgeResultsScreen>();
            surgeResultsScreen.leave = GoToLobbyFree;
        });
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
        if (!ServerAttached || isPlaygroundGame || UserManager.LoggedInUser == null) return;
        UserApi.Update((_, _) =>
        {
            if (!IsDestroyed) SetRank();
        });
    }

    private void SetRank()
    {
        if (rankScoreView == null) return;
        var user = LoggedInUser;
        if (isRushGame && gameManager.currentEvent != null)
        {
            rankScoreView.SetActive(false);
            rushRankScoreView?.SetActive(true);
            if (user == null)
            {
                foreach (var label in new[] { rushRankTitle, rushRank, rushScore, rushLeadScore }) SetText(label, "");
                return;
            }
            if (Host.Store.HasKey(StoreKeys.SurgeRankingPosition)) ShowStoredStanding();
            return;
        }
        rankScoreView.SetActive(true);
        if (isRushGame || isPlaygroundGame)
        {
            SetText(rankScoreView.Find("RankingText")?.Get<TextLabel>(), "");
            SetText(rankScore, Language.Texts(Host.Store).playgroundMode);
            return;
        }
        SetText(rankScore, LeagueRankText(user));
    }

    /// <summary>The League rank line: the day's place and points, or that no game was played today.</summary>
    public static string LeagueRankText(User? user) =>
        user == null || user.dayPosition <= 0
            ? noGamesYetText
            : "#" + Whole(user.dayPosition) + " (" + Whole(user.dayScore) + (user.dayScore == 1 ? " point)" : " points)");

    // The logged-in player: the server client's where it is wired to this host, else the rules' account.
    private User? LoggedInUser => ServerAttached ? UserManager.LoggedInUser : gameManager.account.LoggedInUser;

    // ---- play again and navigation ----

    /// <summary>The lobby button: leaves at once after the game, otherwise asks first.</summary>
    public void LobbyButtonPressed()
    {
        if (gameHasEnded)
        {
            GoToLobby();
            return;
        }
        (isPlaygroundGame ? lobbyPlaygroundPrompt : lobbyPrompt)?.Open();
    }

    public void GoToLobby()
    {
        gameManager.store?.ClearKilledDuringGameRecord();
        if (gameManager.game != null) gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        DestroyStarterAndReminders();
        if (!gameHasEnded && Host.Scenes.ActiveIndex == SceneIndex.leagueScene) gameManager.account.AdjustLeagueGamesCount();
        gameManager.currentEvent = null;
        LoadYourScene(SceneIndex.lobbyScene, false);
    }

    /// <summary>Back to the lobby without scoring: from the Surge results and the waiting screen.</summary>
    public void GoToLobbyFree()
    {
        DestroyStarterAndReminders();
        gameManager.store?.ClearKilledDuringGameRecord();
        gameManager.currentEvent = null;
        LoadYourScene(SceneIndex.lobbyScene, false);
    }

    private void DestroyStarterAndReminders()
    {
        Host.Find(GameStarter.objectName)?.DestroyImmediately();
        Host.Find("LocalNotificationManager")?.DestroyImmediately();
    }

    /// <summary>Sends the player to the Surge table to wait for the next Surge.</summary>
    public void WaitForSurge()
    {
        sceneLoadingScreen?.SetTrigger("open");
        Starter?.StartWaitingForSurge();
        gameManager.store?.ClearKilledDuringGameRecord();
        LoadYourScene(SceneIndex.surgeScene, true);
    }

    /// <summary>Joins the running Surge at once, from the table's in-progress prompt.</summary>
    public void JoinSurgeNow()
    {
        if (Starter is not { } starter) return;
        sceneLoadingScreen?.SetTrigger("open");
        starter.gameModeType = Enums.GameModeType.Surge;
        starter.AcceptSurge();
        starter.SetGameType(false);
        gameManager.store?.ClearKilledDuringGameRecord();
        LoadYourScene(SceneIndex.surgeScene, true);
    }

    public void PlayAgainClassic() => PlayAgain(false);

    public void PlayAgainTurbo() => PlayAgain(true);

    /// <summary>Checks the day's allowance and the next Surge, then starts the next match or asks first.</summary>
    public void PlayAgain(bool isTurbo)
    {
        if (playAgainAsked) return;
        playAgainAsked = true;
        sceneLoadingScreen?.SetTrigger("open");
        if (!ServerAttached || UserManager.LoggedInUser == null)
        {
            DecidePlayAgain(isTurbo);
            return;
        }
        UserApi.GetDynamicUserData((data, _) =>
        {
            if (data != null && UserManager.LoggedInUser is { } user)
            {
                user.extraGamesLeftToday = data.extraGamesLeftToday;
                user.gamesLeftToday = data.gamesLeftToday;
            }
            if (!IsDestroyed) DecidePlayAgain(isTurbo);
        });
    }

    // Play again asks the server once; a second press meanwhile changes nothing.
    private bool playAgainAsked;

    private void DecidePlayAgain(bool isTurbo)
    {
        var user = LoggedInUser;
        var extra = user?.extraGamesLeftToday ?? 0;
        var games = user?.gamesLeftToday ?? 0;
        var starter = Starter;
        if (isRushGame)
        {
            Continue();
            return;
        }
        if (extra + games <= 0 && !isPlaygroundGame)
        {
            Ask(noGamesLeftPrompt);
            return;
        }
        if (extra >= 1 && games <= 0 && !isPlaygroundGame)
        {
            Ask(useExtraGamePrompt);
            return;
        }
        var next = user?.GetNextRushEvent();
        if (next == null || starter?.hasAcceptedSurge != null)
        {
            Continue();
            return;
        }
        var m = next.TimeUntilEvent(DeviceClock).TotalMinutes;
        if (m > 0 && m <= warnWithinMinutes) Ask(startGameRushWarningPrompt);
        else if (m >= -next.eventTimeInMinutes && m <= 0) Ask(startGameRushInProgressPrompt);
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
        sceneLoadingScreen?.SetTrigger("close");
    }

    /// <summary>The player declines the Surge the prompt offered and plays this table's mode again.</summary>
    public void DeclineSurgeAndPlay()
    {
        Starter?.DeclineSurge();
        PlayAgainImmediate();
    }

    /// <summary>Reloads this mode's table for the next match.</summary>
    public void PlayAgainImmediate() =>
        LoadYourScene(isPlaygroundGame ? SceneIndex.playgroundScene : isRushGame ? SceneIndex.surgeScene : SceneIndex.leagueScene, true);

    /// <summary>Loads a scene at once, or in the background with the load's routine recorded in <see cref="sceneRoutine"/>.</summary>
    public void LoadYourScene(int sceneIndex, bool loadAsync)
    {
        StopRoutine(sceneRoutine);
        sceneRoutine = null;
        if (!loadAsync)
        {
            Host.Scenes.Load(sceneIndex);
            return;
        }
        sceneRoutine = StartRoutine(LoadInBackground(sceneIndex));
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
    public static readonly QuietPrompt instance = new();

    public string message { get; set; } = "";

    public void Show() { }

    public void Hide() { }
}
