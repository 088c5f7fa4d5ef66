using System.Globalization;
using Managers.API;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Server;

namespace Zarvo.Sim.Surge;

/// <summary>What a simulated player is doing.</summary>
internal enum BotState { Registering, FindingEvent, Entering, Waiting, Playing, Sending, BetweenGames, EventOver, Done, Failed }

/// <summary>
/// One simulated Surge player on its own headless host: registers, finds the running or next Surge, enters it,
/// waits for the start, then plays game after game with robot play and sends each result through the server
/// client once the game would have been played at the table, polling its standing and the leaders as the
/// table does; when the event is over it waits for the close and reads the final list.
/// </summary>
internal sealed class SurgeBot : Component
{
    // The table's rhythm: results of a running event and its leaders every 15 seconds, the closed check
    // every 2 seconds once 15 seconds have passed after the end.
    private const double rankingSeconds = Helpers.Constants.timeBetweenEventRankingUpdatesInSeconds;
    private const double closedCheckSeconds = Helpers.Constants.timeBetweenEventIsClosedChecksInSeconds;
    private const double retrySeconds = 5;
    // The waiting screen starts the match one second after the countdown.
    private const double startDelaySeconds = 1;

    public required string userName;
    public required string email;
    public required string password;
    public required long seed;
    public required Enums.GameType gameType;
    public required SurgeFigures figures;
    public required TimeSpan waitForAnnouncement;

    private HeadlessMatch? match;
    private PacedResultSender? sender;
    private Event? gameEvent;
    private int gamesStarted;
    private double nextActionAt;
    private double nextRankingAt;
    private double announcementDeadline = double.NaN;
    private bool requestOut;

    public BotState state { get; private set; }
    public string? failure { get; private set; }
    public EventScoreboard? finalList { get; private set; }
    public bool isFinished => state is BotState.Done or BotState.Failed;
    /// <summary>The Surge this player found and entered; null until then.</summary>
    public Event? joinedEvent => gameEvent;

    private IDeviceClock Clock => Host.DeviceClock;

    protected override void Start() => Register();

    protected override void Update()
    {
        var now = Host.Time;
        if (gameEvent != null && state is BotState.Waiting or BotState.Playing or BotState.Sending or BotState.BetweenGames)
        {
            if (gameEvent.IsOver(Clock))
            {
                EventEnded();
                return;
            }
            if (now >= nextRankingAt)
            {
                nextRankingAt = now + rankingSeconds;
                PollStanding();
            }
        }
        if (requestOut || now < nextActionAt) return;
        switch (state)
        {
            case BotState.Registering: Register(); break;
            case BotState.FindingEvent: FindEvent(); break;
            case BotState.Entering: Enter(); break;
            case BotState.Waiting:
                if (gameEvent!.TimeUntilEvent(Clock) <= TimeSpan.Zero)
                {
                    state = BotState.BetweenGames;
                    nextActionAt = now + startDelaySeconds;
                }
                break;
            case BotState.BetweenGames: PlayGame(); break;
            case BotState.Sending: sender!.SendIfDue(now); break;
            case BotState.EventOver: CheckClosed(); break;
        }
    }

    private void Later(double seconds) => nextActionAt = Host.Time + seconds;

    private void Fail(string why)
    {
        failure = why;
        state = BotState.Failed;
    }

    // ---- account and event ----

    private void Register()
    {
        state = BotState.Registering;
        requestOut = true;
        UserApi.Create(userName, email, password, null, (user, error) =>
        {
            requestOut = false;
            if (user != null)
            {
                state = BotState.FindingEvent;
                return;
            }
            if (error == NetworkErrorType.EmailNotUnique)
            {
                LogIn();
                return;
            }
            figures.Refused("users/register", error);
            Later(retrySeconds);
        });
    }

    // A registration whose answer was lost may have made the account: it logs in instead.
    private void LogIn()
    {
        requestOut = true;
        UserApi.Login(email, password, (user, error) =>
        {
            requestOut = false;
            if (user != null) state = BotState.FindingEvent;
            else Fail("the account exists but does not log in: " + error);
        });
    }

    private void FindEvent()
    {
        if (double.IsNaN(announcementDeadline)) announcementDeadline = Host.Time + waitForAnnouncement.TotalSeconds;
        requestOut = true;
        ScoreApi.GetNextRushEvent((found, error) =>
        {
            requestOut = false;
            var user = UserManager.LoggedInUser;
            if (found is { eventType: not Enums.GameEventType.NoType } && user != null)
            {
                user.SetNextRushEvent(found);
                gameEvent = found;
                state = BotState.Entering;
                return;
            }
            if (Host.Time >= announcementDeadline) Fail(error == NetworkErrorType.NoError ? "the server announces no Surge" : "no next Surge: " + error);
            else Later(retrySeconds);
        });
    }

    private void Enter()
    {
        var user = UserManager.LoggedInUser!;
        requestOut = true;
        ScoreApi.ReadyForPlayingEvent(user, gameEvent!.id, (entered, error) =>
        {
            requestOut = false;
            if (entered)
            {
                LocalStoreManager.SaveIsReadyForRushEvent();
                state = BotState.Waiting;
                nextRankingAt = Host.Time;
            }
            else if (error is >= NetworkErrorType.EventIsClosed and <= NetworkErrorType.NoGamesLeftToday)
            {
                Fail("the Surge refused the entry: " + Api.ErrorMessage(error));
            }
            else
            {
                figures.Refused("entry mark", error);
                Later(retrySeconds);
            }
        });
    }

