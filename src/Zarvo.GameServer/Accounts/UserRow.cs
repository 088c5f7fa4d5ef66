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

    /// <summary>The medal columns of the users table, in the order of the properties.</summary>
    public const string MedalColumns = "award1_gold, award1_silver, award1_bronze, award2_gold, award2_silver, award2_bronze";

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

    public const string Columns =
        "id, username, email, password_hash, facebook_id, country_code, phone_number, device_language, created_at, " +
        "games_played, first_places, loyalty_points, money_cents, games_left_today, allowance_day, extra_games, invite_token, " +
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
