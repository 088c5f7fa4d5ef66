namespace Zarvo.Host;

/// <summary>Builds one scene's tree in code under the given (still detached) root.</summary>
public delegate void SceneBuilder(Node root, GameHost host);

/// <summary>A scene load running in the background; the scene replaces the current one once it is done.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int sceneIndex, long dueFrame)
    {
        SceneIndex = sceneIndex;
        DueFrame = dueFrame;
    }

    public int SceneIndex { get; }
    public bool IsDone { get; internal set; }
    /// <summary>0 when started, 1 when the scene is in place.</summary>
    public float Progress { get; internal set; }
    /// <summary>While false, a finished background load waits before it replaces the scene.</summary>
    public bool AllowActivation { get; set; } = true;
    internal long DueFrame { get; }
}

/// <summary>
/// Scenes by index, each built by code. A load replaces the scene at the end of the frame in which it was
/// asked for (at once when asked between frames); a background load a few frames later. After each load the
/// <see cref="SceneLoaded"/> notice goes out, once the new scene's components have been created.
/// </summary>
public sealed class SceneLoader(GameHost host)
{
    /// <summary>Frames a background load takes before it can finish.</summary>
    public const int BackgroundLoadFrames = 3;

    private readonly Dictionary<int, (string Name, SceneBuilder Build)> scenes = [];
    private int? pendingIndex;
    private SceneLoadOperation? background;

    /// <summary>Index of the loaded scene; -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName { get; private set; } = "";

    /// <summary>Sent after every load with the scene's index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int index, string name, SceneBuilder build)
    {
        ArgumentNullException.ThrowIfNull(build);
        scenes[index] = (name, build);
    }

    /// <summary>Loads a scene: at the end of this frame, or now when no frame is running.</summary>
    public void Load(int index)
    {
        Check(index);
        background = null;
        if (host.InFrame)
            pendingIndex = index;
        else
            LoadNow(index);
    }

    /// <summary>Starts a background load; the scene is replaced when it is done.</summary>
    public SceneLoadOperation LoadInBackground(int index)
    {
        Check(index);
        pendingIndex = null;
        background = new SceneLoadOperation(index, host.FrameCount + BackgroundLoadFrames);
        return background;
    }

    internal void FinishDueLoad()
    {
        if (pendingIndex is { } index)
        {
            pendingIndex = null;
            LoadNow(index);
            return;
        }
        if (background is { } op)
        {
            var framesLeft = op.DueFrame - host.FrameCount;
            op.Progress = Math.Min(0.9f, 0.9f * (BackgroundLoadFrames - framesLeft) / BackgroundLoadFrames);
            if (framesLeft <= 0 && op.AllowActivation)
            {
                background = null;
                LoadNow(op.SceneIndex);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
    }

    private void LoadNow(int index)
    {
        var (name, build) = scenes[index];
        host.Log.Write($"Loading scene {index} ({name})");
        host.ReplaceScene(name, root => build(root, host));
        ActiveIndex = index;
        ActiveName = name;
        foreach (var listener in SceneLoaded?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<int>)listener)(index);
            }
            catch (Exception e) when (host.Swallow(e, "scene-loaded notice"))
            {
            }
        }
    }

    private void Check(int index)
    {
        if (!scenes.ContainsKey(index))
            throw new ArgumentOutOfRangeException(nameof(index), index, "No scene is registered under this index.");
    }
}
