using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>A prompt on the table: the error prompts, and the leave prompts opened by the lobby button.</summary>
public sealed class TablePrompt : Component, IErrorPrompt
{
    public TextLabel? messageLabel;
    public Animator animator = null!;
    public bool isOpen;
    public Func<float> showDelay = () => 0f;

    /// <summary>What the prompt's try-again button does, if it has one.</summary>
    public Action? tryAgain;

    protected override void OnCreated() => animator = Require<Animator>();

    public string message
    {
        get => messageLabel?.Text ?? "";
        set
        {
            if (messageLabel != null) messageLabel.Text = value;
        }
    }

    /// <summary>Opens the prompt after its delay.</summary>
    public void Show() => StartRoutine(ShowDelayed());

    private IEnumerator<Wait> ShowDelayed()
    {
        yield return Wait.Seconds(showDelay());
        Open();
    }

    public void Open()
    {
        isOpen = true;
        animator.SetBool("open", true);
    }

    public void Hide()
    {
        if (!isOpen) return;
        TappedCancel();
    }

    public void TappedCancel()
    {
        isOpen = false;
        animator.SetBool("open", false);
    }

    public void TappedTryAgain()
    {
        TappedCancel();
        tryAgain?.Invoke();
    }
}
