extern alias GameServer;
using GameServer::Zarvo.GameServer;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Screens;
using Zarvo.Screens.Account;
using Zarvo.Server;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Screens;

/// <summary>
/// The game's scenes on a headless host that talks to the real game server in this process on 127.0.0.1, each
/// test with its own server, SQLite file and device folder. Frames run with a short real pause, so that frame
/// time keeps pace with answers that travel over sockets.
/// </summary>
internal sealed class MenuFixture : IAsyncDisposable
{
    public readonly EmbeddedGameServer Server;
    public readonly string DeviceFolder;
    public HeadlessHost Host = null!;
    public GameServices Game = null!;
    public GameManager Rules = null!;
    private HttpTransport? http;

    private MenuFixture(EmbeddedGameServer server, string deviceFolder)
    {
        this.Server = server;
        this.DeviceFolder = deviceFolder;
    }

    public static async Task<MenuFixture> StartAsync(Action<GameServer::Zarvo.GameServer.Settings.ServerSettings>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-menus-" + Guid.NewGuid().ToString("N"));
        var server = await GameServerHost.StartAsync(Path.Combine(folder, "server"), ClientHarness.SigningKey, s =>
        {
            s.PasswordIterations = 1000;
            // No daily Surge: what the screens show must not depend on the time of day the tests run at.
            s.EventTimes = "";
            configure?.Invoke(s);
        });
        var fixture = new MenuFixture(server, Path.Combine(folder, "device"));
        fixture.Open();
        return fixture;
    }

    /// <summary>Starts the app on this device: a new host on the same device folder, the menu scene loaded.</summary>
    public void Open()
    {
        Host?.Dispose();
        http?.Dispose();
        http = new HttpTransport();
        // A frame of 1/30 s keeps a whole turbo game to a few hundred frames.
        Host = HeadlessHost.Create(DeviceFolder, frameStep: 1.0 / 30, http: http);
        Host.Store.SetFloat(StoreKeys.GameTempo, 3f);
        Game = GameServices.Start(Host, new GameStart { Server = new ApiSettings(Server.ApiAddress, ClientHarness.SigningKey) });
        Rules = Game.Rules;
        Host.Scenes.Load(0);
        Host.AdvanceFrames(2);
    }

    /// <summary>The server client of the host opened last.</summary>
    public ClientSession Session => Game.Session;

    public Menus Menus => Host.AllActive<Menus>().Single();
    public LoginRegisterMenu Login => Host.AllActive<LoginRegisterMenu>().Single();

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after the frame budget.</summary>
    public bool Pump(Func<bool> condition, int maxFrames = 900, Action? eachFrame = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            eachFrame?.Invoke();
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public string ScreenState => Host.AllActive<Animator>().First(a => a.Node == Host.SceneRoot).CurrentState ?? "";

    public bool InLobbyOn(int tab) => ScreenState == Menus.LobbyFadeInState && Host.Find(MenuScene.PageNames[tab]) != null;

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        http?.Dispose();
        await Server.DisposeAsync();
    }
}
