using System.Numerics;

namespace Zarvo.Host;

/// <summary>What Escape does to the top dialog.</summary>
public enum EscapePolicy
{
    /// <summary>Escape closes the dialog.</summary>
    Close,
    /// <summary>Escape raises <see cref="Dialog.EscapePressed"/>, which asks first (leaving would lose something).</summary>
    Ask,
    /// <summary>Escape does nothing while the dialog is on top.</summary>
    Ignore,
}

/// <summary>
/// A dialog: a node that, while open, is the top of the host's modal layer (<see cref="GameHost.Dialogs"/>).
/// The top dialog takes all pointer and keyboard input (nothing behind it is hovered, tapped or sees its keys),
/// is drawn above everything over a dim layer, and answers Escape by its <see cref="Escape"/> policy.
/// Its node's animator, if any, gets the bool "open" as the dialog opens and closes, for the look to follow.
/// </summary>
public class Dialog : Component
{
    public EscapePolicy Escape { get; set; } = EscapePolicy.Close;

    /// <summary>Escape was pressed with this dialog on top and the policy <see cref="EscapePolicy.Ask"/>.</summary>
    public event Action? EscapePressed;

    /// <summary>The dialog was opened or closed (by code, a button or Escape).</summary>
    public event Action<bool>? OpenChanged;

    public bool IsOpen => NodeOrNull?.Host?.Dialogs.IsOpen(this) == true;

    public void Open() => Host.Dialogs.Open(this);

    public void Close()
    {
        if (NodeOrNull?.Host is { } host)
            host.Dialogs.Close(this);
    }

    /// <summary>Called by the layer after the dialog opened or closed.</summary>
    protected virtual void OnOpenChanged(bool open) { }

    internal void NotifyOpenChanged(bool open)
    {
        Get<Animator>()?.SetBool("open", open);
        OnOpenChanged(open);
        OpenChanged?.Invoke(open);
    }

    internal void PressEscape()
    {
        switch (Escape)
        {
            case EscapePolicy.Close:
                Close();
                break;
            case EscapePolicy.Ask:
                EscapePressed?.Invoke();
                break;
        }
    }

    // A dialog that leaves the tree, or whose node is switched off, no longer holds the input.
    protected override void OnDisabled() => Close();

    protected override void OnDestroyed() => Close();
}

/// <summary>
/// The host's one modal layer: the open dialogs in the order they were opened, the last on top. Open dialogs and
/// those still fading out after closing are drawn after the whole tree, each over a dim layer that follows the
/// dialog's own opacity; only the top open dialog is hit-tested and sees keys.
/// </summary>
public sealed class DialogLayer
{
    /// <summary>Opacity of the dim layer under a fully shown dialog.</summary>
    public const float DimAlpha = 0.6f;

    private readonly List<Dialog> open = [];
    // Open dialogs and closed ones still visible, in drawing order.
    private readonly List<Dialog> shown = [];

    internal DialogLayer()
    {
    }

    /// <summary>The colour laid over the canvas beneath each dialog (its alpha scaled by the dialog's).</summary>
    public Color DimColor { get; set; } = Color.Black.WithAlpha(DimAlpha);

    /// <summary>The dialog that takes the input, or null when none is open.</summary>
    public Dialog? Top => open.Count > 0 ? open[^1] : null;

    /// <summary>The open dialogs, bottom first.</summary>
    public IReadOnlyList<Dialog> OpenDialogs => open;

    public bool IsOpen(Dialog dialog) => open.Contains(dialog);

    /// <summary>Opens a dialog on top (one already open moves to the top); its node is switched on.</summary>
    public void Open(Dialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (dialog.IsDestroyed)
            return;
        var wasOpen = open.Remove(dialog);
        shown.Remove(dialog);
        dialog.Node.SetActive(true);
        open.Add(dialog);
        shown.Add(dialog);
        dialog.Node.OnDialogLayer = true;
        if (!wasOpen)
            dialog.NotifyOpenChanged(true);
    }

    /// <summary>Opens the dialog on <paramref name="node"/>, adding one (closing on Escape) when it has none.</summary>
    public Dialog Open(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var dialog = node.Get<Dialog>() ?? node.Add<Dialog>();
        Open(dialog);
        return dialog;
    }

    /// <summary>Closes a dialog; the one below it, if any, takes the input again. It stays drawn on top while it fades.</summary>
    public void Close(Dialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (!open.Remove(dialog))
            return;
        dialog.NotifyOpenChanged(false);
    }


    /// <summary>True when a dialog is open and <paramref name="node"/> is not inside the top one.</summary>
    public bool Blocks(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (Top is not { } top)
            return false;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == top.NodeOrNull)
                return false;
        }
        return true;
    }

    internal void PressEscape() => Top?.PressEscape();

    /// <summary>The dialogs to draw above the tree, bottom first; closed ones that have faded out leave the layer.</summary>
    internal IReadOnlyList<Dialog> Shown()
    {
        for (var i = shown.Count - 1; i >= 0; i--)
        {
            var d = shown[i];
            if (open.Contains(d))
                continue;
            if (d.IsDestroyed || d.NodeOrNull is not { ActiveInHierarchy: true } node || ParentAlpha(node) * OwnAlpha(node) <= 0f)
            {
                shown.RemoveAt(i);
                if (d.NodeOrNull is { } n)
                    n.OnDialogLayer = false;
            }
        }
        return shown;
    }

    /// <summary>The opacity the groups above a node give it.</summary>
    internal static float ParentAlpha(Node node)
    {
        var alpha = 1f;
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.Group is { IsActiveAndEnabled: true } g)
            {
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups)
                    break;
            }
        }
        return alpha;
    }

    internal static float OwnAlpha(Node node) => node.Group is { IsActiveAndEnabled: true } g ? g.Alpha : 1f;

    internal static Matrix3x2 ParentWorld(Node node) => node.Parent?.WorldMatrix ?? Matrix3x2.Identity;
}

/// <summary>How every dialog's frame looks: its fill, its edge and its corners, one style for the whole game.</summary>
public sealed record DialogFrameStyle(Color Fill, Color Edge, float CornerRadius = 28f, float EdgeWidth = 3f);
