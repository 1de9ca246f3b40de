/*
 * Loads the build files of the source tree as XML and checks which of them reference the window
 * library. The test finds the repository root, lists the build files under it and compares the
 * paths of those with a matching reference to the one expected.
 */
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
}
