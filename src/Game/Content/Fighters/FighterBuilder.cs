/*
 * Assembles a fighter as a tree of nodes with primitive shapes hung on them, sized and coloured
 * from a FighterLook. Build calls BuildParts, which has BuildFigure make the tree and then adds
 * the state machine to its root. Legs and torso hang from the rig; neck, head and arms hang from
 * the torso, and the flames from the right forearm, so turning a node carries everything below it.
 * The objects needed later are handed back in a FighterParts.
 */
using System.Numerics;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>The named objects of a built fighter that the game wires.</summary>
public sealed record FighterParts(
    SceneObject Root,
    SceneObject Rig,
    SceneObject Head,
    SceneObject HandR,
    SceneObject Fire,
    SceneObject Fire1,
    SceneObject Helemet,
    SceneObject HelmetDummy,
    SceneObject HairsParent,
    SceneObject FaceParent,
    StateMachine Machine);

/// <summary>Builds a fighter figure out of primitives, with its state machine on the root.</summary>
public static class FighterBuilder
{
    /// <summary>A fighter on the player-side machine, or on <paramref name="definition"/> when given.</summary>
    public static SceneObject Build(World world, FighterLook look, StateMachineDefinition? definition = null) =>
        BuildParts(world, look, definition).Root;

    /// <summary>
    /// Without a definition the fighter gets the player-side machine, whose clips raise every
    /// event; a computer opponent should be given FighterAnimations.OpponentDefinition.
    /// </summary>
    public static FighterParts BuildParts(World world, FighterLook look, StateMachineDefinition? definition = null)
    {
        // Stands outside the try, so EndBuild runs only for a build that was begun, and then also
        // when building throws.
        world.BeginBuild();
        try
        {
            var parts = BuildFigure(world, look);
            // Added after the figure is complete, so the nodes are all in place when the machine
            // joins the root.
            var machine = parts.Root.Add(new StateMachine(definition ?? FighterAnimations.Definition));
            return parts with { Machine = machine };
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>The figure alone, without the fighter's state machine.</summary>
    internal static FighterParts BuildFigure(World world, FighterLook look)
    {
        // BuildFigure doesn't call BeginBuild or EndBuild itself; BuildParts does that around it.
        var root = world.Create("Fighter");
        var rig = Prim.Node(world, root, "Rig", Vector3.Zero);
        var g = look.Girth;
        var h = look.Height;

        // The legs' pivots lie at the rig's own height, so the rig's origin is at the hips and the
        // feet hang below it. Height stretches the torso and lifts what stands on it, but leaves
        // the legs alone.
        BuildLeg(world, rig, look, +1);
        BuildLeg(world, rig, look, -1);

        var torso = Prim.Node(world, rig, "Torso", Vector3.Zero);
        BuildTorso(torso, look);

        var neck = Prim.Node(world, torso, "Neck", new Vector3(0f, 0.52f * h, 0f));
        // Girth 1 is the plain build: it gives a neck 0.1 wide, and girth 1.5 gives 0.12.
        var neckWidth = 0.1f + 0.04f * (g - 1f);
        Prim.Add(neck, ShapeKind.Cylinder, new Vector3(neckWidth, 0.13f, neckWidth), look.Skin, new Vector3(0f, 0.02f, 0f));
        if (look.Sleeves == Sleeves.Long && look.HairStyle == HairStyle.Hood)
        {
            Prim.Add(neck, ShapeKind.Cylinder, new Vector3(neckWidth + 0.05f, 0.05f, neckWidth + 0.05f), Prim.Shade(look.Shirt, 0.85f), new Vector3(0f, -0.03f, 0f));
        }
        var head = Prim.Node(world, neck, "Head", new Vector3(0f, 0.08f, 0f));
        var headParts = FighterHead.Build(world, head, look);

        // The left hand is dropped because only the right one is handed on and carries flames
        // nearby.
        BuildArm(world, torso, look, +1, out _);
        BuildArm(world, torso, look, -1, out var handR);
        // BuildArm gives out just the hand, so the forearm is found as its parent. If a node were
        // put between the two, the flames would hang from that instead.
        var forearmR = handR.Transform.Parent!.SceneObject;
        var (fire, fire1) = BuildFlames(world, forearmR);

        // Machine is null here in spite of its non-nullable type; BuildParts fills it in, and a
        // direct caller of BuildFigure must not read it.
        return new FighterParts(root, rig, head, handR, fire, fire1, headParts.Helemet, headParts.HelmetDummy,
            headParts.HairsParent, headParts.FaceParent, null!);
    }

    // side +1 is the fighter's left (+x), -1 its right.
    private static void BuildLeg(World world, SceneObject rig, FighterLook look, int side)
    {
        var s = side > 0 ? "L" : "R";
        var g = look.Girth;
        // Hips and thighs grow more slowly than girth: at girth 1.4 the hip offset goes from 0.095
        // to about 0.101 and the thigh width from 0.126 to 0.14.
        var hipX = side * 0.095f * (0.85f + 0.15f * g);
        var thighW = 0.14f * (0.9f + 0.25f * (g - 1f));
        var leg = Prim.Node(world, rig, "Leg" + s, new Vector3(hipX, 0f, 0f));
        // The cylinder is 0.04 longer than the thigh itself, so that it overlaps the joints. Its
        // centre, like the shin's, is a fixed offset and doesn't follow the FighterRig lengths;
        // change them together.
        Prim.Add(leg, ShapeKind.Cylinder, new Vector3(thighW, FighterRig.ThighLength + 0.04f, thighW), look.Trousers, new Vector3(0f, -0.2f, 0f));
        var shin = Prim.Node(world, leg, "Shin" + s, new Vector3(0f, -FighterRig.ThighLength, 0f));
        var shinColour = look.Shorts ? look.Skin : look.Trousers;
        // A ball at the knee's pivot fills the gap that would open between the two cylinders when
        // the knee bends.
        Prim.Add(shin, ShapeKind.Sphere, new Vector3(thighW * 0.92f), look.Shorts ? look.Skin : look.Trousers);
        Prim.Add(shin, ShapeKind.Cylinder, new Vector3(thighW * 0.82f, FighterRig.ShinLength, thighW * 0.82f), shinColour, new Vector3(0f, -0.19f, 0f));
        if (look.Shorts)
        {
            // Shorts end above the knee; a sock at the ankle.
            Prim.Add(shin, ShapeKind.Cylinder, new Vector3(thighW * 0.86f, 0.06f, thighW * 0.86f), Color.Hex(0xF4F4F4), new Vector3(0f, -0.34f, 0f));
        }
        var foot = Prim.Node(world, shin, "Foot" + s, new Vector3(0f, -FighterRig.ShinLength, 0f));
        Prim.Add(foot, ShapeKind.Box, new Vector3(0.12f, 0.08f, 0.25f), look.Shoes, new Vector3(0f, -0.04f, 0.05f));
        // The sole is 0.005 larger than the shoe in width and length, so it shows as a rim. Its
        // underside, 0.0825 below the ankle, is the figure's lowest point.
        Prim.Add(foot, ShapeKind.Box, new Vector3(0.125f, 0.025f, 0.255f), Prim.Shade(look.Shoes, 0.6f), new Vector3(0f, -0.07f, 0.05f));
    }

    private static void BuildTorso(SceneObject torso, FighterLook look)
    {
        var g = look.Girth;
        var h = look.Height;
        // Girth counts twice in the belly's depth, here and again in the sphere below, so a heavy
        // fighter bulges forward more than sideways: depth is 0.22 at girth 1 and 0.495 at 1.5,
        // while width goes from 0.345 to about 0.518.
        var belly = 0.22f + 0.22f * (g - 1f);
        Prim.Add(torso, ShapeKind.Box, new Vector3(0.32f * g, 0.2f, 0.21f * g), look.Trousers, new Vector3(0f, -0.01f, 0f));
        Prim.Add(torso, ShapeKind.Sphere, new Vector3(0.345f * g, 0.34f * h, belly * g), look.Shirt, new Vector3(0f, 0.22f * h, 0.012f));
        Prim.Add(torso, ShapeKind.Cylinder, new Vector3(0.36f * g, 0.24f * h, 0.23f * g), look.Shirt, new Vector3(0f, 0.34f * h, 0f));
        Prim.Add(torso, ShapeKind.Sphere, new Vector3(0.385f * g, 0.17f, 0.235f * g), look.Shirt, new Vector3(0f, 0.45f * h, 0f));
        if (look.Sleeves == Sleeves.Tank)
        {
            // Bare shoulders around the straps.
            Prim.Add(torso, ShapeKind.Sphere, new Vector3(0.2f * g, 0.1f, 0.16f * g), look.Skin, new Vector3(0f, 0.5f * h, 0f));
        }
        // Belt and buckle.
        Prim.Add(torso, ShapeKind.Cylinder, new Vector3(0.34f * g, 0.05f, 0.23f * g), look.Belt, new Vector3(0f, 0.095f, 0f));
        // Half the belt's depth is 0.115 times the girth, so the buckle stays on the belt's front
        // at any girth.
        Prim.Add(torso, ShapeKind.Box, new Vector3(0.06f, 0.045f, 0.02f), Color.Hex(0xD9B23A), new Vector3(0f, 0.095f, 0.115f * g));
        // The foremost point of the belly sphere: half its depth plus its 0.012 forward shift, or
        // 0.122 at girth 1. The apron and hoodie pocket are placed from it, so they aren't
        // swallowed by a large belly.
        var front = belly * g / 2f + 0.012f;
        if ((look.Extras & Accessories.Stripes) != 0)
        {
            foreach (var y in new[] { 0.24f, 0.32f, 0.4f })
            {
                // Slightly wider and deeper than the shirt's cylinder (0.366 against 0.36), so the
                // stripes stand out from it instead of sharing its surface.
                Prim.Add(torso, ShapeKind.Cylinder, new Vector3(0.366f * g, 0.035f, 0.238f * g), look.Accent, new Vector3(0f, y * h, 0f));
            }
        }
        if ((look.Extras & Accessories.Apron) != 0)
        {
            Prim.Add(torso, ShapeKind.Box, new Vector3(0.3f * g, 0.62f, 0.02f), look.Accent, new Vector3(0f, 0.05f, front + 0.01f));
            Prim.Add(torso, ShapeKind.Box, new Vector3(0.16f * g, 0.08f, 0.025f), Prim.Shade(look.Accent, 0.75f), new Vector3(0f, -0.03f, front + 0.02f));
        }
        if (look.HairStyle == HairStyle.Hood)
        {
            // Hoodie pocket and strings.
            Prim.Add(torso, ShapeKind.Box, new Vector3(0.22f * g, 0.1f, 0.03f), Prim.Shade(look.Shirt, 0.8f), new Vector3(0f, 0.18f * h, front));
            Prim.Add(torso, ShapeKind.Cylinder, new Vector3(0.012f, 0.16f, 0.012f), look.Accent, new Vector3(0.04f, 0.42f * h, 0.125f * g));
            Prim.Add(torso, ShapeKind.Cylinder, new Vector3(0.012f, 0.16f, 0.012f), look.Accent, new Vector3(-0.04f, 0.42f * h, 0.125f * g));
        }
        if ((look.Extras & Accessories.Whistle) != 0)
        {
            Prim.Add(torso, ShapeKind.Box, new Vector3(0.012f, 0.14f, 0.012f), look.Accent, new Vector3(0.03f, 0.42f * h, 0.12f * g));
            Prim.Add(torso, ShapeKind.Cylinder, new Vector3(0.035f, 0.06f, 0.035f), Color.Hex(0xF2C230), new Vector3(0.03f, 0.34f * h, 0.13f * g));
        }
        // No flag asks for the lapels: any look whose shirt and trousers have equal colours gets
        // them.
        if (look.Shirt == look.Trousers)
        {
            // A gi: lapels in the belt's colour make the crossover read.
            Prim.Add(torso, ShapeKind.Box, new Vector3(0.05f, 0.26f, 0.02f), Prim.Shade(look.Shirt, 0.85f), new Vector3(0.03f, 0.38f * h, 0.118f * g));
            Prim.Add(torso, ShapeKind.Box, new Vector3(0.05f, 0.26f, 0.02f), Prim.Shade(look.Shirt, 0.85f), new Vector3(-0.03f, 0.38f * h, 0.116f * g));
        }
    }

    /// <summary>
    /// Builds one arm from shoulder to hand and gives out the hand node; side mirrors the offsets
    /// and the resting roll.
    /// </summary>
    private static void BuildArm(World world, SceneObject torso, FighterLook look, int side, out SceneObject hand)
    {
        var s = side > 0 ? "L" : "R";
        var g = look.Girth;
        // Scales thickness only: 0.9 at girth 1, 1.04 at 1.4. The lengths come from FighterRig, so
        // arms are equally long on every build, though a wider chest sets the shoulders further
        // out.
        var a = 0.9f + 0.35f * (g - 1f);
        // Tank leaves the whole arm bare, Short covers the upper arm and Long covers both halves.
        var upperColour = look.Sleeves == Sleeves.Tank ? look.Skin : look.Shirt;
        var lowerColour = look.Sleeves == Sleeves.Long ? look.Shirt : look.Skin;
        var arm = Prim.Node(world, torso, "Arm" + s, new Vector3(side * (0.19f * g + 0.025f), 0.45f * look.Height, 0f),
            new Vector3(0f, 0f, side * FighterRig.ArmRestRoll));
        Prim.Add(arm, ShapeKind.Sphere, new Vector3(0.125f * a), upperColour);
        Prim.Add(arm, ShapeKind.Cylinder, new Vector3(0.095f * a, FighterRig.UpperArm, 0.095f * a), upperColour, new Vector3(0f, -FighterRig.UpperArm / 2f, 0f));
        if (look.Sleeves == Sleeves.Short)
        {
            Prim.Add(arm, ShapeKind.Cylinder, new Vector3(0.088f * a, 0.1f, 0.088f * a), look.Skin, new Vector3(0f, -0.24f, 0f));
        }
        // The pivot is at the elbow and starts with a slight rest angle from FighterRig, so a
        // rotation here bends the arm there.
        var forearm = Prim.Node(world, arm, "Forearm" + s, new Vector3(0f, -FighterRig.UpperArm, 0f), new Vector3(FighterRig.ElbowRest, 0f, 0f));
        Prim.Add(forearm, ShapeKind.Sphere, new Vector3(0.088f * a), look.Sleeves == Sleeves.Long ? look.Shirt : look.Skin);
        Prim.Add(forearm, ShapeKind.Cylinder, new Vector3(0.082f * a, FighterRig.Forearm, 0.082f * a), lowerColour, new Vector3(0f, -FighterRig.Forearm / 2f, 0f));
        // A wristband takes the place of the long sleeve's cuff, since both would sit around the
        // same stretch of forearm.
        if ((look.Extras & Accessories.Wristbands) != 0)
        {
            Prim.Add(forearm, ShapeKind.Cylinder, new Vector3(0.095f * a, 0.06f, 0.095f * a), look.Accent, new Vector3(0f, -0.21f, 0f));
        }
        else if (look.Sleeves == Sleeves.Long)
        {
            Prim.Add(forearm, ShapeKind.Cylinder, new Vector3(0.09f * a, 0.035f, 0.09f * a), Prim.Shade(look.Shirt, 0.8f), new Vector3(0f, -0.235f, 0f));
        }
        // The hand's pivot lies PalmReach beyond the end of the forearm, within the palm rather
        // than at the wrist.
        hand = Prim.Node(world, forearm, "Hand" + s, new Vector3(0f, -(FighterRig.Forearm + FighterRig.PalmReach), 0f));
        // An open, slightly oversized palm facing the body when the arm hangs.
        Prim.Add(hand, ShapeKind.Box, new Vector3(0.04f, 0.1f, 0.1f), look.Skin, new Vector3(0f, 0.01f, 0f));
        Prim.Add(hand, ShapeKind.Box, new Vector3(0.032f, 0.075f, 0.09f), Prim.Shade(look.Skin, 0.97f), new Vector3(0f, -0.075f, -0.003f));
        // The thumb, on the palm's forward edge and shifted slightly toward the body on either
        // side.
        Prim.Add(hand, ShapeKind.Box, new Vector3(0.03f, 0.06f, 0.03f), look.Skin, new Vector3(side * -0.008f, 0.0f, 0.062f));
    }

    private static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>
    /// Fire and Fire1 start switched off and are returned so that the game can show them
    /// separately. Embers and Sparks are their siblings, not their children, so switching either
    /// flame leaves the emitters as they are; they are not returned and have to be found under
    /// Flames.
    /// </summary>
    private static (SceneObject Fire, SceneObject Fire1) BuildFlames(World world, SceneObject forearm)
    {
        // Placed low on the forearm, near the wrist, so the flames move with the slapping arm.
        var flames = Prim.Node(world, forearm, "Flames", new Vector3(0f, -0.22f, 0f));
        var orange = Color.Hex(0xFF7A1A);
        var yellow = Color.Hex(0xFFD23A);
        var fire = Prim.Node(world, flames, "Fire", Vector3.Zero);
        Prim.Cone(world, fire, "FlameA", new Vector3(0.13f, 0.26f, 0.13f), orange, new Vector3(0f, -0.06f, 0f), new Vector3(0f, 0f, 0f), 1f);
        Prim.Cone(world, fire, "FlameB", new Vector3(0.09f, 0.2f, 0.09f), orange, new Vector3(0.03f, -0.1f, 0.04f), new Vector3(15f, 0f, -15f), 1f);
        Prim.Cone(world, fire, "FlameC", new Vector3(0.09f, 0.2f, 0.09f), Color.Hex(0xFF4A12), new Vector3(-0.03f, -0.1f, -0.04f), new Vector3(-15f, 0f, 15f), 1f);
        fire.SetActive(false);
        var fire1 = Prim.Node(world, flames, "Fire1", Vector3.Zero);
        Prim.Cone(world, fire1, "FlameD", new Vector3(0.07f, 0.22f, 0.07f), yellow, new Vector3(0f, -0.02f, 0.02f), null, 1f);
        Prim.Cone(world, fire1, "FlameE", new Vector3(0.06f, 0.18f, 0.06f), yellow, new Vector3(0.025f, 0.06f, -0.02f), new Vector3(0f, 0f, -20f), 1f);
        Prim.Cone(world, fire1, "FlameF", new Vector3(0.06f, 0.16f, 0.06f), Color.Hex(0xFFF2A0), new Vector3(-0.02f, 0.1f, 0.0f), new Vector3(10f, 0f, 20f), 1f);
        fire1.SetActive(false);
        var embers = Prim.Node(world, flames, "Embers", new Vector3(0f, -0.09f, 0f));
        embers.Add(new ParticleEmitter
        {
            Burst = 16, Rate = 45f, Duration = 1.6f, Speed = 0.9f, Spread = 0.6f, Direction = Up,
            Lifetime = 0.55f, Size = 0.035f, Gravity = 1.8f,
            StartColor = Color.Hex(0xFFB030), EndColor = Color.Hex(0xD02010, 0),
        });
        // Compared with the embers, sparks are smaller, faster and shorter-lived, and their
        // gravity has the opposite sign, so the two bursts part in flight.
        var sparks = Prim.Node(world, flames, "Sparks", new Vector3(0f, -0.09f, 0f));
        sparks.Add(new ParticleEmitter
        {
            Burst = 28, Rate = 18f, Duration = 1.2f, Speed = 2.2f, Spread = 1f, Direction = Up,
            Lifetime = 0.35f, Size = 0.02f, Gravity = -3f,
            StartColor = Color.Hex(0xFFF6C0), EndColor = Color.Hex(0xFF8A20, 0),
        });
        return (fire, fire1);
    }
}
