using SlapDuel.DesktopKit.Services;

namespace SlapDuel.Tests.Desktop;

public class WindowPlacementTests
{
    private static readonly ScreenRect Full = new(0, 0, 1920, 1080);
    private static readonly ScreenRect RightOfIt = new(1920, 0, 1280, 1024);
    private static readonly ScreenRect LeftOfIt = new(-1600, 200, 1600, 900);
    private static readonly ScreenRect Small = new(0, 0, 800, 600);

    // what was saved (null: first run), the monitors (primary first), where the window opens
    public static TheoryData<string, ScreenRect?, ScreenRect[], ScreenRect> Cases => new()
    {
        { "first run: the default size, centred", null, [Full], new(320, 180, 1280, 720) },
        { "first run on a small monitor: it fits", null, [Small], new(0, 0, 800, 600) },
        { "saved on the primary: kept", new(100, 50, 1000, 700), [Full], new(100, 50, 1000, 700) },
        { "saved on the second monitor: kept", new(2000, 100, 1000, 700), [Full, RightOfIt], new(2000, 100, 1000, 700) },
        { "saved left of the primary (negative x): kept", new(-1500, 300, 1000, 600), [Full, LeftOfIt], new(-1500, 300, 1000, 600) },
        { "the second monitor is gone: back on the primary", new(2000, 100, 1000, 700), [Full], new(460, 190, 1000, 700) },
        { "far off every monitor: back on the primary", new(9000, -9000, 1280, 720), [Full, RightOfIt], new(320, 180, 1280, 720) },
        { "only a sliver shows at the right edge: back", new(1850, 100, 1000, 700), [Full], new(460, 190, 1000, 700) },
        { "enough shows at the right edge to grab: kept", new(1700, 100, 1000, 700), [Full], new(1700, 100, 1000, 700) },
        { "title bar above the top: back", new(100, -40, 1000, 700), [Full], new(460, 190, 1000, 700) },
        { "bigger than its monitor: shrunk onto it", new(-50, 20, 2560, 1440), [Full], new(0, 0, 1920, 1080) },
        { "smaller than the minimum: grown in place", new(100, 100, 200, 100), [Full], new(100, 100, 640, 360) },
        { "across two monitors: fitted onto the one it covers most", new(1500, 0, 1400, 1080), [Full, RightOfIt], new(1920, 0, 1280, 1024) },
        { "a damaged zero size: the default", new(100, 100, 0, 0), [Full], new(320, 180, 1280, 720) },
        { "no monitor reported: as saved", new(10, 10, 900, 500), [], new(10, 10, 900, 500) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_can_be_seen(string why, ScreenRect? saved, ScreenRect[] monitors, ScreenRect expected)
    {
        var placed = WindowPlacement.Restore(saved, monitors, 1280, 720);
        Assert.True(expected == placed, $"{why}: expected {expected}, got {placed}");
    }
}
