using System.Globalization;
using Zarvo.Model;

namespace Zarvo.Rules.Recording;

/// <summary>A logged-in account held in memory; League games are counted down as the real account does.</summary>
public sealed class RecordingAccount(User? user) : IAccount
{
    public User? LoggedInUser { get; set; } = user;
    public int LeagueGamesSpent;

    public void AdjustLeagueGamesCount()
    {
        var user = LoggedInUser;
        if (user == null) return;
        LeagueGamesSpent++;
        if (user.GamesLeftToday >= 1)
        {
            user.GamesLeftToday--;
        }
        else if (user.ExtraGamesLeftToday >= 1)
        {
            user.ExtraGamesLeftToday--;
            user.ExtraGames--;
        }
    }
}

/// <summary>The key-value store in memory, with the killed-during-game record kept as the device keeps it.</summary>
public sealed class MemoryLocalStore(Func<DateTime> localNow, CultureInfo? culture = null) : KeyValueLocalStore
{
    private readonly Dictionary<string, object> values = [];
    private readonly CultureInfo culture = culture ?? CultureInfo.InvariantCulture;

    public int SaveCount;

    public MemoryLocalStore() : this(() => new DateTime(2026, 1, 1)) { }

    public override bool HasKey(string key) => values.ContainsKey(key);
    public override int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public override float GetFloat(string key) => values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public override string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    public override void SetInt(string key, int value) => values[key] = value;
    public override void SetFloat(string key, float value) => values[key] = value;
    public override void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>Empties the store, as a new one.</summary>
    public void Clear()
    {
        values.Clear();
        SaveCount = 0;
    }
    public override void Save() => SaveCount++;

    protected override (DateTime localNow, CultureInfo culture) Today() => (localNow(), culture);
}

/// <summary>A match starter fixed to one mode.</summary>
public sealed class FixedMatchStarter(Enums.GameModeType mode) : IMatchStarter
{
    public Enums.GameModeType GameModeType { get; set; } = mode;
}

/// <summary>One result send as the server would receive it.</summary>
public sealed record SentResult(
    IReadOnlyList<(int seat, int userId, IReadOnlyList<Enums.PointType> pointTypes)> Seats,
    string GameIdentifier, int EventId, Enums.GameType GameType, int GameTime);

/// <summary>
/// Records result sends and answers each on the next frame: with success, or with the error set in
/// <see cref="NextError"/>.
/// </summary>
public sealed class RecordingResultSender(VirtualFrameLoop loop) : IResultSender
{
    public readonly List<SentResult> Sent = [];
    public readonly List<(int userId, int eventId)> Penalties = [];

    /// <summary>When set, the next answers fail with this error.</summary>
    public NetworkErrorType? NextError;

    /// <summary>Called with each send as it is made.</summary>
    public Action<SentResult>? OnSent;

    public void Add(List<Player> players, string gameIdentifier, int currentEventId, Enums.GameType gameType,
        int gameTime, Action<bool, NetworkErrorType> callback)
    {
        var seats = new List<(int, int, IReadOnlyList<Enums.PointType>)>(players.Count);
        foreach (var player in players) seats.Add((player.TablePosition, player.User.Id, player.PointTypes.ToArray()));
        var result = new SentResult(seats, gameIdentifier, currentEventId, gameType, gameTime);
        Sent.Add(result);
        OnSent?.Invoke(result);
        Answer(callback);
    }

    public void KilledAppPunishment(User user, int eventId, Action<bool, NetworkErrorType> callback)
    {
        Penalties.Add((user.Id, eventId));
        Answer(callback);
    }

    private void Answer(Action<bool, NetworkErrorType> callback)
    {
        var error = NextError;
        loop.Schedule(0, () => callback(error == null, error ?? NetworkErrorType.NoError));
    }

    public string ErrorMessage(NetworkErrorType errorType) => "error " + (int)errorType;
}

/// <summary>Keeps diagnostic lines in memory.</summary>
public sealed class RecordingLog : IDiagnosticLog
{
    public readonly List<string> Lines = [];
    public void Write(string text) => Lines.Add(text);
}

/// <summary>Keeps analytics events in memory.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, IReadOnlyDictionary<string, object> parameters)> Events = [];

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add((eventName, parameters));
}
