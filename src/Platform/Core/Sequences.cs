namespace SlapDuel.Platform.Core;

/// <summary>
/// Runs wait sequences: C# iterators, or <see cref="Routine"/> objects, that yield what they wait
/// for. The records of ended sequences and their routines are kept and used again.
/// </summary>
public sealed class Sequences : IWorldSystem
{
    private readonly World _world;
    private readonly List<RunningSequence> _running = [];
    private readonly Stack<RunningSequence> _spare = new();
    private readonly Dictionary<Type, Stack<Routine>> _routines = [];
    private readonly Dictionary<string, string> _shortNames = new(StringComparer.Ordinal);

    internal Sequences(World world) => _world = world;

    string IWorldSystem.Name => "wait sequences";
    void IWorldSystem.Register(Component c) { }
    void IWorldSystem.Step(float dt) => Run(_world.Time, _world.RealTime, _world.Frame);
    // Sequences of destroyed owners end as they come up.
    void IWorldSystem.Purge() { }

    public int Count => _running.Count;

    public int CountOf(Behaviour owner, string name)
    {
        var n = 0;
        foreach (var s in _running)
        {
            if (!s.Done && s.Owner == owner && s.Name == name) n++;
        }
        return n;
    }

    /// <summary>A routine of that kind from this world's pool, or a new one; start it on a behaviour of this world.</summary>
    public T Rent<T>() where T : Routine, new()
    {
        if (!_routines.TryGetValue(typeof(T), out var pool))
        {
            pool = new Stack<Routine>();
            _routines[typeof(T)] = pool;
        }
        var r = pool.Count > 0 ? (T)pool.Pop() : new T { Pool = pool };
        r.Rented = true;
        r.Restart();
        return r;
    }

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine, string name)
    {
        string label;
        if (routine is Routine r)
        {
            // A routine runs in one sequence at a time, and only after it was taken from the pool
            // for this start: a second start of one still running would tangle the two.
            if (r.Running || !r.Rented || !_routines.TryGetValue(r.GetType(), out var home) || r.Pool != home)
            {
                throw new InvalidOperationException($"wait sequence {r.Name} started again while it runs, or not taken from this world's pool");
            }
            r.Running = true;
            label = r.Name;
        }
        else
        {
            label = ShortName(name);
        }
        var s = _spare.Count > 0 ? _spare.Pop() : new RunningSequence();
        s.Generation++;
        s.Owner = owner;
        s.Routine = routine;
        s.Name = label;
        s.Done = false;
        s.Current = default;
        s.YieldedFrame = -1;
        var handle = new Sequence(s);
        if (!owner.IsLive)
        {
            _world.Log.Error($"wait sequence {s.Name} not started: {owner.SceneObject.Name} is not active");
            Retire(s);
            return handle;
        }
        _running.Add(s);
        Step(s);
        return handle;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner) s.Done = true;
        }
    }

    internal void Run(double now, double realNow, long frame)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.Done || s.YieldedFrame == frame) continue;
            if (s.Owner.Removed || s.Owner.SceneObject.Destroyed)
            {
                s.Done = true;
                continue;
            }
            var ready = s.Current.What switch
            {
                Wait.Kind.Frame => true,
                Wait.Kind.Seconds => now + World.TimeEpsilon >= s.YieldedAt + s.Current.Duration,
                Wait.Kind.RealSeconds => realNow + World.TimeEpsilon >= s.YieldedAtReal + s.Current.Duration,
                _ => s.Current.Condition!(),
            };
            if (ready) Step(s);
        }
        // Ended ones leave the list in place, order kept; only then are their records and routines free.
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.Done) Retire(s);
            else _running[kept++] = s;
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Retire(RunningSequence s)
    {
        s.Done = true;
        if (s.Routine is Routine r) r.Recycle();
        s.Generation++;
        s.Owner = null!;
        s.Routine = null!;
        s.Current = default;
        _spare.Push(s);
    }

    private void Step(RunningSequence s)
    {
        if (s.Done) return;
        if (!s.Routine.MoveNext())
        {
            s.Done = true;
            return;
        }
        s.Current = s.Routine.Current;
        s.YieldedAt = _world.Time;
        s.YieldedAtReal = _world.RealTime;
        s.YieldedFrame = _world.Frame;
    }

    private string ShortName(string expression)
    {
        if (_shortNames.TryGetValue(expression, out var known)) return known;
        var paren = expression.IndexOf('(', StringComparison.Ordinal);
        var name = paren > 0 ? expression[..paren].Trim() : expression.Trim();
        _shortNames[expression] = name;
        return name;
    }
}
