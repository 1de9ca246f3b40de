using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Animation;

/// <summary>Something besides a transform whose opacity a clip can drive (widgets).</summary>
public interface IFadable
{
    float Alpha { get; set; }
}

/// <summary>The parts of one object that its clips animate, with each part's rest pose.</summary>
internal sealed class PoseBinding
{
    private readonly SceneObject _root;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Dictionary<Clip, ClipMap> _maps = [];
    private Part[] _parts = new Part[8];
    private int _count;
    private Clip? _lastClip;
    private ClipMap? _lastMap;

    internal struct Part
    {
        public Transform? Transform;
        public IFadable? Fadable;
        public Vector3 RestPosition, RestEuler, RestScale;
        public Quaternion RestRotation;
        public float RestAlpha;
        public Vector3 FromPosition, FromEuler, FromScale;
        public float FromAlpha;
        // What was written last, so an unchanged part is not written again.
        public Vector3 WrittenPosition, WrittenEuler, WrittenScale;
        public float WrittenAlpha;
        public bool Written;
    }

    /// <summary>A clip's tracks grouped by the part they move, in the clip's order within each part.</summary>
    private sealed class ClipMap(int[] start, Track[] tracks)
    {
        /// <summary>Tracks of part i are tracks[start[i]] up to tracks[start[i + 1]]; parts made later have none.</summary>
        public readonly int[] Start = start;
        public readonly Track[] Tracks = tracks;
    }

    public PoseBinding(SceneObject root, IEnumerable<Clip> clips)
    {
        _root = root;
        foreach (var clip in clips) MapOf(clip);
    }

    private ClipMap MapOf(Clip clip)
    {
        if (clip == _lastClip && _lastMap is not null) return _lastMap;
        if (!_maps.TryGetValue(clip, out var map))
        {
            var tracks = clip.Tracks;
            var part = new int[tracks.Count];
            for (var i = 0; i < tracks.Count; i++) part[i] = IndexOf(tracks[i].Target);
            var start = new int[_count + 1];
            foreach (var p in part) start[p + 1]++;
            for (var i = 0; i < _count; i++) start[i + 1] += start[i];
            var grouped = new Track[tracks.Count];
            var next = (int[])start.Clone();
            for (var i = 0; i < tracks.Count; i++) grouped[next[part[i]]++] = tracks[i];
            map = new ClipMap(start, grouped);
            _maps[clip] = map;
        }
        _lastClip = clip;
        _lastMap = map;
        return map;
    }

    public int IndexOf(string target)
    {
        if (_index.TryGetValue(target, out var i)) return i;
        var t = target.Length == 0 ? _root.Transform : _root.Transform.FindPath(target);
        var part = new Part { Transform = t, RestAlpha = 1f, FromAlpha = 1f };
        if (t is not null)
        {
            part.RestPosition = t.LocalPosition;
            part.RestEuler = SignedEuler(t.LocalEulerAngles);
            part.RestRotation = EulerMath.FromEuler(part.RestEuler);
            part.RestScale = t.LocalScale;
            part.Fadable = t.SceneObject.Get<IFadable>();
            part.RestAlpha = part.Fadable?.Alpha ?? 1f;
        }
        if (_count == _parts.Length) Array.Resize(ref _parts, _count * 2);
        _parts[_count] = part;
        _index[target] = _count;
        return _count++;
    }

