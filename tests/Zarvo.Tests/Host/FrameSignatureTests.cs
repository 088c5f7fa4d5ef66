/*
 * Builds one scene, captures a frame, applies a named change and captures the next frame, then
 * compares both the recorded draws and the signatures. Two tables of changes drive two theories,
 * one for changes that must show and one for changes that must not. Because the draws are compared
 * as well, an entry placed in the wrong table fails by itself. Each case has a Scene of its own,
 * since changes are never undone.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

/// <summary>
/// The frame signature decides whether a still screen is drawn again: every change the renderer would be shown must
/// change it, and a frame that shows the same picture must keep it.
/// </summary>
public class FrameSignatureTests
{
    /// <summary>A board of every kind of graphic, opacity groups, overlapping siblings and an open dialog with a button and a clipped list.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            Host = HeadlessHost.Create();
            // Forces a draw even when the signature is unchanged. Otherwise the recorded draws of
            // a still frame could be left over from the frame before, and comparing them would
            // prove nothing.
            Host.RedrawEveryFrame = true;
            Host.Renderer.Recording = true;
            // Two pictures of different names let a test swap one for the other. The entry that
            // replaces Tests/Dot uses the same 2 x 2 size, so the signature has to notice the
            // image itself and not just its name or dimensions.
            Host.Pictures.Register("Tests/Dot", () => new PixelImage(2, 2));
            Host.Pictures.Register("Tests/Ring", () => new PixelImage(4, 4));

            // The board ends at x = 860 on the canvas and the dialog sheet starts at 1160, so
            // changes to one are not hidden by the other.
            var board = new Node("Board", Host.SceneRoot) { Size = new Vector2(600, 400), Position = new Vector2(-400, 0) };
            board.Add<Panel>().Color = Color.Grey;
            var badge = new Node("Badge", board) { Size = new Vector2(100, 100), Position = new Vector2(-150, 100) };
            var picture = badge.Add<Picture>();
            (picture.PictureName, picture.Fill) = ("Tests/Dot", FillMethod.Radial);
            var ring = new Node("Timer", board) { Size = new Vector2(120, 120), Position = new Vector2(150, 100) }.Add<Ring>();
            (ring.FillAmount, ring.TrackColor) = (0.75f, Color.Grey);
            new Node("Caption", board) { Size = new Vector2(300, 60), Position = new Vector2(0, -50) }.Add<TextLabel>().Text = "Hello there, everyone";
            // The tags give the entry that turns rich text off something to change.
            new Node("Score", board) { Size = new Vector2(300, 60), Position = new Vector2(0, -120) }.Add<TextLabel>().Text = "<b>12</b> points";
            var faded = new Node("Faded", board) { Size = new Vector2(150, 80), Position = new Vector2(-200, -150) };
            // Half opacity matters to Inner below: telling its group to ignore the groups above
            // lifts this factor. At an alpha of 1 that switch would draw the same picture.
            faded.Add<OpacityGroup>().Alpha = 0.5f;
            faded.Add<Panel>();
            var inner = new Node("Inner", faded) { Size = new Vector2(60, 40) };
            inner.Add<OpacityGroup>();
            inner.Add<Panel>().Color = Color.Blue;
            // First and Second overlap by 60 x 70 units and differ in colour, so swapping their
            // sibling order changes the picture. Second is added later and so lies on top until it
            // is moved to index 0.
            new Node("First", board) { Size = new Vector2(80, 80), Position = new Vector2(180, -150) }.Add<Panel>().Color = Color.Red;
            new Node("Second", board) { Size = new Vector2(80, 80), Position = new Vector2(200, -140) }.Add<Panel>().Color = Color.Green;
            // Serves both tables: switching this node on must alter the signature, while
            // recolouring its panel as long as it is inactive must not.
            var hidden = new Node("Hidden", board);
            hidden.Add<Panel>();
            hidden.SetActive(false);
            // A group with an alpha of zero keeps Ghost out of the picture although its node is
            // active. Raising the alpha must count as a change; moving Ghost while it is unseen
            // must not.
            var invisible = new Node("Invisible", board);
            invisible.Add<OpacityGroup>().Alpha = 0f;
            new Node("Ghost", invisible).Add<Panel>();

            var sheet = new Node("Sheet", Host.SceneRoot) { Size = new Vector2(500, 500), Position = new Vector2(450, 0) };
            sheet.Add<Panel>();
            var ok = new Node("Ok", sheet) { Size = new Vector2(200, 80), Position = new Vector2(0, 180) };
            ok.Add<Panel>();
            // The hover entry needs a button inside the dialog, as an open dialog keeps the
            // pointer from what lies behind it.
            ok.Add<Button>();
            var viewport = new Node("Viewport", sheet) { Size = new Vector2(400, 200), Position = new Vector2(0, -50) };
            viewport.Add<Mask>();
            // The content is three times as high as the viewport, which leaves the wheel room to
            // scroll.
            var content = new Node("Content", viewport) { Size = new Vector2(400, 600) };
            // The rows sit at 250, 150, 50, -50, -150 and -250, each 90 high, so they fit into the
            // content's 600 units with gaps of 10 between them.
            for (var i = 0; i < 6; i++)
                new Node("Row" + i, content) { Size = new Vector2(380, 90), Position = new Vector2(0, 250 - 100 * i) }.Add<Panel>().Color = Color.Yellow;
            viewport.Add<ScrollView>().Content = content;
            // The sheet is opened as a plain node, without a Dialog component on it.
            Host.Dialogs.Open(sheet);

            // The pointer rests on the list, so the scroll entry needs only to turn the wheel. No
            // button lies under it, so nothing is hovered in the first captured frame.
            Host.ScriptedInput.Pointer = viewport.WorldCenter;
            // Lets the scene settle before the first capture; anything still moving would make the
            // unchanged cases fail.
            Host.AdvanceFrames(3);
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// Finds a node by name. The tables reach the inactive Hidden node through Find on its
        /// parent instead.
        /// </summary>
        public Node Get(string name) => Host.Get(name);

        public T Get<T>(string name) where T : class => Host.Get(name).Require<T>();

        /// <summary>Runs a frame and takes what the renderer was given and the frame's signature.</summary>
        public (Vector2 Canvas, DrawRecord[] Draws, FrameSignature Signature) Frame()
        {
            Host.AdvanceFrames(1);
            // The records are copied into an array of their own, so the first capture stays as it
            // was when the next frame is recorded.
            return (Host.Renderer.CanvasSize, [.. Host.Renderer.LastFrame], Host.FrameSignature);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each entry has to show up within the one frame that follows it. An entry for a new drawn
    /// property belongs here, and the scene must be set up so that the property has a visible
    /// effect. The canvas size entry may pass on the canvas alone, because the test accepts a
    /// difference in either the canvas or the draws.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> DrawingChanges = new()
    {
        ["position"] = s => s.Get("Badge").Position += new Vector2(10, 0),
        ["a parent's position"] = s => s.Get("Board").Position += new Vector2(0, -5),
        ["size"] = s => s.Get("Badge").Size = new Vector2(120, 100),
        ["pivot"] = s => s.Get("Badge").Pivot = Vector2.Zero,
        ["anchor"] = s => s.Get("Badge").Anchor = Vector2.One,
        ["filling the parent"] = s => s.Get("Badge").FillParent = true,
        ["scale"] = s => s.Get("Badge").Scale = new Vector2(1.5f, 1.5f),
        ["rotation in the plane"] = s => s.Get("Badge").Rotation = new Vector3(0, 0, 30),
        ["the edge-on turn"] = s => s.Get("Badge").Rotation = new Vector3(0, 90, 0),
        ["a tip about the horizontal axis"] = s => s.Get("Badge").Rotation = new Vector3(45, 0, 0),
        ["panel colour"] = s => s.Get<Panel>("Board").Color = Color.Red,
        ["corner radius"] = s => s.Get<Panel>("Board").CornerRadius = 12,
        ["outline colour"] = s => s.Get<Panel>("Board").OutlineColor = Color.Black,
        ["outline width"] = s => s.Get<Panel>("Board").OutlineWidth = 3,
        ["gradient"] = s => s.Get<Panel>("Board").Gradient = GradientDirection.Vertical,
        ["gradient colour"] = s => s.Get<Panel>("Board").GradientColor = Color.Blue,
        ["alpha of an opacity group"] = s => s.Get<OpacityGroup>("Faded").Alpha = 0.25f,
        ["an opacity group switched off"] = s => s.Get<OpacityGroup>("Faded").Enabled = false,
        ["a group ignoring the groups above"] = s => s.Get<OpacityGroup>("Inner").IgnoreParentGroups = true,
        ["a fully transparent group shown"] = s => s.Get<OpacityGroup>("Invisible").Alpha = 1f,
        ["text"] = s => s.Get<TextLabel>("Caption").Text = "Hello there",
        ["text colour"] = s => s.Get<TextLabel>("Caption").Color = Color.Black,
        ["font size"] = s => s.Get<TextLabel>("Caption").FontSize = 30,
        ["shrinking to fit"] = s => s.Get<TextLabel>("Caption").MinFontSize = 20,
        ["bold"] = s => s.Get<TextLabel>("Caption").Bold = true,
        ["horizontal alignment"] = s => s.Get<TextLabel>("Caption").HorizontalAlign = HorizontalAlign.Left,
        ["vertical alignment"] = s => s.Get<TextLabel>("Caption").VerticalAlign = VerticalAlign.Top,
        ["word wrap"] = s => s.Get<TextLabel>("Caption").WordWrap = true,
        ["ellipsis"] = s => s.Get<TextLabel>("Caption").Ellipsis = true,
        ["line spacing"] = s => s.Get<TextLabel>("Caption").LineSpacing = 1.5f,
        ["rich text off"] = s => s.Get<TextLabel>("Score").RichText = false,
        ["a caret"] = s => s.Get<TextLabel>("Caption").CaretIndex = 3,
        ["a selection"] = s =>
        {
            // The selection starts at index 0 and is 5 long, so it covers Hello. The three values
            // are set together because the entry above already tests a caret without a selection.
            var label = s.Get<TextLabel>("Caption");
            (label.CaretIndex, label.SelectionStart, label.SelectionLength) = (0, 0, 5);
        },
        ["picture"] = s => s.Get<Picture>("Badge").PictureName = "Tests/Ring",
        ["the picture's pixels replaced"] = s => s.Host.Pictures.Add("Tests/Dot", new PixelImage(2, 2)),
        ["picture tint"] = s => s.Get<Picture>("Badge").Color = Color.Red,
        ["fill method"] = s => s.Get<Picture>("Badge").Fill = FillMethod.Vertical,
        ["picture fill amount"] = s => s.Get<Picture>("Badge").FillAmount = 0.5f,
        ["preserving the aspect"] = s => s.Get<Picture>("Badge").PreserveAspect = true,
        ["ring fill amount"] = s => s.Get<Ring>("Timer").FillAmount = 0.5f,
        ["ring thickness"] = s => s.Get<Ring>("Timer").Thickness = 4,
        ["ring track colour"] = s => s.Get<Ring>("Timer").TrackColor = Color.Black,
        ["ring colour"] = s => s.Get<Ring>("Timer").Color = Color.Red,
        ["active flag"] = s => s.Get("Badge").SetActive(false),
        ["an inactive node shown"] = s => s.Get("Board").Find("Hidden")!.SetActive(true),
        ["a graphic disabled"] = s => s.Get<Ring>("Timer").Enabled = false,
        ["a graphic added"] = s => s.Get("Faded").Find("Inner")!.Add<TextLabel>().Text = "Hi",
        ["a node destroyed"] = s => s.Get("First").DestroyImmediately(),
        ["sibling order"] = s => s.Get("Second").SetSiblingIndex(0),
        ["a button hovered"] = s => s.Host.ScriptedInput.Pointer = s.Get("Ok").WorldCenter,
        ["clipping switched on"] = s => s.Get("Board").Add<Mask>(),
        ["clipping switched off"] = s => s.Get<Mask>("Viewport").Enabled = false,
        ["a row moved out of the clipped list"] = s => s.Get("Row5").SetParent(s.Get("Sheet"), keepWorldPosition: true),
        ["the list scrolled by the wheel"] = s => s.Host.ScriptedInput.Scroll(-1),
        ["dim colour"] = s => s.Host.Dialogs.DimColor = Color.Blue.WithAlpha(0.5f),
        ["alpha of the dialog"] = s => s.Get("Sheet").Add<OpacityGroup>().Alpha = 0.5f,
        ["a dialog switched off"] = s => s.Get("Sheet").SetActive(false),
        ["a dialog opened"] = s => s.Host.Dialogs.Open(s.Get("Board")),
        ["canvas size"] = s => s.Host.CanvasSize = new Vector2(1440, 1080),
    };

    /// <summary>
    /// These guard against a signature that is too eager and would redraw a still screen. Renaming,
    /// for example, touches a node that is drawn, but not its picture. Moving the pointer to the
    /// board hovers nothing, since the board has no button and lies behind the open dialog.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> StillChanges = new()
    {
        ["nothing"] = _ => { },
        ["a node renamed"] = s => s.Get("Board").Name = "Tray",
        ["a graphic no longer catching the pointer"] = s => s.Get<Panel>("Board").RaycastTarget = false,
        ["the colour of an inactive node"] = s => s.Get("Board").Find("Hidden")!.Require<Panel>().Color = Color.Red,
        ["a node moved under a fully transparent group"] = s => s.Get("Board").Find("Invisible/Ghost")!.Position = new Vector2(50, 50),
        ["a component that draws nothing added"] = s => s.Get("Board").Add<RoutineHost>(),
        ["the pointer moved over a panel"] = s => s.Host.ScriptedInput.Pointer = s.Get("Board").WorldCenter,
    };

    /// <summary>
    /// The theories receive names and look the actions up, because delegates cannot be serialised
    /// as test data; the name also labels the case in the results.
    /// </summary>
    public static TheoryData<string> DrawingChangeNames => [.. DrawingChanges.Keys];

    public static TheoryData<string> StillChangeNames => [.. StillChanges.Keys];

    [Theory]
    [MemberData(nameof(DrawingChangeNames))]
    public void A_change_that_alters_the_drawing_alters_the_signature(string change)
    {
        using var s = new Scene();
        var before = s.Frame();

        DrawingChanges[change](s);
        var after = s.Frame();

        // Checks the table entry first: if the renderer had been given the same frame, a differing
        // signature would be no success. The message names the entry at fault.
        Assert.False(before.Canvas == after.Canvas && before.Draws.SequenceEqual(after.Draws), $"{change}: the renderer was given the same frame");
        Assert.NotEqual(before.Signature, after.Signature);
    }

    [Theory]
    [MemberData(nameof(StillChangeNames))]
    public void A_frame_showing_the_same_picture_keeps_the_signature_and_is_not_drawn_again(string change)
    {
        using var s = new Scene();
        var before = s.Frame();

        StillChanges[change](s);
        var after = s.Frame();

        // Confirms that the entry really leaves the picture alone before asking the same of the
        // signature.
        Assert.Equal(before.Canvas, after.Canvas);
        Assert.Equal(before.Draws, after.Draws);
        Assert.Equal(before.Signature, after.Signature);
        // Forced drawing was needed for both captures and is lifted only now. The next frame
        // changes nothing, so the host must skip drawing it.
        s.Host.RedrawEveryFrame = false;
        s.Frame();
        Assert.False(s.Host.LastFrameDrawn);
    }
}
