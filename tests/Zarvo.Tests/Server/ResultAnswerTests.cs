using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Server;
using Zarvo.Model;
using Zarvo.Tests.Table;

namespace Zarvo.Tests.Server;

/// <summary>The answer to a game's result on the real table, with the server scripted.</summary>
[Collection(ServerClientCollection.Name)]
public sealed class ResultAnswerTests : IDisposable
{
    private readonly TableFixture f = new();
    private readonly ScriptedTransport server;

    public ResultAnswerTests()
    {
        server = (ScriptedTransport)f.host.Http;
        server.ServeTimestamp();
        ServerWiring.Attach(f.rules, f.host, new ApiSettings(ScriptedTransport.ApiAddress, "scripted-signing-key"));
        // Four games counted so far: this result reaches the first level.
        UserManager.LoggedInUser = new User { id = 7, username = "Ann", token = "tk", gamesLeftToday = 5, numberOfGamesPlayedForFacebook = 4 };
    }

    public void Dispose() => f.Dispose();

    private void StartLeagueMatch()
    {
        var starter = f.host.Get(GameStarter.objectName).Require<GameStarter>();
        starter.SetGameModeType(Enums.GameModeType.League);
        f.host.Scenes.Load(SceneIndex.leagueScene);
        f.host.Steps().WaitUntil("the League match is dealt", () => f.rules.game != null && f.HumanMayAct(), maxFrames: 900);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_answered_after_the_player_left_the_table_still_counts_and_leaves_the_gone_table_alone(bool accepted)
    {
        server.On("score/add_multiple", accepted
            ? ScriptedAnswer.Ok("{\"ok\":true}", delay: 2)
            : ScriptedAnswer.WithStatus(503, "{\"error\":\"database unavailable\"}", delay: 2));
        StartLeagueMatch();
        var left = f.Game;

        f.host.Steps()
            .Tap("LobbyButton")
            .WaitUntil("the leave prompt is open", () => f.host.Find("LobbyPrompt") is { } p && p.Require<Zarvo.Table.TablePrompt>().isOpen, 60)
            .Tap("LobbyPrompt/Frame/OkButton")
            .WaitUntil("the lobby is back", () => f.host.Scenes.ActiveIndex == SceneIndex.lobbyScene, 120)
            .WaitUntil("the result is sent", () => server.Count("score/add_multiple") == 1, 10)
            .Advance(3)
            .Assert("the send is over", () => !f.rules.isSendingPoints)
            .Assert(accepted ? "the game counts as sent" : "the game is still unsent", () => left.resultsSentToServer == accepted)
            .Assert(accepted ? "the level reached was logged" : "no level was logged",
                () => f.host.Log.Contains("Level Achieved: Rookie") == accepted
                    && ((LocalSocialNetwork)f.host.SocialNetwork).AppEvents.Any(e => e.Name == "fb_mobile_level_achieved") == accepted);
    }
}
