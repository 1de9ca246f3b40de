/*
 * Tests what stands around the fighters: crowd members, bonus targets and arenas. Each test builds
 * a fresh World with the same seed and test services, so no state passes between tests. The crowd
 * tests set triggers and numbers on a state machine, advance the world and read the state it is
 * in. The target tests check the built objects and then move them by physics or animation, and the
 * arena tests measure placed shapes in world space.
 */
using System.Numerics;
using SlapDuel.Game.Content.Arenas;
using SlapDuel.Game.Content.Crowd;
using SlapDuel.Game.Content.Targets;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Rendering;
using C = SlapDuel.Game.Content.Crowd.CrowdAnimations;

namespace SlapDuel.Tests.Content;

public class CrowdTests
{
    /// <summary>
    /// Ticks once after building, so the tests start from a machine that has already run a frame.
    /// The world is returned too, because what a test sets on the machine is acted on when the
    /// world advances.
    /// </summary>
    private static (World World, StateMachine Machine) Member(int seed = 3)
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var member = CrowdBuilder.Build(world, seed);
        world.Tick(1f / 60f);
        return (world, member.Get<StateMachine>()!);
    }

    /// <summary>
    /// The number picks the cheer. The cases place the change from bounce to clap above 0.2 and no
    /// higher than 0.3, and the change from clap to wave above 0.4 and no higher than 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "CheerBounce")]
    [InlineData(0.2f, "CheerBounce")]
    [InlineData(0.3f, "CheerClap")]
    [InlineData(0.4f, "CheerClap")]
    [InlineData(0.5f, "CheerWave")]
    public void Cheering_starts_on_the_trigger_and_loops(float number, string state)
    {
        var (world, m) = Member();
        Assert.True(m.IsInState(C.Idle));
        // As the crowd member's start does it: the trigger first, then its number, in one frame.
        m.SetTrigger(C.ShouldCheer);
        // Both values are in place before the tick, so the machine sees the number in the same
        // frame as the trigger.
        m.SetFloat(C.CheeringNumber, number);
        world.Tick(1f / 60f);
        Assert.True(m.IsInState(state));
        // A cheer that ended, or moved on to another variant, would be in a different state by
        // now.
        world.RunFor(4);
        Assert.True(m.IsInState(state));
    }

    [Theory]
    [InlineData(0.0f, "ApplauseClap")]
    [InlineData(0.2f, "ApplauseStand")]
    [InlineData(0.49f, "ApplauseWhistle")]
    public void Applause_plays_once_then_the_member_goes_back_to_its_cheer(float number, string state)
    {
        var (world, m) = Member();
        m.SetTrigger(C.ShouldCheer);
        // 0.3 selects CheerClap, which is the state the last assertion expects the member to
        // return to.
        m.SetFloat(C.CheeringNumber, 0.3f);
        world.RunFor(0.5);
        m.SetTrigger(C.Applause);
        m.SetFloat(C.ApplauseNumber, number);
        world.Tick(1f / 60f);
        Assert.True(m.IsInState(state));
        // Long enough for the applause to end; the cheer comes back without its trigger being set
        // again.
        world.RunFor(2.5);
        Assert.True(m.IsInState("CheerClap"));
    }

    /// <summary>
    /// ShouldCheer is not set here, so there is no cheer to return to and the applause ends in
    /// idle.
    /// </summary>
    [Fact]
    public void Applause_after_a_reset_goes_back_to_idle()
    {
        var (world, m) = Member();
        m.SetTrigger(C.Applause);
        m.SetFloat(C.ApplauseNumber, 0.1f);
        world.RunFor(2.5);
        Assert.True(m.IsInState(C.Idle));
    }

    [Theory]
    [InlineData(C.Victory, C.VictoryNumber, 0.1f, "VictoryJump")]
    [InlineData(C.Victory, C.VictoryNumber, 0.4f, "VictoryWave")]
    [InlineData(C.Defeat, C.DefeatNumber, 0.01f, "DefeatHands")]
    [InlineData(C.Defeat, C.DefeatNumber, 0.49f, "DefeatSlump")]
    public void Results_take_over_from_anything_and_loop(string trigger, string number, float value, string state)
    {
        var (world, m) = Member();
        // Brings the member through a cheer and then an applause, so that the result has to take
        // over from a member already reacting rather than from one in idle.
        m.SetTrigger(C.ShouldCheer);
        m.SetFloat(C.CheeringNumber, 0.5f);
        world.RunFor(0.3);
        m.SetTrigger(C.Applause);
        m.SetFloat(C.ApplauseNumber, 0.3f);
        world.RunFor(0.3);
        // As the fighters do it: cheering cleared, then the number, then the trigger.
        m.ResetTrigger(C.ShouldCheer);
        m.SetFloat(number, value);
        m.SetTrigger(trigger);
        world.Tick(1f / 60f);
        Assert.True(m.IsInState(state));
        world.RunFor(5);
        Assert.True(m.IsInState(state));
    }

    [Fact]
    public void Members_built_from_different_seeds_look_different_and_a_seed_always_looks_the_same()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var looks = Enumerable.Range(0, 20).Select(seed => Look(world, seed)).ToList();
        // Up to two of the twenty looks may repeat. Seed 0 must match exactly although twenty
        // members were built in the same world in between, so a look may depend on its seed but
        // not on what the world built before.
        Assert.True(looks.Distinct().Count() >= 18);
        Assert.Equal(looks[0], Look(world, 0));
    }

    /// <summary>
    /// Describes a member by the packed colours of its shapes, in the order they are found. Hidden
    /// shapes count; sizes and positions do not, so two members that differ in build alone would
    /// compare as equal.
    /// </summary>
    private static string Look(World world, int seed)
    {
        var shapes = new List<Shape>();
        CrowdBuilder.Build(world, seed).GetAllInChildren(shapes, includeInactive: true);
        return string.Join(",", shapes.Select(s => s.Color.Packed));
    }
}

