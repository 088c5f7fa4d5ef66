/*
 * Turns a map of request fields into JSON text by recursion. ToJson creates one StringBuilder, and
 * the private writers append to it in turn, so nested maps and lists land in place without
 * intermediate strings. WriteValue picks the JSON form from the runtime type of a value and calls
 * back into WriteObject for a map or into itself for list items. Numbers are formatted with the
 * invariant culture, so a device's decimal comma cannot get into the body.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Zarvo.Server;

/// <summary>Small shared helpers of the server client.</summary>
public static class Utilities
{
    /// <summary>
    /// Writes a request body: one JSON object, keys in insertion order, no whitespace. Strings escape
    /// \" \\ \b \f \n \r \t, keep 32..126 as they are and write every other UTF-16 unit as \u with four
    /// lowercase hex digits, so the result is pure ASCII.
    /// </summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, object?>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var sb = new StringBuilder();
        WriteObject(sb, map);
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, IEnumerable<KeyValuePair<string, object?>> map)
    {
        sb.Append('{');
        var first = true;
        foreach (var (key, value) in map)
        {
            // The comma goes before each pair but the first, so an empty map gives {} and no comma
            // trails.
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, key);
            sb.Append(':');
            WriteValue(sb, value);
        }
        sb.Append('}');
    }

    private static void WriteValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            // Must stay above the IEnumerable case: a string is a sequence of chars and would
            // otherwise be written as an array.
            case string s:
                WriteString(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            // Enums go out as their number, not their name: ServerMessageType.PostType becomes 1.
            case Enum e:
                sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case int or long or short or byte or sbyte or ushort or uint or ulong:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case float or double or decimal:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            // Must come before the plain IEnumerable case, which a map also matches. Only maps
            // with values typed as object? match here, because KeyValuePair is a struct and has no
            // variance.
            case IEnumerable<KeyValuePair<string, object?>> nested:
                WriteObject(sb, nested);
                break;
            case IEnumerable list:
                sb.Append('[');
                var first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteValue(sb, item);
                }
                sb.Append(']');
                break;
            default:
                WriteString(sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c >= 32 && c <= 126)
                        sb.Append(c);
                    else
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }
}
