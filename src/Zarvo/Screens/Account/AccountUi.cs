using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Screens.Account;

/// <summary>Builders shared by the account screens: dialog frames, text fields, message lines and the waiting indicator.</summary>
public static class AccountUi
{
    public static readonly Color FieldFill = Color.FromHex("#0d1a15");
    public static readonly Color FieldEdge = Color.FromHex("#3f7a63");
    public static readonly Color FocusEdge = Palette.Gold;
    public static readonly Color ErrorColor = Color.FromHex("#ff7a6e");
    public static readonly Color SuccessColor = Color.FromHex("#7ee2a8");

    /// <summary>
    /// A dialog over the whole page: a dimmed backdrop that takes every tap, and a centred window with a title.
    /// The frame starts hidden. Returns the frame node and its window.
    /// </summary>
    public static (Node Frame, Node Window) Frame(string name, Node parent, ShownText title, Vector2 windowSize)
    {
        var frame = new Node(name, parent) { FillParent = true };
        frame.Add<OpacityGroup>();
        // Larger than any page, so the whole window behind the dialog is dimmed and takes no taps.
        var dim = Ui.Panel("Dim", frame, new Vector2(8000, 8000), Color.Black.WithAlpha(0.62f));
        dim.RaycastTarget = true;
        var window = Ui.DialogFrame("Window", frame, windowSize);
        window.RaycastTarget = true;
        window.Gradient = GradientDirection.Vertical;
        window.GradientColor = Color.FromHex("#0a1712");
        Ui.Label("Title", window.Node, title, 44, new Vector2(windowSize.X - 80, 60), Palette.Gold, bold: true,
            anchor: new(0.5f, 1), position: new(0, -52));
        frame.SetActive(false);
        return (frame, window.Node);
    }

    /// <summary>A single-line text field with a placeholder and a caption above it; its outline turns gold while it has the keyboard.</summary>
    public static TextField Field(string name, Node parent, ShownText caption, ShownText placeholder, Vector2 size, Vector2 position,
        bool password = false, int tabIndex = 0, int characterLimit = 64)
    {
        var box = Ui.Panel(name, parent, size, FieldFill, radius: 14, position: position, outline: FieldEdge, outlineWidth: 3);
        box.RaycastTarget = true;
        Ui.Label("Caption", box.Node, caption, 26, new Vector2(size.X, 34), Palette.TextDim, anchor: new(0.5f, 1),
            position: new(0, 22), align: HorizontalAlign.Left);
        var text = Ui.Label("Text", box.Node, "", 34, size - new Vector2(36, 10), Palette.Text, align: HorizontalAlign.Left);
        text.MinFontSize = 0;
        var hint = Ui.Label("Placeholder", box.Node, placeholder, 32, size - new Vector2(36, 10), Palette.TextDim.WithAlpha(0.6f),
            align: HorizontalAlign.Left);
        var field = box.Node.Add<TextField>();
        field.Label = text;
        field.Placeholder = hint;
        field.Password = password;
        field.TabIndex = tabIndex;
        field.CharacterLimit = characterLimit;
        box.Node.Add<FocusOutline>();
        return field;
    }

    /// <summary>A line for messages under what caused them (wrapping, shrinking to fit).</summary>
    public static TextLabel Message(string name, Node parent, Color color, Vector2 size, Vector2 position, float fontSize = 28)
    {
        var label = Ui.Label(name, parent, "", fontSize, size, color, position: position);
        label.WordWrap = true;
        label.MinFontSize = 18;
        return label;
    }

    /// <summary>The waiting indicator over a window: shown it blocks taps, hidden it lets them through.</summary>
    public static OpacityGroup Spinner(Node window)
    {
        var cover = Ui.Panel("Spinner", window, Vector2.Zero, Color.Black.WithAlpha(0.45f), radius: 28);
        cover.Node.FillParent = true;
        cover.RaycastTarget = true;
        var ring = new Node("Ring", cover.Node) { Size = new(110, 110) };
        var r = ring.Add<Ring>();
        r.Thickness = 12;
        r.FillAmount = 0.3f;
        r.Color = Palette.Gold;
        r.TrackColor = Color.White.WithAlpha(0.15f);
        ring.Add<SpinnerLook>();
        var group = cover.Node.Add<OpacityGroup>();
        SetSpinner(group, false);
        return group;
    }

    public static void SetSpinner(OpacityGroup spinner, bool shown)
    {
        ArgumentNullException.ThrowIfNull(spinner);
        spinner.Alpha = shown ? 1f : 0f;
        spinner.BlocksInput = shown;
        spinner.Interactable = shown;
    }

    /// <summary>Enables or disables a button and shows which it is.</summary>
    public static void SetEnabled(Button button, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Interactable = enabled;
    }
}

/// <summary>Turns a text field's outline gold while the field has the keyboard.</summary>
public sealed class FocusOutline : Component
{
    private TextField field = null!;
    private Panel box = null!;

    protected override void OnCreated()
    {
        field = Require<TextField>();
        box = Require<Panel>();
    }

    protected override void Update()
    {
        box.OutlineColor = field.IsFocused ? AccountUi.FocusEdge : AccountUi.FieldEdge;
        box.OutlineWidth = field.IsFocused ? 4 : 3;
    }
}

/// <summary>Turns the waiting indicator's ring.</summary>
public sealed class SpinnerLook : Component
{
    private const float DegreesPerSecond = 300f;

    protected override void Update() => Node.Rotation = Node.Rotation with { Z = Node.Rotation.Z - DegreesPerSecond * Host.DeltaTime };
}
