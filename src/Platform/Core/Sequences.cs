namespace SlapDuel.Platform.Core;

/// <summary>Runs wait sequences: C# iterators that yield what they wait for.</summary>
public sealed class Sequences : IWorldSystem
{
    private readonly World _world;
    private readonly List<Sequence> _running = [];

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

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine, string name)
    {
        var s = new Sequence(owner, routine, ShortName(name));
        if (!owner.IsLive)
        {
            _world.Log.Error($"wait sequence {s.Name} not started: {owner.SceneObject.Name} is not active");
            s.Done = true;
            return s;
        }
        _running.Add(s);
        Step(s);
        return s;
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
        _running.RemoveAll(static s => s.Done);
    }

    private void Step(Sequence s)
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

    private static string ShortName(string expression)
    {
        var paren = expression.IndexOf('(', StringComparison.Ordinal);
        return paren > 0 ? expression[..paren].Trim() : expression.Trim();
    }
}
