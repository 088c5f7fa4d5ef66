/*
 * Sends malformed, oversized or wrongly timed requests to a fresh TestServer and checks that they
 * are refused and store nothing. The three tests take the same course: start a server, register
 * Anna, take a snapshot, send the bad request with her token, check the status, and compare a
 * second snapshot with the first. Cases holds bodies that can be written as text, BadText those
 * that need exact bytes, and the signature test builds its own two requests. Registration must
 * come before the first snapshot, since it adds rows itself.
 */
using System.Net;

namespace Zarvo.GameServer.Tests;

/// <summary>
/// Bad requests on every path that writes: each is answered with a 4xx and leaves the data as it
/// was (same rows, same account record).
/// </summary>
public sealed class BadInputTests
{
    private static readonly string Long = new('x', 5000);

    public static TheoryData<string, string, string> Cases => new()
    {
        { "wrong type", "users/register", """{"username":42,"email":"bo@example.com","passwordHash":"password-123"}""" },
        { "missing field", "users/register", """{"username":"Bo","passwordHash":"password-123"}""" },
        { "unknown field", "users/register", """{"username":"Bo","email":"bo@example.com","passwordHash":"password-123","isAdmin":true}""" },
        { "long name", "users/register", """{"username":"@long","email":"bo@example.com","passwordHash":"password-123"}""" },
        { "short password", "users/register", """{"username":"Bo","email":"bo@example.com","passwordHash":"short"}""" },
        { "sql in e-mail", "users/register", """{"username":"Bo","email":"x' OR '1'='1","passwordHash":"password-123"}""" },
        { "control character", "users/register", """{"username":"B\u0000o","email":"bo@example.com","passwordHash":"password-123"}""" },
        { "nested object", "users/register", """{"username":{"$ne":""},"email":"bo@example.com","passwordHash":"password-123"}""" },
        { "sql as password", "users/login", """{"email":"anna@example.com","password":"' OR 1=1 --"}""" },
        { "login wrong type", "users/login", """{"email":["anna@example.com"],"password":"password-123"}""" },
        { "profile wrong type", "users/change_profile_data", """{"username":"Anna","phoneNumber":12345678,"countryCode":"+45"}""" },
        { "profile bad phone", "users/change_profile_data", """{"username":"Anna","phoneNumber":"1; DROP TABLE users","countryCode":"+45"}""" },
        { "profile unknown field", "users/change_profile_data", """{"username":"Anna","realMoneyAmount":1000}""" },
        { "password missing", "users/password", """{"oldPassword":"password-123"}""" },
        { "password long", "users/password", """{"oldPassword":"password-123","newPassword":"@long"}""" },
        { "forgot wrong type", "users/forgot", """{"email":true}""" },
        { "payment huge number", "payment/request", """{"paymentMethodType":99999999999999999999,"email":"a@b.dk","countryCode":"+45","phoneNumber":"1"}""" },
        { "payment text method", "payment/request", """{"paymentMethodType":"1","email":"a@b.dk","countryCode":"+45","phoneNumber":"1"}""" },
        { "invite bad address", "invite/email", """{"invitedEmailAddress":"'; DELETE FROM invitations; --","inviterName":"Anna","friendName":"Bo"}""" },
        { "invite long name", "invite/email", """{"invitedEmailAddress":"friend@example.com","inviterName":"@long","friendName":"Bo"}""" },
        { "event id text", "score/get/event_closed", """{"eventId":"1 OR 1=1"}""" },
        { "event id negative", "score/get/minimal_event", """{"eventId":-1}""" },
        { "statistics date", "statistics/details", """{"dateString":"2026-06-10'; --"}""" },
        { "line break in an invitation name", "invite/email", """{"invitedEmailAddress":"friend@example.com","inviterName":"Anna\r\nBcc: all@example.com","friendName":"Bo"}""" },
        { "escape in a language", "users/change_profile_data", """{"deviceLanguage":"Danish\u001b[2J"}""" },
        { "tab in a name", "users/change_profile_data", """{"username":"Anna\tK"}""" },
        { "bell in a registration language", "users/register", """{"username":"Bo","email":"bo@example.com","passwordHash":"password-123","deviceLanguage":"English\u0007"}""" },
    };

