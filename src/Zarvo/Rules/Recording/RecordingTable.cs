/*
 * Stands in for the game screen by turning the rules controller's display calls into optional text
 * lines and, where the match depends on it, into call-backs on the virtual loop. Control goes
 * round in a circle: the controller calls an operation here, the operation schedules a controller
 * method, and the loop later runs that method, which may call the table again. The match ends
 * through the exclusion of seat 0, which picks won or lost, tells the listener, has the controller
 * finish and send the result, and then sets the flag that stops further scheduling. The prompts
 * write into the same list as the table, so the lines keep the order of the calls.
 */
using System.Globalization;
using Zarvo.Model;

namespace Zarvo.Rules.Recording;

/// <summary>
/// A table with no screen. It answers the call-backs the way the real table does (a robot's play
/// continues the match once shown, the cannot-match routine selects the lowest cards, the human's
/// exclusion decides between a won and a lost game, a finished game sends its result), scheduled on
/// a <see cref="VirtualFrameLoop"/> instead of waiting. When <see cref="Calls"/> is set, every
/// operation is written there as one line.
/// </summary>
public sealed class RecordingTable : IGameViewController, IInfoText, IButtonView, IScoreboardView
{
    /// <summary>
    /// Seconds at normal tempo; the delay is divided by the game tempo when scheduled, so a tempo
    /// of 2 gives 0.25.
    /// </summary>
    private const float LowestCardsRoutineDelay = 0.5f;

    private readonly GameManager gameManager;
    private readonly VirtualFrameLoop loop;
    /// <summary>
    /// The three controller methods are turned into delegates once, in the constructor, and reused
    /// for each scheduling, so a long run of matches does not allocate a new one per play.
    /// </summary>
    private readonly Action continueMatch;
    private readonly Action selectLowestCards;
    private readonly Action updateButtonState;

    /// <summary>Every operation called, as text, when set.</summary>
    public List<string>? Calls;

    /// <summary>Set once the human's game has ended; most operations then do nothing.</summary>
    public bool GameHasEnded;

    public int UserWonCount;
    public int UserLostCount;
    /// <summary>
    /// Zero-based position in the ranking at the last loss. It is also 0 before any loss, so read
    /// it together with UserLostCount.
    /// </summary>
    public int LostRank;
    public int DoneSavingCount;

    /// <summary>Whether the action buttons are active, as the last activation or deactivation left them.</summary>
    public bool ButtonsActive;

    /// <summary>Called when the human's game ends: won, and the human's position in the ranking.</summary>
    public Action<bool, int>? OnGameOver;

    public RecordingTable(GameManager gameManager, VirtualFrameLoop loop)
    {
        this.gameManager = gameManager;
        this.loop = loop;
        continueMatch = gameManager.UpdatePlayerInTurn;
        selectLowestCards = gameManager.SelectLowestCards;
        updateButtonState = gameManager.UpdateButtonState;
        ErrorPrompt = new RecordingPrompt(this, "errorPrompt");
        EventErrorPrompt = new RecordingPrompt(this, "eventErrorPrompt");
    }

    /// <summary>
    /// The table is its own text, button and scoreboard view, so calls made through those
    /// interfaces land in the same list and share the same state.
    /// </summary>
    public IInfoText InfoText => this;
    public IButtonView ButtonView => this;
    public IScoreboardView ScoreboardView => this;
    public IErrorPrompt ErrorPrompt { get; }
    public IErrorPrompt EventErrorPrompt { get; }
    /// <summary>
    /// Only stored here for other code to use; the table itself neither sets nor reads it.
    /// </summary>
    public bool ResultsSentToServer { get; set; }

    /// <summary>
    /// Does nothing while recording is off. Callers whose line has to be formatted test Calls
    /// first, because the string would otherwise be built before this method could discard it.
    /// </summary>
    internal void Record(string call) => Calls?.Add(call);

    public void Setup(Player[] players)
    {
        if (Calls != null) Record($"Setup({players.Length})");
        // This part runs whether or not calls are recorded: the delays set up here decide when the
        // scheduled call-backs fall due. Without a store the delays stay as they were.
        var isSurge = gameManager.CurrentGameMode() == Enums.GameModeType.Surge;
        if (gameManager.Store != null) gameManager.Delays.SetUpForMatch(gameManager.Store, isSurge);
    }

