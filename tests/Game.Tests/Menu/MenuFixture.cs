using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using Nightfall.Game.Menu;
using Nightfall.Game.Save;

namespace Nightfall.Game.Tests.Menu;

/// <summary>
/// The game scene's menu as the scene puts it together: the localization, the menu and loading
/// screen from the game's builders, the game manager and the save manager, in that order.
/// </summary>
public abstract class MenuTest : GameTest
{
    protected AudioMixer Mixer = null!;
    protected LocalizationManager Localization = null!;
    protected MenuPanel.Parts Menu = null!;
    protected LoadingScreen.Parts Loading = null!;
    protected GameManager? Manager;
    protected SaveManager? Save;

    protected MenuTest(string? contentRoot = null, string? systemLanguage = null) : base(contentRoot, systemLanguage) { }

    /// <summary>Builds the scene's menu; the first frame runs the managers' start-up.</summary>
    protected void Build(bool withManager = true, bool withSave = true, bool open = true, SceneObject?[]? chests = null, SceneObject?[]? traps = null)
    {
        Mixer = Runtime.System<AudioMixer>();
        Localization = new SceneObject("Localization").AddComponent<LocalizationManager>();
        var loadingCanvas = Canvas.Create("LoadingCanvas", sortOrder: 20).SceneObject;
        Loading = LoadingScreen.Build(loadingCanvas, "game", "game");
        var canvas = Canvas.Create("MenuCanvas", sortOrder: 10).SceneObject;
        Menu = MenuPanel.Build(canvas, new MenuPanel.Options
        {
            LoadingScreen = Loading.Panel, Mixer = Mixer, Open = open,
            Chests = chests ?? Array.Empty<SceneObject?>(), Traps = traps ?? Array.Empty<SceneObject?>(),
        });
        var managers = new SceneObject("GameManager");
        if (withSave) Save = managers.AddComponent<SaveManager>(s => { s.m_MenuManager = Menu.Menu; s.m_AutoSaveSec = 0f; });
        if (withManager) Manager = managers.AddComponent<GameManager>(m => { m.m_AudioMixer = Mixer; m.m_Menu = Menu.Panel; });
        Frames(1);
    }

    protected static bool Paused => Runtime.Current.Time.TimeScale == 0f;

    protected string[] ShownGameButtons()
    {
        var shown = new List<string>();
        if (MenuManager.IsShown(Menu.Start)) shown.Add("start");
        if (MenuManager.IsShown(Menu.Continue)) shown.Add("continue");
        if (MenuManager.IsShown(Menu.NewGame)) shown.Add("new");
        if (MenuManager.IsShown(Menu.Load)) shown.Add("load");
        return shown.ToArray();
    }

    /// <summary>Closes the menu with start, plays long enough for a save to be allowed, and saves.</summary>
    protected void PlayAndSave()
    {
        Menu.Start.OnSubmit();
        Frames(70);
        Save!.SaveGame();
        Frames(40);
    }

    protected static SceneObject? Selected => EventSystem.Current.SelectedObject;

    /// <summary>Holds a key for one frame, then lets it go for one.</summary>
    protected void Tap(Key key)
    {
        var k = InputSystem.Current.Keyboard;
        k.SetKey(key, true);
        Frames(1);
        k.SetKey(key, false);
        Frames(1);
    }

    protected int SettingsWrites => Runtime.Log.Captured.Count(e => e.Message.StartsWith("SGameSettings.Save(): ", StringComparison.Ordinal));

    protected string StoredSettings => Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS);
}
