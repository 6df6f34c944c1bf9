/*
 * Drives the game menu through its own buttons, sliders and toggles and checks the visible
 * buttons, the selection, the settings record and the stored preferences. Both classes rest on the
 * MenuTest base, whose Build() must run before Menu, Save or GameManager are used and whose
 * Frames() advances the game. A widget change goes first into GameManager.GameSettings, where
 * isnew marks it as unsaved; closing the menu then writes the record once and lets time run again.
 * In the saved game, by contrast, isnew means that there is no save to load, which decides whether
 * the load button shows. Pressing Start is the usual way these tests close the menu.
 */
using System.Text.Json.Nodes;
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

public class MenuModeTests : MenuTest
{
    /// <summary>
    /// xUnit creates a fresh instance for each test case, so each row of the theory gets its own
    /// menu. Building here is enough because no test in this class has to store anything
    /// beforehand.
    /// </summary>
    public MenuModeTests() => Build();

    [Theory]
    [InlineData(EMenuMode.New, false, new[] { "start" })]
    [InlineData(EMenuMode.New, true, new[] { "start", "load" })]
    [InlineData(EMenuMode.Play, true, new[] { "continue", "new", "load" })]
    [InlineData(EMenuMode.Play, false, new[] { "continue", "new" })]
    [InlineData(EMenuMode.GameOver, true, new[] { "new", "load" })]
    [InlineData(EMenuMode.GameOver, false, new[] { "new" })]
    public void Each_mode_shows_its_game_buttons_and_load_exactly_when_a_game_is_saved(EMenuMode mode, bool saved, string[] expected)
    {
        // The flag is the inverse of the row's saved value. For (Play, false) it becomes true, so
        // load drops out and only continue and new remain.
        Save!.GameData.isnew = !saved;
        Menu.Menu.SetMode(mode);
        // The comparison covers order as well as content, so the rows must list the buttons in the
        // order ShownGameButtons() returns them.
        Assert.Equal(expected, ShownGameButtons());
        Assert.Equal(mode, Menu.Menu.Mode);
    }

    [Fact]
    public void None_leaves_the_game_buttons_but_still_follows_the_saved_game_with_load()
    {
        Save!.GameData.isnew = false;
        Menu.Menu.SetMode(EMenuMode.Play);
        // The save disappears between the two SetMode calls. Play had shown continue, new and
        // load; None must keep the first two and the Play mode, yet look at the save again and
        // hide load.
        Save.GameData.isnew = true;
        Menu.Menu.SetMode(EMenuMode.None);
        Assert.Equal(["continue", "new"], ShownGameButtons());
        Assert.Equal(EMenuMode.Play, Menu.Menu.Mode);
    }

    [Fact]
    public void A_new_game_offers_only_start_and_after_the_first_save_new_game_continue_and_load()
    {
        Assert.Equal(EMenuMode.New, Menu.Menu.Mode);
        Assert.Equal(["start"], ShownGameButtons());
        Assert.Equal(Menu.Start.SceneObject, Selected);

        // SetMode is not called from here on: saving and dying must each change the menu's mode by
        // themselves.
        PlayAndSave();
        Assert.Equal(EMenuMode.Play, Menu.Menu.Mode);
        Assert.Equal(["continue", "new", "load"], ShownGameButtons());

        // The player dies: continue goes, load stays.
        Save!.SetGameOver();
        Assert.Equal(["new", "load"], ShownGameButtons());
    }

    [Fact]
    public void Opening_selects_continue_else_new_game_else_start_for_gamepad_and_keyboard_players()
    {
        PlayAndSave();
        Menu.Panel.SetActive(true);
        Assert.Equal(Menu.Continue.SceneObject, Selected);
        // The panel is closed first because the selection under test is the one made on opening.
        // The last fallback, start, is checked in the test for a new game.
        Menu.Panel.SetActive(false);

        Save!.SetGameOver();
        Menu.Panel.SetActive(true);
        Assert.Equal(Menu.NewGame.SceneObject, Selected);
    }

    [Fact]
    public void A_button_hidden_under_the_selection_hands_it_to_the_one_that_takes_its_place()
    {
        PlayAndSave();
        Menu.Panel.SetActive(true);
        Frames(1);
        Assert.Equal(Menu.Continue.SceneObject, Selected);
        Save!.SetGameOver();
        // The panel stays open here, so no opening picks the button. The selection is checked
        // after one frame, which leaves room for the hand-over to happen in an update instead of
        // inside SetGameOver().
        Frames(1);
        Assert.Equal(Menu.NewGame.SceneObject, Selected);
    }

