/*
 * Checks the winners tab: the winners, a gap row, the player's own row and a closing spacer, which
 * reads as an empty text. Most tests script an answer, show the list through Show and wait until
 * it has stopped refreshing before reading the rows. The device culture is Danish, so amounts have
 * a full stop between thousands and a comma before the decimals.
 */
using System.Globalization;
using System.Text;
using Zarvo.Host;
using Zarvo.Screens.Rankings;

namespace Zarvo.Tests.Rankings;

/// <summary>The winners tab on a scripted server, with the device's number format.</summary>
public sealed class WinnersMenuTests : IDisposable
{
    /// <summary>
    /// Other winners get ids from 100 up, so this id can't match one of them by accident.
    /// </summary>
    private const int Me = 3;
    private readonly RankingFixture fixture = new(culture: CultureInfo.GetCultureInfo("da-DK"));

    public void Dispose() => fixture.Dispose();

    private HeadlessHost Host => fixture.Host;

    /// <summary>
    /// Builds an answer where winner i has 1000 less 10 for each place above, and meAt is the
    /// player's index counted from 0. With null the player is not among the winners and gets
    /// ranking 42. The amount ownAmount goes into userWinner alone, so it differs from the player's
    /// amount in the list.
    /// </summary>
    private static string Winners(int count, int? meAt, float ownAmount = 12.5f)
    {
        var text = new StringBuilder("{\"winners\":[");
        for (var i = 0; i < count; i++)
        {
            var id = meAt == i ? Me : 100 + i;
            text.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"userId\":{id},\"username\":\"{(meAt == i ? "Me" : "W" + (i + 1))}\",\"gameScore\":{1000 - i * 10},\"ranking\":{i + 1}}}");
        }
        // The amount is written with the invariant culture, as a decimal comma would break the
        // JSON.
        return text.Append(CultureInfo.InvariantCulture,
            $"],\"userWinner\":{{\"userId\":{Me},\"username\":\"Me\",\"gameScore\":{ownAmount.ToString(CultureInfo.InvariantCulture)},\"ranking\":{(meAt ?? 41) + 1}}}}}").ToString();
    }

    private WinnersMenu Show(string answer, double delay = 0)
    {
        fixture.LogIn(Me);
        fixture.Server.On("score/get/winners_gamescore", ScriptedAnswer.Ok(answer, delay));
        return fixture.Show((root, host) => RankingScreens.BuildWinnersList(root, host));
    }

    private void WaitForList(WinnersMenu menu) => Assert.True(Host.RunUntil(() => !menu.IsRefreshing, 120), "the list never arrived");

    /// <summary>
    /// The gap and the own row appear only when the player is not among the winners. With meAt 2
    /// the row reads 3. Me 980,00, from the winners list and not the 12,50 of userWinner.
    /// </summary>
    [Theory]
    [InlineData(0, null, new[] { "...", "42. Me 12,50", "" })]
    [InlineData(1, null, new[] { "1. W1 1.000,00", "...", "42. Me 12,50", "" })]
    [InlineData(1, 0, new[] { "1. Me 1.000,00", "" })]
    [InlineData(5, 2, new[] { "1. W1 1.000,00", "2. W2 990,00", "3. Me 980,00", "4. W4 970,00", "5. W5 960,00", "" })]
    public void The_winners_the_gap_and_the_players_own_row(int count, int? meAt, string[] rows)
    {
        var menu = Show(Winners(count, meAt));
        WaitForList(menu);

        Assert.Equal(rows, RankingFixture.Rows(menu.ListView));
        Assert.False(menu.Spinner!.ActiveSelf);
    }

    [Fact]
    public void More_than_fifteen_winners_all_show_before_the_players_own_row()
    {
        var menu = Show(Winners(20, null));
        WaitForList(menu);

        var rows = RankingFixture.Rows(menu.ListView);
        // Twenty winners, the gap, the own row and the spacer make 23. The twentieth has 1000 less
        // 190, which is 810.
        Assert.Equal(23, rows.Count);
        Assert.Equal("20. W20 810,00", rows[19]);
        Assert.Equal(["...", "42. Me 12,50", ""], rows[20..]);
    }

    /// <summary>
    /// An own amount of 0 removes both the gap and the own row, even though userWinner is present
    /// in the answer.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "1. W1 1.000,00", "2. W2 990,00", "" })]
    [InlineData(0, new[] { "No prizes won yet", "" })]
    public void A_player_who_has_won_nothing_gets_no_gap_row_and_no_line_of_nought(int count, string[] rows)
    {
        var menu = Show(Winners(count, null, ownAmount: 0));
        WaitForList(menu);

        Assert.Equal(rows, RankingFixture.Rows(menu.ListView));
    }

    [Fact]
    public void Without_the_players_own_row_no_gap_row_is_added()
    {
        var menu = Show("{\"winners\":[{\"userId\":9,\"username\":\"W\",\"gameScore\":5,\"ranking\":1}],\"userWinner\":null}");
        WaitForList(menu);

        Assert.Equal(["1. W 5,00", ""], RankingFixture.Rows(menu.ListView));
    }

    /// <summary>
    /// The whole part, with its group separators, and the two decimals are wrapped separately, and
    /// the decimal separator stays outside the fixed width.
    /// </summary>
    [Theory]
    [InlineData("da-DK", 250f, "<mspace=22>250</mspace>,<mspace=22>00</mspace>")]
    [InlineData("da-DK", 123456.78f, "<mspace=22>123.456</mspace>,<mspace=22>78</mspace>")]
    [InlineData("en-US", 1234.5f, "<mspace=22>1,234</mspace>.<mspace=22>50</mspace>")]
    [InlineData("de-CH", 0.05f, "<mspace=22>0</mspace>.<mspace=22>05</mspace>")]
    [InlineData("", 7f, "<mspace=22>7</mspace>.<mspace=22>00</mspace>")]
    public void Amounts_use_the_devices_decimal_separator_with_fixed_width_digits(string culture, float amount, string text) =>
        Assert.Equal(text, WinnersMenu.AmountText(amount, CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void A_failed_request_leaves_the_list_empty_with_the_spinner_and_a_pull_past_the_mark_asks_again()
    {
        fixture.LogIn(Me);
        fixture.Server.On("score/get/winners_gamescore", ScriptedAnswer.Refused());
        var menu = fixture.Show((root, host) => RankingScreens.BuildWinnersList(root, host));
        Host.Advance(1);
        Assert.Empty(RankingFixture.Rows(menu.ListView));
        Assert.True(menu.Spinner!.ActiveSelf);

        fixture.Server.On("score/get/winners_gamescore", ScriptedAnswer.Ok(Winners(2, 1)));
        // A pull to 90 must not ask again while one to 130 must, so the mark lies between them.
        // The good answer is already scripted, which makes the request count the real check.
        fixture.PullTo(menu.ListView, -90);
        Host.Advance(1);
        Assert.Equal(1, fixture.Server.Count("score/get/winners_gamescore"));

        fixture.PullTo(menu.ListView, -130);
        WaitForList(menu);
        Assert.Equal(2, fixture.Server.Count("score/get/winners_gamescore"));
        Assert.Equal(["1. W1 1.000,00", "2. Me 990,00", ""], RankingFixture.Rows(menu.ListView));
    }

    [Fact]
    public void Pulling_twice_while_the_list_loads_and_showing_the_tab_again_show_the_list_once()
    {
        // The delay keeps the first request open while the pulls and the tab change follow.
        var menu = Show(Winners(3, null), delay: 0.3);

        // The first showing, two pulls and the return to the tab make four requests. The extra
        // second lets late answers arrive, and the list must still hold just 6 rows: three
        // winners, the gap, the own row and the spacer.
        Host.Steps()
            .Act("pull hard", () => fixture.Drag(menu.ListView, 400))
            .Act("pull again", () => fixture.Drag(menu.ListView, 400))
            .Act("leave the tab and come back", () =>
            {
                menu.Node.SetActive(false);
                menu.Node.SetActive(true);
            })
            .WaitUntil("the list arrives", () => !menu.IsRefreshing, 120)
            .Advance(1)
            .Assert("four requests went out", () => fixture.Server.Count("score/get/winners_gamescore") == 4,
                () => fixture.Server.Count("score/get/winners_gamescore").ToString(CultureInfo.InvariantCulture))
            .Assert("the list shows once", () => RankingFixture.Rows(menu.ListView).Count == 6, () => string.Join(" | ", RankingFixture.Rows(menu.ListView)));
    }
}
