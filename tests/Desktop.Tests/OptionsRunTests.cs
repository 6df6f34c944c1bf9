using System.Text;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The options kept under "PC_OPTIONS", through the real executable: a rebinding made in the menu
/// survives a restart and works, a reset takes it back, bad stored texts never stop the game, and
/// the brightness, the field of view, the window's size and the options page are seen in the window.
/// </summary>
public class OptionsRunTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private static readonly Dictionary<string, string> SoftwareGl = new() { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    // Taps a key: down in one frame, up in the next.
    private static string Tap(int frame, string key) => $"{frame} key {key} down\n{frame + 1} key {key} up\n";

    private static string Taps(int from, string key, int times) => string.Concat(Enumerable.Range(0, times).Select(i => Tap(from + i * 4, key)));

    // From the menu the house opens with, by the keyboard alone: the settings' button, into the
    // general rows, up onto their tab, along to the controls' tab, which Enter opens.
    private static string ToControlsPage(int from)
        => Tap(from, "down") + Tap(from + 5, "right") + Taps(from + 10, "up", 10) + Tap(from + 55, "right") + Tap(from + 60, "enter");

    private const int OnControls = 20 + 65;

    // Down onto the first action's key, five more to use's; Enter starts the catch, E is caught.
    private static readonly string BindUseToE = ToControlsPage(20) + Taps(OnControls, "down", 6) + Tap(OnControls + 30, "enter") + Tap(OnControls + 40, "e");

    // Down past the twelve actions onto the reset button, and Enter.
    private static readonly string ResetControls = ToControlsPage(20) + Taps(OnControls, "down", 13) + Tap(OnControls + 60, "enter");

    // A new game, in front of the study's door (shut and unlocked at the start), pressing E, then a click.
    private const string PressAtTheStudyDoor = GameProcess.StartGame + """
        60 cmd goto Door_Corridor_Study
        75 key e down
        76 key e up
        """;

    private const string ClickAtTheStudyDoor = GameProcess.StartGame + """
        60 cmd goto Door_Corridor_Study
        75 mouse left down
        76 mouse left up
        """;

    private GameProcess.Result Headless(GameProcess game, string script, int frames, string name)
    {
        var input = Path.Combine(game.DataDir, name + ".txt");
        File.WriteAllText(input, script);
        var r = game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(), "--seed", "3", "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        return r;
    }

    private static JsonNode Switch(JsonNode state, string name)
        => state["world"]!["switches"]!.AsArray().Single(s => (string)s!["name"]! == name)!;

    private static string Prefs(GameProcess.Result r, string key) => (string?)r.State!["prefs"]![key] ?? "";

    private static JsonNode Use(GameProcess.Result r) => JsonNode.Parse(Prefs(r, "PC_OPTIONS"))!["controls"]!["use"]!;

    [Fact]
    public void Use_bound_to_E_in_the_menu_opens_a_door_with_E_after_a_restart_and_a_reset_takes_it_back()
    {
        // The settings record as a first start stores it, without any option touched.
        using var plain = new GameProcess();
        var baseline = Headless(plain, "", 160, "nothing");
        Assert.Equal("", Prefs(baseline, "PC_OPTIONS"));

        var bound = Headless(_game, BindUseToE, 160, "bind");
        Assert.Contains("OptionsPagesView: \"use\" Primary bound to <Keyboard>/e", bound.Log);
        Assert.Equal("<Keyboard>/e", (string)Use(bound)[0]!);
        Assert.Equal("Controls", (string)bound.State!["menu"]!["page"]!);
        Assert.Equal(Prefs(baseline, "GAME_DATA"), Prefs(bound, "GAME_DATA"));

        // A restart reads the binding: E opens the study door; the mouse no longer does.
        var withE = Headless(_game, PressAtTheStudyDoor, 110, "press");
        Assert.True((bool)Switch(withE.State!, "Door_Corridor_Study")["on"]!, withE.Log);
        var click = Headless(_game, ClickAtTheStudyDoor, 110, "click");
        Assert.False((bool)Switch(click.State!, "Door_Corridor_Study")["on"]!);

        var reset = Headless(_game, ResetControls, 160, "reset");
        Assert.Contains("OptionsPagesView: controls reset to their defaults", reset.Log);
        Assert.Equal("<Mouse>/leftButton", (string)Use(reset)[0]!);

        var withoutE = Headless(_game, PressAtTheStudyDoor, 110, "press-again");
        Assert.False((bool)Switch(withoutE.State!, "Door_Corridor_Study")["on"]!);
        var clickAgain = Headless(_game, ClickAtTheStudyDoor, 110, "click-again");
        Assert.True((bool)Switch(clickAgain.State!, "Door_Corridor_Study")["on"]!);
    }

