using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

public class PortraitSizeTests
{
    // shown pixels (HUD at 720p and 1080p, selection cell, the big preview at 1080p), rendered pixels
    [Theory]
    [InlineData(10f, 128)]
    [InlineData(100f, 256)]
    [InlineData(150f, 320)]
    [InlineData(171f, 384)]
    [InlineData(540f, 1024)]
    [InlineData(2000f, 1024)]
    public void A_portrait_is_rendered_at_twice_its_shown_size_in_steps_of_64_within_bounds(float shown, int rendered)
    {
        Assert.Equal(rendered, PortraitSize.For(shown));
    }
}
