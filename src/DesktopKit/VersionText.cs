namespace SlapDuel.DesktopKit;

/// <summary>The build's version as people read it; the relay is told the whole one.</summary>
public static class VersionText
{
    /// <summary>The release alone, as in the window's title: "1.0.0" of "1.0.0+8b9a31c8…".</summary>
    public static string Release(string version) => version.Split('+', 2)[0];

    /// <summary>The release and the commit it was built from, shortened: "1.0.0 (8b9a31c)".</summary>
    public static string Full(string version)
    {
        var parts = version.Split('+', 2);
        if (parts.Length < 2 || parts[1].Length == 0) return parts[0];
        return $"{parts[0]} ({parts[1][..Math.Min(7, parts[1].Length)]})";
    }
}
