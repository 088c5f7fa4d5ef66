/*
 * Tests the embedded server by running it for real in a temporary data folder, and the desktop
 * program that hosts it. Most tests start a server, wait for its Started task, then drive it
 * through a headless client that pumps frames until an answer comes back. What must outlive a
 * server, such as its key, port, accounts and mail, is checked by disposing one and starting
 * another on the same folder. The servers of one test share that folder, so they run one after
 * another. The last tests launch the whole program in a window and read the files and output it
 * leaves.
 */
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Desktop.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so no two cases share a data folder, key or port
/// file.
/// </summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zarvo-embedded-").FullName;

    /// <summary>
    /// Runs after the test method has ended, when its own using blocks have already closed the
    /// servers and clients that held files here.
    /// </summary>
    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    // Few password iterations keep registration quick; everything else is as the desktop program starts it.
    private EmbeddedServer Start() => EmbeddedServer.Start(dataFolder, s => s.PasswordIterations = Zarvo.GameServer.Settings.ServerSettings.TestIterations);

    /// <summary>A headless client with the pipeline pointed at the server; frames run with a short real pause so answers can arrive.</summary>
    private sealed class Client : IDisposable
    {
        public Client(string folder, ApiSettings settings)
        {
            // The transport's field initializer runs before this constructor body, though it is
            // written below, so http is already set here.
            Host = HeadlessHost.Create(folder, http: http);
            Session = ClientSession.Start(Host, settings);
            // The pipeline is made at once and has its first frame before a test sends.
            _ = Session.Api;
            Host.AdvanceFrames(1);
        }

        /// <summary>
        /// Made and owned by this client, and lent to the host for its requests.
        /// </summary>
        private readonly HttpTransport http = new();

        public HeadlessHost Host { get; }
        public ClientSession Session { get; }

        /// <summary>
        /// Turns a callback call into a plain return value. The caller's start receives results.Add
        /// as its callback, and frames are run until that has been called. After 2000 frames with 5
        /// ms pauses, so at least 10 seconds, it gives up and Assert.Single fails on the empty
        /// list. A callback called twice before the loop ends fails there too.
        /// </summary>
        public T Await<T>(Action<Action<T>> start)
        {
            var results = new List<T>();
            start(results.Add);
            for (var i = 0; i < 2000 && results.Count == 0; i++)
            {
                Host.RunFrame();
                Thread.Sleep(5);
            }
            Assert.Single(results);
            return results[0];
        }

        public void Dispose()
        {
            // The host goes first, as it may still use the transport until it is disposed.
            Host.Dispose();
            http.Dispose();
        }
    }

    [Fact]
    public async Task The_embedded_server_answers_the_client_keeps_its_key_private_and_its_data_across_a_restart()
    {
        // Declared outside the blocks because it is compared with the second server's key and
        // searched for once both are closed.
        string key;
        await using (var server = Start())
        {
            await server.Started;
            key = server.SigningKey;
            // The key is text: 32 random-length-checked bytes in Base64, which makes 44
            // characters.
            Assert.Equal(32, Convert.FromBase64String(key).Length);
            var keyFile = Path.Combine(server.Folder, EmbeddedServer.KeyFileName);
            // Compares the whole file, so not even a trailing line break may follow the key.
            Assert.Equal(key, File.ReadAllText(keyFile));
            if (!OperatingSystem.IsWindows())
            {
                // Owner only: 0600 for the key file and 0700 for its folder. Unix modes cannot be
                // read on Windows, hence the check around them.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.Folder));
            }
            Assert.StartsWith("http://127.0.0.1:", server.ApiAddress.AbsoluteUri, StringComparison.Ordinal);

            // Each client gets its own folder, so the later login cannot lean on anything this one
            // stored. Both lie inside the data folder, so the search for the key at the end covers
            // their files as well.
            using var client = new Client(Path.Combine(dataFolder, "client1"), server.ClientSettings);
            // Await carries a single value, so the callback's two arguments are packed into a
            // tuple.
            var (user, error) = client.Await<(User?, NetworkErrorType)>(done =>
                client.Session.UserApi.Create("Anna", "anna@example.com", "secret-pass-1", null, (u, e) => done((u, e))));
            Assert.Equal(NetworkErrorType.NoError, error);
            Assert.True(user!.Id > 0);
            client.Session.UserManager.LogOut();
        }

        // The first server was disposed at the end of its block, so this one finds only what was
        // left on disk.
        await using (var again = Start())
        {
            await again.Started;
            Assert.Equal(key, again.SigningKey);
            using var client = new Client(Path.Combine(dataFolder, "client2"), again.ClientSettings);
            var (user, error) = client.Await<(User?, NetworkErrorType)>(done =>
                client.Session.UserApi.Login("anna@example.com", "secret-pass-1", (u, e) => done((u, e))));
            Assert.Equal(NetworkErrorType.NoError, error);
            Assert.Equal("Anna", user!.Username);
            client.Session.UserManager.LogOut();
        }

        // The key is in its own file and nowhere else: not in any log, store or other file of the data folder.
        var elsewhere = Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != EmbeddedServer.KeyFileName && File.ReadAllText(f).Contains(key, StringComparison.Ordinal));
        // The query is lazy: the files are listed and read here, after both servers and clients
        // have closed. The key is ASCII, so it would be found even in a binary file read as text.
        Assert.Empty(elsewhere);
    }

    /// <summary>
    /// The first row has a key readable by group and others (0644), which must keep its content and
    /// become 0600. The second has the right mode but no content, so a key must be made.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, "stored-key")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite, "")]
    public void A_key_file_is_narrowed_to_its_owner_and_an_empty_one_is_made_anew(UnixFileMode mode, string content)
    {
        // Unix file modes cannot be set on Windows, so there the case passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(dataFolder, "key");
        File.WriteAllText(path, content);
        File.SetUnixFileMode(path, mode);

        var key = EmbeddedServer.LoadOrCreateKey(path);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // A stored key must come back unchanged. A new one cannot be known beforehand, so it is
        // compared with what the file now holds.
        Assert.Equal(content.Length > 0 ? content : File.ReadAllText(path), key);
        Assert.NotEmpty(key);
        // A second load must return the same key, not make another.
        Assert.Equal(key, EmbeddedServer.LoadOrCreateKey(path));
    }

    [Fact]
    public async Task Mail_the_server_cannot_send_is_written_into_the_mail_folder()
    {
        await using var server = Start();
        var running = await server.Started;
        using (var client = new Client(Path.Combine(dataFolder, "client"), server.ClientSettings))
        {
            client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Create("Bo", "bo@example.com", "secret-pass-1", null, (u, e) => done((u, e))));
            client.Session.UserManager.LogOut();
            var (sent, error) = client.Await<(bool, NetworkErrorType)>(done => client.Session.UserApi.ForgotPassword("bo@example.com", (ok, e) => done((ok, e))));
            Assert.Equal((true, NetworkErrorType.NoError), (sent, error));
        }

        // Housekeeping is run by hand, so the test need not wait for it to come round before
        // looking for the mail.
        await running.RunHousekeepingAsync();

        var mail = Assert.Single(Directory.GetFiles(server.MailFolder, "*.eml"));
        Assert.Contains("bo@example.com", File.ReadAllText(mail), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.MailFolder));
    }

    [Fact]
    public async Task A_reset_link_from_one_run_works_at_the_next_and_a_port_taken_meanwhile_is_replaced_and_kept()
    {
        // The link and port are kept past the first server, as the next one must honour both.
        string link;
        int port;
        await using (var server = Start())
        {
            var running = await server.Started;
            port = server.Port;
            using (var client = new Client(Path.Combine(dataFolder, "client"), server.ClientSettings))
            {
                client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Create("Cy", "cy@example.com", "secret-pass-1", null, (u, e) => done((u, e))));
                client.Session.UserManager.LogOut();
                client.Await<(bool, NetworkErrorType)>(done => client.Session.UserApi.ForgotPassword("cy@example.com", (ok, e) => done((ok, e))));
            }
            await running.RunHousekeepingAsync();
            // The body is decoded before the search because quoted-printable writes "token=3Dabc"
            // for "token=abc" and may break a long link over two lines. Each escaped byte becomes
            // one character, which is enough for an ASCII link.
            var mail = QuotedPrintable(File.ReadAllText(Assert.Single(Directory.GetFiles(server.MailFolder, "*.eml"))));
            // Without a match Value is empty, and the next assertion fails.
            link = System.Text.RegularExpressions.Regex.Match(mail, @"http://127\.0\.0\.1:\d+/reset-password\?token=[A-Za-z0-9_\-]+").Value;
            Assert.StartsWith($"http://127.0.0.1:{port}/", link, StringComparison.Ordinal);
        }

        // The game closed and started again: the link in the mail reaches the server and changes the password.
        await using (var again = Start())
        {
            await again.Started;
            // The mailed link names the port, so it can only work if the restarted server listens
            // on the same one.
            Assert.Equal(port, again.Port);
            using var browser = new HttpClient();
            var form = await browser.GetStringAsync(new Uri(link));
            Assert.Contains("Choose a new password", form, StringComparison.Ordinal);
            // Splits the link in two: from ".../reset-password?token=abc" this takes "abc", and
            // the form is then posted to the part before the question mark. The pattern above
            // allows only characters that need no URL decoding.
            var token = link[(link.IndexOf("token=", StringComparison.Ordinal) + "token=".Length)..];
            using var answer = await browser.PostAsync(new Uri(link[..link.IndexOf('?', StringComparison.Ordinal)]),
                new FormUrlEncodedContent([new("token", token), new("password", "new-secret-2")]));
            Assert.Contains("Password changed", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            using var client = new Client(Path.Combine(dataFolder, "client2"), again.ClientSettings);
            var (user, error) = client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Login("cy@example.com", "new-secret-2", (u, e) => done((u, e))));
            // Comparing tuples, with user?.Username, makes a failed login show its error instead
            // of a null reference.
            Assert.Equal((NetworkErrorType.NoError, "Cy"), (error, user?.Username));
            client.Session.UserManager.LogOut();
        }

        // Another program holds the port at the next start: the server moves to a free one and keeps that one.
        int moved;
        // The port can be taken because the server before has closed. It is freed at the end of
        // the block, after the server inside it is disposed.
        using (var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port))
        {
            squatter.Start();
            await using var elsewhere = Start();
            await elsewhere.Started;
            moved = elsewhere.Port;
            Assert.NotEqual(port, moved);
            Assert.StartsWith($"http://127.0.0.1:{moved}/", elsewhere.ApiAddress.AbsoluteUri, StringComparison.Ordinal);
        }
        await using (var last = Start())
        {
            await last.Started;
            // The first port is free again by now, yet the server must stay on the one it moved
            // to.
            Assert.Equal(moved, last.Port);
        }
        Assert.Equal(moved.ToString(System.Globalization.CultureInfo.InvariantCulture),
            File.ReadAllText(Path.Combine(dataFolder, EmbeddedServer.FolderName, EmbeddedServer.PortFileName)));
    }

    // The mail's body as written: soft line breaks joined, escaped bytes back.
    private static string QuotedPrintable(string text) =>
        System.Text.RegularExpressions.Regex.Replace(System.Text.RegularExpressions.Regex.Replace(text, "=\r?\n", ""), "=([0-9A-F]{2})",
            m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    [Fact]
    public async Task A_prepared_server_listens_only_once_launched_and_one_never_launched_closes_at_once()
    {
        await using (var idle = EmbeddedServer.Prepare(dataFolder))
        {
            // Gives a server that wrongly starts by itself time to show it.
            await Task.Delay(300);
            Assert.False(idle.Started.IsCompleted);
            using var probe = new System.Net.Sockets.TcpClient();
            // The port is known before launch, but a connection to it must be refused.
            await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(System.Net.IPAddress.Loopback, idle.Port));
        }
        // Nothing to wait for: closing one that never started is over as it returns.
        Assert.True(EmbeddedServer.Prepare(dataFolder).DisposeAsync().IsCompleted);

        await using var server = EmbeddedServer.Prepare(dataFolder, s => s.PasswordIterations = Zarvo.GameServer.Settings.ServerSettings.TestIterations);
        server.Launch();
        // Launching twice must do no harm: the server still starts and answers below.
        server.Launch();
        // The limit turns a start that hangs into a failed test.
        await server.Started.WaitAsync(TimeSpan.FromSeconds(30));
        using var client = new System.Net.Sockets.TcpClient();
        // Connecting is the check itself, as it throws if nothing listens.
        await client.ConnectAsync(System.Net.IPAddress.Loopback, server.Port);
    }

    [WindowFact]
    public void The_program_starts_its_own_server_without_a_configured_one_and_never_shows_its_key()
    {
        using var run = new DesktopRun();
        var (code, output) = run.Run(["--window", "640x360", "--exit-after", "3"]);
        Assert.True(code == 0, output);

        // Read once the program has ended. The key is then looked for in both the log and the
        // console output.
        var key = File.ReadAllText(Path.Combine(run.DataFolder, EmbeddedServer.FolderName, EmbeddedServer.KeyFileName));
        var log = File.ReadAllText(Path.Combine(run.DataFolder, DiagnosticLog.FileName));
        Assert.Contains("Embedded server answers at 127.0.0.1:", log, StringComparison.Ordinal);
        Assert.DoesNotContain(key, log, StringComparison.Ordinal);
        Assert.DoesNotContain(key, output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(run.DataFolder, EmbeddedServer.FolderName, "zarvo.db")));
    }

    [WindowFact]
    public void A_configured_server_turns_the_embedded_one_off()
    {
        using var run = new DesktopRun();
        // The address comes as an option and the signing key through the environment.
        var (code, output) = run.Run(["--window", "640x360", "--exit-after", "1", "--server", "http://127.0.0.1:9/api/", .. DesktopRun.FrameTime],
            environment: new() { [ClientSettingsFile.KeyVariable] = "a-key-for-the-test" });
        Assert.True(code == 0, output);

        // With no folder, no key, port file or database was made for an embedded server.
        Assert.False(Directory.Exists(Path.Combine(run.DataFolder, EmbeddedServer.FolderName)));
        Assert.DoesNotContain("Embedded server", File.ReadAllText(Path.Combine(run.DataFolder, DiagnosticLog.FileName)), StringComparison.Ordinal);
    }
}
