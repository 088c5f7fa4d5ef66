using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Widgets;

/// <summary>Lays the active children out in a row and slides them to new places; also computes rows for played cards.</summary>
public sealed class CardsLayoutGroup : Component
{
    public float spacing = 4f;
    public float resizeSpeed = 2f;
    public List<Vector2> positions = [];
    public List<Node> activeElements = [];
    public float timer;
    public bool resize;

    /// <summary>A centred row of <paramref name="numberOfElements"/> elements.</summary>
    public List<Vector2> CalculatePositions(int numberOfElements, float elementWidth)
    {
        var row = new List<Vector2>(Math.Max(0, numberOfElements));
        var w = elementWidth + spacing;
        for (var i = 0; i < numberOfElements; i++) row.Add(new Vector2(-numberOfElements / 2f * w + w / 2f + i * w, 0));
        return row;
    }

    /// <summary>A row growing to the right from the anchor.</summary>
    public List<Vector2> CalculatePositionsLeft(int numberOfElements, float elementWidth)
    {
        var row = new List<Vector2>(Math.Max(0, numberOfElements));
        for (var i = 0; i < numberOfElements; i++) row.Add(new Vector2(i * (spacing + elementWidth), 0));
        return row;
    }

    /// <summary>A row growing to the left from the anchor.</summary>
    public List<Vector2> CalculatePositionsRight(int numberOfElements, float elementWidth)
    {
        var row = new List<Vector2>(Math.Max(0, numberOfElements));
        for (var i = 0; i < numberOfElements; i++) row.Add(new Vector2(-i * (spacing + elementWidth), 0));
        return row;
    }

    public List<Node> GetActiveElements() => Node.Children.Where(child => child.ActiveSelf && !child.IsDestroyed).ToList();

    public void ResizeSmooth()
    {
        if (!Compute()) return;
        timer = 0f;
        resize = true;
    }

    public void ResizeImmediate()
    {
        if (!Compute()) return;
        for (var i = 0; i < activeElements.Count; i++) activeElements[i].Position = positions[i];
    }

    // A row with no children has no card width: nothing to lay out.
    private bool Compute()
    {
        if (Node.Children.Count == 0) return false;
        activeElements = GetActiveElements();
        positions = CalculatePositions(activeElements.Count, Node.Children[0].Size.X);
        return true;
    }

    protected override void LateUpdate()
    {
        if (!resize) return;
        if (timer > 1f)
        {
            resize = false;
            return;
        }
        timer += Host.DeltaTime * resizeSpeed;
        var t = Math.Clamp(timer, 0f, 1f);
        for (var i = 0; i < activeElements.Count && i < positions.Count; i++)
        {
            var element = activeElements[i];
            if (element.IsDestroyed) continue;
            element.Position = Vector2.Lerp(element.Position, positions[i], t);
        }
    }
}
