using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Zarvo.GameServer.Http;

/// <summary>A request record read from the JSON body of its path.</summary>
public interface IJsonRequest<TSelf> where TSelf : IJsonRequest<TSelf>
{
    /// <summary>The record, or the refusal of the first field that is wrong, in the order the path reads its fields.</summary>
    static abstract Checked<TSelf> Read(RequestBody body);
}

/// <summary>A handler's body parameter that the body check fills once the request has passed the checks before it.</summary>
internal interface IJsonBody
{
    void Fill(JsonElement body);
}

/// <summary>
/// The request's JSON body as <typeparamref name="T"/>. It is bound empty, and filled by the body
/// check of the API group, so the body of a request refused for its signature is never read.
/// </summary>
public sealed class JsonBody<T> : IJsonBody, IBindableFromHttpContext<JsonBody<T>> where T : IJsonRequest<T>
{
    private Checked<T>? outcome;

    /// <summary>The first wrong field's refusal, or null when <see cref="Value"/> holds the record.</summary>
    public Refusal? Problem => Outcome.Problem;

    public T Value => Outcome.Value;

    private Checked<T> Outcome => outcome ?? throw new InvalidOperationException("The body of " + typeof(T).Name + " is read by the API's body check.");

    void IJsonBody.Fill(JsonElement body) => outcome = T.Read(new RequestBody(body));

    public static ValueTask<JsonBody<T>?> BindAsync(HttpContext context, ParameterInfo parameter) => ValueTask.FromResult<JsonBody<T>?>(new());
}

/// <summary>
/// Reads the fields of a JSON body one after the other, with type and range checks. The first
/// problem is kept and the reads after it give defaults, so a request is refused for the first
/// field that is wrong. Every field a path reads must be declared through <see cref="Allow"/>;
/// unknown fields are refused.
/// </summary>
public sealed class RequestBody(JsonElement root)
{
    /// <summary>The first problem found so far.</summary>
    public Refusal? Problem { get; private set; }

    /// <summary>Refuses the request when it carries a field outside <paramref name="names"/>.</summary>
    public void Allow(params string[] names)
    {
        if (Problem is not null)
            return;
        foreach (var property in root.EnumerateObject())
        {
            if (Array.IndexOf(names, property.Name) < 0)
            {
                Problem = Refusal.BadRequest("unknown field " + Clip(property.Name));
                return;
            }
        }
    }

    /// <summary>True when the field is there and not null.</summary>
    public bool Has(string name) => root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>A text field; null when missing or null.</summary>
    public string? Text(string name, int maxLength) => Take(TextOf(name, maxLength, required: false));

    /// <summary>A text field that must be there; empty after a problem.</summary>
    public string RequiredText(string name, int maxLength) => Take(TextOf(name, maxLength, required: true)) ?? "";

    /// <summary>
    /// A text field checked on its own, apart from the order of the others: for a field the path
    /// reads only later (after a password check, say), or not at all. Null when missing or null.
    /// </summary>
    public Checked<string?> LaterText(string name, int maxLength) => TextOf(name, maxLength, required: false);

    /// <summary>A whole-number field within [min, max].</summary>
    public long Number(string name, long min, long max) => Take(NumberOf(name, min, max, allowText: false));

    /// <summary>A whole number that may also come as its decimal text.</summary>
    public long NumberOrText(string name, long min, long max) => Take(NumberOf(name, min, max, allowText: true));

    /// <summary>A whole-number field within [min, max], or null when missing or null.</summary>
    public long? OptionalNumber(string name, long min, long max) =>
        Has(name) ? Take(NumberOf(name, min, max, allowText: false)) : null;

    /// <summary>A list of 1 to <paramref name="maxItems"/> objects; each item is checked when it is read.</summary>
    public IReadOnlyList<Checked<RequestBody>> List(string name, int maxItems)
    {
        if (Problem is not null)
            return [];
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array)
        {
            Problem = Refusal.BadRequest("field " + name + " must be a list");
            return [];
        }
        var length = value.GetArrayLength();
        if (length == 0 || length > maxItems)
        {
            Problem = Refusal.BadRequest("field " + name + " must hold 1 to " + maxItems + " entries");
            return [];
        }
        return [.. value.EnumerateArray().Select(item => item.ValueKind == JsonValueKind.Object
            ? new RequestBody(item)
            : (Checked<RequestBody>)Refusal.BadRequest(name + " entries must be objects"))];
    }

    /// <summary>Refuses with <paramref name="reason"/> unless the check holds (and nothing was refused before).</summary>
    public void Check(bool holds, string reason)
    {
        if (Problem is null && !holds)
            Problem = Refusal.BadRequest(reason);
    }

    /// <summary>Refuses with <paramref name="problem"/> when there is one (and nothing was refused before).</summary>
    public void Check(string? problem)
    {
        if (Problem is null && problem is not null)
            Problem = Refusal.BadRequest(problem);
    }

    /// <summary>The record read, or the first problem.</summary>
    public Checked<T> Result<T>(T value) => Problem is { } problem ? problem : value;

    private T Take<T>(Checked<T> field)
    {
        if (Problem is not null)
            return default!;
        Problem = field.Problem;
        return field.Value;
    }

    private Checked<string?> TextOf(string name, int maxLength, bool required)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return required ? Refusal.BadRequest("missing field " + name) : (string?)null;
        if (value.ValueKind != JsonValueKind.String)
            return Refusal.BadRequest("field " + name + " must be a text");
        var text = value.GetString()!;
        if (text.Length > maxLength)
            return Refusal.BadRequest("field " + name + " is too long");
        // Stored texts reach mails, lists and the operator's terminal: no line breaks, tabs or escapes.
        if (text.Any(char.IsControl))
            return Refusal.BadRequest("field " + name + " holds a control character");
        return text;
    }

    private Checked<long> NumberOf(string name, long min, long max, bool allowText)
    {
        if (!root.TryGetProperty(name, out var value))
            return Refusal.BadRequest("missing field " + name);
        long number;
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (!value.TryGetInt64(out number))
                return Refusal.BadRequest("field " + name + " must be a whole number");
        }
        else if (allowText && value.ValueKind == JsonValueKind.String)
        {
            if (!long.TryParse(value.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out number))
                return Refusal.BadRequest("field " + name + " must be a whole number");
        }
        else
        {
            return Refusal.BadRequest("field " + name + " must be a whole number");
        }
        if (number < min || number > max)
            return Refusal.BadRequest("field " + name + " is out of range");
        return number;
    }

    private static string Clip(string name) => name.Length > 40 ? name[..40] : name;
}
