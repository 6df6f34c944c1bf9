using Nightfall.Game.Inventory;

namespace Nightfall.Game.Dialog;

/// <summary>
/// The condition of node <see cref="ID"/>: unlocked outright (<see cref="Count"/> 0 or less) or
/// while the player holds <see cref="Count"/> of <see cref="Item"/>; with <see cref="Remove"/> the
/// items are taken when the node is reached.
/// </summary>
public sealed class DialogManagerInventory
{
    public int ID = 1;
    public int Count = 1;
    public PlayerItemData? Item;
    public bool Remove;
}
