
/*
 * Holds the wording of the table's announcements, one immutable-by-init record per language, with
 * the ids that pick between them. A phrase is either a complete sentence, a fragment that needs a
 * name or number beside it, or a text with a comma marking where the value goes. Every property is
 * required, so a new one stops the build until both English and Danish supply it. An id is an
 * index into All, and UiText.All follows the same order, so one id selects matching announcement
 * and interface texts.
 */
namespace Zarvo.Content;

/// <summary>
/// The announcement line's phrases in one language. The received-cards, cannot-match-cards and
/// players-excluded phrases hold one comma where the number or the names go.
/// </summary>
public sealed record InfoTextMessages
{
    /// <summary>
    /// Each set names itself in its own language, "English" and "Dansk", so a player can recognise
    /// it whatever language is showing.
    /// </summary>
    public required string languageName { get; init; }
    public required string cardSingular { get; init; }
    public required string cardsPlural { get; init; }
    public required string highAceAnnouncement { get; init; }
    /// <summary>
    /// A fragment without a subject: the name goes in front, as in "Ann starts the hand". The
    /// round-winner and single-exclusion phrases are built the same way, so a translation must
    /// still read well after a name.
    /// </summary>
    public required string playerStartsMessage { get; init; }
    public required string switchOneCardMessage { get; init; }
    /// <summary>
    /// Unlike the other phrases that take a number, this one has no comma: the text stops where the
    /// number belongs, as in "You may switch up to" followed by 3.
    /// </summary>
    public required string switchNumberOfCardsMessage { get; init; }
    public required string receivedOneCardMessage { get; init; }
    /// <summary>
    /// The comma is a placeholder, not punctuation: "You received, new cards" with 3 reads "You
    /// received 3 new cards". A translation needs exactly one comma, placed where its own word
    /// order wants the number.
    /// </summary>
    public required string receivedNumberOfCardsMessage { get; init; }
    public required string yourTurnMessage { get; init; }
    public required string playerWinsRoundMessage { get; init; }
    public required string cannotMatchCardMessage { get; init; }
    /// <summary>
    /// The colon is ordinary text and only the comma marks the number's place, so the sentence must
    /// not gain another comma.
    /// </summary>
    public required string cannotMatchCardsMessage { get; init; }
    public required string lastCardsRevealAnnouncement { get; init; }
    public required string playerIsExcludedMessage { get; init; }
    /// <summary>
    /// Starts with the joining word because the last name goes at the comma and the earlier ones
    /// before the phrase: Ann and Bo give "Ann and Bo are out of the game".
    /// </summary>
    public required string playersAreExcludedMessage { get; init; }
    /// <summary>
    /// Carries real text in spite of its name: "Wait a moment" in English, not an empty value.
    /// </summary>
    public required string noReason { get; init; }
    /// <summary>
    /// Speaks of switching cards, while tooManyReason speaks of picking enough of them; keep the
    /// two distinct when translating.
    /// </summary>
    public required string maxSelectedReason { get; init; }
    public required string lastCardReason { get; init; }
    public required string wrongValueReason { get; init; }
    public required string tooFewOfValueReason { get; init; }
    public required string tooLowValueReason { get; init; }
    public required string tooManyReason { get; init; }

    /// <summary>The sentences that speak to the player instead of naming it.</summary>
    public required string youStartMessage { get; init; }
    /// <summary>
    /// A full sentence of its own, since putting "you" before the third-person fragment would give
    /// "you wins the round".
    /// </summary>
    public required string youWinRoundMessage { get; init; }
    public required string youAreExcludedMessage { get; init; }

    /// <summary>"you" as the subject among other names ("Ann and you are out of the game").</summary>
    public required string youInList { get; init; }

    /// <summary>Why the player won on equal scores.</summary>
    public required string tieWonMessage { get; init; }

    /// <summary>The tag beside the seat that leads the round.</summary>
    public required string leadsTag { get; init; }
}

