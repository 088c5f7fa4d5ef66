using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zarvo.GameServer.Http;

/// <summary>
/// Writes answers. The client counts any answer holding the word "error" as failed, so successful
/// answers escape its first letter (a player named "terror" still reads correctly after parsing).
/// </summary>
public static class Answers
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.Default,
    };

    private static readonly byte[] Word = "error"u8.ToArray();
    private static readonly byte[] Escaped = "\\u0065rror"u8.ToArray();

    public static IResult Ok(object value) => new JsonAnswer(Serialize(value), StatusCodes.Status200OK);

    /// <summary>A refusal: the status and a plain reason, which the client searches for its phrases.</summary>
    public static IResult Refuse(int status, string reason) =>
        new JsonAnswer(JsonSerializer.SerializeToUtf8Bytes(new { error = true, message = reason }, Options), status);

    internal static byte[] Serialize(object value)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(value, Options);
        return EscapeWord(json);
    }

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

    private sealed class JsonAnswer(byte[] body, int status) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            httpContext.Response.ContentLength = body.Length;
            await httpContext.Response.Body.WriteAsync(body);
        }
    }
}

/// <summary>Thrown to refuse a request; nothing it started is committed.</summary>
public sealed class ApiRefusal(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;

    public static ApiRefusal BadRequest(string reason) => new(StatusCodes.Status400BadRequest, reason);

    public static ApiRefusal Unauthorized() => new(StatusCodes.Status401Unauthorized, "Unauthorized");
}
