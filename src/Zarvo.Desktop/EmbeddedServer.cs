using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Zarvo.GameServer;
using Zarvo.GameServer.Settings;
using Zarvo.Host;
using Zarvo.Server;

namespace Zarvo.Desktop;

/// <summary>
/// The game server started inside the desktop program when no server is configured: on a port of 127.0.0.1
/// of its own (a free one chosen at the first start and kept, so the links in its mails work at later runs),
/// with its SQLite file, its signing key and the mail it cannot send in a folder of the user's data folder. It starts in the background, so the window does not wait for it
/// (the desktop launches it once its first frame shows, so the two do not contend for the start); requests made before it listens
/// fail like any unreachable server's, and the pipeline reaches it once it answers.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string FolderName = "server";
    public const string KeyFileName = "signing.key";
    public const string MailFolderName = "outbox";
    public const string PortFileName = "port";

    // How long the window's closing waits for the server to stop.
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);
    // Starts tried on a fresh port when the chosen one was taken in the meantime.
    private const int StartAttempts = 3;

    private readonly Action<ServerSettings>? configure;
    private readonly TaskCompletionSource launch = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<EmbeddedGameServer> started;
    private volatile int port;

    private EmbeddedServer(string folder, string signingKey, int port, Action<ServerSettings>? configure)
    {
        Folder = folder;
        SigningKey = signingKey;
        this.configure = configure;
        this.port = port;
        started = StartWhenLaunchedAsync(port);
    }

    /// <summary>The server's folder: the SQLite file, the key file and the mail folder.</summary>
    public string Folder { get; }

    /// <summary>Where mail the server cannot send (password resets, invitations) is written, as .eml files.</summary>
    public string MailFolder => Path.Combine(Folder, MailFolderName);

    public string SigningKey { get; }

    /// <summary>The port the client is given (the server moves to another one, and keeps it, only when this one was taken).</summary>
    public int Port => port;

    public Uri ApiAddress => new($"http://127.0.0.1:{Port}/api/");

    /// <summary>The client's settings for this server.</summary>
    public ApiSettings ClientSettings => new(ApiAddress, SigningKey);

    /// <summary>Finished once the server listens (or failed to start).</summary>
    public Task<EmbeddedGameServer> Started => started;

    /// <summary>
    /// Starts the server in the background for the data folder <paramref name="dataFolder"/>; the key is made on the first
    /// start and kept beside the database. Returns at once.
    /// </summary>
    public static EmbeddedServer Start(string dataFolder, Action<ServerSettings>? configure = null)
    {
        var server = Prepare(dataFolder, configure);
        server.Launch();
        return server;
    }

    /// <summary>
    /// Readies the server for the data folder <paramref name="dataFolder"/> (its folder, its key and its port, so the
    /// client's settings are known) without starting it: <see cref="Launch"/> starts it.
    /// </summary>
    public static EmbeddedServer Prepare(string dataFolder, Action<ServerSettings>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var folder = Path.Combine(dataFolder, FolderName);
        CreatePrivateFolder(folder);
        return new EmbeddedServer(folder, LoadOrCreateKey(Path.Combine(folder, KeyFileName)), KeptPort(folder), configure);
    }

    /// <summary>Starts the server in the background (the first call only); returns at once.</summary>
    public void Launch() => launch.TrySetResult();

    private async Task<EmbeddedGameServer> StartWhenLaunchedAsync(int firstPort)
    {
        await launch.Task.ConfigureAwait(false);
        return await StartWithRetriesAsync(firstPort).ConfigureAwait(false);
    }

    // The port of earlier runs, or a free one kept from now on.
    private static int KeptPort(string folder)
    {
        var path = Path.Combine(folder, PortFileName);
        try
        {
            if (File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var kept) && kept is > 0 and <= IPEndPoint.MaxPort)
                return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: a new one is chosen and kept.
        }
        var port = FreePort();
        KeepPort(folder, port);
        return port;
    }

    private static void KeepPort(string folder, int port)
    {
        var path = Path.Combine(folder, PortFileName);
        try
        {
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The server still runs on it; the next start chooses again.
        }
    }

    /// <summary>
    /// The installation's signing key: read from <paramref name="path"/>, or made from a secure random source and
    /// written there readable by its owner only. A key file others could read is narrowed to its owner.
    /// </summary>
    public static string LoadOrCreateKey(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        for (var attempt = 0; ; attempt++)
        {
            if (File.Exists(path))
            {
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length > 0)
                    return stored;
                File.Delete(path); // an empty file from an interrupted first start
            }
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows())
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var file = new StreamWriter(path, options))
                    file.Write(key);
                return key;
            }
            catch (IOException) when (File.Exists(path) && attempt < 3)
            {
                // Another start made it first: use that one.
            }
        }
    }

    private async Task<EmbeddedGameServer> StartWithRetriesAsync(int port)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await GameServerHost.StartAsync(Folder, SigningKey, settings =>
                {
                    settings.MailFolder = MailFolder;
                    configure?.Invoke(settings);
                }, port: port);
            }
            catch (IOException) when (attempt < StartAttempts)
            {
                // The kept port is taken (by another program, or between choosing and binding it): move, and keep the new one.
                port = FreePort();
                this.port = port;
                KeepPort(Folder, port);
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Stops the server (waiting for a start still under way) and releases its database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (launch.TrySetCanceled())
            return; // never launched: nothing started
        EmbeddedGameServer server;
        try
        {
            server = await started.WaitAsync(StopTimeout);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return; // it never started: nothing to stop
        }
        await server.DisposeAsync().AsTask().WaitAsync(StopTimeout);
    }
}

/// <summary>
/// Watches the embedded server's start from the frame loop: writes one line to the diagnostic log when it
/// answers or fails, and gives the pipeline the new address should the server have moved to another port.
/// </summary>
internal sealed class EmbeddedServerWatch : Component
{
    public EmbeddedServer Server = null!;
    public Action<ApiSettings>? Moved;
    private int givenPort;

    protected override void Start() => givenPort = Server.Port;

    protected override void Update()
    {
        var started = Server.Started;
        if (!started.IsCompleted) return;
        if (started.IsCompletedSuccessfully)
        {
            if (Server.Port != givenPort) Moved?.Invoke(Server.ClientSettings);
            Log($"Embedded server answers at 127.0.0.1:{Server.Port}, data in {Server.Folder}");
        }
        else
        {
            Log("Embedded server could not start: " + started.Exception?.GetBaseException().Message);
        }
        Enabled = false;
    }
}
