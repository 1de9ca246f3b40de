using SlapDuel.DesktopKit.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Tests.Desktop;

public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slapduel-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_that_takes_no_writes_is_told_once_on_screen_and_the_values_stay_in_play(bool writable)
    {
        Directory.CreateDirectory(_folder);
        // A folder where the file cannot be replaced, even for a user who may write anywhere.
        if (!writable) Directory.CreateDirectory(Path.Combine(_folder, FileSettings.FileName + ".tmp"));
        // Must come after the blocking directory is made, so that the first write already meets
        // it.
        var settings = new FileSettings(_folder, new SlapDuel.Platform.Services.MemoryLog());
        var toasts = new Toasts();
        var notice = new SaveNotice(toasts);
        var shown = new List<string>();
        for (var frame = 0; frame < 200; frame++)
        {
            settings.SetInt("Coins", frame);
            notice.Report(settings.LastWriteError);
            // Age is 0 only until the Update below, so a toast is noted in the frame it appears
            // and not again while it stays up.
            if (toasts.Text is { } text && toasts.Age == 0f) shown.Add(text);
            toasts.Update(1f / 60f);
        }
        // The last value set is 199, and it must read back even when no write reached the disk.
        Assert.Equal(199, settings.GetInt("Coins"));
        if (writable)
        {
            Assert.Empty(shown);
            return;
        }
        Assert.StartsWith("progress cannot be saved: ", Assert.Single(shown), StringComparison.Ordinal);
        Assert.True(notice.Told);
    }

    [Theory]
    [InlineData("No space left on device : '/home/a/.local/share/slapduel/settings.json.tmp'", "No space left on device")]
    [InlineData("Access to the path '/data/settings.json.tmp' is denied.", "Access to the path is denied.")]
    [InlineData("the game is already open on this folder; this window saves nothing", "the game is already open on this folder; this window saves nothing")]
    public void The_screen_gives_the_reason_without_the_file_names(string problem, string shown)
    {
        var toasts = new Toasts();
        var notice = new SaveNotice(toasts);
        notice.Report(problem);
        Assert.Equal(SaveNotice.Prefix + shown, toasts.Text);
    }

    /// <summary>
    /// File content, the note expected or null, and the Level read back. Text that is not JSON
    /// loses everything, so Level is 0; one bad value costs only itself, so Level stays 4.
    /// </summary>
    public static TheoryData<string, string?, int> SettingsFiles => new()
    {
        { "{ not json", SaveNotice.MovedAsideNote, 0 },
        { """{"version":1,"ints":{"Coins":"many","Level":4},"strings":{}}""", SaveNotice.BadValuesNote, 4 },
        { """{"version":1,"ints":{"Coins":12,"Level":4},"strings":{}}""", null, 4 },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void A_settings_file_that_did_not_read_whole_is_told_on_screen_after_any_save_problem(string content, string? told, int level)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, FileSettings.FileName), content);
        var settings = new FileSettings(_folder, new SlapDuel.Platform.Services.MemoryLog());
        var toasts = new Toasts();
        var notice = new SaveNotice(toasts);
        notice.TellAboutSettings(settings);
        var shown = new List<string>();
        // Twenty seconds of frames, enough for the first toast to run out and the waiting one to
        // follow.
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            // The save problem of the first frames comes first; the settings note waits for its toast to end.
            notice.Report(frame < 3 ? "disk full" : null);
            if (toasts.Text is { } text && toasts.Age == 0f) shown.Add(text);
            toasts.Update(1f / 60f);
        }
        Assert.Equal(SaveNotice.Prefix + "disk full", shown[0]);
        Assert.Equal(level, settings.GetInt("Level"));
        if (told is null)
        {
            Assert.Single(shown);
            return;
        }
        Assert.Equal(2, shown.Count);
        Assert.Equal(told, shown[1]);
        // Level 0 marks the unreadable file here, so it also picks which kind of kept copy to look
        // for beside the settings.
        Assert.Single(Directory.GetFiles(_folder, FileSettings.FileName + (level == 0 ? ".corrupt-*" : ".bad-values-*")));
    }
}
