/*
 * Shows the effect of a slap on the bonus round's target. Player.BonusBranch calls
 * ReduceEnemyHealth first and then Slap, which turns the share of health left into loosened
 * pieces, or into effects when the object is named SandBag. Slap then frees the first child's
 * body, pushes it and schedules StopForce to hold it again. The order of SmallObjects matters,
 * because the bands address pieces and effects by index.
 */
using System.Numerics;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;

namespace SlapDuel.Game.Fighters;

/// <summary>The bonus round's target: breaks in stages by the share of health left, and takes a shove.</summary>
public sealed class Bonus : Behaviour
{
    public SceneObject[] SmallObjects = [];
    public SceneObject? Full;

    public const float StopForceDelay = 1.37f;

    /// <summary>The break stage for a share of health left: 0 untouched, 1–3 the stages, 4 finished.</summary>
    public static int StageOf(float r)
    {
        // The comparisons are made in double, so single-precision rounding decides the edges: 0.3f
        // widens to about 0.30000001 and gives 2, while 0.9f widens to about 0.89999998 and gives
        // 1.
        if (r <= 0f) return 4;
        if ((double)r <= 0.3) return 3;
        if ((double)r <= 0.6) return 2;
        if ((double)r <= 0.9) return 1;
        return 0;
    }

    public void Slap()
    {
        // With no current the full health counts as 1; the float type keeps the division below
        // fractional.
        var full = (float)(GlobalValues.current?.GetEnemyHealth() ?? 1);
        var r = (float)GlobalValues.EnemyHealth / full;
        var rd = (double)r;
        if (SceneObject.Name != "SandBag")
        {
            Full?.SetActive(false);
            if (0.6 < rd && rd <= 0.9)
            {
                BreakLoose(0);
                BreakLoose(1);
            }
            if (0.3 < rd && rd <= 0.6)
            {
                // Pieces 0 and 1 may already be loose from the band above; BreakLoose then only
                // pushes them again.
                for (var i = 0; i <= 5; i++) BreakLoose(i);
            }
            if (r <= 0f)
            {
                for (var i = 0; i < SmallObjects.Length; i++) BreakLoose(i);
            }
        }
        else
        {
            if (0.6 < rd && rd <= 0.9)
            {
                Full?.SetActive(false);
                ShowEffect(0);
            }
            if (0.3 < rd && rd <= 0.6) ShowEffect(1);
            if (0f < r && rd <= 0.3) ShowEffect(2);
        }
        var body = SceneObject.Child(0)?.Get<RigidBody>();
        // Freed before the push; StopForce makes it kinematic again after the delay.
        if (body is not null) body.IsKinematic = false;
        AddForceAtAngle(800f, 0f);
        CallLater(nameof(StopForce), StopForceDelay);
    }

    private void BreakLoose(int index)
    {
        if (index >= SmallObjects.Length) return;
        var piece = SmallObjects[index];
        var body = piece.Get<RigidBody>();
        if (body is null)
        {
            // Loose pieces leave the shoved body so they fly on their own.
            piece.Transform.Detach();
            // Heavy enough that the push drops it on the floor in sight, beside the player; a tumble for looks.
            body = piece.Add(new RigidBody { Mass = 2.5f, Drag = 0.2f, Radius = 0.05f, AngularVelocity = new Vector3(90f + index * 40f, 60f - index * 25f, 120f) });
        }
        AddForceAtAngleSmall(200f, -90f, piece);
    }

    private void ShowEffect(int index)
    {
        if (index >= SmallObjects.Length) return;
        var effect = SmallObjects[index];
        effect.SetActive(true);
        effect.Get<ParticleEmitter>()?.Play();
    }

    public static Vector3 ForceAt(float force, float angle)
    {
        // The angle is in degrees from the Z axis towards X: 800 at 0 gives (0, 0, 800), and 200
        // at -90 gives about (-200, 0, 0).
        var rad = angle * 3.1415927f / 180f;
        return new Vector3(MathF.Sin(rad) * force, 0f, MathF.Cos(rad) * force);
    }

    public void AddForceAtAngle(float force, float angle) =>
        SceneObject.Child(0)?.Get<RigidBody>()?.AddForce(ForceAt(force, angle));

    public void AddForceAtAngleSmall(float force, float angle, SceneObject piece) =>
        piece.Get<RigidBody>()?.AddForce(ForceAt(force, angle));

    public void StopForce()
    {
        var body = SceneObject.Child(0)?.Get<RigidBody>();
        if (body is not null) body.IsKinematic = true;
    }
}
