using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>An item lying in the world: a click puts it in the inventory and takes it out of the world.</summary>
public sealed class ObjectItem : Behaviour, IInteraction
{
    public float m_Distance = 4f;
    public PlayerItemData? m_Item;
    public AudioClip? m_GetSound;
    public SceneObject? m_ObjectOn;
    public SceneObject? m_ObjectOff;
    public EventList m_Events = new();

    public float GetDistance() => m_Distance;

    public void Click(RaycastHit hit)
    {
        var inventory = PlayerInventory.Instance;
        if (m_Item == null) Log.Warning($"ObjectItem.Click({Name}): no item is set");
        else if (inventory == null) Log.Warning($"ObjectItem.Click({Name}): no inventory to take it");
        else
        {
            inventory.AddItem(m_Item);
            inventory.UpdateTextCountItems();
        }

        // Gone from the world before its events run, so they see it picked up.
        SceneObject.SetActive(false);
        WorldCalls.PlayerSound(m_GetSound);
        WorldCalls.SetActive(m_ObjectOn, true);
        WorldCalls.SetActive(m_ObjectOff, false);
        m_Events?.Invoke();
    }
}
