/*
 * Turns a few hand-set poses into animation clips. Pose is an immutable set of joint values, and
 * ClipMaker collects poses, single-channel keys and events in any call order until Build is
 * called. Build works out which channels are used, takes each one's keys from its own list or from
 * the poses, and bakes the easing into closely spaced linear keys. The finished clip therefore
 * needs no easing when it plays.
 */
using System.Numerics;
using SlapDuel.Platform.Animation;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>How a segment between two keys moves.</summary>
public enum Ease { Linear, InOut, In, Out, InCubic, OutBack }

/// <summary>A whole set of joint values at one moment; channels it does not name keep the base pose.</summary>
public sealed class Pose
{
    private readonly Dictionary<(string Path, TrackProperty Property), Vector3> _values;

    public Pose() => _values = [];

    /// <summary>
    /// Copies the dictionary, so a new pose never shares storage with the one it came from.
    /// </summary>
    private Pose(Dictionary<(string, TrackProperty), Vector3> values) => _values = new(values);

    public IEnumerable<(string Path, TrackProperty Property)> Channels => _values.Keys;

    public Pose Rot(string path, float x, float y, float z) => Set(path, TrackProperty.Euler, new Vector3(x, y, z));
    public Pose Pos(string path, float x, float y, float z) => Set(path, TrackProperty.Position, new Vector3(x, y, z));
    public Pose Scl(string path, float x, float y, float z) => Set(path, TrackProperty.Scale, new Vector3(x, y, z));

    /// <summary>
    /// Returns a changed copy and leaves this pose as it was, so one base pose can safely start
    /// many variants. The result must be used, or the change is lost.
    /// </summary>
    public Pose Set(string path, TrackProperty property, Vector3 value)
    {
        var copy = new Pose(_values);
        copy._values[(path, property)] = value;
        return copy;
    }

    /// <summary>This pose with every channel of <paramref name="other"/> laid over it.</summary>
    public Pose With(Pose other)
    {
        var copy = new Pose(_values);
        foreach (var (k, v) in other._values) copy._values[k] = v;
        return copy;
    }

    public bool TryGet(string path, TrackProperty property, out Vector3 value) => _values.TryGetValue((path, property), out value);

    public Vector3 Get(string path, TrackProperty property, Vector3 fallback) =>
        _values.TryGetValue((path, property), out var v) ? v : fallback;
}

/// <summary>
/// Authors a clip from whole poses at times, each reached with its own easing, plus
/// per-channel key lists; bakes everything into dense linear tracks.
/// </summary>
public sealed class ClipMaker
{
    /// <summary>
    /// The longest gap between baked keys, in the clip's time units.
    /// </summary>
    private const float Step = 1f / 30f;

    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly Pose _basePose;
    private readonly List<(float Time, Pose Pose, Ease Ease)> _poses = [];
    private readonly Dictionary<(string, TrackProperty), List<(float Time, Vector3 Value, Ease Ease)>> _channels = [];
    private readonly List<(float Time, string Operation)> _events = [];

    public ClipMaker(string name, float length, Pose basePose, bool loop = false)
    {
        _name = name;
        _length = length;
        _loop = loop;
        _basePose = basePose;
    }

    /// <summary>The pose reached at <paramref name="time"/>, moving there with <paramref name="ease"/>.</summary>
    public ClipMaker At(float time, Pose pose, Ease ease = Ease.InOut)
    {
        _poses.Add((time, pose, ease));
        return this;
    }

    /// <summary>Keys for one channel that replace whatever the poses say of it.</summary>
    public ClipMaker Channel(string path, TrackProperty property, Ease ease, params (float Time, Vector3 Value)[] keys)
    {
        var list = new List<(float, Vector3, Ease)>();
        foreach (var (t, v) in keys) list.Add((t, v, ease));
        _channels[(path, property)] = list;
        return this;
    }

    public ClipMaker Event(float time, string operation)
    {
        _events.Add((time, operation));
        return this;
    }

    public Clip Build()
    {
        var clip = new Clip(_name, _length, _loop);
        // The sort is stable, so two poses at the same time keep the order they were added in,
        // which makes an instant jump from the first to the second.
        var poses = _poses.OrderBy(p => p.Time).ToList();
        var channels = new HashSet<(string, TrackProperty)>();
        foreach (var p in poses)
        {
            foreach (var c in p.Pose.Channels) channels.Add(c);
        }
        foreach (var c in _channels.Keys) channels.Add(c);
        // A hash set has no promised order, so sorting gives the clip the same track order each
        // time.
        foreach (var (path, property) in channels.OrderBy(c => c.Item1, StringComparer.Ordinal).ThenBy(c => c.Item2))
        {
            if (!_channels.TryGetValue((path, property), out var keys))
            {
                var fallback = property == TrackProperty.Scale ? Vector3.One : Vector3.Zero;
                // A pose that does not name this channel takes the base pose's value, or failing
                // that one for scale and zero for the rest.
                var rest = _basePose.Get(path, property, fallback);
                keys = poses.Select(p => (p.Time, p.Pose.Get(path, property, rest), p.Ease)).ToList();
            }
            // Happens when Channel was called without keys. The channel then gets no track, and
            // Bake never sees an empty list.
            if (keys.Count == 0) continue;
            clip.Add(new Track(path, property, Bake(keys), smooth: false));
        }
        foreach (var (t, op) in _events) clip.Event(t, op);
        return clip;
    }

    /// <summary>
    /// Easing belongs to the key being reached, so the first key's easing is ignored. A segment of
    /// 0.25 at 30 steps per unit needs 7.5, rounded up to 8 even steps of 0.03125.
    /// </summary>
    private Key[] Bake(List<(float Time, Vector3 Value, Ease Ease)> keys)
    {
        var baked = new List<Key> { new(keys[0].Time, keys[0].Value) };
        for (var i = 1; i < keys.Count; i++)
        {
            var (t0, v0, _) = keys[i - 1];
            var (t1, v1, ease) = keys[i];
            var span = t1 - t0;
            // Keys at practically the same time become a jump, without steps squeezed into no
            // time.
            if (span <= 1e-5f)
            {
                baked.Add(new Key(t1, v1));
                continue;
            }
            var n = Math.Max(1, (int)MathF.Ceiling(span / Step));
            for (var s = 1; s <= n; s++)
            {
                var u = s / (float)n;
                // Lerp does not clamp, so an easing value above 1 carries the joint past its
                // target. At the last step u is 1 and the key's own value is reached.
                baked.Add(new Key(t0 + span * u, Vector3.Lerp(v0, v1, Apply(ease, u))));
            }
        }
        return baked.ToArray();
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 in all cases. OutBack rises to about 1.05 near t = 0.64 before
    /// settling, and InOut is the default branch, slow at both ends.
    /// </summary>
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.In => t * t,
        Ease.InCubic => t * t * t,
        Ease.Out => 1f - (1f - t) * (1f - t),
        Ease.OutBack => 1f + 2.2f * MathF.Pow(t - 1f, 3) + 1.2f * MathF.Pow(t - 1f, 2),
        _ => t * t * (3f - 2f * t),
    };
}
