using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nightfall.Engine;
using Raylib_cs;

namespace Nightfall.Desktop.Rendering;

/// <summary>Sends Raylib's own log lines into the game's debug log instead of the console.</summary>
internal static unsafe class RaylibLog
{
    /// <summary>Installs the callback; call before the window opens so its start-up lines are caught.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = Runtime.CurrentOrNull?.Log;
            if (log is null) return;
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var lvl = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Info,
            };
            log.Write(lvl, "RAYLIB: " + message);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }
}
