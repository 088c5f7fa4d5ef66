using System.Numerics;
using Zarvo.Model;

namespace Zarvo.Host;

/// <summary>The facilities a host runs on; a back end fills in the first five, the rest have defaults.</summary>
public sealed class HostServices
{
    public required IRenderer Renderer { get; init; }
    public required ITextMeasurer TextMeasurer { get; init; }
    public required IInputSource Input { get; init; }
    public required IAudioSink AudioSink { get; init; }
    public required IFrameClock FrameClock { get; init; }
    public required LocalStore Store { get; init; }
    public required DiagnosticLog Log { get; init; }
    public IDeviceClock DeviceClock { get; init; } = new SystemDeviceClock();
    public IRandomSource Random { get; init; } = SeededRandom.TimeSeeded(DateTimeOffset.UtcNow);
    public IGuidSource Guids { get; init; } = new SystemGuids();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public IWindowControl Window { get; init; } = new HeadlessWindow();
    /// <summary>The social network; without a configured provider, one that keeps app events in the log. A back end may set its own before the first frame.</summary>
    public ISocialNetwork SocialNetwork { get => socialNetwork ??= new LocalSocialNetwork(Log); set => socialNetwork = value; }
    /// <summary>Opens addresses (web pages, mail links) with the system's programs; headless, a recorder.</summary>
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    private ISocialNetwork? socialNetwork;
    /// <summary>Where the game server on this machine writes the mail it cannot send; null when the server is elsewhere.</summary>
    public string? MailFolder { get; set; }
    /// <summary>True while the game server on this machine is still starting; null when the server is elsewhere.</summary>
    public Func<bool>? ServerStarting { get; set; }

    /// <summary>The device's reminders; a back end with a notification service of its own sets it before the first scene.</summary>
    public INotificationScheduler Notifications { get; set; } = new RecordingNotificationScheduler();

    /// <summary>HTTP for the server client: HttpClient on a device (this host's own unless given one), a scripted server in headless tests.</summary>
    public IHttpTransport Http { get => field ??= new HttpTransport(); set; }

    /// <summary>
    /// A window back end's services: the store and the log in the user's data folder (or
    /// <paramref name="dataFolder"/>), the system clock, a time-seeded random source and system GUIDs.
    /// </summary>
    public static HostServices ForDevice(IRenderer renderer, ITextMeasurer textMeasurer, IInputSource input,
        IAudioSink audioSink, IFrameClock frameClock, IClipboard clipboard, string? dataFolder = null, IWindowControl? window = null)
    {
        var clock = new SystemDeviceClock();
        var folder = dataFolder ?? UserDataFolder.Default();
        var log = DiagnosticLog.ToFolder(folder, clock);
        return new HostServices
        {
            Renderer = renderer,
            TextMeasurer = textMeasurer,
            Input = input,
            AudioSink = audioSink,
            FrameClock = frameClock,
            Clipboard = clipboard,
            Window = window ?? new HeadlessWindow(),
            DeviceClock = clock,
            Log = log,
            Store = LocalStore.Open(folder, log, clock),
            Random = SeededRandom.TimeSeeded(clock.UtcNow),
        };
    }
}

/// <summary>
/// The game host: the scene tree, the frame loop and the facilities components reach through it.
/// One frame (<see cref="RunFrame"/>): read input; run the fixed steps due; first run of new components;
/// every component's frame step in tree order; resume routines whose wait is over; after-all-updates steps;
/// draw; resume end-of-frame routines; destroy what was marked; finish a scene load that is due.
/// </summary>
public class GameHost
{
    /// <summary>Length of one fixed step, seconds.</summary>
    public const double FixedStep = 0.02;

    /// <summary>After a stall, at most this many fixed steps run in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    public static readonly Vector2 DefaultCanvasSize = new(1920, 1080);

    // Canvas area per unit of a node's own area below which the node counts as edge-on.
    private const float MinHitArea = 1e-4f;

