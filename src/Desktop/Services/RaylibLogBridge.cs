using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SlapDuel.Desktop.Rendering;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.DesktopKit.Services;

namespace SlapDuel.Desktop.Services;

/// <summary>Sends raylib's own log lines into the game's log file.</summary>
public static unsafe class RaylibLogBridge
{
    private static FileLog? _target;

    /// <summary>The GL renderer raylib reported when the window opened, or "".</summary>
    public static string Renderer { get; private set; } = "";

    public static void Attach(FileLog log)
    {
        _target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (Graphics.RendererIn(line) is { } renderer) Renderer = renderer;
            var name = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "WARN",
                TraceLogLevel.Error or TraceLogLevel.Fatal => "ERROR",
                TraceLogLevel.Debug or TraceLogLevel.Trace => "DEBUG",
                _ => "INFO",
            };
            _target?.Write(name, "raylib: " + line);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }
}
