/*
 * Pins down how the client's request pipeline turns a timestamp exchange, an HTTP answer or a
 * failure into a callback with a text and an error type. A typical test scripts a local server,
 * creates a ClientHarness on its address, sends a message, and compares text, error and number of
 * callbacks in one tuple. It then counts the paths that reached the server, to show whether the
 * real request went out at all. The pipeline asks for a timestamp before the request itself, so
 * the tests fall into two groups: those that fail at that first step and those that get past it.
 * POST and GET judge the same kind of answer by different rules, hence the two tables of outcomes.
 */
using Zarvo.Model;
using Zarvo.Server;
using Zarvo.Host;

namespace Zarvo.Tests.Server;

public class PipelineTests
{
    /// <summary>
    /// The URL is relative to the base address, so the stub sees this one as "/api/score/get/day".
    /// </summary>
    private static ServerMessage Post(string url = "score/get/day") =>
        new(ServerMessageType.PostType, url, new OrderedDictionary<string, object?> { ["gameType"] = 1 });

    private static ServerMessage Get(string url = "users/updateUser") => new(ServerMessageType.GetType, url);

    /// <summary>
    /// Columns are status, body, expected text and expected error. With status 200 the body is not
    /// required to be valid JSON: "not json at all {{" passes through with NoError, and an update
    /// notice that breaks off in the middle still gives WrongApiVersion, only without a text. With
    /// another status the body is handed over, and the error is TimeOut unless the body is a
    /// refusal record, whose message then selects the error type or, if unknown, Refused.
    /// </summary>
    public static TheoryData<int, string, string?, NetworkErrorType> PostOutcomes => new()
    {
        { 200, "{\"scores\":[]}", "{\"scores\":[]}", NetworkErrorType.NoError },
        { 200, "not json at all {{", "not json at all {{", NetworkErrorType.NoError },
        { 200, "", "", NetworkErrorType.NoError },
        { 400, "{\"message\":\"username not unique\"}", "{\"message\":\"username not unique\"}", NetworkErrorType.TimeOut },
        { 500, "", "", NetworkErrorType.TimeOut },
        { 401, "Unauthorized", "Unauthorized", NetworkErrorType.TimeOut },
        // The server's refusal record names its reason: the body comes along with that reason, not a time-out.
        { 429, Refusal("too many failed logins, try again later"), Refusal("too many failed logins, try again later"), NetworkErrorType.TooManyFailedLogins },
        { 400, Refusal("password must be at least 8 characters"), Refusal("password must be at least 8 characters"), NetworkErrorType.PasswordTooShort },
        { 401, Refusal("Unauthorized"), Refusal("Unauthorized"), NetworkErrorType.NotLoggedIn },
        { 503, Refusal("server busy, try again later"), Refusal("server busy, try again later"), NetworkErrorType.ServerBusy },
        { 400, Refusal("a reason this game has never heard of"), Refusal("a reason this game has never heard of"), NetworkErrorType.Refused },
        // A page some proxy put in the answer's place is no refusal of the server's.
        { 502, "<html><body>502 Bad Gateway", "<html><body>502 Bad Gateway", NetworkErrorType.TimeOut },
        { 502, "<p>\"error\":true</p>", "<p>\"error\":true</p>", NetworkErrorType.TimeOut },
        { 200, "{\"error\":true,\"message\":\"no games left today\"}", null, NetworkErrorType.ApiCallError },
        { 200, "{\"error\": true}", "{\"error\": true}", NetworkErrorType.NoError },
        { 200, "{\"error\":true,\"need_update_app\":true,\"text\":\"Please update\",\"errorCode\":\"u1\"}", "Please update", NetworkErrorType.WrongApiVersion },
        { 200, "{\"error\":true,\"need_update_app\":true,\"text\":", null, NetworkErrorType.WrongApiVersion },
    };

    /// <summary>
    /// Runs once for each row of the table, with a new server and client each time, so no row sees
    /// state left by another.
    /// </summary>
    [Theory]
    [MemberData(nameof(PostOutcomes))]
    public void A_post_answer_is_classified_into_one_callback(int status, string body, string? text, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        var result = client.Send(Post());

        // The 1 is the number of callbacks that Send counted, including its three extra frames.
        Assert.Equal((text, error, 1), result);
        // One arrival also for the failing rows: a POST that was answered with an error is not
        // sent again, unlike the timestamp request, which is tried up to three times.
        Assert.Equal(1, stub.Count("score/get/day"));
    }