    [Fact]
    public void The_snapshot_shows_mode_open_ready_buttons_page_and_selection()
    {
        var state = Runtime.BuildState();
        var menu = state["menu"]!.AsObject();
        Assert.Equal("New", (string)menu["mode"]!);
        Assert.True((bool)menu["open"]!);
        Assert.True((bool)menu["ready"]!);
        // The buttons are compared as JSON text, so the names and order of the properties are part
        // of what is checked.
        Assert.Equal("""{"start":true,"continue":false,"newGame":false,"load":false}""", menu["buttons"]!.ToJsonString());
        Assert.Equal("Settings", (string)menu["page"]!);
        Assert.Equal("ButtonStart", (string)menu["selected"]!);
        // The indexer of a JSON object gives null for a missing property as well as for a JSON
        // null, so either form passes.
        Assert.Null(state["loading"]);

        Menu.Start.OnSubmit();
        Frames(1);
        menu = Runtime.BuildState()["menu"]!.AsObject();
        Assert.False((bool)menu["open"]!);
        Assert.False((bool)menu["ready"]!);
        Assert.Null(menu["selected"]);
    }
}

/// <summary>
/// Each test calls Build() itself instead of leaving it to a constructor, because some need
/// settings stored beforehand, a menu without a game manager, or a menu that starts closed.
/// </summary>
public class MenuSettingsTests : MenuTest
{
    [Fact]
    public void Opening_and_closing_without_touching_a_widget_stores_nothing_but_resumes()
    {
        Build();
        // Counted after Build(), so that writes made while setting up do not disturb the
        // comparison at the end.
        int writes = SettingsWrites;
        var stored = StoredSettings;
        Assert.True(Paused);

        Menu.Start.OnSubmit();
        Assert.False(Paused);
        Assert.False(Menu.Panel.ActiveSelf);
        Frames(5);
        Menu.Panel.SetActive(true);
        Frames(5);
        Assert.True(Paused);
        Menu.Start.OnSubmit();

        Assert.False(Paused);
        // The count catches a second write of identical text, which comparing the stored strings
        // alone would let through.
        Assert.Equal(writes, SettingsWrites);
        Assert.Equal(stored, StoredSettings);
        Assert.False(GameManager.GameSettings.isnew);
    }

    [Fact]
    public void The_widgets_show_the_stored_settings_and_filling_them_is_no_change()
    {
        // Stored before Build(), since the menu has to pick these values up when it is created.
        // Music at -35 and mouse at 0.8 differ from the defaults of -20 and 0.3, so a slider that
        // was never filled would show.
        new SGameSettings
        {
            music = -35f, effects = -12f, mouse = 0.8f, invertmousey = true, lockfps = true, showfps = true,
            headbob = false, vibro = false, gamepad = true, lang = "ru",
        }.Save(Runtime.Preferences);
        Build();
        int writes = SettingsWrites;

        Assert.Equal([-35f, -12f, 0.8f], new[] { Menu.Music.Value, Menu.Effects.Value, Menu.Sensitivity.Value });
        Assert.Equal([true, true, true, false, false, true],
            new[] { Menu.InvertY.IsOn, Menu.LockFps.IsOn, Menu.ShowFps.IsOn, Menu.HeadBob.IsOn, Menu.Vibro.IsOn, Menu.Gamepad.IsOn });
        // Putting stored values into the widgets must not count as an edit by the player;
        // otherwise isnew would be set here and the closing below would write.
        Assert.False(GameManager.GameSettings.isnew);
        Assert.Equal("Русский", Menu.LanguageName.Content);

        Menu.Start.OnSubmit();
        Assert.Equal(writes, SettingsWrites);
    }

    [Fact]
    public void Moving_the_sensitivity_slider_writes_nothing_until_the_menu_closes()
    {
        Build();
        int writes = SettingsWrites;
        Menu.Sensitivity.Value = 1.2f;
        // The record in memory has the new 1.2 and is marked unsaved, while the stored text still
        // says 0.3. Closing brings the two together with exactly one write and clears the mark.
        Assert.True(GameManager.GameSettings.isnew);
        Assert.Equal(1.2f, GameManager.GameSettings.mouse);
        Assert.Equal(writes, SettingsWrites);
        Assert.Equal(0.3f, (float)JsonNode.Parse(StoredSettings)!["mouse"]!);

        Menu.Start.OnSubmit();
        Assert.Equal(writes + 1, SettingsWrites);
        Assert.Equal(1.2f, (float)JsonNode.Parse(StoredSettings)!["mouse"]!);
        Assert.False(GameManager.GameSettings.isnew);
    }

