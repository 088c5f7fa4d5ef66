/*
 * Plays a League match on the real table, leaves it for the lobby and lets the scripted server
 * answer the result only afterwards. The fixture supplies the host, the scenes and the transport,
 * and time moves only through the steps. The answer must still reach the game that was left,
 * whether it is a success or a 503.
 */
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Server;
using Zarvo.Model;
using Zarvo.Tests.Table;

namespace Zarvo.Tests.Server;

/// <summary>The answer to a game's result on the real table, with the server scripted.</summary>
public sealed class ResultAnswerTests : IDisposable
{
    private readonly TableFixture f = new(server: new ApiSettings(ScriptedTransport.ApiAddress, "scripted-signing-key"));
    private readonly ScriptedTransport server;

    public ResultAnswerTests()
    {
        server = (ScriptedTransport)f.Host.Http;
        // Without a timestamp the client sends no other request, so this must be served before a
        // match starts.
        server.ServeTimestamp();
        // Four games counted so far: this result reaches the first level.
        f.Services.Session.UserManager.LoggedInUser = new User { Id = 7, Username = "Ann", Token = "tk", GamesLeftToday = 5, NumberOfGamesPlayedForFacebook = 4 };
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Loads the scene with the mode already chosen, then waits until the cards are dealt and the
    /// human may act, so the test can tap at once.
    /// </summary>
    private void StartLeagueMatch()
    {
        var starter = f.Host.Get(GameStarter.ObjectName).Require<GameStarter>();
        starter.SetGameModeType(Enums.GameModeType.League);
        f.Host.Scenes.Load(SceneIndex.LeagueScene);
        f.Host.Steps().WaitUntil("the League match is dealt", () => f.Rules.Game != null && f.HumanMayAct(), maxFrames: 900);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_answered_after_the_player_left_the_table_still_counts_and_leaves_the_gone_table_alone(bool accepted)
    {
        // Both answers take 2 seconds, and the test advances 3 after the send, so either one has
        // arrived by the time of the asserts.
        server.On("score/add_multiple", accepted
            ? ScriptedAnswer.Ok("{\"ok\":true}", delay: 2)
            : ScriptedAnswer.WithStatus(503, "{\"error\":\"database unavailable\"}", delay: 2));
        StartLeagueMatch();
        // Kept in a variable because the asserts need this very game after its table is gone.
        var left = f.Game;

        f.Host.Steps()
            .Tap("LobbyButton")
            .WaitUntil("the leave prompt is open", () => f.Host.Find("LobbyPrompt") is { } p && p.Require<Zarvo.Table.TablePrompt>().IsOpen, 60)
            .Tap("LobbyPrompt/Frame/OkButton")
            .WaitUntil("the lobby is back", () => f.Host.Scenes.ActiveIndex == SceneIndex.LobbyScene, 120)
            .WaitUntil("the result is sent", () => server.Count("score/add_multiple") == 1, 10)
            .Advance(3)
            .Assert("the send is over", () => !f.Rules.IsSendingPoints)
            .Assert(accepted ? "the game counts as sent" : "the game is still unsent", () => left.ResultsSentToServer == accepted)
            .Assert(accepted ? "the level reached was logged" : "no level was logged",
                () => f.Host.Log.Contains("Level Achieved: Rookie") == accepted
                    && ((LocalSocialNetwork)f.Host.SocialNetwork).AppEvents.Any(e => e.Name == "fb_mobile_level_achieved") == accepted);
    }
}
