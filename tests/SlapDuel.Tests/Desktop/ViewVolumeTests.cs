using System.Numerics;
using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

public class ViewVolumeTests
{
    // The game's opening camera: at (0, 2, -5) looking at (0, 1, 0), 45 degrees tall, 16:9.
    private static readonly ViewVolume Camera = new(new Vector3(0f, 2f, -5f), new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 0f), 45f, 16f / 9f);

    // a ball's centre and radius, and whether any of it may show
    [Theory]
    [InlineData(0f, 1f, 0f, 0.1f, true)]      // where the camera looks
    [InlineData(0f, 2f, -8f, 0.5f, false)]    // behind the eye
    [InlineData(0f, 2f, -5.4f, 0.5f, true)]   // behind the eye, but round it
    [InlineData(-8f, 1f, 0f, 0.5f, false)]    // far out to the left
    [InlineData(8f, 1f, 0f, 0.5f, false)]     // and to the right
    [InlineData(-3.6f, 1f, 0f, 0.1f, true)]   // inside the left edge (3.76 out there): the picture is wider than tall
    [InlineData(-4.3f, 1f, 0f, 0.5f, true)]   // its middle past the left edge, its side still in (the edge slants away)
    [InlineData(-4.5f, 1f, 0f, 0.3f, false)]  // wholly past it
    [InlineData(0f, 6f, 0f, 0.5f, false)]     // above the top edge
    [InlineData(0f, -1.8f, 0f, 0.5f, true)]   // its middle below the bottom edge, its top still in
    [InlineData(0f, -2.4f, 0f, 0.3f, false)]  // wholly below it
    public void A_ball_shows_when_any_of_it_is_inside_the_four_sides(float x, float y, float z, float radius, bool expected)
    {
        Assert.Equal(expected, Camera.MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_ball_around_a_unit_shape_holds_its_corners_however_it_is_turned_and_stretched()
    {
        var m = Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateRotationY(-1.1f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        var radius = ViewVolume.UnitRadius(m);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            Assert.InRange(Vector3.Distance(Vector3.Transform(corner, m), m.Translation), 0f, radius + 1e-4f);
        }
        // and is no bigger than it needs to be: the corners reach it
        Assert.Equal(0.5f * MathF.Sqrt(4f + 0.25f + 1f), radius, 4);
    }
}
