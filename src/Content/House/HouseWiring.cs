using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Storage;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Content.House;

/// <summary>
/// Brings the built house to life: the inventory, dialog, map and note panels and the heads-up
/// counters; items on their spots, switches on every door, drawer and lid, notes on tables and
/// walls, the house zone, the corridor scare and the props that sound when they hit something.
/// Everything is found by the names the house's builders give.
/// </summary>
internal static class HouseWiring
{
    /// <summary>Which localization key each note spot shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> Notes = new Dictionary<string, string>
    {
        ["Spot_Note_1"] = "note_hall",
        ["Spot_Note_2"] = "note_kitchen",
        ["Spot_Note_3"] = "note_parlour",
        ["Spot_Note_4"] = "note_study",
        ["Spot_Note_5"] = "note_corridor",
        ["Spot_Note_6"] = "note_bedroom",
        ["Spot_Note_7"] = "note_storeroom",
        ["Spot_Note_8"] = "note_attic",
        // The order the telephone tells; it appears once the call gets through.
        ["Spot_Note_Phone"] = "note_safe_order",
    };

    /// <summary>Switches: the mover's name, its sounds' kind, and whether it starts locked, remote or with the bedroom key.</summary>
    private sealed record SwitchPlan(string Name, string Kind, bool Remote = false, string? Key = null, string LockText = "", string UnlockText = "");

    private static readonly SwitchPlan[] Switches =
    [
        new("Door_Front", "door"),
        new("Door_Hall_Kitchen", "door"),
        new("Door_Hall_Parlour", "door"),
        new("Door_Corridor_Study", "door"),
        new("Door_Corridor_Bedroom", "door", Key: "Key_Bedroom", LockText: "door_locked_bedroom", UnlockText: "door_unlocked_bedroom"),
        new("Door_Corridor_Storeroom", "door"),
        new("Door_Corridor_StairRoom", "door"),
        new("Door_Back", "door"),
        new("Drawer_Kitchen", "drawer"),
        new("Drawer_Study", "drawer"),
        new("IceBox_Door", "lid"),
        new("Cabinet_Parlour", "lid"),
        new("Cabinet_Storeroom", "lid"),
        // Opened by what the world does, not by a click: the telephone's order and the trunk's key.
        new("Safe_Door", "lid", Remote: true),
        new("Trunk_Attic_Lid", "lid", Remote: true),
    ];

    private const int SpotsPerStep = 8;

    /// <summary>What the wiring made that other parts of the scene hand on.</summary>
    public sealed record Parts(PlayerInventory Inventory, DialogManager Dialog, SceneObject[] Documents);

    /// <summary>The wiring's slow work, begun on workers before the house goes up so it is ready when the wiring comes.</summary>
    public sealed class Early
    {
        internal Early(ResourceStore store)
        {
            Sounds = Task.Run(() => new Sounds(store));
            var mapSize = MapPanel.PictureSize(MapPlan.House);
            Map = Background.Run(() => MapPanel.DrawPlan(MapPlan.House, (int)MathF.Round(mapSize.X), (int)MathF.Round(mapSize.Y)));
            Arrows = Background.Run(MapPanel.DrawArrows);
            Items = Background.Run(PlayerItemData.LoadAll);
        }

        internal readonly Task<Sounds> Sounds;
        internal readonly Task<Sprite> Map;
        internal readonly Task<Sprite[]> Arrows;
        internal readonly Task<IReadOnlyList<PlayerItemData>> Items;
    }

    /// <summary>Starts the wiring's slow work: decoding its sounds, drawing the map's picture, reading the item definitions.</summary>
    public static Early Begin(ResourceStore store) => new(store);

