namespace SlapDuel.Desktop.Rendering;

/// <summary>How a frame drawn over the cached picture differs from the same frame drawn in full.</summary>
public readonly record struct PictureCheck(int Pixels, int Differing, int MaxDifference, int Cached = 0, int Drawn = 0)
{
    /// <summary>A channel may differ by this much (blends rounded in another order) without counting.</summary>
    public const int Tolerance = 2;

    /// <summary>A picture that differs in more than one pixel in this many is not a copy of the frame.</summary>
    public const int MostDiffering = 1000;

    /// <summary>Compares two RGBA pictures of the same size, pixel by pixel.</summary>
    public static PictureCheck Compare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var length = Math.Min(a.Length, b.Length) / 4 * 4;
        var differing = 0;
        var max = 0;
        for (var i = 0; i < length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(a[i + c] - b[i + c]));
            if (worst > Tolerance) differing++;
            max = Math.Max(max, worst);
        }
        return new PictureCheck(length / 4, differing, max);
    }

    public override string ToString() =>
        $"cached picture check: {Differing} of {Pixels} pixels differ from the full draw by more than {Tolerance} (at most {MaxDifference}), {Cached} of {Drawn} shapes from the picture";
}
