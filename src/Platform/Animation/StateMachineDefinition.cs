namespace SlapDuel.Platform.Animation;

public enum ParameterKind { Bool, Float, Trigger }

public enum ConditionOp { IsTrue, IsFalse, Greater, Less }

/// <summary>One test of a transition: a bool or trigger set or clear, a float above or below a threshold.</summary>
public readonly record struct Condition(string Parameter, ConditionOp Op, float Threshold = 0f)
{
    public static Condition True(string p) => new(p, ConditionOp.IsTrue);
    public static Condition False(string p) => new(p, ConditionOp.IsFalse);
    public static Condition Above(string p, float v) => new(p, ConditionOp.Greater, v);
    public static Condition Below(string p, float v) => new(p, ConditionOp.Less, v);
}

/// <summary>
/// A hook on a state: called on entry, every frame while the state runs, on exit, and in the
/// state's movement step.
/// </summary>
public abstract class StateHook
{
    public virtual void OnEnter(StateMachine machine) { }
    public virtual void OnUpdate(StateMachine machine) { }
    public virtual void OnExit(StateMachine machine) { }
    public virtual void OnMove(StateMachine machine) { }
}

public sealed class StateDefinition
{
    public StateDefinition(string name, Clip? clip) { Name = name; Clip = clip; }
    public string Name { get; }
    public Clip? Clip { get; }
    public float Speed { get; set; } = 1f;
    public List<StateHook> Hooks { get; } = [];

    /// <summary>The transitions that leave this state, compiled with its definition's; read each frame.</summary>
    internal StateMachineDefinition.Compiled[] Outgoing { get; set; } = [];
}

public sealed class TransitionDefinition
{
    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public string? From { get; init; }
    public required string To { get; init; }
    public Condition[] Conditions { get; init; } = [];
    /// <summary>Fraction of the source clip that must have played, or null for none.</summary>
    public float? ExitTime { get; init; }
    /// <summary>Seconds over which the pose blends into the new state.</summary>
    public float Blend { get; init; } = 0.12f;
    /// <summary>For transitions from any state: whether it may re-enter the state already playing.</summary>
    public bool ToSelf { get; init; }
}

/// <summary>Parameters, states and transitions; shared by every machine built from it.</summary>
public sealed class StateMachineDefinition
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StateDefinition> _states = new(StringComparer.Ordinal);

    public StateMachineDefinition(string name) => Name = name;

    public string Name { get; }
    public List<(string Name, ParameterKind Kind, float Default)> Parameters { get; } = [];
    public List<TransitionDefinition> Transitions { get; } = [];
    public string DefaultState { get; set; } = "";
    public IEnumerable<StateDefinition> States => _states.Values;

    public StateMachineDefinition Parameter(string name, ParameterKind kind, float defaultValue = 0f)
    {
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"parameter {name} declared twice");
        _parameterIndex[name] = Parameters.Count;
        Parameters.Add((name, kind, defaultValue));
        return this;
    }

    public StateDefinition State(string name, Clip? clip, params StateHook[] hooks)
    {
        var s = new StateDefinition(name, clip);
        s.Hooks.AddRange(hooks);
        _states.Add(name, s);
        if (DefaultState.Length == 0) DefaultState = name;
        return s;
    }

    public StateMachineDefinition Transition(TransitionDefinition t)
    {
        Transitions.Add(t);
        return this;
    }

    /// <summary>
    /// A copy under a new name whose clips keep only the events that pass the test: for a figure
    /// that shares the motions but not every operation the clips call.
    /// </summary>
    public StateMachineDefinition WithEvents(string name, Func<string, bool> keep) => Copied(name, clip => clip?.WithEvents(keep));

    /// <summary>A copy to change (default state, hooks) without touching this one, which other figures share; the clips are shared.</summary>
    public StateMachineDefinition Copy() => Copied(Name, static clip => clip);

    private StateMachineDefinition Copied(string name, Func<Clip?, Clip?> clip)
    {
        var copy = new StateMachineDefinition(name);
        foreach (var (p, kind, value) in Parameters) copy.Parameter(p, kind, value);
        foreach (var state in _states.Values)
        {
            copy.State(state.Name, clip(state.Clip), [.. state.Hooks]).Speed = state.Speed;
        }
        copy.DefaultState = DefaultState;
        copy.Transitions.AddRange(Transitions);
        return copy;
    }

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>A transition with its conditions' parameters looked up once.</summary>
    internal readonly record struct Compiled(TransitionDefinition Definition, StateDefinition To, int[] Parameters, bool[] Triggers);

    private sealed record CompiledSet(Compiled[] Any, Dictionary<string, Compiled[]> ByState, int Transitions, int States);

    // One definition serves the machines of every world in the process, each world on its own
    // thread: the compiled set is made whole, then published in one write.
    private CompiledSet? _compiled;

    /// <summary>Transitions from any state, then by source state (also kept on each state); rebuilt if transitions or states were added since.</summary>
    internal (Compiled[] Any, Dictionary<string, Compiled[]> ByState) CompiledTransitions()
    {
        var set = Volatile.Read(ref _compiled);
        if (set is null || set.Transitions != Transitions.Count || set.States != _states.Count)
        {
            Compiled Compile(TransitionDefinition t) => new(t, _states[t.To],
                [.. t.Conditions.Select(c => _parameterIndex[c.Parameter])],
                [.. t.Conditions.Select(c => Parameters[_parameterIndex[c.Parameter]].Kind == ParameterKind.Trigger)]);
            var any = Transitions.Where(t => t.From is null).Select(Compile).ToArray();
            var byState = Transitions.Where(t => t.From is not null).GroupBy(t => t.From!, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.Select(Compile).ToArray(), StringComparer.Ordinal);
            foreach (var state in _states.Values) state.Outgoing = byState.GetValueOrDefault(state.Name) ?? [];
            set = new CompiledSet(any, byState, Transitions.Count, _states.Count);
            Volatile.Write(ref _compiled, set);
        }
        return (set.Any, set.ByState);
    }
    public StateDefinition? StateNamed(string name) => _states.GetValueOrDefault(name);
    public bool HasParameter(string name) => _parameterIndex.ContainsKey(name);
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Every clip event of every state, for the name check.</summary>
    public IEnumerable<string> EventOperations =>
        _states.Values.Where(s => s.Clip is not null).SelectMany(s => s.Clip!.Events.Select(e => e.Operation)).Distinct();

    /// <summary>Problems a definition can have: unknown states or parameters in transitions.</summary>
    public IEnumerable<string> Problems()
    {
        if (!_states.ContainsKey(DefaultState)) yield return $"{Name}: default state {DefaultState} missing";
        foreach (var t in Transitions)
        {
            if (t.From is not null && !_states.ContainsKey(t.From)) yield return $"{Name}: transition from unknown state {t.From}";
            if (!_states.ContainsKey(t.To)) yield return $"{Name}: transition to unknown state {t.To}";
            foreach (var c in t.Conditions)
            {
                if (!_parameterIndex.ContainsKey(c.Parameter)) yield return $"{Name}: condition on unknown parameter {c.Parameter}";
            }
        }
    }
}
