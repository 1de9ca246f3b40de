/*
 * Builds the five arenas from primitive shapes and lights. Build checks the number, opens a world
 * build, makes a root object and hands it to one private method per arena. That method hangs its
 * set pieces under the root through Prim and the ArenaProps helpers, then returns an ArenaSet with
 * the table, crowd places, spinners and accent colour. Whatever should turn is gathered under a
 * node of its own, because the spinner list holds whole nodes. Box is given the centre of a
 * shape's underside but Prim.Part and Prim.Rod its middle, so their heights can't be swapped.
 */
using System.Numerics;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;
using static SlapDuel.Game.Content.Arenas.ArenaProps;

namespace SlapDuel.Game.Content.Arenas;

/// <summary>The five arenas; the first three letters of each name name its opponent.</summary>
public static class ArenaLooks
{
    /// <summary>
    /// The order must match the switch in Build, which uses the same number: arena 3 is Names[2],
    /// "Beach", and runs Beach.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["Tavern", "Dojo", "Beach", "Circus", "Rooftop"];

    /// <summary>
    /// The range check comes before BeginBuild, so a bad number throws with no build open. After
    /// that the finally block closes the build even when an arena method throws.
    /// </summary>
    public static ArenaSet Build(World world, int index)
    {
        if (index is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(index), index, "arenas are numbered 1 to 5");
        world.BeginBuild();
        try
        {
            // Because of the check above, index - 1 is within Names, and the switch's last arm can
            // only mean arena 5.
            var root = world.Create("Arena" + Names[index - 1]);
            return index switch
            {
                1 => Tavern(world, root),
                2 => Dojo(world, root),
                3 => Beach(world, root),
                4 => Circus(world, root),
                _ => Rooftop(world, root),
            };
        }
        finally
        {
            world.EndBuild();
        }
    }

    private static Color C(uint rgb) => Color.Hex(rgb);