    [Fact]
    public void Moving_the_volume_sliders_changes_the_mixer_at_once()
    {
        Build();
        Menu.Music.Value = -50f;
        Menu.Effects.Value = -7f;
        // The mixer is asked directly while the panel is still open, so the new volumes cannot
        // have come from the settings being applied on closing.
        Mixer.GetFloat(AudioMixer.MusicVolume, out var music);
        Mixer.GetFloat(AudioMixer.EffectsVolume, out var effects);
        Assert.Equal(-50f, music);
        Assert.Equal(-7f, effects);
        Assert.Equal(-50f, GameManager.GameSettings.music);
        Assert.Equal(-7f, GameManager.GameSettings.effects);
        Assert.True(Menu.Panel.ActiveSelf);
    }

    /// <summary>
    /// The second value is the state after one press, and the test takes its opposite as the
    /// default. A changed default therefore needs a changed row here.
    /// </summary>
    public static TheoryData<string, bool> Toggles => new()
    {
        { "invertmousey", true }, { "lockfps", true }, { "showfps", true }, { "headbob", false }, { "vibro", false }, { "gamepad", false },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Each_toggle_writes_its_own_field_and_it_is_stored_on_closing(string field, bool after)
    {
        Build();
        // The last arm takes whatever is not named before it, so a new row needs an arm of its own
        // or it would press the gamepad toggle.
        var toggle = field switch
        {
            "invertmousey" => Menu.InvertY, "lockfps" => Menu.LockFps, "showfps" => Menu.ShowFps,
            "headbob" => Menu.HeadBob, "vibro" => Menu.Vibro, _ => Menu.Gamepad,
        };
        var before = JsonNode.Parse(StoredSettings)!.AsObject();
        Assert.Equal(!after, (bool)before[field]!);

        toggle.OnSubmit();
        Menu.Start.OnSubmit();

        var stored = JsonNode.Parse(StoredSettings)!.AsObject();
        foreach (var (name, value) in before)
        {
            // These two are not the player's choices: isnew tracks unsaved changes and time moves
            // on with play. The remaining fields must come back with the same JSON text, which
            // shows that a toggle did not write into a neighbour's field.
            if (name == "isnew" || name == "time") continue;
            if (name == field) Assert.Equal(after, (bool)stored[name]!);
            else Assert.Equal(value!.ToJsonString(), stored[name]!.ToJsonString());
        }
    }

    [Fact]
    public void Closing_applies_the_changed_settings_to_the_game()
    {
        Build();
        // The frame limit starts off and the gamepad setting starts on, so one press each gives a
        // limit of 30 and turns the gamepad off, for which IsMobile is expected to be true.
        Menu.LockFps.OnSubmit();
        Menu.Gamepad.OnSubmit();
        Menu.Start.OnSubmit();
        Assert.Equal(30, Runtime.System<Nightfall.Engine.Rendering.RenderWorld>().TargetFrameRate);
        Assert.True(GameManager.IsMobile);
    }

    [Fact]
    public void Widget_changes_before_the_game_manager_exists_are_dropped_and_closing_then_resumes_nothing()
    {
        Build(withManager: false);
        // Time is stopped by hand because there is no manager here to do it. If closing the menu
        // resumed the game, the Paused check below would fail.
        Runtime.Time.TimeScale = 0f;
        Assert.False(MenuManager.IsReady);
        var before = GameManager.GameSettings.ToJson();
        Menu.Music.Value = -60f;
        Menu.Vibro.OnSubmit();
        Assert.Equal(before, GameManager.GameSettings.ToJson());

        Menu.Panel.SetActive(false);
        Assert.True(Paused);
        // An absolute zero is right here, unlike the relative counts elsewhere: without a manager
        // nothing has been written during setup either.
        Assert.Equal(0, SettingsWrites);
    }

    [Fact]
    public void The_menu_becomes_ready_as_soon_as_a_game_manager_exists()
    {
        Build(withManager: false);
        Frames(3);
        Assert.False(MenuManager.IsReady);
        new SceneObject("LateManager").AddComponent<GameManager>(m => m.m_Menu = Menu.Panel);
        // One frame is all the menu gets to notice the manager. The slider change after it must
        // then reach the settings instead of being dropped.
        Frames(1);
        Assert.True(MenuManager.IsReady);
        Menu.Music.Value = -40f;
        Assert.Equal(-40f, GameManager.GameSettings.music);
    }

    [Fact]
    public void A_menu_without_a_sensitivity_slider_still_opens_and_works()
    {
        Build(open: false);
        var o = new SceneObject("BareMenu");
        // The object stays inactive while its widgets and the menu are added, and wakes only once
        // the fields are set and the built panel has been destroyed.
        o.SetActive(false);
        var music = new SceneObject("Music", o.Transform).AddComponent<Slider>(s => { s.Min = -80f; s.Max = 0f; });
        var vibro = new SceneObject("Vibro", o.Transform).AddComponent<Toggle>();
        var resume = new SceneObject("Resume", o.Transform).AddComponent<Button>();
        // Another menu is registered already: this one stands alone, as a scene without the built panel would have it.
        var bare = o.AddComponent<MenuManager>(m => { m.m_SliderMusic = music; m.m_ToggleVibro = vibro; m.m_ResumeButton = resume; m.m_AudioMixer = Mixer; });
        SceneObject.DestroyImmediate(Menu.Panel);
        o.SetActive(true);
        Frames(1);

        Assert.True(MenuManager.IsReady);
        // The slider shows the default of -20 although no sensitivity slider was assigned, so one
        // missing widget does not stop the others from being filled.
        Assert.Equal(-20f, music.Value);
        Assert.Equal(resume.SceneObject, Selected);
        music.Value = -30f;
        vibro.IsOn = !vibro.IsOn;
        o.SetActive(false);
        Assert.Equal(-30f, (float)JsonNode.Parse(StoredSettings)!["music"]!);
        Assert.False(Paused);
        Assert.NotNull(bare);
    }

    [Fact]
    public void Picking_a_language_switches_every_shown_text_at_once_and_keeps_the_choice()
    {
        Build();
        Frames(10);
        Assert.Equal("Start", Caption(Menu.Start));
        Menu.Language.OnSubmit();
        Assert.Equal(EMenuPage.Language, Menu.View.Page);
        // The buttons stand in the order of LanguageNames.Codes, so the index of a code is also
        // the index of its button.
        var russian = Menu.Languages[LanguageNames.Codes.ToList().IndexOf("ru")];
        // The list opens on the language in effect.
        Assert.Equal(Menu.Languages[0].SceneObject, Selected);
        russian.OnSubmit();

        // No frame runs between the press and these checks, so texts, page and selection must all
        // change within the press itself.
        Assert.Equal("ru", Localization.Language);
        Assert.Equal("Начать", Caption(Menu.Start));
        Assert.Equal("Очки: 0", Menu.Score.GetComponent<Text>()!.Content);
        Assert.Equal("Русский", Menu.LanguageName.Content);
        Assert.Equal(EMenuPage.Settings, Menu.View.Page);
        Assert.Equal(Menu.Language.SceneObject, Selected);
        Assert.Equal("ru", GameManager.GameSettings.lang);
        Assert.True(GameManager.GameSettings.isnew);

        Menu.Start.OnSubmit();
        Assert.Equal("ru", (string)JsonNode.Parse(StoredSettings)!["lang"]!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../en")]
    public void A_language_code_that_cannot_name_a_file_is_refused_with_a_warning(string code)
    {
        // Both codes are turned away before they count as a choice: the settings stay unmarked,
        // unlike with a well-formed code that merely has no file.
        Build();
        Menu.Menu.OnSetLang(code);
        Assert.Equal("en", Localization.Language);
        Assert.False(GameManager.GameSettings.isnew);
        Assert.Contains(Runtime.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith("MenuManager.OnSetLang()", StringComparison.Ordinal));
    }

    [Fact]
    public void A_language_without_a_file_is_kept_as_english_the_language_in_effect()
    {
        Build();
        Frames(10);
        Menu.Menu.OnSetLang("xx");
        // The record receives the language that took effect, not the one asked for: "xx" ends as
        // "en". It is still marked as changed, although the language was English before.
        Assert.Equal("en", Localization.Language);
        Assert.Equal("en", GameManager.GameSettings.lang);
        Assert.True(GameManager.GameSettings.isnew);
        Assert.Contains(Runtime.Log.Captured, e => e.Message == "Cannot find file! Localization/xx");
    }

    /// <summary>
    /// Single throws unless the button has exactly one child named Text, so a renamed or doubled
    /// caption fails here.
    /// </summary>
    private static string Caption(Button b) => b.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "Text").SceneObject.GetComponent<Text>()!.Content;
}
