using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The house's puzzles played through the real executable: the parlour telephone until the call
/// gets through, the safe's buttons in the told order, truth-or-lie to a win and its prize, the
/// camera's shelf kept by a saved game.
/// </summary>
public class HouseLogicTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // Each run is a new game unless it is to load the one the run before saved.
    private GameProcess.Result Play(string script, int frames, int seed = 3, bool load = false)
    {
        if (!load) _game.ForgetSavedGame();
        var input = Path.Combine(_game.DataDir, "route.txt");
        File.WriteAllText(input, GameProcess.StartGame + script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        return r;
    }

    private static string Click(int frame) => $"{frame} mouse left down\n{frame + 1} mouse left up\n";

    // Five pick-ups 4.5 s apart: each busy line has rung back by the next (tone 2.85 s + 1 s), and an
    // access tone (4.2 s) has ended. One of pick-ups 2 to 5 gets through.
    private static readonly string Phone = "60 cmd goto Phone_Parlour\n" + string.Concat(Enumerable.Range(0, 5).Select(i => Click(70 + 270 * i)));

    // The note that appeared on the phone table, read and put down.
    private const string ReadNote = "1300 cmd goto Note_Phone\n1310 mouse left down\n1311 mouse left up\n1340 mouse left down\n1341 mouse left up\n";

    private static string Press(int frame, string symbol) => $"{frame} cmd goto Safe_Button_{symbol}\n" + Click(frame + 10);

    private static JsonNode Switch(JsonNode state, string name)
        => state["world"]!["switches"]!.AsArray().Single(s => (string)s!["name"]! == name)!;

    // Beside the attic trunk, the use button hands the preselected key to the item actions. The
    // document lying on the lid can be taken by a player in front of the trunk whether the lid was
    // opened under it or not.
    [Theory]
    [InlineData("Key_9", true)]
    [InlineData(null, false)]
    public void The_trunks_key_opens_the_attic_trunk_counts_a_chest_and_its_cassette_and_the_document_on_it_can_be_taken(string? key, bool opens)
    {
        var give = key is null ? "" : $"30 cmd give {key}\n";
        var r = Play(give + """
            31 cmd call CorridorScare SceneObject.SetActive false
            40 cmd teleport 6.6 4.11 28.2 0 25
            60 key tab down
            61 key tab up
            70 cmd call GameManager PlayerInventory.ButtonUseCurrentItem
            80 cmd call InventoryPanel CanvasPanel.OnClose
            160 cmd goto Item_Cassette_4
            170 mouse left down
            171 mouse left up
            240 cmd teleport 6.6 4.11 27.9 0 40
            330 cmd lookat Item_Document_Attic
            340 mouse left down
            341 mouse left up

            """, 400);
        var s = r.State!;
        var lid = Switch(s, "Trunk_Attic_Lid");
        Assert.Equal(opens, (bool)lid["on"]!);
        Assert.Equal(opens ? 1 : 0, (int)s["save"]!["record"]!["chestopen"]!);
        var cassettes = s["inventory"]!["items"]!.AsArray().Where(i => (string)i!["asset"]! == "Cassette_4").Sum(i => (int)i!["count"]!);
        Assert.Equal(opens ? 1 : 0, cassettes);
        Assert.Equal(1, (int)s["documents"]!["held"]!);
    }

    [Fact]
    public void The_phone_is_busy_until_one_call_gets_through_which_shows_the_order_and_its_note()
    {
        var first = Play(Phone.Split('\n')[0] + "\n" + Click(70), 100);
        var phone = first.State!["phone"]!;
        Assert.True((bool)phone["busy"]!);
        Assert.Equal(0, (int)phone["connections"]!);
        Assert.Equal("phone_busy", (string)first.State!["dialog"]!["key"]!);

        var r = Play(Phone + ReadNote, 1330);
        phone = r.State!["phone"]!;
        Assert.Equal(1, (int)phone["connections"]!);
        Assert.Equal(5, r.Log.Split("ObjectPhone.Click()").Length - 1);
        Assert.True((bool)r.State!["note"]!["open"]!);
        Assert.Equal("note_safe_order", (string)r.State!["note"]!["key"]!);
    }

    [Fact]
    public void A_wrong_press_darkens_the_lamps_and_the_told_order_opens_the_safe_for_its_document()
    {
        // Key first is wrong: the order starts with the moon. Then moon, key, eye. (The presses wait
        // for the phone's last ring-back, which the note's pause put off, so its line does not cover theirs.)
        var route = Phone + ReadNote + Press(1480, "Key") + Press(1530, "Moon") + Press(1580, "Key") + Press(1630, "Eye")
            + "1780 cmd goto Item_Document_Safe\n" + Click(1790);

        var wrong = Play(route, 1520);
        Assert.Equal(0, (int)wrong.State!["counter"]!["Safe_Counter"]!["counted"]!);
        Assert.Equal(0, (int)wrong.State!["queue"]!["Safe_Queue"]!["pos"]!);
        Assert.Equal("safe_wrong", (string)wrong.State!["dialog"]!["key"]!);
        Assert.Contains("ObjectQueue.SignalQueue(1): expected 0, starting over", wrong.Log);

        var two = Play(route, 1620);
        Assert.Equal(2, (int)two.State!["counter"]!["Safe_Counter"]!["counted"]!);
        Assert.True((bool)Switch(two.State!, "Safe_Door")["lock"]!);

        var r = Play(route, 1840);
        var s = r.State!;
        Assert.Equal(3, (int)s["counter"]!["Safe_Counter"]!["counted"]!);
        Assert.Equal(3, (int)s["queue"]!["Safe_Queue"]!["pos"]!);
        var door = Switch(s, "Safe_Door");
        Assert.False((bool)door["lock"]!);
        Assert.True((bool)door["on"]!);
        Assert.Contains("ObjectQueue.SignalQueue(2): passed", r.Log);
        Assert.Equal("Document", (string)s["inventory"]!["items"]!.AsArray().Single()!["asset"]!);
        Assert.Equal(1, (int)s["documents"]!["held"]!);
        // The safe counts as a chest opened and a puzzle solved.
        var record = JsonNode.Parse(RecordText(s))!;
        Assert.Equal(1, (int)record["chestopen"]!);
        Assert.Equal(1, (int)record["questwin"]!);
    }

    [Fact]
    public void A_saved_game_keeps_the_solved_safe_its_lit_lamps_and_the_buttons_out_of_play()
    {
        var route = Phone + ReadNote + Press(1480, "Moon") + Press(1530, "Key") + Press(1580, "Eye")
            + "1700 cmd call GameManager SaveManager.SaveGame\n";
        var solved = Play(route, 1740).State!;
        Assert.True((bool)Switch(solved, "Safe_Door")["on"]!);

        // Loaded: the lamps stay lit, the safe open, and a press of a button no longer reaches it.
        var loaded = Play(Press(60, "Moon"), 120, load: true);
        var s = loaded.State!;
        Assert.Contains("SaveManager.LoadGame()", loaded.Log);
        Assert.Equal(3, (int)s["counter"]!["Safe_Counter"]!["counted"]!);
        var door = Switch(s, "Safe_Door");
        Assert.True((bool)door["on"]!);
        Assert.False((bool)door["lock"]!);
        Assert.DoesNotContain("ObjectItem.Click(Safe_Button_Moon)", loaded.Log);
        Assert.DoesNotContain("starting over", loaded.Log);
    }

    private static string RecordText(JsonNode state)
    {
        var record = state["save"]!["record"]!;
        return record.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)record! : record.ToJsonString();
    }

    // Where the game's two buttons are in the 1280×720 window: the column stands right of the middle
    // over the dialog panel, truth above lie.
    private const int ButtonX = 893, TruthY = 400;

    /// <summary>
    /// Plays truth-or-lie by clicks, always truth, the best chance when nothing tells how the
    /// caretaker will answer. Each round is decided from a run up to that round (the same seed and
    /// the same input so far give the same game); a lost game is played again.
    /// </summary>
    [Fact]
    public void Truth_or_lie_is_won_by_replayed_clicks_and_its_prize_key_comes_through_the_gift_panel()
    {
        var script = new StringBuilder("30 cmd call TruthOrLie GameTOL.RunGame\n");
        // The rules show once in the note view; a click puts them down.
        script.Append(Click(60));
        int frame = 100;
        JsonNode? state = null;
        bool won = false;
        for (int runs = 0; runs < 80 && !won; runs++)
        {
            state = Play(script.ToString(), frame).State!;
            var tol = state["tol"]!;
            var answers = tol["answers"]!.AsArray().Select(a => (string)a!).ToArray();
            if ((bool)tol["running"]!)
            {
                Assert.Equal(["game_answer_truth", "game_answer_lie"], answers);
                // The player holds still while the buttons are up, so moving the pointer to them does not turn the view.
                if ((int)tol["round"]! > 0) Assert.False((bool)state["player"]!["isActive"]!);
                // Nothing tells how he will answer: truth is the best chance, a game of twelve rounds or more without a cross wins.
                script.Append($"{frame} mouse move {ButtonX} {TruthY}\n").Append(Click(frame + 1));
                frame += 30;
                continue;
            }
            Assert.True((int)tol["finished"]! >= 1, "the game neither runs nor has finished: " + tol.ToJsonString());
            if (answers.Length == 2)
            {
                // A loss: the replay and exit buttons stand where truth and lie stood.
                Assert.Equal(["game_replay", "game_exit"], answers);
                // A short game can be lost however well it is played: play again.
                script.Append($"{frame} mouse move {ButtonX} {TruthY}\n").Append(Click(frame + 1));
                frame += 60;
                continue;
            }
            if ((int)tol["playerScore"]! > 35) won = true;
            else frame += 90; // the replay buttons come a second after the loss's line
        }
        Assert.True(won, "no win within the runs: " + state!["tol"]!.ToJsonString());
        var s = state!;
        // The result line is composed by the game: the win's text with the score filled in.
        var score = $"{(int)s["tol"]!["playerScore"]!}:{(int)s["tol"]!["npcScore"]!}";
        Assert.StartsWith("You win, " + score, (string)s["dialog"]!["text"]!);
        int wonAt = frame;

        // Five seconds on, the gift panel opens with the key and pauses the game; five more of real time and it is given.
        var open = Play(script.ToString(), wonAt + 5 * 60 + 30).State!;
        Assert.True((bool)open["gift"]!["open"]!);
        Assert.Equal("Item", (string)open["gift"]!["mode"]!);
        Assert.Equal("Key_6", (string)open["gift"]!["item"]!);
        Assert.True((bool)open["paused"]!);
        Assert.DoesNotContain(open["inventory"]!["items"]!.AsArray(), i => (string)i!["asset"]! == "Key_6");

        var given = Play(script.ToString(), wonAt + 11 * 60 + 30).State!;
        Assert.False((bool)given["gift"]!["open"]!);
        Assert.Equal("Key_6", (string)given["gift"]!["lastGiven"]!);
        Assert.Contains(given["inventory"]!["items"]!.AsArray(), i => (string)i!["asset"]! == "Key_6");
        Assert.False((bool)given["paused"]!);
        Assert.True((bool)given["player"]!["isActive"]!);
        var record = JsonNode.Parse(RecordText(given))!;
        Assert.True((int)record["tolwin"]! >= 1);
        Assert.Equal((int)given["tol"]!["finished"]!, (int)record["toltotal"]!);
    }

    private static string CameraShelf(JsonNode state)
    {
        var cameras = state["world"]!["items"]!.AsArray().Where(i => ((string)i!["name"]!).StartsWith("Item_Camera_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, cameras.Length);
        return (string)Assert.Single(cameras, c => (bool)c!["active"]!)!["name"]!;
    }

    [Fact]
    public void A_new_game_chooses_the_camera_shelf_and_a_loaded_game_keeps_its_own()
    {
        const string save = "120 cmd call GameManager SaveManager.SaveGame\n";
        var saved = CameraShelf(Play(save, 160, seed: 3).State!);

        // A seed whose new game chooses another shelf: loading the saved game must not choose again.
        int other = -1;
        for (int seed = 4; seed < 24 && other < 0; seed++)
        {
            using var fresh = new GameProcess();
            var input = Path.Combine(fresh.DataDir, "route.txt");
            File.WriteAllText(input, GameProcess.StartGame);
            var r = fresh.Run(["--headless", "--scene", "game", "--frames", "30", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--input", input]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            if (CameraShelf(r.State!) != saved) other = seed;
        }
        Assert.True(other >= 0, "every seed chose the same shelf");

        var loaded = Play("", 30, seed: other, load: true);
        Assert.Contains("SaveManager.LoadGame()", loaded.Log);
        Assert.DoesNotContain("the camera's shelf is chosen", loaded.Log);
        Assert.Equal(saved, CameraShelf(loaded.State!));
    }

    [Fact]
    public void What_the_world_marks_for_saving_is_in_the_save_managers_lists()
    {
        using var runtime = HouseSceneTests.Load("game");
        var save = Nightfall.Game.Save.SaveManager.Instance!;
        var enables = save.m_Enable.Select(b => b!.SceneObject.Name + ":" + b.GetType().Name).ToArray();
        Assert.Contains("CorridorScare:TriggerActive", enables);
        Assert.Equal(enables.Length, enables.Distinct().Count());
        var actives = save.m_Active.Select(o => o!.Name).ToArray();
        foreach (var name in new[] { "Spot_Note_Phone", "CorridorScare_Timer", "CorridorScare", "Safe_Solved" })
            Assert.Contains(name, actives);

        // A part of the world built later under the house (the yard) marks its own the same way.
        var house = Engine.Scene.SceneObject.Find("House")!;
        var trap = new Engine.Scene.SceneObject("Trap_Test", house.Transform);
        var trigger = trap.AddComponent<Nightfall.Game.World.TriggerActive>();
        Nightfall.Content.House.HouseLogic.TrackEnabled(trigger);
        Nightfall.Content.House.HouseLogic.TrackActive(trap);
        var lists = Nightfall.Content.House.GameFlow.Tracked(house.Transform);
        Assert.Contains(trigger, lists.Enables);
        Assert.Contains(trap, lists.Active);
    }

    private static int FrameOf(string log, string line)
    {
        var at = log.Split('\n').First(l => l.Contains(line, StringComparison.Ordinal));
        return int.Parse(at[1..at.IndexOf(']')], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_corridor_scare_throws_the_painting_two_seconds_after_its_trigger_and_turns_the_view_to_it()
    {
        // Straight up the corridor from the hall, past the middle.
        const string walk = "25 key w down\n400 key w up\n";
        var r = Play(walk, 500);
        int stepped = FrameOf(r.Log, "TriggerActive.OnRunExecute(Player)");
        int fired = FrameOf(r.Log, "ObjectTimer.Run()");
        Assert.InRange(fired - stepped, 119, 121);
        var scare = r.State!["scare"]!;
        // Fired once: the trigger and the timer are both out of play, the loose twin is down.
        Assert.False((bool)scare["armed"]!);
        Assert.False((bool)scare["timer"]!);
        Assert.True((bool)scare["fallen"]!);
        Assert.Equal("corridor_scare", (string)r.State!["dialog"]!["key"]!);
        Assert.True(fired + 10 < 500 && fired + 150 > 500, $"the painting fell at frame {fired}");
        // The view is being carried to the painting: the player's controls are off meanwhile.
        Assert.False((bool)r.State!["player"]!["isActive"]!);

        var between = Play(walk, stepped + 60).State!["scare"]!;
        Assert.True((bool)between["timer"]!);
        Assert.True((bool)between["hanging"]!);
        Assert.False((bool)between["fallen"]!);

        var after = Play(walk, 640).State!;
        Assert.True((bool)after["player"]!["isActive"]!);
        Assert.True((double)after["scare"]!["paintingY"]! < 0.6, $"the painting is at {after["scare"]!["paintingY"]}");
    }
}
