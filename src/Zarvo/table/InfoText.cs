/*
 * Turns game events into one-line sentences and fades them in on two alternating labels. An
 * announcing method picks a phrase from the current language's Messages, fills in names or counts,
 * and passes it with a message id, a delay and a stay to Show. Show records the id at once and
 * starts the ShowAfter routine, which waits out the delay before touching the labels. A sentence
 * with a positive stay later clears itself by announcing an empty text, unless another sentence
 * has been started by then.
 */
using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>The one-line announcement area: composes each sentence and crossfades it in after its delay.</summary>
public sealed class InfoText : Component, IInfoText
{
    /// <summary>
    /// Both stays are in seconds and count from the moment the text appears: with a delay of 2, a
    /// shortStay sentence is due to clear at about 5. A stay of 0 keeps the text until another
    /// announcement replaces it.
    /// </summary>
    private const float shortStay = 3f;
    private const float revealStay = 5f;

    public TextLabel infoText1 = null!;
    public TextLabel infoText2 = null!;
    public int languageId = Phrases.english;
    public InfoTextMessages[] infoTextMessages = Phrases.All;
    public bool showDebugMessages;
    public Animator? animator;
    public Routine? textRoutine;
    /// <summary>
    /// 0 until the first sentence appears, then 1 or 2 for the label holding the latest text.
    /// </summary>
    public int currentlyShown;
    /// <summary>
    /// Set when a sentence is started, not when it appears, so it can be ahead of the label by the
    /// delay. Clearing sets it back to -1.
    /// </summary>
    public int currentMessageId = -1;

    // Counts the sentences started, so a sentence that clears itself leaves a newer one standing.
    private int sentencesStarted;

    /// <summary>The player's own name: sentences about it speak to the player ("You win the round").</summary>
    public string? playerName;

    /// <summary>
    /// Read anew for each sentence, so a changed languageId affects later sentences but not text
    /// already composed. The id must be a valid index into infoTextMessages.
    /// </summary>
    public InfoTextMessages Messages => infoTextMessages[languageId];

    /// <summary>
    /// The match is exact and case-sensitive. While playerName is null, every name gets the
    /// third-person wording.
    /// </summary>
    private bool IsPlayer(string name) => playerName != null && name == playerName;

    protected override void OnCreated() => animator = Get<Animator>();

    public void ClearAnnouncements(float delay) => Announce(-1, "", delay, 0, "Announcements cleared.");

    public void AnnounceHandStartingPlayer(string name, float delay) =>
        Announce(1, IsPlayer(name) ? Messages.youStartMessage : name + " " + Messages.playerStartsMessage, delay, 0, "Announce Hand starting player.");

    public void AnnounceSwitchOneCard(float delay) =>
        Announce(2, Messages.switchOneCardMessage, delay, 0, "Announce switched one card.");

    /// <summary>
    /// Shares id 2 with the one-card form; other singular and plural pairs share an id too, so a
    /// check on the id covers both.
    /// </summary>
    public void AnnounceSwitchNumberOfCards(int count, float delay) =>
        Announce(2, Messages.switchNumberOfCardsMessage + " " + Number(count) + " " + Messages.cardsPlural, delay, 0,
            "Announce switched several cards.");

    public void AnnounceReceivedOneCard(float delay) =>
        Announce(3, Messages.receivedOneCardMessage, delay, shortStay, "Announce received one card.");

    public void AnnounceReceivedNumberOfCards(int count, float delay) =>
        Announce(3, Around(Messages.receivedNumberOfCardsMessage, Number(count)), delay, shortStay, "Announce received several cards.");

    /// <summary>
    /// Bypasses Announce because the debug line is wanted even when the sentence is then dropped.
    /// </summary>
    public void AnnounceYourTurn(float delay)
    {
        if (showDebugMessages) DebugLine("Announce your turn.");
        // The your-turn sentence never replaces a cannot-match sentence.
        if (currentMessageId == 6) return;
        Show(4, Messages.yourTurnMessage, delay, 0);
    }

    public void AnnouncePlayerWinsRound(string name, float delay) =>
        Announce(5, IsPlayer(name) ? Messages.youWinRoundMessage : name + " " + Messages.playerWinsRoundMessage, delay, shortStay, "Announce player wins round.");

    public void AnnounceCannotMatchCard(float delay) =>
        Announce(6, Messages.cannotMatchCardMessage, delay, 0, "Announce cannot match one card.");

    public void AnnounceCannotMatchCards(int count, float delay) =>
        Announce(6, Around(Messages.cannotMatchCardsMessage, Number(count)), delay, 0, "Announce cannot match several cards.");

    public void AnnounceLastCardsReveal(float delay) =>
        Announce(7, Messages.lastCardsRevealAnnouncement, delay, revealStay, "Announce last cards reveal.");

