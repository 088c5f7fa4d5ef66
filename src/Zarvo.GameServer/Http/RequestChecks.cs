using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Http;

/// <summary>
/// The checks in front of every signed API path, as filters of its route group, in this order:
/// maintenance, the "key" signature over a recent timestamp, then the body's size and JSON shape.
/// A refused request reaches no endpoint and changes nothing.
/// </summary>
public static class RequestChecks
{
    public static TBuilder WithRequestChecks<TBuilder>(this TBuilder group, IServiceProvider services) where TBuilder : IEndpointConventionBuilder
    {
        group.AddEndpointFilter(ActivatorUtilities.CreateInstance<MaintenanceCheck>(services));
        group.AddEndpointFilter(ActivatorUtilities.CreateInstance<SignatureCheck>(services));
        group.AddEndpointFilter(ActivatorUtilities.CreateInstance<BodyCheck>(services));
        return group;
    }

    public static string Sign(string signingKey, long timestamp) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            signingKey + timestamp.ToString(CultureInfo.InvariantCulture))));
}

/// <summary>Refuses everything while the settings announce maintenance.</summary>
public sealed class MaintenanceCheck(ServerContext context) : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next) =>
        context.Settings.MaintenanceUntilTimestamp > context.NowSeconds
            ? ValueTask.FromResult<object?>(Refusal.Unavailable("maintenance"))
            : next(invocation);
}

/// <summary>The "key" header is SHA-256 of the signing key followed by a timestamp within the window.</summary>
public sealed class SignatureCheck(ServerContext context, ILogger<SignatureCheck> logger) : IEndpointFilter
{
    private volatile KeyWindow? window;

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var request = invocation.HttpContext.Request;
        if (SignatureIsValid(request.Headers["key"].ToString()))
            return next(invocation);
        logger.LogInformation("Refused {Path}: missing or wrong signature", request.Path.Value);
        return ValueTask.FromResult<object?>(new Refusal(StatusCodes.Status401Unauthorized, "invalid signature"));
    }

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
                keys.Add(RequestChecks.Sign(context.Settings.SigningKey, t));
            current = new KeyWindow(now, keys);
            window = current;
        }
        return current.Keys.Contains(key);
    }

    private sealed record KeyWindow(long Second, HashSet<string> Keys);
}

/// <summary>
/// Reads a POST body within the size limit, refuses what is not UTF-8 text holding one JSON
/// object, and fills the handler's <see cref="JsonBody{T}"/> with it (an empty body reads as {}).
/// </summary>
public sealed class BodyCheck(ServerContext context, ILogger<BodyCheck> logger) : IEndpointFilter
{
    private const string NotText = "request body is not valid UTF-8 text";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var body = EmptyObject();
        var request = invocation.HttpContext.Request;
        if (HttpMethods.IsPost(request.Method))
        {
            Checked<JsonElement> read;
            try
            {
                read = await ReadAsync(request);
            }
            catch (BadHttpRequestException exception)
            {
                // A body that stops short or comes slower than Kestrel's minimum rate: the sender's fault, worth one line.
                var slow = exception.StatusCode == StatusCodes.Status408RequestTimeout;
                logger.LogInformation("Refused {Path}: {Problem}", request.Path.Value,
                    slow ? "the request body came too slowly" : "the request body ended before its length");
                return slow
                    ? new Refusal(StatusCodes.Status408RequestTimeout, "request body came too slowly")
                    : Refusal.BadRequest("request body incomplete");
            }
            if (read.Problem is { } problem)
                return problem;
            body = read.Value;
        }
        foreach (var argument in invocation.Arguments)
            (argument as IJsonBody)?.Fill(body);
        return await next(invocation);
    }

    // A body of its own for each request: a parsed document is not shared between requests.
    private static JsonElement EmptyObject() => JsonDocument.Parse("{}").RootElement.Clone();

    private async Task<Checked<JsonElement>> ReadAsync(HttpRequest request)
    {
        var limit = context.Settings.MaxBodyBytes;
        if (request.ContentLength > limit)
            return Refusal.BadRequest("request body too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > limit)
                return Refusal.BadRequest("request body too large");
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0)
            return EmptyObject();
        var bytes = buffer.ToArray();
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            return Refusal.BadRequest(NotText);
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Refusal.BadRequest("request body must be a JSON object");
            if (!IsText(document.RootElement))
                return Refusal.BadRequest(NotText);
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return Refusal.BadRequest("malformed JSON");
        }
    }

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
}
