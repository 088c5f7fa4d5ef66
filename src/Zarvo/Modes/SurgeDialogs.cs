using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Modes;

/// <summary>The Surge screens' dialogs on the host's modal layer: prompts with one or two answers, and notices.</summary>
public static class SurgeDialogs
{
    /// <summary>
    /// A prompt under <paramref name="root"/>: the message and one or two buttons, on the modal layer (Escape
    /// closes it, as the second button usually does). The buttons are named "OkButton" and "CancelButton".
    /// </summary>
    public static Dialog Prompt(Node root, string name, ShownText message, ShownText okText, Action<Dialog> ok, ShownText? cancelText, Action<Dialog>? cancel)
    {
        ArgumentNullException.ThrowIfNull(ok);
        var holder = Ui.Node(name, root, Vector2.Zero);
        holder.FillParent = true;
        holder.Add<OpacityGroup>();
        holder.Add<Animator>();
        holder.Add<PromptLook>();
        var dialog = holder.Add<Dialog>();
        holder.Add<DialogTriggers>();
        var frame = Ui.DialogFrame("Frame", holder, new Vector2(820, 340)).Node;
        var text = Ui.Label("Text", frame, message, 32, new Vector2(760, 160), Palette.Text, bold: true, position: new(0, 60));
        text.WordWrap = true;
        var single = cancelText == null;
        Ui.Button("OkButton", frame, okText, new Vector2(320, 84), Palette.ButtonGreen, () => ok(dialog), position: new(single ? 0 : -175, -95), fontSize: 32);
        if (cancelText != null)
            Ui.Button("CancelButton", frame, cancelText.Value, new Vector2(320, 84), Palette.ButtonGrey, () => cancel?.Invoke(dialog), position: new(175, -95), fontSize: 32);
        return dialog;
    }

    /// <summary>A notice on the modal layer without buttons (Escape does nothing): a title, a line and a spinner.</summary>
    public static Dialog Notice(Node root, string name, ShownText title, ShownText line, bool withSpinner)
    {
        var holder = Ui.Node(name, root, Vector2.Zero);
        holder.FillParent = true;
        holder.Add<OpacityGroup>();
        holder.Add<Animator>();
        holder.Add<PromptLook>();
        var dialog = holder.Add<Dialog>();
        holder.Add<DialogTriggers>();
        dialog.Escape = EscapePolicy.Ignore;
        var titled = title.Phrase != null || title.Fixed.Length > 0;
        var height = titled ? 300 : 200;
        var frame = Ui.DialogFrame("Frame", holder, new Vector2(760, height)).Node;
        if (titled) Ui.Label("Title", frame, title, 48, new Vector2(700, 64), Palette.Gold, bold: true, position: new(0, 80));
        Ui.Label("Text", frame, line, 32, new Vector2(700, 48), Palette.Text, position: new(0, titled ? 10 : 30));
        if (withSpinner)
        {
            var ring = Ui.Node("Spinner", frame, new Vector2(64, 64), position: new(0, titled ? -80 : -40)).Add<Ring>();
            ring.Thickness = 8;
            ring.FillAmount = 0.7f;
            ring.Color = Palette.Gold;
            ring.Node.Add<Spinner>();
        }
        return dialog;
    }
}

/// <summary>Turns its node steadily: the busy indicator.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 300f;

    protected override void Update() => Node.Rotation = Node.Rotation with { Z = (Node.Rotation.Z - DegreesPerSecond * Host.DeltaTime) % 360f };
}

/// <summary>Opens and closes the dialog on its node when the node's animator gets the trigger "open" or "close".</summary>
public sealed class DialogTriggers : Component
{
    private Animator animator = null!;
    private Dialog dialog = null!;

    protected override void OnCreated()
    {
        animator = Require<Animator>();
        dialog = Require<Dialog>();
    }

    protected override void Update()
    {
        if (animator.IsTriggerSet("open"))
        {
            animator.ResetTrigger("open");
            dialog.Open();
        }
        if (animator.IsTriggerSet("close"))
        {
            animator.ResetTrigger("close");
            dialog.Close();
        }
    }
}
