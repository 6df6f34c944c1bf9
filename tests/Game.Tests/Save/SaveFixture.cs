using System.Collections;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Game.Inventory;
using Nightfall.Game.Menu;
using Nightfall.Game.Save;
using Nightfall.Game.Tests.Player;
using Nightfall.Game.Tests.World;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.Save;

/// <summary>A menu that remembers the modes it was given.</summary>
public sealed class MenuProbe : Behaviour, IMenuMode
{
    public readonly List<EMenuMode> Modes = new();
    public void SetMode(EMenuMode mode) => Modes.Add(mode);
    public EMenuMode Last => Modes.Count > 0 ? Modes[^1] : EMenuMode.None;
}

/// <summary>
/// A room with the player, the game manager, the inventory, and a save manager tracking
/// every kind of list with an empty slot in each: lamps and a gate (actives), two item objects,
/// a trigger's collider (enables), a crate on a shelf (positions), and a locked door with its
/// linked objects, clip and sound, an empty slot and a drawer (switches).
/// </summary>
public sealed class SaveRoom
{
    public SaveRoom(Action<SaveManager>? configure)
    {
        World = new WorldFixture();
        Menu = new SceneObject("Menu").AddComponent<MenuProbe>();

        Lamp = new SceneObject("Lamp");
        Gate = new SceneObject("Gate");
        Gate.SetActive(false);
        Bat = new SceneObject("Bat");
        Key = new SceneObject("Key_Bedroom_Item");
        Doc = new SceneObject("Document_Study");
        Alarm = new SceneObject("AlarmTrigger").AddComponent<BoxCollider>(b => b.IsTrigger = true);
        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vector3(10f, 0f, 0f);
        Crate = new SceneObject("Crate", shelf.Transform);
        Crate.Transform.LocalPosition = new Vector3(0.5f, 1.25f, -2f);

        DoorOpen = new SceneObject("DoorOpen");
        DoorOpen.SetActive(false);
        DoorClosed = new SceneObject("DoorClosed");
        var doorObject = new SceneObject("Door_Bedroom");
        doorObject.Transform.Position = new Vector3(3f, 0f, 8f);
        DoorClips = doorObject.AddComponent<ClipPlayer>(c => { c.Clips.Add(PlayerFixture.Clip("Open")); c.Clips.Add(PlayerFixture.Clip("Close")); });
        Door = doorObject.AddComponent<ObjectSwitch>(s =>
        {
            s.IsLock = true;
            s.m_ObjectOn = DoorClosed;
            s.m_ObjectOff = DoorOpen;
            s.m_Animation = DoorClips;
            s.m_SoundOn = WorldFixture.Sound("creak");
            s.m_SoundLock = WorldFixture.Sound("rattle");
        });
        Drawer = new SceneObject("Drawer_Study").AddComponent<ObjectSwitch>(s => s.IsOn = true);

        Manager = new SceneObject("SaveManager").AddComponent<SaveManager>(s =>
        {
            s.m_Active = new SceneObject?[] { Lamp, null, Gate, Bat };
            s.m_Items = new SceneObject?[] { Key, Doc };
            s.m_Enable = new Behaviour?[] { Alarm, null };
            s.m_Position = new SceneObject?[] { Crate, null };
            s.m_Switch = new ObjectSwitch?[] { Door, null, Drawer };
            s.m_MenuManager = Menu;
            s.m_AutoSaveSec = 0f;
            Icon = new SceneObject("SaveIcon");
            s.m_Icon_Save = Icon;
            configure?.Invoke(s);
        });
    }

    public WorldFixture World { get; }
    public MenuProbe Menu { get; }
    public SaveManager Manager { get; }
    public SceneObject Lamp { get; }
    public SceneObject Gate { get; }
    public SceneObject Bat { get; }
    public SceneObject Key { get; }
    public SceneObject Doc { get; }
    public BoxCollider Alarm { get; }
    public SceneObject Crate { get; }
    public SceneObject DoorOpen { get; }
    public SceneObject DoorClosed { get; }
    public ClipPlayer DoorClips { get; }
    public ObjectSwitch Door { get; }
    public ObjectSwitch Drawer { get; }
    public SceneObject Icon { get; private set; } = null!;
    public PlayerInventory Inventory => World.Inventory;
}

/// <summary>Builds the save room as a scene, so a test can load it again as the game does.</summary>
public abstract class SaveTest : GameTest
{
    private sealed class RoomScene(Func<SaveRoom> build, Action<SaveRoom> keep) : SceneDefinition
    {
        public override IEnumerable Build(Scene scene)
        {
            keep(build());
            yield break;
        }
    }

    protected SaveTest(string? dataDir = null) : base(dataDir: dataDir) { }

    protected SaveRoom Room { get; private set; } = null!;
    protected SaveManager Save => Room.Manager;

    protected string? Stored => Runtime.Preferences.HasKey(SaveManager.DATA_SAVE_NAME) ? Runtime.Preferences.GetString(SaveManager.DATA_SAVE_NAME) : null;

    /// <summary>Loads the room (again) and runs its first frame, where the save manager restores.</summary>
    protected SaveRoom Load(Action<SaveManager>? configure = null)
    {
        Runtime.Scenes.Registry.Register("save-room", () => new RoomScene(() => new SaveRoom(configure), r => Room = r));
        Assert.True(Runtime.Scenes.Load("save-room"));
        Frames(1, 0.01f);
        return Room;
    }

    /// <summary>Runs frames of 10 ms for about <paramref name="seconds"/> of game time.</summary>
    protected void Run(float seconds) => Frames((int)MathF.Round(seconds / 0.01f), 0.01f);

    /// <summary>Loads the room and runs past the first second, when saves are allowed.</summary>
    protected SaveRoom Start(Action<SaveManager>? configure = null)
    {
        Load(configure);
        Run(1.1f);
        return Room;
    }

    protected static PlayerItemData ItemDef(string assetName) => PlayerItemData.Load(assetName)!;

    protected string LogText => string.Join("\n", Runtime.Log.Captured.Select(e => e.Message));
}
