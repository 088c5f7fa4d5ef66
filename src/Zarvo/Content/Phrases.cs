using System.Collections.Immutable;

namespace Zarvo.Content;

/// <summary>
/// The announcement line's phrases in one language. The received-cards, cannot-match-cards and
/// players-excluded phrases hold one comma where the number or the names go.
/// </summary>
public sealed record InfoTextMessages
{
    public required string LanguageName { get; init; }
    public required string CardSingular { get; init; }
    public required string CardsPlural { get; init; }
    public required string HighAceAnnouncement { get; init; }
    public required string PlayerStartsMessage { get; init; }
    public required string SwitchOneCardMessage { get; init; }
    public required string SwitchNumberOfCardsMessage { get; init; }
    public required string ReceivedOneCardMessage { get; init; }
    public required string ReceivedNumberOfCardsMessage { get; init; }
    public required string YourTurnMessage { get; init; }
    public required string PlayerWinsRoundMessage { get; init; }
    public required string CannotMatchCardMessage { get; init; }
    public required string CannotMatchCardsMessage { get; init; }
    public required string LastCardsRevealAnnouncement { get; init; }
    public required string PlayerIsExcludedMessage { get; init; }
    public required string PlayersAreExcludedMessage { get; init; }
    public required string NoReason { get; init; }
    public required string MaxSelectedReason { get; init; }
    public required string LastCardReason { get; init; }
    public required string WrongValueReason { get; init; }
    public required string TooFewOfValueReason { get; init; }
    public required string TooLowValueReason { get; init; }
    public required string TooManyReason { get; init; }

    /// <summary>The sentences that speak to the player instead of naming it.</summary>
    public required string YouStartMessage { get; init; }
    public required string YouWinRoundMessage { get; init; }
    public required string YouAreExcludedMessage { get; init; }

    /// <summary>"you" as the subject among other names ("Ann and you are out of the game").</summary>
    public required string YouInList { get; init; }

    /// <summary>Why the player won on equal scores.</summary>
    public required string TieWonMessage { get; init; }

    /// <summary>The tag beside the seat that leads the round.</summary>
    public required string LeadsTag { get; init; }
}

/// <summary>The phrase sets shipped with the game: English (the default) and Danish.</summary>
public static class Phrases
{
    public const int EnglishIndex = 0;
    public const int DanishIndex = 1;

    public static readonly InfoTextMessages English = new()
    {
        LanguageName = "English",
        CardSingular = "card",
        CardsPlural = "cards",
        HighAceAnnouncement = "Highest card starts",
        PlayerStartsMessage = "starts the hand",
        SwitchOneCardMessage = "You may switch 1 card",
        SwitchNumberOfCardsMessage = "You may switch up to",
        ReceivedOneCardMessage = "You received 1 new card",
        ReceivedNumberOfCardsMessage = "You received, new cards",
        YourTurnMessage = "Your turn",
        PlayerWinsRoundMessage = "wins the round",
        CannotMatchCardMessage = "You cannot match: your lowest card is chosen",
        CannotMatchCardsMessage = "You cannot match: your lowest, cards are chosen",
        LastCardsRevealAnnouncement = "Last cards are revealed",
        PlayerIsExcludedMessage = "is out of the game",
        PlayersAreExcludedMessage = "and, are out of the game",
        NoReason = "Wait a moment",
        MaxSelectedReason = "You cannot switch more cards",
        LastCardReason = "Keep at least one card in your hand",
        WrongValueReason = "Pick cards of the same value",
        TooFewOfValueReason = "You do not hold enough cards of that value",
        TooLowValueReason = "That card is too low to match",
        TooManyReason = "You have picked enough cards",
        YouStartMessage = "You start the hand",
        YouWinRoundMessage = "You win the round",
        YouAreExcludedMessage = "You are out of the game",
        YouInList = "you",
        TieWonMessage = "Equal scores: a tie goes to you",
        LeadsTag = "Leads",
    };

