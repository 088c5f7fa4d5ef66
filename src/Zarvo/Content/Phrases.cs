/*
 * Supplies the game's player-facing texts in English and Danish: announcement phrases as one
 * InfoTextMessages object per language, and error texts as one lookup table per language. Callers
 * take a whole phrase set from Phrases.All, a two-language pair from Phrases.Pick, or a single
 * error text from ErrorPhrases.Message. The link between the two halves is the language number,
 * where Danish is 1 and English 0; Message treats any number but the Danish one as English. The
 * texts are built once in static fields and only read afterwards.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using Zarvo.Model;

namespace Zarvo.Content;

/// <summary>
/// The announcement line's phrases in one language. The received-cards, cannot-match-cards and
/// players-excluded phrases hold one comma where the number or the names go.
/// </summary>
public sealed record InfoTextMessages
{
    /// <summary>
    /// Written in the language itself, so the Danish set says Dansk. Like the other phrases it is
    /// required: an object initialiser that leaves one out does not compile, so a new phrase has to
    /// be added to both sets at once.
    /// </summary>
    public required string LanguageName { get; init; }
    /// <summary>
    /// Singular and plural are separate entries because languages differ here: English has card and
    /// cards, Danish uses kort for both.
    /// </summary>
    public required string CardSingular { get; init; }
    public required string CardsPlural { get; init; }
    public required string HighAceAnnouncement { get; init; }
    /// <summary>
    /// A sentence without its subject: the text begins with the verb, so a name has to go in front,
    /// as in "Ann starts the hand". YouStartMessage covers the player, since "You starts the hand"
    /// would be wrong.
    /// </summary>
    public required string PlayerStartsMessage { get; init; }
    public required string SwitchOneCardMessage { get; init; }
    /// <summary>
    /// Breaks off just before the number and holds no comma to mark a place for it, unlike the
    /// received-cards phrase. The number and the word for cards have to follow: "You may switch up
    /// to" + 3 + "cards".
    /// </summary>
    public required string SwitchNumberOfCardsMessage { get; init; }
    /// <summary>
    /// A complete sentence for exactly one card, with the 1 written into the text, so nothing is
    /// inserted and it holds no comma.
    /// </summary>
    public required string ReceivedOneCardMessage { get; init; }
    /// <summary>
    /// The comma is a placeholder, not punctuation: with 3 cards, "You received, new cards" becomes
    /// "You received 3 new cards". A translation must keep exactly one comma, placed where its own
    /// word order wants the number.
    /// </summary>
    public required string ReceivedNumberOfCardsMessage { get; init; }
    public required string YourTurnMessage { get; init; }
    /// <summary>
    /// Needs a name in front, as PlayerStartsMessage does; YouWinRoundMessage is the form that
    /// addresses the player.
    /// </summary>
    public required string PlayerWinsRoundMessage { get; init; }
    public required string CannotMatchCardMessage { get; init; }
    /// <summary>
    /// Here too the comma stands for the number: with 2 cards the English text reads "You cannot
    /// match: your lowest 2 cards are chosen". The singular phrase above is a whole sentence and
    /// has no such mark.
    /// </summary>
    public required string CannotMatchCardsMessage { get; init; }
    public required string LastCardsRevealAnnouncement { get; init; }
    /// <summary>
    /// For one excluded player, with the name in front. Several names need the plural verb and a
    /// joining word, which the next phrase brings.
    /// </summary>
    public required string PlayerIsExcludedMessage { get; init; }
    /// <summary>
    /// Starts with the joining word, and the comma marks the place of the name after it: Ann and Bo
    /// give "Ann and Bo are out of the game". The Danish text follows the same pattern with "og".
    /// </summary>
    public required string PlayersAreExcludedMessage { get; init; }
    /// <summary>
    /// Despite its name this is not empty: it holds a general text asking the player to wait. The
    /// reasons after it each name a specific rule that a card choice runs into.
    /// </summary>
    public required string NoReason { get; init; }
    public required string MaxSelectedReason { get; init; }
    /// <summary>
    /// States the rule that a hand may not be emptied: at least one card has to stay.
    /// </summary>
    public required string LastCardReason { get; init; }
    public required string WrongValueReason { get; init; }
    /// <summary>
    /// Differs from the reason above: there the picked cards have unequal values, here the hand
    /// holds too few cards of the one value.
    /// </summary>
    public required string TooFewOfValueReason { get; init; }
    public required string TooLowValueReason { get; init; }
    public required string TooManyReason { get; init; }

    /// <summary>The sentences that speak to the player instead of naming it.</summary>
    public required string YouStartMessage { get; init; }
    /// <summary>
    /// A whole sentence, used as it stands; joining "you" to PlayerWinsRoundMessage would give the
    /// wrong verb form in English.
    /// </summary>
    public required string YouWinRoundMessage { get; init; }
    /// <summary>
    /// For the player alone. When others are excluded too, YouInList takes the player's place among
    /// the names in the plural phrase.
    /// </summary>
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
    /// <summary>
    /// The position of the English set in All, and also the language number that other code passes
    /// around. It has to change together with the order of All.
    /// </summary>
    public const int EnglishIndex = 0;
    /// <summary>
    /// Position 1 in All. ErrorPhrases.Message compares its language number with this constant, so
    /// a value that no longer matched All would show announcements in one language and errors in
    /// another.
    /// </summary>
    public const int DanishIndex = 1;

    /// <summary>
    /// Stands above All on purpose: static fields are set in the order they are written, and All
    /// copies the reference. If All came first, it would hold null here.
    /// </summary>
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

    /// <summary>
    /// Mirrors the English set entry by entry. The compiler checks that no phrase is missing, but
    /// not the wording, so the single comma in the received-cards, cannot-match-cards and
    /// players-excluded phrases has to be kept by hand.
    /// </summary>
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

    /// <summary>
    /// Indexed by EnglishIndex and DanishIndex, so the order is part of the contract. A third
    /// language would need more than an entry here: Pick passes exactly two texts, and ErrorPhrases
    /// has its own two tables.
    /// </summary>
    public static readonly ImmutableArray<InfoTextMessages> All = [English, Danish];

    /// <summary>One of the announcement phrases in both languages, for a label that follows the chosen language.</summary>
    public static Phrase Pick(Func<InfoTextMessages, string> phrase)
    {
        // Stops a missing selector with an exception that names the parameter, before it is
        // called.
        ArgumentNullException.ThrowIfNull(phrase);
        // Runs the selector at once on both sets and passes the results in the order of All,
        // English first. Selecting YourTurnMessage gives the pair "Your turn" and "Din tur".
        // Swapping the arguments would exchange the languages without any compile error.
        return new(phrase(English), phrase(Danish));
    }
}

/// <summary>
/// What the player reads for the outcome of a server call, in the languages and order of <see cref="Phrases.All"/>:
/// the connection's failures and every reason the game server gives for a refusal. The limits named come from
/// the account rules the server checks too.
/// </summary>
public static class ErrorPhrases
{
    /// <summary>
    /// Returned by Message when the English table has no entry for the outcome, so a newly added
    /// NetworkErrorType still gives the player a readable sentence.
    /// </summary>
    public const string EnglishFallback = "An unknown error occurred.";
    /// <summary>
    /// The counterpart for Danish: a gap in the Danish table leads here, not to the English text of
    /// that error.
    /// </summary>
    public const string DanishFallback = "Der opstod en ukendt fejl.";

    /// <summary>
    /// These limits are taken from AccountRules instead of being typed into the sentences, so text
    /// and rule change together. Being constants, they are fixed at compile time: a changed limit
    /// shows up in the texts only after this code is rebuilt.
    /// </summary>
    private const int MinName = AccountRules.UserNameMinLength, MaxName = AccountRules.UserNameMaxLength;
    /// <summary>
    /// Used one at a time: the minimum in the too-short text and the maximum in the too-long text,
    /// while the name, phone and country-code texts each give both ends of their range.
    /// </summary>
    private const int MinPassword = AccountRules.PasswordMinLength, MaxPassword = AccountRules.PasswordMaxLength;
    private const int MinPhone = AccountRules.PhoneNumberMinLength, MaxPhone = AccountRules.PhoneNumberMaxLength;
    private const int MinCode = AccountRules.CountryCodeMinLength, MaxCode = AccountRules.CountryCodeMaxLength;

    /// <summary>
    /// Filled once and then frozen, which makes it read-only and quick to search. The index syntax
    /// lets a later entry for the same key silently replace an earlier one, so a duplicate would
    /// not raise an error. Keys should match the Danish table, because Message looks in one table
    /// only. The account-not-found text leaves open whether the address or the password was wrong;
    /// keep that if it is reworded.
    /// </summary>
    public static readonly FrozenDictionary<NetworkErrorType, string> English = new Dictionary<NetworkErrorType, string>
    {
        [NetworkErrorType.NoTimestampReturned] = "No connection to the server.\nPlease check your internet connection.",
        [NetworkErrorType.ApiCallError] = "Unable to connect to the server.",
        [NetworkErrorType.TimeOut] = "Connection to server timed out.",
        [NetworkErrorType.WrongApiVersion] = "Wrong app version. Please update the app.",
        [NetworkErrorType.UsernameNotUnique] = "The username already exists. Please try another.",
        [NetworkErrorType.EmailInvalid] = "The e-mail address has an invalid format.",
        [NetworkErrorType.EmailNotFound] = "The e-mail address wasn't found.",
        [NetworkErrorType.EmailNotUnique] = "The e-mail address already exists. Try logging in with it.",
        [NetworkErrorType.AccountNotFound] = "The e-mail address or password is incorrect.",
        [NetworkErrorType.Maintenance] = "The server is closed for maintenance. Please try again later.",
        [NetworkErrorType.WrongOldPassword] = "The old password is incorrect.",
        [NetworkErrorType.EmailAlreadyInvited] = "The e-mail address has already been invited.",
        [NetworkErrorType.EventIsClosed] = "The event is closed.",
        [NetworkErrorType.EventCanOnlyBePlayedFromOneDevice] =
            "This event can only be played from one device.\nYou already entered this table from another device.",
        [NetworkErrorType.EventNotFound] = "The event could not be found.",
        [NetworkErrorType.EventTypeIsNotSupported] = "The event type is not supported.",
        [NetworkErrorType.NoGamesLeftToday] = "No VUD AVOVUD games left today.",
        [NetworkErrorType.TooManyFailedLogins] = "Too many failed attempts. Please wait a few minutes and try again.",
        [NetworkErrorType.TooManyRegistrations] = "Too many new accounts from here just now. Please try again in a minute.",
        [NetworkErrorType.ServerBusy] = "The server is busy. Please try again in a moment.",
        [NetworkErrorType.ServerUnavailable] = "The server cannot save anything right now. Please try again later.",
        [NetworkErrorType.NotLoggedIn] = "Your login has expired. Please log in again.",
        [NetworkErrorType.SignatureRefused] = "The server did not accept this app. Please update the app.",
        [NetworkErrorType.UsernameLength] = $"The user name must be {MinName} to {MaxName} characters long.",
        [NetworkErrorType.UsernameNotAllowed] = "The user name holds a character that is not allowed.",
        [NetworkErrorType.UsernameMixesScripts] = "The user name mixes letters of different alphabets.",
        [NetworkErrorType.PasswordTooShort] = $"The password must be at least {MinPassword} characters long.",
        [NetworkErrorType.PasswordTooLong] = $"The password may be at most {MaxPassword} characters long.",
        [NetworkErrorType.PhoneNumberInvalid] = $"The phone number may hold only digits, spaces, + and - ({MinPhone} to {MaxPhone} characters).",
        [NetworkErrorType.CountryCodeInvalid] = $"The country code is digits after an optional + ({MinCode} to {MaxCode} characters).",
        [NetworkErrorType.FieldTooLong] = "One of the fields is too long.",
        [NetworkErrorType.FieldNotAllowed] = "A field holds a tab, a line break or another control character.",
        [NetworkErrorType.RequestRefused] = "The server could not read the request. Please update the app.",
        [NetworkErrorType.FacebookUnavailable] = "Facebook sign-in is not available on this server.",
        [NetworkErrorType.FacebookNotAccepted] = "Facebook did not confirm the sign-in. Please try again.",
        [NetworkErrorType.FacebookAlreadyLinked] = "This Facebook account is already linked to another account.",
        [NetworkErrorType.NothingToPayOut] = "There is no prize money to pay out.",
        [NetworkErrorType.BalanceChanged] = "Your balance has just changed. Please try again.",
        [NetworkErrorType.PhoneNumberMissing] = "Please enter the phone number to pay out to.",
        [NetworkErrorType.TooManyInvitations] = "You have sent as many invitations as you may today. Please try again tomorrow.",
        [NetworkErrorType.ResultRefused] = "The server refused this game's result.",
        [NetworkErrorType.EventNotStarted] = "The event has not started yet.",
        [NetworkErrorType.GamesSentTooFast] = "This game was sent sooner than it can be played. It counts when it is sent again.",
        [NetworkErrorType.TooManyRequests] = "Too many requests. Please wait a moment and try again.",
        [NetworkErrorType.Refused] = "The server refused the request.",
    }.ToFrozenDictionary();

    /// <summary>
    /// Holds the same keys as the English table. Nothing enforces this at compile time: an outcome
    /// added only to the English table would show Danish players the general fallback. The limits
    /// come from the same constants, so both languages name the same numbers, and the line breaks
    /// inside two of the texts are kept as in English.
    /// </summary>
    public static readonly FrozenDictionary<NetworkErrorType, string> Danish = new Dictionary<NetworkErrorType, string>
    {
        [NetworkErrorType.NoTimestampReturned] = "Ingen forbindelse til serveren.\nTjek din internetforbindelse.",
        [NetworkErrorType.ApiCallError] = "Kan ikke få forbindelse til serveren.",
        [NetworkErrorType.TimeOut] = "Serveren svarede ikke i tide.",
        [NetworkErrorType.WrongApiVersion] = "Forkert app-version. Opdater venligst appen.",
        [NetworkErrorType.UsernameNotUnique] = "Brugernavnet findes allerede. Prøv et andet.",
        [NetworkErrorType.EmailInvalid] = "E-mailadressen har et ugyldigt format.",
        [NetworkErrorType.EmailNotFound] = "E-mailadressen blev ikke fundet.",
        [NetworkErrorType.EmailNotUnique] = "E-mailadressen findes allerede. Prøv at logge ind med den.",
        [NetworkErrorType.AccountNotFound] = "E-mailadressen eller adgangskoden er forkert.",
        [NetworkErrorType.Maintenance] = "Serveren er lukket for vedligeholdelse. Prøv igen senere.",
        [NetworkErrorType.WrongOldPassword] = "Den gamle adgangskode er forkert.",
        [NetworkErrorType.EmailAlreadyInvited] = "E-mailadressen er allerede blevet inviteret.",
        [NetworkErrorType.EventIsClosed] = "Eventet er lukket.",
        [NetworkErrorType.EventCanOnlyBePlayedFromOneDevice] =
            "Dette event kan kun spilles fra én enhed.\nDu har allerede sat dig ved bordet fra en anden enhed.",
        [NetworkErrorType.EventNotFound] = "Eventet blev ikke fundet.",
        [NetworkErrorType.EventTypeIsNotSupported] = "Denne type event understøttes ikke.",
        [NetworkErrorType.NoGamesLeftToday] = "Ingen VUD AVOVUD-spil tilbage i dag.",
        [NetworkErrorType.TooManyFailedLogins] = "For mange mislykkede forsøg. Vent et par minutter, og prøv igen.",
        [NetworkErrorType.TooManyRegistrations] = "For mange nye konti herfra lige nu. Prøv igen om et minut.",
        [NetworkErrorType.ServerBusy] = "Serveren har travlt. Prøv igen om et øjeblik.",
        [NetworkErrorType.ServerUnavailable] = "Serveren kan ikke gemme noget lige nu. Prøv igen senere.",
        [NetworkErrorType.NotLoggedIn] = "Dit login er udløbet. Log ind igen.",
        [NetworkErrorType.SignatureRefused] = "Serveren godkendte ikke denne app. Opdater venligst appen.",
        [NetworkErrorType.UsernameLength] = $"Brugernavnet skal være {MinName} til {MaxName} tegn langt.",
        [NetworkErrorType.UsernameNotAllowed] = "Brugernavnet indeholder et tegn, der ikke er tilladt.",
        [NetworkErrorType.UsernameMixesScripts] = "Brugernavnet blander bogstaver fra forskellige alfabeter.",
        [NetworkErrorType.PasswordTooShort] = $"Adgangskoden skal være mindst {MinPassword} tegn lang.",
        [NetworkErrorType.PasswordTooLong] = $"Adgangskoden må højst være {MaxPassword} tegn lang.",
        [NetworkErrorType.PhoneNumberInvalid] = $"Telefonnummeret må kun indeholde cifre, mellemrum, + og - ({MinPhone} til {MaxPhone} tegn).",
        [NetworkErrorType.CountryCodeInvalid] = $"Landekoden er cifre efter et eventuelt + ({MinCode} til {MaxCode} tegn).",
        [NetworkErrorType.FieldTooLong] = "Et af felterne er for langt.",
        [NetworkErrorType.FieldNotAllowed] = "Et felt indeholder et tabulatortegn, et linjeskift eller et andet styretegn.",
        [NetworkErrorType.RequestRefused] = "Serveren kunne ikke læse forespørgslen. Opdater venligst appen.",
        [NetworkErrorType.FacebookUnavailable] = "Log ind med Facebook findes ikke på denne server.",
        [NetworkErrorType.FacebookNotAccepted] = "Facebook bekræftede ikke dit log ind. Prøv igen.",
        [NetworkErrorType.FacebookAlreadyLinked] = "Denne Facebook-konto er allerede knyttet til en anden konto.",
        [NetworkErrorType.NothingToPayOut] = "Der er ingen præmiepenge at udbetale.",
        [NetworkErrorType.BalanceChanged] = "Din saldo er lige blevet ændret. Prøv igen.",
        [NetworkErrorType.PhoneNumberMissing] = "Indtast det telefonnummer, der skal udbetales til.",
        [NetworkErrorType.TooManyInvitations] = "Du har sendt så mange invitationer, som du må i dag. Prøv igen i morgen.",
        [NetworkErrorType.ResultRefused] = "Serveren afviste resultatet af dette spil.",
        [NetworkErrorType.EventNotStarted] = "Eventet er ikke begyndt endnu.",
        [NetworkErrorType.GamesSentTooFast] = "Spillet blev sendt hurtigere, end det kan spilles. Det tæller, når det sendes igen.",
        [NetworkErrorType.TooManyRequests] = "For mange forespørgsler. Vent et øjeblik, og prøv igen.",
        [NetworkErrorType.Refused] = "Serveren afviste forespørgslen.",
    }.ToFrozenDictionary();

    /// <summary>The text of an outcome in a language (English for an unknown language); the fallback for one without its own.</summary>
    public static string Message(NetworkErrorType error, int languageId)
    {
        // Only the Danish number selects Danish. Everything else, such as 0, -1 or 7, ends up with
        // English, so an unknown language never throws.
        var danish = languageId == Phrases.DanishIndex;
        var table = danish ? Danish : English;
        // Takes the table's text if there is one, otherwise the fallback in the same language. For
        // an outcome without an entry, language 1 gives "Der opstod en ukendt fejl." and language
        // 7 gives "An unknown error occurred." The method therefore returns a text for any enum
        // value, even one outside the declared names.
        return table.TryGetValue(error, out var text) ? text : danish ? DanishFallback : EnglishFallback;
    }
}
