/*
 * Holds the fixed interface texts in English and Danish and gives them out in two ways. For
 * returns the whole set of one language, for code that reads texts directly and must fetch them
 * again after a switch. Pick takes one text from both sets and joins them in a Phrase, which a
 * label can keep and show anew when the language changes. Both sets are built once as static
 * fields and cannot be altered afterwards, so they can be shared freely.
 */
using System.Collections.Immutable;

namespace Zarvo.Content;

/// <summary>The texts of the Playground page, the settings panel and the table in one language.</summary>
public sealed record UiTexts
{
    /// <summary>
    /// Since the properties are required, leaving one out of either language is a compile error. A
    /// new text therefore needs a property here and a value in both English and Danish.
    /// </summary>
    public required string Settings { get; init; }
    /// <summary>
    /// Carries a left-pointing triangle and two spaces before the word, as a way back; LobbyButton
    /// is the bare word.
    /// </summary>
    public required string Lobby { get; init; }
    public required string Scores { get; init; }
    public required string GameTempo { get; init; }
    public required string TempoHint { get; init; }
    public required string Volume { get; init; }
    public required string Muted { get; init; }
    public required string FourColourSuits { get; init; }
    public required string FullScreen { get; init; }
    public required string Language { get; init; }
    public required string On { get; init; }
    public required string Off { get; init; }
    /// <summary>
    /// Plain text only: nothing here ties it to the key handling, so a changed key must be changed
    /// in both languages by hand.
    /// </summary>
    public required string Keys { get; init; }
    public required string PlaygroundHint { get; init; }
    public required string Classic { get; init; }
    /// <summary>
    /// The limit of 22 points is written into the sentence in both languages and does not follow
    /// any rule setting.
    /// </summary>
    public required string ClassicRules { get; init; }
    public required string Turbo { get; init; }
    public required string TurboRules { get; init; }
    public required string Play { get; init; }
    public required string LeavePracticeGame { get; init; }
    /// <summary>
    /// Warns that leaving counts as a loss, which LeavePracticeGame does not, so the two must not
    /// be swapped.
    /// </summary>
    public required string LeaveGame { get; init; }
    public required string Leave { get; init; }
    public required string Stay { get; init; }
    public required string ResultNotSaved { get; init; }
    public required string TryAgain { get; init; }
    public required string Close { get; init; }
    public required string KeepCards { get; init; }
    public required string SwitchCards { get; init; }
    public required string PlayAgain { get; init; }
    public required string LobbyButton { get; init; }
    public required string PlaygroundMode { get; init; }
    public required string GuestAccountTitle { get; init; }
    public required string GuestAccountText { get; init; }
    public required string LogInOrRegister { get; init; }
    public required string NotNow { get; init; }
    public required string LeagueNeedsAccount { get; init; }
    public required string SurgeNeedsAccount { get; init; }
    /// <summary>
    /// The wording is conditional, so it holds whether or not an account uses the address, and does
    /// not tell which. Keep that in any new translation.
    /// </summary>
    public required string ResetMailOnItsWay { get; init; }
}

/// <summary>The interface texts shipped with the game, in the same languages and order as <see cref="Phrases.All"/>.</summary>
public static class UiText
{
    public static readonly UiTexts English = new()
    {
        Settings = "Settings",
        Lobby = "\u25C0  Lobby",
        Scores = "Scores",
        GameTempo = "Game tempo",
        TempoHint = "Slower leaves time to follow each round. From the next match on.",
        Volume = "Volume",
        Muted = "Muted",
        FourColourSuits = "Four-colour suits",
        FullScreen = "Full screen",
        Language = "Language",
        On = "On",
        Off = "Off",
        Keys = "F11 full screen \u00B7 1\u20137 pick cards \u00B7 Space play \u00B7 Esc back",
        PlaygroundHint = "Free practice against three robots. Never scored.",
        Classic = "Classic",
        ClassicRules = "Hands go on until you pass 22 points or are the last one in.",
        Turbo = "Turbo",
        TurboRules = "One hand only \u2014 when it ends, the lowest total wins.",
        Play = "Play",
        LeavePracticeGame = "Leave this practice game?",
        LeaveGame = "Leave the game? It counts as a lost game.",
        Leave = "Leave",
        Stay = "Stay",
        ResultNotSaved = "The result could not be saved",
        TryAgain = "Try again",
        Close = "Close",
        KeepCards = "Keep cards",
        SwitchCards = "Switch",
        PlayAgain = "Play again",
        LobbyButton = "Lobby",
        PlaygroundMode = "Playground Mode",
        GuestAccountTitle = "You are playing as a guest",
        GuestAccountText = "Log in or register to keep your points, games left and prizes in an account of your own.",
        LogInOrRegister = "Log in or register",
        NotNow = "Not now",
        LeagueNeedsAccount = "vud Avovud games are scored on the lists: log in or register to play them.",
        SurgeNeedsAccount = "SURGE games are scored for prizes: log in or register to play them.",
        ResetMailOnItsWay = "If an account uses this address, a mail with a link to set a new password is on its way.",
    };

