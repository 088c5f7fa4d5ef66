/*
 * Checks the ranking dashboard with scripted answers and a clock that the test moves by hand. A
 * test registers its answers first, because building the screen runs a frame and the first frame
 * already sends requests. It then shows the screen, advances the host and reads the texts, rows
 * and request counts. The clock starts at a fixed moment with Danish culture and Copenhagen time,
 * so expected dates and hours can be written out. xUnit makes a new instance for each test, so no
 * server script or clock is carried over.
 */
using System.Globalization;
using Zarvo.Host;
using Zarvo.Screens.Rankings;

namespace Zarvo.Tests.Rankings;

/// <summary>The public ranking dashboard on a scripted server.</summary>
public sealed class RankingScreenTests : IDisposable
{
    // Monday 1 June 2026, 12:00 UTC; 14:00 in Copenhagen.
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The lookup throws if the machine has no data for this zone, and every test in the class then
    /// fails with it.
    /// </summary>
    private static readonly TimeZoneInfo Copenhagen = TimeZoneInfo.FindSystemTimeZoneById("Europe/Copenhagen");
    private readonly RankingFixture fixture = new(Start, CultureInfo.GetCultureInfo("da-DK"), Copenhagen);

    public void Dispose() => fixture.Dispose();

    private HeadlessHost Host => fixture.Host;

    /// <summary>
    /// Logs in before building, since a guest gets a login hint in place of the statistics. The
    /// guest test therefore calls the fixture directly.
    /// </summary>
    private RankingScreen Show()
    {
        fixture.LogIn(5);
        return fixture.Show((root, host) => RankingScreens.BuildRankingScreen(root, host));
    }

    /// <summary>
    /// The three League answers share one shape, while the latest one may also carry the event. The
    /// next event is answered with null, and statistics are left to ServeStats.
    /// </summary>
    private void ServeLists(string day, string week, string month, string latest)
    {
        fixture.Server.On("event/get/next_rush_event", ScriptedAnswer.Ok("{\"gameEvent\":null}"));
        fixture.Server.On("score/get/day", ScriptedAnswer.Ok(day));
        fixture.Server.On("score/get/week", ScriptedAnswer.Ok(week));
        fixture.Server.On("score/get/month", ScriptedAnswer.Ok(month));
        fixture.Server.On("score/get/latest_event", ScriptedAnswer.Ok(latest));
    }

    /// <summary>
    /// Replaces the dashboard answer when called before the next request; the tests that read
    /// statistics lines need it as well as ServeLists.
    /// </summary>
    private void ServeStats(int players, int games, int today, int lastHour, int ready) =>
        fixture.Server.On("statistics/dashboard", ScriptedAnswer.Ok(string.Create(CultureInfo.InvariantCulture,
            $"{{\"totalNumberOfPlayers\":{players},\"totalNumberOfGamesPlayed\":{games},\"numberOfUsersRegisteredToday\":{today},\"numberOfPlayersLastHour\":{lastHour},\"numberOfPlayersReadyForNextRushEvent\":{ready}}}")));

    /// <summary>
    /// The counts cover the empty list, a single row, one row over fifteen and well over it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(20)]
    public void Each_list_shows_at_most_fifteen_rows_or_its_empty_row(int count)
    {
        // Points fall by one for each player, so a row's place and points identify it: with 16
        // players the last row shown is P15 with 886, and P16 with 885 is cut.
        var points = Enumerable.Range(0, count).Select(i => 900 - i).ToArray();
        ServeLists(RankingFixture.Scores(points), RankingFixture.Scores(points), RankingFixture.Scores(points),
            RankingFixture.LatestSurge(Start.AddDays(-1), 30, points));

        var screen = Show();
        Host.Advance(1);

        // Taken from the screen's own limit, so the expected rows follow if MaxRows is changed.
        var rows = Math.Min(count, RankingScreen.MaxRows);
        foreach (var list in new[] { screen.DayListView, screen.WeekListView, screen.MonthListView })
        {
            var shown = RankingFixture.Rows(list);
            Assert.Equal(count == 0 ? ["No games played yet"] : Enumerable.Range(0, rows).Select(i => $"{i + 1}. P{i + 1} {900 - i}"), shown);
        }
        // An empty Surge reply changes nothing: the list stays as it was built (empty).
        Assert.Equal(count == 0 ? [] : Enumerable.Range(0, rows).Select(i => $"{i + 1}. S{i + 1} {900 - i}"), RankingFixture.Rows(screen.SurgeListView));
    }

