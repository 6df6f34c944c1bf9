namespace Nightfall.Engine.Device;

/// <summary>How the window covers the screen.</summary>
public enum WindowMode { Windowed, Borderless, FullScreen }

/// <summary>A window size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width}×{Height}";
}

/// <summary>A change of window the game asks for; the window host carries it out between frames.</summary>
public readonly record struct WindowRequest(WindowMode Mode, WindowSize Size);

/// <summary>
/// The size of the picture the game draws into: the window's, or a fixed one when headless. The
/// window host also says how the window covers the screen and which sizes the monitor takes, and
/// carries out the changes the game asks for.
/// </summary>
public sealed class ScreenInfo
{
    private WindowRequest? _request;

    /// <summary>Gets or sets the width in pixels; the window host keeps it current.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Gets or sets the height in pixels; the window host keeps it current.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Gets or sets whether the window is in full screen (borderless or not).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Gets or sets how the window covers the screen; the window host keeps it current.</summary>
    public WindowMode Mode { get; set; }

    /// <summary>Gets or sets the window sizes the monitor takes, smallest first; empty where there is no window.</summary>
    public IReadOnlyList<WindowSize> Sizes { get; set; } = Array.Empty<WindowSize>();

    /// <summary>Gets or sets the size of the window when it is not in full screen; the window host keeps it current.</summary>
    public WindowSize WindowedSize { get; set; } = new(1280, 720);

    /// <summary>Asks for a window mode and a windowed size (a size of 0 keeps the current one); a later request replaces one not yet carried out.</summary>
    public void RequestWindow(WindowMode mode, WindowSize size) => _request = new WindowRequest(mode, size);

    /// <summary>Gets whether a request waits.</summary>
    public bool HasWindowRequest => _request is not null;

    /// <summary>Takes the waiting request, for the window host to carry out.</summary>
    public bool TryTakeWindowRequest(out WindowRequest request)
    {
        request = _request ?? default;
        bool had = _request is not null;
        _request = null;
        return had;
    }
}
