/*
 * Lets a match run to its end without a screen by answering the calls that the rules make on their
 * view. Most operations only write a line to the call list; three also schedule a rules method on
 * the frame loop, so control returns to the rules when the loop reaches that call-back. Nothing
 * here advances time, so whoever runs the loop drives the match. The human's exclusion leads to a
 * win or a loss, and both finish through one closing step that calls the rules again and then sets
 * the ended flag, after which no new call-back is scheduled. The two prompts write to the same
 * list, so its lines keep the order of the calls.
 */
using System.Globalization;
using Zarvo.Model;

namespace Zarvo.Rules.Recording;

/// <summary>
/// A table with no screen. It answers the call-backs the way the real table does (a robot's play
/// continues the match once shown, the cannot-match routine selects the lowest cards, the human's
/// exclusion decides between a won and a lost game, a finished game sends its result), scheduled on
/// a <see cref="VirtualFrameLoop"/> instead of waiting. When <see cref="calls"/> is set, every
/// operation is written there as one line.
/// </summary>
public sealed class RecordingTable : IGameViewController, IInfoText, IButtonView, IScoreboardView
{
    /// <summary>
    /// Seconds at normal tempo; the wait is divided by the game tempo, so a tempo of 2 gives 0.25
    /// s.
    /// </summary>
    private const float lowestCardsRoutineDelay = 0.5f;

    private readonly GameManager gameManager;
    private readonly VirtualFrameLoop loop;
    /// <summary>
    /// The three rules methods are bound once in the constructor and reused, so scheduling one does
    /// not create a new delegate each time.
    /// </summary>
    private readonly Action continueMatch;
    private readonly Action selectLowestCards;
    private readonly Action updateButtonState;

    /// <summary>Every operation called, as text, when set.</summary>
    public List<string>? calls;

    /// <summary>Set once the human's game has ended; most operations then do nothing.</summary>
    public bool gameHasEnded;

    /// <summary>
    /// Goes up with each UserWon call, whether it comes from ExcludePlayer or directly from a
    /// caller; neither outcome method tests gameHasEnded itself.
    /// </summary>
    public int userWonCount;
    public int userLostCount;
    /// <summary>
    /// Zero-based place in the ranking at the last loss. It is also 0 before any loss, so read it
    /// together with userLostCount.
    /// </summary>
    public int lostRank;
    public int doneSavingCount;

    /// <summary>Whether the action buttons are active, as the last activation or deactivation left them.</summary>
    public bool buttonsActive;

    /// <summary>Called when the human's game ends: won, and the human's position in the ranking.</summary>
    public Action<bool, int>? onGameOver;

    /// <summary>
    /// Both objects must be the ones the match really runs on: the call-backs are bound to this
    /// rules instance and fall due on this loop's clock.
    /// </summary>
    public RecordingTable(GameManager gameManager, VirtualFrameLoop loop)
    {
        this.gameManager = gameManager;
        this.loop = loop;
        continueMatch = gameManager.UpdatePlayerInTurn;
        selectLowestCards = gameManager.SelectLowestCards;
        updateButtonState = gameManager.UpdateButtonState;
        errorPrompt = new RecordingPrompt(this, "errorPrompt");
        eventErrorPrompt = new RecordingPrompt(this, "eventErrorPrompt");
    }

    /// <summary>
    /// The table fills all three view roles itself, so announcements, button calls and score calls
    /// land in the one list in the order they were made.
    /// </summary>
    public IInfoText infoText => this;
    public IButtonView buttonView => this;
    public IScoreboardView scoreboardView => this;
    public IErrorPrompt errorPrompt { get; }
    public IErrorPrompt eventErrorPrompt { get; }
    /// <summary>
    /// Only holds the value: no operation of this table sets it or acts on it.
    /// </summary>
    public bool resultsSentToServer { get; set; }

    /// <summary>
    /// Does nothing while no list is set. Callers that build their text from arguments mostly test
    /// the list first, which spares the formatting cost when nobody is recording.
    /// </summary>
    internal void Record(string call) => calls?.Add(call);

    public void Setup(Player[] players)
    {
        if (calls != null) Record($"Setup({players.Length})");
        // Delays are loaded from the store and depend on whether the mode is Surge. Without a
        // store this step is skipped and the delays keep the values they already have, which the
        // scheduling operations below then use.
        var isSurge = gameManager.CurrentGameMode() == Enums.GameModeType.Surge;
        if (gameManager.store != null) gameManager.delays.SetUpForMatch(gameManager.store, isSurge);
    }

