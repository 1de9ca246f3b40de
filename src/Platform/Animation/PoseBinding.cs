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
    private readonly Dictionary<Clip, int[]> _trackParts = [];
    private readonly List<Part> _parts = [];

    internal sealed class Part
    {
        public Transform? Transform;
        public IFadable? Fadable;
        public Vector3 RestPosition, RestEuler, RestScale;
        public float RestAlpha = 1f;
        public Vector3 FromPosition, FromEuler, FromScale;
        public float FromAlpha = 1f;
        // The pose being written this frame.
        public Vector3 Position, Euler, Scale;
        public float Alpha;
        public bool Keyed;
        // What was written last, so an unchanged part is not written again.
        public Vector3 WrittenPosition, WrittenEuler, WrittenScale;
        public float WrittenAlpha;
        public bool Written;
    }

    public PoseBinding(SceneObject root, IEnumerable<Clip> clips)
    {
        _root = root;
        foreach (var clip in clips) PartsOf(clip);
    }

    private int[] PartsOf(Clip clip)
    {
        if (_trackParts.TryGetValue(clip, out var map)) return map;
        var tracks = clip.Tracks;
        map = new int[tracks.Count];
        for (var i = 0; i < tracks.Count; i++) map[i] = IndexOf(tracks[i].Target);
        _trackParts[clip] = map;
        return map;
    }

    public int IndexOf(string target)
    {
        if (_index.TryGetValue(target, out var i)) return i;
        var t = target.Length == 0 ? _root.Transform : _root.Transform.FindPath(target);
        var part = new Part { Transform = t };
        if (t is not null)
        {
            part.RestPosition = t.LocalPosition;
            part.RestEuler = SignedEuler(t.LocalEulerAngles);
            part.RestScale = t.LocalScale;
            part.Fadable = t.SceneObject.Get<IFadable>();
            part.RestAlpha = part.Fadable?.Alpha ?? 1f;
        }
        _parts.Add(part);
        _index[target] = _parts.Count - 1;
        return _parts.Count - 1;
    }

    public void SnapshotCurrent()
    {
        foreach (var p in _parts)
        {
            if (p.Transform is null) continue;
            p.FromPosition = p.Transform.LocalPosition;
            p.FromEuler = SignedEuler(p.Transform.LocalEulerAngles);
            p.FromScale = p.Transform.LocalScale;
            p.FromAlpha = p.Fadable?.Alpha ?? 1f;
        }
    }

    /// <summary>Writes the clip's pose at <paramref name="time"/>; with <paramref name="restUnkeyed"/>, parts it does not key go back to rest.</summary>
    public void Apply(Clip? clip, float time, float blend, bool restUnkeyed)
    {
        foreach (var p in _parts)
        {
            p.Keyed = restUnkeyed;
            if (p.Transform is null) continue;
            if (restUnkeyed)
            {
                p.Position = p.RestPosition;
                p.Euler = p.RestEuler;
                p.Scale = p.RestScale;
                p.Alpha = p.RestAlpha;
            }
            else
            {
                p.Position = p.Transform.LocalPosition;
                p.Euler = SignedEuler(p.Transform.LocalEulerAngles);
                p.Scale = p.Transform.LocalScale;
                p.Alpha = p.Fadable?.Alpha ?? 1f;
            }
        }
        if (clip is not null)
        {
            var map = PartsOf(clip);
            var tracks = clip.Tracks;
            for (var i = 0; i < tracks.Count; i++)
            {
                var track = tracks[i];
                var p = _parts[map[i]];
                var v = track.Sample(time);
                switch (track.Property)
                {
                    case TrackProperty.Position: p.Position = v; break;
                    case TrackProperty.Euler: p.Euler = v; break;
                    case TrackProperty.Scale: p.Scale = v; break;
                    case TrackProperty.Alpha: p.Alpha = v.X; break;
                }
                p.Keyed = true;
            }
        }
        foreach (var p in _parts)
        {
            if (!p.Keyed || p.Transform is null) continue;
            if (blend < 1f)
            {
                p.Position = Vector3.Lerp(p.FromPosition, p.Position, blend);
                p.Euler = Vector3.Lerp(p.FromEuler, p.Euler, blend);
                p.Scale = Vector3.Lerp(p.FromScale, p.Scale, blend);
                p.Alpha = p.FromAlpha + (p.Alpha - p.FromAlpha) * blend;
            }
            if (p.Written && p.WrittenPosition == p.Position && p.WrittenEuler == p.Euler && p.WrittenScale == p.Scale && p.WrittenAlpha == p.Alpha
                && p.Transform.LocalPosition == p.Position && p.Transform.LocalScale == p.Scale)
            {
                continue;
            }
            p.Transform.LocalPosition = p.Position;
            if (!p.Written || p.WrittenEuler != p.Euler) p.Transform.LocalRotation = EulerMath.FromEuler(p.Euler);
            p.Transform.LocalScale = p.Scale;
            if (p.Fadable is not null) p.Fadable.Alpha = p.Alpha;
            p.WrittenPosition = p.Position;
            p.WrittenEuler = p.Euler;
            p.WrittenScale = p.Scale;
            p.WrittenAlpha = p.Alpha;
            p.Written = true;
        }
    }

    /// <summary>Forgets what was written, after something else has moved the parts.</summary>
    public void Invalidate()
    {
        foreach (var p in _parts) p.Written = false;
    }

    public void RestoreRest()
    {
        Invalidate();
        foreach (var p in _parts)
        {
            if (p.Transform is null) continue;
            p.Transform.LocalPosition = p.RestPosition;
            p.Transform.LocalRotation = EulerMath.FromEuler(p.RestEuler);
            p.Transform.LocalScale = p.RestScale;
            if (p.Fadable is not null) p.Fadable.Alpha = p.RestAlpha;
        }
    }

    private static Vector3 SignedEuler(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));
    private static float Signed(float a) => a > 180f ? a - 360f : a;
}
