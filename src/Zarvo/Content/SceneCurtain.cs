using Zarvo.Host;

namespace Zarvo.Content;

/// <summary>
/// The background every scene shares, drawn over a scene while it comes or goes: the lobby fades into the
/// background and the table fades out of it (and back), so a change of scene is one motion instead of a cut.
/// While it closes over a leaving scene it takes every tap, so nothing more is pressed there; a scene coming
/// out of it may be tapped at once.
/// </summary>
public sealed class SceneCurtain : Component
{
    public const string NodeName = "SceneCurtain";
    public const float FadeSeconds = 0.25f;

    private OpacityGroup group = null!;
    private Panel panel = null!;

    /// <summary>True from the moment it starts to close until it has opened again.</summary>
    public bool IsCovering => Node.ActiveSelf && !opening;

    private bool opening;

    /// <summary>The curtain of the host's scene, covering or not; null on a scene built without one.</summary>
    public static SceneCurtain? Of(GameHost host) => host.SceneRoot.Find(NodeName)?.Get<SceneCurtain>();

    /// <summary>A curtain over everything under <paramref name="root"/>, covering from the start or not.</summary>
    public static SceneCurtain Build(Node root, bool covered)
    {
        var panel = Ui.Panel(NodeName, root, System.Numerics.Vector2.Zero, Palette.Felt);
        panel.Node.FillParent = true;
        panel.Gradient = GradientDirection.Vertical;
        panel.GradientColor = Palette.FeltDark;
        var group = panel.Node.Add<OpacityGroup>();
        group.Alpha = covered ? 1 : 0;
        var curtain = panel.Node.Add<SceneCurtain>();
        curtain.group = group;
        curtain.panel = panel;
        panel.Node.SetActive(covered);
        return curtain;
    }

    /// <summary>Covers the scene at once (the first frame of a scene that should not be seen yet).</summary>
    public void CoverNow()
    {
        opening = false;
        Node.StopTweens();
        Node.SetActive(true);
        Node.SetSiblingIndex(int.MaxValue);
        group.Alpha = 1;
    }

    /// <summary>Fades the curtain away, showing the scene.</summary>
    public void Open()
    {
        if (!Node.ActiveSelf || opening) return;
        opening = true;
        // What comes out of the background may be tapped at once.
        panel.RaycastTarget = false;
        Node.StopTweens();
        Node.Tween().FadeTo(0, FadeSeconds, Ease.OutQuad).OnComplete(() =>
        {
            if (!opening) return;
            opening = false;
            Node.SetActive(false);
        });
    }

    /// <summary>Fades the curtain over the scene, then does <paramref name="then"/> (once).</summary>
    public void Close(Action then)
    {
        opening = false;
        panel.RaycastTarget = true;
        Node.StopTweens();
        Node.SetActive(true);
        Node.SetSiblingIndex(int.MaxValue);
        Node.Tween().FadeTo(1, FadeSeconds * (1 - group.Alpha), Ease.InQuad).OnComplete(then);
    }
}
