using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>
/// Anything with two positions (doors, drawers, lids, levers): a click toggles it, a locked one
/// wants its key item, and it turns its two linked objects over with its position. Its clip
/// player's first clip switches on, the second off; while it moves its collider is off so the
/// look-at ray passes through. A switch without a clip player switches at once and keeps its collider.
/// </summary>
public sealed class ObjectSwitch : Behaviour, IInteraction
{
    /// <summary>Kept active while the switch is off.</summary>
    public SceneObject? m_ObjectOn;
    /// <summary>Kept active while the switch is on.</summary>
    public SceneObject? m_ObjectOff;
    public ClipPlayer? m_Animation;
    public ClipPlayer? m_OnLoopAnimation;
    public AudioClip? m_SoundOn;
    public AudioClip? m_SoundOff;
    public AudioClip? m_SoundLock;
    public float m_Distance = 4f;
    public bool m_IsRemote;
    public PlayerItemData? m_UnlockItem;
    public bool m_RemoveUnlockItem = true;
    public string m_LockText = "";
    public string m_UnlockText = "";
    public bool IsLock;
    public bool IsOn;

    [NotCopied] private Collider? collider;

    /// <summary>Gets the collider the switch takes out of the world while it moves (null without a clip player).</summary>
    internal Collider? MovingCollider => collider;

    protected override void OnCreate()
    {
        if (m_Animation != null) collider = GetComponent<Collider>();
    }

    protected override void OnPhysicsStep()
    {
        // Clickable again in the first step after the motion ends.
        if (m_Animation != null && collider != null && !collider.Enabled && !m_Animation.IsPlaying)
            collider.Enabled = true;
    }

    public void Click(RaycastHit hit)
    {
        if (m_IsRemote) return;
        SwitchClick();
    }

    public float GetDistance() => m_Distance;

    /// <summary>The player's click: ignored while moving; a locked switch opens with its key in the same click.</summary>
    public void SwitchClick()
    {
        if (m_Animation != null && m_Animation.IsPlaying) return;

        if (IsLock)
        {
            var inventory = PlayerInventory.Instance;
            if (m_UnlockItem != null && inventory != null && inventory.HasItem(m_UnlockItem))
            {
                if (m_RemoveUnlockItem)
                {
                    inventory.RemoveItem(m_UnlockItem);
                    inventory.UpdateTextCountItems();
                }
                WorldCalls.Say(m_UnlockText);
                UnLock();
            }
            else
            {
                WorldCalls.Say(m_LockText);
                if (m_SoundLock != null) WorldCalls.PlayAt(m_SoundLock, Transform.Position);
            }
            return;
        }

        if (IsOn) SwitchOff();
        else SwitchOn();

        if (m_OnLoopAnimation != null)
        {
            if (IsOn) m_OnLoopAnimation.Stop();
            else m_OnLoopAnimation.Play();
        }
    }

    /// <summary>Switches on whatever the lock says; an already open switch only sounds again.</summary>
    public void SwitchOn()
    {
        if (collider != null) collider.Enabled = false;
        if (!IsOn && m_Animation != null && m_Animation.Clips.Count > 0) m_Animation.Play(m_Animation.Clips[0].Name);
        if (m_SoundOn != null) WorldCalls.PlayAt(m_SoundOn, Transform.Position);
        IsOn = true;
        ObjectsSwitch();
    }

    /// <summary>Switches off whatever the lock says; without an on sound it is silent.</summary>
    public void SwitchOff()
    {
        if (collider != null) collider.Enabled = false;
        if (IsOn && m_Animation != null && m_Animation.Clips.Count > 1) m_Animation.Play(m_Animation.Clips[1].Name);
        if (m_SoundOn != null) WorldCalls.PlayAt(m_SoundOff ?? m_SoundOn, Transform.Position);
        IsOn = false;
        ObjectsSwitch();
    }

    /// <summary>Clears the lock and toggles the switch at once.</summary>
    public void UnLock()
    {
        Log.Info("ObjectSwitch.UnLock()");
        IsLock = false;
        SwitchClick();
    }

    private void ObjectsSwitch()
    {
        WorldCalls.SetActive(m_ObjectOn, !IsOn);
        WorldCalls.SetActive(m_ObjectOff, IsOn);
    }
}
