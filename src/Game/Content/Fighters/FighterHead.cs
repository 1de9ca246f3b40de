/*
 * Builds a fighter's head from simple shapes and hands back the nodes that are meant to be
 * switched later. Build places the fixed pieces around one centre point, then adds three faces,
 * four hair variants, two loose teeth and two helmets under parent nodes, with the alternatives
 * made up front and left inactive. BuildFace, BuildExtras and BuildHelmet fill in those nodes from
 * the FighterLook. Changing damage stage is therefore a matter of active flags, not of rebuilding.
 * HelmetAnimations supplies the clip that the animated helmet plays, and finds its target through
 * the node name "Shell", so the two classes must agree on that name.
 */
using System.Numerics;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>The head: skull, ears, cheeks, nose, the three faces, the hair variants, teeth, extras and helmets.</summary>
internal static class FighterHead
{
    /// <summary>
    /// Handles for whoever changes the head after it is built. FaceParent holds the three faces,
    /// HairsParent the four hair variants and both teeth. Helemet carries the drop state machine,
    /// while HelmetDummy has the same shapes without one.
    /// </summary>
    public readonly record struct Parts(SceneObject FaceParent, SceneObject HairsParent, SceneObject Helemet, SceneObject HelmetDummy);

    /// <summary>
    /// Used for the mouths of stages 0 and 1; the open mouth of stage 2 takes a much darker colour
    /// instead.
    /// </summary>
    private static readonly Color Lips = Color.Hex(0x8A3030);
    /// <summary>
    /// A slightly warm white for eyeballs and teeth. The glint in the eye uses Color.White, so it
    /// still stands out against this.
    /// </summary>
    private static readonly Color White = Color.Hex(0xF8F8F4);
    /// <summary>
    /// Used pure for the ring round the black eye and mixed with the skin for its lid, so the lid
    /// suits any skin colour.
    /// </summary>
    private static readonly Color Bruise = Color.Hex(0x5A2E6A);

