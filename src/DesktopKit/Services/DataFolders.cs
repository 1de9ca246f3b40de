namespace SlapDuel.DesktopKit.Services;

/// <summary>Where the game keeps its settings and its logs on each system.</summary>
public sealed record DataFolders(string Data, string Logs)
{
    public const string AppFolder = "slapduel";

    /// <summary>
    /// Linux: $XDG_DATA_HOME (~/.local/share) and $XDG_STATE_HOME (~/.local/state).
    /// Windows: %APPDATA% and %LOCALAPPDATA%. macOS: Application Support and Library/Logs.
    /// A data folder given on the command line holds the logs too, so a test run stays in its folder.
    /// </summary>
    public static DataFolders Resolve(string? dataDirOverride, Func<string, string?> env, PlatformKind platform)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            return new DataFolders(dataDirOverride, Path.Combine(dataDirOverride, "logs"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        switch (platform)
        {
            case PlatformKind.Windows:
            {
                var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
                var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
                return new DataFolders(Path.Combine(roaming, "SlapDuel"), Path.Combine(local, "SlapDuel", "Logs"));
            }
            case PlatformKind.MacOS:
                return new DataFolders(
                    Path.Combine(home, "Library", "Application Support", "SlapDuel"),
                    Path.Combine(home, "Library", "Logs", "SlapDuel"));
            default:
            {
                var data = XdgBase(env("XDG_DATA_HOME"), Path.Combine(home, ".local", "share"));
                var state = XdgBase(env("XDG_STATE_HOME"), Path.Combine(home, ".local", "state"));
                return new DataFolders(Path.Combine(data, AppFolder), Path.Combine(state, AppFolder));
            }
        }
    }

    public static DataFolders ForThisMachine(string? dataDirOverride) =>
        Resolve(dataDirOverride, Environment.GetEnvironmentVariable, PlatformKinds.Current);

    // The XDG rules ignore a relative path.
    private static string XdgBase(string? value, string fallback) =>
        !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : fallback;
}

public enum PlatformKind { Linux, Windows, MacOS }

public static class PlatformKinds
{
    public static PlatformKind Current =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;
}
