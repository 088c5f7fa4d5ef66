using System.Text.Json;

namespace Zarvo.Model;

/// <summary>Reads server answers into records by field name, and writes a <see cref="User"/> back for the store.</summary>
public static class Wire
{
    private static readonly JsonSerializerOptions Options = ReadOnly(new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
        MaxDepth = 64,
    });

    /// <summary>
    /// Locks <paramref name="options"/> as their first use would (with the reflection-based contracts), so that
    /// options kept in a static field cannot be changed by anyone.
    /// </summary>
    public static JsonSerializerOptions ReadOnly(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>The text read as <typeparamref name="T"/>; null when it is null, empty, not JSON or not that record.</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            // A lone surrogate cannot be turned into UTF-8 for the reader.
            return null;
        }
    }

    /// <summary>The wire fields of <paramref name="user"/> as one JSON object, in declaration order.</summary>
    public static string Write(User user) => JsonSerializer.Serialize(user, Options);
}
