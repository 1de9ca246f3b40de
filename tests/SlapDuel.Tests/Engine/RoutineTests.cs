/*
 * Checks the life of pooled routines: rented from the world's sequences, filled in, started by an
 * owner, stepped once a frame, then cleared and handed out again. A start runs the first step at
 * once; later steps come with the ticks. A routine must not return to the pool while its sequence
 * is still in the running list, so the tests tick the world between an ending and the next rent.
 * Small routine classes log their steps to the owner, which shows both how far a run got and
 * whether anything ran twice.
 */
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;

namespace SlapDuel.Tests.Engine;

/// <summary>Wait sequences kept in routine objects that later starts use again.</summary>
public sealed class RoutineTests
{
    private const float Frame = 1f / 60f;

    private sealed class Owner : Behaviour
    {
        public readonly List<string> Log = [];
        public Sequence Begin(Routine r) => StartSequence(r);
    }

    /// <summary>Writes "name:0", "name:1", … into its owner's log, one a frame, <see cref="Steps"/> in all.</summary>
    private sealed class Counter() : Routine(nameof(Counter))
    {
        /// <summary>
        /// Set after renting and before the start, since the first step already writes to its log.
        /// </summary>
        public Owner? Target;
        public string Tag = "";
        public int Steps;

        /// <summary>
        /// The stage counts calls from 0. Returning true waits on Current before the next call, and
        /// false ends the run: with Steps = 2, stages 0 and 1 log and stage 2 ends it.
        /// </summary>
        protected override bool Next(int stage)
        {
            if (stage >= Steps) return false;
            Target!.Log.Add(Tag + ":" + stage);
            Current = Wait.NextFrame;
            return true;
        }

        /// <summary>
        /// Runs when the routine goes back, so that the next renter finds no owner, tag or step
        /// count from the last run.
        /// </summary>
        protected override void Clear()
        {
            Target = null;
            Tag = "";
            Steps = 0;
        }
    }

    /// <summary>One step of a chain: waits a frame, then starts the next step of its kind before its own last wait, as a bar's fall does.</summary>
    private sealed class Link() : Routine(nameof(Link))
    {
        public Owner? Target;
        public int Left;
        /// <summary>
        /// Collects the distinct instances that ever ran. Being static it outlives a test, so it
        /// must be emptied before a count.
        /// </summary>
        public static readonly HashSet<Link> Made = [];

        protected override bool Next(int stage)
        {
            Made.Add(this);
            if (stage == 0)
            {
                Current = Wait.NextFrame;
                return true;
            }
            if (stage == 1)
            {
                Target!.Log.Add("link " + Left);
                if (Left > 0)
                {
                    // This link is still running here, so the pool has to give another instance;
                    // the chain therefore needs at least two.
                    var next = Target.World.Sequences.Rent<Link>();
                    next.Target = Target;
                    next.Left = Left - 1;
                    Target.Begin(next);
                }
                Current = Wait.NextFrame;
                return true;
            }
            return false;
        }

        /// <summary>
        /// Left keeps its old value, so whoever rents a link must set it before starting it.
        /// </summary>
        protected override void Clear() => Target = null;
    }

