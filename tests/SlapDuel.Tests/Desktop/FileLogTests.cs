/*
 * Checks how the log folds repeated lines, keeps the last run's file, and copes with a folder or
 * disk that fails. Some tests give the log a writer held in memory and compare its lines through
 * one helper; the others open the log in a temporary folder of their own. A count of repeats is
 * held back until another line or the close brings it out, so the log is closed before its output
 * is compared.
 */
using SlapDuel.DesktopKit.Services;

namespace SlapDuel.Tests.Desktop;

public sealed class FileLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slapduel-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write only to memory never create the folder, and deleting a missing folder
        // throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Drops the 24 characters that come before the level, so the clock does not matter to the
    /// comparison; a shorter line would throw here.
    /// </summary>
    private static string[] Messages(StringWriter w) =>
        w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')[24..]).ToArray();

    [Fact]
    public void A_line_logged_every_frame_is_written_once_with_its_count()
    {
        var w = new StringWriter();
        var log = new FileLog(w, () => new DateTime(2030, 1, 2, 3, 4, 5));
        for (var i = 0; i < 120; i++) log.Info("My Turn True");
        log.Info("My Turn False");
        log.Info("My Turn False");
        // The same text at another level is no repeat: it brings out the pending count of 1, then
        // is written itself.
        log.Error("My Turn False");
        log.Info("once");
        log.Dispose();
        Assert.Equal(
            ["INFO My Turn True", "INFO (repeated 119 times)", "INFO My Turn False", "INFO (repeated 1 times)", "ERROR My Turn False", "INFO once"],
            Messages(w));
    }

    [Fact]
    public void Repeats_still_pending_are_written_when_the_log_closes()
    {
        var w = new StringWriter();
        var log = new FileLog(w);
        log.Info("tick");
        log.Info("tick");
        log.Info("tick");
        log.Dispose();
        log.Info("after close");
        Assert.Equal(["INFO tick", "INFO (repeated 2 times)"], Messages(w));
    }

    [Fact]
    public void Opening_keeps_the_previous_run_beside_the_new_log()
    {
        var first = FileLog.Open(_dir, out var error)!;
        Assert.Null(error);
        first.Info("first run");
        first.Dispose();
        var second = FileLog.Open(_dir, out _)!;
        second.Info("second run");
        second.Dispose();
        Assert.Contains("second run", File.ReadAllText(Path.Combine(_dir, FileLog.FileName)));
        Assert.DoesNotContain("first run", File.ReadAllText(Path.Combine(_dir, FileLog.FileName)));
        Assert.Contains("first run", File.ReadAllText(Path.Combine(_dir, FileLog.PreviousFileName)));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_null_and_the_reason()
    {
        Directory.CreateDirectory(_dir);
        // An ordinary file stands where a parent folder is needed, so making the folder fails
        // whatever rights the user has.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        Assert.Null(FileLog.Open(Path.Combine(blocker, "logs"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    // A disk that fills up after some lines: every write past the limit fails as a full disk does.
    private sealed class FillingWriter(int linesTaken) : StringWriter
    {
        private int _lines;

        public override void WriteLine(string? value)
        {
            // With a limit of 2 the third call throws before it reaches the buffer, so the buffer
            // keeps exactly the first two lines.
            if (++_lines > linesTaken) throw new IOException("No space left on device");
            base.WriteLine(value);
        }

        protected override void Dispose(bool disposing)
        {
            // The text can still be read after the base is closed, so the test can compare it once
            // the log has met this failure too.
            base.Dispose(disposing);
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_full_disk_stops_the_log_quietly_and_closing_it_does_not_throw()
    {
        var w = new FillingWriter(linesTaken: 2);
        var log = new FileLog(w);
        log.Info("one");
        log.Info("two");
        log.Info("three");
        Assert.True(log.Stopped);
        log.Info("four");
        log.Info("four");
        log.Dispose();
        Assert.Equal(["INFO one", "INFO two"], Messages(w));
    }
}
