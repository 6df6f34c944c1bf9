/*
 * Checks saving, writing, restoring and recovering a game by driving a test room through start-ups
 * and simulated time. A typical test puts a JSON text in the preferences or calls SaveGame,
 * advances the clock with Run, then compares the stored text, the room's objects and the captured
 * log. The preferences outlive a second Load while the room is built anew, which is how a restart
 * is played. Order matters: stored texts and manager settings must be in place before the start-up
 * load reads them, and a save needs the first second to have passed. Two smaller classes check the
 * state snapshot and the restart of autosave.
 */
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Game.Inventory;
using Nightfall.Game.Menu;
using Nightfall.Game.Player;
using Nightfall.Game.Save;

namespace Nightfall.Game.Tests.Save;

/// <summary>
/// Start leaves the room past the first second, when saves are accepted; Load stops right after
/// start-up, so tests that use it run 1.1 seconds before they save. Run(0.1f) is enough for the
/// delayed write, Run(0.6f) also for the busy window that follows a save.
/// </summary>
public sealed class SaveManagerTests : SaveTest
{
    // ------------------------------------------------------------- start-up and modes

    [Fact]
    public void Without_a_saved_game_start_up_sets_New_and_wakes_the_player()
    {
        // Sleeping comes before the load so that the IsActive check below cannot pass on a state
        // left from before it.
        PlayerController.Instance?.Sleep();
        Load();
        Assert.Equal(EMenuMode.New, Room.Menu.Last);
        Assert.True(PlayerController.IsActive);
        Assert.False(SaveManager.IsHasSavedGame());
        Assert.True(Save.IsNewGame);
        Assert.False(Room.Icon.ActiveSelf);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_save_sets_Play_and_a_restart_restores_it_in_Play_mode_with_load_offered()
    {
        Start();
        Assert.Equal(EMenuMode.New, Room.Menu.Last);
        Save.SaveGame();
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        Assert.True(SaveManager.IsHasSavedGame());
        Run(0.6f);

        // The second Load stands for a restart: the room and its list of menu modes are new, but
        // the stored text remains. Exactly one mode, Play, shows that New was not set on the way.
        Load();
        Assert.Equal([EMenuMode.Play], Room.Menu.Modes);
        Assert.True(SaveManager.IsHasSavedGame());
        Assert.Equal(1, Save.GameData.index);
    }

    [Fact]
    public void After_NewGame_and_a_restart_the_menu_is_in_New_mode_without_a_saved_game()
    {
        Start();
        Save.SaveGame();
        Run(0.6f);
        // The score is made non-zero first, so the zero read after NewGame can only come from the
        // reset.
        Save.Score = 40;
        Save.NewGame();
        Assert.Equal(0, Save.Score);
        Assert.True(Save.IsNewGame);
        // Written at once, without the player or any array.
        Assert.Equal(new SGameData { health = PlayerController.Health }.ToJson(), Stored);
        Assert.DoesNotContain("\"player\"", Stored);

        Load();
        Assert.Equal([EMenuMode.New], Room.Menu.Modes);
        Assert.False(SaveManager.IsHasSavedGame());
    }

    [Fact]
    public void The_end_of_the_game_and_the_players_death_set_GameOver()
    {
        Start();
        Save.SaveGame();
        // SetGameOver is a delegate that must already be attached when the room has started; the
        // null-forgiving mark only quiets the compiler, so an unattached one would throw here.
        Nightfall.Game.Core.GameManager.SetGameOver!();
        Assert.Equal(EMenuMode.GameOver, Room.Menu.Last);
        // Emptying the list separates the two triggers: the single GameOver found afterwards
        // belongs to the player's death and not to the call above.
        Room.Menu.Modes.Clear();
        Room.World.Player.Controller.Death();
        Assert.Equal([EMenuMode.GameOver], Room.Menu.Modes);
        Assert.True(SaveManager.IsHasSavedGame());
    }

    [Fact]
    public void Points_of_picked_up_items_go_to_the_score()
    {
        // Expected points are taken from the item definitions, so changing an item's score does
        // not break the test.
        Start();
        Room.Inventory.AddItem(ItemDef("Beef"));
        Room.Inventory.AddItem(ItemDef("Document"));
        Assert.Equal(ItemDef("Beef").Score + ItemDef("Document").Score, Save.Score);
    }

    // ------------------------------------------------------------- the busy window and the write

    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.6f, 2)]
    public void A_second_save_inside_the_busy_window_is_ignored(float after, int saves)
    {
        // The window ends somewhere between 0.3 and 0.6 seconds after a save. A second call at 0.3
        // is refused and the index stays 1; at 0.6 it is accepted and the index becomes 2.
        Start();
        Save.SaveGame();
        Assert.True(SaveManager.IsBusy);
        Assert.True(Room.Icon.ActiveSelf);
        Run(after);
        Save.SaveGame();
        // Waiting out another window proves that a refused save is dropped and not queued: with
        // 0.3 the index is still 1 here.
        Run(0.6f);
        Assert.Equal(saves, Save.GameData.index);
        Assert.Contains($"\"index\":{saves},", Stored);
        Assert.False(SaveManager.IsBusy);
        Assert.False(Room.Icon.ActiveSelf);
    }

    [Fact]
    public void A_load_inside_the_busy_window_is_refused()
    {
        // SaveGame and LoadGame share the busy window: a load is refused 0.2 seconds after the
        // save and accepted at 0.2 + 0.4 = 0.6.
        Start();
        Save.SaveGame();
        Run(0.2f);
        Assert.False(Save.LoadGame());
        Run(0.4f);
        Assert.True(Save.LoadGame());
    }

    [Fact]
    public void The_text_is_written_a_moment_after_the_snapshot_with_the_counting_done_in_between()
    {
        Start();
        Save.SaveGame();
        // SaveGame only takes the snapshot; nothing is stored yet. The write falls between 0.03
        // and 0.06 seconds later, and the text is made from the record as it is then, so the quest
        // and the game counted below are in it.
        Assert.Null(Stored);
        Save.IncQuest();
        Save.IncTOLGame(true);
        Run(0.03f);
        Assert.Null(Stored);
        Run(0.03f);
        Assert.NotNull(Stored);
        Assert.Contains("\"toltotal\":1,\"tolwin\":1,", Stored);
        Assert.Contains("\"questwin\":1,", Stored);
        // The log line is looked for only after the pending writes are done, since it reports the
        // finished write.
        Runtime.Preferences.WaitForWrites();
        Assert.True(Runtime.Log.Contains("SaveManager.SaveGame(): save 1 written"));
    }

    [Fact]
    public void A_save_while_paused_right_after_the_snapshot_is_written_only_after_the_game_resumes()
    {
        Start();
        Save.SaveGame();
        Runtime.Time.TimeScale = 0f;
        // Sixty frames of 0.01 make 0.6 seconds, longer than both the write delay and the busy
        // window. With the time scale at 0 neither moves on, so the delay runs in game time.
        Frames(60, 0.01f);
        Assert.Null(Stored);
        Assert.True(SaveManager.IsBusy);
        Runtime.Time.TimeScale = 1f;
        Run(0.1f);
        Assert.NotNull(Stored);
    }

    /// <summary>
    /// Each row holds a label, a change to the room and whether the first second has passed. The
    /// first row changes nothing and relies on the time alone; the last sets all three player
    /// flags, because fewer do not refuse a save.
    /// </summary>
    public static TheoryData<string, Action<SaveRoom>, bool> Refusals => new()
    {
        { "in the first second", _ => { }, false },
        { "disabled", r => r.Manager.Enabled = false, true },
        { "inactive, teleported and trapped", r => { r.World.Player.Controller.Sleep(); r.World.Player.Controller.Trap(); r.World.Player.Controller.Teleport(); }, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Saves_that_are_not_allowed_are_dropped_silently(string why, Action<SaveRoom> set, bool afterFirstSecond)
    {
        // The label only names the case in the test results; the discard marks it as deliberately
        // unused.
        _ = why;
        if (afterFirstSecond) Start(); else Load();
        set(Room);
        // Start-up may log lines of its own, so the capture is emptied just before the call whose
        // silence is checked.
        Runtime.Log.ClearCapture();
        Save.SaveGame();
        Run(0.1f);
        Assert.Null(Stored);
        Assert.Equal(0, Save.GameData.index);
        Assert.False(SaveManager.IsBusy);
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Message.StartsWith("SaveManager.SaveGame()", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_of_the_three_player_flags_do_not_stop_a_save()
    {
        // The three flags refuse a save only together. Teleport is left out here, so sleeping and
        // trapped still gives save number 1.
        Start();
        Room.World.Player.Controller.Sleep();
        Room.World.Player.Controller.Trap();
        Save.SaveGame();
        Assert.Equal(1, Save.GameData.index);
    }

    // ------------------------------------------------------------- autosave

    [Theory]
    [InlineData(0f, 10f, 50f, 0)]
    [InlineData(1f, 20f, 20f, 0)]
    [InlineData(1f, 20f, 20.5f, 1)]
    [InlineData(1f, 10f, 100f, 1)]
    public void Autosave_runs_every_period_while_health_is_above_the_limit(float period, float minHealth, float health, int minSaves)
    {
        // The settings go in through the callback, ahead of the autosave routine's first wait. The
        // last argument only tells none (0) from some (1); the real count is checked as a range.
        Load(s => { s.m_AutoSaveSec = period; s.m_MinPlayerHealth = minHealth; });
        // Health stays where the test puts it: no regeneration.
        Room.World.Player.Controller.Enabled = false;
        // The limit itself does not count as above it: health 20 with a limit of 20 gives no save,
        // 20.5 does. A period of 0 turns autosave off whatever the health is.
        Room.World.Player.Controller.SetHealth(health);
        // With a period of 1, ticks fall at about 1, 2 and 3 seconds. The extra 0.2 lets the last
        // one and its delayed write finish.
        Run(3.2f);
        if (minSaves == 0)
        {
            Assert.Equal(0, Save.GameData.index);
            Assert.Null(Stored);
        }
        else
        {
            // The first tick falls inside the first second and is dropped; the next ones save.
            Assert.InRange(Save.GameData.index, 2, 3);
            Assert.NotNull(Stored);
        }
    }

    [Fact]
    public void The_autosave_period_is_read_again_before_every_wait()
    {
        // The first tick, at 1.5 seconds, is already past the first second, so it saves and the
        // index is 1 at 1.6.
        Load(s => s.m_AutoSaveSec = 1.5f);
        Run(1.6f);
        Assert.Equal(1, Save.GameData.index);
        // The wait under way ends with one more save; the period read after it stops the routine.
        Save.m_AutoSaveSec = 0f;
        // The running wait ends at about 3 seconds with save 2, inside the 3.6 reached here. Only
        // then is the period of 0 read.
        Run(2f);
        Assert.Equal(2, Save.GameData.index);
        // Once the routine has ended, a new period alone does not bring it back: three seconds at
        // 0.5 add no save.
        Save.m_AutoSaveSec = 0.5f;
        Run(3f);
        Assert.Equal(2, Save.GameData.index);
    }

    // ------------------------------------------------------------- what a save holds

    [Fact]
    public void A_save_holds_the_player_the_inventory_and_every_tracked_list_with_empty_slots_as_null()
    {
        // The changes below move objects away from how the scene built them, so the text must come
        // from live state and not from defaults.
        Start();
        Room.Inventory.AddItem(ItemDef("Key_Bedroom"));
        Room.Inventory.AddItem(ItemDef("Beef"));
        Room.Inventory.AddItem(ItemDef("Beef"));
        Room.Bat.SetActive(false);
        Room.Doc.SetActive(false);
        Room.Alarm.Enabled = false;
        // Quaternion takes X, Y, Z, W, while the stored array puts W first: (0, 0.6, 0, 0.8) is
        // written as [0.8,0,0.6,0].
        Room.Crate.Transform.LocalRotation = new Quaternion(0f, 0.6f, 0f, 0.8f);
        Room.Door.IsLock = false;
        Room.Door.IsOn = true;
        Room.World.Player.Controller.SetAxis(new Vector2(90f, -15.5f));
        // Whether it is night is asked through a replaceable static function, so the test can
        // answer yes without building a night.
        SaveManager.NightIsActive = () => true;

        Save.SaveGame();
        Run(0.1f);

        var text = Stored!;
        Assert.Contains("\"night\":1,", text);
        Assert.Contains("\"axis\":[90,-15.5],", text);
        // One long string pins the order of the arrays and of the entries inside them. Empty slots
        // are written as "null" with zeros instead of being left out, because loading matches
        // entries by position. The two Beef pickups appear as one entry with count 6, so one
        // pickup adds more than one piece.
        Assert.Contains("\"actives\":[{\"n\":\"Lamp\",\"a\":1},{\"n\":\"null\",\"a\":0},{\"n\":\"Gate\",\"a\":0},{\"n\":\"Bat\",\"a\":0}]," +
                        "\"items\":[{\"n\":\"Key_Bedroom_Item\",\"a\":1},{\"n\":\"Document_Study\",\"a\":0}]," +
                        "\"enables\":[{\"n\":\"AlarmTrigger\",\"a\":0},{\"n\":\"null\",\"a\":0}]," +
                        "\"positions\":[{\"n\":\"Crate\",\"a\":1,\"p\":[0.5,1.25,-2],\"r\":[0.8,0,0.6,0]},{\"n\":\"null\",\"a\":0,\"p\":[0,0,0],\"r\":[0,0,0,0]}]," +
                        "\"switches\":[{\"n\":\"Door_Bedroom\",\"a\":1,\"p\":[3,0,8],\"r\":[1,0,0,0],\"on\":1,\"lk\":0}," +
                        "{\"n\":\"null\",\"a\":0,\"p\":[0,0,0],\"r\":[0,0,0,0],\"on\":0,\"lk\":0}," +
                        "{\"n\":\"Drawer_Study\",\"a\":1,\"p\":[0,0,0],\"r\":[1,0,0,0],\"on\":1,\"lk\":0}]," +
                        "\"inventory\":[{\"n\":\"Key_Bedroom\",\"c\":1},{\"n\":\"Beef\",\"c\":6}],\"isnew\":false}", text);

        // The text is read back with the game's own parser, which ties the written form to the
        // form that loading accepts.
        Assert.True(SGameData.TryParse(text, out var d, out _));
        var p = Room.World.Player.Player.Transform.LocalPosition;
        Assert.Equal(new[] { p.X, p.Y, p.Z }, d.player!.p);
        Assert.Equal("Player", d.player.n);
        Assert.Equal(PlayerController.Health, d.health);
        // Start has already passed the first second, so a play time below 1 would mean that time
        // was not recorded.
        Assert.True(d.time >= 1);
    }

    // ------------------------------------------------------------- restoring

    private const string Head = "{\"index\":4,\"time\":30,\"music\":0,\"score\":50,\"night\":0,\"untrap\":1,\"toltotal\":2,\"tolwin\":1,\"cateat\":3,\"catpet\":4,\"questwin\":5,\"chestopen\":6,\"alarms\":7,";
    /// <summary>
    /// Head opens the JSON object and leaves it open. Tests add this part or a player of their own,
    /// then any arrays, and must close with "isnew":false}. Health and look sit here and not in
    /// Head, so a test that swaps the player has to supply them too.
    /// </summary>
    private const string PlayerPart = "\"health\":64.5,\"axis\":[180,10],\"player\":{\"n\":\"Player\",\"a\":1,\"p\":[-6,1.01,12],\"r\":[1,0,0,0]},";

    /// <summary>
    /// Writes straight to the preferences, past the manager, so no previous copy is made of the
    /// text it replaces. Call it before Load, as the text is read at start-up.
    /// </summary>
    private void Stores(string text) => Runtime.Preferences.SetString(SaveManager.DATA_SAVE_NAME, text);

    [Fact]
    public void A_saved_inventory_of_two_items_restores_both_counts_without_changing_the_score()
    {
        Stores(Head + PlayerPart + "\"inventory\":[{\"n\":\"Beef\",\"c\":2},{\"n\":\"Key_Bedroom\",\"c\":1}],\"isnew\":false}");
        Load();
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        // Picking up items adds points, but the saved 50 already contains them; restoring through
        // the same scoring would count them twice.
        Assert.Equal(50, Save.Score);
        Assert.Equal(["Beef", "Key_Bedroom"], Room.Inventory.Storage.Keys.Select(k => k.Name));
        Assert.Equal(2, Room.Inventory.GetCountItem(ItemDef("Beef")));
        Assert.Equal(1, Room.Inventory.GetCountItem(ItemDef("Key_Bedroom")));
        // The total counts pieces and not kinds: 2 Beef and 1 key make 3.
        Assert.Equal(3, Room.Inventory.TotalItems);
        // Head gives nearly every counter its own number, so two swapped fields show up; UnTrap
        // and TOLWin are both 1.
        Assert.Equal((1, 2, 1, 3, 4, 5, 6, 7), (Save.UnTrap, Save.TOLTotal, Save.TOLWin, Save.CatEat, Save.CatPet, Save.QuestWin, Save.ChestOpen, Save.Alarms));
    }

    [Fact]
    public void The_player_is_put_back_with_health_look_and_place()
    {
        Stores(Head + PlayerPart + "\"isnew\":false}");
        Load();
        Assert.Equal(64.5f, PlayerController.Health);
        Assert.Equal(new Vector2(180f, 10f), PlayerController.Axis);
        Assert.Equal(new Vector3(-6f, 1.01f, 12f), Room.World.Player.Player.Transform.LocalPosition);
        // Restoring the place leaves the teleport flag set. It is read straight after Load, before
        // any time is run.
        Assert.True(PlayerController.IsTeleport);
        // The loaded text goes to the log, so its opening part can be found there.
        Assert.True(Runtime.Log.Contains(Head));
    }

    [Fact]
    public void Switches_get_their_two_flags_and_transform_back_and_none_of_their_actions_run()
    {
        // The saved flags are the reverse of the scene's: the door starts locked and off, the
        // drawer unlocked and on. Unchanged flags would therefore fail. The "null" entry in the
        // middle keeps the drawer on its own slot.
        Stores(Head + PlayerPart +
               "\"switches\":[{\"n\":\"Door_Bedroom\",\"a\":1,\"p\":[3,0,8.5],\"r\":[0.8,0,0.6,0],\"on\":1,\"lk\":0}," +
               "{\"n\":\"null\",\"a\":0,\"p\":[0,0,0],\"r\":[0,0,0,0],\"on\":0,\"lk\":0}," +
               "{\"n\":\"Drawer_Study\",\"a\":1,\"p\":[1,2,3],\"r\":[1,0,0,0],\"on\":0,\"lk\":1}],\"isnew\":false}");
        Load();
        Assert.True(Room.Door.IsOn);
        Assert.False(Room.Door.IsLock);
        Assert.False(Room.Drawer.IsOn);
        Assert.True(Room.Drawer.IsLock);
        Assert.Equal(new Vector3(3f, 0f, 8.5f), Room.Door.Transform.LocalPosition);
        Assert.Equal(new Quaternion(0f, 0.6f, 0f, 0.8f), Room.Door.Transform.LocalRotation);
        Assert.Equal(new Vector3(1f, 2f, 3f), Room.Drawer.Transform.LocalPosition);
        // The linked objects, the clip and the sound stay as the scene built them.
        Assert.False(Room.DoorOpen.ActiveSelf);
        Assert.True(Room.DoorClosed.ActiveSelf);
        Assert.False(Room.DoorClips.IsPlaying);
        Assert.Null(Room.World.WorldClip);
    }

    [Fact]
    public void Active_flags_enabled_flags_and_positions_come_back_by_position_in_the_list()
    {
        // The first entry is called "renamed" but still switches the lamp off, because the slot
        // decides and not the name. Renaming a scene object keeps old saves working; reordering a
        // list does not.
        Stores(Head + PlayerPart +
               "\"actives\":[{\"n\":\"renamed\",\"a\":0},{\"n\":\"null\",\"a\":0},{\"n\":\"Gate\",\"a\":1},{\"n\":\"Bat\",\"a\":0}]," +
               "\"items\":[{\"n\":\"Key_Bedroom_Item\",\"a\":0},{\"n\":\"Document_Study\",\"a\":1}]," +
               "\"enables\":[{\"n\":\"AlarmTrigger\",\"a\":0},{\"n\":\"null\",\"a\":0}]," +
               "\"positions\":[{\"n\":\"Crate\",\"a\":0,\"p\":[0,0.5,0],\"r\":[0,0,1,0]},{\"n\":\"null\",\"a\":0,\"p\":[0,0,0],\"r\":[0,0,0,0]}],\"isnew\":false}");
        Load();
        Assert.Equal((false, true, false), (Room.Lamp.ActiveSelf, Room.Gate.ActiveSelf, Room.Bat.ActiveSelf));
        Assert.Equal((false, true), (Room.Key.ActiveSelf, Room.Doc.ActiveSelf));
        Assert.False(Room.Alarm.Enabled);
        Assert.False(Room.Crate.ActiveSelf);
        // The crate is saved as inactive and still gets its place and rotation, so it is right
        // when something switches it on later.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), Room.Crate.Transform.LocalPosition);
        Assert.Equal(new Quaternion(0f, 1f, 0f, 0f), Room.Crate.Transform.LocalRotation);
        // Only the list the save does not hold is reported.
        Assert.Equal(["SaveManager.LoadGame(): the save has no \"switches\" for the scene's 3 objects; they stay as the scene has them"],
            Runtime.Log.Captured.Where(e => e.Level >= LogLevel.Warning && e.Message.StartsWith("SaveManager", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void A_save_and_a_load_in_one_scene_bring_everything_back()
    {
        Start();
        Room.Inventory.AddItem(ItemDef("Camera"));
        Room.Door.IsLock = false;
        Room.Door.IsOn = true;
        Room.Lamp.SetActive(false);
        Room.Crate.Transform.LocalPosition = new Vector3(-1f, 0.4f, 7f);
        Save.SaveGame();
        // LoadGame is refused inside the busy window, so it has to pass before the load below.
        Run(0.6f);

        // Each value is now set to the opposite of what was saved; what the checks find afterwards
        // can only come from the load.
        Room.Inventory.ClearItems();
        Room.Door.IsLock = true;
        Room.Door.IsOn = false;
        Room.Lamp.SetActive(true);
        Room.Crate.Transform.LocalPosition = Vector3.Zero;
        Assert.True(Save.LoadGame());

        Assert.Equal(1, Room.Inventory.GetCountItem(ItemDef("Camera")));
        Assert.Equal((true, false), (Room.Door.IsOn, Room.Door.IsLock));
        Assert.False(Room.Lamp.ActiveSelf);
        Assert.Equal(new Vector3(-1f, 0.4f, 7f), Room.Crate.Transform.LocalPosition);
    }

    // ------------------------------------------------------------- never lose a save

    [Fact]
    public void Arrays_shorter_than_the_lists_apply_as_far_as_they_go_with_a_warning_giving_both_lengths()
    {
        Room_Bat_And_Gate_Differ_From_The_Save();
        // Three kinds of mismatch are told apart: an array that is too short (1 entry for 4
        // objects), one that is missing, and one that is present but empty (0 for 3). The last two
        // have different wording.
        Assert.True(Runtime.Log.Contains("SaveManager.LoadGame(): \"actives\" holds 1 entries for the scene's 4 objects", LogLevel.Warning), LogText);
        Assert.True(Runtime.Log.Contains("SaveManager.LoadGame(): the save has no \"enables\" for the scene's 2 objects", LogLevel.Warning), LogText);
        Assert.True(Runtime.Log.Contains("SaveManager.LoadGame(): \"switches\" holds 0 entries for the scene's 3 objects", LogLevel.Warning), LogText);
    }

    /// <summary>
    /// Loads a save with a short "actives", an empty "switches" and no other arrays, then checks
    /// the room; the caller checks the log. Only the lamp, slot 0, is covered by the save, so the
    /// other objects must be as the scene built them.
    /// </summary>
    private void Room_Bat_And_Gate_Differ_From_The_Save()
    {
        Stores(Head + PlayerPart + "\"actives\":[{\"n\":\"Lamp\",\"a\":0}],\"switches\":[],\"isnew\":false}");
        Load();
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        Assert.False(Room.Lamp.ActiveSelf);
        Assert.False(Room.Gate.ActiveSelf);
        Assert.True(Room.Bat.ActiveSelf);
        Assert.True(Room.Alarm.Enabled);
        Assert.True(Room.Door.IsLock);
        Assert.True(Room.Drawer.IsOn);
    }

    [Fact]
    public void An_item_named_twice_is_summed_into_one_entry_and_unknown_or_empty_entries_are_dropped()
    {
        // One entry for each rule: Beef is summed to 2 + 3 = 5, Old_Lamp has no definition, Key_4
        // has count 0, and Steroid is cut from 2000000000 to 9999. Old_Lamp and Key_4 get no
        // entry, and Beef keeps the place where it was first named.
        Stores(Head + PlayerPart + "\"inventory\":[{\"n\":\"Beef\",\"c\":2},{\"n\":\"Old_Lamp\",\"c\":1},{\"n\":\"Key_4\",\"c\":0},{\"n\":\"Beef\",\"c\":3},{\"n\":\"Steroid\",\"c\":2000000000}],\"isnew\":false}");
        Load();
        Assert.Equal(["Beef", "Steroid"], Room.Inventory.Storage.Keys.Select(k => k.Name));
        Assert.Equal(5, Room.Inventory.GetCountItem(ItemDef("Beef")));
        Assert.Equal(SaveManager.MAX_ITEM_COUNT, Room.Inventory.GetCountItem(ItemDef("Steroid")));
        Assert.True(Runtime.Log.Contains("the save names \"Beef\" twice; the counts are added into one entry", LogLevel.Warning));
        Assert.True(Runtime.Log.Contains("no item definition \"Old_Lamp\"", LogLevel.Warning));
        Assert.True(Runtime.Log.Contains("\"Key_4\" has count 0", LogLevel.Warning));
        Assert.True(Runtime.Log.Contains("\"Steroid\" has count 2000000000; set to 9999", LogLevel.Warning));
    }

    [Fact]
    public void Wrong_types_and_absurd_values_are_skipped_or_clamped_and_the_rest_is_restored()
    {
        // Each damaged value has its own fallback: a score of the wrong type becomes 0, health of
        // 1e300 becomes 100, a look without numbers becomes zero. None of them makes the whole
        // save unusable.
        Stores(Head.Replace("\"score\":50", "\"score\":\"fifty\"") +
               "\"health\":1e300,\"axis\":[\"left\"],\"player\":{\"n\":\"Player\",\"a\":1,\"p\":[1e30,1,2],\"r\":[0,0,0,0]}," +
               "\"actives\":[{\"n\":\"Lamp\",\"a\":0},false]," +
               "\"switches\":[{\"n\":\"Door_Bedroom\",\"on\":1,\"lk\":0,\"p\":[1,2]}],\"isnew\":false}");
        var rotation = Quaternion.Identity;
        Load();
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        Assert.Equal(0, Save.Score);
        Assert.Equal(100f, PlayerController.Health);
        Assert.Equal(Vector2.Zero, PlayerController.Axis);
        // Without world bounds set, 1e30 is only clamped to 100000 and the other two axes are
        // kept. With bounds, the same value sends the player to the start spot.
        Assert.Equal(new Vector3(100000f, 1f, 2f), Room.World.Player.Player.Transform.LocalPosition);
        // Four zeros are no rotation, so the player keeps the one from the scene.
        Assert.Equal(rotation, Room.World.Player.Player.Transform.LocalRotation);
        Assert.False(Room.Lamp.ActiveSelf);
        Assert.True(Room.Door.IsOn);
        // A position with two of three values is skipped as a whole, not filled up, while the
        // switch's flags are still applied.
        Assert.Equal(new Vector3(3f, 0f, 8f), Room.Door.Transform.LocalPosition);
        // The switch read without "a" is deactivated by it, as the saved flag says.
        Assert.False(Room.Door.SceneObject.ActiveSelf);
        Assert.True(Runtime.Log.Contains("has no usable rotation", LogLevel.Warning));
        Assert.True(Runtime.Log.Contains("\"Door_Bedroom\" has 2 of 3 position values", LogLevel.Warning));
    }

    [Fact]
    public void A_save_without_health_keeps_the_players_health()
    {
        // Only the player is needed for a save to count as a game: with no index, counters or
        // "isnew" the menu still goes to Play.
        Stores("{\"player\":{\"n\":\"Player\",\"a\":1,\"p\":[0,1,0],\"r\":[1,0,0,0]}}");
        Load();
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        Assert.Equal(100f, PlayerController.Health);
        Assert.True(PlayerController.IsActive);
        Assert.True(Runtime.Log.Contains("the save has no \"health\"", LogLevel.Warning));
    }

    [Fact]
    public void A_stored_save_that_is_not_JSON_is_kept_aside_and_the_game_starts_as_if_none_were_saved()
    {
        // Cut off in the middle of a number's member, as an interrupted write would leave it; the
        // object is never closed, so the parser rejects it.
        const string bad = "{\"index\":4,\"score\":5";
        Stores(bad);
        Load();
        Assert.Equal(EMenuMode.New, Room.Menu.Last);
        Assert.True(Save.IsNewGame);
        Assert.Equal(bad, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT));
        Assert.True(Runtime.Log.Contains("SaveManager.LoadGame(): the stored game is unreadable", LogLevel.Error));

        // A second, different bad text does not overwrite the first one kept.
        Stores("garbage");
        Load();
        Assert.Equal(bad, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT));
        Assert.Equal("garbage", Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT + "_2"));

        // Playing on replaces the bad text; what was kept aside stays.
        Run(1.1f);
        Save.SaveGame();
        Run(0.1f);
        Assert.True(SGameData.TryParse(Stored!, out var d, out _) && d.player is not null);
        // The replaced text could not be loaded, so it was not copied to the previous slot.
        // Otherwise a later recovery would find garbage there.
        Assert.False(Runtime.Preferences.HasKey(SaveManager.DATA_SAVE_PREVIOUS));
        Assert.Equal(bad, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT));
    }

    [Fact]
    public void A_save_replaces_the_stored_text_only_after_keeping_it_as_the_previous_copy()
    {
        Start();
        Save.SaveGame();
        Run(0.6f);
        var first = Stored!;
        // The first save replaces nothing, so there is no previous copy yet.
        Assert.False(Runtime.Preferences.HasKey(SaveManager.DATA_SAVE_PREVIOUS));
        Save.IncChest();
        Save.SaveGame();
        Run(0.6f);
        Assert.Equal(first, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_PREVIOUS));
        Assert.Contains("\"chestopen\":1,", Stored);
        var second = Stored!;
        // NewGame overwrites the stored game too, so it keeps the played one first by the same
        // rule as a save.
        Save.NewGame();
        Assert.Equal(second, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_PREVIOUS));
    }

    [Fact]
    public void A_corrupt_save_is_recovered_from_the_previous_copy_which_becomes_the_save_again()
    {
        var previous = Head + PlayerPart + "\"inventory\":[{\"n\":\"Beef\",\"c\":2}],\"isnew\":false}";
        Runtime.Preferences.SetString(SaveManager.DATA_SAVE_PREVIOUS, previous);
        Stores("{\"index\":5,\"sco");
        Load();
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        Assert.Equal(2, Room.Inventory.GetCountItem(ItemDef("Beef")));
        // Recovery also writes the previous text back as the current save, so the next start finds
        // a usable game without recovering again.
        Assert.Equal(previous, Stored);
        Assert.Equal("{\"index\":5,\"sco", Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT));
        Assert.True(Runtime.Log.Contains("SaveManager.LoadGame(): recovered the game from \"GAME_SAVE_PREVIOUS\" (save 4)", LogLevel.Warning));
    }

    [Fact]
    public void A_corrupt_save_with_an_unusable_previous_copy_starts_as_if_none_were_saved()
    {
        // The previous copy parses as JSON but holds no player, so it is no better than the broken
        // text and no game is restored. The stored text is left as it was.
        Runtime.Preferences.SetString(SaveManager.DATA_SAVE_PREVIOUS, "{\"index\":2}");
        Stores("]");
        Load();
        Assert.Equal(EMenuMode.New, Room.Menu.Last);
        Assert.Equal("]", Stored);
        Assert.True(Runtime.Log.Contains("the previous save cannot be used either", LogLevel.Error));
    }

    private const string GoodPrevious =
        "{\"index\":7,\"score\":30,\"health\":80,\"axis\":[90,0],\"player\":{\"n\":\"Player\",\"a\":1,\"p\":[2,1.01,3],\"r\":[1,0,0,0]}," +
        "\"inventory\":[{\"n\":\"Beef\",\"c\":2}],\"isnew\":false}";

    // Texts that read as JSON objects but hold no player to put back. Neither a save (which always
    // holds the player) nor a new game (no player, "isnew" true) writes one: they are damaged saves.
    public static TheoryData<string> UnusableGames => new()
    {
        "{\"player\":5,\"isnew\":false}",
        "{\"player\":\"Player\",\"isnew\":false}",
        "{\"player\":[0,0.91,-2],\"isnew\":false}",
        "{\"player\":null,\"isnew\":false}",
        "{\"player\":true,\"isnew\":true}",
        "{\"isnew\":false}",
        "{\"index\":9,\"score\":40}",
        "{}",
        "{\"\\uDFAA\":0}",
        "{\"index\":4,\"\\ud800\":{\"n\":\"Player\",\"a\":1,\"p\":[0,1,0]},\"isnew\":false}",
    };

    [Theory]
    [MemberData(nameof(UnusableGames))]
    public void A_stored_game_without_a_usable_player_is_kept_aside_and_recovered_from_the_previous_copy(string bad)
    {
        Runtime.Preferences.SetString(SaveManager.DATA_SAVE_PREVIOUS, GoodPrevious);
        Stores(bad);
        Load();
        // One mode only: the menu must not pass through New before the recovery succeeds.
        Assert.Equal([EMenuMode.Play], Room.Menu.Modes);
        Assert.Equal(bad, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT));
        Assert.Equal(GoodPrevious, Stored);
        Assert.Equal(2, Room.Inventory.GetCountItem(ItemDef("Beef")));
        Assert.Equal(new Vector3(2f, 1.01f, 3f), Room.World.Player.Player.Transform.LocalPosition);
        Assert.True(Runtime.Log.Contains("SaveManager.LoadGame(): the stored game holds no player to put back", LogLevel.Error), LogText);
        Assert.True(Runtime.Log.Contains("recovered the game from \"GAME_SAVE_PREVIOUS\" (save 7)", LogLevel.Warning));

        // Playing on keeps the recovered game, never the damaged text, as the previous copy.
        Run(1.1f);
        Save.SaveGame();
        Run(0.1f);
        Assert.Equal(GoodPrevious, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_PREVIOUS));
        Assert.True(SGameData.TryParse(Stored!, out var d, out _));
        // Numbering goes on from the recovered game: the previous copy holds 7, so the next save
        // is 8. The damaged text's own index plays no part.
        Assert.Equal(8, d.index);
        Assert.Equal(bad, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT));
    }

    [Theory]
    [MemberData(nameof(UnusableGames))]
    public void Without_a_previous_copy_an_unusable_game_is_kept_aside_and_never_becomes_the_previous_copy(string bad)
    {
        // The same damaged texts, now with nothing to fall back on: the player must be awake in a
        // new game, with the bad text kept aside.
        Stores(bad);
        Load();
        Assert.Equal([EMenuMode.New], Room.Menu.Modes);
        Assert.True(PlayerController.IsActive);
        Assert.True(Save.IsNewGame);
        Assert.Equal(bad, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT));
        Run(1.1f);
        Save.SaveGame();
        Run(0.1f);
        Assert.True(SGameData.TryParse(Stored!, out var d, out _) && d.player is not null);
        // The save above replaced the damaged text, yet that text must not turn up as the previous
        // copy, where a later recovery would try it.
        Assert.False(Runtime.Preferences.HasKey(SaveManager.DATA_SAVE_PREVIOUS));
    }

    [Fact]
    public void A_save_never_puts_a_text_that_could_not_be_loaded_over_the_previous_copy()
    {
        // Neither copy can be used; the previous one may still be all that is left of a game, so it stays.
        const string previous = "{\"index\":3,\"player\":{\"n\":\"Player\",\"p\":[1,1,";
        Runtime.Preferences.SetString(SaveManager.DATA_SAVE_PREVIOUS, previous);
        Stores("{\"player\":5,\"isnew\":false}");
        Load();
        Assert.Equal(EMenuMode.New, Room.Menu.Last);
        Assert.True(Runtime.Log.Contains("the previous save cannot be used either", LogLevel.Error));
        Run(1.1f);
        Save.SaveGame();
        Run(0.1f);
        // Two rules meet here: a text that could not be loaded does not go to the previous slot,
        // and what is already there stays even though it is unreadable too. The stored text was
        // kept under the corrupt key instead.
        Assert.Equal(previous, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_PREVIOUS));
        Assert.Equal("{\"player\":5,\"isnew\":false}", Runtime.Preferences.GetString(SaveManager.DATA_SAVE_CORRUPT));
    }

    [Fact]
    public void A_new_games_record_is_no_saved_game_and_never_replaces_a_played_game_as_the_previous_copy()
    {
        Start();
        Save.SaveGame();
        Run(0.6f);
        var played = Stored!;
        // From here the stored text is a record without a player but with "isnew" true, the one
        // form without a player that counts as intact.
        Save.NewGame();
        var fresh = Stored!;
        Assert.Equal(played, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_PREVIOUS));

        // The next start finds the new game's record: nothing to continue, nothing damaged.
        Load();
        Assert.Equal([EMenuMode.New], Room.Menu.Modes);
        Assert.False(Runtime.Preferences.HasKey(SaveManager.DATA_SAVE_CORRUPT));
        Assert.Equal(fresh, Stored);
        // Not even a mention of the previous copy: a new game's record must not start a recovery,
        // or the abandoned game would come back at the next start.
        Assert.DoesNotContain("GAME_SAVE_PREVIOUS", LogText);

        // The new game's first save replaces the record; the played game stays the previous copy.
        Run(1.1f);
        Save.SaveGame();
        Run(0.1f);
        Assert.Equal(played, Runtime.Preferences.GetString(SaveManager.DATA_SAVE_PREVIOUS));
    }

    /// <summary>
    /// Only an "a" of exactly 1 is taken as it is. A missing flag, 0, 2 and -1 all end with the
    /// player switched on and a warning; a switched-off player would leave a game that cannot be
    /// played. The last row lacks the name as well, which does not matter.
    /// </summary>
    [Theory]
    [InlineData("\"n\":\"Player\",")]
    [InlineData("\"n\":\"Player\",\"a\":0,")]
    [InlineData("\"n\":\"Player\",\"a\":2,")]
    [InlineData("\"a\":-1,")]
    public void The_player_is_never_restored_switched_off(string members)
    {
        Stores(Head + "\"health\":64.5,\"axis\":[180,10],\"player\":{" + members + "\"p\":[-6,1.01,12],\"r\":[1,0,0,0]},\"isnew\":false}");
        Load();
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        var player = Room.World.Player.Player;
        Assert.True(player.ActiveSelf);
        Assert.True(Room.World.Player.Controller.IsActiveAndEnabled);
        Assert.Equal(new Vector3(-6f, 1.01f, 12f), player.Transform.LocalPosition);
        Assert.True(Runtime.Log.Contains("the player is restored switched on", LogLevel.Warning), LogText);

        // So the next save holds it switched on.
        Run(1.1f);
        Save.SaveGame();
        Run(0.1f);
        // The corrected flag reaches the stored text, so the warning does not come back at the
        // next load.
        Assert.Contains("\"player\":{\"n\":\"Player\",\"a\":1,", Stored);
    }

    /// <summary>
    /// The counts are valid one by one, and only their sum can pass the limit: 5000 + 6000 = 11000
    /// is held as 9999, while 4000 + 5000 = 9000 stays. A cap on each entry alone would let 19998
    /// through in the first row.
    /// </summary>
    [Theory]
    [InlineData(9999, 9999, 9999)]
    [InlineData(5000, 6000, 9999)]
    [InlineData(9999, 1, 9999)]
    [InlineData(4000, 5000, 9000)]
    public void An_item_named_twice_is_capped_after_its_counts_are_added(int first, int second, int held)
    {
        Stores(Head + PlayerPart + $"\"inventory\":[{{\"n\":\"Key_Bedroom\",\"c\":{first}}},{{\"n\":\"Beef\",\"c\":1}},{{\"n\":\"Key_Bedroom\",\"c\":{second}}}],\"isnew\":false}}");
        Load();
        Assert.Equal(["Key_Bedroom", "Beef"], Room.Inventory.Storage.Keys.Select(k => k.Name));
        Assert.Equal(held, Room.Inventory.GetCountItem(ItemDef("Key_Bedroom")));
        // The extra 1 is the Beef between the two key entries; it also shows that the later key
        // joins the first entry and not a new one at the end.
        Assert.Equal(held + 1, Room.Inventory.TotalItems);
        // The warning must appear exactly when the sum passes the limit, so the 9000 row also
        // checks that it stays away.
        Assert.Equal(first + second > PlayerInventory.MAX_COUNT, Runtime.Log.Contains("the most one item can be", LogLevel.Warning));
    }

    // The room's world: round its floor, from under it to a few metres over it.
    private static readonly Bounds RoomWorld = Bounds.FromMinMax(new Vector3(-20f, -1f, -20f), new Vector3(20f, 6f, 20f));

    /// <summary>
    /// The rows leave the world on one side at a time: x 20.5 is past 20, z -21 past -20, y 6.5
    /// over 6 and -1.5 under -1. A place with too few values, or none, is treated like one outside.
    /// </summary>
    [Theory]
    [InlineData("[0,-100000,0]")]
    [InlineData("[1e30,1,2]")]
    [InlineData("[20.5,1.01,0]")]
    [InlineData("[0,1.01,-21]")]
    [InlineData("[0,6.5,0]")]
    [InlineData("[0,-1.5,0]")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void A_player_saved_outside_the_world_starts_at_the_start_spot_with_a_warning(string position)
    {
        Stores(Head + "\"health\":64.5,\"axis\":[180,10],\"player\":{\"n\":\"Player\",\"a\":1,\"p\":" + position + ",\"r\":[1,0,0,0]},\"isnew\":false}");
        // The bounds must be set in the callback, since the player is already put in place during
        // this Load.
        Load(s => s.m_WorldBounds = RoomWorld);
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        Assert.Equal(new Vector3(0f, 1.01f, 0f), Room.World.Player.Player.Transform.LocalPosition);
        // The rest of the save holds.
        Assert.Equal(64.5f, PlayerController.Health);
        Assert.Equal(new Vector2(180f, 10f), PlayerController.Axis);
        Assert.True(Runtime.Log.Contains("the player starts at the start spot", LogLevel.Warning), LogText);
    }

    /// <summary>
    /// The borders belong to the world: the second row is a corner at exactly x 20, y -1, z -20,
    /// and the third lies on the top at y 6.
    /// </summary>
    [Theory]
    [InlineData(-19.5f, 1.01f, 19.5f)]
    [InlineData(20f, -1f, -20f)]
    [InlineData(0f, 6f, 0f)]
    public void A_player_saved_inside_the_world_is_put_where_the_save_says(float x, float y, float z)
    {
        // Invariant formatting keeps the decimal point. In a culture with a decimal comma, 1.01
        // would be written as 1,01 and read as two array values.
        Stores(Head + "\"health\":64.5,\"axis\":[180,10],\"player\":{\"n\":\"Player\",\"a\":1," +
               FormattableString.Invariant($"\"p\":[{x},{y},{z}]") + ",\"r\":[1,0,0,0]},\"isnew\":false}");
        Load(s => s.m_WorldBounds = RoomWorld);
        Assert.Equal(new Vector3(x, y, z), Room.World.Player.Player.Transform.LocalPosition);
        Assert.False(Runtime.Log.Contains("start spot", LogLevel.Warning));
    }

    [Fact]
    public void Tracked_objects_saved_outside_the_world_stay_where_the_scene_put_them()
    {
        // The crate lies on a shelf at x 10: a saved 15 along the shelf is 25 in the world, past its edge.
        Stores(Head + PlayerPart +
               "\"positions\":[{\"n\":\"Crate\",\"a\":1,\"p\":[15,1,0],\"r\":[0,0,1,0]},{\"n\":\"null\",\"a\":0,\"p\":[0,0,0],\"r\":[0,0,0,0]}]," +
               "\"switches\":[{\"n\":\"Door_Bedroom\",\"a\":1,\"p\":[3,-100000,8],\"r\":[0.8,0,0.6,0],\"on\":1,\"lk\":0}," +
               "{\"n\":\"null\",\"a\":0,\"p\":[0,0,0],\"r\":[0,0,0,0],\"on\":0,\"lk\":0}," +
               "{\"n\":\"Drawer_Study\",\"a\":1,\"p\":[1,2,3],\"r\":[1,0,0,0],\"on\":0,\"lk\":1}],\"isnew\":false}");
        Load(s => s.m_WorldBounds = RoomWorld);
        // Only the place is refused. Rotation and flags from the same entry are still applied, as
        // the next checks show for the crate and the door. The bounds are tested in world space,
        // although the save holds local positions.
        Assert.Equal(new Vector3(0.5f, 1.25f, -2f), Room.Crate.Transform.LocalPosition);
        Assert.Equal(new Quaternion(0f, 1f, 0f, 0f), Room.Crate.Transform.LocalRotation);
        Assert.Equal(new Vector3(3f, 0f, 8f), Room.Door.Transform.LocalPosition);
        Assert.Equal(new Quaternion(0f, 0.6f, 0f, 0.8f), Room.Door.Transform.LocalRotation);
        Assert.False(Room.Door.IsLock);
        // Inside the world, as saved.
        Assert.Equal(new Vector3(1f, 2f, 3f), Room.Drawer.Transform.LocalPosition);
        Assert.True(Runtime.Log.Contains("\"Crate\" was saved at (25, 1, 0), outside the world", LogLevel.Warning), LogText);
        Assert.True(Runtime.Log.Contains("\"Door_Bedroom\" was saved at (3, -100000, 8), outside the world", LogLevel.Warning), LogText);
    }

    [Fact]
    public void A_scene_change_inside_the_delay_writes_the_save_at_once_and_ends_the_busy_window()
    {
        Start();
        Save.IncAlarm();
        Save.SaveGame();
        Assert.True(SaveManager.IsBusy);
        // The old scene goes away while the snapshot still waits, so it must be written on the way
        // out. The new room reads that text at once, which is why Play and the alarm count of 1
        // are found.
        Load();
        Assert.False(SaveManager.IsBusy);
        Assert.Equal(EMenuMode.Play, Room.Menu.Last);
        Assert.Equal(1, Save.Alarms);
        // The new scene's manager may save at once.
        Run(0.01f);
        Save.SaveGame();
        // The new room loaded save 1, so its own first save is number 2. A busy flag left over
        // from the old scene would have refused it.
        Assert.Equal(2, Save.GameData.index);
    }

    [Fact]
    public void Disabling_the_save_manager_inside_the_delay_writes_the_save_at_once()
    {
        Start();
        Save.SaveGame();
        // Disabling ends the delay early: the text is stored, the busy flag falls and the icon
        // goes out in the same call, with no time run in between.
        Save.Enabled = false;
        Assert.NotNull(Stored);
        Assert.False(SaveManager.IsBusy);
        Assert.False(Room.Icon.ActiveSelf);
        Run(0.1f);
        // After the normal delay has passed the index is still 1, so the early write did not lead
        // to another save.
        Assert.Equal(1, Save.GameData.index);
    }

    [Fact]
    public void NewGame_drops_a_snapshot_that_waits_for_its_write()
    {
        Start();
        Save.SaveGame();
        Save.NewGame();
        // Long enough for the dropped write to have happened. If it still ran, the old game with
        // its player would replace the new game's record.
        Run(0.6f);
        Assert.DoesNotContain("\"player\"", Stored);
        Assert.True(Save.IsNewGame);
    }

    // ------------------------------------------------------------- counting and checks

    [Fact]
    public void The_counting_operations_change_only_the_record_in_memory()
    {
        Start();
        Save.IncRemoveTrap();
        Save.IncQuest();
        Save.IncCatEat();
        Save.IncCatEat();
        Save.IncCatPet();
        Save.IncChest();
        Save.IncAlarm();
        // A lost game and a won one: both raise the total to 2, only the won one raises the wins
        // to 1.
        Save.IncTOLGame(false);
        Save.IncTOLGame(true);
        Assert.Equal((1, 1, 2, 1, 1, 1, 2, 1), (Save.UnTrap, Save.QuestWin, Save.CatEat, Save.CatPet, Save.ChestOpen, Save.Alarms, Save.TOLTotal, Save.TOLWin));
        // Counting alone does not start a write; the numbers reach the store with the next save.
        Assert.Null(Stored);
    }

    [Fact]
    public void The_list_checks_warn_about_the_first_empty_slot_or_a_repeat()
    {
        Start();
        var a = Room.Lamp;
        var b = Room.Gate;
        // Slots are counted from 0 and the check names the first problem: two empty slots report
        // 2, and a, b, a, a reports the pair 0 = 2.
        Save.DebugCheckArray(new[] { a, b, null, null }, 0);
        Assert.True(Runtime.Log.Contains("OBJECT IS NULL NUMER: 2", LogLevel.Warning));
        Runtime.Log.ClearCapture();
        Save.DebugCheckArray(new[] { a, b, a, a }, 0);
        Assert.True(Runtime.Log.Contains("REPEAT OBJECT NUMER: 0 = 2 (Lamp)", LogLevel.Warning));
        Runtime.Log.ClearCapture();
        Save.DebugCheckArray(new[] { a, b }, 1);
        // A second argument larger than the array's length is accepted without a warning or an
        // exception.
        Save.DebugCheckArray(new[] { a, b }, 5);
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level >= LogLevel.Warning);
        // The door and its clip player are different components on one scene object. The check
        // reports them as a repeat, so it compares the objects and not the components.
        Save.DebugCheckArray(new Nightfall.Engine.Scene.Behaviour?[] { Room.Door, Room.Drawer, Room.Door.SceneObject.GetComponent<Nightfall.Engine.Animation.ClipPlayer>() }, 0);
        Assert.True(Runtime.Log.Contains("REPEAT OBJECT NUMER: 0 = 2 (Door_Bedroom)", LogLevel.Warning));
    }
}

