using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Player;

// Outline of the touch look area.
public sealed class LookArea : Behaviour
{
    public const float LOOK_CORRECTION = 0.00125f;
    public const float MOUSE_CORRECTION = 0.5f;
    public Vector2 LookPosition { get; internal set; }
}
