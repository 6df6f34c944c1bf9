using System.Text;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Nightfall.Desktop.Tests;

/// <summary>The house through the real executable: walking from the hall into its rooms with replayed device input, and what the window shows.</summary>
public sealed class HouseWalkTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // Steps a player would take from the hall's start (facing the corridor): turn (degrees, right is
    // positive) and walk (seconds of W held). 340 pixels of mouse turn 51 degrees.
    internal static string Route(params (string Kind, double Amount)[] steps)
    {
        // The corridor scare would take the view on the way; these walks are about the way itself.
        var sb = new StringBuilder("1 cmd call CorridorScare SceneObject.SetActive false\n");
        int frame = 25;
        foreach (var (kind, amount) in steps)
        {
            if (kind == "turn")
            {
                sb.Append(frame).Append(" mouse delta ").Append((int)Math.Round(amount * 340.0 / 51.0)).Append(" 0\n");
                frame += 2;
            }
            else
            {
                int n = (int)Math.Round(amount * 60);
                sb.Append(frame).Append(" key w down\n").Append(frame + n).Append(" key w up\n");
                frame += n + 15;
            }
        }
        return sb.ToString();
    }

    internal static int Frames(string route) => route.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l.Split(' ')[0])).DefaultIfEmpty(0).Max() + 20;

    public static TheoryData<string, string, string> Walks() => new()
    {
        // Scene, route, the room the walk ends in ("" for outside the house).
        { "game", Route(("turn", -90), ("walk", 3.1)), "Kitchen" },
        { "game", Route(("turn", 82), ("walk", 1.9), ("turn", 8), ("walk", 1.2)), "Parlour" },
        { "game", Route(("turn", 180), ("walk", 2.6)), "" },
        { "game", Route(("walk", 4)), "Corridor" },
        { "game-open", Route(("walk", 4.83), ("turn", -90), ("walk", 2.3)), "Study" },
        { "game-open", Route(("walk", 5.17), ("turn", 90), ("walk", 2.5)), "Bedroom" },
        { "game-open", Route(("walk", 8.2), ("turn", -90), ("walk", 2.0)), "Storeroom" },
        { "game-open", Route(("walk", 7.53), ("turn", 90), ("walk", 0.65)), "StairRoom" },
        // Up the stair: through the door, a step to the foot of the stair, then east up the flight.
        { "game-open", Route(("walk", 7.53), ("turn", 90), ("walk", 0.65), ("turn", 90), ("walk", 0.28), ("turn", -90), ("walk", 3.6), ("turn", -30), ("walk", 1.0)), "Attic" },
        // And down again: the way down must leave the head room under the edge of the stairwell.
        { "game-open", Route(("walk", 7.53), ("turn", 90), ("walk", 0.65), ("turn", 90), ("walk", 0.28), ("turn", -90), ("walk", 3.6), ("turn", 180), ("walk", 3.2)), "StairRoom" },
        // With the doors as they stand at the start, the study's shut door keeps the player in the corridor.
        { "game", Route(("walk", 4.83), ("turn", -90), ("walk", 2.3)), "Corridor" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walking_from_the_hall_with_device_input_reaches_the_room(string scene, string route, string room)
    {
        var input = Path.Combine(_game.DataDir, "walk.txt");
        File.WriteAllText(input, GameProcess.StartGame + route);
        var r = _game.Run(["--headless", "--scene", scene, "--frames", Frames(route).ToString(), "--seed", "2", "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        var state = r.State!;
        var pos = state["player"]!["position"]!.AsArray().Select(v => (double)v!).ToArray();
        var where = (string?)state["house"]!["room"];
        Assert.True((where ?? "") == room, $"ended in {where ?? "the outside"} at ({pos[0]:F2}, {pos[1]:F2}, {pos[2]:F2})");
        if (room == "") Assert.True(pos[2] < -4.5, $"not out of the front door: z {pos[2]:F2}");
        // On its feet on a floor: the hall's and the rooms' at 0.91 (capsule centre), the attic's at 3.2 higher.
        double expectedY = room == "Attic" ? 4.11 : room == "" ? 0.61 : 0.91;
        Assert.InRange(pos[1], expectedY - 0.35, expectedY + 0.05);
        Assert.DoesNotContain("ERROR", r.Log);
    }

    [Fact]
    public void The_boot_scene_hands_over_to_the_house_and_the_player_wakes_in_the_hall()
    {
        // The house's build runs a small part a frame, so it takes a couple of hundred frames headless.
        var r = _game.Run(["--headless", "--frames", "240", "--seed", "5"]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal("game", (string)r.State!["scene"]!);
        Assert.Equal("Hall", (string?)r.State["house"]!["room"]);
        Assert.Contains("SCENE: loading \"game\"", r.Log);
    }

    [Fact]
    public void The_house_starts_with_the_front_hall_kitchen_and_hall_parlour_doors_open_and_the_rest_shut()
    {
        var r = _game.Run(["--headless", "--scene", "game", "--frames", "5"]);
        Assert.Equal(0, r.ExitCode);
        var doors = r.State!["house"]!["doors"]!.AsObject();
        Assert.Equal(8, doors.Count);
        foreach (var (name, angle) in doors)
        {
            bool open = name is "Door_Front" or "Door_Hall_Kitchen" or "Door_Hall_Parlour";
            Assert.True(open ? Math.Abs((double)angle!) > 80 : Math.Abs((double)angle!) < 0.5, $"{name} stands at {angle}°");
        }
    }

    [Fact]
    public void Only_the_rooms_in_view_through_open_openings_are_drawn()
    {
        // At the start: the hall and, through the archway ahead, the corridor; the doors to the kitchen and parlour are to either side.
        var start = _game.Run(["--headless", "--scene", "game", "--frames", "5"]).State!["house"]!["culling"]!;
        Assert.Equal("Hall", (string?)start["cameraZone"]);
        Assert.Equal(["Hall", "Corridor"], start["drawn"]!.AsArray().Select(n => (string)n!).ToArray());

        // Turned to the kitchen door: the kitchen comes in; behind the player the front door shows the outside.
        var input = Path.Combine(_game.DataDir, "turn.txt");
        File.WriteAllText(input, GameProcess.StartGame + Route(("turn", -90)));
        _game.ForgetSavedGame();
        var turned = _game.Run(["--headless", "--scene", "game", "--frames", "40", "--input", input]).State!["house"]!["culling"]!;
        var drawn = turned["drawn"]!.AsArray().Select(n => (string)n!).ToArray();
        Assert.Contains("Kitchen", drawn);
        Assert.DoesNotContain("Parlour", drawn);
        Assert.DoesNotContain("Study", drawn);

        // Down the corridor the study's shut door hides the study; opened (the open house), it is drawn.
        var corridor = Route(("walk", 4.83), ("turn", -90));
        File.WriteAllText(input, GameProcess.StartGame + corridor);
        _game.ForgetSavedGame();
        var shut = _game.Run(["--headless", "--scene", "game", "--frames", Frames(corridor).ToString(), "--input", input]).State!["house"]!["culling"]!;
        Assert.DoesNotContain("Study", shut["drawn"]!.AsArray().Select(n => (string)n!));
        _game.ForgetSavedGame();
        var open = _game.Run(["--headless", "--scene", "game-open", "--frames", Frames(corridor).ToString(), "--input", input]).State!["house"]!["culling"]!;
        Assert.Contains("Study", open["drawn"]!.AsArray().Select(n => (string)n!));
    }

    private static readonly Dictionary<string, string> SoftwareGl = new() { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    public static TheoryData<string, string, string, double> Views() => new()
    {
        // Name, scene, route, and the least mean brightness the picture must reach (the attic is meant to be dark).
        { "hall", "game", "", 30 },
        { "kitchen", "game", Route(("turn", -90), ("walk", 3.1), ("turn", -120)), 20 },
        { "parlour", "game", Route(("turn", 82), ("walk", 1.9), ("turn", 8), ("walk", 1.2), ("turn", 20)), 15 },
        { "attic", "game-open", Route(("walk", 7.53), ("turn", 90), ("walk", 0.65), ("turn", 90), ("walk", 0.28), ("turn", -90), ("walk", 3.6), ("turn", -130)), 8 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_rooms_in_the_window_are_lit_and_not_blank(string name, string scene, string route, double minMean)
    {
        var input = Path.Combine(_game.DataDir, "view.txt");
        File.WriteAllText(input, GameProcess.StartGame + route);
        // A new game wakes the player: the dark of waking up fades over 1.8 s before the hall is seen.
        int frames = route == "" ? 130 : Frames(route) + 10;
        var shot = Path.Combine(_game.DataDir, "shots", name + ".png");
        var r = _game.Run(["--scene", scene, "--frames", frames.ToString(), "--frame-time", "0.016666", "--no-vsync", "--input", input,
            "--screenshot-at", $"{frames - 5}:{shot}", "--seed", "3"], env: SoftwareGl, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + r.Log);
        var image = Raylib.LoadImage(shot);
        try
        {
            var counts = new Dictionary<(byte, byte, byte), int>();
            long brightness = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var p = Raylib.GetImageColor(image, x, y);
                    counts[(p.R, p.G, p.B)] = counts.GetValueOrDefault((p.R, p.G, p.B)) + 1;
                    brightness += p.R + p.G + p.B;
                }
            int samples = image.Width / 2 * (image.Height / 2);
            Assert.True(counts.Count > 800, $"{name}: only {counts.Count} distinct colours");
            Assert.True(counts.Values.Max() < samples / 4, $"{name}: one colour covers {counts.Values.Max()} of {samples} samples");
            double mean = brightness / (3.0 * samples);
            Assert.True(mean > minMean, $"{name}: the picture is too dark (mean {mean:F1})");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
