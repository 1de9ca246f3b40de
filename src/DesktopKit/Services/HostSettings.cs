using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.DesktopKit.Services;

/// <summary>
/// Opens the saved settings in the data folder, or keeps them in memory when it cannot be used.
/// One running game owns a data folder: a second one opened on the same folder plays with a copy
/// of the saved progress and writes nothing, so it can never put its older copy over the other's.
/// </summary>
public static class HostSettings
{
    public const string LockName = "settings.lock";

    // Held open for the life of the process; the system lets go of them however the process ends.
    private static readonly Dictionary<string, FileStream> s_held = [];

    /// <summary>The settings; <paramref name="problem"/> says why they will not be saved, when they will not.</summary>
    public static ISavedSettings Open(DataFolders folders, ILog log, out string? problem)
    {
        problem = null;
        if (!TryHold(folders.Data))
        {
            // The screen says it short; the log and the console name the folder.
            problem = "the game is already open on this folder; this window saves nothing";
            var line = $"the game is already open with the data folder {folders.Data}; this window saves nothing";
            log.Error(line);
            Console.Error.WriteLine("slapduel: " + line);
            return FileSettings.ReadCopy(folders.Data, log);
        }
        try
        {
            var settings = new FileSettings(folders.Data, log);
            log.Info($"settings in {settings.FilePath}");
            if (settings.MovedAside is { } aside) Console.Error.WriteLine($"slapduel: the settings file could not be read and was moved to {aside}; starting from defaults");
            if (settings.BadValuesKept is { } kept) Console.Error.WriteLine($"slapduel: some values of the settings file could not be read and read their defaults; the file as it was is kept at {kept}");
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var line = $"the data folder {folders.Data} cannot be used ({e.Message}); this run will not be saved";
            log.Error(line);
            Console.Error.WriteLine("slapduel: " + line);
            problem = e.Message;
            return new MemorySettings();
        }
    }

    /// <summary>Lets go of a folder this process holds (for tests; a process lets go as it ends).</summary>
    public static void Release(string folder)
    {
        var path = Path.GetFullPath(Path.Combine(folder, LockName));
        lock (s_held)
        {
            if (s_held.Remove(path, out var held)) held.Dispose();
        }
    }

    // False only when another running game holds the folder; a folder where the lock cannot be
    // made at all is left to the settings file's own reporting.
    private static bool TryHold(string folder)
    {
        var path = Path.GetFullPath(Path.Combine(folder, LockName));
        lock (s_held)
        {
            if (s_held.ContainsKey(path)) return true;
        }
        try
        {
            Directory.CreateDirectory(folder);
            var held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            lock (s_held) s_held[path] = held;
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
