using System.Globalization;
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Widgets;

/// <summary>A robot seat's hand as the player sees it: a small stack of card backs and how many cards it holds.</summary>
public sealed class OpponentHandView : Component
{
    private const float fadeTime = 0.25f;
    private const float bumpScale = 1.18f;
    private const float bumpTime = 0.18f;

    public TextLabel countText = null!;
    public int count;

    private OpacityGroup group = null!;

    protected override void OnCreated()
    {
        group = Node.Get<OpacityGroup>() ?? Node.Add<OpacityGroup>();
        group.Alpha = 0f;
    }

    /// <summary>A dealt card arrives.</summary>
    public void Add(int cards) => SetCount(count + cards);

    /// <summary>Cards leave the seat (played, or the last card turned over) after the delay.</summary>
    public void Remove(int cards, float delay)
    {
        if (delay <= 0f) SetCount(count - cards);
        else StartRoutine(RemoveAfter(cards, delay));
    }

    private IEnumerator<Wait> RemoveAfter(int cards, float delay)
    {
        yield return Wait.Seconds(delay);
        SetCount(count - cards);
    }

    /// <summary>Empties the seat's hand at once (a new deal starts from nothing).</summary>
    public void Clear() => SetCount(0);

    private void SetCount(int value)
    {
        value = Math.Max(0, value);
        var wasShown = count > 0;
        count = value;
        countText.Text = value.ToString(CultureInfo.InvariantCulture);
        if (!Node.ActiveInHierarchy)
        {
            group.Alpha = value > 0 ? 1f : 0f;
            return;
        }
        if (value > 0 != wasShown) Node.Tween().FadeTo(value > 0 ? 1f : 0f, fadeTime);
        if (value > 0)
        {
            Node.Scale = new Vector2(bumpScale);
            Node.Tween().ScaleTo(1f, bumpTime, Ease.OutQuad);
        }
    }
}