    /// <summary>
    /// Must say the same as English, property by property, because Pick pairs the two by property
    /// and nothing checks that the meanings agree. Danish letters stand as themselves, so the
    /// source has to stay in a Unicode encoding.
    /// </summary>
    public static readonly UiTexts Danish = new()
    {
        Settings = "Indstillinger",
        Lobby = "\u25C0  Lobby",
        Scores = "Stilling",
        GameTempo = "Spiltempo",
        TempoHint = "Langsommere giver tid til at følge hver runde. Fra næste spil.",
        Volume = "Lydstyrke",
        Muted = "Lydløs",
        FourColourSuits = "Fire farver på kulørerne",
        FullScreen = "Fuld skærm",
        Language = "Sprog",
        On = "Til",
        Off = "Fra",
        Keys = "F11 fuld skærm \u00B7 1\u20137 vælg kort \u00B7 Mellemrum spil \u00B7 Esc tilbage",
        PlaygroundHint = "Fri træning mod tre robotter. Tæller aldrig med.",
        Classic = "Klassisk",
        ClassicRules = "Hænderne fortsætter, til du passerer 22 point eller er den sidste tilbage.",
        Turbo = "Turbo",
        TurboRules = "Kun én hånd \u2014 når den slutter, vinder den laveste sum.",
        Play = "Spil",
        LeavePracticeGame = "Forlad dette øvespil?",
        LeaveGame = "Forlad spillet? Det tæller som et tabt spil.",
        Leave = "Forlad",
        Stay = "Bliv",
        ResultNotSaved = "Resultatet kunne ikke gemmes",
        TryAgain = "Prøv igen",
        Close = "Luk",
        KeepCards = "Behold kort",
        SwitchCards = "Byt",
        PlayAgain = "Spil igen",
        LobbyButton = "Lobby",
        PlaygroundMode = "Øvebane",
        GuestAccountTitle = "Du spiller som gæst",
        GuestAccountText = "Log ind eller opret en konto for at gemme dine point, resterende spil og præmier på din egen konto.",
        LogInOrRegister = "Log ind eller opret konto",
        NotNow = "Ikke nu",
        LeagueNeedsAccount = "vud Avovud-spil tæller på listerne: log ind eller opret en konto for at spille dem.",
        SurgeNeedsAccount = "SURGE-spil giver point til præmier: log ind eller opret en konto for at spille dem.",
        ResetMailOnItsWay = "Hvis en konto bruger denne adresse, er en mail med et link til at vælge en ny adgangskode på vej.",
    };

    /// <summary>
    /// The position in this array is the language id that For looks up, so the order must match the
    /// indexes in Phrases. Static fields are initialized from top to bottom: placed above English
    /// and Danish, this array would hold two nulls. An id outside it, such as -1 or 2, gets English
    /// from For, so a language added only to Phrases.All would show English there.
    /// </summary>
    public static readonly ImmutableArray<UiTexts> All = [English, Danish];

    /// <summary>The texts of a language id (one of <see cref="Phrases.EnglishIndex"/>, <see cref="Phrases.DanishIndex"/>); English for an unknown one.</summary>
    public static UiTexts For(int languageId) => languageId >= 0 && languageId < All.Length ? All[languageId] : English;

    /// <summary>One of these texts in both languages, for a label that follows the chosen language.</summary>
    public static Phrase Pick(Func<UiTexts, string> text)
    {
        // The selector runs right away, once per language, and is not kept. It should therefore
        // only read a property: Pick(t => t.Play) gives a phrase with "Play" and "Spil".
        ArgumentNullException.ThrowIfNull(text);
        // Reads the two sets by name and not through All, since a Phrase has room for exactly
        // these two languages; a third would need a wider Phrase and a change here.
        return new(text(English), text(Danish));
    }
}
