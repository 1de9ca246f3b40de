/*
 * Checks the generated spheres, hemispheres, cylinders and cones as geometry, from fine meshes
 * down to very coarse ones. Each test takes a name from one shared list and has it built afresh,
 * along with the facts needed to judge it: an inner point, whether it is closed, and its radius.
 * Between them the tests cover winding, normals, bounds and gaps. A new shape needs both a name in
 * the list and a case in the switch.
 */
using System.Numerics;
using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

public class MeshShapesTests
{
    // name, mesh, centre the faces look away from, whether it is closed
    public static TheoryData<string> Meshes => ["sphere 20x32", "sphere 6x10", "sphere 2x3", "hemisphere 12x32", "hemisphere 1x3", "cylinder 32", "cylinder 3", "cone 14", "cone 3"];

    /// <summary>
    /// Cylinders and cones stand on y = 0 and reach y = 1, so their inner point is raised above the
    /// base. For a hemisphere it lies in the middle of the open flat side.
    /// </summary>
    private static (MeshData Mesh, Vector3 Centre, bool Closed, float Radius) Make(string name) => name switch
    {
        "sphere 20x32" => (MeshShapes.Sphere(0.5f, 20, 32), Vector3.Zero, true, 0.5f),
        "sphere 6x10" => (MeshShapes.Sphere(0.5f, 6, 10), Vector3.Zero, true, 0.5f),
        "sphere 2x3" => (MeshShapes.Sphere(0.5f, 2, 3), Vector3.Zero, true, 0.5f),
        "hemisphere 12x32" => (MeshShapes.HemiSphere(0.5f, 12, 32), Vector3.Zero, false, 0.5f),
        "hemisphere 1x3" => (MeshShapes.HemiSphere(0.5f, 1, 3), Vector3.Zero, false, 0.5f),
        "cylinder 32" => (MeshShapes.Cylinder(0.5f, 32), new Vector3(0f, 0.5f, 0f), true, 0.5f),
        "cylinder 3" => (MeshShapes.Cylinder(0.5f, 3), new Vector3(0f, 0.5f, 0f), true, 0.5f),
        "cone 14" => (MeshShapes.Cone(0.5f, 14), new Vector3(0f, 0.25f, 0f), true, 0.5f),
        "cone 3" => (MeshShapes.Cone(0.5f, 3), new Vector3(0f, 0.25f, 0f), true, 0.5f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Triangles_face_outwards_and_agree_with_the_corner_normals(string name)
    {
        // Back faces are culled: a triangle wound the wrong way is a hole in the figure.
        var (mesh, centre, _, _) = Make(name);
        // Without this an empty mesh would pass, as the loop would have nothing to check.
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            // The cross product points to the side from which a, b, c run anticlockwise, and its
            // length is twice the triangle's area.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t} has no area");
            var middle = (mesh.Positions[a] + mesh.Positions[b] + mesh.Positions[c]) / 3f;
            // The sign is a sound test because these shapes are convex: seen from the inner point,
            // every outer face looks away.
            Assert.True(Vector3.Dot(face, middle - centre) > 0f, $"{name}: triangle {t} faces inwards");
            foreach (var corner in new[] { a, b, c })
            {
                Assert.True(Vector3.Dot(face, mesh.Normals[corner]) > 0f, $"{name}: corner {corner} of triangle {t} has its normal against the face");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Corners_lie_on_the_shape_with_unit_normals(string name)
    {
        var (mesh, _, _, radius) = Make(name);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
        foreach (var p in mesh.Positions)
        {
            // Upright shapes are measured from their vertical axis, the round ones from their
            // centre. Only an upper limit is set, so points inside a flat cap pass; a cone at y =
            // 0.5 may reach half its radius.
            var upright = name.StartsWith("cylinder", StringComparison.Ordinal) || name.StartsWith("cone", StringComparison.Ordinal);
            var round = upright ? new Vector2(p.X, p.Z).Length() : p.Length();
            // a cone narrows to its tip
            Assert.InRange(round, 0f, (name.StartsWith("cone", StringComparison.Ordinal) ? radius * (1f - p.Y) : radius) + 1e-5f);
            // A sphere reaches one radius below zero, while the other shapes may not go below
            // their base.
            Assert.InRange(p.Y, name.StartsWith("sphere", StringComparison.Ordinal) ? -radius - 1e-5f : -1e-5f, upright ? 1f + 1e-5f : radius + 1e-5f);
        }
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Closed_shapes_have_no_gaps(string name)
    {
        // Every edge of a closed shape is shared by exactly two triangles, going opposite ways.
        var (mesh, _, closed, _) = Make(name);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
            {
                // Edges are matched by position, not index, since corners at the same place may be
                // stored separately with different normals.
                var key = (Snap(mesh.Positions[from]), Snap(mesh.Positions[to]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // An edge is open when no triangle runs along it the other way.
        var open = edges.Keys.Count(e => !edges.ContainsKey((e.Item2, e.Item1)));
        // A count of 2 in one direction means a doubled triangle or a neighbour wound the wrong
        // way.
        Assert.All(edges, e => Assert.Equal(1, e.Value));
        if (closed) Assert.Equal(0, open);
        else Assert.True(open > 0, $"{name} should be open at its flat face");
    }

    /// <summary>
    /// Three indices in a row make a triangle: triangle 2 uses entries 6, 7 and 8.
    /// </summary>
    private static (int, int, int) Corners(MeshData mesh, int t) => (mesh.Indices[t * 3], mesh.Indices[t * 3 + 1], mesh.Indices[t * 3 + 2]);

    /// <summary>
    /// Rounding joins points that differ only by float error, such as the two ends of a ring, and
    /// adding 0 turns -0 into 0.
    /// </summary>
    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);
}
