using Nightfall.Engine.Scene;

namespace Nightfall.Game.Diagnostics;

// Outline of the frame counter.
public sealed class FPScount : Behaviour
{
    public int calcType;
    public float updateInterval = 0.2f;
    public float CurrentFps { get; private set; }
}
