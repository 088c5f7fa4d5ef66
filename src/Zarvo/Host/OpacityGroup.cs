namespace Zarvo.Host;

/// <summary>
/// Opacity and input switches for a node and everything below it: <see cref="Alpha"/> multiplies the opacity
/// of all drawing below; <see cref="Interactable"/> false keeps the controls below from taking input (they still
/// block the pointer); <see cref="BlocksInput"/> false lets the pointer pass through the whole subtree.
/// </summary>
public sealed class OpacityGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
    /// <summary>When set, groups above this one do not apply to this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.Group is { IsActiveAndEnabled: true } g)
            {
                if (!g.Interactable)
                    return false;
                if (g.IgnoreParentGroups)
                    return true;
            }
        }
        return true;
    }
}

/// <summary>Clips drawing and pointer hits below this node to its rectangle (scroll views).</summary>
public sealed class Mask : Component;
