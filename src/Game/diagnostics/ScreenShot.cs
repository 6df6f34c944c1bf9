using Nightfall.Engine.Scene;

namespace Nightfall.Game.Diagnostics;

// Outline of the F12 screenshot component.
public sealed class ScreenShot : Behaviour;