    private static ArenaSet Tavern(World w, SceneObject root)
    {
        var wood = C(0x7A4B2A);
        var darkWood = C(0x4A2C18);
        Floor(w, root, C(0x6B4526));
        for (var i = 0; i < 14; i++)
        {
            // Dark strips 1 m apart, from x = -6.5 to 6.5, drawn as gaps between planks. Each is 4
            // mm high with its middle at 2 mm, so it rests on the floor and shows above it.
            Prim.Part(w, root, "Plank" + i, ShapeKind.Box, new Vector3(0.02f, 0.004f, 16f), darkWood, new Vector3(-6.5f + i, 0.002f, 0f));
        }
        Box(w, root, "BackWall", new Vector3(14f, 4.2f, 0.2f), C(0x6E4A36), new Vector3(0f, 0f, 5.2f));
        // Deeper than the wall and set forward: its face is at z = 5.04 and the wall's at 5.1, so
        // the panelling stands 6 cm proud and is not buried in the wall.
        Box(w, root, "Wainscot", new Vector3(14f, 1.1f, 0.22f), darkWood, new Vector3(0f, 0f, 5.15f));
        Box(w, root, "LeftWall", new Vector3(0.2f, 4.2f, 12f), C(0x7E5030), new Vector3(-5.5f, 0f, 0f));
        Box(w, root, "RightWall", new Vector3(0.2f, 4.2f, 12f), C(0x7E5030), new Vector3(5.5f, 0f, 0f));
        for (var i = 0; i < 5; i++) Box(w, root, "Beam" + i, new Vector3(14f, 0.22f, 0.25f), darkWood, new Vector3(0f, 3.6f, -2f + i * 1.8f));
        // The bar along the back wall, its shelves full of bottles.
        Box(w, root, "Bar", new Vector3(6f, 1.05f, 0.7f), wood, new Vector3(0f, 0f, 4.2f));
        Box(w, root, "BarTop", new Vector3(6.2f, 0.06f, 0.8f), darkWood, new Vector3(0f, 1.05f, 4.2f));
        uint[] bottles = [0x2E7D32, 0x8D3A1A, 0xC9A227, 0x3A5FA0, 0x9A1A2A, 0xE8E0C0];
        for (var shelf = 0; shelf < 2; shelf++)
        {
            Box(w, root, "Shelf" + shelf, new Vector3(5f, 0.05f, 0.3f), darkWood, new Vector3(0f, 1.7f + shelf * 0.55f, 5f));
            for (var i = 0; i < 16; i++)
            {
                // Varies the bottle heights without random numbers: i * 7 % 5 runs 0, 2, 4, 1, 3
                // and repeats, giving 0.22, 0.28, 0.34, 0.25 and 0.31 m.
                var h = 0.22f + (i * 7 % 5) * 0.03f;
                // Adding shelf to i moves the colours along by one on the upper shelf, so equal
                // bottles don't stand above each other. Half of h is added to the height because a
                // rod is placed by its middle; without it the tall bottles would sink deeper than
                // the short ones.
                Prim.Rod(w, root, "Bottle", new Vector3(0.08f, h, 0.08f), C(bottles[(i + shelf) % bottles.Length]),
                    new Vector3(-2.3f + i * 0.3f, 1.725f + shelf * 0.55f + h / 2f, 5f));
            }
        }
        foreach (var x in new[] { -4.6f, 4.6f })
        {
            var barrel = Prim.Node(w, root, "Barrel", new Vector3(x, 0f, 3.5f));
            Prim.Add(barrel, ShapeKind.Cylinder, new Vector3(0.7f, 1f, 0.7f), C(0x8B5A2B), new Vector3(0f, 0.5f, 0f));
            // The hoops are 2 cm wider than the barrel; at the same width they would vanish into
            // its side.
            Prim.Add(barrel, ShapeKind.Cylinder, new Vector3(0.72f, 0.05f, 0.72f), C(0x3A3A3A), new Vector3(0f, 0.2f, 0f));
            Prim.Add(barrel, ShapeKind.Cylinder, new Vector3(0.72f, 0.05f, 0.72f), C(0x3A3A3A), new Vector3(0f, 0.8f, 0f));
        }
        // A dartboard and a moose-less plaque on the wall.
        var board = Prim.Node(w, root, "Dartboard", new Vector3(-3.2f, 2.3f, 5.08f), new Vector3(90f, 0f, 0f));
        Prim.Add(board, ShapeKind.Cylinder, new Vector3(0.6f, 0.05f, 0.6f), C(0x1A1A1A));
        // The node is tipped 90 degrees about x, so the discs face the room. Each smaller disc is
        // 1 cm thicker than the one around it and so comes out 5 mm in front; with equal thickness
        // the rings would share one surface.
        Prim.Add(board, ShapeKind.Cylinder, new Vector3(0.42f, 0.06f, 0.42f), C(0xC8202A));
        Prim.Add(board, ShapeKind.Cylinder, new Vector3(0.26f, 0.07f, 0.26f), C(0xE8E0C0));
        Prim.Add(board, ShapeKind.Cylinder, new Vector3(0.08f, 0.08f, 0.08f), C(0x2E7D32));
        for (var i = 0; i < 5; i++) Stool(w, root, new Vector3(-2f + i, 0f, 3.55f), C(0xA03020), darkWood);
        var table = Table(w, root, C(0x9A6A3A), darkWood);
        // Lanterns over the duel and a ceiling fan that turns.
        foreach (var x in new[] { -1.6f, 1.6f })
        {
            // The cord hangs from 3.6 down to 2.5, where the lantern's cap sits, so the cord's
            // height and the lantern's have to change together.
            Prim.Rod(w, root, "Cord", new Vector3(0.015f, 1.1f, 0.015f), C(0x222222), new Vector3(x, 3.05f, 0.6f));
            var lantern = Lamp(w, root, "Lantern", new Vector3(x, 2.4f, 0.6f), C(0xFFB347), 0.9f, 0.16f);
            Prim.Add(lantern, ShapeKind.Box, new Vector3(0.22f, 0.04f, 0.22f), C(0x2A2A2A), new Vector3(0f, 0.12f, 0f));
        }
        var fan = Prim.Node(w, root, "CeilingFan", new Vector3(0f, 3.25f, 1.2f));
        Prim.Add(fan, ShapeKind.Cylinder, new Vector3(0.2f, 0.12f, 0.2f), C(0x3A2A1A));
        for (var i = 0; i < 4; i++)
        {
            // Each blade box is centred on the hub and forms two arms, so four boxes at 0, 45, 90
            // and 135 degrees make eight evenly spaced arms.
            Prim.Part(w, fan, "Blade" + i, ShapeKind.Box, new Vector3(1.1f, 0.02f, 0.16f), wood, new Vector3(0f, -0.04f, 0f), new Vector3(4f, i * 45f, 0f));
        }
        // The rod belongs to the root and not to the fan, so it stays still while the fan turns.
        Prim.Rod(w, root, "FanRod", new Vector3(0.04f, 0.4f, 0.04f), C(0x3A2A1A), new Vector3(0f, 3.45f, 1.2f));
        // The riser's height must equal the value given to Spots below (0.3 here), since that is
        // the height of the back row's feet. If only one changes, the crowd floats above the step
        // or sinks into it. At z = 2.95 and 0.9 deep it reaches from 2.5 to 3.4, which takes in
        // the back row at 2.9.
        Riser(w, root, 0.3f, 2.95f, darkWood);
        KeyLight(w, root, new Vector3(48f, 18f, 0f), C(0xFFF2E0), 1.05f);
        // A bulb size of 0 gives a light with no visible sphere, which suits lamps that only
        // brighten the scene.
        Lamp(w, root, "Fill", new Vector3(-2.5f, 2.2f, -2f), C(0xFFD0A0), 0.5f, 0f);
        Lamp(w, root, "Back", new Vector3(2.5f, 2.6f, 3.5f), C(0xFFC070), 0.5f, 0f);
        Sky(w, root, C(0x1A0F08), C(0x5A341A), C(0x584A44));
        return new ArenaSet("Tavern", root, table, Spots(0.3f), [fan], C(0xE0A040));
    }

