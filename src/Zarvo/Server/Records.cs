using System.Text.Json.Serialization;
using Zarvo.Model;

namespace Zarvo.Server;

/// <summary>The answer of the timestamp service.</summary>
public sealed class TimestampResponse
{
    /// <summary>The server's current time; 0 when it sent none.</summary>
    public int Timestamp;

    /// <summary>The lowest client API version the server accepts.</summary>
    public int MinimumAPIVersion;

    /// <summary>1 or more while the server is in maintenance.</summary>
    public int MaintenanceUntilTimestamp;
}

/// <summary>An error answer that asks for an app update.</summary>
public sealed class ErrorClass
{
    public bool Error;
    public string Text = "";
    public string ErrorCode = "";
}

/// <summary>One row of a leaderboard.</summary>
public sealed class Score
{
    public User? User;
    [JsonPropertyName("score")]
    public int Points;
    public Enums.TrendType TrendType;
    public int ApiVersion;
    public int Position;
    public float Prize;
    public int CurrencyType;
}

/// <summary>The day, week, month and event lists.</summary>
public sealed class Scoreboard
{
    public List<Score> Scores = [];
}

/// <summary>The answer of the next-Surge request.</summary>
public sealed class EventResponse
{
    public Event? GameEvent;
}

public sealed class EventIsClosedResponse
{
    public bool EventIsClosed;
}

/// <summary>The final list of the latest Surge.</summary>
public sealed class EventScoreboard
{
    public List<Score> Scores = [];
    public Event? GameEvent;
    public int UserPosition;
    public int ParticipantCount;
}

/// <summary>The asking user's standing in a running event.</summary>
public sealed class RunningEventResults
{
    public int ParticipantCount;
    public int Score;
    public int Position;
    public int LeadScore;
}

public sealed class EventLeaderboard
{
    public List<MinimalEventLeader> Leaders = [];
}

public sealed class MinimalEventLeader
{
    public int UserId;
    public string Username = "";
    public int Score;
}

/// <summary>The prize winners list and the asking user's own row.</summary>
public sealed class Winners
{
    [JsonPropertyName("winners")]
    public List<Winner> List = [];
    public Winner? UserWinner;
}

public sealed class Winner
{
    public int UserId;
    public string Username = "";
    public float GameScore;
    public int Ranking;
}

/// <summary>The quickly changing part of the account.</summary>
public sealed class DynamicUserData
{
    public int GamesLeftToday;
    public int ExtraGamesLeftToday;
    public int ExtraGames;
    public int LoyaltyPoints;
    public float RealMoneyAmount;
    public int RealMoneyCurrencyType;
}

/// <summary>Server-wide figures for the statistics view.</summary>
public sealed class DashboardStats
{
    public int TotalNumberOfPlayers;
    public int TotalNumberOfGamesPlayed;
    public int NumberOfUsersRegisteredToday;
    public int NumberOfPlayersLastHour;
    [JsonPropertyName("numberOfPlayersReadyForNextRushEvent")]
    public int NumberOfPlayersReadyForNextSurgeEvent;
}

public sealed class DashboardDetails
{
    public string StatisticsDetails = "";
}
