/*
 * Checks the gym-ui scene from three sides: replayed mouse input, rejection of malformed input
 * scripts, and the picture drawn in a real window. The first two run headless and read the state
 * or the error text. The last needs a display and inspects a screenshot. Scripts and the
 * screenshot are written into the data directory of the test's own GameProcess.
 */
using System.Diagnostics;

namespace Nightfall.Desktop.Tests;

public sealed class GymUiTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Replay_clicks_a_button_and_drags_the_slider()
    {
        // Window pixels from the top left at 1280x720 (scale 2/3 of the 1920x1080 layout).
        var input = Path.Combine(_game.DataDir, "click.txt");
        // Each line starts with the frame it acts on. Press and release fall on different frames,
        // and the drag moves in two steps while the button is held. The release at 10 leaves a few
        // of the 14 frames for the result to settle.
        File.WriteAllText(input, """
            # Click "Play": it sits at about (173, 63) in a 1280x720 window.
            2 mouse move 173 63
            3 mouse left down
            4 mouse left up
            # Drag the slider from its left end to about three quarters.
            6 mouse move 40 223
            7 mouse left down
            8 mouse move 150 223
            9 mouse move 280 225
            10 mouse left up
            """);
        var r = _game.Run(new[] { "--headless", "--scene", "gym-ui", "--frames", "14", "--input", input });
        Assert.True(r.ExitCode == 0, r.StdErr);
        var ui = r.State!["ui"]!.AsObject();
        Assert.Equal(1, (int)ui["clicks"]!["play"]!);
        Assert.Equal(0, (int)ui["clicks"]!["quit"]!);
        double slider = (double)ui["slider"]!;
        Assert.InRange(slider, 0.65, 0.78);
        // The bar has to follow the slider to four decimals, so a drag that moves the handle
        // without telling the bar fails.
        Assert.Equal(slider, (double)ui["bar"]!, 4);
        Assert.Equal(29, (int)ui["languages"]!);
        Assert.Equal(0, (int)ui["linesWithMissingGlyphs"]!);
        // The slider was pressed last, so selection must have moved to it from the button clicked
        // before.
        Assert.Equal("SliderVolume", (string?)ui["selected"]);
    }

    /// <summary>
    /// The first script gives a move only one coordinate. The second puts its bad key after a
    /// comment, so the expected 2 shows that comment lines count in the numbering.
    /// </summary>
    [Theory]
    [InlineData("3 mouse move 10\n", ":1:")]
    [InlineData("# ok\n5 key nokey down\n", ":2:")]
    public void Malformed_script_exits_with_code_2_naming_file_and_line(string text, string where)
    {
        var input = Path.Combine(_game.DataDir, "bad.txt");
        File.WriteAllText(input, text);
        var r = _game.Run(new[] { "--headless", "--scene", "gym-ui", "--frames", "3", "--input", input });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.txt" + where, r.StdErr);
    }

    [Fact]
    public void Window_picture_of_the_gym_is_not_blank()
    {
        // A missing display fails the test instead of passing it unseen.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Assert.Fail("no display: run the tests through run-tests.sh, which starts a virtual one");
        }
        var shot = Path.Combine(_game.DataDir, "ui.png");
        // The picture is taken at frame 20 of 30, after the scene has had time to draw and before
        // the run ends.
        var r = _game.Run(["--scene", "gym-ui", "--frames", "30", "--no-vsync", "--screenshot-at", $"20:{shot}"],
            env: new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + r.Log);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        // The image holds native memory, so it is unloaded in the finally even when an assertion
        // throws.
        try
        {
            // Every second pixel in both directions is sampled, a quarter of the picture, so 500
            // light samples stand for roughly 2000 light pixels.
            var colours = new HashSet<(byte, byte, byte)>();
            int brightText = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                    if (c.R > 200 && c.G > 200 && c.B > 200) brightText++;
                }
            // Widgets, anti-aliased text in many scripts: a blank or single-colour picture has next to none.
            Assert.True(colours.Count > 200, $"only {colours.Count} colours in the picture");
            Assert.True(brightText > 500, $"only {brightText} light pixels: the text lines are missing");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
