using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Physics;

/// <summary>
/// A body moved by physics: mass, drag, gravity, forces, a floor to land on. A kinematic body
/// stays where it is put. Forces added in a frame act over the next physics step, as a push,
/// not as an impulse.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector3 _force;

    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    /// <summary>Spin in degrees per second about each axis.</summary>
    public Vector3 AngularVelocity { get; set; }
    /// <summary>Half the body's height: how far above the floor its centre rests.</summary>
    public float Radius { get; set; } = 0.05f;
    public bool Grounded { get; private set; }

    internal override bool WantsFrame => false;

    public void AddForce(Vector3 force) => _force += force;

    internal void Step(float dt, Vector3 gravity, float floor)
    {
        if (!Live) return;
        if (IsKinematic)
        {
            _force = Vector3.Zero;
            Velocity = Vector3.Zero;
            return;
        }
        var v = Velocity + _force / MathF.Max(Mass, 1e-4f) * dt;
        _force = Vector3.Zero;
        if (UseGravity) v += gravity * dt;
        v *= 1f / (1f + Drag * dt);
        var pos = Transform.Position + v * dt;
        var spin = AngularVelocity * (1f / (1f + AngularDrag * dt));
        Grounded = false;
        if (pos.Y - Radius < floor)
        {
            pos.Y = floor + Radius;
            if (v.Y < 0f) v.Y = -v.Y * 0.25f;
            if (MathF.Abs(v.Y) < 0.3f) v.Y = 0f;
            v.X *= 0.85f;
            v.Z *= 0.85f;
            spin *= 0.8f;
            Grounded = true;
        }
        Velocity = v;
        AngularVelocity = spin;
        Transform.Position = pos;
        if (spin != Vector3.Zero)
        {
            var turn = EulerMath.FromEuler(spin * dt);
            Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, turn);
        }
    }
}
