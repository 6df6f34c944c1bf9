using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nightfall.Engine;
using Raylib_cs;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// Refuses every file Raylib would write by itself. Its built-in capture keys (F12 for a
/// "screenshotNNN.png", Ctrl+F12 for a "screenrecNNN.gif") cannot be switched off in the native
/// library and would write into the working directory, over a user's file of the same name. The
/// game's own pictures are encoded in memory and written by <see cref="ScreenCapture"/>.
/// </summary>
internal static unsafe class RaylibFiles
{
    /// <summary>Gets how many native writes were refused in this process.</summary>
    public static int Refused { get; private set; }

    /// <summary>Installs the refusal; call before the window opens.</summary>
    public static void Install() => Raylib.SetSaveFileDataCallback(&OnSave);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool OnSave(sbyte* fileName, void* data, int size)
    {
        try
        {
            Refused++;
            string name = Marshal.PtrToStringUTF8((IntPtr)fileName) ?? "?";
            Runtime.CurrentOrNull?.Log.Info($"RENDER: Raylib's own file {name} was not written");
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
        return false;
    }
}
