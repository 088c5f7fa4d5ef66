using System.Collections.Immutable;

namespace Zarvo.GameServer.Storage;

/// <summary>
/// The data folder and the SQLite files in it. They hold password hashes and tokens, so they are
/// made readable by their owner only; and before SQLite opens them they are checked for being
/// writable, since SQLite cannot report an unwritable shared-memory file (the process dies of a
/// bus error instead).
/// </summary>
public static class DataFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The files SQLite keeps beside the database in WAL mode.</summary>
    public static readonly ImmutableArray<string> Companions = ["-wal", "-shm"];

    /// <summary>
    /// Creates a folder (and its missing parents) readable by its owner only; an existing folder is
    /// left as it is. Throws <see cref="InvalidOperationException"/> naming the folder when it cannot be made.
    /// </summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        try
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, FolderMode);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Problem($"the data folder {folder} cannot be created ({exception.Message})");
        }
    }

    /// <summary>
    /// Makes the database's folder and file ready for SQLite: creates them owner-only when missing,
    /// narrows existing ones to owner-only, and checks that the folder and each file can be written.
    /// Throws <see cref="InvalidOperationException"/> saying what is wrong and where.
    /// </summary>
    public static void PrepareSqlite(string databasePath)
    {
        var path = Path.GetFullPath(databasePath);
        var folder = Path.GetDirectoryName(path)!;
        CreatePrivateFolder(folder);
        CheckFolderIsWritable(folder);

        var wal = path + "-wal";
        if (!File.Exists(path) && File.Exists(wal) && new FileInfo(wal).Length > 0)
        {
            // SQLite would start an empty database and throw the log's committed changes away.
            throw Problem($"the database {path} is missing but its write-ahead log {wal} is there: " +
                          "restore the database file, or move the log away to start empty");
        }
        if (!File.Exists(path) && !Directory.Exists(path))
            CreatePrivateFile(path);
        foreach (var file in Companions.Select(suffix => path + suffix).Prepend(path))
            CheckFileIsWritable(file);
    }

    private static void CheckFolderIsWritable(string folder)
    {
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
        try
        {
            CreatePrivateFile(probe);
            File.Delete(probe);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Problem($"the data folder {folder} is not writable ({exception.Message})");
        }
    }

    /// <summary>Checks an existing file by opening it for writing, and narrows its mode to owner-only.</summary>
    private static void CheckFileIsWritable(string file)
    {
        if (Directory.Exists(file))
            throw Problem($"{file} is a folder, where the database needs a writable file");
        if (!File.Exists(file))
            return;
        try
        {
            using (new FileStream(file, System.IO.FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & ~FileMode) != 0)
                File.SetUnixFileMode(file, FileMode);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Problem($"{file} is not writable ({exception.Message})");
        }
    }

    private static void CreatePrivateFile(string file)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode;
        using (new FileStream(file, options))
        {
        }
    }

    private static InvalidOperationException Problem(string text) => new("The game server cannot start: " + text + ".");
}