    /// <summary>Wires the house a part per loading step, so no step holds a frame for long; <paramref name="done"/> gets what was made.</summary>
    public static IEnumerable<object?> WireInSteps(Transform house, SceneObject managers, SceneObject hud, Camera camera, ResourceStore store, Action<Parts>? done = null, Early? early = null)
    {
        // Decoding the sounds and drawing the map's picture take long: workers do them while the steps go on.
        early ??= Begin(store);
        var soundsWork = early.Sounds;
        var mapWork = early.Map;
        var arrowsWork = early.Arrows;
        // So does reading the item definitions and their icons; nothing else asks for them until the wait ends.
        var itemsWork = early.Items;
        yield return null;

        // Panels sit on a canvas over the heads-up display and under the pause menu.
        foreach (var step in SteppedBuild.WaitFor([soundsWork, itemsWork])) yield return step;
        var items = itemsWork.IsCompletedSuccessfully ? itemsWork.Result : PlayerItemData.LoadAll();
        var docItem = PlayerItemData.Load("Document");
        var s = soundsWork.IsCompletedSuccessfully ? soundsWork.Result : new Sounds(store);
        var panels = Canvas.Create("PanelsCanvas", sortOrder: 5).SceneObject;
        var counters = InventoryPanel.BuildCounters(hud, new Vector2(48f, -116f), docItem?.Icon);
        // Message lines first, so an open panel covers a line that is still up.
        var dialog = DialogPanel.Build(panels, managers, null, s.Blip);
        // The caretaker's answers are clicked with the pointer, which the view must not follow.
        dialog.Answers.SceneObject.AddComponent<AnswerColumnFocus>();
        yield return null;
        var inventory = InventoryPanel.Build(panels, managers, counters, s.Click);
        yield return null;
        var note = NotePanel.Build(panels);
        yield return null;

        var spots = new List<SceneObject>();
        Collect(house, spots);

        var documents = new List<SceneObject>();
        var cameras = new List<SceneObject>();
        int made = 0;
        foreach (var spot in spots)
        {
            // A few pick-ups a step: each builds its own little mesh.
            if (++made % SpotsPerStep == 0) yield return null;
            if (Notes.TryGetValue(spot.Name, out var key)) { Note(spot, key, s); continue; }
            var item = ItemFor(spot.Name, items);
            if (item is null) continue;
            var obj = Item(spot, item, s);
            if (item.Name == "Document") documents.Add(obj);
            if (item.Name == "Camera") cameras.Add(obj);
            // The cat's gift: one of these three appears once it is grateful.
            if (item.Name == "Key_4") obj.SetActive(false);
        }
        yield return null;

        foreach (var plan in Switches)
        {
            if (Find(house, plan.Name) is { } mover) Switch(mover, plan, s);
            else Log.Warning($"HOUSE: no object \"{plan.Name}\" to put a switch on");
        }
        yield return null;

        if (Find(house, "HouseZone") is { } zone) zone.AddComponent<TriggerIn>();
        if (Find(house, "Spot_Attic_Stair_Top") is { } stairTop) UseSpot(stairTop, "Camera", new Vector3(2.4f, 2.2f, 2.4f));
        Props(house, s);
        yield return null;

        // The telephone and safe, the scare, the camera's shelf, and the gift and truth-or-lie panels.
        // Made before the save manager, so what a loaded game restores wins over their first frame.
        HouseLogic.Build(house, panels, cameras, new HouseLogic.Clips(s.PhoneRing, s.PhoneBusy, s.PhoneAccess, s.SafeBuzz, s.Unlock, s.Click, s.WheelTick, s.Crash));
        yield return null;

        var gm = managers.GetComponent<GameManager>()!;
        gm.m_DocItem = docItem;
        gm.m_ObjectInventory = inventory.Panel;
        foreach (var step in SteppedBuild.WaitFor([mapWork, arrowsWork])) yield return step;
        gm.m_ObjectMap = MapPanel.Build(panels, MapPlan.House, documents.ToArray(), mapWork.IsCompletedSuccessfully ? mapWork.Result : null,
            arrowsWork.IsCompletedSuccessfully ? arrowsWork.Result : null).Panel;
        yield return null;
        gm.m_ObjectNote = note.Panel;
        gm.m_TextNote = note.Text;

        camera.SceneObject.AddComponent<DistanceLayers>(d =>
        {
            d.m_Camera = camera;
            d.m_LayersData =
            [
                new SLayerData { name = "Props", index = HouseLayers.Props, distance = HouseLayers.PropsDistance },
                new SLayerData { name = "SmallProps", index = HouseLayers.SmallProps, distance = HouseLayers.SmallPropsDistance },
            ];
        });
        managers.AddComponent<StartMessage>();
        managers.AddComponent<HideUnderMenu>(h => h.m_Target = counters.Root);

        WorldStateSnapshot.Register();
        InventoryStateSnapshot.Register();
        DialogStateSnapshot.Register();
        PanelsStateSnapshot.Register();
        done?.Invoke(new Parts(inventory.Inventory, dialog.Manager, documents.ToArray()));
    }

    // The longest asset name the spot's name starts with, followed by its end or an underscore.
    internal static PlayerItemData? ItemFor(string spotName, IReadOnlyList<PlayerItemData> items)
    {
        if (!spotName.StartsWith("Spot_", StringComparison.Ordinal)) return null;
        var rest = spotName["Spot_".Length..];
        PlayerItemData? best = null;
        foreach (var item in items)
        {
            if (!rest.StartsWith(item.Name, StringComparison.Ordinal)) continue;
            if (rest.Length > item.Name.Length && rest[item.Name.Length] != '_') continue;
            if (best is null || item.Name.Length > best.Name.Length) best = item;
        }
        return best;
    }

