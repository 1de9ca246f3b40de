using SlapDuel.Platform.Settings;

namespace SlapDuel.DesktopKit.Services;

/// <summary>
/// Tells the player once, on screen, that progress is not reaching the disk, and once at start that
/// the settings file did not read whole; the game plays on either way.
/// </summary>
public sealed class SaveNotice
{
    public const string Prefix = "progress cannot be saved: ";
    public const float Seconds = 7f;

    private readonly Toasts _toasts;
    private readonly TextWriter? _console;
    private string? _startNote;
    private bool _consoleTold;

    /// <param name="console">where a write that fails during play is told too (the console), once</param>
    public SaveNotice(Toasts toasts, TextWriter? console = null)
    {
        _toasts = toasts;
        _console = console;
    }

    public bool Told { get; private set; }

    /// <summary>Why nothing is saved from the start (told on the console as the folder was opened), or null.</summary>
    public string? StartProblem { get; set; }

    /// <summary>What the screen says about a settings file that was moved aside or mended at start, or null.</summary>
    /// <remarks>The log and the console name the kept file; the screen only says it is there.</remarks>
    public static string? SettingsNote(ISavedSettings settings) => settings switch
    {
        FileSettings { MovedAside: not null } => MovedAsideNote,
        FileSettings { BadValuesKept: not null } => BadValuesNote,
        _ => null,
    };

    public const string MovedAsideNote = "The settings file could not be read, so the game starts fresh; the old file is kept beside it";
    public const string BadValuesNote = "Some saved settings could not be read and were reset; the old file is kept beside it";

    /// <summary>Shows <see cref="SettingsNote"/> once, when no other note is on screen.</summary>
    public void TellAboutSettings(ISavedSettings settings) => _startNote = SettingsNote(settings);

    /// <summary>Called every frame with the last write's error (a full disk), or null while saving works.</summary>
    public void Report(string? writeError)
    {
        TellConsole(writeError);
        var problem = writeError ?? StartProblem;
        if (!Told && problem is not null)
        {
            Told = true;
            _toasts.Show(Prefix + WithoutPaths(problem), Seconds);
            return;
        }
        if (_startNote is { } note && _toasts.Text is null)
        {
            _startNote = null;
            _toasts.Show(note, Seconds);
        }
    }

    /// <summary>
    /// The system's reason without the file names in it ("No space left on device : '/…/settings.json.tmp'"):
    /// the screen says why in a line that fits; the console and the log name the file.
    /// </summary>
    public static string WithoutPaths(string problem) =>
        System.Text.RegularExpressions.Regex.Replace(problem, @"\s*:?\s*'[^']*'", "").Trim();

    /// <summary>The last word as the game closes: a write that failed after the last frame still reaches the console.</summary>
    public void Closing(string? writeError) => TellConsole(writeError);

    private void TellConsole(string? writeError)
    {
        if (writeError is null || _consoleTold || StartProblem is not null || _console is null) return;
        _consoleTold = true;
        _console.WriteLine($"slapduel: {Prefix}{writeError}; this run's progress is kept only until the game closes");
    }
}
