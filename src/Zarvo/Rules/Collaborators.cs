using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>The logged-in account.</summary>
public interface IAccount
{
    User? LoggedInUser { get; }

    /// <summary>Spends one League game of the day's allowance on the logged-in user.</summary>
    void AdjustLeagueGamesCount();
}

/// <summary>The device's key-value store, as far as the rules and the tempo setting use it.</summary>
public interface ILocalStore
{
    bool HasKey(string key);
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetFloat(string key, float value);

    /// <summary>Writes the store to disk.</summary>
    void Save();

    /// <summary>Counts a started scored game on the killed-during-game record.</summary>
    void SaveKilledDuringGameRecord(Event? gameEvent);

    void ClearKilledDuringGameRecord();

    /// <summary>Today's local date written as the killed-during-game record writes it.</summary>
    string TodayDateText();
}

/// <summary>The match starter: the mode of the match being played.</summary>
public interface IMatchStarter
{
    Enums.GameModeType GameModeType { get; }
}

/// <summary>Sends game results to the server; each call answers once, later, on the frame loop.</summary>
public interface IResultSender
{
    void Add(List<Player> players, string gameIdentifier, int currentEventId, Enums.GameType gameType,
        int gameTime, Action<bool, NetworkErrorType> callback);

    void KilledAppPunishment(User user, int eventId, Action<bool, NetworkErrorType> callback);

    /// <summary>The user-facing text of an error.</summary>
    string ErrorMessage(NetworkErrorType errorType);
}

/// <summary>The social network's analytics events.</summary>
public interface IAnalytics
{
    void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>The developer's diagnostic log; never shown to the player.</summary>
public interface IDiagnosticLog
{
    void Write(string text);
}

/// <summary>The host's running clock in seconds.</summary>
public interface IGameClock
{
    float Time { get; }
}

/// <summary>
/// Watches a match as the rules play it, for transcripts and invariant checks. Nothing here
/// changes the match; a game runs the same with or without an observer.
/// </summary>
public interface IMatchObserver
{
    /// <summary>A fresh pool was built for a new deal (also before the High Ace draw).</summary>
    void PoolFilled(bool forDeal);

    void Dealt(Player seat, List<Card> cards);
    void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn);
    void TurnStarting(Player seat);
    void Played(Player seat, List<Card> cards, bool matches);
    void RoundWon(Player winner);
    void LastCards(List<Card> cards);
    void Scored(Player seat);
    void Excluded(Player seat);
    void PointAwarded(Player seat, Enums.PointType pointType);

    /// <summary>A draw asked for more cards than the pool holds; only what it holds was dealt.</summary>
    void PoolOverrun(int requested, int available);
}
