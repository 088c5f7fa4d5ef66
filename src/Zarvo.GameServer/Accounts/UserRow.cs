namespace Zarvo.GameServer.Accounts;

/// <summary>
/// The six medal counts of an account (gold, silver and bronze of the two awards), as every row that shows
/// a player reads them.
/// </summary>
public abstract class MedalRow
{
    public long Award1Gold { get; set; }
    public long Award1Silver { get; set; }
    public long Award1Bronze { get; set; }
    public long Award2Gold { get; set; }
    public long Award2Silver { get; set; }
    public long Award2Bronze { get; set; }

    /// <summary>The medal columns of the users table, named as the properties, in their order.</summary>
    public const string MedalColumns =
        "award1_gold AS Award1Gold, award1_silver AS Award1Silver, award1_bronze AS Award1Bronze, " +
        "award2_gold AS Award2Gold, award2_silver AS Award2Silver, award2_bronze AS Award2Bronze";

    /// <summary>The public part of an account shown in lists: id, name and medals only.</summary>
    public object PublicUser(long id, string username) => new
    {
        Id = id,
        Username = username,
        Award1Gold,
        Award1Silver,
        Award1Bronze,
        Award2Gold,
        Award2Silver,
        Award2Bronze,
    };
}

/// <summary>One row of the users table.</summary>
public sealed class UserRow : MedalRow
{
    public long Id { get; set; }
    public string Username { get; set; } = "";
    public string? Email { get; set; }
    public string? PasswordHash { get; set; }
    public string? FacebookId { get; set; }
    public string CountryCode { get; set; } = "";
    public string PhoneNumber { get; set; } = "";
    public string DeviceLanguage { get; set; } = "";
    public long CreatedAt { get; set; }
    public long GamesPlayed { get; set; }
    public long FirstPlaces { get; set; }
    public long LoyaltyPoints { get; set; }
    public long MoneyCents { get; set; }
    public long GamesLeftToday { get; set; }
    public long AllowanceDay { get; set; }
    public long ExtraGames { get; set; }
    public string InviteToken { get; set; } = "";

    /// <summary>The columns of the users table, named as the properties.</summary>
    public const string Columns =
        "id AS Id, username AS Username, email AS Email, password_hash AS PasswordHash, facebook_id AS FacebookId, " +
        "country_code AS CountryCode, phone_number AS PhoneNumber, device_language AS DeviceLanguage, created_at AS CreatedAt, " +
        "games_played AS GamesPlayed, first_places AS FirstPlaces, loyalty_points AS LoyaltyPoints, money_cents AS MoneyCents, " +
        "games_left_today AS GamesLeftToday, allowance_day AS AllowanceDay, extra_games AS ExtraGames, invite_token AS InviteToken, " +
        MedalColumns;
}

/// <summary>The account as the client reads it, its properties in camelCase; field order is the client's.</summary>
public sealed class UserJson
{
    public long Id { get; set; }
    public string Username { get; set; } = "";
    public string Email { get; set; } = "";
    public string FacebookId { get; set; } = "";
    public string CountryCode { get; set; } = "";
    public string PhoneNumber { get; set; } = "";
    public string AvatarUrl { get; set; } = "";
    public string Token { get; set; } = "";
    public long DayScore { get; set; }
    public long WeekScore { get; set; }
    public long MonthScore { get; set; }
    public long NumberOfGamesPlayed { get; set; }
    public long NumberOfGamesPlayedForFacebook { get; set; }
    public long Award1Gold { get; set; }
    public long Award1Silver { get; set; }
    public long Award1Bronze { get; set; }
    public long Award2Gold { get; set; }
    public long Award2Silver { get; set; }
    public long Award2Bronze { get; set; }
    public long DayPosition { get; set; }
    public long WeekPosition { get; set; }
    public long MonthPosition { get; set; }
    public long LoyaltyPoints { get; set; }
    public double RealMoneyAmount { get; set; }
    public int RealMoneyCurrencyType { get; set; }
    public long GamesLeftToday { get; set; }
    public long ExtraGames { get; set; }
    public long ExtraGamesLeftToday { get; set; }
    public string InviteToken { get; set; } = "";
    public int[] RobotTypes { get; set; } = [];
}
