using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Http;

/// <summary>
/// The checks in front of every API path: maintenance, the "key" signature over a recent
/// timestamp, body size and JSON shape. Refused requests reach no endpoint and change nothing.
/// </summary>
public sealed class RequestChecks(RequestDelegate next, ServerContext context, ILogger<RequestChecks> logger)
{
    public const string BodyItem = "zarvo.body";
    private const string ApiPrefix = "/api/";
    private const string TimestampPath = "/api/timestamp";

    private volatile KeyWindow? window;

    public async Task InvokeAsync(HttpContext http)
    {
        // Routing ignores case, so the checks must too.
        var path = http.Request.Path.Value ?? "";
        if (!path.StartsWith(ApiPrefix, StringComparison.OrdinalIgnoreCase) || path.Equals(TimestampPath, StringComparison.OrdinalIgnoreCase))
        {
            await next(http);
            return;
        }

        try
        {
            if (context.Settings.MaintenanceUntilTimestamp > context.NowSeconds)
            {
                await Answers.Refuse(StatusCodes.Status503ServiceUnavailable, "maintenance").ExecuteAsync(http);
                return;
            }
            if (!SignatureIsValid(http.Request.Headers["key"].ToString()))
            {
                logger.LogInformation("Refused {Path}: missing or wrong signature", path);
                await Answers.Refuse(StatusCodes.Status401Unauthorized, "invalid signature").ExecuteAsync(http);
                return;
            }
            if (HttpMethods.IsPost(http.Request.Method))
                http.Items[BodyItem] = await ReadBodyAsync(http);
            else
                http.Items[BodyItem] = RequestBody.Empty;
            await next(http);
        }
        catch (ApiRefusal refusal)
        {
            if (!http.Response.HasStarted)
                await Answers.Refuse(refusal.Status, refusal.Message).ExecuteAsync(http);
        }
    }

    private async Task<RequestBody> ReadBodyAsync(HttpContext http)
    {
        var limit = context.Settings.MaxBodyBytes;
        if (http.Request.ContentLength > limit)
            throw ApiRefusal.BadRequest("request body too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await http.Request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > limit)
                throw ApiRefusal.BadRequest("request body too large");
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0)
            return RequestBody.Empty;
        var bytes = buffer.ToArray();
        try
        {
            StrictUtf8.GetCharCount(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw ApiRefusal.BadRequest(NotText);
        }
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw ApiRefusal.BadRequest("request body must be a JSON object");
            if (!IsText(document.RootElement))
                throw ApiRefusal.BadRequest(NotText);
            return new RequestBody(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            throw ApiRefusal.BadRequest("malformed JSON");
        }
    }

    private const string NotText = "request body is not valid UTF-8 text";
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>False when a key or text value escapes a lone surrogate, which no text can hold.</summary>
    private static bool IsText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        if (!IsText(property.Value))
                            return false;
                        _ = property.Name;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!IsText(item))
                            return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The key is SHA-256 of the signing key followed by a timestamp within the window.</summary>
    private bool SignatureIsValid(string key)
    {
        if (key.Length != 64)
            return false;
        var now = context.NowSeconds;
        var current = window;
        if (current is null || current.Second != now)
        {
            var spread = context.Settings.SignatureWindowSeconds;
            var keys = new HashSet<string>(StringComparer.Ordinal);
            for (var t = now - spread; t <= now + spread; t++)
                keys.Add(Sign(context.Settings.SigningKey, t));
            current = new KeyWindow(now, keys);
            window = current;
        }
        return current.Keys.Contains(key);
    }

    public static string Sign(string signingKey, long timestamp) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            signingKey + timestamp.ToString(CultureInfo.InvariantCulture))));

    private sealed record KeyWindow(long Second, HashSet<string> Keys);
}
