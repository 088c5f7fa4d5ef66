using System.Globalization;
using System.Text.Json;

namespace Zarvo.GameServer.Http;

/// <summary>
/// The parsed JSON body of a request, read field by field with type and range checks. Every field
/// a path reads must be declared through <see cref="Allow"/>; unknown fields are refused.
/// </summary>
public sealed class RequestBody
{
    private readonly JsonElement root;

    public RequestBody(JsonElement root) => this.root = root;

    public static RequestBody Empty { get; } = new(JsonDocument.Parse("{}").RootElement.Clone());

    /// <summary>The body that the request checks read for this request.</summary>
    public static RequestBody Of(HttpContext http) => http.Items[RequestChecks.BodyItem] as RequestBody ?? Empty;

    /// <summary>Refuses the request when it carries a field outside <paramref name="names"/>.</summary>
    public RequestBody Allow(params string[] names)
    {
        foreach (var property in root.EnumerateObject())
        {
            if (System.Array.IndexOf(names, property.Name) < 0)
                throw ApiRefusal.BadRequest("unknown field " + Clip(property.Name));
        }
        return this;
    }

    public bool Has(string name) => root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>A text field; null when missing or null and not required.</summary>
    public string? Text(string name, int maxLength, bool required = false)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required)
                throw ApiRefusal.BadRequest("missing field " + name);
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
            throw ApiRefusal.BadRequest("field " + name + " must be a text");
        var text = value.GetString()!;
        if (text.Length > maxLength)
            throw ApiRefusal.BadRequest("field " + name + " is too long");
        // Stored texts reach mails, lists and the operator's terminal: no line breaks, tabs or escapes.
        if (text.Any(char.IsControl))
            throw ApiRefusal.BadRequest("field " + name + " holds a control character");
        return text;
    }

    public string RequiredText(string name, int maxLength) => Text(name, maxLength, required: true)!;

    /// <summary>A whole-number field within [min, max].</summary>
    public long Number(string name, long min, long max) => NumberOf(root, name, min, max, allowText: false);

    /// <summary>A whole number that may also come as its decimal text.</summary>
    public long NumberOrText(string name, long min, long max) => NumberOf(root, name, min, max, allowText: true);

    public long? OptionalNumber(string name, long min, long max) =>
        Has(name) ? NumberOf(root, name, min, max, allowText: false) : null;

    public IReadOnlyList<JsonElement> Array(string name, int maxItems)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array)
            throw ApiRefusal.BadRequest("field " + name + " must be a list");
        var length = value.GetArrayLength();
        if (length == 0 || length > maxItems)
            throw ApiRefusal.BadRequest("field " + name + " must hold 1 to " + maxItems + " entries");
        return [.. value.EnumerateArray()];
    }

    internal static long NumberOf(JsonElement holder, string name, long min, long max, bool allowText)
    {
        if (holder.ValueKind != JsonValueKind.Object || !holder.TryGetProperty(name, out var value))
            throw ApiRefusal.BadRequest("missing field " + name);
        long number;
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (!value.TryGetInt64(out number))
                throw ApiRefusal.BadRequest("field " + name + " must be a whole number");
        }
        else if (allowText && value.ValueKind == JsonValueKind.String)
        {
            if (!long.TryParse(value.GetString(), NumberStyles.None,
                    CultureInfo.InvariantCulture, out number))
                throw ApiRefusal.BadRequest("field " + name + " must be a whole number");
        }
        else
        {
            throw ApiRefusal.BadRequest("field " + name + " must be a whole number");
        }
        if (number < min || number > max)
            throw ApiRefusal.BadRequest("field " + name + " is out of range");
        return number;
    }

    private static string Clip(string name) => name.Length > 40 ? name[..40] : name;
}
