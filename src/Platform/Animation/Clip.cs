using System.Numerics;

namespace SlapDuel.Platform.Animation;

public enum TrackProperty { Position, Euler, Scale, Alpha }

public readonly record struct Key(float Time, Vector3 Value);

/// <summary>Keyframes of one property of one named part; values between keys are eased.</summary>
public sealed class Track
{
    public Track(string target, TrackProperty property, Key[] keys, bool smooth = true)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs a key", nameof(keys));
        Target = target;
        Property = property;
        Keys = keys;
        Smooth = smooth;
        if (property == TrackProperty.Euler) (_rotations, _turns) = Turns(keys);
    }

    // Rotation keys as quaternions, made with the track. A stretch between two keys in which one
    // Euler angle alone changes is a turn about one fixed axis, kept here as (axis, radians); a
    // stretch in which several change has NaN and goes through the Euler angles, as before.
    private readonly Quaternion[]? _rotations;
    private readonly Vector4[]? _turns;

    /// <summary>Slash-separated path of child names from the animated object; empty for the object itself.</summary>
    public string Target { get; }
    public TrackProperty Property { get; }
    public Key[] Keys { get; }
    public bool Smooth { get; }

    public Vector3 Sample(float time)
    {
        var lo = Locate(time, out var t);
        return lo < 0 ? Keys[~lo].Value : Vector3.Lerp(Keys[lo - 1].Value, Keys[lo].Value, t);
    }

    /// <summary>
    /// The first key at or after <paramref name="time"/> and the eased fraction of the way to it; the
    /// complement of the first or last key's index when the time is at or past that end.
    /// </summary>
    private int Locate(float time, out float t)
    {
        var keys = Keys;
        t = 0f;
        if (time <= keys[0].Time) return ~0;
        if (time >= keys[^1].Time) return ~(keys.Length - 1);
        int lo = 1, hi = keys.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        var span = keys[lo].Time - keys[lo - 1].Time;
        t = span <= 0f ? 1f : (time - keys[lo - 1].Time) / span;
        if (Smooth) t = t * t * (3f - 2f * t);
        return lo;
    }

    /// <summary>
    /// An Euler track's angles at <paramref name="time"/> (as <see cref="Sample"/>) and the same
    /// rotation as a quaternion, equal to converting those angles (within float rounding).
    /// </summary>
    public Vector3 SampleRotation(float time, out Quaternion rotation)
    {
        if (_rotations is null || _turns is null) throw new InvalidOperationException($"track {Target} holds no rotation");
        var lo = Locate(time, out var t);
        if (lo < 0)
        {
            rotation = _rotations[~lo];
            return Keys[~lo].Value;
        }
        var euler = Vector3.Lerp(Keys[lo - 1].Value, Keys[lo].Value, t);
        var turn = _turns[lo];
        if (float.IsNaN(turn.W))
        {
            rotation = Core.EulerMath.FromEuler(euler);
        }
        else if (turn.W == 0f)
        {
            rotation = _rotations[lo - 1];
        }
        else
        {
            var (sin, cos) = MathF.SinCos(turn.W * t * 0.5f);
            rotation = _rotations[lo - 1] * new Quaternion(turn.X * sin, turn.Y * sin, turn.Z * sin, cos);
        }
        return euler;
    }

    private static (Quaternion[] Rotations, Vector4[] Turns) Turns(Key[] keys)
    {
        var rotations = new Quaternion[keys.Length];
        for (var i = 0; i < keys.Length; i++) rotations[i] = Core.EulerMath.FromEuler(keys[i].Value);
        var turns = new Vector4[keys.Length];
        turns[0] = new Vector4(float.NaN);
        for (var i = 1; i < keys.Length; i++) turns[i] = Turn(keys[i - 1].Value, keys[i].Value, rotations[i - 1]);
        return (rotations, turns);
    }

    /// <summary>The turn from angles <paramref name="a"/> to <paramref name="b"/> when one angle alone changes; NaN otherwise.</summary>
    private static Vector4 Turn(Vector3 a, Vector3 b, Quaternion from)
    {
        var d = b - a;
        var changed = (d.X != 0f ? 1 : 0) + (d.Y != 0f ? 1 : 0) + (d.Z != 0f ? 1 : 0);
        if (changed == 0) return Vector4.Zero;
        if (changed > 1) return new Vector4(float.NaN);
        var unit = d.X != 0f ? new Vector3(1f, 0f, 0f) : d.Y != 0f ? new Vector3(0f, 1f, 0f) : new Vector3(0f, 0f, 1f);
        var degrees = d.X + d.Y + d.Z;
        // The axis, seen from the first key's rotation: the turn that one radian of that angle makes.
        const float Radian = 180f / MathF.PI;
        var rel = Quaternion.Conjugate(from) * Core.EulerMath.FromEuler(a + unit * Radian);
        if (rel.W < 0f) rel = Quaternion.Negate(rel);
        var axis = new Vector3(rel.X, rel.Y, rel.Z) / MathF.Sin(0.5f);
        var radians = degrees * (MathF.PI / 180f);
        // Kept only where it lands on the converted angles, halfway and at the end.
        foreach (var s in (ReadOnlySpan<float>)[0.5f, 1f])
        {
            var (sin, cos) = MathF.SinCos(radians * s * 0.5f);
            var turned = from * new Quaternion(axis.X * sin, axis.Y * sin, axis.Z * sin, cos);
            var wanted = Core.EulerMath.FromEuler(a + d * s);
            if (Quaternion.Dot(turned, wanted) < 0f) wanted = Quaternion.Negate(wanted);
            var off = turned - wanted;
            if (MathF.Max(MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Y)), MathF.Max(MathF.Abs(off.Z), MathF.Abs(off.W))) > 1e-5f) return new Vector4(float.NaN);
        }
        return new Vector4(axis, radians);
    }
}

/// <summary>An operation called by name when playback passes <see cref="Time"/>.</summary>
public readonly record struct ClipEvent(float Time, string Operation);

/// <summary>Keyframed poses of named parts, plus events at set times.</summary>
public sealed class Clip
{
    private readonly List<Track> _tracks = [];
    private readonly List<ClipEvent> _events = [];

    public Clip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(length, 1e-4f);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Core.ListView<Track> Tracks => new(_tracks);
    public Core.ListView<ClipEvent> Events => new(_events);

    public Clip Add(Track track)
    {
        _tracks.Add(track);
        return this;
    }

    public Clip Keys(string target, TrackProperty property, params Key[] keys) => Add(new Track(target, property, keys));

    public Clip Event(float time, string operation)
    {
        _events.Add(new ClipEvent(time, operation));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>The same clip keeping only the events whose operation passes the test.</summary>
    public Clip WithEvents(Func<string, bool> keep)
    {
        var copy = new Clip(Name, Length, Loop);
        copy._tracks.AddRange(_tracks);
        foreach (var e in _events)
        {
            if (keep(e.Operation)) copy._events.Add(e);
        }
        return copy;
    }

    public override string ToString() => Name;
}
