using System.Numerics;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content.Arenas;

/// <summary>Props several arenas share: the table, lamps, stools, boxes, lights and the crowd's places.</summary>
public static class ArenaProps
{
    public const float TableTop = 0.75f;

    /// <summary>The duel table: about 0.55 by 0.6 m, its top at 0.75 m, standing at the origin.</summary>
    public static SceneObject Table(World world, SceneObject parent, Color top, Color legs)
    {
        var table = Prim.Node(world, parent, "Table", Vector3.Zero);
        Prim.Add(table, ShapeKind.Box, new Vector3(0.56f, 0.05f, 0.6f), top, new Vector3(0f, TableTop - 0.025f, 0f));
        Prim.Add(table, ShapeKind.Box, new Vector3(0.5f, 0.06f, 0.54f), Prim.Shade(top, 0.8f), new Vector3(0f, TableTop - 0.08f, 0f));
        foreach (var x in new[] { -0.23f, 0.23f })
        {
            foreach (var z in new[] { -0.25f, 0.25f })
            {
                Prim.Add(table, ShapeKind.Cylinder, new Vector3(0.05f, TableTop - 0.05f, 0.05f), legs, new Vector3(x, (TableTop - 0.05f) / 2f, z));
            }
        }
        return table;
    }

    public static SceneObject Floor(World world, SceneObject parent, Color colour, float size = 16f)
    {
        var floor = Prim.Node(world, parent, "Floor", Vector3.Zero);
        Prim.Add(floor, ShapeKind.Plane, new Vector3(size, 1f, size), colour);
        return floor;
    }

    public static SceneObject Box(World world, SceneObject parent, string name, Vector3 size, Color colour, Vector3 bottomCentre, float yaw = 0f) =>
        Prim.Part(world, parent, name, ShapeKind.Box, size, colour, bottomCentre + new Vector3(0f, size.Y / 2f, 0f), new Vector3(0f, yaw, 0f));

    public static void KeyLight(World world, SceneObject parent, Vector3 euler, Color colour, float intensity)
    {
        var sun = Prim.Node(world, parent, "KeyLight", new Vector3(0f, 6f, -4f), euler);
        sun.Add(new LightSource { Directional = true, Color = colour, Intensity = intensity });
    }

    public static SceneObject Lamp(World world, SceneObject parent, string name, Vector3 position, Color colour, float intensity, float bulb = 0.12f)
    {
        var lamp = Prim.Node(world, parent, name, position);
        lamp.Add(new LightSource { Color = colour, Intensity = intensity });
        if (bulb > 0f) Prim.Add(lamp, ShapeKind.Sphere, new Vector3(bulb), colour, default, 1f);
        return lamp;
    }

    public static void Sky(World world, SceneObject parent, Color top, Color bottom, Color ambient) =>
        Prim.Node(world, parent, "Atmosphere", Vector3.Zero).Add(new Atmosphere { SkyTop = top, SkyBottom = bottom, Ambient = ambient });

    public static SceneObject Stool(World world, SceneObject parent, Vector3 at, Color seat, Color legs, float height = 0.7f)
    {
        var stool = Prim.Node(world, parent, "Stool", at);
        Prim.Add(stool, ShapeKind.Cylinder, new Vector3(0.36f, 0.06f, 0.36f), seat, new Vector3(0f, height, 0f));
        Prim.Add(stool, ShapeKind.Cylinder, new Vector3(0.06f, height, 0.06f), legs, new Vector3(0f, height / 2f, 0f));
        Prim.Add(stool, ShapeKind.Cylinder, new Vector3(0.3f, 0.03f, 0.3f), legs, new Vector3(0f, 0.015f, 0f));
        return stool;
    }

    /// <summary>
    /// The crowd's places: a front row and a raised back row behind the table, and a pair at each
    /// side, all well out of the line from the front camera to the fighters and clear of where a
    /// knocked-out fighter lands.
    /// </summary>
    public static List<CrowdSpot> Spots(float backRow = 0f, float backRowZ = 2.9f, float frontRowZ = 2.0f, float sideX = 2.9f)
    {
        var spots = new List<CrowdSpot>();
        // The front row leaves a gap behind the table, so nobody stands between the two fighters.
        foreach (var x in new[] { -2.5f, -1.75f, -1.0f, 1.0f, 1.75f, 2.5f }) spots.Add(Facing(new Vector3(x, 0f, frontRowZ + (x > 0 ? 0.1f : 0f))));
        foreach (var x in new[] { -3.0f, -2.1f, -1.25f, 1.25f, 2.1f, 3.0f }) spots.Add(Facing(new Vector3(x, backRow, backRowZ)));
        foreach (var x in new[] { -sideX, sideX })
        {
            spots.Add(Facing(new Vector3(x, 0f, 0.8f)));
            spots.Add(Facing(new Vector3(x, 0f, 1.55f)));
        }
        return spots;
    }

    public static CrowdSpot Facing(Vector3 at) => new(at, MathF.Atan2(-at.X, -at.Z) * 180f / MathF.PI);

    /// <summary>A raised step for the back row to stand on.</summary>
    public static void Riser(World world, SceneObject parent, float height, float z, Color colour) =>
        Box(world, parent, "Riser", new Vector3(7.2f, height, 0.9f), colour, new Vector3(0f, 0f, z));
}
