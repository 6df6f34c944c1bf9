/*
 * Checks the executable's headless contract: how frames turn into game time, what the gym-core
 * scene counts, that a seed repeats a run, and how bad options are refused. Each test starts the
 * game through GameProcess and reads the exit code, state, log or error text from the result.
 */
namespace Nightfall.Desktop.Tests;

public class HeadlessRunTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_headless_run_of_120_frames_reports_two_seconds_of_game_time()
    {
        // The first room starts playing at once (no loading screen, no menu), so every frame counts.
        var r = _game.Run(["--headless", "--scene", "slice", "--frames", "120", "--seed", "5"]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal(120, (int)r.State!["frame"]!);
        // 120 frames at 60 per second make 2.0 s, so a changed default frame time shows up here.
        Assert.Equal(2.0, (double)r.State["gameTime"]!, 3);
        Assert.Equal(1.0, (double)r.State["timeScale"]!);
        Assert.True((int)r.State["objects"]! > 0);
        Assert.Contains("SCENE: loading \"slice\"", r.Log);
    }

    [Fact]
    public void The_core_gym_spawns_copies_destroys_them_and_counts_real_time()
    {
        var r = _game.Run(["--headless", "--scene", "gym-core", "--frames", "180", "--seed", "1"]);
        Assert.Equal(0, r.ExitCode);
        var gym = r.State!["gym"]!;
        Assert.Equal("gym-core", (string)r.State["scene"]!);
        // A copy every 0.5 s from the first frame on, each living 1 s; a real-time tick every 0.25 s.
        Assert.Equal(5, (int)gym["spawned"]!);
        // Copies 0.5 s apart that live 1 s overlap in pairs, and the range allows for one having
        // just expired.
        Assert.InRange((int)gym["alive"]!, 1, 2);
        Assert.Equal(5, (int)gym["events"]!);
        // 180 frames are 3 s, and 3 / 0.25 gives 12 ticks.
        Assert.Equal(12, (int)gym["realTicks"]!);
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        // Runs one after the other with equal arguments, so a value taken from the clock or an
        // unseeded random source would make the two texts differ.
        var a = _game.Run(["--headless", "--scene", "gym-core", "--frames", "90", "--seed", "12"]).State!.ToJsonString();
        var b = _game.Run(["--headless", "--scene", "gym-core", "--frames", "90", "--seed", "12"]).State!.ToJsonString();
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frame-time", "-1")]
    [InlineData("--seed", "x1")]
    [InlineData("--screenshot-at", "12")]
    [InlineData("--scene")]
    [InlineData("--scene", "no-such-scene")]
    public void Bad_options_give_a_one_line_error_and_exit_code_2(params string[] args)
    {
        // The --headless option goes last, so the bare --scene case is followed by another option
        // and not by the end of the line.
        var r = _game.Run(args.Append("--headless"), addDefaults: false);
        Assert.Equal(2, r.ExitCode);
        // Dropping empty pieces keeps the final newline from counting as a second line, while a
        // stack trace after the message would still fail.
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Nightfall: ", lines[0]);
    }
}
