/*
 * Sends requests through the client session on a headless host, with a scripted transport in place
 * of the network. A test first scripts an answer for a path, then sends, then advances the host;
 * callbacks come only as frames pass, so delays and time-outs are exact and need no real waiting.
 * The first tests check the request pipeline itself, and the later ones build small screens on the
 * same host and work them by typing, tapping and pulling. Scripting a path again replaces its
 * answer, which some tests use to override the timestamp served from the start.
 */
using System.Numerics;
using Zarvo.Host;
using Zarvo.Server;
using Zarvo.Model;

namespace Zarvo.Tests.Server;

/// <summary>The pipeline and screens on a headless host whose server is scripted: no socket, answers counted in frame time.</summary>
public sealed class ScriptedTransportTests : IDisposable
{
    private const string AnnJson = "{\"id\":12,\"username\":\"Ann\",\"token\":\"tk\"}";

    /// <summary>
    /// The timestamp is served from the start because each request depends on it.
    /// </summary>
    private readonly ScriptedTransport server = new ScriptedTransport().ServeTimestamp();
    private readonly HeadlessHost host;
    private readonly ClientSession session;

    public ScriptedTransportTests()
    {
        // The host takes the transport first, since the session started on that host sends through
        // it.
        host = HeadlessHost.Create(http: server);
        session = ClientSession.Start(host, new ApiSettings(ScriptedTransport.ApiAddress, "scripted-signing-key"));
        // The pipeline is made at once and has its first frame before a test sends.
        _ = session.Api;
        host.AdvanceFrames(1);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the list while it is still empty; the callback adds to it as frames advance. Tests
    /// can thus check that nothing has come yet, and a callback that ran twice would show as a
    /// second entry.
    /// </summary>
    private List<(string? Text, NetworkErrorType Error)> Send(ServerMessageType type, string url)
    {
        var results = new List<(string?, NetworkErrorType)>();
        // Only a POST carries a body; for a GET the data stays null.
        var data = type == ServerMessageType.PostType ? new OrderedDictionary<string, object?> { ["gameType"] = 1 } : null;
        session.Api.SendMessage(new ServerMessage(type, url, data), (t, e) => results.Add((t, e)));
        return results;
    }

    /// <summary>
    /// A failed POST is reported as TimeOut together with whatever text came back, even for a
    /// status of 400, while a failed GET gives null and ApiCallError. Garbage counts as NoError for
    /// both, because the pipeline hands the text on without parsing it.
    /// </summary>
    public static TheoryData<ServerMessageType, ScriptedAnswer, string?, NetworkErrorType> Failures => new()
    {
        { ServerMessageType.PostType, ScriptedAnswer.Refused(), "", NetworkErrorType.TimeOut },
        { ServerMessageType.PostType, ScriptedAnswer.WithStatus(400, "{\"message\":\"username not unique\"}"), "{\"message\":\"username not unique\"}", NetworkErrorType.TimeOut },
        { ServerMessageType.PostType, ScriptedAnswer.Garbage(), "<html><body>502 Bad Gat", NetworkErrorType.NoError },
        { ServerMessageType.PostType, ScriptedAnswer.NoAnswer(), "timeout", NetworkErrorType.TimeOut },
        { ServerMessageType.GetType, ScriptedAnswer.Refused(), null, NetworkErrorType.ApiCallError },
        { ServerMessageType.GetType, ScriptedAnswer.WithStatus(503), null, NetworkErrorType.ApiCallError },
        { ServerMessageType.GetType, ScriptedAnswer.NoAnswer(), null, NetworkErrorType.ApiCallError },
        { ServerMessageType.GetType, ScriptedAnswer.Garbage(), "<html><body>502 Bad Gat", NetworkErrorType.NoError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Scripted_failures_reach_the_callback_as_the_outcome_table_says(ServerMessageType type, ScriptedAnswer answer,
        string? text, NetworkErrorType error)
    {
        server.On("score/get/day", answer);

        var results = Send(type, "score/get/day");
        // Goes past the ten-second limit, which the NoAnswer rows need before their callback
        // comes.
        host.Advance(11);

        Assert.Equal([(text, error)], results);
        // One request means that a failed call is not repeated, unlike the timestamp.
        Assert.Equal(1, server.Count("score/get/day"));
    }

    [Fact]
    public void An_answer_comes_after_its_delay_in_frame_time_and_waits_while_the_app_is_paused()
    {
        // The times add up around the delay of 1.5: 1.0 and 0.45 make 1.45, still too early, and
        // another 0.1 makes 1.55. The 600 paused frames in between must add nothing.
        server.On("score/get/day", ScriptedAnswer.Ok("{\"scores\":[]}", delay: 1.5));

        var results = Send(ServerMessageType.PostType, "score/get/day");
        host.Advance(1.0);
        host.SetPaused(true);
        host.AdvanceFrames(600);
        host.SetPaused(false);
        Assert.Empty(results);
        host.Advance(0.45);
        Assert.Empty(results);
        host.Advance(0.1);

        Assert.Equal([("{\"scores\":[]}", NetworkErrorType.NoError)], results);
    }

    [Fact]
    public void A_post_slower_than_ten_seconds_of_frame_time_times_out()
    {
        // The answer would be due at 10.5 seconds, half a second after the limit. Advancing 12
        // goes past both moments, so the single result also shows that the late answer brings no
        // second callback.
        server.On("score/get/day", ScriptedAnswer.Ok("{\"scores\":[]}", delay: 10.5));

        var results = Send(ServerMessageType.PostType, "score/get/day");
        host.Advance(12);

        Assert.Equal([("timeout", NetworkErrorType.TimeOut)], results);
    }

    [Fact]
    public void Without_a_timestamp_nothing_else_is_sent_and_the_callback_comes_on_a_later_frame()
    {
        // Replaces the timestamp that was served when the transport was made.
        server.On("timestamp", ScriptedAnswer.Refused());

        var results = Send(ServerMessageType.PostType, "score/get/day");
        // Callers can rely on the callback not running inside SendMessage, even when the request
        // fails at once.
        Assert.Empty(results);
        host.AdvanceFrames(5);

        Assert.Equal([(null, NetworkErrorType.NoTimestampReturned)], results);
        // The timestamp is tried three times before the client gives up, and the request itself is
        // never sent.
        Assert.Equal(3, server.Count("timestamp"));
        Assert.Equal(0, server.Count("score/get/day"));
    }

    [Fact]
    public void Requests_are_signed_and_carry_the_body_as_written()
    {
        server.On("users/login", ScriptedAnswer.Ok(AnnJson));

        session.UserApi.Login("zoë@example.com", "pw", (_, _) => { });
        // The timestamp has to be fetched before the login goes out, so a single frame is not
        // counted on.
        host.AdvanceFrames(3);

        var login = server.Requests.Single(r => r.Path == "api/users/login");
        // The key header is the SHA-256 hash of the signing key followed directly by the
        // timestamp, so both sides must join them in this order.
        Assert.Equal(Api.Sha256Hash("scripted-signing-key" + ScriptedTransport.Timestamp), login.Headers.Single(h => h.Key == "key").Value);
        Assert.StartsWith("{\"email\":\"zo\\u00eb@example.com\",\"password\":\"pw\"", server.LastBody("users/login"));
    }

    // A login form as a screen would build it: two fields, a button that logs in, a line for the outcome.
    private TextLabel LoginForm()
    {
        // Builds one input field under the given node name, by which the steps and the click
        // handler find it. The password field comes second in tab order.
        void Field(string name, float y, bool password)
        {
            var node = new Node(name, host.SceneRoot) { Size = new Vector2(600, 80), Position = new Vector2(0, y) };
            node.Add<Panel>();
            var label = new Node("Text", node) { FillParent = true }.Add<TextLabel>();
            node.Add(new TextField { Label = label, Password = password, TabIndex = password ? 1 : 0 });
        }
        Field("EmailField", 200, password: false);
        Field("PasswordField", 80, password: true);
        var status = new Node("Status", host.SceneRoot) { Size = new Vector2(900, 60), Position = new Vector2(0, -200) }.Add<TextLabel>();
        var button = new Node("LoginButton", host.SceneRoot) { Size = new Vector2(300, 90), Position = new Vector2(0, -60) };
        button.Add<Panel>();
        button.Add<Button>().Clicked += () =>
        {
            // Set before the call, so that the outcome written by the callback always comes last.
            status.Text = "Logging in...";
            // The fields are looked up at the click, so the login uses what has been typed by
            // then.
            var email = host.Get("EmailField").Require<TextField>().Text;
            var password = host.Get("PasswordField").Require<TextField>().Text;
            session.UserApi.Login(email, password, (user, error) => status.Text = user != null ? "Welcome, " + user.Username : Api.ErrorMessage(error));
        };
        // Gives the new nodes a frame before any input reaches them.
        host.AdvanceFrames(1);
        return status;
    }

    [Fact]
    public void A_login_form_is_typed_into_and_answered_frame_by_frame()
    {
        // With a delay of 0.5 the form must still show the waiting text after 0.4 seconds, and the
        // welcome soon after.
        server.On("users/login", ScriptedAnswer.Ok(AnnJson, delay: 0.5));
        LoginForm();

        host.Steps()
            .TypeInto("EmailField", "ann@example.com")
            .TypeInto("PasswordField", "secret")
            .Tap("LoginButton")
            .AssertText("Status", "Logging in...")
            .Advance(0.4)
            .AssertText("Status", "Logging in...")
            .WaitUntil("the welcome shows", () => host.TextOf("Status") != "Logging in...", maxFrames: 30)
            .AssertText("Status", "Welcome, Ann")
            .Assert("Ann is logged in", () => session.UserManager.LoggedInUser?.Id == 12)
            .Assert("the form sent what was typed",
                () => server.LastBody("users/login")!.StartsWith("{\"email\":\"ann@example.com\",\"password\":\"secret\"", StringComparison.Ordinal),
                () => server.LastBody("users/login") ?? "nothing sent");
    }

    [Fact]
    public void A_login_form_without_a_server_shows_the_connection_message()
    {
        // Each of the three timestamp attempts takes 0.2 seconds to fail, so the form needs about
        // 0.6 seconds to give up; the 120 frames below must cover that.
        server.On("timestamp", ScriptedAnswer.Refused(delay: 0.2));
        LoginForm();

        host.Steps()
            .TypeInto("EmailField", "ann@example.com")
            .Tap("LoginButton")
            .WaitUntil("the form gives up", () => host.TextOf("Status") != "Logging in...", maxFrames: 120)
            .AssertText("Status", "No connection to the server.\nPlease check your internet connection.")
            .Assert("nobody is logged in", () => session.UserManager.LoggedInUser == null);
    }

    [Fact]
    public void A_ranking_list_pulled_down_fetches_the_day_list_again()
    {
        const string oneRow = "{\"scores\":[{\"user\":{\"id\":1,\"username\":\"Ann\"},\"score\":40,\"position\":1}]}";
        const string twoRows = "{\"scores\":[{\"user\":{\"id\":1,\"username\":\"Ann\"},\"score\":40,\"position\":1}," +
            "{\"user\":{\"id\":2,\"username\":\"Bo\"},\"score\":31,\"position\":2}]}";
        // The delay leaves a gap between request and answer, in which the test can see that the
        // old rows stay on screen.
        server.On("score/get/day", ScriptedAnswer.Ok(oneRow, delay: 0.3));
        var viewNode = new Node("Ranking", host.SceneRoot) { Size = new Vector2(600, 400) };
        viewNode.Add<Panel>();
        var content = new Node("Content", viewNode) { Size = new Vector2(600, 400) };
        content.Add<Panel>();
        var rows = new Node("Rows", host.SceneRoot) { Size = new Vector2(600, 60), Position = new Vector2(0, -300) }.Add<TextLabel>();
        // Each call sends one request, and the label changes only when its answer comes.
        void Refresh() => session.ScoreApi.GetDay(Enums.GameType.Classic, (scores, _) => rows.Text = string.Join(", ", scores.Select(r => r.User?.Username)));
        viewNode.Add(new ScrollView { Content = content }).DragEnded += pulled =>
        {
            // The threshold separates the two pulls of the test: 60 must stay below it and 300
            // must pass it.
            if (pulled > 100) Refresh();
        };
        host.AdvanceFrames(1);
        // This first fetch is the 1 that the short pull must leave unchanged; the long pull raises
        // the count to 2.
        Refresh();

        // The longer list is scripted before the pulls, so "Ann" alone after the second request
        // can only be the old text, and "Ann, Bo" can only come from the new answer.
        host.Steps()
            .WaitUntil("the first list shows", () => host.TextOf("Rows") == "Ann", maxFrames: 30)
            .Act("the server's list grows", () => server.On("score/get/day", ScriptedAnswer.Ok(twoRows, delay: 0.3)))
            .Pull("Ranking", distance: 60)
            .Advance(1)
            .Assert("a short pull fetches nothing", () => server.Count("score/get/day") == 1)
            .Pull("Ranking", distance: 300)
            .WaitUntil("the list is fetched again", () => server.Count("score/get/day") == 2, maxFrames: 5)
            .AssertText("Rows", "Ann")
            .WaitUntil("the new list shows", () => host.TextOf("Rows") == "Ann, Bo", maxFrames: 30);
    }
}
