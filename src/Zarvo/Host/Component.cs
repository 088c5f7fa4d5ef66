namespace Zarvo.Host;

/// <summary>
/// Behaviour attached to a node. The host calls the lifecycle steps: created and enabled at once when
/// the node becomes active in a host's tree, <see cref="Start"/> before its first frame, then every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, <see cref="FixedUpdate"/> per fixed step,
/// disabled and destroyed at the end, and the app's pause and focus changes.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private List<Routine> routines = [];

    internal Node? NodeOrNull { get; set; }

    public Node Node => NodeOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not on a node.");

    /// <summary>The host running this component; throws for components of detached trees.</summary>
    public GameHost Host => NodeOrNull?.Host ?? throw new InvalidOperationException($"{GetType().Name} is not in a running tree.");

    public bool IsCreated { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool IsEnabledCalled { get; private set; }
    internal bool StartPending { get; set; }

    /// <summary>A disabled component gets no frame steps; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (NodeOrNull?.ActiveInHierarchy != true || !IsCreated || IsDestroyed)
                return;
            if (value && !IsEnabledCalled)
                CallEnabled();
            else if (!value && IsEnabledCalled)
                CallDisabled();
        }
    }

    /// <summary>True when the host calls the frame steps of this component.</summary>
    public bool IsActiveAndEnabled => IsEnabledCalled && !IsDestroyed;

    // ---- lifecycle steps for subclasses ----
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }

    /// <summary>After cloning: deep-copy mutable state that a copy must not share with its original.</summary>
    protected virtual void OnCloned() { }

    // ---- convenience ----
    public T? Get<T>() where T : class => Node.Get<T>();
    public T Require<T>() where T : class => Node.Require<T>();
    public void Log(string text) => Host.Log.Write(text);

    public void DestroyImmediately()
    {
        if (IsDestroyed)
            return;
        TearDown();
        NodeOrNull?.RemoveComponent(this);
    }

    // ---- timed routines ----

    /// <summary>
    /// Starts a timed routine: runs it at once up to its first wait, then resumes it on later frames.
    /// It ends when finished, when stopped, when this component is destroyed or its node deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (NodeOrNull?.ActiveInHierarchy != true || IsDestroyed)
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name} of '{NodeOrNull?.Path}': the node is not active.");
        var routine = new Routine(this, body);
        routines.Add(routine);
        Host.Routines.Add(routine);
        routine.Step();
        return routine;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray())
            r.Stop();
        routines.Clear();
    }

    internal void Forget(Routine routine) => routines.Remove(routine);

    // ---- host-side calls ----

    internal void Activate()
    {
        if (IsDestroyed)
            return;
        if (!IsCreated)
        {
            IsCreated = true;
            Guard(OnCreated, "created");
            if (IsDestroyed || NodeOrNull?.ActiveInHierarchy != true)
                return;
        }
        if (enabled && !IsEnabledCalled)
            CallEnabled();
    }

    internal void Deactivate()
    {
        StopAllRoutines();
        if (IsEnabledCalled)
            CallDisabled();
    }

    private void CallEnabled()
    {
        IsEnabledCalled = true;
        NodeOrNull?.Host?.TreeChanged();
        if (!IsStarted && !StartPending)
        {
            StartPending = true;
            Host.QueueStart(this);
        }
        Guard(OnEnabled, "enabled");
    }

    private void CallDisabled()
    {
        IsEnabledCalled = false;
        NodeOrNull?.Host?.TreeChanged();
        Guard(OnDisabled, "disabled");
    }

    internal void TearDown()
    {
        if (IsDestroyed)
            return;
        Deactivate();
        IsDestroyed = true;
        if (IsCreated)
            Guard(OnDestroyed, "destroyed");
    }

    internal void CallStart()
    {
        StartPending = false;
        if (IsStarted || !IsActiveAndEnabled)
            return;
        IsStarted = true;
        try { Start(); } catch (Exception e) when (Swallow(e, "start")) { }
    }

    // The frame steps call the overrides directly (no delegate per call: they run for every component every frame).
    internal void CallUpdate()
    {
        try { Update(); } catch (Exception e) when (Swallow(e, "update")) { }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) when (Swallow(e, "late update")) { }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); } catch (Exception e) when (Swallow(e, "fixed update")) { }
    }

    internal void CallAppPause(bool paused)
    {
        try { OnAppPause(paused); } catch (Exception e) when (Swallow(e, "pause")) { }
    }

    internal void CallAppFocus(bool focused)
    {
        try { OnAppFocus(focused); } catch (Exception e) when (Swallow(e, "focus")) { }
    }

    private void Guard(Action step, string what)
    {
        try { step(); } catch (Exception e) when (Swallow(e, what)) { }
    }

    /// <summary>Logs a failure of this component; true when the host goes on (false rethrows).</summary>
    internal bool Swallow(Exception e, string what) => NodeOrNull?.Host is { } host && host.Swallow(e, this, what);

    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy.NodeOrNull = null;
        copy.routines = [];
        copy.IsCreated = false;
        copy.IsStarted = false;
        copy.IsDestroyed = false;
        copy.IsEnabledCalled = false;
        copy.StartPending = false;
        copy.OnCloned();
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {NodeOrNull?.Path}";
}