    /// <summary>
    /// Expects head to be the node whose origin is the neck joint, since the parts are raised by
    /// HeadCentre from there. The node names given here are looked up by path elsewhere, for
    /// instance CheekL and Tongue in FighterRig, so renaming one cuts it off from its animation.
    /// </summary>
    public static Parts Build(World world, SceneObject head, FighterLook look)
    {
        // The middle of the skull, 0.12 above the neck joint. Parent nodes placed at c let their
        // children use offsets from the skull's middle without adding c again.
        var c = new Vector3(0f, FighterRig.HeadCentre, 0f);
        var skin = look.Skin;
        // Girth widens the jaw a little while the skull keeps its size: 0.22 at girth 1, 0.244 at
        // 1.4 and 0.214 at 0.9.
        var jaw = 0.22f + 0.06f * (look.Girth - 1f);
        Prim.Add(head, ShapeKind.Sphere, new Vector3(0.27f, 0.29f, 0.265f), skin, c);
        Prim.Add(head, ShapeKind.Sphere, new Vector3(jaw, 0.15f, 0.2f), skin, c + new Vector3(0f, -0.07f, 0.02f));
        foreach (var side in new[] { -1f, 1f })
        {
            Prim.Add(head, ShapeKind.Sphere, new Vector3(0.04f, 0.075f, 0.055f), Prim.Shade(skin, 0.93f), c + new Vector3(side * 0.135f, 0f, -0.005f));
            // The test on side gives one earring, on the +X ear. That is the side the cheeks and
            // brows call L.
            if ((look.Extras & Accessories.Earring) != 0 && side > 0)
            {
                Prim.Add(head, ShapeKind.Sphere, new Vector3(0.022f), Color.Hex(0xF2C230), c + new Vector3(side * 0.14f, -0.045f, 0f), 0.2f);
            }
        }
        var blush = Prim.Mix(skin, Color.Hex(0xF07A7A), 0.25f);
        // The cheeks get nodes of their own, unlike the ears, because the rest pose has a scale
        // channel for CheekL and CheekR. The shape sits at the node's origin, so it swells about
        // its own middle.
        foreach (var (name, side) in new[] { ("CheekL", 1f), ("CheekR", -1f) })
        {
            var cheek = Prim.Node(world, head, name, c + new Vector3(side * 0.07f, -0.04f, 0.09f));
            Prim.Add(cheek, ShapeKind.Sphere, new Vector3(0.08f, 0.065f, 0.06f), blush);
        }
        // The node's origin is the root of the tongue and the shapes lie forward of it in z.
        // Scaling the node up therefore pushes the tongue out of the mouth instead of growing it
        // in both directions.
        var tongue = Prim.Node(world, head, "Tongue", c + new Vector3(0f, -0.072f, 0.12f));
        Prim.Add(tongue, ShapeKind.Box, new Vector3(0.05f, 0.016f, 0.06f), Color.Hex(0xE0607A), new Vector3(0f, -0.012f, 0.03f));
        Prim.Add(tongue, ShapeKind.Sphere, new Vector3(0.05f, 0.02f, 0.04f), Color.Hex(0xE0607A), new Vector3(0f, -0.014f, 0.06f));
        // Must match the Tongue scale in FighterRig.Rest, which uses the same constant; otherwise
        // the tongue would jump when a clip returns to rest. At 0.01 it is too small to notice.
        tongue.Transform.LocalScale = new Vector3(FighterRig.TongueIn);
        // The clown nose replaces the skin-coloured one, so the two shapes do not overlap.
        if ((look.Extras & Accessories.ClownNose) != 0)
        {
            Prim.Add(head, ShapeKind.Sphere, new Vector3(0.075f), Color.Hex(0xE8202A), c + new Vector3(0f, -0.005f, 0.15f), 0.15f);
        }
        else
        {
            Prim.Add(head, ShapeKind.Sphere, new Vector3(0.05f, 0.06f, 0.06f), Prim.Shade(skin, 0.92f), c + new Vector3(0f, -0.005f, 0.14f));
        }
        if ((look.Extras & Accessories.Freckles) != 0)
        {
            var freckle = Prim.Shade(skin, 0.72f);
            // Three spots for one cheek, then the same three with x negated for the other. The
            // shared z of 0.128 keeps them at the front of the face.
            foreach (var (x, y) in new[] { (0.05f, -0.02f), (0.075f, -0.03f), (0.062f, -0.045f), (-0.05f, -0.02f), (-0.075f, -0.03f), (-0.062f, -0.045f) })
            {
                Prim.Add(head, ShapeKind.Sphere, new Vector3(0.012f), freckle, c + new Vector3(x, y, 0.128f));
            }
        }

        // The faces hang from a node at c, so the coordinates in BuildFace are measured from the
        // skull's middle.
        var faceParent = Prim.Node(world, head, "FaceParent", c);
        // The digit in the name equals the stage argument. Stage 0 stays active and the other two
        // are switched off, so a new fighter shows one face; whoever turns one on must turn the
        // previous one off.
        BuildFace(world, faceParent, "slapMAINhead0", look, 0);
        BuildFace(world, faceParent, "slapMAINhead1", look, 1).SetActive(false);
        BuildFace(world, faceParent, "slapMAINhead2", look, 2).SetActive(false);

        var hairs = Prim.Node(world, head, "HairsParent", c);
        // Two flags give four variants: names 0 and 1 are tidy, 2 and 3 messy, and the even ones
        // are built with main set. The tidy pair starts active together, so a switch to messy hair
        // has to change both members of the pair.
        FighterHair.Build(world, hairs, "slapMAINhair0", look, main: true, messy: false);
        FighterHair.Build(world, hairs, "slapMAINhair1", look, main: false, messy: false);
        FighterHair.Build(world, hairs, "slapMAINhair2", look, main: true, messy: true).SetActive(false);
        FighterHair.Build(world, hairs, "slapMAINhair3", look, main: false, messy: true).SetActive(false);
        // The teeth are children of HairsParent, not of a face, so swapping faces leaves them
        // alone. Deactivating HairsParent would hide them along with the hair.
        var tooth0 = Prim.Node(world, hairs, "toothMain0", new Vector3(-0.022f, -0.088f, 0.122f), new Vector3(0f, 0f, 32f));
        Prim.Add(tooth0, ShapeKind.Box, new Vector3(0.024f, 0.03f, 0.014f), White);
        tooth0.SetActive(false);
        var tooth1 = Prim.Node(world, hairs, "toothMain1", new Vector3(0.05f, -0.1f, 0.11f), new Vector3(20f, 0f, -55f));
        Prim.Add(tooth1, ShapeKind.Box, new Vector3(0.022f, 0.028f, 0.014f), White);
        tooth1.SetActive(false);

        BuildExtras(world, head, c, look);

        // The holder stays at c and the clip moves the Shell inside it, so keys are offsets from
        // the worn position. The machine is added before the holder is switched off.
        var helemet = Prim.Node(world, head, "Helemet", c);
        BuildHelmet(world, helemet);
        helemet.Add(new StateMachine(HelmetAnimations.Definition));
        helemet.SetActive(false);
        // A second helmet in the same place but with no state machine, so nothing here moves its
        // Shell from the worn position. Showing both at once would draw two helmets inside each
        // other.
        var dummy = Prim.Node(world, head, "HelmetDummy", c);
        BuildHelmet(world, dummy);
        dummy.SetActive(false);
        return new Parts(faceParent, hairs, helemet, dummy);
    }

