/*
 * Checks which pose a state machine leaves on an arm when a clip ends, a state changes, the
 * machine is rebound or pose writing is switched off. Each test takes the same small figure from
 * Figure, runs the world past the end of the 0.5 s lift, then disturbs one thing and reads the
 * arm's transform. The rest pose is the one the arm was created with: zero position, no rotation,
 * scale one.
 */
using System.Numerics;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Engine;

/// <summary>What state machines write onto the parts their clips move.</summary>
public sealed class PoseTests
{
    private const float Frame = 1f / 60f;

    private static readonly Vector3 Raised = new(0, 2, 0);

    /// <summary>An arm that rises in "Lift" (not looping) and sways in "Sway" (looping), under a root.</summary>
    private static (World World, StateMachine Machine, Transform Arm) Figure()
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var lift = new Clip("lift", 0.5f)
            .Keys("Arm", TrackProperty.Position, new Key(0, Vector3.Zero), new Key(0.5f, Raised))
            .Keys("Arm", TrackProperty.Euler, new Key(0, Vector3.Zero), new Key(0.5f, new Vector3(0, 0, 40)));
        var sway = new Clip("sway", 1f, loop: true)
            .Keys("Arm", TrackProperty.Euler, new Key(0, Vector3.Zero), new Key(0.5f, new Vector3(0, 20, 0)), new Key(1f, Vector3.Zero));
        var def = new StateMachineDefinition("arm").Parameter("Sway", ParameterKind.Bool).Parameter("Rest", ParameterKind.Bool);
        // The machine starts in Lift, the first state added; the tests rely on the arm rising
        // without any parameter being set.
        def.State("Lift", lift);
        def.State("Sway", sway);
        def.State("Rest", null);
        // With a blend of 0 the new state owns the pose at once, so a test can read exact values
        // right after the change.
        def.Transition(new TransitionDefinition { From = "Lift", To = "Rest", Conditions = [Condition.True("Rest")], Blend = 0f });
        def.Transition(new TransitionDefinition { From = "Lift", To = "Sway", Conditions = [Condition.True("Sway")], Blend = 0f });
        // The only blended transition: for 0.2 s the arm is mixed from its swayed pose into the
        // lift.
        def.Transition(new TransitionDefinition { From = "Sway", To = "Lift", Conditions = [Condition.False("Sway")], Blend = 0.2f });
        var root = world.Create("figure");
        var arm = world.Create("Arm", root);
        var machine = root.Add(new StateMachine(def));
        world.Tick(Frame);
        return (world, machine, arm.Transform);
    }

    [Fact]
    public void An_ended_clip_holds_its_last_pose_puts_back_a_moved_part_and_gives_way_to_the_next_state()
    {
        var (world, machine, arm) = Figure();
        world.RunFor(1.0);
        Assert.Equal(Raised, arm.LocalPosition);
        Assert.Equal(40f, arm.LocalEulerAngles.Z, 3);

        // Something else moves the arm while the clip stands at its end: the pose comes back.
        arm.LocalPosition = new Vector3(5, 5, 5);
        // No clip has a scale track, yet the scale must come back too: a moved part is restored
        // whole, not just in its keyed properties.
        arm.LocalScale = new Vector3(3, 3, 3);
        world.Tick(Frame);
        Assert.Equal(Raised, arm.LocalPosition);
        Assert.Equal(Vector3.One, arm.LocalScale);

        // A state that follows an ended clip plays; going back blends from where the arm stands.
        machine.SetBool("Sway", true);
        // A quarter second into the sway is halfway to its 20 degree key, so Y is near 10; the
        // range leaves room for a frame more or less.
        world.RunFor(0.25);
        Assert.True(machine.IsInState("Sway"));
        // Sway has no position track, so the lifted position must fall back to rest and not linger
        // from Lift.
        Assert.Equal(Vector3.Zero, arm.LocalPosition);
        Assert.InRange(arm.LocalEulerAngles.Y, 5f, 20f);
        machine.SetBool("Sway", false);
        world.Tick(Frame);
        Assert.True(machine.IsInState("Lift"));
        world.RunFor(1.0);
        Assert.Equal(Raised, arm.LocalPosition);
        Assert.Equal(40f, arm.LocalEulerAngles.Z, 3);
        // Lift keys a Y of 0, so any sway left after the blend would show here. The angle is read
        // from the rotation itself.
        Assert.Equal(0f, EulerMath.ToEuler(arm.LocalRotation).Y, 3);
    }

    [Fact]
    public void A_state_without_a_clip_after_an_ended_one_puts_the_parts_at_rest()
    {
        var (world, machine, arm) = Figure();
        world.RunFor(1.0);
        machine.SetBool("Rest", true);
        world.Tick(Frame);
        Assert.True(machine.IsInState("Rest"));
        // Rest has no clip to write a pose, so the values left by Lift must be cleared by the
        // state change itself.
        Assert.Equal(Vector3.Zero, arm.LocalPosition);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
    }

    [Fact]
    public void A_machine_put_back_to_rest_after_its_clip_ended_poses_its_clip_again()
    {
        var (world, machine, arm) = Figure();
        world.RunFor(1.0);
        machine.Rebind();
        // Read without a tick in between: Rebind itself puts the parts at rest.
        Assert.Equal(Vector3.Zero, arm.LocalPosition);
        world.RunFor(0.25);
        // Halfway through the lift Y is about 1, which shows the clip plays from its start and
        // does not jump to its end.
        Assert.InRange(arm.LocalPosition.Y, 0.5f, 1.5f);
        world.RunFor(1.0);
        Assert.Equal(Raised, arm.LocalPosition);
    }

    [Fact]
    public void Poses_turned_off_and_on_again_write_the_ended_clip_anew()
    {
        var (world, _, arm) = Figure();
        world.RunFor(1.0);
        world.Animation.EvaluatePoses = false;
        // While poses are off, the machine must leave this outside change alone; a held pose would
        // otherwise overwrite it on the next tick.
        arm.LocalRotation = Quaternion.Identity;
        world.RunFor(0.1);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        world.Animation.EvaluatePoses = true;
        world.Tick(Frame);
        // The clip ended long ago and its time no longer moves, so the pose has to be written
        // again because evaluation resumed.
        Assert.Equal(40f, arm.LocalEulerAngles.Z, 3);
    }
}
