using System.Text.RegularExpressions;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Scores;

/// <summary>score/get/day, week and month: the game type of the list.</summary>
public sealed record ListRequest(long GameType) : IJsonRequest<ListRequest>
{
    public static Checked<ListRequest> Read(RequestBody body)
    {
        body.Allow("gameType");
        var gameType = body.Number("gameType", 0, 1000);
        body.Check(WireValues.IsGameType((int)gameType), "unknown gameType");
        return body.Result(new ListRequest(gameType));
    }
}

/// <summary>
/// score/add_multiple: one game's results. Each entry is checked when it is read, after the
/// entries before it, since what an entry may hold depends on the caller.
/// </summary>
public sealed partial record ResultRequest(string GameIdentifier, string DeviceIdentifier, long? EventId, IReadOnlyList<Checked<ScoreEntry>> Scores)
    : IJsonRequest<ResultRequest>
{
    public const int MaxEntries = 64;

    public static Checked<ResultRequest> Read(RequestBody body)
    {
        body.Allow("scores", "deviceIdentifier", "gameIdentifier", "eventId");
        var gameIdentifier = body.RequiredText("gameIdentifier", 64);
        body.Check(IdentifierPattern().IsMatch(gameIdentifier), "gameIdentifier invalid");
        var device = body.RequiredText("deviceIdentifier", 100);
        body.Check(device.Length > 0, "deviceIdentifier invalid");
        var eventId = body.OptionalNumber("eventId", 1, int.MaxValue);
        var scores = body.List("scores", MaxEntries).Select(item => item.Problem is { } problem ? problem : ScoreEntry.Read(item.Value));
        return body.Result(new ResultRequest(gameIdentifier, device, eventId, [.. scores]));
    }

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex IdentifierPattern();
}

/// <summary>One seat's entry of a game: the account or robot, the game type, what it earned and the game's time.</summary>
public sealed record ScoreEntry(long UserId, int GameType, int PointType, long GameTime, long ApiVersion)
{
    public const int MaxGameSeconds = 86_400;

    public static Checked<ScoreEntry> Read(RequestBody item)
    {
        item.Allow("userId", "gameType", "pointType", "gameTime", "apiVersion");
        var userId = item.Number("userId", 1, long.MaxValue);
        var gameType = (int)item.Number("gameType", 0, 1000);
        var pointType = (int)item.Number("pointType", 0, 100_000);
        var gameTime = item.Number("gameTime", 0, MaxGameSeconds);
        var apiVersion = item.Number("apiVersion", 0, 100_000);
        return item.Result(new ScoreEntry(userId, gameType, pointType, gameTime, apiVersion));
    }
}
