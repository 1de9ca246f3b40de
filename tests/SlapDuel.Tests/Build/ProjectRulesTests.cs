using System.Reflection;
using System.Text.Json;
using System.Xml.Linq;

namespace SlapDuel.Tests.Build;

/// <summary>Rules over the build files themselves.</summary>
public sealed class ProjectRulesTests
{
    /// <summary>
    /// Tests run from a build output directory, so this climbs from there, parent by parent, to the
    /// folder that holds the solution file.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SlapDuel.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("no SlapDuel.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Every project and shared build file of the tree, outside build output.</summary>
    private static IEnumerable<string> BuildFiles(string root) =>
        Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".csproj", StringComparison.Ordinal) || f.EndsWith(".props", StringComparison.Ordinal) || f.EndsWith(".targets", StringComparison.Ordinal))
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" or ".git"));

    private static readonly string[] ReferenceKinds = ["PackageReference", "GlobalPackageReference", "Reference"];

    [Fact]
    public void Only_the_desktop_host_references_the_window_library()
    {
        var root = RepositoryRoot();
        var referencing = BuildFiles(root)
            .Where(file => XDocument.Load(file).Descendants()
                .Any(e => ReferenceKinds.Contains(e.Name.LocalName) &&
                          string.Equals((string?)e.Attribute("Include"), "Raylib-cs", StringComparison.OrdinalIgnoreCase)))
            .Select(file => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
        // Comparing the whole list fails both when another file gains the reference and when the
        // desktop project loses it. The forward slashes above make the paths the same on each
        // platform.
        Assert.Equal(["src/Desktop/SlapDuel.Desktop.csproj"], referencing);
    }

    /// <summary>
    /// The game plays host with the single-node relay: the cluster (Orleans, its Redis client) and
    /// the relay server that carries it stay out of every game build. The game's dependency list is
    /// written afresh by each build, so a stale file in the output cannot fool this, and the four
    /// published platforms take the same packages.
    /// </summary>
    [Fact]
    public void No_game_build_holds_the_cluster()
    {
        var host = typeof(ProjectRulesTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopHostPath").Value!;
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(host, ".deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(p => p.Name.Split('/')[0]).ToList();
        Assert.Contains("SlapDuel.RelayKit", libraries);
        Assert.DoesNotContain(libraries, name => name.StartsWith("Microsoft.Orleans", StringComparison.OrdinalIgnoreCase) ||
                                             name.Contains("Redis", StringComparison.OrdinalIgnoreCase) ||
                                             name.Equals("SlapDuel.Relay", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The engine and the game know nothing of the wire: the network service's interface speaks the
    /// engine's own kinds, and the client library maps them onto the relay's protocol.
    /// </summary>
    [Theory]
    [InlineData("src/Platform/SlapDuel.Platform.csproj", new string[0])]
    [InlineData("src/Game/SlapDuel.Game.csproj", new[] { "SlapDuel.Platform" })]
    [InlineData("src/Protocol/SlapDuel.Protocol.csproj", new string[0])]
    public void The_lower_projects_reference_only_what_lies_below_them(string project, string[] allowed)
    {
        var references = XDocument.Load(Path.Combine(RepositoryRoot(), project)).Descendants("ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension((string)e.Attribute("Include")!))
            .ToArray();
        Assert.Equal(allowed, references);
    }
}
