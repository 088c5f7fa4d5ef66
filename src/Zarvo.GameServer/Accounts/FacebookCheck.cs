using System.Text.Json;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Accounts;

/// <summary>What the social network says of an access token: whether it is this app's token of that person, and their e-mail.</summary>
public sealed record FacebookIdentity(bool Confirmed, string? Email);

/// <summary>
/// Confirms a Facebook access token with the social network's token check (a debug_token style
/// address from the settings): the token must be valid, issued to this server's own app and
/// belong to the named Facebook id. The e-mail is the one the network's profile address gives
/// for the token (when configured), never the one the request names.
/// </summary>
public sealed class FacebookCheck(ServerContext context, IHttpClientFactory clients, ILogger<FacebookCheck> logger)
{
    public bool IsConfigured => !string.IsNullOrWhiteSpace(context.Settings.FacebookTokenCheckUrl);

    public async Task<FacebookIdentity> ConfirmAsync(string accessToken, string facebookId, CancellationToken cancel)
    {
        var settings = context.Settings;
        var checkAddress = WithQuery(settings.FacebookTokenCheckUrl,
            "input_token=" + Uri.EscapeDataString(accessToken) + "&access_token=" + Uri.EscapeDataString(settings.FacebookAppToken));
        try
        {
            using var client = clients.CreateClient(nameof(FacebookCheck));
            client.Timeout = TimeSpan.FromSeconds(10);
            using var data = await ReadAsync(client, checkAddress, cancel);
            if (data is null || !data.RootElement.TryGetProperty("data", out var token) || token.ValueKind != JsonValueKind.Object)
                return new FacebookIdentity(false, null);
            var valid = token.TryGetProperty("is_valid", out var isValid) && isValid.ValueKind == JsonValueKind.True;
            var owner = token.TryGetProperty("user_id", out var userId) ? userId.ToString() : "";
            var app = token.TryGetProperty("app_id", out var appId) ? appId.ToString() : "";
            if (!valid || owner != facebookId || app != settings.FacebookAppIdOrDefault())
                return new FacebookIdentity(false, null);
            return new FacebookIdentity(true, await EmailAsync(client, accessToken, facebookId, cancel));
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or JsonException)
        {
            // The address may carry the app token, so only the kind of failure is logged.
            logger.LogWarning("Facebook token check failed: {Kind}", exception.GetType().Name);
            return new FacebookIdentity(false, null);
        }
    }

    /// <summary>The e-mail the network's profile address gives for the token's own person, or null.</summary>
    private async Task<string?> EmailAsync(HttpClient client, string accessToken, string facebookId, CancellationToken cancel)
    {
        if (string.IsNullOrWhiteSpace(context.Settings.FacebookProfileUrl))
            return null;
        using var profile = await ReadAsync(client,
            WithQuery(context.Settings.FacebookProfileUrl, "fields=id,email&access_token=" + Uri.EscapeDataString(accessToken)), cancel);
        if (profile is null || profile.RootElement.ValueKind != JsonValueKind.Object
                            || !profile.RootElement.TryGetProperty("id", out var id) || id.ToString() != facebookId
                            || !profile.RootElement.TryGetProperty("email", out var email) || email.ValueKind != JsonValueKind.String)
            return null;
        return email.GetString();
    }

    private static async Task<JsonDocument?> ReadAsync(HttpClient client, string address, CancellationToken cancel)
    {
        using var answer = await client.GetAsync(new Uri(address), cancel);
        return answer.IsSuccessStatusCode ? await JsonDocument.ParseAsync(await answer.Content.ReadAsStreamAsync(cancel), cancellationToken: cancel) : null;
    }

    private static string WithQuery(string address, string query) =>
        address + (address.Contains('?', StringComparison.Ordinal) ? "&" : "?") + query;
}
