/*
 * Pins down which methods can be started by name, by another player, a timer or a clip event, and
 * what a mismatch does. Build makes a world with one fighter that carries a Derived behaviour and
 * a network view. Remote calls take two steps: PlanRemoteCall decides whether the call is allowed,
 * and RunRemoteCall carries out the plan. Misfits lists the mismatches by description and Misfit
 * performs them, once expecting an exception in a strict world and once expecting a single log
 * line in a lenient one.
 */
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;

namespace SlapDuel.Tests.Engine;

/// <summary>What a named call may reach, and what happens when it does not fit.</summary>
public sealed class NamedCallTests
{
    /// <summary>
    /// Each method differs in visibility, in being static or in carrying the marker, so each
    /// refusal has its own cause. The ones that could do visible work write to Ran, which lets a
    /// test see that nothing was executed.
    /// </summary>
    private class Target : Behaviour
    {
        public readonly List<string> Ran = [];
        public int Health { get; set; } = 5;
        [RemoteCallable]
        public void Punch(int power) => Ran.Add("Punch " + power);
        [RemoteCallable]
        public void Wave() => Ran.Add("Wave");
        // public, but not offered to other players
        public void Slap() => Ran.Add("Slap");
        // marked, but not public
        [RemoteCallable]
        internal void Hidden() => Ran.Add("Hidden");
        public static void Shared() { }
        public override string ToString() => "target";
        private void Secret() => Ran.Add("Secret");
        /// <summary>
        /// Destruction is recorded too, so an empty Ran also shows that the behaviour was not torn
        /// down.
        /// </summary>
        protected override void OnDestroy() => Ran.Add("destroyed");
        // keeps the private method in use
        internal void CallSecret()
        {
            Secret();
            Hidden();
        }
    }

    /// <summary>
    /// Adds a marked method one level below Target. With Kick and the inherited Punch and Wave all
    /// callable, the tests cover both declared and inherited methods.
    /// </summary>
    private sealed class Derived : Target
    {
        [RemoteCallable]
        public void Kick() => Ran.Add("Kick");
    }

