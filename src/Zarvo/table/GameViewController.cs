/*
 * Runs the visible side of a match, mostly through routines that wait for a delay and then move
 * widgets, set animator flags or play a clip. Setup fills the seats and fixes the tempo,
 * SetHandCardFaces paints and deals the hand, and plays turn into card widgets collected in
 * cardAnimatorsOnTable, which the highlighting and clearing methods then work on. RevealLastCards
 * and the exclusion methods close a hand, and ExcludePlayer ends the game through UserWon or
 * UserLostAt. The flag gameHasEnded is shared by nearly all of this: once it is set, late calls
 * from the rules mostly return without effect.
 */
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

    /// <summary>
    /// Goes with the human's cards, both in a play and in the final reveal; the robots' cards are
    /// moved with 0 instead.
    /// </summary>
    private const float humanCardLift = 157f;
    /// <summary>
    /// Seconds between the starts of neighbouring cards in one play: the third card sets off 2 ×
    /// 0.1 = 0.2 seconds after the first.
    /// </summary>
    private const float cardStagger = 0.1f;
    private const float presentSoundDelay = 2f;
    private const float clearHighlightsDelay = 1f;
    private const float winningPulseOffset = 2f;
    private const float winningSoundDelay = 1.5f;
    /// <summary>
    /// Together with the next three values this makes a last card turn over half a second after it
    /// starts moving. The human's moves at the reveal delay and turns at +0.5; seat 2 moves at +0.1
    /// + 0.2 = +0.3 and turns at +0.6 + 0.2 = +0.8.
    /// </summary>
    private const float revealHumanExtra = 0.5f;
    private const float revealRobotExtra = 0.6f;
    private const float moveRobotExtra = 0.1f;
    private const float perSeatStep = 0.1f;
    private const float leavePerSeat = 0.25f;
    /// <summary>
    /// Setup gives no robot seat to a player whose id is above this; an id of exactly 100 still
    /// gets one.
    /// </summary>
    private const float robotIdLimit = 100;
    private const float tieLineAfterVerdict = 1.5f;
    private const float tableClearedBeforeDeal = 1f;

    // Sounds.
    public SoundClip? presentPlayersSound, buttonTappedSound, clearTableSound, wonCardSound, lostCardSound, wonHandSound,
        lostHandSound, wonGameSound, lostGameSound, excludePlayerSound, cleanSheetSound, fourOfAKindSound, knockoutSound;

    // Card faces.
    public string clubsSprite = "\u2663", diamondsSprite = "\u2666", heartsSprite = "\u2665", spadesSprite = "\u2660";
    public Color blackSuitColor = Palette.SuitBlack;
    public Color redSuitColor = Palette.SuitRed;

    /// <summary>Four-colour suits for colour-blind players: clubs green and diamonds blue; the symbol stays the main cue.</summary>
    public bool fourColourSuits;

    // Seats, indexed by seat.
    public Node[] playerSeatPositions = new Node[4];
    public Animator[] playerAnimators = new Animator[4];
    public Picture[] playerAvatars = new Picture[4];
    public Animator[] avatarScoreCircles = new Animator[4];
    public TimerRing[] timerRings = new TimerRing[4];
    /// <summary>
    /// One entry more than there are seats: index 0 is where the piece starts, and seat s is at
    /// index s + 1.
    /// </summary>
    public Node[] starterPiecePositions = new Node[5];

    // Widgets and views.
    public InfoText infoTextLine = null!;
    public CardView cardView = null!;
    public CardsLayoutGroup cardsLayoutGroup = null!;
    public Node playedCardsParent = null!;
    public Node cardWidgetTemplate = null!;
    public ButtonView buttonViewBar = null!;
    public StarterPiece starterPiece = null!;
    public ScoreboardView scoreboard = null!;
    public Node? tableCenter;

    /// <summary>The deck the hands are dealt from, and the robots' card backs at their seats (seat 0 has none).</summary>
    public DeckView? deck;
    public OpponentHandView?[] opponentHands = new OpponentHandView?[4];

    // Decorations and prompts.
    public Node? classicText, turboText;
    public Animator? jackpotBonusPopups, tableLogo;
    public OpacityGroup? lobbyButton, scoreboardButtonGroup, rushLeaderboardButtonGroup, rushScoreboardButtonGroup;
    public TablePrompt errorPromptView = null!, eventErrorPromptView = null!;
    public TablePrompt? lobbyPrompt, lobbyPlaygroundPrompt;
    public TablePrompt? noGamesLeftPrompt, useExtraGamePrompt, startGameRushWarningPrompt, startGameRushInProgressPrompt;
    /// <summary>Covers the table while play-again asks the server about the allowance.</summary>
    public Animator? sceneLoadingScreen;
    public Node? rankScoreView;
    public TextLabel? rankScore;
    public SoundPlayer? audioSource;

    /// <summary>The hint over a hand card the rules would refuse.</summary>
    public TextLabel? cardHint;

    // Run-time state.
    public List<CardAnimator> cardAnimatorsOnTable = [];
    /// <summary>
    /// The bar routine started last, by a state change, an activation or the game-over state; a
    /// newer one replaces the reference without stopping the one before.
    /// </summary>
    public Routine? buttonViewRoutine;
    /// <summary>
    /// Index into starterPiecePositions of the place the piece was last sent to, so already seat +
    /// 1.
    /// </summary>
    public int starterPiecePositionIndex;
    /// <summary>
    /// Goes from false to true and is not reset here; the next match comes with a newly loaded
    /// scene. EndButtons sets it, and so does the end of the event.
    /// </summary>
    public bool gameHasEnded;
    public bool showAvatars = true;
    public bool isRushGame, isPlaygroundGame, eventHasEnded;
    /// <summary>
    /// StartNextSurgeGame holds the next Surge game back until this is true.
    /// </summary>
    public bool resultsSentToServer { get; set; }

    /// <summary>The rules this table shows; the process-wide controller unless a test gives its own.</summary>
    public GameManager gameManager = GameManager.shared;

    public IInfoText infoText => infoTextLine;
    public IButtonView buttonView => buttonViewBar;
    // The rules' score updates pass through the table, which then knows when the panel's figures land.
    public IScoreboardView scoreboardView => this;
    public IErrorPrompt errorPrompt => errorPromptView;
    // Once the event has ended here, the unfinished game's late send is expected to find it closed: the end
    // screen and the results say all there is to say.
    public IErrorPrompt eventErrorPrompt => eventHasEnded ? QuietPrompt.instance : eventErrorPromptView;

    private Delays Delays => gameManager.delays;

    // When the last scoreboard change requested so far lands (host time): the result panel opens no sooner.
    private double scoreboardSettlesAt;

    // Set while the game's end is decided: clean-sheet badges then wait for the result panel.
    private List<int>? cleanSheetsAtEnd;

    /// <summary>
    /// Keeps the latest landing time and never moves it back. A change requested at time 10 with
    /// delay 3 lands at 13; another at time 11 with delay 1 would land at 12, so 13 stays. EndGame
    /// reads the result.
    /// </summary>
    private void ScoreboardChangesIn(float delay) => scoreboardSettlesAt = Math.Max(scoreboardSettlesAt, Host.Time + delay);

    /// <summary>
    /// Reached through scoreboardView, so the landing time is recorded before the real panel gets
    /// the call. Setup calls the panel directly, as its scores are drawn with no delay.
    /// </summary>
    void IScoreboardView.SetPlayerScore(int playerIndex, Player[] players, float delay)
    {
        ScoreboardChangesIn(delay);
        scoreboard.SetPlayerScore(playerIndex, players, delay);
    }
    /// <summary>
    /// Looked up by name on each access, because GoToLobby destroys the object and a kept reference
    /// would go stale. It can be null, and the callers allow for that.
    /// </summary>
    private GameStarter? Starter => Host.Find(GameStarter.objectName)?.Get<GameStarter>();

    protected override void Start()
    {
        // Registers this table with the rules, which reach the screen through this reference;
        // OnDestroyed takes it back.
        gameManager.gameViewController = this;
        cardAnimatorsOnTable = [];
        // Fills the reference when none was assigned, so a button or sound player set beforehand
        // is kept.
        lobbyButton ??= Host.Find("LobbyButton")?.Get<OpacityGroup>();
        audioSource ??= Get<SoundPlayer>();
        // The method itself is handed over, not its result, so the sum is worked out when the
        // prompt asks for it, with the delays that Setup has adjusted by then.
        errorPromptView.showDelay = PromptDelay;
        eventErrorPromptView.showDelay = PromptDelay;
        errorPromptView.tryAgain = () => gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        starterPiece.Node.WorldPosition = starterPiecePositions[0].WorldPosition;
        // Skipped when the hand already has widgets, since InstantiateCardsInCardView would
        // destroy them.
        if (cardView.cardAnimators.Count == 0) InstantiateCardsInCardView();
    }

    /// <summary>
    /// The controller can be the process-wide one and outlive this table, so it must not keep
    /// calling a destroyed screen.
    /// </summary>
    protected override void OnDestroyed() => gameManager.DetachTable(this);

    private const float earlyPressHintTime = 1.5f;
    /// <summary>
    /// The pending hiding of the hint bubble. It is stopped before a new hint is shown or timed, so
    /// an older timer cannot take the newer text away early.
    /// </summary>
    private Routine? hintRoutine;

    // A press on a game button or a hand card that does not take it yet gets an answer: "wait a moment".
    protected override void Update()
    {
        UpdateEvent();
        AnswerEarlyPress();
    }

    private void AnswerEarlyPress()
    {
        var input = Host.Input;
        if (!input.PointerPressed || gameHasEnded) return;
        // Continues for a button that is hit while not interactable; a live button handles its own
        // press, and anything else needs no answer.
        if (Host.HitTest(input.PointerPosition, out _) is not Button { IsInteractable: false } pressed) return;
        var node = pressed.Node;
        // A game button must sit directly in the bar and carry one of the three names; otherwise
        // the pressed node has to be a direct child of the hand. Other disabled buttons, such as
        // the lobby button, get no hint.
        var isGameButton = node.Parent == buttonViewBar.Node && ButtonView.gameButtonNames.Contains(node.Name);
        if (!isGameButton && node.Parent != cardView.Node) return;
        if (isGameButton) buttonViewBar.Nudge(node);
        ShowHint(infoTextLine.Reason(GameManager.SelectReason.noReason), node);
        StopRoutine(hintRoutine);
        hintRoutine = StartRoutine(HideHintAfter(earlyPressHintTime));
    }

    private IEnumerator<Wait> HideHintAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        // The label's parent is the bubble, so the background goes away together with the text.
        cardHint?.Node.Parent!.SetActive(false);
    }

    // The hint bubble just above a node, kept inside the canvas.
    private void ShowHint(string text, Node over)
    {
        if (cardHint == null) return;
        var holder = cardHint.Node.Parent!;
        cardHint.Text = text;
        var at = over.WorldPosition + new Vector2(0, over.Size.Y / 2 + 46);
        var half = holder.Size.X / 2;
        // Keeps half a bubble's width free at both sides: on a canvas 1000 wide, a bubble of 200
        // stays between x = 100 and 900. If the bubble is wider than the canvas, the inner Max
        // raises the upper bound to the lower one, because Math.Clamp throws when its minimum
        // exceeds its maximum.
        at.X = Math.Clamp(at.X, half, Math.Max(half, Host.CanvasSize.X - half));
        holder.WorldPosition = at;
        holder.SetActive(true);
    }

    /// <summary>
    /// Adds up the table's own closing steps, so that an error prompt does not cover them.
    /// </summary>
    private float PromptDelay() => Delays.clearTableDelay + Delays.revealLastCardsDelay + Delays.excludeCardsDelay;

    GameManager ICardTable.Rules => gameManager;
    Color ICardTable.RefusedColor => redSuitColor;
    Node ICardTable.HandNode => cardView.Node;
    bool ICardTable.GameHasEnded => gameHasEnded;
    string ICardTable.RefusalText(int reasonId) => infoTextLine.Reason(reasonId);

    /// <summary>Shows (or, with null, hides) why a hovered hand card cannot be selected, just above it.</summary>
    public void ShowCardHint(string? text, CardAnimator card)
    {
        if (cardHint == null) return;
        var holder = cardHint.Node.Parent!;
        // A hint is also hidden when the hand may not be touched, since a reason for refusing one
        // card means nothing while the whole hand is closed.
        if (text == null || gameHasEnded || !cardView.canvasGroup.Interactable)
        {
            holder.SetActive(false);
            return;
        }
        // An early press may have left a timer running that would hide this hover hint after 1.5
        // seconds.
        StopRoutine(hintRoutine);
        ShowHint(text, card.Node);
    }

    // ---- card faces ----

    public string GetSuitFromCardType(CardType cardType)
    {
        // The suit is read from the enum member's name, so renaming a CardType member changes what
        // is drawn. A name without a suit, such as noCard, gives an empty symbol here and a clear
        // colour in GetColorFromCardType, so its suit does not show.
        var name = cardType.ToString();
        if (name.Contains("clubs", StringComparison.Ordinal)) return clubsSprite;
        if (name.Contains("diamonds", StringComparison.Ordinal)) return diamondsSprite;
        if (name.Contains("hearts", StringComparison.Ordinal)) return heartsSprite;
        if (name.Contains("spades", StringComparison.Ordinal)) return spadesSprite;
        return "";
    }

    public Color GetColorFromCardType(CardType cardType)
    {
        var name = cardType.ToString();
        // The four-colour option changes clubs and diamonds; hearts and spades keep the red and
        // black fields, so the four suits end up in four colours.
        if (name.Contains("clubs", StringComparison.Ordinal)) return fourColourSuits ? Palette.SuitClubsGreen : blackSuitColor;
        if (name.Contains("diamonds", StringComparison.Ordinal)) return fourColourSuits ? Palette.SuitDiamondsBlue : redSuitColor;
        if (name.Contains("hearts", StringComparison.Ordinal)) return redSuitColor;
        if (name.Contains("spades", StringComparison.Ordinal)) return blackSuitColor;
        return Color.Clear;
    }

    public static string GetValueFromCardType(CardType cardType)
    {
        // Four consecutive enum values share a rank, so a quarter rounded down gives it: 28 to 31
        // give 7, 44 to 47 give 11 and show "J", and 56 gives 14 and shows "A".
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
        // The stored type and the drawn face are set together because later steps find a widget by
        // faceCardType; changing one without the other would make AnimatePlayerCards take the
        // wrong card.
        widget.faceCardType = cardType;
        widget.SetSuitAndValue(GetSuitFromCardType(cardType), GetColorFromCardType(cardType), GetValueFromCardType(cardType));
    }

    /// <summary>
    /// Clones the template, ties the clone to this table and to the seat that played it, and paints
    /// it. Position, visibility and entry into cardAnimatorsOnTable are left to the caller.
    /// </summary>
    private CardAnimator NewCard(Node parent, CardType cardType, int playedBy)
    {
        var node = cardWidgetTemplate.Clone(parent);
        var widget = node.Require<CardAnimator>();
        widget.table = this;
        widget.playedByPlayerIndex = playedBy;
        PaintFace(widget, cardType);
        return widget;
    }

    // ---- setup and seats ----

    public void Setup(Player[] players)
    {
        var starter = Starter;
        var store = gameManager.store;
        // The tempo is built in steps: defaults first, then the stored setting, then the Surge
        // tempo if this is a Surge match, and SetDelaysTempo last.
        Delays.ResetDelays();
        if (store != null) Delays.ResetGameTempo(store);
        scoreboard.SetPlayerScore(0, players, 0);

        var robot = 0;
        foreach (var player in players)
        {
            // Robots take seats 1 to 3 in the order of the array, whatever their own index. With
            // ids 5000, 12, 31 and 7 the first is passed over and the others land in seats 1, 2
            // and 3.
            if (player.user.id > robotIdLimit) continue;
            if (player.tablePosition == 0 && !player.user.IsAi()) continue;
            robot++;
            // There are three robot seats, so a further match in the array is ignored instead of
            // running past the seat arrays.
            if (robot > 3) break;
            scoreboard.SetPlayerScore(robot, players, 0);
            var label = playerSeatPositions[robot].Find("Name")?.Get<TextLabel>();
            if (label != null) label.Text = player.user.username;
            playerAvatars[robot].PictureName = Avatars.NameFor(player.user.id);
            playerAvatars[robot].Color = Color.White;
        }
        var humanLabel = playerSeatPositions[0].Find("Name")?.Get<TextLabel>();
        if (humanLabel != null && players.Length > 0) humanLabel.Text = players[0].user.username;
        if (players.Length > 0) infoTextLine.playerName = players[0].user.username;

        SetGroup(scoreboardButtonGroup, true, 1f);
        SetGroup(rushLeaderboardButtonGroup, true, 1f);
        if (rushScoreboardButtonGroup != null) rushScoreboardButtonGroup.Interactable = true;
        buttonViewBar.FadeIn();
        avatarScoreCircles[0].Node.Parent?.Get<Animator>()?.SetBool("fadeOut", false);

        // A Surge joined at once comes without the waiting screen, which would otherwise have said so.
        if (Host.Scenes.ActiveIndex == SceneIndex.surgeScene) isRushGame = true;
        // Tells UpdateEventClock that a game is under way here: if the event then ends, that game
        // is stopped and scored, whereas a mere waiting screen goes straight to the results.
        matchSetUp = true;
        if (isRushGame) SetUpSurgeMatch();
        else if (starter is { gameModeType: Enums.GameModeType.Playground } && Host.Scenes.ActiveIndex == SceneIndex.playgroundScene)
            isPlaygroundGame = true;

        // Has to come after the Surge and playground flags are settled, since SetRank chooses its
        // layout by them.
        UpdateRank(0);
        // Must follow SetUpSurgeMatch, which overwrites gameTempo; the circles below read the same
        // tempo for their speed.
        Delays.SetDelaysTempo();
        foreach (var circle in avatarScoreCircles)
        {
            circle.Speed = Delays.gameTempo;
            if (circle.Node.Name == "UserScoreOverlay") circle.SetBool("isUser", true);
        }
        if (lobbyButton?.Node.Get<Button>() is { } lobby) lobby.Interactable = true;
    }

    private static void SetGroup(OpacityGroup? group, bool interactable, float alpha)
    {
        // A table layout may lack some of these groups, and a missing one is passed over.
        if (group == null) return;
        group.Interactable = interactable;
        group.Alpha = alpha;
    }

    public void SetGameTypeTextOnTable(Enums.GameType gameType)
    {
        classicText?.SetActive(gameType == Enums.GameType.Zarvo);
        turboText?.SetActive(gameType != Enums.GameType.Zarvo);
    }

    public void PresentPlayers()
    {
        foreach (var seat in playerAnimators) seat?.SetTrigger("present");
        PlayClipDelayed(presentPlayersSound, presentSoundDelay);
    }

    public void HighlightPlayerDelayed(int playerIndex, float delay) => StartRoutine(HighlightAfter(playerIndex, delay));

    private IEnumerator<Wait> HighlightAfter(int playerIndex, float delay)
    {
        yield return Wait.Seconds(delay);
        // The glow marks the seat that leads the round, and says so.
        for (var i = 0; i < playerAnimators.Length; i++)
        {
            // An index that matches no seat switches the glow and the tag off everywhere;
            // RevealLastCards passes -1 for that purpose.
            playerAnimators[i]?.SetBool("highlight", i == playerIndex);
            if (playerSeatPositions[i]?.Find("LeadTag") is not { } tag) continue;
            tag.SetActive(i == playerIndex);
            if (tag.GetInChildren<TextLabel>() is { } label) label.Text = infoTextLine.Messages.leadsTag;
        }
    }

    public void ShowHideAvatars()
    {
        showAvatars = !showAvatars;
        // Starts at seat 1, so the human's own circle is not toggled. ShowScoreInAvatar sets the
        // same field to false, and the next toggle then brings the avatars back.
        for (var i = 1; i < 4; i++) avatarScoreCircles[i].SetBool("showAvatar", showAvatars);
    }

    // ---- the hand ----

    public void InstantiateCardsInCardView()
    {
        foreach (var widget in cardView.cardAnimators)
        {
            if (!widget.IsDestroyed) widget.Node.DestroyImmediately();
        }
        // Iterates over a copy, because destroying a child changes the collection being walked.
        // This also removes children of the hand that are not in the widget list.
        foreach (var child in cardView.Node.Children.ToList()) child.DestroyImmediately();
        var fresh = new List<CardAnimator>(7);
        // Seven is the largest hand the widgets can show. SetHandCardFaces destroys surplus
        // widgets but creates none, so this must run again before a hand bigger than the last one.
        for (var i = 0; i < 7; i++)
        {
            var node = cardWidgetTemplate.Clone(cardView.Node);
            node.Position = Vector2.Zero;
            node.Scale = Vector2.One;
            node.SetActive(false);
            var widget = node.Require<CardAnimator>();
            widget.table = this;
            widget.playedByPlayerIndex = 0;
            fresh.Add(widget);
        }
        cardView.cardAnimators = fresh;
    }

    public void SetHandCardFaces(List<Card> cards, bool unfold, float delay)
    {
        if (gameHasEnded) return;
        Log("Setting card faces");
        var widgets = cardView.cardAnimators;
        for (var i = 0; i < widgets.Count && i < cards.Count; i++) PaintFace(widgets[i], cards[i].cardType);
        // Runs from the end so that RemoveAt does not shift entries still to be visited: with 7
        // widgets and 5 cards, indexes 6 and 5 go.
        for (var i = widgets.Count - 1; i >= cards.Count; i--)
        {
            var surplus = widgets[i];
            widgets.RemoveAt(i);
            surplus.Node.DestroyImmediately();
        }
        // Once the game has ended no new hand comes to this table; its last cards stay with the result.
        if (!unfold || gameHasEnded) return;
        // The last hand's revealed cards leave before the new hand is dealt.
        foreach (var widget in cardAnimatorsOnTable)
        {
            // Leaves one second before the deal: a delay of 3 removes the old cards after 2
            // seconds, and a delay of 0.5 is held at 0 instead of going negative.
            if (!widget.IsDestroyed) widget.Remove(Math.Max(0, delay - tableClearedBeforeDeal));
        }
        deck?.Deal(delay);
        StartRoutine(UnfoldAfter(delay));
    }

    private IEnumerator<Wait> UnfoldAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        // An event that ended meanwhile has taken the hand off the table.
        if (gameHasEnded) yield break;
        cardView.ShowHand();
        // Buttons and cards get the same delay, so the human cannot press a button before being
        // able to pick a card.
        ActivateButtons(Delays.showHandInteractionDelay);
        SetCardsInteractable(true, Delays.showHandInteractionDelay);
    }

    public void SelectPlayerCards(IReadOnlyList<int> indexes, bool canDeselect, float delay)
    {
        if (!cardView.Node.ActiveInHierarchy) return;
        foreach (var index in indexes)
        {
            // An index beyond the widgets still in the hand is passed over.
            if (index < cardView.cardAnimators.Count) cardView.cardAnimators[index].Select(canDeselect, delay);
        }
    }

    public void DeselectPlayerCards(int index)
    {
        var widgets = cardView.cardAnimators;
        for (var i = 0; i < widgets.Count; i++)
        {
            // Keeps the card at the given index as it is; an index outside the hand, such as -1,
            // clears the whole selection.
            if (i != index && widgets[i].isSelected) widgets[i].Deselect();
        }
    }

    public void UpdateCardsSelectionColor()
    {
        foreach (var widget in cardView.cardAnimators)
        {
            if (!widget.IsDestroyed) widget.UpdateSelectionColor();
        }
        // The colour is refreshed in any case, but dimming card by card has to wait for a
        // touchable hand, since a closed hand is dimmed as a whole.
        if (cardView.canvasGroup.Interactable) ShowPlayableCards();
    }

    // While the hand may be touched, the cards the rules would take stand out and the others stay
    // dimmed, as the whole hand is while it may not be touched: dimmed always means "not now".
    private void ShowPlayableCards()
    {
        foreach (var widget in cardView.cardAnimators)
        {
            if (!widget.IsDestroyed) widget.Dim(!(widget.cardCanBeSelected || widget.isSelected));
        }
    }

    private IEnumerator<Wait> ShowPlayableCardsOnceTouchable(float delay)
    {
        yield return Wait.Seconds(delay);
        // The delay alone does not prove that the hand is open, because the card view switches it
        // in a routine of its own. Without this second wait the update could come too early and
        // skip the dimming.
        yield return Wait.Until(() => cardView.canvasGroup.Interactable);
        UpdateCardsSelectionColor();
    }

    public void SelectLowestCardsDelayed() => StartRoutine(SelectLowestAfter());

    private IEnumerator<Wait> SelectLowestAfter()
    {
        // Half a second at tempo 1 and a quarter at tempo 2; the tempo is read when the routine
        // starts its wait.
        yield return Wait.Seconds(0.5f / Delays.gameTempo);
        gameManager.SelectLowestCards();
    }

    public void InsertSwitchedCards(List<Card> cards, List<Card> newCards)
    {
        if (gameHasEnded) return;
        // Turns the new cards into their places in the hand: for hand A, B, C, D and new cards D
        // and B the result is 3, 1. A card not found gives -1 and is dropped.
        var positions = newCards.Select(card => cards.IndexOf(card)).Where(i => i >= 0).ToList();
        cardView.SwitchedCards(positions);
    }

    public void SetCardsInteractable(bool interactable, float delay)
    {
        if (gameHasEnded) return;
        cardView.SetGroupInteractable(interactable, delay);
        // Needed just for opening the hand; when it is closed there are no playable cards to pick
        // out.
        if (interactable) StartRoutine(ShowPlayableCardsOnceTouchable(delay));
    }

    // ---- buttons, sounds, timers, starter piece ----

    public void SetButtonState(int state, float delay) => buttonViewRoutine = buttonViewBar.ChangeButtons(state, delay);

    public void ActivateButtons(float delay)
    {
        if (!gameHasEnded) buttonViewRoutine = buttonViewBar.SetButtonsActive(true, delay);
    }

    /// <summary>
    /// Has no effect once gameHasEnded is set, so the methods that end a game call it before they
    /// set the flag.
    /// </summary>
    public void DeactivateButtons()
    {
        if (!gameHasEnded) buttonViewRoutine = buttonViewBar.SetButtonsActive(false, 0);
    }

    public void PlayNotificationSound(float delay)
    {
        if (!gameHasEnded) buttonViewBar.PlayNotificationSound(delay);
    }

    public void PlayClipDelayed(string clip, float delay) => PlayClipDelayed(Host.Sounds.Get(clip), delay);

    public void PlayClipDelayed(SoundClip? clip, float delay) => StartRoutine(PlayAfter(clip, delay));

    private IEnumerator<Wait> PlayAfter(SoundClip? clip, float delay)
    {
        // The clip is chosen at the call but played after the wait; a null clip or a missing
        // player leaves the step silent.
        yield return Wait.Seconds(delay);
        if (clip != null) audioSource?.PlayOneShot(clip);
    }

    public void StartPlayerTimer(int playerIndex, float duration, float delay) => timerRings[playerIndex].StartTimer(duration, delay);

    /// <summary>
    /// Works after the game's end as well, which UpdateEventClock relies on to stop the rings when
    /// the event closes.
    /// </summary>
    public void StopPlayerTimer(int playerIndex) => timerRings[playerIndex].StopTimer();

    public void ShowHideStarterPiece(bool show, float delay)
    {
        if (gameHasEnded) return;
        if (show) starterPiece.Show(delay);
        else starterPiece.Hide(delay);
    }

    public void MoveStarterPiece(int playerIndex, float delay)
    {
        if (gameHasEnded) return;
        var from = starterPiecePositions[starterPiecePositionIndex].WorldPosition;
        var to = starterPiecePositions[playerIndex + 1].WorldPosition;
        starterPiece.Move(from, to, delay);
        // Updated at once and not when the piece arrives, so the next move starts from this
        // destination. A first move to seat 2 goes from index 0 to 3; a following one to seat 0
        // goes from 3 to 1.
        starterPiecePositionIndex = playerIndex + 1;
    }

    // ---- plays ----

    public void AnimatePlayerCards(List<Card> cards)
    {
        if (gameHasEnded) return;
        // The widgets that leave are the ones showing the played cards: a widget's own selection flag can
        // lag behind the rules for a moment (a card flipping in after an exchange).
        var played = cards.Select(card => card.cardType).ToHashSet();
        // Copied into a list of its own, because the loop below removes these widgets from the
        // hand while it runs.
        var selected = cardView.cardAnimators.Where(widget => played.Contains(widget.faceCardType)).ToList();
        if (selected.Count == 0) return;
        var copies = new List<CardAnimator>(selected.Count);
        for (var k = 0; k < selected.Count; k++)
        {
            var widget = selected[k];
            var copy = NewCard(playedCardsParent, k < cards.Count ? cards[k].cardType : CardType.noCard, 0);
            // Converts from the hand's coordinates to those of the played cards, so the copy
            // appears exactly over its widget: with the widget at (50, 0), the hand at (0, -300)
            // and the target parent at (0, 100), the result is (50, -400). This holds as long as
            // both parents share a parent and are not scaled.
            copy.Node.Position = widget.Node.Position + cardView.Node.Position - playedCardsParent.Position;
            copy.Node.SetActive(true);
            copies.Add(copy);
            cardAnimatorsOnTable.Add(copy);
            copy.FadeIn();
            copy.TakeOverFrom(widget);
            // Taken out of the hand's list before it is destroyed, so later loops over the hand do
            // not meet a dead widget.
            cardView.cardAnimators.Remove(widget);
            widget.Node.DestroyImmediately();
        }
        cardsLayoutGroup.ResizeSmooth();
        var positions = cardsLayoutGroup.CalculatePositions(copies.Count, copies[0].Node.Size.X);
        for (var k = 0; k < copies.Count; k++) copies[k].MoveToPositionOnTable(positions[k], humanCardLift, k * cardStagger);
        MarkLeadingPlay();
    }

    // Marks the cards on the table that beat the round so far; called as each play is shown, before the
    // next seat plays.
    private void MarkLeadingPlay()
    {
        var game = gameManager.game;
        var highest = game.highestCardsPlayed;
        // The leader is the player whose play in this round contains the first of the highest
        // cards. With no highest cards yet the leader is null, and the loop below clears the marks
        // on the table.
        var leader = highest.Count == 0 ? null : game.players.Find(p => p.playedHandInRound?.cards.Contains(highest[0]) == true);
        foreach (var widget in cardAnimatorsOnTable)
        {
            if (widget.IsDestroyed) continue;
            // Both the seat and the face must match: a leader's card that is not among the highest
            // stays unmarked.
            widget.SetLeading(leader != null && widget.playedByPlayerIndex == leader.tablePosition
                && highest.Exists(card => card.cardType == widget.faceCardType));
        }
    }

    public void AnimateOpponentCards(int playerIndex, List<Card> cards, bool waitForNewRound)
    {
        if (gameHasEnded) return;
        StartRoutine(AnimateOpponentCardsDelayed(playerIndex, cards, waitForNewRound));
    }

    private IEnumerator<Wait> AnimateOpponentCardsDelayed(int playerIndex, List<Card> cards, bool waitForNewRound)
    {
        // A play that opens a new round also waits for the old cards to be cleared and for the
        // round pause, so it does not land among them.
        yield return Wait.Seconds(waitForNewRound
            ? Delays.opponentCardsDelay + Delays.clearTableDelay + Delays.newRoundDelay
            : Delays.opponentCardsDelay);
        // Stopped ahead of the check below, so the ring does not keep running when the game has
        // ended during the wait.
        StopPlayerTimer(playerIndex);
        if (gameHasEnded) yield break;
        opponentHands[playerIndex]?.Remove(cards.Count, 0);

        var area = playerSeatPositions[playerIndex].Find("CardArea")!;
        var widgets = new List<CardAnimator>(cards.Count);
        foreach (var card in cards)
        {
            var widget = NewCard(area, card.cardType, playerIndex);
            // The card is a child of the area, so the negated area position puts it at the seat's
            // own origin, from where it moves out.
            widget.Node.Position = -area.Position;
            widget.Node.SetActive(true);
            widgets.Add(widget);
            cardAnimatorsOnTable.Add(widget);
        }
        if (widgets.Count > 0)
        {
            var width = widgets[0].Node.Size.X;
            var positions = playerIndex switch
            {
                1 => cardsLayoutGroup.CalculatePositionsLeft(widgets.Count, width),
                3 => cardsLayoutGroup.CalculatePositionsRight(widgets.Count, width),
                _ => cardsLayoutGroup.CalculatePositions(widgets.Count, width),
            };
            for (var k = 0; k < widgets.Count; k++)
            {
                // Seat 3 fills its places in reverse: three cards take positions 2, 1 and 0. The
                // stagger still follows the order of the cards.
                var target = playerIndex == 3 ? positions[widgets.Count - 1 - k] : positions[k];
                widgets[k].MoveToPositionOnTable(target, 0, k * cardStagger);
            }
        }
        MarkLeadingPlay();
        // Hands control back to the rules and comes last, so that the cards are already on the
        // table's list and marked before the next seat plays.
        gameManager.UpdatePlayerInTurn();
    }

    // ---- moments worth a picture ----

    private List<CardAnimator> revealedCards = [];

    /// <summary>At least two played cards lie settled on the table, face up.</summary>
    public bool PlayedCardsSettled => gameManager.game?.gameStateType == Enums.GameStateType.PlayMode
        && cardAnimatorsOnTable.Count(Settled) >= 2;

    /// <summary>Every last card of the hand lies in its place, turned face up.</summary>
    public bool LastCardsFaceUp => revealedCards.Count > 0 && revealedCards.All(Settled);

    /// <summary>
    /// A card counts as settled when it is alive and visible, its move has started and its timer
    /// has reached 1, and its back is either absent or switched off.
    /// </summary>
    private static bool Settled(CardAnimator card) =>
        !card.IsDestroyed && card.Node.ActiveInHierarchy && card.move && card.moveTimer >= 1f && card.Node.Find("Back") is not { ActiveSelf: true };

    // ---- rounds and hands ----

    public void HighlightWinningCards(int winningPlayerIndex)
    {
        if (gameHasEnded) return;
        foreach (var widget in cardAnimatorsOnTable)
        {
            if (widget.IsDestroyed) continue;
            // The winner's own cards are highlighted, while the other cards too are given the
            // winner's seat as the place to be collected.
            if (widget.playedByPlayerIndex == winningPlayerIndex) widget.Highlight(winningPulseOffset);
            widget.CollectTo(playerSeatPositions[winningPlayerIndex].WorldPosition);
        }
        PlayClipDelayed(winningPlayerIndex == 0 ? wonCardSound : lostCardSound, winningSoundDelay);
    }

    public void ClearTable(float delay)
    {
        if (gameHasEnded) return;
        foreach (var widget in cardAnimatorsOnTable)
        {
            if (!widget.IsDestroyed) widget.Remove(delay);
        }
        PlayClipDelayed(clearTableSound, delay);
        // The list is replaced at once although the widgets stay until the delay is over, so cards
        // played in the meantime go into the new list and are not swept away with the old ones.
        cardAnimatorsOnTable = [];
    }

    public void RevealLastCards(List<Card> cards, Enums.GameType gameType)
    {
        if (gameHasEnded) return;
        var turbo = gameType == Enums.GameType.Turbo;
        HighlightPlayerDelayed(-1, clearHighlightsDelay);
        revealedCards = [];

        // The list of cards is indexed by seat: the human's card replaces the hand widget still on
        // screen, and the robots' cards are created new at their seats.
        if (cardView.cardAnimators.Count > 0)
        {
            var handCard = cardView.cardAnimators[0];
            var copy = NewCard(playedCardsParent, cards[0].cardType, 0);
            // The same change of coordinates as in AnimatePlayerCards, so the copy starts exactly
            // where the hand card was.
            copy.Node.Position = handCard.Node.Position + cardView.Node.Position - playedCardsParent.Position;
            copy.TakeOverFrom(handCard);
            cardAnimatorsOnTable.Add(copy);
            revealedCards.Add(copy);
            cardView.cardAnimators.RemoveAt(0);
            handCard.Node.DestroyImmediately();
            var position = cardsLayoutGroup.CalculatePositions(1, copy.Node.Size.X)[0];
            copy.Node.Find("Back")?.SetActive(true);
            copy.Reveal(turbo, Delays.revealLastCardsDelay + revealHumanExtra);
            copy.MoveToPositionOnTable(position, humanCardLift, Delays.revealLastCardsDelay);
            copy.HoldUntilMove();
        }

        for (var i = 1; i < 4 && i < cards.Count; i++)
        {
            // A seat without a last card has noCard as its entry and shows nothing.
            if (cards[i].cardType == CardType.noCard) continue;
            var seat = playerSeatPositions[i];
            var widget = NewCard(seat, cards[i].cardType, i);
            widget.Node.Position = Vector2.Zero;
            cardAnimatorsOnTable.Add(widget);
            revealedCards.Add(widget);
            widget.Node.Find("Back")?.SetActive(true);
            widget.Reveal(turbo, Delays.revealLastCardsDelay + revealRobotExtra + perSeatStep * i);
            var target = seat.Find("LastCardPosition")?.Position ?? Vector2.Zero;
            widget.MoveToPositionOnTable(target, 0, Delays.revealLastCardsDelay + moveRobotExtra + perSeatStep * i);
            // The back leaves the robot's hand with the same delay as the widget's move, so it
            // looks like one card: seat 2 uses +0.1 + 0.2 = +0.3 for both.
            opponentHands[i]?.Remove(1, Delays.revealLastCardsDelay + moveRobotExtra + perSeatStep * i);
            widget.Node.SetActive(false);
        }
    }

    public void HighlightLosingCard(int losingPlayerIndex)
    {
        if (gameHasEnded) return;
        // Waits for the reveal first, so the red mark does not give the loser away while the cards
        // are still face down; the sound follows one second later.
        var offset = Delays.revealLastCardsDelay + Delays.excludeCardsDelay;
        foreach (var widget in cardAnimatorsOnTable)
        {
            if (widget.playedByPlayerIndex == losingPlayerIndex && !widget.IsDestroyed) widget.HighlightRed(offset);
        }
        PlayClipDelayed(losingPlayerIndex == 0 ? lostHandSound : wonHandSound, offset + 1f);
    }

    public void ExcludeCard(Card card, int playerIndex)
    {
        if (gameHasEnded) return;
        var widget = NewCard(scoreboard.Node, card.cardType, playerIndex);
        widget.Node.SetActive(false);
        var delay = Delays.excludePlayersDelay + Delays.newHandDelay + Delays.revealLastCardsDelay;
        // Registered so that the result panel waits for this card. The delay is the same sum
        // ExcludePlayer uses for a robot's cross-out, so the two land together.
        ScoreboardChangesIn(delay);
        scoreboard.DisplayCardAtPlayer(widget, delay);
    }

    public void ShowScoreInAvatar(int playerIndex, int playerScore, bool isLoser)
    {
        if (gameHasEnded) return;
        showAvatars = false;
        for (var i = 1; i < 4; i++) avatarScoreCircles[i].SetBool("showAvatar", false);
        var circle = avatarScoreCircles[playerIndex];
        circle.SetBool("isLoser", isLoser);
        circle.SetTrigger("show");
        if (playerIndex == 0) circle.SetBool("isUser", true);
        // The circle's animation is triggered at once, but the new figure is held back until the
        // last cards have been revealed.
        StartRoutine(ShowScoreAfter(circle, playerScore, Delays.clearTableDelay + Delays.revealLastCardsDelay));
    }

    private static IEnumerator<Wait> ShowScoreAfter(Animator circle, int score, float delay)
    {
        yield return Wait.Seconds(delay);
        var text = circle.Node.Find("ScoreText")?.Get<TextLabel>();
        if (text != null) text.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    public void DisplayCleanSheet(int playerIndex, float delay)
    {
        if (gameHasEnded) return;
        // While EndGame has the list open, the seat is noted there instead, and EndGame then shows
        // the badge with the verdict's delay.
        if (cleanSheetsAtEnd != null) cleanSheetsAtEnd.Add(playerIndex);
        else scoreboard.DisplayCleanSheet(playerIndex, delay);
    }

    public void DisplayBonus(int bonusId)
    {
        if (gameHasEnded) return;
        Log("Display bonus (" + bonusId.ToString(CultureInfo.InvariantCulture) + ")");
        // Four of a kind follows after one second at tempo 1 and half a second at tempo 2;
        // knock-outs wait until the reveal is over. Another id gives -1 and starts no popup, so a
        // clean sheet shows one through DisplayBonusImmediate alone.
        var wait = bonusId switch
        {
            BonusIds.fourOfAKind => 1f / Delays.gameTempo,
            BonusIds.knockOutTwo or BonusIds.knockOutThree => Delays.clearTableDelay + Delays.revealLastCardsDelay + 0.5f,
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
            BonusIds.cleanSheet => ("cleanSheet", cleanSheetSound),
            BonusIds.fourOfAKind => ("fourOfAKind", fourOfAKindSound),
            BonusIds.knockOutTwo => ("doubleKO", knockoutSound),
            BonusIds.knockOutThree => ("tripleKO", knockoutSound),
            _ => ((string?)null, (SoundClip?)null),
        };
        // An unknown id ends here, before the table logo is faded for a popup that would not come.
        if (trigger == null) return;
        tableLogo?.SetTrigger("fadeOutIn");
        jackpotBonusPopups?.SetTrigger(trigger);
        if (sound != null) audioSource?.PlayOneShot(sound);
    }

    // ---- exclusion and the end of the human's game ----

    public void ExcludePlayer(int playerIndex, List<Player> players)
    {
        if (gameHasEnded) return;
        var ranking = gameManager.GetPlayersByRank();
        var leader = ranking[0];
        if (playerIndex != 0)
        {
            StartRoutine(LeaveAfter(playerIndex));
            // A robot level with the leader leaves the table but is not crossed out, because its
            // score is still the best one.
            if (players[playerIndex].score == leader.score) return;
            var delay = Delays.excludePlayersDelay + Delays.newHandDelay + Delays.revealLastCardsDelay;
            ScoreboardChangesIn(delay);
            scoreboard.CrossOutPlayerDelayed(playerIndex, delay);
            // Plays newHandDelay earlier than the cross-out appears on the scoreboard.
            PlayClipDelayed(excludePlayerSound, Delays.revealLastCardsDelay + Delays.excludePlayersDelay);
            return;
        }

        // The fresh standing is stored but not drawn, so the rank line does not change while the
        // result is on its way.
        if (gameManager.currentEvent is { } runningEvent) RequestEventStanding(runningEvent.id, show: false);
        // Compares scores and not places, so a human who ties with the leader wins.
        if (players[0].score == leader.score)
        {
            UserWon();
            return;
        }
        var loggedInId = gameManager.account.LoggedInUser?.id ?? players[0].user.id;
        // The place passed on counts from zero, so second place is 1; a player missing from the
        // ranking gives -1.
        var verdictIn = UserLostAt(ranking.FindIndex(p => p.user.id == loggedInId));
        StartRoutine(LeaveAfter(0));
        // The player is crossed out as the verdict shows, with everything else the panel says.
        scoreboard.CrossOutPlayerDelayed(0, verdictIn);
    }

    private IEnumerator<Wait> LeaveAfter(int seat)
    {
        // Seats leave a quarter of a second apart: seat 3 goes 0.75 seconds after seat 0 would.
        yield return Wait.Seconds(Delays.revealLastCardsDelay + Delays.excludePlayersDelay / Delays.gameTempo + leavePerSeat * seat);
        playerAnimators[seat]?.SetBool("leaveTable", true);
    }

    public void UserWon()
    {
        // EndGame comes first because the steps below are timed by the delay it returns, and
        // EndButtons comes last because it sets gameHasEnded, after which DeactivateButtons would
        // do nothing.
        var delay = EndGame(Delays.wonGameScoreboardDelay + Delays.revealLastCardsDelay);
        scoreboard.WonGame(delay);
        DeactivateButtons();
        PlayClipDelayed(wonGameSound, delay);
        if (WonOnEqualScores()) infoTextLine.AnnounceTieWon(delay + tieLineAfterVerdict);
        gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        EndButtons(delay);
    }

    public void UserLost(int rank) => UserLostAt(rank);

    // Ends a lost game; returns the delay at which its verdict shows.
    private float UserLostAt(int rank)
    {
        var delay = EndGame(Delays.lostGameScoreboardDelay + Delays.revealLastCardsDelay);
        scoreboard.LostGame(rank, delay);
        infoTextLine.ClearAnnouncements(0);
        DeactivateButtons();
        PlayClipDelayed(lostGameSound, delay);
        gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        EndButtons(delay);
        return delay;
    }

    // Closes the game in the rules and returns when the verdict shows: not before every score, cross-out
    // and excluded card already on its way has landed, so the panel never opens on figures about to
    // change. The clean-sheet badges come with it.
    private float EndGame(float verdictDelay)
    {
        // Opened before GameOver, so that clean sheets reported during that call are collected and
        // not shown straight away.
        cleanSheetsAtEnd = [];
        gameManager.GameOver(true);
        // With a verdict due in 4 seconds, the time now 20 and the last change landing at 25, the
        // result is 5. If nothing is pending, the difference is zero or negative and the verdict's
        // own delay stands.
        var delay = Math.Max(verdictDelay, (float)(scoreboardSettlesAt - Host.Time));
        foreach (var seat in cleanSheetsAtEnd) scoreboard.DisplayCleanSheet(seat, delay);
        cleanSheetsAtEnd = null;
        return delay;
    }

    // The player ranks first although another seat has as many points: the tie went the player's way.
    private bool WonOnEqualScores()
    {
        var players = gameManager.game.players;
        // Seat 0 is the human, so the comparison starts with the second entry.
        return players.Skip(1).Any(p => p.score == players[0].score);
    }

    private void EndButtons(float delay)
    {
        StopRoutine(buttonViewRoutine);
        buttonViewRoutine = buttonViewBar.GameOver(delay, isRushGame);
        // A playground game does not wait for a saved result, so its lobby button is released
        // right away.
        if (isPlaygroundGame) buttonViewBar.DoneSaving();
        // Set at the very end, since the steps before it go through methods that return early once
        // this is true.
        gameHasEnded = true;
    }
}
