using System.Globalization;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>
/// The table screen. The rules call it at every step of a match; it turns each call into something
/// seen or heard after the delays the rules pass, and hands control back after a robot's play and
/// after the cannot-match pause. The deal, the played cards, the reveal and the verdict are its own; the
/// seats, the hand, the action buttons, the Surge, the rank line and the sending of the result are its parts.
/// </summary>
public sealed class GameViewController : Component, IGameViewController, ISurgeTable
{
    private const float HumanCardLift = 157f;
    private const float CardStagger = 0.1f;
    private const float PresentSoundDelay = 2f;
    private const float ClearHighlightsDelay = 1f;
    private const float WinningPulseOffset = 2f;
    private const float WinningSoundDelay = 1.5f;
    private const float RevealHumanExtra = 0.5f;
    private const float RevealRobotExtra = 0.6f;
    private const float MoveRobotExtra = 0.1f;
    private const float PerSeatStep = 0.1f;
    private const float RobotIdLimit = 100;
    private const float TieLineAfterVerdict = 1.5f;
    private const float TableClearedBeforeDeal = 1f;

    /// <summary>The rules this table shows: its host's controller unless the builder gives another.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); init; }

    // The table's parts.
    public required TableState State { get; init; }
    public required TableSeats Seats { get; init; }
    public required TableHand Hand { get; init; }
    public required TableButtons Buttons { get; init; }
    public required TableResults Results { get; init; }
    public required SurgeTable Surge { get; init; }
    public required RankLine Rank { get; init; }

    public TableSoundSet Sounds { get; init; } = new();

    // Widgets and views.
    public required InfoText InfoTextLine { get; init; }
    public required CardsLayoutGroup CardsLayoutGroup { get; init; }
    public required Node PlayedCardsParent { get; init; }
    public required ScoreboardView Scoreboard { get; init; }
    /// <summary>The deck the hands are dealt from.</summary>
    public DeckView? Deck { get; init; }

    // Decorations and the top bar.
    public Node? ClassicText { get; init; }
    public Node? TurboText { get; init; }
    public Animator? JackpotBonusPopups { get; init; }
    public Animator? TableLogo { get; init; }
    public OpacityGroup? LobbyButton { get; init; }
    public OpacityGroup? ScoreboardButtonGroup { get; init; }
    public OpacityGroup? SurgeLeaderboardButtonGroup { get; init; }
    public SoundPlayer? AudioSource { get; init; }

    public CardView CardView => Hand.CardView;
    public ButtonView ButtonViewBar => Buttons.Bar;
    public CardFaces Faces => Hand.Faces;
    public bool GameHasEnded => State.GameHasEnded;
    public bool IsSurgeGame => State.IsSurgeGame;

    /// <summary>The played and revealed cards lying on the table.</summary>
    public IReadOnlyList<CardAnimator> CardAnimatorsOnTable => cardsOnTable;

    public IInfoText InfoText => InfoTextLine;
    public IButtonView ButtonView => Buttons.Bar;
    // The rules' score updates pass through the table, which then knows when the panel's figures land.
    public IScoreboardView ScoreboardView => Scoreboard;
    public IErrorPrompt ErrorPrompt => Results.ErrorPrompt;
    public IErrorPrompt EventErrorPrompt => Results.EventErrorPrompt;

    /// <summary>The server accepted this table's game result; the rules set it.</summary>
    public bool ResultsSentToServer => State.ResultsSentToServer;

    bool IGameViewController.ResultsSentToServer
    {
        get => State.ResultsSentToServer;
        set => State.SetResultsSent(value);
    }

    private List<CardAnimator> cardsOnTable = [];
    private List<CardAnimator> revealedCards = [];
    private OpacityGroup? lobbyButton;
    private SoundPlayer? audioSource;

    // Set while the game's end is decided: clean-sheet badges then wait for the result panel.
    private List<int>? cleanSheetsAtEnd;

    private Delays Delays => GameManager.Delays;

    private GameStarter? Starter => Host.Find(GameStarter.ObjectName)?.Get<GameStarter>();

