using System.Collections;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Menu;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.World;

namespace Nightfall.Content.House;

/// <summary>
/// The game's flow inside the house: the menu over the dimmed hall (the game opens with it, Escape
/// and the pause button bring it back), the loading screen above it for new game and load, and
/// the save manager with the house's tracked objects and the save icon on the heads-up display.
/// </summary>
internal static class GameFlow
{
    /// <summary>What the flow made.</summary>
    public sealed record Parts(MenuPanel.Parts Menu, LoadingScreen.Parts Loading, SaveManager Save, SceneObject SaveIcon);

    /// <summary>The chests whose opening is counted: the attic trunk, the safe, the shed's chest and the crypt.</summary>
    public static readonly string[] Chests = ["Trunk_Attic_Lid", "Safe_Door", "Shed_Chest_Lid", "Crypt_Door"];

    /// <summary>The names of the pick-ups the cat's gratitude may show.</summary>
    public static readonly string[] GratitudeKeys = ["Item_Key_4_Porch", "Item_Key_4_Kitchen", "Item_Key_4_Rug"];

    public static Parts Build(string sceneName, Transform house, SceneObject managers, SceneObject hud, PlayerController? player = null)
    {
        Parts? made = null;
        foreach (var _ in Steps(sceneName, house, managers, hud, player, m => made = m)) { }
        return made!;
    }

    /// <summary>Does what <see cref="Build"/> does in loading steps: the loading screen, the menu, the save manager; <paramref name="done"/> gets what was made.</summary>
    public static IEnumerable Steps(string sceneName, Transform house, SceneObject managers, SceneObject hud, PlayerController? player, Action<Parts> done)
    {
        var runtime = Runtime.Current;
        // The loading screen draws over the menu, which draws over the panels and the heads-up display.
        var menuCanvas = Canvas.Create("MenuCanvas", sortOrder: 10).SceneObject;
        var loadingCanvas = Canvas.Create("LoadingCanvas", sortOrder: 20).SceneObject;
        var loading = LoadingScreen.Build(loadingCanvas, sceneName, ContentCatalog.FirstScene);
        yield return null;

        // What the statistics count opened and disarmed out of: everything that counts a chest, and the traps.
        var chests = Chests.Select(n => HouseWiring.Find(house, n)).Where(o => o is not null).ToArray();
        var traps = Enumerable.Range(1, 4).Select(i => HouseWiring.Find(house, "Trap_" + i)).Where(o => o is not null).ToArray();
        MenuPanel.Parts menu = null!;
        var menuOptions = new MenuPanel.Options
        {
            LoadingScreen = loading.Panel,
            Chests = chests,
            Traps = traps,
            Mixer = runtime.System<AudioMixer>(),
            Open = true,
        };
        foreach (var step in MenuPanel.BuildSteps(menuCanvas, menuOptions, made => menu = made)) yield return step;

        var gm = managers.GetComponent<GameManager>()!;
        gm.m_Menu = menu.Panel;
        // Nothing else brings the menu back once the game has ended, and a player left before a still
        // picture has no way on: the game-over menu comes up after the death's ten seconds, and a few
        // seconds after the last document (the open gate seen first) with the run's statistics.
        var ending = managers.AddComponent<EndOfGameMenu>(e => e.m_Menu = menu.Panel);
        gm.m_EndGameEvents.Add(ending, nameof(EndOfGameMenu.OpenStatisticsSoon));
        player?.m_OnAfterEvents.Add(ending, nameof(EndOfGameMenu.OpenMenu));
        yield return null;

        var icon = SaveIcon(hud);
        var lists = Tracked(house);
        var save = managers.AddComponent<SaveManager>(m =>
        {
            m.m_Switch = lists.Switches;
            m.m_Items = lists.Items;
            m.m_Active = lists.Active;
            m.m_Position = lists.Positions;
            m.m_Enable = lists.Enables;
            m.m_MenuManager = menu.Menu;
            m.m_Icon_Save = icon;
        });
        done(new Parts(menu, loading, save, icon));
    }

    /// <summary>The five lists of what a save holds, in the order the house was built.</summary>
    internal sealed record Lists(ObjectSwitch?[] Switches, SceneObject?[] Items, SceneObject?[] Active, SceneObject?[] Positions, Behaviour?[] Enables);

