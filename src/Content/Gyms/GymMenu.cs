using System.Collections;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using Nightfall.Game.Menu;
using Nightfall.Game.Save;
using Nightfall.Content.Slice;

namespace Nightfall.Content.Gyms;

/// <summary>
/// The menu over the lamp-lit hall, with a save manager that counts a few statistics, and the
/// loading screen. Keys: 1 new, 2 play (a game counts as saved), 3 game over; S statistics,
/// G settings, L languages; E, R, A English, Russian, Arabic; 4 the loading screen (it loads
/// this gym again); Escape opens the menu when closed.
/// </summary>
[GameScene(Name)]
public sealed class GymMenu : SceneDefinition
{
    public const string Name = "gym-menu";

    public override int EstimatedSteps => 4;

    public override IEnumerable Build(Scene scene)
    {
        var runtime = Runtime.Current;
        var render = runtime.System<RenderWorld>();
        render.Fog = true;
        render.FogColor = SliceScene.DuskColor;
        render.FogDensity = 0.035f;
        render.AmbientColor = new Color(0.16f, 0.15f, 0.16f);

        var house = SliceHouse.Build(new HouseMaterials(runtime.Random.Seed));
        StaticBatching.Combine(new[] { house });
        yield return null;

        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = SliceScene.PlayerStart + new Vector3(0f, SliceScene.EyeHeight, 0f);
        camObj.AddComponent<Camera>(c => { c.FieldOfView = 65f; c.Near = 0.05f; c.Far = 80f; c.BackgroundColor = SliceScene.DuskColor; c.ClearToSky = false; });
        yield return null;

        var managers = new SceneObject("GameManager");
        managers.AddComponent<LocalizationManager>();
        var mixer = runtime.System<AudioMixer>();
        var menuCanvas = Canvas.Create("MenuCanvas", sortOrder: 10).SceneObject;
        var loadingCanvas = Canvas.Create("LoadingCanvas", sortOrder: 20).SceneObject;
        var loading = LoadingScreen.Build(loadingCanvas, Name, Name);
        var chests = Enumerable.Range(1, 12).Select(i => new SceneObject("Chest" + i)).ToArray<SceneObject?>();
        var traps = Enumerable.Range(1, 4).Select(i => new SceneObject("Trap" + i)).ToArray<SceneObject?>();
        var menu = MenuPanel.Build(menuCanvas, new MenuPanel.Options { LoadingScreen = loading.Panel, Mixer = mixer, Chests = chests, Traps = traps });
        yield return null;

        var save = managers.AddComponent<SaveManager>(s => { s.m_MenuManager = menu.Menu; s.m_AutoSaveSec = 0f; });
        managers.AddComponent<GameManager>(gm => { gm.m_AudioMixer = mixer; gm.m_Menu = menu.Panel; });
        managers.AddComponent<GymMenuKeys>(k => { k.Menu = menu; k.Loading = loading.Panel; k.Save = save; });
    }
}

/// <summary>The gym's keys: modes, pages, languages and the loading screen.</summary>
public sealed class GymMenuKeys : Behaviour
{
    public MenuPanel.Parts? Menu;
    public SceneObject? Loading;
    public SaveManager? Save;

    protected override void OnFirstFrame()
    {
        if (Save == null) return;
        // Numbers for the statistics page.
        for (int i = 0; i < 3; i++) Save.IncCatEat();
        for (int i = 0; i < 5; i++) Save.IncCatPet();
        Save.IncTOLGame(true);
        Save.IncTOLGame(false);
        Save.IncQuest();
        Save.IncChest(); Save.IncChest(); Save.IncChest();
        Save.IncRemoveTrap();
        Save.IncAlarm();
        Save.Score = 245;
    }

    // After the frame, so it runs while the menu pauses the game.
    protected override void OnAfterFrame()
    {
        if (Menu is null) return;
        var k = InputSystem.Current.Keyboard;
        bool Pressed(Key key) => k[key].WasPressedThisFrame;
        var view = Menu.View;
        if (Pressed(Key.Digit1)) Menu.Menu.SetMode(EMenuMode.New);
        if (Pressed(Key.Digit2))
        {
            // As if a game had been saved: the load button follows the record.
            if (Save != null) Save.GameData.isnew = false;
            Menu.Menu.SetMode(EMenuMode.Play);
        }
        if (Pressed(Key.Digit3)) Menu.Menu.SetMode(EMenuMode.GameOver);
        if (Pressed(Key.Digit4)) Loading?.SetActive(true);
        if (Pressed(Key.S) && Menu.Panel.ActiveSelf) view.ShowStatistics();
        if (Pressed(Key.G) && Menu.Panel.ActiveSelf) view.ShowSettings();
        if (Pressed(Key.L) && Menu.Panel.ActiveSelf) view.ShowLanguages();
        if (Pressed(Key.E)) view.PickLanguage("en");
        if (Pressed(Key.R)) view.PickLanguage("ru");
        if (Pressed(Key.A)) view.PickLanguage("ar");
        if (Pressed(Key.Escape) && !Menu.Panel.ActiveSelf) Menu.Panel.SetActive(true);
    }
}
