using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// The table as the rules see it. Every operation returns at once; visible effects run later, after
/// the delays passed. The table continues the match only through the call-backs the rules rely on:
/// <see cref="AnimateOpponentCards"/> calls <see cref="GameManager.UpdatePlayerInTurn"/> once after the
/// cards are shown, <see cref="SelectLowestCardsDelayed"/> calls <see cref="GameManager.SelectLowestCards"/>
/// once, and <see cref="UserWon"/>/<see cref="UserLost"/> end the game and send the result.
/// Lists of cards passed in are the rules' own buffers, refilled later: read them during the call.
/// </summary>
public interface IGameViewController
{
    IInfoText InfoText { get; }
    IButtonView ButtonView { get; }
    IScoreboardView ScoreboardView { get; }
    IErrorPrompt ErrorPrompt { get; }
    IErrorPrompt EventErrorPrompt { get; }

    /// <summary>Set by the rules once the server accepted the game's result.</summary>
    bool ResultsSentToServer { get; set; }

    void Setup(Player[] players);
    void SetGameTypeTextOnTable(Enums.GameType gameType);
    void HighlightPlayerDelayed(int playerIndex, float delay);
    void ShowHideStarterPiece(bool show, float delay);
    void MoveStarterPiece(int playerIndex, float delay);
    void InstantiateCardsInCardView();
    void SetHandCardFaces(List<Card> cards, bool unfold, float delay);
    void InsertSwitchedCards(List<Card> cards, List<Card> newCards);
    void SetCardsInteractable(bool interactable, float delay);
    void SelectPlayerCards(IReadOnlyList<int> indexes, bool canDeselect, float delay);
    void DeselectPlayerCards(int index);
    void UpdateCardsSelectionColor();
    void SelectLowestCardsDelayed();
    void SetButtonState(int state, float delay);
    void ActivateButtons(float delay);
    void DeactivateButtons();
    void PlayNotificationSound(float delay);
    void PlayClipDelayed(string clip, float delay);
    void StartPlayerTimer(int playerIndex, float duration, float delay);
    void StopPlayerTimer(int playerIndex);
    void AnimatePlayerCards(List<Card> cards);
    void AnimateOpponentCards(int playerIndex, List<Card> cards, bool waitForNewRound);
    void HighlightWinningCards(int winningPlayerIndex);
    void ClearTable(float delay);
    void RevealLastCards(List<Card> cards, Enums.GameType gameType);
    void ExcludeCard(Card card, int playerIndex);
    void HighlightLosingCard(int losingPlayerIndex);
    void ShowScoreInAvatar(int playerIndex, int playerScore, bool isLoser);
    void ExcludePlayer(int playerIndex, List<Player> players);
    void DisplayBonus(int bonusId);
    void DisplayCleanSheet(int playerIndex, float delay);
    void UserWon();
    void UserLost(int rank);
    void UpdateRank(float delay);
}

/// <summary>Clips the rules ask the table to play by name.</summary>
public static class TableClips
{
    public const string ButtonTappedSound = "buttonTappedSound";
}

/// <summary>Bonus popups the table shows.</summary>
public static class BonusIds
{
    public const int CleanSheet = 3;
    public const int FourOfAKind = 4;
    public const int KnockOutTwo = 5;
    public const int KnockOutThree = 6;
}

/// <summary>The announcement line above the human's hand.</summary>
public interface IInfoText
{
    void AnnounceHandStartingPlayer(string name, float delay);
    void AnnounceSwitchOneCard(float delay);
    void AnnounceSwitchNumberOfCards(int count, float delay);
    void AnnounceReceivedOneCard(float delay);
    void AnnounceReceivedNumberOfCards(int count, float delay);
    void AnnounceYourTurn(float delay);
    void AnnouncePlayerWinsRound(string name, float delay);
    void AnnounceCannotMatchCard(float delay);
    void AnnounceCannotMatchCards(int count, float delay);
    void AnnounceLastCardsReveal(float delay);
    void AnnouncePlayerIsExcluded(string name, float delay);
    void AnnouncePlayersAreExcluded(List<string> names, float delay);
    void AnnounceCannotSelect(int reasonId);
    void ClearAnnouncements(float delay);
}

/// <summary>The human's action-button bar, as far as the rules reach it.</summary>
public interface IButtonView
{
    void DoneSaving();
}

/// <summary>The table's scoreboard, as far as the rules reach it.</summary>
public interface IScoreboardView
{
    void SetPlayerScore(int playerIndex, Player[] players, float delay);
}

/// <summary>A prompt that tells the player a server call failed.</summary>
public interface IErrorPrompt
{
    string Message { get; set; }

    /// <summary>Starts the prompt's delayed show.</summary>
    void Show();

    void Hide();
}