    public void SetGameTypeTextOnTable(Enums.GameType gameType)
    {
        if (calls != null) Record($"SetGameTypeTextOnTable({gameType})");
    }

    public void HighlightPlayerDelayed(int playerIndex, float delay)
    {
        // The delay is written down but not waited for, as in the other operations that only
        // record.
        if (calls != null) Record($"HighlightPlayerDelayed({playerIndex}, {F(delay)})");
    }

    public void ShowHideStarterPiece(bool show, float delay)
    {
        if (calls != null) Record($"ShowHideStarterPiece({show}, {F(delay)})");
    }

    public void MoveStarterPiece(int playerIndex, float delay)
    {
        if (calls != null) Record($"MoveStarterPiece({playerIndex}, {F(delay)})");
    }

    public void InstantiateCardsInCardView()
    {
        if (calls != null) Record("InstantiateCardsInCardView()");
    }

    public void SetHandCardFaces(List<Card> cards, bool unfold, float delay)
    {
        if (calls != null) Record($"SetHandCardFaces({Names(cards)}, {unfold}, {F(delay)})");
    }

    public void InsertSwitchedCards(List<Card> cards, List<Card> newCards)
    {
        if (calls != null) Record($"InsertSwitchedCards({Names(cards)}, {Names(newCards)})");
    }

    public void SetCardsInteractable(bool interactable, float delay)
    {
        if (calls != null) Record($"SetCardsInteractable({interactable}, {F(delay)})");
    }

    /// <summary>The selected cards' widgets refresh the buttons once their selection shows.</summary>
    public void SelectPlayerCards(IReadOnlyList<int> indexes, bool canDeselect, float delay)
    {
        if (calls != null) Record($"SelectPlayerCards([{string.Join(",", indexes)}], {canDeselect}, {F(delay)})");
        // An empty selection schedules nothing. The ended flag is tested when scheduling and not
        // when the call-back runs, so a refresh queued before the end of the game can still run
        // after it.
        if (!gameHasEnded && indexes.Count > 0) loop.Schedule(delay, updateButtonState);
    }

    /// <summary>Deselects every other selected card of the human's hand, as the hand's widgets do.</summary>
    public void DeselectPlayerCards(int index)
    {
        if (calls != null) Record($"DeselectPlayerCards({index})");
        if (gameHasEnded) return;
        // Changes the rules' own cards, not a copy on the table. The card at the given index keeps
        // its state, and an index outside the hand, such as -1, matches no card and so deselects
        // the whole hand.
        var cards = gameManager.game.players[0].hand.cards;
        for (var i = 0; i < cards.Count; i++)
        {
            if (i != index) cards[i].isSelected = false;
        }
    }

    public void UpdateCardsSelectionColor()
    {
        if (calls != null) Record("UpdateCardsSelectionColor()");
    }

    public void SelectLowestCardsDelayed()
    {
        if (calls != null) Record("SelectLowestCardsDelayed()");
        // The selection runs later from the loop and never inside this call, so the rules finish
        // their current step before SelectLowestCards changes the hand.
        if (!gameHasEnded) loop.Schedule(lowestCardsRoutineDelay / gameManager.delays.gameTempo, selectLowestCards);
    }

    public void SetButtonState(int state, float delay)
    {
        // Recorded only; buttonsActive follows ActivateButtons and DeactivateButtons, not this
        // state.
        if (calls != null) Record($"SetButtonState({state}, {F(delay)})");
    }

    public void ActivateButtons(float delay)
    {
        if (calls != null) Record($"ActivateButtons({F(delay)})");
        // Takes effect at once, even when a delay is given, so the flag may be true earlier in
        // virtual time than the recorded delay suggests.
        buttonsActive = true;
    }

    public void DeactivateButtons()
    {
        if (calls != null) Record("DeactivateButtons()");
        buttonsActive = false;
    }

    public void PlayNotificationSound(float delay)
    {
        if (calls != null) Record($"PlayNotificationSound({F(delay)})");
    }

    public void PlayClipDelayed(string clip, float delay)
    {
        if (calls != null) Record($"PlayClipDelayed({clip}, {F(delay)})");
    }

