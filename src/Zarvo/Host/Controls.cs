using System.Numerics;

namespace Zarvo.Host;

/// <summary>
/// A button: tints its target graphic (the first graphic on its node unless set) with the colour of its state,
/// blending over <see cref="FadeDuration"/>, and sends <see cref="Clicked"/> on a completed press.
/// Bind method groups (button.Clicked += card.Clicked) so that copies made from a template call their own copy.
/// </summary>
public class Button : Control
{
    private Color shown = Color.White;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeElapsed;

    public Color NormalColor { get; set; } = Color.White;
    public Color HoveredColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float FadeDuration { get; set; } = 0.1f;
    public Graphic? Target { get; set; }

    public event Action? Clicked;

    /// <summary>The colour the button's state asks for now.</summary>
    public Color StateColor =>
        !IsInteractable ? DisabledColor : IsPressed && IsHovered ? PressedColor : IsHovered ? HoveredColor : NormalColor;

    protected override void Start()
    {
        Target ??= Get<Graphic>();
        shown = fadeFrom = fadeTo = StateColor;
        Apply();
    }

    protected override void Update()
    {
        var wanted = StateColor;
        if (wanted != fadeTo)
        {
            fadeFrom = shown;
            fadeTo = wanted;
            fadeElapsed = 0;
        }
        fadeElapsed += Host.DeltaTime;
        shown = FadeDuration <= 0 ? fadeTo : Color.Lerp(fadeFrom, fadeTo, fadeElapsed / FadeDuration);
        Apply();
    }

    private void Apply()
    {
        if (Target != null)
            Target.StateTint = shown;
    }

    protected internal override void OnClick(PointerEvent e) => Click();

    /// <summary>Presses the button from code, as a completed tap would.</summary>
    public void Click()
    {
        if (IsInteractable)
            Clicked?.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="Checkmark"/> is shown while it is on.</summary>
public sealed class Toggle : Button
{
    private bool isOn;

    public Node? Checkmark { get; set; }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Checkmark?.SetActive(value);
    }

    protected override void OnEnabled() => Checkmark?.SetActive(isOn);

    protected internal override void OnClick(PointerEvent e)
    {
        if (!IsInteractable)
            return;
        IsOn = !IsOn;
        base.OnClick(e);
    }
}

/// <summary>
/// A horizontal slider over its node's width. <see cref="Step"/> above 0 snaps values to steps from the minimum.
/// The optional <see cref="Fill"/> node's width and <see cref="Handle"/> node's anchor follow the value.
/// </summary>
public sealed class Slider : Control
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public float Step { get; set; }
    public Node? Fill { get; set; }
    public Node? Handle { get; set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            var v = Snap(value);
            if (v == this.value)
                return;
            this.value = v;
            Layout();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value from 0 (minimum) to 1 (maximum).</summary>
    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float v)
    {
        value = Snap(v);
        Layout();
    }

    protected internal override bool TakesDrag => true;

    protected override void Start() => Layout();

    protected internal override void OnPointerDown(PointerEvent e) => FollowPointer(e);

    protected internal override void OnDrag(PointerEvent e) => FollowPointer(e);

    private void FollowPointer(PointerEvent e)
    {
        var rect = Node.LocalRect;
        if (rect.Width <= 0)
            return;
        var t = Math.Clamp((e.LocalPosition.X - rect.Left) / rect.Width, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    private float Snap(float v)
    {
        v = Math.Clamp(v, MinValue, MaxValue);
        if (Step > 0)
            v = Math.Min(MaxValue, MinValue + MathF.Round((v - MinValue) / Step) * Step);
        return v;
    }

    private void Layout()
    {
        var t = Normalized;
        if (Fill != null)
        {
            Fill.Anchor = new Vector2(0, 0.5f);
            Fill.Pivot = new Vector2(0, 0.5f);
            Fill.Size = Fill.Size with { X = Node.Size.X * t };
        }
        if (Handle != null)
            Handle.Anchor = Handle.Anchor with { X = t };
    }
}

/// <summary>Stacks its active children top to bottom (or left to right) with spacing and padding.</summary>
public sealed class ListContainer : Component
{
    public bool Horizontal { get; set; }
    public float Spacing { get; set; }
    public float Padding { get; set; }
    /// <summary>Grow or shrink the node along the stacking direction to fit its children.</summary>
    public bool FitContent { get; set; }

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var offset = Padding;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf)
                continue;
            if (Horizontal)
            {
                child.Anchor = child.Anchor with { X = 0 };
                child.Pivot = child.Pivot with { X = 0 };
                child.Position = child.Position with { X = offset };
                offset += child.Size.X * child.Scale.X + Spacing;
            }
            else
            {
                child.Anchor = child.Anchor with { Y = 1 };
                child.Pivot = child.Pivot with { Y = 1 };
                child.Position = child.Position with { Y = -offset };
                offset += child.Size.Y * child.Scale.Y + Spacing;
            }
        }
        if (!FitContent)
            return;
        var total = offset - (offset > Padding ? Spacing : 0) + Padding;
        Node.Size = Horizontal ? Node.Size with { X = total } : Node.Size with { Y = total };
    }
}
