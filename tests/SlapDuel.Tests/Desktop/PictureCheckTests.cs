using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

/// <summary>
/// Whether a frame drawn over the cached picture can stand for the frame drawn in full: edges
/// rasterised a little differently must pass however many there are within reason, a wrong area
/// must fail however small it is against the window.
/// </summary>
public class PictureCheckTests
{
    private const int Width = 400, Height = 300;

    private static byte[] Grey()
    {
        var picture = new byte[Width * Height * 4];
        for (var i = 0; i < picture.Length; i += 4) (picture[i], picture[i + 1], picture[i + 2], picture[i + 3]) = (90, 120, 150, 255);
        return picture;
    }

    /// <summary>Turns one pixel's red from 90 to 250.</summary>
    private static void Paint(byte[] picture, int x, int y) => picture[(y * Width + x) * 4] = 250;

    public static TheoryData<string, Action<byte[]>, bool> Cases => new()
    {
        { "the same picture", _ => { }, true },
        { "every pixel off by the blend rounding allowed", p => { for (var i = 0; i < p.Length; i += 4) p[i] += PictureCheck.Tolerance; }, true },
        // About 1,000 of 120,000 pixels along slanted edges one pixel wide: more than the old
        // one-in-a-thousand count allowed, and what a real frame's edges gave.
        { "long one-pixel edges", p => { for (var k = 0; k < 1_000; k++) Paint(p, 20 + k % 360, 10 + k / 4 % 280); }, true },
        { "a staircase edge", p => { for (var x = 0; x < 300; x++) { Paint(p, x, x * 280 / 300); Paint(p, x + 1, x * 280 / 300); } }, true },
        { "a 5x5 area wrong", p => { for (var y = 0; y < 5; y++) for (var x = 0; x < 5; x++) Paint(p, 100 + x, 100 + y); }, false },
        { "a shape missing its depth: a 30x20 block", p => { for (var y = 0; y < 20; y++) for (var x = 0; x < 30; x++) Paint(p, 200 + x, 50 + y); }, false },
        { "thin lines over one pixel in a hundred", p => { for (var y = 0; y < Height; y += 2) for (var x = 0; x < Width; x += 20) Paint(p, x, y); }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Edge_noise_passes_and_wrong_areas_fail(string what, Action<byte[]> spoil, bool passes)
    {
        var full = Grey();
        var overPicture = Grey();
        spoil(overPicture);
        var check = PictureCheck.Compare(overPicture, full, Width);
        Assert.True(check.Passes == passes, $"{what}: {check}");
        Assert.Equal(Width * Height, check.Pixels);
    }

    [Fact]
    public void A_block_is_counted_once_per_pixel_inside_its_corners()
    {
        var full = Grey();
        var overPicture = Grey();
        for (var y = 0; y < 3; y++) for (var x = 0; x < 4; x++) Paint(overPicture, 10 + x, 10 + y);
        var check = PictureCheck.Compare(overPicture, full, Width);
        // 3 rows × 4 columns differ: 2 × 3 lower-right corners of a full 2×2 block.
        Assert.Equal((12, 6, 160), (check.Differing, check.Patched, check.MaxDifference));
    }
}
