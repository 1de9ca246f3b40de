using System.Numerics;

namespace SlapDuel.DesktopKit.Rendering;

/// <summary>Positions, normals and triangles of a mesh; triangles wind counter-clockwise seen from outside.</summary>
public sealed record MeshData(Vector3[] Positions, Vector3[] Normals, ushort[] Indices)
{
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// Indexed round meshes: neighbouring triangles share their corners, so each corner is shaded
/// once, and a cylinder's straight side is one band rather than many.
/// </summary>
public static class MeshShapes
{
    /// <summary>A sphere of the given radius about the origin, poles on the y axis.</summary>
    public static MeshData Sphere(float radius, int rings, int slices) =>
        Dome(radius, Math.Max(rings, 2), slices, MathF.PI, bottomPole: true);

    /// <summary>The upper half of a sphere of the given radius, open at its flat face on y = 0.</summary>
    public static MeshData HemiSphere(float radius, int rings, int slices) =>
        Dome(radius, Math.Max(rings, 1), slices, MathF.PI * 0.5f, bottomPole: false);

    // Rings of a sphere from the top pole down to the angle given; rows at a pole are single points.
    private static MeshData Dome(float radius, int rings, int slices, float sweep, bool bottomPole)
    {
        slices = Math.Max(slices, 3);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var i = 0; i <= rings; i++)
        {
            var phi = sweep * i / rings;
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                positions.Add(n * radius);
                normals.Add(n);
            }
        }
        var indices = new List<ushort>();
        var row = slices + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var a = i * row + j;
                var b = a + row;
                // one triangle per slice next to a pole
                if (i > 0) Triangle(indices, a, a + 1, b);
                if (!bottomPole || i < rings - 1) Triangle(indices, a + 1, b + 1, b);
            }
        }
        return new MeshData([.. positions], [.. normals], [.. indices]);
    }

    /// <summary>A closed cylinder of the given radius standing on y = 0, one unit tall.</summary>
    public static MeshData Cylinder(float radius, int slices)
    {
        slices = Math.Max(slices, 3);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        // the side: a ring at the bottom, one at the top
        for (var y = 0; y <= 1; y++)
        {
            for (var j = 0; j <= slices; j++)
            {
                var n = Around(j, slices);
                positions.Add(n * radius + new Vector3(0f, y, 0f));
                normals.Add(n);
            }
        }
        var row = slices + 1;
        for (var j = 0; j < slices; j++) Quad(indices, j, j + 1, row + j + 1, row + j);
        Cap(positions, normals, indices, radius, slices, 0f, down: true);
        Cap(positions, normals, indices, radius, slices, 1f, down: false);
        return new MeshData([.. positions], [.. normals], [.. indices]);
    }

    /// <summary>
    /// A cone of the given radius standing on y = 0, its tip one unit up, closed at its foot: its
    /// straight side is one band, each slice one triangle up to the tip.
    /// </summary>
    public static MeshData Cone(float radius, int slices)
    {
        slices = Math.Max(slices, 3);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        // the side's normal leans up by as much as the side leans in
        var slope = 1f / MathF.Sqrt(1f + radius * radius);
        for (var j = 0; j <= slices; j++)
        {
            positions.Add(Around(j, slices) * radius);
            normals.Add(Lean(Around(j, slices)));
        }
        // the tip once a slice, with the normal of the slice's middle
        for (var j = 0; j < slices; j++)
        {
            var theta = 2f * MathF.PI * (j + 0.5f) / slices;
            positions.Add(new Vector3(0f, 1f, 0f));
            normals.Add(Lean(new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta))));
        }
        var tips = slices + 1;
        for (var j = 0; j < slices; j++) Triangle(indices, j, tips + j, j + 1);
        Cap(positions, normals, indices, radius, slices, 0f, down: true);
        return new MeshData([.. positions], [.. normals], [.. indices]);

        Vector3 Lean(Vector3 outwards) => outwards * slope + new Vector3(0f, radius * slope, 0f);
    }

    private static Vector3 Around(int j, int slices)
    {
        var theta = 2f * MathF.PI * j / slices;
        return new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
    }

    private static void Cap(List<Vector3> positions, List<Vector3> normals, List<ushort> indices, float radius, int slices, float y, bool down)
    {
        var normal = new Vector3(0f, down ? -1f : 1f, 0f);
        var centre = positions.Count;
        positions.Add(new Vector3(0f, y, 0f));
        normals.Add(normal);
        for (var j = 0; j < slices; j++)
        {
            positions.Add(Around(j, slices) * radius + new Vector3(0f, y, 0f));
            normals.Add(normal);
        }
        for (var j = 0; j < slices; j++)
        {
            var a = centre + 1 + j;
            var b = centre + 1 + (j + 1) % slices;
            if (down) Triangle(indices, centre, a, b);
            else Triangle(indices, centre, b, a);
        }
    }

    // a, b, c, d go round the quad counter-clockwise seen from outside
    private static void Quad(List<ushort> indices, int a, int b, int c, int d)
    {
        Triangle(indices, a, c, b);
        Triangle(indices, a, d, c);
    }

    private static void Triangle(List<ushort> indices, int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }
}
