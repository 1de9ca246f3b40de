using System.Globalization;
using SlapDuel.Game.Replay;
using SlapDuel.Platform.Services;

namespace SlapDuel.DesktopKit.Services;

/// <summary>
/// The recorded matches in the log folder's "replays": each written whole (a temporary file, then
/// renamed), the newest <see cref="Kept"/> kept. A folder that cannot be written is told once in the
/// log and the game plays on unrecorded.
/// </summary>
public sealed class ReplayFiles(string folder, ILog log)
{
    public const int Kept = 20;
    public const string FolderName = "replays";

    private bool _told;

    public string Folder { get; } = folder;

    public static ReplayFiles For(DataFolders folders, ILog log) => new(Path.Combine(folders.Logs, FolderName), log);

    /// <summary>Writes the recording and drops the oldest past <see cref="Kept"/>; the path written, or null.</summary>
    public string? Save(Recording recording)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stem = "match-" + recording.StartedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(Folder, stem + Recording.Extension);
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem}-{n}{Recording.Extension}");
            var temp = path + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                recording.Write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path);
            Prune();
            log.Info("match recorded in " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_told) log.Error($"matches cannot be recorded in {Folder}: {e.Message}");
            _told = true;
            return null;
        }
    }

    private void Prune()
    {
        var all = Directory.GetFiles(Folder, "*" + Recording.Extension).OrderBy(static p => File.GetLastWriteTimeUtc(p)).ThenBy(static p => p, StringComparer.Ordinal).ToList();
        for (var i = 0; i < all.Count - Kept; i++) File.Delete(all[i]);
    }

    /// <summary>Reads a recording; null with the reason when it cannot be played.</summary>
    public static Recording? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var file = File.OpenRead(path);
            return Recording.Read(file);
        }
        catch (RecordingRefusedException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
        }
        return null;
    }
}
