/*
 * Checks which button a tap or hover reaches once overlap, opacity groups, inactive nodes, masks,
 * rotation and scale are taken into account. Most tests build a Table, alter its nodes and tap
 * through the headless host, which returns the button that took the tap or null. The click
 * counters confirm that result. The canvas is 1920 x 1080 with y pointing up, so its centre is
 * (960, 540).
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class HitTestTests
{
    /// <summary>A card button at the centre of the canvas with a prompt covering it, as the table's leave prompt does.</summary>
    private sealed class Table
    {
        /// <summary>
        /// Table does not dispose the host it creates; each test takes hold of t.Host with a using
        /// for that.
        /// </summary>
        public Table()
        {
            Host = HeadlessHost.Create();
            Card = new Node("Card", Host.SceneRoot) { Size = new Vector2(200, 300) };
            Card.Add<Panel>();
            CardButton = Card.Add<Button>();
            CardButton.Clicked += () => CardClicks++;
            // Added after the card and filling the canvas, so it lies over the whole card and
            // leaves no part of it free for a tap.
            Prompt = new Node("Prompt", Host.SceneRoot) { FillParent = true };
            Group = Prompt.Add<OpacityGroup>();
            Prompt.Add<Panel>(); // the dimming backdrop catches the pointer
            var ok = new Node("Ok", Prompt) { Size = new Vector2(100, 60) };
            ok.Add<Panel>();
            OkButton = ok.Add<Button>();
            OkButton.Clicked += () => OkClicks++;
            Host.AdvanceFrames(1);
        }

        public HeadlessHost Host { get; }
        public Node Card { get; }
        public Button CardButton { get; }
        public Node Prompt { get; }
        public OpacityGroup Group { get; }
        public Button OkButton { get; }
        public int CardClicks { get; private set; }
        public int OkClicks { get; private set; }
    }

    [Theory]
    // alpha, interactable, blocks input => who takes a tap at the centre
    [InlineData(1f, true, true, "Ok")]
    [InlineData(0f, true, true, "Ok")]       // fully transparent still takes taps
    [InlineData(1f, false, true, null)]      // not interactable: blocks, but nothing clicks
    [InlineData(1f, true, false, "Card")]    // lets the pointer through to the card below
    [InlineData(0f, false, false, "Card")]   // a hidden prompt as the table keeps it
    public void A_tap_goes_to_the_topmost_interactable_target_through_opacity_groups(float alpha, bool interactable, bool blocks, string? expected)
    {
        var t = new Table();
        using var _ = t.Host;
        t.Group.Alpha = alpha;
        t.Group.Interactable = interactable;
        t.Group.BlocksInput = blocks;

        // The tap is aimed at the card, whose centre is also the centre of Ok; the returned button
        // tells who really took it. Alpha has no say in this, only the two flags do.
        var took = t.Host.Tap("Card");

        Assert.Equal(expected, took?.Node.Name);
        Assert.Equal(expected == "Ok" ? 1 : 0, t.OkClicks);
        Assert.Equal(expected == "Card" ? 1 : 0, t.CardClicks);
    }

    [Fact]
    public void A_tap_on_the_backdrop_beside_the_button_is_swallowed()
    {
        var t = new Table();
        using var _ = t.Host;

        // This point is on the prompt's backdrop and outside both buttons, so there is nothing to
        // click.
        Assert.Null(t.Host.TapAt(new Vector2(100, 100)));
        Assert.Equal(0, t.CardClicks + t.OkClicks);
    }

    [Fact]
    public void An_inactive_prompt_and_a_disabled_button_take_nothing()
    {
        var t = new Table();
        using var _ = t.Host;
        // Switching the prompt off clears the way to the card, so the null below comes from the
        // card's own disabled button.
        t.Prompt.SetActive(false);
        t.CardButton.Interactable = false;

        Assert.Null(t.Host.Tap("Card"));
        Assert.Equal(0, t.CardClicks);
    }

    [Fact]
    public void A_tap_on_a_child_picture_reaches_the_button_above_it()
    {
        var t = new Table();
        using var _ = t.Host;
        t.Prompt.SetActive(false);
        // Suit lies wholly within the card and has a picture but no button, so the hit has to
        // climb to the button on its parent.
        var suit = new Node("Suit", t.Card) { Size = new Vector2(50, 50), Position = new Vector2(40, 80) };
        suit.Add(new Picture { PictureName = "clubs" });

        Assert.Same(t.CardButton, t.Host.Tap("Suit"));
        Assert.Equal(1, t.CardClicks);
    }

    [Fact]
    public void A_card_turned_edge_on_cannot_be_hit_and_a_scaled_one_is_hit_where_it_is_drawn()
    {
        var t = new Table();
        using var _ = t.Host;
        t.Prompt.SetActive(false);

        // Turned 90 degrees about the vertical axis, the card has no width left on screen to hit.
        t.Card.Rotation = new Vector3(0, 90, 0);
        Assert.Null(t.Host.Tap("Card"));

        t.Card.Rotation = Vector3.Zero;
        t.Card.Scale = new Vector2(2, 2); // now 400 x 600 around the centre
        // Offsets of 180 and 280 lie inside the scaled half size of 200 x 300, but outside the
        // unscaled 100 x 150. The next tap, 220 to the side, just misses.
        Assert.Same(t.CardButton, t.Host.TapAt(new Vector2(960 + 180, 540 + 280)));
        Assert.Null(t.Host.TapAt(new Vector2(960 + 220, 540)));
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        var t = new Table();
        using var _ = t.Host;
        t.Prompt.SetActive(false);

        // The pointer is driven by hand because a tap presses and releases at one spot. A frame
        // runs after each change so that the button sees the press, the leaving and the release
        // one after the other.
        t.Host.ScriptedInput.Pointer = t.Card.WorldCenter;
        t.Host.ScriptedInput.PressPointer();
        t.Host.AdvanceFrames(1);
        Assert.True(t.CardButton.IsPressed);
        t.Host.ScriptedInput.Pointer = new Vector2(10, 10);
        t.Host.AdvanceFrames(1);
        t.Host.ScriptedInput.ReleasePointer();
        t.Host.AdvanceFrames(1);

        Assert.Equal(0, t.CardClicks);
        Assert.False(t.CardButton.IsPressed);
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        using var host = HeadlessHost.Create();
        var view = new Node("View", host.SceneRoot) { Size = new Vector2(400, 200) };
        view.Add<Mask>();
        // The row spans 150 to 250 above the view's centre while the view ends at 100, so none of
        // it is inside the mask.
        var row = new Node("Row", view) { Size = new Vector2(400, 100), Position = new Vector2(0, 200) }; // scrolled out above
        row.Add<Panel>();
        row.Add<Button>();
        host.AdvanceFrames(1);

        Assert.Null(host.Tap("Row"));
        row.Position = Vector2.Zero;
        Assert.NotNull(host.Tap("Row"));
    }

    [Fact]
    public void A_back_end_drawing_with_y_down_gets_the_rectangle_where_hit_testing_finds_it()
    {
        using var host = HeadlessHost.Create();
        host.Renderer.Recording = true;
        // Anchor and pivot are both the top-left corner, so with y up the position (20, -30) puts
        // that corner at (20, 1050).
        var seat = new Node("Seat", host.SceneRoot) { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Size = new Vector2(300, 100), Position = new Vector2(20, -30) };
        seat.Add<Panel>();
        host.AdvanceFrames(1);
        var drawn = host.Renderer.LastFrame.Single();
        var item = new DrawItem(drawn.Node, seat.WorldMatrix, seat.LocalRect, drawn.Multiply);

        // The argument is the canvas height, needed to turn y round: 1080 - 1050 gives the 30
        // expected below. The matrix takes points measured from the item's top-left corner, so
        // (300, 100) is its bottom-right corner.
        var m = item.TopLeftYDown(1080);

        Assert.Equal(new Vector2(20, 30), Vector2.Transform(Vector2.Zero, m));        // 30 below the top edge
        Assert.Equal(new Vector2(320, 130), Vector2.Transform(new Vector2(300, 100), m));
        host.HitTest(new Vector2(21, 1080 - 31), out var hit);                      // the same spot, y up
        Assert.Same(seat, hit);
        Assert.Equal(new Vector2(0, 0), item.FromTopLeft(new Vector2(0, 0)));       // the pivot is the top-left corner here
    }

    [Fact]
    public void Tapping_a_card_of_a_fanned_hand_lands_on_its_visible_edge_and_hover_is_reported()
    {
        using var host = HeadlessHost.Create();
        var hand = new Node("Hand", host.SceneRoot) { Size = new Vector2(800, 200) };
        var taps = new List<string>();
        var hovers = new List<(string, bool)>();
        for (var i = 0; i < 7; i++)
        {
            // Cards are 140 wide but only 60 apart, so each one hides most of the card before it.
            // The centre of Card3, at -120, lies under Card4, which starts at -130; only the strip
            // from -190 to -130 is free.
            var card = new Node("Card" + i, hand) { Size = new Vector2(140, 200), Position = new Vector2(-300 + 60 * i, 0) };
            card.Add<Panel>();
            var button = card.Add<Button>();
            // A local of the loop body, so each handler reports its own card; capturing i instead
            // would give 7 to all of them.
            var name = card.Name;
            button.Clicked += () => taps.Add(name);
            button.HoverChanged += h => hovers.Add((name, h));
        }
        host.AdvanceFrames(1);

        host.Tap("Card3");
        host.ScriptedInput.Pointer = host.Get("Card6").WorldCenter;
        host.AdvanceFrames(1);

        Assert.Equal(["Card3"], taps);
        // The tap leaves the pointer on Card3, so its hover ends only when the pointer moves on,
        // and that is reported before Card6 gains it.
        Assert.Equal([("Card3", true), ("Card3", false), ("Card6", true)], hovers);
    }
}
