using Raylib_cs;

namespace Nightfall.Desktop.Tests;

/// <summary>Runs the render gym in a real window (under a virtual display in CI) and checks the picture.</summary>
public class RenderWindowTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private static readonly Dictionary<string, string> SoftwareGl = new() { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    // With Mesa's GL thread the next frame's logic runs while a frame is drawn: the picture of a
    // frame must still be that frame's, the same as with GL on the game's thread. The animation gym
    // moves from frame to frame (some 1,700 pixels change from frame 40 to 41), so a frame's shift shows.
    [Fact]
    public void A_frame_shows_the_same_picture_with_GL_on_its_own_thread_or_on_the_games()
    {
        var pictures = new List<Color[]>();
        foreach (var (setting, says) in new[] { ("true", "HOST: GL runs on its own thread"), ("false", "HOST: GL runs on the game's thread") })
        {
            var shot = Path.Combine(_game.DataDir, "shots", $"gl-thread-{setting}.png");
            var r = _game.Run(["--scene", "gym-anim", "--frames", "50", "--no-vsync", "--frame-time", "0.0166667", "--screenshot-at", $"40:{shot}", "--seed", "3"],
                env: new Dictionary<string, string>(SoftwareGl) { ["mesa_glthread"] = setting });
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Contains(says, r.Log);
            var image = Raylib.LoadImage(shot);
            try
            {
                var pixels = new Color[image.Width * image.Height];
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
                pictures.Add(pixels);
            }
            finally { Raylib.UnloadImage(image); }
        }
        Assert.Equal(pictures[0].Length, pictures[1].Length);
        int differ = pictures[0].Zip(pictures[1]).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 12);
        Assert.True(differ < 100, $"{differ} of {pictures[0].Length} pixels differ");

        // Nobody set the variable: the game asks for the thread itself.
        if (Environment.GetEnvironmentVariable("mesa_glthread") is null)
        {
            var r = _game.Run(["--scene", "gym-render", "--frames", "5", "--no-vsync", "--seed", "3"], env: SoftwareGl);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Contains("HOST: GL runs on its own thread", r.Log);
        }
    }

    [Fact]
    public void The_render_gym_screenshot_shows_a_lit_room_with_fog_through_the_window()
    {
        var shot = Path.Combine(_game.DataDir, "shots", "gym.png");
        var r = _game.Run(["--scene", "gym-render", "--frames", "30", "--no-vsync", "--screenshot-at", $"20:{shot}", "--seed", "3"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + r.Log);

        // Raylib's own lines go to our log, not to the console.
        Assert.Contains("RAYLIB: ", r.Log);
        Assert.DoesNotContain("INFO: ", r.StdOut + r.StdErr);
        Assert.DoesNotContain("RAYLIB", r.StdOut + r.StdErr);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);

            var counts = pixels.GroupBy(p => (p.R, p.G, p.B)).Select(g => g.Count()).ToArray();
            Assert.True(counts.Length > 2000, $"only {counts.Length} distinct colours");
            Assert.True(counts.Max() < pixels.Length / 2, $"one colour covers {counts.Max()} of {pixels.Length} pixels");

            // The gym reports where the camera projects the window opening; the fog must show there.
            var gym = r.State!["gym"]!;
            var win = gym["window"]!.AsArray().Select(v => (double)v!).ToArray();
            var fog = gym["fogColor"]!.AsArray().Select(v => (int)v!).ToArray();
            // Near the fog colour, allowing for the faint pane of glass in front of the yard, and of its
            // blue cast: the lamp-lit room is warm even where it is dark.
            bool Foggy(Color p) => Math.Abs(p.R - fog[0]) + Math.Abs(p.G - fog[1]) + Math.Abs(p.B - fog[2]) <= 45
                && p.B - p.R >= (fog[2] - fog[0]) / 2;
            int x0 = (int)win[0] + 8, y0 = (int)win[1] + 8, x1 = (int)win[2] - 8, y1 = (int)win[3] - 8;
            Assert.True(x1 - x0 > 100 && y1 - y0 > 60, $"the window covers only {x0}..{x1} × {y0}..{y1}");
            int inside = 0, insideFog = 0, outside = 0, outsideFog = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    bool inWindow = x >= x0 && x <= x1 && y >= y0 && y <= y1;
                    bool foggy = Foggy(pixels[y * image.Width + x]);
                    if (inWindow) { inside++; if (foggy) insideFog++; }
                    else { outside++; if (foggy) outsideFog++; }
                }
            double inFrac = (double)insideFog / inside, outFrac = (double)outsideFog / outside;
            Assert.True(inFrac > 0.4, $"only {inFrac:P0} of the window shows the fog colour");
            Assert.True(outFrac < 0.1, $"{outFrac:P0} of the room shows the fog colour");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void A_replaced_scene_frees_its_gpu_copies()
    {
        var r = _game.Run(["--scene", "gym-scenes", "--frames", "90", "--no-vsync", "--frame-time", "0.02", "--seed", "3"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal("gym-anim", (string)r.State!["scene"]!);
        var line = System.Text.RegularExpressions.Regex.Match(r.Log, @"RENDER: freed (\d+) GPU copies after the scene change; (\d+) kept");
        Assert.True(line.Success, "no sweep after the scene change\n" + r.Log);
        // The parlour's batched room, yard and props are all gone; what is kept is the anim gym's.
        Assert.True(int.Parse(line.Groups[1].Value) >= 20, line.Value);
        Assert.InRange(int.Parse(line.Groups[2].Value), 1, 19);
    }

    [Fact]
    public void The_render_gym_runs_headless_without_a_window()
    {
        var r = _game.Run(["--headless", "--scene", "gym-render", "--frames", "10", "--seed", "3"]);
        Assert.Equal(0, r.ExitCode);
        var render = r.State!["render"]!;
        // The static room and yard are merged into one renderer per material and layer.
        int renderers = (int)render["renderers"]!;
        Assert.InRange(renderers, 15, 60);
        // The camera pass culls headless too: something of the scene is out of view.
        Assert.InRange((int)render["visible"]!, 10, renderers - 1);
        Assert.True((bool)render["fog"]!);
    }

    // The loading screen holds the built game scene for a second; its pictures and meshes reach the GPU
    // then, not all in its first frame.
    [Fact]
    public void The_built_scene_waiting_behind_the_loading_bar_is_put_on_the_gpu_before_it_starts()
    {
        var r = _game.Run(["--frames", "900", "--no-vsync", "--seed", "3"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = r.Log.Split('\n');
        int ready = Array.FindIndex(lines, l => l.Contains("pictures and meshes of \"game\" on the GPU before it starts", StringComparison.Ordinal));
        int running = Array.FindIndex(lines, l => l.Contains("SCENE: \"game\" running", StringComparison.Ordinal));
        Assert.True(running > 0, "the game scene never started\n" + r.Log);
        Assert.True(ready > 0 && ready < running, r.Log);
        var count = int.Parse(System.Text.RegularExpressions.Regex.Match(lines[ready], @"RENDER: (\d+) pictures").Groups[1].Value);
        Assert.True(count > 100, lines[ready]);
    }
}