    public void SetGameTypeTextOnTable(Enums.GameType gameType)
    {
        if (Calls != null) Record($"SetGameTypeTextOnTable({gameType})");
    }

    /// <summary>
    /// Like the other operations that only show something, this writes its delay into the line but
    /// does not wait for it, so the match's timing is unaffected.
    /// </summary>
    public void HighlightPlayerDelayed(int playerIndex, float delay)
    {
        if (Calls != null) Record($"HighlightPlayerDelayed({playerIndex}, {F(delay)})");
    }

    public void ShowHideStarterPiece(bool show, float delay)
    {
        if (Calls != null) Record($"ShowHideStarterPiece({show}, {F(delay)})");
    }

    public void MoveStarterPiece(int playerIndex, float delay)
    {
        if (Calls != null) Record($"MoveStarterPiece({playerIndex}, {F(delay)})");
    }

    public void InstantiateCardsInCardView()
    {
        if (Calls != null) Record("InstantiateCardsInCardView()");
    }

    public void SetHandCardFaces(List<Card> cards, bool unfold, float delay)
    {
        if (Calls != null) Record($"SetHandCardFaces({Names(cards)}, {unfold}, {F(delay)})");
    }

    public void InsertSwitchedCards(List<Card> cards, List<Card> newCards)
    {
        if (Calls != null) Record($"InsertSwitchedCards({Names(cards)}, {Names(newCards)})");
    }

    public void SetCardsInteractable(bool interactable, float delay)
    {
        if (Calls != null) Record($"SetCardsInteractable({interactable}, {F(delay)})");
    }

    /// <summary>The selected cards' widgets refresh the buttons once their selection shows.</summary>
    public void SelectPlayerCards(IReadOnlyList<int> indexes, bool canDeselect, float delay)
    {
        if (Calls != null) Record($"SelectPlayerCards([{string.Join(",", indexes)}], {canDeselect}, {F(delay)})");
        // An empty selection has no widgets to refresh the buttons, so nothing is scheduled. The
        // ended flag is tested now, not when the call-back falls due: one already waiting still
        // runs after the game ends.
        if (!GameHasEnded && indexes.Count > 0) loop.Schedule(delay, updateButtonState);
    }

    /// <summary>Deselects every other selected card of the human's hand, as the hand's widgets do.</summary>
    public void DeselectPlayerCards(int index)
    {
        if (Calls != null) Record($"DeselectPlayerCards({index})");
        if (GameHasEnded) return;
        // Seat 0 is the human. An index outside the hand, such as -1, matches no card and so
        // deselects the whole hand.
        var cards = gameManager.Game.Players[0].Hand.Cards;
        for (var i = 0; i < cards.Count; i++)
        {
            if (i != index) cards[i].IsSelected = false;
        }
    }

    public void UpdateCardsSelectionColor()
    {
        if (Calls != null) Record("UpdateCardsSelectionColor()");
    }

    public void SelectLowestCardsDelayed()
    {
        if (Calls != null) Record("SelectLowestCardsDelayed()");
        if (!GameHasEnded) loop.Schedule(LowestCardsRoutineDelay / gameManager.Delays.GameTempo, selectLowestCards);
    }

    public void SetButtonState(int state, float delay)
    {
        if (Calls != null) Record($"SetButtonState({state}, {F(delay)})");
    }

    /// <summary>
    /// The state changes at once; the delay is only recorded, so a caller reading ButtonsActive
    /// need not run the loop first.
    /// </summary>
    public void ActivateButtons(float delay)
    {
        if (Calls != null) Record($"ActivateButtons({F(delay)})");
        ButtonsActive = true;
    }

    public void DeactivateButtons()
    {
        if (Calls != null) Record("DeactivateButtons()");
        ButtonsActive = false;
    }

    public void PlayNotificationSound(float delay)
    {
        if (Calls != null) Record($"PlayNotificationSound({F(delay)})");
    }

    public void PlayClipDelayed(string clip, float delay)
    {
        if (Calls != null) Record($"PlayClipDelayed({clip}, {F(delay)})");
    }

    /// <summary>
    /// The duration is recorded but nothing is scheduled for its end, so no turn times out on this
    /// table.
    /// </summary>
    public void StartPlayerTimer(int playerIndex, float duration, float delay)
    {
        if (Calls != null) Record($"StartPlayerTimer({playerIndex}, {F(duration)}, {F(delay)})");
    }

