/*
 * Checks how the pool is filled, shuffled and dealt, and what starting a normal, playground or
 * preset game leaves behind. Starting a game already deals seven cards to each of four seats, so
 * tests that need a known pool refill or trim it afterwards. A stub random source makes shuffles
 * predictable, and an observer captures the pool before cards leave it. Many expected counts
 * follow from 52 cards less those dealt or excluded.
 */
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class DealTests
{
    /// <summary>Counts the numbers drawn, and draws the lowest value allowed (so shuffles keep their order).</summary>
    private sealed class LowestRandom : IRandomSource
    {
        /// <summary>
        /// Lets a test tell how many random numbers a shuffle consumed, which matters because an
        /// extra draw would shift the results of later draws from the same source.
        /// </summary>
        public int Draws;

        public int Range(int minInclusive, int maxExclusive)
        {
            Draws++;
            return minInclusive;
        }
    }

    [Fact]
    public void A_full_pool_holds_52_distinct_cards_and_deals_from_its_front()
    {
        var f = new RulesFixture();
        f.Rules.NewGame(Enums.GameType.Classic);
        f.Rules.FillCardPool();
        Assert.Equal(52, f.Game.CardPool.Select(c => c.CardType).Distinct().Count());

        // The list must be taken before dealing, because GetNewCards removes these cards from the
        // pool. Both sides then hold the same seven in the same order, and 52 - 7 = 45 remain.
        var front = f.Game.CardPool.Take(7).ToList();
        var dealt = f.Rules.GetNewCards(7);
        Assert.Equal(front, dealt);
        Assert.Equal(45, f.Game.CardPool.Count);
    }

    [Fact]
    public void Cards_out_of_the_game_are_left_out_of_every_pool()
    {
        var f = new RulesFixture();
        f.Rules.NewGame(Enums.GameType.Classic);
        f.Game.ExcludedCardTypes.AddRange([CardType.Spades14, CardType.Hearts13]);
        // Exclusions take effect when the pool is filled, so they have to be set before this call:
        // 52 - 2 = 50.
        f.Rules.FillCardPool();
        Assert.Equal(50, f.Game.CardPool.Count);
        Assert.DoesNotContain(f.Game.CardPool, c => c.CardType is CardType.Spades14 or CardType.Hearts13);
    }

    /// <summary>Keeps the pool as it stood when filled for a deal, before any card left it.</summary>
    private sealed class PoolWatcher(GameManager rules) : IMatchObserver
    {
        public List<Card> PoolBeforeDeal = [];

        public void PoolFilled(bool forDeal)
        {
            // The pool is copied because dealing shrinks the live list. Fills that are not for a
            // deal are ignored, so they cannot overwrite the wanted snapshot.
            if (forDeal) PoolBeforeDeal = [.. rules.Game.CardPool];
        }

        public void Dealt(Player seat, List<Card> cards) { }
        public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn) { }
        public void TurnStarting(Player seat) { }
        public void Played(Player seat, List<Card> cards, bool matches) { }
        public void RoundWon(Player winner) { }
        public void LastCards(List<Card> cards) { }
        public void Scored(Player seat) { }
        public void Excluded(Player seat) { }
        public void PointAwarded(Player seat, Enums.PointType pointType) { }
        public void PoolOverrun(int requested, int available) { }
    }

    [Fact]
    public void Each_seat_is_dealt_the_next_seven_cards_of_the_pool_in_card_type_order()
    {
        var f = new RulesFixture();
        var watcher = new PoolWatcher(f.Rules);
        // The observer has to be attached before NewGame, since that call fills the pool and deals
        // at once.
        f.Rules.Observer = watcher;
        f.Rules.NewGame(Enums.GameType.Classic);

        for (var seat = 0; seat < 4; seat++)
        {
            // Seats receive whole blocks instead of one card in turn: seat 0 gets pool positions 0
            // to 6, seat 1 gets 7 to 13. The block is sorted here because a hand keeps its cards
            // in card type order.
            var expected = watcher.PoolBeforeDeal.Skip(7 * seat).Take(7).OrderBy(c => c.CardType);
            Assert.Equal(expected, f.Seat(seat).Hand.Cards);
        }
        // Four blocks of seven use up 28 cards, and the remainder must keep its order.
        Assert.Equal(watcher.PoolBeforeDeal.Skip(28), f.Game.CardPool);
    }

    [Fact]
    public void A_new_deal_hands_out_no_card_left_selected_by_the_last_hand()
    {
        var f = new RulesFixture();
        f.Rules.NewGame(Enums.GameType.Classic);
        // The human's played and exchanged cards stay selected until the pool gathers them back.
        foreach (var card in f.Game.Players[0].Hand.Cards) card.IsSelected = true;
        f.Rules.PlayerButtonTapped(ButtonStates.SwitchCards);
        // Marks the hand as it stands after the button tap, so cards now in the hand carry the
        // flag into the next deal, along with any marked card that the tap moved out.
        foreach (var card in f.Game.Players[0].Hand.Cards) card.IsSelected = true;

        f.Rules.StartSwitchCardsMode(0);
        Assert.All(f.Game.Players[0].Hand.Cards, card => Assert.False(card.IsSelected));
        Assert.All(f.Game.CardPool, card => Assert.False(card.IsSelected));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Dealing_no_cards_changes_nothing(int count)
    {
        var f = new RulesFixture();
        f.Rules.NewGame(Enums.GameType.Classic);
        var before = f.Game.CardPool.Count;
        Assert.Empty(f.Rules.GetNewCards(count));
        Assert.Equal(before, f.Game.CardPool.Count);
    }

    [Fact]
    public void A_draw_never_reads_past_the_end_of_the_pool()
    {
        var f = new RulesFixture();
        f.Rules.NewGame(Enums.GameType.Classic);
        // Keeps the first two cards, so a request for five must return a short list of two instead
        // of throwing.
        f.Game.CardPool.RemoveRange(2, f.Game.CardPool.Count - 2);
        Assert.Equal(2, f.Rules.GetNewCards(5).Count);
        Assert.Empty(f.Game.CardPool);
    }

    [Fact]
    public void The_pool_shuffle_is_a_forward_fisher_yates()
    {
        var f = new RulesFixture();
        f.Rules.NewGame(Enums.GameType.Classic);
        var random = new LowestRandom();
        f.Rules.Random = random;
        f.Rules.FillCardPool();
        // A forward pass draws once per position, including the last, where one value is possible.
        // The lowest allowed value is the current position, so each card swaps with itself and the
        // pool stays in order from Clubs2 to Spades14.
        Assert.Equal(52, random.Draws);
        Assert.Equal(CardType.Clubs2, f.Game.CardPool[0].CardType);
        Assert.Equal(CardType.Spades14, f.Game.CardPool[^1].CardType);
    }

    /// <summary>
    /// This shuffle needs one draw fewer than the list has items, and none for an empty list: four
    /// items take 3 draws. The pool shuffle, in contrast, takes 52 draws for 52 cards.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    public void The_generic_shuffle_draws_once_per_swap(int size, int draws)
    {
        var random = new LowestRandom();
        var list = Enumerable.Range(0, size).ToList();
        list.Shuffle(random);
        Assert.Equal(draws, random.Draws);
        Assert.Equal(size, list.Distinct().Count());
    }

    [Fact]
    public void A_new_game_seats_the_account_and_three_robots_and_counts_a_league_game()
    {
        var f = new RulesFixture();
        f.Rules.NewGame(Enums.GameType.Classic);
        Assert.Equal([0, 1, 2, 3], f.Game.Players.Select(p => p.TablePosition));
        Assert.Same(f.Match.Account.LoggedInUser, f.Seat(0).User);
        Assert.All(f.Game.Players.Skip(1), p => Assert.IsType<RobotPlayer>(p));
        // A GUID in its hyphenated form has 32 hex digits and 4 hyphens. The pattern below also
        // demands lower case.
        Assert.Equal(36, f.Game.GameIdentifier.Length);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", f.Game.GameIdentifier);
        // The game is spent when it starts, not when its result is sent: the fixture's account
        // goes from 10 to 9.
        Assert.Equal(9, f.Match.Account.LoggedInUser!.GamesLeftToday);
        // The mark is set at the start and cleared once a result is accepted, so it survives if
        // the program ends in between.
        Assert.Equal(1, f.Match.Store.GetInt(StoreKeys.KilledDuringGame));
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.GameStateType);
        Assert.All(f.Game.Players, p => Assert.Equal(7, p.Hand.Cards.Count));
        Assert.Equal(24, f.Game.CardPool.Count);
    }

    [Fact]
    public void A_playground_game_records_nothing_and_spends_no_game()
    {
        var f = new RulesFixture(mode: Enums.GameModeType.Playground);
        f.Rules.NewGame(Enums.GameType.Turbo);
        Assert.Equal(10, f.Match.Account.LoggedInUser!.GamesLeftToday);
        Assert.False(f.Match.Store.HasKey(StoreKeys.KilledDuringGame));
    }

    [Fact]
    public void A_preset_game_with_an_empty_hand_leaves_that_seat_out()
    {
        var f = new RulesFixture();
        // The empty text for seat 2 leaves three hands in play. Seat 1 is named as the starter, so
        // no draw for the start may replace it.
        f.Rig("2c 5d 9h", "3c 6d 10h", "", "4c 7d Jh", startingSeat: 1);
        Assert.True(f.Seat(2).IsExcluded);
        Assert.Equal(0, f.Seat(2).RoundScore);
        Assert.Contains("ExcludePlayer(2)", f.Calls);
        Assert.Same(f.Seat(1), f.Game.HandStartingPlayer);
        Assert.True(f.Game.GameIsRigged);
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.GameStateType);
    }

    [Fact]
    public void A_preset_game_never_deals_a_preset_card_again()
    {
        var f = new RulesFixture();
        f.Rig("2c 5d 9h 10c Js Qd Ac", "3c 6d 10h Jc Qs Kd Ad", "4c 7d Jh Qc Ks Ah 2d", "4d 7h Jd Qh Kc As 2h");
        // The four preset hands hold 28 cards, which leaves 52 - 28 = 24 in the pool. A pool
        // filled without regard to them would put some of these cards into play twice.
        Assert.Equal(24, f.Game.CardPool.Count);
        var inHands = f.Game.Players.SelectMany(p => p.Hand.Cards).Select(c => c.CardType).ToHashSet();
        Assert.DoesNotContain(f.Game.CardPool, c => inHands.Contains(c.CardType));
    }
}
