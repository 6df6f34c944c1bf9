using System.Text.Json.Nodes;
using Nightfall.Walkthrough;
using Xunit.Abstractions;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The game played from the menu's Start with device input only (tools/Walkthrough): the walk finds
/// its way by the navigation mesh, turns the view onto what it clicks and presses the panels' buttons
/// as a player does. Each test plays for several minutes of game time in some seconds here; the quick
/// run leaves them out with --filter "Category!=Walkthrough".
/// </summary>
[Trait("Category", "Walkthrough")]
public sealed class WalkthroughTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("nightfall-walk-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    private WalkResult Walk(WalkOptions options)
    {
        var steps = new StringWriter();
        var r = Walkthrough.Walkthrough.Run(options with { DataDir = _dataDir, Output = steps });
        output.WriteLine(steps.ToString());
        return r;
    }

    private static string Why(WalkResult r) => $"{r.Failure ?? "no failure said"}\n{string.Join("\n", r.Steps.TakeLast(25))}";

    // What the end of a won game shows: the menu on the run's statistics, the gate open, all seven held.
    private static void AssertWon(WalkResult r)
    {
        Assert.True(r.Won, Why(r));
        var menu = r.State["menu"]!;
        Assert.Equal("GameOver", (string?)menu["mode"]);
        Assert.True((bool)menu["open"]!);
        Assert.Equal("Statistics", (string?)menu["page"]);
        var gate = r.State["world"]!["switches"]!.AsArray().Single(s => (string)s!["name"]! == "Gate")!;
        Assert.True((bool)gate["on"]!, "the gate is not open");
        Assert.Equal(7, (int)r.State["documents"]!["held"]!);
        Assert.Equal(7, (int)r.State["documents"]!["needed"]!);
        Assert.Empty(r.Findings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_with_only_the_devices_wins_from_Start_to_the_open_gate(bool gamepad)
    {
        var r = Walk(new WalkOptions { Gamepad = gamepad, Seed = 1 });
        AssertWon(r);
        // Each document by its own way.
        foreach (var step in new[] { "take the safe's document", "take the study's document", "take the document on the bed",
                     "take the attic's document", "the gift panel gave Document (the caretaker's trade)", "take the document in the chest",
                     "wind the well's bucket up with its key and take the document" })
            Assert.Contains(r.Steps, s => s.EndsWith(step, StringComparison.Ordinal));
        output.WriteLine(Walkthrough.Walkthrough.Summary(r));
    }

    [Fact]
    public void A_player_who_stays_out_at_night_dies_and_the_menu_comes_back_in_game_over_mode()
    {
        var r = Walk(new WalkOptions { Plan = WalkPlan.NightDeath, Seed = 1 });
        Assert.True(r.Died, Why(r));
        Assert.True((bool)r.State["night"]!["isNight"]! || r.Steps.Any(s => s.Contains("night falls", StringComparison.Ordinal)));
        Assert.Equal(0, (double)r.State["player"]!["health"]!);
        var menu = r.State["menu"]!;
        Assert.Equal("GameOver", (string?)menu["mode"]);
        Assert.True((bool)menu["open"]!);
    }

    [Fact]
    public void A_game_saved_half_way_quit_and_continued_from_the_menu_is_won()
    {
        var first = Walk(new WalkOptions { Plan = WalkPlan.PlayAndQuit, SaveAfterDocuments = 4, Seed = 1 });
        Assert.True(first.Quit, Why(first));
        Assert.Equal(4, (int)first.State["documents"]!["held"]!);

        // A new start of the game over the same data folder: its menu offers Continue.
        var second = Walk(new WalkOptions { Plan = WalkPlan.ContinueToWin, Seed = 2 });
        Assert.Contains(second.Steps, s => s.Contains("continued the saved game: 4 documents held", StringComparison.Ordinal));
        AssertWon(second);
        // The first four were not taken again.
        Assert.DoesNotContain(second.Steps, s => s.EndsWith("take the study's document", StringComparison.Ordinal));
    }
}
