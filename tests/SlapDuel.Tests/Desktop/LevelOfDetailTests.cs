/*
 * Checks the choice of mesh detail: which level a size on screen gets, whether each level has
 * enough sides for that size, and which width of a shape counts as its size. The levels run from
 * 0, the finest, and each start is the smallest size its level still takes, so 110 px is level 0
 * and 109.9 px level 1.
 */
using System.Numerics;
using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

public class LevelOfDetailTests
{
    [Theory]
    [InlineData(2000f, 0)]
    [InlineData(110f, 0)]
    [InlineData(109.9f, 1)]
    [InlineData(60f, 2)]
    [InlineData(36f, 3)]
    [InlineData(35.9f, 4)]
    [InlineData(12f, 6)]
    [InlineData(11.9f, 7)]
    [InlineData(0f, 7)]
    public void A_shape_takes_the_level_of_its_size_on_screen(float pixels, int level)
    {
        Assert.Equal(level, DetailLevels.Of(pixels));
    }

    [Fact]
    public void Every_level_keeps_a_round_outline_within_a_pixel_at_its_largest_size()
    {
        var starts = DetailLevels.Starts;
        var sides = DetailLevels.RoundSides;
        Assert.Equal(starts.Length + 1, sides.Length);
        Assert.Equal(DetailLevels.Count, sides.Length);
        // Level 0 is left out because it has no largest size to test against.
        for (var level = 1; level < sides.Length; level++)
        {
            // the largest shape at this level is as wide as where the level above starts
            var across = starts[level - 1];
            // The gap between a circle and the middle of a polygon's side is r(1 - cos(π/n)). At
            // 110 px across, 18 sides stray 0.84 px and pass; 17 would stray 0.94 px and fail.
            var stray = across / 2f * (1f - MathF.Cos(MathF.PI / sides[level]));
            Assert.True(stray <= 0.9f, $"level {level}: {sides[level]} sides stray {stray:0.00} px at {across} px across");
            if (level < starts.Length) Assert.True(starts[level] < starts[level - 1], $"level {level} starts above the one before");
            Assert.True(sides[level] <= sides[level - 1], $"level {level} has more sides than the one before");
        }
    }

    [Theory]
    // a long thin limb is as round as it is wide, whichever way it lies; a ball by its largest axis
    [InlineData(0.1f, 2f, 0.1f, 0f, true, 0.1f)]
    [InlineData(0.1f, 2f, 0.1f, 90f, true, 0.1f)]
    [InlineData(0.3f, 0.5f, 0.2f, 0f, true, 0.3f)]
    [InlineData(0.1f, 2f, 0.1f, 0f, false, 2f)]
    public void A_shape_is_as_round_as_its_round_axes_are_wide(float x, float y, float z, float tiltDegrees, bool roundAboutY, float width)
    {
        // Scale comes first so that it acts along the shape's own axes; the turn and the move
        // after it must not change the width.
        var world = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateRotationZ(tiltDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        Assert.Equal(width, DetailLevels.RoundWidth(world, roundAboutY), 1e-4f);
    }
}
