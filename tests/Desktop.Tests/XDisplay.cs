using System.Runtime.InteropServices;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// A connection of the tests' own to the (virtual) X display the game's window is on: real key
/// presses through the XTEST extension, the input focus, and the server's screen saver.
/// </summary>
public sealed unsafe class XDisplay : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const string Xss = "libXss.so.1";

    private IntPtr _dpy;

    private XDisplay(IntPtr dpy) => _dpy = dpy;

    /// <summary>Opens $DISPLAY, or returns null (with the reason) when there is none or a library is missing.</summary>
    public static XDisplay? TryOpen(out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no DISPLAY (run the tests under xvfb-run)"; return null; }
        foreach (var lib in new[] { X11, Xtst, Xss })
            if (!NativeLibrary.TryLoad(lib, out _)) { why = $"{lib} is not installed"; return null; }
        var dpy = XOpenDisplay(IntPtr.Zero);
        if (dpy == IntPtr.Zero) { why = "the X display could not be opened"; return null; }
        return new XDisplay(dpy);
    }

    public IntPtr Root => XDefaultRootWindow(_dpy);

    /// <summary>Presses and releases a key as a keyboard would; <paramref name="keysym"/> as in keysymdef.h.</summary>
    public void TapKey(ulong keysym, int holdMilliseconds = 40)
    {
        byte code = XKeysymToKeycode(_dpy, (UIntPtr)keysym);
        XTestFakeKeyEvent(_dpy, code, 1, UIntPtr.Zero);
        XFlush(_dpy);
        Thread.Sleep(holdMilliseconds);
        XTestFakeKeyEvent(_dpy, code, 0, UIntPtr.Zero);
        XFlush(_dpy);
    }

    public const ulong KeyF12 = 0xFFC9;

    /// <summary>Gets the window that has the focus, or zero for none or the pointer root.</summary>
    public IntPtr FocusedWindow()
    {
        XGetInputFocus(_dpy, out var win, out _);
        return (ulong)win <= 1 ? IntPtr.Zero : win;
    }

    /// <summary>Gets the title of <paramref name="window"/>, or of the nearest parent that has one.</summary>
    public string? Title(IntPtr window)
    {
        for (var w = window; w != IntPtr.Zero && w != Root; w = Parent(w))
        {
            if (XFetchName(_dpy, w, out var name) != 0 && name != IntPtr.Zero)
            {
                try { return Marshal.PtrToStringUTF8(name); }
                finally { XFree(name); }
            }
        }
        return null;
    }

    private IntPtr Parent(IntPtr window)
    {
        if (XQueryTree(_dpy, window, out _, out var parent, out var children, out _) == 0) return IntPtr.Zero;
        if (children != IntPtr.Zero) XFree(children);
        return parent;
    }

    /// <summary>Waits for a window titled <paramref name="title"/> to take the focus; returns it or zero.</summary>
    public IntPtr WaitForFocusedWindow(string title, TimeSpan timeout, Func<bool>? giveUp = null)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && giveUp?.Invoke() != true)
        {
            var w = FocusedWindow();
            if (w != IntPtr.Zero && Title(w) == title) return w;
            Thread.Sleep(100);
        }
        return IntPtr.Zero;
    }

    /// <summary>Gives the focus to <paramref name="window"/> (the root takes it from every window).</summary>
    public void Focus(IntPtr window)
    {
        XSetInputFocus(_dpy, window, 1 /* RevertToPointerRoot */, UIntPtr.Zero);
        XSync(_dpy, 0);
    }

    /// <summary>Sets the server's screen saver to start after <paramref name="timeoutSeconds"/> idle seconds (0 turns it off).</summary>
    public void SetScreenSaverTimeout(int timeoutSeconds)
    {
        XGetScreenSaver(_dpy, out _, out int interval, out int blanking, out int exposures);
        XSetScreenSaver(_dpy, timeoutSeconds, interval, blanking, exposures);
        XSync(_dpy, 0);
    }

    public int ScreenSaverTimeout()
    {
        XGetScreenSaver(_dpy, out int timeout, out _, out _, out _);
        return timeout;
    }

    /// <summary>Ends a running screen saver and restarts the idle count.</summary>
    public void ResetScreenSaver()
    {
        XForceScreenSaver(_dpy, 0 /* ScreenSaverReset */);
        XSync(_dpy, 0);
    }

    /// <summary>Gets whether the server's screen saver is on now.</summary>
    public bool ScreenSaverOn()
    {
        var info = XScreenSaverAllocInfo();
        try
        {
            XScreenSaverQueryInfo(_dpy, Root, info);
            return info->State == 1; // ScreenSaverOn
        }
        finally { XFree((IntPtr)info); }
    }

    public void Dispose()
    {
        if (_dpy == IntPtr.Zero) return;
        XCloseDisplay(_dpy);
        _dpy = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XScreenSaverInfo
    {
        public IntPtr Window;
        public int State;
        public int Kind;
        public UIntPtr TilOrSince;
        public UIntPtr Idle;
        public UIntPtr EventMask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern int XFlush(IntPtr dpy);
    [DllImport(X11)] private static extern int XSync(IntPtr dpy, int discard);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr dpy, UIntPtr keysym);
    [DllImport(X11)] private static extern int XGetInputFocus(IntPtr dpy, out IntPtr focus, out int revertTo);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr dpy, IntPtr focus, int revertTo, UIntPtr time);
    [DllImport(X11)] private static extern int XFetchName(IntPtr dpy, IntPtr window, out IntPtr name);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr dpy, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XGetScreenSaver(IntPtr dpy, out int timeout, out int interval, out int preferBlanking, out int allowExposures);
    [DllImport(X11)] private static extern int XSetScreenSaver(IntPtr dpy, int timeout, int interval, int preferBlanking, int allowExposures);
    [DllImport(X11)] private static extern int XForceScreenSaver(IntPtr dpy, int mode);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr dpy, uint keycode, int isPress, UIntPtr delay);
    [DllImport(Xss)] private static extern XScreenSaverInfo* XScreenSaverAllocInfo();
    [DllImport(Xss)] private static extern int XScreenSaverQueryInfo(IntPtr dpy, IntPtr drawable, XScreenSaverInfo* info);
}