    protected override void Start()
    {
        GameManager.GameViewController = this;
        lobbyButton = LobbyButton ?? Host.Find("LobbyButton")?.Get<OpacityGroup>();
        audioSource = AudioSource ?? Get<SoundPlayer>();
        Seats.RestStarterPiece();
        if (CardView.CardAnimators.Count == 0) InstantiateCardsInCardView();
    }

    protected override void OnDestroyed() => GameManager.DetachTable(this);

    /// <summary>The player's settings that apply at once: four-colour suits and the language of the announcements.</summary>
    public void ApplySettings(bool fourColourSuits, int languageId)
    {
        Faces.FourColourSuits = fourColourSuits;
        InfoTextLine.LanguageId = languageId;
    }

    /// <summary>Opens the Surge waiting screen on the Surge table, before any match is set up there.</summary>
    public void ShowWaitScreen()
    {
        Surge.ShowWaitScreen();
        HasSomethingToShow = true;
    }

    public void UpdateRank(float delay) => Rank.UpdateRank(delay);

    // ---- setup and seats ----

    public void Setup(Player[] players)
    {
        var starter = Starter;
        var store = GameManager.Store;
        Delays.ResetDelays();
        if (store != null) Delays.ResetGameTempo(store);
        Scoreboard.SetPlayerScore(0, players, 0);

        var robot = 0;
        foreach (var player in players)
        {
            if (player.User.Id > RobotIdLimit) continue;
            if (player.TablePosition == 0 && !player.User.IsAi()) continue;
            robot++;
            if (robot > 3) break;
            Scoreboard.SetPlayerScore(robot, players, 0);
            Seats.ShowRobot(robot, player.User);
        }
        if (players.Length > 0) Seats.ShowHumanName(Words.NameOf(players[0].User));
        if (players.Length > 0) InfoTextLine.PlayerName = players[0].User.Username;

        SetGroup(ScoreboardButtonGroup, true, 1f);
        SetGroup(SurgeLeaderboardButtonGroup, true, 1f);
        Buttons.FadeIn();
        Seats.ShowScoreOverlay();

        // A Surge joined at once comes without the waiting screen, which would otherwise have said so.
        if (Host.Scenes.ActiveIndex == SceneIndex.SurgeScene) State.OnSurgeTable();
        State.SetUpMatch(practice: starter is { GameModeType: Enums.GameModeType.Playground } && Host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene);
        if (State.IsSurgeGame) Surge.SetUpMatch();

        UpdateRank(0);
        Delays.SetDelaysTempo();
        Seats.SetBadgeTempo(Delays.GameTempo);
        if (lobbyButton?.Node.Get<Button>() is { } lobby) lobby.Interactable = true;
        HasSomethingToShow = true;
    }

    /// <summary>The table shows a match, or the Surge waiting screen: it is ready to be seen.</summary>
    public bool HasSomethingToShow { get; private set; }

    private static void SetGroup(OpacityGroup? group, bool interactable, float alpha)
    {
        if (group == null) return;
        group.Interactable = interactable;
        group.Alpha = alpha;
    }

    public void SetGameTypeTextOnTable(Enums.GameType gameType)
    {
        ClassicText?.SetActive(gameType == Enums.GameType.Classic);
        TurboText?.SetActive(gameType != Enums.GameType.Classic);
    }

    public void PresentPlayers()
    {
        Seats.Present();
        PlayClipDelayed(Sounds.PresentPlayers, PresentSoundDelay);
    }

    public void HighlightPlayerDelayed(int playerIndex, float delay) => Seats.HighlightPlayerDelayed(playerIndex, delay);

    // ---- the hand ----

    public void InstantiateCardsInCardView() => Hand.InstantiateCardsInCardView();

    public void SetHandCardFaces(List<Card> cards, bool unfold, float delay)
    {
        if (GameHasEnded) return;
        Hand.ShowFaces(cards);
        // Once the game has ended no new hand comes to this table; its last cards stay with the result.
        if (!unfold || GameHasEnded) return;
        // The last hand's revealed cards leave before the new hand is dealt.
        foreach (var widget in cardsOnTable)
        {
            if (!widget.IsDestroyed) widget.Remove(Math.Max(0, delay - TableClearedBeforeDeal));
        }
        Deck?.Deal(delay);
        Hand.UnfoldAfter(delay);
    }

