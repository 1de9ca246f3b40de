using System.Numerics;

namespace SlapDuel.DesktopKit.Rendering;

/// <summary>
/// Levels of detail for the round meshes by a shape's size on screen. Each level keeps a round
/// outline within about 0.9 of a pixel of the true curve at the largest size it is used: n sides
/// round a shape d pixels across stray from its curve by d/2 (1 - cos(pi/n)).
/// </summary>
public static class DetailLevels
{
    /// <summary>Level 0 from this size on screen up.</summary>
    public const float NearPixels = 110f;

    /// <summary>Where each level after the first starts, largest first; the last level takes all below.</summary>
    public static ReadOnlySpan<float> Starts => [NearPixels, 70f, 52f, 36f, 23f, 17f, 12f];

    /// <summary>Sides round of a ball's, tube's or dome's mesh at each level.</summary>
    public static ReadOnlySpan<int> RoundSides => [32, 18, 14, 12, 10, 8, 7, 7];

    public const int Count = 8;

    /// <summary>
    /// How wide the round part of a shape with this world matrix is, in world units: the largest of
    /// its three axes, but for a shape round about its own y axis (a tube, a cone) only its x and z,
    /// since a long thin limb needs no more sides than its width asks for.
    /// </summary>
    public static float RoundWidth(in Matrix4x4 world, bool roundAboutY)
    {
        var x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return MathF.Sqrt(roundAboutY ? MathF.Max(x, z) : MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>The level for a shape this many pixels across on screen: 0 (near) to <see cref="Count"/> - 1 (tiny).</summary>
    public static int Of(float pixels)
    {
        var starts = Starts;
        var level = 0;
        while (level < starts.Length && pixels < starts[level]) level++;
        return level;
    }
}
