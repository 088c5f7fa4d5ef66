/*
 * Turns a label's styled runs into lines and places them in the label's rectangle, ready to draw
 * or to hit-test. Build drives it: BreakLines splits the runs into measured pieces per line, a
 * loop retries at smaller sizes until Fits agrees, Ellipsize may cut long lines, and the surviving
 * pieces become PlacedRun values. Widths come from Measure, so breaking, fitting and alignment
 * agree with each other. The caret and selection boxes are worked out last, because they need the
 * final size and the first line's left edge. The finished layout offers only getters and keeps no
 * link to the label.
 */
namespace Zarvo.Host;

/// <summary>
/// A run placed in the label's own space: its box starts at (<see cref="X"/>, <see cref="Top"/>) and extends
/// right by <see cref="Width"/> and down by the line height. With <see cref="Monospace"/> set, each character
/// sits centred in a cell of that width.
/// </summary>
public readonly record struct PlacedRun(string Text, float X, float Top, float Width, float Size, bool Bold, Color Color, float? Monospace);

/// <summary>A label's text broken into lines and aligned in its rectangle.</summary>
public sealed class TextLayout
{
    /// <summary>
    /// Empty when no run holds any text, so a reader has to check the count before taking the first
    /// run's X, as TextField.IndexAt does.
    /// </summary>
    public IReadOnlyList<PlacedRun> Runs { get; }
    public float LineHeight { get; }
    /// <summary>
    /// At least 1, even for an empty label, because breaking starts with one open line.
    /// </summary>
    public int LineCount { get; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; }
    /// <summary>The caret's box in the label's space, when the label shows one.</summary>
    public Rect? Caret { get; }
    /// <summary>
    /// Set only when a caret is shown too and the selection has a length.
    /// </summary>
    public Rect? Selection { get; }
    /// <summary>The size the text was laid out at (below the label's when auto-size shrank it).</summary>
    public float FontSize { get; }

    private TextLayout(List<PlacedRun> runs, float fontSize, float lineHeight, int lineCount, float width, Rect? caret, Rect? selection)
    {
        FontSize = fontSize;
        Runs = runs;
        LineHeight = lineHeight;
        LineCount = lineCount;
        Width = width;
        Caret = caret;
        Selection = selection;
    }

    /// <summary>
    /// A stretch of one line in one style. Width is the measured width of Text, so whoever changes
    /// Text must measure again.
    /// </summary>
    private readonly record struct Piece(string Text, TextRun Style, float Width);

    public static TextLayout Build(TextLabel label, ITextMeasurer measurer)
    {
        var rect = label.Node.LocalRect;
        var size = label.FontSize;
        var lines = BreakLines(label, measurer, rect.Width, size);
        // Auto-size: the largest size down to the minimum at which the text fits the rectangle.
        while (label.MinFontSize > 0 && size > label.MinFontSize && !Fits(lines, measurer.LineHeight(size) * label.LineSpacing, rect))
        {
            // Steps down by one but lands exactly on the minimum: from 20 with a minimum of 17.5
            // it tries 19, 18, 17.5. The lines are broken again because wrapping depends on the
            // size. At the minimum the loop ends whether or not the text fits.
            size = Math.Max(label.MinFontSize, size - 1);
            lines = BreakLines(label, measurer, rect.Width, size);
        }
        var lineHeight = measurer.LineHeight(size) * label.LineSpacing;
        if (label.Ellipsis && !label.WordWrap)
        {
            // Done before alignment, so that right and centred lines are placed by their cut
            // width.
            for (var li = 0; li < lines.Count; li++)
                lines[li] = Ellipsize(lines[li], measurer, label, size, rect.Width);
        }

        var blockHeight = lines.Count * lineHeight;
        // Y grows upwards here, so the block's top is its bottom plus its height. With a rectangle
        // from -50 to 50 and two lines of 20, centring gives 20, and the lines start at 20 and 0.
        var top = label.VerticalAlign switch
        {
            VerticalAlign.Top => rect.Top,
            VerticalAlign.Bottom => rect.Bottom + blockHeight,
            _ => rect.Center.Y + blockHeight / 2,
        };

        var placed = new List<PlacedRun>();
        var widest = 0f;
        var firstLineX = rect.Left;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var width = line.Sum(p => p.Width);
            widest = Math.Max(widest, width);
            var x = label.HorizontalAlign switch
            {
                HorizontalAlign.Left => rect.Left,
                HorizontalAlign.Right => rect.Right - width,
                _ => rect.Center.X - width / 2,
            };
            if (li == 0)
                firstLineX = x;
            var lineTop = top - li * lineHeight;
            foreach (var piece in line)
            {
                var style = piece.Style;
                placed.Add(new PlacedRun(piece.Text, x, lineTop, piece.Width, size, style.Bold || label.Bold,
                    style.Color ?? label.Color, Advance(style, size)));
                x += piece.Width;
            }
        }