/// <summary>
/// Covers the "save" part of the state built by the runtime, at three moments: before a save,
/// inside its delay and after the write.
/// </summary>
public sealed class SaveStateSnapshotTests : SaveTest
{
    [Fact]
    public void The_snapshot_holds_the_record_as_stored_and_the_busy_and_saved_flags()
    {
        Start();
        var before = Runtime.BuildState()["save"]!;
        Assert.False((bool)before["hasSavedGame"]!);
        Assert.True((bool)before["record"]!["isnew"]!);
        Assert.Null(before["record"]!["player"]);

        Save.IncCatEat();
        Save.SaveGame();
        var during = Runtime.BuildState()["save"]!;
        Assert.True((bool)during["isBusy"]!);
        Assert.True((bool)during["pendingWrite"]!);
        // A saved game is reported from the snapshot on, although its text is still waiting to be
        // written.
        Assert.True((bool)during["hasSavedGame"]!);
        Assert.Equal("Play", (string?)during["menuMode"]);
        Assert.Equal(Save.GameData.ToJson(), during["record"]!.ToJsonString());
        Assert.Equal(1, (int)during["record"]!["cateat"]!);
        Assert.Equal("Door_Bedroom", (string?)during["record"]!["switches"]![0]!["n"]);

        Run(0.6f);
        var after = Runtime.BuildState()["save"]!;
        Assert.False((bool)after["isBusy"]!);
        Assert.False((bool)after["pendingWrite"]!);
        // After the write, the record in the state and the stored text must be the same character
        // for character, so member order and number format count too.
        Assert.Equal(Stored, after["record"]!.ToJsonString());
    }
}

public sealed class AutoSaveRestartTests : SaveTest
{
    [Fact]
    public void Autosave_goes_on_after_the_save_managers_object_was_inactive_for_a_while()
    {
        // With a period of 0.7 the first tick falls inside the first second and is dropped; the
        // second, at 1.4, makes save 1.
        Load(s => s.m_AutoSaveSec = 0.7f);
        Run(1.5f);
        Assert.Equal(1, Save.GameData.index);
        Save.SceneObject.SetActive(false);
        Run(2f);
        Assert.Equal(1, Save.GameData.index);
        Save.SceneObject.SetActive(true);
        // Two ticks fit into 1.5 seconds and both must save, taking the index from 1 to 3. The
        // routine therefore has to start again when the object comes back, and the first-second
        // rule must not drop a tick a second time.
        Run(1.5f);
        Assert.Equal(3, Save.GameData.index);
    }
}