    public void SelectPlayerCards(IReadOnlyList<int> indexes, bool canDeselect, float delay) => Hand.SelectPlayerCards(indexes, canDeselect, delay);

    public void DeselectPlayerCards(int index) => Hand.DeselectPlayerCards(index);

    public void UpdateCardsSelectionColor() => Hand.UpdateCardsSelectionColor();

    public void SelectLowestCardsDelayed() => Hand.SelectLowestCardsDelayed();

    public void InsertSwitchedCards(List<Card> cards, List<Card> newCards) => Hand.InsertSwitchedCards(cards, newCards);

    public void SetCardsInteractable(bool interactable, float delay) => Hand.SetCardsInteractable(interactable, delay);

    // ---- buttons, sounds, timers, starter piece ----

    public void SetButtonState(int state, float delay) => Buttons.SetState(state, delay);

    public void ActivateButtons(float delay) => Buttons.Activate(delay);

    public void DeactivateButtons() => Buttons.Deactivate();

    public void PlayNotificationSound(float delay) => Buttons.PlayNotificationSound(delay);

    public void PlayClipDelayed(string clip, float delay) => PlayClipDelayed(Host.Sounds.Get(clip), delay);

    public void PlayClipDelayed(SoundClip? clip, float delay) => StartRoutine(PlayAfter(clip, delay));

    private IEnumerator<Wait> PlayAfter(SoundClip? clip, float delay)
    {
        yield return Wait.Seconds(delay);
        if (clip != null) audioSource?.PlayOneShot(clip);
    }

    public void StartPlayerTimer(int playerIndex, float duration, float delay) => Seats.StartPlayerTimer(playerIndex, duration, delay);

    public void StopPlayerTimer(int playerIndex) => Seats.StopPlayerTimer(playerIndex);

    public void ShowHideStarterPiece(bool show, float delay)
    {
        if (!GameHasEnded) Seats.ShowHideStarterPiece(show, delay);
    }

    public void MoveStarterPiece(int playerIndex, float delay)
    {
        if (!GameHasEnded) Seats.MoveStarterPiece(playerIndex, delay);
    }

    // ---- plays ----

    public void AnimatePlayerCards(List<Card> cards)
    {
        if (GameHasEnded) return;
        // The widgets that leave are the ones showing the played cards: a widget's own selection flag can
        // lag behind the rules for a moment (a card flipping in after an exchange).
        var played = cards.Select(card => card.CardType).ToHashSet();
        var selected = CardView.CardAnimators.Where(widget => played.Contains(widget.FaceCardType)).ToList();
        if (selected.Count == 0) return;
        var copies = new List<CardAnimator>(selected.Count);
        for (var k = 0; k < selected.Count; k++)
        {
            var widget = selected[k];
            var copy = Hand.NewCard(PlayedCardsParent, k < cards.Count ? cards[k].CardType : CardType.NoCard, 0);
            copy.Node.Position = widget.Node.Position + CardView.Node.Position - PlayedCardsParent.Position;
            copy.Node.SetActive(true);
            copies.Add(copy);
            cardsOnTable.Add(copy);
            copy.FadeIn();
            copy.TakeOverFrom(widget);
            CardView.CardAnimators.Remove(widget);
            widget.Node.DestroyImmediately();
        }
        CardsLayoutGroup.ResizeSmooth();
        var positions = CardsLayoutGroup.CalculatePositions(copies.Count, copies[0].Node.Size.X);
        for (var k = 0; k < copies.Count; k++) copies[k].MoveToPositionOnTable(positions[k], HumanCardLift, k * CardStagger);
        MarkLeadingPlay();
    }

    // Marks the cards on the table that beat the round so far; called as each play is shown, before the
    // next seat plays.
    private void MarkLeadingPlay()
    {
        var game = GameManager.Game;
        var highest = game.HighestCardsPlayed;
        var leader = highest.Count == 0 ? null : game.Players.Find(p => p.PlayedHandInRound?.Cards.Contains(highest[0]) == true);
        foreach (var widget in cardsOnTable)
        {
            if (widget.IsDestroyed) continue;
            widget.SetLeading(leader != null && widget.PlayedByPlayerIndex == leader.TablePosition
                && highest.Exists(card => card.CardType == widget.FaceCardType));
        }
    }

