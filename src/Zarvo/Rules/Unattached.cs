/*
 * Implements the table, account and log interfaces with members that do nothing, and the game
 * clock with one that really runs. The table object answers for its own sub-views too, so a call
 * through any of them ends in the same empty methods. Its settable properties merely hold what was
 * last assigned. The account reports that nobody is logged in, and the log drops its text. Nothing
 * here schedules or calls back, so a caller must not wait for an effect of these calls.
 */
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>Stand-ins that let the rules run before a table, account or store is attached.</summary>
internal sealed class UnattachedTable : IGameViewController, IInfoText, IButtonView, IScoreboardView, IErrorPrompt
{
    /// <summary>
    /// The view properties all return this one object, so anything stored through ErrorPrompt is
    /// also seen through EventErrorPrompt and the rest.
    /// </summary>
    public IInfoText InfoText => this;
    public IButtonView ButtonView => this;
    public IScoreboardView ScoreboardView => this;
    public IErrorPrompt ErrorPrompt => this;
    public IErrorPrompt EventErrorPrompt => this;
    /// <summary>
    /// Starts false and changes only when a caller sets it; no method of this class touches it.
    /// </summary>
    public bool ResultsSentToServer { get; set; }
    public string Message { get; set; } = "";

    /// <summary>
    /// Delays are ignored along with the other arguments: each of these methods returns at once and
    /// leaves nothing queued.
    /// </summary>
    public void Setup(Player[] players) { }
    public void SetGameTypeTextOnTable(Enums.GameType gameType) { }
    public void HighlightPlayerDelayed(int playerIndex, float delay) { }
    public void ShowHideStarterPiece(bool show, float delay) { }
    public void MoveStarterPiece(int playerIndex, float delay) { }
    public void InstantiateCardsInCardView() { }
    public void SetHandCardFaces(List<Card> cards, bool unfold, float delay) { }
    public void InsertSwitchedCards(List<Card> cards, List<Card> newCards) { }
    public void SetCardsInteractable(bool interactable, float delay) { }
    public void SelectPlayerCards(IReadOnlyList<int> indexes, bool canDeselect, float delay) { }
    public void DeselectPlayerCards(int index) { }
    public void UpdateCardsSelectionColor() { }
    public void SelectLowestCardsDelayed() { }
    public void SetButtonState(int state, float delay) { }
    public void ActivateButtons(float delay) { }
    public void DeactivateButtons() { }
    public void PlayNotificationSound(float delay) { }
    public void PlayClipDelayed(string clip, float delay) { }
    public void StartPlayerTimer(int playerIndex, float duration, float delay) { }
    public void StopPlayerTimer(int playerIndex) { }
    public void AnimatePlayerCards(List<Card> cards) { }
    public void AnimateOpponentCards(int playerIndex, List<Card> cards, bool waitForNewRound) { }
    public void HighlightWinningCards(int winningPlayerIndex) { }
    public void ClearTable(float delay) { }
    public void RevealLastCards(List<Card> cards, Enums.GameType gameType) { }
    public void ExcludeCard(Card card, int playerIndex) { }
    public void HighlightLosingCard(int losingPlayerIndex) { }
    public void ShowScoreInAvatar(int playerIndex, int playerScore, bool isLoser) { }
    public void ExcludePlayer(int playerIndex, List<Player> players) { }
    public void DisplayBonus(int bonusId) { }
    public void DisplayCleanSheet(int playerIndex, float delay) { }
    public void UserWon() { }
    public void UserLost(int rank) { }
    public void UpdateRank(float delay) { }
    public void AnnounceHandStartingPlayer(string name, float delay) { }
    public void AnnounceSwitchOneCard(float delay) { }
    public void AnnounceSwitchNumberOfCards(int count, float delay) { }
    public void AnnounceReceivedOneCard(float delay) { }
    public void AnnounceReceivedNumberOfCards(int count, float delay) { }
    public void AnnounceYourTurn(float delay) { }
    public void AnnouncePlayerWinsRound(string name, float delay) { }
    public void AnnounceCannotMatchCard(float delay) { }
    public void AnnounceCannotMatchCards(int count, float delay) { }
    public void AnnounceLastCardsReveal(float delay) { }
    public void AnnouncePlayerIsExcluded(string name, float delay) { }
    public void AnnouncePlayersAreExcluded(List<string> names, float delay) { }
    public void AnnounceCannotSelect(int reasonId) { }
    public void ClearAnnouncements(float delay) { }
    public void DoneSaving() { }
    public void SetPlayerScore(int playerIndex, Player[] players, float delay) { }
    public void Show() { }
    public void Hide() { }
}

/// <summary>No account logged in.</summary>
internal sealed class NoAccount : IAccount
{
    /// <summary>
    /// A caller has to take its no-user branch: a chain such as LoggedInUser?.Name gives null here.
    /// </summary>
    public User? LoggedInUser => null;
    public void AdjustLeagueGamesCount() { }
}

internal sealed class NullLog : IDiagnosticLog
{
    public static readonly NullLog Instance = new();
    public void Write(string text) { }
}

/// <summary>The process's monotonic clock, in seconds since it was first read.</summary>
internal sealed class ProcessClock : IGameClock
{
    /// <summary>
    /// Zero is the moment this object is constructed, so times from two instances have different
    /// origins and must not be compared.
    /// </summary>
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();
    /// <summary>
    /// Stopwatch ticks do not follow changes to the system's date or time. The narrowing to float
    /// makes the steps coarser as the clock runs: from 65,536 seconds, about 18 hours, neighbouring
    /// values are 1/128 second apart.
    /// </summary>
    public float Time => (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
}
