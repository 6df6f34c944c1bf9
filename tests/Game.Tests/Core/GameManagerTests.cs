/*
 * Checks the game manager's start-up and settings, pausing, panel requests, the ending on
 * documents, night and day, and sounds. The abstract fixture builds the objects a manager refers
 * to, and MakeManager wires them in before a test's own changes. Stored settings, the clock and
 * the system language have to be in place before the manager is made, and a frame after it lets
 * the start-up finish. Tests then set flags or settings, which are static, run frames and read the
 * outcome from the panels, mixer, render world, device or store.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Audio;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Core;

/// <summary>A hideable control that remembers what it was told, and in which order all of them were.</summary>
public sealed class RecordingControl : Behaviour, ICanHide
{
    /// <summary>
    /// One list for all controls, so it keeps the order across objects. Being static it outlives a
    /// test, and the fixture clears it.
    /// </summary>
    public static readonly List<(string name, bool visible)> Calls = new();
    public void SetVisible(bool b) => Calls.Add((Name, b));
}

/// <summary>A game scene's core: the manager with its panels, sources, music and localization.</summary>
public abstract class GameManagerTest : GameTest
{
    protected readonly AudioMixer Mixer;
    protected readonly SceneObject Menu, Inventory, Map, Controls, Cross, Note, NightObject, Vampire, Bat;
    protected readonly Text NoteText;
    protected readonly FPScount Counter;
    protected readonly AudioSource World, Canvas;
    protected readonly Camera Camera;
    protected readonly MusicPlayer Music;
    protected readonly RenderWorld Render;
    /// <summary>
    /// Raised by the event that MakeManager adds, so a value of 1 means the ending ran exactly
    /// once.
    /// </summary>
    protected int EndEvents;

    protected GameManagerTest()
    {
        RecordingControl.Calls.Clear();
        // These flags are static and some tests leave them set; a leftover request would open a
        // panel in the first frame of the next test.
        PlayerInputControl.OnRun = PlayerInputControl.OnCancel = PlayerInputControl.OnInventory = PlayerInputControl.OnMap = false;
        Mixer = Runtime.System<AudioMixer>();
        Render = Runtime.System<RenderWorld>();
        Menu = Inactive("Menu");
        Inventory = Inactive("Inventory");
        Map = Inactive("Map");
        Controls = Inactive("Controls");
        Cross = Inactive("Cross");
        Note = Inactive("Note");
        NightObject = Inactive("NightThings");
        // The vampire and the bat start active, unlike the panels above, because their tests look
        // for the one that gets switched off.
        Vampire = new SceneObject("Vampire");
        Bat = new SceneObject("Bat");
        NoteText = new SceneObject("NoteText").AddComponent<Text>();
        Counter = new SceneObject("Fps").AddComponent<FPScount>();
        World = new SceneObject("WorldSound").AddComponent<AudioSource>();
        Canvas = new SceneObject("CanvasSound").AddComponent<AudioSource>();
        Camera = new SceneObject("Camera").AddComponent<Camera>();
        var musicObject = new SceneObject("Music");
        var musicSource = musicObject.AddComponent<AudioSource>();
        // Seven empty slots make the indexes 0 to 6 valid, among them the night track 6. The clips
        // may be null because tests read the current index, not the sound.
        Music = musicObject.AddComponent<MusicPlayer>(p => { p.m_AudioSource = musicSource; p.m_Tracks = new AudioClip?[7]; });
    }

    /// <summary>
    /// Starts switched off, so a test that later finds the object active knows that the code under
    /// test did it.
    /// </summary>
    private static SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    protected static LocalizationManager AddLocalization() => new SceneObject("Localization").AddComponent<LocalizationManager>();

    /// <summary>
    /// Creates one scene object per name, in the order given, each with a control that notes its
    /// calls.
    /// </summary>
    protected SceneObject[] HideableControls(params string[] names)
        => names.Select(n => { var o = new SceneObject(n); o.AddComponent<RecordingControl>(); return o; }).ToArray();

    /// <summary>
    /// The test's own changes run last and can override the wiring. They still come before the
    /// manager picks its random spawn, which happens while the component is being added.
    /// </summary>
    protected GameManager MakeManager(Action<GameManager>? configure = null)
        => new SceneObject("GameManager").AddComponent<GameManager>(m =>
        {
            m.m_AudioMixer = Mixer;
            m.m_SourceWorld = World;
            m.m_SourceCanvas = Canvas;
            m.m_PlayerCamera = Camera;
            m.m_NightColor = new Color(0.05f, 0.02f, 0.1f, 1f);
            m.m_NightObject = NightObject;
            m.m_WorldVampire = Vampire;
            m.m_WorldBat = Bat;
            m.m_Menu = Menu;
            m.m_Controls = Controls;
            m.m_CrossCenter = Cross;
            m.m_TextNote = NoteText;
            m.m_ObjectNote = Note;
            m.m_ObjectInventory = Inventory;
            m.m_ObjectMap = Map;
            m.m_FPSCounter = Counter;
            m.m_EndGameEvents.Add(() => EndEvents++);
            configure?.Invoke(m);
        });

    /// <summary>
    /// Writes the record straight to the preferences. Call it before MakeManager if the start-up is
    /// to read it.
    /// </summary>
    protected void Store(SGameSettings s) => s.Save(Runtime.Preferences);

    /// <summary>
    /// Effects level in decibels as the mixer holds it; -80 is the muted state.
    /// </summary>
    protected float Effects { get { Mixer.GetFloat(AudioMixer.EffectsVolume, out var v); return v; } }

    /// <summary>
    /// Rounds to whole frames: 5.05 seconds are 303 frames, 4.99 are 299, and 0 runs none.
    /// </summary>
    protected void Seconds(float seconds, float dt = 1f / 60f) => Frames((int)Math.Round(seconds / dt), dt);
}

public class GameManagerStartTests : GameManagerTest
{
    /// <summary>
    /// The first column is the system's name for the language, the others the code expected in the
    /// store and in memory. A language the game does not offer, here Hebrew, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("Russian", "ru", "ru")]
    [InlineData("English", "en", "en")]
    [InlineData("Japanese", "ja", "ja")]
    [InlineData("Chinese (Traditional)", "zhs", "zhs")]
    [InlineData("Hebrew", "en", "en")]
    public void First_start_with_an_empty_store_writes_the_record_with_the_system_language(string system, string stored, string inMemory)
    {
        // Has to be set before the manager starts, because an empty store takes its language from
        // here.
        Runtime.Device.SystemLanguage = system;
        var loc = AddLocalization();
        MakeManager();
        Frames(1);

        var json = JsonNode.Parse(Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS))!.AsObject();
        // Compares the order of the keys as well as their names, so adding, renaming or moving a
        // field of the record fails here.
        Assert.Equal(["isnew", "lang", "music", "effects", "voices", "mouse", "invertmousey", "lockfps", "headbob", "showfps", "vibro", "gamepad", "time", "day"],
            json.Select(m => m.Key).ToArray());
        Assert.False((bool)json["isnew"]!);
        Assert.Equal(stored, (string)json["lang"]!);
        Assert.Equal("", (string)json["day"]!);
        Assert.Equal(inMemory, GameManager.GameSettings.lang);
        Assert.Equal(inMemory, loc.Language);
        Assert.False(GameManager.GameSettings.isnew);
    }

    [Theory]
    // The language in effect is what the record keeps, in memory and in the store, so the next start does not ask for the missing file again.
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_language_without_a_file_is_stored_as_english(bool isnew)
    {
        Store(new SGameSettings { lang = "xx" });
        if (!isnew)
        {
            var json = JsonNode.Parse(Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS))!.AsObject();
            // Confirms that Store writes a record not marked as new, which is the case this row
            // stands for; the other row puts in a marked record by hand.
            Assert.False((bool)json["isnew"]!);
        }
        else Runtime.Preferences.SetString(SGameSettings.DATA_SETTINGS, """{"isnew":true,"lang":"xx"}""");
        AddLocalization();
        MakeManager();
        Frames(1);
        Assert.Equal("en", GameManager.GameSettings.lang);
        Assert.Equal("en", (string)JsonNode.Parse(Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS))!["lang"]!);
        // Exactly one complaint means that the missing file was asked for once and not again after
        // the switch to English.
        Assert.Equal(1, Runtime.Log.Captured.Count(e => e.Message.Contains("Cannot find file! Localization/xx", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first record cannot be read, so the defaults replace it and bring the system language.
    /// The second is readable and ends as English. The third also ends with the system language,
    /// but its text is not kept aside.
    /// </summary>
    [Theory]
    // A code with a lone surrogate once stopped start-up for good; a path-safe code without a file
    // ends as English, not as the system language.
    [InlineData("""{"isnew":false,"lang":"\ud800","gamepad":true}""", true, "ru")]
    [InlineData("""{"isnew":false,"lang":"xx","gamepad":true}""", false, "en")]
    [InlineData("""{"lang":"\u0000"}""", false, "ru")]
    public void A_stored_language_that_cannot_be_used_still_starts_the_game(string stored, bool keptAside, string inEffect)
    {
        Runtime.Device.SystemLanguage = "Russian";
        Runtime.Preferences.SetString(SGameSettings.DATA_SETTINGS, stored);
        var loc = AddLocalization();
        MakeManager();
        Frames(1);

        Assert.True(Controls.ActiveSelf);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        // Holds for the third record too, which has no gamepad field: the value left out counts as
        // true.
        Assert.False(GameManager.IsMobile);
        Assert.Equal(inEffect, loc.Language);
        Assert.Equal(inEffect, GameManager.GameSettings.lang);
        Assert.True(LocalizationManager.IsReady);
        Assert.Equal(keptAside ? stored : "", Runtime.Preferences.GetString("GAME_DATA_CORRUPT"));
        if (keptAside)
        {
            // The defaults were written over the unreadable text at the first application.
            var json = JsonNode.Parse(Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS))!.AsObject();
            Assert.False((bool)json["isnew"]!);
            Assert.True((bool)json["gamepad"]!);
            Assert.True(Runtime.Log.Contains("kept under \"GAME_DATA_CORRUPT\"", LogLevel.Error));
        }
    }

    /// <summary>
    /// An empty day counts as not set: it is neither filled in nor marked. A different day is
    /// replaced in memory and marks the record.
    /// </summary>
    [Theory]
    [InlineData("03", "07", true)]
    [InlineData("07", "07", false)]
    [InlineData("", "", false)]
    public void Day_check_marks_a_record_of_another_day_for_writing(string storedDay, string dayAfter, bool marked)
    {
        // The day is kept as two digits of the day of the month, so this clock gives 07.
        Runtime.Device.Clock = () => new DateTime(2024, 5, 7, 23, 59, 0);
        Store(new SGameSettings { lang = "en", day = storedDay });
        MakeManager();
        Frames(1);
        Assert.Equal(dayAfter, GameManager.GameSettings.day);
        Assert.Equal(marked, GameManager.GameSettings.isnew);
        // The mark is written by the next application, not by the check itself.
        Assert.Equal(storedDay, (string)JsonNode.Parse(Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS))!["day"]!);
    }

    [Fact]
    public void Start_up_sets_the_display_and_power_behaviour_and_resumes()
    {
        // Each value starts as the opposite of what is expected, so the checks below prove that
        // the start-up set it.
        Render.VSyncCount = 0;
        Runtime.Device.RunInBackground = true;
        Runtime.Time.TimeScale = 0f;
        MakeManager();
        Frames(1);
        Assert.Equal(1, Render.VSyncCount);
        Assert.True(Runtime.Device.KeepScreenAwake);
        Assert.False(Runtime.Device.RunInBackground);
        Assert.True(Controls.ActiveSelf);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Applying_the_settings_sets_rate_volumes_counter_and_control_mode(bool gamepad, bool lockfps, bool showfps)
    {
        var hideables = HideableControls("Joystick", "Run", "Use");
        // The vampire has no hideable control. It sits in the middle of the array to show that
        // such an entry is skipped and the ones after it are still told.
        var m = MakeManager(x => x.m_CanHideControls = [hideables[0], Vampire, hideables[1], hideables[2]]);
        Frames(1);
        // Drops what was recorded during start-up, so the list below holds the calls of this one
        // application.
        RecordingControl.Calls.Clear();
        GameManager.GameSettings = new SGameSettings { isnew = false, gamepad = gamepad, lockfps = lockfps, showfps = showfps, music = -7f, effects = -3f };

        m.OnApplySettings();

        Assert.Equal(lockfps ? 30 : 120, Render.TargetFrameRate);
        Mixer.GetFloat(AudioMixer.MusicVolume, out var music);
        Assert.Equal(-7f, music);
        Assert.Equal(-3f, Effects);
        Assert.Equal(showfps, Counter.Enabled);
        Assert.Equal(!gamepad, GameManager.IsMobile);
        Assert.Equal(gamepad, Cross.ActiveSelf);
        // Controls are visible in touch mode and hidden with a gamepad, and they are told in array
        // order.
        Assert.Equal([("Joystick", !gamepad), ("Run", !gamepad), ("Use", !gamepad)], RecordingControl.Calls);
    }

    [Fact]
    public void Applying_a_changed_record_writes_it_and_an_unchanged_one_does_not()
    {
        var m = MakeManager();
        Frames(1);
        // Changed without the mark, so the application below uses the value but does not write it.
        GameManager.GameSettings.mouse = 0.9f;
        m.OnApplySettings();
        Assert.DoesNotContain("0.9", Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS));
        // The isnew field serves as the mark for writing: set, the next application saves the
        // record and clears it again. Code that changes a setting has to set it for the change to
        // last.
        GameManager.GameSettings.isnew = true;
        m.OnApplySettings();
        Assert.Contains("\"mouse\":0.9", Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS));
        Assert.False(GameManager.GameSettings.isnew);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_at_the_end_of_the_frame_and_the_first_stays()
    {
        var first = MakeManager();
        var second = MakeManager();
        Assert.Same(first, GameManager.Instance);
        // Destruction waits for the end of the frame, so both objects exist for a while although
        // the instance is already settled on the first.
        Assert.False(second.SceneObject.IsDestroyed);
        Frames(1);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
    }

    [Fact]
    public void The_random_spawn_takes_position_and_rotation_of_one_of_the_targets()
    {
        var targets = Enumerable.Range(0, 4).Select(i =>
        {
            var t = new SceneObject("Target" + i).Transform;
            // Each target gets its own position and rotation, so the spawn's position tells which
            // one was picked.
            t.SetPositionAndRotation(new Vector3(i * 10, 1, -i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.5f));
            return t;
        }).ToArray();
        var spawn = new SceneObject("Spawn");
        // No frame is run after this: the spawn has been moved by the time the component is added.
        MakeManager(m => { m.m_ObjectRandomSpawn = spawn; m.m_TargetPositions = targets; });
        var hit = Assert.Single(targets, t => t.Position == spawn.Transform.Position);
        // A dot product near 1 means the same rotation. Neighbouring targets differ by 0.5
        // radians, which gives cos(0.25), about 0.97, so a rotation taken from the wrong target
        // fails.
        Assert.True(Quaternion.Dot(hit.Rotation, spawn.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Statics_start_fresh_with_every_runtime()
    {
        MakeManager();
        Frames(1);
        // Moved away from its default, so the check below shows a real reset.
        GameManager.IsMobile = false;
        // Creating a runtime is what clears the statics, even while the earlier runtime still
        // exists.
        using var next = new Runtime(new RuntimeOptions { Seed = 2, ContentRoot = RepoResources });
        Assert.Null(GameManager.Instance);
        Assert.True(GameManager.IsMobile);
        Assert.True(GameManager.GameSettings.isnew);
        Assert.Equal(0, GameManager.HasDocs);
    }
}

public class GameManagerPauseTests : GameManagerTest
{
    private readonly GameManager _m;

    /// <summary>
    /// Runs the start-up first, because it resumes the game and would undo a pause made earlier.
    /// </summary>
    public GameManagerPauseTests()
    {
        _m = MakeManager();
        Frames(1);
    }

    [Theory]
    [InlineData(false, true, false, true)]  // touch, paused: hidden and locked whatever is asked
    [InlineData(false, false, false, true)] // touch, running
    [InlineData(true, true, true, false)]   // desktop, paused: visible and free
    [InlineData(true, false, false, true)]  // desktop, running: hidden and locked
    public void Cursor_follows_the_control_mode_and_the_pause(bool gamepad, bool paused, bool visible, bool locked)
    {
        GameManager.GameSettings.gamepad = gamepad;
        _m.OnApplySettings();
        // The running state is reached through a pause and a resume, so these rows check that
        // UnPause sets the cursor again.
        if (paused) _m.Pause();
        else { _m.Pause(); _m.UnPause(); }
        Assert.Equal(visible, Runtime.Device.CursorVisible);
        Assert.Equal(locked, Runtime.Device.CursorLocked);
    }

    /// <summary>
    /// Each row gives the calls, then the expected time scale, effects level and haptics pause.
    /// Pause(false) stops time and haptics but leaves the effects level as it finds it: -4 when
    /// called alone, still -80 after a full pause. In PPU a single resume undoes two pauses.
    /// </summary>
    public static TheoryData<string, float, float, bool> Sequences => new()
    {
        { "P", 0f, -80f, true },
        { "p", 0f, -4f, true },
        { "PPU", 1f, -4f, false },
        { "PU", 1f, -4f, false },
        { "pU", 1f, -4f, false },
        { "UP", 0f, -80f, true },
        { "Pp", 0f, -80f, true },
        { "UU", 1f, -4f, false },
    };

    // P: Pause(), p: Pause(false), U: UnPause(). There is no counter: the last call wins.
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pause_and_resume_have_no_counter(string calls, float timeScale, float effectsDb, bool hapticsPaused)
    {
        // Connected before the calls, so that its haptics can show the pause.
        var pad = InputSystem.Current.ConnectGamepad();
        GameManager.GameSettings.effects = -4f;
        _m.OnApplySettings();
        foreach (var c in calls)
        {
            if (c == 'P') _m.Pause();
            else if (c == 'p') _m.Pause(false);
            else _m.UnPause();
        }
        Assert.Equal(timeScale, Runtime.Time.TimeScale);
        Assert.Equal(effectsDb, Effects);
        Assert.Equal(hapticsPaused, pad.HapticsPaused);
    }

    [Fact]
    public void Nothing_happens_in_a_paused_frame_and_play_time_adds_up_otherwise()
    {
        float before = GameManager.GameSettings.time;
        Seconds(1f);
        Assert.Equal(before + 1f, GameManager.GameSettings.time, 3);
        _m.Pause();
        // The request is not lost during the pause: it stays set and opens the inventory in the
        // first frame after the resume.
        PlayerInputControl.OnInventory = true;
        Seconds(1f);
        Assert.Equal(before + 1f, GameManager.GameSettings.time, 3);
        Assert.False(Inventory.ActiveSelf);
        _m.UnPause();
        Frames(1);
        Assert.True(Inventory.ActiveSelf);
    }
}

public class GameManagerRequestTests : GameManagerTest
{
    private readonly GameManager _m;
    private readonly PlayerItemData _document = new() { Name = "Document", ItemName = "Document" };
    private readonly PlayerInventory _inventory;

    // The documents held, straight in the inventory.
    private int _docs
    {
        get => _inventory.GetCountItem(_document);
        // Empties the whole inventory first, so the value is the new total and not an addition;
        // other items held are gone as well.
        set { _inventory.ClearItems(); if (value > 0) _inventory.AddItemToStorage(_document, value); }
    }

    public GameManagerRequestTests()
    {
        _inventory = new SceneObject("Inventory").AddComponent<PlayerInventory>();
        // Tells the manager which item counts as a document; the inventory exists before the
        // manager does.
        _m = MakeManager(m => m.m_DocItem = _document);
        Frames(1);
    }

    /// <summary>
    /// Counts the log lines with exactly this text, which shows how many cancel requests were
    /// carried out.
    /// </summary>
    private int CancelLines => Runtime.Log.Captured.Count(e => e.Message == "GameManager.OnCancel()");

    [Fact]
    public void Cancel_opens_the_menu_once_while_it_stays_open()
    {
        PlayerInputControl.OnCancel = true;
        Frames(1);
        Assert.True(Menu.ActiveSelf);
        Assert.Equal(1, CancelLines);
        // Asked again while the menu is open: nothing happens, but the request stays pending.
        PlayerInputControl.OnCancel = true;
        Frames(5);
        Assert.Equal(1, CancelLines);
        Menu.SetActive(false);
        // No new request is made here. The one still pending from before opens the menu as soon as
        // it is closed.
        Frames(1);
        Assert.True(Menu.ActiveSelf);
        Assert.Equal(2, CancelLines);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Inventory_and_map_requests_open_their_panels_and_leave_the_flags(bool inventory, bool map)
    {
        PlayerInputControl.OnInventory = inventory;
        PlayerInputControl.OnMap = map;
        Frames(1);
        Assert.Equal(inventory, Inventory.ActiveSelf);
        Assert.Equal(map, Map.ActiveSelf);
        // The manager reads these two flags without clearing them; whoever sets them has to take
        // them back.
        Assert.Equal(inventory, PlayerInputControl.OnInventory);
        Assert.Equal(map, PlayerInputControl.OnMap);
        Assert.False(Menu.ActiveSelf);
    }

    // Seconds of play after which the seventh document is picked up.
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(4.99f)]
    [InlineData(5.1f)]
    [InlineData(12.4f)]
    public void Holding_all_documents_ends_the_game_at_the_next_check(float pickupAt)
    {
        // One short of the seven needed, so the game has to go on however long this lasts.
        _docs = 6;
        Seconds(pickupAt);
        Assert.Equal(0, EndEvents);
        _docs = 7;
        int frames = 0;
        // Stops after 600 frames, 10 seconds, so a missing ending fails the test instead of
        // hanging it.
        while (EndEvents == 0 && frames < 600) { Frames(1); frames++; }
        Assert.Equal(1, EndEvents);
        // The documents are looked at about every 5 seconds, so the wait depends on when the last
        // one was picked up; the 0.05 leaves three frames of room.
        Assert.InRange(frames / 60f, 0f, 5.05f);
        // The ending sets the count to zero, and a count of one or zero turns the check off.
        Assert.Equal(0, _m.m_DocCounts);
        // The check is off for good, yet the statistics still count the documents against the seven.
        Assert.Equal(7, GameManager.TotalDocs);
        Assert.True(_m.IsWon);
        Assert.False(Controls.ActiveSelf);
        // More than two intervals, so a check still running would raise the event a second time.
        Seconds(12f);
        Assert.Equal(1, EndEvents);
    }

    [Fact]
    public void The_document_check_does_not_run_while_paused()
    {
        _docs = 7;
        _m.Pause();
        // Four intervals long, so a check that ran on during the pause would have ended the game.
        Seconds(20f);
        Assert.Equal(0, EndEvents);
        _m.UnPause();
        Seconds(5.05f);
        Assert.Equal(1, EndEvents);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_document_count_of_one_or_zero_never_checks(int count)
    {
        // Set after the start-up and still obeyed, so the manager reads the count as it goes.
        _m.m_DocCounts = count;
        _docs = 7;
        Seconds(20f);
        Assert.Equal(0, EndEvents);
        Assert.True(Controls.ActiveSelf);
    }

    [Fact]
    public void Document_totals_read_the_manager_and_the_inventory()
    {
        _docs = 4;
        Assert.Equal((7, 7, 4), (GameManager.TotalDocs, GameManager.AllDocs, GameManager.HasDocs));
        // Other items do not count as documents.
        _inventory.AddItem(new PlayerItemData { Name = "Beef", ItemName = "Beef", Count = 2 });
        Assert.Equal(4, GameManager.HasDocs);
        // With no item to count, the number held is 0 although four documents are still in the
        // inventory.
        _m.m_DocItem = null;
        Assert.Equal(0, GameManager.HasDocs);
    }
}

public class GameManagerWorldTests : GameManagerTest
{
    private static readonly Color FogDay = new(0.4f, 0.45f, 0.5f, 1f);
    /// <summary>
    /// Clearly different from the fog colour, so the test of the day can tell which of the two the
    /// manager restores.
    /// </summary>
    private static readonly Color AmbientScene = new(0.9f, 0.8f, 0.1f, 1f);
    private readonly Material _sky = new("DaySky");
    private readonly GameManager _m;

    public GameManagerWorldTests()
    {
        // Set before the manager is made, because its start-up remembers the scene's look as the
        // day to return to.
        Render.FogColor = FogDay;
        Render.FogDensity = 0.02f;
        Render.Skybox = _sky;
        Render.AmbientColor = AmbientScene;
        _m = MakeManager();
        Frames(1);
    }

    [Fact]
    public void Night_and_day_switch_the_look_the_night_object_and_the_music()
    {
        var night = _m.m_NightColor;
        _m.SetNight(true);
        // Night puts one colour on the camera background, the fog and the ambient light.
        Assert.Equal((night, night, night), (Camera.BackgroundColor, Render.FogColor, Render.AmbientColor));
        Assert.Null(Render.Skybox);
        Assert.Equal(0.1f, Render.FogDensity);
        Assert.True(_m.IsNight);
        Assert.True(NightObject.ActiveSelf);
        Assert.Equal(6, MusicPlayer.CurrentTrack);

        _m.SetNight(false);
        // The ambient light of the day is the fog colour remembered at start-up, not the scene's ambient.
        Assert.Equal((FogDay, FogDay, FogDay), (Camera.BackgroundColor, Render.FogColor, Render.AmbientColor));
        Assert.Same(_sky, Render.Skybox);
        Assert.Equal(0.02f, Render.FogDensity);
        Assert.False(_m.IsNight);
        Assert.False(NightObject.ActiveSelf);
        Assert.Equal(-1, MusicPlayer.CurrentTrack);
    }

    [Fact]
    public void Night_without_a_night_object_still_switches()
    {
        _m.m_NightObject = null;
        _m.SetNight(true);
        Assert.True(_m.IsNight);
    }

    /// <summary>
    /// The last two columns tell whether the vampire and the bat are still active. The camera puts
    /// away the vampire and the poison the bat. Names match by exact case, so the lower-case camera
    /// does nothing.
    /// </summary>
    [Theory]
    [InlineData("Camera", false, true)]
    [InlineData("Poison", true, false)]
    [InlineData("camera", true, true)]
    [InlineData("Food", true, true)]
    public void World_actions_react_to_their_item_names_only(string item, bool vampire, bool bat)
    {
        _m.WorldActions(item);
        Assert.Equal((vampire, bat), (Vampire.ActiveSelf, Bat.ActiveSelf));
    }

    [Fact]
    public void The_note_shows_the_fixed_text_until_a_language_is_loaded()
    {
        _m.ShowNoteText("menu_paused");
        Assert.Equal("Localized text not found", NoteText.Content);
        Assert.True(Note.ActiveSelf);
        AddLocalization().MSetLanguage("ru");
        _m.ShowNoteText("menu_paused");
        Assert.Equal(LocalizationManager.GetLocalizedValue("menu_paused"), NoteText.Content);
        // Rules out that the two sides above were equal just because both gave the fallback text.
        Assert.NotEqual("Localized text not found", NoteText.Content);
    }

    [Fact]
    public void A_positional_sound_cuts_off_the_one_before_and_a_disabled_source_plays_nothing()
    {
        // Two seconds long, so the first clip is still sounding when the second replaces it after
        // half a second.
        var a = AudioClip.Generate("a", 2f, 8000, _ => 0.1f);
        var b = AudioClip.Generate("b", 2f, 8000, _ => 0.1f);
        GameManager.PlaySoundAtPosition(a, 0.5f, new Vector3(1, 2, 3));
        Seconds(0.5f);
        GameManager.PlaySoundAtPosition(b, 0.7f, new Vector3(4, 5, 6));
        Assert.Same(b, World.Clip);
        Assert.True(World.IsPlaying);
        // A time of 0 shows that the second clip starts from its beginning and does not take over
        // the position of the first.
        Assert.Equal(0f, World.Time, 3);
        Assert.Equal((0.7f, new Vector3(4, 5, 6)), (World.Volume, World.Transform.Position));

        World.Enabled = false;
        GameManager.PlaySoundAtPosition(a, 1f, Vector3.Zero);
        // The source still holds the earlier clip, so the call was dropped before it touched
        // anything.
        Assert.Same(b, World.Clip);
    }

    [Fact]
    public void Random_sounds_never_repeat_and_use_every_other_clip()
    {
        var clips = Enumerable.Range(0, 3).Select(i => AudioClip.Generate("c" + i, 0.1f, 8000, _ => 0.1f)).ToArray();
        // A separate array, because playing reorders the one passed in; clips keeps the full set
        // for the final comparison.
        var arr = clips.Cast<AudioClip?>().ToArray();
        var played = new List<AudioClip?>();
        for (int i = 0; i < 200; i++)
        {
            GameManager.PlayRandomSound(World, arr);
            played.Add(World.Clip);
            // The clip just played ends up in the first slot, and the next call has to choose
            // among the others. The caller's array thus carries this order and must be the same
            // one each time.
            Assert.Same(World.Clip, arr[0]);
        }
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        // Even use would be about 67 plays each out of 200; the wide range leaves room for chance
        // but catches a clip that is left out.
        Assert.All(clips, c => Assert.InRange(played.Count(p => ReferenceEquals(p, c)), 40, 160));
        // Three slots holding the same three clips: the reordering has neither lost nor doubled
        // one.
        Assert.Equal(clips.Cast<AudioClip?>().ToHashSet(), arr.ToHashSet());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Random_sound_with_fewer_than_two_clips_plays_nothing(int n)
    {
        // With a single clip there is no other to change to, so it counts as nothing to play, just
        // like an empty array.
        var arr = Enumerable.Range(0, n).Select(i => (AudioClip?)AudioClip.Generate("c" + i, 0.1f, 8000, _ => 0.1f)).ToArray();
        GameManager.PlayRandomSound(World, arr);
        Assert.Null(World.Clip);
        // Checks the second way a source can sound, so a clip played as a one-shot would be
        // noticed too.
        Assert.Equal(0, World.OneShotCount);
    }

    [Fact]
    public void Exit_and_links_go_to_the_device()
    {
        _m.OnOpenURL("https://example.org/house");
        Assert.Equal("https://example.org/house", Runtime.Device.LastOpenedUrl);
        // The exit is recorded as a request on the device, so the test can go on and read it.
        _m.OnExit();
        Assert.True(Runtime.Device.QuitRequested);
    }
}