    // stage 0 fresh, 1 bruised, 2 battered.
    private static SceneObject BuildFace(World world, SceneObject parent, string name, FighterLook look, int stage)
    {
        var face = Prim.Node(world, parent, name, Vector3.Zero);
        // Brows follow the hair colour but darker, so they show against the skin. The
        // bald-with-beard and clown styles use a factor of 0.8 instead of 0.7.
        var brow = look.HairStyle is HairStyle.BaldBeard or HairStyle.ClownPuffs
            ? Prim.Shade(look.Hair, 0.8f)
            : Prim.Shade(look.Hair, 0.7f);
        // The tilt changes sign once the fighter is hurt, and multiplying by side below mirrors it
        // across the nose. The swollen side tilts 1.6 times as far: -14 becomes -22.4 degrees.
        var browAngle = stage == 0 ? 13f : -14f;
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? 1f : -1f;
            var eye = new Vector3(side * 0.055f, 0.025f, 0.112f);
            // At stage 2 the +X eye is swollen shut while the other takes the normal branch with
            // altered sizes. It is the same side as the slap mark and the swollen cheek.
            var swollen = stage == 2 && side > 0;
            if (swollen)
            {
                // A black eye: dark ring, a slit of an eye under a puffed lid.
                Prim.Add(face, ShapeKind.Sphere, new Vector3(0.1f, 0.09f, 0.04f), Bruise, eye + new Vector3(0f, 0f, 0.002f));
                Prim.Add(face, ShapeKind.Sphere, new Vector3(0.058f, 0.03f, 0.04f), White, eye + new Vector3(0f, -0.01f, 0.018f));
                Prim.Add(face, ShapeKind.Sphere, new Vector3(0.022f, 0.018f, 0.02f), Color.Hex(0x141414), eye + new Vector3(-0.005f, -0.01f, 0.036f));
                Prim.Add(face, ShapeKind.Sphere, new Vector3(0.075f, 0.042f, 0.05f), Prim.Mix(look.Skin, Bruise, 0.55f), eye + new Vector3(0f, 0.016f, 0.02f));
            }
            else
            {
                // Eye height by case: stage 2 reaches here just for the good eye and opens it to
                // 0.07 * 1.15 = 0.0805; stage 1 narrows the +X eye to 0.0595; the rest keep 0.07.
                var wide = stage == 2 ? 1.15f : stage == 1 && side > 0 ? 0.85f : 1f;
                Prim.Add(face, ShapeKind.Sphere, new Vector3(0.062f, 0.07f * wide, 0.04f), White, eye);
                // A smaller pupil at stage 2, in an eye opened wider, gives a stunned stare.
                var pupil = stage == 2 ? 0.02f : 0.034f;
                // Iris, dark centre and glint have growing z offsets, 0.02, 0.027 and 0.031, so
                // that each shows in front of the one before. The x shift is multiplied by -side,
                // which draws both eyes slightly towards the nose.
                Prim.Add(face, ShapeKind.Sphere, new Vector3(pupil, pupil * 1.1f, 0.02f), look.Eyes, eye + new Vector3(side * -0.004f, -0.003f, 0.02f));
                Prim.Add(face, ShapeKind.Sphere, new Vector3(pupil * 0.55f), Color.Hex(0x101010), eye + new Vector3(side * -0.004f, -0.003f, 0.027f));
                Prim.Add(face, ShapeKind.Sphere, new Vector3(0.01f), Color.White, eye + new Vector3(side * -0.012f, 0.008f, 0.031f));
            }
            var b = Prim.Node(world, face, "Brow" + (side > 0 ? "L" : "R"), eye + new Vector3(0f, swollen ? 0.06f : 0.05f, 0.012f),
                new Vector3(0f, 0f, side * browAngle * (swollen ? 1.6f : 1f)));
            Prim.Add(b, ShapeKind.Box, new Vector3(0.07f, 0.018f, 0.022f), brow);
        }
        switch (stage)
        {
            case 0:
                // A confident grin, teeth showing.
                Prim.Box(world, face, "Mouth", new Vector3(0.085f, 0.026f, 0.02f), Lips, new Vector3(0.005f, -0.062f, 0.116f), new Vector3(0f, 0f, 7f));
                // The teeth share the mouth's 7 degree roll and sit 0.01 further forward; with a
                // different roll they would stick out past the lips.
                Prim.Box(world, face, "Grin", new Vector3(0.065f, 0.012f, 0.012f), White, new Vector3(0.006f, -0.058f, 0.126f), new Vector3(0f, 0f, 7f));
                break;
            case 1:
                // A wobbly line of a mouth, a red slap mark and a plaster.
                Prim.Box(world, face, "MouthA", new Vector3(0.045f, 0.014f, 0.02f), Lips, new Vector3(-0.018f, -0.064f, 0.117f), new Vector3(0f, 0f, -12f));
                Prim.Box(world, face, "MouthB", new Vector3(0.045f, 0.014f, 0.02f), Lips, new Vector3(0.02f, -0.064f, 0.117f), new Vector3(0f, 0f, 12f));
                Prim.Add(face, ShapeKind.Sphere, new Vector3(0.08f, 0.06f, 0.03f), Color.Hex(0xE04848), new Vector3(0.074f, -0.035f, 0.108f));
                Prim.Box(world, face, "Plaster", new Vector3(0.085f, 0.026f, 0.012f), Color.Hex(0xE8C49A), new Vector3(-0.045f, 0.1f, 0.118f), new Vector3(0f, 0f, 24f));
                break;
            // Handles stage 2 and also any other value, so a stage outside 0 to 2 would get this
            // mouth with the unswollen eyes of the loop above.
            default:
                // Crooked open mouth, a swollen cheek, crossed plasters.
                Prim.Box(world, face, "Mouth", new Vector3(0.06f, 0.04f, 0.02f), Color.Hex(0x3A1010), new Vector3(-0.012f, -0.066f, 0.113f), new Vector3(0f, 0f, -14f));
                // This swelling belongs to the face, not to the CheekL node, so it vanishes with
                // the face and does not follow the cheek's scale.
                Prim.Add(face, ShapeKind.Sphere, new Vector3(0.12f, 0.1f, 0.085f), Prim.Mix(look.Skin, Color.Hex(0xD83A3A), 0.55f), new Vector3(0.078f, -0.048f, 0.078f));
                Prim.Box(world, face, "PlasterA", new Vector3(0.09f, 0.026f, 0.012f), Color.Hex(0xE8C49A), new Vector3(-0.04f, 0.105f, 0.115f), new Vector3(0f, 0f, 35f));
                // Lies 0.002 in front of PlasterA, because two boxes crossing at the same depth
                // would flicker where they overlap.
                Prim.Box(world, face, "PlasterB", new Vector3(0.09f, 0.026f, 0.012f), Color.Hex(0xE8C49A), new Vector3(-0.04f, 0.105f, 0.117f), new Vector3(0f, 0f, -35f));
                break;
        }
        return face;
    }

    /// <summary>
    /// Adds glasses, moustache and headband, which are independent of each other. Clown nose,
    /// freckles and earring are handled in Build, and the remaining flags add nothing to the head.
    /// </summary>
    private static void BuildExtras(World world, SceneObject head, Vector3 c, FighterLook look)
    {
        var x = look.Extras;
        if ((x & (Accessories.Glasses | Accessories.Sunglasses)) != 0)
        {
            var g = Prim.Node(world, head, "Glasses", c + new Vector3(0f, 0.025f, 0.148f));
            var frame = Color.Hex(0x1A1A1A);
            // Sunglasses win if both flags are set, so one pair is built. They have solid lenses,
            // while plain glasses are four thin bars round an open middle, which leaves the eyes
            // visible.
            var dark = (x & Accessories.Sunglasses) != 0;
            foreach (var side in new[] { -1f, 1f })
            {
                var e = new Vector3(side * 0.056f, 0f, 0f);
                if (dark)
                {
                    Prim.Add(g, ShapeKind.Box, new Vector3(0.078f, 0.05f, 0.012f), Color.Hex(0x15151C), e);
                    Prim.Add(g, ShapeKind.Box, new Vector3(0.03f, 0.012f, 0.004f), Color.Hex(0x5A6A8A), e + new Vector3(side * -0.015f, 0.012f, 0.007f));
                }
                else
                {
                    Prim.Add(g, ShapeKind.Box, new Vector3(0.078f, 0.01f, 0.012f), frame, e + new Vector3(0f, 0.03f, 0f));
                    Prim.Add(g, ShapeKind.Box, new Vector3(0.078f, 0.01f, 0.012f), frame, e + new Vector3(0f, -0.03f, 0f));
                    Prim.Add(g, ShapeKind.Box, new Vector3(0.01f, 0.07f, 0.012f), frame, e + new Vector3(0.034f, 0f, 0f));
                    Prim.Add(g, ShapeKind.Box, new Vector3(0.01f, 0.07f, 0.012f), frame, e + new Vector3(-0.034f, 0f, 0f));
                }
                // The side arm is 0.14 long and centred 0.07 behind the lenses, so it runs from
                // the lens plane back towards the ear.
                Prim.Add(g, ShapeKind.Box, new Vector3(0.01f, 0.012f, 0.14f), frame, new Vector3(side * 0.1f, 0.015f, -0.07f));
            }
            Prim.Add(g, ShapeKind.Box, new Vector3(0.036f, 0.01f, 0.012f), frame, new Vector3(0f, 0.012f, 0f));
        }
        if ((x & Accessories.Moustache) != 0)
        {
            var m = Prim.Node(world, head, "Moustache", c + new Vector3(0f, -0.038f, 0.138f));
            // Clown hair is brightly coloured, so that style gets a fixed dark brown moustache.
            // Bonzo, for example, has red hair puffs and a brown moustache.
            var hairColour = look.HairStyle == HairStyle.ClownPuffs ? Color.Hex(0x2A1A10) : look.Hair;
            // Two bushy halves that droop at the ends.
            Prim.Part(world, m, "HalfL", ShapeKind.Sphere, new Vector3(0.075f, 0.032f, 0.04f), hairColour, new Vector3(0.032f, -0.004f, -0.004f), new Vector3(0f, 0f, -18f));
            Prim.Part(world, m, "HalfR", ShapeKind.Sphere, new Vector3(0.075f, 0.032f, 0.04f), hairColour, new Vector3(-0.032f, -0.004f, -0.004f), new Vector3(0f, 0f, 18f));
            Prim.Add(m, ShapeKind.Sphere, new Vector3(0.03f), hairColour, new Vector3(0.068f, -0.018f, -0.014f));
            Prim.Add(m, ShapeKind.Sphere, new Vector3(0.03f), hairColour, new Vector3(-0.068f, -0.018f, -0.014f));
        }
        if ((x & Accessories.Headband) != 0)
        {
            var band = Prim.Node(world, head, "Headband", c + new Vector3(0f, 0.085f, -0.005f));
            Prim.Add(band, ShapeKind.Cylinder, new Vector3(0.3f, 0.045f, 0.285f), look.Accent);
            Prim.Box(world, band, "TailA", new Vector3(0.03f, 0.1f, 0.02f), look.Accent, new Vector3(0.03f, -0.04f, -0.15f), new Vector3(20f, 0f, 25f));
            Prim.Box(world, band, "TailB", new Vector3(0.03f, 0.1f, 0.02f), look.Accent, new Vector3(-0.03f, -0.05f, -0.15f), new Vector3(25f, 0f, -15f));
        }
    }

    /// <summary>
    /// Called for both helmets so that they look identical. The pieces go under a Shell node at
    /// zero, which is where the drop clip ends; moving that node here would make the helmet shift
    /// at the end of the drop.
    /// </summary>
    private static void BuildHelmet(World world, SceneObject holder)
    {
        var shell = Prim.Node(world, holder, "Shell", Vector3.Zero);
        var red = Color.Hex(0xD8282E);
        Prim.Add(shell, ShapeKind.Sphere, new Vector3(0.33f, 0.28f, 0.33f), red, new Vector3(0f, 0.07f, -0.01f));
        Prim.Add(shell, ShapeKind.Cylinder, new Vector3(0.345f, 0.03f, 0.35f), Color.Hex(0xF2F2F2), new Vector3(0f, 0.045f, -0.005f));
        Prim.Add(shell, ShapeKind.Box, new Vector3(0.05f, 0.02f, 0.3f), Color.Hex(0xF2F2F2), new Vector3(0f, 0.205f, -0.01f));
        Prim.Add(shell, ShapeKind.Box, new Vector3(0.012f, 0.13f, 0.02f), Color.Hex(0x222222), new Vector3(0.14f, -0.04f, 0.03f));
        Prim.Add(shell, ShapeKind.Box, new Vector3(0.012f, 0.13f, 0.02f), Color.Hex(0x222222), new Vector3(-0.14f, -0.04f, 0.03f));
        Prim.Add(shell, ShapeKind.Sphere, new Vector3(0.05f, 0.05f, 0.02f), Color.Hex(0xF2C230), new Vector3(0.11f, 0.12f, 0.1f));
    }
}

