/*
 * Drives the account page in a headless host, logged in to a real server, and checks its texts,
 * prompts, log lines and stored values. AccountPageFixture.StartAsync logs a player in, runs
 * beforeBuild, builds the page and returns once the games-left figure is shown, so state the page
 * reads on entry has to be set in beforeBuild. Time belongs to the host: tests move its
 * ManualClock to jump, and advance frames to let the page react. Server answers arrive on other
 * threads, so they are awaited with Client.Pump instead of a fixed number of frames.
 */
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens.Account;

namespace Zarvo.Tests.Account;

public class AccountPanelTests
{
    [Fact]
    public async Task Entry_shows_the_account_and_the_version_but_no_folder_and_support_and_payout_say_what_they_do()
    {
        await using var page = await AccountPageFixture.StartAsync();
        var host = page.Host;

        Assert.Equal("Anna", page.Shown("Content/ProfileCard/UsernameRow/Value"));
        Assert.Equal("anna@example.com", page.Shown("Content/ProfileCard/EmailRow/Value"));
        Assert.Equal("No phone number", page.Shown("Content/ProfileCard/PhoneRow/Value"));
        var left = page.Client.Session.UserManager.LoggedInUser!;
        // The expected text is computed from the logged-in user, so the test does not depend on
        // how many games the server grants a new player.
        Assert.Equal(AccountView.GamesLeftText(left.GamesLeftToday, left.ExtraGamesLeftToday).In(Phrases.EnglishIndex), host.Get("GamesLeftText").Require<TextLabel>().Text);
        Assert.Equal("Version 2.5.1", host.TextOf("VersionText"));
        // No folder of this machine is shown to the player.
        Assert.Null(host.Find("OutboxText"));
        Assert.DoesNotContain(host.AllActive<TextLabel>(), l => l.Text.Contains('/', StringComparison.Ordinal) && l.Text.Contains("outbox", StringComparison.Ordinal));
        Assert.NotNull(host.Find("FacebookButton"));
        Assert.Null(host.Find("UserImage"));

        host.Tap("SupportButton");
        Assert.Equal("mailto:help@zarvo.test?subject=Zarvo Support&body=Sent from Zarvo app", Assert.Single(page.Opener.Opened));
        // The player is told where the mail goes, in case no mail program opens; OK closes the notice.
        host.AdvanceFrames(20);
        // The payout button below reuses this same prompt, so the variable serves both notices.
        var notice = host.Get("AccountNoticePrompt").Require<LobbyPrompt>();
        Assert.True(notice.IsOpen);
        Assert.Contains("help@zarvo.test", notice.MessageText!.Text, StringComparison.Ordinal);
        host.Tap(notice.Node.FindDeep("Button0")!);
        host.AdvanceFrames(20);
        Assert.False(notice.IsOpen);

        // With nothing to pay out, the grey payout button says so instead of nothing.
        Assert.True(host.Get("NoPayoutButton").ActiveInHierarchy);
        host.Tap("NoPayoutButton");
        host.AdvanceFrames(20);
        // This proves a new opening only because the prompt was seen closed after OK.
        Assert.True(notice.IsOpen);
        Assert.Equal("There is no prize money on your account to pay out yet.", notice.MessageText.Text);
    }

    /// <summary>
    /// The colour tag is written even without extra games and is then empty; with 2 extra games it
    /// holds a space and +2.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "Games in VUD AVOVUD\n<b>3<color=#FECF4F></color></b>")]
    [InlineData(3, 2, "Games in VUD AVOVUD\n<b>3<color=#FECF4F> +2</color></b>")]
    [InlineData(0, 0, "Games in VUD AVOVUD\n<b>0<color=#FECF4F></color></b>")]
    public void The_games_left_text_adds_extra_games_only_when_there_are_some(int today, int extra, string text) =>
        Assert.Equal(text, AccountView.GamesLeftText(today, extra).In(Phrases.EnglishIndex));

    /// <summary>
    /// Hours are not carried over into days: 100 hours, which a TimeSpan splits into 4 days and 4
    /// hours, show as 100. Smaller values are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 9, "01", "05", "09")]
    [InlineData(100, 0, 0, "100", "00", "00")]
    [InlineData(0, 0, 7, "00", "00", "07")]
    public void The_countdown_writes_whole_hours_minutes_and_seconds_in_fixed_width(int h, int m, int s, string hh, string mm, string ss) =>
        Assert.Equal($"<b><mspace=17>{hh}</mspace>:<mspace=17>{mm}</mspace>:<mspace=17>{ss}</mspace></b>",
            AccountView.CountdownText(new TimeSpan(h, m, s)));

