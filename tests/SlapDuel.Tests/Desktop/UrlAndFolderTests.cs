using SlapDuel.DesktopKit.Services;

namespace SlapDuel.Tests.Desktop;

public class UrlAndFolderTests
{
    [Theory]
    [InlineData("https://example.com/slapduel", "https://example.com/slapduel")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  HTTPS://Example.COM/Path  ", "https://example.com/Path")]
    [InlineData("https://example.com/a b;rm -rf ~", "https://example.com/a%20b;rm%20-rf%20~")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://example.com", null)]
    [InlineData("https://user:secret@example.com", null)]
    [InlineData("--help", null)]
    [InlineData("example.com", null)]
    [InlineData("", null)]
    public void Only_web_addresses_are_opened(string url, string? opened) =>
        Assert.Equal(opened, SystemUrlOpener.Openable(url));

    [Fact]
    public void The_address_reaches_the_handler_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) return;
        var start = SystemUrlOpener.Handler("https://example.com/?a=1&b=$(reboot)");
        Assert.False(start.UseShellExecute);
        Assert.Equal(["https://example.com/?a=1&b=$(reboot)"], start.ArgumentList);
    }

    // override, XDG_DATA_HOME, XDG_STATE_HOME, expected data and log folders (~ for home)
    [Theory]
    [InlineData(null, null, null, "~/.local/share/slapduel", "~/.local/state/slapduel")]
    [InlineData(null, "/xdg/data", "/xdg/state", "/xdg/data/slapduel", "/xdg/state/slapduel")]
    [InlineData(null, "relative/data", "", "~/.local/share/slapduel", "~/.local/state/slapduel")]
    [InlineData("/tmp/run1", "/xdg/data", "/xdg/state", "/tmp/run1", "/tmp/run1/logs")]
    public void Linux_folders_follow_the_xdg_rules(string? dataDir, string? xdgData, string? xdgState, string data, string logs)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgData, ["XDG_STATE_HOME"] = xdgState };
        var folders = DataFolders.Resolve(dataDir, k => env.GetValueOrDefault(k), PlatformKind.Linux);
        string Home(string p) => p.StartsWith('~') ? home + p[1..] : p;
        Assert.Equal(Home(data).Replace('/', Path.DirectorySeparatorChar), folders.Data.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(Home(logs).Replace('/', Path.DirectorySeparatorChar), folders.Logs.Replace('/', Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData(PlatformKind.Windows, "SlapDuel", "Logs")]
    [InlineData(PlatformKind.MacOS, "Application Support", "Logs")]
    public void Other_systems_use_their_own_places(PlatformKind platform, string dataPart, string logPart)
    {
        var folders = DataFolders.Resolve(null, _ => null, platform);
        Assert.Contains(dataPart, folders.Data);
        Assert.Contains(logPart, folders.Logs);
        Assert.True(Path.IsPathRooted(folders.Data));
    }
}
