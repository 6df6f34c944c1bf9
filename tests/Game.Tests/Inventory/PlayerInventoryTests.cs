/*
 * Checks the inventory from its bookkeeping to its panel: counts, total, cap and score, then the
 * entries and the selection, then the use button, then damaged entry templates. Items are told
 * apart by instance, so tests keep the reference they added. A pickup changes the storage and
 * refreshes the counters, but the panel entries change only on UpdateInterface, which
 * ShowInventory brings about, and tests that click an entry must open the panel first. Runtime.Log
 * serves as evidence where a rule is about reporting something once.
 */
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;

namespace Nightfall.Game.Tests.Inventory;

public class PlayerInventoryCountTests : InventoryTest
{
    [Fact]
    public void The_counters_read_over_the_palest_world_behind_them()
    {
        Inv.AddItem(Item("Beef", count: 3));
        Frames(1);
        var draws = UiDrawList.Build(Runtime);
        foreach (var text in new[] { Counters.Docs, Counters.Items })
        {
            var rect = text.RectTransform.Rect;
            // What lies under the text, composed over a white world (pale boards, a lit wall).
            var under = new Color(1f, 1f, 1f, 1f);
            foreach (var d in draws)
            {
                // Only plain colour fills count as a backing for the text; glyphs and sprites are
                // left out because their colour varies over the rectangle.
                if (d.Text is not null || d.Sprite is not null) continue;
                // A fill must contain the whole text rectangle. One that covers it in part would
                // leave some letters on the bare world, so it does not count.
                if (!(d.Rect.X <= rect.X && d.Rect.Y <= rect.Y && d.Rect.X + d.Rect.Width >= rect.X + rect.Width && d.Rect.Y + d.Rect.Height >= rect.Y + rect.Height)) continue;
                float a = d.Color.A;
                // Ordinary alpha blending in draw order, each fill over the result so far. A black
                // fill with alpha 0.7 over white gives 0.3 in each channel.
                under = new Color(d.Color.R * a + under.R * (1f - a), d.Color.G * a + under.G * (1f - a), d.Color.B * a + under.B * (1f - a), 1f);
            }
            // The usual contrast ratio, with the text taken as the lighter side, so dark text on
            // white falls below 1 and fails. White text on a grey of 0.3 gives 1.05 / 0.35 = 3.0,
            // which is just the limit.
            double contrast = (Luminance(text.Color) + 0.05) / (Luminance(under) + 0.05);
            Assert.True(contrast >= 3.0, $"{text.SceneObject.Name}: contrast {contrast:F2} over white");
        }
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    // Operations on one item of Count 3: "+" picks up, "-N" removes N; then the count, total and entry.
    [Theory]
    [InlineData("+", 3, 3, true)]
    [InlineData("+ +", 6, 6, true)]
    [InlineData("+ -1", 2, 2, true)]
    [InlineData("+ -3", 0, 0, false)]
    [InlineData("+ -5", 0, 0, false)]      // the entry goes and the total does not drop below 0
    [InlineData("+ + -5", 1, 1, true)]
    [InlineData("-2", 0, 0, false)]        // removing what is not held only refreshes
    [InlineData("+ -2 -2", 0, 0, false)]
    public void Pickups_and_removals_keep_count_total_and_entry(string ops, int count, int total, bool held)
    {
        var beef = Item("Beef", count: 3);
        foreach (var op in ops.Split(' '))
        {
            // A removal such as "-5" loses its sign and is passed as 5. For "+ + -5" the one
            // instance goes 3, 6, 1; for "+ -5" it would go below zero, so the entry is removed
            // and the total stops at 0.
            if (op == "+") Inv.AddItem(beef);
            else Inv.RemoveItem(beef, int.Parse(op[1..]));
        }
        Assert.Equal(count, Inv.GetCountItem(beef));
        Assert.Equal(total, Inv.TotalItems);
        Assert.Equal(held, Inv.HasItem(beef));
    }

    [Fact]
    public void The_total_is_kept_by_the_operations_not_recounted_from_storage()
    {
        var a = Item("A", count: 3);
        var b = Item("B", count: 1);
        Inv.AddItem(a);
        Inv.AddItem(b);
        // 5 taken of an item held 3 times lowers the total by 5, floored at 0, though B is still held.
        Inv.RemoveItem(a, 5);
        Assert.Equal(0, Inv.TotalItems);
        Assert.Equal(1, Inv.GetCountItem(b));
        // The counter follows the total, not the storage, so it is blank here even though one unit
        // of B is held.
        Assert.Equal("", Counters.Items.Content);
    }

    [Fact]
    public void Items_compare_by_identity_not_by_name()
    {
        // Two items with equal names are different items. Code that looks something up in the
        // inventory must use the instance that was added; removing the twin leaves the first
        // untouched.
        var one = Item("Key_4");
        var twin = Item("Key_4");
        Inv.AddItem(one);
        Assert.False(Inv.HasItem(twin));
        Assert.Equal(0, Inv.GetCountItem(twin));
        Inv.RemoveItem(twin);
        Assert.Equal(1, Inv.GetCountItem(one));
    }

    [Fact]
    public void Each_pickup_adds_the_items_points_to_the_score()
    {
        var score = new List<int>();
        PlayerInventory.AddScore = score.Add;
        var beef = Item("Beef", count: 3, score: 5);
        Inv.AddItem(beef);
        Inv.AddItem(beef);
        // Points are given per pickup and not per unit: a Count of 3 with a score of 5 adds 5 each
        // time. Restoring to storage gives none, so the 50 never shows up in the list.
        Inv.AddItemToStorage(Item("Restored", score: 50), 2);
        Assert.Equal(new[] { 5, 5 }, score);
    }

    [Fact]
    public void Restoring_adds_entries_without_points_or_refresh_and_clearing_empties()
    {
        var score = new List<int>();
        PlayerInventory.AddScore = score.Add;
        var key = Item("Key_7");
        Inv.AddItemToStorage(key, 4);
        Assert.Equal((4, 4), (Inv.GetCountItem(key), Inv.TotalItems));
        Assert.Empty(score);
        // The total is already 4 while the text is still blank. Whoever restores items has to
        // refresh the counters afterwards.
        Assert.Equal("", Counters.Items.Content);   // no refresh
        Inv.ClearItems();
        Assert.Equal((0, 0, 0), (Inv.Storage.Count, Inv.TotalItems, Inv.GetCountItem(key)));
    }

    // Restoring one item in two lots ("R a b") or picking up an item of Count 4 held N times ("P N"):
    // the units held are capped after they are added, and the total grows only by what was added.
    [Theory]
    [InlineData("R 9999 9999", 9999, 9999, true)]
    [InlineData("R 5000 6000", 9999, 9999, true)]
    [InlineData("R 4000 5000", 9000, 9000, false)]
    [InlineData("R 12000", 9999, 9999, true)]
    [InlineData("P 9997", 9999, 2, true)]
    [InlineData("P 9995", 9999, 4, false)]
    public void No_item_is_held_more_than_the_cap_however_it_is_added(string ops, int held, int totalGrowth, bool capped)
    {
        var key = Item("Key_Bedroom", count: 4);
        var words = ops.Split(' ');
        int before = 0;
        // For "P 9997" the pickup would make 9997 + 4 = 10001, which is cut to 9999, so the total
        // grows by 2. "P 9995" reaches 9999 exactly, loses nothing and therefore expects no
        // warning.
        if (words[0] == "R")
            foreach (var n in words.Skip(1)) Inv.AddItemToStorage(key, int.Parse(n));
        else
        {
            Inv.AddItemToStorage(key, int.Parse(words[1]));
            // Taken after the restore, so the growth measures the pickup alone. In the "R" cases
            // it stays 0 and the growth is the whole total.
            before = Inv.TotalItems;
            Inv.AddItem(key);
        }
        Assert.Equal(held, Inv.GetCountItem(key));
        Assert.Equal(totalGrowth, Inv.TotalItems - before);
        Assert.Single(Inv.Storage);
        Assert.Equal(capped, Runtime.Log.Contains("the most one item can be", LogLevel.Warning));
    }

    [Fact]
    public void A_pickup_of_an_item_held_to_the_cap_adds_nothing_and_scores_nothing()
    {
        var score = new List<int>();
        PlayerInventory.AddScore = score.Add;
        var beef = Item("Beef", count: 1, score: 5);
        Inv.AddItemToStorage(beef, PlayerInventory.MAX_COUNT);
        int total = Inv.TotalItems;
        // At the cap the pickup is refused as a whole, points included, and the warning names the
        // item. Below the cap, a pickup that only partly fits is still accepted.
        Inv.AddItem(beef);
        Assert.Equal(PlayerInventory.MAX_COUNT, Inv.GetCountItem(beef));
        Assert.Equal(total, Inv.TotalItems);
        Assert.Empty(score);
        Assert.True(Runtime.Log.Contains("PlayerInventory.AddItem(): Beef is held 9999 times", LogLevel.Warning));
    }

    [Fact]
    public void Storage_lists_items_in_the_order_they_were_first_added()
    {
        var a = Item("A"); var b = Item("B"); var c = Item("C");
        Inv.AddItem(a); Inv.AddItem(b); Inv.AddItem(c);
        // Removing the last unit of A drops its entry, so the next pickup puts A at the end, while
        // B keeps its place when picked up again. A plain Dictionary does not promise such an
        // order, so keep this in mind when changing the storage type.
        Inv.RemoveItem(a);
        Inv.AddItem(a);
        Inv.AddItem(b);
        Assert.Equal(new[] { "B", "C", "A" }, Inv.Storage.Keys.Select(i => i.Name));
    }

    // Total units → the heads-up count text.
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]
    [InlineData(12, "12")]
    public void The_item_counter_is_empty_at_zero_and_the_number_otherwise(int units, string text)
    {
        var coin = Item("Coin", count: 1);
        for (int i = 0; i < units; i++) Inv.AddItem(coin);
        // Needed for the case of 0 units, where no pickup has refreshed the text.
        Inv.UpdateTextCountItems();
        Assert.Equal(text, Counters.Items.Content);
    }

