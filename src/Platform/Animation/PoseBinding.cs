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
    private readonly List<Part> _parts = [];

    internal sealed class Part
    {
        public Transform? Transform;
        public IFadable? Fadable;
        public Vector3 RestPosition, RestEuler, RestScale;
        public float RestAlpha = 1f;
        public Vector3 FromPosition, FromEuler, FromScale;
        public float FromAlpha = 1f;
    }

    public PoseBinding(SceneObject root, IEnumerable<Clip> clips)
    {
        _root = root;
        foreach (var clip in clips)
        {
            foreach (var track in clip.Tracks) IndexOf(track.Target);
        }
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

    /// <summary>Writes the clip's pose at <paramref name="time"/>; parts it does not key go back to rest.</summary>
    public void Apply(Clip? clip, float time, float blend, bool restUnkeyed)
    {
        foreach (var p in _parts)
        {
            _scratch.Position = restUnkeyed ? p.RestPosition : p.Transform?.LocalPosition ?? default;
            _scratch.Euler = restUnkeyed ? p.RestEuler : p.Transform is null ? default : SignedEuler(p.Transform.LocalEulerAngles);
            _scratch.Scale = restUnkeyed ? p.RestScale : p.Transform?.LocalScale ?? Vector3.One;
            _scratch.Alpha = restUnkeyed ? p.RestAlpha : p.Fadable?.Alpha ?? 1f;
            _scratch.Keyed = restUnkeyed;
            if (clip is not null) SampleInto(clip, p, time);
            if (!_scratch.Keyed || p.Transform is null) continue;
            if (blend < 1f)
            {
                _scratch.Position = Vector3.Lerp(p.FromPosition, _scratch.Position, blend);
                _scratch.Euler = Vector3.Lerp(p.FromEuler, _scratch.Euler, blend);
                _scratch.Scale = Vector3.Lerp(p.FromScale, _scratch.Scale, blend);
                _scratch.Alpha = p.FromAlpha + (_scratch.Alpha - p.FromAlpha) * blend;
            }
            p.Transform.LocalPosition = _scratch.Position;
            p.Transform.LocalRotation = EulerMath.FromEuler(_scratch.Euler);
            p.Transform.LocalScale = _scratch.Scale;
            if (p.Fadable is not null) p.Fadable.Alpha = _scratch.Alpha;
        }
    }

    public void RestoreRest()
    {
        foreach (var p in _parts)
        {
            if (p.Transform is null) continue;
            p.Transform.LocalPosition = p.RestPosition;
            p.Transform.LocalRotation = EulerMath.FromEuler(p.RestEuler);
            p.Transform.LocalScale = p.RestScale;
            if (p.Fadable is not null) p.Fadable.Alpha = p.RestAlpha;
        }
    }

    private struct Scratch
    {
        public Vector3 Position, Euler, Scale;
        public float Alpha;
        public bool Keyed;
    }

    private Scratch _scratch;

    private void SampleInto(Clip clip, Part part, float time)
    {
        foreach (var track in clip.Tracks)
        {
            if (_parts[_index[track.Target]] != part) continue;
            var v = track.Sample(time);
            switch (track.Property)
            {
                case TrackProperty.Position: _scratch.Position = v; break;
                case TrackProperty.Euler: _scratch.Euler = v; break;
                case TrackProperty.Scale: _scratch.Scale = v; break;
                case TrackProperty.Alpha: _scratch.Alpha = v.X; break;
            }
            _scratch.Keyed = true;
        }
    }

    private static Vector3 SignedEuler(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));
    private static float Signed(float a) => a > 180f ? a - 360f : a;
}
