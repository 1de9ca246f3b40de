/*
 * Saves an error's text with the time and system details, trying the given folder first and the
 * temp folder only if that fails.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace SlapDuel.Desktop;

/// <summary>Writes what is known about an unexpected failure to a file the player can send us.</summary>
public static class CrashReport
{
    public static string Write(string folder, object error)
    {
        // Taken once, so both attempts use one file name; a second report within the same second
        // replaces the first in that folder.
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var text = string.Join(Environment.NewLine,
            $"SlapDuel stopped on an unexpected error at {DateTime.Now.ToString("u", CultureInfo.InvariantCulture)}",
            $"system: {RuntimeInformation.OSDescription} ({RuntimeInformation.ProcessArchitecture}), .NET {Environment.Version}",
            "",
            error.ToString());
        foreach (var dir in new[] { folder, Path.GetTempPath() })
        {
            try
            {
                // Inside the try, so a folder that can't be created is skipped like one that can't
                // be written.
                Directory.CreateDirectory(dir);
                var path = Path.Combine(dir, $"crash-{stamp}.log");
                File.WriteAllText(path, text);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next folder.
            }
        }
        // A message in place of a path, so check before opening the result as a file.
        return "(no folder could be written)";
    }
}