    private readonly List<Component> pendingStart = [];
    private readonly List<Node> destroyNodes = [];
    private readonly List<Component> frameList = [];
    private readonly List<Routine> routineSnapshot = [];
    private readonly InputDispatcher dispatcher;
    private double fixedAccumulator;
    private Vector2 canvasSize = DefaultCanvasSize;

    public GameHost(HostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        dispatcher = new InputDispatcher(this);
        Audio = new AudioMixer(services.AudioSink);
        Scenes = new SceneLoader(this);
        PersistentRoot = NewRoot("Persistent");
        SceneRoot = NewRoot("Scene");
    }

    public HostServices Services { get; }
    public LocalStore Store => Services.Store;
    public DiagnosticLog Log => Services.Log;
    public IDeviceClock DeviceClock => Services.DeviceClock;
    public IRandomSource Random => Services.Random;
    public IGuidSource Guids => Services.Guids;
    public IClipboard Clipboard => Services.Clipboard;
    /// <summary>The window the game is shown in (full screen).</summary>
    public IWindowControl Window => Services.Window;
    public ISocialNetwork SocialNetwork => Services.SocialNetwork;
    public IUrlOpener UrlOpener => Services.UrlOpener;
    public IHttpTransport Http => Services.Http;
    public INotificationScheduler Notifications => Services.Notifications;
    public ITextMeasurer TextMeasurer => Services.TextMeasurer;

    public InputState Input { get; } = new();
    public AudioMixer Audio { get; }
    public SoundLibrary Sounds { get; } = new();
    public PictureLibrary Pictures { get; } = new();
    public SceneLoader Scenes { get; }

    /// <summary>The modal layer: the open dialogs, the top one taking the input.</summary>
    public DialogLayer Dialogs { get; } = new();

    /// <summary>The objects this host's game is built from (its rules, its server client, its settings).</summary>
    public HostFeatures Features { get; } = new();

    /// <summary>How this host's clones re-point their components' fields.</summary>
    internal CloneRemapper Cloning { get; } = new();

    /// <summary>The root of the loaded scene; replaced by every scene load.</summary>
    public Node SceneRoot { get; private set; }

    /// <summary>The root of the objects that survive scene loads; drawn above the scene.</summary>
    public Node PersistentRoot { get; }

