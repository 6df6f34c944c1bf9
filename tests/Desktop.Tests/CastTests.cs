using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The characters of the game scene played through the real executable: meat thrown for the cat
/// from the inventory (clicked with the mouse, as a player does), the camera used against the
/// sleeper at the top of the attic stair, and the walker's kill at night in the back yard.
/// </summary>
public class CastTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // The inventory panel at 1280 × 720: the first entry, the use button and the close button.
    private const string Entry = "mouse move 209 225";
    private const string UseButton = "mouse move 955 555";
    private const string CloseButton = "mouse move 1118 121";

    // Opens the inventory at frame f, picks its first entry and uses it; the panel closes again.
    private static string UseFirstItem(int f) => $"""
        {f} key tab down
        {f + 2} key tab up
        {f + 10} {Entry}
        {f + 12} mouse left down
        {f + 13} mouse left up
        {f + 20} {UseButton}
        {f + 22} mouse left down
        {f + 23} mouse left up
        {f + 30} {CloseButton}
        {f + 32} mouse left down
        {f + 33} mouse left up
        """;

    private GameProcess.Result Play(string script, int frames)
    {
        var input = Path.Combine(_game.DataDir, "cast.txt");
        File.WriteAllText(input, GameProcess.StartGame + script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(), "--seed", "3", "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        return r;
    }

    private static JsonNode Character(JsonNode state, string name)
        => state["characters"]!.AsArray().Single(c => (string)c!["name"]! == name)!;

    [Fact]
    public void Meat_thrown_twice_where_the_cat_can_reach_it_is_eaten_twice_and_its_gratitude_shows_a_key()
    {
        // In the kitchen, where the cat starts, looking down at the floor ahead; a lump each time.
        string script = "60 cmd teleport -7.5 0.91 1.5 270 40\n61 cmd give Beef\n"
            + UseFirstItem(80) + "\n"
            + "700 cmd teleport -7.5 0.91 2.5 250 40\n" + UseFirstItem(710) + "\n";
        var r = Play(script, 3300);
        var cat = Character(r.State!, "Cat");
        Assert.True((int)cat["meals"]! == 2, r.State!["characters"]!.ToJsonString() + "\n" + r.Log[^Math.Min(r.Log.Length, 4000)..]);
        Assert.Equal(2, (int)r.State!["save"]!["record"]!["cateat"]!);
        // Both lumps were thrown from the inventory and are gone, eaten.
        Assert.Empty(r.State!["inventory"]!["items"]!.AsArray());
        var keys = r.State!["world"]!["items"]!.AsArray().Where(i => ((string)i!["name"]!).StartsWith("Item_Key_4_", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, keys.Count);
        Assert.Single(keys, k => (bool)k!["active"]!);
    }

    [Fact]
    public void The_sleeper_wakes_at_the_top_of_the_attic_stair_and_the_camera_used_there_removes_it()
    {
        var top = "60 cmd teleport 8.1 4.11 19.7 90 10\n61 cmd give Camera\n";
        // Just before it is reached, the sleeper is still out of play.
        var before = Play(top, 59);
        Assert.Equal("hidden", (string)Character(before.State!, "Sleeper")["state"]!);

        var woke = Play(top, 200);
        Assert.NotEqual("hidden", (string)Character(woke.State!, "Sleeper")["state"]!);
        Assert.Equal("cast_sleeper_wake", (string)woke.State!["dialog"]!["key"]!);

        var r = Play(top + UseFirstItem(220) + "\n", 300);
        Assert.Equal("hidden", (string)Character(r.State!, "Sleeper")["state"]!);
        Assert.Contains("PlayerInventory.ButtonUseItem()", r.Log);
        Assert.Empty(r.State!["inventory"]!["items"]!.AsArray());
    }

    [Fact(Skip = "the back yard's navigation mesh comes with the yard (branch yard); runs once both are merged")]
    public void At_night_in_the_back_yard_the_walker_chases_seizes_and_kills()
    {
        // Night, and the player standing in the middle of the walker's round.
        const string script = """
            60 cmd call GameManager GameManager.SetNight true
            61 cmd teleport 2 0.61 50 0 0
            """;
        var r = Play(script, 1500);
        var walker = Character(r.State!, "Walker");
        Assert.True((bool)walker["angry"]!);
        Assert.Equal(0.0, (double)r.State!["player"]!["health"]!);
        Assert.Equal("GameOver", (string)r.State!["save"]!["menuMode"]!);
        Assert.Contains("NavMeshPursuer.AttachPlayer()", r.Log);
        Assert.Contains("NavMeshPursuer.DettachPlayer()", r.Log);
    }
}
