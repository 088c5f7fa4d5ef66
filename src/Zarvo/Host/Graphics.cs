namespace Zarvo.Host;

/// <summary>A drawing component: data the renderer reads when the host gives it the frame's draw list.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether this graphic catches the pointer (and so blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The state colour a button lays over its target graphic.</summary>
    internal Color StateTint { get; set; } = Color.White;

    internal abstract void Draw(IRenderer renderer, in DrawItem item, GameHost host);

    /// <summary>Adds everything of this graphic that <see cref="Draw"/> hands the renderer (its place and multiply colour are added by the draw list).</summary>
    internal virtual void Sign(ref FrameSignature s, GameHost host) => s.Add(Color);
}

public enum GradientDirection
{
    None,
    /// <summary>From <see cref="Graphic.Color"/> at the top to <see cref="Panel.GradientColor"/> at the bottom.</summary>
    Vertical,
    /// <summary>From <see cref="Graphic.Color"/> at the left to <see cref="Panel.GradientColor"/> at the right.</summary>
    Horizontal,
}

/// <summary>A rounded rectangle filling the node's rectangle, with an optional outline and gradient.</summary>
public sealed class Panel : Graphic
{
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public GradientDirection Gradient { get; set; }
    public Color GradientColor { get; set; } = Color.White;

    internal override void Draw(IRenderer renderer, in DrawItem item, GameHost host) => renderer.DrawPanel(item, this);

    internal override void Sign(ref FrameSignature s, GameHost host)
    {
        base.Sign(ref s, host);
        s.Add(CornerRadius);
        s.Add(OutlineColor);
        s.Add(OutlineWidth);
        s.Add((int)Gradient);
        s.Add(GradientColor);
    }
}

public enum FillMethod
{
    /// <summary>The whole picture.</summary>
    Full,
    /// <summary>From the left edge, <see cref="Picture.FillAmount"/> of the width.</summary>
    Horizontal,
    /// <summary>From the bottom edge, <see cref="Picture.FillAmount"/> of the height.</summary>
    Vertical,
    /// <summary>A sweep clockwise from the top through <see cref="Picture.FillAmount"/> of a turn.</summary>
    Radial,
}

/// <summary>A named picture from the host's picture library, tinted, stretched to the node's rectangle.</summary>
public sealed class Picture : Graphic
{
    public string? PictureName { get; set; }
    public FillMethod Fill { get; set; }
    public float FillAmount { get; set; } = 1f;
    /// <summary>Keep the picture's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Draw(IRenderer renderer, in DrawItem item, GameHost host)
    {
        if (PictureName != null && host.Pictures.Get(PictureName) is { } image)
            renderer.DrawPicture(item, this, image);
    }

    internal override void Sign(ref FrameSignature s, GameHost host)
    {
        base.Sign(ref s, host);
        s.Add(PictureName);
        s.AddIdentity(PictureName != null ? host.Pictures.Get(PictureName) : null);
        s.Add((int)Fill);
        s.Add(FillAmount);
        s.Add(PreserveAspect);
    }
}

/// <summary>A ring in the node's rectangle: <see cref="FillAmount"/> of a turn, clockwise from the top.</summary>
public sealed class Ring : Graphic
{
    public float Thickness { get; set; } = 10f;
    public float FillAmount { get; set; } = 1f;
    /// <summary>The track drawn under the filled part; clear for none.</summary>
    public Color TrackColor { get; set; } = Color.Clear;

    internal override void Draw(IRenderer renderer, in DrawItem item, GameHost host) => renderer.DrawRing(item, this);

    internal override void Sign(ref FrameSignature s, GameHost host)
    {
        base.Sign(ref s, host);
        s.Add(Thickness);
        s.Add(FillAmount);
        s.Add(TrackColor);
    }
}

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label. With <see cref="RichText"/> on, the tags &lt;b&gt;, &lt;color=#rrggbb&gt; and &lt;mspace=N&gt; style
/// parts of the text (see <see cref="RichTextParser"/>).
/// </summary>
public sealed class TextLabel : Graphic
{
    private string text = "";
    private bool richText = true;
    private IReadOnlyList<TextRun>? runs;
    private string? plainText;
    private TextLayout? layout;
    private (string Text, float Size, float MinSize, bool Bold, bool Wrap, HorizontalAlign H, VerticalAlign V, float Spacing, Color Color, int Caret, int SelStart, int SelLength, Rect Rect, bool Ellipsis) layoutKey;

    // How often a label with a caret is drawn anew, so its blinking shows.
    private const int CaretRedrawsPerSecond = 20;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            runs = null;
            plainText = null;
            layout = null;
        }
    }

    public bool RichText
    {
        get => richText;
        set
        {
            richText = value;
            runs = null;
            plainText = null;
            layout = null;
        }
    }

    public float FontSize { get; set; } = 36f;
    /// <summary>Above 0: the text shrinks (down to this size) until it fits the rectangle.</summary>
    public float MinFontSize { get; set; }
    public bool Bold { get; set; }
    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool WordWrap { get; set; }
    /// <summary>Without word wrap: a line still wider than the rectangle (after any shrinking) is cut and ends in "…".</summary>
    public bool Ellipsis { get; set; }
    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Caret shown after this many characters of a single-line text; -1 for none (text fields set it).</summary>
    public int CaretIndex { get; set; } = -1;
    public int SelectionStart { get; set; }
    public int SelectionLength { get; set; }

    public IReadOnlyList<TextRun> Runs => runs ??= richText ? RichTextParser.Parse(text) : [new TextRun(text, false, null, null)];

    /// <summary>The text as read, without tags.</summary>
    public string PlainText => plainText ??= PlainOf(Runs);

    private static string PlainOf(IReadOnlyList<TextRun> runs)
    {
        if (runs.Count == 1)
            return runs[0].Text;
        var plain = new System.Text.StringBuilder();
        for (var i = 0; i < runs.Count; i++)
            plain.Append(runs[i].Text);
        return plain.ToString();
    }

    /// <summary>The label laid out in its rectangle; kept until something that changes it changes.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        var key = (text, FontSize, MinFontSize, Bold, WordWrap, HorizontalAlign, VerticalAlign, LineSpacing, Color, CaretIndex, SelectionStart, SelectionLength, Node.LocalRect, Ellipsis);
        if (layout == null || key != layoutKey)
        {
            layout = TextLayout.Build(this, measurer);
            layoutKey = key;
        }
        return layout;
    }

    protected override void OnCloned()
    {
        runs = null;
        plainText = null;
        layout = null;
    }

    internal override void Draw(IRenderer renderer, in DrawItem item, GameHost host)
    {
        if (text.Length > 0 || CaretIndex >= 0)
            renderer.DrawText(item, this, GetLayout(host.TextMeasurer));
    }

    internal override void Sign(ref FrameSignature s, GameHost host)
    {
        base.Sign(ref s, host);
        s.Add(text);
        s.Add(richText);
        s.Add(FontSize);
        s.Add(MinFontSize);
        s.Add(Bold);
        s.Add((int)HorizontalAlign);
        s.Add((int)VerticalAlign);
        s.Add(WordWrap);
        s.Add(Ellipsis);
        s.Add(LineSpacing);
        s.Add(CaretIndex);
        // A caret blinks: while one shows, the frame changes with time.
        if (CaretIndex >= 0)
            s.Add((int)(host.Time * CaretRedrawsPerSecond));
        s.Add(SelectionStart);
        s.Add(SelectionLength);
    }
}
