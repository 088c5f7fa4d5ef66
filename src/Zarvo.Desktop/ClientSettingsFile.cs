using System.Text.Json;
using Zarvo.Host;
using Zarvo.Screens.Account;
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

    // The file's keys are camelCase ("serverAddress").
    private static readonly JsonSerializerOptions KeyNames = Model.Wire.ReadOnly(new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase });

    private sealed record FileSettings(string? ServerAddress, string? SigningKey, string? ProbeAddress, string? StorePageAddress,
        string? SupportEmailAddress, string? PayoutEmailAddress, string? InvitationAddress, string? RetailerName, string? FacebookAppId,
        string? FacebookSignInAddress, string? FacebookGraphAddress);

    /// <summary>What the lobby and the account screens show and open, and the social network's app id (null: none).</summary>
    public sealed record ScreenSettings(MenuSettings Menu, AccountSettings Account, string? FacebookAppId)
    {
        /// <summary>Where Facebook signs the player in and answers graph requests, for the app id; null without one.</summary>
        public SocialProviderSettings? Facebook { get; init; }
    }

    /// <summary>
    /// The screens' addresses and names from the settings file, each key that is missing or blank at its default;
    /// throws <see cref="FormatException"/> with a message for the player when a value cannot be used.
    /// </summary>
    public static ScreenSettings ReadScreenSettings(string settingsFolder)
    {
        var file = Read(Path.Combine(settingsFolder, FileName));
        var menu = new MenuSettings();
        var account = new AccountSettings();
        if (Given(file?.StorePageAddress) is { } store) menu.StorePageAddress = WebAddress("store page", store);
        if (Given(file?.InvitationAddress) is { } invitation) account.InvitationAddress = WebAddress("invitation", invitation);
        if (Given(file?.SupportEmailAddress) is { } support) account.SupportEmailAddress = MailAddress("support", support);
        if (Given(file?.PayoutEmailAddress) is { } payout) account.PayoutEmailAddress = MailAddress("payout", payout);
        if (Given(file?.RetailerName) is { } retailer) account.RetailerName = retailer.Trim();
        var appId = Given(file?.FacebookAppId)?.Trim();
        return new ScreenSettings(menu, account, appId) { Facebook = appId == null ? null : Facebook(appId, file!) };
    }

    // The token exchange lives under the graph's address, as Facebook's own does.
    private static SocialProviderSettings Facebook(string appId, FileSettings file)
    {
        var signIn = Given(file.FacebookSignInAddress) is { } s ? SocialAddress("Facebook sign-in", s) : null;
        var graph = Given(file.FacebookGraphAddress) is { } g ? SocialAddress("Facebook graph", g.EndsWith('/') ? g : g + "/") : null;
        return new SocialProviderSettings(appId, signIn, graph == null ? null : new Uri(graph, "oauth/access_token"), graph);
    }

    // Access tokens travel to these: https://, or http:// to this machine only.
    private static Uri SocialAddress(string what, string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            ? uri
            : throw new FormatException($"The {what} address '{text}' is not an https:// address (http:// only on this machine).");

    private static string? Given(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    // These addresses are handed to the system's opener: only web pages, never a file or a program.
    private static string WebAddress(string what, string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri.OriginalString
            : throw new FormatException($"The {what} address '{text}' is not an http:// or https:// address.");

    // Written into mail links: one plain address, nothing that could add a header or a second recipient.
    private static string MailAddress(string what, string text)
    {
        var address = text.Trim();
        return System.Net.Mail.MailAddress.TryCreate(address, out var parsed) && parsed.Address == address && parsed.DisplayName.Length == 0
            && !address.AsSpan().ContainsAny("?&,;\r\n")
            ? address
            : throw new FormatException($"The {what} e-mail address '{text}' is not one plain e-mail address.");
    }

    /// <summary>The server to use, or none; throws <see cref="FormatException"/> with a message for the player.</summary>
    public static ApiSettings? Resolve(string? serverFlag, Func<string, string?> environment, string settingsFolder)
    {
        var file = Read(Path.Combine(settingsFolder, FileName));
        var address = serverFlag ?? file?.ServerAddress;
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new FormatException($"The server address '{address}' is not an address like https://zarvo.example/api/.");
        var key = environment(KeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : file?.SigningKey;
        if (string.IsNullOrEmpty(key))
            throw new FormatException($"A server is set but no signing key: set {KeyVariable} or \"signingKey\" in {Path.Combine(settingsFolder, FileName)}.");
        Uri? probe = null;
        if (!string.IsNullOrWhiteSpace(file?.ProbeAddress)
            && !(Uri.TryCreate(file.ProbeAddress, UriKind.Absolute, out probe) && (probe.Scheme == Uri.UriSchemeHttps || probe.Scheme == Uri.UriSchemeHttp)))
            throw new FormatException($"The connectivity probe address '{file.ProbeAddress}' is not an http:// or https:// address.");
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
            return JsonSerializer.Deserialize<FileSettings>(File.ReadAllText(path), KeyNames);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The settings file {path} cannot be read: {e.Message}");
        }
    }
}
