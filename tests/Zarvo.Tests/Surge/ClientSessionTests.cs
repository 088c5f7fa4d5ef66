using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Tests.Surge;

/// <summary>Hosts in one process each keep their own server client: pipeline, store and login.</summary>
public sealed class ClientSessionTests
{
    private static string UserJson(int id, string name) => $$"""{"id":{{id}},"username":"{{name}}","token":"token-{{id}}"}""";

    private static (HeadlessHost Host, ScriptedTransport Server, ClientSession Session) Player(int id, string name)
    {
        var server = new ScriptedTransport().ServeTimestamp()
            .On("api/users/login", ScriptedAnswer.Ok(UserJson(id, name)));
        var host = HeadlessHost.Create(http: server, seed: id);
        return (host, server, ClientSession.Start(host, new ApiSettings(ScriptedTransport.ApiAddress, "session-test-key")));
    }

    [Fact]
    public void Two_sessions_log_in_apart_and_each_sends_through_its_own_host()
    {
        var anna = Player(41, "Anna");
        var bo = Player(42, "Bo");
        using var _ = anna.Host;
        using var __ = bo.Host;

        foreach (var (player, email) in new[] { (anna, "anna@example.com"), (bo, "bo@example.com") })
        {
            User? user = null;
            player.Session.UserApi.Login(email, "secret-pass", (u, _) => user = u);
            Assert.True(player.Host.RunUntil(() => user != null, 120));
        }

        var annaUser = anna.Session.UserManager.LoggedInUser!;
        var boUser = bo.Session.UserManager.LoggedInUser!;
        Assert.Equal(("Anna", "token-41"), (annaUser.Username, annaUser.Token));
        Assert.Equal(("Bo", "token-42"), (boUser.Username, boUser.Token));
        Assert.NotEqual(anna.Session.Device.GetDeviceIdentifier(), bo.Session.Device.GetDeviceIdentifier());
        Assert.Equal(["api/timestamp", "api/users/login"], anna.Server.Requests.Select(r => r.Path));
        Assert.Equal(["api/timestamp", "api/users/login"], bo.Server.Requests.Select(r => r.Path));
    }
}
