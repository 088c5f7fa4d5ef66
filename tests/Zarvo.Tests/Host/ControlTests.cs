/*
 * Exercises the slider, text field, toggle, button, picture and scroll view through simulated
 * taps, drags and keys on a headless host, and reads the recorded draw list for what appears on
 * screen. The private helpers build a small screen, run one frame so that it is ready for input,
 * and hand back the host with the controls; the calling test must dispose that host. Pointer
 * positions are screen coordinates with the centre at (960, 540) and y growing upwards, while
 * nodes are placed relative to their parent.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class ControlTests
{
    /// <summary>The tempo slider of the settings: 0.5 to 3 in steps of 0.25, 500 units wide at the centre.</summary>
    private static (HeadlessHost Host, Slider Slider, List<float> Changes) TempoSlider()
    {
        var host = HeadlessHost.Create();
        var node = new Node("Tempo", host.SceneRoot) { Size = new Vector2(500, 40) };
        node.Add<Panel>();
        var fill = new Node("Fill", node) { Size = new Vector2(0, 40) };
        var slider = node.Add(new Slider { MinValue = 0.5f, MaxValue = 3f, Step = 0.25f, Fill = fill });
        // The starting value is set silently and before the handler is attached, so the list
        // records nothing but what the test causes.
        slider.SetValueWithoutNotify(1f);
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;
        host.AdvanceFrames(1);
        return (host, slider, changes);
    }

    /// <summary>
    /// Neighbouring steps meet halfway, at 0.125 from each. A tap at 0.04 means 0.5 + 2.5 × 0.04 =
    /// 0.6 and falls back to 0.5, while 0.06 means 0.65 and goes up to 0.75.
    /// </summary>
    [Theory]
    // where along the slider the tap lands (0 left edge, 1 right edge) => value
    [InlineData(0.0f, 0.5f)]
    [InlineData(0.04f, 0.5f)]
    [InlineData(0.06f, 0.75f)]
    [InlineData(0.2f, 1f)]      // the value it already had: no change is sent
    [InlineData(0.5f, 1.75f)]
    [InlineData(0.97f, 3f)]
    [InlineData(1.0f, 3f)]
    public void A_tap_on_the_slider_snaps_to_the_nearest_step(float along, float expected)
    {
        var (host, slider, changes) = TempoSlider();
        using var _ = host;

        // The slider is 500 wide around x = 960, so its left edge is at 710.
        host.TapAt(new Vector2(960 - 250 + 500 * along, 540));

        Assert.Equal(expected, slider.Value, 5);
        Assert.Equal(expected == 1f ? [] : [expected], changes);
        // The fill's width follows the snapped value, not the tap: 1.75 is halfway through the
        // range and gives 250.
        Assert.Equal(500 * slider.Normalized, slider.Fill!.Size.X, 3);
    }

    [Fact]
    public void Dragging_the_slider_past_its_end_stops_at_the_maximum()
    {
        var (host, slider, changes) = TempoSlider();
        using var _ = host;

        // The pointer ends beyond the right edge at 1210 and also above the slider, which reaches
        // only 20 units from its centre line. The drag must go on following it outside the
        // control.
        host.Drag(new Vector2(960, 540), new Vector2(1600, 600));

        Assert.Equal(3f, slider.Value);
        Assert.Equal(3f, changes[^1]);
        // Frames spent past the end keep giving 3, and that must not be sent again.
        Assert.Equal(changes.Count, changes.Distinct().Count());
    }

    /// <summary>
    /// Builds two fields, one above the other, with tab indexes 0 and 1. Label and placeholder are
    /// handed to each TextField as it is created, and both fill its node.
    /// </summary>
    private static (HeadlessHost Host, TextField Email, TextField Password) LoginForm()
    {
        var host = HeadlessHost.Create();
        TextField Field(string name, float y, int tab, bool password)
        {
            var node = new Node(name, host.SceneRoot) { Size = new Vector2(600, 80), Position = new Vector2(0, y) };
            node.Add<Panel>();
            var label = new Node("Text", node) { FillParent = true }.Add<TextLabel>();
            var hint = new Node("Placeholder", node) { FillParent = true }.Add(new TextLabel { Text = "Enter " + name });
            return node.Add(new TextField { Label = label, Placeholder = hint, TabIndex = tab, Password = password });
        }
        var email = Field("Email", 100, 0, password: false);
        var pass = Field("Password", -100, 1, password: true);
        host.AdvanceFrames(1);
        return (host, email, pass);
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_a_password_shows_as_dots()
    {
        var (host, email, password) = LoginForm();
        using var _ = host;

        host.TypeInto("Email", "ann@exampel.dk");
        // Three steps left put the caret before ".dk", and two more with Shift select "el". Typing
        // then replaces the selection with "le".
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.Left, Key.LeftShift);
        host.PressKey(Key.Left, Key.LeftShift);
        host.Type("le");
        Assert.Equal("ann@example.dk", email.Text);
        Assert.Equal("ann@example.dk", host.TextOf("Email/Text"));

        host.PressKey(Key.Tab);
        Assert.True(password.IsFocused);
        Assert.False(email.IsFocused);
        // Text keeps the real characters; the label alone shows dots, one for each of the six left
        // after Backspace.
        host.Type("s3cret!");
        host.PressKey(Key.Backspace);
        Assert.Equal("s3cret", password.Text);
        Assert.Equal("••••••", host.TextOf("Password/Text"));
    }

    [Fact]
    public void Select_all_and_paste_replace_the_text_within_the_limit_and_copy_is_refused_for_passwords()
    {
        var (host, email, password) = LoginForm();
        using var _ = host;
        email.CharacterLimit = 10;
        host.TypeInto("Email", "old");
        host.Clipboard.SetText("pasted-address\n");

        // Selecting everything first makes the paste replace "old" instead of adding to it. The
        // limit of 10 then cuts the pasted text after "pasted-add".
        host.PressKey(Key.A, Key.LeftControl);
        host.PressKey(Key.V, Key.LeftControl);
        Assert.Equal("pasted-add", email.Text);

        host.TypeInto("Password", "hidden");
        host.PressKey(Key.A, Key.LeftControl);
        host.PressKey(Key.C, Key.LeftControl);
        // The clipboard still holds the earlier text in full, so copying from the password field
        // put neither its characters nor its dots there.
        Assert.Equal("pasted-address\n", host.Clipboard.GetText());
    }

    [Fact]
    public void Enter_submits_a_tap_elsewhere_takes_the_keyboard_away_and_the_placeholder_shows_only_when_empty()
    {
        var (host, email, _) = LoginForm();
        using var __ = host;
        var submitted = new List<string>();
        email.Submitted += submitted.Add;
        Assert.True(host.Get("Email/Placeholder").ActiveInHierarchy);

        host.TypeInto("Email", "a@b.dk");
        // Find gives null for the placeholder once it is hidden, though the node still exists.
        Assert.Null(host.Find("Email/Placeholder"));
        host.PressKey(Key.Enter);
        // The corner lies outside both fields, so the tap takes the focus away and the next typed
        // text reaches neither.
        host.TapAt(new Vector2(50, 50));
        host.Type("ignored");

        Assert.Equal(["a@b.dk"], submitted);
        Assert.False(email.IsFocused);
        Assert.Equal("a@b.dk", email.Text);
    }

    [Fact]
    public void A_toggle_flips_on_tap_and_shows_its_checkmark()
    {
        using var host = HeadlessHost.Create();
        var node = new Node("FourColours", host.SceneRoot) { Size = new Vector2(60, 60) };
        node.Add<Panel>();
        var check = new Node("Check", node);
        var toggle = node.Add(new Toggle { Checkmark = check });
        var values = new List<bool>();
        toggle.ValueChanged += values.Add;
        // The toggle starts off, and by the end of this frame its checkmark has been hidden.
        host.AdvanceFrames(1);
        Assert.False(check.ActiveSelf);

        host.Tap("FourColours");
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        host.Tap("FourColours");

        Assert.Equal([true, false], values);
    }

    [Fact]
    public void The_draw_pass_multiplies_group_opacity_and_button_state_into_each_item_in_tree_order()
    {
        using var host = HeadlessHost.Create();
        // Recording has to be on before the frame whose draw list is read.
        host.Renderer.Recording = true;
        var bar = new Node("Bar", host.SceneRoot);
        bar.Add(new OpacityGroup { Alpha = 0.5f });
        var play = new Node("Play", bar) { Size = new Vector2(200, 80) };
        play.Add<Panel>();
        // With no fade duration the disabled colour applies in full on the next frame, so the test
        // need not wait for a transition.
        var button = play.Add(new Button { DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f), FadeDuration = 0 });
        var label = new Node("Label", play) { FillParent = true };
        label.Add(new OpacityGroup { Alpha = 0.5f });
        label.Add(new TextLabel { Text = "<b>Play</b>" });
        var hidden = new Node("Hidden", host.SceneRoot);
        hidden.Add(new OpacityGroup { Alpha = 0 });
        hidden.Add<Panel>();
        host.AdvanceFrames(1);

        // The bar's 0.5 reaches the panel unchanged and is multiplied by the label's own 0.5 to
        // give 0.25. The node with opacity 0 adds no item at all.
        Assert.Equal(["panel:Play:0.5", "text:Label:0.25"],
            host.Renderer.LastFrame.Select(d => $"{d.Kind}:{d.Node.Name}:{d.Multiply.A}"));
        // The recorded text is without its bold tags.
        Assert.Equal("Play", host.Renderer.LastFrame[1].Text);

        button.Interactable = false;
        host.AdvanceFrames(1);
        // The disabled colour's alpha of 0.5 is multiplied by the bar's 0.5, while red, green and
        // blue keep their values because group opacity affects alpha alone.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), host.Renderer.LastFrame[0].Multiply);
    }

    [Fact]
    public void Pictures_are_made_once_by_name_and_a_name_nobody_registered_is_not_drawn()
    {
        using var host = HeadlessHost.Create();
        host.Renderer.Recording = true;
        var made = 0;
        // The counter shows that three frames of drawing do not run the factory again.
        host.Pictures.Register("Avatars/avatar_7", () =>
        {
            made++;
            return new PixelImage(64, 64);
        });
        new Node("Avatar1", host.SceneRoot).Add(new Picture { PictureName = "Avatars/avatar_7" });
        new Node("Avatar2", host.SceneRoot).Add(new Picture { PictureName = "Avatars/avatar_999" });

        host.AdvanceFrames(3);

        // The unregistered name is left out of the draw list and raises no error.
        Assert.Equal(["Avatars/avatar_7"], host.Renderer.LastFrame.Select(d => d.Text));
        Assert.Equal(1, made);
    }

    /// <summary>
    /// Ten rows of 100 in a view 400 high leave 600 to scroll. The click count is returned as a
    /// function because an int would be copied at 0 and miss later clicks.
    /// </summary>
    private static (HeadlessHost Host, ScrollView View, List<float> Ends, Func<int> RowClicks) Ranking()
    {
        var host = HeadlessHost.Create();
        var viewNode = new Node("Ranking", host.SceneRoot) { Size = new Vector2(600, 400) };
        viewNode.Add<Panel>();
        viewNode.Add<Mask>();
        var content = new Node("Content", viewNode) { Size = new Vector2(600, 100) };
        var list = content.Add(new ListContainer { FitContent = true });
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            var row = new Node("Row" + i, content) { Size = new Vector2(600, 100) };
            row.Add<Panel>();
            row.Add<Button>().Clicked += () => clicks++;
        }
        var view = viewNode.Add(new ScrollView { Content = content });
        var ends = new List<float>();
        view.DragEnded += ends.Add;
        host.AdvanceFrames(1);
        // The list is arranged once more after the frame, so rows and content height are in place
        // before the first input.
        list.Arrange();
        return (host, view, ends, () => clicks);
    }

    [Fact]
    public void A_drag_started_on_a_row_scrolls_the_list_instead_of_clicking_it()
    {
        var (host, view, _, clicks) = Ranking();
        using var _ = host;

        // The press lands on a row, which is itself a button. Moving up by 300 must scroll by 300
        // and cancel that click.
        host.Drag(new Vector2(960, 500), new Vector2(960, 800));

        Assert.Equal(0, clicks());
        Assert.Equal(300f, view.Offset, 1);
        Assert.Equal(600f, view.MaxOffset);
        // Row5 lies below the visible part until the list has scrolled, so this tap shows that
        // rows are hit where they now stand and still take clicks after a drag.
        host.Tap("Row5");
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Pulling_down_past_the_top_gives_less_than_the_pointer_moved_and_springs_back_after()
    {
        var (host, view, ends, _) = Ranking();
        using var _ = host;

        // The list is already at its top, so moving down by 200 pulls it past the end, where it
        // follows with resistance. DragEnded reports the distance pulled, which must be clearly
        // above zero yet well short of 200.
        host.Drag(new Vector2(960, 500), new Vector2(960, 300), frames: 20);

        var pulled = Assert.Single(ends);
        Assert.InRange(pulled, 20f, 150f);
        // Springing back takes time, so the host has to run on before both values are back at
        // exactly 0.
        host.Advance(1);
        Assert.Equal(0f, view.PullDistance);
        Assert.Equal(0f, view.Offset);
    }
}