    public static readonly InfoTextMessages Danish = new()
    {
        LanguageName = "Dansk",
        CardSingular = "kort",
        CardsPlural = "kort",
        HighAceAnnouncement = "Højeste kort starter",
        PlayerStartsMessage = "starter hånden",
        SwitchOneCardMessage = "Du må bytte 1 kort",
        SwitchNumberOfCardsMessage = "Du må bytte op til",
        ReceivedOneCardMessage = "Du fik 1 nyt kort",
        ReceivedNumberOfCardsMessage = "Du fik, nye kort",
        YourTurnMessage = "Din tur",
        PlayerWinsRoundMessage = "vinder runden",
        CannotMatchCardMessage = "Du kan ikke matche: dit laveste kort vælges",
        CannotMatchCardsMessage = "Du kan ikke matche: dine laveste, kort vælges",
        LastCardsRevealAnnouncement = "Sidste kort vendes",
        PlayerIsExcludedMessage = "er ude af spillet",
        PlayersAreExcludedMessage = "og, er ude af spillet",
        NoReason = "Vent et øjeblik",
        MaxSelectedReason = "Du kan ikke bytte flere kort",
        LastCardReason = "Behold mindst ét kort på hånden",
        WrongValueReason = "Vælg kort med samme værdi",
        TooFewOfValueReason = "Du har ikke nok kort af den værdi",
        TooLowValueReason = "Kortet er for lavt til at matche",
        TooManyReason = "Du har valgt nok kort",
        YouStartMessage = "Du starter hånden",
        YouWinRoundMessage = "Du vinder runden",
        YouAreExcludedMessage = "Du er ude af spillet",
        YouInList = "du",
        TieWonMessage = "Lige point: uafgjort går til dig",
        LeadsTag = "Fører",
    };

    public static readonly ImmutableArray<InfoTextMessages> All = [English, Danish];
}

/// <summary>
/// The texts of the ranking lists, the rank line, the Surge lists and the account page's notices in one language. The texts with
/// "{0}" (and "{1}", "{2}") take the game type, the place, the points or the time, in that order.
/// </summary>
public sealed record ScreenPhrases
{
    public required string ClassicName { get; init; }
    public required string TurboName { get; init; }
    public required string RankTodayPending { get; init; }
    public required string RankToday { get; init; }
    public required string RankTodayOnePoint { get; init; }
    public required string NoGamesToday { get; init; }
    public required string NoScoresYet { get; init; }
    public required string SurgeStartsIn { get; init; }
    public required string SurgeEndsIn { get; init; }
    public required string OneRegisteredPlayer { get; init; }
    public required string LogInForStatistics { get; init; }
    public required string NoPrizeToPayOut { get; init; }
    public required string SupportMailOpened { get; init; }

    public static readonly ScreenPhrases English = new()
    {
        ClassicName = "Classic",
        TurboName = "Turbo",
        RankTodayPending = "{0} today",
        RankToday = "{0} today: #{1} \u00B7 {2} League points",
        RankTodayOnePoint = "{0} today: #{1} \u00B7 1 League point",
        NoGamesToday = "{0} today: no games yet",
        NoScoresYet = "No scores yet",
        SurgeStartsIn = "SURGE starts in {0}",
        SurgeEndsIn = "SURGE ends in {0}",
        OneRegisteredPlayer = "1 registered player",
        LogInForStatistics = "Log in to see the statistics.",
        NoPrizeToPayOut = "There is no prize money on your account to pay out yet.",
        SupportMailOpened = "A mail to {0} opens in your mail program. If none opens, write to that address.",
    };

    public static readonly ScreenPhrases Danish = new()
    {
        ClassicName = "Klassisk",
        TurboName = "Turbo",
        RankTodayPending = "{0} i dag",
        RankToday = "{0} i dag: #{1} \u00B7 {2} ligapoint",
        RankTodayOnePoint = "{0} i dag: #{1} \u00B7 1 ligapoint",
        NoGamesToday = "{0} i dag: ingen spil endnu",
        NoScoresYet = "Ingen point endnu",
        SurgeStartsIn = "SURGE starter om {0}",
        SurgeEndsIn = "SURGE slutter om {0}",
        OneRegisteredPlayer = "1 registreret spiller",
        LogInForStatistics = "Log ind for at se statistikken.",
        NoPrizeToPayOut = "Der er endnu ingen præmiepenge på din konto at udbetale.",
        SupportMailOpened = "En mail til {0} åbnes i dit mailprogram. Åbnes der ingen, så skriv til den adresse.",
    };

    /// <summary>The same languages and order as <see cref="Phrases.All"/>.</summary>
    public static readonly ImmutableArray<ScreenPhrases> All = [English, Danish];

    public static ScreenPhrases For(int languageId) => languageId >= 0 && languageId < All.Length ? All[languageId] : English;

    /// <summary>The name of a game type (1 classic, 2 turbo).</summary>
    public string GameTypeName(int gameType) => gameType == 2 ? TurboName : ClassicName;
}
