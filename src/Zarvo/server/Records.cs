using Zarvo.Model;

namespace Zarvo.Server;

/// <summary>The answer of the timestamp service.</summary>
public sealed class TimestampResponse
{
    /// <summary>The server's current time; 0 when it sent none.</summary>
    public int timestamp;

    /// <summary>The lowest client API version the server accepts.</summary>
    public int minimumAPIVersion;

    /// <summary>1 or more while the server is in maintenance.</summary>
    public int maintenanceUntilTimestamp;
}

/// <summary>An error answer that asks for an app update.</summary>
public sealed class ErrorClass
{
    public bool error;
    public string text = "";
    public string errorCode = "";
}

/// <summary>One row of a leaderboard.</summary>
public sealed class Score
{
    public User? user;
    public int score;
    public Enums.TrendType trendType;
    public int apiVersion;
    public int position;
    public float prize;
    public int currencyType;
}

/// <summary>The day, week, month and event lists.</summary>
public sealed class Scoreboard
{
    public List<Score> scores = [];
}

/// <summary>The answer of the next-Surge request.</summary>
public sealed class EventResponse
{
    public Event? gameEvent;
}

public sealed class EventIsClosedResponse
{
    public bool eventIsClosed;
}

/// <summary>The final list of the latest Surge.</summary>
public sealed class EventScoreboard
{
    public List<Score> scores = [];
    public Event? gameEvent;
    public int userPosition;
    public int participantCount;
}

/// <summary>The asking user's standing in a running event.</summary>
public sealed class RunningEventResults
{
    public int participantCount;
    public int score;
    public int position;
    public int leadScore;
}

public sealed class EventLeaderboard
{
    public List<MinimalEventLeader> leaders = [];
}

public sealed class MinimalEventLeader
{
    public int userId;
    public string username = "";
    public int score;
}

/// <summary>The prize winners list and the asking user's own row.</summary>
public sealed class Winners
{
    public List<Winner> winners = [];
    public Winner? userWinner;
}

public sealed class Winner
{
    public int userId;
    public string username = "";
    public float gameScore;
    public int ranking;
}

/// <summary>The quickly changing part of the account.</summary>
public sealed class DynamicUserData
{
    public int gamesLeftToday;
    public int extraGamesLeftToday;
    public int extraGames;
    public int loyaltyPoints;
    public float realMoneyAmount;
    public int realMoneyCurrencyType;
}

/// <summary>Server-wide figures for the statistics view.</summary>
public sealed class DashboardStats
{
    public int totalNumberOfPlayers;
    public int totalNumberOfGamesPlayed;
    public int numberOfUsersRegisteredToday;
    public int numberOfPlayersLastHour;
    public int numberOfPlayersReadyForNextRushEvent;
}

public sealed class DashboardDetails
{
    public string statisticsDetails = "";
}
