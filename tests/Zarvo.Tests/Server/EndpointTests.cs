/*
 * Drives the session's user, score and invitation calls against a local stub server and checks
 * what their callbacks receive for a given status and body. The stub is started first because the
 * client is built from its address, and the using declarations then dispose the client before the
 * stub. client.Await turns a callback into a return value: the test passes done into the call's
 * callback and gets the packed tuple back. Afterwards the tests compare that tuple, the logged-in
 * user or the store, and the request bodies the stub recorded. The tables show that phrases in the
 * body often decide the error, and the status alone does not.
 */
using System.Text.Json;
using Zarvo.Rules;
using Zarvo.Server;
using Zarvo.Model;

namespace Zarvo.Tests.Server;

/// <summary>The endpoint wrappers' answer handling, against a stub that answers every path with one scripted reply.</summary>
public class EndpointTests
{
    /// <summary>
    /// Carries both an id and a token, the pair an answer needs before it counts as a user. Tests
    /// that expect a user look for id 12 or token tk from here.
    /// </summary>
    private const string TokenUser = "{\"id\":12,\"username\":\"Ann\",\"token\":\"tk\",\"gamesLeftToday\":4}";

    /// <summary>
    /// Columns are status, body, expected user id and expected error. Two rows hold an email phrase
    /// and a username phrase at once, and the email one wins in both. The last row is unreadable
    /// text with status 200: it gives no user but still NoError, so a caller has to test the user
    /// for null as well as the error.
    /// </summary>
    public static TheoryData<int, string, int?, NetworkErrorType> Registrations => new()
    {
        { 200, TokenUser, 12, NetworkErrorType.NoError },
        { 400, "{\"message\":\"email_unique_idx\"}", null, NetworkErrorType.EmailNotUnique },
        { 409, "{\"message\":\"email already exists\",\"x\":\"username not unique\"}", null, NetworkErrorType.EmailNotUnique },
        { 400, "{\"message\":\"email invalid\",\"x\":\"username_unique_idx\"}", null, NetworkErrorType.EmailInvalid },
        { 400, "{\"message\":\"username not unique\"}", null, NetworkErrorType.UsernameNotUnique },
        { 200, "{\"error\":true}", null, NetworkErrorType.ApiCallError },
        { 500, "", null, NetworkErrorType.TimeOut },
        { 200, "garbage", null, NetworkErrorType.NoError },
    };

    /// <summary>
    /// Nobody is logged in beforehand, so the one expected id serves for both the callback's user
    /// and the stored user.
    /// </summary>
    [Theory]
    [MemberData(nameof(Registrations))]
    public void Registration_answers_follow_the_phrase_order(int status, string body, int? userId, NetworkErrorType error)
    {
        // The stub also records timestamp requests, which is why later lines take the last request
        // or filter by path instead of expecting a single one.
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        // The API callback has two arguments while done takes one value, so the lambda packs them
        // into a tuple.
        var (user, got) = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Create("Ann", "a@x", "pw", null, (u, e) => done((u, e))));

