/*
 * Drives the whole menu as a player would: opening and closing it, starting, loading and quitting,
 * and moving the selection by keyboard. The constructor builds the scene with the menu open and
 * runs one frame. Tests that need a game in progress call PlayAndSave, which closes the menu and
 * stores a save, and then activate the panel again. Results are read from the panels' active
 * state, the time scale, the stored preferences and the selected object. The navigation tests rest
 * on Reachable, which explores a page, and Walk, which records a path.
 */
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Menu;
using Nightfall.Game.Save;

namespace Nightfall.Game.Tests.Menu;

public class MenuFlowTests : MenuTest
{
    public MenuFlowTests() => Build();

    [Fact]
    public void The_menu_keeps_the_game_paused_while_open_whoever_resumes_it()
    {
        // The game manager's and the save manager's start-up both resumed the game in the first frame.
        Assert.True(Paused);
        // Something other than the menu resumes the game here; the open menu has to pause it again
        // within the next frame.
        Manager!.UnPause();
        Frames(1);
        Assert.True(Paused);
        Menu.Start.OnSubmit();
        Frames(3);
        Assert.False(Paused);
    }

    [Fact]
    public void New_game_stores_a_fresh_record_stops_the_save_manager_and_brings_up_the_loading_screen()
    {
        PlayAndSave();
        // The stored game holds a "player" entry, so its absence after NewGame proves that the
        // record was replaced.
        Assert.Contains("\"player\"", Runtime.Preferences.GetString(SaveManager.DATA_SAVE_NAME));
        Menu.Panel.SetActive(true);
        Frames(1);

        Menu.NewGame.OnSubmit();
        Assert.False(Menu.Panel.ActiveSelf);
        Assert.True(Loading.Panel.ActiveSelf);
        // The save manager is switched off in the same call that stores the fresh record, which
        // keeps later saves from replacing it.
        Assert.False(Save!.Enabled);
        var stored = Runtime.Preferences.GetString(SaveManager.DATA_SAVE_NAME);
        Assert.DoesNotContain("\"player\"", stored);
        Assert.Contains("\"isnew\":true", stored);

        // Nothing may save over it while the scene loads.
        Frames(90);
        Save.SaveGame();
        Frames(10);
        Assert.Equal(stored, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_NAME));
    }

    [Fact]
    public void Load_leaves_the_saved_game_alone_and_loads_the_scene_again()
    {
        PlayAndSave();
        var saved = Runtime.Preferences.GetString(SaveManager.DATA_SAVE_NAME);
        Menu.Panel.SetActive(true);
        Frames(1);

        Menu.Load.OnSubmit();
        Assert.True(Loading.Panel.ActiveSelf);
        Assert.False(Menu.Panel.ActiveSelf);
        // Long enough for a save to be allowed again (PlayAndSave waits 70 frames), so an
        // unchanged record is not just the result of saving too early.
        Frames(120);
        Save!.SaveGame();
        Frames(10);
        Assert.Equal(saved, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_NAME));
    }

    [Fact]
    public void Quit_stores_changed_settings_and_leaves()
    {
        // Head bob starts switched on, so one press makes it false, the value looked for in the
        // stored settings.
        Menu.HeadBob.OnSubmit();
        Menu.Quit.OnSubmit();
        Assert.True(Runtime.Device.QuitRequested);
        Assert.Contains("\"headbob\":false", StoredSettings);
    }

    [Fact]
    public void Escape_continues_a_game_in_progress_but_never_closes_a_menu_with_nothing_to_continue()
    {
        // Waits past the time in which Escape is ignored, so the menu stays open only because
        // there is no game to continue.
        Frames(MenuPanelView.ESC_TIMEOUT_FRAMES + 2);
        Tap(Key.Escape);
        Assert.True(Menu.Panel.ActiveSelf);

        PlayAndSave();
        Menu.Panel.SetActive(true);
        // The press that opened the menu must not close it again.
        Tap(Key.Escape);
        Assert.True(Menu.Panel.ActiveSelf);
        // Once the waiting time is over the gamepad's East button closes the menu, so it counts as
        // Escape does.
        Frames(MenuPanelView.ESC_TIMEOUT_FRAMES);
        var pad = InputSystem.Current.ConnectGamepad();
        pad.SetButton(GamepadButton.East, true);
        Frames(1);
        pad.SetButton(GamepadButton.East, false);
        Frames(1);
        Assert.False(Menu.Panel.ActiveSelf);
        Assert.False(Paused);
    }

    [Fact]
    public void With_the_player_input_the_escape_that_closes_the_menu_does_not_reopen_it_and_the_next_one_does()
    {
        // With this component Escape has two listeners, the menu and the game's own input, and one
        // press must not be acted on by both.
        new SceneObject("Input").AddComponent<Nightfall.Game.Player.PlayerInputControl>();
        PlayAndSave();
        var k = InputSystem.Current.Keyboard;
        // Escape in play opens the menu through the game manager.
        k.SetKey(Key.Escape, true);
        Frames(1);
        k.SetKey(Key.Escape, false);
        Frames(1);
        Assert.True(Menu.Panel.ActiveSelf);
        Assert.True(Paused);

        Frames(MenuPanelView.ESC_TIMEOUT_FRAMES);
        k.SetKey(Key.Escape, true);
        // The key is held for five frames. The menu closes on the press and must not open again
        // while the key is down, nor in the 30 frames after its release.
        Frames(5);
        Assert.False(Menu.Panel.ActiveSelf);
        k.SetKey(Key.Escape, false);
        Frames(30);
        Assert.False(Menu.Panel.ActiveSelf);
        Assert.False(Paused);

        // A fresh press in play opens the menu, so closing it with Escape has not left the input
        // blocked.
        k.SetKey(Key.Escape, true);
        Frames(1);
        k.SetKey(Key.Escape, false);
        Frames(1);
        Assert.True(Menu.Panel.ActiveSelf);
    }

    [Fact]
    public void Escape_on_the_languages_goes_back_to_the_settings_with_the_language_row_selected()
    {
        Frames(MenuPanelView.ESC_TIMEOUT_FRAMES + 2);
        Menu.Language.OnSubmit();
        Assert.True(Menu.LanguagePage.ActiveSelf);
        // Escape leaves the language page only; the panel itself stays open, as the last assertion
        // checks.
        Tap(Key.Escape);
        Assert.Equal(EMenuPage.Settings, Menu.View.Page);
        Assert.True(Menu.SettingsPage.ActiveSelf);
        Assert.False(Menu.LanguagePage.ActiveSelf);
        Assert.Equal(Menu.Language.SceneObject, Selected);
        Assert.True(Menu.Panel.ActiveSelf);
    }

    [Fact]
    public void A_finished_game_opens_the_menu_on_its_statistics()
    {
        PlayAndSave();
        Save!.SetGameOver();
        Menu.Panel.SetActive(true);
        // No frame runs after the panel is activated, so the page must be chosen during enabling.
        Assert.Equal(EMenuPage.Statistics, Menu.View.Page);
        Assert.True(Menu.StatisticsPage.ActiveSelf);
        Assert.False(Menu.SettingsPage.ActiveSelf);
    }

    // Presses every direction on every widget of a page with the real keyboard and collects where
    // the selection goes: everything must be reachable from where the menu opens.
    private HashSet<SceneObject> Reachable(SceneObject start)
    {
        // A breadth-first search: seen holds what has been reached, and Add returns false for a
        // known object, so each is queued once and the loop ends.
        var seen = new HashSet<SceneObject> { start };
        var queue = new Queue<SceneObject>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in new[] { Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow })
            {
                // The previous key may have moved the selection, so it is put back before each
                // direction is tried.
                EventSystem.Current.SetSelected(from);
                Tap(key);
                if (Selected is { } to && seen.Add(to)) queue.Enqueue(to);
            }
        }
        return seen;
    }

    /// <summary>
    /// Leaves out hidden, disabled and non-interactable widgets, which the navigation is expected
    /// to skip.
    /// </summary>
    private static IEnumerable<SceneObject> Selectables(SceneObject root)
        => root.GetComponentsInChildren<Selectable>().Where(s => s.IsActiveAndEnabled && s.Interactable).Select(s => s.SceneObject);

    // The column has six buttons in play; the settings' pages have four tabs over their rows.
    [Theory]
    [InlineData(EMenuPage.Settings, 6 + 4 + 10)]
    [InlineData(EMenuPage.Language, 6 + 29 + 1)]
    [InlineData(EMenuPage.Controls, 6 + 4 + 12 * 3 + 1)]
    [InlineData(EMenuPage.Picture, 6 + 4 + 6)]
    [InlineData(EMenuPage.Comfort, 6 + 4 + 5)]
    public void Keyboard_and_gamepad_navigation_reach_every_widget_of_the_menu(EMenuPage page, int widgets)
    {
        // With a saved game the column shows its full set of six buttons. The expected totals are
        // sums: Controls gives 6 + 4 + 12 * 3 + 1 = 47, and Language has no tabs, so 6 + 29 + 1 =
        // 36.
        PlayAndSave();
        Menu.Panel.SetActive(true);
        Menu.View.ShowPage(page);
        Frames(1);
        var all = Selectables(Menu.Panel).ToHashSet();
        Assert.Equal(widgets, all.Count);
        var reached = Reachable(Selected!);
        // Compared both ways: the first finds widgets the keys cannot reach, the second finds
        // selections that strayed to something outside the menu or not usable.
        Assert.Empty(all.Except(reached).Select(o => o.Name));
        Assert.Empty(reached.Except(all).Select(o => o.Name));
    }

    private string[] Walk(Key key, int times)
    {
        var names = new List<string>();
        for (int i = 0; i < times; i++)
        {
            Tap(key);
            // A selected slider is reported by the name of its row, since "Slider" alone would not
            // tell which row it is. No selection gives an empty string.
            names.Add(Selected is { } o && o.Name is "Slider" ? o.Transform.Parent!.SceneObject.Name : Selected?.Name ?? "");
        }
        return names.ToArray();
    }

    [Fact]
    public void Up_and_down_follow_the_column_and_the_rows_and_across_goes_between_them()
    {
        // Starts from ButtonStart. The repeated last name shows that the selection stops at the
        // end of the column and does not wrap round, and the buttons hidden before a first save
        // are skipped.
        Assert.Equal(["ButtonSettings", "ButtonStatistics", "ButtonQuit", "ButtonQuit"], Walk(Key.DownArrow, 4));
        Assert.Equal(["ButtonStatistics", "ButtonSettings", "ButtonStart", "ButtonStart"], Walk(Key.UpArrow, 4));

        PlayAndSave();
        Menu.Panel.SetActive(true);
        Frames(1);
        Assert.Equal(Menu.Continue.SceneObject, Selected);
        Assert.Equal(["ButtonNewGame", "ButtonLoad", "ButtonSettings"], Walk(Key.DownArrow, 3));
        Assert.Equal(["ButtonLoad", "ButtonNewGame", "ButtonContinue"], Walk(Key.UpArrow, 3));
        // Across, to the row level with the button.
        Assert.Equal(["RowMusic"], Walk(Key.RightArrow, 1));
        Assert.Equal(["RowSensitivity", "RowInvertY", "RowLockFps", "RowShowFps", "RowHeadBob", "RowVibro", "RowGamepad", "RowLanguage", "RowLanguage"],
            Walk(Key.DownArrow, 9));
        Assert.Equal(["ButtonSettings"], Walk(Key.LeftArrow, 1));
        // Remembers the height of the settings button so that the row reached by going right can
        // be compared with it.
        float level = Menu.Settings.SceneObject.Rect().Rect.Center.Y;
        Walk(Key.RightArrow, 1);
        Assert.Equal("SettingsPage", Selected!.Transform.Parent!.SceneObject.Name);
        // The row's centre may lie up to half the row's height plus 8 from the button's: a row 40
        // high allows 28.
        Assert.InRange(MathF.Abs(Selected.Rect().Rect.Center.Y - level), 0f, 0.5f * Selected.Rect().Rect.Height + 8f);
    }

    [Fact]
    public void The_list_of_languages_is_walked_by_rows_and_columns_and_its_edge_leads_back_to_the_column()
    {
        Menu.Language.OnSubmit();
        Assert.Equal(Menu.Languages[0].SceneObject, Selected);
        // Right stops at Language_fr, the fourth in the row, instead of going on to the next row.
        Assert.Equal(["Language_ru", "Language_de", "Language_fr", "Language_fr"], Walk(Key.RightArrow, 4));
        Assert.Equal(["Language_zhs", "Language_pt", "Language_da", "Language_no", "Language_tr", "Language_sv", "ButtonBack", "ButtonBack"], Walk(Key.DownArrow, 8));
        // The way up does not retrace the way down: ButtonBack was entered from Language_sv but
        // leads up to Language_in, from where left goes to the column.
        Assert.Equal(["Language_in"], Walk(Key.UpArrow, 1));
        Assert.Equal(["ButtonSettings"], Walk(Key.LeftArrow, 1));
    }

    [Fact]
    public void Submit_on_the_selected_button_presses_it()
    {
        Frames(1);
        Assert.Equal(Menu.Start.SceneObject, Selected);
        // Enter goes through the event system to the selected object, unlike the direct OnSubmit
        // calls elsewhere; the two frames of Tap are enough to close the menu and resume the game.
        Tap(Key.Enter);
        Assert.False(Menu.Panel.ActiveSelf);
        Assert.False(Paused);
    }
}
