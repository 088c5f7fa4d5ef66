namespace Zarvo.Host;

/// <summary>
/// An animation state machine's parameters: named triggers, bools, floats and integers, a speed and the
/// current state. Its <see cref="Controller"/> (content) turns them into state changes and tweens; without one
/// the parameters are only kept (tests read them). A trigger stays set until a transition uses it or it is
/// reset; <see cref="TriggerCount"/> counts every time it was set.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, int> triggerCounts = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private List<TweenSequence> stateTweens = [];

    public AnimatorController? Controller { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>The state the controller is in; null before its first frame.</summary>
    public string? CurrentState { get; private set; }
    /// <summary>Time in the current state, scaled by the speed.</summary>
    public float StateTime { get; internal set; }

    public void SetTrigger(string name)
    {
        triggers[name] = true;
        triggerCounts[name] = TriggerCount(name) + 1;
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.GetValueOrDefault(name);
    public int TriggerCount(string name) => triggerCounts.GetValueOrDefault(name);

    internal bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    /// <summary>Jumps to a state from its start.</summary>
    public void Play(string state) => EnterState(state);

    /// <summary>A tween on <paramref name="target"/> (this node by default) that follows the animator's speed and ends when the state changes.</summary>
    public TweenSequence Tween(Node? target = null)
    {
        var tween = Tweens.Tween(target ?? Node, this, () => Speed);
        stateTweens.Add(tween);
        return tween;
    }

    internal void EnterState(string state)
    {
        foreach (var t in stateTweens)
            t.Stop();
        stateTweens.Clear();
        CurrentState = state;
        StateTime = 0;
        Controller?.Entered(this, state);
    }

    // After the frame's updates and routines: parameters set this frame take effect in it, and the
    // state's tweens have shown their frame before a state change stops them.
    protected override void LateUpdate()
    {
        stateTweens.RemoveAll(t => !t.IsRunning);
        Controller?.Step(this, Host.DeltaTime * Speed);
    }

    protected override void OnCloned()
    {
        triggers = new(triggers, StringComparer.Ordinal);
        triggerCounts = new(StringComparer.Ordinal);
        bools = new(bools, StringComparer.Ordinal);
        floats = new(floats, StringComparer.Ordinal);
        stateTweens = [];
        CurrentState = null;
    }
}

/// <summary>
/// States and transitions for animators, written with the content. Each frame the first transition that
/// applies to the current state fires: a trigger transition uses up its trigger (and may re-enter the
/// state); a condition transition fires only into another state. A state with a length moves on to its next
/// state when that time has passed. Entering a state stops the tweens of the last one and runs its enter step.
/// </summary>
public sealed class AnimatorController(string defaultState)
{
    private sealed record StateDef(string Name, Action<Animator>? Enter, float Length, string? Next);

    private sealed record Transition(string? From, string To, string? Trigger, Func<Animator, bool>? Condition);

    // Summed frame times may fall a hair short of a state's length; this much short counts as reached.
    private const float LengthTolerance = 1e-4f;

    private readonly Dictionary<string, StateDef> states = new(StringComparer.Ordinal);
    private readonly List<Transition> transitions = [];

    public string DefaultState { get; } = defaultState;

    public AnimatorController State(string name, Action<Animator>? enter = null, float length = 0, string? next = null)
    {
        states[name] = new StateDef(name, enter, length, next);
        return this;
    }

    /// <summary>When <paramref name="trigger"/> is set (in <paramref name="from"/>, or in any state), go to <paramref name="to"/>.</summary>
    public AnimatorController OnTrigger(string trigger, string to, string? from = null)
    {
        transitions.Add(new Transition(from, to, trigger, null));
        return this;
    }

    public AnimatorController OnBool(string name, bool value, string to, string? from = null) =>
        When(a => a.GetBool(name) == value, to, from);

    public AnimatorController When(Func<Animator, bool> condition, string to, string? from = null)
    {
        transitions.Add(new Transition(from, to, null, condition));
        return this;
    }

    internal void Entered(Animator animator, string state)
    {
        if (states.TryGetValue(state, out var def))
            def.Enter?.Invoke(animator);
    }

    internal void Step(Animator animator, float scaledDelta)
    {
        if (animator.CurrentState == null)
        {
            animator.EnterState(DefaultState);
            return;
        }
        animator.StateTime += scaledDelta;
        var current = animator.CurrentState;
        foreach (var t in transitions)
        {
            if (t.From != null && t.From != current)
                continue;
            if (t.Trigger != null ? animator.ConsumeTrigger(t.Trigger) : t.To != current && t.Condition!(animator))
            {
                animator.EnterState(t.To);
                return;
            }
        }
        if (states.TryGetValue(current, out var def) && def.Next != null && def.Length > 0 && animator.StateTime >= def.Length - LengthTolerance)
            animator.EnterState(def.Next);
    }
}