    public void AnimateOpponentCards(int playerIndex, List<Card> cards, bool waitForNewRound)
    {
        if (GameHasEnded) return;
        StartRoutine(AnimateOpponentCardsDelayed(playerIndex, cards, waitForNewRound));
    }

    private IEnumerator<Wait> AnimateOpponentCardsDelayed(int playerIndex, List<Card> cards, bool waitForNewRound)
    {
        yield return Wait.Seconds(waitForNewRound
            ? Delays.OpponentCardsDelay + Delays.ClearTableDelay + Delays.NewRoundDelay
            : Delays.OpponentCardsDelay);
        StopPlayerTimer(playerIndex);
        if (GameHasEnded) yield break;
        Seats.OpponentHands[playerIndex]?.Remove(cards.Count, 0);

        var area = Seats.PlayerSeatPositions[playerIndex].Find("CardArea")!;
        var widgets = new List<CardAnimator>(cards.Count);
        foreach (var card in cards)
        {
            var widget = Hand.NewCard(area, card.CardType, playerIndex);
            widget.Node.Position = -area.Position;
            widget.Node.SetActive(true);
            widgets.Add(widget);
            cardsOnTable.Add(widget);
        }
        if (widgets.Count > 0)
        {
            var width = widgets[0].Node.Size.X;
            var positions = playerIndex switch
            {
                1 => CardsLayoutGroup.CalculatePositionsLeft(widgets.Count, width),
                3 => CardsLayoutGroup.CalculatePositionsRight(widgets.Count, width),
                _ => CardsLayoutGroup.CalculatePositions(widgets.Count, width),
            };
            for (var k = 0; k < widgets.Count; k++)
            {
                var target = playerIndex == 3 ? positions[widgets.Count - 1 - k] : positions[k];
                widgets[k].MoveToPositionOnTable(target, 0, k * CardStagger);
            }
        }
        MarkLeadingPlay();
        GameManager.UpdatePlayerInTurn();
    }

    // ---- moments worth a picture ----

    /// <summary>At least two played cards lie settled on the table, face up.</summary>
    public bool PlayedCardsSettled => GameManager.Game?.GameStateType == Enums.GameStateType.PlayMode
        && cardsOnTable.Count(Settled) >= 2;

    /// <summary>Every last card of the hand lies in its place, turned face up.</summary>
    public bool LastCardsFaceUp => revealedCards.Count > 0 && revealedCards.All(Settled);

    private static bool Settled(CardAnimator card) =>
        !card.IsDestroyed && card.Node.ActiveInHierarchy && card.Move && card.MoveTimer >= 1f && card.Node.Find("Back") is not { ActiveSelf: true };

    // ---- rounds and hands ----

    public void HighlightWinningCards(int winningPlayerIndex)
    {
        if (GameHasEnded) return;
        foreach (var widget in cardsOnTable)
        {
            if (widget.IsDestroyed) continue;
            if (widget.PlayedByPlayerIndex == winningPlayerIndex) widget.Highlight(WinningPulseOffset);
            widget.CollectTo(Seats.PlayerSeatPositions[winningPlayerIndex].WorldPosition);
        }
        PlayClipDelayed(winningPlayerIndex == 0 ? Sounds.WonCard : Sounds.LostCard, WinningSoundDelay);
    }

    public void ClearTable(float delay)
    {
        if (GameHasEnded) return;
        foreach (var widget in cardsOnTable)
        {
            if (!widget.IsDestroyed) widget.Remove(delay);
        }
        PlayClipDelayed(Sounds.ClearTable, delay);
        cardsOnTable = [];
    }

