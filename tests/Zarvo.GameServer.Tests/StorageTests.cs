/*
 * Starts servers on data folders in the temporary directory, damages the files before the start or
 * while the server runs, and checks how the fault is reported. Faults found at start must surface
 * as an InvalidOperationException that names the file, and later ones as 503 answers and a failing
 * healthz. Tests that need a special folder call GameServerHost directly and delete the folder in
 * a finally block, while the others use TestServer. Those that damage the live file pass postgres:
 * false, because the fault only exists for SQLite.
 */
using System.Net;
using Dapper;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Tests;

/// <summary>
/// The SQLite file under faults of its surroundings: who may read it, an unwritable or missing
/// file at start, the file deleted or unwritable while the server runs.
/// </summary>
public sealed class StorageTests
{
    /// <summary>
    /// A mask of the bits that must be off. Combined with a file's mode by &amp;, it gives None
    /// exactly when nobody but the owner has access.
    /// </summary>
    private const UnixFileMode GroupOrOther =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Only builds a path with a new GUID and creates nothing, so each test decides what exists
    /// there before the server starts.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "zarvo-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Fetches the Database instance the running server itself uses, so a change made through it
    /// also affects the server's own connection.
    /// </summary>
    private static Database DatabaseOf(TestServer server) => (Database)server.Server.Services.GetService(typeof(Database))!;

    [Fact]
    public async Task Data_folder_and_database_files_are_owner_only_and_narrowed_when_found_wider()
    {
        // Unix file modes do not exist on Windows, where reading them throws, so the test ends
        // early and passes there.
        if (OperatingSystem.IsWindows())
            return;
        var root = NewFolder();
        var folder = Path.Combine(root, "data");
        try
        {
            await using (var server = await GameServerHost.StartAsync(folder, TestServer.SigningKey, s => s.PasswordIterations = 1000))
            {
                using var http = new HttpClient();
                // A registration makes the server write, so that the -wal and -shm files exist by
                // the time their modes are read. They are checked while the server runs, because
                // SQLite normally removes both when the last connection closes.
                await RegisterThroughAsync(server, http);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                foreach (var name in new[] { "zarvo.db", "zarvo.db-wal", "zarvo.db-shm" })
                    Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Path.Combine(folder, name)) & GroupOrOther);
            }

