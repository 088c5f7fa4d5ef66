/*
 * Plays a one-hand League game against a scripted server and follows what happens to its result. A
 * test scripts the answer for the score path, opens a device with Open, plays with
 * PlayLeagueGameToItsEnd and waits for IsSendingPoints to drop before looking at the store, the
 * buttons or the request count. The data folder is shared by the fixtures of one test, so closing
 * one and opening another acts as a restart of the same device. A result that still has to be sent
 * lies in the store under StoreKeys.UnsentResults.
 */
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Server;

namespace Zarvo.Tests.Table;

/// <summary>
/// A League result on its way to the server: the lobby button waits for it, and a result the server never
/// took stays on the device until a later start sends the same request again.
/// </summary>
public sealed class UnsentResultTests : IDisposable
{
    private const string AddPath = "score/add_multiple";
    private const string Counted = "{\"success\":true,\"counted\":true,\"points\":13}";

    private static readonly ApiSettings Server = new(ScriptedTransport.ApiAddress, "scripted-signing-key");

    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid keeps cases apart, while
    /// two calls of Open within one case see the same stored data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarvo-unsent-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned and its using fixtures are closed. A folder that was
    /// never created is no error.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Failures after which a result must be kept: a refused connection, no answer at all and a
    /// 503. The text in front only labels the assertion messages.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer> Failures => new()
    {
        { "refused", ScriptedAnswer.Refused() },
        { "time-out", ScriptedAnswer.NoAnswer() },
        { "server error", ScriptedAnswer.WithStatus(503, "{\"error\":true,\"message\":\"database unavailable\"}") },
    };

    // A device on this test's data folder whose server answers as scripted; the player is logged in.
    private TableFixture Open(ScriptedTransport server)
    {
        server.ServeTimestamp();
        var f = new TableFixture(server: Server, dataFolder: folder, http: server);
        // The user is set only when none is logged in, so a login that came back from the data
        // folder at a second start is left alone.
        if (f.Services.Session.UserManager.LoggedInUser == null)
            f.Services.Session.UserManager.LoggedInUser = new User { Id = 7, Username = "Ann", Token = "tk", GamesLeftToday = 5, RobotTypes = [Enums.RobotType.Easy, Enums.RobotType.Easy, Enums.RobotType.Easy] };
        // A quick tempo brings the game-over buttons while a slow answer is still on its way.
        f.Host.Store.SetFloat(StoreKeys.GameTempo, 3f);
        return f;
    }

