using System.Runtime.InteropServices;

namespace SlapDuel.Desktop.Services;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers. The window library crashes the
/// process when DISPLAY names a server that is not there, so the game asks first.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>False only when the X library is there and the server it is pointed at does not answer.</summary>
    public static bool XServerAnswers()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: leave it to the window library.
            return true;
        }
    }
}