    public void StartPlayerTimer(int playerIndex, float duration, float delay)
    {
        // No expiry is scheduled, so a turn does not time out through this table; whoever plays
        // the human's seat must make the move.
        if (calls != null) Record($"StartPlayerTimer({playerIndex}, {F(duration)}, {F(delay)})");
    }

    public void StopPlayerTimer(int playerIndex)
    {
        if (calls != null) Record($"StopPlayerTimer({playerIndex})");
    }

    public void AnimatePlayerCards(List<Card> cards)
    {
        // Unlike a robot's play, the human's play does not schedule the next turn here.
        if (calls != null) Record($"AnimatePlayerCards({Names(cards)})");
    }

    /// <summary>Shows a robot's play, then continues the match once, unless the human's game has ended.</summary>
    public void AnimateOpponentCards(int playerIndex, List<Card> cards, bool waitForNewRound)
    {
        if (calls != null) Record($"AnimateOpponentCards({playerIndex}, {Names(cards)}, {waitForNewRound})");
        if (gameHasEnded) return;
        var delays = gameManager.delays;
        // The extra wait applies only when a new round follows. With delays of 1, 0.5 and 0.25 the
        // match continues after 1.75 s, or after 1 s when no new round is due.
        var delay = delays.opponentCardsDelay + (waitForNewRound ? delays.clearTableDelay + delays.newRoundDelay : 0);
        loop.Schedule(delay, continueMatch);
    }

    public void HighlightWinningCards(int winningPlayerIndex)
    {
        if (calls != null) Record($"HighlightWinningCards({winningPlayerIndex})");
    }

    public void ClearTable(float delay)
    {
        if (calls != null) Record($"ClearTable({F(delay)})");
    }

    public void RevealLastCards(List<Card> cards, Enums.GameType gameType)
    {
        if (calls != null) Record($"RevealLastCards({Names(cards)}, {gameType})");
    }

    public void ExcludeCard(Card card, int playerIndex)
    {
        if (calls != null) Record($"ExcludeCard({card.cardType}, {playerIndex})");
    }

    public void HighlightLosingCard(int losingPlayerIndex)
    {
        if (calls != null) Record($"HighlightLosingCard({losingPlayerIndex})");
    }

    public void ShowScoreInAvatar(int playerIndex, int playerScore, bool isLoser)
    {
        if (calls != null) Record($"ShowScoreInAvatar({playerIndex}, {playerScore}, {isLoser})");
    }

    /// <summary>For the human: a won game when its score equals the best-ranked score, else a lost one.</summary>
    public void ExcludePlayer(int playerIndex, List<Player> players)
    {
        if (calls != null) Record($"ExcludePlayer({playerIndex})");
        // Seat 0 is the human. Exclusions of other seats are recorded but do not end the game, and
        // a second exclusion after the end is ignored.
        if (gameHasEnded || playerIndex != 0) return;
        var ranking = gameManager.GetPlayersByRank();
        var human = players[0];
        // Scores are compared, not places, so a human who ties for the best score wins even when
        // the ranking lists another player first. On a loss, the zero-based index in the ranking
        // becomes the rank.
        if (human.score == ranking[0].score) UserWon();
        else UserLost(ranking.IndexOf(human));
    }

    public void DisplayBonus(int bonusId)
    {
        if (calls != null) Record($"DisplayBonus({bonusId})");
    }

    public void DisplayCleanSheet(int playerIndex, float delay)
    {
        if (calls != null) Record($"DisplayCleanSheet({playerIndex}, {F(delay)})");
    }

    public void UserWon()
    {
        Record("UserWon()");
        userWonCount++;
        // The handler runs before EndGame, so it sees gameHasEnded still false and the rules not
        // yet told of the end. A win is reported with position 0.
        onGameOver?.Invoke(true, 0);
        EndGame();
    }

    public void UserLost(int rank)
    {
        Record($"UserLost({rank})");
        userLostCount++;
        // Stored before the handler is called, so the handler can already read the rank and the
        // raised count from the table.
        lostRank = rank;
        onGameOver?.Invoke(false, rank);
        ClearAnnouncements(0);
        EndGame();
    }

