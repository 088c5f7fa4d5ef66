using System.Globalization;
using Zarvo.Model;

namespace Zarvo.Rules.Recording;

/// <summary>A logged-in account held in memory; League games are counted down as the real account does.</summary>
public sealed class RecordingAccount(User? user) : IAccount
{
    public User? LoggedInUser { get; set; } = user;
    public int leagueGamesSpent;

    public void AdjustLeagueGamesCount()
    {
        var user = LoggedInUser;
        if (user == null) return;
        leagueGamesSpent++;
        if (user.gamesLeftToday >= 1)
        {
            user.gamesLeftToday--;
        }
        else if (user.extraGamesLeftToday >= 1)
        {
            user.extraGamesLeftToday--;
            user.extraGames--;
        }
    }
}

/// <summary>The key-value store in memory, with the killed-during-game record kept as the device keeps it.</summary>
public sealed class MemoryLocalStore(Func<DateTime> localNow, CultureInfo? culture = null) : KeyValueLocalStore
{
    private readonly Dictionary<string, object> values = [];
    private readonly CultureInfo culture = culture ?? CultureInfo.InvariantCulture;

    public int saveCount;

    public MemoryLocalStore() : this(() => new DateTime(2026, 1, 1)) { }

    public override bool HasKey(string key) => values.ContainsKey(key);
    public override int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public override float GetFloat(string key) => values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public override string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    public override void SetInt(string key, int value) => values[key] = value;
    public override void SetFloat(string key, float value) => values[key] = value;
    public override void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public override void Save() => saveCount++;

    protected override (DateTime localNow, CultureInfo culture) Today() => (localNow(), culture);
}

/// <summary>A match starter fixed to one mode.</summary>
public sealed class FixedMatchStarter(Enums.GameModeType mode) : IMatchStarter
{
    public Enums.GameModeType gameModeType { get; set; } = mode;
}

/// <summary>One result send as the server would receive it.</summary>
public sealed record SentResult(
    IReadOnlyList<(int seat, int userId, IReadOnlyList<Enums.PointType> pointTypes)> seats,
    string gameIdentifier, int eventId, Enums.GameType gameType, int gameTime);

/// <summary>
/// Records result sends and answers each on the next frame: with success, or with the error set in
/// <see cref="nextError"/>.
/// </summary>
public sealed class RecordingResultSender(VirtualFrameLoop loop) : IResultSender
{
    public readonly List<SentResult> sent = [];
    public readonly List<(int userId, int eventId)> penalties = [];

    /// <summary>When set, the next answers fail with this error.</summary>
    public NetworkErrorType? nextError;

    /// <summary>Called with each send as it is made.</summary>
    public Action<SentResult>? onSent;

    public void Add(List<Player> players, string gameIdentifier, int currentEventId, Enums.GameType gameType,
        int gameTime, Action<bool, NetworkErrorType> callback)
    {
        var seats = new List<(int, int, IReadOnlyList<Enums.PointType>)>(players.Count);
        foreach (var player in players) seats.Add((player.tablePosition, player.user.id, player.pointTypes.ToArray()));
        var result = new SentResult(seats, gameIdentifier, currentEventId, gameType, gameTime);
        sent.Add(result);
        onSent?.Invoke(result);
        Answer(callback);
    }

    public void KilledAppPunishment(User user, int eventId, Action<bool, NetworkErrorType> callback)
    {
        penalties.Add((user.id, eventId));
        Answer(callback);
    }

    private void Answer(Action<bool, NetworkErrorType> callback)
    {
        var error = nextError;
        loop.Schedule(0, () => callback(error == null, error ?? NetworkErrorType.NoError));
    }

    public string ErrorMessage(NetworkErrorType errorType) => "error " + (int)errorType;
}

/// <summary>Keeps diagnostic lines in memory.</summary>
public sealed class RecordingLog : IDiagnosticLog
{
    public readonly List<string> lines = [];
    public void Write(string text) => lines.Add(text);
}

/// <summary>Keeps analytics events in memory.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, IReadOnlyDictionary<string, object> parameters)> events = [];

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        events.Add((eventName, parameters));
}
