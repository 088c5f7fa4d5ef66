/*
 * Checks how open dialogs take pointer and key input from the scene behind them, how they stack,
 * and how their dim layer is drawn. Each test builds its own Screen, opens dialogs on it, runs
 * frames through the headless host and then reads the click and key counters. The counters show
 * who really received the input, which the return value of a tap alone would not, since both
 * dialogs name their button Ok.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class DialogTests
{
    /// <summary>A screen with a button and a shortcut key, and two dialogs with a button each, built but closed.</summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Host = HeadlessHost.Create();
            // Recording fills Renderer.LastFrame, which the stacking and dimming tests read.
            Host.Renderer.Recording = true;
            // On the canvas this button spans 760 to 1160 across and 390 to 690 up, so it reaches
            // well past the dialogs' buttons.
            Behind = AddButton(Host.SceneRoot, "Behind", new Vector2(400, 300), () => BehindClicks++);
            var keys = new Node("Keys", Host.SceneRoot).Add<ShortcutProbe>();
            keys.Pressed = () => ShortcutPresses++;
            // First is added before Second, yet the stack is expected to follow the order of
            // opening.
            First = NewDialog("First", () => FirstClicks++);
            Second = NewDialog("Second", () => SecondClicks++);
            Host.AdvanceFrames(1);
        }

        public HeadlessHost Host { get; }
        public Button Behind { get; }
        public Dialog First { get; }
        public Dialog Second { get; }
        public int BehindClicks { get; private set; }
        public int FirstClicks { get; private set; }
        public int SecondClicks { get; private set; }
        public int ShortcutPresses { get; private set; }

        // A dialog is a full-canvas node with a small button a little off the centre, over the button behind.
        private Dialog NewDialog(string name, Action clicked)
        {
            var node = new Node(name, Host.SceneRoot) { FillParent = true };
            AddButton(node, "Ok", new Vector2(120, 60), clicked);
            // The node is switched off before the Dialog component is added, so the dialog starts
            // out closed and draws nothing in the first frame.
            node.SetActive(false);
            return node.Add<Dialog>();
        }

        private static Button AddButton(Node parent, string name, Vector2 size, Action clicked)
        {
            var node = new Node(name, parent) { Size = size };
            node.Add<Panel>();
            var button = node.Add<Button>();
            button.Clicked += clicked;
            return button;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A screen's keyboard shortcut: calls back on presses of its key (Space unless set).</summary>
    private sealed class ShortcutProbe : Component
    {
        public Key Key { get; set; } = Key.Space;
        public Action? Pressed { get; set; }

        /// <summary>
        /// Polls the key each frame as a screen would, so it notices a press only if the host lets
        /// the key through to components outside the open dialog.
        /// </summary>
        protected override void Update()
        {
            if (Host.Input.KeyPressed(Key)) Pressed?.Invoke();
        }
    }

    /// <summary>
    /// At x = 1110 the point is inside the button behind, which ends at 1160, and outside the
    /// dialog's button, which spans 900 to 1020.
    /// </summary>
    private static readonly Vector2 Beside = new(960 + 150, 540); // on the button behind, beside the dialog's button

    [Fact]
    public void The_open_dialog_takes_the_input_from_what_lies_behind_it()
    {
        using var s = new Screen();
        s.First.Open();
        s.Host.AdvanceFrames(1);

        s.Host.ScriptedInput.Pointer = Beside;
        s.Host.AdvanceFrames(1);
        Assert.False(s.Behind.IsHovered);
        Assert.Null(s.Host.TapAt(Beside));
        s.Host.PressKey(Key.Space);
        // The tap and the key press have both run their frames by now, so zero means they were
        // withheld and not merely pending.
        Assert.Equal((0, 0), (s.BehindClicks, s.ShortcutPresses));
        Assert.True(s.Host.Dialogs.Blocks(s.Behind.Node));
        Assert.Equal("Ok", s.Host.TapAt(new Vector2(960, 540))?.Node.Name);
        Assert.Equal(1, s.FirstClicks);

        // The same tap and key are repeated with the dialog closed. Now both count, which shows
        // that the dialog held them back before and not the position or the key.
        s.First.Close();
        s.Host.AdvanceFrames(1);
        Assert.Equal("Behind", s.Host.TapAt(Beside)?.Node.Name);
        s.Host.PressKey(Key.Space);
        Assert.Equal((1, 1), (s.BehindClicks, s.ShortcutPresses));
    }

    [Fact]
    public void Escape_closes_the_top_dialog_and_reaches_no_screen_behind_it()
    {
        using var s = new Screen();
        var closings = 0;
        var screenEscapes = 0;
        var reader = new Node("EscapeReader", s.Host.SceneRoot).Add<ShortcutProbe>();
        reader.Key = Key.Escape;
        reader.Pressed = () => screenEscapes++;
        // OpenChanged also fires with true on opening; only the false of a closing is counted.
        s.First.OpenChanged += open => closings += open ? 0 : 1;
        s.First.Open();
        s.Host.AdvanceFrames(1);

        s.Host.PressKey(Key.Escape);
        Assert.False(s.First.IsOpen);
        Assert.Null(s.Host.Dialogs.Top);
        // The frame that closed it kept the key from the screen, which would otherwise act on it at once.
        Assert.Equal((1, 0), (closings, screenEscapes));

        // With no dialog left open, a second press is an ordinary key again and reaches the
        // reader.
        s.Host.PressKey(Key.Escape);
        Assert.Equal(1, screenEscapes);
    }

    /// <summary>
    /// Close shuts the dialog without raising EscapePressed. Ask raises the event and leaves the
    /// closing to the handler, which only counts here, so the dialog stays open. Ignore does
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(EscapePolicy.Close, false, 0)]
    [InlineData(EscapePolicy.Ask, true, 1)]
    [InlineData(EscapePolicy.Ignore, true, 0)]
    public void Escape_follows_the_dialogs_policy(EscapePolicy policy, bool staysOpen, int asked)
    {
        using var s = new Screen();
        var asks = 0;
        s.First.Escape = policy;
        s.First.EscapePressed += () => asks++;
        s.First.Open();
        s.Host.PressKey(Key.Escape);

        Assert.Equal(staysOpen, s.First.IsOpen);
        Assert.Equal(asked, asks);
    }

    [Fact]
    public void Two_dialogs_stack_in_order_and_close_from_the_top()
    {
        using var s = new Screen();
        s.First.Open();
        s.Second.Open();
        s.Host.AdvanceFrames(1);

        Assert.Same(s.Second, s.Host.Dialogs.Top);
        // OpenDialogs runs from the bottom to the top, so Top is its last entry.
        Assert.Equal([s.First, s.Second], s.Host.Dialogs.OpenDialogs);
        // The second is drawn last, each over its own dim layer, after everything else.
        var drawn = s.Host.Renderer.LastFrame.Select(r => r.Node.Name).ToList();
        // Keys and the two dialog nodes carry no graphic, so only the buttons' panels and the dim
        // layers are listed.
        Assert.Equal(["Behind", "Dim", "Ok", "Dim", "Ok"], drawn);
        // Both buttons are named Ok; the parent tells that the last one drawn belongs to the
        // second dialog.
        Assert.Same(s.Second.Node, s.Host.Renderer.LastFrame[^1].Node.Parent);
        // Only the top one takes taps, even where the one below has its button.
        s.Host.TapAt(new Vector2(960, 540));
        Assert.Equal((0, 1), (s.FirstClicks, s.SecondClicks));

        // Escape removes one dialog at a time, so the first becomes the top again and the next tap
        // at the same spot raises its own counter.
        s.Host.PressKey(Key.Escape);
        Assert.Same(s.First, s.Host.Dialogs.Top);
        s.Host.TapAt(new Vector2(960, 540));
        Assert.Equal((1, 1), (s.FirstClicks, s.SecondClicks));
        s.Host.PressKey(Key.Escape);
        Assert.Null(s.Host.Dialogs.Top);
    }

    [Fact]
    public void A_dialog_whose_node_goes_away_gives_the_input_back()
    {
        using var s = new Screen();
        s.First.Open();
        s.Second.Open();
        // Neither dialog is closed through Close: one is switched off and the other destroyed. The
        // stack must drop both, or the button behind would stay blocked.
        s.Second.Node.SetActive(false);
        s.First.Node.DestroyImmediately();
        s.Host.AdvanceFrames(1);

        Assert.Null(s.Host.Dialogs.Top);
        Assert.Equal("Behind", s.Host.TapAt(Beside)?.Node.Name);
    }

    [Fact]
    public void The_dim_layer_follows_the_dialogs_opacity()
    {
        using var s = new Screen();
        var group = s.First.Node.Add<OpacityGroup>();
        group.Alpha = 0.5f;
        s.First.Open();
        s.Host.AdvanceFrames(1);

        // Single also checks that one open dialog brings exactly one dim layer. Its multiply
        // colour carries the group's alpha of 0.5.
        var dim = s.Host.Renderer.LastFrame.Single(r => r.Node.Name == "Dim");
        Assert.Equal(0.5f, dim.Multiply.A, 3);
        // Closed, it keeps its place on top while it fades, then leaves the layer.
        s.First.Close();
        s.Host.AdvanceFrames(1);
        Assert.Contains(s.Host.Renderer.LastFrame, r => r.Node.Name == "Dim");
        // Closing alone left the layer in place at half opacity; it is the alpha of zero that
        // takes it out of the frame.
        group.Alpha = 0f;
        s.Host.AdvanceFrames(1);
        Assert.DoesNotContain(s.Host.Renderer.LastFrame, r => r.Node.Name == "Dim");
    }
}
