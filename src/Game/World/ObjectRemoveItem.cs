using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>A spot that wants an item: a click with it takes one unit and runs the events; without it, a refusal.</summary>
public sealed class ObjectRemoveItem : Behaviour, IInteraction
{
    public float m_Distance = 4f;
    public PlayerItemData? m_Item;
    public AudioClip? m_FailureSound;
    public AudioClip? m_AcceptedSound;
    public string m_FailureText = "";
    public string m_AcceptedText = "";
    public EventList m_Events = new();
    public bool m_OnDisableAfterExecution;

    public float GetDistance() => m_Distance;

    public void Click(RaycastHit hit)
    {
        if (m_Item == null) return;
        if (WorldCalls.TakeOrRefuse(m_Item, m_Events, m_AcceptedText, m_AcceptedSound, m_FailureText, m_FailureSound) && m_OnDisableAfterExecution)
            SceneObject.SetActive(false);
    }
}