    private void EndGame()
    {
        // The flag is set last on purpose of order: any view call the rules make during GameOver
        // or SendPoints is still answered in full. Setting it earlier would suppress the
        // scheduling in those calls.
        gameManager.GameOver(true);
        gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        // In Playground the table reports saving as done itself, within the closing step; in other
        // modes that call must come from elsewhere.
        if (gameManager.CurrentGameMode() == Enums.GameModeType.Playground) DoneSaving();
        gameHasEnded = true;
    }

    public void UpdateRank(float delay)
    {
        if (calls != null) Record($"UpdateRank({F(delay)})");
    }

    public void DoneSaving()
    {
        Record("DoneSaving()");
        doneSavingCount++;
    }

    public void SetPlayerScore(int playerIndex, Player[] players, float delay)
    {
        // The score is read at the moment of the call, so the line shows the value before any
        // later change.
        if (calls != null) Record($"SetPlayerScore({playerIndex}, {players[playerIndex].score}, {F(delay)})");
    }

    public void AnnounceHandStartingPlayer(string name, float delay)
    {
        if (calls != null) Record($"AnnounceHandStartingPlayer({name}, {F(delay)})");
    }

    public void AnnounceSwitchOneCard(float delay)
    {
        if (calls != null) Record($"AnnounceSwitchOneCard({F(delay)})");
    }

    public void AnnounceSwitchNumberOfCards(int count, float delay)
    {
        if (calls != null) Record($"AnnounceSwitchNumberOfCards({count}, {F(delay)})");
    }

    public void AnnounceReceivedOneCard(float delay)
    {
        if (calls != null) Record($"AnnounceReceivedOneCard({F(delay)})");
    }

    public void AnnounceReceivedNumberOfCards(int count, float delay)
    {
        if (calls != null) Record($"AnnounceReceivedNumberOfCards({count}, {F(delay)})");
    }

    public void AnnounceYourTurn(float delay)
    {
        if (calls != null) Record($"AnnounceYourTurn({F(delay)})");
    }

    public void AnnouncePlayerWinsRound(string name, float delay)
    {
        if (calls != null) Record($"AnnouncePlayerWinsRound({name}, {F(delay)})");
    }

    public void AnnounceCannotMatchCard(float delay)
    {
        if (calls != null) Record($"AnnounceCannotMatchCard({F(delay)})");
    }

    public void AnnounceCannotMatchCards(int count, float delay)
    {
        if (calls != null) Record($"AnnounceCannotMatchCards({count}, {F(delay)})");
    }

    public void AnnounceLastCardsReveal(float delay)
    {
        if (calls != null) Record($"AnnounceLastCardsReveal({F(delay)})");
    }

    public void AnnouncePlayerIsExcluded(string name, float delay)
    {
        if (calls != null) Record($"AnnouncePlayerIsExcluded({name}, {F(delay)})");
    }

    public void AnnouncePlayersAreExcluded(List<string> names, float delay)
    {
        // Names are joined with a bare comma, so two players appear as "A,B" in the line.
        if (calls != null) Record($"AnnouncePlayersAreExcluded({string.Join(",", names)}, {F(delay)})");
    }

    public void AnnounceCannotSelect(int reasonId)
    {
        if (calls != null) Record($"AnnounceCannotSelect({reasonId})");
    }

    public void ClearAnnouncements(float delay)
    {
        if (calls != null) Record($"ClearAnnouncements({F(delay)})");
    }

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros: 2 gives "2", 0.25 gives "0.25"
    /// and 0.12345 gives "0.123". The invariant culture keeps the decimal point, so recorded lines
    /// compare equal on machines with other regional settings.
    /// </summary>
    private static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Uses each card's own text form; an empty list gives "[]".
    /// </summary>
    private static string Names(List<Card> cards) => "[" + string.Join(",", cards) + "]";
}

/// <summary>An error prompt that remembers its message and whether it is showing.</summary>
public sealed class RecordingPrompt(RecordingTable table, string name) : IErrorPrompt
{
    /// <summary>
    /// Set this before Show, since the recorded line copies the text it holds at that moment.
    /// </summary>
    public string message { get; set; } = "";
    public bool isShowing;
    public int showCount;

    public void Show()
    {
        table.Record($"{name}.Show({message})");
        isShowing = true;
        // Counts each call, including one made while the prompt is already showing.
        showCount++;
    }

    public void Hide()
    {
        table.Record($"{name}.Hide()");
        // The message and the show count stay, so both can still be checked after the prompt is
        // hidden.
        isShowing = false;
    }
}
