using System.Globalization;
using System.Numerics;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Replay;

/// <summary>
/// Keeps the last seconds of the arena's moving parts (every pose of every figure, frame by frame)
/// and, once a blow has knocked a side out, plays them again from a camera at the side of the
/// table: slowed down around the blow, its damage shown, then the result panel comes back. It
/// only poses this machine's own scene, so online the other player is never held up.
/// </summary>
public sealed class KnockoutReplay : Behaviour, IPanel
{
    /// <summary>Seconds of the match kept, and shown before and after the blow.</summary>
    public const float Kept = 6f, Before = 3f, After = 1.6f;
    /// <summary>How much slower than life the moments around the blow run, and for how long either side of it.</summary>
    public const float SlowSpeed = 0.22f, SlowAround = 0.45f;

    private const int Capacity = 720;

    public SceneObject? Overlay;
    public Label? DamageText;
    public Label? SlowText;
    public List<SceneObject> Buttons = [];

    private readonly double[] _times = new double[Capacity];
    private readonly int[] _playerHealth = new int[Capacity];
    private readonly int[] _enemyHealth = new int[Capacity];
    private readonly Dictionary<Transform, Track> _tracks = [];
    private readonly List<Transform> _walk = [];
    private long _count;
    private int _objectsSeen = -1;
    private int _lastPlayer = int.MinValue, _lastEnemy = int.MinValue;

    private double _blowTime = double.NaN;
    private bool _playerSideStruck;
    private double _cursor, _end;
    private SceneObject? _panel;
    private CameraView? _camera;
    private (Vector3 Position, Quaternion Rotation, Vector3 Look) _cameraLive;
    private bool _evaluateLive;
    private readonly List<SceneObject> _hidden = [];
    // showing a canvas again starts its clips over (the meter's swing): they go on as they stood
    private readonly List<(ClipPlayer Player, ClipPlayer.Moment Moment)> _clips = [];
    private readonly List<ClipPlayer> _clipWalk = [];
    private float _motionLive;

    /// <summary>A knock-out was seen and its last seconds are kept.</summary>
    public bool HasBlow => !double.IsNaN(_blowTime);

    /// <summary>The damage the deciding blow did.</summary>
    public int Damage { get; private set; }

    public bool Playing { get; private set; }

    /// <summary>Where the replay stands, in seconds of the match's clock.</summary>
    public double Cursor => _cursor;

    public double BlowTime => _blowTime;

    bool IPanel.IsOpen => Playing;
    int IPanel.BackOrder => 100;
    bool IPanel.HoldsMatch => false;
    void IPanel.Close() => Stop();

    protected override void OnStart() => ShowButtons();

