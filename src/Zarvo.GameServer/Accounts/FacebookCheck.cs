using System.Text.Json;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Accounts;

/// <summary>
/// Confirms a Facebook access token with the social network's token check (a debug_token style
/// address from the settings): the token must be valid and belong to the named Facebook id.
/// </summary>
public sealed class FacebookCheck(ServerContext context, IHttpClientFactory clients, ILogger<FacebookCheck> logger)
{
    public bool IsConfigured => !string.IsNullOrWhiteSpace(context.Settings.FacebookTokenCheckUrl);

    public async Task<bool> ConfirmsAsync(string accessToken, string facebookId, CancellationToken cancel)
    {
        var settings = context.Settings;
        var separator = settings.FacebookTokenCheckUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var address = settings.FacebookTokenCheckUrl + separator +
                      "input_token=" + Uri.EscapeDataString(accessToken) +
                      "&access_token=" + Uri.EscapeDataString(settings.FacebookAppToken);
        try
        {
            using var client = clients.CreateClient(nameof(FacebookCheck));
            client.Timeout = TimeSpan.FromSeconds(10);
            using var answer = await client.GetAsync(new Uri(address), cancel);
            if (!answer.IsSuccessStatusCode)
                return false;
            using var document = JsonDocument.Parse(await answer.Content.ReadAsStreamAsync(cancel));
            if (!document.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                return false;
            var valid = data.TryGetProperty("is_valid", out var isValid) && isValid.ValueKind == JsonValueKind.True;
            var owner = data.TryGetProperty("user_id", out var userId) ? userId.ToString() : "";
            return valid && owner == facebookId;
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or JsonException)
        {
            // The address may carry the app token, so only the kind of failure is logged.
            logger.LogWarning("Facebook token check failed: {Kind}", exception.GetType().Name);
            return false;
        }
    }
}
