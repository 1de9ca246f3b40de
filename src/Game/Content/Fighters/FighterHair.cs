/*
 * Builds one layer of a fighter's hair from primitive shapes and returns the node that holds them.
 * Build picks the shapes by style and layer, so a full head takes two calls, one with main true
 * and one with it false. Clean hair uses fixed places and angles, while a messy layer hangs from a
 * tilted holder and gains tufts from AddTufts. Messy randomness comes from one generator seeded by
 * the layer's name and style; Droop and then AddTufts draw from it in turn, so the order of those
 * draws is part of the look.
 */
using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>
/// Hair in two layers per style: the main mass and its detail. The messy versions are the same
/// layers knocked askew, with tufts sticking out, for the battered look.
/// </summary>
internal static class FighterHair
{
    /// <summary>
    /// Offsets are in the layer's own axes: x runs to the sides, y up and z towards the face, which
    /// is why fringes sit at positive z and the back of long hair at negative z. The name does more
    /// than label the node: it feeds the seed, so renaming a messy layer changes how it falls. A
    /// style without a case gives a node with no style shapes rather than an error.
    /// </summary>
    public static SceneObject Build(World world, SceneObject parent, string name, FighterLook look, bool main, bool messy)
    {
        var layer = Prim.Node(world, parent, name, Vector3.Zero);
        // Battered hair sits a little off and tilted.
        var holder = messy
            ? Prim.Node(world, layer, "Askew", new Vector3(0.012f, 0.006f, 0f), new Vector3(-6f, 8f, main ? -9f : 7f))
            : layer;
        // a string's own hash differs from run to run; the hair must look the same in every run and in a replay
        var rng = new Random(StableHash(name) ^ (int)look.HairStyle * 7919);
        var hair = look.Hair;
        var dark = Prim.Shade(hair, 0.82f);
        switch (look.HairStyle)
        {
            case HairStyle.Short:
                if (main)
                {
                    Cap(holder, hair);
                }
                else
                {
                    Prim.Box(world, holder, "Fringe", new Vector3(0.17f, 0.045f, 0.05f), dark, new Vector3(0.02f, 0.118f, 0.085f), new Vector3(-15f, 0f, -10f));
                    Prim.Box(world, holder, "BurnL", new Vector3(0.02f, 0.06f, 0.035f), hair, new Vector3(0.134f, 0.03f, 0.035f));
                    Prim.Box(world, holder, "BurnR", new Vector3(0.02f, 0.06f, 0.035f), hair, new Vector3(-0.134f, 0.03f, 0.035f));
                }
                break;
            case HairStyle.Spiky:
                if (main)
                {
                    Cap(holder, hair);
                }
                else
                {
                    // Each pair is a place and a lean in degrees. Spikes off the centre line lean
                    // outwards, so one at x 0.07 has a roll of -35 and its twin at -0.07 has 35.
                    // The array order also decides name, colour and which random draws a messy
                    // spike gets.
                    var spikes = new[]
                    {
                        (new Vector3(0f, 0.19f, 0.03f), new Vector3(10f, 0f, 0f)), (new Vector3(0.07f, 0.17f, 0.02f), new Vector3(5f, 0f, -35f)),
                        (new Vector3(-0.07f, 0.17f, 0.02f), new Vector3(5f, 0f, 35f)), (new Vector3(0.03f, 0.18f, -0.07f), new Vector3(-35f, 0f, -12f)),
                        (new Vector3(-0.04f, 0.18f, -0.07f), new Vector3(-35f, 0f, 14f)), (new Vector3(0.11f, 0.12f, -0.03f), new Vector3(-10f, 0f, -60f)),
                        (new Vector3(-0.11f, 0.12f, -0.03f), new Vector3(-10f, 0f, 60f)), (new Vector3(0f, 0.15f, 0.09f), new Vector3(45f, 0f, 0f)),
                    };
                    var i = 0;
                    foreach (var (p, e) in spikes)
                    {
                        // Arguments are evaluated left to right, so the name uses i before the
                        // increment and the colour test uses it after. The first spike is
                        // therefore Spike0 but tests 1 and comes out dark; Spike1 tests 2 and gets
                        // the plain hair colour.
                        Prim.Cone(world, holder, "Spike" + i++, new Vector3(0.075f, 0.17f, 0.075f), i % 2 == 0 ? hair : dark, p, Droop(e, messy, rng));
                    }
                }
                break;
            case HairStyle.Bun:
                if (main)
                {
                    Cap(holder, hair);
                }
                else
                {
                    // The bun and its tie have separate messy positions that must be changed
                    // together, or the tie no longer sits at the bun's base.
                    Prim.Ball(world, holder, "Bun", 0.13f, hair, messy ? new Vector3(0.06f, 0.15f, -0.1f) : new Vector3(0f, 0.2f, -0.07f));
                    Prim.Rod(world, holder, "Tie", new Vector3(0.085f, 0.025f, 0.085f), look.Accent, messy ? new Vector3(0.05f, 0.12f, -0.08f) : new Vector3(0f, 0.145f, -0.055f), new Vector3(-20f, 0f, messy ? -30f : 0f));
                }
                break;
            case HairStyle.Mohawk:
                if (main)
                {
                    Prim.Box(world, holder, "Strip", new Vector3(0.045f, 0.06f, 0.27f), dark, new Vector3(0f, 0.155f, -0.02f), new Vector3(-8f, 0f, 0f));
                    // Shaved sides read as a faint stubble shade.
                    Prim.Add(holder, ShapeKind.Sphere, new Vector3(0.278f, 0.22f, 0.275f), Prim.Mix(look.Skin, hair, 0.18f), new Vector3(0f, 0.045f, -0.01f));
                }
                else
                {
                    for (var i = 0; i < 6; i++)
                    {
                        // Six blades run from front to back, z going from 0.1 down to -0.125.
                        var z = 0.1f - i * 0.045f;
                        // The crest peaks between blades 1 and 2: both get 0.2 - 0.5 * 0.012 =
                        // 0.194, while blade 0 gets 0.182 and blade 5, at the back, 0.158. The
                        // pitch below grows with i as well, from -10 degrees to -50, so the blades
                        // fan backwards.
                        var y = 0.2f - MathF.Abs(i - 1.5f) * 0.012f;
                        Prim.Cone(world, holder, "Blade" + i, new Vector3(0.045f, 0.2f, 0.075f), i % 2 == 0 ? hair : Prim.Shade(hair, 1.15f),
                            new Vector3(0f, y, z), Droop(new Vector3(-10f - i * 8f, 0f, 0f), messy, rng));
                    }
                }
                break;
            case HairStyle.BaldBeard:
                if (main)
                {
                    Prim.Ball(world, holder, "Beard", new Vector3(0.25f, 0.17f, 0.21f), hair, new Vector3(0f, -0.105f, 0.04f));
                    Prim.Box(world, holder, "SideL", new Vector3(0.035f, 0.11f, 0.07f), hair, new Vector3(0.12f, -0.04f, 0.03f));
                    Prim.Box(world, holder, "SideR", new Vector3(0.035f, 0.11f, 0.07f), hair, new Vector3(-0.12f, -0.04f, 0.03f));
                    // A small flattened spot in a shade of the skin colour, set on the bare top of
                    // the head; it is the one piece of this layer that does not use the hair
                    // colour.
                    Prim.Add(holder, ShapeKind.Sphere, new Vector3(0.05f, 0.03f, 0.02f), Prim.Shade(look.Skin, 1.18f), new Vector3(-0.03f, 0.13f, 0.06f));
                }
                else
                {
                    Prim.Box(world, holder, "Stache", new Vector3(0.14f, 0.04f, 0.04f), dark, new Vector3(0f, -0.036f, 0.134f), new Vector3(0f, 0f, messy ? 12f : 0f));
                    Prim.Ball(world, holder, "Tuft", new Vector3(0.1f, 0.04f, 0.08f), hair, new Vector3(0f, -0.165f, 0.07f));
                }
                break;
            case HairStyle.Long:
                if (main)
                {
                    Cap(holder, hair);
                }
                else
                {
                    Prim.Box(world, holder, "Back", new Vector3(0.27f, 0.34f, 0.08f), hair, new Vector3(0f, -0.06f, -0.11f), new Vector3(messy ? -12f : -5f, 0f, messy ? 8f : 0f));
                    Prim.Box(world, holder, "LockL", new Vector3(0.045f, 0.26f, 0.09f), dark, new Vector3(0.13f, -0.05f, 0.0f), new Vector3(0f, 0f, messy ? -18f : 3f));
                    Prim.Box(world, holder, "LockR", new Vector3(0.045f, 0.26f, 0.09f), dark, new Vector3(-0.13f, -0.05f, 0.0f), new Vector3(0f, 0f, messy ? 22f : -3f));
                    Prim.Box(world, holder, "Fringe", new Vector3(0.2f, 0.04f, 0.05f), dark, new Vector3(-0.02f, 0.12f, 0.085f), new Vector3(-15f, 0f, 8f));
                }
                break;
            case HairStyle.Afro:
                if (main)
                {
                    Prim.Ball(world, holder, "Afro", new Vector3(0.42f, 0.38f, 0.38f), hair, new Vector3(0f, 0.11f, -0.085f));
                }
                else
                {
                    Prim.Box(world, holder, "Pick", new Vector3(0.05f, 0.012f, 0.012f), Color.Hex(0x1A1A1A), new Vector3(0.13f, 0.26f, -0.04f), new Vector3(0f, 0f, 55f));
                    Prim.Box(world, holder, "PickTeeth", new Vector3(0.05f, 0.05f, 0.008f), Color.Hex(0x1A1A1A), new Vector3(0.105f, 0.235f, -0.04f), new Vector3(0f, 0f, 55f));
                    Prim.Ball(world, holder, "Puff", 0.1f, dark, new Vector3(0f, 0.2f, 0.04f));
                }
                break;
            case HairStyle.Hood:
                if (main)
                {
                    // For this style the hair colour paints the hood itself. The hair that shows
                    // under it is the fringe of the other layer, which has a fixed colour of its
                    // own.
                    Prim.Ball(world, holder, "Hood", new Vector3(0.35f, 0.36f, 0.33f), hair, new Vector3(0f, 0.05f, -0.075f));
                }
                else
                {
                    Prim.Box(world, holder, "Fringe", new Vector3(0.2f, 0.045f, 0.04f), Color.Hex(0x161616), new Vector3(0f, 0.112f, 0.092f), new Vector3(-20f, 0f, 0f));
                    Prim.Add(holder, ShapeKind.Cylinder, new Vector3(0.34f, 0.04f, 0.2f), Prim.Shade(hair, 0.8f), new Vector3(0f, 0.0f, 0.0f));
                }
                break;
            case HairStyle.Topknot:
                if (main)
                {
                    Prim.Ball(world, holder, "Cap", new Vector3(0.29f, 0.24f, 0.285f), hair, new Vector3(0f, 0.085f, -0.05f));
                }
                else
                {
                    Prim.Ball(world, holder, "Knot", 0.075f, dark, messy ? new Vector3(0.07f, 0.19f, -0.06f) : new Vector3(0f, 0.22f, -0.04f));
                    Prim.Rod(world, holder, "Tie", new Vector3(0.05f, 0.02f, 0.05f), Color.Hex(0xF2F2F2), messy ? new Vector3(0.055f, 0.16f, -0.05f) : new Vector3(0f, 0.185f, -0.035f));
                }
                break;
            case HairStyle.ClownPuffs:
                // Here the two layers are not mass and detail but the two sides of the head: main
                // is the puff at x 0.145 and the other call mirrors it to -0.145. Showing just one
                // layer leaves a single puff.
                var side = main ? 1f : -1f;
                Prim.Ball(world, holder, "Puff", new Vector3(0.15f, 0.17f, 0.17f), hair, new Vector3(side * 0.145f, 0.05f, -0.04f));
                Prim.Ball(world, holder, "PuffTop", 0.1f, Prim.Shade(hair, 1.1f), new Vector3(side * 0.11f, 0.13f, -0.06f));
                break;
        }
        // Tufts go on the layer and not on the tilted holder, so their own angles are not turned a
        // second time. This comes after the switch because the spikes and blades have to take
        // their draws first.
        if (messy) AddTufts(world, layer, look, main, rng);
        return layer;

        // The skullcap shared by the styles that cover the whole scalp with close hair; a change
        // here shows in each of them.
        void Cap(SceneObject on, Color colour) =>
            Prim.Add(on, ShapeKind.Sphere, new Vector3(0.295f, 0.25f, 0.29f), colour, new Vector3(0f, 0.075f, -0.035f));
    }

