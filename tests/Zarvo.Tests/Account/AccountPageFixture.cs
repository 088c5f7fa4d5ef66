extern alias GameServer;
using GameServer::Zarvo.GameServer;
using GameServer::Zarvo.GameServer.Operations;
using GameServer::Zarvo.GameServer.Settings;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens.Account;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Account;

/// <summary>
/// The account page built by itself into a bare scene of a headless host, talking to the real game server
/// started in this process on 127.0.0.1, with a freshly registered player logged in.
/// </summary>
public sealed class AccountPageFixture : IAsyncDisposable
{
    public const string Password = "secret-pass-1";

    private AccountPageFixture(EmbeddedGameServer server, ClientHarness client, User user)
    {
        Server = server;
        Client = client;
        User = user;
    }

    public EmbeddedGameServer Server { get; }
    public ClientHarness Client { get; }
    public HeadlessHost Host => Client.Host;
    public User User { get; }
    public AccountView View => Host.AllActive<AccountView>().Single();
    public RecordingUrlOpener Opener => (RecordingUrlOpener)Host.Services.UrlOpener;

    public static readonly AccountSettings Settings = new()
    {
        SupportEmailAddress = "help@zarvo.test",
        PayoutEmailAddress = "pay@zarvo.test",
        InvitationAddress = "https://zarvo.test/?invite=",
        RetailerName = "Amazon.de",
        AppVersion = "2.5.1",
    };

    public static async Task<AccountPageFixture> StartAsync(Action<ServerSettings>? configure = null, Action<AccountPageFixture>? beforeBuild = null,
        long moneyCents = 0)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-" + Guid.NewGuid().ToString("N"));
        var server = await GameServerHost.StartAsync(folder, ClientHarness.SigningKey, s =>
        {
            s.PasswordIterations = 1000;
            s.EventTimes = "";
            configure?.Invoke(s);
        });
        var client = ClientHarness.Create(server.ApiAddress);
        var (user, error) = client.Await<(User?, NetworkErrorType)>(done =>
            client.Session.UserApi.Create("Anna", "anna@example.com", Password, null, (u, e) => done((u, e))));
        Assert.Equal(NetworkErrorType.NoError, error);
        if (moneyCents > 0)
            await SetMoneyAsync(server, user!.Id, moneyCents);
        var fixture = new AccountPageFixture(server, client, client.Session.UserManager.LoggedInUser!);
        beforeBuild?.Invoke(fixture);
        fixture.Host.Scenes.Register(0, "Bare", (root, h) =>
        {
            var page = new Node("AccountPage", root) { FillParent = true };
            AccountScreens.Build(page, h, Settings);
        });
        fixture.Host.Scenes.Load(0);
        fixture.Host.AdvanceFrames(1);
        Assert.True(fixture.Client.Pump(() => fixture.Host.TextOf("GamesLeftText").Length > 0), "the figures never arrived");
        return fixture;
    }

    private static async Task SetMoneyAsync(EmbeddedGameServer server, int userId, long cents)
    {
        var database = ((ServerContext)server.Services.GetService(typeof(ServerContext))!).Database;
        await database.WriteAsync(async (c, tx) =>
        {
            await using var command = c.CreateCommand();
            command.Transaction = tx;
            command.CommandText = "UPDATE users SET money_cents = " + cents + " WHERE id = " + userId;
            await command.ExecuteNonQueryAsync();
        });
    }

    /// <summary>
    /// The page on a host whose server is never reachable (nothing listens on the address), with a logged-in
    /// player set directly: for what the screens do on their own.
    /// </summary>
    public static ClientHarness Offline(User user, Action<Node, GameHost> build)
    {
        var client = ClientHarness.Create(new Uri("http://127.0.0.1:9/api/"));
        client.Session.UserManager.LoggedInUser = user;
        client.Host.Scenes.Register(0, "Bare", (root, h) => build(new Node("AccountPage", root) { FillParent = true }, h));
        client.Host.Scenes.Load(0);
        client.Host.AdvanceFrames(2);
        return client;
    }

    public static User OfflineUser() => new()
    {
        Id = 7, Username = "Anna", Email = "anna@example.com", Token = "token-7", RealMoneyAmount = 125.5f, GamesLeftToday = 3,
        InviteToken = "0123456789abcdef",
    };

    /// <summary>Every text a player can see now: labels of active nodes that are not faded out.</summary>
    public static List<string> VisibleTexts(HeadlessHost host) =>
        [.. host.AllActive<TextLabel>().Where(l => l.PlainText.Length > 0 && HeadlessHost.EffectiveAlpha(l.Node) > 0.01f && l.Color.A > 0.01f)
            .Select(l => l.PlainText)];

    /// <summary>Taps a node and lets the frame loop run until <paramref name="condition"/> holds (the server answers on other threads).</summary>
    public void TapAndWait(string path, Func<bool> condition)
    {
        Host.Tap(path);
        Assert.True(Client.Pump(condition), "nothing came of tapping " + path);
    }

    /// <summary>The text of the first label of a node, or "" when it is not shown.</summary>
    public string Shown(string path) => View.Node.Find("Layout/" + path) is { ActiveInHierarchy: true } node ? node.GetInChildren<TextLabel>()?.PlainText ?? "" : "";

    public bool IsOpen(string frame) => Host.Find(frame) != null;

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
