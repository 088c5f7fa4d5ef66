using Zarvo.Host;
using Zarvo.Server;

namespace Zarvo.Screens.Rankings;

/// <summary>Filling a list container with ranked rows, shared by every ranking list.</summary>
public static class RankingRows
{
    /// <summary>
    /// Standard competition ranking of scores in the order received: neighbours with equal points share a
    /// place, and the next place jumps by the group's size (120, 100, 100, 90 are placed 1, 2, 2, 4).
    /// </summary>
    public static int[] Places(IReadOnlyList<Score> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        var places = new int[scores.Count];
        for (var i = 0; i < scores.Count; i++)
            places[i] = i > 0 && scores[i].Points == scores[i - 1].Points ? places[i - 1] : i + 1;
        return places;
    }

    /// <summary>Removes every row at once, so a list rebuilt twice in one frame never shows both.</summary>
    public static void Clear(ListContainer list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var row in list.Node.Children.ToArray())
            row.DestroyImmediately();
    }

    /// <summary>
    /// The places of a Surge's final list: the server's own (equal scores are told apart by who reached them
    /// first), so the list reads as the results panel and the standing do; a row without one takes its row number.
    /// </summary>
    public static int[] SurgePlaces(IReadOnlyList<Score> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        return [.. scores.Select((s, i) => s.Position > 0 ? s.Position : i + 1)];
    }

    /// <summary>
    /// Rebuilds <paramref name="list"/>: the empty row alone when there are no scores, else one row per score
    /// (at most <paramref name="maxRows"/>) and, with <paramref name="spacerAfter"/>, the empty row emptied as a spacer.
    /// A Surge list (<paramref name="surge"/>) takes the server's places, a League list shares places on equal points.
    /// </summary>
    public static void Fill(ListContainer list, HighscoreCell cellTemplate, Node? emptyTemplate, IReadOnlyList<Score> scores,
        int maxRows = int.MaxValue, bool spacerAfter = false, bool surge = false)
    {
        ArgumentNullException.ThrowIfNull(cellTemplate);
        ArgumentNullException.ThrowIfNull(scores);
        Clear(list);
        if (scores.Count == 0)
        {
            emptyTemplate?.Clone(list.Node);
            return;
        }
        var places = surge ? SurgePlaces(scores) : Places(scores);
        for (var i = 0; i < scores.Count && i < maxRows; i++)
            cellTemplate.Node.Clone(list.Node).Require<HighscoreCell>().Setup(places[i], scores[i], false);
        if (spacerAfter && emptyTemplate != null)
            AddSpacer(list, emptyTemplate);
    }

    /// <summary>A copy of <paramref name="template"/> with its children hidden: room at the end of a scrolled list.</summary>
    public static Node AddSpacer(ListContainer list, Node template)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(template);
        var spacer = template.Clone(list.Node);
        spacer.Name = "Spacer";
        foreach (var child in spacer.Children)
            child.SetActive(false);
        return spacer;
    }
}

/// <summary>
/// The pull-to-refresh arrow of a scrolled list. The list's vertical position y is negative while it is pulled
/// down past its top: below <see cref="ShowBelow"/> the arrow fades in, and a release below
/// <see cref="ReloadBelow"/> reloads.
/// </summary>
public static class PullToRefresh
{
    public const float ShowBelow = -25f;
    public const float ReloadBelow = -100f;
    private const float FadeDistance = -100f;

    /// <summary>The arrow's opacity at pull position <paramref name="y"/>.</summary>
    public static float Opacity(float y) => Math.Clamp((y - ShowBelow) / FadeDistance, 0f, 1f);

    /// <summary>Shows the arrow while the pointer holds the list below the mark, turned by how far it still has to go; hides it otherwise.</summary>
    public static void ShowArrow(OpacityGroup? arrow, float y, bool pointerHeld, bool isRefreshing)
    {
        if (arrow == null)
            return;
        if (pointerHeld && y < ShowBelow)
        {
            var opacity = Opacity(y);
            arrow.Alpha = opacity;
            arrow.Node.Rotation = arrow.Node.Rotation with { Z = isRefreshing ? 0f : (1f - opacity) * 180f };
        }
        else if (arrow.Alpha > 0 || arrow.Node.Rotation.Z != 0)
        {
            arrow.Alpha = 0;
            arrow.Node.Rotation = arrow.Node.Rotation with { Z = 0 };
        }
    }

    /// <summary>Calls <paramref name="reload"/> whenever a drag of the list's scroll view ends past the mark.</summary>
    public static void OnRelease(Node listViewTransform, Func<bool> enabled, Action reload)
    {
        ArgumentNullException.ThrowIfNull(listViewTransform);
        ArgumentNullException.ThrowIfNull(enabled);
        ArgumentNullException.ThrowIfNull(reload);
        var scroll = ScrollViewAbove(listViewTransform);
        if (scroll != null)
            scroll.DragEnded += pull =>
            {
                if (enabled() && -pull < ReloadBelow)
                    reload();
            };
    }

    private static ScrollView? ScrollViewAbove(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.Get<ScrollView>() is { } scroll)
                return scroll;
        }
        return null;
    }
}
