/*
 * Checks how the 1280×720 canvas is fitted into a window of another shape. Letterbox scales by the
 * smaller of the two side ratios and centres the rest, and WindowToCanvas undoes that for a point.
 * At 1000×800 the ratios are 0.78125 and 1.11, so the canvas is 562.5 high and starts (800 −
 * 562.5) / 2 = 118.75 down.
 */
using System.Numerics;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Desktop;

public class LetterboxTests
{
    // window size, a window point, where it lands on the 1280×720 canvas
    [Theory]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1280, 720, 0, 0, 0, 0)]
    [InlineData(2560, 1440, 2560, 1440, 1280, 720)]
    [InlineData(640, 360, 320, 180, 640, 360)]
    [InlineData(1920, 720, 320, 0, 0, 0)]
    [InlineData(1920, 720, 0, 0, -320, 0)]
    [InlineData(1280, 1440, 640, 360, 640, 0)]
    [InlineData(1000, 800, 500, 400, 640, 360)]
    [InlineData(1000, 800, 0, 118.75f, 0, 0)]
    [InlineData(1366, 768, 683, 384, 640, 360)]
    public void Window_points_map_onto_the_letterboxed_canvas(float w, float h, float x, float y, float cx, float cy)
    {
        var p = UiSystem.WindowToCanvas(new Vector2(x, y), w, h);
        Assert.Equal(cx, p.X, 0.01f);
        Assert.Equal(cy, p.Y, 0.01f);
    }

    /// <summary>
    /// A window of no size falls back to scale 1, so the offset is half the canvas, negated.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.5f, 0, 0)]
    [InlineData(1920, 720, 1f, 320, 0)]
    [InlineData(1000, 800, 0.78125f, 0, 118.75f)]
    [InlineData(0, 0, 1f, -640, -360)]
    public void The_canvas_keeps_its_shape_and_is_centred(float w, float h, float scale, float ox, float oy)
    {
        var (s, offset) = UiSystem.Letterbox(w, h);
        Assert.Equal(scale, s, 0.0001f);
        Assert.Equal(ox, offset.X, 0.01f);
        Assert.Equal(oy, offset.Y, 0.01f);
    }
}
