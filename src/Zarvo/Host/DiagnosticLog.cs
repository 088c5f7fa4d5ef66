using System.Globalization;

namespace Zarvo.Host;

/// <summary>
/// The developer log: one line per entry, stamped with the device clock, appended to a file in the user's
/// data folder and kept in memory (the last few hundred lines) for tests and diagnostics screens.
/// Writing never throws: a log that cannot reach its file keeps the lines in memory.
/// </summary>
public sealed class DiagnosticLog : IDisposable
{
    public const string FileName = "zarvo.log";
    private const int KeptLines = 500;
    private const long RollOverBytes = 1 << 20;

    private readonly IDeviceClock clock;
    private readonly Queue<string> recent = new();
    private StreamWriter? file;

    private DiagnosticLog(IDeviceClock clock, string? path)
    {
        this.clock = clock;
        FilePath = path;
        if (path == null)
            return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length > RollOverBytes)
                File.Move(path, path + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Remember($"Diagnostic log file unavailable ({e.Message}); logging to memory only");
        }
    }

    /// <summary>A log writing to <see cref="FileName"/> in <paramref name="folder"/>.</summary>
    public static DiagnosticLog ToFolder(string folder, IDeviceClock clock) =>
        new(clock, System.IO.Path.Combine(folder, FileName));

    /// <summary>A log that keeps its lines in memory only.</summary>
    public static DiagnosticLog InMemory(IDeviceClock clock) => new(clock, null);

    public string? FilePath { get; }

    /// <summary>Recent entries without their time stamps, oldest first.</summary>
    public IReadOnlyCollection<string> Lines => recent;

    /// <summary>Mirrors every line here too (a console), when set.</summary>
    public TextWriter? Echo { get; set; }

    public void Write(string text)
    {
        Remember(text);
        var line = clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + text;
        Echo?.WriteLine(line);
        if (file == null)
            return;
        try
        {
            file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            file = null;
        }
    }

    public bool Contains(string text) => recent.Any(l => l.Contains(text, StringComparison.Ordinal));

    private void Remember(string text)
    {
        recent.Enqueue(text);
        while (recent.Count > KeptLines)
            recent.Dequeue();
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
