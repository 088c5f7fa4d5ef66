/*
 * Drives the highscore screen through taps, drags and keys against a scripted server, and checks
 * rows, requests and the refresh arrow. A test first sets the server's answer for a tab with
 * Serve, then taps the tab, waits for the list and reads the rows as text through RankingFixture.
 * The answer has to be in place before the tap, because the tap sends the request. Several tests
 * delay answers to make loads overlap, and the view must then show the list of the tab chosen
 * last, once.
 */
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Screens.Rankings;

namespace Zarvo.Tests.Rankings;

/// <summary>The tabbed highscore list on a scripted server, tapped and pulled as a player would.</summary>
public sealed class HighscoreViewTests : IDisposable
{
    private readonly RankingFixture fixture = new();
    private readonly HighscoreView view;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with its own
    /// host, server and view, and Dispose clears them away.
    /// </summary>
    public HighscoreViewTests() => view = fixture.Show((root, host) => RankingScreens.BuildHighscoreLists(root, host));

    public void Dispose() => fixture.Dispose();

    private HeadlessHost Host => fixture.Host;

    /// <summary>
    /// Both arrays are indexed by the tab constants of HighscoreView, so their order must follow
    /// those constants. The play tab has no list, hence its empty path.
    /// </summary>
    private static readonly string[] TabPaths = ["", "score/get/day", "score/get/week", "score/get/month", "score/get/latest_event"];
    private static readonly string[] TabNodes = ["PlayTab", "DailyTab", "WeeklyTab", "MonthlyTab", "SurgeTab"];

    /// <summary>
    /// For the surge tab a gameEvent field is added before each closing brace, so {"scores":[]}
    /// becomes {"scores":[],"gameEvent":null}. Nested user and score objects gain the field as
    /// well.
    /// </summary>
    private void Serve(int tab, string scores, double delay = 0) =>
        fixture.Server.On(TabPaths[tab], ScriptedAnswer.Ok(tab == HighscoreView.SurgeTab ? scores.Replace("}", ",\"gameEvent\":null}", StringComparison.Ordinal) : scores, delay));

    /// <summary>
    /// Stops after 120 frames at the latest and fails with a message, so a list that does not come
    /// cannot hang the test. Call it after the tap, or it may return before loading has begun.
    /// </summary>
    private void WaitForList() => Assert.True(Host.RunUntil(() => !view.IsRefreshing, 120), "the list never arrived");

