using SlapDuel.DesktopKit.Services;

namespace SlapDuel.Tests.Desktop;

public class PressLatchTests
{
    // presses heard before each frame ("" for none), and the frames that see a press of "Down"
    [Theory]
    [InlineData(new[] { "Down" }, "x")]
    [InlineData(new[] { "Down,Down", "", "" }, "xx.")]
    [InlineData(new[] { "Down,Up,Down", "Down", "", "" }, "xxx.")]
    [InlineData(new[] { "Up", "" }, "..")]
    public void Every_press_counts_in_one_frame_and_none_is_lost_or_doubled(string[] heard, string seen)
    {
        var latch = new PressLatch<string>();
        var frames = "";
        foreach (var before in heard)
        {
            foreach (var key in before.Split(',', StringSplitOptions.RemoveEmptyEntries)) latch.Add(key);
            latch.NextFrame();
            frames += latch.Pressed("Down") ? "x" : ".";
        }
        Assert.Equal(seen, frames);
    }
}
