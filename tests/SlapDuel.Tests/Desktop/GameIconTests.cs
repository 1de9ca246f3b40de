/*
 * Samples a few points of the generated icon, at a small and a larger size, to check its shape and
 * colours without a stored picture.
 */
using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

public class GameIconTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(128)]
    public void The_icon_is_a_round_badge_with_the_palm_in_its_middle(int size)
    {
        var pixels = GameIcon.Pixels(size);
        Assert.Equal(size * size * 4, pixels.Length);
        (byte R, byte G, byte B, byte A) At(float x, float y)
        {
            // Four bytes a pixel, row by row: at size 32, At(0.5, 0.62) is column 16 of row 19,
            // byte 2496. Fractions must stay below 1, or the index leaves its row.
            var i = ((int)(y * size) * size + (int)(x * size)) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
        // the corners are clear, the badge and the palm opaque; the palm is skin, the badge red
        Assert.All(new[] { At(0, 0), At(0.99f, 0), At(0, 0.99f), At(0.99f, 0.99f) }, c => Assert.Equal(0, c.A));
        var palm = At(0.5f, 0.62f);
        var badge = At(0.5f, 0.1f);
        Assert.Equal((byte)255, palm.A);
        Assert.Equal((byte)255, badge.A);
        Assert.True(palm.G > 150 && palm.R > 200, $"the palm is {palm}");
        Assert.True(badge.R > 150 && badge.G < 120, $"the badge is {badge}");
    }
}