    /// <summary>
    /// Adds a random lean in degrees to a spike. The upper bound of Next is exclusive, so x moves
    /// by -40 to 39. Clean hair returns early and draws nothing; messy hair takes three draws per
    /// call, in the order x, y, z.
    /// </summary>
    private static Vector3 Droop(Vector3 euler, bool messy, Random rng) =>
        messy ? euler + new Vector3(rng.Next(-40, 40), rng.Next(-20, 20), rng.Next(-45, 45)) : euler;

    /// <summary>
    /// Sets cones in a ring round the crown, six for the main layer and four for the other, each
    /// leaning outwards with some jitter.
    /// </summary>
    private static void AddTufts(World world, SceneObject layer, FighterLook look, bool main, Random rng)
    {
        var count = main ? 6 : 4;
        for (var i = 0; i < count; i++)
        {
            // The cast keeps the division from being done in whole numbers, which would put every
            // tuft at the same angle. Main tufts stand 60 degrees apart from 0; the other layer's
            // stand 90 apart from 0.08 of a turn, or 28.8 degrees, so the two rings do not start
            // on the same spot.
            var a = (i / (float)count + (main ? 0f : 0.08f)) * MathF.Tau;
            var p = new Vector3(MathF.Cos(a) * 0.1f, 0.16f + rng.Next(0, 30) / 1000f, MathF.Sin(a) * 0.09f - 0.03f);
            // At angle 0 the tuft stands at x 0.1 and gets a roll of -50, tipping it out to that
            // side; at a quarter turn the lean is all pitch, 45 degrees. Jitter adds -15 to 14 to
            // each.
            var tilt = new Vector3(MathF.Sin(a) * 45f + rng.Next(-15, 15), 0f, -MathF.Cos(a) * 50f + rng.Next(-15, 15));
            Prim.Cone(world, layer, "Tuft" + i, new Vector3(0.045f, 0.13f, 0.045f), i % 2 == 0 ? look.Hair : Prim.Shade(look.Hair, 0.75f), p, tilt);
        }
    }

    /// <summary>
    /// FNV-1a over the UTF-16 characters: XOR first, then multiply, with the product wrapping at 32
    /// bits. The unchecked cast keeps the bits of values above int.MaxValue, giving a negative seed
    /// instead of an overflow error. Changing any of this reshapes all messy hair.
    /// </summary>
    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return unchecked((int)hash);
    }
}
