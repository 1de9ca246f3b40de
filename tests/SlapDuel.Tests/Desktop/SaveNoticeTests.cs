using SlapDuel.Desktop.Services;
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
        var settings = new FileSettings(_folder, new SlapDuel.Platform.Services.MemoryLog());
        var toasts = new Toasts();
        var notice = new SaveNotice(toasts);
        var shown = new List<string>();
        for (var frame = 0; frame < 200; frame++)
        {
            settings.SetInt("Coins", frame);
            notice.Report(settings.LastWriteError);
            if (toasts.Text is { } text && toasts.Age == 0f) shown.Add(text);
            toasts.Update(1f / 60f);
        }
        Assert.Equal(199, settings.GetInt("Coins"));
        if (writable)
        {
            Assert.Empty(shown);
            return;
        }
        Assert.StartsWith("progress cannot be saved: ", Assert.Single(shown), StringComparison.Ordinal);
        Assert.True(notice.Told);
    }
}