            // Files left readable by everyone (by an older server, a copy) are narrowed at the next start.
            File.SetUnixFileMode(Path.Combine(folder, "zarvo.db"), (UnixFileMode)0b110_100_100);
            // The mode set above is 0644, readable by group and others. The first server has
            // already been disposed, so only this second start can have narrowed it. The server
            // stays up until the assertion has run.
            await using (await GameServerHost.StartAsync(folder, TestServer.SigningKey, s => s.PasswordIterations = 1000))
                Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Path.Combine(folder, "zarvo.db")) & GroupOrOther);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Registers without TestServer's helpers, for hosts started directly. The key header signs the
    /// real current time in Unix seconds, so the request fits a server that runs on the system
    /// clock.
    /// </summary>
    private static async Task RegisterThroughAsync(EmbeddedGameServer server, HttpClient http)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.ApiAddress, "users/register"));
        request.Headers.Add("key", Http.RequestChecks.Sign(TestServer.SigningKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        request.Content = new StringContent("""{"username":"Anna","email":"anna@example.com","passwordHash":"password-123"}""",
            System.Text.Encoding.UTF8, "application/json");
        using var answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>A folder where a file must be is unwritable even for root, as a read-only mode is not.</summary>
    [Theory]
    [InlineData("zarvo.db-shm", "zarvo.db-shm")]
    [InlineData("zarvo.db-wal", "zarvo.db-wal")]
    [InlineData("zarvo.db", "zarvo.db")]
    [InlineData("", "data folder")]
    public async Task Start_names_the_data_file_that_cannot_be_written(string blocked, string named)
    {
        var root = NewFolder();
        var folder = Path.Combine(root, "data");
        // Only the parent is created, so that the data path itself is still free to be taken by a
        // plain file.
        Directory.CreateDirectory(root);
        // When no file name is given, a plain file takes the place of the data folder. Otherwise
        // CreateDirectory makes the data folder and, inside it, a folder bearing the name of the
        // database file to block.
        if (blocked.Length == 0)
            await File.WriteAllTextAsync(folder, "a file where the data folder should be");
        else
            Directory.CreateDirectory(Path.Combine(folder, blocked));
        try
        {
            var problem = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServerHost.StartAsync(folder, TestServer.SigningKey));
            Assert.Contains(named, problem.Message, StringComparison.Ordinal);
            Assert.StartsWith("The game server cannot start", problem.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A log without its database suggests that the database was lost. Starting anyway would put an
    /// empty database in its place and hide the loss.
    /// </summary>
    [Fact]
    public async Task Start_refuses_a_missing_database_whose_log_is_still_there()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, "zarvo.db-wal"), new byte[4096]);
        try
        {
            var problem = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServerHost.StartAsync(folder, TestServer.SigningKey));
            Assert.Contains("write-ahead log", problem.Message, StringComparison.Ordinal);
            // The refusal must come before SQLite opens the path, since opening could create an
            // empty file there and the next start would no longer notice the loss.
            Assert.False(File.Exists(Path.Combine(folder, "zarvo.db")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Dapper's underscore matching is a static switch, so turning it on would change the mapping
    /// for other code in a process that embeds the server. The test shows that values still arrive
    /// under their names while the switch stays off.
    /// </summary>
    [Fact]
    public async Task A_server_reads_rows_without_switching_on_process_wide_column_matching()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var account = (await server.GetAsync("users/updateUser", anna.Token)).Json;
        Assert.Equal(anna.Id, account.GetProperty("id").GetInt64());
        Assert.Equal(10, account.GetProperty("gamesLeftToday").GetInt64());
        Assert.False(DefaultTypeMap.MatchNamesWithUnderscores);
    }

    /// <summary>
    /// On Unix a deleted file lives on for those who have it open, so SQLite could go on answering
    /// from data that vanishes with the process. The server must notice this and refuse instead.
    /// </summary>
    [Fact]
    public async Task Deleted_database_file_turns_every_answer_into_a_failure()
    {
        await using var server = await TestServer.StartAsync(postgres: false);
        var anna = await server.RegisterAsync("Anna");
        Assert.True((await server.SendResultAsync(anna, "before", [1])).Ok);
        File.Delete(Path.Combine(server.Folder, "zarvo.db"));

        // Reads and writes, with and without a token, are sent one after another. All must give
        // 503, so that no client takes a result for saved.
        var answers = new[]
        {
            await server.SendResultAsync(anna, "after", [1]),
            await server.PostAsync("users/register", new { username = "Bo", email = "bo@example.com", passwordHash = "password-123" }),
            await server.PostAsync("users/login", new { email = anna.Email, password = anna.Password }),
            await server.GetAsync("users/updateUser", anna.Token),
            await server.PostAsync("score/get/day", new { gameType = 1 }),
        };
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Status));
        var health = await server.Http.GetAsync(new Uri(server.Server.BaseAddress, "healthz"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("deleted", await health.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Ways to break the database under a running server. Each needs a branch in the switch of the
    /// health test and a row with the text expected in the answer.
    /// </summary>
    public enum Fault
    {
        Deleted,
        Replaced,
        ReadOnly,
        DiskFull,
    }

    [Theory]
    [InlineData(Fault.Deleted, "deleted")]
    [InlineData(Fault.Replaced, "replaced")]
    [InlineData(Fault.ReadOnly, "cannot be written")]
    [InlineData(Fault.DiskFull, "MB free")]
    public async Task Health_check_fails_when_the_database_cannot_be_written(Fault fault, string problem)
    {
        using var logs = new CollectingLogs();
        await using var server = await TestServer.StartAsync(postgres: false, logs: logs);
        var health = new Uri(server.Server.BaseAddress, "healthz");
        // The check must pass first, so that the later 503 can only come from the fault.
        using (var ok = await server.Http.GetAsync(health))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        var file = Path.Combine(server.Folder, "zarvo.db");
        switch (fault)
        {
            case Fault.Deleted:
                File.Delete(file);
                break;
            case Fault.Replaced:
                // Another database renamed over the path, so there is no moment without a file; the old log goes
                // with the old file (SQLite would read a log it finds beside the new one).
                await using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ".new;Pooling=False"))
                {
                    // The new file is a working database with a readable server_health row, so
                    // merely opening or querying it would not reveal the swap. The differing
                    // identity has to. Pooling=False closes the file on dispose, before it is
                    // moved.
                    await other.ExecuteAsync("CREATE TABLE server_health (id BIGINT PRIMARY KEY, identity TEXT NOT NULL, checked_at BIGINT NOT NULL)");
                    await other.ExecuteAsync("INSERT INTO server_health VALUES (1, 'another', 0)");
                }
                File.Delete(file + "-wal");
                File.Delete(file + "-shm");
                File.Move(file + ".new", file, overwrite: true);
                break;
            case Fault.ReadOnly:
                // query_only applies per connection, so it has to be set through the server's own
                // write path. Reads go on working, and only a check that really writes can notice.
                await DatabaseOf(server).WriteAsync((c, tx) => c.ExecuteAsync("PRAGMA query_only = 1", transaction: tx));
                break;
            case Fault.DiskFull:
                // Raises the required free space to a million megabytes, about a terabyte, instead
                // of filling the disk. The running server must pick up the changed setting without
                // a restart.
                server.Server.Settings.MinimumFreeDiskMegabytes = 1_000_000;
                break;
        }
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        using var failing = await server.Http.GetAsync(health);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failing.StatusCode);
        var answer = await failing.Content.ReadAsStringAsync();
        Assert.Contains(problem, answer, StringComparison.Ordinal);
        // The answer is anyone's: it names no file; the operator's log does.
        Assert.DoesNotContain(Path.GetFileName(server.Folder), answer, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(server.Folder, "zarvo.db"), logs.Text, StringComparison.Ordinal);
    }
}
