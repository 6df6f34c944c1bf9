namespace Nightfall.Engine.Device;

/// <summary>The size of the picture the game draws into: the window's, or a fixed one when headless.</summary>
public sealed class ScreenInfo
{
    /// <summary>Gets or sets the width in pixels; the window host keeps it current.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Gets or sets the height in pixels; the window host keeps it current.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Gets or sets whether the window is in full screen.</summary>
    public bool FullScreen { get; set; }
}
