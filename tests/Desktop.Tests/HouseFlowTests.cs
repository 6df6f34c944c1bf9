using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The house from a new game, played through the real executable: walking up to things with the
/// replay's goto, clicking with the mouse at the centre cross, opening panels by their keys.
/// </summary>
public class HouseFlowTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // The bedroom door is come to from the corridor, the side the player can walk to (its own front
    // faces into the locked room): tried without its key, the kitchen drawer opened and its key taken, the
    // bedroom door opened with it, the study drawer opened and its document taken.
    private const string Route = """
        60 cmd goto Door_Corridor_Bedroom
        70 mouse left down
        71 mouse left up
        120 cmd goto Drawer_Kitchen
        130 mouse left down
        131 mouse left up
        200 cmd goto Item_Key_Bedroom
        210 mouse left down
        211 mouse left up
        240 cmd goto Door_Corridor_Bedroom
        250 mouse left down
        251 mouse left up
        320 cmd goto Drawer_Study
        330 mouse left down
        331 mouse left up
        400 cmd goto Item_Document_Study
        410 mouse left down
        411 mouse left up
        """;

    private GameProcess.Result Play(string script, int frames)
    {
        var input = Path.Combine(_game.DataDir, "route.txt");
        File.WriteAllText(input, GameProcess.StartGame + script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(), "--seed", "3", "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        return r;
    }

    private static JsonNode Switch(JsonNode state, string name)
        => state["world"]!["switches"]!.AsArray().Single(s => (string)s!["name"]! == name)!;

    [Fact]
    public void Without_the_key_the_bedroom_door_shows_its_lock_text_and_stays_shut()
    {
        var r = Play(string.Join('\n', Route.Split('\n').Take(3)), 90);
        var door = Switch(r.State!, "Door_Corridor_Bedroom");
        // Stood in the corridor (x -1.25 .. 1.25), not inside the locked room.
        Assert.InRange((float)r.State!["player"]!["position"]![0]!, -1.25f, 1.25f);
        Assert.True((bool)door["lock"]!);
        Assert.False((bool)door["on"]!);
        Assert.Equal("door_locked_bedroom", (string)r.State!["dialog"]!["key"]!);
        Assert.True((bool)r.State!["dialog"]!["visible"]!);
    }

    [Fact]
    public void The_kitchen_key_opens_the_bedroom_and_the_study_drawer_gives_the_first_document()
    {
        var r = Play(Route + "\n430 key tab down\n432 key tab up\n", 460);
        var s = r.State!;
        Assert.True((bool)Switch(s, "Drawer_Kitchen")["on"]!);
        Assert.True((bool)Switch(s, "Drawer_Study")["on"]!);
        var bedroom = Switch(s, "Door_Corridor_Bedroom");
        Assert.False((bool)bedroom["lock"]!);
        Assert.True((bool)bedroom["on"]!);
        Assert.Contains("ObjectSwitch.UnLock()", r.Log);
        // The key went into the lock; the document is what is carried, and the counter says so.
        var items = s["inventory"]!["items"]!.AsArray();
        var only = Assert.Single(items);
        Assert.Equal("Document", (string)only!["asset"]!);
        Assert.Equal(1, (int)s["documents"]!["held"]!);
        Assert.Equal(7, (int)s["documents"]!["needed"]!);
        var world = s["world"]!["items"]!.AsArray();
        Assert.False((bool)world.Single(i => (string)i!["name"]! == "Item_Key_Bedroom")!["active"]!);
        Assert.False((bool)world.Single(i => (string)i!["name"]! == "Item_Document_Study")!["active"]!);
        // Tab opened the inventory, which pauses the game.
        Assert.True((bool)s["panels"]!["inventory"]!);
        Assert.True((bool)s["paused"]!);
    }

    [Fact]
    public void The_map_opens_by_its_key_and_the_hall_note_opens_by_a_click()
    {
        const string script = """
            60 key q down
            62 key q up
            100 key escape down
            102 key escape up
            150 cmd goto Note_1
            160 mouse left down
            161 mouse left up
            """;
        var r = Play(script, 80);
        Assert.True((bool)r.State!["panels"]!["map"]!);
        Assert.True((bool)r.State!["paused"]!);

        r = Play(script, 190);
        Assert.False((bool)r.State!["panels"]!["map"]!);
        Assert.True((bool)r.State!["note"]!["open"]!);
        Assert.Equal("note_hall", (string)r.State!["note"]!["key"]!);
    }

    [Fact]
    public void Halfway_down_the_corridor_the_painting_falls_and_the_view_is_pulled_to_it()
    {
        // Straight up the corridor from the hall, past the middle.
        var r = Play("25 key w down\n400 key w up\n", 640);
        var scare = r.State!["scare"]!;
        Assert.False((bool)scare["armed"]!);
        Assert.False((bool)scare["hanging"]!);
        Assert.True((bool)scare["fallen"]!);
        // Off its hook at 1.6 and down on the boards.
        Assert.True((double)scare["paintingY"]! < 0.6, $"the painting is at {scare["paintingY"]}");
        Assert.Contains("TriggerActive.OnRunExecute(Player)", r.Log);
    }
}
