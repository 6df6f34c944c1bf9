using Nightfall.Engine;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>
/// Shows the hint marker over the trigger while the player is inside, and marks the spot as the
/// place where an item (by its item name) can be used.
/// </summary>
public sealed class TriggerIcon : Behaviour, ITriggerReceiver
{
    /// <summary>The item name usable here; null when the spot asks for none (the empty name still asks).</summary>
    public string? m_ActiveItemName;
    public bool m_ShowIcon = true;

    [NotCopied] private int objectId;

    /// <summary>Gets whether the player is inside.</summary>
    [field: NotCopied] public bool IsPlayerInTrigger { get; private set; }

    /// <summary>Gets this trigger's claim on the hint marker.</summary>
    internal int ObjectId => objectId;

    protected override void OnCreate() => objectId = Runtime.Random.Range(100000, 999999);

    public void OnTriggerEnter(Collider other)
    {
        if (IsPlayerInTrigger || !WorldCalls.IsPlayerBody(this, other)) return;
        IsPlayerInTrigger = true;
        if (m_ShowIcon) PlayerInteraction.Instance?.ShowHint(objectId);
        if (m_ActiveItemName is not null) WorldCalls.SetUsableItem(m_ActiveItemName, SceneObject);
    }

    // Picks up a player who was inside when the trigger came on; the usable item waits for an entry.
    public void OnTriggerStay(Collider other)
    {
        if (!m_ShowIcon || IsPlayerInTrigger || !WorldCalls.IsPlayerBody(this, other)) return;
        IsPlayerInTrigger = true;
        PlayerInteraction.Instance?.ShowHint(objectId);
    }

    public void OnTriggerLeave(Collider other)
    {
        if (!IsPlayerInTrigger || !WorldCalls.IsPlayerBody(this, other)) return;
        IsPlayerInTrigger = false;
        if (m_ShowIcon) PlayerInteraction.Instance?.HideHint();
        if (m_ActiveItemName is not null) WorldCalls.SetUsableItem(null, null);
    }

    protected override void OnAfterFrame()
    {
        if (m_ShowIcon && IsPlayerInTrigger) PlayerInteraction.Instance?.UpdateHint(objectId, Transform.Position);
    }

    protected override void OnDisable()
    {
        IsPlayerInTrigger = false;
        if (m_ShowIcon) PlayerInteraction.Instance?.HideHint();
        if (m_ActiveItemName is not null) WorldCalls.SetUsableItemName(m_ActiveItemName);
    }
}
