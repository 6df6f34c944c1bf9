using System.Globalization;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Diagnostics;

/// <summary>Measures the frame rate and draws it as a label near the bottom left of the screen.</summary>
public sealed class FPScount : Behaviour, IImmediateGui
{
    /// <summary>0: averaged over <see cref="updateInterval"/>; otherwise frames counted per half second.</summary>
    public int calcType;

    /// <summary>Seconds per measurement when averaging.</summary>
    public float updateInterval = 0.2f;

    [NotCopied] private float _frameCount;
    [NotCopied] private float _lastTime;
    [NotCopied] private float accum;
    [NotCopied] private int frames;
    [NotCopied] private float timeleft;

    /// <summary>Gets the last measured frame rate.</summary>
    public float CurrentFps { get; private set; }

    /// <summary>Gets the label text as drawn.</summary>
    public string LabelText => "FPS: " + CurrentFps.ToString("F2", CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        var time = Runtime.Time;
        if (calcType == 0)
        {
            float dt = time.FrameDeltaTime;
            // A paused frame lasts no game time; dividing by it would poison the average.
            if (dt <= 0f) return;
            timeleft -= dt;
            accum += time.TimeScale / dt;
            frames++;
            if (timeleft <= 0f)
            {
                CurrentFps = accum / frames;
                timeleft = updateInterval;
                accum = 0f;
                frames = 0;
            }
        }
        else
        {
            _frameCount++;
            float now = time.GameTime;
            if (now - _lastTime >= 0.5f)
            {
                CurrentFps = _frameCount * 2f;
                _frameCount = 0f;
                _lastTime = now;
            }
        }
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        var screen = Runtime.Screen;
        gui.Label(new PixelRect(100f, screen.Height - 72f, screen.Width, 36f), LabelText);
    }
}
