/*
 * Plays a fixed script of requests against a test server and compares the transcript with a stored
 * recording. Recorder sends a request and adds its masked answer to Transcript, which can write
 * itself as text and parse that text back. The main script runs on one server whose state builds
 * up from request to request, so inserting, removing or moving a step can change later answers. A
 * second, short script uses a server in maintenance. Answers can be repeated because the servers
 * run on a test clock that moves only when told to.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zarvo.GameServer.Tests;

/// <summary>
/// Every route's answer to fixed requests, held to its recorded form byte for byte: status, headers
/// (but the date) and body. The requests include the refusals, and requests with several faults,
/// whose answer tells which check comes first. Random values (tokens, invitation codes) and the
/// health check's database name are masked. A differing run writes what it got to RecordedAnswers.actual.txt
/// beside the test assembly.
/// </summary>
public sealed partial class RecordedAnswerTests
{
    /// <summary>
    /// Read from the folder of the test assembly, so a changed recording has to be copied there by
    /// the build.
    /// </summary>
    private const string RecordingFile = "RecordedAnswers.txt";
    private static readonly string Long = new('x', 5000);

    [Fact]
    public async Task Every_route_answers_as_recorded()
    {
        // Both scripts append to one transcript, so their order here is part of the recording.
        var actual = new Transcript();
        await RecordMainAsync(actual);
        await RecordMaintenanceAsync(actual);

        var expected = Transcript.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, RecordingFile)));
        // Entries are records and compare by value. The transcript is written before the
        // assertions, because the first one that fails ends the test.
        if (!expected.SequenceEqual(actual.Entries))
            await File.WriteAllTextAsync(Path.Combine(AppContext.BaseDirectory, "RecordedAnswers.actual.txt"), actual.Text);
        // Names are compared first, so that a request added, lost or moved is reported as such. It
        // also guards the loop below, since Zip stops at the shorter list without complaint.
        Assert.Equal(expected.Select(e => e.Name), actual.Entries.Select(e => e.Name));
        foreach (var (want, got) in expected.Zip(actual.Entries))
            Assert.Equal(want.Name + "\n" + want.Answer, got.Name + "\n" + got.Answer);
    }

    private static async Task RecordMainAsync(Transcript t)
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.EventTimes = "";
            // Small enough for a few games to reach the limit further down.
            s.GamesPerDay = 3;
        });
        // The start-up housekeeping run ends before the first request.
        await server.RunHousekeepingAsync();
        var r = new Recorder(server, t);

        await r.GetAsync("timestamp", "timestamp", key: "");

        // The script uses the real token, id and invitation code from the returned answer; the
        // masking affects just what is recorded.
        var anna = await r.PostAsync("register", "users/register",
            """{"username":"Anna","email":"anna@example.com","passwordHash":"password-123","deviceLanguage":"Danish"}""");
        var annaToken = anna.GetProperty("token").GetString()!;
        var annaId = anna.GetProperty("id").GetInt64();
        var invite = anna.GetProperty("inviteToken").GetString()!;
        // The code is sent in capitals, so the recording also covers how its letter case is
        // treated.
        var bo = await r.PostAsync("register with an invitation", "users/register",
            $$"""{"username":"Bo","email":"bo@example.com","passwordHash":"password-123","inviteToken":"{{invite.ToUpperInvariant()}}"}""");
        var boToken = bo.GetProperty("token").GetString()!;
        var boId = bo.GetProperty("id").GetInt64();
        // The third account, which later serves the failed logins and the daily limit, so that
        // Anna and Bo are not held up by either.
        var terror = await r.PostAsync("register a name holding the word", "users/register",
            """{"username":"Terror","email":"terror@example.com","passwordHash":"password-123","facebookId":"","inviteToken":null,"deviceLanguage":null}""");
        var terrorToken = terror.GetProperty("token").GetString()!;
        await r.PostAsync("register the last of repeated fields", "users/register",
            """{"username":"Dan","email":"dan@example.com","passwordHash":"password-123","username":"Dana"}""");
        // Anna's address again, with spaces around it and other letter case.
        await r.PostAsync("register an address taken", "users/register",
            """{"username":"Anna Two","email":" ANNA@example.com ","passwordHash":"password-123"}""");
        await r.PostAsync("register a name taken", "users/register",
            """{"username":"anna","email":"anna2@example.com","passwordHash":"password-123"}""");
        // A zero in place of the o in Bo's name.
        await r.PostAsync("register a look-alike name", "users/register",
            """{"username":"B0","email":"b0@example.com","passwordHash":"password-123"}""");
        // U+043E is the Cyrillic small o, which looks like the Latin one beside it. In a raw
        // string the escape stays as written, so it is the server's JSON reader that decodes it.
        await r.PostAsync("register a name of two scripts", "users/register",
            """{"username":"B\u043Eb","email":"bob@example.com","passwordHash":"password-123"}""");
        await r.PostAsync("register a bad name and no address", "users/register",
            """{"username":"B\u200Bo","passwordHash":"password-123"}""");
        // This request and the next two drop one fault at a time: name, address and password are
        // bad, then address and password, then password and language. Each recorded answer thus
        // shows the check that follows the one before.
        await r.PostAsync("register a short name and a bad address", "users/register",
            """{"username":"B","email":"nowhere","passwordHash":"short"}""");
        await r.PostAsync("register a bad address and a short password", "users/register",
            """{"username":"Eve","email":"nowhere","passwordHash":"short"}""");
        await r.PostAsync("register a short password and a bad language", "users/register",
            """{"username":"Eve","email":"eve@example.com","passwordHash":"short","deviceLanguage":5}""");
        await r.PostAsync("register a long password", "users/register",
            $$"""{"username":"Eve","email":"eve@example.com","passwordHash":"{{new string('p', 129)}}"}""");
        await r.PostAsync("register a bad invitation and a bad language", "users/register",
            """{"username":"Eve","email":"eve@example.com","passwordHash":"password-123","inviteToken":7,"deviceLanguage":5}""");
        await r.PostAsync("register no name", "users/register", """{"email":"x@example.com","passwordHash":"password-123"}""");
        await r.PostAsync("register a number as name", "users/register",
            """{"username":42,"email":"x@example.com","passwordHash":"password-123"}""");
        await r.PostAsync("register an object as name", "users/register",
            """{"username":{"$ne":""},"email":"x@example.com","passwordHash":"password-123"}""");
        await r.PostAsync("register a long name", "users/register",
            $$"""{"username":"{{Long}}","email":"x@example.com","passwordHash":"password-123"}""");
        await r.PostAsync("register a control character", "users/register",
            """{"username":"Eve","email":"eve@example.com","passwordHash":"password-123","deviceLanguage":"English\u0007"}""");
        await r.PostAsync("register an unknown field after a bad one", "users/register",
            """{"username":42,"isAdmin":true,"email":"x@example.com","passwordHash":"password-123"}""");
        await r.PostAsync("register through Facebook where it is not offered", "users/register",
            """{"facebookId":"fb-1","facebookAccessToken":"x","deviceLanguage":7,"username":[]}""");
        await r.PostAsync("register a number as Facebook id", "users/register", """{"facebookId":5,"username":"Eve"}""");
        await r.PostAsync("register unfinished JSON", "users/register", """{"username":""");
        await r.PostAsync("register a list", "users/register", "[1,2,3]");
        await r.PostAsync("register a text", "users/register", "\"text\"");
        await r.PostAsync("register two objects", "users/register", """{"a":1}{""");
        await r.PostAsync("register JSON nested too deep", "users/register", """{"a":[[[[[[[[1]]]]]]]]}""");
        await r.PostAsync("register a JSON null", "users/register", "null");
        // The bytes 0xFF and 0xFE never occur in UTF-8. They are sent as raw bytes, because
        // encoding a C# string would always give valid UTF-8.
        await r.SendAsync("register bytes that are not UTF-8", HttpMethod.Post, "users/register",
            [.. "{\"username\":\"B"u8, 0xFF, 0xFE, .. "o\",\"email\":\"bo@example.com\"}"u8]);
        // The request's bytes are plain ASCII; the broken character appears only when the escape
        // is decoded. The next request does the same inside a field name.
        await r.PostAsync("register a lone surrogate", "users/register", """{"username":"B\ud800o","email":"x@example.com"}""");
        await r.PostAsync("register a lone surrogate in a key", "users/register", """{"user\udc00name":"Bo"}""");
        // 65,536 letters and the 12 characters around them make 65,548 bytes, just over 64 KiB.
        await r.PostAsync("register too large a body", "users/register", "{\"email\":\"" + new string('a', 64 * 1024) + "\"}");
        // Sends no content and no content type, unlike the empty object that follows.
        await r.SendAsync("register no body", HttpMethod.Post, "users/register", null);
        await r.PostAsync("register an empty object", "users/register", "{}");
        await r.PostAsync("register without a key", "users/register",
            """{"username":"Eve","email":"eve@example.com","passwordHash":"password-123"}""", key: "");
        await r.PostAsync("register with a wrong key and unfinished JSON", "users/register", """{"username":""", key: new string('0', 64));
        // A key made for a moment 121 seconds before the server's clock.
        await r.PostAsync("register with an old key", "users/register",
            """{"username":"Eve","email":"eve@example.com","passwordHash":"password-123"}""", key: server.Key(server.Clock.Seconds - 121));

        await r.PostAsync("login", "users/login", """{"email":" Anna@Example.com","password":"password-123","deviceLanguage":"English"}""");
        await r.PostAsync("login with a wrong password", "users/login", """{"email":"anna@example.com","password":"password-124"}""");
        // Read this with the next request: the bad language is the same, but the password is wrong
        // here and right there. The pair shows which of the two is checked first.
        await r.PostAsync("login with a wrong password and a bad language", "users/login",
            """{"email":"anna@example.com","password":"password-124","deviceLanguage":5}""");
        await r.PostAsync("login with a bad language", "users/login",
            """{"email":"anna@example.com","password":"password-123","deviceLanguage":5}""");
        await r.PostAsync("login with an unknown address", "users/login", """{"email":"nobody@example.com","password":"password-123"}""");
        await r.PostAsync("login without a password", "users/login", """{"email":"anna@example.com"}""");
        await r.PostAsync("login with a list as address", "users/login", """{"email":["anna@example.com"],"password":"password-123"}""");
        await r.PostAsync("login with an unknown field", "users/login", """{"email":"anna@example.com","password":"password-123","remember":true}""");
        // Sent through the server and not the recorder, so these five failures prepare the state
        // without adding entries. The recorded login after them has the right password.
        for (var i = 0; i < 5; i++)
            await server.PostAsync("users/login", new { email = "terror@example.com", password = "wrong-password" });
        await r.PostAsync("login after too many failures", "users/login", """{"email":"terror@example.com","password":"password-123"}""");

        await r.GetAsync("account", "users/updateUser", annaToken);
        await r.GetAsync("account without a token", "users/updateUser");
        await r.GetAsync("account with an unknown token", "users/updateUser", "not-a-token");
        await r.SendAsync("account by another method", HttpMethod.Post, "users/updateUser", null, annaToken);
        // Differs from the account's usual path in letter case and in the slash at the end.
        await r.GetAsync("account spelled in capitals", "USERS/UPDATEUSER/", annaToken);
        await r.GetAsync("figures", "users/dynamic_user_data", boToken);
        await r.GetAsync("figures without a token", "users/dynamic_user_data");

        await r.PostAsync("profile", "users/change_profile_data",
            """{"username":" Anna   K ","phoneNumber":"12345678","countryCode":"+45","deviceLanguage":"Danish"}""", annaToken);
        await r.PostAsync("profile unchanged", "users/change_profile_data", """{"username":null}""", annaToken);
        // This and the next request are wrong in both token and body, so their answers show where
        // the sign-in check stands relative to reading the body.
        await r.PostAsync("profile without a token and with bad fields", "users/change_profile_data", """{"phoneNumber":5,"isAdmin":1}""");
        await r.PostAsync("profile without a token and with unfinished JSON", "users/change_profile_data", """{"phoneNumber":""");
        await r.PostAsync("profile with a bad phone number", "users/change_profile_data", """{"phoneNumber":"1; DROP TABLE users"}""", annaToken);
        await r.PostAsync("profile with a bad phone number and country", "users/change_profile_data",
            """{"phoneNumber":"abc","countryCode":"DK"}""", annaToken);
        await r.PostAsync("profile with a bad phone number and a number as country", "users/change_profile_data",
            """{"phoneNumber":"abc","countryCode":45}""", annaToken);
        await r.PostAsync("profile with a bad name and a number as phone", "users/change_profile_data",
            """{"username":"A\u200Bnna","phoneNumber":5}""", annaToken);
        await r.PostAsync("profile with a name taken", "users/change_profile_data", """{"username":"BO"}""", annaToken);
        await r.PostAsync("profile with an unknown field", "users/change_profile_data", """{"realMoneyAmount":1000}""", annaToken);
        // The doubled backslash puts the JSON escape for a tab into the body, not a raw tab, which
        // would already be invalid JSON.
        await r.PostAsync("profile with a tab in the name", "users/change_profile_data", "{\"username\":\"Anna\\tK\"}", annaToken);

        await r.PostAsync("password with a wrong old one", "users/password",
            """{"oldPassword":"password-999","newPassword":"password-456"}""", boToken);
        await r.PostAsync("password with a short new one and a wrong old one", "users/password",
            """{"oldPassword":"password-999","newPassword":"short"}""", boToken);
        await r.PostAsync("password without a new one", "users/password", """{"oldPassword":"password-123"}""", boToken);
        await r.PostAsync("password without a token", "users/password", """{"oldPassword":"password-123","newPassword":"password-456"}""");
        await r.PostAsync("password", "users/password",
            """{"oldPassword":"password-123","newPassword":"password-456","deviceLanguage":"Danish"}""", boToken);

        // Leads to the mail whose link the reset requests near the end take from the outbox. The
        // next request names an unknown address, so the recording holds the two answers side by
        // side.
        await r.PostAsync("forgotten password", "users/forgot", """{"email":"anna@example.com"}""");
        await r.PostAsync("forgotten password of an unknown address", "users/forgot", """{"email":"nobody@example.com"}""");
        await r.PostAsync("forgotten password without an address", "users/forgot", "{}");
        await r.PostAsync("forgotten password with a truth as address", "users/forgot", """{"email":true}""");

        string Game(long userId, string identifier, string entries, long? eventId = null, string device = "device-1") =>
            $$"""{"scores":[{{entries.Replace("@me", userId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)}}],"deviceIdentifier":"{{device}}","gameIdentifier":"{{identifier}}"{{(eventId is null ? "" : ",\"eventId\":" + eventId)}}}""";
        // The player comes first and user 7 second. Anna, Bo and the third account can share this
        // text, since the id is filled in when the body is built.
        const string win = """{"userId":@me,"gameType":1,"pointType":1,"gameTime":20,"apiVersion":10},{"userId":7,"gameType":1,"pointType":2,"gameTime":20,"apiVersion":10}""";
        await r.PostAsync("result", "score/add_multiple", Game(annaId, "game-1", win), annaToken);
        // Exactly the same body and identifier as before, as when a client did not receive the
        // answer and tries again.
        await r.PostAsync("result sent again", "score/add_multiple", Game(annaId, "game-1", win), annaToken);
        // Bo registered with Anna's invitation and has sent no result before this one.
        await r.PostAsync("result of an invited player's first game", "score/add_multiple",
            Game(boId, "game-2", """{"userId":@me,"gameType":2,"pointType":12,"gameTime":20,"apiVersion":10},{"userId":@me,"gameType":2,"pointType":1001,"gameTime":20,"apiVersion":10}"""), boToken);
        await r.PostAsync("result without a token", "score/add_multiple", Game(annaId, "game-3", win));
        await r.PostAsync("result without a token or scores", "score/add_multiple", """{"gameIdentifier":"g"}""");
        await r.PostAsync("result with a bad game identifier and no device", "score/add_multiple",
            """{"scores":[],"gameIdentifier":"bad id!"}""", annaToken);
        await r.PostAsync("result without a device", "score/add_multiple", """{"scores":[],"gameIdentifier":"g"}""", annaToken);
        await r.PostAsync("result with an empty device", "score/add_multiple", Game(annaId, "game-3", win, device: ""), annaToken);
        // Replace changes every match, so both entries claim version 9.
        await r.PostAsync("result of an old client", "score/add_multiple",
            Game(annaId, "game-3", win.Replace("\"apiVersion\":10}", "\"apiVersion\":9}", StringComparison.Ordinal)), annaToken);
        // The first entry is too old and the second has a bad point type, so the answer shows
        // whether versions or point types are judged first.
        await r.PostAsync("result of an old client with an unknown point type", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"gameTime":20,"apiVersion":9},{"userId":7,"gameType":1,"pointType":5,"gameTime":20,"apiVersion":10}"""), annaToken);
        // The first entry is complete but of an unknown type, and the second lacks fields. The
        // answer tells whether the list is read to its end before its values are judged.
        await r.PostAsync("result of an unknown game type and then a bad entry", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":3,"pointType":1,"gameTime":20,"apiVersion":10},{"userId":7}"""), annaToken);
        // Bo's id is a registered account, unlike an opponent the client makes up, so the entry
        // would speak for another player.
        await r.PostAsync("result naming another account", "score/add_multiple",
            Game(annaId, "game-3", $$"""{"userId":@me,"gameType":1,"pointType":1,"gameTime":20,"apiVersion":10},{"userId":{{boId}},"gameType":1,"pointType":2,"gameTime":20,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result with a text entry", "score/add_multiple", Game(annaId, "game-3", "\"entry\""), annaToken);
        await r.PostAsync("result without entries", "score/add_multiple", Game(annaId, "game-3", ""), annaToken);
        await r.PostAsync("result with scores that are no list", "score/add_multiple",
            """{"scores":{},"deviceIdentifier":"d","gameIdentifier":"g"}""", annaToken);
        await r.PostAsync("result with an unknown entry field", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"gameTime":20,"apiVersion":10,"bonus":5}"""), annaToken);
        await r.PostAsync("result with an entry missing its time", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result with a fraction as time", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"gameTime":1.5,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result with a text as time", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"gameTime":"20","apiVersion":10}"""), annaToken);
        await r.PostAsync("result with two placings", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"gameTime":20,"apiVersion":10},{"userId":@me,"gameType":1,"pointType":2,"gameTime":20,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result of two game types", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"gameTime":20,"apiVersion":10},{"userId":7,"gameType":2,"pointType":12,"gameTime":20,"apiVersion":10}"""), annaToken);
        // Both entries belong to the same player, but one says 20 seconds and the other 21.
        await r.PostAsync("result of two game times", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"gameTime":20,"apiVersion":10},{"userId":@me,"gameType":1,"pointType":1000,"gameTime":21,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result only of robots", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":7,"gameType":1,"pointType":1,"gameTime":20,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result of too short a game", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":1,"gameTime":5,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result of an entry mark outside an event", "score/add_multiple",
            Game(annaId, "game-3", """{"userId":@me,"gameType":1,"pointType":3001,"gameTime":0,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result of an unknown event", "score/add_multiple", Game(annaId, "game-3", win, eventId: 999), annaToken);
        await r.PostAsync("result of event 0", "score/add_multiple", Game(annaId, "game-3", win, eventId: 0), annaToken);
        // Game writes an event id as a number, so the text form is inserted just before
        // gameIdentifier, which occurs once in the body.
        await r.PostAsync("result of a text as event", "score/add_multiple",
            Game(annaId, "game-3", win).Replace("\"gameIdentifier\"", "\"eventId\":\"1\",\"gameIdentifier\"", StringComparison.Ordinal), annaToken);
        await r.PostAsync("result of a null event", "score/add_multiple",
            Game(annaId, "game-3", win).Replace("\"gameIdentifier\"", "\"eventId\":null,\"gameIdentifier\"", StringComparison.Ordinal), annaToken);
        await r.PostAsync("result of a turbo game", "score/add_multiple",
            Game(annaId, "game-4", """{"userId":@me,"gameType":2,"pointType":11,"gameTime":20,"apiVersion":10}"""), annaToken);
        await r.PostAsync("result of an extra game", "score/add_multiple", Game(annaId, "game-5", win), annaToken);
        // Relies on ids being given out in sequence: Anna, Bo and this account were registered one
        // after the other, with no other request between.
        var terrorId = annaId + 2;
        // Three accepted games use up GamesPerDay, so the recorded fourth is the first beyond it.
        // The assertion stops the script here if this preparation fails, instead of leaving a
        // puzzling difference later.
        for (var i = 0; i < 3; i++)
            Assert.True((await server.PostAsync("score/add_multiple", JsonDocument.Parse(Game(terrorId, "daily-" + i, win)).RootElement, terrorToken)).Ok);
        await r.PostAsync("result beyond the day's games", "score/add_multiple", Game(terrorId, "daily-3", win), terrorToken);

        await r.PostAsync("day list", "score/get/day", """{"gameType":1}""");
        await r.PostAsync("week list", "score/get/week", """{"gameType":2}""");
        await r.PostAsync("month list", "score/get/month", """{"gameType":1}""", annaToken);
        await r.PostAsync("day list of an unknown game type", "score/get/day", """{"gameType":3}""");
        await r.PostAsync("day list without a game type", "score/get/day", "{}");
        await r.PostAsync("week list with a text as game type", "score/get/week", """{"gameType":"1"}""");
        await r.PostAsync("month list with an unknown field", "score/get/month", """{"gameType":1,"limit":5}""");
        // The same request as earlier, now with games behind it, so that the standings have
        // something to show.
        await r.GetAsync("account with standings", "users/updateUser", annaToken);

        // This and the next request must come before the first event is created.
        await r.GetAsync("next Surge when none is planned", "event/get/next_rush_event");
        await r.PostAsync("latest Surge when none was held", "score/get/latest_event", """{"gameType":1}""");
        // Three events cover the cases below: one running now for 30 minutes, one that starts in
        // an hour, and one running now but of another type.
        var surge = await server.CreateEventAsync(0, 30, "500,300");
        var later = await server.CreateEventAsync(60, 30);
        var foreign = await server.CreateEventAsync(0, 30, eventType: 5);
        await r.GetAsync("next Surge", "event/get/next_rush_event");
        await r.PostAsync("Surge standing before any entry", "score/get/minimal_event", $$"""{"eventId":{{surge}}}""", annaToken);
        // The same entry that was sent outside an event earlier; here it goes with an event id.
        const string entryMark = """{"userId":@me,"gameType":1,"pointType":3001,"gameTime":0,"apiVersion":10}""";
        await r.PostAsync("Surge entry", "score/add_multiple", Game(annaId, "mark-1", entryMark, surge), annaToken);
        await r.PostAsync("Surge game", "score/add_multiple", Game(annaId, "surge-1", win, surge), annaToken);
        // The clock has not moved since the previous game, yet this one claims to have lasted 20
        // seconds.
        await r.PostAsync("Surge game sent too fast", "score/add_multiple", Game(annaId, "surge-2", win, surge), annaToken);
        await r.PostAsync("Surge game of another player", "score/add_multiple",
            Game(boId, "surge-3", """{"userId":@me,"gameType":1,"pointType":2,"gameTime":20,"apiVersion":10}""", surge, "device-2"), boToken);
        await r.PostAsync("Surge game of a third player", "score/add_multiple",
            Game(terrorId, "surge-4", """{"userId":@me,"gameType":1,"pointType":3,"gameTime":20,"apiVersion":10}""", surge), terrorToken);
        // Anna's earlier entries in this event came from device-1.
        await r.PostAsync("Surge game from another device", "score/add_multiple", Game(annaId, "surge-5", win, surge, "device-9"), annaToken);
        await r.PostAsync("Surge game before the start", "score/add_multiple", Game(annaId, "surge-6", win, later), annaToken);
        await r.PostAsync("Surge entry before the start", "score/add_multiple", Game(annaId, "mark-2", entryMark, later), annaToken);
        await r.PostAsync("Surge game of another event type", "score/add_multiple", Game(annaId, "surge-7", win, foreign), annaToken);
        await server.RunHousekeepingAsync();
        await r.PostAsync("Surge standing", "score/get/minimal_event", $$"""{"eventId":{{surge}}}""", boToken);
        // The id is sent as a text here and as a number in the request before, so the recording
        // holds both forms.
        await r.PostAsync("Surge standing by a text id", "score/get/minimal_event", $$"""{"eventId":"{{surge}}"}""", annaToken);
        await r.PostAsync("Surge standing of an unknown event", "score/get/minimal_event", """{"eventId":999}""", annaToken);
        await r.PostAsync("Surge standing without a token", "score/get/minimal_event", $$"""{"eventId":{{surge}}}""");
        await r.PostAsync("Surge standing without a token and with a bad id", "score/get/minimal_event", """{"eventId":-1}""");
        await r.PostAsync("Surge standing of a negative id", "score/get/minimal_event", """{"eventId":-1}""", annaToken);
        await r.PostAsync("Surge standing of a text that is no number", "score/get/minimal_event", """{"eventId":"1 OR 1=1"}""", annaToken);
        await r.PostAsync("Surge leaders", "score/get/event_leaderboard", $$"""{"eventId":{{surge}}}""");
        await r.PostAsync("Surge leaders of an unknown event", "score/get/event_leaderboard", """{"eventId":999}""");
        await r.PostAsync("Surge leaders without an id", "score/get/event_leaderboard", "{}");
        await r.PostAsync("running Surge list", "score/get/event", $$"""{"eventId":{{surge}}}""");
        await r.PostAsync("running Surge list of an unknown event", "score/get/event", """{"eventId":999}""");
        // The event still runs, so this request asks for the close of an event that has not ended.
        await r.PostAsync("running Surge closed", "score/get/event_closed", $$"""{"eventId":"{{surge}}"}""");
        await r.PostAsync("Surge closed of an unknown event", "score/get/event_closed", """{"eventId":999}""");
        await r.PostAsync("Surge closed with an unknown field", "score/get/event_closed", """{"eventId":1,"force":true}""");

        // Takes the clock exactly to the end of the 30 minutes. No housekeeping is requested
        // before the next call, so that call meets an event that has ended.
        server.Clock.Advance(TimeSpan.FromMinutes(30));
        await r.PostAsync("ended Surge closed", "score/get/event_closed", $$"""{"eventId":{{surge}}}""");
        await r.PostAsync("closed Surge list", "score/get/event", $$"""{"eventId":{{surge}}}""");
        await r.PostAsync("Surge game after the close", "score/add_multiple", Game(annaId, "surge-8", win, surge), annaToken);
        // This and the next two requests ask for the same event with no player, with a player
        // named in the body, and with a player known by token.
        await r.PostAsync("latest Surge", "score/get/latest_event", """{"gameType":1}""");
        await r.PostAsync("latest Surge for a player", "score/get/latest_event", $$"""{"gameType":1,"userId":{{boId}}}""");
        await r.PostAsync("latest Surge for the caller", "score/get/latest_event", """{"gameType":2}""", annaToken);
        await r.PostAsync("latest Surge without a game type", "score/get/latest_event", $$"""{"userId":{{boId}}}""");
        await r.PostAsync("latest Surge with a bad player", "score/get/latest_event", """{"gameType":1,"userId":-5}""", annaToken);
        await r.GetAsync("winners", "score/get/winners_gamescore");
        await r.GetAsync("winners for the caller", "score/get/winners_gamescore", boToken);
        await r.GetAsync("winners for a caller without a prize", "score/get/winners_gamescore", terrorToken);
        // The event planned an hour ahead is now 30 minutes away, while the other two have ended.
        await r.GetAsync("next Surge after one was held", "event/get/next_rush_event");

        await server.RunHousekeepingAsync();
        await r.GetAsync("dashboard", "statistics/dashboard", annaToken);
        await r.GetAsync("dashboard without a token", "statistics/dashboard");
        await r.PostAsync("day statistics", "statistics/details", """{"dateString":"2026-06-10"}""", annaToken);
        await r.PostAsync("day statistics of a bad date", "statistics/details", """{"dateString":"2026-06-10'; --"}""", annaToken);
        // Has the shape of a date, but there is no month 13, so a check of the pattern alone would
        // let it through.
        await r.PostAsync("day statistics of no date", "statistics/details", """{"dateString":"2026-13-01"}""", annaToken);
        await r.PostAsync("day statistics without a token", "statistics/details", """{"dateString":"2026-06-10"}""");
        await r.PostAsync("day statistics without a token or date", "statistics/details", "{}");

        await r.PostAsync("payout", "payment/request",
            """{"paymentMethodType":2,"email":"anna@example.com","countryCode":"+45","phoneNumber":""}""", annaToken);
        // Follows Anna's payout directly, so this request meets what that one left of her balance.
        await r.PostAsync("payout of nothing", "payment/request",
            """{"paymentMethodType":1,"email":"","countryCode":"+45","phoneNumber":"12345678"}""", annaToken);
        // The faulty payouts are sent as Bo, who has asked for none so far, so that an emptied
        // balance is not the reason for a refusal.
        await r.PostAsync("payout by an unknown method", "payment/request", """{"paymentMethodType":3}""", boToken);
        await r.PostAsync("payout by a text as method", "payment/request", """{"paymentMethodType":"1"}""", boToken);
        // Twenty nines in a row exceed the range of a 64-bit integer, so the number cannot be read
        // as one.
        await r.PostAsync("payout of a huge method", "payment/request", """{"paymentMethodType":99999999999999999999}""", boToken);
        await r.PostAsync("payout without a phone number", "payment/request", """{"paymentMethodType":1,"phoneNumber":" "}""", boToken);
        await r.PostAsync("payout to a bad address", "payment/request", """{"paymentMethodType":2,"email":"nowhere"}""", boToken);
        await r.PostAsync("payout without a token", "payment/request", """{"paymentMethodType":9}""");

        await r.PostAsync("invitation", "invite/email",
            """{"invitedEmailAddress":"friend@example.com","inviterName":"Anna","friendName":"Cy"}""", annaToken);
        // The same friend as before, but from another player and with a capital letter in the
        // address.
        await r.PostAsync("invitation sent again", "invite/email", """{"invitedEmailAddress":"Friend@example.com"}""", boToken);
        await r.PostAsync("invitation to a bad address", "invite/email",
            """{"invitedEmailAddress":"'; DELETE FROM invitations; --","inviterName":"Anna"}""", annaToken);
        // The raw string keeps the escapes as written, so the line break appears once the JSON is
        // decoded. Put unchecked into a mail header, it would start a header of its own.
        await r.PostAsync("invitation with a line break in a name", "invite/email",
            """{"invitedEmailAddress":"friend2@example.com","inviterName":"Anna\r\nBcc: all@example.com"}""", annaToken);
        await r.PostAsync("invitation without an address", "invite/email", """{"inviterName":"Anna"}""", annaToken);
        await r.PostAsync("invitation without a token", "invite/email", """{"invitedEmailAddress":"friend3@example.com"}""");

        var mail = await server.QueryAsync<string>("SELECT body FROM outbox WHERE subject LIKE 'Reset%'");
        // The link carries the token percent-encoded. It is decoded here because the form encodes
        // it again when it is posted.
        var resetToken = Uri.UnescapeDataString(ResetLinkToken().Match(mail).Groups[1].Value);
        // The token decodes to a"<b>, characters with a meaning in HTML, so the recorded page
        // shows how they are written out.
        await r.PageAsync("reset page", HttpMethod.Get, "reset-password?token=a%22%3Cb%3E", null);
        await r.PageAsync("reset page without a token", HttpMethod.Get, "reset-password", null);
        // Comes before the successful reset on purpose: the next request uses the same link, which
        // a refused password must not use up.
        await r.PageAsync("reset with a short password", HttpMethod.Post, "reset-password", Form(resetToken, "short"));
        await r.PageAsync("reset", HttpMethod.Post, "reset-password", Form(resetToken, "reset-password-1"));
        await r.PageAsync("reset with a used link", HttpMethod.Post, "reset-password", Form(resetToken, "reset-password-2"));
        // A JSON body where the page expects a form.
        await r.PageAsync("reset without a form", HttpMethod.Post, "reset-password", new StringContent("{}", Encoding.UTF8, "application/json"));
        await r.PageAsync("health", HttpMethod.Get, "healthz", null, maskDatabase: true);
    }

    private static async Task RecordMaintenanceAsync(Transcript t)
    {
        // One hour after the start. The clock is not moved in this method, so the maintenance
        // lasts through its requests.
        var until = TestServer.DefaultStart.AddHours(1).ToUnixTimeSeconds();
        await using var server = await TestServer.StartAsync(s => s.MaintenanceUntilTimestamp = until);
        var r = new Recorder(server, t);
        await r.GetAsync("timestamp in maintenance", "timestamp", key: "");
        await r.GetAsync("next Surge in maintenance", "event/get/next_rush_event");
        await r.PostAsync("login in maintenance", "users/login", """{"email":"anna@example.com","password":"password-123"}""");
        // Wrong in key and body while the server is in maintenance, so the answer shows which of
        // the three is looked at first.
        await r.PostAsync("register unfinished JSON without a key in maintenance", "users/register", """{"username":""", key: "");
    }

    private static FormUrlEncodedContent Form(string token, string password) =>
        new(new Dictionary<string, string> { ["token"] = token, ["password"] = password });

    /// <summary>
    /// Takes what follows token= up to the next white space, which is where the link ends in the
    /// mail's text.
    /// </summary>
    [GeneratedRegex(@"token=(\S+)")]
    private static partial Regex ResetLinkToken();

    /// <summary>
    /// Matches the whole field, and the replacement puts the captured name back, so that just the
    /// value is hidden. An empty value matches too, but a null does not and stays visible.
    /// </summary>
    [GeneratedRegex("\"(token|inviteToken)\":\"[^\"]*\"")]
    private static partial Regex RandomField();

    [GeneratedRegex("\"database\":\"[A-Za-z]+\"")]
    private static partial Regex DatabaseName();

    /// <summary>
    /// A record, because the comparison of recording and transcript needs equality by content.
    /// </summary>
    private sealed record Entry(string Name, string Answer);

    private sealed class Transcript
    {
        private const string Mark = "## ";

        public List<Entry> Entries { get; } = [];

        /// <summary>
        /// An entry is its mark and name on one line, then the answer, then a line break. Parse
        /// depends on exactly this form.
        /// </summary>
        public string Text => string.Concat(Entries.Select(e => Mark + e.Name + "\n" + e.Answer + "\n"));

        /// <summary>
        /// Undoes Text. "## a\n200\n## b\n404\n" loses its last line break and gains one in front,
        /// then splits into an empty piece, which Skip drops, and "a\n200" and "b\n404". The text
        /// must not be empty, and an answer with a line that starts with the mark would be cut in
        /// two.
        /// </summary>
        public static List<Entry> Parse(string text)
        {
            // Each entry ends in a line break, which the next entry's mark begins with.
            var entries = new List<Entry>();
            foreach (var block in ("\n" + text[..^1]).Split("\n" + Mark).Skip(1))
            {
                // The first line break ends the name, so names must not contain one; later breaks
                // belong to the answer.
                var nameEnd = block.IndexOf('\n', StringComparison.Ordinal);
                entries.Add(new Entry(block[..nameEnd], block[(nameEnd + 1)..]));
            }
            return entries;
        }
    }

    /// <summary>Sends requests signed like the game's and writes each answer into the transcript.</summary>
    private sealed class Recorder(TestServer server, Transcript transcript)
    {
        public Task<JsonElement> GetAsync(string name, string path, string? token = null, string? key = null) =>
            SendAsync(name, HttpMethod.Get, path, null, token, key);

        public Task<JsonElement> PostAsync(string name, string path, string json, string? token = null, string? key = null) =>
            SendAsync(name, HttpMethod.Post, path, Encoding.UTF8.GetBytes(json), token, key);

        /// <summary>
        /// The other request methods for the API end here. A key of null means a fresh signature,
        /// and one of length 0 leaves the header out. An answer that is not a JSON object gives a
        /// default element, on which GetProperty throws, so the script notices when a step it
        /// builds on has failed.
        /// </summary>
        public async Task<JsonElement> SendAsync(string name, HttpMethod method, string path, byte[]? body, string? token = null, string? key = null)
        {
            using var request = new HttpRequestMessage(method, path);
            var signature = key ?? server.Key();
            if (signature.Length > 0)
                request.Headers.Add("key", signature);
            if (token is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body is not null)
            {
                // Sent as bytes, so that malformed text reaches the server unchanged; the content
                // type then has to be set by hand.
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            }
            var text = await RecordAsync(name, request);
            // Clone detaches the element from its document, so it can be kept and read later.
            return text.StartsWith('{') ? JsonDocument.Parse(text).RootElement.Clone() : default;
        }

        /// <summary>A path outside the API; <paramref name="maskDatabase"/> hides the database's name and so the length.</summary>
        public async Task PageAsync(string name, HttpMethod method, string path, HttpContent? content, bool maskDatabase = false)
        {
            // A full address overrides the client's own base address, which leads to the API. No
            // key is added here.
            using var request = new HttpRequestMessage(method, new Uri(server.Server.BaseAddress, path)) { Content = content };
            await RecordAsync(name, request, maskDatabase);
        }

        /// <summary>
        /// Sends the request, records the masked answer and returns the body unmasked, since
        /// callers need the real tokens.
        /// </summary>
        private async Task<string> RecordAsync(string name, HttpRequestMessage request, bool maskDatabase = false)
        {
            using var response = await server.Http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // HttpClient keeps response and content headers apart, so they are joined and sorted
            // by name, which makes their order irrelevant. A recorded Content-Length is that of
            // the unmasked body, so a token of another length would show up as a difference.
            var headers = response.Headers.Concat(response.Content.Headers)
                .Where(h => h.Key != "Date" && !(maskDatabase && h.Key == "Content-Length"))
                .OrderBy(h => h.Key, StringComparer.Ordinal)
                .Select(h => h.Key + ": " + string.Join(", ", h.Value));
            var shown = RandomField().Replace(text, "\"$1\":\"…\"");
            if (maskDatabase)
                shown = DatabaseName().Replace(shown, "\"database\":\"…\"");
            // Status code, one line for each header, an empty line and then the body, much as in
            // an HTTP message.
            transcript.Entries.Add(new Entry(name, (int)response.StatusCode + "\n" + string.Join("\n", headers) + "\n\n" + shown));
            return text;
        }
    }
}
