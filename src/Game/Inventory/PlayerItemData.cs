using System.Text.Json;
using System.Text.Json.Serialization;
using Nightfall.Engine;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Inventory;

/// <summary>
/// One kind of thing the player can carry, a shared read-only data asset. Its asset name (the file
/// name under "Player_Item_Data") names it in saves and item actions; <see cref="ItemName"/> names
/// it in the inventory panel and in triggers that ask for it. The inventory compares definitions by
/// identity, so every load of the same asset within a runtime gives the same object.
/// </summary>
public sealed class PlayerItemData
{
    /// <summary>The resource-store folder that holds every definition a save can name.</summary>
    public const string FOLDER = "Player_Item_Data";

    private static Dictionary<string, PlayerItemData>? s_loaded;
    private static List<PlayerItemData>? s_all;

    static PlayerItemData() => Statics.RegisterReset(static () => { s_loaded = null; s_all = null; });

    /// <summary>Gets the asset name, the definition's identity in saves and item actions.</summary>
    public string Name { get; init; } = "PlayerItemData";

    public string ItemName { get; init; } = "Item_1";
    public string ItemDisplayName { get; init; } = "Item Name";
    public string ItemDisplayDescription { get; init; } = "Description and designations of the item.";
    public int Count { get; init; } = 1;
    public int Score { get; init; } = 1;
    public Sprite? Icon { get; init; }
    public bool Use { get; init; }

    public override string ToString() => Name;

    /// <summary>The stored form of a definition: the authored fields as they are written in the asset file.</summary>
    public sealed class Asset
    {
        public string _ItemName = "Item_1";
        public string _ItemDisplayName = "Item Name";
        public string _ItemDisplayDescription = "Description and designations of the item.";
        public int _Count = 1;
        public int _Score = 1;
        /// <summary>Resource-store path of the icon picture, without extension; "" for none.</summary>
        public string _Icon = "";
        public bool _Use;
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>
    /// Gets every definition under <see cref="FOLDER"/>, in asset-name order, loading them once per
    /// runtime. A file that does not parse is logged by the store and left out.
    /// </summary>
    public static IReadOnlyList<PlayerItemData> LoadAll()
    {
        if (Volatile.Read(ref s_all) is { } ready) return ready;
        // Loading workers ask too: one loads, the others wait, and none sees a half-filled list.
        lock (s_gate)
        {
            if (s_all is not null) return s_all;
            var loaded = new Dictionary<string, PlayerItemData>(StringComparer.Ordinal);
            var all = new List<PlayerItemData>();
            var runtime = Runtime.CurrentOrNull;
            foreach (var (name, asset) in runtime?.Resources.LoadAll<Asset>(FOLDER, s_json) ?? [])
            {
                var item = FromAsset(name, asset);
                loaded[name] = item;
                all.Add(item);
            }
            if (all.Count == 0 && runtime is not null) Log.Warning($"PlayerItemData.LoadAll(): no item definitions under {FOLDER}");
            s_loaded = loaded;
            Volatile.Write(ref s_all, all);
            return all;
        }
    }

    private static readonly object s_gate = new();

    /// <summary>Gets the definition with asset name <paramref name="assetName"/>, or null (logged) when there is none.</summary>
    public static PlayerItemData? Load(string? assetName)
    {
        LoadAll();
        if (assetName is not null && s_loaded!.TryGetValue(assetName, out var item)) return item;
        Log.Warning($"PlayerItemData.Load(): no item \"{assetName}\" under {FOLDER}");
        return null;
    }

    /// <summary>Makes a definition from its stored form; the icon is read from the store (none when missing).</summary>
    public static PlayerItemData FromAsset(string name, Asset asset) => new()
    {
        Name = name,
        ItemName = asset._ItemName ?? "",
        ItemDisplayName = asset._ItemDisplayName ?? "",
        ItemDisplayDescription = asset._ItemDisplayDescription ?? "",
        Count = asset._Count,
        Score = asset._Score,
        Use = asset._Use,
        Icon = string.IsNullOrEmpty(asset._Icon) ? null : ItemIcons.Load(asset._Icon),
    };
}
