using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;

namespace Nightfall.Game.World;

/// <summary>A place that takes an item from the player on the way in and runs its events, or refuses.</summary>
public sealed class TriggerRemoveItem : Behaviour, ITriggerReceiver
{
    public PlayerItemData? m_Item;
    public AudioClip? m_FailureSound;
    public AudioClip? m_AcceptedSound;
    public string m_FailureText = "";
    public string m_AcceptedText = "";
    public EventList m_Events = new();
    public bool m_OnDisableAfterExecution;

    protected override void OnCreate()
    {
        if (m_Item == null) Nightfall.Engine.Log.Warning($"TriggerRemoveItem: '{Name}' asks for no item and refuses everyone");
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!WorldCalls.IsPlayerBody(this, other)) return;
        // A trigger that asks for nothing refuses everyone.
        if (WorldCalls.TakeOrRefuse(m_Item, m_Events, m_AcceptedText, m_AcceptedSound, m_FailureText, m_FailureSound) && m_OnDisableAfterExecution)
            SceneObject.SetActive(false);
    }
}
