using System.Globalization;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Widgets;
using Zarvo.Model;

namespace Zarvo.Table;

/// <summary>
/// The table screen. The rules call it at every step of a match; it turns each call into something
/// seen or heard after the delays the rules pass, and hands control back after a robot's play and
/// after the cannot-match pause.
/// </summary>
public sealed partial class GameViewController : Component, IGameViewController, ICardTable, IScoreboardView, ISurgeTable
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
    private const float LeavePerSeat = 0.25f;
    private const float RobotIdLimit = 100;
    private const float TieLineAfterVerdict = 1.5f;
    private const float TableClearedBeforeDeal = 1f;

    // Sounds.
    public SoundClip? PresentPlayersSound, ClearTableSound, WonCardSound, LostCardSound, WonHandSound,
        LostHandSound, WonGameSound, LostGameSound, ExcludePlayerSound, CleanSheetSound, FourOfAKindSound, KnockoutSound;

    // Card faces.
    public string ClubsSprite = "\u2663", DiamondsSprite = "\u2666", HeartsSprite = "\u2665", SpadesSprite = "\u2660";
    public Color BlackSuitColor = Palette.SuitBlack;
    public Color RedSuitColor = Palette.SuitRed;

    /// <summary>Four-colour suits for colour-blind players: clubs green and diamonds blue; the symbol stays the main cue.</summary>
    public bool FourColourSuits;

    // Seats, indexed by seat.
    public Node[] PlayerSeatPositions = new Node[4];
    public Animator[] PlayerAnimators = new Animator[4];
    public Picture[] PlayerAvatars = new Picture[4];
    public Animator[] AvatarScoreCircles = new Animator[4];
    public TimerRing[] TimerRings = new TimerRing[4];
    public Node[] StarterPiecePositions = new Node[5];

    // Widgets and views.
    public InfoText InfoTextLine = null!;
    public CardView CardView = null!;
    public CardsLayoutGroup CardsLayoutGroup = null!;
    public Node PlayedCardsParent = null!;
    public Node CardWidgetTemplate = null!;
    public ButtonView ButtonViewBar = null!;
    public StarterPiece StarterPiece = null!;
    public ScoreboardView Scoreboard = null!;
    public Node? TableCenter;

    /// <summary>The deck the hands are dealt from, and the robots' card backs at their seats (seat 0 has none).</summary>
    public DeckView? Deck;
    public OpponentHandView?[] OpponentHands = new OpponentHandView?[4];

    // Decorations and prompts.
    public Node? ClassicText, TurboText;
    public Animator? JackpotBonusPopups, TableLogo;
    public OpacityGroup? LobbyButton, ScoreboardButtonGroup, SurgeLeaderboardButtonGroup;
    public TablePrompt ErrorPromptView = null!, EventErrorPromptView = null!;
    public TablePrompt? LobbyPrompt, LobbyPlaygroundPrompt;
    public TablePrompt? NoGamesLeftPrompt, UseExtraGamePrompt, StartGameSurgeWarningPrompt, StartGameSurgeInProgressPrompt;
    /// <summary>Covers the table while play-again asks the server about the allowance.</summary>
    public Animator? SceneLoadingScreen;
    public Node? RankScoreView;
    public TextLabel? RankScore;
    public SoundPlayer? AudioSource;

    /// <summary>The hint over a hand card the rules would refuse.</summary>
    public TextLabel? CardHint;

    // Run-time state.
    public List<CardAnimator> CardAnimatorsOnTable = [];
    public Routine? ButtonViewRoutine;
    public int StarterPiecePositionIndex;
    public bool GameHasEnded;
    public bool IsSurgeGame, IsPlaygroundGame;

    /// <summary>The Surge's time ran out while this table followed it.</summary>
    public bool HasEventEnded => Session.HasEnded;
    public bool ResultsSentToServer { get; set; }

    /// <summary>The rules this table shows; the process-wide controller unless a test gives its own.</summary>
    public GameManager GameManager = GameManager.Shared;

    public IInfoText InfoText => InfoTextLine;
    public IButtonView ButtonView => ButtonViewBar;
    // The rules' score updates pass through the table, which then knows when the panel's figures land.
    public IScoreboardView ScoreboardView => this;
    public IErrorPrompt ErrorPrompt => ErrorPromptView;
    // Once the event has ended here, the unfinished game's late send is expected to find it closed: the end
    // screen and the results say all there is to say.
    public IErrorPrompt EventErrorPrompt => HasEventEnded ? QuietPrompt.Instance : EventErrorPromptView;

    private Delays Delays => GameManager.Delays;

    // When the last scoreboard change requested so far lands (host time): the result panel opens no sooner.
    private double scoreboardSettlesAt;

    // Set while the game's end is decided: clean-sheet badges then wait for the result panel.
    private List<int>? cleanSheetsAtEnd;

    private void ScoreboardChangesIn(float delay) => scoreboardSettlesAt = Math.Max(scoreboardSettlesAt, Host.Time + delay);

    void IScoreboardView.SetPlayerScore(int playerIndex, Player[] players, float delay)
    {
        ScoreboardChangesIn(delay);
        Scoreboard.SetPlayerScore(playerIndex, players, delay);
    }
    private GameStarter? Starter => Host.Find(GameStarter.ObjectName)?.Get<GameStarter>();

    protected override void Start()
    {
        GameManager.GameViewController = this;
        CardAnimatorsOnTable = [];
        LobbyButton ??= Host.Find("LobbyButton")?.Get<OpacityGroup>();
        AudioSource ??= Get<SoundPlayer>();
        ErrorPromptView.ShowDelay = PromptDelay;
        EventErrorPromptView.ShowDelay = PromptDelay;
        ErrorPromptView.TryAgain = () => GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        StarterPiece.Node.WorldPosition = StarterPiecePositions[0].WorldPosition;
        if (CardView.CardAnimators.Count == 0) InstantiateCardsInCardView();
    }

    protected override void OnDestroyed() => GameManager.DetachTable(this);

    private const float EarlyPressHintTime = 1.5f;
    private Routine? hintRoutine;

    // The next Surge game is counted down after the session's step; a press on a game button or a hand card
    // that does not take it yet gets an answer: "wait a moment".
    protected override void Update()
    {
        if (GameManager.CurrentEvent != null) StartNextSurgeGame();
        AnswerEarlyPress();
    }

    private void AnswerEarlyPress()
    {
        var input = Host.Input;
        if (!input.PointerPressed || GameHasEnded) return;
        if (Host.HitTest(input.PointerPosition, out _) is not Button { IsInteractable: false } pressed) return;
        var node = pressed.Node;
        var isGameButton = node.Parent == ButtonViewBar.Node && Table.ButtonView.GameButtonNames.Contains(node.Name);
        if (!isGameButton && node.Parent != CardView.Node) return;
        if (isGameButton) ButtonViewBar.Nudge(node);
        ShowHint(InfoTextLine.Reason(GameManager.SelectReason.NoReason), node);
        StopRoutine(hintRoutine);
        hintRoutine = StartRoutine(HideHintAfter(EarlyPressHintTime));
    }

    private IEnumerator<Wait> HideHintAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        CardHint?.Node.Parent!.SetActive(false);
    }

    // The hint bubble just above a node, kept inside the canvas.
    private void ShowHint(string text, Node over)
    {
        if (CardHint == null) return;
        var holder = CardHint.Node.Parent!;
        CardHint.Text = text;
        var at = over.WorldPosition + new Vector2(0, over.Size.Y / 2 + 46);
        var half = holder.Size.X / 2;
        at.X = Math.Clamp(at.X, half, Math.Max(half, Host.CanvasSize.X - half));
        holder.WorldPosition = at;
        holder.SetActive(true);
    }

    private float PromptDelay() => Delays.ClearTableDelay + Delays.RevealLastCardsDelay + Delays.ExcludeCardsDelay;

    GameManager ICardTable.Rules => GameManager;
    Color ICardTable.RefusedColor => RedSuitColor;
    Node ICardTable.HandNode => CardView.Node;
    bool ICardTable.GameHasEnded => GameHasEnded;
    string ICardTable.RefusalText(int reasonId) => InfoTextLine.Reason(reasonId);

    /// <summary>Shows (or, with null, hides) why a hovered hand card cannot be selected, just above it.</summary>
    public void ShowCardHint(string? text, CardAnimator card)
    {
        if (CardHint == null) return;
        var holder = CardHint.Node.Parent!;
        if (text == null || GameHasEnded || !CardView.CanvasGroup.Interactable)
        {
            holder.SetActive(false);
            return;
        }
        StopRoutine(hintRoutine);
        ShowHint(text, card.Node);
    }

    // ---- card faces ----

    public string GetSuitFromCardType(CardType cardType)
    {
        var name = cardType.Name();
        if (name.Contains("clubs", StringComparison.Ordinal)) return ClubsSprite;
        if (name.Contains("diamonds", StringComparison.Ordinal)) return DiamondsSprite;
        if (name.Contains("hearts", StringComparison.Ordinal)) return HeartsSprite;
        if (name.Contains("spades", StringComparison.Ordinal)) return SpadesSprite;
        return "";
    }

    public Color GetColorFromCardType(CardType cardType)
    {
        var name = cardType.Name();
        if (name.Contains("clubs", StringComparison.Ordinal)) return FourColourSuits ? Palette.SuitClubsGreen : BlackSuitColor;
        if (name.Contains("diamonds", StringComparison.Ordinal)) return FourColourSuits ? Palette.SuitDiamondsBlue : RedSuitColor;
        if (name.Contains("hearts", StringComparison.Ordinal)) return RedSuitColor;
        if (name.Contains("spades", StringComparison.Ordinal)) return BlackSuitColor;
        return Color.Clear;
    }

    public static string GetValueFromCardType(CardType cardType)
    {
        var rank = (int)Math.Floor((int)cardType * 0.25);
        return rank switch
        {
            10 => "=",
            11 => "J",
            12 => "Q",
            13 => "K",
            14 => "A",
            _ => rank.ToString(CultureInfo.InvariantCulture),
        };
    }

    private void PaintFace(CardAnimator widget, CardType cardType)
    {
        widget.FaceCardType = cardType;
        widget.SetSuitAndValue(GetSuitFromCardType(cardType), GetColorFromCardType(cardType), GetValueFromCardType(cardType));
    }

    private CardAnimator NewCard(Node parent, CardType cardType, int playedBy)
    {
        var node = CardWidgetTemplate.Clone(parent);
        var widget = node.Require<CardAnimator>();
        widget.Table = this;
        widget.PlayedByPlayerIndex = playedBy;
        PaintFace(widget, cardType);
        return widget;
    }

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
            var label = PlayerSeatPositions[robot].Find("Name")?.Get<TextLabel>();
            if (label != null) label.Text = player.User.Username;
            PlayerAvatars[robot].PictureName = Avatars.NameFor(player.User.Id);
            PlayerAvatars[robot].Color = Color.White;
        }
        var humanLabel = PlayerSeatPositions[0].Find("Name")?.Get<TextLabel>();
        if (humanLabel != null && players.Length > 0) humanLabel.Text = players[0].User.Username;
        if (players.Length > 0) InfoTextLine.PlayerName = players[0].User.Username;

        SetGroup(ScoreboardButtonGroup, true, 1f);
        SetGroup(SurgeLeaderboardButtonGroup, true, 1f);
        ButtonViewBar.FadeIn();
        AvatarScoreCircles[0].Node.Parent?.Get<Animator>()?.SetBool("fadeOut", false);

        // A Surge joined at once comes without the waiting screen, which would otherwise have said so.
        if (Host.Scenes.ActiveIndex == SceneIndex.SurgeScene) IsSurgeGame = true;
        matchSetUp = true;
        if (IsSurgeGame) SetUpSurgeMatch();
        else if (starter is { GameModeType: Enums.GameModeType.Playground } && Host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene)
            IsPlaygroundGame = true;

        UpdateRank(0);
        Delays.SetDelaysTempo();
        foreach (var circle in AvatarScoreCircles)
        {
            circle.Speed = Delays.GameTempo;
            if (circle.Node.Name == "UserScoreOverlay") circle.SetBool("isUser", true);
        }
        if (LobbyButton?.Node.Get<Button>() is { } lobby) lobby.Interactable = true;
    }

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
        foreach (var seat in PlayerAnimators) seat?.SetTrigger("present");
        PlayClipDelayed(PresentPlayersSound, PresentSoundDelay);
    }

    public void HighlightPlayerDelayed(int playerIndex, float delay) => StartRoutine(HighlightAfter(playerIndex, delay));

    private IEnumerator<Wait> HighlightAfter(int playerIndex, float delay)
    {
        yield return Wait.Seconds(delay);
        // The glow marks the seat that leads the round, and says so.
        for (var i = 0; i < PlayerAnimators.Length; i++)
        {
            PlayerAnimators[i]?.SetBool("highlight", i == playerIndex);
            if (PlayerSeatPositions[i]?.Find("LeadTag") is not { } tag) continue;
            tag.SetActive(i == playerIndex);
            if (tag.GetInChildren<TextLabel>() is { } label) label.Text = InfoTextLine.Messages.LeadsTag;
        }
    }

    // ---- the hand ----

    public void InstantiateCardsInCardView()
    {
        foreach (var widget in CardView.CardAnimators)
        {
            if (!widget.IsDestroyed) widget.Node.DestroyImmediately();
        }
        foreach (var child in CardView.Node.Children.ToList()) child.DestroyImmediately();
        var fresh = new List<CardAnimator>(7);
        for (var i = 0; i < 7; i++)
        {
            var node = CardWidgetTemplate.Clone(CardView.Node);
            node.Position = Vector2.Zero;
            node.Scale = Vector2.One;
            node.SetActive(false);
            var widget = node.Require<CardAnimator>();
            widget.Table = this;
            widget.PlayedByPlayerIndex = 0;
            fresh.Add(widget);
        }
        CardView.CardAnimators = fresh;
    }

    public void SetHandCardFaces(List<Card> cards, bool unfold, float delay)
    {
        if (GameHasEnded) return;
        Log("Setting card faces");
        var widgets = CardView.CardAnimators;
        for (var i = 0; i < widgets.Count && i < cards.Count; i++) PaintFace(widgets[i], cards[i].CardType);
        for (var i = widgets.Count - 1; i >= cards.Count; i--)
        {
            var surplus = widgets[i];
            widgets.RemoveAt(i);
            surplus.Node.DestroyImmediately();
        }
        // Once the game has ended no new hand comes to this table; its last cards stay with the result.
        if (!unfold || GameHasEnded) return;
        // The last hand's revealed cards leave before the new hand is dealt.
        foreach (var widget in CardAnimatorsOnTable)
        {
            if (!widget.IsDestroyed) widget.Remove(Math.Max(0, delay - TableClearedBeforeDeal));
        }
        Deck?.Deal(delay);
        StartRoutine(UnfoldAfter(delay));
    }

    private IEnumerator<Wait> UnfoldAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        // An event that ended meanwhile has taken the hand off the table.
        if (GameHasEnded) yield break;
        CardView.ShowHand();
        ActivateButtons(Delays.ShowHandInteractionDelay);
        SetCardsInteractable(true, Delays.ShowHandInteractionDelay);
    }

    public void SelectPlayerCards(IReadOnlyList<int> indexes, bool canDeselect, float delay)
    {
        if (!CardView.Node.ActiveInHierarchy) return;
        foreach (var index in indexes)
        {
            if (index < CardView.CardAnimators.Count) CardView.CardAnimators[index].Select(canDeselect, delay);
        }
    }

    public void DeselectPlayerCards(int index)
    {
        var widgets = CardView.CardAnimators;
        for (var i = 0; i < widgets.Count; i++)
        {
            if (i != index && widgets[i].IsSelected) widgets[i].Deselect();
        }
    }

    public void UpdateCardsSelectionColor()
    {
        foreach (var widget in CardView.CardAnimators)
        {
            if (!widget.IsDestroyed) widget.UpdateSelectionColor();
        }
        if (CardView.CanvasGroup.Interactable) ShowPlayableCards();
    }

    // While the hand may be touched, the cards the rules would take stand out and the others stay
    // dimmed, as the whole hand is while it may not be touched: dimmed always means "not now".
    private void ShowPlayableCards()
    {
        foreach (var widget in CardView.CardAnimators)
        {
            if (!widget.IsDestroyed) widget.Dim(!(widget.CardCanBeSelected || widget.IsSelected));
        }
    }

    private IEnumerator<Wait> ShowPlayableCardsOnceTouchable(float delay)
    {
        yield return Wait.Seconds(delay);
        yield return Wait.Until(() => CardView.CanvasGroup.Interactable);
        UpdateCardsSelectionColor();
    }

    public void SelectLowestCardsDelayed() => StartRoutine(SelectLowestAfter());

    private IEnumerator<Wait> SelectLowestAfter()
    {
        yield return Wait.Seconds(0.5f / Delays.GameTempo);
        GameManager.SelectLowestCards();
    }

    public void InsertSwitchedCards(List<Card> cards, List<Card> newCards)
    {
        if (GameHasEnded) return;
        var positions = newCards.Select(card => cards.IndexOf(card)).Where(i => i >= 0).ToList();
        CardView.SwitchedCards(positions);
    }

    public void SetCardsInteractable(bool interactable, float delay)
    {
        if (GameHasEnded) return;
        CardView.SetGroupInteractable(interactable, delay);
        if (interactable) StartRoutine(ShowPlayableCardsOnceTouchable(delay));
    }

    // ---- buttons, sounds, timers, starter piece ----

    public void SetButtonState(int state, float delay) => ButtonViewRoutine = ButtonViewBar.ChangeButtons(state, delay);

    public void ActivateButtons(float delay)
    {
        if (!GameHasEnded) ButtonViewRoutine = ButtonViewBar.SetButtonsActive(true, delay);
    }

    public void DeactivateButtons()
    {
        if (!GameHasEnded) ButtonViewRoutine = ButtonViewBar.SetButtonsActive(false, 0);
    }

    public void PlayNotificationSound(float delay)
    {
        if (!GameHasEnded) ButtonViewBar.PlayNotificationSound(delay);
    }

    public void PlayClipDelayed(string clip, float delay) => PlayClipDelayed(Host.Sounds.Get(clip), delay);

    public void PlayClipDelayed(SoundClip? clip, float delay) => StartRoutine(PlayAfter(clip, delay));

    private IEnumerator<Wait> PlayAfter(SoundClip? clip, float delay)
    {
        yield return Wait.Seconds(delay);
        if (clip != null) AudioSource?.PlayOneShot(clip);
    }

    public void StartPlayerTimer(int playerIndex, float duration, float delay) => TimerRings[playerIndex].StartTimer(duration, delay);

    public void StopPlayerTimer(int playerIndex) => TimerRings[playerIndex].StopTimer();

    public void ShowHideStarterPiece(bool show, float delay)
    {
        if (GameHasEnded) return;
        if (show) StarterPiece.Show(delay);
        else StarterPiece.Hide(delay);
    }

    public void MoveStarterPiece(int playerIndex, float delay)
    {
        if (GameHasEnded) return;
        var from = StarterPiecePositions[StarterPiecePositionIndex].WorldPosition;
        var to = StarterPiecePositions[playerIndex + 1].WorldPosition;
        StarterPiece.Move(from, to, delay);
        StarterPiecePositionIndex = playerIndex + 1;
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
            var copy = NewCard(PlayedCardsParent, k < cards.Count ? cards[k].CardType : CardType.NoCard, 0);
            copy.Node.Position = widget.Node.Position + CardView.Node.Position - PlayedCardsParent.Position;
            copy.Node.SetActive(true);
            copies.Add(copy);
            CardAnimatorsOnTable.Add(copy);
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
        foreach (var widget in CardAnimatorsOnTable)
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
        OpponentHands[playerIndex]?.Remove(cards.Count, 0);

        var area = PlayerSeatPositions[playerIndex].Find("CardArea")!;
        var widgets = new List<CardAnimator>(cards.Count);
        foreach (var card in cards)
        {
            var widget = NewCard(area, card.CardType, playerIndex);
            widget.Node.Position = -area.Position;
            widget.Node.SetActive(true);
            widgets.Add(widget);
            CardAnimatorsOnTable.Add(widget);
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

    private List<CardAnimator> revealedCards = [];

    /// <summary>At least two played cards lie settled on the table, face up.</summary>
    public bool PlayedCardsSettled => GameManager.Game?.GameStateType == Enums.GameStateType.PlayMode
        && CardAnimatorsOnTable.Count(Settled) >= 2;

    /// <summary>Every last card of the hand lies in its place, turned face up.</summary>
    public bool LastCardsFaceUp => revealedCards.Count > 0 && revealedCards.All(Settled);

    private static bool Settled(CardAnimator card) =>
        !card.IsDestroyed && card.Node.ActiveInHierarchy && card.Move && card.MoveTimer >= 1f && card.Node.Find("Back") is not { ActiveSelf: true };

    // ---- rounds and hands ----

    public void HighlightWinningCards(int winningPlayerIndex)
    {
        if (GameHasEnded) return;
        foreach (var widget in CardAnimatorsOnTable)
        {
            if (widget.IsDestroyed) continue;
            if (widget.PlayedByPlayerIndex == winningPlayerIndex) widget.Highlight(WinningPulseOffset);
            widget.CollectTo(PlayerSeatPositions[winningPlayerIndex].WorldPosition);
        }
        PlayClipDelayed(winningPlayerIndex == 0 ? WonCardSound : LostCardSound, WinningSoundDelay);
    }

    public void ClearTable(float delay)
    {
        if (GameHasEnded) return;
        foreach (var widget in CardAnimatorsOnTable)
        {
            if (!widget.IsDestroyed) widget.Remove(delay);
        }
        PlayClipDelayed(ClearTableSound, delay);
        CardAnimatorsOnTable = [];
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
            var copy = NewCard(PlayedCardsParent, cards[0].CardType, 0);
            copy.Node.Position = handCard.Node.Position + CardView.Node.Position - PlayedCardsParent.Position;
            copy.TakeOverFrom(handCard);
            CardAnimatorsOnTable.Add(copy);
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
            var seat = PlayerSeatPositions[i];
            var widget = NewCard(seat, cards[i].CardType, i);
            widget.Node.Position = Vector2.Zero;
            CardAnimatorsOnTable.Add(widget);
            revealedCards.Add(widget);
            widget.Node.Find("Back")?.SetActive(true);
            widget.Reveal(turbo, Delays.RevealLastCardsDelay + RevealRobotExtra + PerSeatStep * i);
            var target = seat.Find("LastCardPosition")?.Position ?? Vector2.Zero;
            widget.MoveToPositionOnTable(target, 0, Delays.RevealLastCardsDelay + MoveRobotExtra + PerSeatStep * i);
            OpponentHands[i]?.Remove(1, Delays.RevealLastCardsDelay + MoveRobotExtra + PerSeatStep * i);
            widget.Node.SetActive(false);
        }
    }

    public void HighlightLosingCard(int losingPlayerIndex)
    {
        if (GameHasEnded) return;
        var offset = Delays.RevealLastCardsDelay + Delays.ExcludeCardsDelay;
        foreach (var widget in CardAnimatorsOnTable)
        {
            if (widget.PlayedByPlayerIndex == losingPlayerIndex && !widget.IsDestroyed) widget.HighlightRed(offset);
        }
        PlayClipDelayed(losingPlayerIndex == 0 ? LostHandSound : WonHandSound, offset + 1f);
    }

    public void ExcludeCard(Card card, int playerIndex)
    {
        if (GameHasEnded) return;
        var widget = NewCard(Scoreboard.Node, card.CardType, playerIndex);
        widget.Node.SetActive(false);
        var delay = Delays.ExcludePlayersDelay + Delays.NewHandDelay + Delays.RevealLastCardsDelay;
        ScoreboardChangesIn(delay);
        Scoreboard.DisplayCardAtPlayer(widget, delay);
    }

    public void ShowScoreInAvatar(int playerIndex, int playerScore, bool isLoser)
    {
        if (GameHasEnded) return;
        for (var i = 1; i < 4; i++) AvatarScoreCircles[i].SetBool("showAvatar", false);
        var circle = AvatarScoreCircles[playerIndex];
        circle.SetBool("isLoser", isLoser);
        circle.SetTrigger("show");
        if (playerIndex == 0) circle.SetBool("isUser", true);
        StartRoutine(ShowScoreAfter(circle, playerScore, Delays.ClearTableDelay + Delays.RevealLastCardsDelay));
    }

    private static IEnumerator<Wait> ShowScoreAfter(Animator circle, int score, float delay)
    {
        yield return Wait.Seconds(delay);
        var text = circle.Node.Find("ScoreText")?.Get<TextLabel>();
        if (text != null) text.Text = score.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>Shows a bonus popup at once.</summary>
    public void DisplayBonusImmediate(int bonusId)
    {
        var (trigger, sound) = bonusId switch
        {
            BonusIds.CleanSheet => ("cleanSheet", CleanSheetSound),
            BonusIds.FourOfAKind => ("fourOfAKind", FourOfAKindSound),
            BonusIds.KnockOutTwo => ("doubleKO", KnockoutSound),
            BonusIds.KnockOutThree => ("tripleKO", KnockoutSound),
            _ => ((string?)null, (SoundClip?)null),
        };
        if (trigger == null) return;
        TableLogo?.SetTrigger("fadeOutIn");
        JackpotBonusPopups?.SetTrigger(trigger);
        if (sound != null) AudioSource?.PlayOneShot(sound);
    }

    // ---- exclusion and the end of the human's game ----

    public void ExcludePlayer(int playerIndex, List<Player> players)
    {
        if (GameHasEnded) return;
        var ranking = GameManager.GetPlayersByRank();
        var leader = ranking[0];
        if (playerIndex != 0)
        {
            StartRoutine(LeaveAfter(playerIndex));
            if (players[playerIndex].Score == leader.Score) return;
            var delay = Delays.ExcludePlayersDelay + Delays.NewHandDelay + Delays.RevealLastCardsDelay;
            ScoreboardChangesIn(delay);
            Scoreboard.CrossOutPlayerDelayed(playerIndex, delay);
            PlayClipDelayed(ExcludePlayerSound, Delays.RevealLastCardsDelay + Delays.ExcludePlayersDelay);
            return;
        }

        if (GameManager.CurrentEvent is { } runningEvent) Session.RequestStanding(runningEvent.Id, announce: false);
        if (players[0].Score == leader.Score)
        {
            UserWon();
            return;
        }
        var loggedInId = GameManager.Account.LoggedInUser?.Id ?? players[0].User.Id;
        var verdictIn = UserLostAt(ranking.FindIndex(p => p.User.Id == loggedInId));
        StartRoutine(LeaveAfter(0));
        // The player is crossed out as the verdict shows, with everything else the panel says.
        Scoreboard.CrossOutPlayerDelayed(0, verdictIn);
    }

    private IEnumerator<Wait> LeaveAfter(int seat)
    {
        yield return Wait.Seconds(Delays.RevealLastCardsDelay + Delays.ExcludePlayersDelay / Delays.GameTempo + LeavePerSeat * seat);
        PlayerAnimators[seat]?.SetBool("leaveTable", true);
    }

    public void UserWon()
    {
        var delay = EndGame(Delays.WonGameScoreboardDelay + Delays.RevealLastCardsDelay);
        Scoreboard.WonGame(delay);
        DeactivateButtons();
        PlayClipDelayed(WonGameSound, delay);
        if (WonOnEqualScores()) InfoTextLine.AnnounceTieWon(delay + TieLineAfterVerdict);
        GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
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
        PlayClipDelayed(LostGameSound, delay);
        GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        EndButtons(delay);
        return delay;
    }

    // Closes the game in the rules and returns when the verdict shows: not before every score, cross-out
    // and excluded card already on its way has landed, so the panel never opens on figures about to
    // change. The clean-sheet badges come with it.
    private float EndGame(float verdictDelay)
    {
        cleanSheetsAtEnd = [];
        GameManager.GameOver(true);
        var delay = Math.Max(verdictDelay, (float)(scoreboardSettlesAt - Host.Time));
        foreach (var seat in cleanSheetsAtEnd) Scoreboard.DisplayCleanSheet(seat, delay);
        cleanSheetsAtEnd = null;
        return delay;
    }

    // The player ranks first although another seat has as many points: the tie went the player's way.
    private bool WonOnEqualScores()
    {
        var players = GameManager.Game.Players;
        return players.Skip(1).Any(p => p.Score == players[0].Score);
    }

    private void EndButtons(float delay)
    {
        StopRoutine(ButtonViewRoutine);
        ButtonViewRoutine = ButtonViewBar.GameOver(delay, IsSurgeGame);
        if (IsPlaygroundGame) ButtonViewBar.DoneSaving();
        GameHasEnded = true;
    }
}
