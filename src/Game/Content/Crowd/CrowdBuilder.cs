/*
 * Assembles a crowd figure from primitive shapes and puts the shared crowd state machine on its
 * root. All variety comes from one random generator seeded by the caller's number, so the same
 * seed gives the same figure. Legs and shoes hang on the root, while the torso, head and arms hang
 * on the Body node that the clips move. The node names and the hip height are shared with
 * CrowdAnimations, so the two have to change together.
 */
using System.Numerics;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content.Crowd;

/// <summary>
/// A crowd member: a simple figure whose root stands on the floor, with the crowd's state machine
/// on the root. The seed picks its colours, build, hat and props, so a crowd looks varied.
/// </summary>
public static class CrowdBuilder
{
    /// <summary>
    /// The height of the Body joint above the root. CrowdAnimations adds its offsets to this value,
    /// so built figures and clips agree on where the body rests.
    /// </summary>
    public const float HipHeight = 0.62f;

    /// <summary>
    /// Palette lengths feed the random pick, so adding or removing a colour changes which one an
    /// existing seed gets.
    /// </summary>
    private static readonly uint[] Skins = [0xF3C9A0, 0xE0A67A, 0xC68642, 0x8D5524, 0x5A3620, 0xFBE0CC, 0xD9A47A];
    private static readonly uint[] Shirts = [0xD63A33, 0x2E6FD8, 0x3E9A4A, 0xF2B32A, 0x7B4BC4, 0x1FA5A0, 0xE97A2C, 0xE84FA0, 0x2A2A34, 0xF4F4F4, 0x8A5A3A];
    private static readonly uint[] Hairs = [0x2A1A10, 0x4A2E1A, 0xF2C230, 0xC2461C, 0x161010, 0xBFBFBF, 0x6A4A2A];
    private static readonly uint[] Trousers = [0x2F4B7C, 0x24242C, 0x5A4636, 0x6E6E78, 0x1F2F5A, 0xB59A6A];

