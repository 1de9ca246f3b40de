using System.Numerics;
using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

public class ScreenBoxTests
{
    private static readonly Vector2 Window = new(1280f, 720f);

    // a 100 x 40 box placed at (x, y), scaled by k and turned by degrees; whether it may show
    [Theory]
    [InlineData(600f, 300f, 1f, 0f, true)]
    [InlineData(-620f, 300f, 1f, 0f, false)]   // the settings panel's place while it waits off the left edge
    [InlineData(-150f, 300f, 1f, 0f, true)]    // its right side is within the margin
    [InlineData(1300f, 300f, 1f, 0f, true)]    // just past the right edge: an outline may still reach in
    [InlineData(1400f, 300f, 1f, 0f, false)]
    [InlineData(600f, -90f, 1f, 0f, true)]     // above the top, its bottom within the margin
    [InlineData(600f, -120f, 1f, 0f, false)]   // wholly past it
    [InlineData(600f, 800f, 1f, 0f, false)]    // below the bottom
    [InlineData(-300f, 300f, 3f, 0f, true)]    // grown until it reaches in
    [InlineData(-200f, 300f, 1f, 180f, false)] // turned back over itself: it now lies further left
    [InlineData(1390f, 300f, 1f, 180f, true)]  // turned back from beyond the right edge into the window
    public void A_box_counts_when_any_of_it_comes_near_the_window(float x, float y, float k, float degrees, bool expected)
    {
        var place = Matrix3x2.CreateScale(k) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
        Assert.Equal(expected, ScreenBox.Touches(new Vector2(100f, 40f), place, Window));
    }
}
