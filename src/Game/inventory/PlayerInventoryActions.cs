using Nightfall.Engine;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Inventory;

/// <summary>
/// Gives the carried items their effect when the player presses the use button; it sits on the
/// inventory's object. While the player stands in a trigger that asks for an item, that trigger's
/// object is <see cref="ActiveObject"/>.
/// </summary>
/// <remarks>
/// The actions themselves (food for the cat, the camera and poison throws, keys on treasures,
/// cassettes, first aid and steroid) arrive with the characters; until then no item is used up.
/// </remarks>
public class PlayerInventoryActions : Behaviour
{
    static PlayerInventoryActions() => Statics.RegisterReset(static () => Instance = null);

    /// <summary>Gets the registered single instance.</summary>
    public static PlayerInventoryActions? Instance { get; private set; }

    /// <summary>Gets or sets the object of the trigger around the player that asks for an item, or null.</summary>
    public SceneObject? ActiveObject { get; set; }

    protected override void OnCreate()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        else if (!ReferenceEquals(Instance, this)) SceneObject.Destroy(SceneObject);
    }

    /// <summary>Uses <paramref name="item"/>; true when it was consumed and the inventory should take one unit.</summary>
    public virtual bool UseItem(PlayerItemData? item) => false;
}
