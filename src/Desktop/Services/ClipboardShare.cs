using Raylib_cs;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop.Services;

/// <summary>Sharing on the desktop: the text goes to the clipboard and a toast says so.</summary>
public sealed class ClipboardShare : IShareSheet
{
    private readonly Toasts _toasts;
    private readonly ILog _log;

    public ClipboardShare(Toasts toasts, ILog log)
    {
        _toasts = toasts;
        _log = log;
    }

    public void Share(string text)
    {
        Raylib.SetClipboardText(text);
        _toasts.Show("Copied to clipboard");
        _log.Info("shared text copied to the clipboard");
    }
}
