/*
 * Turns tagged label text into styled runs in a single left-to-right scan. Parse buffers plain
 * characters and hands each bracketed candidate to TryApply, which either changes the open styles
 * or rejects the tag so that it stays in the text. The open styles are a bold depth and two
 * stacks, local to each Parse call, and buffered text must be flushed before any of them changes.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Zarvo.Host;

/// <summary>
/// A stretch of text in one style. <see cref="Color"/> null means the label's colour; <see cref="Monospace"/>
/// is the advance of every character in canvas units (or, with <see cref="MonospaceInEm"/>, in multiples of the font size).
/// </summary>
public sealed record TextRun(string Text, bool Bold, Color? Color, float? Monospace, bool MonospaceInEm = false);

/// <summary>
/// Splits text with the tags &lt;b&gt;…&lt;/b&gt;, &lt;color=#rrggbb&gt;…&lt;/color&gt; (also #rrggbbaa and a few colour
/// names) and &lt;mspace=N&gt;…&lt;/mspace&gt; (N in units, or "Nem") into runs. Tags nest; an unclosed tag
/// lasts to the end; a closing tag with nothing open is dropped; anything else in angle brackets is text.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// The comparer passed to the frozen copy is the one lookups use, so "Red" and "red" both
    /// match.
    /// </summary>
    private static readonly FrozenDictionary<string, Color> Named = new Dictionary<string, Color>
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["grey"] = Color.Grey,
        ["gray"] = Color.Grey,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var current = new StringBuilder();
        var bold = 0;
        var colors = new Stack<Color>();
        var spaces = new Stack<(float Value, bool Em)>();

        // Emits the buffer in the styles open right now. Runs are compared with their text
        // blanked, so equal styles merge: "a<b></b>c" gives one run "ac", not two.
        void Flush()
        {
            if (current.Length == 0)
                return;
            var color = colors.Count > 0 ? colors.Peek() : (Color?)null;
            (float Value, bool Em)? space = spaces.Count > 0 ? spaces.Peek() : null;
            var run = new TextRun(current.ToString(), bold > 0, color, space?.Value, space?.Em ?? false);
            current.Clear();
            if (runs.Count > 0 && runs[^1] is var last && last with { Text = "" } == run with { Text = "" })
                runs[^1] = last with { Text = last.Text + run.Text };
            else
                runs.Add(run);
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // Without a later '>' this is -1, and the '<' is kept as text.
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, ref bold, colors, spaces, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A rejected tag gives up only its '<', so scanning resumes right after it: in "<<b>x"
            // the first candidate "<b" fails, yet the second '<' still opens bold.
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, Stack<Color> colors, Stack<(float, bool)> spaces, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            // Stopping at zero keeps a stray closing tag from cancelling the next opening one.
            bold = Math.Max(0, bold - 1);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            colors.TryPop(out _);
            return true;
        }
        if (tag.Equals("/mspace", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            spaces.TryPop(out _);
            return true;
        }
        // Both checks come before the flush, so an unknown colour leaves the state untouched and
        // the tag shows as text.
        if (TryValue(tag, "color", out var colorText) && TryColor(colorText, out var color))
        {
            flush();
            colors.Push(color);
            return true;
        }
        if (TryValue(tag, "mspace", out var spaceText) && TrySpace(spaceText, out var space))
        {
            flush();
            spaces.Push(space);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Accepts name=value, with optional double quotes: "color=#ff0000" yields "#ff0000". The
    /// length test must precede the index, or a bare "color" would read past its end.
    /// </summary>
    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag.Length <= name.Length || tag[name.Length] != '=')
            return false;
        value = tag[(name.Length + 1)..].Trim().Trim('"');
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> text, out Color color) =>
        Color.TryParseHex(text, out color) || Named.TryGetValue(text.ToString(), out color);

    /// <summary>
    /// "0.6em" gives (0.6, true) and "12" gives (12, false). Zero, negative and unparsable advances
    /// are refused. The invariant culture keeps '.' the decimal separator whatever the device's
    /// language.
    /// </summary>
    private static bool TrySpace(ReadOnlySpan<char> text, out (float, bool) space)
    {
        var em = text.EndsWith("em", StringComparison.OrdinalIgnoreCase);
        if (em)
            text = text[..^2];
        var ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0;
        space = (value, em);
        return ok;
    }
}