    public static TheoryData<string> BadTexts => new()
    {
        "not json at all",
        "{\"controls\":{\"use\":[\"\\udfaa\"]}}",
        "{\"\\ud800\":1}",
        "{\"gamma\":\"bright\"}",
        "[1,2,3]",
        "{\"controls\":{\"use\":\"E\"}}",
        "{\"window\":\"fullscreen\",\"width\":-5,\"height\":1e30,\"fov\":-400,\"frameCap\":7}",
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_stored_options_text_never_stops_the_game(string text)
    {
        File.WriteAllText(Path.Combine(_game.DataDir, "prefs.json"), new JsonObject { ["PC_OPTIONS"] = text }.ToJsonString());
        var r = Headless(_game, GameProcess.StartGame + "30 key w down\n60 key w up\n", 90, "bad");
        Assert.True((bool)r.State!["player"]!["isActive"]!);
        var kept = Prefs(r, "PC_OPTIONS_CORRUPT");
        var stored = Prefs(r, "PC_OPTIONS");
        // An unreadable text is kept as it was; a readable one with values out of range is read, mended.
        if (kept.Length > 0) Assert.Equal(text, kept);
        else Assert.Contains("PcOptions.Load(): ", r.Log);
        Assert.True(stored.Length == 0 || stored == text);
        Assert.NotEqual("", Prefs(r, "GAME_DATA"));
    }

    private static (int Width, int Height, float[] Luma, Color[] Pixels) Load(string file)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            var luma = new float[pixels.Length];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = c;
                    luma[y * image.Width + x] = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                }
            return (image.Width, image.Height, luma, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }

    // The hall from its middle, looking down the corridor, a few seconds into a new game.
    private string Shoot(string name, string options, int frame = 190, string extra = "")
    {
        using var game = new GameProcess();
        File.WriteAllText(Path.Combine(game.DataDir, "prefs.json"), new JsonObject { ["PC_OPTIONS"] = options }.ToJsonString());
        var input = Path.Combine(game.DataDir, "in.txt");
        File.WriteAllText(input, GameProcess.StartGame + "5 cmd teleport 0 0.91 -2 0 5\n" + extra);
        var shot = Path.Combine(_game.DataDir, "shots", name + ".png");
        var r = game.Run(["--scene", "game", "--frames", (frame + 5).ToString(), "--frame-time", "0.0166667", "--seed", "3", "--input", input, "--screenshot-at", $"{frame}:{shot}"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        Assert.True(File.Exists(shot), r.Log);
        return shot;
    }

    [Fact]
    public void The_brightness_lifts_every_pixel_of_the_finished_picture_as_its_gamma_says()
    {
        var plain = Load(Shoot("gamma-1", "{\"gamma\":1}"));
        var bright = Load(Shoot("gamma-1.8", "{\"gamma\":1.8}"));
        Assert.Equal(plain.Luma.Length, bright.Luma.Length);
        double meanPlain = plain.Luma.Average(), meanBright = bright.Luma.Average();
        // Each channel c shows as c^(1/1.8): predicted from the plain picture, pixel by pixel.
        double error = 0, moved = 0;
        int dark = 0, darkLifted = 0;
        for (int i = 0; i < plain.Pixels.Length; i++)
        {
            var p = plain.Pixels[i];
            var b = bright.Pixels[i];
            foreach (var (from, to) in new[] { (p.R, b.R), (p.G, b.G), (p.B, b.B) })
            {
                double predicted = 255.0 * Math.Pow(from / 255.0, 1.0 / 1.8);
                error += Math.Abs(to - predicted);
                moved += Math.Abs(to - from);
            }
            // Black stays black under any gamma; the darks above it are what a brighter screen shows.
            if (plain.Luma[i] is >= 3 and < 40) { dark++; if (bright.Luma[i] > plain.Luma[i] * 1.5 + 5) darkLifted++; }
        }
        int channels = plain.Pixels.Length * 3;
        output.WriteLine($"mean brightness {meanPlain:F1} at gamma 1, {meanBright:F1} at 1.8; {error / channels:F2} levels off the curve on average; {darkLifted} of {dark} dark pixels lifted");
        Assert.True(meanBright > meanPlain * 1.2, $"mean brightness {meanPlain:F1} at gamma 1, {meanBright:F1} at 1.8");
        Assert.True(error / channels < 3.0, $"off the gamma curve by {error / channels:F2} levels on average (moved {moved / channels:F1})");
        Assert.True(moved / channels > 15.0, $"moved only {moved / channels:F1} levels on average");
        Assert.True(dark > 1000 && darkLifted > dark * 0.8, $"{darkLifted} of {dark} dark pixels lifted");
    }

    [Fact]
    public void A_wider_field_of_view_shows_the_scale_of_a_wider_horizontal_extent()
    {
        const float narrow = 65f, wide = 95f;
        var n = Load(Shoot("fov-65", "{\"fov\":65}"));
        var w = Load(Shoot("fov-95", "{\"fov\":95}"));
        // The narrow picture is the middle of the wide one, larger by tan(wide/2)/tan(narrow/2):
        // found by trying every scale and keeping the one under which the two agree best.
        double expected = Math.Tan(wide * Math.PI / 360) / Math.Tan(narrow * Math.PI / 360);
        double best = 0, bestError = double.MaxValue;
        float cx = w.Width / 2f, cy = w.Height / 2f;
        for (double s = 1.3; s <= 2.2; s += 0.005)
        {
            double sum = 0;
            int count = 0;
            // Away from the heads-up counter and the message box, in the narrow picture too.
            for (int y = 250; y <= 420; y += 2)
                for (int x = 460; x <= 820; x += 2)
                {
                    int nx = (int)Math.Round(cx + (x - cx) * s), ny = (int)Math.Round(cy + (y - cy) * s);
                    sum += Math.Abs(w.Luma[y * w.Width + x] - n.Luma[ny * n.Width + nx]);
                    count++;
                }
            if (sum / count < bestError) { bestError = sum / count; best = s; }
        }
        double aspect = (double)w.Width / w.Height;
        double hNarrow = 2 * Math.Atan(Math.Tan(narrow * Math.PI / 360) * aspect) * 180 / Math.PI;
        double hMeasured = 2 * Math.Atan(best * Math.Tan(hNarrow * Math.PI / 360)) * 180 / Math.PI;
        double hExpected = 2 * Math.Atan(Math.Tan(wide * Math.PI / 360) * aspect) * 180 / Math.PI;
        output.WriteLine($"scale {best:F3} measured, {expected:F3} expected; horizontal field {hMeasured:F1}° measured, {hExpected:F1}° expected (narrow {hNarrow:F1}°)");
        Assert.True(Math.Abs(best - expected) < 0.03, $"the wide picture is the narrow one shrunk by {best:F3}, expected {expected:F3} (error {bestError:F1}); horizontal {hMeasured:F1}° measured, {hExpected:F1}° expected");
        Assert.InRange(hMeasured, hExpected - 1.0, hExpected + 1.0);
    }

    [Fact]
    public void The_stored_window_size_opens_the_window_unless_the_command_line_names_one()
    {
        File.WriteAllText(Path.Combine(_game.DataDir, "prefs.json"), new JsonObject { ["PC_OPTIONS"] = "{\"width\":1024,\"height\":768}" }.ToJsonString());
        var shot = Path.Combine(_game.DataDir, "shots", "size.png");
        var r = _game.Run(["--scene", "game", "--frames", "25", "--screenshot-at", $"20:{shot}"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var stored = Load(shot);
        Assert.Equal((1024, 768), (stored.Width, stored.Height));

        r = _game.Run(["--scene", "game", "--frames", "25", "--width", "800", "--height", "600", "--screenshot-at", $"20:{shot}"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var given = Load(shot);
        Assert.Equal((800, 600), (given.Width, given.Height));
        Assert.Contains("HOST: monitor ", r.Log);
    }

    [Fact]
    public void F11_goes_to_full_screen_and_back_and_the_options_keep_the_mode()
    {
        var input = Path.Combine(_game.DataDir, "f11.txt");
        File.WriteAllText(input, Tap(20, "f11"));
        var first = Path.Combine(_game.DataDir, "shots", "f11.png");
        var r = _game.Run(["--scene", "game", "--frames", "50", "--input", input, "--screenshot-at", $"45:{first}"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("HOST: window borderless", r.Log);
        Assert.Equal("borderless", (string)JsonNode.Parse(Prefs(r, "PC_OPTIONS"))!["window"]!);
        var full = Load(first);
        Assert.True(full.Width > 1280 && full.Height > 720, $"{full.Width}x{full.Height} in full screen");

        // The next start opens in the mode kept; F11 brings the window back.
        r = _game.Run(["--scene", "game", "--frames", "50", "--input", input, "--screenshot-at", $"10:{first}"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal((full.Width, full.Height), (Load(first).Width, Load(first).Height));
        Assert.Contains("HOST: window windowed, 1280x720", r.Log);
        Assert.Equal("windowed", (string)JsonNode.Parse(Prefs(r, "PC_OPTIONS"))!["window"]!);
    }

    [Fact]
    public void The_controls_page_shows_in_the_window_with_its_tab_lit_and_every_action_named()
    {
        var input = Path.Combine(_game.DataDir, "page.txt");
        File.WriteAllText(input, "30 cmd call MenuPanel MenuPanelView.ShowControls\n");
        var shot = Path.Combine(_game.DataDir, "shots", "controls.png");
        var r = _game.Run(["--scene", "game", "--frames", "60", "--input", input, "--screenshot-at", $"55:{shot}"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var page = Load(shot);
        // The layout's reference is 1920 × 1080, at 1280 × 720 two thirds of it.
        const float k = 1280f / 1920f;
        Color At(float x, float y) => page.Pixels[(int)(y * k) * page.Width + (int)(x * k)];
        // The box spans 760 .. 1820 from 80 down; its four tabs stand 104 .. 184, 237.5 wide, 10 apart,
        // from 800. The controls' tab, the second, wears the face of the page shown; the general one does not.
        var tab = At(800f + 247.5f + 118f, 144f);
        Assert.True(tab.R > tab.B + 40, $"the controls' tab is {tab.R},{tab.G},{tab.B}");
        var general = At(800f + 118f, 144f);
        Assert.True(Math.Abs(general.R - general.B) < 40, $"the general tab is {general.R},{general.G},{general.B}");
        // Under a 40-high header, twelve rows 48 high and 4 apart, each with light ink in its label.
        for (int row = 0; row < 12; row++)
        {
            float top = 204f + 44f + row * 52f;
            int ink = 0;
            for (float x = 820f; x < 1080f; x += 1.5f)
                for (float y = top + 8f; y < top + 40f; y += 1.5f)
                    if (At(x, y) is var c && c.R > 170 && c.G > 160) ink++;
            Assert.True(ink > 10, $"row {row} has no label ({ink})");
        }
    }
}