    protected override void OnFrame()
    {
        if (Playing)
        {
            Advance(World.RealDeltaTime);
            return;
        }
        // the poses as the last frame left them; kept until a little after the deciding blow
        if (HasBlow && World.Time > _blowTime + After + 0.2) return;
        Capture();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    // ----- keeping -----

    private sealed class Track(Transform transform, long first)
    {
        public readonly Transform Transform = transform;
        public readonly long First = first;
        public readonly Vector3[] Position = new Vector3[Capacity];
        public readonly Quaternion[] Rotation = new Quaternion[Capacity];
        public readonly Vector3[] Scale = new Vector3[Capacity];
        public Vector3 LivePosition, LiveScale;
        public Quaternion LiveRotation;
    }

    private void Capture()
    {
        if (World.Objects.Count != _objectsSeen) Retrack();
        var slot = (int)(_count % Capacity);
        _times[slot] = World.Time;
        _playerHealth[slot] = GlobalValues.PlayerHealth;
        _enemyHealth[slot] = GlobalValues.EnemyHealth;
        foreach (var track in _tracks.Values)
        {
            var t = track.Transform;
            track.Position[slot] = t.LocalPosition;
            track.Rotation[slot] = t.LocalRotation;
            track.Scale[slot] = t.LocalScale;
        }
        _count++;
        // the blow that took a side's last health
        var knocked = (_lastPlayer > 0 && GlobalValues.PlayerHealth <= 0) || (_lastEnemy > 0 && GlobalValues.EnemyHealth <= 0);
        if (knocked && !HasBlow && World.FindFirst<CanvasManager>() is { ResultDue: true })
        {
            _playerSideStruck = GlobalValues.PlayerHealth <= 0;
            Damage = _playerSideStruck ? _lastPlayer : _lastEnemy;
            if (GlobalValues.Power > Damage) Damage = GlobalValues.Power;
            _blowTime = World.Time;
            ShowButtons();
        }
        _lastPlayer = GlobalValues.PlayerHealth;
        _lastEnemy = GlobalValues.EnemyHealth;
    }

    /// <summary>The figures of the arena: every object outside the interface's canvases but the camera, which the replay places itself.</summary>
    private void Retrack()
    {
        _objectsSeen = World.Objects.Count;
        _walk.Clear();
        foreach (var root in World.Roots)
        {
            if (root.Get<UiCanvas>() is null && root.Get<CameraView>() is null) Walk(root.Transform);
        }
        var live = new HashSet<Transform>(_walk);
        foreach (var gone in _tracks.Keys.Where(t => !live.Contains(t)).ToList()) _tracks.Remove(gone);
        foreach (var t in _walk)
        {
            if (!_tracks.ContainsKey(t)) _tracks[t] = new Track(t, _count);
        }
    }

    private void Walk(Transform t)
    {
        if (t.SceneObject.Destroyed) return;
        _walk.Add(t);
        foreach (var child in t.Children) Walk(child);
    }

    // ----- playing -----

    /// <summary>The result panel's REPLAY: the last seconds before the knock-out again.</summary>
    public void Play()
    {
        if (!HasBlow || Playing || _count == 0) return;
        var oldest = _times[(int)(Math.Max(0, _count - Capacity) % Capacity)];
        var newest = _times[(int)((_count - 1) % Capacity)];
        _cursor = Math.Max(oldest, _blowTime - Before);
        _end = Math.Min(newest, _blowTime + After);
        var screen = World.FindFirst<CanvasManager>(includeInactive: true);
        _panel = screen?.CompletePanel is { ActiveSelf: true } won ? won : screen?.FailPanel is { ActiveSelf: true } lost ? lost : null;
        _panel?.SetActive(false);
        // the match's own interface shows where the match ended, not where the replay is
        _hidden.Clear();
        _clips.Clear();
        foreach (var canvas in World.Ui.LiveCanvases())
        {
            if (canvas.SortOrder >= Content.DrawLayer.Results) continue;
            _hidden.Add(canvas.SceneObject);
            _clipWalk.Clear();
            canvas.SceneObject.GetAllInChildren(_clipWalk);
            foreach (var clip in _clipWalk) _clips.Add((clip, clip.Keep()));
            canvas.SceneObject.SetActive(false);
        }
        foreach (var track in _tracks.Values)
        {
            var t = track.Transform;
            (track.LivePosition, track.LiveRotation, track.LiveScale) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        _camera = World.FindFirst<CameraView>();
        if (_camera is not null) _cameraLive = (_camera.Transform.LocalPosition, _camera.Transform.LocalRotation, _camera.LookAtOffset);
        _evaluateLive = World.Animation.EvaluatePoses;
        _motionLive = World.MotionScale;
        // the figures hold still for the replay to pose them; particles and pieces stand too
        World.Animation.EvaluatePoses = false;
        World.MotionScale = 0f;
        Playing = true;
        Overlay?.SetActive(true);
        if (DamageText is not null)
        {
            DamageText.Text = "-" + Damage.ToString(CultureInfo.InvariantCulture);
            DamageText.SceneObject.SetActive(false);
        }
        World.Log.Info($"knock-out replay: {_end - _cursor:0.0} s, the blow did {Damage}");
        Advance(0f);
    }

    /// <summary>Ends the replay at once and puts everything back as it was; the back key does this too.</summary>
    public void Stop()
    {
        if (!Playing) return;
        Playing = false;
        foreach (var track in _tracks.Values)
        {
            var t = track.Transform;
            if (t.SceneObject.Destroyed) continue;
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = (track.LivePosition, track.LiveRotation, track.LiveScale);
        }
        if (_camera is { } camera && !camera.SceneObject.Destroyed)
        {
            (camera.Transform.LocalPosition, camera.Transform.LocalRotation, camera.LookAtOffset) = _cameraLive;
        }
        World.Animation.EvaluatePoses = _evaluateLive;
        World.MotionScale = _motionLive;
        Overlay?.SetActive(false);
        foreach (var hidden in _hidden)
        {
            if (!hidden.Destroyed) hidden.SetActive(true);
        }
        foreach (var (clip, moment) in _clips)
        {
            if (!clip.SceneObject.Destroyed) clip.Resume(moment);
        }
        _hidden.Clear();
        _clips.Clear();
        if (_panel is { Destroyed: false } panel) panel.SetActive(true);
        _panel = null;
    }

    /// <summary>How fast the replay runs at a moment: slow around the blow.</summary>
    public static float SpeedAt(double fromBlow) => Math.Abs(fromBlow) < SlowAround ? SlowSpeed : 1f;

    private void Advance(float dt)
    {
        // "reduce motion" plays it at life's speed, from a camera that stands still
        var still = GameFeel.ReduceMotion(World);
        _cursor += dt * (still ? 1f : SpeedAt(_cursor - _blowTime));
        if (_cursor >= _end)
        {
            Stop();
            return;
        }
        var (a, b, k) = Around(_cursor);
        foreach (var track in _tracks.Values)
        {
            if (a < track.First || track.Transform.SceneObject.Destroyed) continue;
            var sa = (int)(a % Capacity);
            var sb = b < track.First ? sa : (int)(b % Capacity);
            var t = track.Transform;
            t.LocalPosition = Vector3.Lerp(track.Position[sa], track.Position[sb], k);
            t.LocalRotation = Quaternion.Slerp(track.Rotation[sa], track.Rotation[sb], k);
            t.LocalScale = Vector3.Lerp(track.Scale[sa], track.Scale[sb], k);
        }
        PlaceCamera(still);
        var slow = !still && SpeedAt(_cursor - _blowTime) < 1f;
        SlowText?.SceneObject.SetActive(slow);
        if (DamageText is not null)
        {
            var since = (float)(_cursor - _blowTime);
            DamageText.SceneObject.SetActive(since >= 0f);
            // pops up large, then settles
            var pop = 1f + 0.6f * MathF.Max(0f, 1f - since / 0.25f);
            DamageText.SceneObject.Transform.LocalScale = new Vector3(pop, pop, 1f);
        }
    }

    /// <summary>The two kept frames either side of a moment, and how far between them it is.</summary>
    private (long A, long B, float K) Around(double time)
    {
        var first = Math.Max(0, _count - Capacity);
        var last = _count - 1;
        var (lo, hi) = (first, last);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_times[(int)(mid % Capacity)] <= time) lo = mid;
            else hi = mid - 1;
        }
        var a = lo;
        var b = Math.Min(last, a + 1);
        var ta = _times[(int)(a % Capacity)];
        var tb = _times[(int)(b % Capacity)];
        var k = tb > ta ? (float)Math.Clamp((time - ta) / (tb - ta), 0, 1) : 0f;
        return (a, b, k);
    }

    /// <summary>From the struck fighter's side of the table, low, turning slowly round the two.</summary>
    private void PlaceCamera(bool still)
    {
        if (_camera is null) return;
        var fighters = World.FindAll<Fighter>();
        var mid = fighters.Count > 0 ? fighters.Aggregate(Vector3.Zero, static (s, f) => s + f.Transform.Position) / fighters.Count : Vector3.Zero;
        var target = mid + new Vector3(0f, 0.5f, 0f);
        var side = _playerSideStruck ? -1f : 1f;
        var turn = still ? 0f : (float)((_cursor - (_blowTime - Before)) / (Before + After)) * 0.35f;
        var angle = side * (0.7f - turn);
        var eye = target + new Vector3(MathF.Sin(angle) * 2.1f, 0.3f, MathF.Cos(angle) * 2.1f);
        var look = Vector3.Normalize(target - eye);
        _camera.Transform.LocalPosition = eye;
        _camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(look.X, look.Z), MathF.Asin(-look.Y), 0f);
        _camera.LookAtOffset = Vector3.UnitZ;
    }

    private void ShowButtons()
    {
        foreach (var button in Buttons) button.SetActive(HasBlow);
    }
}