    private static ArenaSet Dojo(World w, SceneObject root)
    {
        var frame = C(0x3A2418);
        var paper = C(0xF4EEDC);
        Floor(w, root, C(0xC8C08A));
        for (var i = 0; i < 8; i++)
        {
            Prim.Part(w, root, "TatamiEdge" + i, ShapeKind.Box, new Vector3(0.05f, 0.006f, 16f), C(0x2A3A2A), new Vector3(-7f + i * 2f, 0.003f, 0f));
            Prim.Part(w, root, "TatamiSeam" + i, ShapeKind.Box, new Vector3(16f, 0.006f, 0.05f), C(0x2A3A2A), new Vector3(0f, 0.003f, -5f + i * 2f));
        }
        // Paper screens in dark frames on three sides.
        Box(w, root, "BackWall", new Vector3(14f, 4f, 0.15f), paper, new Vector3(0f, 0f, 5f));
        // Posts and rails are 0.2 deep at z = 4.95, so their faces lie at 4.85, in front of the
        // paper at 4.925. With the wall's own depth and position they would be lost in it.
        for (var i = 0; i < 15; i++) Box(w, root, "Post" + i, new Vector3(0.08f, 4f, 0.2f), frame, new Vector3(-7f + i, 0f, 4.95f));
        for (var j = 0; j < 4; j++) Box(w, root, "Rail" + j, new Vector3(14f, 0.06f, 0.2f), frame, new Vector3(0f, 0.5f + j * 0.9f, 4.95f));
        Box(w, root, "LeftWall", new Vector3(0.15f, 4f, 12f), paper, new Vector3(-5f, 0f, 0f));
        Box(w, root, "RightWall", new Vector3(0.15f, 4f, 12f), paper, new Vector3(5f, 0f, 0f));
        for (var i = 0; i < 9; i++)
        {
            Box(w, root, "LPost" + i, new Vector3(0.2f, 4f, 0.08f), frame, new Vector3(-4.95f, 0f, -4f + i));
            Box(w, root, "RPost" + i, new Vector3(0.2f, 4f, 0.08f), frame, new Vector3(4.95f, 0f, -4f + i));
        }
        // The red sun banner behind the duel.
        var banner = Prim.Node(w, root, "Banner", new Vector3(0f, 2.5f, 4.85f));
        Prim.Add(banner, ShapeKind.Box, new Vector3(2f, 1.5f, 0.03f), C(0xF8F4E8));
        // A cylinder turned 90 degrees about x shows its round end to the room. Moved forward by 2
        // cm, its face is 3 cm from the banner's middle and the cloth's only 1.5 cm, so the sun
        // shows in front.
        Prim.Part(w, banner, "Sun", ShapeKind.Cylinder, new Vector3(0.9f, 0.02f, 0.9f), C(0xC8202A), new Vector3(0f, 0f, -0.02f), new Vector3(90f, 0f, 0f));
        Prim.Add(banner, ShapeKind.Cylinder, new Vector3(0.05f, 2.2f, 0.05f), frame, new Vector3(0f, 0.78f, -0.03f));
        // Weapon rack and a bonsai on a low stand.
        Box(w, root, "Rack", new Vector3(1.6f, 0.08f, 0.25f), frame, new Vector3(3.4f, 1.6f, 4.7f));
        for (var i = 0; i < 4; i++)
        {
            Prim.Rod(w, root, "Staff" + i, new Vector3(0.04f, 1.8f, 0.04f), C(0xA07040), new Vector3(2.85f + i * 0.35f, 0.95f, 4.7f), new Vector3(0f, 0f, 8f));
        }
        Box(w, root, "BonsaiStand", new Vector3(0.6f, 0.4f, 0.4f), frame, new Vector3(-3.4f, 0f, 4.4f));
        Prim.Rod(w, root, "BonsaiPot", new Vector3(0.4f, 0.15f, 0.3f), C(0x5A6A8A), new Vector3(-3.4f, 0.47f, 4.4f));
        Prim.Rod(w, root, "BonsaiTrunk", new Vector3(0.06f, 0.4f, 0.06f), C(0x5A3A20), new Vector3(-3.4f, 0.72f, 4.4f), new Vector3(0f, 0f, 15f));
        // The trunk leans 15 degrees, which carries its top about 0.2 * sin 15° = 0.05 m sideways.
        // The crown is shifted by the same 0.05 so that it sits on the trunk.
        Prim.Ball(w, root, "BonsaiCrown", new Vector3(0.55f, 0.3f, 0.4f), C(0x3A7A3A), new Vector3(-3.45f, 1f, 4.4f));
        var table = Table(w, root, C(0x2A1A12), C(0x1A100A));
        // Paper lanterns, one cluster slowly turning.
        var spinner = Prim.Node(w, root, "LanternWheel", new Vector3(0f, 3.2f, 1.4f));
        Prim.Add(spinner, ShapeKind.Cylinder, new Vector3(1.4f, 0.04f, 1.4f), frame);
        for (var i = 0; i < 6; i++)
        {
            // Six lanterns 60 degrees apart. Their 0.65 radius lies just inside the wheel's 0.7,
            // so the strings hang from the disc and not from empty air.
            var a = i * MathF.PI / 3f;
            var p = new Vector3(MathF.Cos(a) * 0.65f, -0.35f, MathF.Sin(a) * 0.65f);
            Prim.Part(w, spinner, "String" + i, ShapeKind.Cylinder, new Vector3(0.01f, 0.3f, 0.01f), C(0x222222), p + new Vector3(0f, 0.2f, 0f));
            Prim.Part(w, spinner, "Paper" + i, ShapeKind.Sphere, new Vector3(0.22f, 0.3f, 0.22f), i % 2 == 0 ? C(0xE8342A) : C(0xF8E8C0), p, null, 0.8f);
        }
        // The light sits on the wheel's own node, at its hub, so turning the wheel does not move
        // it.
        spinner.Add(new LightSource { Color = C(0xFFB080), Intensity = 0.6f });
        Riser(w, root, 0.25f, 2.95f, C(0x6A4A2A));
        KeyLight(w, root, new Vector3(55f, -15f, 0f), C(0xFFF4E0), 1f);
        Lamp(w, root, "Fill", new Vector3(2.5f, 2f, -2f), C(0xD0E0FF), 0.45f, 0f);
        Sky(w, root, C(0x2A1A14), C(0x6A4A3A), C(0x8A8070));
        return new ArenaSet("Dojo", root, table, Spots(0.25f), [spinner], C(0xC8202A));
    }