    /// <summary>
    /// Counts from the host's clock at the moment of the call. StartTime is in Unix seconds, and
    /// dividing the milliseconds by 1000.0 keeps the fraction.
    /// </summary>
    private static Event SurgeIn(HeadlessHost host, TimeSpan until, int minutes = 30) => new()
    {
        Id = 5, EventType = Enums.GameEventType.SurgeEventWinnerTakesItAll, EventTimeInMinutes = minutes,
        StartTime = (host.ManualClock.UtcNow + until).ToUnixTimeMilliseconds() / 1000.0,
    };

    /// <summary>The lowest and highest opacity of the countdown digits over one second.</summary>
    private static (float Min, float Max) AlphaOverASecond(HeadlessHost host)
    {
        // The limits start reversed, at 1 and 0, so the first sample replaces both. Solid digits
        // give (1, 1); flashing ones give a low minimum and a high maximum. Sampling itself uses
        // up a second of the host's time, which the tests' margins must allow for.
        var digits = host.Get("SurgeCountdownDigits").Require<TextLabel>();
        var (min, max) = (1f, 0f);
        for (var i = 0; i < 60; i++)
        {
            host.AdvanceFrames(1);
            (min, max) = (Math.Min(min, digits.Color.A), Math.Max(max, digits.Color.A));
        }
        return (min, max);
    }

    [Fact]
    public async Task The_countdown_runs_to_the_surge_flashes_near_its_start_and_end_and_prompts_once()
    {
        // The three seconds beyond twenty minutes leave room for the time that building the page
        // takes, so the digits still begin with 00:20:0 when they are read.
        await using var page = await AccountPageFixture.StartAsync(beforeBuild: p =>
            p.User.SetNextSurgeEvent(SurgeIn(p.Host, new TimeSpan(0, 20, 3))));
        var host = page.Host;
        host.AdvanceFrames(2);
        Assert.Equal("Next SURGE starts in", host.TextOf("SurgeCountdownCaption"));
        Assert.StartsWith("00:20:0", host.TextOf("SurgeCountdownDigits"), StringComparison.Ordinal);
        Assert.Equal((1f, 1f), AlphaOverASecond(host));

        // Leaves about 14 minutes to the start, near enough for the digits to flash but too early
        // for the prompt.
        host.ManualClock.Advance(TimeSpan.FromMinutes(6));
        var (min, max) = AlphaOverASecond(host);
        Assert.True(min < 0.5f && max > 0.95f, $"digits flash between {min} and {max}");
        Assert.Null(host.Find("SurgeStartingPrompt"));

        // Leaves about a minute and a half, where the prompt has to be open.
        host.ManualClock.Advance(new TimeSpan(0, 12, 30));
        host.AdvanceFrames(30);
        Assert.NotNull(host.Find("SurgeStartingPrompt"));
        // The trigger count shows that thirty frames in this range opened the prompt once and not
        // once per frame.
        Assert.Equal(1, host.Get("SurgeStartingPrompt").Require<Animator>().TriggerCount("open"));
        host.Tap(host.Get("SurgeStartingPrompt").Find("Window/OkayButton")!);
        host.Advance(1);

        // Across the start: the running event counts down to its end, solid until its last two minutes.
        host.ManualClock.Advance(TimeSpan.FromMinutes(3));
        // About a minute and a half before the start plus three minutes is a minute and a half
        // into the 30-minute event, so some 28.5 minutes remain.
        host.AdvanceFrames(2);
        Assert.Equal("Current SURGE ends in", host.TextOf("SurgeCountdownCaption"));
        Assert.StartsWith("00:28:", host.TextOf("SurgeCountdownDigits"), StringComparison.Ordinal);
        Assert.Equal((1f, 1f), AlphaOverASecond(host));
        // From about 28.5 minutes down to one, inside the last two minutes, where the digits flash
        // again.
        host.ManualClock.Advance(TimeSpan.FromMinutes(27.5));
        (min, max) = AlphaOverASecond(host);
        Assert.True(min < 0.5f && max > 0.95f, $"digits flash between {min} and {max}");

        // Goes about a minute past the end.
        host.ManualClock.Advance(TimeSpan.FromMinutes(2));
        host.AdvanceFrames(2);
        Assert.Equal("Latest SURGE has ended", host.TextOf("SurgeCountdownCaption"));
        Assert.Equal("", host.Get("SurgeCountdownDigits").Require<TextLabel>().Text);
        Assert.Null(host.Find("SurgeStartingPrompt"));
        // Host.Find no longer returns the closed prompt, but the node is still in the page and
        // keeps its count: passing the start and the end has not opened it a second time.
        Assert.Equal(1, page.View.Node.Find("Layout/SurgeStartingPrompt")!.Require<Animator>().TriggerCount("open"));
    }