    public static SceneObject Build(World world, int variantSeed)
    {
        // Multiplying spreads neighbouring seeds apart: 0 gives 17 and 1 gives 7936. A large seed
        // wraps round instead of throwing, even in a checked build.
        var rng = new Random(unchecked(variantSeed * 7919 + 17));
        // Takes one draw from the generator per call. The order of draws through the whole method
        // decides the look, so a draw added or moved changes what the later ones yield for the
        // same seed.
        Color Pick(uint[] palette) => Color.Hex(palette[rng.Next(palette.Length)]);
        var skin = Pick(Skins);
        var shirt = Pick(Shirts);
        var hair = Pick(Hairs);
        var trousers = Pick(Trousers);
        // From 0.9 up to just under 1.25. It widens the torso and moves legs and arms outwards,
        // but leaves heights and the head alone.
        var girth = 0.9f + (float)rng.NextDouble() * 0.35f;
        // One accent serves scarf, hat and foam hand, so the props on a figure match.
        var accent = Pick(Shirts);

        // Paired with EndBuild in the finally block, so the build is closed even when a step
        // throws.
        world.BeginBuild();
        try
        {
            var root = world.Create("CrowdMember");
            // Ranges from 0.86 to just under 1. It is set on the root, whose origin is at floor
            // level, so a smaller figure still stands on the floor.
            var scale = 0.86f + (float)rng.NextDouble() * 0.14f;
            root.Transform.LocalScale = new Vector3(scale);

            // Legs are one piece with the floor; the body above them moves.
            Prim.Add(root, ShapeKind.Cylinder, new Vector3(0.15f, HipHeight, 0.15f), trousers, new Vector3(0.085f * girth, HipHeight / 2f, 0f));
            // Centred at half the hip height, the leg reaches from the floor to 0.62, where the
            // Body node sits.
            Prim.Add(root, ShapeKind.Cylinder, new Vector3(0.15f, HipHeight, 0.15f), trousers, new Vector3(-0.085f * girth, HipHeight / 2f, 0f));
            // Shoes stick out towards +Z, the side the face is on, so an unturned figure looks
            // along +Z.
            Prim.Add(root, ShapeKind.Box, new Vector3(0.12f, 0.07f, 0.22f), Color.Hex(0x222222), new Vector3(0.08f * girth, 0.035f, 0.04f));
            Prim.Add(root, ShapeKind.Box, new Vector3(0.12f, 0.07f, 0.22f), Color.Hex(0x222222), new Vector3(-0.08f * girth, 0.035f, 0.04f));

            var body = Prim.Node(world, root, "Body", new Vector3(0f, HipHeight, 0f));
            Prim.Add(body, ShapeKind.Box, new Vector3(0.3f * girth, 0.16f, 0.2f * girth), trousers, new Vector3(0f, 0.02f, 0f));
            Prim.Add(body, ShapeKind.Cylinder, new Vector3(0.36f * girth, 0.34f, 0.24f * girth), shirt, new Vector3(0f, 0.24f, 0f));
            Prim.Add(body, ShapeKind.Sphere, new Vector3(0.38f * girth, 0.2f, 0.25f * girth), shirt, new Vector3(0f, 0.42f, 0f));
            Prim.Add(body, ShapeKind.Cylinder, new Vector3(0.08f, 0.1f, 0.08f), skin, new Vector3(0f, 0.53f, 0f));
            // One figure in three on average.
            if (rng.Next(3) == 0)
            {
                // A scarf in the team's colours.
                Prim.Add(body, ShapeKind.Cylinder, new Vector3(0.2f, 0.06f, 0.18f), accent, new Vector3(0f, 0.5f, 0f));
                Prim.Add(body, ShapeKind.Box, new Vector3(0.06f, 0.22f, 0.03f), accent, new Vector3(0.05f, 0.38f, 0.11f * girth));
            }

            // Placed relative to Body, so the head sits at 0.62 + 0.56 = 1.18 before scaling and
            // follows the body's moves.
            var head = Prim.Node(world, body, "Head", new Vector3(0f, 0.56f, 0f));
            Prim.Add(head, ShapeKind.Sphere, new Vector3(0.24f, 0.26f, 0.24f), skin, new Vector3(0f, 0.1f, 0f));
            foreach (var side in new[] { -1f, 1f })
            {
                Prim.Add(head, ShapeKind.Sphere, new Vector3(0.045f, 0.05f, 0.03f), Color.Hex(0xF8F8F4), new Vector3(side * 0.045f, 0.12f, 0.095f));
                Prim.Add(head, ShapeKind.Sphere, new Vector3(0.024f), Color.Hex(0x1A1A1A), new Vector3(side * 0.045f, 0.12f, 0.112f));
                Prim.Add(head, ShapeKind.Sphere, new Vector3(0.035f, 0.05f, 0.04f), Prim.Shade(skin, 0.92f), new Vector3(side * 0.11f, 0.1f, 0f));
            }
            Prim.Add(head, ShapeKind.Box, new Vector3(0.07f, 0.025f, 0.02f), Color.Hex(0x7A2A2A), new Vector3(0f, 0.045f, 0.1f));
            Prim.Add(head, ShapeKind.Sphere, new Vector3(0.04f), Prim.Shade(skin, 0.9f), new Vector3(0f, 0.09f, 0.115f));
            // Five equally likely heads. No case draws again, so the choice does not shift the
            // foam hand's draw below.
            switch (rng.Next(5))
            {
                case 0:
                    // Cap with a peak.
                    Prim.Add(head, ShapeKind.HemiSphere, new Vector3(0.235f, 0.16f, 0.235f), accent, new Vector3(0f, 0.16f, 0f));
                    Prim.Add(head, ShapeKind.Box, new Vector3(0.16f, 0.015f, 0.1f), accent, new Vector3(0f, 0.165f, 0.14f));
                    break;
                case 1:
                    // Bobble hat.
                    Prim.Add(head, ShapeKind.HemiSphere, new Vector3(0.24f, 0.2f, 0.24f), accent, new Vector3(0f, 0.14f, 0f));
                    Prim.Add(head, ShapeKind.Sphere, new Vector3(0.07f), Color.Hex(0xF4F4F4), new Vector3(0f, 0.25f, 0f));
                    break;
                case 2:
                    Prim.Add(head, ShapeKind.Sphere, new Vector3(0.235f, 0.18f, 0.235f), hair, new Vector3(0f, 0.17f, -0.02f));
                    break;
                case 3:
                    Prim.Add(head, ShapeKind.Sphere, new Vector3(0.3f, 0.28f, 0.26f), hair, new Vector3(0f, 0.16f, -0.05f));
                    break;
                default:
                    // Bald with a ring of hair.
                    Prim.Add(head, ShapeKind.Cylinder, new Vector3(0.23f, 0.06f, 0.22f), hair, new Vector3(0f, 0.1f, -0.02f));
                    break;
            }

            // Drawn once before the loop, so both arms see the same answer; about one figure in
            // five gets the prop.
            var foam = rng.Next(5) == 0;
            foreach (var (name, side) in new[] { ("ArmL", 1f), ("ArmR", -1f) })
            {
                // The starting roll is the one CrowdAnimations uses in Rest: +6 for the left arm
                // and -6 for the right. The node sits at the shoulder, so the arm swings from
                // there.
                var arm = Prim.Node(world, body, name, new Vector3(side * 0.18f * girth, 0.44f, 0f), new Vector3(0f, 0f, side * RestRoll));
                Prim.Add(arm, ShapeKind.Sphere, new Vector3(0.1f), shirt);
                Prim.Add(arm, ShapeKind.Cylinder, new Vector3(0.095f, 0.24f, 0.095f), shirt, new Vector3(0f, -0.12f, 0f));
                // The last letter of the arm's name gives ForearmL or ForearmR, as the clip paths
                // expect.
                var fore = Prim.Node(world, arm, "Forearm" + name[^1], new Vector3(0f, -0.24f, 0f));
                Prim.Add(fore, ShapeKind.Cylinder, new Vector3(0.085f, 0.22f, 0.085f), skin, new Vector3(0f, -0.11f, 0f));
                Prim.Add(fore, ShapeKind.Sphere, new Vector3(0.095f), skin, new Vector3(0f, -0.25f, 0f));
                // Side is negative for ArmR, so the right hand alone holds it.
                if (foam && side < 0)
                {
                    Prim.Add(fore, ShapeKind.Box, new Vector3(0.04f, 0.26f, 0.14f), accent, new Vector3(0f, -0.36f, 0f));
                    Prim.Add(fore, ShapeKind.Box, new Vector3(0.04f, 0.14f, 0.04f), accent, new Vector3(0f, -0.55f, 0.03f));
                }
            }
            // The joints the clips address by path already exist when the machine is added.
            root.Add(new StateMachine(CrowdAnimations.Definition));
            return root;
        }
        finally
        {
            world.EndBuild();
        }
    }

    internal const float RestRoll = 6f;
}
