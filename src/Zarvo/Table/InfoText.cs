/*
 * Composes the table's announcements from the phrases of the chosen language and shows them one at
 * a time, crossfading between two labels. The announcing methods hand Show an id, a function that
 * builds the sentence, a delay and a stay. Show records the id and a running number at once, then
 * starts a routine that writes the text when the delay is over. Because the sentence is kept as a
 * function and not as text, LateUpdate can build it again when LanguageId changes.
 */
using System.Collections.Immutable;
using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>The one-line announcement area: composes each sentence and crossfades it in after its delay.</summary>
public sealed class InfoText : Component, IInfoText
{
    /// <summary>
    /// Seconds before a sentence clears itself; a stay of 0 leaves it up until another sentence
    /// replaces it.
    /// </summary>
    private const float ShortStay = 3f;
    private const float RevealStay = 5f;

    public TextLabel InfoText1 = null!;
    public TextLabel InfoText2 = null!;
    public int LanguageId = Phrases.EnglishIndex;
    public ImmutableArray<InfoTextMessages> InfoTextMessages = Phrases.All;
    public bool ShowDebugMessages;
    public Animator? Animator;
    public Routine? TextRoutine;
    /// <summary>
    /// The label that holds the text, 1 or 2; 0 until the first sentence is shown.
    /// </summary>
    public int CurrentlyShown;
    /// <summary>
    /// The id of the sentence asked for last, set before its delay has passed, so it can be ahead
    /// of what the labels show. -1 stands for cleared.
    /// </summary>
    public int CurrentMessageId = -1;

    // Counts the sentences started, so a sentence that clears itself leaves a newer one standing.
    private int sentencesStarted;

    // The sentence on show, composed again in the new language when the player switches.
    private Func<InfoTextMessages, string>? shownSentence;
    private int shownLanguage;

    /// <summary>The player's own name: sentences about it speak to the player ("You win the round").</summary>
    public string? PlayerName;

    public InfoTextMessages Messages => InfoTextMessages[LanguageId];

    /// <summary>
    /// While PlayerName is null no name counts as the player, and sentences stay in the third
    /// person.
    /// </summary>
    private bool IsPlayer(string name) => PlayerName != null && name == PlayerName;

    protected override void OnCreated() => Animator = Get<Animator>();

    /// <summary>
    /// Changing LanguageId is enough to switch language: the difference from shownLanguage is
    /// noticed here and the visible label is rewritten in place, without a new crossfade or a
    /// longer stay.
    /// </summary>
    protected override void LateUpdate()
    {
        if (shownSentence == null || shownLanguage == LanguageId) return;
        shownLanguage = LanguageId;
        var label = CurrentlyShown == 1 ? InfoText1 : CurrentlyShown == 2 ? InfoText2 : null;
        if (label != null) label.Text = shownSentence(Messages);
    }

    /// <summary>
    /// Clearing is itself a sentence, an empty one. It takes a new running number, so an earlier
    /// sentence's own clearing then does nothing.
    /// </summary>
    public void ClearAnnouncements(float delay) => Announce(-1, _ => "", delay, 0, "Announcements cleared.");

    public void AnnounceHandStartingPlayer(string name, float delay) =>
        Announce(1, m => IsPlayer(name) ? m.YouStartMessage : name + " " + m.PlayerStartsMessage, delay, 0, "Announce Hand starting player.");

    public void AnnounceSwitchOneCard(float delay) =>
        Announce(2, m => m.SwitchOneCardMessage, delay, 0, "Announce switched one card.");

    public void AnnounceSwitchNumberOfCards(int count, float delay) =>
        Announce(2, m => m.SwitchNumberOfCardsMessage + " " + Number(count) + " " + m.CardsPlural, delay, 0,
            "Announce switched several cards.");

    public void AnnounceReceivedOneCard(float delay) =>
        Announce(3, m => m.ReceivedOneCardMessage, delay, ShortStay, "Announce received one card.");

    public void AnnounceReceivedNumberOfCards(int count, float delay) =>
        Announce(3, m => Around(m.ReceivedNumberOfCardsMessage, Number(count)), delay, ShortStay, "Announce received several cards.");

    /// <summary>
    /// The test reads the id asked for last, so a cannot-match sentence still waiting out its delay
    /// blocks this one too. Any later announcement or clearing changes the id and lifts the block.
    /// </summary>
    public void AnnounceYourTurn(float delay)
    {
        if (ShowDebugMessages) DebugLine("Announce your turn.");
        // The your-turn sentence never replaces a cannot-match sentence.
        if (CurrentMessageId == 6) return;
        Show(4, m => m.YourTurnMessage, delay, 0);
    }

    public void AnnouncePlayerWinsRound(string name, float delay) =>
        Announce(5, m => IsPlayer(name) ? m.YouWinRoundMessage : name + " " + m.PlayerWinsRoundMessage, delay, ShortStay, "Announce player wins round.");

    public void AnnounceCannotMatchCard(float delay) =>
        Announce(6, m => m.CannotMatchCardMessage, delay, 0, "Announce cannot match one card.");

    public void AnnounceCannotMatchCards(int count, float delay) =>
        Announce(6, m => Around(m.CannotMatchCardsMessage, Number(count)), delay, 0, "Announce cannot match several cards.");

    public void AnnounceLastCardsReveal(float delay) =>
        Announce(7, m => m.LastCardsRevealAnnouncement, delay, RevealStay, "Announce last cards reveal.");