    [Fact]
    public async Task Without_a_next_surge_the_panel_says_so()
    {
        await using var page = await AccountPageFixture.StartAsync();
        page.Host.AdvanceFrames(3);
        Assert.Equal("No upcoming SURGE", page.Host.TextOf("SurgeCountdownCaption"));
        Assert.Equal("", page.Host.Get("SurgeCountdownDigits").Require<TextLabel>().Text);
    }

    /// <summary>
    /// Counts refreshes by their log line, from the start of the host on, so callers compare with
    /// an earlier count. A change to that log text breaks the tests that use it.
    /// </summary>
    private static int Refreshes(HeadlessHost host) => host.Log.Lines.Count(l => l.Contains("Updating account info in account view", StringComparison.Ordinal));

    [Fact]
    public async Task The_figures_refresh_every_fifteen_seconds_and_twice_after_midnight()
    {
        await using var page = await AccountPageFixture.StartAsync(beforeBuild: p =>
        {
            var now = p.Host.ManualClock.UtcNow;
            // Puts the clock three seconds before midnight before the page is built, so the page
            // lives through the change of day.
            p.Host.ManualClock.Advance(now.Date.AddDays(1) - now - TimeSpan.FromSeconds(3));
        });
        var host = page.Host;
        var now = host.ManualClock.UtcNow;
        // Starting the page has used up part of the three seconds, so the rest is measured again;
        // the steps below count from this midnight.
        var toMidnight = (now.Date.AddDays(1) - now).TotalSeconds;
        Assert.InRange(toMidnight, 0.5, 3);
        var start = Refreshes(host);
        // The first refresh falls about two seconds after midnight: none at 1.9, one at 2.1. The
        // second has come by 10.1. None follows by 24.9 and the third is there at 25.2, which puts
        // the second at about ten.
        host.Advance(toMidnight + 1.9);
        Assert.Equal(start, Refreshes(host));
        host.Advance(0.2);
        Assert.Equal(start + 1, Refreshes(host));
        host.Advance(8);
        Assert.Equal(start + 2, Refreshes(host));
        host.Advance(14.8);
        Assert.Equal(start + 2, Refreshes(host));
        host.Advance(0.3);
        Assert.Equal(start + 3, Refreshes(host)); // fifteen seconds after the last

        // The refreshed figures come from the server into the in-memory user.
        page.Client.Session.UserManager.LoggedInUser!.GamesLeftToday = 99;
        // 99 is a marker put into the in-memory user: once the next refresh is due, a different
        // value can only have come with the server's answer.
        host.Advance(15);
        Assert.True(page.Client.Pump(() => page.Client.Session.UserManager.LoggedInUser!.GamesLeftToday != 99));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task A_killed_game_of_today_is_penalised_on_entry_and_one_of_an_earlier_day_only_cleared(bool today, bool penalised)
    {
        // The page looks for the marks of a killed game on entry, so they must be in the store
        // before it is built. The date is written with the page's own format and the device's
        // culture, so that the page can read it back.
        await using var page = await AccountPageFixture.StartAsync(beforeBuild: p =>
        {
            var store = p.Host.Store;
            store.SetInt(StoreKeys.KilledDuringGame, 1);
            store.SetInt(StoreKeys.KilledDuringEventId, -1);
            var day = p.Host.DeviceClock.LocalNow().AddDays(today ? 0 : -1);
            store.SetString(StoreKeys.KilledOnDate, day.ToString(AccountView.KilledDateFormat, p.Host.DeviceClock.Culture));
        });
        var host = page.Host;
        // The mark is cleared in both cases, so waiting for it shows that the entry check is done;
        // only then does a missing log line mean that no penalty was given.
        Assert.True(page.Client.Pump(() => host.Store.GetInt(StoreKeys.KilledDuringGame) == 0));
        Assert.Equal(penalised, host.Log.Contains("App was killed; punishment successful"));
        Assert.Equal("", host.Store.GetString(StoreKeys.KilledOnDate));
    }
}
