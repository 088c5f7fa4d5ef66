/*
 * Builds a demonstration scene from nodes and components, with its pictures and click sound
 * generated in code. Register stores the picture and sound factories and enters Build as scene 0;
 * loading that scene runs Build, which lays the parts out through the Label and Box helpers and
 * attaches the click and slider handlers. After that the handlers change the texts, and the Sweep
 * components move their fills on each update. Positions are in canvas units with y running
 * upwards, and ButtonCentre computes from the same constants as Build where a button lies.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// A scene that shows every drawing path of the window back end: gradients, rounded and outlined panels,
/// rings, pictures with each fill, text at many sizes with the suits and Danish letters, rich text, a mask,
/// turned and tipped nodes, buttons and a slider. Coloured squares mark the canvas's four corners.
/// </summary>
public static class DemoScene
{
    public const string SampleText = "♣ ♦ ♥ ♠  Æ Ø Å æ ø å";
    private const string ShortSample = "♣♦♥♠ ÆØÅ æøå";
    public const int MarkerSize = 24;
    private const string ClickSound = "Demo/Click";
    private static readonly Vector2 ButtonSize = new(220, 80);
    /// <summary>
    /// Offsets from the middle of the canvas's bottom edge. On a 1920x1080 canvas, button 1 is
    /// centred at x = 960 - 560 + 250 = 650 and y = 140 + 80 / 2 = 180.
    /// </summary>
    private const float ButtonBottom = 140, ButtonSpacing = 250, FirstButtonX = -560;

    /// <summary>The names of the demo's buttons, left to right; a click on one writes "Clicked NAME" to the log.</summary>
    public static readonly ImmutableArray<string> ButtonNames = ["Play", "Switch", "Pass"];

    /// <summary>The centre of button <paramref name="index"/> on a canvas of this size, in canvas units.</summary>
    public static Vector2 ButtonCentre(int index, Vector2 canvasSize) =>
        new(canvasSize.X / 2 + FirstButtonX + index * ButtonSpacing, ButtonBottom + ButtonSize.Y / 2);

    /// <summary>The corner markers: name, anchor and colour.</summary>
    public static readonly ImmutableArray<(string Name, Vector2 Anchor, Color Color)> Markers =
    [
        ("MarkerLowerLeft", new(0, 0), new Color(1, 0, 0)),
        ("MarkerUpperLeft", new(0, 1), new Color(0, 1, 0)),
        ("MarkerUpperRight", new(1, 1), new Color(0, 0, 1)),
        ("MarkerLowerRight", new(1, 0), new Color(1, 0, 1)),
    ];

    /// <summary>
    /// Must run before scene 0 is loaded, because Build fetches the click sound and names the
    /// pictures registered here.
    /// </summary>
    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Pictures.Register("Demo/Disc", () => Disc(64));
        host.Pictures.Register("Demo/Checks", () => Checks(44, 28, 4));
        host.Sounds.Register(ClickSound, () => Synth.Clip(ClickSound,
            Synth.Mix((Synth.Tone(Waveform.Sine, 1320, 660, 0.06, 0.35f), 0), (Synth.Tone(Waveform.Triangle, 440, 0.05, 0.2f), 0))));
        host.Scenes.Register(0, "Demo", Build);
    }

    private static void Build(Node root, GameHost host)
    {
        var background = new Node("Background", root) { FillParent = true };
        var bg = background.Add<Panel>();
        bg.Color = Color.FromHex("#1d2b45");
        bg.Gradient = GradientDirection.Vertical;
        bg.GradientColor = Color.FromHex("#0c3b36");
        // Keeps the full-size backdrop out of pointer hit testing.
        bg.RaycastTarget = false;

        foreach (var (name, anchor, color) in Markers)
        {
            // With the pivot equal to the anchor, the marker's own corner sits on the canvas
            // corner, so the whole square stays inside at any canvas size.
            var marker = new Node(name, root) { Anchor = anchor, Pivot = anchor, Size = new(MarkerSize, MarkerSize) };
            marker.Add<Panel>().Color = color;
        }

        Label(root, "Title", "Zarvo — desktop back end", 56, bold: true, new(0.5f, 1), new(0, -70), new(1200, 80));

        // Text sizes, left column.
        var sizes = new Node("TextSizes", root) { Anchor = new(0.5f, 0.5f), Pivot = new(0, 1), Position = new(-700, 400), Size = new(640, 520) };
        // The container places the rows, so they set a size but no position. Seven lines take 264
        // * 1.25 = 330 units, the rich text 44 and seven gaps 42: 416 of the 520 available.
        var list = sizes.Add<ListContainer>();
        list.Spacing = 6;
        foreach (var size in new[] { 14, 18, 24, 32, 44, 60, 72 })
        {
            var line = new Node($"Size{size}", sizes) { Size = new(640, size * 1.25f) };
            var text = line.Add<TextLabel>();
            // From size 60 up the sample with fewer spaces is used, as the longer one takes more
            // of the 640 units of width.
            text.Text = string.Create(CultureInfo.InvariantCulture, $"{(size < 60 ? SampleText : ShortSample)}  {size}");
            text.FontSize = size;
            text.Bold = size >= 44;
            text.Color = size == 60 ? Color.FromHex("#ffd36b") : Color.White;
            text.HorizontalAlign = HorizontalAlign.Left;
        }
        var rich = new Node("RichText", sizes) { Size = new(640, 44) };
        var richLabel = rich.Add<TextLabel>();
        // The styling is in the string itself, so this row exercises the label's markup parsing as
        // well as its drawing.
        richLabel.Text = "<b>Bold</b>, <color=#ff7070>red ♥ ♦</color>, digits <mspace=0.65em>0123:45</mspace>";
        richLabel.FontSize = 30;
        richLabel.HorizontalAlign = HorizontalAlign.Left;

        // Panels, right column.
        var card = Box(root, "Card", new(80, 250), new(150, 210), "#fbfbf7", 14, "#2a2a2a", 3);
        Label(card, "CardRank", "A♠", 64, bold: true, new(0.5f, 0.5f), Vector2.Zero, new(150, 100)).Color = Color.Black;
        var red = Box(root, "CardTurned", new(250, 250), new(150, 210), "#fbfbf7", 14, "#2a2a2a", 3);
        // Turns the card in the plane about z, unlike the next card, which is tipped about y.
        red.Rotation = new Vector3(0, 0, -12);
        Label(red, "CardRankRed", "K♥", 64, bold: true, new(0.5f, 0.5f), Vector2.Zero, new(150, 100)).Color = Color.FromHex("#c8102e");
        var edge = Box(root, "CardTipped", new(410, 250), new(150, 210), "#3056a8", 14, "#ffffff", 6);
        // Since cos 60° is 0.5, a card 150 wide covers about 75 units across when perspective is
        // left aside.
        edge.Rotation = new Vector3(0, 60, 0);
        var gradient = Box(root, "Gradient", new(570, 250), new(150, 210), "#ff9f43", 40, "#00000000", 0);
        // Box returns the node, so the panel it added is fetched again to set what Box has no
        // parameter for.
        var gp = gradient.Require<Panel>();
        gp.Gradient = GradientDirection.Horizontal;
        gp.GradientColor = Color.FromHex("#8e44ad");

        // Rings.
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at x = 160, 330 and 500, which leaves 30 units between rings 140 wide.
            var ring = new Node($"Ring{i}", root) { Position = new(160 + i * 170, 0), Size = new(140, 140) };
            var r = ring.Add<Ring>();
            r.Thickness = 14 + i * 6;
            r.TrackColor = new Color(1, 1, 1, 0.15f);
            r.Color = i == 1 ? Color.FromHex("#ff5f5f") : Color.FromHex("#5fd3ff");
            // For the third ring this is only a starting value: its Sweep overwrites the fill on
            // each update.
            r.FillAmount = i == 0 ? 0.25f : 0.66f;
            if (i == 2)
                ring.Add<Sweep>().Speed = 0.25f;
        }

        // Pictures: whole, radial sweep, horizontal and vertical fills.
        var fills = new[] { FillMethod.Full, FillMethod.Radial, FillMethod.Horizontal, FillMethod.Vertical };
        for (var i = 0; i < fills.Length; i++)
        {
            // Steps of 135 leave 15 units between pictures 120 wide, at x = 70, 205, 340 and 475.
            var pic = new Node($"Picture{fills[i]}", root) { Position = new(70 + i * 135, -170), Size = new(120, 120) };
            var p = pic.Add<Picture>();
            p.PictureName = "Demo/Disc";
            p.Fill = fills[i];
            // A full picture gets 1; the others stop at 0.7 so that the cut edge shows, until
            // Sweep takes over the radial one.
            p.FillAmount = fills[i] == FillMethod.Full ? 1 : 0.7f;
            if (fills[i] == FillMethod.Radial)
                pic.Add<Sweep>().Speed = 0.2f;
        }

        // An opaque picture turned in the plane: its edges fade like a panel's instead of stepping.
        var checks = new Node("PictureTurned", root) { Position = new(-520, -170), Size = new(220, 140), Rotation = new Vector3(0, 0, 15) };
        // The 44x28 picture is enlarged exactly five times to 220x140, so each cell of 4 pixels
        // becomes 20 units.
        checks.Add<Picture>().PictureName = "Demo/Checks";

        // A mask clipping a label larger than itself.
        var mask = Box(root, "Masked", new(610, -170), new(150, 120), "#00000066", 10, "#ffffff55", 2);
        mask.Add<Mask>();
        // The label runs from 20 units left of the box to 400 right of its left edge, while the
        // box is 150 wide, so the mask has to cut at both sides.
        Label(mask, "MaskedText", "Clipped ♠♠♠", 48, bold: true, new(0, 0.5f), new(-20, 0), new(420, 70)).HorizontalAlign = HorizontalAlign.Left;

        // Buttons and a slider, along the bottom.
        var counter = Label(root, "ClickCount", "Clicks: 0", 30, bold: false, new(0.5f, 0), new(400, 160), new(300, 50));
        var sound = new Node("Sound", root).Add<SoundPlayer>();
        var click = host.Sounds.Get(ClickSound);
        // One counter captured by the handlers of all three named buttons, so it shows their
        // total; it starts again at 0 when the scene is rebuilt.
        var clicks = 0;
        var names = ButtonNames;
        for (var i = 0; i < names.Length; i++)
        {
            var b = Box(root, $"Button{names[i]}", Vector2.Zero, ButtonSize, "#2e8b57", 40, "#ffffff", 3);
            b.Anchor = new(0.5f, 0);
            b.Pivot = new(0.5f, 0);
            // With the pivot at the bottom centre, this is the middle of the button's lower edge.
            // ButtonCentre relies on that and must change along with it.
            b.Position = new(FirstButtonX + i * ButtonSpacing, ButtonBottom);
            var button = b.Add<Button>();
            button.HoveredColor = new Color(1.15f, 1.15f, 1.15f);
            Label(b, $"Button{names[i]}Text", names[i], 36, bold: true, new(0.5f, 0.5f), Vector2.Zero, ButtonSize);
            // A for loop has a single i that its lambdas share. A handler reading names[i] would
            // see i = 3 after the loop and index past the end, so the name is copied per pass.
            var buttonName = names[i];
            button.Clicked += () =>
            {
                host.Log.Write($"Clicked {buttonName}");
                counter.Text = string.Create(CultureInfo.InvariantCulture, $"Clicks: {++clicks}");
                sound.PlayOneShot(click);
            };
        }
        var full = Box(root, "ButtonFullScreen", Vector2.Zero, new(260, 60), "#3056a8", 30, "#ffffff", 2);
        full.Anchor = new(0.5f, 0);
        full.Pivot = new(0.5f, 0);
        full.Position = new(520, 60);
        Label(full, "ButtonFullScreenText", "Full screen", 28, bold: true, new(0.5f, 0.5f), Vector2.Zero, new(260, 60));
        // Reads the window's state at the click and inverts it, so a change made by other means is
        // taken into account.
        full.Add<Button>().Clicked += () => host.Window.FullScreen = !host.Window.FullScreen;
        var slider = Box(root, "Slider", Vector2.Zero, new(520, 16), "#ffffff33", 8, "#00000000", 0);
        slider.Anchor = new(0.5f, 0);
        slider.Position = new(-310, 80);
        // Starts with no width because the slider is given this node as its fill, to size from the
        // value.
        var fill = Box(slider, "SliderFill", Vector2.Zero, new(0, 16), "#ffd36b", 8, "#00000000", 0);
        // The fill and the handle lie over the track; leaving both out of hit testing lets presses
        // reach the slider's own node.
        fill.Require<Panel>().RaycastTarget = false;
        var handle = Box(slider, "SliderHandle", Vector2.Zero, new(40, 40), "#ffffff", 20, "#20202080", 2);
        handle.Require<Panel>().RaycastTarget = false;
        // From 0.5 to 3 in steps of 0.25 the slider has eleven values; 1 is the third, a fifth of
        // the way along.
        var s = slider.Add<Slider>();
        (s.MinValue, s.MaxValue, s.Step, s.Fill, s.Handle) = (0.5f, 3f, 0.25f, fill, handle);
        var value = Label(root, "SliderValue", "Tempo 1.00", 30, bold: false, new(0.5f, 0), new(60, 80), new(240, 50));
        s.ValueChanged += v => value.Text = string.Create(CultureInfo.InvariantCulture, $"Tempo {v:0.00}");
        // Sets the start without raising ValueChanged, so the label's literal "Tempo 1.00" has to
        // agree with this value.
        s.SetValueWithoutNotify(1f);

        Label(root, "Footer", "F11 full screen · window size remembered", 22, bold: false, new(0.5f, 0), new(0, 24), new(900, 36)).Color = new Color(1, 1, 1, 0.6f);
    }

    /// <summary>
    /// The pivot follows the anchor, so a text hangs from the edge it is tied to. The title,
    /// anchored at the top with y = -70 and height 80, covers 70 to 150 units below the top edge. A
    /// middle anchor centres the box vertically. The label is returned for callers to set colour or
    /// alignment.
    /// </summary>
    private static TextLabel Label(Node parent, string name, string text, float size, bool bold, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var node = new Node(name, parent) { Anchor = anchor, Pivot = new(anchor.X, 0.5f), Position = position, Size = box };
        if (anchor.Y == 1)
            node.Pivot = new(anchor.X, 1);
        else if (anchor.Y == 0)
            node.Pivot = new(anchor.X, 0);
        var label = node.Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// Anchor and pivot stay at the node's defaults; callers placing a box along the bottom set
    /// them afterwards. An outline is turned off by passing width 0 with a clear colour.
    /// </summary>
    private static Node Box(Node parent, string name, Vector2 position, Vector2 size, string color, float radius, string outline, float outlineWidth)
    {
        var node = new Node(name, parent) { Position = position, Size = size };
        var panel = node.Add<Panel>();
        panel.Color = Color.FromHex(color);
        panel.CornerRadius = radius;
        panel.OutlineColor = Color.FromHex(outline);
        panel.OutlineWidth = outlineWidth;
        return node;
    }

    /// <summary>A shaded disc with a light stripe: shows orientation and smooth scaling.</summary>
    private static PixelImage Disc(int size)
    {
        var image = new PixelImage(size, size);
        // The centre lies between pixels for an even size: 31.5 for 64. It is also the radius and
        // divides below, so size must be at least 2.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // (1 - d) * c is the distance inside the rim in pixels, so the edge fades over one
                // pixel: half a pixel inside gives 0.5, and the corners outside clamp to 0.
                var alpha = Math.Clamp((1 - d) * c, 0, 1);
                var shade = Color.Lerp(Color.FromHex("#ffe08a"), Color.FromHex("#d9480f"), d);
                // Integer division makes the limit 6 for size 64, a diagonal stripe where x and y
                // differ by at most 5.
                if (Math.Abs(x - y) < size / 10)
                    shade = Color.Lerp(shade, Color.White, 0.6f);
                // A dark mark at one edge, columns 27 to 36 and rows 0 to 11 for size 64. It
                // breaks the stripe's symmetry and comes last so that it covers the other shades.
                if (y < size / 5 && Math.Abs(x - c) < size / 12f)
                    shade = Color.FromHex("#1d2b45");
                image.Set(x, y, shade.WithAlpha(alpha));
            }
        }
        return image;
    }

    /// <summary>A chequered picture, opaque to its edges.</summary>
    private static PixelImage Checks(int width, int height, int cell)
    {
        var image = new PixelImage(width, height);
        var (light, dark) = (Color.FromHex("#f2efe6"), Color.FromHex("#7a2e3b"));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                image.Set(x, y, (x / cell + y / cell) % 2 == 0 ? light : dark);
        }
        return image;
    }

    /// <summary>Turns a ring's or picture's fill round and round.</summary>
    private sealed class Sweep : Component
    {
        public float Speed { get; set; } = 0.25f;

        protected override void Update()
        {
            // Taken from the host's time instead of added up per frame, so the frame rate does not
            // alter the pace. At speed 0.25, time 5 gives 1.25, hence a fill of 0.25.
            var t = (float)(Host.Time * Speed % 1.0);
            if (Get<Ring>() is { } ring)
                ring.FillAmount = t;
            if (Get<Picture>() is { } picture)
                picture.FillAmount = t;
        }
    }
}
