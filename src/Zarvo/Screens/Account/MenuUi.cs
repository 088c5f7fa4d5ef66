using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Screens.Account;

/// <summary>Builders for the menu scene's form pieces: text fields, prompts, spinners and plain text buttons.</summary>
public static class MenuUi
{
    public static readonly Vector2 FieldSize = new(640, 84);
    public const float FieldFontSize = 34;

    /// <summary>A text field: a panel with the text, a placeholder, a focus and error outline, and clipping.</summary>
    public static TextField Field(string name, Node parent, ShownText placeholder, int tabIndex, bool password = false, Vector2? size = null,
        Vector2? position = null)
    {
        var box = size ?? FieldSize;
        var panel = Ui.Panel(name, parent, box, Color.FromHex("#0d1a15"), radius: 16, position: position, outline: Palette.PanelEdge, outlineWidth: 2);
        panel.RaycastTarget = true;
        panel.Node.Add<Mask>();
        var inner = box - new Vector2(40, 10);
        // The text scrolls inside its viewport to keep the caret in sight.
        var viewport = Ui.Node("Viewport", panel.Node, inner);
        viewport.Add<Mask>();
        var text = Ui.Label("Text", viewport, "", FieldFontSize, inner, Palette.Text, align: HorizontalAlign.Left);
        text.MinFontSize = FieldFontSize;
        var hint = Ui.Label("Placeholder", viewport, placeholder, FieldFontSize, inner, Palette.TextDim.WithAlpha(0.7f), align: HorizontalAlign.Left);
        hint.MinFontSize = FieldFontSize * 0.7f;
        var field = panel.Node.Add(new TextField { Label = text, Placeholder = hint, TabIndex = tabIndex, Password = password, PlaceCaretOnClick = true });
        panel.Node.Add<FieldLook>().Field = field;
        return field;
    }

    /// <summary>A label-only button (a link); the text brightens under the pointer.</summary>
    public static Button Link(string name, Node parent, ShownText text, Vector2 size, Action onClick, Vector2? position = null, float fontSize = 28,
        Vector2? anchor = null)
    {
        var panel = Ui.Panel(name, parent, size, Color.Clear, position: position, anchor: anchor);
        panel.RaycastTarget = true;
        var label = Ui.Label("Label", panel.Node, text, fontSize, size, Palette.Gold);
        var button = panel.Node.Add<Button>();
        button.Target = label;
        button.HoveredColor = new Color(1.15f, 1.15f, 1.15f);
        button.Clicked += onClick;
        return button;
    }

    /// <summary>A turning ring that tells the player the game waits for something.</summary>
    public static Node Spinner(string name, Node parent, float size, Vector2? position = null, Vector2? anchor = null)
    {
        var node = Ui.Node(name, parent, new Vector2(size, size), anchor: anchor, position: position);
        var ring = node.Add<Ring>();
        ring.Thickness = size * 0.1f;
        ring.FillAmount = 0.3f;
        ring.Color = Palette.Gold;
        ring.TrackColor = Palette.Gold.WithAlpha(0.15f);
        ring.RaycastTarget = false;
        node.Add<Spin>();
        return node;
    }

    /// <summary>
    /// A prompt on the host's modal layer: a frame with its text and buttons, opened with the trigger "open" and
    /// closed with "close" on its animator (or Escape); while it is open nothing behind it takes input.
    /// </summary>
    public static LobbyPrompt Prompt(string name, Node parent, ShownText message, params (ShownText Text, Color Colour, Action<LobbyPrompt> OnClick)[] buttons)
    {
        var holder = Ui.Node(name, parent, Vector2.Zero);
        holder.FillParent = true;
        holder.Add<OpacityGroup>();
        holder.Add<Animator>();
        var frame = Ui.DialogFrame("Frame", holder, new Vector2(820, 360));
        var text = Ui.Label("Text", frame.Node, message, 36, new Vector2(740, 170), Palette.Text, bold: true, position: new(0, 60));
        text.WordWrap = true;
        holder.Add<Content.PromptLook>();
        holder.Add<Dialog>();
        var prompt = holder.Add<LobbyPrompt>();
        prompt.MessageText = text;
        var width = buttons.Length > 1 ? 300f : 320f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, colour, onClick) = buttons[i];
            var x = buttons.Length == 1 ? 0 : (i - (buttons.Length - 1) / 2f) * (width + 40);
            Ui.Button("Button" + i, frame.Node, label, new Vector2(width, 88), colour, () => onClick(prompt), position: new(x, -105));
        }
        return prompt;
    }
}