        // The null-conditional turns a missing user into a null id, so success and failure rows
        // fit one comparison.
        Assert.Equal((userId, error), (user?.Id, got));
        // A successful registration also logs the user in; a failed one leaves nobody logged in.
        Assert.Equal(userId, client.Session.UserManager.LoggedInUser?.Id);
        var sent = JsonDocument.Parse(stub.Requests.Last().Body).RootElement;
        // EnumerateObject yields the keys in document order, so this locks their order as well as
        // their names.
        Assert.Equal(["username", "email", "passwordHash", "inviteToken", "deviceLanguage"], sent.EnumerateObject().Select(p => p.Name));
        // A null invite token is sent as an explicit JSON null. If the key were left out,
        // GetProperty would throw here.
        Assert.Equal(JsonValueKind.Null, sent.GetProperty("inviteToken").ValueKind);
        Assert.Equal("pw", sent.GetProperty("passwordHash").GetString());
    }

    /// <summary>
    /// Columns are operation, status, body and expected error. The 200 rows lack the id, the token
    /// or both, and report NoError without a user. The refused rows carry no phrase the client
    /// knows, so they fall back to TimeOut: "too many attempts" with 429 does so, while "too many
    /// failed logins" with 429 is named in the login table.
    /// </summary>
    public static TheoryData<string, int, string, NetworkErrorType> NoUserAnswers => new()
    {
        { "register", 200, "{\"id\":31,\"username\":\"Ann\"}", NetworkErrorType.NoError },
        { "register", 200, "{\"username\":\"Ann\",\"token\":\"tk\"}", NetworkErrorType.NoError },
        { "register", 400, "{\"message\":\"bad request\"}", NetworkErrorType.TimeOut },
        { "login", 400, "{\"message\":\"bad request\"}", NetworkErrorType.TimeOut },
        { "login", 429, "{\"message\":\"too many attempts\"}", NetworkErrorType.TimeOut },
        { "login", 200, "{\"id\":12,\"username\":\"Ann\"}", NetworkErrorType.NoError },
        { "update", 200, "{\"message\":\"no such account\"}", NetworkErrorType.NoError },
    };

    /// <summary>
    /// Runs register, login and update through one body, because the rule under test is the same
    /// for the three: an incomplete answer must not replace the current user.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoUserAnswers))]
    public void An_answer_without_an_id_and_a_token_is_no_user_and_keeps_the_logged_in_one(string operation, int status, string body,
        NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);
        // Without an earlier user, a wrongly cleared login would look the same as one left alone.
        TestUsers.LogIn(client.Session, id: 3, token: "old");

        var result = client.Await<(User?, NetworkErrorType)>(done =>
        {
            Action<User?, NetworkErrorType> callback = (u, e) => done((u, e));
            switch (operation)
            {
                case "register": client.Session.UserApi.Create("Ann", "a@x", "pw", "inv", callback); break;
                case "login": client.Session.UserApi.Login("a@x", "pw", callback); break;
                // The update rows land here, as no case names them.
                default: client.Session.UserApi.Update(callback); break;
            }
        });

        Assert.Equal((null, error), result);
        // The token is compared along with the id, so a user that was only partly overwritten
        // would show too.
        Assert.Equal((3, "old"), (client.Session.UserManager.LoggedInUser?.Id, client.Session.UserManager.LoggedInUser?.Token));
        // The stored text is checked separately from the user in memory. The comma after the 3
        // matters: without it, id 31 from the first row would match as well.
        Assert.Contains("\"id\":3,", client.Host.Store.GetString(StoreKeys.User), StringComparison.Ordinal);
    }

    /// <summary>
    /// The next surge event is held on the user object, so replacing that object after an answer
    /// would lose it unless it is carried over.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("update")]
    [InlineData("register")]
    public void A_new_user_object_keeps_the_next_surge_fetched_for_the_old_one(string operation)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, TokenUser));
        using var client = ClientHarness.Create(stub.BaseAddress);
        // Uses the id from the answer but another token, so the answer is a newer version of the
        // same account.
        TestUsers.LogIn(client.Session, id: 12, token: "old");
        // The scripted answer contains no event, so if this object is found later it can only have
        // come from the old user.
        var surge = new Event { Id = 9, EventType = Enums.GameEventType.SurgeEventWinnerTakesItAll };
        client.Session.UserManager.LoggedInUser!.SetNextSurgeEvent(surge);

        var (user, _) = client.Await<(User?, NetworkErrorType)>(done =>
        {
            Action<User?, NetworkErrorType> callback = (u, e) => done((u, e));
            switch (operation)
            {
                case "register": client.Session.UserApi.Create("Ann", "a@x", "pw", null, callback); break;
                case "login": client.Session.UserApi.Login("a@x", "pw", callback); break;
                default: client.Session.UserApi.Update(callback); break;
            }
        });

        // The token changed from old to tk, which proves that the answer's data was taken over.
        Assert.Equal("tk", user?.Token);
        // Same compares references: the callback gets the very object that is now logged in, and
        // the surge event below is likewise the same instance.
        Assert.Same(user, client.Session.UserManager.LoggedInUser);
        Assert.Same(surge, client.Session.UserManager.LoggedInUser!.GetNextSurgeEvent());
    }

    /// <summary>
    /// Uses the Create overload that takes a Facebook id. Its successful answer reaches the
    /// callback but does not log the user in, unlike the registration tested above.
    /// </summary>
    [Fact]
    public void The_facebook_registration_sends_its_keys_in_order_and_stores_nothing()
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, TokenUser));
        using var client = ClientHarness.Create(stub.BaseAddress);

        var (user, error) = client.Await<(User?, NetworkErrorType)>(done =>
            client.Session.UserApi.Create("Ann Lee", null, "", "fb-1", null, (u, e) => done((u, e)), facebookAccessToken: "fbtok"));

        Assert.Equal((12, NetworkErrorType.NoError), (user?.Id, error));
        // The answer has both id and token, so this null comes from the kind of registration and
        // not from an incomplete user.
        Assert.Null(client.Session.UserManager.LoggedInUser);
        var sent = JsonDocument.Parse(stub.Requests.Last().Body).RootElement;
        // The email was passed as null and its key is still present, so absent values do not
        // shorten the body.
        Assert.Equal(["username", "facebookId", "email", "passwordHash", "inviteToken", "deviceLanguage", "facebookAccessToken"],
            sent.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// A 401 gives AccountNotFound whether the word Unauthorized comes bare or inside JSON, and
    /// there the phrase wins over the error flag. The flag alone with status 200 gives
    /// ApiCallError. An id without a token, or an array in place of an object, gives no user and
    /// NoError.
    /// </summary>
    public static TheoryData<int, string, int?, NetworkErrorType> Logins => new()
    {
        { 200, TokenUser, 12, NetworkErrorType.NoError },
        { 401, "Unauthorized", null, NetworkErrorType.AccountNotFound },
        { 401, "{\"error\":true,\"message\":\"Unauthorized\"}", null, NetworkErrorType.AccountNotFound },
        { 429, "{\"error\":true,\"message\":\"too many failed logins, try again later\"}", null, NetworkErrorType.TooManyFailedLogins },
        { 500, "", null, NetworkErrorType.TimeOut },
        { 502, "<html><body>502 Bad Gateway", null, NetworkErrorType.TimeOut },
        { 200, "{\"error\":true}", null, NetworkErrorType.ApiCallError },
        { 200, "{\"id\":12}", null, NetworkErrorType.NoError },
        { 200, "[]", null, NetworkErrorType.NoError },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Login_answers(int status, string body, int? userId, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        var (user, got) = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Login("a@x", "pw", (u, e) => done((u, e))));

        Assert.Equal((userId, error), (user?.Id, got));
    }

    /// <summary>
    /// Collects callbacks in a list instead of using Await, because the test has to act between
    /// sending the request and getting the result.
    /// </summary>
    [Fact]
    public void A_login_that_times_out_says_it_timed_out()
    {
        // Declared before the stub so that it is disposed after it: the stub's pending answer
        // still refers to this event.
        using var hold = new ManualResetEventSlim(false);
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, TokenUser, hold));
        using var client = ClientHarness.Create(stub.BaseAddress);
        var results = new List<(User?, NetworkErrorType)>();

        client.Session.UserApi.Login("a@x", "pw", (u, e) => results.Add((u, e)));
        // The request must have reached the stub before the clock moves, so that the wait being
        // timed out is the one for the held answer.
        Assert.True(client.Pump(() => stub.Count("users/login") == 1));
        // Moves the host's clock by 10.5 seconds while the answer is still held. Setting the event
        // first would let the real answer compete with the timeout.
        client.Host.Advance(10.5);
        hold.Set();

        // Comparing the whole list also fails if the callback had run twice by now.
        Assert.Equal([(null, NetworkErrorType.TimeOut)], results);
        Assert.Null(client.Session.UserManager.LoggedInUser);
    }

    /// <summary>
    /// The word Unauthorized means something else here than at login: with status 200 it gives
    /// EmailNotFound, and with 401 it gives ApiCallError, where login reports AccountNotFound.
    /// </summary>
    [Theory]
    [InlineData(200, TokenUser, 12, NetworkErrorType.NoError)]
    [InlineData(200, "Unauthorized", null, NetworkErrorType.EmailNotFound)]
    [InlineData(401, "Unauthorized", null, NetworkErrorType.ApiCallError)]
    public void An_account_refresh_replaces_the_stored_user(int status, string body, int? userId, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);
        TestUsers.LogIn(client.Session, id: 3, token: "old");

        var (user, got) = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Update((u, e) => done((u, e))));

        Assert.Equal((userId, error), (user?.Id, got));
        // With no user in the answer, the one logged in before must remain: the first row expects
        // 12, the other two fall back to 3.
        Assert.Equal(userId ?? 3, client.Session.UserManager.LoggedInUser!.Id);
    }

    /// <summary>
    /// A known phrase in a 400 body names the error, while an empty 500 becomes TimeOut.
    /// </summary>
    [Theory]
    [InlineData(400, "{\"message\":\"wrong old password\"}", false, NetworkErrorType.WrongOldPassword)]
    [InlineData(200, "{\"ok\":true}", true, NetworkErrorType.NoError)]
    [InlineData(500, "", false, NetworkErrorType.TimeOut)]
    public void Password_change_answers(int status, string body, bool ok, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal((ok, error), client.Await<(bool, NetworkErrorType)>(done => client.Session.UserApi.ChangePassword("o", "n", (b, e) => done((b, e)))));
    }

    /// <summary>
    /// Sends three different calls against the same scripted reply, since they share the rule that
    /// success is true with NoError and an unknown refusal is false with TimeOut.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ok\":true}", true, NetworkErrorType.NoError)]
    [InlineData(400, "{\"message\":\"bad phone\"}", false, NetworkErrorType.TimeOut)]
    public void Profile_change_and_payout_answers(int status, string body, bool ok, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal((ok, error), client.Await<(bool, NetworkErrorType)>(done => client.Session.UserApi.ChangeProfileData("u", "1", "45", (b, e) => done((b, e)))));
        Assert.Equal((ok, error), client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.UserApi.RequestPayment(Enums.PaymentMethodType.MobilePay, "a@x", "45", "1", (b, e) => done((b, e)))));
        // Has to come before the ForgotPassword call, which would become the last request. The
        // payment method goes out as its number, and the country code precedes the phone number.
        Assert.Equal("{\"paymentMethodType\":1,\"email\":\"a@x\",\"countryCode\":\"45\",\"phoneNumber\":\"1\"}", stub.Requests.Last().Body);
        Assert.Equal((ok, error), client.Await<(bool, NetworkErrorType)>(done => client.Session.UserApi.ForgotPassword("a@x", (b, e) => done((b, e)))));
    }

    /// <summary>
    /// False with NoError is a possible outcome: a 200 body of "timeout", or one with "errors"
    /// inside its message, is not a success yet names no problem. With the error flag set, a 200
    /// gives ApiCallError even though its message holds an event phrase. A 400 without a known
    /// phrase gives TimeOut.
    /// </summary>
    public static TheoryData<int, string, bool, NetworkErrorType> AddAnswers => new()
    {
        { 200, "{\"ok\":true}", true, NetworkErrorType.NoError },
        { 400, "{\"error\":\"event can only be played from one device\"}", false, NetworkErrorType.EventCanOnlyBePlayedFromOneDevice },
        { 400, "{\"error\":\"no games left today\"}", false, NetworkErrorType.NoGamesLeftToday },
        { 400, "{\"error\":\"something else\"}", false, NetworkErrorType.TimeOut },
        { 400, "{\"message\":\"nothing that names a failure\"}", false, NetworkErrorType.TimeOut },
        { 500, "", false, NetworkErrorType.TimeOut },
        { 200, "timeout", false, NetworkErrorType.NoError },
        { 200, "{\"message\":\"errors are everywhere\"}", false, NetworkErrorType.NoError },
        { 200, "{\"error\":true,\"message\":\"event is closed\"}", false, NetworkErrorType.ApiCallError },
    };

    [Theory]
    [MemberData(nameof(AddAnswers))]
    public void Result_answers_name_the_event_and_league_problems(int status, string body, bool ok, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);
        var seat = new Player(new User { Id = 5 });
        // The body gets one score entry for each point type of a seat, so a seat without any would
        // send an empty list.
        seat.PointTypes.Add(Enums.PointType.Zarvo_1st);

        Assert.Equal((ok, error), client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.ScoreApi.Add([seat], "g-1", 0, Enums.GameType.Classic, 30, (b, e) => done((b, e)))));
    }

    /// <summary>
    /// Compares the posted text exactly, so a change in key order, spacing or number format fails
    /// here.
    /// </summary>
    [Fact]
    public void A_result_body_walks_the_seats_and_their_point_types_in_order()
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{}"));
        using var client = ClientHarness.Create(stub.BaseAddress);
        var first = new Player(new User { Id = 5 });
        // Two point types make two entries for user 5, in the order they were added: 1, then 1000.
        first.PointTypes.AddRange([Enums.PointType.Zarvo_1st, Enums.PointType.CleanSheet]);
        // Has no point types, so user 6 must not appear in the body at all.
        var second = new Player(new User { Id = 6 });

        // An event id of -1 leaves the eventId key out, while the 8 in the next call adds it as
        // the last key.
        client.Await<(bool, NetworkErrorType)>(done => client.Session.ScoreApi.Add([first, second], "g-1", -1, Enums.GameType.Turbo, 61, (b, e) => done((b, e))));
        client.Await<(bool, NetworkErrorType)>(done => client.Session.ScoreApi.Add([first], "g-2", 8, Enums.GameType.Classic, 2, (b, e) => done((b, e))));

        var device = client.Session.Device.GetDeviceIdentifier();
        // Filtering by path drops the timestamp request, so index 0 is game g-1 and index 1 is
        // game g-2.
        var posts = stub.Requests.Where(r => r.Path == "/api/score/add_multiple").ToList();
        Assert.Equal(
            "{\"scores\":[{\"userId\":5,\"gameType\":2,\"pointType\":1,\"gameTime\":61,\"apiVersion\":10}," +
            "{\"userId\":5,\"gameType\":2,\"pointType\":1000,\"gameTime\":61,\"apiVersion\":10}]," +
            "\"deviceIdentifier\":\"" + device + "\",\"gameIdentifier\":\"g-1\"}", posts[0].Body);
        Assert.EndsWith(",\"deviceIdentifier\":\"" + device + "\",\"gameIdentifier\":\"g-2\",\"eventId\":8}", posts[1].Body, StringComparison.Ordinal);
        // The identifier has the form of a lower-case GUID with hyphens.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", device);
    }

    /// <summary>
    /// The last column is the kill count left in the store. A closed event counts as ok although
    /// its error is still reported, and it alone resets the count; a plain success leaves it at 2,
    /// as does an event that is not found.
    /// </summary>
    [Theory]
    [InlineData(400, "{\"error\":\"event is closed\"}", true, NetworkErrorType.EventIsClosed, 0)]
    [InlineData(200, "{}", true, NetworkErrorType.NoError, 2)]
    [InlineData(400, "{\"error\":\"event not found\"}", false, NetworkErrorType.EventNotFound, 2)]
    public void The_killed_app_penalty_clears_the_record_only_for_a_closed_event(int status, string body, bool ok, NetworkErrorType error, int killedAfter)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);
        // Saved twice so the count starts at 2: a reset to 0 can then be told apart from lowering
        // it by one.
        client.Session.Device.SaveKilledDuringGameRecord(new Event { Id = 4 });
        client.Session.Device.SaveKilledDuringGameRecord(new Event { Id = 4 });
        var user = new User { Id = 5, Token = "t" };

        Assert.Equal((ok, error), client.Await<(bool, NetworkErrorType)>(done => client.Session.ScoreApi.KilledAppPunishment(user, 4, (b, e) => done((b, e)))));

        Assert.Equal(killedAfter, client.Host.Store.GetInt(StoreKeys.KilledDuringGame));
        var sent = JsonDocument.Parse(stub.Requests.Last().Body).RootElement;
        // Single fails on none or several, so the penalty has to be exactly one score entry.
        var entry = Assert.Single(sent.GetProperty("scores").EnumerateArray().ToList());
        // The caller gives only the user and the event, so game type 1, point type 4 and game time
        // 0 are filled in by the penalty call itself.
        Assert.Equal((5, 1, 4, 0), (entry.GetProperty("userId").GetInt32(), entry.GetProperty("gameType").GetInt32(),
            entry.GetProperty("pointType").GetInt32(), entry.GetProperty("gameTime").GetInt32()));
        Assert.Equal(4, sent.GetProperty("eventId").GetInt32());
        // No game identifier is passed in either; the call supplies one in GUID form.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", sent.GetProperty("gameIdentifier").GetString());
    }

    [Fact]
    public void The_surge_entry_mark_needs_an_event()
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{}"));
        using var client = ClientHarness.Create(stub.BaseAddress);
        var user = new User { Id = 5 };
        var calls = 0;

        // With event id 0 the call does nothing: it sends no request and never runs the callback,
        // so a caller waiting for an answer would wait forever.
        client.Session.ScoreApi.ReadyForPlayingEvent(user, 0, (_, _) => calls++);
        // The condition is never true, so this pumps for the full 0.2 seconds and gives a stray
        // request or callback time to appear.
        client.Pump(() => false, wallSeconds: 0.2);
        Assert.Equal(0, calls);
        Assert.Empty(stub.Requests);

        // The same user with event id 9 goes through, so the id made the difference.
        Assert.Equal((true, NetworkErrorType.NoError), client.Await<(bool, NetworkErrorType)>(done =>
            client.Session.ScoreApi.ReadyForPlayingEvent(user, 9, (b, e) => done((b, e)))));
        Assert.Contains("\"pointType\":3001", stub.Requests.Last().Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the second row the name "errorist" contains "error", which is enough to drop the rows
    /// although the JSON is valid: 0 rows with NoError. A scores value that is not a list also ends
    /// as an empty list, so callers can read Count without a null check.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"scores\":[{\"user\":{\"id\":1},\"score\":9}]}", 1, NetworkErrorType.NoError)]
    [InlineData(200, "{\"scores\":[{\"user\":{\"id\":1,\"username\":\"errorist\"},\"score\":9}]}", 0, NetworkErrorType.NoError)]
    [InlineData(400, "{\"message\":\"bad\"}", 0, NetworkErrorType.TimeOut)]
    [InlineData(200, "{\"scores\":7}", 0, NetworkErrorType.NoError)]
    public void Lists_never_fail_as_null(int status, string body, int rows, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        var (week, got) = client.Await<(List<Score>, NetworkErrorType)>(done => client.Session.ScoreApi.GetWeek(Enums.GameType.Classic, (s, e) => done((s, e))));
        // The 0 adds no key to the body, which is why the first two expected bodies are equal.
        var (latest, _) = client.Await<(EventScoreboard, NetworkErrorType)>(done =>
            client.Session.ScoreApi.GetLatestSurgeEventResults(Enums.GameType.Classic, 0, (s, e) => done((s, e))));
        var (current, _) = client.Await<(List<Score>, NetworkErrorType)>(done => client.Session.ScoreApi.GetCurrentEventResults(3, (s, e) => done((s, e))));

        Assert.Equal((rows, error), (week.Count, got));
        Assert.Equal(rows, latest.Scores.Count);
        Assert.Equal(rows, current.Count);
        var bodies = stub.Requests.Where(r => r.Path != "/api/timestamp").Select(r => r.Body).ToList();
        // The bodies are in call order. The event id is sent as the string "3" here, while score
        // posts send it as a number.
        Assert.Equal(["{\"gameType\":1}", "{\"gameType\":1}", "{\"eventId\":\"3\"}"], bodies);
    }

    /// <summary>
    /// The third row says the event is closed, but the word "error" elsewhere in the text makes the
    /// answer count as not closed. Unreadable text also gives false.
    /// </summary>
    [Theory]
    [InlineData("{\"eventIsClosed\":true}", true)]
    [InlineData("{\"eventIsClosed\":false}", false)]
    [InlineData("{\"eventIsClosed\":true,\"note\":\"error\"}", false)]
    [InlineData("timeout", false)]
    [InlineData("{{", false)]
    public void An_event_counts_as_closed_only_on_a_clean_answer(string body, bool closed)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal(closed, client.Await<(bool, NetworkErrorType)>(done => client.Session.ScoreApi.GetEventIsClosed(4, (b, e) => done((b, e)))).Item1);
    }

    /// <summary>
    /// An explicit null event and an answer containing "error" both end as no event.
    /// </summary>
    [Theory]
    [InlineData("{\"gameEvent\":{\"id\":7,\"eventType\":1001}}", 7)]
    [InlineData("{\"gameEvent\":null}", null)]
    [InlineData("{\"message\":\"error\"}", null)]
    public void The_next_surge_is_read_from_its_answer(string body, int? id)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal(id, client.Await<(Event?, NetworkErrorType)>(done => client.Session.ScoreApi.GetNextSurgeEvent((ev, e) => done((ev, e)))).Item1?.Id);
        Assert.Equal("GET", stub.Requests.Last().Method);
    }

    /// <summary>
    /// A refusal that only says "error" is no known phrase and becomes TimeOut, like the empty 502.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"sent\":true}", true, NetworkErrorType.NoError)]
    [InlineData(400, "{\"message\":\"email already invited\"}", false, NetworkErrorType.EmailAlreadyInvited)]
    [InlineData(400, "{\"message\":\"error\"}", false, NetworkErrorType.TimeOut)]
    [InlineData(502, "", false, NetworkErrorType.TimeOut)]
    public void Invitation_answers(int status, string body, bool ok, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal((ok, error), client.Await<(bool, NetworkErrorType)>(done => client.Session.InvitationApi.Send("f@x", "Ann", "Bo", (b, e) => done((b, e)))));
        // Checked for the refused rows too, as the body is sent before the reply is known.
        Assert.Equal("{\"invitedEmailAddress\":\"f@x\",\"inviterName\":\"Ann\",\"friendName\":\"Bo\"}", stub.Requests.Last().Body);
    }
}
