using System.Globalization;
using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The real executable started in the house over stored saves that read but cannot be used as they
/// stand: each is a reproducer of a bug report, run headless with a replayed input file.
/// </summary>
public class StoredSaveRunTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private const string GoodPrevious = """{"index":7,"player":{"n":"Player","a":1,"p":[0,0.91,-2],"r":[1,0,0,0]},"isnew":false}""";

    // The menu is closed, then the game saved by hand.
    private const string CloseAndSave = "5 cmd call MenuPanel MenuPanelView.Close\n100 cmd call GameManager SaveManager.SaveGame\n";

    private void Store(params (string Key, string Text)[] keys)
    {
        var prefs = new JsonObject();
        foreach (var (key, text) in keys) prefs[key] = text;
        File.WriteAllText(Path.Combine(_game.DataDir, "prefs.json"), prefs.ToJsonString());
    }

    private GameProcess.Result Play(string script, int frames)
    {
        var input = Path.Combine(_game.DataDir, "in.txt");
        File.WriteAllText(input, script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "3", "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        // Errors are log lines, never a stack trace.
        Assert.DoesNotContain("   at ", r.Log);
        Assert.DoesNotContain("failed:", r.Log);
        return r;
    }

    private static JsonObject Prefs(GameProcess.Result r) => r.State!["prefs"]!.AsObject();

    private static JsonObject SavedRecord(GameProcess.Result r) => JsonNode.Parse((string)Prefs(r)["GAME_SAVE"]!)!.AsObject();

    private static double[] Vector(JsonNode node) => node.AsArray().Select(v => (double)v!).ToArray();

    [Theory]
    // A player of the wrong type.
    [InlineData("""{"player":5,"isnew":false}""")]
    // A member name the JSON reader cannot turn into a string: it used to throw out of the save reader.
    [InlineData("""{"\uDFAA":0}""")]
    public void A_stored_game_that_reads_but_holds_no_player_is_kept_aside_and_the_previous_game_goes_on(string bad)
    {
        Store(("GAME_SAVE", bad), ("GAME_SAVE_PREVIOUS", GoodPrevious));
        var r = Play(CloseAndSave, 150);

        Assert.Equal("Play", (string)r.State!["menu"]!["mode"]!);
        var prefs = Prefs(r);
        Assert.Equal(bad, (string)prefs["GAME_SAVE_CORRUPT"]!);
        // The save at frame 100 carried on from the recovered game and kept it as the previous copy.
        Assert.Equal(GoodPrevious, (string)prefs["GAME_SAVE_PREVIOUS"]!);
        Assert.Equal(8, (int)SavedRecord(r)["index"]!);
        Assert.Contains("the stored game holds no player to put back", r.Log);
        Assert.Contains("SaveManager.SaveGame(): save 8 written", r.Log);

        // The next start finds the game and nothing damaged.
        var again = Play("5 cmd call MenuPanel MenuPanelView.Close\n", 30);
        Assert.Equal("Play", (string)again.State!["menu"]!["mode"]!);
        Assert.DoesNotContain("GAME_SAVE_CORRUPT_2", again.State["prefs"]!.AsObject().Select(p => p.Key));
        Assert.DoesNotContain("holds no player", again.Log);
    }

    [Theory]
    [InlineData("""{"n":"Player","p":[0,0.91,-2],"r":[1,0,0,0]}""")]
    [InlineData("""{"n":"Player","a":0,"p":[0,0.91,-2],"r":[1,0,0,0]}""")]
    public void A_player_saved_switched_off_walks_after_the_load_and_is_saved_switched_on(string player)
    {
        Store(("GAME_SAVE", "{\"health\":100,\"axis\":[0,0],\"player\":" + player + ",\"isnew\":false}"));
        // Walking north up the hall from the start spot, for two seconds.
        var r = Play("5 cmd call MenuPanel MenuPanelView.Close\n10 key w down\n100 cmd call GameManager SaveManager.SaveGame\n140 key w up\n", 150);

        var p = Vector(r.State!["player"]!["position"]!);
        Assert.True(p[2] > -1f, $"the player stayed at z {p[2]}");
        Assert.True((bool)r.State["player"]!["isActive"]!);
        Assert.Equal(1, (int)SavedRecord(r)["player"]!["a"]!);
        Assert.Contains("the player is restored switched on", r.Log);
    }

    [Theory]
    [InlineData("[0,-100000,0]")]
    [InlineData("[0,-3,0]")]
    // Past the fence, east and north.
    [InlineData("[46,1,0]")]
    [InlineData("[0,1,76]")]
    [InlineData("[0,40,10]")]
    public void A_player_saved_outside_the_yards_fence_starts_at_the_start_spot(string position)
    {
        // Turned a quarter to the east, as the body's rotation and the look angles say alike.
        Store(("GAME_SAVE", "{\"health\":100,\"axis\":[90,0],\"player\":{\"n\":\"Player\",\"a\":1,\"p\":" + position + ",\"r\":[0.70710677,0,0.70710677,0]},\"isnew\":false}"));
        var r = Play("5 cmd call MenuPanel MenuPanelView.Close\n", 60);

        var p = Vector(r.State!["player"]!["position"]!);
        Assert.InRange(p[0], -0.05, 0.05);
        Assert.InRange(p[1], 0.85, 0.95);
        Assert.InRange(p[2], -2.05, -1.95);
        // The rest of the save holds.
        Assert.Equal(90.0, Vector(r.State["player"]!["axis"]!)[0], 1);
        Assert.Contains("the player starts at the start spot (0, 0.91, -2)", r.Log);
    }

    [Fact]
    public void A_player_saved_in_the_yard_inside_the_fence_is_put_there()
    {
        // On the path south of the porch, on the ground 0.3 below the floor.
        Store(("GAME_SAVE", "{\"health\":100,\"axis\":[180,0],\"player\":{\"n\":\"Player\",\"a\":1,\"p\":[0,0.61,-20],\"r\":[1,0,0,0]},\"isnew\":false}"));
        var r = Play("5 cmd call MenuPanel MenuPanelView.Close\n", 60);
        var p = Vector(r.State!["player"]!["position"]!);
        Assert.InRange(p[2], -20.1, -19.9);
        Assert.InRange(p[1], 0.5, 0.7);
        Assert.DoesNotContain("start spot", r.Log);
    }

    [Fact]
    public void An_item_saved_twice_at_the_cap_is_restored_at_the_cap()
    {
        Store(("GAME_SAVE", "{\"health\":100,\"axis\":[0,0],\"player\":{\"n\":\"Player\",\"a\":1,\"p\":[0,0.91,-2],\"r\":[1,0,0,0]}," +
                            "\"inventory\":[{\"n\":\"Key_Bedroom\",\"c\":9999},{\"n\":\"Key_Bedroom\",\"c\":9999}],\"isnew\":false}"));
        var r = Play("5 cmd call MenuPanel MenuPanelView.Close\n8 cmd give Key_Bedroom 50\n", 20);
        var inventory = r.State!["inventory"]!;
        var item = Assert.Single(inventory["items"]!.AsArray());
        Assert.Equal("Key_Bedroom", (string)item!["asset"]!);
        Assert.Equal(9999, (int)item["count"]!);
        Assert.Equal(9999, (int)inventory["total"]!);
    }
}
