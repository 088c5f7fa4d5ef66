using System.Numerics;

namespace Zarvo.Host;

/// <summary>
/// A vertical scroll view: drags and the wheel move <see cref="Content"/> (a child anchored to the top) within
/// the view; past either end it follows the pointer elastically and springs back when let go.
/// <see cref="PullDistance"/> says how far the content is pulled down past its top (pull-to-refresh reads it).
/// </summary>
public sealed class ScrollView : Control
{
    // Past an end the content moves this fraction of the pointer's way, less the further it is pulled.
    private const float Elasticity = 0.5f;
    private const float SpringBackSeconds = 0.15f;
    private const float WheelUnits = 60f;

    private bool dragging;

    public Node? Content { get; set; }

    /// <summary>Sent when a drag ends, with the pull distance at that moment.</summary>
    public event Action<float>? DragEnded;

    /// <summary>How far the content's top is pulled down below the view's top (0 when not).</summary>
    public float PullDistance => Content == null ? 0 : Math.Max(0, -Offset);

    /// <summary>Distance scrolled from the top: 0 at the top, <see cref="MaxOffset"/> at the bottom.</summary>
    public float Offset => Content?.Position.Y ?? 0;

    public float MaxOffset => Content == null ? 0 : Math.Max(0, Content.Size.Y - Node.Size.Y);

    protected internal override bool TakesDrag => true;

    protected override void Start()
    {
        if (Content == null)
            return;
        Content.Anchor = new Vector2(Content.Anchor.X, 1);
        Content.Pivot = new Vector2(Content.Pivot.X, 1);
    }

    protected internal override void OnPointerDown(PointerEvent e) => dragging = true;

    protected internal override void OnDrag(PointerEvent e)
    {
        if (Content == null)
            return;
        var dy = e.CanvasDelta.Y / Math.Max(1e-6f, Node.WorldScale.Y);
        var over = Overshoot(Offset);
        if (over != 0 && MathF.Sign(dy) == MathF.Sign(over))
            dy *= Elasticity * Node.Size.Y / (Node.Size.Y + MathF.Abs(over));
        SetOffset(Offset + dy);
    }

    protected internal override void OnPointerUp(PointerEvent e) => EndDrag();

    protected internal override void OnPressCancelled() => EndDrag();

    protected internal override void OnWheel(float amount) => SetOffset(Math.Clamp(Offset - amount * WheelUnits, 0, MaxOffset));

    private void EndDrag()
    {
        if (!dragging)
            return;
        dragging = false;
        DragEnded?.Invoke(PullDistance);
    }

    protected override void Update()
    {
        if (dragging || Content == null)
            return;
        var over = Overshoot(Offset);
        if (over == 0)
            return;
        var k = 1f - MathF.Exp(-Host.DeltaTime / SpringBackSeconds);
        var next = Offset - over * k;
        SetOffset(MathF.Abs(Overshoot(next)) < 0.5f ? Math.Clamp(next, 0, MaxOffset) : next);
    }

    private float Overshoot(float offset) => offset < 0 ? offset : offset > MaxOffset ? offset - MaxOffset : 0;

    private void SetOffset(float offset)
    {
        if (Content != null)
            Content.Position = Content.Position with { Y = offset };
    }
}
