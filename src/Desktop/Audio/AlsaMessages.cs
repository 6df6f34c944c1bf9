using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nightfall.Desktop.Audio;

/// <summary>
/// Keeps libasound's own error lines off standard error. Without a sound card the library
/// prints dozens of them while the sound device is probed, before the game's one-line warning
/// says the same. Its handlers are replaced by ones that drop the text; the library stays loaded,
/// so the sound backend, which opens the same library, uses them too.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool s_done;

    /// <summary>Installs the quiet handlers if libasound is there; call before the sound device opens.</summary>
    public static void Silence()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setError))
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)setError)((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&DropError);
        // Newer versions of the library route their messages through a log handler as well.
        if (NativeLibrary.TryGetExport(lib, "snd_lib_log_set_handler", out var setLog))
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)setLog)((IntPtr)(delegate* unmanaged[Cdecl]<int, int, sbyte*, int, sbyte*, int, sbyte*, IntPtr, void>)&DropLog);
    }

    // The C handlers take further variable arguments after these; they are never read, and a
    // static method cannot be collected, so nothing needs keeping alive.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropError(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropLog(int priority, int area, sbyte* file, int line, sbyte* function, int err, sbyte* format, IntPtr args) { }
}
