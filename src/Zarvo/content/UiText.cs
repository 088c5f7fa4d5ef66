/*
 * Supplies the fixed interface wording as one UiTexts record per language, and looks a record up
 * by language id. For indexes All with the same ids that Phrases defines, so both arrays must list
 * their languages in the same order. The properties are required, which makes the compiler reject
 * a language that lacks a text. These texts are shown as they stand, whereas some announcement
 * phrases need a name or number added.
 */
namespace Zarvo.Content;

/// <summary>The texts of the Playground page, the settings panel and the table in one language.</summary>
public sealed record UiTexts
{
    public required string settings { get; init; }
    /// <summary>
    /// Begins with a left-pointing triangle and two spaces, as a way back; lobbyButton is the same
    /// word without the arrow.
    /// </summary>
    public required string lobby { get; init; }
    public required string scores { get; init; }
    public required string gameTempo { get; init; }
    public required string tempoHint { get; init; }
    public required string volume { get; init; }
    public required string muted { get; init; }
    public required string fourColourSuits { get; init; }
    public required string fullScreen { get; init; }
    public required string language { get; init; }
    public required string on { get; init; }
    public required string off { get; init; }
    /// <summary>
    /// Only describes the keys. Changing this text rebinds nothing, so it has to be edited in both
    /// languages whenever the real key handling changes.
    /// </summary>
    public required string keys { get; init; }
    public required string playgroundHint { get; init; }
    public required string classic { get; init; }
    /// <summary>
    /// The limit of 22 points is written into the sentence in both languages, so a change to that
    /// rule must be repeated here by hand.
    /// </summary>
    public required string classicRules { get; init; }
    public required string turbo { get; init; }
    public required string turboRules { get; init; }
    public required string play { get; init; }
    /// <summary>
    /// The question for a practice game carries no warning, while leaveGame adds that leaving
    /// counts as a lost game. Swapping them would mislead the player about the cost.
    /// </summary>
    public required string leavePracticeGame { get; init; }
    public required string leaveGame { get; init; }
    /// <summary>
    /// Leave and stay are the two answers to the leaving questions, so their wording should fit
    /// both.
    /// </summary>
    public required string leave { get; init; }
    public required string stay { get; init; }
    public required string resultNotSaved { get; init; }
    public required string tryAgain { get; init; }
    public required string close { get; init; }
    public required string keepCards { get; init; }
    public required string switchCards { get; init; }
    public required string playAgain { get; init; }
    public required string lobbyButton { get; init; }
    public required string playgroundMode { get; init; }
}

/// <summary>The interface texts shipped with the game, in the same languages and order as <see cref="Phrases.All"/>.</summary>
public static class UiText
{
    public static readonly UiTexts English = new()
    {
        settings = "Settings",
        lobby = "\u25C0  Lobby",
        scores = "Scores",
        gameTempo = "Game tempo",
        tempoHint = "Slower leaves time to follow each round. From the next match on.",
        volume = "Volume",
        muted = "Muted",
        fourColourSuits = "Four-colour suits",
        fullScreen = "Full screen",
        language = "Language",
        on = "On",
        off = "Off",
        keys = "F11 full screen \u00B7 1\u20137 pick cards \u00B7 Space play \u00B7 Esc back",
        playgroundHint = "Free practice against three robots. Never scored.",
        classic = "Classic",
        classicRules = "Hands go on until you pass 22 points or are the last one in.",
        turbo = "Turbo",
        turboRules = "One hand only \u2014 when it ends, the lowest total wins.",
        play = "Play",
        leavePracticeGame = "Leave this practice game?",
        leaveGame = "Leave the game? It counts as a lost game.",
        leave = "Leave",
        stay = "Stay",
        resultNotSaved = "The result could not be saved",
        tryAgain = "Try again",
        close = "Close",
        keepCards = "Keep cards",
        switchCards = "Switch",
        playAgain = "Play again",
        lobbyButton = "Lobby",
        playgroundMode = "Playground Mode",
    };

    /// <summary>
    /// Key names are translated too, with "Mellemrum" for Space, while F11 and Esc stay as printed
    /// on the keyboard. The escapes match the English set, so the separators look alike in both
    /// languages.
    /// </summary>
    public static readonly UiTexts Danish = new()
    {
        settings = "Indstillinger",
        lobby = "\u25C0  Lobby",
        scores = "Stilling",
        gameTempo = "Spiltempo",
        tempoHint = "Langsommere giver tid til at følge hver runde. Fra næste spil.",
        volume = "Lydstyrke",
        muted = "Lydløs",
        fourColourSuits = "Fire farver på kulørerne",
        fullScreen = "Fuld skærm",
        language = "Sprog",
        on = "Til",
        off = "Fra",
        keys = "F11 fuld skærm \u00B7 1\u20137 vælg kort \u00B7 Mellemrum spil \u00B7 Esc tilbage",
        playgroundHint = "Fri træning mod tre robotter. Tæller aldrig med.",
        classic = "Klassisk",
        classicRules = "Hænderne fortsætter, til du passerer 22 point eller er den sidste tilbage.",
        turbo = "Turbo",
        turboRules = "Kun én hånd \u2014 når den slutter, vinder den laveste sum.",
        play = "Spil",
        leavePracticeGame = "Forlad dette øvespil?",
        leaveGame = "Forlad spillet? Det tæller som et tabt spil.",
        leave = "Forlad",
        stay = "Bliv",
        resultNotSaved = "Resultatet kunne ikke gemmes",
        tryAgain = "Prøv igen",
        close = "Luk",
        keepCards = "Behold kort",
        switchCards = "Byt",
        playAgain = "Spil igen",
        lobbyButton = "Lobby",
        playgroundMode = "Øvebane",
    };

    /// <summary>
    /// Declared after both sets because static initializers run from top to bottom; moved above
    /// them it would hold nulls. The order is what gives an id its meaning in For: 0 gives English,
    /// 1 gives Danish, and -1 or 2 falls outside the range and gives English instead of throwing.
    /// </summary>
    public static readonly UiTexts[] All = [English, Danish];

    /// <summary>The texts of a language id (one of <see cref="Phrases.english"/>, <see cref="Phrases.danish"/>); English for an unknown one.</summary>
    public static UiTexts For(int languageId) => languageId >= 0 && languageId < All.Length ? All[languageId] : English;
}