        Rect? caret = null, selection = null;
        if (label.CaretIndex >= 0)
        {
            var plain = label.PlainText;
            // Measures the plain text before the index as one unbroken stretch from the first
            // line's left edge, in the label's own weight. This matches the drawn text when the
            // label is a single line without tags, as TextField sets it up. The clamp keeps a
            // stale index inside the text.
            float At(int index) => firstLineX + measurer.MeasureWidth(plain.AsSpan(0, Math.Clamp(index, 0, plain.Length)), size, label.Bold);
            // Size 20 gives 1.2, raised to 2; size 50 gives 3.
            var caretWidth = Math.Max(2f, size * 0.06f);
            caret = new Rect(At(label.CaretIndex) - caretWidth / 2, top - lineHeight, caretWidth, lineHeight);
            if (label.SelectionLength > 0)
            {
                var x0 = At(label.SelectionStart);
                selection = new Rect(x0, top - lineHeight, At(label.SelectionStart + label.SelectionLength) - x0, lineHeight);
            }
        }
        return new TextLayout(placed, size, lineHeight, lines.Count, widest, caret, selection);
    }

    private const string EllipsisMark = "\u2026";

    /// <summary>The line as it is when it fits; else cut where the mark still fits after it, and the mark added.</summary>
    private static List<Piece> Ellipsize(List<Piece> line, ITextMeasurer measurer, TextLabel label, float size, float maxWidth)
    {
        if (line.Count == 0 || line.Sum(p => p.Width) <= maxWidth + 0.01f)
            return line;
        var kept = new List<Piece>();
        var used = 0f;
        foreach (var piece in line)
        {
            // Measured per piece, since the mark takes the style of the piece it ends up in. With
            // a limit of 100, a mark of 10 and pieces of 60 and 50, the first is kept (70) and the
            // second is cut until it is at most 30 wide.
            var markWidth = Measure(measurer, EllipsisMark, piece.Style, size, label.Bold);
            if (used + piece.Width + markWidth <= maxWidth + 0.01f)
            {
                kept.Add(piece);
                used += piece.Width;
                continue;
            }
            var text = piece.Text;
            while (text.Length > 0 && used + Measure(measurer, text, piece.Style, size, label.Bold) + markWidth > maxWidth + 0.01f)
                text = text[..^1];
            // If nothing of the piece is left, the mark stands alone, even where it is wider than
            // the room.
            text = text.TrimEnd() + EllipsisMark;
            kept.Add(new Piece(text, piece.Style, Measure(measurer, text, piece.Style, size, label.Bold)));
            return kept;
        }
        return kept;
    }

    /// <summary>
    /// The 0.01 allows for rounding in summed widths.
    /// </summary>
    private static bool Fits(List<List<Piece>> lines, float lineHeight, Rect rect) =>
        lines.Count * lineHeight <= rect.Height + 0.01f && lines.All(l => l.Sum(p => p.Width) <= rect.Width + 0.01f);

    /// <summary>
    /// The fixed cell width: 0.6 em at size 20 gives 12. Null means the characters keep their
    /// natural widths.
    /// </summary>
    private static float? Advance(TextRun style, float size) =>
        style.Monospace is { } m ? (style.MonospaceInEm ? m * size : m) : null;

    private static float Measure(ITextMeasurer measurer, string text, TextRun style, float size, bool bold) =>
        Advance(style, size) is { } advance ? advance * text.Length : measurer.MeasureWidth(text, size, style.Bold || bold);

    /// <summary>Splits the runs at line breaks and, with word wrap, before words that would pass the width.</summary>
    private static List<List<Piece>> BreakLines(TextLabel label, ITextMeasurer measurer, float maxWidth, float size)
    {
        var lines = new List<List<Piece>> { new() };
        var lineWidth = 0f;
        foreach (var run in label.Runs)
        {
            var segments = run.Text.Split('\n');
            for (var s = 0; s < segments.Length; s++)
            {
                if (s > 0)
                {
                    // Each line break opens a line even if nothing follows, so "a\n\nb" gives
                    // three lines with an empty one between.
                    lines.Add([]);
                    lineWidth = 0;
                }
                foreach (var token in label.WordWrap ? Tokens(segments[s]) : [segments[s]])
                {
                    if (token.Length == 0)
                        continue;
                    var width = Measure(measurer, token, run, size, label.Bold);
                    var isSpace = string.IsNullOrWhiteSpace(token);
                    // Requiring a non-empty line lets a word wider than the rectangle stay on a
                    // line of its own instead of leaving a blank one above it. With a limit of
                    // 100, "hello" at 60, a space at 5 and "world" at 55 reach 120, so "world"
                    // moves down.
                    if (label.WordWrap && !isSpace && lineWidth > 0 && lineWidth + width > maxWidth)
                    {
                        TrimTrailingSpace(lines[^1], measurer, label, size);
                        lines.Add([]);
                        lineWidth = 0;
                    }
                    // Spaces that would open a line are dropped, except on the very first line.
                    if (isSpace && lineWidth == 0 && lines.Count > 1 && label.WordWrap)
                        continue;
                    AddPiece(lines[^1], new Piece(token, run, width));
                    lineWidth += width;
                }
            }
        }
        return lines;
    }

    private static void AddPiece(List<Piece> line, Piece piece)
    {
        // Tokens of the same run object are joined again, so a line carries one piece per style
        // rather than one per word. Widths are added, not measured anew.
        if (line.Count > 0 && ReferenceEquals(line[^1].Style, piece.Style))
            line[^1] = new Piece(line[^1].Text + piece.Text, piece.Style, line[^1].Width + piece.Width);
        else
            line.Add(piece);
    }

    private static void TrimTrailingSpace(List<Piece> line, ITextMeasurer measurer, TextLabel label, float size)
    {
        // Loops because a piece of only spaces is removed whole, and the one before it may end in
        // spaces as well.
        while (line.Count > 0)
        {
            var last = line[^1];
            var trimmed = last.Text.TrimEnd();
            if (trimmed.Length == last.Text.Length)
                return;
            line.RemoveAt(line.Count - 1);
            if (trimmed.Length > 0)
            {
                line.Add(last with { Text = trimmed, Width = Measure(measurer, trimmed, last.Style, size, label.Bold) });
                return;
            }
        }
    }

    /// <summary>Words and the spaces between them, in order.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            // The length test comes first, so the last token is closed without reading past the
            // end. "a  bc" gives "a", two spaces, "bc"; an empty text gives nothing.
            if (i == text.Length || char.IsWhiteSpace(text[i]) != char.IsWhiteSpace(text[i - 1]))
            {
                yield return text[start..i];
                start = i;
            }
        }
    }
}
