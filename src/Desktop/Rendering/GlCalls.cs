using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// GL calls Raylib does not wrap (both OpenGL 1.0), taken from the pointers Raylib's GL loader
/// keeps, else from the system GL library. Each does nothing where its entry point cannot be found.
/// </summary>
internal static unsafe class GlCalls
{
    private static delegate* unmanaged<void> s_flush;
    private static delegate* unmanaged<double, double, void> s_depthRange;
    private static delegate* unmanaged<uint, byte*> s_getString;
    private static bool s_resolved;

    /// <summary>
    /// glFlush: submits the commands given so far without waiting for them. A software rasteriser
    /// only starts shading what it was given once it is flushed, so handing it work in parts during
    /// the frame lets it shade the first part while the rest is still being submitted.
    /// </summary>
    public static void Flush()
    {
        if (!s_resolved) Resolve();
        if (s_flush != null) s_flush();
    }

    /// <summary>Gets whether <see cref="DepthRange"/> can be called (needs a current context to know).</summary>
    public static bool HasDepthRange
    {
        get
        {
            if (!s_resolved) Resolve();
            return s_depthRange != null;
        }
    }

    /// <summary>glDepthRange: where the depths of what is drawn next land in the depth buffer.</summary>
    public static void DepthRange(double near, double far)
    {
        if (!s_resolved) Resolve();
        if (s_depthRange != null) s_depthRange(near, far);
    }

    /// <summary>glGetString(GL_VERSION): the GL in use and its maker's release ("4.5 (Core Profile) Mesa 22.3.6"), or null where it cannot be asked.</summary>
    public static string? Version()
    {
        if (!s_resolved) Resolve();
        if (s_getString == null) return null;
        const uint GL_VERSION = 0x1F02;
        return Marshal.PtrToStringUTF8((nint)s_getString(GL_VERSION));
    }

    private static void Resolve()
    {
        s_resolved = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib))
        {
            if (NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot)) s_flush = *(delegate* unmanaged<void>*)slot;
            if (NativeLibrary.TryGetExport(raylib, "glad_glDepthRange", out slot)) s_depthRange = *(delegate* unmanaged<double, double, void>*)slot;
            if (NativeLibrary.TryGetExport(raylib, "glad_glGetString", out slot)) s_getString = *(delegate* unmanaged<uint, byte*>*)slot;
        }
        if (s_flush != null && s_depthRange != null && s_getString != null) return;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var gl)) continue;
            if (s_flush == null && NativeLibrary.TryGetExport(gl, "glFlush", out var f)) s_flush = (delegate* unmanaged<void>)f;
            if (s_depthRange == null && NativeLibrary.TryGetExport(gl, "glDepthRange", out var d)) s_depthRange = (delegate* unmanaged<double, double, void>)d;
            if (s_getString == null && NativeLibrary.TryGetExport(gl, "glGetString", out var g)) s_getString = (delegate* unmanaged<uint, byte*>)g;
            if (s_flush != null && s_depthRange != null && s_getString != null) return;
        }
    }
}
