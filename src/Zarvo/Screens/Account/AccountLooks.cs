using Zarvo.Host;

namespace Zarvo.Screens.Account;

/// <summary>How a dialog frame comes and goes: it fades in with its window growing a little, and fades out before it hides.</summary>
public static class FrameMotion
{
    public const float OpenSeconds = 0.18f;
    public const float CloseSeconds = 0.14f;
    private const float StartScale = 0.92f;

    public static void Show(Node frame, TextField? focus = null)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.StopTweens();
        var group = frame.Get<OpacityGroup>() ?? frame.Add<OpacityGroup>();
        if (!frame.ActiveSelf)
            group.Alpha = 0;
        group.Interactable = true;
        frame.SetActive(true);
        frame.Tween().FadeTo(1f, OpenSeconds, Ease.OutQuad);
        if (frame.Find("Window") is { } window)
        {
            window.StopTweens();
            window.Scale = new System.Numerics.Vector2(StartScale);
            window.Tween().ScaleTo(1f, OpenSeconds, Ease.OutBack);
        }
        if (focus != null)
            frame.Host?.Focus(focus);
    }

    public static void Hide(Node frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.ActiveSelf)
            return;
        frame.StopTweens();
        var group = frame.Get<OpacityGroup>() ?? frame.Add<OpacityGroup>();
        // A closing frame takes no more taps.
        group.Interactable = false;
        frame.Host?.Focus(null);
        frame.Tween().FadeTo(0f, CloseSeconds, Ease.InQuad).Then().Call(() => frame.SetActive(false));
    }
}

/// <summary>The account panel's animation: its open and close triggers show and hide the sub-screens.</summary>
public sealed class AccountPanelLook : Component
{
    public readonly List<(string Open, string Close, Node Frame, TextField? Focus)> Frames = [];
    private Animator animator = null!;

    protected override void OnCreated() => animator = Require<Animator>();

    protected override void LateUpdate()
    {
        foreach (var (open, close, frame, focus) in Frames)
        {
            if (animator.IsTriggerSet(open))
            {
                animator.ResetTrigger(open);
                FrameMotion.Show(frame, focus);
            }
            if (animator.IsTriggerSet(close))
            {
                animator.ResetTrigger(close);
                FrameMotion.Hide(frame);
            }
        }
    }
}

/// <summary>
/// A prompt or frame with its own animation: "open" shows it, "close" hides it. It sits on a node that stays
/// active (the page), since a hidden frame's own components do not run.
/// </summary>
public sealed class PromptLook : Component
{
    public Node Frame = null!;
    public Animator Animator = null!;

    protected override void LateUpdate()
    {
        if (Animator.IsTriggerSet("open"))
        {
            Animator.ResetTrigger("open");
            FrameMotion.Show(Frame);
        }
        if (Animator.IsTriggerSet("close"))
        {
            Animator.ResetTrigger("close");
            FrameMotion.Hide(Frame);
        }
    }
}

/// <summary>The payout frame's two forms: the bools "openMobilePay" and "openGiftCard" show one of them, or the choice.</summary>
public sealed class PayoutFormLook : Component
{
    public Node Choice = null!;
    public Node MobilePayForm = null!;
    public Node GiftCardForm = null!;
    public TextField CountryCodeField = null!;
    public TextField EmailField = null!;
    private Animator animator = null!;
    private (bool, bool) shown = (false, false);

    protected override void OnCreated() => animator = Require<Animator>();

    protected override void LateUpdate()
    {
        var wanted = (animator.GetBool("openMobilePay"), animator.GetBool("openGiftCard"));
        if (wanted == shown)
            return;
        shown = wanted;
        MobilePayForm.SetActive(wanted.Item1);
        GiftCardForm.SetActive(wanted.Item2 && !wanted.Item1);
        Choice.SetActive(!wanted.Item1 && !wanted.Item2);
        if (wanted.Item1)
            Host.Focus(CountryCodeField);
        else if (wanted.Item2)
            Host.Focus(EmailField);
    }
}
