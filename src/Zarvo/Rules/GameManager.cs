using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// The rules controller: holds the current game and runs it through its modes. Everything it shows
/// goes through <see cref="GameViewController"/>; it never waits, it passes delays.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Stands in for the human's account when nobody is logged in.</summary>
    internal readonly User GuestUser = new() { Id = 0, Username = "Guest" };

    /// <summary>This controller's computer opponents: their accounts are its own, like the human's.</summary>
    public readonly RobotRoster Roster = new();

    private const int HandSize = 7;
    private const int MaxCardsToSwitch = 6;
    private const float TurnDuration = 10f;
    private const float HighlightStarterDelay = 3f;
    private const float CannotMatchAnnouncementDelay = 0.5f;
    private const float ReceivedCardsReadTime = 1.5f;

    // Takes what the rules show while no table is attached.
    private readonly UnattachedTable unattached = new();

    public GameManager() => GameViewController = unattached;

    /// <summary>The table screen, which registers itself when it first runs and leaves when it is destroyed.</summary>
    public IGameViewController GameViewController;

    /// <summary>A table that is going away stops being the rules' table (a later one may have taken its place).</summary>
    public void DetachTable(IGameViewController table)
    {
        if (GameViewController == table) GameViewController = unattached;
    }

    /// <summary>The Surge being played, or none.</summary>
    public Event? CurrentEvent;

    public Game Game = null!;

    /// <summary>
    /// The table's 52 cards in card-type order, one object per physical card, kept from game to game.
    /// Every deal gathers them back into the pool, so a deal builds no new cards; a card left over from
    /// an earlier hand (in an excluded seat's hand, say) is the same object as the one dealt again.
    /// </summary>
    private readonly Card[] deck = NewDeck();

    /// <summary>Where a seat's play is chosen before the seat takes its own copy: reused from turn to turn.</summary>
    internal readonly List<Card> PlayBuffer = new(4);

    /// <summary>Where the cards a seat exchanges are chosen, reused from exchange to exchange.</summary>
    internal readonly List<Card> SwitchBuffer = new(MaxCardsToSwitch);

    // The cards a robot receives in an exchange, reused from exchange to exchange.
    private readonly List<Card> receivedBuffer = new(MaxCardsToSwitch);

    // The cards the human receives in an exchange, and the human's hand as shown to the table; reused
    // from hand to hand (the table reads them during the call).
    private readonly List<Card> humanReceivedBuffer = new(MaxCardsToSwitch);
    private readonly List<Card> handSnapshot = new(HandSize);

    // The last cards of a hand, one per seat, reused from hand to hand; a seat out of the game shows noCard.
    private readonly List<Card> lastCardsBuffer = new(4);
    private readonly Card noCard = new(CardType.NoCard);

    // The deck positions a deal's shuffle runs on, reused from deal to deal.
    private readonly byte[] shuffleOrder = new byte[Game.DeckSize];

    // The human's selection when the play button is pressed, reused from press to press.
    private readonly List<Card> selectedBuffer = new(8);

    /// <summary>The human's turn has been set up and not yet played: only then may the human select and play.</summary>
    internal bool HumanTurnSetUp;

    /// <summary>A result upload is in progress.</summary>
    public bool IsSendingPoints;

    public Delays Delays = new();
    public IAccount Account = new NoAccount();
    public ILocalStore? Store;
    public IMatchStarter? MatchStarter;
    public IResultSender? ResultSender;
    public IAnalytics? Analytics;
    public IDiagnosticLog Log = NullLog.Instance;
    public IGameClock Clock = new ProcessClock();
    public IGuidSource Guids = new SystemGuids();

    /// <summary>The host's shared generator: pool shuffles and roster draws.</summary>
    public IRandomSource Random = new SeededRandom(Environment.TickCount64 ^ 0x5EED);

    /// <summary>The generator behind the order of the robot seats.</summary>
    public IRandomSource SeatShuffle = new SeededRandom(Environment.TickCount64);

    public IMatchObserver? Observer;

    private IInfoText InfoText => GameViewController.InfoText;
    private Player Human => Game.Players[0];

    /// <summary>The mode of the match being played, from the match starter (League without one).</summary>
    public Enums.GameModeType CurrentGameMode() => MatchStarter?.GameModeType ?? Enums.GameModeType.League;

    public void NewGame(Enums.GameType gameType)
    {
        Log.Write("Started new game");
        IsSendingPoints = false;
        HumanTurnSetUp = false;
        SelectionLocked = false;
        Game = Game.Create(gameType, this);
        GameViewController.Setup([.. Game.Players]);
        GameViewController.SetGameTypeTextOnTable(gameType);
        FillCardPool();
        StartHighAceMode();

        var mode = CurrentGameMode();
        if (mode == Enums.GameModeType.Playground) return;
        Store?.SaveKilledDuringGameRecord(CurrentEvent);
        if (mode == Enums.GameModeType.League) Account.AdjustLeagueGamesCount();
    }

    /// <summary>
    /// Starts a game with preset hands (one list per seat; an empty list leaves the seat out), skipping
    /// the High Ace draw. The pool then holds every card that is neither out of the game nor in a preset hand.
    /// </summary>
    public void NewRiggedGame(Enums.GameType gameType, List<List<CardType>> playerCardTypes, int gameStartingPlayerIndex)
    {
        Log.Write("Started new RIGGED game");
        IsSendingPoints = false;
        HumanTurnSetUp = false;
        SelectionLocked = false;
        Game = Game.Create(gameType, this);
        Game.GameIsRigged = true;
        GameViewController.Setup([.. Game.Players]);
        GameViewController.SetGameTypeTextOnTable(gameType);

        for (var i = 0; i < Game.Players.Count; i++)
        {
            var seat = Game.Players[i];
            var cardTypes = playerCardTypes[i];
            if (cardTypes.Count == 0)
            {
                seat.IsExcluded = true;
                seat.RoundScore = 0;
                Observer?.Excluded(seat);
                GameViewController.ExcludePlayer(i, Game.Players);
                continue;
            }
            foreach (var cardType in cardTypes) seat.Hand.AddCard(new Card(cardType));
        }

        var starter = Game.Players[gameStartingPlayerIndex];
        Game.HandStartingPlayer = starter;
        Game.RoundStartingPlayer = starter;
        GameViewController.HighlightPlayerDelayed(starter.TablePosition, HighlightStarterDelay);
        InfoText.AnnounceHandStartingPlayer(starter.User.Username, Delays.HighAceDealDelay + Delays.HighAceHighlightDelay);
        GameViewController.ShowHideStarterPiece(true, 0);
        GameViewController.MoveStarterPiece(starter.TablePosition, Delays.StarterPieceDelay);

        Game.GameStateType = Enums.GameStateType.SwitchCardsMode;
        FillCardPool();
        RemovePresetCardsFromPool(playerCardTypes);
        Observer?.PoolFilled(forDeal: true);
        foreach (var seat in Game.Players)
        {
            if (!seat.IsExcluded) Observer?.Dealt(seat, seat.Hand.Cards);
        }

        var delay = Delays.SwitchCardsModeDelay;
        GameViewController.SetHandCardFaces(HumanHandSnapshot(), true, delay);
        AnnounceSwitch(delay);
        GameViewController.PlayNotificationSound(delay);
    }

    // A card can be in one place only: the preset hands' cards must not be dealt again from the pool.
    private void RemovePresetCardsFromPool(List<List<CardType>> playerCardTypes)
    {
        Game.CardPool.RemoveAll(card =>
        {
            foreach (var cardTypes in playerCardTypes)
            {
                if (cardTypes.Contains(card.CardType)) return true;
            }
            return false;
        });
    }

    // The human's cards now, in the snapshot buffer: the hand's own list changes as the game goes on.
    private List<Card> HumanHandSnapshot()
    {
        var cards = Human.Hand.Cards;
        CollectionsMarshal.SetCount(handSnapshot, cards.Count);
        CollectionsMarshal.AsSpan(cards).CopyTo(CollectionsMarshal.AsSpan(handSnapshot));
        return handSnapshot;
    }

    private static Card[] NewDeck()
    {
        var cards = new Card[Game.DeckSize];
        for (var i = 0; i < cards.Length; i++) cards[i] = new Card(CardType.Clubs2 + i);
        return cards;
    }

    /// <summary>Gathers every card not out of the game into the pool, in card-type order, and shuffles it.</summary>
    public void FillCardPool()
    {
        Log.Write("Filling card pool");
        var excluded = 0UL;
        foreach (var cardType in CollectionsMarshal.AsSpan(Game.ExcludedCardTypes)) excluded |= 1UL << (int)cardType;

        // The shuffle runs on the deck positions, one byte each, and the pool is written once after it:
        // every write of a card reference costs a GC barrier.
        Span<byte> order = shuffleOrder;
        var count = 0;
        for (var i = 0; i < deck.Length; i++)
        {
            if ((excluded & (1UL << (int)deck[i].CardType)) == 0) order[count++] = (byte)i;
        }
        order = order[..count];
        // Forward Fisher–Yates with the host's generator.
        for (var i = 0; i < order.Length; i++)
        {
            var j = Random.Range(i, order.Length);
            (order[i], order[j]) = (order[j], order[i]);
        }

        var pool = Game.CardPool;
        CollectionsMarshal.SetCount(pool, count);
        var cards = CollectionsMarshal.AsSpan(pool);
        for (var i = 0; i < cards.Length; i++)
        {
            var card = deck[order[i]];
            // Cards come back from the last hand as they were left there: the human's played and
            // exchanged cards still selected.
            card.IsSelected = false;
            cards[i] = card;
        }
    }

    /// <summary>Takes cards from the front of the pool; never more than it holds.</summary>
    public List<Card> GetNewCards(int numberOfCards) =>
        numberOfCards <= 0 ? [] : TakeFromPool(new List<Card>(numberOfCards), numberOfCards);

    // GetNewCards written into 'cards' in place of what it held.
    private List<Card> TakeFromPool(List<Card> cards, int numberOfCards)
    {
        cards.Clear();
        if (numberOfCards <= 0) return cards;
        var pool = Game.CardPool;
        if (numberOfCards > pool.Count)
        {
            Observer?.PoolOverrun(numberOfCards, pool.Count);
            numberOfCards = pool.Count;
        }
        cards.AddRange(CollectionsMarshal.AsSpan(pool)[..numberOfCards]);
        pool.RemoveRange(0, numberOfCards);
        return cards;
    }

    // GetNewCards straight into an emptied hand, from the pool's cards after the first 'taken' (which
    // are dealt already but still in the pool); returns how many it dealt.
    private int DealTo(Hand hand, int taken, int numberOfCards)
    {
        var left = CollectionsMarshal.AsSpan(Game.CardPool)[taken..];
        if (numberOfCards > left.Length)
        {
            Observer?.PoolOverrun(numberOfCards, left.Length);
            numberOfCards = left.Length;
        }
        hand.Deal(left[..numberOfCards]);
        return numberOfCards;
    }

    /// <summary>Every seat draws a card of a rank not drawn before; the highest card leads the first hand.</summary>
    public void StartHighAceMode()
    {
        Log.Write("High Ace Mode");
        Game.GameStateType = Enums.GameStateType.HighAceMode;
        var starter = HighAceDraw();
        InfoText.AnnounceHandStartingPlayer(starter.User.Username, Delays.HighAceDealDelay + Delays.HighAceHighlightDelay);
        GameViewController.ShowHideStarterPiece(true, 0);
        GameViewController.MoveStarterPiece(starter.TablePosition, Delays.StarterPieceDelay);
        StartSwitchCardsMode(Delays.SwitchCardsModeDelay);
    }

    // Each seat in turn takes one card, passing over cards whose rank an earlier seat already drew.
    internal Player HighAceDraw()
    {
        Observer?.PoolFilled(forDeal: false);
        Card? highest = null;
        Player? starter = null;
        Span<int> drawnRanks = stackalloc int[Game.Players.Count];
        for (var i = 0; i < Game.Players.Count; i++)
        {
            var seat = Game.Players[i];
            seat.Hand.ClearCards();
            var card = DrawOne();
            while (drawnRanks[..i].Contains(card.Rank)) card = DrawOne();
            seat.Hand.AddCard(card);
            drawnRanks[i] = card.Rank;
            if (highest == null || card.CardType > highest.CardType)
            {
                highest = card;
                starter = seat;
            }
        }

        Game.HandStartingPlayer = starter!;
        Game.RoundStartingPlayer = starter!;
        GameViewController.HighlightPlayerDelayed(starter!.TablePosition, HighlightStarterDelay);
        return starter;
    }

    // GetNewCards(1)[0] without the list (an empty pool fails as that does).
    private Card DrawOne()
    {
        var pool = Game.CardPool;
        if (pool.Count == 0) return GetNewCards(1)[0];
        var card = pool[0];
        pool.RemoveAt(0);
        return card;
    }

    private int ActivePlayerCount()
    {
        var count = 0;
        foreach (var seat in CollectionsMarshal.AsSpan(Game.Players))
        {
            if (!seat.IsExcluded) count++;
        }
        return count;
    }

    private void AwardPoint(Player seat, Enums.PointType pointType)
    {
        seat.PointTypes.Add(pointType);
        Observer?.PointAwarded(seat, pointType);
    }
}