public class BonusTargetTests
{
    [Theory]
    [InlineData("Brick")]
    [InlineData("Fish")]
    [InlineData("Pinata")]
    [InlineData("SandBag")]
    [InlineData("WaterMelon")]
    public void A_target_has_the_body_look_and_pieces_the_bonus_round_uses(string name)
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var t = BonusTargets.Build(world, name);
        world.Tick(1f / 60f);
        Assert.Equal(name, t.Root.Name);
        // The root carries the name and the state machine but no shape. The body is its first
        // child and carries the physics, kinematic until something releases it.
        Assert.Null(t.Root.Get<Shape>());
        Assert.Same(t.Body, t.Root.Child(0));
        var body = t.Body.Get<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.True(t.Full.ActiveInHierarchy);
        Assert.True(t.Root.Get<StateMachine>()!.Definition.HasState("Flying"));

        // SmallObjects holds different things by target: for the sand bag, three particle effects
        // that start switched off; for the others, at least six pieces with shapes that are active
        // from the start.
        if (name == "SandBag")
        {
            Assert.Equal(3, t.SmallObjects.Count);
            Assert.All(t.SmallObjects, fx =>
            {
                Assert.False(fx.ActiveSelf);
                Assert.NotNull(fx.Get<ParticleEmitter>());
            });
        }
        else
        {
            Assert.True(t.SmallObjects.Count >= 6);
            Assert.All(t.SmallObjects, p => Assert.True(p.ActiveInHierarchy && p.GetInChildren<Shape>() is not null));
            // Fails if one piece is listed twice, which the count alone would not show.
            Assert.Equal(t.SmallObjects.Count, t.SmallObjects.Distinct().Count());
        }