    public void SnapshotCurrent()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _parts[i];
            if (p.Transform is null) continue;
            p.FromPosition = p.Transform.LocalPosition;
            p.FromEuler = SignedEuler(p.Transform.LocalEulerAngles);
            p.FromScale = p.Transform.LocalScale;
            p.FromAlpha = p.Fadable?.Alpha ?? 1f;
        }
    }

    /// <summary>
    /// Writes the clip's pose at <paramref name="time"/>; with <paramref name="restUnkeyed"/>, parts
    /// it does not key go back to rest. One pass over the parts: each takes its start values, its
    /// tracks, its blend, and is written only if something changed.
    /// </summary>
    public void Apply(Clip? clip, float time, float blend, bool restUnkeyed)
    {
        var map = clip is null ? null : MapOf(clip);
        var mapped = map is null ? 0 : map.Start.Length - 1;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _parts[i];
            var t = p.Transform;
            if (t is null) continue;
            var first = i < mapped ? map!.Start[i] : 0;
            var end = i < mapped ? map!.Start[i + 1] : 0;
            if (!restUnkeyed && first == end) continue;

            Vector3 position, euler, scale;
            float alpha;
            // The rotation that goes with the angles, when it comes ready (rest, or a rotation track).
            var rotation = Quaternion.Identity;
            var rotationReady = false;
            if (restUnkeyed)
            {
                position = p.RestPosition;
                euler = p.RestEuler;
                rotation = p.RestRotation;
                rotationReady = true;
                scale = p.RestScale;
                alpha = p.RestAlpha;
            }
            else
            {
                position = t.LocalPosition;
                euler = SignedEuler(t.LocalEulerAngles);
                scale = t.LocalScale;
                alpha = p.Fadable?.Alpha ?? 1f;
            }
            for (var k = first; k < end; k++)
            {
                var track = map!.Tracks[k];
                switch (track.Property)
                {
                    case TrackProperty.Position: position = track.Sample(time); break;
                    case TrackProperty.Euler:
                        euler = track.SampleRotation(time, out rotation);
                        rotationReady = true;
                        break;
                    case TrackProperty.Scale: scale = track.Sample(time); break;
                    case TrackProperty.Alpha: alpha = track.Sample(time).X; break;
                }
            }
            if (blend < 1f)
            {
                position = Vector3.Lerp(p.FromPosition, position, blend);
                euler = Vector3.Lerp(p.FromEuler, euler, blend);
                rotationReady = false;
                scale = Vector3.Lerp(p.FromScale, scale, blend);
                alpha = p.FromAlpha + (alpha - p.FromAlpha) * blend;
            }
            if (p.Written && p.WrittenPosition == position && p.WrittenEuler == euler && p.WrittenScale == scale && p.WrittenAlpha == alpha
                && t.LocalPosition == position && t.LocalScale == scale)
            {
                continue;
            }
            t.LocalPosition = position;
            if (!p.Written || p.WrittenEuler != euler) t.LocalRotation = rotationReady ? rotation : EulerMath.FromEuler(euler);
            t.LocalScale = scale;
            if (p.Fadable is not null) p.Fadable.Alpha = alpha;
            p.WrittenPosition = position;
            p.WrittenEuler = euler;
            p.WrittenScale = scale;
            p.WrittenAlpha = alpha;
            p.Written = true;
        }
    }

    /// <summary>
    /// Whether every part stands where the last <see cref="Apply"/> left it, as far as that pass
    /// itself would see (place and size): then the same pose again would write nothing.
    /// </summary>
    public bool StillAsWritten()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _parts[i];
            var t = p.Transform;
            if (t is null) continue;
            if (!p.Written || t.LocalPosition != p.WrittenPosition || t.LocalScale != p.WrittenScale) return false;
        }
        return true;
    }

    /// <summary>Forgets what was written, after something else has moved the parts.</summary>
    public void Invalidate()
    {
        for (var i = 0; i < _count; i++) _parts[i].Written = false;
    }

    public void RestoreRest()
    {
        Invalidate();
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _parts[i];
            if (p.Transform is null) continue;
            p.Transform.LocalPosition = p.RestPosition;
            p.Transform.LocalRotation = p.RestRotation;
            p.Transform.LocalScale = p.RestScale;
            if (p.Fadable is not null) p.Fadable.Alpha = p.RestAlpha;
        }
    }

    /// <summary>Where every part stands now, for <see cref="Put"/>.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale, float Alpha)[] Where()
    {
        var where = new (Vector3, Quaternion, Vector3, float)[_count];
        for (var i = 0; i < _count; i++)
        {
            var p = _parts[i];
            if (p.Transform is { } t) where[i] = (t.LocalPosition, t.LocalRotation, t.LocalScale, p.Fadable?.Alpha ?? 1f);
        }
        return where;
    }

    /// <summary>Puts the parts back where <see cref="Where"/> found them.</summary>
    public void Put((Vector3 Position, Quaternion Rotation, Vector3 Scale, float Alpha)[] where)
    {
        Invalidate();
        for (var i = 0; i < _count && i < where.Length; i++)
        {
            ref var p = ref _parts[i];
            if (p.Transform is not { } t) continue;
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = (where[i].Position, where[i].Rotation, where[i].Scale);
            if (p.Fadable is not null) p.Fadable.Alpha = where[i].Alpha;
        }
    }

    private static Vector3 SignedEuler(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));
    private static float Signed(float a) => a > 180f ? a - 360f : a;
}
