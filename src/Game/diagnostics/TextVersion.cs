using Nightfall.Engine.Scene;

namespace Nightfall.Game.Diagnostics;

// Outline of the version label component.
public sealed class TextVersion : Behaviour;
