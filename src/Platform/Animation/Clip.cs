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
    }

    /// <summary>Slash-separated path of child names from the animated object; empty for the object itself.</summary>
    public string Target { get; }
    public TrackProperty Property { get; }
    public Key[] Keys { get; }
    public bool Smooth { get; }

    public Vector3 Sample(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // The first key at or after the time.
        int lo = 1, hi = keys.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        var a = keys[lo - 1];
        var b = keys[lo];
        var span = b.Time - a.Time;
        var t = span <= 0f ? 1f : (time - a.Time) / span;
        if (Smooth) t = t * t * (3f - 2f * t);
        return Vector3.Lerp(a.Value, b.Value, t);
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
