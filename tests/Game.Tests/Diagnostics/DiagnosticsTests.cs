/*
 * Checks the small diagnostic components and the state snapshot by running frames in a headless
 * runtime and reading what they leave behind: GUI labels, log lines, a text's content or a JSON
 * object. The screenshot tests own a temporary data folder and see requests only through the log.
 * The snapshot tests build on the game manager's test base and compare the JSON with the static
 * settings and the stored preferences.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Localization;
using Nightfall.Game.Tests.Core;

namespace Nightfall.Game.Tests.Diagnostics;

public class FPScountTests : GameTest
{
    [Theory]
    [InlineData(0, 60, 1f, "FPS: 60.00")]
    [InlineData(0, 30, 1f, "FPS: 30.00")]
    // Slow motion still reads the real frame rate.
    [InlineData(0, 60, 0.5f, "FPS: 60.00")]
    [InlineData(1, 50, 1f, "FPS: 50.00")]
    public void A_steady_frame_rate_reads_exactly(int calcType, int fps, float timeScale, string label)
    {
        Runtime.Screen.Width = 800;
        Runtime.Screen.Height = 600;
        var render = Runtime.System<RenderWorld>();
        var counter = new SceneObject("Fps").AddComponent<FPScount>(c => c.calcType = calcType);
        Runtime.Time.TimeScale = timeScale;
        // Three seconds of real time at any rate, for example 180 frames of 1/60 s. At time scale
        // 0.5 only 1.5 s of game time pass, so a counter that used scaled time would misread the
        // rate.
        Frames(fps * 3, 1f / fps);
        Assert.Equal(label, counter.LabelText);
        // Exactly one label after all these frames: the list holds the labels of the last frame,
        // not of the whole run.
        var drawn = Assert.Single(render.Gui.Labels);
        Assert.Equal(label, drawn.Text);
        Assert.Equal(new PixelRect(100f, 528f, 800f, 36f), drawn.Rect);
    }

    [Fact]
    public void A_disabled_counter_draws_nothing()
    {
        var render = Runtime.System<RenderWorld>();
        var counter = new SceneObject("Fps").AddComponent<FPScount>();
        counter.Enabled = false;
        Frames(3);
        Assert.Empty(render.Gui.Labels);
    }
}

public class ScreenShotTests : GameTest
{
    private readonly string DataDir;

    public ScreenShotTests() : this(Directory.CreateTempSubdirectory("shot-").FullName) { }

    /// <summary>
    /// The base constructor needs the path before any field of this class can be set from a
    /// constructor body, so the public constructor creates the folder and passes it through here.
    /// Each test gets a fresh instance and so a folder of its own.
    /// </summary>
    private ScreenShotTests(string dataDir) : base(dataDir: dataDir) => DataDir = dataDir;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(DataDir, recursive: true);
    }

    private int Lines(string text) => Runtime.Log.Captured.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The frame after the release matters: without it the next press would look like the same key
    /// still held.
    /// </summary>
    private void Tap(Key key)
    {
        InputSystem.Current.Keyboard.SetKey(key, true);
        Frames(1);
        InputSystem.Current.Keyboard.SetKey(key, false);
        Frames(1);
    }

    [Fact]
    public void Each_F12_press_asks_for_the_same_file_in_the_data_folder()
    {
        new SceneObject("Shot").AddComponent<ScreenShot>();
        var expected = Path.Combine(DataDir, "screenshot.png");
        // This press gives the first picture and the ten held frames give the second. F11 gives
        // none, hence the count of two below.
        Tap(Key.F12);
        // Held down it is still one picture.
        InputSystem.Current.Keyboard.SetKey(Key.F12, true);
        Frames(10);
        InputSystem.Current.Keyboard.SetKey(Key.F12, false);
        Frames(1);
        Tap(Key.F11);
        Assert.Equal(2, Lines("A screenshot was taken!"));
        // Headless, the render world gives up each request at the end of the frame, naming its file.
        Assert.Equal(2, Lines($"screenshot {expected} skipped"));
    }

    [Fact]
    public void Without_a_keyboard_nothing_happens()
    {
        new SceneObject("Shot").AddComponent<ScreenShot>();
        InputSystem.Current.KeyboardPresent = false;
        // The key state still changes on the keyboard object, so it is the absent keyboard that
        // has to stop the component.
        Tap(Key.F12);
        Assert.Equal(0, Lines("A screenshot was taken!"));
        Assert.Equal(0, Lines("screenshot.png"));
    }
}

public class TextVersionTests : GameTest
{
    [Fact]
    public void The_label_reads_the_credit_and_the_version_and_one_space()
    {
        Runtime.Device.Version = "2.4.1";
        var o = new SceneObject("Version");
        // Kept inactive until both components are attached, so that the version text is written
        // when its Text is already there.
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        o.AddComponent<TextVersion>();
        o.SetActive(true);
        Assert.Equal("Nightfall by the Nightfall team, v2.4.1 ", text.Content);
    }
}

public class GameStateSnapshotTests : GameManagerTest
{
    /// <summary>
    /// Register comes first because it adds the game's part to what BuildState collects.
    /// </summary>
    private JsonObject State()
    {
        GameStateSnapshot.Register();
        return Runtime.BuildState();
    }

    [Fact]
    public void Before_anything_is_stored_the_settings_come_from_memory()
    {
        // Nothing has been saved, as the empty prefs below confirm, so 0.75 can reach the snapshot
        // only from the static record in memory.
        GameManager.GameSettings.mouse = 0.75f;
        var s = State();
        Assert.Equal(0.75, (double)s["settings"]!["mouse"]!, 5);
        Assert.True((bool)s["settings"]!["isnew"]!);
        Assert.Empty(s["prefs"]!.AsObject());
        Assert.True((bool)s["isMobile"]!);
        Assert.False((bool)s["isNight"]!);
        Assert.Equal(-1, (int)s["music"]!["currentTrack"]!);
        Assert.Equal("", (string)s["language"]!);
        Assert.False((bool)s["paused"]!);
    }

    [Fact]
    public void A_running_game_shows_the_stored_record_the_language_in_effect_night_pause_and_every_preference()
    {
        // Set before the manager is made, because the record stored during its start takes its
        // language from the device.
        Runtime.Device.SystemLanguage = "Japanese";
        AddLocalization();
        var m = MakeManager();
        Frames(1);
        Runtime.Preferences.SetString("GAME_SAVE", "{\"x\":1}");
        m.SetNight(true);
        m.Pause();
        // Changed in memory but not saved. The snapshot must equal the stored text, so once a
        // record is stored it wins over the one in memory.
        GameManager.GameSettings.mouse = 0.9f;

        var s = State();
        var stored = Runtime.Preferences.GetString(SGameSettings.DATA_SETTINGS);
        Assert.Equal(JsonNode.Parse(stored)!.ToJsonString(), s["settings"]!.ToJsonString());
        // Japanese has its file: the record keeps it and it is in effect.
        Assert.Equal("ja", (string)s["settings"]!["lang"]!);
        Assert.Equal("ja", (string)s["language"]!);
        Assert.True((bool)s["isNight"]!);
        Assert.Equal(6, (int)s["music"]!["currentTrack"]!);
        Assert.True((bool)s["paused"]!);
        // Compared as an ordered sequence, so a further key or another order fails as well.
        Assert.Equal(new[] { ("GAME_DATA", stored), ("GAME_SAVE", "{\"x\":1}") },
            s["prefs"]!.AsObject().Select(p => (p.Key, (string)p.Value!)).ToArray());
    }
}
