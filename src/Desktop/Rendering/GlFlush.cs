using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// glFlush, which Raylib does not wrap. A software rasteriser only starts shading what it was
/// given once it is flushed, so handing it work in parts during the frame lets it shade the
/// first part while the rest is still being submitted, instead of all of it after the last draw.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> s_flush;
    private static bool s_resolved;

    /// <summary>Submits the GL commands given so far without waiting for them; does nothing if glFlush cannot be found.</summary>
    public static void Now()
    {
        if (!s_resolved) Resolve();
        if (s_flush != null) s_flush();
    }

    // Raylib's GL loader keeps the pointer it calls through; where that is not exported the
    // system GL library has the entry point itself (glFlush is OpenGL 1.0). Needs a current context.
    private static void Resolve()
    {
        s_resolved = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot))
            s_flush = *(delegate* unmanaged<void>*)slot;
        if (s_flush != null) return;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var f))
            {
                s_flush = (delegate* unmanaged<void>)f;
                return;
            }
    }
}
