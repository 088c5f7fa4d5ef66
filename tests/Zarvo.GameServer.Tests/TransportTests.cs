/*
 * Sends real HTTP requests to an in-process server and checks how it answers before the work of a
 * path begins. A test starts its own TestServer on a fresh database, with a clock that stands
 * still until moved by hand, so signatures and maintenance ends can be checked to the second. The
 * helpers GetAsync, PostAsync and SendRawAsync sign with that clock unless given a key; tests that
 * need the header absent, or an address outside the API base, go through server.Http directly.
 */
using System.Net;

namespace Zarvo.GameServer.Tests;

/// <summary>The checks every path shares: timestamp, signature window, maintenance, body limits.</summary>
public sealed class TransportTests
{
    [Fact]
    public async Task Timestamp_needs_no_key_and_reports_clock_and_version()
    {
        await using var server = await TestServer.StartAsync();
        // An empty key goes out as it is, whereas null would make the helper sign the request with
        // a valid one.
        var answer = await server.SendRawAsync(HttpMethod.Get, "timestamp", null, key: "");
        Assert.True(answer.Ok);
        Assert.Equal(server.Clock.Seconds, answer.Json.GetProperty("timestamp").GetInt64());
        Assert.Equal(10, answer.Json.GetProperty("minimumAPIVersion").GetInt32());
        Assert.Equal(0, answer.Json.GetProperty("maintenanceUntilTimestamp").GetInt64());
    }

    /// <summary>
    /// The window reaches 120 seconds to either side and includes its ends: 120 is accepted, 121
    /// refused. The manual clock does not move between signing and checking, so a single second
    /// decides reliably.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-120, true)]
    [InlineData(120, true)]
    [InlineData(-121, false)]
    [InlineData(121, false)]
    [InlineData(-86400, false)]
    public async Task Signature_is_accepted_only_within_the_window(int offsetSeconds, bool accepted)
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.GetAsync("event/get/next_rush_event", key: server.Key(server.Clock.Seconds + offsetSeconds));
        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, answer.Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-key")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    public async Task Missing_or_wrong_key_is_refused_and_changes_nothing(string key)
    {
        await using var server = await TestServer.StartAsync();
        // Built by hand because the helper adds a key header even for an empty key; here the empty
        // string means no header at all.
        using var request = new HttpRequestMessage(HttpMethod.Post, "users/register");
        if (key.Length > 0)
            request.Headers.Add("key", key);
        request.Content = new StringContent("""{"username":"Anna","email":"anna@example.com","passwordHash":"password-123"}""",
            System.Text.Encoding.UTF8, "application/json");
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // A 401 sent after the account was stored would pass the check above but fail here.
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// The spellings differ in case, in a trailing slash and in a percent-encoded letter (%75 is
    /// u). The bearer token is a real one, so a 200 would mean that the spelling alone had got
    /// round the key check; a refusal and an unknown path both pass.
    /// </summary>
    [Theory]
    [InlineData("API/users/updateUser")]
    [InlineData("Api/Users/UpdateUser")]
    [InlineData("api/users/updateUser/")]
    [InlineData("api/users/%75pdateUser")]
    public async Task Paths_spelled_otherwise_still_need_the_key(string path)
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        // The address is absolute because the client's own base already holds the API prefix,
        // whose spelling is varied here too.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Server.BaseAddress + path));
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", anna.Token);
        using var response = await server.Http.SendAsync(request);
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Key_signed_with_another_signing_key_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        // The timestamp is current, so the signing key is the one thing wrong. Http is the
        // server's namespace here, not the client property of TestServer.
        var foreign = Http.RequestChecks.Sign("some-other-key", server.Clock.Seconds);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("event/get/next_rush_event", key: foreign)).Status);
    }

    [Fact]
    public async Task Maintenance_answers_503_everywhere_but_the_timestamp()
    {
        var until = TestServer.DefaultStart.AddHours(1).ToUnixTimeSeconds();
        await using var server = await TestServer.StartAsync(s => s.MaintenanceUntilTimestamp = until);
        var stamp = await server.GetAsync("timestamp");
        Assert.Equal(until, stamp.Json.GetProperty("maintenanceUntilTimestamp").GetInt64());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.GetAsync("event/get/next_rush_event")).Status);
        // No such account was registered, yet the answer is 503 and not a login failure:
        // maintenance is decided first.
        Assert.Equal(HttpStatusCode.ServiceUnavailable,
            (await server.PostAsync("users/login", new { email = "a@b.dk", password = "password-123" })).Status);
    }

    [Fact]
    public async Task Maintenance_ends_by_itself_at_its_end()
    {
        var until = TestServer.DefaultStart.AddMinutes(10).ToUnixTimeSeconds();
        await using var server = await TestServer.StartAsync(s => s.MaintenanceUntilTimestamp = until);
        // Lands exactly on the end, which no longer counts as maintenance; the timestamp path then
        // reports 0 instead of a moment gone by. The requests below are signed with the moved
        // clock, so their keys stay within the window.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(0, (await server.GetAsync("timestamp")).Json.GetProperty("maintenanceUntilTimestamp").GetInt64());
        Assert.True((await server.GetAsync("event/get/next_rush_event")).Ok);
    }

    /// <summary>
    /// A cut-off object, an array, a bare string and an object with something after it: valid JSON
    /// is not enough, the body has to be one object.
    /// </summary>
    [Theory]
    [InlineData("{\"username\":")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":1}{")]
    public async Task Malformed_json_is_refused_with_400(string json)
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.SendRawAsync(HttpMethod.Post, "users/register", json);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
    }

    [Fact]
    public async Task Body_above_64_KiB_is_refused_with_400()
    {
        await using var server = await TestServer.StartAsync();
        // 65,536 letters plus 12 characters of JSON around them make 65,548 bytes, just over the
        // limit in a well-formed body.
        var json = "{\"email\":\"" + new string('a', 64 * 1024) + "\"}";
        var answer = await server.SendRawAsync(HttpMethod.Post, "users/forgot", json);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // Malformed JSON gets 400 too, so the text tells the two refusals apart.
        Assert.Contains("too large", answer.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Health_check_answers_without_a_key()
    {
        await using var server = await TestServer.StartAsync();
        // The path lies outside the API base, hence the address built from BaseAddress; a plain
        // GET adds no key header.
        using var response = await server.Http.GetAsync(new Uri(server.Server.BaseAddress, "healthz"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"ok\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // It proved the database writable by writing to it.
        Assert.Equal(server.Clock.Seconds, await server.QueryAsync<long>("SELECT checked_at FROM server_health"));
    }
}