    /// <summary>
    /// With strict set, a call that does not fit throws; without it, the same call is only logged.
    /// A refused remote call from a peer is logged even in a strict world.
    /// </summary>
    private static (World World, SceneObject Obj, Derived Target) Build(bool strict)
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = strict, Services = TestServices.Create() });
        var obj = world.Create("fighter");
        var target = obj.Add(new Derived());
        obj.Add(new NetworkView { ViewId = 1 });
        world.Tick(1f / 60f);
        return (world, obj, target);
    }

    /// <summary>
    /// Pairs of a method name and the arguments sent with it. Arguments must match the parameter
    /// types exactly: Punch takes an int, so neither the text "9" nor the long 9 is converted, and
    /// a missing or extra argument is refused as well.
    /// </summary>
    public static TheoryData<string, object[]> Refused => new()
    {
        // the engine's own members, which once destroyed a live behaviour from afar
        { "RunDestroy", [] },
        { "CancelCalls", [] },
        { "StopSequences", [] },
        { "CallLater", ["Wave", 0f] },
        { "Deactivate", [] },
        // not the game's to offer
        { "Slap", [] },
        { "Hidden", [] },
        { "Secret", [] },
        { "CallSecret", [] },
        { "OnDestroy", [] },
        { "set_Health", [0] },
        { "Shared", [] },
        { "ToString", [] },
        { "GetType", [] },
        { "NoSuchThing", [] },
        // offered, but the arguments do not fit
        { "Punch", [] },
        { "Punch", ["9"] },
        { "Punch", [9L] },
        { "Wave", [1] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_peer_reaches_only_public_methods_the_game_marks(string name, object[] args)
    {
        var (world, obj, target) = Build(strict: true);
        // from another player: refused with one line, never thrown
        Assert.Null(world.PlanRemoteCall(obj, name, args, fromPlayer: 2));
        // Time passes before the checks so that a delayed effect would show, such as the Wave that
        // CallLater would have scheduled with no delay.
        world.RunFor(0.1);
        Assert.Empty(target.Ran);
        Assert.True(target.IsLive);
        Assert.False(obj.Destroyed);
        // Health starts at 5, so a set_Health call that got through with 0 would be seen here.
        Assert.Equal(5, target.Health);
        Assert.Contains(((MemoryLog)world.Log).Errors, l => l.StartsWith($"remote call \"{name}\" from player 2 refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Punch", 7, "Punch 7")]
    [InlineData("Kick", null, "Kick")]
    [InlineData("Wave", null, "Wave")]
    public void A_marked_method_of_the_game_runs_for_a_peer(string name, object? arg, string ran)
    {
        var (world, obj, target) = Build(strict: true);
        // A null in the test data means a call without arguments, not a call with one null
        // argument.
        object[] args = arg is null ? [] : [arg];
        // A refused plan is null, so this line relies on the call being accepted.
        World.RunRemoteCall(world.PlanRemoteCall(obj, name, args, fromPlayer: 2)!, args);
        Assert.Equal([ran], target.Ran);
    }

    /// <summary>Each way a named call or a parameter set can miss, done twice.</summary>
    public static TheoryData<string> Misfits => new()
    {
        "clip event naming an operation that takes an argument",
        "timed self-call of an operation that takes an argument",
        "remote call with an argument of the wrong kind",
        "remote call with too many arguments",
        "bool set on a float parameter",
        "trigger fired on a bool parameter",
    };

    /// <summary>
    /// The descriptions double as case labels and must match the texts in Misfits exactly. One that
    /// matches no case does nothing, and both tests using it would then fail.
    /// </summary>
    private static void Misfit(string how, World world, SceneObject obj, Derived target)
    {
        switch (how)
        {
            case "clip event naming an operation that takes an argument":
                world.SendToObject(obj, "Punch");
                break;
            case "timed self-call of an operation that takes an argument":
                target.CallLater("Punch", 0f);
                // The timed call comes due in this frame, so the tick belongs to the misfit: in a
                // strict world the exception surfaces from here, inside the caller's
                // Assert.Throws.
                world.Tick(1f / 60f);
                break;
            case "remote call with an argument of the wrong kind":
                obj.Get<NetworkView>()!.CallAll("Punch", "7");
                break;
            case "remote call with too many arguments":
                obj.Get<NetworkView>()!.CallAll("Wave", 1, 2);
                break;
            case "bool set on a float parameter":
                obj.Get<StateMachine>()!.SetBool("Speed", true);
                break;
            case "trigger fired on a bool parameter":
                obj.Get<StateMachine>()!.SetTrigger("Flag");
                break;
        }
    }

    /// <summary>
    /// Misfit reads the machine from the object, so this has to run before it. Speed is a float and
    /// Flag a bool, the kinds that the bool and trigger cases deliberately get wrong.
    /// </summary>
    private static StateMachine Machine(SceneObject obj)
    {
        var def = new StateMachineDefinition("m").Parameter("Speed", ParameterKind.Float).Parameter("Flag", ParameterKind.Bool);
        def.State("Idle", null);
        return obj.Add(new StateMachine(def));
    }

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_call_that_does_not_fit_throws_in_a_strict_world(string how)
    {
        var (world, obj, target) = Build(strict: true);
        Machine(obj);
        Assert.Throws<ArgumentException>(() => Misfit(how, world, obj, target));
        Assert.Empty(target.Ran);
        Assert.Equal(0f, obj.Get<StateMachine>()!.GetFloat("Speed"));
        Assert.False(obj.Get<StateMachine>()!.GetBool("Flag"));
    }

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_call_that_does_not_fit_is_one_log_line_otherwise(string how)
    {
        var (world, obj, target) = Build(strict: false);
        Machine(obj);
        var log = (MemoryLog)world.Log;
        Misfit(how, world, obj, target);
        Misfit(how, world, obj, target);
        world.Tick(1f / 60f);
        // The misfit was made twice, yet one line is expected: a repeat of the same mistake must
        // not fill the log.
        var line = Assert.Single(log.Errors);
        Assert.DoesNotContain('\n', line);
        Assert.Empty(target.Ran);
        Assert.Equal(0f, obj.Get<StateMachine>()!.GetFloat("Speed"));
        Assert.False(obj.Get<StateMachine>()!.GetBool("Flag"));
    }
}
