using System.Text.Json;
using Zarvo.Host;

namespace Zarvo.Desktop;

/// <summary>The window's size and full-screen state, kept between runs in a small file beside the game's store.</summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 640, MinHeight = 360;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool FullScreen { get; set; }

    /// <summary>The folder of the settings file: the user's data folder (moved by <see cref="UserDataFolder.OverrideVariable"/>).</summary>
    public static string DefaultFolder() => UserDataFolder.Default();

    /// <summary>The saved settings, or the defaults when there are none or the file cannot be read.</summary>
    public static WindowSettings Load(string folder)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path))
                return new WindowSettings();
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path)) ?? new WindowSettings();
            if (s.Width < MinWidth || s.Height < MinHeight)
                (s.Width, s.Height) = (DefaultWidth, DefaultHeight);
            return s;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return new WindowSettings();
        }
    }

    /// <summary>Writes the settings atomically (a temporary file moved over the old one).</summary>
    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this));
        File.Move(temp, path, overwrite: true);
    }
}
