/*
 * Follows a finished or abandoned game from its scores to its placings, the send to the server and
 * the reaction to the answer. Placing comes first and is stored on the players, so a retry sends
 * the same result again. The recording sender notes a send at once, while its answer waits until
 * the loop is run, which lets tests look at the state in between. The store's fixed clock makes
 * the checks on earlier killed games repeatable. Playground games skip sending.
 */
using System.Globalization;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class ResultTests
{
    /// <summary>
    /// The store's clock is fixed here, so tests can write dates of today or yesterday that do not
    /// depend on the real day.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 23, 14, 0, 0);

    private static RulesFixture Game(Enums.GameModeType mode = Enums.GameModeType.League, MemoryLocalStore? store = null,
        Enums.GameType gameType = Enums.GameType.Classic)
    {
        var f = new RulesFixture(mode: mode, store: store ?? new MemoryLocalStore(() => Today));
        f.Rules.NewGame(gameType);
        // Drops what starting the game recorded, so later checks on calls concern the test's own
        // actions.
        f.Calls.Clear();
        return f;
    }

    private static void SetScores(RulesFixture f, params int[] scores)
    {
        for (var i = 0; i < scores.Length; i++) f.Seat(i).Score = scores[i];
    }

    /// <summary>
    /// Sets the three values that together mark a seat as out and placed. The ranking score is the
    /// number of the point type, and that same point type has to be in the list that gets sent.
    /// </summary>
    private static void Exclude(RulesFixture f, int seat, Enums.PointType placing)
    {
        f.Seat(seat).IsExcluded = true;
        f.Seat(seat).RankingScore = (int)placing;
        f.Seat(seat).PointTypes.Add(placing);
    }

    private static string Placings(RulesFixture f) =>
        string.Join(" ", f.Game.Players.Select(p => p.RankingScore == 0 ? "-" : ((Enums.PointType)p.RankingScore).ToString()));

    /// <summary>
    /// Tied seats share the better of the places they take up: two at 25 both become 3rd, and 14 9
    /// 9 5 gives 4th, 2nd, 2nd, 1st with no 3rd. The Classic update leaves low scores unplaced, and
    /// aborting places seat 0 alone, whatever the scores are.
    /// </summary>
    [Theory]
    [InlineData(Enums.GameType.Classic, "25 24 3 4", Enums.AdjustRankingType.UpdateRankingForClassicPlayers, "Zarvo_4th Zarvo_3rd - -")]
    [InlineData(Enums.GameType.Classic, "25 25 3 4", Enums.AdjustRankingType.UpdateRankingForClassicPlayers, "Zarvo_3rd Zarvo_3rd - -")]
    [InlineData(Enums.GameType.Turbo, "14 9 9 5", Enums.AdjustRankingType.UpdateRankingForAllPlayers, "Turbo_4th Turbo_2nd Turbo_2nd Turbo_1st")]
    [InlineData(Enums.GameType.Classic, "5 6 7 8", Enums.AdjustRankingType.UpdateRankingWhenAbortingGame, "Zarvo_4th - - -")]
    public void Placings_give_the_highest_score_the_worst_free_place(Enums.GameType gameType, string scores,
        Enums.AdjustRankingType type, string placings)
    {
        var f = Game(gameType: gameType);
        SetScores(f, scores.Split(' ').Select(int.Parse).ToArray());
        f.Rules.AdjustRankingScoreForPlayersToBeExcluded(type);
        Assert.Equal(placings, Placings(f));
    }

    [Fact]
    public void The_final_send_places_the_seats_left_and_sends_all_four()
    {
        var f = Game();
        Exclude(f, 2, Enums.PointType.Zarvo_4th);
        Exclude(f, 0, Enums.PointType.Zarvo_3rd);
        // Seats 0 and 2 keep the places they have. Of the other two, 18 is the higher score and
        // takes 2nd, which leaves 1st for 11.
        SetScores(f, 25, 18, 30, 11);

        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);

        Assert.Equal("Zarvo_3rd Zarvo_2nd Zarvo_4th Zarvo_1st", Placings(f));
        var sent = Assert.Single(f.Match.Sender.Sent);
        Assert.Equal([0, 1, 2, 3], sent.Seats.Select(s => s.seat));
        Assert.Equal(f.Game.GameIdentifier, sent.GameIdentifier);
        Assert.Equal(-1, sent.EventId);
    }

    [Fact]
    public void Leaving_early_places_only_the_human_and_sends_the_placed_seats()
    {
        var f = Game();
        Exclude(f, 2, Enums.PointType.Zarvo_4th);
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        // 4th is taken, so the human gets the next worst place. Seats 1 and 3 stay unplaced and
        // are therefore missing from the send.
        Assert.Equal("Zarvo_3rd - Zarvo_4th -", Placings(f));
        Assert.Equal([0, 2], f.Match.Sender.Sent.Single().Seats.Select(s => s.seat));
    }

    [Fact]
    public void Playground_games_never_send()
    {
        var f = Game(Enums.GameModeType.Playground);
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        Assert.Empty(f.Match.Sender.Sent);
    }

    [Fact]
    public void A_send_in_flight_blocks_a_second_and_an_accepted_result_blocks_all_later_ones()
    {
        var f = Game();
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        // The first answer is still waiting in the loop, so this call must add nothing.
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        Assert.Single(f.Match.Sender.Sent);

        f.Match.Loop.RunAll();
        Assert.True(f.Game.ResultsSentToServer);
        Assert.True(f.Table.ResultsSentToServer);
        Assert.Equal(1, f.Table.DoneSavingCount);
        Assert.Contains("UpdateRank(11)", f.Calls);

        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        Assert.Single(f.Match.Sender.Sent);
        // The flag stays set after success. A failed send clears it, and that is what makes a
        // retry possible.
        Assert.True(f.Rules.IsSendingPoints);
    }

    /// <summary>
    /// A closed event or a used-up daily allowance goes to the event prompt, the other errors to
    /// the general one. The prompt that does not apply must stay hidden.
    /// </summary>
    [Theory]
    [InlineData(NetworkErrorType.TimeOut, false)]
    [InlineData(NetworkErrorType.ApiCallError, false)]
    [InlineData(NetworkErrorType.EventIsClosed, true)]
    [InlineData(NetworkErrorType.NoGamesLeftToday, true)]
    public void A_failed_send_shows_the_matching_prompt_and_a_retry_resends_the_same_placings(NetworkErrorType error, bool eventPrompt)
    {
        var f = Game();
        SetScores(f, 5, 12, 9, 20);
        f.Match.Sender.NextError = error;
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        f.Match.Loop.RunAll();

        Assert.False(f.Rules.IsSendingPoints);
        Assert.False(f.Game.ResultsSentToServer);
        var shown = (RecordingPrompt)(eventPrompt ? f.Table.EventErrorPrompt : f.Table.ErrorPrompt);
        var other = (RecordingPrompt)(eventPrompt ? f.Table.ErrorPrompt : f.Table.EventErrorPrompt);
        Assert.Equal(1, shown.ShowCount);
        Assert.Equal(0, other.ShowCount);
        Assert.Equal("error " + (int)error, shown.Message);

        f.Match.Sender.NextError = null;
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        // Dropped because the retry is still in flight. The total is two sends: the failed one and
        // its retry.
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        f.Match.Loop.RunAll();
        Assert.Equal(2, f.Match.Sender.Sent.Count);
        Assert.Equal(f.Match.Sender.Sent[0].Seats.Select(s => s.pointTypes), f.Match.Sender.Sent[1].Seats.Select(s => s.pointTypes));
        // Placing the seats again on a retry would add a second placing to a player, so exactly
        // one must be found.
        Assert.All(f.Game.Players, p => Assert.Single(p.PointTypes, Zarvo.Sim.InvariantChecker.IsPlacing));
        Assert.True(f.Game.ResultsSentToServer);
    }

    /// <summary>
    /// A count of 1 is the mark of the present game. A count of 2 or more means an earlier game was
    /// cut off, and it is punished if the recorded date is today; yesterday's record is just
    /// cleared.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, -1, false)]
    [InlineData(2, 0, true)]
    [InlineData(3, 0, true)]
    public void The_killed_game_record_is_cleared_or_punished(int killedCount, int daysAgo, bool penalty)
    {
        var store = new MemoryLocalStore(() => Today);
        var f = Game(store: store);
        // Overwrites the mark that NewGame set, so it must come after the game is started.
        store.SetInt(StoreKeys.KilledDuringGame, killedCount);
        store.SetInt(StoreKeys.KilledDuringEventId, 77);
        // The invariant culture keeps the slashes as they are; some cultures would write another
        // separator and the date would not match.
        store.SetString(StoreKeys.KilledOnDate, Today.AddDays(daysAgo).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture));

        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        // The penalty carries the stored event id 77 and goes out along with the normal result,
        // not in its place.
        Assert.Equal(penalty ? [(1001, 77)] : [], f.Match.Sender.Penalties);
        Assert.Single(f.Match.Sender.Sent);
        f.Match.Loop.RunAll();
        Assert.Equal(0, store.GetInt(StoreKeys.KilledDuringGame));
        Assert.Equal("", store.GetString(StoreKeys.KilledOnDate));
    }

    [Fact]
    public void A_refused_penalty_keeps_the_record_for_the_next_try()
    {
        var store = new MemoryLocalStore(() => Today);
        var f = Game(store: store);
        store.SetInt(StoreKeys.KilledDuringGame, 2);
        store.SetString(StoreKeys.KilledOnDate, store.TodayDateText());
        f.Match.Sender.NextError = NetworkErrorType.TimeOut;
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        f.Match.Loop.RunAll();
        // The count is cleared on acceptance only, so a timeout leaves 2 and the penalty can be
        // tried again.
        Assert.Equal(2, store.GetInt(StoreKeys.KilledDuringGame));
    }

    [Fact]
    public void The_game_time_is_whole_seconds_truncated()
    {
        var f = Game();
        // The empty callback serves to move the loop's clock: running it brings the time to 95.7
        // seconds, which must be sent as 95 and not rounded to 96.
        f.Match.Loop.Schedule(95.7f, () => { });
        f.Match.Loop.RunAll();
        f.Rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        Assert.Equal(95, f.Match.Sender.Sent.Single().GameTime);
    }

    /// <summary>
    /// The event belongs to exact counts: 4 logs Rookie, while 5 logs nothing, so a level is not
    /// reported again after later games.
    /// </summary>
    [Theory]
    [InlineData(4, "Rookie")]
    [InlineData(24, "Player")]
    [InlineData(5, null)]
    public void Reaching_a_level_logs_the_analytics_event(int gamesPlayed, string? level)
    {
        var f = Game();
        var analytics = new RecordingAnalytics();
        f.Rules.Analytics = analytics;
        f.Rules.LogAchieveLevelEvent(new User { NumberOfGamesPlayedForFacebook = gamesPlayed });
        if (level == null)
        {
            Assert.Empty(analytics.Events);
            return;
        }
        var (name, parameters) = Assert.Single(analytics.Events);
        Assert.Equal("fb_mobile_level_achieved", name);
        Assert.Equal(level, parameters["fb_level"]);
    }
}
