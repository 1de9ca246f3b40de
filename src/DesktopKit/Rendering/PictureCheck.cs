namespace SlapDuel.DesktopKit.Rendering;

/// <summary>How a frame drawn over the cached picture differs from the same frame drawn in full.</summary>
/// <param name="Patched">Differing pixels whose right, lower and lower-right neighbours differ too:
/// edges rasterised a little differently differ in lines one pixel wide, a picture that is wrong
/// differs in areas.</param>
public readonly record struct PictureCheck(int Pixels, int Differing, int MaxDifference, int Cached = 0, int Drawn = 0, int Patched = 0)
{
    /// <summary>A channel may differ by this much (blends rounded in another order) without counting.</summary>
    public const int Tolerance = 2;

    /// <summary>A picture with more patched pixels than one in this many is not a copy of the frame.</summary>
    public const int MostPatched = 10_000;

    /// <summary>However thin, more differing pixels than one in this many is not a copy either.</summary>
    public const int MostDiffering = 100;

    /// <summary>Whether the frame over the picture can stand for the frame drawn in full.</summary>
    public bool Passes => Patched <= Pixels / MostPatched && Differing <= Pixels / MostDiffering;

    /// <summary>Compares two RGBA pictures of the same size, <paramref name="width"/> pixels a row, pixel by pixel.</summary>
    public static PictureCheck Compare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int width)
    {
        var pixels = Math.Min(a.Length, b.Length) / 4;
        if (width <= 0) width = Math.Max(1, pixels);
        var rows = pixels / width;
        pixels = rows * width;
        var differing = 0;
        var max = 0;
        var patched = 0;
        // Two rows of flags: the row above and this one.
        var above = new bool[width];
        var here = new bool[width];
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                var worst = 0;
                for (var c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(a[i + c] - b[i + c]));
                max = Math.Max(max, worst);
                var differs = worst > Tolerance;
                here[x] = differs;
                if (!differs) continue;
                differing++;
                // Counted at the lower-right corner of each 2×2 block that differs throughout.
                if (y > 0 && x > 0 && here[x - 1] && above[x] && above[x - 1]) patched++;
            }
            (above, here) = (here, above);
        }
        return new PictureCheck(pixels, differing, max, Patched: patched);
    }

    public override string ToString() =>
        $"cached picture check: {Differing} of {Pixels} pixels differ from the full draw by more than {Tolerance} (at most {MaxDifference}), {Cached} of {Drawn} shapes from the picture, {Patched} in patches of 2x2 or more";
}