    public void RevealLastCards(List<Card> cards, Enums.GameType gameType)
    {
        if (GameHasEnded) return;
        var turbo = gameType == Enums.GameType.Turbo;
        HighlightPlayerDelayed(-1, ClearHighlightsDelay);
        revealedCards = [];

        if (CardView.CardAnimators.Count > 0)
        {
            var handCard = CardView.CardAnimators[0];
            var copy = Hand.NewCard(PlayedCardsParent, cards[0].CardType, 0);
            copy.Node.Position = handCard.Node.Position + CardView.Node.Position - PlayedCardsParent.Position;
            copy.TakeOverFrom(handCard);
            cardsOnTable.Add(copy);
            revealedCards.Add(copy);
            CardView.CardAnimators.RemoveAt(0);
            handCard.Node.DestroyImmediately();
            var position = CardsLayoutGroup.CalculatePositions(1, copy.Node.Size.X)[0];
            copy.Node.Find("Back")?.SetActive(true);
            copy.Reveal(turbo, Delays.RevealLastCardsDelay + RevealHumanExtra);
            copy.MoveToPositionOnTable(position, HumanCardLift, Delays.RevealLastCardsDelay);
            copy.HoldUntilMove();
        }

        for (var i = 1; i < 4 && i < cards.Count; i++)
        {
            if (cards[i].CardType == CardType.NoCard) continue;
            var seat = Seats.PlayerSeatPositions[i];
            var widget = Hand.NewCard(seat, cards[i].CardType, i);
            widget.Node.Position = Vector2.Zero;
            cardsOnTable.Add(widget);
            revealedCards.Add(widget);
            widget.Node.Find("Back")?.SetActive(true);
            widget.Reveal(turbo, Delays.RevealLastCardsDelay + RevealRobotExtra + PerSeatStep * i);
            var target = seat.Find("LastCardPosition")?.Position ?? Vector2.Zero;
            widget.MoveToPositionOnTable(target, 0, Delays.RevealLastCardsDelay + MoveRobotExtra + PerSeatStep * i);
            Seats.OpponentHands[i]?.Remove(1, Delays.RevealLastCardsDelay + MoveRobotExtra + PerSeatStep * i);
            widget.Node.SetActive(false);
        }
    }

    public void HighlightLosingCard(int losingPlayerIndex)
    {
        if (GameHasEnded) return;
        var offset = Delays.RevealLastCardsDelay + Delays.ExcludeCardsDelay;
        foreach (var widget in cardsOnTable)
        {
            if (widget.PlayedByPlayerIndex == losingPlayerIndex && !widget.IsDestroyed) widget.HighlightRed(offset);
        }
        PlayClipDelayed(losingPlayerIndex == 0 ? Sounds.LostHand : Sounds.WonHand, offset + 1f);
    }

    public void ExcludeCard(Card card, int playerIndex)
    {
        if (GameHasEnded) return;
        var widget = Hand.NewCard(Scoreboard.Node, card.CardType, playerIndex);
        widget.Node.SetActive(false);
        Scoreboard.DisplayCardAtPlayer(widget, Delays.ExcludePlayersDelay + Delays.NewHandDelay + Delays.RevealLastCardsDelay);
    }

    public void ShowScoreInAvatar(int playerIndex, int playerScore, bool isLoser)
    {
        if (!GameHasEnded) Seats.ShowScore(playerIndex, playerScore, isLoser, Delays.ClearTableDelay + Delays.RevealLastCardsDelay);
    }

    public void DisplayCleanSheet(int playerIndex, float delay)
    {
        if (GameHasEnded) return;
        if (cleanSheetsAtEnd != null) cleanSheetsAtEnd.Add(playerIndex);
        else Scoreboard.DisplayCleanSheet(playerIndex, delay);
    }

    public void DisplayBonus(int bonusId)
    {
        if (GameHasEnded) return;
        Log("Display bonus (" + bonusId.ToString(CultureInfo.InvariantCulture) + ")");
        var wait = bonusId switch
        {
            BonusIds.FourOfAKind => 1f / Delays.GameTempo,
            BonusIds.KnockOutTwo or BonusIds.KnockOutThree => Delays.ClearTableDelay + Delays.RevealLastCardsDelay + 0.5f,
            _ => -1f,
        };
        if (wait >= 0) StartRoutine(BonusAfter(bonusId, wait));
    }

    private IEnumerator<Wait> BonusAfter(int bonusId, float wait)
    {
        yield return Wait.Seconds(wait);
        DisplayBonusImmediate(bonusId);
    }

