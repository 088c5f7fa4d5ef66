using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// The rules controller: holds the current game and runs it through its modes. Everything it shows
/// goes through <see cref="gameViewController"/>; it never waits, it passes delays.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The process-wide rules controller.</summary>
    public static readonly GameManager shared = new();

    /// <summary>Stands in for the human's account when nobody is logged in.</summary>
    internal static readonly User guestUser = new() { id = 0, username = "Guest" };

    private const int handSize = 7;
    private const int maxCardsToSwitch = 6;
    private const float turnDuration = 10f;
    private const float highlightStarterDelay = 3f;
    private const float cannotMatchAnnouncementDelay = 0.5f;
    private const float receivedCardsReadTime = 1.5f;

    /// <summary>The table screen, which registers itself when it first runs and leaves when it is destroyed.</summary>
    public IGameViewController gameViewController = UnattachedTable.instance;

    /// <summary>A table that is going away stops being the rules' table (a later one may have taken its place).</summary>
    public void DetachTable(IGameViewController table)
    {
        if (gameViewController == table) gameViewController = UnattachedTable.instance;
    }

    /// <summary>The Surge being played, or none.</summary>
    public Event? currentEvent;

    public Game game = null!;

    /// <summary>
    /// The table's 52 cards in card-type order, one object per physical card, kept from game to game.
    /// Every deal gathers them back into the pool, so a deal builds no new cards; a card left over from
    /// an earlier hand (in an excluded seat's hand, say) is the same object as the one dealt again.
    /// </summary>
    private readonly Card[] deck = NewDeck();

    /// <summary>The human's turn has been set up and not yet played: only then may the human select and play.</summary>
    internal bool humanTurnSetUp;

    /// <summary>A result upload is in progress.</summary>
    public bool isSendingPoints;

    public Delays delays = Delays.shared;
    public IAccount account = new NoAccount();
    public ILocalStore? store;
    public IMatchStarter? matchStarter;
    public IResultSender? resultSender;
    public IAnalytics? analytics;
    public IDiagnosticLog log = NullLog.instance;
    public IGameClock clock = new ProcessClock();
    public IGuidSource guids = new SystemGuids();

    /// <summary>The host's shared generator: pool shuffles and roster draws.</summary>
    public IRandomSource random = new SeededRandom(Environment.TickCount64 ^ 0x5EED);

    /// <summary>The generator behind the order of the robot seats.</summary>
    public IRandomSource seatShuffle = new SeededRandom(Environment.TickCount64);

    public IMatchObserver? observer;

    private IInfoText infoText => gameViewController.infoText;
    private Player human => game.players[0];

    /// <summary>The mode of the match being played, from the match starter (League without one).</summary>
    public Enums.GameModeType CurrentGameMode() => matchStarter?.gameModeType ?? Enums.GameModeType.League;

    public void NewGame(Enums.GameType gameType)
    {
        log.Write("Started new game");
        isSendingPoints = false;
        humanTurnSetUp = false;
        game = Game.Create(gameType, this);
        gameViewController.Setup([.. game.players]);
        gameViewController.SetGameTypeTextOnTable(gameType);
        FillCardPool();
        StartHighAceMode();

        var mode = CurrentGameMode();
        if (mode == Enums.GameModeType.Playground) return;
        store?.SaveKilledDuringGameRecord(currentEvent);
        if (mode == Enums.GameModeType.League) account.AdjustLeagueGamesCount();
    }

    /// <summary>
    /// Starts a game with preset hands (one list per seat; an empty list leaves the seat out), skipping
    /// the High Ace draw. The pool then holds every card that is neither out of the game nor in a preset hand.
    /// </summary>
    public void NewRiggedGame(Enums.GameType gameType, List<List<CardType>> playerCardTypes, int gameStartingPlayerIndex)
    {
        log.Write("Started new RIGGED game");
        isSendingPoints = false;
        humanTurnSetUp = false;
        game = Game.Create(gameType, this);
        game.gameIsRigged = true;
        gameViewController.Setup([.. game.players]);
        gameViewController.SetGameTypeTextOnTable(gameType);

        for (var i = 0; i < game.players.Count; i++)
        {
            var seat = game.players[i];
            var cardTypes = playerCardTypes[i];
            if (cardTypes.Count == 0)
            {
                seat.isExcluded = true;
                seat.roundScore = 0;
                observer?.Excluded(seat);
                gameViewController.ExcludePlayer(i, game.players);
                continue;
            }
            foreach (var cardType in cardTypes) seat.hand.AddCard(new Card(cardType));
        }

        var starter = game.players[gameStartingPlayerIndex];
        game.handStartingPlayer = starter;
        game.roundStartingPlayer = starter;
        gameViewController.HighlightPlayerDelayed(starter.tablePosition, highlightStarterDelay);
        infoText.AnnounceHandStartingPlayer(starter.user.username, delays.highAceDealDelay + delays.highAceHighlightDelay);
        gameViewController.ShowHideStarterPiece(true, 0);
        gameViewController.MoveStarterPiece(starter.tablePosition, delays.starterPieceDelay);

        game.gameStateType = Enums.GameStateType.SwitchCardsMode;
        FillCardPool();
        RemovePresetCardsFromPool(playerCardTypes);
        observer?.PoolFilled(forDeal: true);
        foreach (var seat in game.players)
        {
            if (!seat.isExcluded) observer?.Dealt(seat, seat.hand.cards);
        }

        var delay = delays.switchCardsModeDelay;
        gameViewController.SetHandCardFaces([.. human.hand.cards], true, delay);
        AnnounceSwitch(delay);
        gameViewController.PlayNotificationSound(delay);
    }

    // A card can be in one place only: the preset hands' cards must not be dealt again from the pool.
    private void RemovePresetCardsFromPool(List<List<CardType>> playerCardTypes)
    {
        game.cardPool.RemoveAll(card =>
        {
            foreach (var cardTypes in playerCardTypes)
            {
                if (cardTypes.Contains(card.cardType)) return true;
            }
            return false;
        });
    }

    private static Card[] NewDeck()
    {
        var cards = new Card[Game.deckSize];
        for (var i = 0; i < cards.Length; i++) cards[i] = new Card(CardType.clubs2 + i);
        return cards;
    }

    /// <summary>Gathers every card not out of the game into the pool, in card-type order, and shuffles it.</summary>
    public void FillCardPool()
    {
        log.Write("Filling card pool");
        Span<bool> excluded = stackalloc bool[(int)CardType.spades14 + 1];
        excluded.Clear();
        foreach (var cardType in CollectionsMarshal.AsSpan(game.excludedCardTypes)) excluded[(int)cardType] = true;
        var pool = game.cardPool;
        pool.Clear();
        foreach (var card in deck)
        {
            if (excluded[(int)card.cardType]) continue;
            // Cards come back from the last hand as they were left there: the human's played and
            // exchanged cards still selected.
            card.isSelected = false;
            pool.Add(card);
        }
        ShuffleCardPool();
    }

    /// <summary>Forward Fisher–Yates shuffle of the pool with the host's generator.</summary>
    public void ShuffleCardPool()
    {
        var pool = CollectionsMarshal.AsSpan(game.cardPool);
        for (var i = 0; i < pool.Length; i++)
        {
            var j = random.Range(i, pool.Length);
            (pool[i], pool[j]) = (pool[j], pool[i]);
        }
    }

    /// <summary>Takes cards from the front of the pool; never more than it holds.</summary>
    public List<Card> GetNewCards(int numberOfCards)
    {
        if (numberOfCards <= 0) return [];
        var pool = game.cardPool;
        if (numberOfCards > pool.Count)
        {
            observer?.PoolOverrun(numberOfCards, pool.Count);
            numberOfCards = pool.Count;
        }
        var cards = pool.GetRange(0, numberOfCards);
        pool.RemoveRange(0, numberOfCards);
        return cards;
    }

    // GetNewCards straight into an emptied hand, without the list in between.
    private void DealTo(Hand hand, int numberOfCards)
    {
        var pool = game.cardPool;
        if (numberOfCards > pool.Count)
        {
            observer?.PoolOverrun(numberOfCards, pool.Count);
            numberOfCards = pool.Count;
        }
        hand.Deal(CollectionsMarshal.AsSpan(pool)[..numberOfCards]);
        pool.RemoveRange(0, numberOfCards);
    }

    /// <summary>Every seat draws a card of a rank not drawn before; the highest card leads the first hand.</summary>
    public void StartHighAceMode()
    {
        log.Write("High Ace Mode");
        game.gameStateType = Enums.GameStateType.HighAceMode;
        var starter = HighAceDraw();
        infoText.AnnounceHandStartingPlayer(starter.user.username, delays.highAceDealDelay + delays.highAceHighlightDelay);
        gameViewController.ShowHideStarterPiece(true, 0);
        gameViewController.MoveStarterPiece(starter.tablePosition, delays.starterPieceDelay);
        StartSwitchCardsMode(delays.switchCardsModeDelay);
    }

    // Each seat in turn takes one card, passing over cards whose rank an earlier seat already drew.
    internal Player HighAceDraw()
    {
        observer?.PoolFilled(forDeal: false);
        Card? highest = null;
        Player? starter = null;
        Span<int> drawnRanks = stackalloc int[game.players.Count];
        for (var i = 0; i < game.players.Count; i++)
        {
            var seat = game.players[i];
            seat.hand.ClearCards();
            var card = GetNewCards(1)[0];
            while (drawnRanks[..i].Contains(card.Rank)) card = GetNewCards(1)[0];
            seat.hand.AddCard(card);
            drawnRanks[i] = card.Rank;
            if (highest == null || card.cardType > highest.cardType)
            {
                highest = card;
                starter = seat;
            }
        }

        game.handStartingPlayer = starter!;
        game.roundStartingPlayer = starter!;
        gameViewController.HighlightPlayerDelayed(starter!.tablePosition, highlightStarterDelay);
        return starter;
    }

    /// <summary>The seats still in the game, in seat order.</summary>
    public List<Player> ActivePlayers()
    {
        var active = new List<Player>(game.players.Count);
        foreach (var seat in CollectionsMarshal.AsSpan(game.players))
        {
            if (!seat.isExcluded) active.Add(seat);
        }
        return active;
    }

    private int ActivePlayerCount()
    {
        var count = 0;
        foreach (var seat in CollectionsMarshal.AsSpan(game.players))
        {
            if (!seat.isExcluded) count++;
        }
        return count;
    }

    private void AwardPoint(Player seat, Enums.PointType pointType)
    {
        seat.pointTypes.Add(pointType);
        observer?.PointAwarded(seat, pointType);
    }
}