    private static World NewWorld() => new(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });

    /// <summary>
    /// Fills in all the fields before the caller starts the routine, because Begin runs stage 0
    /// straight away.
    /// </summary>
    private static Counter Rent(World world, Owner target, string tag, int steps)
    {
        var r = world.Sequences.Rent<Counter>();
        r.Target = target;
        r.Tag = tag;
        r.Steps = steps;
        return r;
    }

    public static TheoryData<string> Endings => new() { "finished", "stopped by its handle", "owner's sequences stopped", "owner destroyed", "owner hidden" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_comes_back_only_after_its_sequence_has_left_and_an_old_handle_touches_nothing(string ending)
    {
        var world = NewWorld();
        var first = world.Create("first").Add(new Owner());
        var second = world.Create("second").Add(new Owner());
        world.Tick(Frame);

        // With 2 steps the run ends by itself in the frame after a:1; 50 steps keep it busy so
        // that only the chosen ending can stop it.
        var a = Rent(world, first, "a", steps: ending == "finished" ? 2 : 50);
        var handle = first.Begin(a);
        Assert.False(handle.Done);
        world.Tick(Frame);
        switch (ending)
        {
            case "finished": break;
            case "stopped by its handle": handle.Stop(); break;
            case "owner's sequences stopped": first.StopSequences(); break;
            case "owner destroyed": world.Destroy(first.SceneObject); break;
            case "owner hidden": first.SceneObject.SetActive(false); break;
        }
        // Ended, but its sequence is still in the running list until the sequences next run: not to be handed out.
        Assert.NotSame(a, world.Sequences.Rent<Counter>());
        // The first tick lets the ended sequence leave the list and its routine go back; the
        // others show that no further step is logged.
        for (var i = 0; i < 3; i++) world.Tick(Frame);

        Assert.True(handle.Done);
        // A destroy takes effect at the end of the frame: the sequence has one more step before it.
        Assert.Equal(ending == "owner destroyed" ? ["a:0", "a:1", "a:2"] : ["a:0", "a:1"], first.Log);
        // Now the routine and the record behind the old handle serve the next start; stopping through the old handle stops nothing.
        var c = Rent(world, second, "c", steps: 3);
        // Getting the same object back is what makes the old handle's Stop below a real test: it
        // now points at a record in use.
        Assert.Same(a, c);
        var running = second.Begin(c);
        handle.Stop();
        Assert.False(running.Done);
        // Begin logged c:0, two ticks log c:1 and c:2, the third ends the run and the fourth is
        // spare.
        for (var i = 0; i < 4; i++) world.Tick(Frame);
        Assert.Equal(["c:0", "c:1", "c:2"], second.Log);
        Assert.True(running.Done);
        Assert.Equal(0, world.Sequences.Count);
    }

    [Fact]
    public void A_routine_goes_back_with_nothing_of_its_last_run_kept()
    {
        var world = NewWorld();
        var owner = world.Create("o").Add(new Owner());
        world.Tick(Frame);
        var r = Rent(world, owner, "x", steps: 1);
        owner.Begin(r);
        // Stage 0 ran inside Begin, so this tick calls stage 1, which returns false and sends the
        // routine back.
        world.Tick(Frame);
        Assert.Null(r.Target);
        Assert.Equal(0, r.Steps);
        var again = world.Sequences.Rent<Counter>();
        Assert.Same(r, again);
    }

    public static TheoryData<string> Misuses => new() { "started twice while it runs", "made, not rented", "rented from another world", "started again after it ended" };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void A_routine_runs_in_one_sequence_at_a_time_and_only_as_rented(string misuse)
    {
        var world = NewWorld();
        var owner = world.Create("o").Add(new Owner());
        world.Tick(Frame);
        var r = misuse switch
        {
            "made, not rented" => new Counter { Target = owner, Steps = 5 },
            "rented from another world" => NewWorld().Sequences.Rent<Counter>(),
            _ => Rent(world, owner, "x", steps: 5),
        };
        // Set for each case, so that a refusal can only come from the misuse and not from a
        // missing owner.
        r.Target = owner;
        r.Steps = 5;
        if (misuse == "started twice while it runs") owner.Begin(r);
        if (misuse == "started again after it ended")
        {
            owner.Begin(r);
            owner.StopSequences();
            // The tick takes the stopped sequence out of the list, so the routine is back in the
            // pool when it is started again.
            world.Tick(Frame);
        }
        // One when the routine is already running, otherwise zero; a refused start must not leave
        // an entry behind.
        var before = world.Sequences.Count;
        Assert.Throws<InvalidOperationException>(() => owner.Begin(r));
        Assert.Equal(before, world.Sequences.Count);
    }

    [Fact]
    public void A_routine_started_on_a_hidden_owner_ends_at_once_and_is_free_again()
    {
        var world = NewWorld();
        var owner = world.Create("o").Add(new Owner());
        world.Tick(Frame);
        owner.SceneObject.SetActive(false);
        var r = Rent(world, owner, "x", steps: 3);
        // The handle is done without a tick, and the routine can be rented again at once because
        // its sequence never entered the running list.
        Assert.True(owner.Begin(r).Done);
        Assert.Contains("wait sequence Counter not started: o is not active", ((MemoryLog)world.Log).Errors);
        Assert.Empty(owner.Log);
        Assert.Same(r, world.Sequences.Rent<Counter>());
    }

    [Fact]
    public void A_chain_that_starts_its_next_step_from_inside_a_step_reuses_a_few_routines()
    {
        var world = NewWorld();
        var owner = world.Create("o").Add(new Owner());
        world.Tick(Frame);
        Link.Made.Clear();
        var first = world.Sequences.Rent<Link>();
        first.Target = owner;
        first.Left = 30;
        owner.Begin(first);
        // The 31 links, from 30 down to 0, each wait a frame before logging; 70 frames leave room
        // for the last one to end.
        for (var i = 0; i < 70; i++) world.Tick(Frame);

        Assert.Equal(Enumerable.Range(0, 31).Reverse().Select(i => "link " + i), owner.Log);
        // Two at least, as each link overlaps the next; without reuse there would be 31.
        Assert.InRange(Link.Made.Count, 2, 3);
        Assert.Equal(0, world.Sequences.Count);
    }

    /// <summary>Throws in its second step when told to; logs each step it runs.</summary>
    private sealed class Faulty() : Routine(nameof(Faulty))
    {
        public Owner? Target;
        public bool Throw;

        /// <summary>
        /// Stages 0 to 3 all log; stage 3 returns false, so an undisturbed run leaves four entries.
        /// </summary>
        protected override bool Next(int stage)
        {
            Target!.Log.Add("step " + stage);
            if (stage == 1 && Throw) throw new InvalidOperationException("step failed");
            Current = Wait.NextFrame;
            return stage < 3;
        }

        protected override void Clear()
        {
            Target = null;
            Throw = false;
        }
    }

    [Fact]
    public void A_routine_whose_step_threw_is_over_and_comes_back_whole()
    {
        var world = NewWorld();
        var owner = world.Create("o").Add(new Owner());
        world.Tick(Frame);
        var faulty = world.Sequences.Rent<Faulty>();
        faulty.Target = owner;
        faulty.Throw = true;
        owner.Begin(faulty);
        // The exception passes out of Tick to the caller. The ticks that follow must work normally
        // and not call the failed routine again.
        Assert.Throws<InvalidOperationException>(() => world.Tick(Frame));
        for (var i = 0; i < 4; i++) world.Tick(Frame);
        Assert.Equal(["step 0", "step 1"], owner.Log);
        Assert.Equal(0, world.Sequences.Count);

        // Used again, it runs from its start.
        var again = world.Sequences.Rent<Faulty>();
        Assert.Same(faulty, again);
        again.Target = owner;
        // Throw is not set this time: Clear put it back to false, so the run passes stage 1 and
        // reaches step 3.
        owner.Begin(again);
        for (var i = 0; i < 5; i++) world.Tick(Frame);
        Assert.Equal(["step 0", "step 1", "step 0", "step 1", "step 2", "step 3"], owner.Log);
    }

    [Fact]
    public void A_delay_waits_its_seconds_then_calls_once_under_its_own_name()
    {
        var world = NewWorld();
        var owner = world.Create("o").Add(new Owner());
        world.Tick(Frame);
        var calls = 0;
        Action then = () => calls++;
        owner.Begin(world.Sequences.Rent<Delay>().Set("WindUp", 0.5, then));
        // The sequence is counted under the name given to Set, not under the routine's type name.
        Assert.Equal(1, world.Sequences.CountOf(owner, "WindUp"));
        world.RunFor(0.45);
        Assert.Equal(0, calls);
        // About 0.55 s in all, just past the 0.5 s delay; the further second shows that the call
        // is not repeated.
        world.RunFor(0.1);
        Assert.Equal(1, calls);
        world.RunFor(1.0);
        Assert.Equal(1, calls);
        Assert.Equal(0, world.Sequences.CountOf(owner, "WindUp"));
    }
}
