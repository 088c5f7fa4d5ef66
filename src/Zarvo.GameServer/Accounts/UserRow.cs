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
        id,
        username,
        award1Gold = Award1Gold,
        award1Silver = Award1Silver,
        award1Bronze = Award1Bronze,
        award2Gold = Award2Gold,
        award2Silver = Award2Silver,
        award2Bronze = Award2Bronze,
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

/// <summary>The account as the client reads it; field order is the client's.</summary>
public sealed class UserJson
{
    public long id { get; set; }
    public string username { get; set; } = "";
    public string email { get; set; } = "";
    public string facebookId { get; set; } = "";
    public string countryCode { get; set; } = "";
    public string phoneNumber { get; set; } = "";
    public string avatarUrl { get; set; } = "";
    public string token { get; set; } = "";
    public long dayScore { get; set; }
    public long weekScore { get; set; }
    public long monthScore { get; set; }
    public long numberOfGamesPlayed { get; set; }
    public long numberOfGamesPlayedForFacebook { get; set; }
    public long award1Gold { get; set; }
    public long award1Silver { get; set; }
    public long award1Bronze { get; set; }
    public long award2Gold { get; set; }
    public long award2Silver { get; set; }
    public long award2Bronze { get; set; }
    public long dayPosition { get; set; }
    public long weekPosition { get; set; }
    public long monthPosition { get; set; }
    public long loyaltyPoints { get; set; }
    public double realMoneyAmount { get; set; }
    public int realMoneyCurrencyType { get; set; }
    public long gamesLeftToday { get; set; }
    public long extraGames { get; set; }
    public long extraGamesLeftToday { get; set; }
    public string inviteToken { get; set; } = "";
    public int[] robotTypes { get; set; } = [];

}
