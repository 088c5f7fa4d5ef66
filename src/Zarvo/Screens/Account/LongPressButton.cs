using Zarvo.Host;

namespace Zarvo.Screens.Account;

/// <summary>Opens a panel when a press is held for <see cref="LongPressDuration"/> seconds; a shorter press opens nothing.</summary>
public sealed class LongPressButton : Control
{
    public float LongPressDuration = 1f;
    public Animator? AnimatorToActivate;
    public float Timer;
    public bool IsPressing;

    /// <summary>Bound to the press going down.</summary>
    public void StartLongPress()
    {
        IsPressing = true;
        Timer = 0;
    }

    /// <summary>Bound to the release; also called once the held time has passed the duration.</summary>
    public void EndLongPress()
    {
        if (Timer > LongPressDuration) AnimatorToActivate?.SetTrigger("open");
        IsPressing = false;
        Timer = 0;
    }

    protected internal override void OnPointerDown(PointerEvent e) => StartLongPress();

    protected internal override void OnPointerUp(PointerEvent e) => EndLongPress();

    protected internal override void OnPressCancelled() => EndLongPress();

    protected override void Update()
    {
        if (Timer >= LongPressDuration && Host.Input.PointerHeld) EndLongPress();
        if (IsPressing) Timer += Host.DeltaTime;
    }
}
