using System.Globalization;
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
    private const double RankingSeconds = Zarvo.Model.Constants.TimeBetweenEventRankingUpdatesInSeconds;
    private const double ClosedCheckSeconds = Zarvo.Model.Constants.TimeBetweenEventIsClosedChecksInSeconds;
    private const double RetrySeconds = 5;
    // The waiting screen starts the match one second after the countdown.
    private const double StartDelaySeconds = 1;

    public required string UserName;
    public required string Email;
    public required string Password;
    public required long Seed;
    public required Enums.GameType GameType;
    public required SurgeFigures Figures;
    public required TimeSpan WaitForAnnouncement;
    /// <summary>The server client of this player's host.</summary>
    public required ClientSession Session;

    private HeadlessMatch? match;
    private PacedResultSender? sender;
    private Event? gameEvent;
    private int gamesStarted;
    private double nextActionAt;
    private double nextRankingAt;
    private double announcementDeadline = double.NaN;
    private bool requestOut;

    public BotState State { get; private set; }
    public string? Failure { get; private set; }
    public EventScoreboard? FinalList { get; private set; }
    public bool IsFinished => State is BotState.Done or BotState.Failed;
    /// <summary>The Surge this player found and entered; null until then.</summary>
    public Event? JoinedEvent => gameEvent;

    private IDeviceClock Clock => Host.DeviceClock;

    protected override void Start() => Register();

    protected override void Update()
    {
        var now = Host.Time;
        if (gameEvent != null && State is BotState.Waiting or BotState.Playing or BotState.Sending or BotState.BetweenGames)
        {
            if (gameEvent.IsOver(Clock))
            {
                EventEnded();
                return;
            }
            if (now >= nextRankingAt)
            {
                nextRankingAt = now + RankingSeconds;
                PollStanding();
            }
        }
        if (requestOut || now < nextActionAt) return;
        switch (State)
        {
            case BotState.Registering: Register(); break;
            case BotState.FindingEvent: FindEvent(); break;
            case BotState.Entering: Enter(); break;
            case BotState.Waiting:
                if (gameEvent!.TimeUntilEvent(Clock) <= TimeSpan.Zero)
                {
                    State = BotState.BetweenGames;
                    nextActionAt = now + StartDelaySeconds;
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
        Failure = why;
        State = BotState.Failed;
    }

    // ---- account and event ----

    private void Register()
    {
        State = BotState.Registering;
        requestOut = true;
        Session.UserApi.Create(UserName, Email, Password, null, (user, error) =>
        {
            requestOut = false;
            if (user != null)
            {
                State = BotState.FindingEvent;
                return;
            }
            if (error == NetworkErrorType.EmailNotUnique)
            {
                LogIn();
                return;
            }
            Figures.Refused("users/register", error);
            Later(RetrySeconds);
        });
    }

    // A registration whose answer was lost may have made the account: it logs in instead.
    private void LogIn()
    {
        requestOut = true;
        Session.UserApi.Login(Email, Password, (user, error) =>
        {
            requestOut = false;
            if (user != null) State = BotState.FindingEvent;
            else Fail("the account exists but does not log in: " + error);
        });
    }

    private void FindEvent()
    {
        if (double.IsNaN(announcementDeadline)) announcementDeadline = Host.Time + WaitForAnnouncement.TotalSeconds;
        requestOut = true;
        Session.ScoreApi.GetNextSurgeEvent((found, error) =>
        {
            requestOut = false;
            var user = Session.UserManager.LoggedInUser;
            if (found is { EventType: not Enums.GameEventType.NoType } && user != null)
            {
                user.SetNextSurgeEvent(found);
                gameEvent = found;
                State = BotState.Entering;
                return;
            }
            if (Host.Time >= announcementDeadline) Fail(error == NetworkErrorType.NoError ? "the server announces no Surge" : "no next Surge: " + error);
            else Later(RetrySeconds);
        });
    }

    private void Enter()
    {
        var user = Session.UserManager.LoggedInUser!;
        requestOut = true;
        Session.ScoreApi.ReadyForPlayingEvent(user, gameEvent!.Id, (entered, error) =>
        {
            requestOut = false;
            if (entered)
            {
                Session.Device.SaveIsReadyForSurgeEvent();
                State = BotState.Waiting;
                nextRankingAt = Host.Time;
            }
            else if (error is >= NetworkErrorType.EventIsClosed and <= NetworkErrorType.NoGamesLeftToday)
            {
                Fail("the Surge refused the entry: " + Api.ErrorMessage(error));
            }
            else
            {
                Figures.Refused("entry mark", error);
                Later(RetrySeconds);
            }
        });
    }

    private void PollStanding()
    {
        var id = gameEvent!.Id;
        Session.ScoreApi.GetRunningEventResults(id, (results, error) =>
        {
            if (results == null) Figures.Refused("score/get/minimal_event", error);
            else Session.Device.SaveSurgeRanking(results.Position, results.ParticipantCount, results.Score, results.LeadScore);
        });
        Session.ScoreApi.GetRunningEventLeaders(id, (leaders, error) =>
        {
            if (leaders == null) Figures.Refused("score/get/event_leaderboard", error);
            else Figures.LeaderboardReads++;
        });
    }

    // ---- games ----

    private void PlayGame()
    {
        var host = Host;
        var gameSeed = SeededRandom.Derive(Seed, gamesStarted++);
        if (match == null)
        {
            match = new HeadlessMatch(gameSeed, Session.UserManager.LoggedInUser, Enums.GameModeType.Surge);
            var rules = match.GameManager;
            rules.Log = new HostDiagnosticLog(host);
            rules.Store = new HostLocalStore(host);
            rules.Account = new UserManagerAccount(Session.UserManager);
            rules.Analytics = new HostAnalytics(host);
        }
        else
        {
            match.Restart(gameSeed);
        }
        var gameManager = match.GameManager;
        sender = new PacedResultSender(this, host.Time, new ScoreApiResultSender(Session.ScoreApi));
        gameManager.ResultSender = sender;
        gameManager.CurrentEvent = gameEvent;
        gameManager.Delays.SetUpForMatch(gameManager.Store!, isSurgeGame: true);
        gameManager.NewGame(GameType);
        State = BotState.Sending;
        if (!match.PlayToEnd(HumanStyle.Robot, throughTaps: false) || !sender.HasResult)
            Fail("a game did not come to a result");
    }

    /// <summary>The rules handed over a result: it goes out once the game would be over at the table.</summary>
    private void Answered(bool success, NetworkErrorType error)
    {
        if (State != BotState.Sending) return; // the event ended while the answer was on its way
        if (success)
        {
            Figures.ResultsAccepted++;
            var delays = match!.GameManager.Delays;
            State = BotState.BetweenGames;
            Later(delays.RevealLastCardsDelay + delays.WonGameScoreboardDelay + 3);
            return;
        }
        Figures.Refused("score/add_multiple", error);
        if (error == NetworkErrorType.EventIsClosed)
        {
            EventEnded();
            return;
        }
        // As the player taps "try again" on the error prompt: the same game, the same identifier.
        sender!.RetryAfter(Host.Time + RetrySeconds, () => match!.GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers));
    }

    // ---- the end ----

    private void EventEnded()
    {
        if (State == BotState.Sending && sender is { HasResult: true, IsSent: false }) Figures.ResultsCutOff++;
        sender = null;
        State = BotState.EventOver;
        requestOut = false;
        Later(RankingSeconds);
        Session.Device.DeleteSurgeRanking();
    }

    private void CheckClosed()
    {
        requestOut = true;
        Session.ScoreApi.GetEventIsClosed(gameEvent!.Id, (closed, _) =>
        {
            requestOut = false;
            if (!closed)
            {
                Later(ClosedCheckSeconds);
                return;
            }
            requestOut = true;
            Session.ScoreApi.GetLatestSurgeEventResults(GameType, Session.UserManager.LoggedInUser?.Id ?? 0, (list, _) =>
            {
                requestOut = false;
                if (list.GameEvent?.Id == gameEvent.Id)
                {
                    FinalList = list;
                    State = BotState.Done;
                }
                else
                {
                    Later(ClosedCheckSeconds);
                }
            });
        });
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{UserName} ({State})");

    /// <summary>
    /// Holds the rules' result until the game it ends would have been played to its end at the table, then sends
    /// it through the server client; a retry asks the rules to send again at its time.
    /// </summary>
    private sealed class PacedResultSender(SurgeBot bot, double gameStartedAt, IResultSender server) : IResultSender
    {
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
