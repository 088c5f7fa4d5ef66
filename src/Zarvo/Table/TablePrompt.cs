using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>
/// A prompt on the table: the error prompts, and the leave prompts opened by the lobby button. It is a dialog
/// of the host's modal layer, so while it is open nothing behind it takes input, and Escape closes it (as its
/// cancel button does; the leave prompt is itself the question, so closing it means staying).
/// </summary>
public sealed class TablePrompt : Dialog, IErrorPrompt
{
    public TextLabel? MessageLabel;
    public Func<float> ShowDelay = () => 0f;

    /// <summary>What the prompt's try-again button does, if it has one.</summary>
    public Action? TryAgain;

    public string Message
    {
        get => MessageLabel?.Text ?? "";
        set
        {
            if (MessageLabel != null) MessageLabel.Text = value;
        }
    }

    /// <summary>Opens the prompt after its delay.</summary>
    public void Show() => StartRoutine(ShowDelayed());

    private IEnumerator<Wait> ShowDelayed()
    {
        yield return Wait.Seconds(ShowDelay());
        Open();
    }

    public void Hide()
    {
        if (!IsOpen) return;
        TappedCancel();
    }

    public void TappedCancel() => Close();

    public void TappedTryAgain()
    {
        TappedCancel();
        TryAgain?.Invoke();
    }

    /// <summary>How a prompt's two buttons weigh: which is the main (green) one and what the other costs.</summary>
    public enum Weight
    {
        /// <summary>The OK button is the main one; the cancel button is grey.</summary>
        OkFirst,
        /// <summary>Staying is the main button; the OK button leaves, in grey.</summary>
        StayFirst,
        /// <summary>Staying is the main button; the OK button costs the player something, in red.</summary>
        StayFirstCostly,
    }

    /// <summary>
    /// Builds a prompt under <paramref name="root"/>: an opaque panel with the message and one or two buttons.
    /// The modal layer dims what lies behind it.
    /// </summary>
    public static TablePrompt Build(Node root, string name, ShownText messageText, ShownText okText, Action<TablePrompt> ok,
        ShownText? cancelText, Action<TablePrompt>? cancel, Weight weight = Weight.OkFirst)
    {
        ArgumentNullException.ThrowIfNull(ok);
        var holder = Ui.Node(name, root, Vector2.Zero);
        holder.FillParent = true;
        holder.Add<OpacityGroup>();
        holder.Add<Animator>();
        var panel = Ui.Panel("Frame", holder, new Vector2(720, 320), Palette.PanelDark.WithAlpha(1f), radius: 28, outline: Palette.Gold, outlineWidth: 3);
        var text = Ui.Label("Text", panel.Node, messageText, 36, new Vector2(640, 150), Palette.Text, bold: true, position: new(0, 55));
        text.WordWrap = true;
        TablePrompt? prompt = null;
        var single = cancelText == null;
        var (okColor, cancelColor) = weight switch
        {
            Weight.StayFirst => (Palette.ButtonGrey, Palette.ButtonGreen),
            Weight.StayFirstCostly => (Palette.ButtonDestructive, Palette.ButtonGreen),
            _ => (Palette.ButtonGreen, Palette.ButtonGrey),
        };
        Ui.Button("OkButton", panel.Node, okText, new Vector2(260, 84), okColor, () => ok(prompt!),
            position: new(single ? 0 : -150, -90));
        if (cancelText != null)
            Ui.Button("CancelButton", panel.Node, cancelText.Value, new Vector2(260, 84), cancelColor, () => cancel!(prompt!), position: new(150, -90));
        holder.Add<PromptLook>();
        prompt = holder.Add<TablePrompt>();
        prompt.MessageLabel = text;
        return prompt;
    }
}
