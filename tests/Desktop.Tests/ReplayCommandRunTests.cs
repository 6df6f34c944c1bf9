using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>Command lines of a replayed input file, run by the real executable in the first room.</summary>
public class ReplayCommandRunTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private (GameProcess.Result Result, string Input) Replay(string script, int frames)
    {
        var input = Path.Combine(_game.DataDir, "bug report.txt");
        File.WriteAllText(input, script);
        return (_game.Run(["--headless", "--scene", "slice", "--frames", frames.ToString(), "--seed", "4", "--input", input]), input);
    }

    private static double[] Vector(JsonNode node) => node.AsArray().Select(v => (double)v!).ToArray();

    [Fact]
    public void Teleport_health_goto_and_lookat_show_in_the_players_snapshot()
    {
        // The hall has a painted-shut side door on each side wall. After the teleport to the east
        // half the east one (x 3.97, z -1.2, facing west) is the nearer; then look down at the crate.
        const string script = """
            # a bug report: by the east side door, looking at the crate
            1 cmd teleport 3 0.91 -1 0 0
            3 cmd health 40
            10 cmd goto "Side door"
            30 cmd lookat Crate
            """;
        var (r, _) = Replay(script, 60);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        var player = r.State!["player"]!;
        var p = Vector(player["position"]!);
        // 1.5 in front of the door's middle, standing on the boards (the capsule's centre 0.91 up).
        Assert.InRange(p[0], 3.96 - 1.5 - 0.05, 3.96 - 1.5 + 0.05);
        Assert.InRange(p[1], 0.88, 0.94);
        Assert.InRange(p[2], -1.25, -1.15);
        // From the eye (0.7 above the centre) to the crate's middle at (2.5, 0.4, 0): nearly north, 45 degrees down.
        var axis = Vector(player["axis"]!);
        double yaw = Math.Atan2(2.5 - p[0], 0 - p[2]) * 180 / Math.PI;
        double pitch = Math.Atan2(p[1] + 0.7 - 0.4, Math.Sqrt(Math.Pow(2.5 - p[0], 2) + p[2] * p[2])) * 180 / Math.PI;
        Assert.InRange(axis[0], yaw - 0.5, yaw + 0.5);
        Assert.InRange(axis[1], pitch - 0.5, pitch + 0.5);
        // Set to 40 at frame 3, then regained one point a second for the 57 frames since.
        Assert.InRange((double)player["health"]!, 40.5, 41.2);
        Assert.True((bool)player["isActive"]!);
        Assert.False((bool)player["isTeleport"]!);
        Assert.Contains("REPLAY: line 4: 10 cmd goto \"Side door\"", r.Log);
    }

    [Theory]
    // Read time: the run does not start.
    [InlineData("1 cmd health 50\n5 cmd jump high\n", 2, "unknown command \"jump\"", false)]
    // Run time: the frames up to the command run, the state is written.
    [InlineData("1 cmd health 50\n5 cmd goto \"Door Hull\"\n", 2, "no object or component named \"Door Hull\"", true)]
    public void An_unknown_command_or_name_ends_the_run_with_exit_code_2_naming_file_and_line(string script, int line, string why, bool ran)
    {
        var (r, input) = Replay(script, 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"Nightfall: {input}:{line}: {why}", r.StdErr);
        Assert.Equal(ran, r.State is not null);
        if (ran) Assert.Equal(6, (int)r.State!["frame"]!);
    }

    [Fact]
    public void A_count_to_give_above_what_the_inventory_holds_is_refused_before_the_run()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (r, input) = Replay("1 cmd give Key_Bedroom 2147483647\n", 60);
        Assert.Equal(2, r.ExitCode);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"took {watch.Elapsed}");
        Assert.Null(r.State);
        var line = Assert.Single(Lines(r.StdErr));
        Assert.Equal($"Nightfall: {input}:1: \"2147483647\" is not a count (1 to 9999): \"1 cmd give Key_Bedroom 2147483647\"", line);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    // Run time: the name is looked for when the command runs.
    [InlineData("30 cmd goto \u001b[31mred\n", "no object or component named \"\\x1b[31mred\"", "30 cmd goto \\x1b[31mred", true)]
    // Read time.
    [InlineData("3 cmd j\u001b[31mump\n", "unknown command \"j\\x1b[31mump\" (goto, lookat, teleport, give, health, call)", "3 cmd j\\x1b[31mump", false)]
    public void A_failing_command_is_reported_in_one_line_with_its_control_characters_escaped(string script, string why, string shown, bool ran)
    {
        var (r, input) = Replay(script, 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal(ran, r.State is not null);
        Assert.DoesNotContain('\u001b', r.StdErr);
        var line = Assert.Single(Lines(r.StdErr), l => l.Contains("red", StringComparison.Ordinal) || l.Contains("ump", StringComparison.Ordinal));
        Assert.Equal($"Nightfall: {input}:1: {why}: \"{shown}\"", line);
        Assert.DoesNotContain('\u001b', r.Log);
        if (ran) Assert.Contains($"REPLAY: line 1: {why}: \"{shown}\"", r.Log);
    }
}
