using System.Numerics;

namespace Zarvo.Host;

/// <summary>The keys the game reacts to.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl,
    F5, F11, F12,
}

/// <summary>What the input source reports for one frame.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float Wheel { get; set; }
    /// <summary>Keys pressed this frame, key repeats included, in order.</summary>
    public List<Key> KeysPressed { get; } = [];
    public HashSet<Key> KeysHeld { get; } = [];
    /// <summary>Characters typed this frame.</summary>
    public System.Text.StringBuilder Text { get; } = new();

    internal void Clear()
    {
        PointerPressed = PointerReleased = false;
        Wheel = 0;
        KeysPressed.Clear();
        KeysHeld.Clear();
        Text.Clear();
    }
}

/// <summary>The input of the current frame, as components read it.</summary>
public sealed class InputState
{
    internal InputFrame Frame { get; } = new();

    public Vector2 PointerPosition => Frame.PointerPosition;
    public bool PointerHeld => Frame.PointerHeld;
    public bool PointerPressed => Frame.PointerPressed;
    public bool PointerReleased => Frame.PointerReleased;
    public float Wheel => Frame.Wheel;

    /// <summary>
    /// A key pressed this frame, as a screen's shortcut reads it: while a dialog is open (or was when the frame
    /// began) the screens behind it see no keys. A dialog's own parts read theirs with <see cref="KeyPressedIn"/>.
    /// </summary>
    public bool KeyPressed(Key key) => !ShortcutsBlocked && Frame.KeysPressed.Contains(key);

    /// <summary>A key pressed this frame, for a reader on <paramref name="node"/>: seen unless a dialog other than the node's own is on top.</summary>
    public bool KeyPressedIn(Node node, Key key)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!Frame.KeysPressed.Contains(key) || node.Host is not { } host)
            return false;
        // A frame that began under a dialog which has since closed (by this very Escape) gives its keys to no one.
        return !host.Dialogs.Blocks(node) && !(ShortcutsBlocked && host.Dialogs.Top == null);
    }

    /// <summary>Set for the frame when a dialog held the input as it began.</summary>
    internal bool ShortcutsBlocked { get; set; }
    public bool KeyHeld(Key key) => Frame.KeysHeld.Contains(key);
    public bool Control => KeyHeld(Key.LeftControl) || KeyHeld(Key.RightControl);
    public bool Shift => KeyHeld(Key.LeftShift) || KeyHeld(Key.RightShift);

    /// <summary>The control that has the keyboard (a text field), if any.</summary>
    public Control? Focused { get; internal set; }

    /// <summary>The control under the pointer that would take a press, if any.</summary>
    public Control? Hovered { get; internal set; }

    /// <summary>The control that was last clicked (a press and release on it), if any.</summary>
    public Control? LastClicked { get; internal set; }
}

/// <summary>A pointer event in canvas units and in the receiving control's own space.</summary>
public readonly record struct PointerEvent(Vector2 CanvasPosition, Vector2 LocalPosition, Vector2 CanvasDelta);

/// <summary>
/// A component that takes pointer input: the pointer hit testing finds the topmost node under the pointer,
/// then the nearest control on it or above it. A control takes input when it and every opacity group
/// above it are interactable.
/// </summary>
public abstract class Control : Component
{
    private bool hovered;

    public bool Interactable { get; set; } = true;

    /// <summary>Under the pointer (and taking input); <see cref="HoverChanged"/> tells when this changes.</summary>
    public bool IsHovered
    {
        get => hovered;
        internal set
        {
            if (hovered == value)
                return;
            hovered = value;
            HoverChanged?.Invoke(value);
        }
    }

    public event Action<bool>? HoverChanged;
    /// <summary>Held down by the pointer, whether or not the pointer is still over it.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>Order in which Tab moves the keyboard between controls that take it.</summary>
    public int TabIndex { get; set; }

    /// <summary>True when the control and all the opacity groups above it take input.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && OpacityGroup.AllowsInteraction(Node);

    /// <summary>Whether a press on this control keeps a drag (sliders, scroll views); others hand drags to such an ancestor.</summary>
    protected internal virtual bool TakesDrag => false;
    /// <summary>Whether the control takes the keyboard when pressed (text fields).</summary>
    protected internal virtual bool TakesKeyboard => false;

    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnDrag(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    protected internal virtual void OnClick(PointerEvent e) { }
    protected internal virtual void OnWheel(float amount) { }
    protected internal virtual void OnFocusChanged(bool focused) { }
    protected internal virtual void OnKey(Key key) { }
    protected internal virtual void OnText(string text) { }
    /// <summary>A press that started here became a drag of an ancestor: it will not click.</summary>
    protected internal virtual void OnPressCancelled() { }
}

/// <summary>Turns each frame's input into pointer and keyboard calls on controls.</summary>
internal sealed class InputDispatcher(GameHost host)
{
    // Canvas units a press may move before it turns into a drag of a scroll view.
    private const float DragThreshold = 10f;