    internal static Lists Tracked(Transform house)
    {
        var switches = house.SceneObject.GetComponentsInChildren<ObjectSwitch>(includeInactive: true).ToArray<ObjectSwitch?>();
        var itemObjects = house.SceneObject.GetComponentsInChildren<ObjectItem>(includeInactive: true).Select(i => i.SceneObject).ToArray();

        var active = new List<SceneObject?>();
        foreach (var name in GratitudeKeys) active.Add(Required(house, name));
        // The shelf the camera lies on is chosen anew for each game; a loaded game keeps its choice.
        active.AddRange(itemObjects.Where(o => o.Name.StartsWith("Item_Camera", StringComparison.Ordinal)));
        active.Add(Required(house, "Painting_Corridor"));
        active.Add(Required(house, "Painting_Corridor_Falling"));
        // The scare's trigger switches its own object off once it has fired.
        var scare = Required(house, "CorridorScare");
        active.Add(scare);
        // What the world's builders marked for saving (the safe's lamps, the order's note, the scare's timer, the yard's).
        active.AddRange(HouseLogic.TrackedActives(house));

        var positions = new List<SceneObject?>();
        Bodies(house, positions);

        // The corridor scare's trigger, the safe's buttons, and the traps' and alarm's triggers of the yard.
        var enables = new List<Behaviour?>(HouseLogic.TrackedEnables(house));

        return new Lists(switches, itemObjects.ToArray<SceneObject?>(), active.ToArray(), positions.ToArray(), enables.ToArray());
    }

    private static SceneObject? Required(Transform house, string name)
    {
        var o = HouseWiring.Find(house, name);
        if (o is null) Log.Warning($"HOUSE: no object \"{name}\" to save; its slot stays empty");
        return o;
    }

    // Loose props: whatever carries a body that physics moves.
    private static void Bodies(Transform t, List<SceneObject?> into)
    {
        if (t.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false }) into.Add(t.SceneObject);
        foreach (var c in t.Children) Bodies(c, into);
    }

    // A small disk in the top right corner, shown while a save is being written.
    private static SceneObject SaveIcon(SceneObject hud)
    {
        var o = UiObjects.CreateElement("SaveIcon", hud);
        o.Rect().Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-48f, -44f), new Vector2(64f, 64f));
        o.AddComponent<Image>(i => { i.Sprite = DiskSprite; i.Color = new Color(0.9f, 0.55f, 0.2f, 0.9f); i.RaycastTarget = false; });
        o.SetActive(false);
        return o;
    }

    // A floppy disk: the body with a cut corner, the shutter at the top and the label below.
    private static readonly Sprite DiskSprite = Sprite.Generate("SaveDisk", 64, 64, (x, y) =>
    {
        const byte none = 0, full = 255;
        // y counts from the bottom.
        bool body = x >= 4 && x < 60 && y >= 4 && y < 60 && !(x >= 50 && y >= 50 && (x - 50) + (y - 50) > 10);
        if (!body) return (255, 255, 255, none);
        bool shutter = x >= 16 && x < 44 && y >= 44 && y < 60;
        bool shutterHole = x >= 34 && x < 40 && y >= 47 && y < 57;
        bool label = x >= 12 && x < 52 && y >= 8 && y < 32;
        if (shutter && !shutterHole) return (255, 255, 255, 110);
        if (label) return (255, 255, 255, 60);
        return (255, 255, 255, full);
    });
}

/// <summary>Opens the menu when the game is over: at once when asked, or a few seconds of real time on.</summary>
internal sealed class EndOfGameMenu : Behaviour
{
    /// <summary>Seconds of real time between the last document and the statistics: the win shot (the gate, then the house) is seen first.</summary>
    public const float WIN_DELAY = Yard.WinShot.SECONDS + 0.5f;

    public SceneObject? m_Menu;

    public void OpenMenu() => m_Menu?.SetActive(true);

    public void OpenStatisticsSoon() => StartRoutine(Statistics());

    private System.Collections.IEnumerator Statistics()
    {
        yield return Wait.RealSeconds(WIN_DELAY);
        // In game-over mode the menu opens on the statistics page.
        m_Menu?.SetActive(true);
    }
}
