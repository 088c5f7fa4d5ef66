using System.Text.Json.Serialization;

namespace Zarvo.Model;

/// <summary>An account as the server sends it; robot opponents are accounts too, with a robot level.</summary>
public sealed class User
{
    public int Id;
    public string Username = "";
    public string Email = "";
    public string FacebookId = "";
    public string CountryCode = "";
    public string PhoneNumber = "";
    public string AvatarUrl = "";
    public string Token = "";

    /// <summary>Set only for robot opponents; never on the wire.</summary>
    [JsonIgnore]
    public Enums.RobotType? RobotType;

    public int DayScore;
    public int WeekScore;
    public int MonthScore;
    public int NumberOfGamesPlayed;
    public int NumberOfGamesPlayedForFacebook;
    public int Award1Gold;
    public int Award1Silver;
    public int Award1Bronze;
    public int Award2Gold;
    public int Award2Silver;
    public int Award2Bronze;
    public int DayPosition;
    public int WeekPosition;
    public int MonthPosition;
    public int LoyaltyPoints;
    public float RealMoneyAmount;
    public int RealMoneyCurrencyType;
    public int GamesLeftToday;
    public int ExtraGames;
    public int ExtraGamesLeftToday;
    public string InviteToken = "";

    /// <summary>The next Surge as last fetched; never on the wire.</summary>
    [JsonIgnore]
    public Event? NextSurgeEvent;

    public List<Enums.RobotType> RobotTypes = [];

    public bool IsAi() => RobotType.HasValue;

    public Event? GetNextSurgeEvent() =>
        NextSurgeEvent != null && NextSurgeEvent.EventType != Enums.GameEventType.NoType ? NextSurgeEvent : null;

    public void SetNextSurgeEvent(Event? gameEvent) => NextSurgeEvent = gameEvent;
}
