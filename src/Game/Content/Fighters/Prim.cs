/*
 * Creates scene objects and hangs coloured shapes on them, so a figure can be put together from
 * boxes, balls, rods and cones. The named shape makers go through Part, which calls Node to place
 * the object and then Add to give it its shape. The class holds no state: what it makes belongs to
 * the World passed in, and a returned object can serve as the parent of further parts.
 */
using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>Small helpers that put lit primitives on scene objects.</summary>
internal static class Prim
{
    public static SceneObject Node(World world, SceneObject parent, string name, Vector3 position, Vector3? euler = null)
    {
        var obj = world.Create(name, parent);
        obj.Transform.LocalPosition = position;
        // With no euler given this step is skipped, and the object keeps the rotation World.Create
        // gave it.
        if (euler is { } e) obj.Transform.LocalEulerAngles = e;
        return obj;
    }

    public static Shape Add(SceneObject obj, ShapeKind kind, Vector3 size, Color color, Vector3 offset = default, float glow = 0f) =>
        obj.Add(new Shape { Kind = kind, Size = size, Color = color, Offset = offset, Glow = glow });

    /// <summary>A child object carrying one shape at its origin, optionally turned.</summary>
    public static SceneObject Part(World world, SceneObject parent, string name, ShapeKind kind, Vector3 size, Color color,
        Vector3 position, Vector3? euler = null, float glow = 0f)
    {
        var obj = Node(world, parent, name, position, euler);
        // The offset stays zero because Node has already put the whole object at position; passing
        // it here too would shift the shape twice.
        Add(obj, kind, size, color, default, glow);
        return obj;
    }

    public static SceneObject Box(World w, SceneObject p, string name, Vector3 size, Color c, Vector3 pos, Vector3? euler = null) =>
        Part(w, p, name, ShapeKind.Box, size, c, pos, euler);

    public static SceneObject Ball(World w, SceneObject p, string name, Vector3 size, Color c, Vector3 pos, Vector3? euler = null) =>
        Part(w, p, name, ShapeKind.Sphere, size, c, pos, euler);

    /// <summary>
    /// One diameter fills all three axes: 0.2 becomes a size of (0.2, 0.2, 0.2), so the ball is
    /// round.
    /// </summary>
    public static SceneObject Ball(World w, SceneObject p, string name, float diameter, Color c, Vector3 pos) =>
        Part(w, p, name, ShapeKind.Sphere, new Vector3(diameter), c, pos);

    public static SceneObject Rod(World w, SceneObject p, string name, Vector3 size, Color c, Vector3 pos, Vector3? euler = null) =>
        Part(w, p, name, ShapeKind.Cylinder, size, c, pos, euler);

    public static SceneObject Cone(World w, SceneObject p, string name, Vector3 size, Color c, Vector3 pos, Vector3? euler = null, float glow = 0f) =>
        Part(w, p, name, ShapeKind.Cone, size, c, pos, euler, glow);

    public static Color Mix(Color a, Color b, float t) => a.Lerp(b, t);

    /// <summary>The colour a little darker (f below 1) or lighter (f above 1).</summary>
    public static Color Shade(Color c, float f) => c.Scale(f);
}
