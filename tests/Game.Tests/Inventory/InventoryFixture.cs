/*
 * Sets up a working inventory scene for tests and gives them item actions whose answer they can
 * script. The InventoryTest constructor wires localization, canvas, counters, actions, manager and
 * panel in that order, so a derived test starts with a usable inventory. Tests change it through
 * Inv and read the outcome from the panel entries, the counters and the names that ScriptedActions
 * recorded.
 */
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Inventory;

/// <summary>Item actions that use up whatever the test says, and remember what they were asked.</summary>
public sealed class ScriptedActions : PlayerInventoryActions
{
    public readonly List<string> Used = new();
    public Func<PlayerItemData, bool> Consumes = _ => true;

    public override bool UseItem(PlayerItemData? item)
    {
        // A null item is refused before it is recorded. Other items are recorded before Consumes
        // is asked, so Used also lists those that were not used up.
        if (item is null) return false;
        Used.Add(item.Name);
        return Consumes(item);
    }
}

/// <summary>
/// The inventory as a scene builds it: the panel and counters from the game's own builders, the
/// game manager holding the document item, the localization in English.
/// </summary>
public abstract class InventoryTest : GameTest
{
    protected readonly InventoryPanel.Parts Panel;
    protected readonly InventoryPanel.Counters Counters;
    protected readonly GameManager Manager;
    protected readonly ScriptedActions Actions;
    protected readonly PlayerItemData Document = Item("Document", count: 1, score: 100);

    protected InventoryTest(bool withLocalization = true)
    {
        if (withLocalization) new SceneObject("Localization").AddComponent<LocalizationManager>().MSetLanguage("en");
        var canvas = Canvas.Create("HUD").SceneObject;
        Counters = InventoryPanel.BuildCounters(canvas, new System.Numerics.Vector2(40f, -120f));
        var host = new SceneObject("Inventory");
        // The scripted actions sit on the host before the panel is built on it; the use tests
        // depend on the inventory calling this very instance.
        Actions = host.AddComponent<ScriptedActions>();
        var panelObject = new SceneObject("InventoryPanelObject");
        Manager = new SceneObject("GameManager").AddComponent<GameManager>(m => m.m_DocItem = Document);
        Panel = InventoryPanel.Build(canvas, host, Counters);
        Manager.m_ObjectInventory = Panel.Panel;
        SceneObject.DestroyImmediate(panelObject);
    }

    protected PlayerInventory Inv => Panel.Inventory;

    /// <summary>
    /// The text keys come from the lower-cased name: "Key_4" gives "item_key_4" and
    /// "item_key_4_desc". Each call makes a new instance, so a test must keep the reference to find
    /// its item again.
    /// </summary>
    protected static PlayerItemData Item(string name, int count = 1, int score = 1, bool use = false, string? itemName = null)
        => new() { Name = name, ItemName = itemName ?? name, Count = count, Score = score, Use = use, ItemDisplayName = "item_" + name.ToLowerInvariant(), ItemDisplayDescription = "item_" + name.ToLowerInvariant() + "_desc" };

    /// <summary>
    /// Evaluated anew at each enumeration, so it shows the container's children after the latest
    /// rebuild.
    /// </summary>
    protected IEnumerable<SceneObject> Entries => Panel.Group.Transform.Children.Select(c => c.SceneObject);

    protected static string CountText(SceneObject entry) => entry.Transform.Children.Single(c => c.SceneObject.Name == "Count").SceneObject.GetComponent<Text>()!.Content;
}
