using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Animation;

/// <summary>
/// A state machine on a scene object, driven by named parameters and read by state name
/// (one layer). Clip events call operations by name on the object's behaviours.
/// </summary>
public sealed class StateMachine : Component
{
    private StateMachineDefinition _definition = null!;
    private float[] _values = [];
    private PoseBinding? _binding;
    private StateDefinition _current = null!;
    private float _time;
    private float _blend = 1f;
    private float _blendDuration;
    // The pose last written was that of an ended clip with no blend left.
    private bool _settled;

    public StateMachine() { }

    public StateMachine(StateMachineDefinition definition) => Define(definition);

    public StateMachineDefinition Definition => _definition;
    public string CurrentState => _current.Name;
    /// <summary>Seconds the current state has played.</summary>
    public float StateTime => _time;
    /// <summary>Fraction of the current state's clip played, counting loops (1.5 = halfway through the second).</summary>
    public float NormalizedTime => _current.Clip is null ? 1f : _time / _current.Clip.Length;

    public void Define(StateMachineDefinition definition)
    {
        foreach (var problem in definition.Problems()) throw new ArgumentException(problem);
        _definition = definition;
        _values = new float[definition.Parameters.Count];
        ResetParameters();
        _current = definition.StateNamed(definition.DefaultState)!;
        _time = 0f;
        _settled = false;
        // Compiled as the machine is made, not in its first frame.
        definition.CompiledTransitions();
    }

    internal override bool WantsFrame => false;

    protected override void OnWake() => Bind();

    private PoseBinding Bind() =>
        _binding ??= new PoseBinding(SceneObject, _definition.States.Where(s => s.Clip is not null).Select(s => s.Clip!));

    // ----- parameters -----

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, ParameterKind.Bool);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetFloat(string name, float value) => Set(name, value, ParameterKind.Float);
    public float GetFloat(string name) => Get(name);
    public void SetTrigger(string name) => Set(name, 1f, ParameterKind.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, ParameterKind.Trigger);
    public bool IsTriggerSet(string name) => Get(name) != 0f;

    /// <summary>Whether the state now playing has that name.</summary>
    public bool IsInState(string name) => _current.Name == name;

    private void Set(string name, float value, ParameterKind kind)
    {
        var i = _definition.ParameterIndex(name);
        if (i < 0)
        {
            World.ReportMissingParameter(_definition.Name, name);
            return;
        }
        var declared = _definition.Parameters[i].Kind;
        if (declared != kind)
        {
            World.ReportBadCall($"state machine {_definition.Name}: parameter {name} is a {declared}, set as a {kind}");
            return;
        }
        _values[i] = value;
    }

    private float Get(string name)
    {
        var i = _definition.ParameterIndex(name);
        if (i < 0)
        {
            World.ReportMissingParameter(_definition.Name, name);
            return 0f;
        }
        return _values[i];
    }

    private void ResetParameters()
    {
        for (var i = 0; i < _values.Length; i++) _values[i] = _definition.Parameters[i].Default;
    }

    // ----- playback -----

    /// <summary>Switches to the state at once, bypassing transitions.</summary>
    public void EnterState(string name)
    {
        var state = _definition.StateNamed(name);
        if (state is null)
        {
            World.ReportMissingParameter(_definition.Name, "state " + name);
            return;
        }
        SwitchTo(state, 0.08f);
    }

    /// <summary>Back to the default state, with the parameters and the pose at rest.</summary>
    public void Rebind()
    {
        ResetParameters();
        var exiting = _current;
        _current = _definition.StateNamed(_definition.DefaultState)!;
        _time = 0f;
        _blend = 1f;
        _settled = false;
        if (Woken)
        {
            foreach (var h in exiting.Hooks) h.OnExit(this);
            Bind().RestoreRest();
        }
    }

    /// <summary>Ends any blend in progress; the state keeps playing.</summary>
    public void StopPlayback() => _blend = 1f;

    internal void Advance(float dt, bool pose = true)
    {
        if (!Live) return;
        var previous = _time;
        _time += dt * _current.Speed;
        FireEvents(_current, previous, _time);
        if (!Live) return;
        EvaluateTransitions();
        foreach (var h in _current.Hooks) h.OnUpdate(this);
        foreach (var h in _current.Hooks) h.OnMove(this);
        if (_blend < 1f)
        {
            _blend = _blendDuration <= 0f ? 1f : Math.Min(1f, _blend + dt / _blendDuration);
        }
        if (!pose)
        {
            _binding?.Invalidate();
            _settled = false;
            return;
        }
        // A clip that has ended, with no blend left, writes the same pose every frame: once it has
        // been written, the parts are only looked at, and posed again if something else moved them.
        var clip = _current.Clip;
        var still = _blend >= 1f && (clip is null || (!clip.Loop && _time >= clip.Length));
        var binding = Bind();
        if (still && _settled && binding.StillAsWritten()) return;
        binding.Apply(clip, ClipTime(_current, _time), _blend, restUnkeyed: true);
        _settled = still;
    }

    private void EvaluateTransitions()
    {
        // Transitions from any state first, then those of the current state; one per frame.
        var (any, _) = _definition.CompiledTransitions();
        foreach (var t in any)
        {
            if ((t.Definition.ToSelf || t.To != _current) && Passes(t))
            {
                Take(t);
                return;
            }
        }
        // looked up on the state itself, not by its name
        foreach (var t in _current.Outgoing)
        {
            if (Passes(t))
            {
                Take(t);
                return;
            }
        }
    }

    private bool Passes(in StateMachineDefinition.Compiled t)
    {
        if (t.Definition.ExitTime is { } exit && NormalizedTime < exit) return false;
        var conditions = t.Definition.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var v = _values[t.Parameters[i]];
            var ok = c.Op switch
            {
                ConditionOp.IsTrue => v != 0f,
                ConditionOp.IsFalse => v == 0f,
                ConditionOp.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(in StateMachineDefinition.Compiled t)
    {
        for (var i = 0; i < t.Triggers.Length; i++)
        {
            if (t.Triggers[i]) _values[t.Parameters[i]] = 0f;
        }
        SwitchTo(t.To, t.Definition.Blend);
    }

    private void SwitchTo(StateDefinition state, float blend)
    {
        var exiting = _current;
        if (Woken && World.Animation.EvaluatePoses) Bind().SnapshotCurrent();
        _settled = false;
        _current = state;
        _time = 0f;
        _blendDuration = blend;
        _blend = blend > 0f ? 0f : 1f;
        foreach (var h in exiting.Hooks) h.OnExit(this);
        foreach (var h in state.Hooks) h.OnEnter(this);
        FireEvents(state, -1f, 0f);
    }

    private static float ClipTime(StateDefinition state, float time)
    {
        var clip = state.Clip;
        if (clip is null) return 0f;
        return clip.Loop ? time % clip.Length : Math.Min(time, clip.Length);
    }

    private void FireEvents(StateDefinition state, float from, float to)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0) return;
        var events = clip.Events;
        if (!clip.Loop)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time > from && e.Time <= to) Fire(e);
                if (_current != state) return;
            }
            return;
        }
        // Looping clips fire their events once per pass.
        var length = clip.Length;
        var pass = from < 0f ? 0 : (int)(from / length);
        var lastPass = (int)(to / length);
        for (var p = pass; p <= lastPass; p++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].Time + p * length;
                if (t > from && t <= to) Fire(events[i]);
                if (_current != state) return;
            }
        }
    }

    private void Fire(ClipEvent e) => World.SendToObject(SceneObject, e.Operation);
}