    [Theory]
    [InlineData(0, 7, "0/7")]
    [InlineData(3, 7, "3/7")]
    [InlineData(7, 7, "7/7")]
    [InlineData(2, 12, "2/12")]
    public void The_document_counter_shows_held_against_needed(int held, int needed, string text)
    {
        Manager.m_DocCounts = needed;
        // Document is the instance the manager holds as its document item, so these units count as
        // documents.
        for (int i = 0; i < held; i++) Inv.AddItem(Document);
        // An unrelated item must not raise the document count. Its pickup also refreshes the text
        // after the needed count was changed, which matters when no document is held.
        Inv.AddItem(Item("Beef", count: 2));
        Assert.Equal(text, Counters.Docs.Content);
    }

    [Fact]
    public void Every_refresh_pulses_the_counter()
    {
        Frames(1);
        var state = Counters.Pulse.StateOf(Counters.Pulse.Clip!);
        // Lets the pulse that is already running end first. Otherwise the state would be playing
        // anyway and the last check would prove nothing.
        Frames(60);
        Assert.False(state.IsPlaying);
        Inv.AddItem(Item("Coin"));
        Assert.True(state.IsPlaying);
    }

    [Fact]
    public void A_second_inventory_destroys_its_own_object_and_the_first_stays_registered()
    {
        var second = new SceneObject("Second").AddComponent<PlayerInventory>();
        // The frame gives the second inventory time to go. Its whole object is destroyed, not just
        // the component, so nothing else should share an object with a duplicate.
        Frames(1);
        Assert.Same(Inv, PlayerInventory.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Statics_start_fresh_with_the_next_runtime()
    {
        PlayerInventory.AddScore = _ => { };
        // An inventory is registered by the fixture and AddScore was set just above, so the nulls
        // below come from creating the new runtime. Without that reset, one test's scene would
        // leak into the next.
        using var next = new Runtime(new RuntimeOptions { Seed = 3, ContentRoot = RepoResources });
        Assert.Null(PlayerInventory.Instance);
        Assert.Null(PlayerInventory.AddScore);
        Assert.Null(PlayerInventoryActions.Instance);
    }
}

public class PlayerInventoryPanelTests : InventoryTest
{
    [Fact]
    public void The_panel_has_one_entry_per_item_in_storage_order_named_by_item_name()
    {
        var beef = Item("Beef", count: 2);
        var key = Item("Key_Bedroom", itemName: "BedroomKey");
        Inv.AddItem(beef);
        Inv.AddItem(key);
        Inv.AddItem(beef);
        Inv.UpdateInterface();
        // Entries take the ItemName, not the Name: "Key_Bedroom" appears as "Item_BedroomKey". Two
        // pickups of 2 beef share one entry that reads 4, and the single key shows no number.
        Assert.Equal(new[] { "Item_Beef", "Item_BedroomKey" }, Entries.Select(e => e.Name));
        Assert.Equal(new[] { "4", "" }, Entries.Select(CountText));
    }

    // Count held → the entry's count text: nothing for a single unit.
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "2")]
    [InlineData(10, "10")]
    public void An_entry_shows_its_count_from_two_units(int units, string text)
    {
        var item = Item("Bolt");
        Inv.AddItemToStorage(item, units);
        Inv.UpdateInterface();
        Assert.Equal(text, CountText(Assert.Single(Entries)));
    }