/// <summary>The helmet's own machine: it drops onto the head and wobbles to rest.</summary>
public static class HelmetAnimations
{
    /// <summary>
    /// Built once when the class is first used and shared by the helmets of all fighters, so treat
    /// it as read-only.
    /// </summary>
    public static StateMachineDefinition Definition { get; } = Create();

    /// <summary>
    /// Length of the drop in clip time. Being a const, it already has its value when the Definition
    /// initializer above runs; a static readonly field declared here would still be 0 then.
    /// </summary>
    public const float DropLength = 0.6f;

    private static StateMachineDefinition Create()
    {
        var maker = new ClipMaker("HelmetDrop", DropLength, new Pose());
        // Falls from 0.9 above the head, lands at 0.26 slightly too low, then bounces to 0.05 and
        // 0.012 before resting from 0.54 onwards.
        maker.Channel("Shell", TrackProperty.Position, Ease.InOut,
            (0f, new Vector3(0f, 0.9f, 0.05f)), (0.26f, new Vector3(0f, -0.005f, 0f)), (0.34f, new Vector3(0f, 0.05f, 0f)),
            (0.42f, new Vector3(0f, 0f, 0f)), (0.48f, new Vector3(0f, 0.012f, 0f)), (0.54f, Vector3.Zero), (DropLength, Vector3.Zero));
        // The tilt of the fall is gone at the moment of landing. After that the roll swings -12,
        // 9, -5, 2, 0, on the same key times as the bounces, so change the two channels together.
        maker.Channel("Shell", TrackProperty.Euler, Ease.InOut,
            (0f, new Vector3(-25f, 40f, 18f)), (0.26f, new Vector3(0f, 0f, 0f)), (0.34f, new Vector3(0f, 0f, -12f)),
            (0.42f, new Vector3(0f, 0f, 9f)), (0.48f, new Vector3(0f, 0f, -5f)), (0.54f, new Vector3(0f, 0f, 2f)), (DropLength, Vector3.Zero));
        // Holds full size until just before landing, then squashes to 0.85 high and 1.12 wide at
        // 0.29 and overshoots slightly to 1.06 high before settling at 0.44.
        maker.Channel("Shell", TrackProperty.Scale, Ease.InOut,
            (0f, Vector3.One), (0.25f, Vector3.One), (0.29f, new Vector3(1.12f, 0.85f, 1.12f)), (0.36f, new Vector3(0.95f, 1.06f, 0.95f)), (0.44f, Vector3.One));
        var def = new StateMachineDefinition("Helmet");
        def.State("Drop", maker.Build());
        return def;
    }
}