    private Control? pressed;
    private Vector2 pressPosition;
    private Vector2 lastPointer;

    public void Dispatch(InputState input)
    {
        input.ShortcutsBlocked = host.Dialogs.Top != null;
        var pointer = input.PointerPosition;
        var delta = pointer - lastPointer;
        lastPointer = pointer;

        var under = host.HitTest(pointer, out _);
        var hovered = under != null && under.IsInteractable ? under : null;
        if (hovered != input.Hovered)
        {
            if (input.Hovered != null)
                input.Hovered.IsHovered = false;
            if (hovered != null)
                hovered.IsHovered = true;
            input.Hovered = hovered;
        }

        if (input.PointerPressed)
            Press(input, hovered, pointer);

        if (pressed != null && (pressed.IsDestroyed || !pressed.IsInteractable || host.Dialogs.Blocks(pressed.Node)))
            Release(cancel: true);

        // The frame a press starts counts no move from before it (a touch, or a pointer that jumped there).
        if (pressed != null && input.PointerHeld && !input.PointerPressed && delta != Vector2.Zero)
            Drag(pointer, delta);

        if (input.PointerReleased && pressed != null)
        {
            var p = pressed;
            p.OnPointerUp(Event(p, pointer, delta));
            var click = hovered == p;
            Release(cancel: false);
            if (click)
            {
                input.LastClicked = p;
                p.OnClick(Event(p, pointer, Vector2.Zero));
            }
        }

        if (input.Wheel != 0 && under != null)
        {
            for (var c = under; c != null; c = Ancestor(c))
            {
                if (c.TakesDrag && c.IsInteractable)
                {
                    c.OnWheel(input.Wheel);
                    break;
                }
            }
        }

        Keyboard(input);
    }

    private void Press(InputState input, Control? target, Vector2 pointer)
    {
        pressed = target;
        pressPosition = pointer;
        if (target != null)
        {
            target.IsPressed = true;
            target.OnPointerDown(Event(target, pointer, Vector2.Zero));
        }
        SetFocus(input, target is { TakesKeyboard: true } ? target : null);
    }

    private void Drag(Vector2 pointer, Vector2 delta)
    {
        if (!pressed!.TakesDrag)
        {
            if (Vector2.Distance(pointer, pressPosition) < DragThreshold)
                return;
            var taker = Ancestor(pressed);
            while (taker != null && !(taker.TakesDrag && taker.IsInteractable))
                taker = Ancestor(taker);
            if (taker == null)
                return;
            pressed.IsPressed = false;
            pressed.OnPressCancelled();
            pressed = taker;
            pressed.IsPressed = true;
            pressed.OnPointerDown(Event(taker, pressPosition, Vector2.Zero));
            delta = pointer - pressPosition;
        }
        pressed.OnDrag(Event(pressed, pointer, delta));
    }

    private void Release(bool cancel)
    {
        if (pressed == null)
            return;
        pressed.IsPressed = false;
        if (cancel)
            pressed.OnPressCancelled();
        pressed = null;
    }

    private void Keyboard(InputState input)
    {
        if (input.Focused != null && (input.Focused.IsDestroyed || !input.Focused.IsInteractable || host.Dialogs.Blocks(input.Focused.Node)))
            SetFocus(input, null);
        foreach (var key in input.Frame.KeysPressed)
        {
            if (key == Key.Escape && host.Dialogs.Top != null)
            {
                host.Dialogs.PressEscape();
                continue;
            }
            if (key == Key.Tab && input.Focused != null)
            {
                SetFocus(input, NextInTabOrder(input.Focused, backwards: input.Shift));
                continue;
            }
            input.Focused?.OnKey(key);
        }
        if (input.Frame.Text.Length > 0)
            input.Focused?.OnText(input.Frame.Text.ToString());
    }

    public void SetFocus(InputState input, Control? control)
    {
        if (input.Focused == control)
            return;
        var old = input.Focused;
        input.Focused = control;
        old?.OnFocusChanged(false);
        control?.OnFocusChanged(true);
    }

    private Control NextInTabOrder(Control current, bool backwards)
    {
        var order = host.AllActive<Control>().Where(c => c.TakesKeyboard && c.IsInteractable)
            .OrderBy(c => c.TabIndex).ToList();
        var at = order.IndexOf(current);
        if (order.Count == 0 || at < 0)
            return current;
        return order[(at + (backwards ? order.Count - 1 : 1)) % order.Count];
    }

    private static Control? Ancestor(Control c)
    {
        for (var n = c.Node.Parent; n != null; n = n.Parent)
        {
            var found = n.Get<Control>();
            if (found != null && found.IsActiveAndEnabled)
                return found;
        }
        return null;
    }

    private static PointerEvent Event(Control c, Vector2 pointer, Vector2 delta)
    {
        c.Node.TryCanvasToLocal(pointer, out var local);
        return new PointerEvent(pointer, local, delta);
    }
}
