using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Game.Replay;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop;

/// <summary>
/// The host's side of recordings: every match of a played run is recorded into the log folder's
/// replays, and --replay plays one back with the steps it was recorded with.
/// </summary>
public static class Playback
{
    /// <summary>The exit code of a playback whose lines are not those recorded.</summary>
    public const int ExitDiffers = 5;

    /// <summary>
    /// The services a run's world gets: for --replay the recording's (null, said on the terminal,
    /// when it cannot be played), else those given, watched by a recorder whose matches go to the
    /// replays folder.
    /// </summary>
    public static PlatformServices? Prepare(HostOptions options, PlatformServices services, DataFolders folders, ILog log, out MatchRecorder? recorder, out MatchPlayback? playback)
    {
        recorder = null;
        playback = null;
        if (options.Replay is { } path)
        {
            playback = Open(path, log);
            return playback?.Services(services);
        }
        var files = ReplayFiles.For(folders, log);
        recorder = new MatchRecorder(services.AppVersion);
        recorder.Finished += r => files.Save(r);
        return recorder.Wrap(services);
    }

    /// <summary>The recording --replay names, or null after saying on the terminal why it cannot be played.</summary>
    private static MatchPlayback? Open(string path, ILog log)
    {
        if (ReplayFiles.Open(path, out var problem) is { } recording) return new MatchPlayback(recording);
        var line = $"cannot play {path}: {problem}";
        log.Error(line);
        Console.Error.WriteLine("slapduel: " + line);
        return null;
    }
}

/// <summary>Plays a recording into the world, frame by frame with its own steps; in a window it holds the last frame a moment.</summary>
public sealed class PlaybackDriver(MatchPlayback playback, ILog log, float holdSeconds) : IFrameDriver
{
    private float _held;
    private bool _told;

    public float StepFor(float measured) => playback.Done ? measured : playback.NextStep;

    public void BeforeTick(World world, float dt)
    {
        if (!playback.Done)
        {
            playback.BeforeTick();
            return;
        }
        if (!_told)
        {
            _told = true;
            Tell();
        }
        _held += dt;
    }

    public bool Finished => _told && _held >= holdSeconds;

    public int ExitCode => _difference is null ? 0 : Playback.ExitDiffers;

    private string? _difference;

    // judged as the last recorded frame has run: what the world does after it is no part of the match
    private void Tell()
    {
        foreach (var line in playback.Lines) Console.WriteLine(line);
        var difference = _difference = playback.Difference();
        var verdict = difference is null
            ? $"replay: the same {playback.Lines.Count} lines as the recording"
            : "replay: not as recorded, " + difference;
        log.Info(verdict);
        Console.WriteLine(verdict);
    }
}
