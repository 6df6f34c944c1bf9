using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The game as a player leaves it and comes back: a new game started from the menu, played a
/// little, saved and quit; the next start on the same data folder offers load, and loading brings
/// the world back. And a spoilt save never stops the game from starting.
/// </summary>
public class GameFlowTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // Start is selected when the menu opens: Enter presses it. Then the kitchen key, the study drawer, a save.
    private const string FirstRun = """
        10 key enter down
        12 key enter up
        60 cmd goto Drawer_Kitchen
        70 mouse left down
        71 mouse left up
        130 cmd goto Item_Key_Bedroom
        140 mouse left down
        141 mouse left up
        180 cmd goto Drawer_Study
        190 mouse left down
        191 mouse left up
        260 cmd call GameManager SaveManager.SaveGame
        """;

    // The menu opens on continue; down twice is load, Enter presses it.
    private const string SecondRun = """
        10 key down down
        11 key down up
        14 key down down
        15 key down up
        20 key enter down
        21 key enter up
        """;

    private GameProcess.Result Play(string script, int frames, params string[] more)
    {
        var input = Path.Combine(_game.DataDir, "input.txt");
        File.WriteAllText(input, script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(), "--seed", "3", "--input", input, .. more]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        Assert.DoesNotContain("   at ", r.Log);
        return r;
    }

    private static bool SwitchOn(JsonNode state, string name)
        => (bool)state["world"]!["switches"]!.AsArray().Single(s => (string)s!["name"]! == name)!["on"]!;

    private static double[] Position(JsonNode state) => state["player"]!["position"]!.AsArray().Select(v => (double)v!).ToArray();

    [Fact]
    public void A_new_game_saved_with_the_key_and_the_open_drawer_comes_back_after_load()
    {
        var before = Play("", 5);
        var menu = before.State!["menu"]!;
        Assert.Equal("New", (string)menu["mode"]!);
        Assert.True((bool)menu["open"]!);
        Assert.True((bool)menu["buttons"]!["start"]!);
        Assert.False((bool)menu["buttons"]!["load"]!);
        Assert.Equal("ButtonStart", (string)menu["selected"]!);
        Assert.True((bool)before.State["paused"]!);
        Assert.False((bool)before.State["save"]!["hasSavedGame"]!);

        var first = Play(FirstRun, 300);
        var s1 = first.State!;
        Assert.False((bool)s1["menu"]!["open"]!);
        Assert.Equal("Key_Bedroom", (string)s1["inventory"]!["items"]![0]!["asset"]!);
        Assert.True(SwitchOn(s1, "Drawer_Study"));
        Assert.Contains("SaveManager.SaveGame(): save 1 written", first.Log);
        Assert.True((bool)s1["save"]!["hasSavedGame"]!);
        Assert.False((bool)s1["save"]!["isBusy"]!);
        var saved = Position(s1);
        // The drawer was closed in the fresh house: what the second run shows comes from the save.
        Assert.False(SwitchOn(before.State, "Drawer_Study"));

        var second = Play(SecondRun, 200);
        var s2 = second.State!;
        // The load reloaded the house through the loading screen, whose save manager restored the game.
        Assert.Contains("MenuPanelView.LoadGame()", second.Log);
        // Everything the save holds lies where it may be, the bucket down the well included.
        Assert.DoesNotContain("outside the world", second.Log);
        Assert.Equal(2, second.Log.Split("SaveManager.LoadGame()").Length - 1);
        Assert.Equal("game", (string)s2["scene"]!);
        var menu2 = s2["menu"]!;
        Assert.Equal("Play", (string)menu2["mode"]!);
        Assert.True((bool)menu2["buttons"]!["load"]!);
        Assert.True((bool)menu2["buttons"]!["continue"]!);
        Assert.False((bool)menu2["buttons"]!["start"]!);
        var items = s2["inventory"]!["items"]!.AsArray();
        var key = Assert.Single(items);
        Assert.Equal("Key_Bedroom", (string)key!["asset"]!);
        Assert.Equal(1, (int)key["count"]!);
        Assert.True(SwitchOn(s2, "Drawer_Study"));
        Assert.True(SwitchOn(s2, "Drawer_Kitchen"));
        Assert.False((bool)s2["world"]!["items"]!.AsArray().Single(i => (string)i!["name"]! == "Item_Key_Bedroom")!["active"]!);
        var back = Position(s2);
        for (int i = 0; i < 3; i++) Assert.True(Math.Abs(back[i] - saved[i]) < 0.01, $"the player is at ({string.Join(", ", back)}), saved at ({string.Join(", ", saved)})");
        Assert.True((bool)s2["save"]!["hasSavedGame"]!);
        var record = s2["save"]!["record"]!;
        Assert.Equal("Key_Bedroom", (string)record["inventory"]![0]!["n"]!);
    }

    [Fact]
    public void The_first_words_of_the_hall_greet_a_new_game_and_not_a_continued_one()
    {
        var fresh = Play("10 key enter down\n12 key enter up\n", 240).State!;
        Assert.Equal("start_message", (string?)fresh["dialog"]!["key"]);
        Assert.True((bool)fresh["save"]!["hasSavedGame"]!);

        // The menu opens on continue now; Enter presses it, and the game goes on where it was saved.
        var continued = Play("10 key enter down\n12 key enter up\n", 240).State!;
        Assert.Equal("Play", (string)continued["menu"]!["mode"]!);
        Assert.False((bool)continued["menu"]!["open"]!);
        Assert.NotEqual("start_message", (string?)continued["dialog"]!["key"]);
    }

    // Start, then Escape twice within the first second of play, and twice again a few seconds on.
    private const string EscapeTwice = """
        10 key enter down
        12 key enter up
        60 key escape down
        62 key escape up
        100 key escape down
        102 key escape up
        300 key escape down
        302 key escape up
        340 key escape down
        342 key escape up
        """;

    public static TheoryData<int, bool, string> EscapeSteps => new()
    {
        // frame, menu open, mode: a game begun is not saved for its first two seconds of play, then is.
        { 80, true, "New" },
        { 120, false, "New" },
        { 320, true, "Play" },
        { 360, false, "Play" },
    };

    [Theory]
    [MemberData(nameof(EscapeSteps))]
    public void Escape_in_play_opens_the_menu_and_closes_it_again_and_a_begun_game_pauses_into_continue(int frame, bool open, string mode)
    {
        var r = Play(EscapeTwice, frame);
        var menu = r.State!["menu"]!;
        Assert.Equal(open, (bool)menu["open"]!);
        Assert.Equal(mode, (string)menu["mode"]!);
        Assert.Equal(open, (bool)r.State["paused"]!);
        Assert.Contains("GameManager.OnCancel()", r.Log);
        if (mode != "Play") return;
        Assert.True((bool)menu["buttons"]!["continue"]! && (bool)menu["buttons"]!["newGame"]!);
        Assert.False((bool)menu["buttons"]!["start"]!);
        Assert.True((bool)r.State["save"]!["hasSavedGame"]!);
    }

    [Theory]
    // Dead: the menu waits out the death's ten seconds. Won with the seventh document: it follows the open gate.
    [InlineData("Player PlayerController.Death", "call", 550, 680)]
    [InlineData("Document 7", "give", 300, 900)]
    public void When_the_game_is_over_the_menu_comes_back_in_game_over_mode(string arguments, string command, int before, int after)
    {
        string script = $"10 key enter down\n12 key enter up\n60 cmd {command} {arguments}\n";
        var early = Play(script, before).State!["menu"]!;
        Assert.False((bool)early["open"]!);
        var menu = Play(script, after).State!["menu"]!;
        Assert.True((bool)menu["open"]!);
        Assert.Equal("GameOver", (string)menu["mode"]!);
        Assert.True((bool)menu["buttons"]!["newGame"]!);
        // Game over opens on the run's statistics.
        Assert.Equal("Statistics", (string)menu["page"]!);
    }

    [Fact]
    public void A_save_that_is_not_json_starts_a_new_game_and_is_kept_aside()
    {
        const string spoilt = "{\"score\":12,\"player\":{\"n\":\"Pla";
        Directory.CreateDirectory(_game.DataDir);
        File.WriteAllText(Path.Combine(_game.DataDir, "prefs.json"), new JsonObject { ["GAME_SAVE"] = spoilt }.ToJsonString());

        var r = Play("", 10);
        var s = r.State!;
        Assert.Equal("New", (string)s["menu"]!["mode"]!);
        Assert.False((bool)s["menu"]!["buttons"]!["load"]!);
        Assert.False((bool)s["save"]!["hasSavedGame"]!);
        var prefs = s["prefs"]!.AsObject();
        Assert.Equal(spoilt, (string)prefs["GAME_SAVE_CORRUPT"]!);
        Assert.Contains("kept under \"GAME_SAVE_CORRUPT\"", r.Log);
        // Kept on disk too, for the next start.
        var onDisk = JsonNode.Parse(File.ReadAllText(Path.Combine(_game.DataDir, "prefs.json")))!.AsObject();
        Assert.Equal(spoilt, (string)onDisk["GAME_SAVE_CORRUPT"]!);
    }

    [Fact]
    public void The_boot_scene_shows_the_loading_bar_for_a_second_and_opens_the_house_behind_the_menu()
    {
        var loading = _game.Run(["--headless", "--frames", "40", "--seed", "5"]);
        Assert.Equal(0, loading.ExitCode);
        var bar = loading.State!["loading"]!;
        Assert.Equal("game", (string)bar["scene"]!);
        Assert.Equal("boot", (string)loading.State["scene"]!);
        Assert.InRange((double)bar["fill"]!, 0.01, 1.0);

        var r = _game.Run(["--headless", "--frames", "480", "--seed", "5"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("game", (string)r.State!["scene"]!);
        Assert.Equal("New", (string)r.State["menu"]!["mode"]!);
        Assert.True((bool)r.State["menu"]!["open"]!);
        // The full bar stays up a second of real time before the house replaces the screen.
        int startFrame = FrameOf(r.Log, "SCENE: \"game\" running");
        Assert.True(startFrame >= 60, $"the house started in frame {startFrame}");
    }

    private static int FrameOf(string log, string text)
    {
        var line = log.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
        return int.Parse(line[(line.IndexOf('[') + 1)..line.IndexOf(']')].Trim());
    }

    [Fact]
    public void After_the_loading_screen_the_menu_finds_every_text_in_the_language_the_house_loads()
    {
        // The loading screen's localization is still up while the house comes: the house's own must
        // take over, and the menu's texts must wait for it rather than read an empty one.
        // Frames enough for the house's build on a loaded machine (its steps share each frame's time).
        var r = _game.Run(["--headless", "--frames", "480", "--seed", "5"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("game", (string)r.State!["scene"]!);
        Assert.DoesNotContain("Localized text not found", r.Log);
    }
}
