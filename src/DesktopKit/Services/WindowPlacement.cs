namespace SlapDuel.DesktopKit.Services;

/// <summary>A rectangle of the desktop in screen units: a monitor or a window's client area.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The size of the overlap with another rectangle (zero when they do not meet).</summary>
    public (int Width, int Height) Overlap(ScreenRect other) =>
        (Math.Max(0, Math.Min(Right, other.Right) - Math.Max(X, other.X)),
         Math.Max(0, Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y)));
}

/// <summary>
/// Where the window opens: the saved place when enough of it can be seen and grabbed on some
/// monitor, else centred on the first monitor. The size never exceeds the monitor it lands on.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "DesktopWindowX";
    public const string YKey = "DesktopWindowY";
    public const string WidthKey = "DesktopWindowWidth";
    public const string HeightKey = "DesktopWindowHeight";

    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>How much of the window must lie on a monitor for the player to find and drag it.</summary>
    public const int GrabWidth = 160;
    public const int GrabHeight = 80;

    /// <summary>
    /// The window's place for this run. <paramref name="saved"/> is null on a first run;
    /// <paramref name="monitors"/> lists every monitor, the first being the primary one.
    /// </summary>
    public static ScreenRect Restore(ScreenRect? saved, IReadOnlyList<ScreenRect> monitors, int defaultWidth, int defaultHeight)
    {
        if (monitors.Count == 0) return saved ?? new ScreenRect(0, 0, defaultWidth, defaultHeight);
        var primary = monitors[0];
        if (saved is not { } s || s.Width <= 0 || s.Height <= 0) return Centre(defaultWidth, defaultHeight, primary);

        var best = -1;
        var bestArea = 0L;
        for (var i = 0; i < monitors.Count; i++)
        {
            var (w, h) = s.Overlap(monitors[i]);
            // The top edge carries the title bar: above the monitor's top it cannot be grabbed.
            var grabbable = w >= Math.Min(GrabWidth, s.Width) && h >= Math.Min(GrabHeight, s.Height) && s.Y >= monitors[i].Y;
            if (grabbable && (long)w * h > bestArea)
            {
                best = i;
                bestArea = (long)w * h;
            }
        }
        if (best < 0) return Centre(s.Width, s.Height, primary);

        var on = monitors[best];
        var width = FitSize(s.Width, MinWidth, on.Width);
        var height = FitSize(s.Height, MinHeight, on.Height);
        // A window shrunk to fit its monitor is pulled fully onto it.
        var x = width < s.Width ? Math.Clamp(s.X, on.X, on.Right - width) : s.X;
        var y = height < s.Height ? Math.Clamp(s.Y, on.Y, on.Bottom - height) : s.Y;
        return new ScreenRect(x, y, width, height);
    }

    private static ScreenRect Centre(int width, int height, ScreenRect monitor)
    {
        width = FitSize(width, MinWidth, monitor.Width);
        height = FitSize(height, MinHeight, monitor.Height);
        return new ScreenRect(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
    }

    // The minimum gives way to a monitor smaller than it.
    private static int FitSize(int size, int min, int monitor) => Math.Min(Math.Max(size, min), Math.Max(1, monitor));
}
