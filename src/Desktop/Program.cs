/*
 * Starts the desktop game: turns the command line into options, answers help and version requests,
 * checks for a display, opens the log and runs either the headless or the windowed host. Main
 * takes these steps in order and returns at the first one that settles the outcome, so help and
 * version work without a display or a log. The host's result becomes the exit code, unless an
 * exception escapes it and ExitCrashed is returned instead.
 */
using SlapDuel.Desktop.Services;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.DesktopKit.Services;

namespace SlapDuel.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes must stay distinct for callers; 4 and 5 are taken too, by AutoplayDriver and
    /// Playback.
    /// </summary>
    public const int ExitBadOptions = 2;
    public const int ExitNoDisplay = 1;
    public const int ExitCrashed = 3;

    public const string NoDisplayMessage = "no display found: run under a desktop session or xvfb-run";

    /// <summary>The options of this run, for parts of the game wired later (the online address, autoplay).</summary>
    public static HostOptions Options { get; private set; } = new();

    /// <summary>When Main was entered, for --start-time.</summary>
    public static long MainEntered { get; private set; }

    public static int Main(string[] args)
    {
        MainEntered = System.Diagnostics.Stopwatch.GetTimestamp();
        var parsed = CommandLine.Parse(args);
        if (parsed.Error is { } error)
        {
            Console.Error.WriteLine($"slapduel: {error}");
            Console.Error.WriteLine("Run slapduel --help to see the options.");
            return ExitBadOptions;
        }
        var options = parsed.Options!;
        Options = options;
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"slapduel {VersionText.Full(HostWiring.AppVersion)}");
            return 0;
        }
        // Headless runs never probe for a display, since && stops at the first false operand.
        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }

        var folders = DataFolders.ForThisMachine(options.DataDir);
        var log = FileLog.Open(folders.Logs, out var logError);
        if (log is null)
        {
            Console.Error.WriteLine($"slapduel: cannot write the log in {folders.Logs} ({logError}); logging to the terminal");
            log = new FileLog(Console.Error);
        }
        // Covers exceptions on other threads, which the catch below cannot see; the runtime still
        // ends the process afterwards.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var path = CrashReport.Write(folders.Logs, e.ExceptionObject);
            Console.Error.WriteLine($"SlapDuel stopped on an unexpected error. Details are in {path}");
        };

        try
        {
            if (options.Headless) return new HeadlessHost(options, folders, log).Run();
            // Declared inside the try, so the host is disposed before the finally closes the log
            // and can still write to it while shutting down.
            using var host = new DesktopHost(options, folders, log);
            return host.Run();
        }
        catch (Exception e)
        {
            log.Error("crash: " + e.GetType().Name + ": " + e.Message);
            var path = CrashReport.Write(folders.Logs, e);
            Console.Error.WriteLine($"SlapDuel stopped on an unexpected error. Details are in {path}");
            return ExitCrashed;
        }
        finally
        {
            log.Dispose();
        }
    }

    /// <summary>On Linux and the BSDs a window needs an X11 or Wayland display; Windows and macOS always have one.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        // A set DISPLAY is settled by the probe alone; WAYLAND_DISPLAY is read only when DISPLAY
        // is unset or empty.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return DisplayProbe.XServerAnswers();
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