    public void StopPlayerTimer(int playerIndex)
    {
        if (Calls != null) Record($"StopPlayerTimer({playerIndex})");
    }

    public void AnimatePlayerCards(List<Card> cards)
    {
        if (Calls != null) Record($"AnimatePlayerCards({Names(cards)})");
    }

    /// <summary>Shows a robot's play, then continues the match once, unless the human's game has ended.</summary>
    public void AnimateOpponentCards(int playerIndex, List<Card> cards, bool waitForNewRound)
    {
        if (Calls != null) Record($"AnimateOpponentCards({playerIndex}, {Names(cards)}, {waitForNewRound})");
        if (GameHasEnded) return;
        // This call-back is what keeps the match moving: without it the loop would run empty
        // during the robots' turns, which HeadlessMatch takes to mean that the human must act.
        // When a new round follows, the time to clear the table and start the round is added, so
        // delays of 1, 0.5 and 0.25 make 1.75 instead of 1.
        var delays = gameManager.Delays;
        var delay = delays.OpponentCardsDelay + (waitForNewRound ? delays.ClearTableDelay + delays.NewRoundDelay : 0);
        loop.Schedule(delay, continueMatch);
    }

    public void HighlightWinningCards(int winningPlayerIndex)
    {
        if (Calls != null) Record($"HighlightWinningCards({winningPlayerIndex})");
    }

    public void ClearTable(float delay)
    {
        if (Calls != null) Record($"ClearTable({F(delay)})");
    }

    public void RevealLastCards(List<Card> cards, Enums.GameType gameType)
    {
        if (Calls != null) Record($"RevealLastCards({Names(cards)}, {gameType})");
    }

    public void ExcludeCard(Card card, int playerIndex)
    {
        if (Calls != null) Record($"ExcludeCard({card.CardType}, {playerIndex})");
    }

    public void HighlightLosingCard(int losingPlayerIndex)
    {
        if (Calls != null) Record($"HighlightLosingCard({losingPlayerIndex})");
    }

    public void ShowScoreInAvatar(int playerIndex, int playerScore, bool isLoser)
    {
        if (Calls != null) Record($"ShowScoreInAvatar({playerIndex}, {playerScore}, {isLoser})");
    }

    /// <summary>For the human: a won game when its score equals the best-ranked score, else a lost one.</summary>
    public void ExcludePlayer(int playerIndex, List<Player> players)
    {
        if (Calls != null) Record($"ExcludePlayer({playerIndex})");
        if (GameHasEnded || playerIndex != 0) return;
        // Scores are compared rather than positions, so a human tied with the first in the ranking
        // wins even when listed second. Otherwise the zero-based index is the rank: a human listed
        // third loses with rank 2.
        var ranking = gameManager.GetPlayersByRank();
        var human = players[0];
        if (human.Score == ranking[0].Score) UserWon();
        else UserLost(ranking.IndexOf(human));
    }

    public void DisplayBonus(int bonusId)
    {
        if (Calls != null) Record($"DisplayBonus({bonusId})");
    }

    public void DisplayCleanSheet(int playerIndex, float delay)
    {
        if (Calls != null) Record($"DisplayCleanSheet({playerIndex}, {F(delay)})");
    }

    public void UserWon()
    {
        Record("UserWon()");
        UserWonCount++;
        // The listener runs before EndGame, so it sees the match before the controller closes it
        // and while GameHasEnded is still false. A win is reported as position 0, also when it was
        // a tie.
        OnGameOver?.Invoke(true, 0);
        EndGame();
    }

    public void UserLost(int rank)
    {
        Record($"UserLost({rank})");
        UserLostCount++;
        // Stored before the listener is called, so the listener can already read it from the
        // table.
        LostRank = rank;
        OnGameOver?.Invoke(false, rank);
        ClearAnnouncements(0);
        EndGame();
    }

    private void EndGame()
    {
        // The order matters: the game is closed before its points are sent, and the flag is set
        // last, so operations called back during these steps still act as in a running game.
        // Setting it earlier would make them skip their scheduling.
        gameManager.GameOver(true);
        gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        // In Playground mode the table reports the end of saving itself, directly after the points
        // call.
        if (gameManager.CurrentGameMode() == Enums.GameModeType.Playground) DoneSaving();
        GameHasEnded = true;
    }