    private void PollStanding()
    {
        var id = gameEvent!.id;
        ScoreApi.GetRunningEventResults(id, (results, error) =>
        {
            if (results == null) figures.Refused("score/get/minimal_event", error);
            else LocalStoreManager.SaveSurgeRanking(results.position, results.participantCount, results.score, results.leadScore);
        });
        ScoreApi.GetRunningEventLeaders(id, (leaders, error) =>
        {
            if (leaders == null) figures.Refused("score/get/event_leaderboard", error);
            else figures.leaderboardReads++;
        });
    }

    // ---- games ----

    private void PlayGame()
    {
        var host = Host;
        var gameSeed = SeededRandom.Derive(seed, gamesStarted++);
        if (match == null)
        {
            match = new HeadlessMatch(gameSeed, UserManager.LoggedInUser, Enums.GameModeType.Surge);
            var rules = match.gameManager;
            rules.log = new HostDiagnosticLog(host);
            rules.store = new HostLocalStore(host);
            rules.account = new UserManagerAccount();
            rules.analytics = new HostAnalytics(host);
        }
        else
        {
            match.Restart(gameSeed);
        }
        var gameManager = match.gameManager;
        sender = new PacedResultSender(this, host.Time);
        gameManager.resultSender = sender;
        gameManager.currentEvent = gameEvent;
        gameManager.delays.SetUpForMatch(gameManager.store!, isSurgeGame: true);
        gameManager.NewGame(gameType);
        state = BotState.Sending;
        if (!match.PlayToEnd(HumanStyle.Robot, throughTaps: false) || !sender.HasResult)
            Fail("a game did not come to a result");
    }

    /// <summary>The rules handed over a result: it goes out once the game would be over at the table.</summary>
    private void Answered(bool success, NetworkErrorType error)
    {
        if (state != BotState.Sending) return; // the event ended while the answer was on its way
        if (success)
        {
            figures.resultsAccepted++;
            var delays = match!.gameManager.delays;
            state = BotState.BetweenGames;
            Later(delays.revealLastCardsDelay + delays.wonGameScoreboardDelay + 3);
            return;
        }
        figures.Refused("score/add_multiple", error);
        if (error == NetworkErrorType.EventIsClosed)
        {
            EventEnded();
            return;
        }
        // As the player taps "try again" on the error prompt: the same game, the same identifier.
        sender!.RetryAfter(Host.Time + retrySeconds, () => match!.gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers));
    }

    // ---- the end ----

    private void EventEnded()
    {
        if (state == BotState.Sending && sender is { HasResult: true, IsSent: false }) figures.resultsCutOff++;
        sender = null;
        state = BotState.EventOver;
        requestOut = false;
        Later(rankingSeconds);
        LocalStoreManager.DeleteSurgeRanking();
    }

    private void CheckClosed()
    {
        requestOut = true;
        ScoreApi.GetEventIsClosed(gameEvent!.id, (closed, _) =>
        {
            requestOut = false;
            if (!closed)
            {
                Later(closedCheckSeconds);
                return;
            }
            requestOut = true;
            ScoreApi.GetLatestRushEventResults(gameType, UserManager.LoggedInUser?.id ?? 0, (list, _) =>
            {
                requestOut = false;
                if (list.gameEvent?.id == gameEvent.id)
                {
                    finalList = list;
                    state = BotState.Done;
                }
                else
                {
                    Later(closedCheckSeconds);
                }
            });
        });
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{userName} ({state})");

    /// <summary>
    /// Holds the rules' result until the game it ends would have been played to its end at the table, then sends
    /// it through the server client; a retry asks the rules to send again at its time.
    /// </summary>
    private sealed class PacedResultSender(SurgeBot bot, double gameStartedAt) : IResultSender
    {
        private readonly IResultSender server = new ScoreApiResultSender();
        private Action? pending;
        private Action? resend;
        private double dueAt;

        public bool HasResult { get; private set; }
        public bool IsSent { get; private set; }

        public void Add(List<Player> players, string gameIdentifier, int currentEventId, Enums.GameType gameType, int gameTime,
            Action<bool, NetworkErrorType> callback)
        {
            HasResult = true;
            dueAt = Math.Max(dueAt, gameStartedAt + gameTime);
            pending = () => server.Add(players, gameIdentifier, currentEventId, gameType, gameTime, (success, error) =>
            {
                bot.requestOut = false;
                IsSent = success;
                callback(success, error);
                bot.Answered(success, error);
            });
        }

        public void KilledAppPunishment(User user, int eventId, Action<bool, NetworkErrorType> callback) =>
            server.KilledAppPunishment(user, eventId, callback);

        public string ErrorMessage(NetworkErrorType errorType) => server.ErrorMessage(errorType);

        public void RetryAfter(double at, Action sendAgain)
        {
            dueAt = at;
            resend = sendAgain;
        }

        public void SendIfDue(double now)
        {
            if (now < dueAt) return;
            if (pending == null && resend != null)
            {
                var again = resend;
                resend = null;
                again(); // the rules hand the result over once more
            }
            if (pending == null) return;
            var send = pending;
            pending = null;
            bot.requestOut = true;
            send();
        }
    }
}
