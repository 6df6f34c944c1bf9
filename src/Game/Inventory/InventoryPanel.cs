using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Inventory;

/// <summary>
/// What the inventory panel does beyond the inventory itself: the "nothing carried" line, and a
/// selection for gamepad and keyboard players when no entry took it.
/// </summary>
public sealed class InventoryPanelView : Behaviour
{
    public SceneObject? m_EmptyHint;
    public SceneObject? m_GroupItems;
    public SceneObject? m_FallbackSelection;

    protected override void OnEnable()
    {
        var inventory = PlayerInventory.Instance;
        int held = inventory?.Storage?.Count ?? 0;
        m_EmptyHint?.SetActive(held == 0);

        var es = EventSystem.Current;
        var selected = es.SelectedObject;
        if (selected != null && m_GroupItems != null && selected.Transform.IsChildOf(m_GroupItems.Transform)) return;
        SceneObject? first = null;
        if (m_GroupItems != null)
            foreach (var child in m_GroupItems.Transform.Children)
                if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<Button>() != null) { first = child.SceneObject; break; }
        es.SetSelected(first ?? m_FallbackSelection);
    }
}

/// <summary>Builds a working inventory panel and the heads-up counters, for scenes and tests.</summary>
public static class InventoryPanel
{
    public const int COLUMNS = 5;
    public static readonly Vector2 CellSize = new(170f, 170f);

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(
        SceneObject Panel, PlayerInventory Inventory, PlayerInventoryActions Actions, CanvasPanel CanvasPanel,
        SceneObject Group, Button Template, Text Title, Text Description, Button Use, Button Close, SceneObject EmptyHint);

    /// <summary>What <see cref="BuildCounters"/> made.</summary>
    public sealed record Counters(SceneObject Root, Text Items, Text Docs, ClipPlayer Pulse);

    /// <summary>
    /// Builds the panel under <paramref name="canvas"/> (inactive, opened by activating it) and the
    /// inventory with its item actions on <paramref name="host"/>, or on a new object when none is
    /// given. The panel pauses the game while open and closes with Escape, the east button or its
    /// close button.
    /// </summary>
    public static Parts Build(SceneObject canvas, SceneObject? host = null, Counters? counters = null, AudioClip? clickSound = null)
    {
        var panel = UiObjects.CreateElement("InventoryPanel", canvas);
        // Right to left, the slots fill from the right and the selected item's words stand on the other side.
        panel.Rect().Direction = LayoutDirection.Mirror;
        panel.Rect().Stretch();
        Fill(panel, Backdrop, raycast: true);

        var box = Element(panel, "Box", Centre, Centre, Vector2.Zero, new Vector2(1560f, 840f));
        Fill(box, Box);
        var keys = new List<Text>();

        var title = Element(box, "Title", Top, Top, new Vector2(0f, -24f), new Vector2(1000f, 84f));
        keys.Add(Label(title, "inventory_title", 60f, Ember, TextAnchor.MiddleCenter));

        // Entries: a grid on the left.
        var group = Element(box, "GroupItems", TopLeft, TopLeft, new Vector2(48f, -132f), new Vector2(COLUMNS * CellSize.X + (COLUMNS - 1) * 18f, 660f));
        group.AddComponent<GridLayoutGroup>(g => { g.CellSize = CellSize; g.CellSpacing = new Vector2(18f, 18f); g.Columns = COLUMNS; });
        var empty = Element(box, "EmptyHint", TopLeft, TopLeft, new Vector2(48f, -132f), new Vector2(COLUMNS * CellSize.X + (COLUMNS - 1) * 18f, 170f));
        keys.Add(Label(empty, "inventory_empty", 36f, Dim, TextAnchor.MiddleCenter, wrap: true));

        // The selected item: title, description and the use button on the right.
        var details = Element(box, "Details", TopRight, TopRight, new Vector2(-48f, -132f), new Vector2(520f, 660f));
        Fill(details, new Color(0.14f, 0.12f, 0.11f, 1f));
        var itemTitle = Element(details, "TitleItem", Top, Top, new Vector2(0f, -20f), new Vector2(480f, 110f));
        var titleText = Label(itemTitle, "", 44f, Ember, TextAnchor.MiddleCenter, wrap: true);
        var itemDesc = Element(details, "DescriptionItem", Top, Top, new Vector2(0f, -140f), new Vector2(480f, 360f));
        var descText = Label(itemDesc, "", 32f, Ink, TextAnchor.UpperLeft, wrap: true);
        var (use, useCaption) = TextButton(details, "ButtonUseItem", "inventory_use", Bottom, Bottom, new Vector2(0f, 30f), new Vector2(400f, 100f), 42f);
        keys.Add(useCaption);

        var (close, closeCaption) = TextButton(box, "ButtonClose", "X", TopRight, TopRight, new Vector2(-20f, -20f), new Vector2(84f, 84f), 44f);
        panel.AddComponent<LocalizationTranslator>(t => t.m_Texts = keys.ToArray());

        var template = BuildEntryTemplate();

        host ??= new SceneObject("PlayerInventory");
        var actions = host.GetComponent<PlayerInventoryActions>() ?? host.AddComponent<PlayerInventoryActions>();
        var inventory = host.AddComponent<PlayerInventory>(i =>
        {
            i.m_TextTitleItem = titleText;
            i.m_TextDescriptionItem = descText;
            i.m_ButtonUseItem = use;
            i.m_GroupItems = group;
            i.m_ItemTemplate = template;
            i.m_ClickSound = clickSound;
            i.m_TextCountItems = counters?.Items;
            i.m_TextCountDocs = counters?.Docs;
        });
        use.OnClick.Add(inventory.ButtonUseCurrentItem);
        use.SceneObject.SetActive(false);

        panel.AddComponent<InventoryPanelView>(v => { v.m_EmptyHint = empty; v.m_GroupItems = group; v.m_FallbackSelection = close.SceneObject; });
        var canvasPanel = panel.AddComponent<CanvasPanel>(p => p.m_EnablePauseGame = true);
        canvasPanel.m_EscPressEvents.Add(() => panel.SetActive(false));
        close.OnClick.Add(canvasPanel.OnClose);
        // What was used takes effect in the world (meat flies, the flash goes off): the panel steps
        // aside so it can be seen, and play goes on. An item that could not be used leaves it open.
        use.OnClick.Add(() =>
        {
            if (inventory.SelectedItem is null && panel.ActiveSelf) canvasPanel.OnClose();
        });
        panel.AddComponent<PanelToggle>(t => { t.m_Action = "Inventory"; t.m_Panel = canvasPanel; });

        panel.SetActive(false);
        return new Parts(panel, inventory, actions, canvasPanel, group, template, titleText, descText, use, close, empty);
    }