    public void UpdateRank(float delay)
    {
        if (Calls != null) Record($"UpdateRank({F(delay)})");
    }

    public void DoneSaving()
    {
        Record("DoneSaving()");
        DoneSavingCount++;
    }

    /// <summary>
    /// The array is indexed only while recording, where playerIndex must be a valid seat; the line
    /// holds the score at the time of the call, not a later one.
    /// </summary>
    public void SetPlayerScore(int playerIndex, Player[] players, float delay)
    {
        if (Calls != null) Record($"SetPlayerScore({playerIndex}, {players[playerIndex].Score}, {F(delay)})");
    }

    /// <summary>
    /// The announcements only leave a line of text; none of them schedules anything or changes the
    /// table's state.
    /// </summary>
    public void AnnounceHandStartingPlayer(string name, float delay)
    {
        if (Calls != null) Record($"AnnounceHandStartingPlayer({name}, {F(delay)})");
    }

    public void AnnounceSwitchOneCard(float delay)
    {
        if (Calls != null) Record($"AnnounceSwitchOneCard({F(delay)})");
    }

    public void AnnounceSwitchNumberOfCards(int count, float delay)
    {
        if (Calls != null) Record($"AnnounceSwitchNumberOfCards({count}, {F(delay)})");
    }

    public void AnnounceReceivedOneCard(float delay)
    {
        if (Calls != null) Record($"AnnounceReceivedOneCard({F(delay)})");
    }

    public void AnnounceReceivedNumberOfCards(int count, float delay)
    {
        if (Calls != null) Record($"AnnounceReceivedNumberOfCards({count}, {F(delay)})");
    }

    public void AnnounceYourTurn(float delay)
    {
        if (Calls != null) Record($"AnnounceYourTurn({F(delay)})");
    }

    public void AnnouncePlayerWinsRound(string name, float delay)
    {
        if (Calls != null) Record($"AnnouncePlayerWinsRound({name}, {F(delay)})");
    }

    public void AnnounceCannotMatchCard(float delay)
    {
        if (Calls != null) Record($"AnnounceCannotMatchCard({F(delay)})");
    }

    public void AnnounceCannotMatchCards(int count, float delay)
    {
        if (Calls != null) Record($"AnnounceCannotMatchCards({count}, {F(delay)})");
    }

    public void AnnounceLastCardsReveal(float delay)
    {
        if (Calls != null) Record($"AnnounceLastCardsReveal({F(delay)})");
    }

    public void AnnouncePlayerIsExcluded(string name, float delay)
    {
        if (Calls != null) Record($"AnnouncePlayerIsExcluded({name}, {F(delay)})");
    }

    public void AnnouncePlayersAreExcluded(List<string> names, float delay)
    {
        if (Calls != null) Record($"AnnouncePlayersAreExcluded({string.Join(",", names)}, {F(delay)})");
    }

    public void AnnounceCannotSelect(int reasonId)
    {
        if (Calls != null) Record($"AnnounceCannotSelect({reasonId})");
    }

    public void ClearAnnouncements(float delay)
    {
        if (Calls != null) Record($"ClearAnnouncements({F(delay)})");
    }

    /// <summary>
    /// At most three decimals and the invariant culture, so recordings from different machines can
    /// be compared as text: 0.5 gives "0.5", 1 gives "1" and 0.12345 gives "0.123".
    /// </summary>
    private static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Uses each card's own text in list order; an empty list gives "[]".
    /// </summary>
    private static string Names(List<Card> cards) => "[" + string.Join(",", cards) + "]";
}

/// <summary>An error prompt that remembers its message and whether it is showing.</summary>
public sealed class RecordingPrompt(RecordingTable table, string name) : IErrorPrompt
{
    public string Message { get; set; } = "";
    public bool IsShowing;
    /// <summary>
    /// Counts calls of Show, also when the prompt is already showing, and Hide does not lower it; a
    /// test can thus see that a prompt appeared after it is gone.
    /// </summary>
    public int ShowCount;

    public void Show()
    {
        // The message is written as it stands now, so it has to be set before Show to appear in
        // the line.
        table.Record($"{name}.Show({Message})");
        IsShowing = true;
        ShowCount++;
    }

    public void Hide()
    {
        table.Record($"{name}.Hide()");
        IsShowing = false;
    }
}
