using System.Globalization;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Inventory;

/// <summary>
/// What the player carries: a count per item definition in the order first picked up, the
/// heads-up counters (units carried, documents found) and the inventory panel with its entries,
/// the selected item's title and description, and the use button.
/// </summary>
public sealed class PlayerInventory : Behaviour
{
    /// <summary>Name prefix of the panel's entries; the item's <see cref="PlayerItemData.ItemName"/> follows.</summary>
    public const string ENTRY_PREFIX = "Item_";

    /// <summary>Most units of one item the inventory holds.</summary>
    public const int MAX_COUNT = 9999;

    public Text? m_TextTitleItem;
    public Text? m_TextDescriptionItem;
    public Button? m_ButtonUseItem;
    public SceneObject? m_GroupItems;
    public Text? m_TextCountItems;
    public Text? m_TextCountDocs;
    /// <summary>Template of one entry: a button with a child "Image" (a UI image) and a child "Count" (a UI text).</summary>
    public Button? m_ItemTemplate;
    public AudioClip? m_ClickSound;

    [NotCopied] private PlayerInventoryActions? m_Actions;
    [NotCopied] private bool m_WarnedImage, m_WarnedCount, m_WarnedTemplate;

    static PlayerInventory() => Statics.RegisterReset(static () => { Instance = null; AddScore = null; });

    /// <summary>Gets the registered single instance.</summary>
    public static PlayerInventory? Instance { get; private set; }

    /// <summary>
    /// Gets or sets where the points of a picked-up item go (the saved game's score, kept by the
    /// save manager); null drops them.
    /// </summary>
    public static Action<int>? AddScore { get; set; }

    /// <summary>Gets or sets the count held of each item, in the order the items were first added.</summary>
    public OrderedDictionary<PlayerItemData, int> Storage { get; set; } = NewStorage();

    /// <summary>Gets or sets the units shown on the heads-up counter; kept by each operation, never recounted.</summary>
    public int TotalItems { get; set; }

    /// <summary>Gets or sets the item shown in the title and description, or null.</summary>
    public PlayerItemData? SelectedItem { get; set; }

    /// <summary>Gets or sets the item name the trigger around the player asks for, or null.</summary>
    public string? ActiveItemName { get; set; }

    private static OrderedDictionary<PlayerItemData, int> NewStorage() => new(ReferenceEqualityComparer.Instance);

