/*
 * Fills a server with players, an event and mail addresses that contain the word, calls a range of
 * paths and searches the raw answer texts for it. The calls run in the order the state needs:
 * results first, then the lists, then the clock moves to the end of the event for the paths that
 * look back on it. The names themselves must survive: a letter goes out as a JSON escape, so the
 * raw text lacks the word while a parser reads the same name.
 */
namespace Zarvo.GameServer.Tests;

/// <summary>
/// The client treats any answer holding "error" as failed: with players named after the word on
/// every list, no successful answer of any path may hold it.
/// </summary>
public sealed class WordTests
{
    [Fact]
    public async Task No_successful_answer_holds_the_word_even_for_such_names()
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.EventTimes = "";
            s.EventTitle = "Error hour";
            s.EventSubtitle = "no errors";
        });
        var terror = await server.RegisterAsync("terror");
        var error = await server.RegisterAsync("error error");
        // Starts now and lasts ten minutes, so it takes results at once, and the ten-minute
        // advance below lands on its end.
        var id = await server.CreateEventAsync(0, 10, "500");
        // The elements are awaited one after the other, so results are stored before lists are
        // read. The profile change renames terror to terrors, the name the leaderboard check at
        // the end expects.
        var answers = new List<Answer>
        {
            await server.SendResultAsync(terror, "g1", [1]),
            await server.SendResultAsync(error, "g2", [2]),
            await server.SendResultAsync(terror, "e1", [3001], eventId: id),
            await server.SendResultAsync(terror, "e2", [1], eventId: id),
            await server.SendResultAsync(error, "e3", [2], eventId: id),
            await server.PostAsync("users/change_profile_data", new { username = "terrors", phoneNumber = "12345678", countryCode = "+45" }, terror.Token),
            await server.PostAsync("users/login", new { email = error.Email, password = error.Password }),
            await server.GetAsync("users/updateUser", terror.Token),
            await server.GetAsync("users/dynamic_user_data", terror.Token),
            await server.GetAsync("event/get/next_rush_event"),
            await server.PostAsync("score/get/minimal_event", new { eventId = id }, terror.Token),
            await server.PostAsync("score/get/event_leaderboard", new { eventId = id }),
            await server.PostAsync("score/get/event", new { eventId = id.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
        };
        foreach (var period in new[] { "day", "week", "month" })
            answers.Add(await server.PostAsync("score/get/" + period, new { gameType = 1 }));
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        answers.Add(await server.PostAsync("score/get/event_closed", new { eventId = id }));
        answers.Add(await server.PostAsync("score/get/latest_event", new { gameType = 1 }, terror.Token));
        answers.Add(await server.GetAsync("score/get/winners_gamescore", error.Token));
        answers.Add(await server.PostAsync("payment/request", new { paymentMethodType = 2, email = "error@example.com", countryCode = "", phoneNumber = "" }, terror.Token));
        answers.Add(await server.PostAsync("invite/email", new { invitedEmailAddress = "error@example.org", inviterName = "terror", friendName = "error" }, terror.Token));
        answers.Add(await server.GetAsync("statistics/dashboard", terror.Token));
        answers.Add(await server.PostAsync("statistics/details", new { dateString = "2026-06-10" }, terror.Token));
        // Replaces the password, so it comes after the login and the last call with this account's
        // token.
        answers.Add(await server.PostAsync("users/password", new { oldPassword = error.Password, newPassword = "errorerror" }, error.Token));
        answers.Add(await server.PostAsync("users/forgot", new { email = "error@example.com" }));
        answers.Add(await server.GetAsync("timestamp"));

        // Success is asserted first, as a failed answer would prove nothing about the rule. The
        // search is ordinal and so finds only the lowercase word, as in terrors or the event's
        // subtitle.
        Assert.All(answers, a =>
        {
            Assert.True(a.Ok, a.Text);
            Assert.DoesNotContain("error", a.Text, StringComparison.Ordinal);
        });
        // Without this the test would also pass if the names were dropped from the answers. In the
        // raw text the letter e stands as its JSON escape, code 0065.
        Assert.Contains(answers, a => a.Text.Contains("t\\u0065rror", StringComparison.Ordinal));
        var leaders = (await server.PostAsync("score/get/latest_event", new { gameType = 1 })).Json.GetProperty("scores");
        // Json decodes the escape, so a client that parses the answer gets the name unchanged.
        Assert.Equal("terrors", leaders[0].GetProperty("user").GetProperty("username").GetString());
    }
}
