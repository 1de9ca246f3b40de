/*
 * Simulates short-lived particles in a growable array whose first _count entries are the live
 * ones. Play emits the burst at once, and Step, which must be called with the elapsed time, adds
 * the stream, then ages, moves and removes particles. Playing stays true until the duration has
 * passed and the last particle is gone, and only that ending can destroy the object. Stop ends
 * emission early, but particles already out live on.
 */
using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Physics;

/// <summary>A burst or a stream of small coloured particles; the renderer draws them.</summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitClock;
    private float _playTime;
    private int _seed = 17;

    public int Burst { get; set; } = 24;
    /// <summary>Particles per second while playing, besides the burst.</summary>
    public float Rate { get; set; }
    /// <summary>How long a stream goes on; 0 for a burst only.</summary>
    public float Duration { get; set; }
    public float Speed { get; set; } = 2f;
    public float Spread { get; set; } = 1f;
    public Vector3 Direction { get; set; } = new Vector3(0f, 1f, 0f);
    public float Lifetime { get; set; } = 0.6f;
    public float Size { get; set; } = 0.04f;
    public float Gravity { get; set; } = -4f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public bool PlayOnShow { get; set; }
    /// <summary>Destroys its object once played out (for hit effects copied into the scene).</summary>
    public bool DestroyWhenDone { get; set; }
    public bool Playing { get; private set; }
    public int Count => _count;
    /// <summary>
    /// A view of the live entries only; Step reorders them and Emit may replace the array, so take
    /// it afresh after either.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int TimesPlayed { get; private set; }

    internal override bool WantsFrame => false;

    protected override void OnEnable()
    {
        if (PlayOnShow) Play();
    }

    public void Play()
    {
        Playing = true;
        TimesPlayed++;
        _playTime = 0f;
        _emitClock = 0f;
        // Particles left from an earlier play are kept, so replaying adds a new burst to them.
        for (var i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => Playing = false;

    private void Emit()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        // The small offset added below gives Normalize a usable vector when Direction and jitter
        // are both zero, where it would otherwise yield NaN.
        var jitter = new Vector3(Next(), Next(), Next()) * Spread;
        var dir = Vector3.Normalize(Direction + jitter + new Vector3(0.0001f));
        // Speed is scaled by 0.6 to 1 and life by 0.7 to 1; the default Lifetime of 0.6 gives 0.42
        // to 0.6 seconds.
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * Speed * (0.6f + 0.4f * (Next() + 1f) * 0.5f),
            Life = Lifetime * (0.7f + 0.3f * (Next() + 1f) * 0.5f),
            Size = Size,
        };
    }

    // A tiny private generator: particles are looks, not game rules, so they keep out of the world's random.
    private float Next()
    {
        _seed = unchecked(_seed * 1103515245 + 12345);
        // Maps 16 bits of the seed, 0 to 65535, onto -1 to 1.
        return ((_seed >> 8) & 0xFFFF) / 32767.5f - 1f;
    }

    internal void Step(float dt)
    {
        if (!Live) return;
        if (Playing)
        {
            _playTime += dt;
            if (Rate > 0f && _playTime < Duration)
            {
                _emitClock += dt * Rate;
                // The fraction carries over to later steps: at Rate 30 and dt 0.05 the clock
                // reaches 1.5, emits one and keeps 0.5.
                while (_emitClock >= 1f)
                {
                    Emit();
                    _emitClock -= 1f;
                }
            }
        }
        var g = new Vector3(0f, Gravity, 0f);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Fills the gap with the last live particle, so order is not kept; stepping i back
                // makes the loop process the moved one too.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
        // After Stop this is skipped, so DestroyWhenDone has no effect then.
        if (Playing && _count == 0 && _playTime >= Duration)
        {
            Playing = false;
            if (DestroyWhenDone) World.Destroy(SceneObject);
        }
    }

    public Color ColorAt(in Particle p) => StartColor.Lerp(EndColor, p.Age / p.Life);
}