    /// <summary>
    /// Crosses the four tabs that have a list with a single row and with twenty rows, eight cases
    /// in all.
    /// </summary>
    public static TheoryData<int, int> TabsAndCounts()
    {
        var data = new TheoryData<int, int>();
        foreach (var tab in new[] { HighscoreView.DayTab, HighscoreView.WeekTab, HighscoreView.MonthTab, HighscoreView.SurgeTab })
        {
            foreach (var count in new[] { 1, 20 })
                data.Add(tab, count);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TabsAndCounts))]
    public void Every_score_gets_a_row_and_a_spacer_follows(int tab, int count)
    {
        // Scores fall by 7 per row, so there are no ties and the place equals the row number. With
        // twenty rows the last one reads 20. P20 367, since 500 - 19 * 7 = 367.
        Serve(tab, RankingFixture.Scores([.. Enumerable.Range(0, count).Select(i => 500 - i * 7)]));

        Host.Tap(TabNodes[tab]);
        WaitForList();

        var rows = RankingFixture.Rows(view.ListView);
        // The extra row is the spacer, which has no text and comes last.
        Assert.Equal(count + 1, rows.Count);
        Assert.Equal("1. P1 500", rows[0]);
        Assert.Equal($"{count}. P{count} {500 - (count - 1) * 7}", rows[count - 1]);
        Assert.Equal("", rows[^1]);
        Assert.False(view.Spinner!.ActiveSelf);
        Assert.Equal(tab, view.SelectedTab);
        for (var i = 0; i < TabNodes.Length; i++)
            Assert.Equal(i == tab ? view.SelectedColor : view.UnselectedColor, Host.Get(TabNodes[i]).Get<Panel>()!.Color);
        // The play menu may be absent or just inactive; both count as hidden.
        Assert.False(Host.Find("PlayMenu")?.ActiveInHierarchy ?? false);
    }

    [Theory]
    [InlineData(HighscoreView.DayTab)]
    [InlineData(HighscoreView.WeekTab)]
    [InlineData(HighscoreView.MonthTab)]
    public void An_empty_league_list_shows_the_empty_row_alone(int tab)
    {
        Serve(tab, "{\"scores\":[]}");

        Host.Tap(TabNodes[tab]);
        WaitForList();

        // The whole list is compared, so a spacer after the empty row would fail the test too.
        Assert.Equal(["No games played yet"], RankingFixture.Rows(view.ListView));
    }

    [Fact]
    public void A_latest_surge_list_with_no_surge_held_yet_shows_the_empty_row_and_stops_the_spinner()
    {
        Serve(HighscoreView.SurgeTab, "{\"scores\":[]}");

        Host.Tap("SurgeTab");
        WaitForList();

        Assert.Equal(["No games played yet"], RankingFixture.Rows(view.ListView));
        Assert.Null(Host.Find("Spinner"));
    }

    [Fact]
    public void A_failed_latest_surge_changes_nothing_and_the_spinner_keeps_turning()
    {
        // An error status instead of an empty list: the view must not mistake it for a list with
        // no games.
        fixture.Server.On(TabPaths[HighscoreView.SurgeTab], ScriptedAnswer.WithStatus(500, ""));

        Host.Tap("SurgeTab");
        // No list will come, so the test lets a fixed second pass. That also leaves time for a
        // repeated request, which the count of 1 rules out.
        Host.Advance(1);

        Assert.Empty(RankingFixture.Rows(view.ListView));
        Assert.True(Host.Get("Spinner").ActiveInHierarchy);
        Assert.Equal(1, fixture.Server.Count("score/get/latest_event"));
    }

    [Fact]
    public void The_day_week_and_month_tabs_ask_for_the_game_type_the_switch_names_and_the_day_tab_writes_the_day()
    {
        Serve(HighscoreView.MonthTab, RankingFixture.Scores(9));
        Host.Tap("MonthlyTab");
        WaitForList();
        // The body carries the switch's choice as a number: 1 while the classic button is green, 2
        // once turbo is.
        Assert.Equal("{\"gameType\":1}", fixture.Server.LastBody("score/get/month"));
        Assert.True(Host.Find("GameTypeSwitch")!.ActiveInHierarchy);
        Assert.Equal(Palette.ButtonGreen, Host.Find("ClassicListButton")!.Get<Panel>()!.Color);

        // The switch reloads the shown list for turbo, and the other tabs follow it; tapped twice, it asks for turbo again.
        Serve(HighscoreView.MonthTab, RankingFixture.Scores(9));
        Host.Tap("TurboListButton");
        Host.Tap("TurboListButton");
        WaitForList();
        Assert.Equal("{\"gameType\":2}", fixture.Server.LastBody("score/get/month"));
        Assert.Equal(Palette.ButtonGreen, Host.Find("TurboListButton")!.Get<Panel>()!.Color);
        // The day tab has not been opened before, so its request shows that the choice belongs to
        // the whole view and not to the tab on which it was made.
        Serve(HighscoreView.DayTab, RankingFixture.Scores(9));
        Host.Tap("DailyTab");
        WaitForList();
        Assert.Equal("{\"gameType\":2}", fixture.Server.LastBody("score/get/day"));

        // The day comes from the host's device clock, so the expected text is read from the same
        // clock and not from the computer's date.
        Assert.Equal(Host.DeviceClock.LocalNow().Day.ToString(System.Globalization.CultureInfo.InvariantCulture), Host.TextOf("DayText"));
    }

    /// <summary>
    /// A row takes its neighbour's place when the scores are equal, otherwise its own row number.
    /// For 50, 40, 40, 40, 10 the three 40s share place 2, and the 10 in the fifth row gets 5, not
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(50, 40, 40, 40, 10, "1. 2. 2. 2. 5.")]
    [InlineData(100, 100, 100, 0, 0, "1. 1. 1. 4. 4.")]
    [InlineData(120, 100, 100, 90, 90, "1. 2. 2. 4. 4.")]
    [InlineData(9, 8, 7, 6, 5, "1. 2. 3. 4. 5.")]
    public void Equal_neighbours_share_a_place_and_the_next_place_jumps(int a, int b, int c, int d, int e, string places)
    {
        Serve(HighscoreView.DayTab, RankingFixture.Scores(a, b, c, d, e));

        Host.Tap("DailyTab");
        WaitForList();

        // The spacer carries a HighscoreCell as well, so it has to be left out by name.
        var shown = view.ListView.Node.Children.Where(r => r.Get<HighscoreCell>() is { } cell && cell.Node.Name != "Spacer")
            .Select(r => r.Require<HighscoreCell>().NumberText.Text);
        Assert.Equal(places, string.Join(" ", shown));
    }

    /// <summary>
    /// First-kind medals have a badge per metal, while the three counts of the second kind are
    /// added up in one gold badge: 1 gold, 0 silver and 3 bronze give Award2Gold=4. A count of zero
    /// shows no badge.
    /// </summary>
    [Theory]
    [InlineData(HighscoreView.DayTab, 0, 2, 0, 0, 0, 0, "Award1Silver=2")]
    [InlineData(HighscoreView.DayTab, 0, 0, 0, 1, 0, 3, "Award2Gold=4")]
    [InlineData(HighscoreView.WeekTab, 3, 1, 7, 0, 1, 0, "Award1Gold=3 Award1Silver=1 Award1Bronze=7 Award2Gold=1")]
    [InlineData(HighscoreView.WeekTab, 0, 0, 0, 0, 0, 0, "")]
    [InlineData(HighscoreView.SurgeTab, 5, 5, 5, 5, 5, 5, "Award1Gold=5 Award1Silver=5 Award1Bronze=5 Award2Gold=15")]
    public void A_row_shows_the_medals_its_player_holds(int tab, int gold, int silver, int bronze, int gold2, int silver2, int bronze2, string badges)
    {
        var user = $"{{\"id\":3,\"username\":\"Medals\",\"award1Gold\":{gold},\"award1Silver\":{silver},\"award1Bronze\":{bronze}," +
            $"\"award2Gold\":{gold2},\"award2Silver\":{silver2},\"award2Bronze\":{bronze2}}}";
        // The second player has no award fields at all, which must read as no medals. It also
        // shows that badges do not spill over into the next row.
        Serve(tab, $"{{\"scores\":[{{\"user\":{user},\"score\":12}},{{\"user\":{{\"id\":4,\"username\":\"Plain\"}},\"score\":3}}]}}");

        Host.Tap(TabNodes[tab]);
        WaitForList();

        var rows = view.ListView.Node.Children;
        Assert.Equal(badges, string.Join(" ", RankingFixture.Badges(rows[0])));
        Assert.Empty(RankingFixture.Badges(rows[1]));
    }

    /// <summary>
    /// The scores 11, 22 and 33 differ by tab, so the row text tells whose answer is on show.
    /// </summary>
    public static TheoryData<string, int, string[]> TabSwitches => new()
    {
        // first tab, second tab (tapped while the first still loads), the rows that stay
        { "MonthlyTab", HighscoreView.DayTab, ["1. P1 11", ""] },
        { "DailyTab", HighscoreView.WeekTab, ["1. P1 22", ""] },
        { "WeeklyTab", HighscoreView.MonthTab, ["1. P1 33", ""] },
        { "SurgeTab", HighscoreView.DayTab, ["1. P1 11", ""] },
        { "DailyTab", HighscoreView.PlayTab, [] },
    };

    [Theory]
    [MemberData(nameof(TabSwitches))]
    public void A_tab_tapped_while_another_loads_keeps_its_own_list_when_the_late_answer_comes(string first, int second, string[] rows)
    {
        // The first tab answers after 1.5 s and a second list tab after 0.1 s. Tapping the second
        // at 0.2 s brings its list at about 0.3 s, and the first answer arrives later for a tab no
        // longer chosen.
        Serve(HighscoreView.DayTab, RankingFixture.Scores(11), delay: first == "DailyTab" ? 1.5 : 0.1);
        Serve(HighscoreView.WeekTab, RankingFixture.Scores(22), delay: first == "WeeklyTab" ? 1.5 : 0.1);
        Serve(HighscoreView.MonthTab, RankingFixture.Scores(33), delay: first == "MonthlyTab" ? 1.5 : 0.1);
        Serve(HighscoreView.SurgeTab, RankingFixture.Scores(44), delay: 1.5);

        // Three seconds cover the late answer, so the checks see the state after it came. The last
        // one compares whether the play menu can be found with whether the play tab was chosen, so
        // it fails both when the menu is missing and when it lingers.
        Host.Steps()
            .Tap(first)
            .Advance(0.2)
            .Tap(TabNodes[second])
            .Advance(3)
            .Assert("the second tab is selected", () => view.SelectedTab == second)
            .Assert("its list stays", () => RankingFixture.Rows(view.ListView).SequenceEqual(rows),
                () => string.Join(" | ", RankingFixture.Rows(view.ListView)))
            .Assert("the play menu shows only on the play tab", () => Host.Find("PlayMenu") is { } menu == (second == HighscoreView.PlayTab));
    }

    /// <summary>
    /// The alpha values fit (depth - 25) / 100 held between 0 and 1: a depth of 75 gives 0.5. From
    /// there on the rotation fits 180 * (1 - alpha), so 0.76 gives 43.2 degrees, while a shallow
    /// pull leaves the arrow unturned. The mark is passed beyond 100, so exactly 100 does not
    /// reload.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0f, 0f, false)]
    [InlineData(-75f, 0.5f, 90f, false)]
    [InlineData(-100f, 0.75f, 45f, false)]
    [InlineData(-101f, 0.76f, 43.2f, true)]
    [InlineData(-160f, 1f, 0f, true)]
    public void A_pull_shows_the_arrow_by_its_depth_and_reloads_only_when_let_go_past_the_mark(float y, float alpha, float rotation, bool reloads)
    {
        Serve(HighscoreView.WeekTab, RankingFixture.Scores(30, 20));
        Host.Tap("WeeklyTab");
        WaitForList();
        var arrow = Host.Get("RefreshArrow");

        // The callback looks at the arrow while the list is held down; after the release it has to
        // fade out and turn back.
        fixture.PullTo(view.ListView, y, () =>
        {
            Assert.Equal(alpha, HeadlessHost.EffectiveAlpha(arrow), 3);
            Assert.Equal(rotation, arrow.Rotation.Z, 3);
        });

        Host.Advance(1);
        // The tap on the tab accounts for one request, a reload for the second.
        Assert.Equal(reloads ? 2 : 1, fixture.Server.Count("score/get/week"));
        Assert.Equal(0f, HeadlessHost.EffectiveAlpha(arrow));
        Assert.Equal(0f, arrow.Rotation.Z);
        Assert.Equal(["1. P1 30", "2. P2 20", ""], RankingFixture.Rows(view.ListView));
    }

    [Fact]
    public void While_a_list_loads_the_arrow_does_not_turn_and_a_pull_is_ignored_when_refreshing_is_off()
    {
        Serve(HighscoreView.DayTab, RankingFixture.Scores(5), delay: 2);
        Host.Tap("DailyTab");
        var arrow = Host.Get("RefreshArrow");
        // A depth of 60 would turn the arrow if no list were loading, so the zero comes from the
        // load in progress. It is also short of the reload mark, so no second request goes out.
        fixture.PullTo(view.ListView, -60, () => Assert.Equal(0f, arrow.Rotation.Z));
        WaitForList();

        view.CanRefresh = false;
        // This pull goes well past the mark and F5 asks for a reload as well; with refreshing off
        // neither may reach the server.
        fixture.PullTo(view.ListView, -150);
        Host.PressKey(Key.F5);

        Assert.Equal(1, fixture.Server.Count("score/get/day"));
    }

    [Fact]
    public void An_impatient_player_pulls_twice_and_presses_F5_and_sees_one_list()
    {
        Serve(HighscoreView.DayTab, RankingFixture.Scores(70, 60, 60), delay: 0.4);

        // The tap, the two pulls and F5 send a request each, and the answers overlap because each
        // takes 0.4 s. Requests are not held back, so the view itself must keep the rows from
        // piling up; the extra second lets late answers arrive before the rows are counted.
        Host.Steps()
            .Tap("DailyTab")
            .Act("pull hard", () => fixture.Drag(view.ListView, 400))
            .Act("pull again at once", () => fixture.Drag(view.ListView, 400))
            .Act("press F5", () => Host.PressKey(Key.F5))
            .WaitUntil("the list arrives", () => !view.IsRefreshing, 120)
            .Advance(1)
            .Assert("four requests went out", () => fixture.Server.Count("score/get/day") == 4, () => fixture.Server.Count("score/get/day").ToString())
            .Assert("the list shows once", () => RankingFixture.Rows(view.ListView).SequenceEqual(["1. P1 70", "2. P2 60", "2. P3 60", ""]),
                () => string.Join(" | ", RankingFixture.Rows(view.ListView)));
    }

    [Fact]
    public void Showing_the_tab_again_opens_it_on_the_play_tab()
    {
        Serve(HighscoreView.DayTab, RankingFixture.Scores(5));
        Host.Tap("DailyTab");
        WaitForList();

        // Hiding and showing the node must reset the view: the day list loaded before may not
        // still be there when it opens again.
        view.Node.SetActive(false);
        view.Node.SetActive(true);
        Host.AdvanceFrames(1);

        Assert.Equal(HighscoreView.PlayTab, view.SelectedTab);
        Assert.Empty(RankingFixture.Rows(view.ListView));
        Assert.True(Host.Get("PlayMenu").ActiveInHierarchy);
    }

    /// <summary>
    /// The scales fit 5/3 divided by width over height, to two decimals: 1440 by 1080 is 4/3 and
    /// gives 1.25, while the wider 1920 by 1080 gives 0.94. A wider screen therefore gets a smaller
    /// button.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.94)]
    [InlineData(1440, 1080, 1.25)]
    [InlineData(2560, 1080, 0.70)]
    public void The_play_button_follows_the_screen_shape(int width, int height, double scale) =>
        Assert.Equal(scale, ClassicHighscoresMenu.PlayButtonScale(width, height), 2);
}