/// <summary>The phrase sets shipped with the game: English (the default) and Danish.</summary>
public static class Phrases
{
    /// <summary>
    /// These ids are positions in All and in UiText.All, so renumbering one means reordering both
    /// arrays.
    /// </summary>
    public const int english = 0;
    public const int danish = 1;

    public static readonly InfoTextMessages English = new()
    {
        languageName = "English",
        cardSingular = "card",
        cardsPlural = "cards",
        highAceAnnouncement = "Highest card starts",
        playerStartsMessage = "starts the hand",
        switchOneCardMessage = "You may switch 1 card",
        switchNumberOfCardsMessage = "You may switch up to",
        receivedOneCardMessage = "You received 1 new card",
        receivedNumberOfCardsMessage = "You received, new cards",
        yourTurnMessage = "Your turn",
        playerWinsRoundMessage = "wins the round",
        cannotMatchCardMessage = "You cannot match: your lowest card is chosen",
        cannotMatchCardsMessage = "You cannot match: your lowest, cards are chosen",
        lastCardsRevealAnnouncement = "Last cards are revealed",
        playerIsExcludedMessage = "is out of the game",
        playersAreExcludedMessage = "and, are out of the game",
        noReason = "Wait a moment",
        maxSelectedReason = "You cannot switch more cards",
        lastCardReason = "Keep at least one card in your hand",
        wrongValueReason = "Pick cards of the same value",
        tooFewOfValueReason = "You do not hold enough cards of that value",
        tooLowValueReason = "That card is too low to match",
        tooManyReason = "You have picked enough cards",
        youStartMessage = "You start the hand",
        youWinRoundMessage = "You win the round",
        youAreExcludedMessage = "You are out of the game",
        youInList = "you",
        tieWonMessage = "Equal scores: a tie goes to you",
        leadsTag = "Leads",
    };

    /// <summary>
    /// Singular and plural are both "kort" because the Danish word does not change; the two entries
    /// stay separate for languages such as English where they differ. The comma phrases keep their
    /// single comma, as in "Du fik, nye kort".
    /// </summary>
    public static readonly InfoTextMessages Danish = new()
    {
        languageName = "Dansk",
        cardSingular = "kort",
        cardsPlural = "kort",
        highAceAnnouncement = "Højeste kort starter",
        playerStartsMessage = "starter hånden",
        switchOneCardMessage = "Du må bytte 1 kort",
        switchNumberOfCardsMessage = "Du må bytte op til",
        receivedOneCardMessage = "Du fik 1 nyt kort",
        receivedNumberOfCardsMessage = "Du fik, nye kort",
        yourTurnMessage = "Din tur",
        playerWinsRoundMessage = "vinder runden",
        cannotMatchCardMessage = "Du kan ikke matche: dit laveste kort vælges",
        cannotMatchCardsMessage = "Du kan ikke matche: dine laveste, kort vælges",
        lastCardsRevealAnnouncement = "Sidste kort vendes",
        playerIsExcludedMessage = "er ude af spillet",
        playersAreExcludedMessage = "og, er ude af spillet",
        noReason = "Vent et øjeblik",
        maxSelectedReason = "Du kan ikke bytte flere kort",
        lastCardReason = "Behold mindst ét kort på hånden",
        wrongValueReason = "Vælg kort med samme værdi",
        tooFewOfValueReason = "Du har ikke nok kort af den værdi",
        tooLowValueReason = "Kortet er for lavt til at matche",
        tooManyReason = "Du har valgt nok kort",
        youStartMessage = "Du starter hånden",
        youWinRoundMessage = "Du vinder runden",
        youAreExcludedMessage = "Du er ude af spillet",
        youInList = "du",
        tieWonMessage = "Lige point: uafgjort går til dig",
        leadsTag = "Fører",
    };

    /// <summary>
    /// Must stay below English and Danish: static initializers run in textual order, so placed
    /// above them the array would capture nulls. Index 0 is English and 1 is Danish, matching the
    /// ids; add a language at the end, with its own id and a UiText entry at the same index.
    /// </summary>
    public static readonly InfoTextMessages[] All = [English, Danish];
}
