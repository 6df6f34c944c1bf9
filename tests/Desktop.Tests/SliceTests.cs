/*
 * Each test runs the real executable on a short input script or a prepared settings file, then
 * checks the state snapshot the run leaves behind, and in places its log, its stored preferences
 * or a screenshot. Most go through one helper that writes the script into the data folder, starts
 * a headless run with a fixed seed and fails unless it exits with 0. Runs within one test share
 * that folder, so settings stored by one are read by the next. Frame numbers in the scripts count
 * from the start of the run, and 60 of them make one second.
 */
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Nightfall.Desktop.Tests;

/// <summary>The first playable room, driven by replayed input through the real executable.</summary>
public class SliceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so settings left by one case do
    /// not reach another.
    /// </summary>
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Overwrites the script of any earlier call, so runs must follow one another. The snapshot
    /// comes from the end of the run, which makes the frame count decide the moment a test looks
    /// at.
    /// </summary>
    private GameProcess.Result Replay(string script, int frames, params string[] extra)
    {
        var input = Path.Combine(_game.DataDir, "input.txt");
        File.WriteAllText(input, script);
        var r = _game.Run(["--headless", "--scene", "slice", "--frames", frames.ToString(), "--seed", "4", "--input", input, .. extra]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        return r;
    }

    private string PrefsFile => Path.Combine(_game.DataDir, "prefs.json");

    private static double[] Vector(JsonNode node) => node.AsArray().Select(v => (double)v!).ToArray();

    // The player starts at z = -2 facing +z; holding for one second (60 frames) and letting the
    // stick settle afterwards.
    [Theory]
    [InlineData("30 key w down\n90 key w up\n", 3.0, 0.3)]
    [InlineData("30 key left_shift down\n30 key w down\n90 key w up\n90 key left_shift up\n", 14.0, 1.0)]
    [InlineData("30 pad left_stick 0 1\n90 pad left_stick 0 0\n", 3.0, 0.3)]
    [InlineData("30 pad left_trigger 1\n30 pad left_stick 0 1\n90 pad left_stick 0 0\n90 pad left_trigger 0\n", 14.0, 1.0)]
    public void Holding_forward_for_one_second_walks_or_runs_the_expected_distance(string script, double distance, double tolerance)
    {
        // An empty script stopped at frame 20, before the first input at 30, gives the starting
        // position to measure from.
        var start = Replay("", 20).State!;
        var startPos = Vector(start["player"]!["position"]!);
        // Release at frame 90 leaves 50 frames for the player to come to rest before the snapshot.
        var r = Replay(script, 140);
        var pos = Vector(r.State!["player"]!["position"]!);
        Assert.InRange(pos[2] - startPos[2], distance - tolerance, distance + tolerance);
        Assert.InRange(pos[0] - startPos[0], -0.05, 0.05);
        // Still on the floor: the capsule neither sank nor flew.
        Assert.InRange(pos[1] - startPos[1], -0.05, 0.05);
        Assert.True((bool)r.State["player"]!["isActive"]!);
    }

    [Fact]
    public void Turning_with_the_mouse_and_walking_into_the_loose_crate_pushes_it()
    {
        // 340 pixels at the look factor 0.5 and the default sensitivity 0.3 turn the body 51 degrees,
        // which points it at the crate.
        var r = Replay("10 mouse delta 340 0\n30 key w down\n150 key w up\n", 160).State!;
        Assert.InRange((double)r["player"]!["axis"]![0]!, 50.5, 51.5);
        var crate = Vector(r["slice"]!["crate"]!);
        // Distance over the floor from the crate's starting place at x 2.5, z 0. Height is left
        // out, so a crate that only dropped or hopped would not count as pushed.
        double moved = Math.Sqrt(Math.Pow(crate[0] - 2.5, 2) + Math.Pow(crate[2], 2));
        Assert.True(moved > 0.5, $"the crate moved only {moved:F2}");
        // Still upright on the floor.
        Assert.InRange(crate[1], 0.35, 0.45);
    }

    [Fact]
    public void In_touch_mode_a_finger_on_the_joystick_walks_and_the_run_button_runs()
    {
        // Must come before the runs, because touch mode is taken from the stored settings when the
        // game starts. Both runs below use it.
        StoreSettings(gamepad: false);
        // Finger 0 lands bottom left, where the joystick is, and drags well past the knob's reach
        // upwards (forward) for one second.
        var walk = Replay("30 touch 0 down 200 560\n31 touch 0 move 200 300\n90 touch 0 up 200 300\n", 140).State!;
        Assert.True((bool)walk["isMobile"]!);
        Assert.InRange(Vector(walk["player"]!["position"]!)[2] - (-2.0), 2.7, 3.3);

        // Holding the on-screen Run button (its centre, at 1280 × 720) alone walks forward at run speed.
        var run = Replay("30 touch 1 down 1147 567\n90 touch 1 up 1147 567\n", 140).State!;
        Assert.InRange(Vector(run["player"]!["position"]!)[2] - (-2.0), 13.0, 15.0);
        // The button was let go at frame 90, so the run input must not stay on once the finger is
        // up.
        Assert.False((bool)run["input"]!["OnRun"]!);
    }

    /// <summary>
    /// Replaces the whole preferences file. The settings record is itself JSON text held as a
    /// string value, so it is serialised once on its own and once more inside the outer object.
    /// </summary>
    private void StoreSettings(bool gamepad)
    {
        var settings = new JsonObject
        {
            ["isnew"] = false, ["lang"] = "en", ["music"] = -20, ["effects"] = 0, ["voices"] = 0, ["mouse"] = 0.3,
            ["invertmousey"] = false, ["lockfps"] = false, ["headbob"] = true, ["showfps"] = false, ["vibro"] = true,
            ["gamepad"] = gamepad, ["time"] = 0, ["day"] = "",
        };
        File.WriteAllText(PrefsFile, new JsonObject { ["GAME_DATA"] = settings.ToJsonString() }.ToJsonString());
    }

    [Fact]
    public void Escape_pauses_and_a_second_escape_after_the_panel_delay_resumes()
    {
        var paused = Replay("20 key escape down\n22 key escape up\n", 60).State!;
        Assert.True((bool)paused["paused"]!);
        Assert.Equal(0.0, (double)paused["timeScale"]!);

        // Too early: the panel ignores Escape in its first frames.
        var early = Replay("20 key escape down\n22 key escape up\n30 key escape down\n32 key escape up\n", 60).State!;
        Assert.True((bool)early["paused"]!);

        // The second press comes 50 frames after the first, against 10 in the early case above.
        var resumed = Replay("20 key escape down\n22 key escape up\n70 key escape down\n72 key escape up\n", 100).State!;
        Assert.False((bool)resumed["paused"]!);
        Assert.Equal(1.0, (double)resumed["timeScale"]!);
        Assert.False((bool)resumed["input"]!["OnCancel"]!);
    }

    [Fact]
    public void The_pause_panel_buttons_resume_and_quit()
    {
        // At 1280 × 720 the Resume button's centre is at (640, 340) and Quit's at (640, 433) from the top left.
        const string pause = "20 key escape down\n22 key escape up\n";
        // The pointer arrives two frames before the press, and the button is held for two frames
        // before the release.
        var resumed = Replay(pause + "50 mouse move 640 340\n52 mouse left down\n54 mouse left up\n", 70).State!;
        Assert.False((bool)resumed["paused"]!);
        Assert.Equal(1.0, (double)resumed["timeScale"]!);

        var quit = Replay(pause + "50 mouse move 640 433\n52 mouse left down\n54 mouse left up\n", 200).State!;
        // 200 frames were asked for, so a last frame between 54 and 60 shows that the click ended
        // the run. The helper has also checked that quitting this way exits with 0.
        Assert.InRange((int)quit["frame"]!, 54, 60);
    }

    [Fact]
    public void With_a_gamepad_east_pauses_and_south_on_the_selected_resume_button_resumes()
    {
        const string script = "10 pad connect\n20 pad east down\n22 pad east up\n60 pad south down\n62 pad south up\n";
        // The same script is cut at two lengths: 50 frames end before the south button at 60, 80
        // frames end after it.
        Assert.True((bool)Replay(script, 50).State!["paused"]!);
        Assert.False((bool)Replay(script, 80).State!["paused"]!);
    }

    [Fact]
    public void A_paused_game_does_not_move_the_player()
    {
        var r = Replay("20 key escape down\n22 key escape up\n40 key w down\n100 key w up\n", 110).State!;
        var start = Replay("", 20).State!;
        // Compared to three decimals. W is held for 60 frames during the pause, which would carry
        // a walking player about 3 units.
        Assert.Equal(Vector(start["player"]!["position"]!)[2], Vector(r["player"]!["position"]!)[2], 3);
    }

    /// <summary>
    /// The order counts too: the test compares this list with the stored record's keys as
    /// sequences.
    /// </summary>
    private static readonly string[] SettingsMembers =
        ["isnew", "lang", "music", "effects", "voices", "mouse", "invertmousey", "lockfps", "headbob", "showfps", "vibro", "gamepad", "time", "day"];

    [Fact]
    public void A_first_start_stores_the_settings_with_the_system_language()
    {
        var r = Replay("", 10, "--system-language", "Russian");
        var stored = (string)r.State!["prefs"]!["GAME_DATA"]!;
        var settings = JsonNode.Parse(stored)!.AsObject();
        Assert.Equal(SettingsMembers, settings.Select(p => p.Key).ToArray());
        Assert.False((bool)settings["isnew"]!);
        Assert.Equal("ru", (string)settings["lang"]!);
        Assert.True((bool)settings["gamepad"]!);
        Assert.Equal(-20.0, (double)settings["music"]!);
        Assert.Equal("ru", (string)r.State["language"]!);
        Assert.False((bool)r.State["isMobile"]!);
        // And it reached the disk.
        var onDisk = JsonNode.Parse(File.ReadAllText(PrefsFile))!.AsObject();
        // The file must hold exactly the text the snapshot reported, not merely equal values.
        Assert.Equal(stored, (string)onDisk["GAME_DATA"]!);
    }

    [Fact]
    public void A_corrupt_settings_text_is_kept_aside_and_the_game_starts_from_defaults()
    {
        // First run writes the store; then its settings are spoilt by hand.
        Replay("", 5);
        var file = PrefsFile;
        var prefs = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // Cut off in the middle of a value. The outer file stays valid JSON, so only the parsing
        // of the settings text inside it can fail.
        prefs["GAME_DATA"] = "{\"isnew\": tru";
        File.WriteAllText(file, prefs.ToJsonString());

        var r = Replay("", 5);
        var stored = JsonNode.Parse((string)r.State!["prefs"]!["GAME_DATA"]!)!.AsObject();
        Assert.False((bool)stored["isnew"]!);
        // The spoilt text must survive unchanged under its own key, while the usual key holds a
        // fresh record.
        Assert.Equal("{\"isnew\": tru", (string)r.State["prefs"]!["GAME_DATA_CORRUPT"]!);
        Assert.Contains("GAME_DATA", r.Log);
    }

    [Fact]
    public void Music_plays_from_the_start()
    {
        var r = Replay("", 30).State!;
        Assert.Equal(0, (int)r["music"]!["currentTrack"]!);
        Assert.False((bool)r["isNight"]!);
    }

    /// <summary>
    /// Makes Mesa draw on the processor, so the window test does not depend on a graphics card.
    /// </summary>
    private static readonly Dictionary<string, string> SoftwareGl = new() { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_room_in_the_window_is_lit_and_not_blank(bool touch)
    {
        if (touch)
        {
            // Touch mode is a stored setting; a first run writes the record, which is then switched.
            _game.Run(["--headless", "--scene", "slice", "--frames", "3"]);
            var file = PrefsFile;
            var prefs = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            var settings = JsonNode.Parse((string)prefs["GAME_DATA"]!)!.AsObject();
            settings["gamepad"] = false;
            prefs["GAME_DATA"] = settings.ToJsonString();
            File.WriteAllText(file, prefs.ToJsonString());
        }
        var shot = Path.Combine(_game.DataDir, "shots", "slice.png");
        // Without --headless a real window is drawn. The picture is taken at frame 30, and ten
        // more frames follow before the run ends.
        var r = _game.Run(["--scene", "slice", "--frames", "40", "--no-vsync", "--screenshot-at", $"30:{shot}", "--seed", "3"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + r.Log);
        Assert.Equal(touch, (bool)r.State!["isMobile"]!);

        // The pixels lie in native memory that the garbage collector does not manage, hence the
        // unload in the finally block.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var counts = new Dictionary<(byte, byte, byte), int>();
            long brightness = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var p = Raylib.GetImageColor(image, x, y);
                    counts[(p.R, p.G, p.B)] = counts.GetValueOrDefault((p.R, p.G, p.B)) + 1;
                    brightness += p.R + p.G + p.B;
                }
            // Every second pixel both ways gives 640 × 360 = 230,400 samples, so no single colour
            // may reach 76,800 of them.
            int samples = image.Width / 2 * (image.Height / 2);
            Assert.True(counts.Count > 1500, $"only {counts.Count} distinct colours");
            Assert.True(counts.Values.Max() < samples / 3, $"one colour covers {counts.Values.Max()} of {samples} samples");
            // Lamp-lit, not a black screen: the mean channel value is well above the dark.
            double mean = brightness / (3.0 * samples);
            Assert.True(mean > 25, $"the picture is too dark (mean {mean:F1})");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