    private static SceneObject Item(SceneObject spot, PlayerItemData item, Sounds s)
    {
        var o = new SceneObject("Item_" + spot.Name["Spot_".Length..], spot.Transform);
        var (kit, size) = ItemLooks.Build(item.Name);
        kit.Build(o, HouseLayers.SmallProps);
        // A little larger than the thing itself, so a small key is still easy to click.
        var box = Vector3.Max(size + new Vector3(0.04f, 0.04f, 0.04f), new Vector3(0.14f, 0.06f, 0.14f));
        o.AddComponent<BoxCollider>(b => { b.Size = box; b.Center = new Vector3(0f, box.Y / 2f, 0f); });
        o.AddComponent<ObjectItem>(i => { i.m_Item = item; i.m_GetSound = s.Pickup; i.m_Distance = 3f; });
        return o;
    }

    private static void Note(SceneObject spot, string key, Sounds s)
    {
        var o = new SceneObject("Note_" + spot.Name["Spot_Note_".Length..], spot.Transform);
        // Spots on walls face into the room: a sheet pinned upright; on tables, a sheet lying flat.
        bool onWall = IsNearWall(spot);
        var kit = new PropKit();
        var paper = Material.Solid(new Color(0.82f, 0.77f, 0.64f), "Note paper");
        var size = onWall ? new Vector3(0.21f, 0.29f, 0.004f) : new Vector3(0.21f, 0.004f, 0.29f);
        kit.Box(size, onWall ? new Vector3(0f, 0f, 0.004f) : new Vector3(0f, 0.002f, 0f), paper);
        // A few lines of ink, so it reads as writing from across the room.
        for (int i = 0; i < 5; i++)
        {
            var line = onWall ? new Vector3(0.15f, 0.006f, 0.001f) : new Vector3(0.15f, 0.001f, 0.006f);
            float along = 0.09f - i * 0.04f;
            kit.Box(line, onWall ? new Vector3(0f, along, 0.0068f) : new Vector3(0f, 0.0045f, along), Ink);
        }
        kit.Build(o, HouseLayers.SmallProps);
        var box = onWall ? new Vector3(0.26f, 0.34f, 0.05f) : new Vector3(0.26f, 0.05f, 0.34f);
        o.AddComponent<BoxCollider>(b => { b.Size = box; b.Center = onWall ? new Vector3(0f, 0f, 0.02f) : new Vector3(0f, 0.02f, 0f); });
        var n = o.AddComponent<ObjectNote>(c => { c.m_NoteText = key; c.m_Distance = 3f; });
        n.m_Events.Add(() => PlayerController.PlaySound(s.Paper, 1f));
    }

    private static readonly Material Ink = Material.Solid(new Color(0.16f, 0.12f, 0.1f), "Ink");

    // Notes on walls hang at eye height; those on tables and shelves lie below it.
    private static bool IsNearWall(SceneObject spot)
    {
        float y = spot.Transform.Position.Y;
        float floor = y > HousePlan.AtticFloor ? HousePlan.AtticFloor : 0f;
        return y - floor > 1.2f;
    }

    private static void Switch(SceneObject mover, SwitchPlan plan, Sounds s)
    {
        var clips = mover.GetComponent<ClipPlayer>();
        // The house builds open things in their open pose: the switch starts on.
        bool open = clips is not null && IsInOpenPose(mover, clips);
        var (on, off) = plan.Kind switch
        {
            "door" => (s.DoorOpen, s.DoorClose),
            "drawer" => (s.DrawerOpen, s.DrawerClose),
            _ => (s.LidOpen, s.LidClose),
        };
        mover.AddComponent<ObjectSwitch>(w =>
        {
            w.m_Animation = clips;
            w.m_SoundOn = on;
            w.m_SoundOff = off;
            w.m_SoundLock = s.Locked;
            w.m_Distance = 3f;
            w.m_IsRemote = plan.Remote;
            w.IsOn = open;
            if (plan.Key is { } key)
            {
                w.IsLock = true;
                w.m_UnlockItem = PlayerItemData.Load(key);
                w.m_LockText = plan.LockText;
                w.m_UnlockText = plan.UnlockText;
            }
            else if (plan.Remote) w.IsLock = true;
        });
    }

    // A mover stands open unless it is in the pose its "open" clip starts from.
    private static bool IsInOpenPose(SceneObject mover, ClipPlayer clips)
    {
        if (clips.Clips.Count == 0) return false;
        var t = mover.Transform;
        foreach (var b in clips.Clips[0].Bindings)
        {
            if (b.Curve.Keys.Count == 0) continue;
            float start = b.Curve.Keys[0].Value;
            float now = b.Property switch
            {
                "localEulerAngles.x" => t.LocalEulerAngles.X,
                "localEulerAngles.y" => t.LocalEulerAngles.Y,
                "localEulerAngles.z" => t.LocalEulerAngles.Z,
                "localPosition.x" => t.LocalPosition.X,
                "localPosition.y" => t.LocalPosition.Y,
                "localPosition.z" => t.LocalPosition.Z,
                _ => start,
            };
            bool angle = b.Property.StartsWith("localEulerAngles", StringComparison.Ordinal);
            if (angle ? MathF.Abs(Mathf.DeltaAngle(start, now)) > 1f : MathF.Abs(start - now) > 0.01f) return true;
        }
        return false;
    }

