using Zarvo.Host;

namespace Zarvo.Screens.Account;

/// <summary>Opens a panel when a press is held for <see cref="longPressDuration"/> seconds; a shorter press opens nothing.</summary>
public sealed class LongPressButton : Control
{
    public float longPressDuration = 1f;
    public Animator? animatorToActivate;
    public float timer;
    public bool isPressing;

    /// <summary>Bound to the press going down.</summary>
    public void StartLongPress()
    {
        isPressing = true;
        timer = 0;
    }

    /// <summary>Bound to the release; also called once the held time has passed the duration.</summary>
    public void EndLongPress()
    {
        if (timer > longPressDuration) animatorToActivate?.SetTrigger("open");
        isPressing = false;
        timer = 0;
    }

    protected internal override void OnPointerDown(PointerEvent e) => StartLongPress();

    protected internal override void OnPointerUp(PointerEvent e) => EndLongPress();

    protected internal override void OnPressCancelled() => EndLongPress();

    protected override void Update()
    {
        if (timer >= longPressDuration && Host.Input.PointerHeld) EndLongPress();
        if (isPressing) timer += Host.DeltaTime;
    }
}
