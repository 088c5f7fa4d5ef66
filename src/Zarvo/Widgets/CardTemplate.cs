using System.Numerics;
using Zarvo.Host;
using Zarvo.Content;

namespace Zarvo.Widgets;

/// <summary>The card widget template: a face with rank and suit, a back, a glow and a dimming overlay.</summary>
public static class CardTemplate
{
    public static readonly Vector2 Size = new(150, 210);

    public static Node Build(GameHost host)
    {
        var card = new Node("Card") { Size = Size };
        card.Add<OpacityGroup>().Alpha = 0f;
        card.Add<Animator>();
        card.Add<CardLook>();
        var sound = card.Add<SoundPlayer>();

        var glow = Ui.Panel("Highlight", card, Size + new Vector2(26, 26), Palette.Highlight.WithAlpha(0), radius: 22);
        var body = Ui.Panel("Body", card, Size, Palette.Paper, radius: 14, outline: Palette.CardEdge, outlineWidth: 2);
        body.Gradient = GradientDirection.Vertical;
        body.GradientColor = Color.FromHex("#efe9dc");
        body.RaycastTarget = true;
        var value = Ui.Label("Value", card, "A", 46, new Vector2(64, 52), Palette.Ink, bold: true, position: new Vector2(-41, 72));
        Ui.Label("SuitSmall", card, "\u2660", 32, new Vector2(50, 38), Palette.Ink, position: new Vector2(-41, 32));
        var suit = Ui.Label("Suit", card, "\u2660", 104, new Vector2(130, 120), Palette.Ink, position: new Vector2(8, -22));
        var bottom = Ui.Label("ValueBottom", card, "A", 34, new Vector2(56, 40), Palette.Ink, bold: true, position: new Vector2(46, -80));
        bottom.Node.Rotation = new Vector3(0, 0, 180);
        var fade = Ui.Panel("Fade", card, Size, Palette.Ink.WithAlpha(0), radius: 14);
        // The played card that beats the round wears a steady gold frame (the round winner's pulse is a glow behind).
        var leading = Ui.Panel("Leading", card, Size + new Vector2(12, 12), Color.Clear, radius: 19, outline: Palette.Gold, outlineWidth: 6);
        leading.Node.Add<OpacityGroup>().Alpha = 0f;

        BuildBack("Back", card).SetActive(false);

        var animator = card.Add<CardAnimator>();
        animator.SuitImage = suit;
        animator.ValueText = value;
        animator.HighlightImage = glow;
        animator.FadeImage = fade;
        animator.AudioSource = sound;
        animator.SelectSound = host.Sounds.Get(TableSounds.CardSelect);
        animator.DeselectSound = host.Sounds.Get(TableSounds.CardDeselect);
        animator.PlaySound = host.Sounds.Get(TableSounds.CardPlay);
        animator.RevealSound = host.Sounds.Get(TableSounds.CardReveal);
        animator.RevealRemoveSound = host.Sounds.Get(TableSounds.CardRevealRemove);

        var button = card.Add<Button>();
        button.Target = body;
        button.HoveredColor = new Color(1f, 0.98f, 0.9f);
        button.PressedColor = Color.Grey;
        // A card that cannot be tapped still shows its face fully; the hand's dimming is the overlay's job.
        button.DisabledColor = Color.White;
        button.Clicked += animator.Clicked;
        animator.Button = button;
        return card;
    }

    /// <summary>A card back at full card size; callers scale it for the deck and the seats' backs.</summary>
    public static Node BuildBack(string name, Node parent)
    {
        var back = Ui.Panel(name, parent, Size, Palette.CardBack, radius: 14, outline: Palette.Paper, outlineWidth: 6);
        back.Gradient = GradientDirection.Vertical;
        back.GradientColor = Color.FromHex("#5e0f1c");
        Ui.Panel("Inlay", back.Node, Size - new Vector2(34, 34), Palette.CardBackPattern.WithAlpha(0.35f), radius: 10,
            outline: Palette.Gold.WithAlpha(0.7f), outlineWidth: 2);
        Ui.Label("Mark", back.Node, "Z", 84, new Vector2(100, 100), Palette.Gold.WithAlpha(0.85f), bold: true);
        return back.Node;
    }
}
