/*
 * Runs LocalStore against a real temporary folder. Setters and deletions change the store in
 * memory, Save writes the file, and opening a second store on the same folder shows what actually
 * reached the disk. The later tests plant damaged files or block the folder, then check the store,
 * the directory listing and the log together.
 */
using System.Text;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class LocalStoreTests
{
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Gives a test its own folder, a clock that stands still, and a log kept in memory. Open can
    /// be called repeatedly; every call reads the same file afresh, which is how the tests stand in
    /// for a restart of the game.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public TempFolder Folder { get; } = new();
        public ManualDeviceClock Clock { get; } = new(Noon);
        public DiagnosticLog Log { get; }

        /// <summary>
        /// Set in the constructor because a property initializer cannot refer to Clock, another
        /// instance member.
        /// </summary>
        public Fixture() => Log = DiagnosticLog.InMemory(Clock);

        public LocalStore Open() => LocalStore.Open(Folder.Path, Log, Clock);
        public string StorePath => Folder.File(LocalStore.FileName);

        public void Dispose()
        {
            Log.Dispose();
            Folder.Dispose();
        }
    }

    [Fact]
    public void Values_of_each_type_survive_a_save_and_a_fresh_open()
    {
        using var f = new Fixture();
        var store = f.Open();
        // Quotes, backslashes and letters outside ASCII all have to survive being escaped inside
        // the store's own JSON.
        store.SetString("user", "{\"id\":7,\"name\":\"Åse \\\"Ø\\\"\"}");
        store.SetInt("KilledDuringGame", -3);
        store.SetInt("big", int.MaxValue);
        store.SetFloat("GameTempo", 1.75f);
        // 0.1 has no exact binary form, so the exact comparison after reloading fails if the saved
        // text loses precision.
        store.SetFloat("AudioVolume", 0.1f);
        store.SetString("empty", "");
        Assert.True(store.Save());

        var again = f.Open();

        Assert.Equal("{\"id\":7,\"name\":\"Åse \\\"Ø\\\"\"}", again.GetString("user"));
        Assert.Equal(-3, again.GetInt("KilledDuringGame"));
        Assert.Equal(int.MaxValue, again.GetInt("big"));
        Assert.Equal(1.75f, again.GetFloat("GameTempo"));
        Assert.Equal(0.1f, again.GetFloat("AudioVolume"));
        Assert.True(again.HasKey("empty"));
        // An empty string counts as a stored value, so the default passed here must not be
        // returned.
        Assert.Equal("", again.GetString("empty", "default"));
    }

    [Fact]
    public void Only_the_owner_may_read_the_saved_file_even_one_that_was_readable_before()
    {
        // These permission bits exist on Unix systems; on Windows the test ends here without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var f = new Fixture();
        File.WriteAllText(f.StorePath, "{}");
        // Owner may write, everyone may read (644 in octal). Planted before the save, it shows
        // that saving must narrow an existing file to 600 and not carry its mode over.
        File.SetUnixFileMode(f.StorePath, (UnixFileMode)0b110_100_100);
        var store = f.Open();
        store.SetString("user", "{\"token\":\"secret\"}");

        Assert.True(store.Save());

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f.StorePath));
    }

    [Fact]
    public void A_value_for_the_run_is_read_but_never_saved_until_the_player_sets_the_key()
    {
        using var f = new Fixture();
        var store = f.Open();
        store.SetFloat("GameTempo", 1.5f);
        store.Save();

        // Lies over the saved 1.5 for reads, while Save keeps writing 1.5. A later SetFloat on the
        // same key replaces it for both.
        store.SetFloatForRun("GameTempo", 3f);
        Assert.Equal(3f, store.GetFloat("GameTempo"));
        store.Save();
        Assert.Equal(1.5f, f.Open().GetFloat("GameTempo"));

        store.SetFloat("GameTempo", 2f); // the player's own choice is kept
        store.Save();
        Assert.Equal(2f, store.GetFloat("GameTempo"));
        Assert.Equal(2f, f.Open().GetFloat("GameTempo"));

        var fresh = f.Open();
        // Clears the 2 loaded from disk, so HasKey below can be true only through the value for
        // the run. DeleteKey has to remove that one too.
        fresh.DeleteAll();
        fresh.SetFloatForRun("GameTempo", 3f);
        Assert.True(fresh.HasKey("GameTempo"));
        fresh.DeleteKey("GameTempo");
        Assert.False(fresh.HasKey("GameTempo"));
    }

    [Fact]
    public void A_missing_key_or_one_of_another_type_reads_as_the_default()
    {
        using var f = new Fixture();
        var store = f.Open();
        store.SetFloat("GameTempo", 2f);

        // Types are not converted: the key holds the float 2, yet reading it as an integer gives
        // the default 5 and not 2.
        Assert.Equal(5, store.GetInt("GameTempo", 5));
        Assert.Equal("x", store.GetString("GameTempo", "x"));
        Assert.Equal(0.5f, store.GetFloat("nothing", 0.5f));
        Assert.False(store.HasKey("nothing"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_a_save_and_deletions_do_after_one()
    {
        using var f = new Fixture();
        var store = f.Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.False(File.Exists(f.StorePath));
        store.Save();

        store.DeleteKey("a");
        // The key is already gone from this store's memory, but a fresh open still finds it until
        // the next save.
        Assert.True(f.Open().HasKey("a"));
        store.Save();

        var again = f.Open();
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
    }

    [Fact]
    public void A_save_replaces_the_file_and_leaves_no_temporary_file_behind()
    {
        using var f = new Fixture();
        var store = f.Open();
        // A long value followed by a short one: writing over the old file without cutting it would
        // leave the tail of the first behind.
        store.SetString("user", new string('x', 10_000));
        store.Save();
        store.SetString("user", "short");
        store.Save();

        Assert.Equal(["store.json"], Directory.GetFiles(f.Folder.Path).Select(Path.GetFileName));
        Assert.Equal("short", f.Open().GetString("user"));
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_save_is_ignored_and_the_last_good_file_read()
    {
        using var f = new Fixture();
        var store = f.Open();
        store.SetInt("games", 3);
        store.Save();
        File.WriteAllText(f.StorePath + ".tmp", "{\"games\":{\"in"); // the crash came mid-write

        // Opening reads store.json and also clears away the leftover .tmp file, as the last
        // assertion checks.
        var again = f.Open();

        Assert.Equal(3, again.GetInt("games"));
        Assert.False(File.Exists(f.StorePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"games\":{\"int\":3")]             // cut short
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]                           // not an object
    [InlineData("{\"games\":3}")]                     // an entry without its type
    [InlineData("{\"games\":{\"int\":\"three\"}}")]   // the wrong kind of value
    [InlineData("{\"games\":{\"int\":3000000000}}")]  // beyond a 32-bit integer
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_with_a_log_line_and_the_store_starts_empty(string content)
    {
        using var f = new Fixture();
        File.WriteAllText(f.StorePath, content, Encoding.UTF8);

        var store = f.Open();

        Assert.False(store.HasKey("games"));
        Assert.False(File.Exists(f.StorePath));
        // The damaged file is renamed with its content unchanged, and the log line names the new
        // file so that it can be found. The store stays usable and can save under the normal name
        // again.
        var aside = Assert.Single(Directory.GetFiles(f.Folder.Path, "store.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(f.Log.Lines, l => l.StartsWith("Local store unreadable", StringComparison.Ordinal) && l.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        store.SetInt("games", 1);
        Assert.True(store.Save());
        Assert.Equal(1, f.Open().GetInt("games"));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_overwrite_the_first_one_kept_aside()
    {
        using var f = new Fixture();
        File.WriteAllText(f.StorePath, "first");
        // The clock does not move between the two opens, so a name built from the time alone would
        // be the same twice and one content would be lost.
        f.Open();
        File.WriteAllText(f.StorePath, "second");
        f.Open();

        // Sorted because directory listings promise no order.
        var kept = Directory.GetFiles(f.Folder.Path, "store.json.unreadable-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_makes_save_report_failure_instead_of_throwing()
    {
        using var f = new Fixture();
        // A plain file stands where the folder should be, so the save fails whatever rights the
        // user running the tests has. Opening the store there must not throw either.
        var blocked = f.Folder.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = LocalStore.Open(blocked, f.Log, f.Clock);
        store.SetInt("a", 1);

        Assert.False(store.Save());
        Assert.Contains(f.Log.Lines, l => l.StartsWith("Local store could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void The_headless_host_keeps_its_store_and_log_in_the_folder_it_is_given()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first host before the next one opens the same folder, as
        // when the game is closed and started again.
        using (var host = HeadlessHost.Create(folder.Path))
        {
            host.Store.SetFloat("AudioVolume", 0.25f);
            host.Store.Save();
            host.Log.Write("Audio volume is 0.25");
        }

        using var next = HeadlessHost.Create(folder.Path);
        Assert.Equal(0.25f, next.Store.GetFloat("AudioVolume"));
        // Read after the second host has opened, so starting up must not wipe the lines of the
        // previous run.
        Assert.Contains("Audio volume is 0.25", File.ReadAllText(folder.File(DiagnosticLog.FileName)));
    }
}
