using Nightfall.Engine.Physics;

namespace Nightfall.Game.Player;

/// <summary>A clickable world object. It sits on the object of the collider the click ray hits, on layer 0.</summary>
public interface IInteraction
{
    /// <summary>Called once per accepted click with the ray's hit.</summary>
    void Click(RaycastHit hit);

    /// <summary>The farthest distance from the camera at which the object accepts a click (2.5 at most counts).</summary>
    float GetDistance();
}
