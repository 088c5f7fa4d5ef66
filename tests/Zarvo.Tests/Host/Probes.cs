using Zarvo.Host;

namespace Zarvo.Tests.Host;

/// <summary>Writes every lifecycle call it gets, tagged with its name and the frame, to a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];
    public string Tag { get; set; } = "probe";
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnStart { get; set; }

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void Start()
    {
        Note("start");
        OnStart?.Invoke(this);
    }
    protected override void Update()
    {
        Note("update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("late");
    protected override void FixedUpdate() => Note("fixed");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
    protected override void OnAppPause(bool paused) => Note(paused ? "paused" : "resumed");
    protected override void OnAppFocus(bool focused) => Note(focused ? "focus" : "blur");
}

/// <summary>A component that only hosts routines.</summary>
internal sealed class RoutineHost : Component;

internal static class HostTestExtensions
{
    /// <summary>A node with a component under the scene root.</summary>
    public static T AddNode<T>(this GameHost host, string name, Node? parent = null) where T : Component, new() =>
        new Node(name, parent ?? host.SceneRoot).Add<T>();
}

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zarvo-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
