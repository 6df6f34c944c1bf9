using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>The few calls every world object makes the same way: texts, sounds, objects on and off, the player test of triggers.</summary>
internal static class WorldCalls
{
    /// <summary>Shows a message line by its key, with the default author and sound, hiding by itself; an empty key shows nothing.</summary>
    public static void Say(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        DialogManager.ShowDialogText(key, "", true, true, true);
    }

    /// <summary>Plays a sound in the world at full volume.</summary>
    public static void PlayAt(AudioClip? clip, Vector3 position)
    {
        if (clip is null) return;
        GameManager.PlaySoundAtPosition(clip, 1f, position);
    }

    /// <summary>Plays a sound on the player's own source at full volume.</summary>
    public static void PlayerSound(AudioClip? clip)
    {
        if (clip is null) return;
        PlayerController.PlaySound(clip, 1f);
    }

    /// <summary>Sets an object's active flag; an unset or destroyed object is skipped.</summary>
    public static void SetActive(SceneObject? o, bool active)
    {
        if (EngineObject.IsAlive(o)) o.SetActive(active);
    }

    /// <summary>Whether a component and its object are both still in play.</summary>
    public static bool IsAlive([NotNullWhen(true)] Component? c) => EngineObject.IsAlive(c) && EngineObject.IsAlive(c.SceneObject);

    /// <summary>Marks where the player stands as the place to use <paramref name="itemName"/> (null: nowhere).</summary>
    public static void SetUsableItem(string? itemName, SceneObject? spot)
    {
        SetUsableItemName(itemName);
        var actions = PlayerInventoryActions.Instance;
        if (actions != null) actions.ActiveObject = spot;
    }

    /// <summary>Sets only the inventory's usable item name.</summary>
    public static void SetUsableItemName(string? itemName)
    {
        var inventory = PlayerInventory.Instance;
        if (inventory != null) inventory.ActiveItemName = itemName;
    }

    /// <summary>
    /// Whether a body reported by a trigger counts as the player: the trigger runs, the body is on
    /// the "Player" layer and the player is in control.
    /// </summary>
    public static bool IsPlayerBody(Behaviour trigger, Collider? other)
    {
        if (!trigger.IsActiveAndEnabled || !IsAlive(other)) return false;
        return other.SceneObject.Layer == Layers.NameToLayer("Player") && PlayerController.IsActive;
    }

    /// <summary>
    /// Takes one unit of <paramref name="item"/> and runs what accepting it does, or refuses with
    /// the failure text and sound when the player does not hold it. True when it was taken.
    /// </summary>
    public static bool TakeOrRefuse(PlayerItemData? item, EventList? events, string acceptedText, AudioClip? acceptedSound, string failureText, AudioClip? failureSound)
    {
        var inventory = PlayerInventory.Instance;
        if (item == null || inventory == null || !inventory.HasItem(item))
        {
            Say(failureText);
            PlayerSound(failureSound);
            return false;
        }
        inventory.RemoveItem(item);
        inventory.UpdateTextCountItems();
        events?.Invoke();
        Say(acceptedText);
        PlayerSound(acceptedSound);
        return true;
    }
}
