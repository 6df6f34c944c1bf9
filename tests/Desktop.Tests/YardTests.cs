using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The yard through the real executable, headless: the keys on the well, the shed's chest and the
/// crypt, a bear trap from stepping in to getting free, and the night falling outside and ending
/// when the player is back in the house.
/// </summary>
public class YardTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private GameProcess.Result Play(string script, int frames, string frameTime = "0.0166667")
    {
        var input = Path.Combine(_game.DataDir, "yard.txt");
        File.WriteAllText(input, GameProcess.StartGame + script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "5",
            "--frame-time", frameTime, "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        return r;
    }

    // The use button as a player reaches it: the inventory opened (it preselects the item the place asks for), used, closed.
    private static string UseAt(int frame)
        => $"{frame} key tab down\n{frame + 1} key tab up\n{frame + 10} cmd call GameManager PlayerInventory.ButtonUseCurrentItem\n{frame + 20} cmd call InventoryPanel CanvasPanel.OnClose\n";

    private static JsonNode Switch(JsonNode state, string name)
        => state["world"]!["switches"]!.AsArray().Single(s => (string)s!["name"]! == name)!;

    private static int Count(JsonNode state, string asset)
        => state["inventory"]!["items"]!.AsArray().Where(i => (string)i!["asset"]! == asset).Sum(i => (int)i!["count"]!);

    private static int Record(JsonNode state, string counter) => (int)state["save"]!["record"]![counter]!;

    // Up the path to the shed's door and in, at a walk: its floor stands a hand (0.15) over the ground.
    [Theory]
    [InlineData(20.0, 9.9)]
    [InlineData(20.0, 10.2)]
    [InlineData(20.8, 9.9)]
    [InlineData(19.4, 9.7)]
    public void Walking_up_to_the_shed_goes_in_over_its_door_sill(double fromX, double fromZ)
    {
        // A while after the start, as a player comes there (the yard's colliders have all joined the world by then).
        var r = Play(string.Create(CultureInfo.InvariantCulture, $"100 cmd teleport {fromX} 0.62 {fromZ} 90 0\n125 key w down\n245 key w up\n"), 270,
            // Frames of exactly 1/60 s, the headless default: the walk's steps then land where the fall of a frame meets the sill first.
            frameTime: (1.0 / 60.0).ToString("R", CultureInfo.InvariantCulture));
        var p = r.State!["player"]!["position"]!.AsArray().Select(v => (double)v!).ToArray();
        Assert.True(p[0] > 23.5 && p[1] > 0.7, $"stopped at ({p[0]:F3}, {p[1]:F3}, {p[2]:F3})");
    }

    // Standing at the winch, the use button hands the preselected key to the item actions.
    [Theory]
    [InlineData("Key_6", 1, true)]
    [InlineData(null, 0, false)]
    public void The_well_gives_its_document_only_for_Key_6(string? key, int documents, bool wound)
    {
        var give = key is null ? "" : $"30 cmd give {key}\n";
        var r = Play(give + """
            40 cmd teleport -18 0.9 -17.1 0 20

            """ + UseAt(60), 300);
        var s = r.State!;
        Assert.Equal(documents, (int)s["documents"]!["held"]!);
        Assert.Equal(wound, (bool)Switch(s, "Well_Bucket")["on"]!);
        Assert.Equal(0, Count(s, "Key_6"));
        // The document that lay in the bucket is gone from the world once given.
        var item = s["world"]!["items"]!.AsArray().Single(i => (string)i!["name"]! == "Item_Document_Well")!;
        Assert.Equal(!wound, (bool)item["active"]!);
    }

    [Fact]
    public void Key_4_opens_the_shed_chest_counts_it_and_its_document_can_be_taken()
    {
        var r = Play("""
            30 cmd give Key_4
            40 cmd teleport 24.2 0.9 12.4 0 30

            """ + UseAt(60) + """
            160 cmd goto Item_Document_Shed
            170 mouse left down
            171 mouse left up
            """, 240);
        var s = r.State!;
        var lid = Switch(s, "Shed_Chest_Lid");
        Assert.True((bool)lid["on"]!);
        Assert.False((bool)lid["lock"]!);
        Assert.Equal(1, Record(s, "chestopen"));
        Assert.Equal(1, (int)s["documents"]!["held"]!);
    }

    [Fact]
    public void Key_7_opens_the_crypt_and_turns_to_the_lucky_box()
    {
        var r = Play("""
            30 cmd give Key_7
            40 cmd teleport 15 2 62.2 0 10

            """ + UseAt(90), 200);
        var s = r.State!;
        Assert.True((bool)Switch(s, "Crypt_Door")["on"]!);
        Assert.Equal(0, Count(s, "Key_7"));
        // The wheel opens when the scene has its gift panel; without one the yard says so once.
        bool wheel = s["gift"] is JsonObject g && (bool)g["open"]!;
        Assert.True(wheel || r.Log.Contains("the crypt's lucky box gives nothing", StringComparison.Ordinal), r.Log);
    }

    // Put beside the trap, the player waits out the placing's grace from damage, walks onto it, is
    // held and hurt, clicks the jaws, is free, and the disarmed trap does not catch again. The
    // garden's bats are sent away first: their bites would blur what the trap took.
    [Fact]
    public void A_trap_holds_and_hurts_20_and_a_click_frees_counts_and_disarms_it()
    {
        const string steps = """
            2 cmd call Bats SceneObject.SetActive false
            30 cmd teleport -35.5 0.9 24.6 0 0
            420 key w down
            520 key w up
            """;
        var caught = Play(steps, 560).State!;
        Assert.True((bool)caught["player"]!["isTrap"]!);
        // Twenty off the full hundred, and the little the player has healed since.
        Assert.InRange((double)caught["player"]!["health"]!, 79.9, 86.0);

        var freed = Play(steps + "\n" + """
            560 cmd lookat Trap_1_Sprung
            565 mouse left down
            566 mouse left up
            600 key s down
            640 key s up
            660 key w down
            760 key w up
            """, 800).State!;
        Assert.False((bool)freed["player"]!["isTrap"]!);
        Assert.Equal(1, Record(freed, "untrap"));
        Assert.True((double)freed["player"]!["health"]! >= 80.0 - 0.01);
    }

    private static int? LogFrame(string log, string line)
    {
        var m = Regex.Match(log, @"\[\s*(\d+)\] INFO  " + Regex.Escape(line));
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    // A tenth of a second a frame: five minutes outside in 3,000 frames.
    [Fact]
    public void Night_falls_outside_within_its_window_and_ends_when_the_player_is_back_inside()
    {
        const string leave = "20 cmd teleport 0 0.9 -20 0 0\n";
        var outside = Play(leave, 3150, "0.1");
        int? fell = LogFrame(outside.Log, "GameNight.OnRun()");
        Assert.True(fell is not null, outside.Log);
        float seconds = (fell!.Value - 20) * 0.1f;
        Assert.InRange(seconds, 10f, 301f);

        // Then a night made to fall three seconds after leaving, and the player back in the hall ten seconds later.
        var returned = Play(leave + "40 cmd call Night GameNight.SetTimeToNight 3\n150 cmd teleport 0 0.91 -1 0 0\n", 260, "0.1");
        int? night = LogFrame(returned.Log, "GameNight.OnRun()");
        Assert.True(night is not null && night < 150, returned.Log);
        int? ended = LogFrame(returned.Log, "GameNight.OnStop()");
        Assert.True(ended is not null && ended > 150 && ended < 200, returned.Log);
        Assert.False((bool)returned.State!["night"]!["isNight"]!);
        Assert.Equal(0, (int)returned.State!["music"]!["currentTrack"]!);
    }
}
