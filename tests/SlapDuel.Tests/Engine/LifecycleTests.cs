using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;

namespace SlapDuel.Tests.Engine;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = [];
        public Action? OnFirstFrame;
        protected override void OnWake() => Calls.Add("wake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnFrame()
        {
            Calls.Add("frame");
            var a = OnFirstFrame;
            OnFirstFrame = null;
            a?.Invoke();
        }
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    public static TheoryData<string, string> Scenarios => new()
    {
        { "created active, two frames", "wake enable | start frame | frame" },
        { "created hidden, shown after a frame", " | wake enable | start frame" },
        { "component disabled, enabled after a frame", "wake | enable | start frame" },
        { "hidden again after starting", "wake enable | start frame | disable" },
        // A destroy takes effect at the end of the frame, so that frame still runs.
        { "destroyed after starting", "wake enable | start frame | frame disable destroy" },
        { "destroyed before its first frame", "wake enable | start frame disable destroy" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_their_order(string scenario, string expected)
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        Recorder? r = null;
        var frames = new List<string>();
        void Snapshot()
        {
            frames.Add(r is null ? "" : string.Join(" ", r.Calls));
            r?.Calls.Clear();
        }
        switch (scenario)
        {
            case "created active, two frames":
                r = world.Create("a").Add(new Recorder());
                Snapshot(); world.Tick(0.016f); Snapshot(); world.Tick(0.016f); Snapshot();
                break;
            case "created hidden, shown after a frame":
                var hidden = world.Create("a");
                hidden.SetActive(false);
                r = hidden.Add(new Recorder());
                Snapshot(); hidden.SetActive(true); Snapshot(); world.Tick(0.016f); Snapshot();
                break;
            case "component disabled, enabled after a frame":
                var host = world.Create("a");
                world.BeginBuild();
                r = host.Add(new Recorder { Enabled = false });
                world.EndBuild();
                Snapshot(); world.Tick(0.016f); r.Enabled = true; Snapshot(); world.Tick(0.016f); Snapshot();
                break;
            case "hidden again after starting":
                r = world.Create("a").Add(new Recorder());
                Snapshot(); world.Tick(0.016f); Snapshot(); r.SceneObject.SetActive(false); world.Tick(0.016f); Snapshot();
                break;
            case "destroyed after starting":
                r = world.Create("a").Add(new Recorder());
                Snapshot(); world.Tick(0.016f); Snapshot(); world.Destroy(r.SceneObject); world.Tick(0.016f); Snapshot();
                break;
            case "destroyed before its first frame":
                r = world.Create("a").Add(new Recorder());
                Snapshot(); world.Destroy(r.SceneObject); world.Tick(0.016f); Snapshot();
                break;
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void An_object_created_during_a_frame_step_wakes_at_once_and_starts_next_frame()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var spawner = world.Create("spawner").Add(new Recorder());
        world.Tick(0.016f);
        Recorder? child = null;
        spawner.OnFirstFrame = () =>
        {
            child = world.Create("b").Add(new Recorder());
            Assert.Equal(["wake", "enable"], child.Calls);
        };
        world.Tick(0.016f);
        Assert.Equal(["wake", "enable"], child!.Calls);
        world.Tick(0.016f);
        Assert.Equal(["wake", "enable", "start", "frame"], child.Calls);
    }

    private sealed class FrameProbe : Behaviour
    {
        public static readonly List<string> Order = [];
        public Platform.Physics.RigidBody? Body;
        private float _heightAtClip;
        protected override void OnStart() => Order.Add("start");
        protected override void OnFrame() => Order.Add("frame");
        public void Timed() => Order.Add("timer");
        public void ClipEvent()
        {
            Order.Add("clip");
            _heightAtClip = Body!.Transform.Position.Y;
        }
        public IEnumerator<Wait> Waiting()
        {
            yield return Wait.NextFrame;
            Order.Add("sequence");
        }
        protected override void OnDestroy()
        {
            // The body falls after the clip events and before the destroys.
            if (Body!.Transform.Position.Y < _heightAtClip) Order.Add("physics");
            Order.Add("destroy");
        }
    }

    [Fact]
    public void One_frame_runs_its_steps_in_a_fixed_order()
    {
        FrameProbe.Order.Clear();
        var services = TestServices.Create();
        var input = (Platform.Services.ScriptedInput)services.Input;
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = services });
        Assert.Equal(["input", "inbox", "start", "frame step", "timed calls", "wait sequences", "animation", "physics", "ui", "end of frame"], world.FrameOrder);

        world.Scenes.Add(new SceneDefinition(1, "Next", w => FrameProbe.Order.Add("scene built")));
        world.SceneLoaded += _ => FrameProbe.Order.Add("scene loaded");
        var obj = world.Create("probe");
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0, 2, 0);
        var probe = obj.Add(new FrameProbe { Body = obj.Add(new Platform.Physics.RigidBody()) });
        var clip = new Platform.Animation.Clip("c", 1f).Event(0.001f, nameof(FrameProbe.ClipEvent));
        var def = new Platform.Animation.StateMachineDefinition("m");
        def.State("s", clip);
        obj.Add(new Platform.Animation.StateMachine(def));
        probe.CallLater(nameof(FrameProbe.Timed), 0f);
        probe.StartSequence(probe.Waiting());
        input.Press(Platform.Services.Key.Space);
        world.Post(() => FrameProbe.Order.Add(input.KeyPressed(Platform.Services.Key.Space) ? "input" : "no input yet"));
        world.Post(() => FrameProbe.Order.Add("inbox"));
        world.Destroy(obj);
        world.LoadScene(1);
        // Longer than one physics step, so the body moves in this frame.
        world.Tick(0.025f);
        Assert.Equal(["input", "inbox", "start", "frame", "timer", "sequence", "clip", "physics", "destroy", "scene built", "scene loaded"], FrameProbe.Order);
    }

    private sealed class Caller : Behaviour
    {
        public readonly List<long> Fired = [];
        public void Ping() => Fired.Add(World.Frame);
    }

    public static TheoryData<float, float, long> TimerCases => new()
    {
        // delay, frame time, frame on which it fires (frames counted from 1)
        { 0f, 0.016f, 1 },
        { 0.001f, 0.016f, 1 },
        { 1f, 0.25f, 4 },
        { 1f, 0.3f, 4 },
        { 3f, 1f / 60f, 180 },
        { 0.5f, 0.5f, 1 },
        { 2f, 0.1f, 20 },
    };

    [Theory]
    [MemberData(nameof(TimerCases))]
    public void A_timed_call_fires_on_the_first_frame_at_or_past_its_due_time(float delay, float dt, long frame)
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var caller = world.Create("c").Add(new Caller());
        caller.CallLater(nameof(Caller.Ping), delay);
        for (var i = 0; i < frame + 5; i++) world.Tick(dt);
        Assert.Equal([frame], caller.Fired);
    }

    [Fact]
    public void A_repeating_call_fires_first_after_its_delay_then_every_interval_until_cancelled()
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var caller = world.Create("c").Add(new Caller());
        caller.CallRepeating(nameof(Caller.Ping), 0.5f, 0.25f);
        world.RunFor(1.0, 0.125f);
        Assert.Equal([4L, 6L, 8L], caller.Fired);
        caller.CancelCall(nameof(Caller.Ping));
        world.RunFor(1.0, 0.125f);
        Assert.Equal(3, caller.Fired.Count);
    }

    private class BaseCaller : Behaviour
    {
        public readonly List<string> Fired = [];
        public void Ping() => Fired.Add(SceneObject.Name);
    }

    private sealed class DerivedCaller : BaseCaller
    {
        public int Pong() => Fired.Count;
    }

    [Fact]
    public void A_timed_call_runs_on_the_behaviour_that_scheduled_it_among_others_of_its_kind()
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var a = world.Create("a").Add(new DerivedCaller());
        var b = world.Create("b").Add(new DerivedCaller());
        var c = world.Create("c").Add(new BaseCaller());
        // Declared on the base, reached through the derived kind; one returning a value.
        a.CallLater(nameof(BaseCaller.Ping), 0.1f);
        b.CallLater(nameof(BaseCaller.Ping), 0.2f);
        b.CallLater(nameof(DerivedCaller.Pong), 0.3f);
        c.CallRepeating(nameof(BaseCaller.Ping), 0.1f, 0.1f);
        world.RunFor(0.35, 0.05f);
        Assert.Equal(["a"], a.Fired);
        Assert.Equal(["b"], b.Fired);
        Assert.Equal(["c", "c", "c"], c.Fired);
    }

    [Fact]
    public void A_timed_call_to_nothing_is_reported_for_each_behaviour_that_asks_and_each_time_it_falls_due()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var log = (MemoryLog)world.Log;
        var a = world.Create("a").Add(new Caller());
        var b = world.Create("b").Add(new Caller());
        a.CallLater("Pong", 0f);
        a.CallLater("Pong", 0f);
        b.CallLater("Pong", 0f);
        var atScheduling = log.Errors.Count;
        world.Tick(0.016f);
        Assert.Equal(2, atScheduling);
        Assert.Equal(5, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.Contains("Pong", e));
    }

    [Fact]
    public void A_name_that_resolves_to_nothing_fails_loudly()
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var caller = world.Create("c").Add(new Caller());
        Assert.Throws<MissingMethodException>(() => caller.CallLater("Pong", 1f));
        Assert.Throws<MissingMethodException>(() => world.SendToObject(caller.SceneObject, "ping"));
    }

    [Fact]
    public void A_wait_sequence_ends_with_its_object_hidden_or_destroyed()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var caller = world.Create("c").Add(new Caller());
        var steps = 0;
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                steps++;
                yield return Wait.NextFrame;
            }
        }
        caller.StartSequence(Count());
        world.RunFor(0.05, 0.01f);
        var seen = steps;
        caller.SceneObject.SetActive(false);
        world.RunFor(0.05, 0.01f);
        Assert.Equal(seen, steps);
    }

    [Fact]
    public void A_scene_load_takes_effect_after_the_step_and_keeps_persistent_objects()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        world.Scenes.Add(new SceneDefinition(0, "A", w => w.Create("a-thing")));
        world.Scenes.Add(new SceneDefinition(1, "B", w => w.Create("b-thing")));
        world.Boot(0);
        var keeper = world.Create("keeper");
        var child = world.Create("child", keeper);
        world.MarkPersistent(child);
        world.LoadScene(1);
        Assert.NotNull(world.FindByName("a-thing"));
        world.Tick(0.016f);
        Assert.Null(world.FindByName("a-thing"));
        Assert.NotNull(world.FindByName("b-thing"));
        Assert.NotNull(world.FindByName("keeper"));
        child.Transform.Detach();
        world.LoadScene(0);
        world.Tick(0.016f);
        Assert.NotNull(world.FindByName("child"));
        Assert.Equal("A", world.ActiveScene.Name);
    }
}
