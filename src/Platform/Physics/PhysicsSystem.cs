/*
 * Registered bodies and emitters are stepped here: frame time is gathered in an accumulator and
 * spent on bodies in whole fixed steps, while emitters take the raw frame time. Purge drops
 * removed or destroyed ones.
 */
using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Physics;

/// <summary>Steps rigid bodies at a fixed rate and particles once a frame.</summary>
public sealed class PhysicsSystem : IWorldSystem
{
    public const float FixedStep = 0.02f;

    private readonly List<RigidBody> _bodies = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private float _accumulator;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Height of the floor that bodies land on.</summary>
    public float Floor { get; set; }

    string IWorldSystem.Name => "physics";
    void IWorldSystem.Register(Component c) => Register(c);
    void IWorldSystem.Step(float dt) => Step(dt);
    void IWorldSystem.Purge() => Purge();

    private void Register(Component c)
    {
        if (c is RigidBody b) _bodies.Add(b);
        else if (c is ParticleEmitter e) _emitters.Add(e);
    }

    private void Step(float dt)
    {
        _accumulator += dt;
        var steps = 0;
        // A frame of 0.05 s runs two steps and carries 0.01 over; the small tolerance keeps
        // rounding from delaying a due step.
        while (_accumulator >= FixedStep - 1e-6f && steps < 10)
        {
            _accumulator -= FixedStep;
            steps++;
            for (var i = 0; i < _bodies.Count; i++) _bodies[i].Step(FixedStep, Gravity, Floor);
        }
        // At the cap the backlog is dropped: a 0.5 s frame moves bodies by 0.2 s only.
        if (steps == 10) _accumulator = 0f;
        // Emitters registered during this loop wait for the next call.
        var n = _emitters.Count;
        for (var i = 0; i < n && i < _emitters.Count; i++) _emitters[i].Step(dt);
    }

    private void Purge()
    {
        _bodies.RemoveAll(static b => b.Removed || b.SceneObject.Destroyed);
        _emitters.RemoveAll(static e => e.Removed || e.SceneObject.Destroyed);
    }
}
