using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class RoundAndScoringTests
{
    // The human leads the round directly; the robots then play in turn through the rules.
    private static RulesFixture PlayRound(string lead, params string[] follows)
    {
        var f = new RulesFixture();
        f.Rig("9c 9d 8c 2c", "9h 9s 3d 4d", "4h 6h Ks 8h", "Kh Kc 3s 5s");
        f.game.gameStateType = Enums.GameStateType.PlayMode;
        var leadCards = PickFrom(f.Seat(0), lead);
        f.Seat(0).PlayedCards(leadCards);
        f.game.highestCardsPlayed = leadCards;
        for (var i = 0; i < follows.Length; i++) f.rules.PlayCards(PickFrom(f.Seat(i + 1), follows[i]));
        return f;
    }

    private static List<Card> PickFrom(Player seat, string names) =>
        C.Types(names).Select(t => seat.hand.cards.First(c => c.cardType == t)).ToList();

    [Fact]
    public void A_later_equal_play_takes_the_round()
    {
        var f = PlayRound("9c 9d", "9h 9s", "4h 6h", "3s 5s");
        Assert.Equal("9h 9s", C.Names(f.game.highestCardsPlayed));
        Assert.Same(f.Seat(1), f.rules.RoundWinningPlayer());
        Assert.Equal([18, 18, 0, 0], f.game.players.Select(p => p.roundScore));
        Assert.Contains("HighlightWinningCards(1)", f.calls);
    }

    [Fact]
    public void The_highest_rank_wins_and_a_play_below_it_only_sheds_cards()
    {
        var f = PlayRound("8c", "3d", "Ks", "Kh");
        Assert.Equal("Kh", C.Names(f.game.highestCardsPlayed));
        Assert.Same(f.Seat(3), f.rules.RoundWinningPlayer());
        Assert.Equal([8, 3, 13, 13], f.game.players.Select(p => p.roundScore));
    }

    [Fact]
    public void Four_of_a_kind_is_a_bonus_and_shown_for_the_human()
    {
        var f = new RulesFixture();
        f.Rig("2c 2d 2h 2s 3c 5d 9h", "8c 9c 9d Jd 4s 6s 7s", "3s 9h 9s Kh 4h 6h 7h", "Ks Kc Kd 4c 6c 7c 10s");
        f.game.gameStateType = Enums.GameStateType.PlayMode;
        f.rules.PlayCards(f.Seat(0).hand.cards.Take(4).ToList());
        Assert.Equal([Enums.PointType.FourOfAKind], f.Seat(0).pointTypes);
        Assert.Contains("DisplayBonus(4)", f.calls);
    }

    // A classic table after some hands: scores by seat, then the last cards are scored.
    private static RulesFixture LastCards(string lastCards, string scores = "0 0 0 0", Enums.GameType gameType = Enums.GameType.Zarvo)
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s", gameType: gameType);
        f.game.gameStateType = Enums.GameStateType.PlayMode;
        var start = scores.Split(' ').Select(int.Parse).ToArray();
        for (var i = 0; i < 4; i++) f.Seat(i).score = start[i];
        f.calls.Clear();
        f.rules.EvaluateLastCards(C.Cards(lastCards));
        return f;
    }

    private static string Points(RulesFixture f) =>
        string.Join("|", f.game.players.Select(p => string.Join(",", p.pointTypes)));

    [Theory]
    [InlineData("Qc Qd 9h 4s", "12 12 0 0", "Qc Qd", "||KnockOut2|KnockOut2", false)]
    [InlineData("Kc Kd Kh 2s", "13 13 13 0", "Kc Kd Kh", "|||KnockOut3", false)]
    [InlineData("4s 9h Qc Qd", "0 0 12 12", "Qc Qd", "KnockOut2|KnockOut2||", true)]
    [InlineData("As 2c 3d 4h", "14 0 0 0", "As", "|||", false)]
    public void Classic_last_cards_score_the_top_rank_and_knock_outs(string lastCards, string scores, string outOfGame,
        string points, bool humanBonus)
    {
        var f = LastCards(lastCards);
        Assert.Equal(scores, string.Join(" ", f.game.players.Select(p => p.score)));
        Assert.Equal(outOfGame, string.Join(" ", f.game.excludedCardTypes.Select(C.Name)));
        Assert.Equal(points, Points(f));
        Assert.Equal(humanBonus, f.calls.Contains("DisplayBonus(5)"));
    }

    [Fact]
    public void A_score_over_22_excludes_and_22_stays_in()
    {
        var f = LastCards("2c 3d Ah 4s", "0 22 21 5");
        Assert.Equal([false, false, true, false], f.game.players.Select(p => p.isExcluded));
        Assert.Equal(35, f.Seat(2).score);
        Assert.Equal(0, f.Seat(2).roundScore);
        Assert.Equal((int)Enums.PointType.Zarvo_4th, f.Seat(2).rankingScore);
        Assert.Contains("ExcludePlayer(2)", f.calls);
        Assert.Contains($"AnnouncePlayerIsExcluded({f.Seat(2).user.username}, 12)", f.calls);
    }

    [Fact]
    public void Seats_excluded_together_are_announced_from_the_last_seat_down()
    {
        var f = LastCards("2c Kd 3h Kh", "0 15 5 20");
        Assert.True(f.Seat(1).isExcluded && f.Seat(3).isExcluded);
        Assert.Contains($"AnnouncePlayersAreExcluded({f.Seat(3).user.username},{f.Seat(1).user.username}, 12)", f.calls);
        Assert.Equal((int)Enums.PointType.Zarvo_4th, f.Seat(3).rankingScore);
        Assert.Equal((int)Enums.PointType.Zarvo_3rd, f.Seat(1).rankingScore);
    }

    [Fact]
    public void The_human_knocked_out_with_the_best_score_wins()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s");
        f.game.gameStateType = Enums.GameStateType.PlayMode;
        f.Seat(1).isExcluded = true;
        f.Seat(1).rankingScore = (int)Enums.PointType.Zarvo_4th;
        f.Seat(2).isExcluded = true;
        f.Seat(2).rankingScore = (int)Enums.PointType.Zarvo_3rd;
        f.Seat(0).score = 15;
        f.Seat(3).score = 15;
        f.rules.EvaluateLastCards([new Card(CardType.clubs10), new Card(CardType.noCard), new Card(CardType.noCard), new Card(CardType.diamonds10)]);
        Assert.Equal(1, f.table.userWonCount);
        Assert.Equal(0, f.table.userLostCount);
    }

    [Fact]
    public void The_result_sent_when_the_human_is_knocked_out_carries_the_hands_knock_outs()
    {
        var f = LastCards("Qc Qd 4h 3s", "20 0 0 0");
        Assert.Equal(1, f.table.userLostCount);
        var sent = Assert.Single(f.match.sender.sent);
        var bySeat = sent.seats.ToDictionary(s => s.seat, s => s.pointTypes);
        Assert.Contains(Enums.PointType.KnockOut2, bySeat[2]);
        Assert.Contains(Enums.PointType.KnockOut2, bySeat[3]);
    }

    [Fact]
    public void Knock_outs_go_only_to_seats_still_in_the_game()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "", "2s 3s");
        f.game.gameStateType = Enums.GameStateType.PlayMode;
        f.rules.EvaluateLastCards([new Card(CardType.clubs9), new Card(CardType.diamonds9), new Card(CardType.noCard), new Card(CardType.spades4)]);
        Assert.Equal("|||KnockOut2", Points(f));
    }

    [Theory]
    [InlineData("", "2 3 0 1 2")]
    [InlineData("3", "2 0 1 2 0")]
    public void Hand_leads_rotate_past_excluded_seats(string excluded, string leads)
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s", startingSeat: 2);
        foreach (var seat in excluded.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Seat(int.Parse(seat)).isExcluded = true;
        var seen = new List<int> { f.game.handStartingPlayer.tablePosition };
        for (var i = 0; i < 4; i++)
        {
            f.rules.NextHandStartingPlayer();
            seen.Add(f.game.handStartingPlayer.tablePosition);
            Assert.Same(f.game.handStartingPlayer, f.game.roundStartingPlayer);
        }
        Assert.Equal(leads, string.Join(" ", seen));
    }

    [Fact]
    public void Turbo_adds_every_last_card_and_the_human_wins_a_tie()
    {
        var f = LastCards("5c 5d 9h As", gameType: Enums.GameType.Turbo);
        Assert.Equal("5 5 9 14", string.Join(" ", f.game.players.Select(p => p.score)));
        Assert.Empty(f.game.excludedCardTypes);
        Assert.Same(f.Seat(0), f.rules.GetPlayersByRank()[0]);
    }

    [Fact]
    public void A_turbo_seat_left_out_of_a_preset_game_scores_nothing_and_plays_no_part_in_the_ranking()
    {
        var f = new RulesFixture();
        f.Rig("5c 9c", "", "6h Kh", "2s 3s", gameType: Enums.GameType.Turbo);
        f.calls.Clear();
        f.rules.EvaluateLastCards([new Card(CardType.clubs5), new Card(CardType.noCard), new Card(CardType.hearts6), new Card(CardType.spades3)]);
        Assert.Equal("5 0 6 3", string.Join(" ", f.game.players.Select(p => p.score)));
        Assert.DoesNotContain(f.calls, c => c.StartsWith("SetPlayerScore(1,", StringComparison.Ordinal));
        Assert.Equal([3, 0, 2, 1], f.rules.GetPlayersByRank().Select(p => p.tablePosition));
    }

    [Fact]
    public void The_ranking_puts_seats_in_play_by_score_then_the_excluded_by_placing()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s");
        int[] scores = [10, 10, 7, 25];
        for (var i = 0; i < 4; i++) f.Seat(i).score = scores[i];
        f.Seat(3).isExcluded = true;
        f.Seat(3).rankingScore = 4;
        Assert.Equal([2, 0, 1, 3], f.rules.GetPlayersByRank().Select(p => p.tablePosition));
    }

    [Fact]
    public void Seats_that_never_scored_earn_a_clean_sheet_at_the_end()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s");
        f.Seat(1).score = 12;
        f.rules.GameOver(false);
        Assert.Empty(f.Seat(0).pointTypes);
        f.rules.GameOver(true);
        Assert.Equal("CleanSheet||CleanSheet|CleanSheet", Points(f));
        Assert.Contains("DisplayCleanSheet(2, 12)", f.calls);
    }

    [Fact]
    public void A_new_hand_begun_by_the_humans_play_opens_with_its_first_round()
    {
        var f = new RulesFixture();
        f.Rig("5c 9c", "2d 3d", "2h 3h", "2s 3s", startingSeat: 1);
        f.rules.PlayerButtonTapped(ButtonStates.noSwitch);
        Assert.True(f.match.RunUntilHumanMove());
        Assert.Same(f.Seat(0), f.rules.CurrentPlayer());

        Assert.True(f.Tap("9c"));
        f.rules.PlayerButtonTapped(ButtonStates.play);

        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.game.gameStateType);
        Assert.Equal(5, f.Seat(0).score);
        Assert.True(f.game.firstRoundInHand);
        Assert.All(f.game.players, p => Assert.Equal(7, p.hand.cards.Count));
    }

    [Fact]
    public void A_robot_opening_a_later_round_waits_for_the_table_to_clear()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c 4c", "9d 10d Jd", "2h 3h 4h", "2s 3s 4s", startingSeat: 1);
        f.rules.PlayerButtonTapped(ButtonStates.noSwitch);
        Assert.Contains("AnimateOpponentCards(1, [diamonds11], False)", f.calls);
        Assert.True(f.match.RunUntilHumanMove());
        f.Tap("2c");
        f.rules.PlayerButtonTapped(ButtonStates.play);
        Assert.Contains("AnimateOpponentCards(1, [diamonds10], True)", f.calls);
        Assert.Contains("StartPlayerTimer(1, 10, 4)", f.calls);
    }
}