    // A trigger volume around a spot that asks for an item: the hint marker shows while the player is in it.
    private static void UseSpot(SceneObject spot, string itemName, Vector3 size)
    {
        var o = new SceneObject("Use_" + itemName + "_" + spot.Name["Spot_".Length..], spot.Transform) { Layer = Layers.IgnoreRaycast };
        o.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        o.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = size; });
        o.AddComponent<TriggerIcon>(t => t.m_ActiveItemName = itemName);
    }

    // Everything loose that the player can push knocks when it hits something.
    private static void Props(Transform house, Sounds s)
    {
        var bodies = new List<Rigidbody>();
        CollectBodies(house, bodies);
        foreach (var b in bodies)
        {
            if (b.SceneObject.GetComponent<SoundRigidBody>() is not null) continue;
            var clip = b.SceneObject.Name.Contains("Bottle", StringComparison.OrdinalIgnoreCase) ? s.Bottle : s.Thud;
            b.SceneObject.AddComponent<SoundRigidBody>(r => r.m_HitSounds = [clip]);
        }
    }

    private static void CollectBodies(Transform t, List<Rigidbody> into)
    {
        if (t.SceneObject.GetComponent<Rigidbody>() is { } b) into.Add(b);
        foreach (var c in t.Children) CollectBodies(c, into);
    }

    private static void Collect(Transform t, List<SceneObject> into)
    {
        if (t.SceneObject.Name.StartsWith("Spot_", StringComparison.Ordinal)) into.Add(t.SceneObject);
        foreach (var c in t.Children) Collect(c, into);
    }

    internal static SceneObject? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t.SceneObject;
        foreach (var c in t.Children)
            if (Find(c, name) is { } o) return o;
        return null;
    }

    internal sealed class Sounds(ResourceStore store)
    {
        public readonly AudioClip? DoorOpen = store.LoadAudioClip("Sounds/door_open"), DoorClose = store.LoadAudioClip("Sounds/door_close"),
            DrawerOpen = store.LoadAudioClip("Sounds/drawer_open"), DrawerClose = store.LoadAudioClip("Sounds/drawer_close"),
            LidOpen = store.LoadAudioClip("Sounds/lid_open"), LidClose = store.LoadAudioClip("Sounds/lid_close"),
            Locked = store.LoadAudioClip("Sounds/door_locked"), Pickup = store.LoadAudioClip("Sounds/item_pickup"),
            Paper = store.LoadAudioClip("Sounds/paper"), Crash = store.LoadAudioClip("Sounds/crash"),
            Thud = store.LoadAudioClip("Sounds/prop_thud"), Bottle = store.LoadAudioClip("Sounds/bottle_clink"),
            Click = store.LoadAudioClip("Sounds/ui_click"), Blip = store.LoadAudioClip("Sounds/dialog_blip"),
            PhoneRing = store.LoadAudioClip("Sounds/phone_ring"), PhoneBusy = store.LoadAudioClip("Sounds/phone_busy"),
            PhoneAccess = store.LoadAudioClip("Sounds/phone_access"), SafeBuzz = store.LoadAudioClip("Sounds/safe_buzz"),
            Unlock = store.LoadAudioClip("Sounds/unlock"), WheelTick = store.LoadAudioClip("Sounds/wheel_tick");
    }
}

/// <summary>Says where the player is and what to do, once, when the player of a new game first stands up.</summary>
public sealed class StartMessage : Behaviour
{
    public const string KEY = "start_message";

    [NotCopied] private bool shown;

    protected override void OnFrame()
    {
        // Said once play begins, not behind the menu the game opens with.
        if (shown || !PlayerController.IsPlayerActive() || Nightfall.Game.Menu.MenuManager.Instance is { IsOpen: true }) return;
        shown = true;
        // A continued or loaded game wakes wherever it was saved: the hall's first words would be wrong there.
        if (Nightfall.Game.Save.SaveManager.Instance is { IsNewGame: false }) return;
        DialogManager.ShowDialogText(KEY, "", true, true, true);
    }
}

/// <summary>Hides a piece of the heads-up display while the menu is open, so it does not show through the menu's title.</summary>
public sealed class HideUnderMenu : Behaviour
{
    public SceneObject? m_Target;

    protected override void OnAfterFrame()
    {
        if (m_Target == null) return;
        var menu = GameManager.Instance?.m_Menu;
        bool show = menu == null || !menu.ActiveInHierarchy;
        if (m_Target.ActiveSelf != show) m_Target.SetActive(show);
    }
}
