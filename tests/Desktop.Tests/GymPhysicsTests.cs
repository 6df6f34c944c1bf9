/*
 * Runs the gym-physics scene headless through GameProcess and judges it by the exit code, the JSON
 * state and the log that Run hands back. xUnit builds a new instance of the class for each test,
 * so each gets its own GameProcess, disposed when the test ends.
 */
namespace Nightfall.Desktop.Tests;

public class GymPhysicsTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void In_ten_seconds_the_agent_arrives_the_crate_is_pushed_and_the_trigger_counts_the_walk()
    {
        var r = _game.Run(["--headless", "--scene", "gym-physics", "--frames", "600", "--seed", "3"]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var agent = r.State!["agents"]![0]!;
        Assert.Equal("Walker", (string)agent["name"]!);
        Assert.Equal("Complete", (string)agent["pathStatus"]!);
        Assert.True((double)agent["remaining"]! < 0.5, $"remaining {agent["remaining"]}");
        Assert.True((double)agent["position"]![2]! > 5.5);

        var bodies = r.State["bodies"]!.AsArray();
        // Single throws when no body or more than one is named Crate, so a renamed or doubled
        // crate fails here.
        var crate = bodies.Single(b => (string)b!["name"]! == "Crate")!;
        Assert.True((double)crate["position"]![0]! > 3.3, $"crate at {crate["position"]}");
        foreach (var prop in bodies.Where(b => ((string)b!["name"]!).StartsWith("Prop_")))
            Assert.InRange((double)prop!["position"]![1]!, 0.2, 0.5);

        var zone = r.State["triggers"]!["Zone"]!;
        // Exactly one enter and one leave means the walk went in and came out again without the
        // crossing being counted twice.
        Assert.Equal(1, (int)zone["enters"]!);
        Assert.Equal(1, (int)zone["leaves"]!);
        Assert.Contains("NAVIGATION: baked", r.Log);
    }

    [Fact]
    public void The_same_seed_gives_the_same_physics_run()
    {
        // Both runs share one GameProcess, and the whole state is compared as text, so a
        // difference in any reported value fails.
        var a = _game.Run(["--headless", "--scene", "gym-physics", "--frames", "240", "--seed", "9"]).State!.ToJsonString();
        var b = _game.Run(["--headless", "--scene", "gym-physics", "--frames", "240", "--seed", "9"]).State!.ToJsonString();
        Assert.Equal(a, b);
    }
}
