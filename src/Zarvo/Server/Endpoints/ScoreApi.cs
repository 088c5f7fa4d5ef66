using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Zarvo.Device;
using Zarvo.Model;
using Zarvo.Rules;

namespace Zarvo.Server.Endpoints;

/// <summary>Game results and the leaderboards, event standings, next Surge and winners. Every callback runs once, on the frame loop.</summary>
public sealed class ScoreApi
{
    private readonly ClientSession session;

    internal ScoreApi(ClientSession session) => this.session = session;

    /// <summary>The session's game results that wait for the server.</summary>
    public ResultOutbox Outbox => session.ResultOutbox;

    /// <summary>
    /// Sends the results of one game: one entry per earned point type, seats in list order. The server
    /// counts a game identifier once, so a retried send with the same identifier is safe.
    /// </summary>
    public void Add(List<Player> players, string gameIdentifier, int currentEventId, Enums.GameType gameType, int gameTime,
        Action<bool, NetworkErrorType> callback)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(callback);
        Add(ResultOf(players, gameIdentifier, currentEventId, gameType, gameTime), callback);
    }

    /// <summary>A game's result as it goes to the server.</summary>
    internal static UnsentResult ResultOf(List<Player> players, string gameIdentifier, int currentEventId, Enums.GameType gameType, int gameTime)
    {
        ArgumentNullException.ThrowIfNull(players);
        var seats = new List<UnsentSeat>(players.Count);
        foreach (var player in players)
            seats.Add(new UnsentSeat(player.User.Id, player.PointTypes.ConvertAll(p => (int)p)));
        return new UnsentResult(gameIdentifier, currentEventId, (int)gameType, gameTime, seats);
    }

    private void Add(UnsentResult result, Action<bool, NetworkErrorType> callback) =>
        Send(result, (text, error) => callback(Accepted(text, error), ResultError(text, error)));

    /// <summary>The error a result's answer reports: the named event or League problem of a refusal, else the pipeline's.</summary>
    internal static NetworkErrorType ResultError(string? text, NetworkErrorType error) =>
        Accepted(text, error) ? error : Api.GetErrorTypeFromJson(text, error);

    /// <summary>Sends a game's result and hands over the answer as received; the same result always makes the same request.</summary>
    internal void Send(UnsentResult result, Action<string?, NetworkErrorType> answered)
    {
        var scores = new List<OrderedDictionary<string, object?>>();
        foreach (var seat in result.Seats)
        {
            foreach (var pointType in seat.PointTypes)
            {
                scores.Add(new OrderedDictionary<string, object?>
                {
                    ["userId"] = seat.UserId,
                    ["gameType"] = result.GameType,
                    ["pointType"] = pointType,
                    ["gameTime"] = result.GameTime,
                    ["apiVersion"] = Constants.ApiVersion,
                });
            }
        }
        var deviceIdentifier = session.Device.GetDeviceIdentifier();
        var data = new OrderedDictionary<string, object?>
        {
            ["scores"] = scores,
            ["deviceIdentifier"] = deviceIdentifier,
            ["gameIdentifier"] = result.GameIdentifier,
        };
        if (result.EventId >= 1)
            data["eventId"] = result.EventId;
        var log = session.Host.Log;
        log.Write("DeviceID: " + deviceIdentifier);
        var loggedIn = session.UserManager.LoggedInUser;
        log.Write("User:" + (loggedIn == null ? 0 : RuntimeHelpers.GetHashCode(loggedIn)).ToString(CultureInfo.InvariantCulture));
        session.Send(ServerMessageType.PostType, "score/add_multiple", data, answered, isResult: true);
    }

    /// <summary>The penalty for a game left by killing the app: fourth place of the classic variant. An already closed event clears the record.</summary>
    public void KilledAppPunishment(User user, int eventId, Action<bool, NetworkErrorType> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SendSpecial(user, Enums.PointType.Zarvo_4th, eventId, (success, error) =>
        {
            if (error == NetworkErrorType.EventIsClosed)
            {
                session.Device.ClearKilledDuringGameRecord();
                callback(true, NetworkErrorType.EventIsClosed);
            }
            else
            {
                callback(success, error);
            }
        });
    }

    /// <summary>The entry mark of a Surge; nothing is sent (and no callback comes) without an event.</summary>
    public void ReadyForPlayingEvent(User user, int currentEventId, Action<bool, NetworkErrorType> callback)
    {
        if (currentEventId <= 0) return;
        SendSpecial(user, Enums.PointType.ReadyForPlayingEvent, currentEventId, callback);
    }

    private void SendSpecial(User user, Enums.PointType pointType, int eventId, Action<bool, NetworkErrorType> callback)
    {
        ArgumentNullException.ThrowIfNull(user);
        var player = new Player(user);
        player.PointTypes.Add(pointType);
        var gameIdentifier = session.Host.Guids.NewGuid().ToString("D").ToLowerInvariant();
        Add([player], gameIdentifier, eventId, Enums.GameType.Classic, 0, callback);
    }

    public void GetDay(Enums.GameType gameType, Action<List<Score>, NetworkErrorType> callback) => GetList("score/get/day", gameType, callback);

    public void GetWeek(Enums.GameType gameType, Action<List<Score>, NetworkErrorType> callback) => GetList("score/get/week", gameType, callback);

    public void GetMonth(Enums.GameType gameType, Action<List<Score>, NetworkErrorType> callback) => GetList("score/get/month", gameType, callback);

    private void GetList(string url, Enums.GameType gameType, Action<List<Score>, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.PostType, url, new OrderedDictionary<string, object?> { ["gameType"] = (int)gameType },
            (text, error) => callback(ScoresOf(text), error));

    public void GetLatestSurgeEventResults(Enums.GameType gameType, int userId, Action<EventScoreboard, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?> { ["gameType"] = (int)gameType };
        if (userId > 0)
            data["userId"] = userId;
        session.Send(ServerMessageType.PostType, "score/get/latest_event", data,
            (text, error) => callback((Failed(text) ? null : Wire.Read<EventScoreboard>(text)) ?? new EventScoreboard(), error));
    }

    public void GetCurrentEventResults(int eventId, Action<List<Score>, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.PostType, "score/get/event",
            new OrderedDictionary<string, object?> { ["eventId"] = eventId.ToString(CultureInfo.InvariantCulture) },
            (text, error) => callback(ScoresOf(text), error));

    public void GetRunningEventResults(int eventId, Action<RunningEventResults?, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.PostType, "score/get/minimal_event", new OrderedDictionary<string, object?> { ["eventId"] = eventId },
            (text, error) => callback(Failed(text) ? null : Wire.Read<RunningEventResults>(text), error));

    public void GetRunningEventLeaders(int eventId, Action<EventLeaderboard?, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.PostType, "score/get/event_leaderboard", new OrderedDictionary<string, object?> { ["eventId"] = eventId },
            (text, error) => callback(Failed(text) ? null : Wire.Read<EventLeaderboard>(text), error));

    public void GetEventIsClosed(int eventId, Action<bool, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.PostType, "score/get/event_closed", new OrderedDictionary<string, object?> { ["eventId"] = eventId },
            (text, error) => callback(!Failed(text) && Wire.Read<EventIsClosedResponse>(text) is { EventIsClosed: true }, error));

    public void GetNextSurgeEvent(Action<Event?, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.GetType, "event/get/next_rush_event", null,
            (text, error) => callback(Failed(text) ? null : Wire.Read<EventResponse>(text)?.GameEvent?.Received(session.Host.DeviceClock), error));

    public void GetWinners(Action<Winners?, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.GetType, "score/get/winners_gamescore", null,
            (text, error) => callback(Failed(text) ? null : Wire.Read<Winners>(text), error));

    /// <summary>
    /// An action the server took on: an answer that did not fail, and that the pipeline did not hand over as a
    /// refusal (an error status or a broken connection, which come with the body, maybe empty, as received).
    /// </summary>
    internal static bool Accepted(string? text, NetworkErrorType error) => error == NetworkErrorType.NoError && !Failed(text);

    /// <summary>An accepted answer that is the server's own word: a JSON object, not a page some proxy put in its place.</summary>
    internal static bool Acknowledged(string? text, NetworkErrorType error)
    {
        if (!Accepted(text, error)) return false;
        try
        {
            using var answer = JsonDocument.Parse(text!);
            return answer.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>An answer that is missing, names an error anywhere, or is the time-out mark.</summary>
    internal static bool Failed(string? text) => text == null || text.Contains("error", StringComparison.Ordinal) || text == "timeout";

    private static List<Score> ScoresOf(string? text) =>
        (Failed(text) ? null : Wire.Read<Scoreboard>(text)?.Scores) ?? [];
}
