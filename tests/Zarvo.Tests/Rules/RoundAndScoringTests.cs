/*
 * Pins down who wins a round, what the last cards score, who is excluded and how the final ranking
 * is ordered. Each test rigs known hands through RulesFixture, puts the game in the state it needs
 * and calls the rules, either directly or through the human's buttons. It then reads the result
 * from Game and from the recorded table calls. Order matters: rigging comes first, then mode and
 * scores, and Calls is cleared last where calls made during the setup must not count.
 */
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
        f.Game.GameStateType = Enums.GameStateType.PlayMode;
        // The lead skips Rules.PlayCards, so the two things the followers are compared with, the
        // seat's played cards and HighestCardsPlayed, are set by hand.
        var leadCards = PickFrom(f.Seat(0), lead);
        f.Seat(0).PlayedCards(leadCards);
        f.Game.HighestCardsPlayed = leadCards;
        // follows[i] belongs to seat i + 1, so the plays must be given in seat order after the
        // human.
        for (var i = 0; i < follows.Length; i++) f.Rules.PlayCards(PickFrom(f.Seat(i + 1), follows[i]));
        return f;
    }

    /// <summary>
    /// Returns the card objects that are in the hand rather than new ones; First throws if a test
    /// names a card the seat does not hold.
    /// </summary>
    private static List<Card> PickFrom(Player seat, string names) =>
        C.Types(names).Select(t => seat.Hand.Cards.First(c => c.CardType == t)).ToList();

    [Fact]
    public void A_later_equal_play_takes_the_round()
    {
        var f = PlayRound("9c 9d", "9h 9s", "4h 6h", "3s 5s");
        Assert.Equal("9h 9s", C.Names(f.Game.HighestCardsPlayed));
        Assert.Same(f.Seat(1), f.Rules.RoundWinningPlayer());
        // A pair of nines counts 9 + 9 = 18 for both seats that played one, while the mixed plays
        // 4h 6h and 3s 5s count 0.
        Assert.Equal([18, 18, 0, 0], f.Game.Players.Select(p => p.RoundScore));
        Assert.Contains("HighlightWinningCards(1)", f.Calls);
    }

    [Fact]
    public void The_highest_rank_wins_and_a_play_below_it_only_sheds_cards()
    {
        // Kh comes after Ks and equals it, so seat 3 takes the round. The single 3d loses but
        // still counts its rank, 3, in the round score.
        var f = PlayRound("8c", "3d", "Ks", "Kh");
        Assert.Equal("Kh", C.Names(f.Game.HighestCardsPlayed));
        Assert.Same(f.Seat(3), f.Rules.RoundWinningPlayer());
        Assert.Equal([8, 3, 13, 13], f.Game.Players.Select(p => p.RoundScore));
    }

    [Fact]
    public void Four_of_a_kind_is_a_bonus_and_shown_for_the_human()
    {
        var f = new RulesFixture();
        f.Rig("2c 2d 2h 2s 3c 5d 9h", "8c 9c 9d Jd 4s 6s 7s", "3s 9h 9s Kh 4h 6h 7h", "Ks Kc Kd 4c 6c 7c 10s");
        f.Game.GameStateType = Enums.GameStateType.PlayMode;
        // Take(4) picks the four twos because they stand first in the rigged hand.
        f.Rules.PlayCards(f.Seat(0).Hand.Cards.Take(4).ToList());
        Assert.Equal([Enums.PointType.FourOfAKind], f.Seat(0).PointTypes);
        Assert.Contains("DisplayBonus(4)", f.Calls);
    }

    // A classic table after some hands: scores by seat, then the last cards are scored.
    private static RulesFixture LastCards(string lastCards, string scores = "0 0 0 0", Enums.GameType gameType = Enums.GameType.Classic)
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s", gameType: gameType);
        f.Game.GameStateType = Enums.GameStateType.PlayMode;
        var start = scores.Split(' ').Select(int.Parse).ToArray();
        for (var i = 0; i < 4; i++) f.Seat(i).Score = start[i];
        // Setup calls are dropped so that a test sees only what the evaluation itself reports.
        f.Calls.Clear();
        f.Rules.EvaluateLastCards(C.Cards(lastCards));
        return f;
    }

    /// <summary>
    /// Seats are split by "|" and a seat's points by ",", so "||KnockOut2|KnockOut2" means seats 0
    /// and 1 got nothing and seats 2 and 3 got one each.
    /// </summary>
    private static string Points(RulesFixture f) =>
        string.Join("|", f.Game.Players.Select(p => string.Join(",", p.PointTypes)));

    /// <summary>
    /// The seats with the top rank add it to their score and the rest add nothing. When two or
    /// three seats share it, the others earn KnockOut2 or KnockOut3: with Qc Qd 9h 4s, seats 0 and
    /// 1 score 12 and seats 2 and 3 are rewarded. A lone ace scores 14 and rewards no one. The
    /// bonus display is expected only when seat 0 is among the rewarded.
    /// </summary>
    [Theory]
    [InlineData("Qc Qd 9h 4s", "12 12 0 0", "Qc Qd", "||KnockOut2|KnockOut2", false)]
    [InlineData("Kc Kd Kh 2s", "13 13 13 0", "Kc Kd Kh", "|||KnockOut3", false)]
    [InlineData("4s 9h Qc Qd", "0 0 12 12", "Qc Qd", "KnockOut2|KnockOut2||", true)]
    [InlineData("As 2c 3d 4h", "14 0 0 0", "As", "|||", false)]
    public void Classic_last_cards_score_the_top_rank_and_knock_outs(string lastCards, string scores, string outOfGame,
        string points, bool humanBonus)
    {
        var f = LastCards(lastCards);
        Assert.Equal(scores, string.Join(" ", f.Game.Players.Select(p => p.Score)));
        Assert.Equal(outOfGame, string.Join(" ", f.Game.ExcludedCardTypes.Select(C.Name)));
        Assert.Equal(points, Points(f));
        Assert.Equal(humanBonus, f.Calls.Contains("DisplayBonus(5)"));
    }

    [Fact]
    public void A_score_over_22_excludes_and_22_stays_in()
    {
        // The ace is the top card, so seat 2 goes from 21 to 35 and is out. Seat 1 stays at
        // exactly 22, since its 3 adds nothing, and remains in the game.
        var f = LastCards("2c 3d Ah 4s", "0 22 21 5");
        Assert.Equal([false, false, true, false], f.Game.Players.Select(p => p.IsExcluded));
        Assert.Equal(35, f.Seat(2).Score);
        Assert.Equal(0, f.Seat(2).RoundScore);
        Assert.Equal((int)Enums.PointType.Zarvo_4th, f.Seat(2).RankingScore);
        Assert.Contains("ExcludePlayer(2)", f.Calls);
        Assert.Contains($"AnnouncePlayerIsExcluded({f.Seat(2).User.Username}, 12)", f.Calls);
    }

    [Fact]
    public void Seats_excluded_together_are_announced_from_the_last_seat_down()
    {
        // Both kings score: seat 1 reaches 15 + 13 = 28 and seat 3 reaches 20 + 13 = 33, so both
        // pass 22 in the same hand.
        var f = LastCards("2c Kd 3h Kh", "0 15 5 20");
        Assert.True(f.Seat(1).IsExcluded && f.Seat(3).IsExcluded);
        Assert.Contains($"AnnouncePlayersAreExcluded({f.Seat(3).User.Username},{f.Seat(1).User.Username}, 12)", f.Calls);
        // Two seats leaving together still get separate places: seat 3 the fourth, seat 1 the
        // third.
        Assert.Equal((int)Enums.PointType.Zarvo_4th, f.Seat(3).RankingScore);
        Assert.Equal((int)Enums.PointType.Zarvo_3rd, f.Seat(1).RankingScore);
    }

    [Fact]
    public void The_human_knocked_out_with_the_best_score_wins()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s");
        f.Game.GameStateType = Enums.GameStateType.PlayMode;
        // Seats 1 and 2 are already out with the two lowest places, which leaves only seats 0 and
        // 3 to be decided.
        f.Seat(1).IsExcluded = true;
        f.Seat(1).RankingScore = (int)Enums.PointType.Zarvo_4th;
        f.Seat(2).IsExcluded = true;
        f.Seat(2).RankingScore = (int)Enums.PointType.Zarvo_3rd;
        f.Seat(0).Score = 15;
        f.Seat(3).Score = 15;
        // NoCard fills the places of the excluded seats so that each card's position stays its
        // seat number. Both tens score, taking seats 0 and 3 from 15 to 25, and the human is
        // counted as the winner of the tie.
        f.Rules.EvaluateLastCards([new Card(CardType.Clubs10), new Card(CardType.NoCard), new Card(CardType.NoCard), new Card(CardType.Diamonds10)]);
        Assert.Equal(1, f.Table.UserWonCount);
        Assert.Equal(0, f.Table.UserLostCount);
    }

    [Fact]
    public void The_result_sent_when_the_human_is_knocked_out_carries_the_hands_knock_outs()
    {
        // The human goes from 20 to 32 and is out, which ends the match for them. The knock-outs
        // of seats 2 and 3 must be given before the result is sent, or they would be missing from
        // it.
        var f = LastCards("Qc Qd 4h 3s", "20 0 0 0");
        Assert.Equal(1, f.Table.UserLostCount);
        var sent = Assert.Single(f.Match.Sender.Sent);
        var bySeat = sent.Seats.ToDictionary(s => s.seat, s => s.pointTypes);
        Assert.Contains(Enums.PointType.KnockOut2, bySeat[2]);
        Assert.Contains(Enums.PointType.KnockOut2, bySeat[3]);
    }

    [Fact]
    public void Knock_outs_go_only_to_seats_still_in_the_game()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "", "2s 3s");
        f.Game.GameStateType = Enums.GameStateType.PlayMode;
        // The nines of seats 0 and 1 are on top. Seat 2 was left out by its empty hand, so only
        // seat 3 gets the knock-out.
        f.Rules.EvaluateLastCards([new Card(CardType.Clubs9), new Card(CardType.Diamonds9), new Card(CardType.NoCard), new Card(CardType.Spades4)]);
        Assert.Equal("|||KnockOut2", Points(f));
    }

    /// <summary>
    /// With nobody out the lead goes from seat 2 to 3 and wraps to 0. With seat 3 out it goes from
    /// 2 straight to 0.
    /// </summary>
    [Theory]
    [InlineData("", "2 3 0 1 2")]
    [InlineData("3", "2 0 1 2 0")]
    public void Hand_leads_rotate_past_excluded_seats(string excluded, string leads)
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s", startingSeat: 2);
        foreach (var seat in excluded.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Seat(int.Parse(seat)).IsExcluded = true;
        var seen = new List<int> { f.Game.HandStartingPlayer.TablePosition };
        for (var i = 0; i < 4; i++)
        {
            f.Rules.NextHandStartingPlayer();
            seen.Add(f.Game.HandStartingPlayer.TablePosition);
            // The seat that opens the hand must also open its first round.
            Assert.Same(f.Game.HandStartingPlayer, f.Game.RoundStartingPlayer);
        }
        Assert.Equal(leads, string.Join(" ", seen));
    }

    [Fact]
    public void Turbo_adds_every_last_card_and_the_human_wins_a_tie()
    {
        // In Turbo each seat adds its own last card, whatever the top rank is. Seats 0 and 1 tie
        // on 5, the lowest score, and the human is ranked first.
        var f = LastCards("5c 5d 9h As", gameType: Enums.GameType.Turbo);
        Assert.Equal("5 5 9 14", string.Join(" ", f.Game.Players.Select(p => p.Score)));
        Assert.Empty(f.Game.ExcludedCardTypes);
        Assert.Same(f.Seat(0), f.Rules.GetPlayersByRank()[0]);
    }

    [Fact]
    public void A_turbo_seat_left_out_of_a_preset_game_scores_nothing_and_plays_no_part_in_the_ranking()
    {
        var f = new RulesFixture();
        f.Rig("5c 9c", "", "6h Kh", "2s 3s", gameType: Enums.GameType.Turbo);
        f.Calls.Clear();
        f.Rules.EvaluateLastCards([new Card(CardType.Clubs5), new Card(CardType.NoCard), new Card(CardType.Hearts6), new Card(CardType.Spades3)]);
        Assert.Equal("5 0 6 3", string.Join(" ", f.Game.Players.Select(p => p.Score)));
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("SetPlayerScore(1,", StringComparison.Ordinal));
        // The lowest score comes first: 3, 5, 6. Seat 1 has 0 but took no part, so it goes last
        // instead of winning.
        Assert.Equal([3, 0, 2, 1], f.Rules.GetPlayersByRank().Select(p => p.TablePosition));
    }

    [Fact]
    public void The_ranking_puts_seats_in_play_by_score_then_the_excluded_by_placing()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s");
        int[] scores = [10, 10, 7, 25];
        for (var i = 0; i < 4; i++) f.Seat(i).Score = scores[i];
        f.Seat(3).IsExcluded = true;
        f.Seat(3).RankingScore = 4;
        // Seat 2 leads with 7, seats 0 and 1 tie on 10 and keep their seat order, and the excluded
        // seat 3 comes last.
        Assert.Equal([2, 0, 1, 3], f.Rules.GetPlayersByRank().Select(p => p.TablePosition));
    }

    [Fact]
    public void Seats_that_never_scored_earn_a_clean_sheet_at_the_end()
    {
        var f = new RulesFixture();
        f.Rig("2c 3c", "2d 3d", "2h 3h", "2s 3s");
        f.Seat(1).Score = 12;
        // GameOver(false) must give no clean sheet; only the call with true rewards the seats
        // whose score is still 0.
        f.Rules.GameOver(false);
        Assert.Empty(f.Seat(0).PointTypes);
        f.Rules.GameOver(true);
        Assert.Equal("CleanSheet||CleanSheet|CleanSheet", Points(f));
        Assert.Contains("DisplayCleanSheet(2, 12)", f.Calls);
    }

    [Fact]
    public void A_new_hand_begun_by_the_humans_play_opens_with_its_first_round()
    {
        var f = new RulesFixture();
        f.Rig("5c 9c", "2d 3d", "2h 3h", "2s 3s", startingSeat: 1);
        f.Rules.PlayerButtonTapped(ButtonStates.NoSwitch);
        Assert.True(f.Match.RunUntilHumanMove());
        Assert.Same(f.Seat(0), f.Rules.CurrentPlayer());

        Assert.True(f.Tap("9c"));
        // Each seat holds two cards, so this play leaves one each and the hand is scored at once.
        // The human keeps 5c against twos and threes, scores 5, and the next hand is dealt with
        // seven cards each.
        f.Rules.PlayerButtonTapped(ButtonStates.Play);

        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.GameStateType);
        Assert.Equal(5, f.Seat(0).Score);
        Assert.True(f.Game.FirstRoundInHand);
        Assert.All(f.Game.Players, p => Assert.Equal(7, p.Hand.Cards.Count));
    }

    [Fact]
    public void A_robot_opening_a_later_round_waits_for_the_table_to_clear()
    {
        // Seat 1 leads its jack, which no other seat can match, so it wins and leads again. The
        // last recorded argument is waitForNewRound: False for the first lead, True for the next.
        var f = new RulesFixture();
        f.Rig("2c 3c 4c", "9d 10d Jd", "2h 3h 4h", "2s 3s 4s", startingSeat: 1);
        f.Rules.PlayerButtonTapped(ButtonStates.NoSwitch);
        Assert.Contains("AnimateOpponentCards(1, [diamonds11], False)", f.Calls);
        Assert.True(f.Match.RunUntilHumanMove());
        f.Tap("2c");
        f.Rules.PlayerButtonTapped(ButtonStates.Play);
        Assert.Contains("AnimateOpponentCards(1, [diamonds10], True)", f.Calls);
        Assert.Contains("StartPlayerTimer(1, 10, 4)", f.Calls);
    }
}