        // The face of the target is where the player's bonus slap lands.
        var shapes = new List<Shape>();
        t.Full.GetAllInChildren(shapes, includeInactive: true);
        Assert.NotEmpty(shapes);
        // Measures the object's own position rather than the bounds of its shapes; the shapes only
        // have to exist, active or not.
        var centre = t.Full.Transform.Position;
        Assert.InRange(centre.Y, 1.3f, 1.6f);
    }

    [Fact]
    public void The_shove_of_a_slap_moves_the_body_a_little_and_it_stays_on_the_floor()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var t = BonusTargets.Build(world, "WaterMelon");
        world.Tick(1f / 60f);
        var body = t.Body.Get<RigidBody>()!;
        var start = t.Body.Transform.Position;
        // A kinematic body does not answer to forces, so it is released before the shove and made
        // kinematic again once the time is up.
        body.IsKinematic = false;
        body.AddForce(new Vector3(0f, 0f, 800f));
        world.RunFor(1.37);
        body.IsKinematic = true;
        var moved = t.Body.Transform.Position - start;
        // The shove is along positive Z: the body has to travel at least 0.03 and at most 0.4 that
        // way, while its height may change by no more than 0.01.
        Assert.InRange(moved.Z, 0.03f, 0.4f);
        Assert.InRange(MathF.Abs(moved.Y), 0f, 0.01f);
    }

    [Theory]
    [InlineData("Fish")]
    [InlineData("SandBag")]
    public void Flying_carries_what_is_left_off_the_stage_onto_the_floor(string name)
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var t = BonusTargets.Build(world, name);
        world.Tick(1f / 60f);
        var visual = t.Body.Find("Visual")!.Transform;
        // Enters the state directly, with no trigger. It is the Visual object below the body that
        // is measured, and after 3 s it has to be more than 2 out along X and no higher than 0.4.
        t.Root.Get<StateMachine>()!.EnterState("Flying");
        world.RunFor(3);
        Assert.True(visual.Position.X > 2f);
        Assert.InRange(visual.Position.Y, 0f, 0.4f);
    }

    [Fact]
    public void An_unknown_name_is_refused()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        Assert.Throws<ArgumentException>(() => BonusTargets.Build(world, "Anvil"));
    }
}

public class ArenaTests
{
    /// <summary>
    /// The viewpoint for the sight lines below, on the negative Z side of the table, which stands
    /// at the origin.
    /// </summary>
    private static readonly Vector3 Camera = new(0f, 1.5f, -2.6f);

    [Theory]
    [InlineData(1, "Tavern")]
    [InlineData(2, "Dojo")]
    [InlineData(3, "Beach")]
    [InlineData(4, "Circus")]
    [InlineData(5, "Rooftop")]
    public void An_arena_has_its_table_crowd_places_lights_and_a_spinner(int index, string name)
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var arena = ArenaLooks.Build(world, index);
        Assert.Equal(name, arena.Name);

        var top = new List<Shape>();
        arena.Table.GetAllInChildren(top);
        // Top of a shape: its world height plus its offset plus half its size. Rotation and scale
        // are left out, so the sum holds for upright shapes at scale 1.
        var highest = top.Max(s => s.Transform.Position.Y + s.Offset.Y + s.Size.Y / 2f);
        Assert.InRange(highest, 0.74f, 0.76f);
        Assert.Equal(Vector3.Zero, arena.Table.Transform.Position);

        Assert.True(arena.CrowdSpots.Count >= 12);
        foreach (var spot in arena.CrowdSpots)
        {
            // Not on the way from the camera to either fighter, and facing the table.
            foreach (var fighter in new[] { new Vector3(-0.5f, 1.2f, 0.03f), new Vector3(0.5f, 1.2f, 0.03f) })
            {
                // A spot passes if it is behind the fighters, beyond Z 0.5, or more than 2 to
                // either side.
                Assert.True(spot.Position.Z > 0.5f || MathF.Abs(spot.Position.X) > 2f, $"{spot.Position} is in front of the fighters");
                // The spot is moved to the fighters' height of 1.2 first, so that its own height
                // cannot add to the distance. It must then clear the line from the camera to the
                // fighter by more than 0.6.
                Assert.True(DistanceToSegment(spot.Position with { Y = 1.2f }, Camera, fighter) > 0.6f);
            }
            // Yaw is in degrees about the vertical: 0 looks along positive Z and 90 along positive
            // X. The table is at the origin, so the negated position points to it, and a dot
            // product above 0.99 allows about 8 degrees off.
            var facing = new Vector3(MathF.Sin(spot.Yaw * MathF.PI / 180f), 0f, MathF.Cos(spot.Yaw * MathF.PI / 180f));
            Assert.True(Vector3.Dot(facing, Vector3.Normalize(-spot.Position with { Y = 0f })) > 0.99f);
        }
        Assert.NotEmpty(arena.Spinners);

