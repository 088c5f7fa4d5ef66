using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class DealTests
{
    /// <summary>Counts the numbers drawn, and draws the lowest value allowed (so shuffles keep their order).</summary>
    private sealed class LowestRandom : IRandomSource
    {
        public int draws;

        public int Range(int minInclusive, int maxExclusive)
        {
            draws++;
            return minInclusive;
        }
    }

    [Fact]
    public void A_full_pool_holds_52_distinct_cards_and_deals_from_its_front()
    {
        var f = new RulesFixture();
        f.rules.NewGame(Enums.GameType.Zarvo);
        f.rules.FillCardPool();
        Assert.Equal(52, f.game.cardPool.Select(c => c.cardType).Distinct().Count());

        var front = f.game.cardPool.Take(7).ToList();
        var dealt = f.rules.GetNewCards(7);
        Assert.Equal(front, dealt);
        Assert.Equal(45, f.game.cardPool.Count);
    }

    [Fact]
    public void Cards_out_of_the_game_are_left_out_of_every_pool()
    {
        var f = new RulesFixture();
        f.rules.NewGame(Enums.GameType.Zarvo);
        f.game.excludedCardTypes.AddRange([CardType.spades14, CardType.hearts13]);
        f.rules.FillCardPool();
        Assert.Equal(50, f.game.cardPool.Count);
        Assert.DoesNotContain(f.game.cardPool, c => c.cardType is CardType.spades14 or CardType.hearts13);
    }

    /// <summary>Keeps the pool as it stood when filled for a deal, before any card left it.</summary>
    private sealed class PoolWatcher(GameManager rules) : IMatchObserver
    {
        public List<Card> poolBeforeDeal = [];

        public void PoolFilled(bool forDeal)
        {
            if (forDeal) poolBeforeDeal = [.. rules.game.cardPool];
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
        var watcher = new PoolWatcher(f.rules);
        f.rules.observer = watcher;
        f.rules.NewGame(Enums.GameType.Zarvo);

        for (var seat = 0; seat < 4; seat++)
        {
            var expected = watcher.poolBeforeDeal.Skip(7 * seat).Take(7).OrderBy(c => c.cardType);
            Assert.Equal(expected, f.Seat(seat).hand.cards);
        }
        Assert.Equal(watcher.poolBeforeDeal.Skip(28), f.game.cardPool);
    }

    [Fact]
    public void A_new_deal_hands_out_no_card_left_selected_by_the_last_hand()
    {
        var f = new RulesFixture();
        f.rules.NewGame(Enums.GameType.Zarvo);
        // The human's played and exchanged cards stay selected until the pool gathers them back.
        foreach (var card in f.game.players[0].hand.cards) card.isSelected = true;
        f.rules.PlayerButtonTapped(ButtonStates.switchCards);
        foreach (var card in f.game.players[0].hand.cards) card.isSelected = true;

        f.rules.StartSwitchCardsMode(0);
        Assert.All(f.game.players[0].hand.cards, card => Assert.False(card.isSelected));
        Assert.All(f.game.cardPool, card => Assert.False(card.isSelected));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Dealing_no_cards_changes_nothing(int count)
    {
        var f = new RulesFixture();
        f.rules.NewGame(Enums.GameType.Zarvo);
        var before = f.game.cardPool.Count;
        Assert.Empty(f.rules.GetNewCards(count));
        Assert.Equal(before, f.game.cardPool.Count);
    }

    [Fact]
    public void A_draw_never_reads_past_the_end_of_the_pool()
    {
        var f = new RulesFixture();
        f.rules.NewGame(Enums.GameType.Zarvo);
        f.game.cardPool.RemoveRange(2, f.game.cardPool.Count - 2);
        Assert.Equal(2, f.rules.GetNewCards(5).Count);
        Assert.Empty(f.game.cardPool);
    }

    [Fact]
    public void The_pool_shuffle_is_a_forward_fisher_yates()
    {
        var f = new RulesFixture();
        f.rules.NewGame(Enums.GameType.Zarvo);
        var random = new LowestRandom();
        f.rules.random = random;
        f.rules.FillCardPool();
        Assert.Equal(52, random.draws);
        Assert.Equal(CardType.clubs2, f.game.cardPool[0].cardType);
        Assert.Equal(CardType.spades14, f.game.cardPool[^1].cardType);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    public void The_generic_shuffle_draws_once_per_swap(int size, int draws)
    {
        var random = new LowestRandom();
        var list = Enumerable.Range(0, size).ToList();
        list.Shuffle(random);
        Assert.Equal(draws, random.draws);
        Assert.Equal(size, list.Distinct().Count());
    }

    [Fact]
    public void A_new_game_seats_the_account_and_three_robots_and_counts_a_league_game()
    {
        var f = new RulesFixture();
        f.rules.NewGame(Enums.GameType.Zarvo);
        Assert.Equal([0, 1, 2, 3], f.game.players.Select(p => p.tablePosition));
        Assert.Same(f.match.account.LoggedInUser, f.Seat(0).user);
        Assert.All(f.game.players.Skip(1), p => Assert.IsType<RobotPlayer>(p));
        Assert.Equal(36, f.game.gameIdentifier.Length);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", f.game.gameIdentifier);
        Assert.Equal(9, f.match.account.LoggedInUser!.gamesLeftToday);
        Assert.Equal(1, f.match.store.GetInt(StoreKeys.KilledDuringGame));
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.game.gameStateType);
        Assert.All(f.game.players, p => Assert.Equal(7, p.hand.cards.Count));
        Assert.Equal(24, f.game.cardPool.Count);
    }

    [Fact]
    public void A_playground_game_records_nothing_and_spends_no_game()
    {
        var f = new RulesFixture(mode: Enums.GameModeType.Playground);
        f.rules.NewGame(Enums.GameType.Turbo);
        Assert.Equal(10, f.match.account.LoggedInUser!.gamesLeftToday);
        Assert.False(f.match.store.HasKey(StoreKeys.KilledDuringGame));
    }

    [Fact]
    public void A_preset_game_with_an_empty_hand_leaves_that_seat_out()
    {
        var f = new RulesFixture();
        f.Rig("2c 5d 9h", "3c 6d 10h", "", "4c 7d Jh", startingSeat: 1);
        Assert.True(f.Seat(2).isExcluded);
        Assert.Equal(0, f.Seat(2).roundScore);
        Assert.Contains("ExcludePlayer(2)", f.calls);
        Assert.Same(f.Seat(1), f.game.handStartingPlayer);
        Assert.True(f.game.gameIsRigged);
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.game.gameStateType);
    }

    [Fact]
    public void A_preset_game_never_deals_a_preset_card_again()
    {
        var f = new RulesFixture();
        f.Rig("2c 5d 9h 10c Js Qd Ac", "3c 6d 10h Jc Qs Kd Ad", "4c 7d Jh Qc Ks Ah 2d", "4d 7h Jd Qh Kc As 2h");
        Assert.Equal(24, f.game.cardPool.Count);
        var inHands = f.game.players.SelectMany(p => p.hand.cards).Select(c => c.cardType).ToHashSet();
        Assert.DoesNotContain(f.game.cardPool, c => inHands.Contains(c.cardType));
    }
}
