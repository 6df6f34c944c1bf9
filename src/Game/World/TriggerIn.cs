using Nightfall.Engine;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>
/// Whether the player is inside a zone (the house, a room): a debounce keeps a player on the
/// threshold from flickering in and out, the flag lapses 10 seconds after it was set until the
/// next stay report sets it again, and a teleport clears it. Shows an object while the player is
/// inside and marks the spot where an item can be used.
/// </summary>
public sealed class TriggerIn : Behaviour, ITriggerReceiver
{
    /// <summary>Debounce interval in seconds.</summary>
    public const float THRESHOLD_TOGGLE = 5f;

    /// <summary>Seconds after which the inside flag lapses until the next stay report.</summary>
    public const float TIMEOUT_SECONDS = 10f;

    public SceneObject? m_ObjectOn;
    /// <summary>The item name usable here; null when the zone asks for none (the empty name still asks).</summary>
    public string? m_ActiveItemName;
    public bool m_StopFastToggle;

    [NotCopied] internal float m_LastTime;
    [NotCopied] private bool isPlayerInTrigger;

    /// <summary>Gets whether the player is inside; setting it also shows or hides <see cref="m_ObjectOn"/>.</summary>
    public bool IsPlayerInTrigger
    {
        get => isPlayerInTrigger;
        private set
        {
            isPlayerInTrigger = value;
            WorldCalls.SetActive(m_ObjectOn, value);
        }
    }

    private float Now => Runtime.Time.GameTime;

    private bool DebounceAllows => !m_StopFastToggle || Now - m_LastTime > THRESHOLD_TOGGLE;

    protected override void OnEnable() => IsPlayerInTrigger = false;

    public void OnTriggerEnter(Collider other)
    {
        if (IsPlayerInTrigger || !WorldCalls.IsPlayerBody(this, other)) return;
        if (DebounceAllows)
        {
            IsPlayerInTrigger = true;
            m_LastTime = Now;
        }
        if (m_ActiveItemName is not null) WorldCalls.SetUsableItem(m_ActiveItemName, SceneObject);
    }

    public void OnTriggerStay(Collider other)
    {
        if (IsPlayerInTrigger || !WorldCalls.IsPlayerBody(this, other) || !DebounceAllows) return;
        IsPlayerInTrigger = true;
        m_LastTime = Now;
    }

    public void OnTriggerLeave(Collider other)
    {
        if (!IsPlayerInTrigger || !WorldCalls.IsPlayerBody(this, other)) return;
        IsPlayerInTrigger = false;
        m_LastTime = Now;
        if (m_ActiveItemName is not null) WorldCalls.SetUsableItem(null, null);
    }

    protected override void OnFrame()
    {
        if (IsPlayerInTrigger && Now - m_LastTime > TIMEOUT_SECONDS)
        {
            IsPlayerInTrigger = false;
            m_LastTime = Now;
        }
        if (PlayerController.IsTeleport || !PlayerController.IsActive)
        {
            IsPlayerInTrigger = false;
            m_LastTime = Now;
        }
    }

    protected override void OnDisable()
    {
        IsPlayerInTrigger = false;
        m_LastTime = Now;
        if (m_ActiveItemName is not null) WorldCalls.SetUsableItemName(m_ActiveItemName);
        StopAllRoutines();
    }
}