    /// <summary>
    /// Bodies are bytes because a C# string cannot carry broken UTF-8. 0xFF and 0xFE never occur in
    /// UTF-8; 0xC3 opens a two-byte character, but a quote follows it; 0xED 0xA0 0x80 would decode
    /// to the surrogate U+D800, which UTF-8 forbids. In the two lone surrogate rows the bytes are
    /// plain ASCII, and what is wrong is the JSON escape without its partner.
    /// </summary>
    public static TheoryData<string, string, byte[]> BadText => new()
    {
        { "invalid UTF-8 in a value", "users/register", [.. "{\"username\":\"B"u8, 0xFF, 0xFE, .. "o\",\"email\":\"bo@example.com\",\"passwordHash\":\"password-123\"}"u8] },
        { "invalid UTF-8 in a key", "users/login", [.. "{\"em"u8, 0xC3, .. "\":\"anna@example.com\",\"password\":\"password-123\"}"u8] },
        { "a lone surrogate", "users/register", """{"username":"B\ud800o","email":"bo@example.com","passwordHash":"password-123"}"""u8.ToArray() },
        { "a lone surrogate in a password", "users/login", """{"email":"anna@example.com","password":"password-\udc00"}"""u8.ToArray() },
        { "an encoded surrogate", "users/forgot", [.. "{\"email\":\"a"u8, 0xED, 0xA0, 0x80, .. "@example.com\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public async Task Text_that_is_not_unicode_is_refused_with_a_clear_400(string why, string path, byte[] body)
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var before = await SnapshotAsync(server, anna);
        var answer = await server.SendBytesAsync(HttpMethod.Post, path, body, anna.Token);
        Assert.True(answer.Status == HttpStatusCode.BadRequest, $"{why}: {answer.Status} {answer.Text}");
        // The status alone would not do, since a 400 from another rule would pass for this one.
        Assert.Contains("not valid UTF-8 text", answer.Text, StringComparison.Ordinal);
        Assert.Equal(before, await SnapshotAsync(server, anna));
    }

    /// <summary>
    /// Joins row counts, Anna's profile answer and her stored password hash into one string, so a
    /// single comparison covers them all. Apart from her account, tables are compared by row count
    /// alone, and a table that a new case could write to must be added to the list to be watched.
    /// </summary>
    private static async Task<string> SnapshotAsync(TestServer server, Account anna)
    {
        var counts = new List<long>();
        foreach (var table in new[] { "users", "tokens", "outbox", "games", "invitations", "payout_requests", "password_resets", "period_totals" })
            counts.Add(await server.QueryAsync<long>("SELECT COUNT(*) FROM " + table));
        var user = (await server.GetAsync("users/updateUser", anna.Token)).Text;
        var hash = await server.QueryAsync<string>("SELECT password_hash FROM users WHERE id = @id", new { id = anna.Id });
        return string.Join(',', counts) + user + hash;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_request_is_refused_and_changes_nothing(string why, string path, string json)
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var anna = await server.RegisterAsync("Anna");
        var before = await SnapshotAsync(server, anna);
        // Anna's token goes along even to paths like login, so a path that asks for one cannot
        // answer 4xx merely because it is missing.
        var answer = await server.SendRawAsync(HttpMethod.Post, path, json.Replace("@long", Long, StringComparison.Ordinal), anna.Token);
        Assert.True((int)answer.Status is >= 400 and < 500, $"{why}: {answer.Status} {answer.Text}");
        Assert.Equal(before, await SnapshotAsync(server, anna));
    }

    [Theory]
    [InlineData(-3600)]
    [InlineData(-121)]
    [InlineData(121)]
    [InlineData(3600)]
    public async Task Stale_or_future_signature_is_refused_and_changes_nothing(int offsetSeconds)
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var before = await SnapshotAsync(server, anna);
        // The key is made for a moment counted from the server's own clock. 121 seconds either way
        // must already be refused.
        var key = server.Key(server.Clock.Seconds + offsetSeconds);
        var profile = await server.PostAsync("users/change_profile_data", new { username = "Changed" }, anna.Token, key);
        // With $$ only the doubled braces around anna.Id are a placeholder; single braces stay
        // JSON.
        var result = await server.SendRawAsync(HttpMethod.Post, "score/add_multiple",
            $$"""{"scores":[{"userId":{{anna.Id}},"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""",
            anna.Token, key);
        Assert.Equal(HttpStatusCode.Unauthorized, profile.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, result.Status);
        // An accepted profile change would show in the profile text, an accepted game in the count
        // of games.
        Assert.Equal(before, await SnapshotAsync(server, anna));
    }
}
