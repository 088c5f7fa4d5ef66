using System.Globalization;
using System.Text.Json;

namespace Zarvo.Host;

/// <summary>
/// The persistent key-value store: text, 32-bit integer and float values under text keys, kept in memory and
/// written to a JSON file on <see cref="Save"/>. The file is replaced atomically (written beside it, then
/// renamed over it), so a crash leaves either the old or the new file. A file that cannot be read is moved
/// aside with a line in the diagnostic log, and the store starts empty.
/// A value read with another type than it was stored with reads as the default.
/// </summary>
public sealed class LocalStore
{
    public const string FileName = "store.json";

    private enum Kind { Text, Int, Float }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Values for this run only, read before the entries and never written.
    private readonly Dictionary<string, Entry> session = new(StringComparer.Ordinal);
    private readonly DiagnosticLog log;
    private readonly IDeviceClock clock;

    private LocalStore(string? path, DiagnosticLog log, IDeviceClock clock)
    {
        FilePath = path;
        this.log = log;
        this.clock = clock;
        if (path != null)
            Load(path);
    }

    /// <summary>The store kept in <see cref="FileName"/> in <paramref name="folder"/>, read now.</summary>
    public static LocalStore Open(string folder, DiagnosticLog log, IDeviceClock clock) =>
        new(System.IO.Path.Combine(folder, FileName), log, clock);

    /// <summary>A store that is never written anywhere.</summary>
    public static LocalStore InMemory(DiagnosticLog log, IDeviceClock clock) => new(null, log, clock);

    public string? FilePath { get; }

    public bool HasKey(string key) => session.ContainsKey(key) || entries.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value ?? "", 0, 0));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    public void DeleteKey(string key)
    {
        session.Remove(key);
        entries.Remove(key);
    }

    public void DeleteAll()
    {
        session.Clear();
        entries.Clear();
    }

    /// <summary>
    /// A value for this run only (a command-line option): it is read in place of the stored one but never saved,
    /// and the next ordinary set of the key (the player's own choice) replaces it and is kept.
    /// </summary>
    public void SetFloatForRun(string key, float value) => session[key] = new Entry(Kind.Float, null, 0, value);

    private bool TryGet(string key, out Entry entry) => session.TryGetValue(key, out entry) || entries.TryGetValue(key, out entry);

    private void Set(string key, Entry entry)
    {
        session.Remove(key);
        entries[key] = entry;
    }

    // The store holds the logged-in account's sign-in token: only its owner may read the file. (On Windows
    // the user's data folder is already private to the user.)
    private static FileStreamOptions NewWriteOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    /// <summary>Writes the store to its file, readable by its owner only; false (with a log line) when the disk refuses.</summary>
    public bool Save()
    {
        if (FilePath == null)
            return true;
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
            TryDelete(temp);
            using (var stream = new FileStream(temp, NewWriteOptions()))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Local store could not be saved: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Text:
                    w.WriteString("text", e.Text);
                    break;
                case Kind.Int:
                    w.WriteNumber("int", e.Int);
                    break;
                case Kind.Float when float.IsFinite(e.Float):
                    w.WriteNumber("float", e.Float);
                    break;
                case Kind.Float:
                    w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private void Load(string path)
    {
        TryDelete(path + ".tmp"); // left over from a save that never finished
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                entries[p.Name] = Read(p.Value);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            entries.Clear();
            MoveAside(path, e.Message);
        }
    }

    private static Entry Read(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new FormatException("an entry is not an object");
        foreach (var p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "text":
                    return new Entry(Kind.Text, p.Value.GetString() ?? throw new FormatException("text is null"), 0, 0);
                case "int":
                    return new Entry(Kind.Int, null, p.Value.GetInt32(), 0);
                case "float":
                    var f = p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle();
                    return new Entry(Kind.Float, null, 0, f);
            }
        }
        throw new FormatException("an entry has no value");
    }

    private void MoveAside(string path, string reason)
    {
        var stamp = clock.UtcNow.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            log.Write($"Local store unreadable ({reason}); moved aside to {System.IO.Path.GetFileName(aside)}; starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Local store unreadable ({reason}) and could not be moved aside ({e.Message}); starting empty");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless; the next save overwrites it.
        }
    }
}
