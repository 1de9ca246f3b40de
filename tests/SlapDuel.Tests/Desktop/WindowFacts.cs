namespace SlapDuel.Tests.Desktop;

/// <summary>What the machine offers the desktop tests.</summary>
internal static class Machine
{
    public static bool HasDisplay =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A test that opens the real window: reported as skipped, with the reason, without a display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Machine.HasDisplay) Skip = "no display: run the tests under xvfb-run to include this one";
    }

    /// <summary>Also skipped off Linux (the test drives Linux-only surroundings).</summary>
    public bool LinuxOnly
    {
        get => field;
        set
        {
            field = value;
            if (value && !OperatingSystem.IsLinux()) Skip = "needs Linux";
        }
    }
}

/// <summary>A test of the Linux surroundings (X displays): reported as skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
    }
}
