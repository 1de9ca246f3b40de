using SlapDuel.Platform.Services;

namespace SlapDuel.DesktopKit.Services;

/// <summary>
/// Sharing on the desktop: the text goes to the clipboard, read back to be sure it is there
/// (a display with no clipboard keeps nothing). The screen that shares says which, under its
/// own button, from the answer.
/// </summary>
public sealed class ClipboardShare : IShareSheet
{
    private readonly ILog _log;
    private readonly Action<string> _set;
    private readonly Func<string?> _get;

    /// <summary>Writes with <paramref name="set"/>, reads back with <paramref name="get"/> (the window's clipboard).</summary>
    public ClipboardShare(ILog log, Action<string> set, Func<string?> get)
    {
        _log = log;
        _set = set;
        _get = get;
    }

    public bool Share(string text)
    {
        string? back;
        try
        {
            _set(text);
            back = _get();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Info("the clipboard could not be written: " + e.Message);
            back = null;
        }
        // The clipboard may hand text back with other line endings.
        if (back is not null && Same(back, text))
        {
            _log.Info("shared text copied to the clipboard");
            return true;
        }
        _log.Info("the clipboard did not keep the shared text");
        return false;
    }

    private static bool Same(string a, string b) =>
        string.Equals(a.Replace("\r\n", "\n", StringComparison.Ordinal), b.Replace("\r\n", "\n", StringComparison.Ordinal), StringComparison.Ordinal);
}