    /// <summary>Frame time since the host started, seconds (stops while paused).</summary>
    public double Time { get; private set; }
    /// <summary>Length of the current frame, seconds.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Number of the frame being run, or of the last one run between frames.</summary>
    public long FrameCount { get; private set; }
    public bool InFrame { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    /// <summary>When set, an exception in a component or routine is rethrown (headless); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>The display the canvas is shown on, in pixels, and its refresh rate.</summary>
    public (int Width, int Height, int RefreshRate) Display { get; set; } = (1920, 1080, 60);

    /// <summary>The canvas is 1080 units high; its width follows the window's shape.</summary>
    public Vector2 CanvasSize
    {
        get => canvasSize;
        set
        {
            canvasSize = value;
            SceneRoot.Size = value;
            PersistentRoot.Size = value;
        }
    }

    internal List<Routine> Routines { get; } = [];

    // ---- finding ----

    /// <summary>An active node by name anywhere in the scene and the surviving objects, or by a path of names from a root.</summary>
    public Node? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var hit = SceneRoot.Find(nameOrPath) ?? PersistentRoot.Find(nameOrPath);
            return hit is { ActiveInHierarchy: true } ? hit : null;
        }
        return FindActive(SceneRoot, nameOrPath) ?? FindActive(PersistentRoot, nameOrPath);
    }

    private static Node? FindActive(Node root, string name)
    {
        foreach (var child in root.Children)
        {
            var hit = child.FindDeep(name, includeInactive: false);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>Every active component of type T, in tree order.</summary>
    public List<T> AllActive<T>() where T : class
    {
        var list = SceneRoot.GetAllInChildren<T>();
        list.AddRange(PersistentRoot.GetAllInChildren<T>());
        return list;
    }

    /// <summary>Makes a node survive scene loads (it moves under the surviving root, keeping its place on the canvas).</summary>
    public void KeepAcrossLoads(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Parent != PersistentRoot)
            node.SetParent(PersistentRoot, keepWorldPosition: true);
    }

    /// <summary>
    /// Ends the run: every component is disabled and destroyed (the scene, then the surviving objects),
    /// the store is saved and the log closed.
    /// </summary>
    public void Shutdown()
    {
        SceneRoot.DestroyImmediately();
        PersistentRoot.DestroyImmediately();
        Store.Save();
        Log.Write("Host shut down");
        Log.Dispose();
    }

    // ---- pause and focus ----

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        Broadcast(c => c.CallAppPause(paused));
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused)
            return;
        IsFocused = focused;
        Broadcast(c => c.CallAppFocus(focused));
    }

    private void Broadcast(Action<Component> call)
    {
        var listeners = new List<Component>(); // its own list: a pause may come from inside a frame step
        CollectActive(listeners);
        foreach (var c in listeners)
        {
            if (c.IsActiveAndEnabled)
                call(c);
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame. While paused nothing runs and no time passes.</summary>
    public void RunFrame()
    {
        if (IsPaused)
            return;
        var dt = Math.Max(0, Services.FrameClock.NextFrameDelta());
        InFrame = true;
        try
        {
            FrameCount++;
            DeltaTime = (float)dt;
            Time += dt;

            Input.Frame.Clear();
            Services.Input.Poll(Input.Frame);
            try
            {
                dispatcher.Dispatch(Input);
            }
            catch (Exception e) when (Swallow(e, "input"))
            {
            }
            try
            {
                Services.SocialNetwork.DeliverAnswers();
            }
            catch (Exception e) when (Swallow(e, "social network answer"))
            {
            }

            fixedAccumulator = Math.Min(fixedAccumulator + dt, FixedStep * MaxFixedStepsPerFrame);
            while (fixedAccumulator >= FixedStep - 1e-9)
            {
                fixedAccumulator -= FixedStep;
                RunPhase(static c => c.CallFixedUpdate());
            }

            RunStarts();
            RunPhase(static c => c.CallUpdate());
            ResumeRoutines(endOfFrame: false);
            RunPhase(static c => c.CallLateUpdate());
            Draw();
            ResumeRoutines(endOfFrame: true);
            DestroyMarked();
            Scenes.FinishDueLoad();
        }
        finally
        {
            InFrame = false;
        }
    }

    internal void QueueStart(Component component) => pendingStart.Add(component);

    private void RunStarts()
    {
        // Components created by a first run get theirs in the same frame.
        for (var round = 0; round < 100 && pendingStart.Count > 0; round++)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
                c.CallStart();
        }
    }

    // Counts the changes that make the frame's list of components another (a node joining, leaving or moving,
    // a component enabled or disabled); a phase collects the list again only after one.
    private long treeVersion, frameListVersion = -1;

    /// <summary>A node joined, left or moved in the tree, or a component was enabled or disabled.</summary>
    internal void TreeChanged() => treeVersion++;

    private void RunPhase(Action<Component> step)
    {
        if (frameListVersion != treeVersion)
        {
            CollectActive(frameList);
            frameListVersion = treeVersion;
        }
        foreach (var c in frameList)
        {
            if (c.IsActiveAndEnabled && c.IsStarted)
                step(c);
        }
    }

    /// <summary>The components of active nodes, in tree order: the scene, then the surviving objects.</summary>
    private void CollectActive(List<Component> into)
    {
        into.Clear();
        Collect(SceneRoot, into);
        Collect(PersistentRoot, into);
    }

    private static void Collect(Node node, List<Component> into)
    {
        if (!node.ActiveInHierarchy)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsActiveAndEnabled)
                into.Add(components[i]);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }

    private void ResumeRoutines(bool endOfFrame)
    {
        routineSnapshot.Clear();
        routineSnapshot.AddRange(Routines);
        foreach (var r in routineSnapshot)
        {
            if (r.IsRunning && r.WaitsForEndOfFrame == endOfFrame && r.IsDue(this))
                r.Step();
        }
        Routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void MarkForDestroy(Node node) => destroyNodes.Add(node);

    private void DestroyMarked()
    {
        while (destroyNodes.Count > 0)
        {
            var nodes = destroyNodes.ToArray();
            destroyNodes.Clear();
            foreach (var n in nodes)
                n.DestroyImmediately();
        }
    }

    /// <summary>Logs a failure in a component or routine; true when the frame goes on, false to rethrow.</summary>
    internal bool Swallow(Exception e, Component component, string what) => Swallow(e, $"{what} of {component}");

    /// <summary>Logs a failure in what the host called; true when the frame goes on, false to rethrow.</summary>
    internal bool Swallow(Exception e, string what)
    {
        Log.Write($"Error in {what}: {e}");
        return !RethrowErrors;
    }

    // ---- drawing and hit testing ----

    /// <summary>
    /// When set, every frame is drawn. Otherwise (the default) a frame is drawn only when what it would show
    /// differs from the last frame drawn, or a redraw was asked for: a still screen costs no drawing.
    /// </summary>
    public bool RedrawEveryFrame { get; set; }

    /// <summary>Whether the last frame run was drawn (false: the canvas still holds the frame before).</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Has the next frame drawn even if nothing changed (the window lost what it showed).</summary>
    public void RequestRedraw() => redrawRequested = true;

    private bool redrawRequested = true;
    private FrameSignature lastDrawn;
    private readonly DrawList drawList = new();

    /// <summary>The signature of what the last frame run shows (drawn or not).</summary>
    internal FrameSignature FrameSignature => drawList.Signature;

    // One walk of the tree records the frame; its signature says whether the renderer is given it.
    private void Draw()
    {
        RecordFrame();
        var signature = drawList.Signature;
        LastFrameDrawn = RedrawEveryFrame || redrawRequested || signature != lastDrawn;
        if (!LastFrameDrawn)
            return;
        redrawRequested = false;
        lastDrawn = signature;
        drawList.Replay(Services.Renderer, this);
    }

    private void RecordFrame()
    {
        // First, so a dialog that faded out this frame is back in its place in the tree for the walk.
        var dialogs = Dialogs.Shown();
        drawList.Begin(canvasSize);
        RecordNode(SceneRoot, Matrix3x2.Identity, 1f, layerRoot: false);
        RecordNode(PersistentRoot, Matrix3x2.Identity, 1f, layerRoot: false);
        for (var i = 0; i < dialogs.Count; i++)
        {
            var node = dialogs[i].Node;
            var alpha = DialogLayer.ParentAlpha(node);
            RecordDim(alpha * DialogLayer.OwnAlpha(node));
            RecordNode(node, DialogLayer.ParentWorld(node), alpha, layerRoot: true);
        }
    }

    private readonly Node dimNode = new("Dim") { Pivot = Vector2.Zero, Anchor = Vector2.Zero };
    private Panel? dimPanel;

    private void RecordDim(float alpha)
    {
        if (alpha <= 0f)
            return;
        dimPanel ??= dimNode.Add<Panel>();
        dimPanel.Color = Dialogs.DimColor;
        dimNode.Size = canvasSize;
        drawList.Add(dimPanel, new DrawItem(dimNode, Matrix3x2.Identity, dimNode.LocalRect, new Color(1, 1, 1, alpha)), this);
    }

    // Indexed loops: the walk runs every frame and takes no enumerators.
    private void RecordNode(Node node, in Matrix3x2 parentWorld, float alpha, bool layerRoot)
    {
        if (!node.ActiveInHierarchy || (node.OnDialogLayer && !layerRoot))
            return;
        var world = node.LocalMatrix * parentWorld;
        if (node.Group is { IsActiveAndEnabled: true } g)
            alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
        if (alpha <= 0f)
            return;
        var rect = node.LocalRect;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                drawList.Add(graphic, new DrawItem(node, world, rect, graphic.StateTint * new Color(1, 1, 1, alpha)), this);
        }
        var clip = node.Get<Mask>() is { IsActiveAndEnabled: true };
        if (clip)
            drawList.PushClip(new DrawItem(node, world, rect, Color.White));
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            RecordNode(children[i], world, alpha, layerRoot: false);
        if (clip)
            drawList.PopClip();
    }

    /// <summary>
    /// The control that takes a press at a canvas point: the topmost node under the point that catches the
    /// pointer (a graphic set to catch it, or a control), then the nearest control on it or above it.
    /// Null when nothing is hit or what is hit has no control. <paramref name="hit"/> is the node hit.
    /// </summary>
    public Control? HitTest(Vector2 canvasPoint, out Node? hit)
    {
        hit = null;
        if (Dialogs.Top is { } top)
        {
            // Only the top dialog takes the pointer; the dim layer under it swallows the rest.
            HitNode(top.Node, canvasPoint, DialogLayer.ParentWorld(top.Node), ref hit, layerRoot: true);
        }
        else
        {
            HitNode(SceneRoot, canvasPoint, Matrix3x2.Identity, ref hit);
            HitNode(PersistentRoot, canvasPoint, Matrix3x2.Identity, ref hit);
        }
        for (var n = hit; n != null; n = n.Parent)
        {
            var control = n.Get<Control>();
            if (control is { IsActiveAndEnabled: true })
                return control;
        }
        return null;
    }

    private static void HitNode(Node node, Vector2 point, Matrix3x2 parentWorld, ref Node? hit, bool layerRoot = false)
    {
        if (!node.ActiveInHierarchy || (node.OnDialogLayer && !layerRoot) || node.Group is { IsActiveAndEnabled: true, BlocksInput: false })
            return;
        var world = node.LocalMatrix * parentWorld;
        // A node turned edge-on (or scaled to nothing) covers no area and takes no hits.
        var inside = MathF.Abs(world.GetDeterminant()) > MinHitArea && Matrix3x2.Invert(world, out var inverse)
            && node.LocalRect.Contains(Vector2.Transform(point, inverse));
        if (inside && CatchesPointer(node))
            hit = node;
        if (!inside && node.Get<Mask>() is { IsActiveAndEnabled: true })
            return;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            HitNode(children[i], point, world, ref hit);
    }

    private static bool CatchesPointer(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is { IsActiveAndEnabled: true } c && (c is Control || c is Graphic { RaycastTarget: true }))
                return true;
        }
        return false;
    }

    /// <summary>Gives a control the keyboard (or takes it away with null).</summary>
    public void Focus(Control? control) => dispatcher.SetFocus(Input, control);

    // ---- scene roots ----

    private Node NewRoot(string name)
    {
        var root = NewDetachedRoot(name);
        root.MakeRootOf(this);
        return root;
    }

    private Node NewDetachedRoot(string name) => new(name) { Pivot = Vector2.Zero, Size = canvasSize };

    /// <summary>
    /// Destroys the current scene, lets <paramref name="build"/> fill a new root while it is still detached,
    /// then brings the whole new tree to life at once, so every component is created after all were built.
    /// </summary>
    internal void ReplaceScene(string name, Action<Node> build)
    {
        SceneRoot.DestroyImmediately();
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        var root = NewDetachedRoot(name);
        build(root);
        SceneRoot = root;
        root.MakeRootOf(this);
    }
}
