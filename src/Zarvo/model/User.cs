using System.Text.Json.Serialization;

namespace Zarvo.Model;

/// <summary>An account as the server sends it; robot opponents are accounts too, with a robot level.</summary>
public sealed class User
{
    public int id;
    public string username = "";
    public string email = "";
    public string facebookId = "";
    public string countryCode = "";
    public string phoneNumber = "";
    public string avatarUrl = "";
    public string token = "";

    /// <summary>Set only for robot opponents; never on the wire.</summary>
    [JsonIgnore]
    public Enums.RobotType? robotType;

    public int dayScore;
    public int weekScore;
    public int monthScore;
    public int numberOfGamesPlayed;
    public int numberOfGamesPlayedForFacebook;
    public int award1Gold;
    public int award1Silver;
    public int award1Bronze;
    public int award2Gold;
    public int award2Silver;
    public int award2Bronze;
    public int dayPosition;
    public int weekPosition;
    public int monthPosition;
    public int loyaltyPoints;
    public float realMoneyAmount;
    public int realMoneyCurrencyType;
    public int gamesLeftToday;
    public int extraGames;
    public int extraGamesLeftToday;
    public string inviteToken = "";

    /// <summary>The next Surge as last fetched; never on the wire.</summary>
    [JsonIgnore]
    public Event? nextRushEvent;

    public List<Enums.RobotType> robotTypes = [];

    public bool IsAi() => robotType.HasValue;

    public Event? GetNextRushEvent() =>
        nextRushEvent != null && nextRushEvent.eventType != Enums.GameEventType.NoType ? nextRushEvent : null;

    public void SetNextRushEvent(Event? gameEvent) => nextRushEvent = gameEvent;
}