/// <summary>Turns its node steadily, a waiting indicator.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = -300;

    protected override void Update() => Node.Rotation = Node.Rotation with { Z = (Node.Rotation.Z + DegreesPerSecond * Host.DeltaTime) % 360 };
}

/// <summary>
/// A field's outline: gold while it has the keyboard, red while an error line is about it, plain otherwise; and a
/// text longer than the field slides left so that the caret (or the text's end) stays in sight.
/// </summary>
public sealed class FieldLook : Component
{
    public TextField Field = null!;
    public bool InError;

    protected override void LateUpdate()
    {
        Scroll();
        var panel = Get<Panel>();
        if (panel == null) return;
        (panel.OutlineColor, panel.OutlineWidth) = Field.IsFocused ? (Palette.Gold, 4f) : InError ? (Palette.Danger, 4f) : (Palette.PanelEdge, 2f);
    }

    private void Scroll()
    {
        if (Field.Label is not { } label || label.Node.Parent is not { } viewport) return;
        var shown = Field.DisplayText;
        var measurer = Host.TextMeasurer;
        var width = viewport.Size.X;
        var full = measurer.MeasureWidth(shown, label.FontSize, label.Bold);
        var caretAt = measurer.MeasureWidth(shown.AsSpan(0, Math.Clamp(Field.IsFocused ? Field.CaretIndex : shown.Length, 0, shown.Length)),
            label.FontSize, label.Bold);
        var offset = full <= width ? 0 : Math.Clamp(width - 12 - caretAt, width - full - 12, 0);
        label.Node.Size = new Vector2(Math.Max(width, full + 12), label.Node.Size.Y);
        label.Node.Anchor = new Vector2(0, 0.5f);
        label.Node.Pivot = new Vector2(0, 0.5f);
        label.Node.Position = new Vector2(offset, 0);
    }
}

/// <summary>A lobby prompt: "open" and "close" triggers on its animator open and close its dialog.</summary>
public sealed class LobbyPrompt : Component
{
    public TextLabel? MessageText;
    private Animator animator = null!;
    private Dialog dialog = null!;

    public bool IsOpen => dialog.IsOpen;

    protected override void OnCreated()
    {
        animator = Require<Animator>();
        dialog = Require<Dialog>();
    }

    public void Open() => dialog.Open();

    public void Close() => dialog.Close();

    protected override void LateUpdate()
    {
        if (animator.IsTriggerSet("open"))
        {
            animator.ResetTrigger("open");
            Open();
        }
        if (animator.IsTriggerSet("close"))
        {
            animator.ResetTrigger("close");
            Close();
        }
    }
}

/// <summary>
/// A button that says why it is off: while it takes no taps it is drawn flat grey with a dimmed, see-through
/// label, and a press on it calls <see cref="Explain"/>. The press is seen by hit testing, as the button that
/// is off takes none itself; a button that came on within the frame takes its press as usual.
/// </summary>
public sealed class ExplainedButton : Component
{
    public static readonly Color OffFill = Color.FromHex("#3a4541");
    public static readonly Color OffLabel = Palette.TextDim.WithAlpha(0.55f);

    public Button Button = null!;
    public Action? Explain;
    private TextLabel? label;
    private Panel? fill;
    private Color onFill;

    /// <summary>Makes <paramref name="button"/> look off while it is, and call <paramref name="explain"/> when pressed then.</summary>
    public static ExplainedButton On(Button button, Action explain)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Node.Add(new ExplainedButton { Button = button, Explain = explain });
    }

    protected override void OnCreated()
    {
        label = Node.Find("Label")?.Get<TextLabel>();
        fill = Button.Target as Panel ?? Node.Get<Panel>();
        onFill = fill?.Color ?? Color.White;
        // Off, the fill itself turns grey; the button's own tint stays plain so the grey is not dimmed to nothing.
        Button.DisabledColor = Color.White;
        LateUpdate();
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (!input.PointerPressed || Button.Interactable) return;
        if (Host.HitTest(input.PointerPosition, out _) == Button) Explain?.Invoke();
    }

    protected override void LateUpdate()
    {
        var off = !Button.Interactable;
        if (fill != null) fill.Color = off ? OffFill : onFill;
        if (label != null) label.Color = off ? OffLabel : Palette.Text;
    }
}