    private static ArenaSet Beach(World w, SceneObject root)
    {
        // The sand is 40 m across instead of the default 16 because this arena has no walls to
        // hide the floor's edge.
        Floor(w, root, C(0xCFAE6A), 40f);
        // The sea spans z = 6 to 36 and overlaps the sand up to z = 20. Raising it 2 cm keeps the
        // two flat surfaces apart, so the water covers the sand there. The surf strip on the next
        // line covers the near edge at z = 6, and its top is 1 cm above the water.
        Prim.Part(w, root, "Sea", ShapeKind.Plane, new Vector3(60f, 1f, 30f), C(0x2A9AD0), new Vector3(0f, 0.02f, 21f));
        Prim.Part(w, root, "Surf", ShapeKind.Box, new Vector3(60f, 0.02f, 0.4f), C(0xF4FAFF), new Vector3(0f, 0.02f, 6.2f));
        Prim.Part(w, root, "SunDisc", ShapeKind.Sphere, new Vector3(2.2f), C(0xFFF2B0), new Vector3(-6f, 7f, 30f), null, 1f);
        foreach (var (x, z, lean) in new[] { (-3.8f, 3.6f, 8f), (4f, 4.2f, -10f), (-5.5f, 1.5f, -6f) })
        {
            Palm(w, root, new Vector3(x, 0f, z), lean);
        }
        // A lifeguard tower and a surfboard stuck in the sand.
        var tower = Prim.Node(w, root, "LifeguardTower", new Vector3(3.6f, 0f, 5.4f));
        foreach (var (x, z) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
        {
            Prim.Add(tower, ShapeKind.Box, new Vector3(0.1f, 1.8f, 0.1f), C(0xF4F4F4), new Vector3(x, 0.9f, z));
        }
        // The cabin runs from 1.8 to 2.8: its underside meets the tops of the 1.8 m legs and the
        // roof rests just above it. A change to the legs has to be carried through to all the
        // parts above.
        Prim.Add(tower, ShapeKind.Box, new Vector3(1.3f, 1f, 1.3f), C(0xE8262B), new Vector3(0f, 2.3f, 0f));
        Prim.Add(tower, ShapeKind.Box, new Vector3(1.5f, 0.08f, 1.5f), C(0xF4F4F4), new Vector3(0f, 2.85f, 0f));
        Prim.Add(tower, ShapeKind.Box, new Vector3(0.8f, 0.4f, 0.05f), C(0xF4F4F4), new Vector3(0f, 2.3f, -0.66f));
        Prim.Part(w, root, "Surfboard", ShapeKind.Sphere, new Vector3(0.5f, 2f, 0.08f), C(0x2AB8A0), new Vector3(-2.4f, 0.85f, 4.6f), new Vector3(0f, 20f, 6f));
        // Shares the board's middle and rotation, so the two must be moved together. At 0.09
        // against 0.08 it is slightly thicker, which lets the stripe show on both faces. The
        // board's middle is lower than half its 2 m length, so its tip is buried in the sand.
        Prim.Part(w, root, "SurfStripe", ShapeKind.Box, new Vector3(0.08f, 1.9f, 0.09f), C(0xF5A623), new Vector3(-2.4f, 0.85f, 4.6f), new Vector3(0f, 20f, 6f));
        var table = Table(w, root, C(0x1FA5A0), C(0xF4F4F4));
        // The umbrella and a beach ball turn.
        var umbrella = Prim.Node(w, root, "Umbrella", new Vector3(-3f, 0f, 2.4f), new Vector3(0f, 0f, 6f));
        Prim.Add(umbrella, ShapeKind.Cylinder, new Vector3(0.05f, 2.4f, 0.05f), C(0xF4F4F4), new Vector3(0f, 1.2f, 0f));
        for (var i = 0; i < 8; i++)
        {
            // The panel's place and its yaw use the same angle, i * 45 degrees measured from the z
            // axis, so each panel is turned to match its spot on the ring. For i = 2 it stands at
            // x = 0.42, z = 0 with a yaw of 90.
            Prim.Part(w, umbrella, "Panel" + i, ShapeKind.Cone, new Vector3(0.9f, 0.5f, 0.3f), i % 2 == 0 ? C(0xE8262B) : C(0xF4F4F4),
                new Vector3(MathF.Sin(i * MathF.PI / 4f) * 0.42f, 2.2f, MathF.Cos(i * MathF.PI / 4f) * 0.42f), new Vector3(0f, i * 45f, 0f));
        }
        Prim.Add(umbrella, ShapeKind.Cone, new Vector3(1.9f, 0.45f, 1.9f), C(0xF4F4F4), new Vector3(0f, 2.18f, 0f));
        var ball = Prim.Node(w, root, "BeachBall", new Vector3(2.2f, 0.3f, 1.6f));
        for (var i = 0; i < 6; i++)
        {
            // Six flattened spheres share one centre and are turned 30 degrees apart. Each comes
            // out on two opposite sides, so the ball shows twelve stripes. The colour list is read
            // directly with i, so it needs an entry for each pass of the loop.
            Prim.Part(w, ball, "Segment" + i, ShapeKind.Sphere, new Vector3(0.6f, 0.6f, 0.16f), C(new uint[] { 0xE8262B, 0xF4F4F4, 0x2A7BD8, 0xF2C230, 0xF4F4F4, 0x3AB84A }[i]),
                Vector3.Zero, new Vector3(0f, i * 30f, 0f));
        }
        // The white core is 2 cm smaller than the segments, so it fills the gaps between them
        // without hiding their outer edges.
        Prim.Add(ball, ShapeKind.Sphere, new Vector3(0.58f), C(0xF4F4F4));
        // Towels for the crowd in the sand; neighbours overlap, so each lies a little thicker than the last.
        for (var i = 0; i < 4; i++)
        {
            // The thicknesses are 10, 18, 26 and 34 mm. Half of the value is added to the height
            // below, so all undersides lie 1 mm above the sand and only the tops differ, by 8 mm,
            // which keeps overlapping towels from sharing a surface.
            var thick = 0.01f + i * 0.008f;
            Prim.Part(w, root, "Towel" + i, ShapeKind.Box, new Vector3(0.8f, thick, 1.6f), i % 2 == 0 ? C(0xF5A623) : C(0x7B4BC4),
                new Vector3(-2.2f + i * 1.5f, 0.001f + thick / 2f, 2.6f), new Vector3(0f, 85f + i * 4f, 0f));
        }
        KeyLight(w, root, new Vector3(60f, 30f, 0f), C(0xFFF4E0), 0.85f);
        Lamp(w, root, "Bounce", new Vector3(0f, 1.5f, -2.5f), C(0xFFE0A0), 0.3f, 0f);
        Lamp(w, root, "SeaGlow", new Vector3(0f, 3f, 6f), C(0xA0D8FF), 0.4f, 0f);
        Sky(w, root, C(0x3A8AE0), C(0xBEE6FF), C(0x707C8C));
        // There is no riser here, so the back row stands at height 0, and it is set 10 cm further
        // back than the default.
        return new ArenaSet("Beach", root, table, Spots(0f, 3.0f), [umbrella, ball], C(0x2AB8D8));
    }

    /// <summary>
    /// Builds a palm whose node is tilted by lean degrees about z. The sign of lean also picks the
    /// side to which the trunk pieces step: for -10 each piece moves -0.03 in x, the last ends at
    /// -0.18 and the leaves start from -0.2. A lean of 0 gives a straight trunk.
    /// </summary>
    private static void Palm(World w, SceneObject root, Vector3 at, float lean)
    {
        var palm = Prim.Node(w, root, "Palm", at, new Vector3(0f, 0f, lean));
        for (var i = 0; i < 7; i++)
        {
            // Pieces are 0.5 tall but only 0.45 apart, so they overlap by 5 cm and the stepped
            // trunk has no gaps. The width narrows from 0.24 to 0.15.
            Prim.Add(palm, ShapeKind.Cylinder, new Vector3(0.24f - i * 0.015f, 0.5f, 0.24f - i * 0.015f), i % 2 == 0 ? C(0x8A6A40) : C(0x7A5A34),
                new Vector3(i * 0.03f * MathF.Sign(lean), 0.25f + i * 0.45f, 0f));
        }
        var top = new Vector3(0.2f * MathF.Sign(lean), 3.3f, 0f);
        for (var i = 0; i < 7; i++)
        {
            // The place uses radians and the rotation degrees: 0.9 radians is about 51.6 degrees,
            // and seven such steps close the circle. The yaw is negative because it turns the
            // opposite way to the cos and sin pair, so each leaf points outwards. A change to one
            // number needs the other changed too.
            Prim.Part(w, palm, "Leaf" + i, ShapeKind.Sphere, new Vector3(1.5f, 0.05f, 0.35f), i % 2 == 0 ? C(0x2E8A3A) : C(0x3AA048),
                top + new Vector3(MathF.Cos(i * 0.9f) * 0.6f, -0.15f, MathF.Sin(i * 0.9f) * 0.6f), new Vector3(0f, -i * 51.6f, -22f));
        }
        Prim.Add(palm, ShapeKind.Sphere, new Vector3(0.18f), C(0x5A3A1A), top + new Vector3(0.08f, -0.1f, 0.08f));
        Prim.Add(palm, ShapeKind.Sphere, new Vector3(0.18f), C(0x5A3A1A), top + new Vector3(-0.08f, -0.12f, 0f));
    }

    private static ArenaSet Circus(World w, SceneObject root)
    {
        Floor(w, root, C(0x7A1A1A));
        var ring = Prim.Node(w, root, "Ring", Vector3.Zero);
        Prim.Add(ring, ShapeKind.Cylinder, new Vector3(5.4f, 0.01f, 5.4f), C(0xE2C58A), new Vector3(0f, 0.005f, 0f));
        Prim.Add(ring, ShapeKind.Torus, new Vector3(5.8f, 1.2f, 5.8f), C(0xF2C230), new Vector3(0f, 0.1f, 0f));
        // Striped tent walls all round, and the tent's cone above.
        const int panels = 28;
        for (var i = 0; i < panels; i++)
        {
            var a = i * MathF.Tau / panels;
            var p = new Vector3(MathF.Sin(a) * 6f, 2.5f, MathF.Cos(a) * 6f);
            // At radius 6 the circle is about 37.7 m round, or 1.35 m for each of 28 panels. The
            // 1.38 m width makes neighbours overlap slightly; fewer panels or a larger radius
            // would need wider ones to keep out gaps.
            Prim.Part(w, root, "Panel" + i, ShapeKind.Box, new Vector3(1.38f, 5f, 0.1f), i % 2 == 0 ? C(0xD8202A) : C(0xF8F0E0),
                p, new Vector3(0f, a * 180f / MathF.PI, 0f));
        }
        // The cone is 3 m high with its middle at 6.5, so its base sits at 5, level with the top
        // of the walls, and it is a little wider than their 12 m circle.
        Prim.Part(w, root, "TentTop", ShapeKind.Cone, new Vector3(12.4f, 3f, 12.4f), C(0xC01A24), new Vector3(0f, 6.5f, 0f));
        Prim.Rod(w, root, "Pole", new Vector3(0.15f, 7f, 0.15f), C(0xF2C230), new Vector3(0f, 3.5f, 3.4f));
        // Bunting from the pole.
        for (var i = 0; i < 12; i++)
        {
            var x = -3f + i * 0.55f;
            // The half turn about z points the cones downwards. The line is highest at x = 0, 3.3
            // m, and falls 0.12 m for each metre to either side, which gives 2.94 at x = -3.
            Prim.Part(w, root, "Flag" + i, ShapeKind.Cone, new Vector3(0.25f, 0.3f, 0.02f), C(new uint[] { 0xF2C230, 0x2E6FD8, 0xE8342A, 0x3AB84A }[i % 4]),
                new Vector3(x, 3.3f - MathF.Abs(x) * 0.12f, 3.2f), new Vector3(0f, 0f, 180f));
        }
        // Pedestals and a striped drum for the strongman's props.
        foreach (var x in new[] { -3.3f, 3.3f })
        {
            var drum = Prim.Node(w, root, "Drum", new Vector3(x, 0f, 3.9f));
            Prim.Add(drum, ShapeKind.Cylinder, new Vector3(1f, 0.7f, 1f), C(0x2E5BD8), new Vector3(0f, 0.35f, 0f));
            Prim.Add(drum, ShapeKind.Cylinder, new Vector3(1.04f, 0.1f, 1.04f), C(0xF2C230), new Vector3(0f, 0.7f, 0f));
            Prim.Add(drum, ShapeKind.Cylinder, new Vector3(1.04f, 0.1f, 1.04f), C(0xF2C230), new Vector3(0f, 0.05f, 0f));
        }
        // The 90 degree turn lays the bar flat. Its height of 0.2 equals the radius of the
        // weights, so they rest on the ground.
        var bell = Prim.Node(w, root, "Barbell", new Vector3(2.8f, 0.2f, 2.6f), new Vector3(0f, 20f, 90f));
        Prim.Add(bell, ShapeKind.Cylinder, new Vector3(0.05f, 1.6f, 0.05f), C(0x9A9AA0));
        Prim.Add(bell, ShapeKind.Sphere, new Vector3(0.4f), C(0x1A1A1A), new Vector3(0f, 0.8f, 0f));
        Prim.Add(bell, ShapeKind.Sphere, new Vector3(0.4f), C(0x1A1A1A), new Vector3(0f, -0.8f, 0f));
        var table = Table(w, root, C(0xF2C230), C(0xD8202A));
        // A mirror ball over the ring.
        var mirror = Prim.Node(w, root, "MirrorBall", new Vector3(0f, 3.6f, 1.2f));
        Prim.Add(mirror, ShapeKind.Sphere, new Vector3(0.5f), C(0xD8DCE8), default, 0.3f);
        for (var i = 0; i < 8; i++)
        {
            // (i % 3) - 1 gives -1, 0 and 1 in turn, so the tiles cycle through three heights 10
            // cm apart. Their radius of 0.245 is just under the ball's 0.25, so they sit in its
            // surface.
            Prim.Add(mirror, ShapeKind.Box, new Vector3(0.08f, 0.08f, 0.02f), i % 2 == 0 ? C(0xFFFFFF) : C(0x8AA0D0),
                new Vector3(MathF.Sin(i * 0.785f) * 0.245f, ((i % 3) - 1) * 0.1f, MathF.Cos(i * 0.785f) * 0.245f), 0.8f);
        }
        // Hung from the root so that it stays still as the ball turns. It ends at 3.85, the top of
        // the ball.
        Prim.Rod(w, root, "MirrorCord", new Vector3(0.015f, 2f, 0.015f), C(0x222222), new Vector3(0f, 4.85f, 1.2f));
        Riser(w, root, 0.35f, 2.95f, C(0x2E5BD8));
        KeyLight(w, root, new Vector3(65f, 0f, 0f), C(0xFFF0D0), 0.9f);
        Lamp(w, root, "SpotLeft", new Vector3(-2.5f, 3.2f, -1.5f), C(0xFFE08A), 0.7f, 0f);
        Lamp(w, root, "SpotRight", new Vector3(2.5f, 3.2f, -1.5f), C(0xFFB0DC), 0.4f, 0f);
        Sky(w, root, C(0x1A0608), C(0x4A1014), C(0x665652));
        return new ArenaSet("Circus", root, table, Spots(0.35f), [mirror], C(0xF2C230));
    }

    private static ArenaSet Rooftop(World w, SceneObject root)
    {
        Floor(w, root, C(0x5A5A60));
        for (var i = 0; i < 8; i++)
        {
            Prim.Part(w, root, "Joint" + i, ShapeKind.Box, new Vector3(16f, 0.004f, 0.03f), C(0x44444A), new Vector3(0f, 0.002f, -5f + i * 1.5f));
        }
        Box(w, root, "ParapetBack", new Vector3(14f, 0.9f, 0.3f), C(0x7A7A80), new Vector3(0f, 0f, 4.6f));
        Box(w, root, "ParapetLeft", new Vector3(0.3f, 0.9f, 10f), C(0x7A7A80), new Vector3(-6f, 0f, 0f));
        Box(w, root, "ParapetRight", new Vector3(0.3f, 0.9f, 10f), C(0x7A7A80), new Vector3(6f, 0f, 0f));
        // The city beyond: towers with lit windows.
        var rng = new Random(5);
        for (var i = 0; i < 18; i++)
        {
            var x = -18f + i * 2.1f;
            // Next leaves out its upper limit, so heights are 6 to 21 m and z below is 16 to 23.
            // The towers start 4 m under the roof's floor, so the shortest rises only 2 m above
            // it.
            var h = 6f + rng.Next(0, 16);
            var z = 16f + rng.Next(0, 8);
            var tower = Box(w, root, "Tower" + i, new Vector3(1.8f, h, 1.8f), C(i % 3 == 0 ? 0x23283Au : i % 3 == 1 ? 0x2C3148u : 0x1C2030u), new Vector3(x, -4f, z));
            for (var k = 0; k < 6; k++)
            {
                // Leaves about a third of the windows dark. A dark window also skips the colour
                // draw below, so it uses one random number and a lit one two.
                if (rng.Next(3) == 0) continue;
                // Offsets count from the tower's middle, where Box puts the object. Hence h / 2 -
                // 1 is 1 m below the top, k / 3 picks one of two rows and k % 3 one of three
                // columns. At z = -0.91 the window is just outside the tower's near face at -0.9.
                Prim.Add(tower, ShapeKind.Box, new Vector3(0.3f, 0.4f, 0.02f), C(rng.Next(2) == 0 ? 0xFFE08Au : 0xA0D0FFu),
                    new Vector3(-0.5f + (k % 3) * 0.5f, h / 2f - 1f - (k / 3) * 1.4f, -0.91f), 1f);
            }
        }
        Prim.Part(w, root, "Moon", ShapeKind.Sphere, new Vector3(1.6f), C(0xF4F0DC), new Vector3(7f, 12f, 30f), null, 1f);
        // Water tower, vents, a neon sign and strings of bulbs.
        var tank = Prim.Node(w, root, "WaterTower", new Vector3(-4f, 0f, 3.6f));
        foreach (var (x, z) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
        {
            Prim.Add(tank, ShapeKind.Cylinder, new Vector3(0.08f, 1.6f, 0.08f), C(0x3A2A1A), new Vector3(x, 0.8f, z));
        }
        Prim.Add(tank, ShapeKind.Cylinder, new Vector3(1.5f, 1.6f, 1.5f), C(0x8A5A34), new Vector3(0f, 2.4f, 0f));
        Prim.Add(tank, ShapeKind.Cone, new Vector3(1.6f, 0.6f, 1.6f), C(0x3A2A1A), new Vector3(0f, 3.5f, 0f));
        Box(w, root, "AirUnit", new Vector3(1.2f, 0.8f, 0.8f), C(0xB0B4BC), new Vector3(3.8f, 0f, 3.4f));
        // A node separate from the air unit, so that it can turn alone. Its base height of 0.8 is
        // the top of that unit.
        var turbine = Prim.Node(w, root, "VentTurbine", new Vector3(3.8f, 0.8f, 3.4f));
        Prim.Add(turbine, ShapeKind.Cylinder, new Vector3(0.1f, 0.3f, 0.1f), C(0x8A8A90), new Vector3(0f, 0.15f, 0f));
        for (var i = 0; i < 6; i++)
        {
            Prim.Part(w, turbine, "Vane" + i, ShapeKind.Box, new Vector3(0.5f, 0.22f, 0.04f), C(0xD0D4DC), new Vector3(0f, 0.42f, 0f), new Vector3(0f, i * 30f, 12f));
        }
        Prim.Add(turbine, ShapeKind.HemiSphere, new Vector3(0.45f, 0.2f, 0.45f), C(0xD0D4DC), new Vector3(0f, 0.53f, 0f));
        var sign = Prim.Node(w, root, "Neon", new Vector3(1.8f, 1.4f, 4.7f));
        Prim.Add(sign, ShapeKind.Box, new Vector3(2.4f, 0.8f, 0.08f), C(0x15151C));
        // The tubes are 0.1 deep and the backing 0.08, so they stand 1 cm out of it; at equal
        // depth they would share its face.
        Prim.Add(sign, ShapeKind.Box, new Vector3(2.1f, 0.06f, 0.1f), C(0xFF3AA0), new Vector3(0f, 0.25f, 0f), 1f);
        Prim.Add(sign, ShapeKind.Box, new Vector3(2.1f, 0.06f, 0.1f), C(0x3AE8FF), new Vector3(0f, -0.25f, 0f), 1f);
        Prim.Add(sign, ShapeKind.Box, new Vector3(0.5f, 0.3f, 0.1f), C(0xD8F23A), new Vector3(0f, 0f, 0f), 1f);
        for (var i = 0; i < 14; i++)
        {
            var x = -3.25f + i * 0.5f;
            // A parabola for the hanging string: at x = ±3.25 the bulbs are at about 2.79, and
            // next to the middle at about 2.45. The 3.3 is the half width at which the sag reaches
            // zero, close to the poles at ±3.4.
            var sag = 2.8f - (1f - MathF.Pow(x / 3.3f, 2)) * 0.35f;
            Prim.Part(w, root, "Bulb" + i, ShapeKind.Sphere, new Vector3(0.08f), i % 3 == 0 ? C(0xFFD27A) : C(0xFFF2C0), new Vector3(x, sag, 1.2f), null, 1f);
        }
        Prim.Rod(w, root, "LightPoleL", new Vector3(0.06f, 2.9f, 0.06f), C(0x2A2A2A), new Vector3(-3.4f, 1.45f, 1.2f));
        Prim.Rod(w, root, "LightPoleR", new Vector3(0.06f, 2.9f, 0.06f), C(0x2A2A2A), new Vector3(3.4f, 1.45f, 1.2f));
        var table = Table(w, root, C(0x8A8A90), C(0x2A2A2A));
        Box(w, root, "Crates", new Vector3(0.7f, 0.5f, 0.7f), C(0x9A6A3A), new Vector3(-2.8f, 0f, 3.9f), 15f);
        Riser(w, root, 0.3f, 2.95f, C(0x6A6A70));
        // Night stays in the sky and the walls; the fighters stand in near-white light, so skin reads as skin.
        KeyLight(w, root, new Vector3(50f, -25f, 0f), C(0xF0F0F8), 1.1f);
        Lamp(w, root, "Bulbs", new Vector3(0f, 2.6f, 1f), C(0xFFE2B0), 1f, 0f);
        Lamp(w, root, "NeonGlow", new Vector3(1.8f, 1.5f, 4.2f), C(0xFF3AA0), 0.45f, 0f);
        Sky(w, root, C(0x05060F), C(0x2A2450), C(0x5E6070));
        return new ArenaSet("Rooftop", root, table, Spots(0.3f), [turbine], C(0xD8F23A));
    }
}