    [Fact]
    public void Rebuilding_replaces_the_entries_and_clears_the_selection()
    {
        var a = Item("A", use: true);
        Inv.AddItem(a);
        Inv.UpdateInterface();
        // The selection is made first so that the rebuild has a title, a description and a use
        // button to clear.
        Inv.SelectItemRect(a);
        Assert.True(Panel.Use.SceneObject.ActiveSelf);
        Inv.RemoveItem(a);
        Inv.AddItem(Item("B"));
        Inv.UpdateInterface();
        Assert.Equal(new[] { "Item_B" }, Entries.Select(e => e.Name));
        Assert.Null(Inv.SelectedItem);
        Assert.Equal(("", ""), (Panel.Title.Content, Panel.Description.Content));
        Assert.False(Panel.Use.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Anything_left_under_the_container_is_removed_when_rebuilt()
    {
        var stray = UiObjects.CreateElement("Stray", Panel.Group);
        // An inactive child must go as well, so clearing the container cannot be limited to active
        // objects.
        UiObjects.CreateElement("Inactive", Panel.Group).SetActive(false);
        Inv.UpdateInterface();
        Assert.Empty(Entries);
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void Entries_show_the_items_icon()
    {
        var icon = new Sprite("Beef", 2, 2, new byte[16]);
        Inv.AddItem(new PlayerItemData { Name = "Beef", ItemName = "Beef", Icon = icon });
        Inv.UpdateInterface();
        var image = Assert.Single(Entries).Transform.Children.Single(c => c.SceneObject.Name == "Image").SceneObject.GetComponent<Image>()!;
        Assert.Same(icon, image.Sprite);
    }

    [Fact]
    public void Clicking_an_entry_selects_it_with_its_localized_texts()
    {
        var beef = Item("Beef", count: 2, use: true);
        Inv.AddItem(beef);
        Manager.ShowInventory();
        // Opening the panel focuses an entry but selects nothing; the selection and its texts come
        // with the click. The expected English texts belong to the keys that Item derives from
        // "Beef".
        Assert.Null(Inv.SelectedItem);
        Assert.Single(Entries).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        Assert.Same(beef, Inv.SelectedItem);
        Assert.Equal("Raw beef", Panel.Title.Content);
        Assert.StartsWith("A lump of meat.", Panel.Description.Content);
    }

    // Use flag, the name the trigger asks for (null: none) → whether the use button is offered.
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, "Other", true)]
    [InlineData(false, null, false)]
    [InlineData(false, "Other", false)]
    [InlineData(false, "Camera", true)]
    [InlineData(false, "camera", false)]
    public void The_use_button_is_offered_for_usable_items_or_the_item_the_trigger_asks_for(bool use, string? active, bool offered)
    {
        // The button is offered when the item is usable or when its name equals the requested one
        // with the same case. A request for something else does not take the button away from a
        // usable item.
        var camera = Item("Camera", use: use);
        Inv.AddItem(camera);
        Inv.ActiveItemName = active;
        Inv.SelectItemRect(camera);
        Assert.Equal(offered, Panel.Use.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Standing_in_a_trigger_selects_and_focuses_the_item_it_asks_for()
    {
        var beef = Item("Beef");
        var camera = Item("Camera");
        Inv.AddItem(beef);
        // The camera is added second, so the focus on it cannot be mistaken for the default focus
        // on the first entry. It is not usable by itself; the request alone brings the use button.
        Inv.AddItem(camera);
        Inv.ActiveItemName = "Camera";
        Inv.UpdateInterface();
        Assert.Same(camera, Inv.SelectedItem);
        Assert.Equal("Item_Camera", EventSystem.Current.SelectedObject?.Name);
        Assert.True(Panel.Use.SceneObject.ActiveSelf);
        Assert.Equal("Flash camera", Panel.Title.Content);
    }

    [Fact]
    public void A_trigger_asking_for_an_item_not_held_selects_nothing()
    {
        Inv.AddItem(Item("Beef"));
        Inv.ActiveItemName = "Camera";
        Inv.UpdateInterface();
        Assert.Null(Inv.SelectedItem);
        Assert.False(Panel.Use.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_the_panel_through_the_manager_rebuilds_it_first()
    {
        Frames(1);
        Inv.AddItem(Item("Beef"));
        // The pickup alone builds no entry. The one found below comes from ShowInventory.
        Assert.Empty(Entries);
        Manager.ShowInventory();
        Assert.True(Panel.Panel.ActiveSelf);
        Assert.Equal(new[] { "Item_Beef" }, Entries.Select(e => e.Name));
        Assert.False(Panel.EmptyHint.ActiveSelf);
        // A gamepad player has somewhere to start: the first entry.
        Assert.Equal("Item_Beef", EventSystem.Current.SelectedObject?.Name);
    }

    [Fact]
    public void An_empty_inventory_says_so_when_opened()
    {
        Frames(1);
        Manager.ShowInventory();
        Assert.True(Panel.EmptyHint.ActiveSelf);
        // With no entry to start from, the focus goes to the close button, so a gamepad player can
        // still leave the panel.
        Assert.Equal("ButtonClose", EventSystem.Current.SelectedObject?.Name);
    }

    [Fact]
    public void Clicking_an_entry_plays_the_click_sound_on_the_interface_source()
    {
        var source = new SceneObject("CanvasSound").AddComponent<Nightfall.Engine.Audio.AudioSource>();
        Manager.m_SourceCanvas = source;
        Inv.m_ClickSound = Nightfall.Engine.Audio.AudioClip.Generate("click", 0.1f, 22050, _ => 0.2f);
        Inv.AddItem(Item("Beef"));
        Manager.ShowInventory();
        Assert.Single(Entries).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        Assert.True(source.IsPlaying);
    }
}

public class PlayerInventoryUseTests : InventoryTest
{
    private void Select(PlayerItemData item)
    {
        // Opening the panel creates the entries and comes first because a rebuild would also clear
        // a selection made earlier. The click then takes the player's path. There must be exactly
        // one entry of that name or Single throws.
        Manager.ShowInventory();
        Entries.Single(e => e.Name == "Item_" + item.ItemName).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
    }

    private int UseLines => Runtime.Log.Captured.Count(e => e.Message == "PlayerInventory.ButtonUseItem()");

    [Fact]
    public void Using_with_nothing_selected_only_writes_the_log_line()
    {
        Inv.AddItem(Item("Beef"));
        // The log line is written before the selection is looked at, so it counts presses and not
        // successful uses.
        Inv.ButtonUseCurrentItem();
        Assert.Equal(1, UseLines);
        Assert.Empty(Actions.Used);
        Assert.Equal(1, Inv.TotalItems);
    }

    // Units held, whether the action used the item up → units left, whether the selection stays.
    [Theory]
    [InlineData(2, true, 1, false)]
    [InlineData(1, true, 0, false)]
    [InlineData(2, false, 2, true)]
    public void A_used_up_item_loses_one_unit_and_the_selection(int units, bool consumed, int left, bool stillSelected)
    {
        // The pickup brings in Count units at once, but a use takes a single one. With 2 units and
        // a consuming action, 1 is left and the selection is still dropped; if the action answers
        // false, both the units and the selection stay.
        var beef = Item("Beef", count: units, use: true);
        Actions.Consumes = _ => consumed;
        Inv.AddItem(beef);
        Select(beef);
        Panel.Use.OnPointerClick(new PointerEventData());
        Assert.Equal(new[] { "Beef" }, Actions.Used);
        Assert.Equal(left, Inv.GetCountItem(beef));
        Assert.Equal(left, Inv.TotalItems);
        Assert.Equal(stillSelected, Inv.SelectedItem is not null);
        Assert.Equal(left > 0 ? left.ToString() : "", Counters.Items.Content);
        // The panel is not rebuilt by the use: the entry stays until the next rebuild.
        Assert.Single(Entries);
    }

    [Fact]
    public void A_key_is_usable_only_in_the_trigger_that_asks_for_it()
    {
        var key = Item("Key_4");
        Inv.AddItem(key);
        Select(key);
        Assert.False(Panel.Use.SceneObject.ActiveSelf);

        Inv.ActiveItemName = "Key_4";
        // The panel is opened again because the requested name takes effect at the rebuild, which
        // then selects the key and offers the button without a click.
        Manager.ShowInventory();
        Assert.Same(key, Inv.SelectedItem);
        Assert.True(Panel.Use.SceneObject.ActiveSelf);
        Panel.Use.OnPointerClick(new PointerEventData());
        Assert.Equal(new[] { "Key_4" }, Actions.Used);
        Assert.False(Inv.HasItem(key));
    }

    [Fact]
    public void A_selected_item_no_longer_held_is_not_used()
    {
        var beef = Item("Beef", use: true);
        Inv.AddItem(beef);
        Select(beef);
        // Removing the item does not rebuild the panel, so the use has to check that the selected
        // item is still held. The press is logged, but the action is not asked.
        Inv.RemoveItem(beef);
        Inv.ButtonUseCurrentItem();
        Assert.Empty(Actions.Used);
        Assert.Equal(1, UseLines);
    }

    [Fact]
    public void The_actions_as_they_stand_use_nothing_up()
    {
        var plain = new SceneObject("Plain").AddComponent<PlayerInventoryActions>();
        // The inventory keeps the unit when it gets false, so this answer means that nothing was
        // spent.
        Assert.False(plain.UseItem(Item("First_Aid_Kit", use: true)));
    }
}

public class PlayerInventoryTemplateTests : InventoryTest
{
    private int Errors(string part) => Runtime.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message.Contains($"no \"{part}\" child", StringComparison.Ordinal));

    [Theory]
    [InlineData("Image", "Count")]
    [InlineData("Count", "Image")]
    public void A_template_without_a_part_logs_once_and_shows_entries_without_it(string missing, string kept)
    {
        var template = InventoryPanel.BuildEntryTemplate();
        // The child is destroyed at once, so the entries built from this template lack it from the
        // first rebuild on.
        SceneObject.DestroyImmediate(template.Transform.Children.Single(c => c.SceneObject.Name == missing).SceneObject);
        Inv.m_ItemTemplate = template;
        Inv.AddItem(Item("A", count: 2));
        Inv.AddItem(Item("B"));
        Inv.UpdateInterface();
        // Two items and two rebuilds make four entries, yet one error is expected. The report is
        // thus made once per missing part, not per entry or per rebuild, and the part that is
        // present must not be reported.
        Inv.UpdateInterface();
        Assert.Equal(1, Errors(missing));
        Assert.Equal(0, Errors(kept));
        Assert.Equal(2, Entries.Count());
        Assert.All(Entries, e => Assert.Contains(e.Transform.Children, c => c.SceneObject.Name == kept));
        Frames(2);
    }

    [Fact]
    public void A_panel_without_a_template_builds_no_entries_and_logs_once()
    {
        Inv.m_ItemTemplate = null;
        Inv.AddItem(Item("A"));
        Inv.UpdateInterface();
        // The second rebuild shows that the missing template is reported once and not at each
        // refresh. The inventory goes on without entries and does not throw.
        Inv.UpdateInterface();
        Assert.Empty(Entries);
        Assert.Equal(1, Runtime.Log.Captured.Count(e => e.Message.Contains("no entry container or template", StringComparison.Ordinal)));
    }
}
