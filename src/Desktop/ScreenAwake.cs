using System.Runtime.InteropServices;
using Nightfall.Engine;

namespace Nightfall.Desktop;

/// <summary>
/// Keeps the screen from blanking while the game asks for it, through the X server's own screen
/// saver: suspended on a connection of our own (the server ends the suspension when that
/// connection closes, so a crash cannot leave it on) and its idle timer reset now and then for
/// savers that only watch that. Neither Raylib nor GLFW offers this for a window; where there is
/// no X display or no screen saver extension the game says so once and runs on.
/// </summary>
internal sealed unsafe class ScreenAwake : IDisposable
{
    /// <summary>Real seconds between two resets of the X idle timer.</summary>
    public const double ResetSeconds = 30;

    private readonly DebugLog _log;
    private bool _wanted, _failed;
    private IntPtr _display;
    private double _lastReset = double.NegativeInfinity;
    private X11? _x;

    public ScreenAwake(DebugLog log) => _log = log;

    /// <summary>Gets whether the screen is being kept awake now.</summary>
    public bool Active => _display != IntPtr.Zero;

    /// <summary>Follows the device's wish, once a frame; <paramref name="realTime"/> is in seconds.</summary>
    public void Apply(bool keepAwake, double realTime)
    {
        if (keepAwake != _wanted)
        {
            _wanted = keepAwake;
            if (keepAwake) Acquire();
            else Release();
        }
        if (Active && realTime - _lastReset >= ResetSeconds)
        {
            _lastReset = realTime;
            _x!.ResetScreenSaver(_display);
            _x.Flush(_display);
        }
    }

    private void Acquire()
    {
        if (_failed) return;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { Fail("this system's way is not supported"); return; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Fail("there is no X display"); return; }
        _x ??= X11.TryLoad();
        if (_x is null) { Fail("the X libraries (libX11, libXss) were not found"); return; }
        var display = _x.OpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) { Fail("the X display could not be opened"); return; }
        int ev, err, major, minor;
        // Suspending needs version 1.1 of the extension; asking an older server would end in an X error.
        if (_x.QueryExtension(display, &ev, &err) == 0 || _x.QueryVersion(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 1))
        {
            _x.CloseDisplay(display);
            Fail("the X server has no screen saver extension 1.1");
            return;
        }
        _x.Suspend(display, 1);
        _x.Flush(display);
        _display = display;
        _lastReset = double.NegativeInfinity;
        _log.Info("DEVICE: keeping the screen awake (X screen saver suspended)");
    }

    private void Release()
    {
        if (!Active) return;
        _x!.Suspend(_display, 0);
        _x.CloseDisplay(_display);
        _display = IntPtr.Zero;
        _log.Info("DEVICE: the screen may sleep again");
    }

    private void Fail(string why)
    {
        _failed = true;
        _log.Info($"DEVICE: cannot keep the screen awake: {why}");
    }

    public void Dispose() => Release();

    /// <summary>The few Xlib and XScreenSaver calls, found at run time so that their absence is no error.</summary>
    private sealed class X11
    {
        public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> OpenDisplay;
        public delegate* unmanaged[Cdecl]<IntPtr, int> CloseDisplay;
        public delegate* unmanaged[Cdecl]<IntPtr, int> ResetScreenSaver;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Flush;
        public delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int> QueryExtension;
        public delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int> QueryVersion;
        public delegate* unmanaged[Cdecl]<IntPtr, int, void> Suspend;

        public static X11? TryLoad()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXss.so.1", out var xss)) return null;
            var x = new X11();
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var a) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var b)
                || !NativeLibrary.TryGetExport(x11, "XResetScreenSaver", out var c) || !NativeLibrary.TryGetExport(x11, "XFlush", out var d)
                || !NativeLibrary.TryGetExport(xss, "XScreenSaverQueryExtension", out var e) || !NativeLibrary.TryGetExport(xss, "XScreenSaverQueryVersion", out var f)
                || !NativeLibrary.TryGetExport(xss, "XScreenSaverSuspend", out var g))
                return null;
            x.OpenDisplay = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)a;
            x.CloseDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)b;
            x.ResetScreenSaver = (delegate* unmanaged[Cdecl]<IntPtr, int>)c;
            x.Flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)d;
            x.QueryExtension = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)e;
            x.QueryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)f;
            x.Suspend = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)g;
            return x;
        }
    }
}
