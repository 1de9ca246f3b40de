/*
 * Builds a plain arena scene in code: one root object that holds the lights, sky, floor, back
 * wall, table and an overhead bar. The arena number picks a floor colour and an accent colour, and
 * the accent tints the fill light, the lower sky and the value handed back. Build returns the
 * crowd as places and seeds only, and the bar as an object to spin, so making the people and
 * turning the bar are left to the caller.
 */
using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content;

/// <summary>What an arena's look gives the scene: its table, crowd places, spinning props and accent colour.</summary>
internal sealed record ArenaLook(SceneObject Root, SceneObject Table, List<(Vector3 Position, float Yaw, int Seed)> Crowd, List<SceneObject> Spinners, Color Accent);

internal static class ArenaDressing
{
    /// <summary>
    /// Floors and Accents are read with one shared index that is clamped to the length of Floors,
    /// so both need an entry for each arena.
    /// </summary>
    private static readonly uint[] Floors = [0x6B4F3A, 0xC9A66B, 0xE8D3A2, 0x8E2C3A, 0x3A3F4B];
    private static readonly uint[] Accents = [0xFFB347, 0xE84A5F, 0x4FC3F7, 0xFF5E9C, 0x9B59B6];

    public static ArenaLook Build(World world, int index)
    {
        // Arena numbers start at 1. A number out of range takes the nearest look instead of
        // failing: 0 gives the first and 9 the fifth.
        var i = Math.Clamp(index - 1, 0, Floors.Length - 1);
        var root = world.Create("Dressing");
        var sun = world.Create("KeyLight", root);
        sun.Transform.LocalEulerAngles = new Vector3(50f, 25f, 0f);
        sun.Add(new LightSource { Directional = true, Intensity = 1.0f, Color = new Color(255, 244, 230) });
        var fill = world.Create("FillLight", root);
        fill.Transform.LocalPosition = new Vector3(0f, 2.6f, -1.5f);
        fill.Add(new LightSource { Intensity = 0.5f, Color = Color.Hex(Accents[i]) });
        root.Add(new Atmosphere { SkyTop = Color.Hex(0x141028), SkyBottom = Color.Hex(Accents[i]).Scale(0.45f), Ambient = new Color(80, 76, 96) });
        var floor = world.Create("Floor", root);
        floor.Add(new Shape { Kind = ShapeKind.Plane, Size = new Vector3(14f, 1f, 14f), Color = Color.Hex(Floors[i]) });
        var wall = world.Create("BackWall", root);
        wall.Transform.LocalPosition = new Vector3(0f, 2f, 3.5f);
        wall.Add(new Shape { Kind = ShapeKind.Box, Size = new Vector3(14f, 4f, 0.2f), Color = Color.Hex(Floors[i]).Scale(0.6f) });
        var table = world.Create("Table", root);
        table.Add(new Shape { Kind = ShapeKind.Box, Size = new Vector3(0.55f, 0.06f, 0.6f), Color = Color.Hex(0x8B5A2B), Offset = new Vector3(0f, 0.72f, 0f) });
        table.Add(new Shape { Kind = ShapeKind.Cylinder, Size = new Vector3(0.12f, 0.7f, 0.12f), Color = Color.Hex(0x5C3A1E), Offset = new Vector3(0f, 0.35f, 0f) });
        var crowd = new List<(Vector3, float, int)>();
        for (var k = 0; k < 14; k++)
        {
            // Two rows of seven: k = 8 gives row 1 and column 1, so x = -1.8 and z = 2.5.
            var row = k / 7;
            var x = -2.7f + (k % 7) * 0.9f;
            crowd.Add((new Vector3(x, 0f, 1.6f + row * 0.9f), 180f, k + index * 7));
        }
        var spinner = world.Create("Spinner", root);
        spinner.Transform.LocalPosition = new Vector3(0f, 3.2f, 0.5f);
        spinner.Add(new Shape { Kind = ShapeKind.Box, Size = new Vector3(1.2f, 0.04f, 0.14f), Color = Color.Hex(0x333333) });
        return new ArenaLook(root, table, crowd, [spinner], Color.Hex(Accents[i]));
    }
}