    /// <summary>
    /// Same columns as for POST, but stricter. The text is given only with NoError, so even the
    /// well-formed body of the 404 row is dropped. An update notice with status 200 is a plain
    /// ApiCallError here, where POST reports WrongApiVersion. A refusal record still names its
    /// reason, as with 401 and NotLoggedIn.
    /// </summary>
    public static TheoryData<int, string, string?, NetworkErrorType> GetOutcomes => new()
    {
        { 200, "{\"id\":3}", "{\"id\":3}", NetworkErrorType.NoError },
        { 200, "{\"error\":true,\"need_update_app\":true}", null, NetworkErrorType.ApiCallError },
        { 404, "{\"id\":3}", null, NetworkErrorType.ApiCallError },
        { 503, "", null, NetworkErrorType.ApiCallError },
        { 401, Refusal("Unauthorized"), null, NetworkErrorType.NotLoggedIn },
        { 429, Refusal("too many requests, try again later"), null, NetworkErrorType.TooManyRequests },
        { 502, "<html>gateway</html>", null, NetworkErrorType.ApiCallError },
    };

    /// <summary>
    /// The reason goes into the JSON as it is, without escaping, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string Refusal(string reason) => "{\"error\":true,\"message\":\"" + reason + "\"}";

    [Theory]
    [MemberData(nameof(GetOutcomes))]
    public void A_get_answer_is_accepted_only_when_clean(int status, string body, string? text, NetworkErrorType error)
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(status, body));
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal((text, error, 1), client.Send(Get()));
        Assert.Equal(1, stub.Count("users/updateUser"));
    }

    /// <summary>
    /// The rows are different ways to get no usable timestamp. A timestamp of 0 counts as none,
    /// even in a well-formed record.
    /// </summary>
    [Theory]
    [InlineData(200, "")]
    [InlineData(200, "{\"timestamp\":0,\"minimumAPIVersion\":10}")]
    [InlineData(200, "[1,2,3]")]
    [InlineData(200, "<html>gateway</html>")]
    [InlineData(500, "")]
    public void Without_a_timestamp_after_three_tries_the_request_is_never_sent(int status, string timestampBody)
    {
        // Scripts the timestamp path itself, since WithTimestamp would answer it correctly. The
        // other path would succeed, so the count of 0 below comes from the client's decision and
        // not from a failing server.
        using var stub = new StubServer(r => r.Path == "/api/timestamp" ? new StubAnswer(status, timestampBody) : new StubAnswer(200, "{}"));
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal((null, NetworkErrorType.NoTimestampReturned, 1), client.Send(Post()));
        // Exactly three tries, after which the caller gets one callback for the whole run and not
        // one for each try.
        Assert.Equal(3, stub.Count("timestamp"));
        Assert.Equal(0, stub.Count("score/get/day"));
    }

    [Fact]
    public void A_timestamp_on_the_third_try_still_lets_the_request_through()
    {
        var tries = 0;
        // The counter is raised atomically because the stub calls this function from pool threads.
        // Tries 1 and 2 are below 3 and get the first answer, try 3 gets the timestamp 55. That
        // record has no minimum version and no maintenance field, and the request still goes
        // through.
        using var stub = new StubServer(r => r.Path != "/api/timestamp"
            ? new StubAnswer(200, "{\"scores\":[]}")
            : Interlocked.Increment(ref tries) < 3 ? new StubAnswer(200, "") : new StubAnswer(200, "{\"timestamp\":55}"));
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal(("{\"scores\":[]}", NetworkErrorType.NoError, 1), client.Send(Post()));
        Assert.Equal(3, stub.Count("timestamp"));
        // The request came after the timestamps, so it is last in the list. Its key is the hash of
        // the signing key followed by "55", which proves that the timestamp from the third try was
        // used.
        Assert.Equal(Api.Sha256Hash(ClientHarness.SigningKey + "55"), stub.Requests.Last().Headers["key"]);
    }

    [Fact]
    public void Maintenance_comes_before_the_version_check_and_keeps_the_user()
    {
        // Both conditions are true at once, so the result shows which is checked first. The
        // maintenance value 1 lies far before the stub's timestamp of 1767000000 and still counts
        // as maintenance.
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{}"), minimumApiVersion: Constants.ApiVersion + 1, maintenance: 1);
        using var client = ClientHarness.Create(stub.BaseAddress);
        TestUsers.LogIn(client.Session);

        Assert.Equal((null, NetworkErrorType.Maintenance, 1), client.Send(Post()));
        Assert.NotNull(client.Session.UserManager.LoggedInUser);
        Assert.Equal(0, stub.Count("score/get/day"));
    }

    [Fact]
    public void A_too_old_client_is_logged_out_shown_the_prompt_and_gets_no_callback()
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{}"), minimumApiVersion: Constants.ApiVersion + 1);
        using var client = ClientHarness.Create(stub.BaseAddress);
        // The prompt has to exist in a loaded scene before the message is sent, because the test
        // reads the "open" trigger from the animator of the node with this name.
        client.Host.Scenes.Register(0, "Lobby", (root, _) => new Node(Api.WrongApiVersionPromptName, root).Add<Animator>());
        client.Host.Scenes.Load(0);
        client.Host.AdvanceFrames(1);
        TestUsers.LogIn(client.Session);
        var calls = 0;

        // Calls SendMessage directly, because the harness's Send fails when no callback comes, and
        // that is the expected outcome here.
        client.Api.SendMessage(Post(), (_, _) => calls++);

        Assert.True(client.Pump(() => !client.Session.UserManager.HasLoggedInUser()));
        Assert.Equal(1, client.Host.AnimatorOf(Api.WrongApiVersionPromptName).TriggerCount("open"));
        // Waits 60 frames whatever happens, so that a late callback would still be counted before
        // the check for 0.
        client.Pump(() => false, wallSeconds: 0.3);
        Assert.Equal(0, calls);
        Assert.Equal(0, stub.Count("score/get/day"));
        // The log-out must also clear the stored user, not only the one in memory.
        Assert.False(client.Host.Store.HasKey(StoreKeys.User));
    }

    /// <summary>
    /// The boundary case: a minimum equal to the client's own version passes, while the test above
    /// shows that a minimum one higher does not.
    /// </summary>
    [Fact]
    public void The_equal_api_version_is_accepted()
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{}"), minimumApiVersion: Constants.ApiVersion);
        using var client = ClientHarness.Create(stub.BaseAddress);

        Assert.Equal(("{}", NetworkErrorType.NoError, 1), client.Send(Post()));
    }

    [Fact]
    public void A_post_unanswered_for_ten_seconds_of_frame_time_times_out_even_if_it_would_have_succeeded()
    {
        // Declared before the stub and therefore disposed after it, since using variables are
        // released in reverse order.
        using var hold = new ManualResetEventSlim(false);
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{\"scores\":[]}", hold));
        using var client = ClientHarness.Create(stub.BaseAddress);
        var results = new List<(string?, NetworkErrorType)>();

        client.Api.SendMessage(Post(), (t, e) => results.Add((t, e)));
        // Waits until the POST has reached the server, so the seconds that follow are spent on its
        // answer and not on the timestamp exchange.
        Assert.True(client.Pump(() => stub.Count("score/get/day") == 1));
        // At 9.5 seconds nothing may have happened, and another 1.0 makes 10.5, past the limit of
        // ten. The half second below the limit leaves room for the frames that ran while the test
        // was waiting for the request to arrive.
        client.Host.Advance(9.5);
        Assert.Empty(results);
        client.Host.Advance(1.0);

        Assert.Equal([("timeout", NetworkErrorType.TimeOut)], results);
        // Now the successful answer is let go. It must be dropped, since the caller has already
        // been told of the time-out.
        hold.Set();
        client.Pump(() => false, wallSeconds: 0.3);
        Assert.Single(results);
    }

    [Fact]
    public void A_paused_app_does_not_count_towards_the_post_time_out()
    {
        using var hold = new ManualResetEventSlim(false);
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{\"scores\":[]}", hold));
        using var client = ClientHarness.Create(stub.BaseAddress);
        var results = new List<(string?, NetworkErrorType)>();

        client.Api.SendMessage(Post(), (t, e) => results.Add((t, e)));
        Assert.True(client.Pump(() => stub.Count("score/get/day") == 1));
        client.Host.Advance(5);
        client.Host.SetPaused(true);
        // These are 1200 frames, or 20 seconds at 60 frames per second. Together with the 5
        // seconds before the pause they would pass the ten-second limit if paused frames counted.
        client.Host.AdvanceFrames(60 * 20);
        client.Host.SetPaused(false);
        hold.Set();

        Assert.True(client.Pump(() => results.Count > 0));
        Assert.Equal([("{\"scores\":[]}", NetworkErrorType.NoError)], results);
    }

    [Fact]
    public void A_refused_connection_ends_without_a_timestamp()
    {
        // Nothing listens on this port, so the timestamp request itself fails and the run ends as
        // it does for an unusable timestamp.
        var closed = new Uri($"http://127.0.0.1:{StubServer.FreePort()}/api/");
        using var client = ClientHarness.Create(closed);

        Assert.Equal((null, NetworkErrorType.NoTimestampReturned, 1), client.Send(Post()));
    }

    [Fact]
    public void A_connection_reset_after_the_timestamp_is_a_transport_failure()
    {
        // This server answers the timestamp properly, so the failure hits the request itself. POST
        // reports it as TimeOut and GET as ApiCallError.
        using var server = new DroppingServer();
        using var client = ClientHarness.Create(server.BaseAddress);

        Assert.Equal(("", NetworkErrorType.TimeOut, 1), client.Send(Post()));
        Assert.Equal((null, NetworkErrorType.ApiCallError, 1), client.Send(Get()));
    }

    [Fact]
    public void A_probe_that_fails_on_the_spot_turns_the_error_into_no_net()
    {
        var closed = new Uri($"http://127.0.0.1:{StubServer.FreePort()}/api/");
        // An HTTP client does not support the ftp scheme, so the probe fails without any network
        // traffic. The closed port alone would give NoTimestampReturned, as the refused connection
        // above shows; the failed probe changes that to NoNet.
        using var client = ClientHarness.Create(closed, probe: new Uri("ftp://127.0.0.1/"));

        Assert.Equal((null, NetworkErrorType.NoNet, 1), client.Send(Post()));
        var answers = new List<bool>();
        // No frame runs between this call and the check, so HasNet has to deliver its answer
        // before it returns.
        client.Api.HasNet(answers.Add);
        Assert.Equal([false], answers);
    }

    [Fact]
    public void An_unknown_method_is_an_api_call_error()
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{}"));
        using var client = ClientHarness.Create(stub.BaseAddress);

        // C# lets an enum variable hold a number that has no named member, so the pipeline must
        // handle such a value at run time.
        Assert.Equal((null, NetworkErrorType.ApiCallError, 1), client.Send(new ServerMessage((ServerMessageType)7, "x")));
        Assert.Equal(0, stub.Count("x"));
    }

    [Fact]
    public void Requests_are_signed_and_carry_the_token_only_when_there_is_one()
    {
        using var stub = StubServer.WithTimestamp(_ => new StubAnswer(200, "{}"));
        using var client = ClientHarness.Create(stub.BaseAddress);

        client.Send(new ServerMessage(ServerMessageType.PostType, "users/login",
            new OrderedDictionary<string, object?> { ["username"] = "Zoë", ["n"] = 3, ["x"] = null }));
        TestUsers.LogIn(client.Session, token: "");
        client.Send(Get());
        TestUsers.LogIn(client.Session, token: "abc");
        client.Send(Get());

        // Send waits for each callback before the next message goes out, so the three requests are
        // in the order they were sent.
        var sent = stub.Requests.Where(r => r.Path != "/api/timestamp").ToList();
        Assert.All(sent, r => Assert.Equal(Api.Sha256Hash(ClientHarness.SigningKey + "1767000000"), r.Headers["key"]));
        Assert.Equal("{\"username\":\"Zo\\u00eb\",\"n\":3,\"x\":null}", sent[0].Body);
        Assert.Equal("application/json", sent[0].Headers["Content-Type"]);
        Assert.Equal("application/json", sent[0].Headers["Accept"]);
        Assert.False(sent[0].Headers.ContainsKey("Authorization"));
        Assert.False(sent[1].Headers.ContainsKey("Authorization"));
        Assert.Equal("Bearer abc", sent[2].Headers["Authorization"]);
        // The timestamp request cannot be signed this way, because the key is computed from the
        // timestamp it is about to fetch.
        Assert.All(stub.Requests.Where(r => r.Path == "/api/timestamp"), r => Assert.False(r.Headers.ContainsKey("key")));
    }

    [Fact]
    public void Runs_started_together_each_fetch_their_own_timestamp_and_each_call_back_once()
    {
        using var stub = StubServer.WithTimestamp(r => new StubAnswer(200, "{\"path\":\"" + r.Path + "\"}"));
        using var client = ClientHarness.Create(stub.BaseAddress);
        var results = new List<string?>();

        // All four are started before the next frame runs, so their exchanges overlap. The stub
        // echoes the path, which ties each answer to its request.
        for (var i = 0; i < 4; i++)
            client.Api.SendMessage(Post("p" + i), (t, _) => results.Add(t));

        Assert.True(client.Pump(() => results.Count == 4));
        client.Host.AdvanceFrames(5);
        Assert.Equal(4, results.Count);
        Assert.Equal(4, stub.Count("timestamp"));
        // Overlapping runs may finish in any order, so both sides are sorted before they are
        // compared. A mixed-up or repeated answer would still show as a wrong path.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => "{\"path\":\"/api/p" + i + "\"}").Order(), results.Order());
    }
}
