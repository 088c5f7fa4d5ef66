using System.Globalization;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class ResultTests
{
    private static readonly DateTime Today = new(2026, 12, 23, 14, 0, 0);

    private static RulesFixture Game(Enums.GameModeType mode = Enums.GameModeType.League, MemoryLocalStore? store = null,
        Enums.GameType gameType = Enums.GameType.Zarvo)
    {
        var f = new RulesFixture(mode: mode, store: store ?? new MemoryLocalStore(() => Today));
        f.rules.NewGame(gameType);
        f.calls.Clear();
        return f;
    }

    private static void SetScores(RulesFixture f, params int[] scores)
    {
        for (var i = 0; i < scores.Length; i++) f.Seat(i).score = scores[i];
    }

    private static void Exclude(RulesFixture f, int seat, Enums.PointType placing)
    {
        f.Seat(seat).isExcluded = true;
        f.Seat(seat).rankingScore = (int)placing;
        f.Seat(seat).pointTypes.Add(placing);
    }

    private static string Placings(RulesFixture f) =>
        string.Join(" ", f.game.players.Select(p => p.rankingScore == 0 ? "-" : ((Enums.PointType)p.rankingScore).ToString()));

    [Theory]
    [InlineData(Enums.GameType.Zarvo, "25 24 3 4", Enums.AdjustRankingType.UpdateRankingForClassicPlayers, "Zarvo_4th Zarvo_3rd - -")]
    [InlineData(Enums.GameType.Zarvo, "25 25 3 4", Enums.AdjustRankingType.UpdateRankingForClassicPlayers, "Zarvo_3rd Zarvo_3rd - -")]
    [InlineData(Enums.GameType.Turbo, "14 9 9 5", Enums.AdjustRankingType.UpdateRankingForAllPlayers, "Turbo_4th Turbo_2nd Turbo_2nd Turbo_1st")]
    [InlineData(Enums.GameType.Zarvo, "5 6 7 8", Enums.AdjustRankingType.UpdateRankingWhenAbortingGame, "Zarvo_4th - - -")]
    public void Placings_give_the_highest_score_the_worst_free_place(Enums.GameType gameType, string scores,
        Enums.AdjustRankingType type, string placings)
    {
        var f = Game(gameType: gameType);
        SetScores(f, scores.Split(' ').Select(int.Parse).ToArray());
        f.rules.AdjustRankingScoreForPlayersToBeExcluded(type);
        Assert.Equal(placings, Placings(f));
    }

    [Fact]
    public void The_final_send_places_the_seats_left_and_sends_all_four()
    {
        var f = Game();
        Exclude(f, 2, Enums.PointType.Zarvo_4th);
        Exclude(f, 0, Enums.PointType.Zarvo_3rd);
        SetScores(f, 25, 18, 30, 11);

        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);

        Assert.Equal("Zarvo_3rd Zarvo_2nd Zarvo_4th Zarvo_1st", Placings(f));
        var sent = Assert.Single(f.match.sender.sent);
        Assert.Equal([0, 1, 2, 3], sent.seats.Select(s => s.seat));
        Assert.Equal(f.game.gameIdentifier, sent.gameIdentifier);
        Assert.Equal(-1, sent.eventId);
    }

    [Fact]
    public void Leaving_early_places_only_the_human_and_sends_the_placed_seats()
    {
        var f = Game();
        Exclude(f, 2, Enums.PointType.Zarvo_4th);
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        Assert.Equal("Zarvo_3rd - Zarvo_4th -", Placings(f));
        Assert.Equal([0, 2], f.match.sender.sent.Single().seats.Select(s => s.seat));
    }

    [Fact]
    public void Playground_games_never_send()
    {
        var f = Game(Enums.GameModeType.Playground);
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        Assert.Empty(f.match.sender.sent);
    }

    [Fact]
    public void A_send_in_flight_blocks_a_second_and_an_accepted_result_blocks_all_later_ones()
    {
        var f = Game();
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        Assert.Single(f.match.sender.sent);

        f.match.loop.RunAll();
        Assert.True(f.game.resultsSentToServer);
        Assert.True(f.table.resultsSentToServer);
        Assert.Equal(1, f.table.doneSavingCount);
        Assert.Contains("UpdateRank(11)", f.calls);

        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        Assert.Single(f.match.sender.sent);
        Assert.True(f.rules.isSendingPoints);
    }

    [Theory]
    [InlineData(NetworkErrorType.TimeOut, false)]
    [InlineData(NetworkErrorType.ApiCallError, false)]
    [InlineData(NetworkErrorType.EventIsClosed, true)]
    [InlineData(NetworkErrorType.NoGamesLeftToday, true)]
    public void A_failed_send_shows_the_matching_prompt_and_a_retry_resends_the_same_placings(NetworkErrorType error, bool eventPrompt)
    {
        var f = Game();
        SetScores(f, 5, 12, 9, 20);
        f.match.sender.nextError = error;
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        f.match.loop.RunAll();

        Assert.False(f.rules.isSendingPoints);
        Assert.False(f.game.resultsSentToServer);
        var shown = (RecordingPrompt)(eventPrompt ? f.table.eventErrorPrompt : f.table.errorPrompt);
        var other = (RecordingPrompt)(eventPrompt ? f.table.errorPrompt : f.table.eventErrorPrompt);
        Assert.Equal(1, shown.showCount);
        Assert.Equal(0, other.showCount);
        Assert.Equal("error " + (int)error, shown.message);

        f.match.sender.nextError = null;
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
        f.match.loop.RunAll();
        Assert.Equal(2, f.match.sender.sent.Count);
        Assert.Equal(f.match.sender.sent[0].seats.Select(s => s.pointTypes), f.match.sender.sent[1].seats.Select(s => s.pointTypes));
        Assert.All(f.game.players, p => Assert.Single(p.pointTypes, Zarvo.Sim.InvariantChecker.IsPlacing));
        Assert.True(f.game.resultsSentToServer);
    }

    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, -1, false)]
    [InlineData(2, 0, true)]
    [InlineData(3, 0, true)]
    public void The_killed_game_record_is_cleared_or_punished(int killedCount, int daysAgo, bool penalty)
    {
        var store = new MemoryLocalStore(() => Today);
        var f = Game(store: store);
        store.SetInt(StoreKeys.KilledDuringGame, killedCount);
        store.SetInt(StoreKeys.KilledDuringEventId, 77);
        store.SetString(StoreKeys.KilledOnDate, Today.AddDays(daysAgo).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture));

        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        Assert.Equal(penalty ? [(1001, 77)] : [], f.match.sender.penalties);
        Assert.Single(f.match.sender.sent);
        f.match.loop.RunAll();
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
        f.match.sender.nextError = NetworkErrorType.TimeOut;
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        f.match.loop.RunAll();
        Assert.Equal(2, store.GetInt(StoreKeys.KilledDuringGame));
    }

    [Fact]
    public void The_game_time_is_whole_seconds_truncated()
    {
        var f = Game();
        f.match.loop.Schedule(95.7f, () => { });
        f.match.loop.RunAll();
        f.rules.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
        Assert.Equal(95, f.match.sender.sent.Single().gameTime);
    }

    [Theory]
    [InlineData(4, "Rookie")]
    [InlineData(24, "Player")]
    [InlineData(5, null)]
    public void Reaching_a_level_logs_the_analytics_event(int gamesPlayed, string? level)
    {
        var f = Game();
        var analytics = new RecordingAnalytics();
        f.rules.analytics = analytics;
        f.rules.LogAchieveLevelEvent(new User { numberOfGamesPlayedForFacebook = gamesPlayed });
        if (level == null)
        {
            Assert.Empty(analytics.events);
            return;
        }
        var (name, parameters) = Assert.Single(analytics.events);
        Assert.Equal("fb_mobile_level_achieved", name);
        Assert.Equal(level, parameters["fb_level"]);
    }
}
