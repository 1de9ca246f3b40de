/*
 * Builds the slap targets from primitive shapes and hands each back with the parts a caller needs
 * to break it. Build makes the shared tree (root, Body, then Stand and Visual side by side) and
 * passes it to one builder per name, which puts the support under Stand, the intact look in a node
 * called Full and the breakage in a list. The state machine is added last, once the nodes its
 * clips address by path exist. Those clips move only Visual, so the stand stays behind when the
 * target flies.
 */
using System.Numerics;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content.Targets;

/// <summary>A built bonus target: the root (with its machine), the shoved body, the intact look and the pieces or effects.</summary>
public sealed record BonusTarget(SceneObject Root, SceneObject Body, SceneObject Full, IReadOnlyList<SceneObject> SmallObjects);

/// <summary>
/// The five bonus targets. Each stands where the table stands, its face at slap height. The root
/// carries a machine whose "Flying" state sends what is left of the target tumbling away; its
/// child 0 "Body" has a kinematic rigid body resting on the floor.
/// </summary>
public static class BonusTargets
{
    /// <summary>
    /// Each entry must match a case in Build exactly, capitals included, because a string switch
    /// compares ordinally; a name added here alone makes Build throw.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["Brick", "Fish", "Pinata", "SandBag", "WaterMelon"];

    /// <summary>Height of the whole target; the body's centre sits at half of it.</summary>
    public const float Height = 1.7f;
    /// <summary>
    /// Body is raised by this 0.85 and Stand lowered by it, so the two cancel and stand shapes can
    /// be placed by their height above the floor.
    /// </summary>
    private const float Half = Height / 2f;
    /// <summary>Height of the object's middle above the floor, where the slap lands.</summary>
    public const float FaceHeight = 1.45f;

    public static BonusTarget Build(World world, string name)
    {
        world.BeginBuild();
        try
        {
            var root = world.Create(name);
            var body = Prim.Node(world, root, "Body", new Vector3(0f, Half, 0f));
            body.Add(new RigidBody { IsKinematic = true, Mass = 15f, Drag = 2f, Radius = Half, AngularDrag = 2f });
            var stand = Prim.Node(world, body, "Stand", new Vector3(0f, -Half, 0f));
            // This is 1.45 - 0.85 = 0.6 above the body's centre. TargetAnimations relies on the
            // same rest position and on the path "Body/Visual", so a change to this offset or to
            // either node name must be made there too.
            var visual = Prim.Node(world, body, "Visual", new Vector3(0f, FaceHeight - Half, 0f));
            var pieces = new List<SceneObject>();
            SceneObject full;
            switch (name)
            {
                case "Brick": full = BuildBrick(world, body, stand, visual, pieces); break;
                case "Fish": full = BuildFish(world, body, stand, visual, pieces); break;
                case "Pinata": full = BuildPinata(world, body, stand, visual, pieces); break;
                // The one builder that takes no body: its effects hang under the bag so that they
                // swing with it, whereas the others put loose pieces directly under the body.
                case "SandBag": full = BuildSandBag(world, stand, visual, pieces); break;
                case "WaterMelon": full = BuildMelon(world, body, stand, visual, pieces); break;
                default: throw new ArgumentException($"no bonus target named \"{name}\"", nameof(name));
            }
            root.Add(new StateMachine(TargetAnimations.For(name)));
            return new BonusTarget(root, body, full, pieces);
        }
        finally
        {
            // Runs on the unknown-name throw as well, so BeginBuild is still matched by its
            // EndBuild.
            world.EndBuild();
        }
    }

    /// <summary>A piece under the body, placed by its middle in the body's axes with a few shapes.</summary>
    private static SceneObject Piece(World world, SceneObject body, List<SceneObject> pieces, Vector3 centre, Vector3 euler = default)
    {
        // The 0.6 added to y is Visual's own offset, so a centre can be written in the same
        // coordinates as the shapes of Full. The name takes the count before the add, giving
        // Piece0, Piece1 and so on, equal to the index in the list.
        var p = Prim.Node(world, body, "Piece" + pieces.Count, centre + new Vector3(0f, FaceHeight - Half, 0f), euler);
        pieces.Add(p);
        return p;
    }

