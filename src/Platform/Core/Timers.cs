/*
 * Keeps delayed and repeating calls in one list and fires them on the world's scaled clock.
 * Schedule adds entries, Cancel only marks them, and Run fires what is due, then sweeps dead
 * entries into a pool that Schedule draws from.
 */
namespace SlapDuel.Platform.Core;

/// <summary>Timed self-calls: each fires on the first frame at or past its due time.</summary>
public sealed class Timers : IWorldSystem
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Action = null!;
        public double Due;
        public float Interval;
        public long Sequence;
        public long LastFrame = -1;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = [];
    private readonly Stack<Entry> _pool = new();
    private long _sequence;

    internal Timers(World world) => _world = world;

    string IWorldSystem.Name => "timed calls";
    void IWorldSystem.Register(Component c) { }
    void IWorldSystem.Step(float dt) => Run(_world.Time, _world.Frame);
    // Calls of destroyed owners are dropped as they come up.
    void IWorldSystem.Purge() { }

    /// <summary>
    /// Includes cancelled entries until the next Run sweeps them out, unlike the count by owner and
    /// name.
    /// </summary>
    public int Count() => _entries.Count;

    internal void Schedule(Behaviour owner, string name, Action<Behaviour> action, float delay, float interval)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        // A negative delay counts as zero; a zero-delay call scheduled by a firing action is
        // picked up in the same Run.
        e.Due = _world.Time + Math.Max(0f, delay);
        e.Interval = interval;
        e.Sequence = _sequence++;
        e.LastFrame = -1;
        e.Cancelled = false;
        _entries.Add(e);
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        }
    }

    internal bool IsPending(Behaviour owner, string name) => Count(owner, name) > 0;

    internal int Count(Behaviour owner, string name)
    {
        var n = 0;
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Name == name) n++;
        }
        return n;
    }

    /// <summary>Fires every call that fell due, earliest first; a repeating call fires at most once a frame.</summary>
    internal void Run(double now, long frame)
    {
        // The list is searched afresh after each call, since an action may schedule or cancel
        // entries.
        while (true)
        {
            Entry? next = null;
            foreach (var e in _entries)
            {
                if (e.Cancelled || e.LastFrame == frame || e.Due > now + World.TimeEpsilon) continue;
                if (next is null || e.Due < next.Due || (e.Due == next.Due && e.Sequence < next.Sequence)) next = e;
            }
            if (next is null) break;
            next.LastFrame = frame;
            // The next due time builds on the old one, not on now, so repeats don't drift: due 1.0
            // with interval 0.5, fired at 1.7, becomes 1.5 and fires again next frame. Updating
            // before the call lets an action cancel its own repeat.
            if (next.Interval > 0f) next.Due += next.Interval;
            else next.Cancelled = true;
            if (!next.Owner.SceneObject.Destroyed && !next.Owner.Removed) next.Action(next.Owner);
        }
        // Walks backwards so that a removal does not shift entries still to be visited.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Owner.Removed || e.Owner.SceneObject.Destroyed)
            {
                _entries.RemoveAt(i);
                e.Action = null!;
                e.Owner = null!;
                _pool.Push(e);
            }
        }
    }
}
