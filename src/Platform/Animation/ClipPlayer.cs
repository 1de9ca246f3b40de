using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Animation;

/// <summary>
/// The simple animation: plays one named clip at a time; plays its default clip by itself
/// whenever its object becomes active (when <see cref="PlayOnShow"/> is on).
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private PoseBinding? _binding;
    private Clip? _playing;
    private float _time;

    public Clip? DefaultClip { get; set; }
    /// <summary>How fast clips play: 1 as made, below 1 slower.</summary>
    public float Speed { get; set; } = 1f;
    public bool PlayOnShow { get; set; } = true;
    /// <summary>Plays on while the world's clock is paused (a panel sliding over a paused match).</summary>
    public bool RunsWhilePaused { get; set; }
    public bool IsPlaying => _playing is not null;
    /// <summary>A clip that plays once is under way: what it moves is not in place yet.</summary>
    public bool IsMoving => _playing is { Loop: false };
    public float Time => _time;

    internal override bool WantsFrame => false;

    public ClipPlayer AddClip(Clip clip, bool isDefault = false)
    {
        _clips[clip.Name] = clip;
        if (isDefault || DefaultClip is null) DefaultClip = clip;
        _binding = null;
        return this;
    }

    // The parts its clips move are found as it wakes, not at its first play mid-match.
    protected override void OnWake() => Binding();

    protected override void OnEnable()
    {
        if (PlayOnShow && DefaultClip is not null) Play(DefaultClip.Name);
    }

    /// <summary>Plays the default clip from its start.</summary>
    public void Play()
    {
        if (DefaultClip is not null) Play(DefaultClip.Name);
    }

    /// <summary>Plays the clip from its start, cutting whatever played before.</summary>
    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            World.ReportMissingParameter(SceneObject.Name, "clip " + name);
            return;
        }
        _playing = clip;
        _time = 0f;
        Binding().Apply(clip, 0f, 1f, restUnkeyed: false);
    }

    /// <summary>Puts the object where the clip ends, at once (for players who asked for less motion).</summary>
    public void PlayToEnd(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            World.ReportMissingParameter(SceneObject.Name, "clip " + name);
            return;
        }
        _playing = null;
        Binding().Apply(clip, clip.Length, 1f, restUnkeyed: false);
    }

    /// <summary>What it plays, how far in, and where its parts stand: to go on from after its object was hidden and shown again.</summary>
    public sealed class Moment
    {
        internal Clip? Playing;
        internal float Time;
        internal (System.Numerics.Vector3, System.Numerics.Quaternion, System.Numerics.Vector3, float)[] Where = [];
    }

    public Moment Keep() => new() { Playing = _playing, Time = _time, Where = Binding().Where() };

    /// <summary>Back to a kept moment, undoing the fresh start that showing the object again gave it.</summary>
    public void Resume(Moment moment)
    {
        _playing = moment.Playing;
        _time = moment.Time;
        Binding().Put(moment.Where);
    }

    /// <summary>Stops playback; the pose stays where the clip left it.</summary>
    public void Stop() => _playing = null;

    private PoseBinding Binding() => _binding ??= new PoseBinding(SceneObject, _clips.Values);

    internal void Advance(float dt)
    {
        if (!Live || _playing is null) return;
        dt *= Speed;
        var clip = _playing;
        var previous = _time;
        _time += dt;
        foreach (var e in clip.Events)
        {
            var t = e.Time;
            if (clip.Loop)
            {
                var from = previous % clip.Length;
                var to = from + dt;
                if ((t > from && t <= to) || (to > clip.Length && t <= to - clip.Length)) World.SendToObject(SceneObject, e.Operation);
            }
            else if (t > previous && t <= _time)
            {
                World.SendToObject(SceneObject, e.Operation);
            }
        }
        if (_playing != clip) return;
        if (!clip.Loop && _time >= clip.Length)
        {
            Binding().Apply(clip, clip.Length, 1f, restUnkeyed: false);
            _playing = null;
            return;
        }
        Binding().Apply(clip, clip.Loop ? _time % clip.Length : _time, 1f, restUnkeyed: false);
    }
}
