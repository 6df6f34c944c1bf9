using Nightfall.Engine.Device;

namespace Nightfall.Desktop;

/// <summary>
/// Holds the game still while its window has no focus and it may not run in the background:
/// no frame runs, so no game time, physics, routine or sound advances. The first frame after the
/// focus returns lasts one ordinary frame, not the time spent away.
/// </summary>
public sealed class BackgroundPause
{
    /// <summary>The length of the first frame after a pause.</summary>
    public const float ResumeFrameTime = 1f / 60f;

    private bool _resumed;

    /// <summary>Gets whether the last update held the game still.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Tells the device whether the window has the focus and returns whether a frame of the game
    /// runs now. The very first frame always runs, so the window shows the scene.
    /// </summary>
    public bool Update(DeviceServices device, bool focused, int framesRun)
    {
        device.SetFocus(focused);
        bool hold = device.IsSuspended && framesRun > 0;
        if (hold) _resumed = true;
        IsPaused = hold;
        return !hold;
    }

    /// <summary>The length of a frame that runs, from the measured one: after a pause, one ordinary frame.</summary>
    public float FrameTime(float measured)
    {
        if (!_resumed) return measured;
        _resumed = false;
        return ResumeFrameTime;
    }
}
