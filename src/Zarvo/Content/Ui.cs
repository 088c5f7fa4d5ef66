/*
 * Builds the nodes and components that scene layouts are made of, with shared defaults for anchor,
 * outline and pointer handling. The builders stack: Node places an empty node, Panel and Label
 * each put a component on one, and DialogFrame, Button and Slider are composed from panels. Each
 * attaches its node to the given parent at once and returns the component, or the node itself, for
 * further changes. Texts go through Say, so a phrase given to a label or button follows the chosen
 * language.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Content;

/// <summary>Small builders for the scene layouts: nodes with a panel, a label or a button in one call.</summary>
public static class Ui
{
    public static Node Node(string name, Node parent, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        // Without an anchor the node sits at the middle of its parent (0.5, 0.5), and position
        // defaults to zero. After new, Node means the type; a bare Node(...) in this class calls
        // this method.
        var node = new Node(name, parent) { Size = size, Anchor = anchor ?? new Vector2(0.5f), Position = position ?? Vector2.Zero };
        return node;
    }

    /// <summary>A dialog's frame in the game's one frame style (<see cref="Palette.DialogFrame"/>).</summary>
    public static Panel DialogFrame(string name, Node parent, Vector2 size, Vector2? position = null)
    {
        var style = Palette.DialogFrame;
        return Panel(name, parent, size, style.Fill, radius: style.CornerRadius, position: position, outline: style.Edge, outlineWidth: style.EdgeWidth);
    }

    /// <summary>
    /// outlineWidth counts only when outline is given; without a colour both outline properties
    /// keep the component's defaults.
    /// </summary>
    public static Panel Panel(string name, Node parent, Vector2 size, Color color, float radius = 0, Vector2? anchor = null,
        Vector2? position = null, Color? outline = null, float outlineWidth = 0)
    {
        var node = Node(name, parent, size, anchor, position);
        var panel = node.Add<Panel>();
        panel.Color = color;
        panel.CornerRadius = radius;
        if (outline is { } edge)
        {
            panel.OutlineColor = edge;
            panel.OutlineWidth = outlineWidth;
        }
        // Panels let pointer input through unless the caller turns this on again, as Button and
        // Slider do for the panel that must react.
        panel.RaycastTarget = false;
        return panel;
    }

    public static TextLabel Label(string name, Node parent, ShownText text, float fontSize, Vector2 size, Color color,
        bool bold = false, Vector2? anchor = null, Vector2? position = null, HorizontalAlign align = HorizontalAlign.Center)
    {
        var node = Node(name, parent, size, anchor, position);
        var label = node.Add<TextLabel>();
        // A plain string is written straight to the label, while a phrase also adds a
        // PhraseFollower to its node, which rewrites the text when the language changes.
        label.Say(text);
        label.FontSize = fontSize;
        // The lower limit for the font size follows the size asked for: 34 gives 20.4.
        label.MinFontSize = fontSize * 0.6f;
        label.Color = color;
        label.Bold = bold;
        label.HorizontalAlign = align;
        return label;
    }

    /// <summary>A rounded button with a label; the panel takes the button's state colours.</summary>
    public static Button Button(string name, Node parent, ShownText text, Vector2 size, Color color, Action onClick,
        Vector2? anchor = null, Vector2? position = null, float fontSize = 34)
    {
        var panel = Panel(name, parent, size, color, radius: size.Y / 2, anchor: anchor, position: position,
            outline: Color.White.WithAlpha(0.25f), outlineWidth: 3);
        // Panel has just switched this off, and the button needs its panel to receive the pointer.
        panel.RaycastTarget = true;
        var button = panel.Node.Add<Button>();
        button.Target = panel;
        button.NormalColor = Color.White;
        button.HoveredColor = new Color(1.08f, 1.08f, 1.08f);
        button.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        button.Clicked += onClick;
        // The node must be called "Label": Say on a button finds it by that name and silently does
        // nothing when it is missing. The text area is 24 narrower and 8 lower than the button, so
        // 200 x 60 leaves 176 x 52.
        Label("Label", panel.Node, text, fontSize, size - new Vector2(24, 8), Palette.Text, bold: true);
        return button;
    }

    /// <summary>A labelled slider with a track, a fill and a handle.</summary>
    public static Slider Slider(string name, Node parent, Vector2 size, float min, float max, float step, float value,
        Vector2? anchor = null, Vector2? position = null)
    {
        var track = Panel(name, parent, size, Color.FromHex("#0d1a15"), radius: size.Y / 2, anchor: anchor, position: position,
            outline: Palette.PanelEdge, outlineWidth: 2);
        track.RaycastTarget = true;
        // Fill and handle stay closed to the pointer, so the track alone takes it. The fill starts
        // with no width.
        var fill = Panel("Fill", track.Node, new Vector2(0, size.Y), Palette.Gold, radius: size.Y / 2);
        // The handle is a circle 1.6 times the track's height: a height of 20 gives a side of 32
        // and a radius of 16.
        var handle = Panel("Handle", track.Node, new Vector2(size.Y * 1.6f, size.Y * 1.6f), Palette.Paper, radius: size.Y * 0.8f,
            outline: Palette.GoldDark, outlineWidth: 3);
        var slider = track.Node.Add<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Step = step;
        slider.Fill = fill.Node;
        slider.Handle = handle.Node;
        // Set last, when range, step, fill and handle are in place, and without notifying, so
        // building a slider does not count as a change by the player.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static T With<T>(this Node node, Action<T>? configure = null) where T : Component, new()
    {
        // configure runs when the component is already on its node, so it may use that node.
        var component = node.Add<T>();
        configure?.Invoke(component);
        return component;
    }
}
