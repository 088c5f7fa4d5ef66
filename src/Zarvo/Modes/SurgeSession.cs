using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Server;

namespace Zarvo.Modes;

/// <summary>
/// The Surge a table follows: its clock against the device's time, the player's standing asked for every
/// few seconds, its end, and then the checks whether the server has closed it. It asks the server on its own
/// schedule and keeps what the answers say; the table observes it through its events, which come in the
/// frame and in the order the clock and the answers give them.
/// </summary>
public sealed class SurgeSession : Component
{
    /// <summary>The rules whose current event this session follows.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); init; }

    /// <summary>The event's time has run out while this table followed it.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>After the end: the session asks every few seconds whether the final results are in.</summary>
    public bool AwaitingResults { get; private set; }

    /// <summary>How far into the clock's current second the session is (0 to 1); the clock's flash follows it.</summary>
    public float SecondPhase => secondTimer;

    /// <summary>Each frame without a current event.</summary>
    public event Action? NoEvent;

    /// <summary>Each frame the event runs, with the time it has left.</summary>
    public event Action<TimeSpan>? ClockRunning;

    /// <summary>Once, in the first frame after the event's time ran out.</summary>
    public event Action? Ended;

    /// <summary>The player's standing, when a scheduled request for it is answered.</summary>
    public event Action<RunningEventResults>? StandingReceived;

    /// <summary>The server has closed the event: its final results can be shown.</summary>
    public event Action? ResultsReady;

    /// <summary>The server's answer to the entry mark, with its error type (none on success).</summary>
    public event Action<NetworkErrorType>? ReadinessAnswered;

    private float secondTimer = 1f;
    private float closedCheckTimer = Constants.TimeBetweenEventIsClosedChecksInSeconds;
    private int secondsSinceStanding = Constants.TimeBetweenEventRankingUpdatesInSeconds;

    // This host's server client; null on a host that has none.
    private ClientSession? Session => Host.Features.Find<ClientSession>();

    protected override void Update()
    {
        var current = GameManager.CurrentEvent;
        if (current == null)
        {
            NoEvent?.Invoke();
            return;
        }
        if (AwaitingResults)
        {
            closedCheckTimer += Host.DeltaTime;
            if (closedCheckTimer >= Constants.TimeBetweenEventIsClosedChecksInSeconds)
            {
                closedCheckTimer = 0;
                AskWhetherClosed(current.Id);
            }
            return;
        }
        FollowClock(current);
    }

    private void FollowClock(Event current)
    {
        var untilStart = current.TimeUntilEvent(Host.DeviceClock);
        var m = untilStart.TotalMinutes;
        var length = current.EventTimeInMinutes;
        if (m < 0 && m > -length)
        {
            ClockRunning?.Invoke(TimeSpan.FromMinutes(length) + untilStart);
        }
        else if (m < -length && !HasEnded)
        {
            HasEnded = true;
            Ended?.Invoke();
        }

        secondTimer += Host.DeltaTime;
        if (secondTimer < 1f) return;
        secondTimer = 0;
        secondsSinceStanding++;
        if (secondsSinceStanding < Constants.TimeBetweenEventRankingUpdatesInSeconds) return;
        secondsSinceStanding = 0;
        RequestStanding(current.Id, announce: true);
    }

    /// <summary>Asks for the player's standing in the running event and stores it; announces it when asked to.</summary>
    public void RequestStanding(int eventId, bool announce)
    {
        if (Session is not { } session) return;
        session.ScoreApi.GetRunningEventResults(eventId, (results, _) =>
        {
            if (results == null) return;
            session.Device.SaveSurgeRanking(results.Position, results.ParticipantCount, results.Score, results.LeadScore);
            if (announce && !IsDestroyed) StandingReceived?.Invoke(results);
        });
    }

    /// <summary>The table has shown the end: the checks for the final results begin a little later, and the stored standing is forgotten.</summary>
    public void AwaitFinalResults()
    {
        StartRoutine(CheckForResultsAfter(Constants.TimeBetweenEventRankingUpdatesInSeconds));
        Session?.Device.DeleteSurgeRanking();
    }

    private IEnumerator<Wait> CheckForResultsAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        AwaitingResults = true;
    }

    private void AskWhetherClosed(int eventId)
    {
        if (Session is not { } session) return;
        session.ScoreApi.GetEventIsClosed(eventId, (closed, _) =>
        {
            if (!closed || !AwaitingResults || IsDestroyed) return;
            AwaitingResults = false;
            ResultsReady?.Invoke();
        });
    }

    /// <summary>Sends the entry mark once per visit from the lobby (the lobby clears the flag).</summary>
    public void ReportReadiness(Event? gameEvent)
    {
        if (Host.Store.GetInt(StoreKeys.IsReadyForSurgeEvent) != 0 || Session is not { } session) return;
        session.Device.SaveIsReadyForSurgeEvent();
        if (session.UserManager.LoggedInUser is not { } user) return;
        session.ScoreApi.ReadyForPlayingEvent(user, gameEvent?.Id ?? -1, (_, error) => ReadinessAnswered?.Invoke(error));
    }

    /// <summary>Asks for the running event's leaders, for the leaderboard; without a server client the answer is none.</summary>
    public static void RequestLeaders(GameHost host, int eventId, Action<EventLeaderboard?> done)
    {
        if (host.Features.Find<ClientSession>() is not { } session)
        {
            done(null);
            return;
        }
        session.ScoreApi.GetRunningEventLeaders(eventId, (leaderboard, _) => done(leaderboard));
    }
}