    /// <summary>
    /// Stacks a foot, a column and a cap whose upper face is at top. The column is top - 0.12 tall
    /// and centred at top / 2, so with top = 1.26 it runs from 0.06 to 1.20 and meets both discs. A
    /// top of 0.12 or less would leave no column.
    /// </summary>
    private static void Pedestal(SceneObject stand, float top, Color colour, Color trim)
    {
        Prim.Add(stand, ShapeKind.Cylinder, new Vector3(0.42f, 0.06f, 0.42f), trim, new Vector3(0f, 0.03f, 0f));
        Prim.Add(stand, ShapeKind.Cylinder, new Vector3(0.22f, top - 0.12f, 0.22f), colour, new Vector3(0f, top / 2f, 0f));
        Prim.Add(stand, ShapeKind.Cylinder, new Vector3(0.4f, 0.06f, 0.4f), trim, new Vector3(0f, top - 0.03f, 0f));
    }

    private static SceneObject BuildMelon(World world, SceneObject body, SceneObject stand, SceneObject visual, List<SceneObject> pieces)
    {
        var green = Color.Hex(0x2F8A3A);
        var stripe = Color.Hex(0x1C5A24);
        var red = Color.Hex(0xE8384A);
        Pedestal(stand, 1.26f, Color.Hex(0x8B5A2B), Color.Hex(0x5A3A1E));
        var size = new Vector3(0.5f, 0.36f, 0.36f);
        // What is left once the rind has flown: the red heart, seeds and all.
        var core = Prim.Node(world, visual, "Core", Vector3.Zero);
        // At 0.8 of the rind's size the heart stays inside Full, so it shows only once Full is
        // hidden.
        Prim.Add(core, ShapeKind.Sphere, size * 0.8f, red);
        for (var i = 0; i < 8; i++)
        {
            // Seeds are 45 degrees apart round the x axis, alternating between x = 0.08 and -0.08.
            // The heart's radius there is 0.144 * sqrt(1 - 0.4 * 0.4), about 0.132, so a ring of
            // 0.13 leaves the seeds half sunk in its surface.
            var a = i * MathF.Tau / 8f;
            Prim.Add(core, ShapeKind.Sphere, new Vector3(0.02f, 0.03f, 0.015f), Color.Hex(0x151515),
                new Vector3((i % 2 == 0 ? 1 : -1) * 0.08f, MathF.Sin(a) * 0.13f, MathF.Cos(a) * 0.13f));
        }
        var full = Prim.Node(world, visual, "Full", Vector3.Zero);
        Prim.Add(full, ShapeKind.Sphere, size, green);
        for (var i = 0; i < 6; i++)
        {
            // Each stripe is a thin disc through the whole melon, its rim 0.003 proud of the skin.
            // A disc shows on both sides, so six steps of 30 degrees give twelve lines; a seventh
            // at 180 would cover the first.
            Prim.Part(world, full, "Stripe" + i, ShapeKind.Sphere, new Vector3(size.X + 0.006f, size.Y + 0.006f, 0.035f), stripe,
                Vector3.Zero, new Vector3(i * 30f, 0f, 0f));
        }
        // Eight rind wedges, red on the inside, seeds showing.
        var k = 0;
        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var (y, z) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            {
                var c = new Vector3(x * 0.12f, y * 0.075f, z * 0.075f);
                var p = Piece(world, body, pieces, c);
                Prim.Add(p, ShapeKind.Sphere, new Vector3(0.27f, 0.2f, 0.2f), k % 2 == 0 ? green : Prim.Shade(green, 0.9f));
                // -c points from the wedge back to the melon's middle, since these pieces are not
                // turned. The shift brings the flesh out through the inner faces: along x it
                // reaches 0.11 + 0.054 = 0.164 inwards against the rind's 0.135.
                Prim.Add(p, ShapeKind.Sphere, new Vector3(0.22f, 0.16f, 0.16f), red, -c * 0.45f);
                Prim.Add(p, ShapeKind.Box, new Vector3(0.24f, 0.012f, 0.2f), stripe, new Vector3(0f, y * 0.02f, 0f));
                Prim.Add(p, ShapeKind.Sphere, new Vector3(0.02f, 0.03f, 0.015f), Color.Hex(0x151515), -c * 0.7f + new Vector3(0.02f, 0f, 0f));
                Prim.Add(p, ShapeKind.Sphere, new Vector3(0.02f, 0.03f, 0.015f), Color.Hex(0x151515), -c * 0.6f + new Vector3(-0.03f, 0.01f, 0f));
                k++;
            }
        }
        return full;
    }

    private static SceneObject BuildBrick(World world, SceneObject body, SceneObject stand, SceneObject visual, List<SceneObject> pieces)
    {
        var brick = Color.Hex(0xB5452C);
        var dark = Color.Hex(0x8A3020);
        Pedestal(stand, 1.3f, Color.Hex(0x7A7A80), Color.Hex(0x55555A));
        var size = new Vector3(0.5f, 0.24f, 0.28f);
        var dust = Prim.Node(world, visual, "Dust", Vector3.Zero);
        Prim.Add(dust, ShapeKind.Sphere, new Vector3(0.3f, 0.14f, 0.18f), Color.Hex(0x9A8A7A));
        var full = Prim.Node(world, visual, "Full", Vector3.Zero);
        Prim.Add(full, ShapeKind.Box, size, brick);
        foreach (var x in new[] { -0.14f, 0f, 0.14f })
        {
            Prim.Add(full, ShapeKind.Cylinder, new Vector3(0.07f, 0.01f, 0.07f), Color.Hex(0x4A1A10), new Vector3(x, size.Y / 2f, 0f));
        }
        // Slightly longer and deeper than the brick (0.51 against 0.5, 0.285 against 0.28), so the
        // band's sides do not share a plane with the brick's and flicker.
        Prim.Add(full, ShapeKind.Box, new Vector3(0.51f, 0.02f, 0.285f), Color.Hex(0xC9B8A0), new Vector3(0f, -0.11f, 0f));
        // Eight chunks, each a little off square: a cracked but standing brick.
        var i = 0;
        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var y in new[] { 1f, -1f })
            {
                foreach (var z in new[] { 1f, -1f })
                {
                    // Chunk edges are 0.005 shorter than half the brick, which leaves a crack
                    // between neighbours: along x one spans 0.0025 to 0.2475 before tilting, and
                    // its twin mirrors that. The tilts take their signs from the corner, so no two
                    // chunks lean alike.
                    var c = new Vector3(x * 0.125f, y * 0.06f, z * 0.07f);
                    var p = Piece(world, body, pieces, c, new Vector3(y * 3f, x * 2f, z * 3f));
                    Prim.Add(p, ShapeKind.Box, new Vector3(0.245f, 0.115f, 0.135f), i % 3 == 0 ? dark : brick);
                    Prim.Add(p, ShapeKind.Box, new Vector3(0.06f, 0.04f, 0.14f), Prim.Shade(brick, 1.15f), new Vector3(x * 0.05f, y * 0.02f, 0f));
                    i++;
                }
            }
        }
        return full;
    }

    /// <summary>
    /// The loose tail and back fin repeat the positions used in FishShape, so the broken fish keeps
    /// the outline of the whole one; the tail fins, for example, are at x = 0.3 + 0.04 = 0.34 in
    /// both. Move a fin in one place and the other must follow.
    /// </summary>
    private static SceneObject BuildFish(World world, SceneObject body, SceneObject stand, SceneObject visual, List<SceneObject> pieces)
    {
        var scales = Color.Hex(0x4F8FC0);
        var belly = Color.Hex(0xD8E4EA);
        var fin = Color.Hex(0xE8903A);
        Pedestal(stand, 1.22f, Color.Hex(0x2E6FA0), Color.Hex(0xE8E8E8));
        // A platter on top of the pedestal.
        Prim.Add(stand, ShapeKind.Cylinder, new Vector3(0.7f, 0.03f, 0.36f), Color.Hex(0xF4F4F4), new Vector3(0f, 1.24f, 0f));
        var bone = Color.Hex(0xF2EEE0);
        var skeleton = Prim.Node(world, visual, "Skeleton", Vector3.Zero);
        Prim.Add(skeleton, ShapeKind.Box, new Vector3(0.5f, 0.02f, 0.02f), bone);
        for (var r = 0; r < 6; r++)
        {
            // Ribs shorten away from the middle pair: r = 2 and 3 give 0.15, r = 0 and 5 give
            // 0.11. The half in 2.5 centres the taper between two ribs.
            Prim.Add(skeleton, ShapeKind.Box, new Vector3(0.012f, 0.16f - Math.Abs(r - 2.5f) * 0.02f, 0.012f), bone, new Vector3(-0.15f + r * 0.06f, 0f, 0f));
        }
        Prim.Add(skeleton, ShapeKind.Sphere, new Vector3(0.1f, 0.12f, 0.06f), bone, new Vector3(-0.27f, 0f, 0f));
        var full = Prim.Node(world, visual, "Full", Vector3.Zero);
        FishShape(world, full, scales, belly, fin, whole: true);
        // Head, four body rings, tail and fins, front to back along +x.
        var head = Piece(world, body, pieces, new Vector3(-0.26f, 0f, 0f));
        Prim.Add(head, ShapeKind.Sphere, new Vector3(0.2f, 0.24f, 0.15f), scales);
        Prim.Add(head, ShapeKind.Sphere, new Vector3(0.07f), Color.Hex(0xF8F8F8), new Vector3(-0.03f, 0.04f, 0.06f));
        Prim.Add(head, ShapeKind.Sphere, new Vector3(0.035f), Color.Hex(0x111111), new Vector3(-0.045f, 0.045f, 0.085f));
        Prim.Add(head, ShapeKind.Sphere, new Vector3(0.07f), Color.Hex(0xF8F8F8), new Vector3(-0.03f, 0.04f, -0.06f));
        Prim.Add(head, ShapeKind.Box, new Vector3(0.04f, 0.03f, 0.07f), Color.Hex(0xC85A6A), new Vector3(-0.1f, -0.04f, 0f));
        for (var s = 0; s < 4; s++)
        {
            // Rings are 0.12 long but 0.1 apart, so they overlap and leave no gap. They narrow
            // toward the tail: the last, s = 3, is at x = 0.16 with height 0.155.
            var x = -0.14f + s * 0.1f;
            var h = 0.26f - s * 0.035f;
            var ring = Piece(world, body, pieces, new Vector3(x, 0f, 0f));
            Prim.Add(ring, ShapeKind.Sphere, new Vector3(0.12f, h, 0.15f - s * 0.015f), s % 2 == 0 ? scales : Prim.Shade(scales, 0.9f));
            Prim.Add(ring, ShapeKind.Sphere, new Vector3(0.1f, h * 0.45f, 0.14f - s * 0.015f), belly, new Vector3(0f, -h * 0.27f, 0f));
        }
        var tail = Piece(world, body, pieces, new Vector3(0.3f, 0f, 0f));
        // -60 and -120 lie 30 degrees either side of -90, so the two fins mirror each other across
        // the fish's long axis.
        Prim.Part(world, tail, "FinTop", ShapeKind.Cone, new Vector3(0.12f, 0.16f, 0.03f), fin, new Vector3(0.04f, 0.05f, 0f), new Vector3(0f, 0f, -60f));
        Prim.Part(world, tail, "FinLow", ShapeKind.Cone, new Vector3(0.12f, 0.16f, 0.03f), fin, new Vector3(0.04f, -0.05f, 0f), new Vector3(0f, 0f, -120f));
        var dorsal = Piece(world, body, pieces, new Vector3(-0.02f, 0.15f, 0f));
        Prim.Part(world, dorsal, "Fin", ShapeKind.Cone, new Vector3(0.2f, 0.1f, 0.025f), fin, Vector3.Zero, new Vector3(0f, 0f, -10f));
        var side = Piece(world, body, pieces, new Vector3(-0.15f, -0.05f, 0.075f));
        Prim.Part(world, side, "Fin", ShapeKind.Cone, new Vector3(0.09f, 0.12f, 0.02f), fin, Vector3.Zero, new Vector3(20f, 0f, -110f));
        return full;
    }

    /// <summary>
    /// Adds the shapes straight onto the given node. With whole false it stops after the body and
    /// face, leaving out the tail, the back fin and the scales.
    /// </summary>
    private static void FishShape(World world, SceneObject on, Color scales, Color belly, Color fin, bool whole)
    {
        Prim.Add(on, ShapeKind.Sphere, new Vector3(0.66f, 0.28f, 0.17f), scales);
        Prim.Add(on, ShapeKind.Sphere, new Vector3(0.56f, 0.14f, 0.165f), belly, new Vector3(0.02f, -0.065f, 0f));
        Prim.Add(on, ShapeKind.Sphere, new Vector3(0.075f), Color.Hex(0xF8F8F8), new Vector3(-0.24f, 0.045f, 0.065f));
        Prim.Add(on, ShapeKind.Sphere, new Vector3(0.038f), Color.Hex(0x111111), new Vector3(-0.255f, 0.05f, 0.09f));
        Prim.Add(on, ShapeKind.Sphere, new Vector3(0.075f), Color.Hex(0xF8F8F8), new Vector3(-0.24f, 0.045f, -0.065f));
        Prim.Add(on, ShapeKind.Box, new Vector3(0.04f, 0.03f, 0.08f), Color.Hex(0xC85A6A), new Vector3(-0.33f, -0.04f, 0f));
        if (!whole) return;
        Prim.Part(world, on, "TailTop", ShapeKind.Cone, new Vector3(0.13f, 0.17f, 0.03f), fin, new Vector3(0.34f, 0.05f, 0f), new Vector3(0f, 0f, -60f));
        Prim.Part(world, on, "TailLow", ShapeKind.Cone, new Vector3(0.13f, 0.17f, 0.03f), fin, new Vector3(0.34f, -0.05f, 0f), new Vector3(0f, 0f, -120f));
        Prim.Part(world, on, "Dorsal", ShapeKind.Cone, new Vector3(0.2f, 0.1f, 0.025f), fin, new Vector3(-0.02f, 0.15f, 0f), new Vector3(0f, 0f, -10f));
        // Scales: a few darker arcs along the side.
        for (var i = 0; i < 5; i++)
        {
            // The flank curves away toward both ends, so each arc is drawn in by its distance from
            // i = 1.5: z is 0.079 for i = 1 and 2 but 0.067 for i = 4. A constant z would leave
            // the end ones floating off the skin.
            Prim.Add(on, ShapeKind.Sphere, new Vector3(0.05f, 0.05f, 0.01f), Prim.Shade(scales, 0.8f), new Vector3(-0.12f + i * 0.08f, 0.03f, 0.082f - Math.Abs(i - 1.5f) * 0.006f));
        }
    }

    private static SceneObject BuildPinata(World world, SceneObject body, SceneObject stand, SceneObject visual, List<SceneObject> pieces)
    {
        // Both palettes need at least five entries: the bands below index them directly with i up
        // to 4, and the legs use paper[3] and paper[4]. The candies, frills and fringes wrap their
        // index with a modulo instead.
        Color[] paper = [Color.Hex(0xE84FA0), Color.Hex(0xF2C230), Color.Hex(0x2EB8D8), Color.Hex(0x7AC943), Color.Hex(0xF07A2C)];
        Color[] candy = [Color.Hex(0xFF3A3A), Color.Hex(0x3A7BFF), Color.Hex(0xFFE23A), Color.Hex(0x3AD86A), Color.Hex(0xFFFFFF)];
        // A post with an arm the donkey hangs from.
        var wood = Color.Hex(0x8B5A2B);
        Prim.Add(stand, ShapeKind.Cylinder, new Vector3(0.42f, 0.05f, 0.42f), Color.Hex(0x5A3A1E), new Vector3(0f, 0.025f, 0.3f));
        Prim.Add(stand, ShapeKind.Cylinder, new Vector3(0.07f, 1.95f, 0.07f), wood, new Vector3(0f, 0.975f, 0.3f));
        Prim.Add(stand, ShapeKind.Box, new Vector3(0.06f, 0.06f, 0.36f), wood, new Vector3(0f, 1.93f, 0.14f));
        // The rope runs from 1.60 to 1.92: from just above the barrel, whose top is at 1.585, into
        // the arm, whose underside is at 1.90.
        Prim.Add(stand, ShapeKind.Cylinder, new Vector3(0.012f, 0.32f, 0.012f), Color.Hex(0xE8DCC0), new Vector3(0f, 1.76f, 0f));
        var candies = Prim.Node(world, visual, "Candy", Vector3.Zero);
        for (var i = 0; i < 9; i++)
        {
            // A step of 2.4 radians is about 137 degrees, so successive candies land on different
            // sides of the heap, while i % 3 - 1 deals them into layers at -0.04, 0 and 0.04.
            var a = i * 2.4f;
            Prim.Add(candies, ShapeKind.Sphere, new Vector3(0.06f, 0.045f, 0.045f), candy[i % candy.Length],
                new Vector3(MathF.Cos(a) * 0.1f, (i % 3 - 1) * 0.04f, MathF.Sin(a) * 0.05f));
        }
        var full = Prim.Node(world, visual, "Full", Vector3.Zero);
        Prim.Part(world, full, "Barrel", ShapeKind.Cylinder, new Vector3(0.27f, 0.48f, 0.27f), paper[0], Vector3.Zero, new Vector3(0f, 0f, 90f));
        for (var i = 0; i < 6; i++)
        {
            Prim.Part(world, full, "Frill" + i, ShapeKind.Cylinder, new Vector3(0.285f, 0.035f, 0.285f), paper[(i + 1) % paper.Length],
                new Vector3(-0.2f + i * 0.08f, 0f, 0f), new Vector3(0f, 0f, 90f));
        }
        DonkeyEnds(world, full, paper);
        // Five paper bands of the body, then the head, the neck, the legs and the tail.
        for (var i = 0; i < 5; i++)
        {
            // Five bands of 0.09 set 0.095 apart cover -0.235 to 0.235, close to the barrel's
            // length of 0.48, with a thin gap between neighbours.
            var band = Piece(world, body, pieces, new Vector3(-0.19f + i * 0.095f, 0f, 0f));
            Prim.Part(world, band, "Paper", ShapeKind.Cylinder, new Vector3(0.27f, 0.09f, 0.27f), paper[i], Vector3.Zero, new Vector3(0f, 0f, 90f));
            Prim.Part(world, band, "Fringe", ShapeKind.Cylinder, new Vector3(0.28f, 0.02f, 0.28f), paper[(i + 2) % paper.Length], new Vector3(0.04f, 0f, 0f), new Vector3(0f, 0f, 90f));
            Prim.Add(band, ShapeKind.Sphere, new Vector3(0.05f, 0.04f, 0.04f), candy[i], new Vector3(0f, 0f, 0.02f));
        }
        // Head, legs and tail repeat the positions in DonkeyEnds, so change them together. They
        // become pieces 5 to 8, after the bands.
        var head = Piece(world, body, pieces, new Vector3(-0.3f, 0.2f, 0f));
        DonkeyHead(world, head, paper);
        var legs = Piece(world, body, pieces, new Vector3(-0.14f, -0.2f, 0f));
        foreach (var z in new[] { -0.07f, 0.07f }) Prim.Add(legs, ShapeKind.Cylinder, new Vector3(0.06f, 0.18f, 0.06f), paper[3], new Vector3(0f, 0f, z));
        var back = Piece(world, body, pieces, new Vector3(0.14f, -0.2f, 0f));
        foreach (var z in new[] { -0.07f, 0.07f }) Prim.Add(back, ShapeKind.Cylinder, new Vector3(0.06f, 0.18f, 0.06f), paper[4], new Vector3(0f, 0f, z));
        var tail = Piece(world, body, pieces, new Vector3(0.28f, 0.05f, 0f), new Vector3(0f, 0f, -40f));
        Prim.Add(tail, ShapeKind.Cylinder, new Vector3(0.03f, 0.16f, 0.03f), paper[1]);
        return full;
    }

    private static void DonkeyEnds(World world, SceneObject on, Color[] paper)
    {
        DonkeyHead(world, Prim.Node(world, on, "Head", new Vector3(-0.3f, 0.2f, 0f)), paper);
        foreach (var x in new[] { -0.14f, 0.14f })
        {
            foreach (var z in new[] { -0.07f, 0.07f })
            {
                Prim.Add(on, ShapeKind.Cylinder, new Vector3(0.062f, 0.18f, 0.062f), paper[x < 0 ? 3 : 4], new Vector3(x, -0.2f, z));
            }
        }
        Prim.Part(world, on, "Tail", ShapeKind.Cylinder, new Vector3(0.03f, 0.16f, 0.03f), paper[1], new Vector3(0.28f, 0.05f, 0f), new Vector3(0f, 0f, -40f));
    }

    /// <summary>
    /// Shared by the whole donkey and the loose head piece, so both look the same. Offsets are from
    /// the head node, with the muzzle toward -x.
    /// </summary>
    private static void DonkeyHead(World world, SceneObject head, Color[] paper)
    {
        Prim.Part(world, head, "Neck", ShapeKind.Cylinder, new Vector3(0.12f, 0.2f, 0.12f), paper[2], new Vector3(0.04f, -0.08f, 0f), new Vector3(0f, 0f, 30f));
        Prim.Add(head, ShapeKind.Box, new Vector3(0.2f, 0.13f, 0.13f), paper[2], new Vector3(-0.04f, 0.02f, 0f));
        Prim.Add(head, ShapeKind.Box, new Vector3(0.09f, 0.1f, 0.12f), paper[1], new Vector3(-0.16f, 0f, 0f));
        Prim.Add(head, ShapeKind.Sphere, new Vector3(0.035f), Color.Hex(0x111111), new Vector3(-0.06f, 0.05f, 0.065f));
        Prim.Add(head, ShapeKind.Sphere, new Vector3(0.035f), Color.Hex(0x111111), new Vector3(-0.06f, 0.05f, -0.065f));
        Prim.Part(world, head, "EarA", ShapeKind.Cone, new Vector3(0.05f, 0.14f, 0.03f), paper[0], new Vector3(0.01f, 0.14f, 0.04f), new Vector3(0f, 0f, 15f));
        Prim.Part(world, head, "EarB", ShapeKind.Cone, new Vector3(0.05f, 0.14f, 0.03f), paper[0], new Vector3(0.01f, 0.14f, -0.04f), new Vector3(0f, 0f, 15f));
    }

    /// <summary>
    /// Nothing here breaks into pieces; the list receives three effects instead. Visual is moved
    /// from the height Build gave it to 2.22 - 0.85 = 1.37, which makes the chain's top the pivot.
    /// TargetAnimations computes the same value for a hanging target, and the two must stay equal.
    /// </summary>
    private static SceneObject BuildSandBag(World world, SceneObject stand, SceneObject visual, List<SceneObject> effects)
    {
        // A gallows frame with a chain; the bag swings from the chain's top.
        var steel = Color.Hex(0x3A3F4A);
        foreach (var z in new[] { 0.55f, -0.55f })
        {
            Prim.Add(stand, ShapeKind.Box, new Vector3(0.09f, 2.3f, 0.09f), steel, new Vector3(0.35f, 1.15f, z));
            Prim.Add(stand, ShapeKind.Box, new Vector3(0.5f, 0.05f, 0.14f), steel, new Vector3(0.35f, 0.025f, z));
        }
        Prim.Add(stand, ShapeKind.Box, new Vector3(0.09f, 0.09f, 1.2f), steel, new Vector3(0.35f, 2.28f, 0f));
        Prim.Add(stand, ShapeKind.Box, new Vector3(0.4f, 0.07f, 0.08f), steel, new Vector3(0.17f, 2.25f, 0f));
        // The machine swings "Visual" about its origin at the chain's top.
        visual.Transform.LocalPosition = new Vector3(0f, 2.22f - Half, 0f);
        var chain = Prim.Node(world, visual, "Chain", Vector3.Zero);
        for (var i = 0; i < 5; i++)
        {
            // Links drop 0.055 each, from -0.03 to -0.25, and every other one is turned a quarter
            // about y so that the chain looks interlocked.
            Prim.Part(world, chain, "Link" + i, ShapeKind.Torus, new Vector3(0.06f, 0.12f, 0.06f), Color.Hex(0xB0B4BC),
                new Vector3(0f, -0.03f - i * 0.055f, 0f), new Vector3(90f, i % 2 == 0 ? 0f : 90f, 0f));
        }
        var leather = Color.Hex(0x8A4A24);
        var bagTop = -0.33f;
        // The bag's centre is 0.73 below the pivot, or 1.49 above the floor, which puts FaceHeight
        // close to the middle of the leather.
        var bag = Prim.Node(world, visual, "Bag", new Vector3(0f, bagTop - 0.4f, 0f));
        // The worn bag under the clean cover: patches, tape and a seam.
        Prim.Add(bag, ShapeKind.Cylinder, new Vector3(0.36f, 0.78f, 0.36f), Prim.Shade(leather, 0.85f));
        Prim.Add(bag, ShapeKind.Sphere, new Vector3(0.36f, 0.1f, 0.36f), Prim.Shade(leather, 0.75f), new Vector3(0f, -0.39f, 0f));
        Prim.Add(bag, ShapeKind.Box, new Vector3(0.14f, 0.04f, 0.02f), Color.Hex(0xB8B8B0), new Vector3(-0.06f, 0.1f, -0.18f));
        Prim.Add(bag, ShapeKind.Box, new Vector3(0.04f, 0.14f, 0.02f), Color.Hex(0xB8B8B0), new Vector3(-0.06f, 0.1f, -0.181f));
        Prim.Add(bag, ShapeKind.Box, new Vector3(0.02f, 0.12f, 0.1f), Color.Hex(0x2A1A10), new Vector3(-0.18f, -0.05f, 0.02f));
        Prim.Add(bag, ShapeKind.Cylinder, new Vector3(0.37f, 0.06f, 0.37f), Color.Hex(0x2A2A2A), new Vector3(0f, 0.36f, 0f));
        // A child of the bag, so hiding it leaves the worn bag, the straps and the effects in
        // place. Its radius of 0.186 against 0.18 keeps the cover outside the leather beneath.
        var full = Prim.Node(world, bag, "Full", Vector3.Zero);
        Prim.Add(full, ShapeKind.Cylinder, new Vector3(0.372f, 0.785f, 0.372f), leather);
        Prim.Add(full, ShapeKind.Sphere, new Vector3(0.372f, 0.11f, 0.372f), Prim.Shade(leather, 0.85f), new Vector3(0f, -0.392f, 0f));
        Prim.Add(full, ShapeKind.Cylinder, new Vector3(0.38f, 0.06f, 0.38f), Color.Hex(0x1E1E1E), new Vector3(0f, 0.37f, 0f));
        Prim.Add(full, ShapeKind.Cylinder, new Vector3(0.378f, 0.04f, 0.378f), Color.Hex(0xD8282E), new Vector3(0f, 0.0f, 0f));
        foreach (var a in new[] { 0f, 120f, 240f })
        {
            // The angle stays in degrees for the name and is converted for the trigonometry. Sine
            // and cosine split the 25 degree lean between x and z according to where the strap
            // stands: a = 0 tilts about z alone.
            Prim.Part(world, bag, "Strap" + a, ShapeKind.Cylinder, new Vector3(0.012f, 0.16f, 0.012f), Color.Hex(0x2A2A2A),
                new Vector3(MathF.Cos(a * MathF.PI / 180f) * 0.08f, 0.46f, MathF.Sin(a * MathF.PI / 180f) * 0.08f),
                new Vector3(MathF.Sin(a * MathF.PI / 180f) * 25f, 0f, -MathF.Cos(a * MathF.PI / 180f) * 25f));
        }
        var sand = Color.Hex(0xE2C58A);
        // 0: a puff of sand where the slap lands.
        var puff = Prim.Node(world, bag, "SandPuff", new Vector3(-0.19f, 0.05f, 0f));
        puff.Add(new ParticleEmitter
        {
            Burst = 40, Speed = 1.6f, Spread = 0.9f, Direction = new Vector3(-1f, 0.4f, 0f), Lifetime = 0.8f, Size = 0.03f, Gravity = -5f,
            StartColor = sand, EndColor = sand.WithAlpha(0),
        });
        Prim.Add(puff, ShapeKind.Box, new Vector3(0.02f, 0.05f, 0.08f), Color.Hex(0x2A1A10));
        // 1: a rip with a stream of sand pouring out.
        var rip = Prim.Node(world, bag, "SandStream", new Vector3(-0.18f, -0.15f, 0.06f));
        // Only this emitter sets a rate and a duration, so it keeps pouring after its first
        // grains; the other two set just a burst.
        rip.Add(new ParticleEmitter
        {
            Burst = 10, Rate = 70f, Duration = 12f, Speed = 0.5f, Spread = 0.25f, Direction = new Vector3(-0.6f, -1f, 0f), Lifetime = 0.9f, Size = 0.025f,
            Gravity = -7f, StartColor = sand, EndColor = Prim.Shade(sand, 0.8f).WithAlpha(0),
        });
        Prim.Part(world, rip, "Tear", ShapeKind.Box, new Vector3(0.03f, 0.16f, 0.05f), Color.Hex(0x1A1008), Vector3.Zero, new Vector3(0f, 0f, 20f));
        // 2: the bag bursts.
        var burst = Prim.Node(world, bag, "Burst", new Vector3(0f, -0.05f, 0f));
        burst.Add(new ParticleEmitter
        {
            Burst = 140, Speed = 2.8f, Spread = 1.2f, Direction = new Vector3(-0.3f, 0.6f, 0f), Lifetime = 1.1f, Size = 0.035f, Gravity = -6f,
            StartColor = sand, EndColor = sand.WithAlpha(0),
        });
        Prim.Part(world, burst, "Split", ShapeKind.Box, new Vector3(0.05f, 0.34f, 0.2f), Color.Hex(0x1A1008), new Vector3(-0.17f, 0f, 0f), new Vector3(0f, 0f, -8f));
        Prim.Add(burst, ShapeKind.Sphere, new Vector3(0.2f, 0.12f, 0.2f), sand, new Vector3(0f, -0.36f, 0f));
        // Callers depend on this order: 0 is the puff, 1 the rip and 2 the burst in SmallObjects.
        // All three start switched off and show nothing until activated.
        foreach (var fx in new[] { puff, rip, burst })
        {
            fx.SetActive(false);
            effects.Add(fx);
        }
        return full;
    }
}
