using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;

namespace Nightfall.Game.World;

/// <summary>
/// A chest, well or lock that a key opens: not clickable, the item use actions find it on the
/// object of the trigger the player stands in, take the item it gives and run its events.
/// </summary>
public sealed class ObjectTreasure : Behaviour
{
    /// <summary>The item the treasure gives when a key opens it.</summary>
    public PlayerItemData? _ActiveItem;
    public EventList m_Events = new();

    /// <summary>Runs the opening events.</summary>
    public void RunEvents() => m_Events?.Invoke();
}