    [Fact]
    public void Surge_rows_show_no_medals_and_league_rows_do()
    {
        // Left without its closing brace, so that the League answers can simply close it and the
        // Surge answer can add its event first.
        const string medalled = "{\"scores\":[{\"user\":{\"id\":1,\"username\":\"Gold\",\"award1Gold\":2,\"award2Bronze\":1},\"score\":5}]";
        ServeLists(medalled + "}", medalled + "}", medalled + "}",
            medalled + ",\"gameEvent\":{\"id\":3,\"eventType\":1001,\"startTime\":1780300000,\"eventTimeInMinutes\":30}}");

        var screen = Show();
        Host.Advance(1);

        // The second count is sent as award2Bronze but is expected under Award2Gold, because
        // Badges reports the name of the node that shows it.
        Assert.Equal(["Award1Gold=2", "Award2Gold=1"], RankingFixture.Badges(screen.DayListView.Node.Children[0]));
        Assert.Empty(RankingFixture.Badges(screen.SurgeListView.Node.Children[0]));
    }

    /// <summary>
    /// Zero takes the plural like two does; just one takes the singular, and in the last line the
    /// verb changes along with the noun.
    /// </summary>
    [Theory]
    [InlineData(0, "0 users registered today", "0 active players the last hour", "0 players are ready for next SURGE")]
    [InlineData(1, "1 user registered today", "1 active player the last hour", "1 player is ready for next SURGE")]
    [InlineData(2, "2 users registered today", "2 active players the last hour", "2 players are ready for next SURGE")]
    public void The_statistics_lines_read_in_singular_and_plural(int n, string today, string lastHour, string ready)
    {
        ServeLists("{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}");
        ServeStats(1234567, 98765432, n, n, n);

        var screen = Show();
        Host.Advance(1);

        // Large totals are shown without group separators, even though the device culture is
        // Danish.
        Assert.Equal("1234567 registered players", screen.TotalPlayersText!.Text);
        Assert.Equal("98765432 games played", screen.TotalGamesText!.Text);
        Assert.Equal(today, screen.UsersTodayText!.Text);
        Assert.Equal(lastHour, screen.PlayersLastHourText!.Text);
        Assert.Equal(ready, screen.SurgeParticipantsText!.Text);
        // The clock stands at 12:00 UTC and Copenhagen is two hours ahead in June, so the local
        // time is shown as 14:00.
        Assert.Equal("Last updated today at 14:00", screen.UpdatedTextLabel!.Text);
        // The day of the month for 1 June, without a leading zero.
        Assert.Equal("1", screen.DayText!.Text);
    }

    [Theory]
    [InlineData(1, "1 registered player")]
    [InlineData(2, "2 registered players")]
    [InlineData(0, "0 registered players")]
    public void The_registered_players_line_reads_in_singular_and_plural(int players, string line)
    {
        ServeLists("{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}");
        ServeStats(players, 8, 1, 1, 1);
        var screen = Show();
        Host.Advance(1);
        Assert.Equal(line, screen.TotalPlayersText!.Text);
        // Every League list names the game type it shows.
        Assert.All(screen.LeagueSubtitles, l => Assert.Equal("vud Avovud \u00B7 Classic", l.Text));
    }

    [Fact]
    public void A_guest_is_told_to_log_in_for_the_statistics_and_no_request_for_them_goes_out()
    {
        ServeLists("{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}");
        // An answer is ready here, so the hint below can only come from the missing login and not
        // from a failed request.
        ServeStats(7, 8, 1, 1, 1);
        var screen = fixture.Show((root, host) => RankingScreens.BuildRankingScreen(root, host));
        Host.Advance(1);
        Assert.Equal("Log in to see the statistics.", screen.TotalPlayersText!.Text);
        Assert.Equal(0, fixture.Server.Count("statistics/dashboard"));
        // The lists are public and still load.
        Assert.True(fixture.Server.Count("score/get/day") >= 1);

        // The statistics button, pressed twice, opens no page that would stay empty.
        Host.Tap("StatisticsButton");
        Host.Tap("StatisticsButton");
        Host.Advance(1);
        Assert.False(screen.IsShowingStats);
        Assert.Equal(0, fixture.Server.Count("statistics/details"));
    }