    protected override void OnCreate()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        else if (!ReferenceEquals(Instance, this)) SceneObject.Destroy(SceneObject);
        m_Actions = GetComponent<PlayerInventoryActions>();
        UpdateTextCountItems();
    }

    /// <summary>
    /// Picks up one lot of <paramref name="item"/>: its count and points are added, the count up to
    /// <see cref="MAX_COUNT"/>. A pick-up of an item already held that many times adds nothing.
    /// </summary>
    public void AddItem(PlayerItemData? item)
    {
        if (item is null) { Log.Warning("PlayerInventory.AddItem(): no item"); return; }
        Storage ??= NewStorage();
        Storage.TryGetValue(item, out var held);
        if (held >= MAX_COUNT)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"PlayerInventory.AddItem(): {item.Name} is held {held} times, the most one item can be; the pick-up adds nothing"));
            return;
        }
        int count = Capped(item, held, item.Count);
        Storage[item] = count;
        TotalItems += count - held;
        AddScore?.Invoke(item.Score);
        UpdateTextCountItems();
    }

    /// <summary>Adds a restored entry with <paramref name="count"/> units, without points or refresh; the units held stop at <see cref="MAX_COUNT"/>.</summary>
    public void AddItemToStorage(PlayerItemData? item, int count)
    {
        if (item is null) { Log.Warning("PlayerInventory.AddItemToStorage(): no item"); return; }
        Storage ??= NewStorage();
        if (Storage.TryGetValue(item, out var held))
        {
            // A save names each item once; a repeated name must not lose the units already restored.
            Log.Warning($"PlayerInventory.AddItemToStorage(): {item.Name} is held already; counts added");
            int sum = Capped(item, held, count);
            Storage[item] = sum;
            TotalItems += sum - held;
        }
        else
        {
            int capped = Capped(item, 0, count);
            Storage.Add(item, capped);
            TotalItems += capped;
        }
    }

    // The units held once `added` more join `held`: capped after adding, so that no way of adding
    // (two lots of a restored save, a pick-up of a large lot) goes past the most one item can be.
    private static int Capped(PlayerItemData item, int held, int added)
    {
        long sum = (long)held + added;
        if (sum <= MAX_COUNT) return (int)sum;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"PlayerInventory: {item.Name} would be held {sum} times; set to {MAX_COUNT}, the most one item can be"));
        return MAX_COUNT;
    }

    /// <summary>Takes one unit of <paramref name="item"/>.</summary>
    public void RemoveItem(PlayerItemData? item) => RemoveItem(item, 1);

    /// <summary>Takes <paramref name="count"/> units of <paramref name="item"/>; the entry goes when no more are left.</summary>
    public void RemoveItem(PlayerItemData? item, int count)
    {
        if (item is not null && Storage is not null && Storage.TryGetValue(item, out var held))
        {
            if (held > count) Storage[item] = held - count;
            else Storage.Remove(item);
            TotalItems = Math.Max(0, TotalItems - count);
        }
        UpdateTextCountItems();
    }

    /// <summary>Empties the inventory (before a saved game is restored).</summary>
    public void ClearItems()
    {
        Storage ??= NewStorage();
        Storage.Clear();
        TotalItems = 0;
    }

    /// <summary>Gets the count held of <paramref name="item"/>, 0 when none.</summary>
    public int GetCountItem(PlayerItemData? item)
        => item is not null && Storage is not null && Storage.TryGetValue(item, out var n) ? n : 0;

    /// <summary>Gets whether <paramref name="item"/> is held.</summary>
    public bool HasItem(PlayerItemData? item) => item is not null && Storage is not null && Storage.ContainsKey(item);

    /// <summary>Refreshes the heads-up counters: documents as "held/needed", units carried (empty at 0).</summary>
    public void UpdateTextCountItems()
    {
        if (m_TextCountDocs != null)
            m_TextCountDocs.Content = GameManager.HasDocs.ToString(CultureInfo.InvariantCulture) + "/" + GameManager.TotalDocs.ToString(CultureInfo.InvariantCulture);
        if (m_TextCountItems != null)
        {
            m_TextCountItems.Content = TotalItems > 0 ? TotalItems.ToString(CultureInfo.InvariantCulture) : "";
            var pulse = m_TextCountItems.SceneObject.GetComponent<ClipPlayer>();
            if (pulse != null && pulse.SceneObject.ActiveInHierarchy) pulse.Play();
        }
    }

    /// <summary>Rebuilds the panel: one entry per held item, the requested item selected.</summary>
    public void UpdateInterface()
    {
        if (m_GroupItems != null)
        {
            foreach (var child in m_GroupItems.Transform.Children.ToArray()) SceneObject.DestroyImmediate(child.SceneObject);
        }
        ClearSelection();

        Storage ??= NewStorage();
        if (m_GroupItems == null || m_ItemTemplate == null)
        {
            if (!m_WarnedTemplate && Storage.Count > 0)
            {
                m_WarnedTemplate = true;
                Log.Error("PlayerInventory.UpdateInterface(): no entry container or template; the panel shows no entries");
            }
        }
        else
        {
            foreach (var (item, count) in Storage) MakeEntry(item, count);
        }

        if (ActiveItemName is not null)
        {
            foreach (var item in Storage.Keys)
            {
                if (item.ItemName != ActiveItemName) continue;
                SelectItemRect(item);
                break;
            }
        }
    }

    private void MakeEntry(PlayerItemData item, int count)
    {
        var entry = SceneObject.Instantiate(m_ItemTemplate!.SceneObject, m_GroupItems!.Transform);
        entry.Transform.LocalPosition = Vector3.Zero;
        entry.Transform.LocalRotation = Quaternion.Identity;
        entry.Name = ENTRY_PREFIX + item.ItemName;

        var countText = FindChild(entry, "Count")?.GetComponent<Text>();
        if (countText != null) countText.Content = count >= 2 ? count.ToString(CultureInfo.InvariantCulture) : "";
        else if (!m_WarnedCount)
        {
            m_WarnedCount = true;
            Log.Error("PlayerInventory.UpdateInterface(): the item template has no \"Count\" child with a text; entries show no count");
        }

        var image = FindChild(entry, "Image")?.GetComponent<Image>();
        if (image != null) image.Sprite = item.Icon;
        else if (!m_WarnedImage)
        {
            m_WarnedImage = true;
            Log.Error("PlayerInventory.UpdateInterface(): the item template has no \"Image\" child with an image; entries show no icon");
        }

        var button = entry.GetComponent<Button>();
        if (button != null)
        {
            button.OnClick.Add(() =>
            {
                SelectItemRect(item);
                if (m_ClickSound is not null) GameManager.PlayCanvasSound(m_ClickSound, 1f);
            });
            if (ActiveItemName is not null && item.ItemName == ActiveItemName) EventSystem.Current.SetSelected(entry);
        }
    }

    // The template's parts are found by name at any depth below the entry, nearest first.
    private static SceneObject? FindChild(SceneObject root, string name)
    {
        var queue = new Queue<Transform>(root.Transform.Children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.SceneObject.Name == name) return t.SceneObject;
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        return null;
    }

    private void ClearSelection()
    {
        SelectedItem = null;
        if (m_TextTitleItem != null) m_TextTitleItem.Content = "";
        if (m_TextDescriptionItem != null) m_TextDescriptionItem.Content = "";
        if (m_ButtonUseItem != null) m_ButtonUseItem.SceneObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="item"/>'s title and description and offers the use button when it can be used here.</summary>
    public void SelectItemRect(PlayerItemData? item)
    {
        if (item is null) { ClearSelection(); return; }
        SelectedItem = item;
        if (m_TextTitleItem != null) m_TextTitleItem.Content = LocalizationManager.GetLocalizedValue(item.ItemDisplayName);
        if (m_TextDescriptionItem != null) m_TextDescriptionItem.Content = LocalizationManager.GetLocalizedValue(item.ItemDisplayDescription);
        if (m_ButtonUseItem != null) m_ButtonUseItem.SceneObject.SetActive(item.Use || (ActiveItemName is not null && ActiveItemName == item.ItemName));
    }

    /// <summary>The use button: the item actions use the selected item; a consumed one loses a unit.</summary>
    public void ButtonUseCurrentItem()
    {
        Log.Info("PlayerInventory.ButtonUseItem()");
        var item = SelectedItem;
        if (item is null || !HasItem(item)) return;
        var actions = EngineObject.IsAlive(m_Actions) ? m_Actions : PlayerInventoryActions.Instance;
        if (actions is null || !actions.UseItem(item)) return;
        RemoveItem(item, 1);
        UpdateTextCountItems();
        SelectedItem = null;
    }
}
