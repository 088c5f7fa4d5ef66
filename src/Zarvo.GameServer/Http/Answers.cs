using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zarvo.GameServer.Http;

/// <summary>
/// Writes answers. Properties are written in camelCase. The client counts any answer holding the
/// word "error" as failed, so successful answers escape its first letter (a player named "terror"
/// still reads correctly after parsing).
/// </summary>
public static class Answers
{
    private static readonly JsonSerializerOptions Options = ReadOnlyOptions();

    private static ReadOnlySpan<byte> Word => "error"u8;
    private static ReadOnlySpan<byte> Escaped => "\\u0065rror"u8;

    public static JsonAnswer Ok(object value) => new(Serialize(value), StatusCodes.Status200OK);

    internal static byte[] Serialize(object value)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(value, Options);
        return EscapeWord(json);
    }

    /// <summary>A refusal's JSON, which keeps its word "error".</summary>
    internal static byte[] SerializeRefusal(string reason) =>
        JsonSerializer.SerializeToUtf8Bytes(new { Error = true, Message = reason }, Options);

    /// <summary>Replaces every "error" in the JSON text by an equivalent escaped spelling.</summary>
    internal static byte[] EscapeWord(byte[] json)
    {
        var span = json.AsSpan();
        var first = span.IndexOf(Word);
        if (first < 0)
            return json;
        var output = new List<byte>(json.Length + 16);
        var rest = span;
        while (true)
        {
            var at = rest.IndexOf(Word);
            if (at < 0)
            {
                output.AddRange(rest);
                break;
            }
            output.AddRange(rest[..at]);
            output.AddRange(Escaped);
            rest = rest[(at + Word.Length)..];
        }
        return [.. output];
    }

    private static JsonSerializerOptions ReadOnlyOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            Encoder = JavaScriptEncoder.Default,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }
}

/// <summary>A JSON answer written as it was serialized, with its length.</summary>
public sealed class JsonAnswer : IResult, IStatusCodeHttpResult
{
    private readonly byte[] body;
    private readonly int status;

    internal JsonAnswer(byte[] body, int status)
    {
        this.body = body;
        this.status = status;
    }

    public int? StatusCode => status;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = status;
        httpContext.Response.ContentType = "application/json; charset=utf-8";
        httpContext.Response.ContentLength = body.Length;
        await httpContext.Response.Body.WriteAsync(body);
    }
}