    public void AnnouncePlayerIsExcluded(string name, float delay) =>
        Announce(8, IsPlayer(name) ? Messages.youAreExcludedMessage : name + " " + Messages.playerIsExcludedMessage, delay, shortStay, "Announce one player is excluded.");

    public void AnnouncePlayersAreExcluded(List<string> names, float delay) =>
        Announce(8, ExcludedSentence(names), delay, shortStay, "Announce several players are excluded.");

    /// <summary>Tells a player who won on equal scores why.</summary>
    public void AnnounceTieWon(float delay) => Announce(10, Messages.tieWonMessage, delay, 0, "Announce tie won.");

    public void AnnounceCannotSelect(int reasonId) =>
        Announce(9, Reason(reasonId), 0, shortStay, "Announce cannot select.");

    /// <summary>The phrase for a refusal reason of the selection rules.</summary>
    public string Reason(int reasonId) => reasonId switch
    {
        GameManager.SelectReason.maxSelected => Messages.maxSelectedReason,
        GameManager.SelectReason.lastCard => Messages.lastCardReason,
        GameManager.SelectReason.wrongValue => Messages.wrongValueReason,
        GameManager.SelectReason.tooFewOfValue => Messages.tooFewOfValueReason,
        GameManager.SelectReason.tooLowValue => Messages.tooLowValueReason,
        GameManager.SelectReason.tooMany => Messages.tooManyReason,
        _ => Messages.noReason,
    };

    // "A, B and C are out": the names joined with commas, the phrase's first part before the last name,
    // then its second part.
    private string ExcludedSentence(List<string> names)
    {
        var (part1, part2) = Split(Messages.playersAreExcludedMessage);
        // Must come before names[^1], which would throw on an empty list.
        if (names.Count == 0) return part2;
        if (names.Count == 1 && IsPlayer(names[0])) return Messages.youAreExcludedMessage;
        // The player is named last, as "you".
        names = [.. names.Where(n => !IsPlayer(n)), .. names.Where(IsPlayer).Select(_ => Messages.youInList)];
        var last = names[^1];
        // A single name skips part1, which only serves to join the last name to those before it.
        var text = names.Count == 1 ? last : string.Join(", ", names.Take(names.Count - 1)) + " " + part1 + " " + last;
        return text + " " + part2;
    }

    private static string Around(string phrase, string middle)
    {
        var (part1, part2) = Split(phrase);
        return part1 + " " + middle + " " + part2;
    }

    // The phrase's two parts around its comma; a phrase without a comma is all first part.
    private static (string, string) Split(string phrase)
    {
        // Only the first two pieces are used, so text after a second comma in a phrase would be
        // lost.
        var parts = phrase.Split(',');
        return (parts[0].Trim(), parts.Length > 1 ? parts[1].Trim() : "");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Announce(int id, string text, float delay, float stay, string logPhrase)
    {
        if (showDebugMessages) DebugLine(logPhrase);
        Show(id, text, delay, stay);
    }

    /// <summary>
    /// Runs before Show, so the id logged is that of the previous announcement.
    /// </summary>
    private void DebugLine(string phrase) =>
        Log(phrase + " Current message ID is " + currentMessageId.ToString(CultureInfo.InvariantCulture));

    private void Show(int id, string text, float delay, float stay)
    {
        currentMessageId = id;
        // The incremented count becomes this sentence's own number and equals sentencesStarted
        // only until the next Show.
        textRoutine = StartRoutine(ShowAfter(text, delay, stay, ++sentencesStarted));
    }

    private IEnumerator<Wait> ShowAfter(string text, float delay, float stay, int sentence)
    {
        yield return Wait.Seconds(delay);
        // The new text goes to the label not in use. The initial 0 takes the else branch, so the
        // first sentence lands in infoText2.
        if (currentlyShown == 2)
        {
            animator?.SetTrigger("crossfade2");
            infoText1.Text = text;
            infoText2.Text = "";
            currentlyShown = 1;
        }
        else
        {
            animator?.SetTrigger("crossfade1");
            infoText2.Text = text;
            infoText1.Text = "";
            currentlyShown = 2;
        }
        if (stay <= 0) yield break;
        yield return Wait.Seconds(stay);
        // If sentence 4 finishes its stay after sentence 5 was started, 4 differs from 5 and
        // nothing is cleared. Otherwise the clearing itself goes through Show and takes the next
        // number.
        if (sentence == sentencesStarted) ClearAnnouncements(0);
    }

    /// <summary>The text on show now.</summary>
    public string ShownText => currentlyShown == 1 ? infoText1.Text : currentlyShown == 2 ? infoText2.Text : "";
}