    public void AnnouncePlayerIsExcluded(string name, float delay) =>
        Announce(8, m => IsPlayer(name) ? m.YouAreExcludedMessage : name + " " + m.PlayerIsExcludedMessage, delay, ShortStay, "Announce one player is excluded.");

    /// <summary>
    /// The list is read when the sentence is built, after the delay and again on a language switch,
    /// so the caller must leave it unchanged until then.
    /// </summary>
    public void AnnouncePlayersAreExcluded(List<string> names, float delay) =>
        Announce(8, m => ExcludedSentence(m, names), delay, ShortStay, "Announce several players are excluded.");

    /// <summary>Tells a player who won on equal scores why.</summary>
    public void AnnounceTieWon(float delay) => Announce(10, m => m.TieWonMessage, delay, 0, "Announce tie won.");

    public void AnnounceCannotSelect(int reasonId) =>
        Announce(9, m => ReasonIn(m, reasonId), 0, ShortStay, "Announce cannot select.");

    /// <summary>The phrase for a refusal reason of the selection rules.</summary>
    public string Reason(int reasonId) => ReasonIn(Messages, reasonId);

    private static string ReasonIn(InfoTextMessages m, int reasonId) => reasonId switch
    {
        GameManager.SelectReason.MaxSelected => m.MaxSelectedReason,
        GameManager.SelectReason.LastCard => m.LastCardReason,
        GameManager.SelectReason.WrongValue => m.WrongValueReason,
        GameManager.SelectReason.TooFewOfValue => m.TooFewOfValueReason,
        GameManager.SelectReason.TooLowValue => m.TooLowValueReason,
        GameManager.SelectReason.TooMany => m.TooManyReason,
        _ => m.NoReason,
    };

    // "A, B and C are out": the names joined with commas, the phrase's first part before the last name,
    // then its second part.
    private string ExcludedSentence(InfoTextMessages m, List<string> names)
    {
        var (part1, part2) = Split(m.PlayersAreExcludedMessage);
        if (names.Count == 0) return part2;
        if (names.Count == 1 && IsPlayer(names[0])) return m.YouAreExcludedMessage;
        // The player is named last, as "you".
        names = [.. names.Where(n => !IsPlayer(n)), .. names.Where(IsPlayer).Select(_ => m.YouInList)];
        // With the player P in P, A, B the list is now A, B, "you", giving "A, B", part1, "you",
        // part2. A single other name is followed by part2 alone.
        var last = names[^1];
        var text = names.Count == 1 ? last : string.Join(", ", names.Take(names.Count - 1)) + " " + part1 + " " + last;
        return text + " " + part2;
    }

    /// <summary>
    /// Puts the middle where the comma stood: "a, b" around 3 gives "a 3 b".
    /// </summary>
    private static string Around(string phrase, string middle)
    {
        var (part1, part2) = Split(phrase);
        return part1 + " " + middle + " " + part2;
    }

    // The phrase's two parts around its comma; a phrase without a comma is all first part.
    private static (string, string) Split(string phrase)
    {
        // Only the first two pieces count; text after a second comma is dropped.
        var parts = phrase.Split(',');
        return (parts[0].Trim(), parts.Length > 1 ? parts[1].Trim() : "");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Announce(int id, Func<InfoTextMessages, string> text, float delay, float stay, string logPhrase)
    {
        // Logged before Show sets the new id, so the line reports the id of the previous sentence.
        if (ShowDebugMessages) DebugLine(logPhrase);
        Show(id, text, delay, stay);
    }

    private void DebugLine(string phrase) =>
        Log(phrase + " Current message ID is " + CurrentMessageId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Nothing here stops a routine already waiting: two sentences asked for in turn each appear at
    /// the end of their own delay, and TextRoutine keeps only the latest.
    /// </summary>
    private void Show(int id, Func<InfoTextMessages, string> text, float delay, float stay)
    {
        CurrentMessageId = id;
        TextRoutine = StartRoutine(ShowAfter(text, delay, stay, ++sentencesStarted));
    }

    private IEnumerator<Wait> ShowAfter(Func<InfoTextMessages, string> text, float delay, float stay, int sentence)
    {
        yield return Wait.Seconds(delay);
        // Recorded together with the label's text, so LateUpdate finds the languages equal and
        // does not write it a second time.
        shownSentence = text;
        shownLanguage = LanguageId;
        // The new text goes to the label not in use and the other is emptied. From the starting 0
        // the first sentence lands in label 2.
        if (CurrentlyShown == 2)
        {
            Animator?.SetTrigger("crossfade2");
            InfoText1.Text = text(Messages);
            InfoText2.Text = "";
            CurrentlyShown = 1;
        }
        else
        {
            Animator?.SetTrigger("crossfade1");
            InfoText2.Text = text(Messages);
            InfoText1.Text = "";
            CurrentlyShown = 2;
        }
        if (stay <= 0) yield break;
        yield return Wait.Seconds(stay);
        // If sentence 5 ends its stay after sentence 6 was asked for, the numbers differ and 5
        // does not clear, even while 6 is still waiting.
        if (sentence == sentencesStarted) ClearAnnouncements(0);
    }

    /// <summary>The text on show now.</summary>
    public string ShownText => CurrentlyShown == 1 ? InfoText1.Text : CurrentlyShown == 2 ? InfoText2.Text : "";
}