    [Fact]
    public void A_failed_statistics_request_leaves_the_lines_as_they_were()
    {
        ServeLists("{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}");
        ServeStats(7, 8, 1, 1, 1);
        var screen = Show();
        Host.Advance(1);

        // The new answer takes the place of the first one, so the first refresh succeeds and the
        // next is refused.
        fixture.Server.On("statistics/dashboard", ScriptedAnswer.Refused());
        // About 17 seconds have passed after this, which is beyond the second refresh at 15 but
        // short of the third at 30. That gives the count of 2.
        Host.Advance(16);

        Assert.Equal(2, fixture.Server.Count("statistics/dashboard"));
        Assert.Equal("7 registered players", screen.TotalPlayersText!.Text);
    }

    /// <summary>
    /// A 30 minute Surge that began 29 minutes ago still has a minute left, and one that began 31
    /// minutes ago is over. One starting in 10 minutes must not light up early.
    /// </summary>
    [Theory]
    [InlineData(-5, 30, true)]
    [InlineData(-29, 30, true)]
    [InlineData(-31, 30, false)]
    [InlineData(10, 30, false)]
    public void The_activity_light_is_on_while_the_latest_surge_runs(int startedMinutesFromNow, int length, bool lit)
    {
        var surgeStart = Start.AddMinutes(startedMinutesFromNow);
        ServeLists("{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}", RankingFixture.LatestSurge(surgeStart, length, 40, 30));

        var screen = Show();
        Host.Advance(1);

        Assert.Equal(lit, screen.SurgeActivityLight!.ActiveSelf);
        // The title gives the start in local time: for the first case 11:55 UTC becomes 01/06/2026
        // 13:55.
        var local = TimeZoneInfo.ConvertTime(surgeStart, Copenhagen);
        // A slash or colon in a date format stands for the culture's own separator, so the
        // invariant culture is needed to get these exact characters.
        Assert.Equal(local.ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture), screen.SurgeListTitleText!.Text);
    }

    [Fact]
    public void The_lists_refresh_on_the_first_frame_and_every_fifteen_seconds_with_the_details_page_open_or_not()
    {
        ServeLists("{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}");
        fixture.Server.On("statistics/details", ScriptedAnswer.Ok("{\"statisticsDetails\":\"x\"}"));
        // Counts requests as they go out, so it works as a refresh counter although no statistics
        // answer is scripted here.
        Assert.Equal(0, fixture.Server.Count("statistics/dashboard"));

        var screen = Show();
        Host.AdvanceFrames(2);
        Assert.Equal(1, fixture.Server.Count("statistics/dashboard"));
        Assert.True(Host.Log.Contains("Refresing lists..."));

        // Stops just short of 15 seconds after the first refresh; the further second then crosses
        // the mark and brings exactly one more.
        Host.Advance(14.5);
        Assert.Equal(1, fixture.Server.Count("statistics/dashboard"));
        Host.Advance(1);
        Assert.Equal(2, fixture.Server.Count("statistics/dashboard"));
        Assert.Equal(2, fixture.Server.Count("score/get/month"));

        Host.Tap("StatisticsButton");
        Assert.True(screen.IsShowingStats);
        // Brings the total to about 30.5 seconds, past the third refresh, while the details page
        // is open.
        Host.Advance(15);
        Assert.Equal(3, fixture.Server.Count("statistics/dashboard"));

        // Closing the page refreshes at once.
        Host.Tap("CloseStatisticsButton");
        Host.AdvanceFrames(3);
        Assert.False(screen.IsShowingStats);
        Assert.Equal(4, fixture.Server.Count("statistics/dashboard"));
    }

    /// <summary>
    /// The size of the step picks the unit (1 day, 2 week, 3 month, 4 year) and its sign the
    /// direction; 0 and 5 leave the date alone. Where the target month is shorter, the day falls
    /// back to its last one: 31 March 2026 less a month is 28 February, and 29 February 2028 plus a
    /// year is 28 February 2029.
    /// </summary>
    [Theory]
    [InlineData("2026-03-31", -3, "2026-02-28")]
    [InlineData("2028-03-31", -3, "2028-02-29")]
    [InlineData("2028-01-31", 3, "2028-02-29")]
    [InlineData("2028-02-28", 1, "2028-02-29")]
    [InlineData("2028-02-29", 1, "2028-03-01")]
    [InlineData("2028-02-29", 4, "2029-02-28")]
    [InlineData("2028-02-29", -4, "2027-02-28")]
    [InlineData("2026-05-30", 2, "2026-06-06")]
    [InlineData("2026-06-03", -2, "2026-05-27")]
    [InlineData("2026-12-31", 1, "2027-01-01")]
    [InlineData("2026-06-01", 0, "2026-06-01")]
    [InlineData("2026-06-01", 5, "2026-06-01")]
    public void The_details_date_steps_by_day_week_month_and_year(string from, int step, string to) =>
        Assert.Equal(DateTime.ParseExact(to, "yyyy-MM-dd", CultureInfo.InvariantCulture),
            RankingScreen.Stepped(DateTime.ParseExact(from, "yyyy-MM-dd", CultureInfo.InvariantCulture), step));

    [Fact]
    public void The_details_page_steps_back_across_a_month_end_and_asks_for_each_date()
    {
        ServeLists("{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}");
        // Echoes the date asked for, so the text shown proves which request was answered. The
        // slice takes the ten characters of the date from the request body and must move if the
        // layout of that body changes.
        fixture.Server.On("statistics/details", r => ScriptedAnswer.Ok("{\"statisticsDetails\":\"Summary " +
            System.Text.Encoding.UTF8.GetString(r.Body!)[15..25] + "\"}"));
        var screen = Show();

        // The dates run from 1 June to 31 May, then a month back to 30 April as April has no 31st,
        // then a year on to 30 April 2027. Each wait lets the answer arrive before the next step
        // is tapped.
        Host.Steps()
            .Tap("StatisticsButton")
            .WaitUntil("today's details show", () => screen.StatisticsDetailsText!.Text == "Summary 2026-06-01", 60)
            .Assert("today's date shows", () => screen.StatisticsDateText!.Text == "Monday 01.06.2026", () => screen.StatisticsDateText!.Text)
            .Tap("StepBack1")
            .Assert("the text empties at once", () => screen.StatisticsDetailsText!.Text == "")
            .WaitUntil("the last of May shows", () => screen.StatisticsDetailsText!.Text == "Summary 2026-05-31", 60)
            .Assert("its date shows", () => screen.StatisticsDateText!.Text == "Sunday 31.05.2026", () => screen.StatisticsDateText!.Text)
            .Tap("StepBack3")
            .WaitUntil("the last of April shows", () => screen.StatisticsDetailsText!.Text == "Summary 2026-04-30", 60)
            .Tap("StepOn4")
            .WaitUntil("a year on shows", () => screen.StatisticsDetailsText!.Text == "Summary 2027-04-30", 60);
    }

    [Fact]
    public void Details_for_a_date_stepped_past_are_not_shown_under_the_next_date_and_an_empty_answer_is_only_logged()
    {
        ServeLists("{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}", "{\"scores\":[]}");
        // The first date is answered slowly and the next one quickly, so the answer for 1 June
        // arrives after the page has moved on to 2 June.
        fixture.Server.On("statistics/details", r => System.Text.Encoding.UTF8.GetString(r.Body!).Contains("2026-06-01", StringComparison.Ordinal)
            ? ScriptedAnswer.Ok("{\"statisticsDetails\":\"Slow day\"}", delay: 1.5)
            : ScriptedAnswer.Ok("{\"statisticsDetails\":\"\"}", delay: 0.1));
        var screen = Show();

        Host.Tap("StatisticsButton");
        Host.Tap("StepOn1");
        // Long enough for both answers to arrive, so the empty text below means that the late one
        // was dropped and not that it is still on its way.
        Host.Advance(3);

        Assert.Equal("", screen.StatisticsDetailsText!.Text);
        Assert.Equal("Tuesday 02.06.2026", screen.StatisticsDateText!.Text);
        Assert.True(Host.Log.Contains("An unknown error occurred."));
    }
}