    /// <summary>Builds the template of one entry: a slot button with the children "Image" and "Count".</summary>
    public static Button BuildEntryTemplate()
    {
        var entry = SceneObject.CreateTemplate("ItemTemplate");
        entry.AddComponent<RectTransform>().SizeDelta = CellSize;
        var face = Fill(entry, Slot, raycast: true);
        var button = entry.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.Colors = new ColorBlock(Color.White, new Color(1.25f, 1.15f, 1.05f), new Color(0.8f, 0.8f, 0.8f), new Color(1.6f, 1.3f, 1f), new Color(0.6f, 0.6f, 0.6f, 0.6f));
        });
        var image = UiObjects.CreateElement("Image", entry);
        image.Rect().Place(Centre, Centre, new Vector2(0f, 6f), new Vector2(128f, 128f));
        Fill(image, Color.White);
        var count = UiObjects.CreateElement("Count", entry);
        count.Rect().Place(BottomRight, BottomRight, new Vector2(-10f, 6f), new Vector2(90f, 50f));
        Label(count, "", 38f, Ink, TextAnchor.LowerRight);
        return button;
    }

    /// <summary>
    /// Builds the heads-up counters under <paramref name="hud"/>: the documents found ("3/7", with the
    /// document's icon) and the units carried, from the top left corner at <paramref name="at"/>.
    /// </summary>
    public static Counters BuildCounters(SceneObject hud, Vector2 at, Sprite? documentIcon = null, Sprite? bagIcon = null)
    {
        var root = Element(hud, "Counters", TopLeft, TopLeft, at, new Vector2(360f, 72f));
        // A dark plate under the figures: they must read over the attic's pale boards and the dusk sky alike.
        var plate = Element(root, "Backing", TopLeft, TopLeft, new Vector2(-14f, 10f), new Vector2(388f, 92f));
        Fill(plate, new Color(0.04f, 0.035f, 0.035f, 0.82f));

        var docIcon = Element(root, "DocsIcon", TopLeft, TopLeft, Vector2.Zero, new Vector2(72f, 72f));
        Fill(docIcon, documentIcon is null ? new Color(0.84f, 0.78f, 0.66f) : Color.White, documentIcon);
        var docs = Element(root, "CountDocs", TopLeft, TopLeft, new Vector2(80f, 0f), new Vector2(110f, 72f));
        var docsText = Label(docs, "0/0", 40f, Ink, TextAnchor.MiddleLeft);

        var bag = Element(root, "ItemsIcon", TopLeft, TopLeft, new Vector2(200f, -8f), new Vector2(56f, 56f));
        Fill(bag, bagIcon is null ? new Color(0.55f, 0.42f, 0.3f) : Color.White, bagIcon ?? Disc("Bag", 64, rim: 0.12f));
        var items = Element(root, "CountItems", TopLeft, TopLeft, new Vector2(262f, 0f), new Vector2(96f, 72f));
        var itemsText = Label(items, "", 40f, Ink, TextAnchor.MiddleLeft);
        var pulse = items.AddComponent<ClipPlayer>(p => { p.UseUnscaledTime = true; p.Clip = new AnimationClip("CountPulse")
            .SetCurve("", typeof(Text), "Color.a", new AnimationCurve(new Keyframe(0f, 0.4f), new Keyframe(0.12f, 1f), new Keyframe(0.5f, 1f))); });
        return new Counters(root, itemsText, docsText, pulse);
    }
}
