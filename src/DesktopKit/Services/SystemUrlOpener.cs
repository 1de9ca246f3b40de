using System.ComponentModel;
using System.Diagnostics;
using SlapDuel.Platform.Services;

namespace SlapDuel.DesktopKit.Services;

/// <summary>
/// Opens web addresses with the system's handler (xdg-open, open, or the Windows shell). Only
/// absolute http and https addresses are opened; the address goes to the handler as one
/// argument, never through a shell command line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly ILog _log;

    public SystemUrlOpener(ILog log) => _log = log;

    /// <summary>The address in a normalised form when it may be opened, otherwise null.</summary>
    public static string? Openable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return uri.AbsoluteUri;
    }

    public void Open(string url)
    {
        var safe = Openable(url);
        if (safe is null)
        {
            _log.Error("refused to open an address that is not http or https");
            return;
        }
        var start = Handler(safe);
        try
        {
            using var process = Process.Start(start);
            _log.Info($"opened {safe}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"could not open {safe}: {e.Message}");
        }
    }

    internal static ProcessStartInfo Handler(string url)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // The shell's file association, without cmd.exe in between.
            start = new ProcessStartInfo(url) { UseShellExecute = true };
            return start;
        }
        start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        start.RedirectStandardOutput = false;
        start.RedirectStandardError = false;
        return start;
    }
}