        var lights = new List<LightSource>();
        arena.Root.GetAllInChildren(lights);
        Assert.Contains(lights, l => l.Directional);
        Assert.Contains(lights, l => !l.Directional);
        Assert.NotNull(arena.Root.GetInChildren<Atmosphere>());
    }

    [Fact]
    public void The_arenas_look_different_and_name_their_opponents()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var arenas = Enumerable.Range(1, 5).Select(i => ArenaLooks.Build(world, i)).ToList();
        Assert.Equal(5, arenas.Select(a => a.Accent).Distinct().Count());
        Assert.Equal(5, arenas.Select(a => a.Root.GetInChildren<Atmosphere>()!.SkyTop).Distinct().Count());
        foreach (var a in arenas)
        {
            // An opponent's key is the first three letters of the arena's name and a number, so
            // Tavern needs Tav1. Renaming an arena can therefore break the lookup.
            Assert.True(SlapDuel.Game.Content.Fighters.FighterLooks.Opponents.ContainsKey(a.Name[..3] + "1"));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => ArenaLooks.Build(world, 6));
    }

    /// <summary>
    /// Flat things lying on the floor (towels, mats, rugs) that overlap must not share a height:
    /// two faces at one depth are settled pixel by pixel, differently from frame to frame and
    /// between the window and the cached picture of still shapes, and show as ragged edges.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Flat_things_on_the_floor_that_overlap_lie_at_different_heights(int index)
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var arena = ArenaLooks.Build(world, index);
        var shapes = new List<Shape>();
        arena.Root.GetAllInChildren(shapes);
        var flat = new List<(string Name, float Top, Vector2 Min, Vector2 Max, Color Color)>();
        foreach (var shape in shapes.Where(s => s.Kind is ShapeKind.Box or ShapeKind.Plane))
        {
            var half = shape.Size / 2f;
            var top = float.MinValue;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // Takes the four upper corners into world space, so turned or scaled shapes are
            // measured as they stand. A plane has no thickness, so its corners stay at its offset.
            // The footprint is the rectangle along the axes around them: a 1 by 1 mat turned by 45
            // degrees counts as about 1.41 by 1.41.
            foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                var corner = Vector3.Transform(shape.Offset + new Vector3(x * half.X, shape.Kind == ShapeKind.Box ? half.Y : 0f, z * half.Z), shape.Transform.WorldMatrix);
                top = MathF.Max(top, corner.Y);
                min = Vector2.Min(min, new Vector2(corner.X, corner.Z));
                max = Vector2.Max(max, new Vector2(corner.X, corner.Z));
            }
            // The floor itself, and what lies within a few centimetres of it.
            if (top is >= -0.001f and < 0.08f) flat.Add((shape.SceneObject.Name, top, min, max, shape.Color));
        }
        for (var i = 0; i < flat.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no shape with itself.
            for (var j = i + 1; j < flat.Count; j++)
            {
                var (a, b) = (flat[i], flat[j]);
                // The size of the shared rectangle, zero or negative on an axis where the two are
                // apart. Spans of 0 to 2 and 1.5 to 3 give 2 - 1.5 = 0.5. Below, an overlap of
                // 0.01 or less on either axis passes as mere touching.
                var overlap = Vector2.Min(a.Max, b.Max) - Vector2.Max(a.Min, b.Min);
                // Faces of one colour look the same whichever is drawn.
                if (overlap.X <= 0.01f || overlap.Y <= 0.01f || a.Color == b.Color) continue;
                Assert.True(MathF.Abs(a.Top - b.Top) >= 0.003f, $"{a.Name} and {b.Name} overlap with their tops at {a.Top:0.0000} and {b.Top:0.0000}");
            }
        }
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps to the ends; a and b must differ, since
    /// the squared length divides. With a at the origin, b at (4, 0, 0) and p at (6, 0, 2), t is 24
    /// / 16 = 1.5, clamped to 1, so the distance is taken from b: about 2.83.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