    private void DisplayBonusImmediate(int bonusId)
    {
        var (trigger, sound) = bonusId switch
        {
            BonusIds.CleanSheet => ("cleanSheet", Sounds.CleanSheet),
            BonusIds.FourOfAKind => ("fourOfAKind", Sounds.FourOfAKind),
            BonusIds.KnockOutTwo => ("doubleKO", Sounds.Knockout),
            BonusIds.KnockOutThree => ("tripleKO", Sounds.Knockout),
            _ => ((string?)null, (SoundClip?)null),
        };
        if (trigger == null) return;
        TableLogo?.SetTrigger("fadeOutIn");
        JackpotBonusPopups?.SetTrigger(trigger);
        if (sound != null) audioSource?.PlayOneShot(sound);
    }

    // ---- exclusion and the end of the human's game ----

    public void ExcludePlayer(int playerIndex, List<Player> players)
    {
        if (GameHasEnded) return;
        var ranking = GameManager.GetPlayersByRank();
        var leader = ranking[0];
        if (playerIndex != 0)
        {
            Seats.LeaveAfterExclusion(playerIndex);
            if (players[playerIndex].Score == leader.Score) return;
            Scoreboard.CrossOutPlayerDelayed(playerIndex, Delays.ExcludePlayersDelay + Delays.NewHandDelay + Delays.RevealLastCardsDelay);
            PlayClipDelayed(Sounds.ExcludePlayer, Delays.RevealLastCardsDelay + Delays.ExcludePlayersDelay);
            return;
        }

        Surge.StoreStanding();
        if (players[0].Score == leader.Score)
        {
            UserWon();
            return;
        }
        var loggedInId = GameManager.Account.LoggedInUser?.Id ?? players[0].User.Id;
        var verdictIn = UserLostAt(ranking.FindIndex(p => p.User.Id == loggedInId));
        Seats.LeaveAfterExclusion(0);
        // The player is crossed out as the verdict shows, with everything else the panel says.
        Scoreboard.CrossOutPlayerDelayed(0, verdictIn);
    }

    public void UserWon()
    {
        var delay = EndGame(Delays.WonGameScoreboardDelay + Delays.RevealLastCardsDelay);
        Scoreboard.WonGame(delay);
        DeactivateButtons();
        PlayClipDelayed(Sounds.WonGame, delay);
        if (WonOnEqualScores()) InfoTextLine.AnnounceTieWon(delay + TieLineAfterVerdict);
        Results.SendGameResult();
        EndButtons(delay);
    }

    public void UserLost(int rank) => UserLostAt(rank);

    // Ends a lost game; returns the delay at which its verdict shows.
    private float UserLostAt(int rank)
    {
        var delay = EndGame(Delays.LostGameScoreboardDelay + Delays.RevealLastCardsDelay);
        Scoreboard.LostGame(rank, delay);
        InfoTextLine.ClearAnnouncements(0);
        DeactivateButtons();
        PlayClipDelayed(Sounds.LostGame, delay);
        Results.SendGameResult();
        EndButtons(delay);
        return delay;
    }

    // Closes the game in the rules and returns when the verdict shows. Every score, cross-out and excluded
    // card already on its way lands just before it, so the panel opens on its final figures and on time;
    // the clean-sheet badges come with the verdict.
    private float EndGame(float verdictDelay)
    {
        cleanSheetsAtEnd = [];
        GameManager.GameOver(true);
        Scoreboard.LandChangesWithin(verdictDelay - Widgets.ScoreboardView.SlideTime);
        foreach (var seat in cleanSheetsAtEnd) Scoreboard.DisplayCleanSheet(seat, verdictDelay);
        cleanSheetsAtEnd = null;
        return verdictDelay;
    }

    // The player ranks first although another seat has as many points: the tie went the player's way.
    private bool WonOnEqualScores()
    {
        var players = GameManager.Game.Players;
        return players.Skip(1).Any(p => p.Score == players[0].Score);
    }

    private void EndButtons(float delay)
    {
        Buttons.GameOver(delay);
        State.EndGame();
    }
}
