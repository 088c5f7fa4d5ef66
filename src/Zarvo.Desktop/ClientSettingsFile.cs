using System.Text.Json;
using Zarvo.Server;

namespace Zarvo.Desktop;

/// <summary>
/// Where the game server is and the key requests are signed with: the address from <c>--server</c> or the
/// settings file, the key from <c>ZARVO_SIGNING_KEY</c> or the settings file (never the command line, since
/// other users of the machine can read it).
/// </summary>
public static class ClientSettingsFile
{
    public const string FileName = "settings.json";
    public const string KeyVariable = "ZARVO_SIGNING_KEY";

    private sealed record FileSettings(string? serverAddress, string? signingKey, string? probeAddress);

    /// <summary>The server to use, or none; throws <see cref="FormatException"/> with a message for the player.</summary>
    public static ApiSettings? Resolve(string? serverFlag, Func<string, string?> environment, string settingsFolder)
    {
        var file = Read(Path.Combine(settingsFolder, FileName));
        var address = serverFlag ?? file?.serverAddress;
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new FormatException($"The server address '{address}' is not an address like https://zarvo.example/api/.");
        var key = environment(KeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : file?.signingKey;
        if (string.IsNullOrEmpty(key))
            throw new FormatException($"A server is set but no signing key: set {KeyVariable} or \"signingKey\" in {Path.Combine(settingsFolder, FileName)}.");
        Uri? probe = null;
        if (!string.IsNullOrWhiteSpace(file?.probeAddress)
            && !(Uri.TryCreate(file.probeAddress, UriKind.Absolute, out probe) && (probe.Scheme == Uri.UriSchemeHttps || probe.Scheme == Uri.UriSchemeHttp)))
            throw new FormatException($"The connectivity probe address '{file.probeAddress}' is not an http:// or https:// address.");
        try
        {
            return new ApiSettings(uri, key, probe);
        }
        catch (ArgumentException e)
        {
            throw new FormatException(e.Message.Split(" (Parameter", 2)[0]);
        }
    }

    private static FileSettings? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<FileSettings>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The settings file {path} cannot be read: {e.Message}");
        }
    }
}
