using Zarvo.Server.Endpoints;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Surge;

/// <summary>Players in one process each keep their own pipeline, store and login.</summary>
[Collection(ServerClientCollection.Name)]
public sealed class ClientSessionTests
{
    private static (HeadlessHost Host, ScriptedTransport Server, ClientSession Session) Player(int id, string name)
    {
        var server = new ScriptedTransport().ServeTimestamp()
            .On("api/users/login", ScriptedAnswer.Ok($$"""{"id":{{id}},"username":"{{name}}","token":"token-{{id}}"}"""));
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
            player.Session.MakeCurrent();
            User? user = null;
            UserApi.Login(email, "secret-pass", (u, _) => user = u);
            Assert.True(player.Host.RunUntil(() => user != null, 120));
        }

        anna.Session.MakeCurrent();
        Assert.Equal(("Anna", "token-41"), (UserManager.LoggedInUser!.Username, UserManager.LoggedInUser.Token));
        var annaDevice = LocalStoreManager.GetDeviceIdentifier();
        bo.Session.MakeCurrent();
        Assert.Equal(("Bo", "token-42"), (UserManager.LoggedInUser!.Username, UserManager.LoggedInUser.Token));
        Assert.NotEqual(annaDevice, LocalStoreManager.GetDeviceIdentifier());
        Assert.Equal(["api/timestamp", "api/users/login"], anna.Server.Requests.Select(r => r.Path));
        Assert.Equal(["api/timestamp", "api/users/login"], bo.Server.Requests.Select(r => r.Path));
    }
}
