/*
 * Runs the real game in a window with a scripted win, then judges two screenshots by their pixels.
 * The test writes the input script into the game's data folder, lets the run finish, and checks
 * the exit code, log and final gate state before it reads the pictures. Measure reduces each
 * picture to a mean brightness and a colour count, which must both pass.
 */
using Raylib_cs;

namespace Nightfall.Desktop.Tests;

/// <summary>The win as the player sees it, in the window: the gate opening in the fog, then the house behind.</summary>
public sealed class WinShotTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private static readonly Dictionary<string, string> SoftwareGl = new() { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    [Fact]
    public void The_seventh_document_shows_the_gate_opening_and_then_the_house_not_a_black_screen()
    {
        var input = Path.Combine(_game.DataDir, "win.txt");
        // The seven documents at once: the game ends at the document check five seconds into play.
        File.WriteAllText(input, GameProcess.StartGame + "10 cmd give Document 7\n");
        var gate = Path.Combine(_game.DataDir, "shots", "gate.png");
        var house = Path.Combine(_game.DataDir, "shots", "house.png");
        // With the frame time given, frame 450 is about 7.5 s of game time and frame 660 about 11
        // s; a change to it moves both shots.
        var r = _game.Run(["--scene", "game", "--frames", "700", "--frame-time", "0.016666", "--no-vsync", "--input", input,
            "--screenshot-at", $"450:{gate}", "--screenshot-at", $"660:{house}", "--seed", "3"], env: SoftwareGl, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("YARD: the win shot starts at the gate", r.Log);
        Assert.True((bool)r.State!["world"]!["switches"]!.AsArray().Single(s => (string)s!["name"]! == "Gate")!["on"]!, "the gate did not open");
        foreach (var (name, shot) in new[] { ("gate", gate), ("house", house) })
        {
            var (mean, colours) = Measure(shot);
            Console.WriteLine($"{name}: mean {mean:F1}, {colours} colours");
            // A black picture fails on both counts, and a bright but uniform one has a single
            // colour and fails on the second.
            Assert.True(mean > 14 && colours > 600, $"{name}: mean {mean:F1}, {colours} distinct colours: the win shows no world");
        }
    }

    private static (double Mean, int Colours) Measure(string shot)
    {
        Assert.True(File.Exists(shot), "no screenshot " + shot);
        var image = Raylib.LoadImage(shot);
        try
        {
            var colours = new HashSet<(byte, byte, byte)>();
            long sum = 0;
            int n = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var p = Raylib.GetImageColor(image, x, y);
                    colours.Add((p.R, p.G, p.B));
                    sum += p.R + p.G + p.B;
                    n++;
                }
            // An image with no pixels gives 0 / 0.0, which is NaN, and so fails the caller's
            // brightness check.
            return (sum / (3.0 * n), colours.Count);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
