/*
 * Registers two global state entries: one built from the current PlayerInventory, the other from
 * static counts on GameManager, so the documents are reported even when no inventory exists.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Game.Core;

namespace Nightfall.Game.Inventory;

/// <summary>Adds what the player carries to the state snapshot: "inventory" and "documents".</summary>
public static class InventoryStateSnapshot
{
    public static void Register()
    {
        var state = Runtime.Current.State;
        state.AddGlobal("inventory", Inventory);
        state.AddGlobal("documents", static () => new JsonObject
        {
            ["held"] = GameManager.HasDocs,
            ["needed"] = GameManager.TotalDocs,
        });
    }

    private static JsonNode? Inventory()
    {
        var inventory = PlayerInventory.Instance;
        // Only a missing inventory makes the entry null; missing storage still gives an object
        // with an empty item list.
        if (inventory is null) return null;
        var items = new JsonArray();
        if (inventory.Storage is not null)
        {
            foreach (var (item, count) in inventory.Storage)
                items.Add(new JsonObject { ["asset"] = item.Name, ["itemName"] = item.ItemName, ["count"] = count });
        }
        return new JsonObject
        {
            ["items"] = items,
            ["total"] = inventory.TotalItems,
            ["selected"] = inventory.SelectedItem?.Name,
            ["activeItemName"] = inventory.ActiveItemName,
        };
    }
}
