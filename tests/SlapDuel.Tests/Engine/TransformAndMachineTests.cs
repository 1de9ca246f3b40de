/*
 * Checks two parts of the engine: how transforms turn angles and parents into placement, and how a
 * state machine moves between states. The transform tests write local values and read them back,
 * directly or through a parent. The machine tests share one three-state setup from Machine and
 * drive it with parameters and ticks, with a counter on the same object to receive the clip's
 * event.
 */
using System.Numerics;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Engine;

public sealed class TransformAndMachineTests
{
    /// <summary>
    /// Each angle is already between 0 and 360 and X stays within 10 degrees of level, so the same
    /// three numbers can be expected back from the rotation.
    /// </summary>
    public static TheoryData<Vector3> EulerCases => new()
    {
        new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(0, 0, 330), new Vector3(0, 90, 0),
        new Vector3(0, 270, 0), new Vector3(10, 20, 30), new Vector3(350, 45, 5), new Vector3(0, 0, 49.9f),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_in_0_to_360(Vector3 degrees)
    {
        var world = new World(new WorldOptions { Services = TestServices.Create() });
        var obj = world.Create("o");
        obj.Transform.LocalEulerAngles = degrees;
        var back = obj.Transform.LocalEulerAngles;
        Assert.Equal(degrees.X, back.X, 2);
        Assert.Equal(degrees.Y, back.Y, 2);
        Assert.Equal(degrees.Z, back.Z, 2);
    }

    [Fact]
    public void A_negative_angle_reads_back_on_the_far_side_of_360()
    {
        var world = new World(new WorldOptions { Services = TestServices.Create() });
        var obj = world.Create("o");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, -30);
        Assert.Equal(330f, obj.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void World_placement_survives_reparenting()
    {
        var world = new World(new WorldOptions { Services = TestServices.Create() });
        var parent = world.Create("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = world.Create("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var before = child.Transform.Position;
        // The parent's quarter turn about Y carries the child's local (0, 0, 1) to (1, 0, 0);
        // added to the parent's (1, 2, 3) this gives X = 2.
        Assert.Equal(2f, before.X, 3);
        child.Transform.Detach();
        Assert.Equal(before.X, child.Transform.Position.X, 3);
        Assert.Equal(before.Z, child.Transform.Position.Z, 3);
        // The child has no turn of its own, so these 90 degrees came from the parent and must be
        // taken over into its own rotation on detaching.
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
    }

    private sealed class Hits : Behaviour
    {
        public int Count;
        /// <summary>
        /// Called by name from the clip's event, so it must sit on the machine's object.
        /// </summary>
        public void Hit() => Count++;
    }

    private static (World, StateMachine, Hits) Machine()
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var def = new StateMachineDefinition("t")
            .Parameter("Go", ParameterKind.Trigger).Parameter("Flag", ParameterKind.Bool);
        // Idle is added first and is the state the machine starts in and returns to on Rebind.
        def.State("Idle", new Clip("idle", 1f, loop: true));
        def.State("Act", new Clip("act", 0.5f).Event(0.25f, nameof(Hits.Hit)));
        def.State("Done", null);
        def.Transition(new TransitionDefinition { From = "Idle", To = "Act", Conditions = [Condition.True("Go")] });
        // The exit time is a share of the clip, not seconds: 1 means the end of the 0.5 s act.
        def.Transition(new TransitionDefinition { From = "Act", To = "Done", ExitTime = 1f });
        def.Transition(new TransitionDefinition { From = "Done", To = "Idle", Conditions = [Condition.True("Flag")] });
        var obj = world.Create("m");
        var hits = obj.Add(new Hits());
        return (world, obj.Add(new StateMachine(def)), hits);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_a_clip_event_fires_once()
    {
        var (world, m, hits) = Machine();
        m.SetTrigger("Go");
        world.Tick(0.01f);
        Assert.True(m.IsInState("Act"));
        Assert.False(m.IsTriggerSet("Go"));
        // Passes the event at 0.25 s but not the clip's end at 0.5 s; the second run passes the
        // end and must not fire it again.
        world.RunFor(0.3, 0.01f);
        Assert.Equal(1, hits.Count);
        world.RunFor(0.3, 0.01f);
        Assert.True(m.IsInState("Done"));
        Assert.Equal(1, hits.Count);
    }

    [Fact]
    public void Entering_a_state_bypasses_transitions_and_rebind_goes_back_to_the_default()
    {
        var (world, m, _) = Machine();
        m.SetBool("Flag", true);
        // No transition leads from Idle to Done. There is no tick before the check either, as Flag
        // is set and would let Done go on to Idle.
        m.EnterState("Done");
        Assert.True(m.IsInState("Done"));
        m.Rebind();
        Assert.True(m.IsInState("Idle"));
        // Rebind resets the parameters along with the state.
        Assert.False(m.GetBool("Flag"));
        _ = world;
    }

    [Fact]
    public void An_unknown_parameter_fails_loudly_under_strict_names()
    {
        var (_, m, _) = Machine();
        // Differs from the declared Flag only in case: names are matched exactly, and with
        // StrictNames on a miss throws.
        Assert.Throws<KeyNotFoundException>(() => m.SetBool("flag", true));
    }

    [Fact]
    public void A_disabled_machine_holds_its_state()
    {
        var (world, m, hits) = Machine();
        m.Enabled = false;
        // The trigger would lead to Act on the next tick if the machine were enabled; a full
        // second would also be enough for the event to fire.
        m.SetTrigger("Go");
        world.RunFor(1, 0.01f);
        Assert.True(m.IsInState("Idle"));
        Assert.Equal(0, hits.Count);
    }
}