    // A one-hand League game the player finishes with two taps; returns once its result has gone out.
    private static void PlayLeagueGameToItsEnd(TableFixture f, ScriptedTransport server)
    {
        // The mode is chosen before the League scene is loaded. The match that scene starts is
        // merely waited for and then replaced by the rigged one.
        var starter = f.Host.Get(GameStarter.ObjectName).Require<GameStarter>();
        starter.SetGameModeType(Enums.GameModeType.League);
        f.Host.Scenes.Load(SceneIndex.LeagueScene);
        // The null check comes first because the game does not exist until the scene has set it
        // up.
        Assert.True(f.Host.RunUntil(() => f.Rules.Game != null && f.HumanMayAct(), 900), "no League match");
        // Two cards per seat keep the game short. Seat 1 leads, so after the exchange the human
        // has to wait again for its turn.
        f.Rules.NewRiggedGame(Enums.GameType.Turbo,
            [Zarvo.Tests.Rules.C.Types("2c 3c"), Zarvo.Tests.Rules.C.Types("Kd Qd"), Zarvo.Tests.Rules.C.Types("2h 3h"), Zarvo.Tests.Rules.C.Types("2s 4s")], 1);
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20), "no exchange: " + f.Describe());
        f.Host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20), "no turn: " + f.Describe());
        f.Host.Tap(f.Table.CardView.CardAnimators[0].Node);
        f.Host.AdvanceFrames(1);
        f.Host.Tap(f.Bar("PlayButton"));
        // Returns when the request has been counted, not when it has been answered. Callers that
        // need the outcome must wait for IsSendingPoints themselves.
        Assert.True(f.Host.RunUntil(() => server.Count(AddPath) == 1, 60 * 30), "no result sent: " + f.Describe());
    }

    private static string Kept(TableFixture f) => f.Host.Store.GetString(StoreKeys.UnsentResults);

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_result_the_server_did_not_take_is_kept_and_the_next_start_sends_the_same_request(string failure, ScriptedAnswer answer)
    {
        var first = new ScriptedTransport();
        first.On(AddPath, answer);
        // Declared outside the block because both values are compared after the first device is
        // closed.
        string sent, gameIdentifier;
        // The first device must be closed before the second opens the same folder; the end of this
        // block is the shutdown.
        using (var f = Open(first))
        {
            PlayLeagueGameToItsEnd(f, first);
            gameIdentifier = f.Game.GameIdentifier;
            Assert.True(f.Host.RunUntil(() => !f.Rules.IsSendingPoints, 60 * 15), failure + ": the send never ended");
            sent = first.LastBody(AddPath)!;
            Assert.Contains(gameIdentifier, Kept(f), StringComparison.Ordinal);
        }

        var second = new ScriptedTransport();
        // Scripted before Open, since the kept result goes out during the start itself.
        second.On(AddPath, ScriptedAnswer.Ok(Counted));
        using var again = Open(second);
        // The count alone would be reached while the answer is still pending; the missing key
        // shows that the answer was also processed.
        Assert.True(again.Host.RunUntil(() => second.Count(AddPath) == 1 && !again.Host.Store.HasKey(StoreKeys.UnsentResults), 60 * 5),
            failure + ": the kept result was not sent at start");
        // The whole body is compared, so a request built anew with any difference would fail here.
        Assert.Equal(sent, second.LastBody(AddPath));
        Assert.Contains("\"gameIdentifier\":\"" + gameIdentifier + "\"", sent, StringComparison.Ordinal);
        // Leaves time for a second, unwanted send to show up in the count.
        again.Host.AdvanceFrames(60);
        Assert.Equal(1, second.Count(AddPath));
    }

    /// <summary>
    /// The second case reports counted as false but success as true: the server has dealt with the
    /// result, so it must be dropped just like a newly counted one.
    /// </summary>
    [Theory]
    [InlineData("counted", Counted)]
    [InlineData("already counted", "{\"success\":true,\"counted\":false,\"points\":0}")]
    public void A_result_the_server_acknowledged_is_not_kept_nor_sent_again_at_the_next_start(string how, string body)
    {
        var first = new ScriptedTransport();
        first.On(AddPath, ScriptedAnswer.Ok(body, delay: 1));
        using (var f = Open(first))
        {
            PlayLeagueGameToItsEnd(f, first);
            Assert.True(f.Host.RunUntil(() => !f.Rules.IsSendingPoints, 60 * 5), how + ": the send never ended");
            Assert.True(f.Game.ResultsSentToServer);
            Assert.False(f.Host.Store.HasKey(StoreKeys.UnsentResults), how + ": kept " + Kept(f));
        }

        var second = new ScriptedTransport();
        second.On(AddPath, ScriptedAnswer.Ok(Counted));
        using var again = Open(second);
        // A send that must not happen cannot be waited for, so a fixed number of frames is run
        // before the count is read.
        again.Host.AdvanceFrames(120);
        Assert.Equal(0, second.Count(AddPath));
    }

    // The same request would be refused again: keeping it would send it after every request for good.
    [Theory]
    [InlineData("{\"error\":true,\"message\":\"impossible game: a hand cannot hold these points\"}")]
    [InlineData("{\"error\":true,\"message\":\"event not found\"}")]
    public void A_result_the_server_refused_for_good_is_not_kept(string body)
    {
        var server = new ScriptedTransport();
        // The body has the same error form as the 503 among the failures, which is kept; with
        // status 400 the result has to be dropped.
        server.On(AddPath, ScriptedAnswer.WithStatus(400, body));
        using var f = Open(server);
        PlayLeagueGameToItsEnd(f, server);
        Assert.True(f.Host.RunUntil(() => !f.Rules.IsSendingPoints, 60 * 15), "the send never ended");
        Assert.False(f.Host.Store.HasKey(StoreKeys.UnsentResults), "kept " + Kept(f));
    }

    [Theory]
    [InlineData("saved", true)]
    [InlineData("not saved", false)]
    public void The_lobby_button_takes_no_tap_while_the_result_is_being_sent(string how, bool saved)
    {
        var server = new ScriptedTransport();
        // The delay of 8 holds the send open until the game-over buttons have appeared, whichever
        // way it ends.
        server.On(AddPath, saved ? ScriptedAnswer.Ok(Counted, delay: 8) : ScriptedAnswer.Refused(delay: 8));
        using var f = Open(server);
        PlayLeagueGameToItsEnd(f, server);
        var gameOverLobby = f.Bar("GameOver/GameOverLobbyButton");
        Assert.True(f.Host.RunUntil(() => gameOverLobby.ActiveInHierarchy, 60 * 15), "no game-over buttons: " + f.Describe());
        // Without a send still in progress the lock checks below would test nothing, so a change
        // in tempo or delay fails here with a clear message.
        Assert.True(f.Rules.IsSendingPoints, "the answer came too early for the test");

        // There are two ways to the lobby by tap, and both must be locked and look locked.
        foreach (var button in new[] { f.Host.Get("LobbyButton"), gameOverLobby })
        {
            f.Host.Tap(button);
            f.Host.AdvanceFrames(5);
            Assert.Equal(SceneIndex.LeagueScene, f.Host.Scenes.ActiveIndex);
            Assert.False(button.Require<Button>().IsInteractable, button.Name + " looks tappable while sending");
        }
        // Escape is the keyboard's way to the lobby: it waits too, and asks nothing meanwhile.
        f.Host.ScriptedInput.PressKey(Key.Escape);
        f.Host.AdvanceFrames(5);
        Assert.Equal(SceneIndex.LeagueScene, f.Host.Scenes.ActiveIndex);
        Assert.Null(f.Host.Dialogs.Top);

        Assert.True(f.Host.RunUntil(() => !f.Rules.IsSendingPoints, 60 * 10), how + ": the send never ended");
        f.Host.AdvanceFrames(2);
        Assert.True(f.Host.Get("LobbyButton").Require<Button>().IsInteractable, how + ": the lobby button stays locked");
        // A saved result leaves no key and an unsaved one does: for "not saved" the key exists, so
        // the right side is false like saved. The button is released in both cases.
        Assert.Equal(saved, !f.Host.Store.HasKey(StoreKeys.UnsentResults));
        f.Host.Tap("LobbyButton");
        Assert.True(f.Host.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.LobbyScene, 120), how + ": the lobby button does not leave");
    }

    [Fact]
    public void Try_again_locks_the_lobby_again_while_the_result_is_on_its_way()
    {
        var answers = 0;
        var server = new ScriptedTransport();
        // The counter is compared before it goes up: the first request sees 0 and gets the 503,
        // the second sees 1 and gets the slow success.
        server.On(AddPath, _ => answers++ == 0 ? ScriptedAnswer.WithStatus(503, "{\"error\":true,\"message\":\"database unavailable\"}") : ScriptedAnswer.Ok(Counted, delay: 8));
        using var f = Open(server);
        PlayLeagueGameToItsEnd(f, server);
        var prompt = f.Host.Get("ErrorPrompt");
        Assert.True(f.Host.RunUntil(() => prompt.Require<Dialog>().IsOpen, 60 * 20), "no error prompt: " + f.Describe());
        // The failed send has ended, so the lobby is open again while the prompt shows; only the
        // retry may lock it anew.
        Assert.True(f.Host.Get("LobbyButton").Require<Button>().IsInteractable);

        // The prompt's OK button starts the retry, whose delayed answer leaves time to see the
        // lock.
        f.Host.Tap(prompt.Find("Frame/OkButton")!);
        f.Host.AdvanceFrames(3);
        Assert.True(f.Rules.IsSendingPoints);
        Assert.False(f.Host.Get("LobbyButton").Require<Button>().IsInteractable, "the lobby button takes taps while the retry is on its way");
        Assert.True(f.Host.RunUntil(() => !f.Rules.IsSendingPoints, 60 * 12));
        f.Host.AdvanceFrames(2);
        Assert.True(f.Host.Get("LobbyButton").Require<Button>().IsInteractable);
    }

    // The result failed and the player stays at the table; a later request brings the connection back.
    [Fact]
    public void A_kept_result_saved_later_tells_the_table_still_showing_its_game()
    {
        var answers = 0;
        var server = new ScriptedTransport();
        // Fails the first send and accepts every later one. The counter is also read below to tell
        // that the second send took place.
        server.On(AddPath, _ => answers++ == 0 ? ScriptedAnswer.Refused() : ScriptedAnswer.Ok(Counted));
        using var f = Open(server);
        PlayLeagueGameToItsEnd(f, server);
        var prompt = f.Host.Get("ErrorPrompt").Require<Dialog>();
        Assert.True(f.Host.RunUntil(() => prompt.IsOpen, 60 * 20), "no error prompt: " + f.Describe());
        Assert.False(f.Table.ResultsSentToServer);

        server.On("users/dynamic_user_data", ScriptedAnswer.Ok("{\"success\":true,\"gamesLeftToday\":4,\"extraGamesLeftToday\":0}"));
        // The reply is of no interest, hence the empty callback; the request serves to get the
        // kept result sent along.
        f.Services.Session.UserApi.GetDynamicUserData((_, _) => { });
        Assert.True(f.Host.RunUntil(() => answers == 2 && !f.Host.Store.HasKey(StoreKeys.UnsentResults), 60 * 5), "the kept result was not sent again");
        f.Host.AdvanceFrames(5);
        // Nobody tapped the prompt: the late success has to close it and update the table by
        // itself.
        Assert.False(prompt.IsOpen, "the error prompt stays open over a saved result");
        Assert.True(f.Table.ResultsSentToServer);
    }
}
