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
            // Raylib warns about harmless things (a missing shader attribute); keep those out of the
            // console by filing them as info lines marked WARNING, and let only errors through.
            var raylibLevel = (TraceLogLevel)level;
            if (raylibLevel is TraceLogLevel.Error or TraceLogLevel.Fatal) log.Write(LogLevel.Error, "RAYLIB: " + message);
            else log.Write(LogLevel.Info, (raylibLevel == TraceLogLevel.Warning ? "RAYLIB: WARNING: " : "RAYLIB: ") + message);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }
}
