namespace SlapDuel.Desktop.Rendering;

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

    /// <summary>The level for a shape this many pixels across on screen: 0 (near) to <see cref="Count"/> - 1 (tiny).</summary>
    public static int Of(float pixels)
    {
        var starts = Starts;
        var level = 0;
        while (level < starts.Length && pixels < starts[level]) level++;
        return level;
    }
}
