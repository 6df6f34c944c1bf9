using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Content.Characters;
using Nightfall.Content.House;
using Nightfall.Content.Yard;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game;
using Nightfall.Game.Characters;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;
using Nightfall.Game.Menu;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.World;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The characters of the game scene played through the real executable: meat thrown for the cat
/// from the inventory (clicked with the mouse, as a player does), the camera used against the
/// sleeper at the top of the attic stair, and the walker's kill at night in the back yard.
/// </summary>
public class CastTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so a GameProcess is shared only by the runs
    /// within one test.
    /// </summary>
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // The inventory panel at 1280 × 720: the first entry and the use button.
    private const string Entry = "mouse move 209 225";
    private const string UseButton = "mouse move 955 555";

    // Opens the inventory at frame f, picks its first entry and uses it; the panel closes by itself.
    private static string UseFirstItem(int f) => $"""
        {f} key tab down
        {f + 2} key tab up
        {f + 10} {Entry}
        {f + 12} mouse left down
        {f + 13} mouse left up
        {f + 20} {UseButton}
        {f + 22} mouse left down
        {f + 23} mouse left up
        """;

    [Fact]
    public void Meat_thrown_at_the_cat_from_where_a_player_walks_up_to_it_is_eaten_and_the_panel_steps_aside()
    {
        // As a player meets it: walked up to the cat, looking at it, the meat thrown from the inventory.
        string script = "60 cmd goto Cat\n61 cmd give Beef\n" + UseFirstItem(100) + "\n";
        var thrown = Play(script, 140).State!;
        Assert.False((bool)thrown["panels"]!["inventory"]!);
        Assert.False((bool)thrown["paused"]!);

        var later = Play(script, 100 + 12 * 60).State!;
        Assert.Equal(1, (int)Character(later, "Cat")["meals"]!);
    }

    public static TheoryData<string, string> Toggles => new()
    {
        // The key that opens a panel closes it again.
        { "tab", "inventory" },
        { "q", "map" },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void The_key_that_opens_a_panel_closes_it(string key, string panel)
    {
        string open = $"60 key {key} down\n62 key {key} up\n";
        var opened = Play(open, 110).State!;
        Assert.True((bool)opened["panels"]![panel]!);
        var closed = Play(open + $"120 key {key} down\n122 key {key} up\n", 170).State!;
        Assert.False((bool)closed["panels"]![panel]!);
        Assert.False((bool)closed["paused"]!);
    }

    // Each run is a new game: a game begun is saved within seconds, and the next run would continue it.
    private GameProcess.Result Play(string script, int frames)
    {
        _game.ForgetSavedGame();
        var input = Path.Combine(_game.DataDir, "cast.txt");
        File.WriteAllText(input, GameProcess.StartGame + script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(), "--seed", "3", "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        return r;
    }

    /// <summary>
    /// Single makes a missing character, or two with the same name, fail the test at the lookup.
    /// </summary>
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
        // Two of the three lumps were thrown from the inventory and are gone, eaten; one is left.
        var left = r.State!["inventory"]!["items"]!.AsArray();
        Assert.Equal("Beef", (string)left.Single()!["asset"]!);
        Assert.Equal(1, (int)left.Single()!["count"]!);
        var keys = r.State!["world"]!["items"]!.AsArray().Where(i => ((string)i!["name"]!).StartsWith("Item_Key_4_", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, keys.Count);
        Assert.Single(keys, k => (bool)k!["active"]!);
    }

    /// <summary>
    /// The same script and seed are run three times and stopped at frames 59, 200 and 300, because
    /// the state can be read only after a run ends. The teleport is at frame 60, so the first run
    /// stops just short of it.
    /// </summary>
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

        // With 220 as the start, the use button is pressed at frame 242 and released at 243, and
        // the panel's close button is released at 253. That leaves 47 frames for the sleeper to
        // go.
        var r = Play(top + UseFirstItem(220) + "\n", 300);
        Assert.Equal("hidden", (string)Character(r.State!, "Sleeper")["state"]!);
        // Hidden is also the state the sleeper started in, so the log line and the emptied
        // inventory are what tie its going to the camera.
        Assert.Contains("PlayerInventory.ButtonUseItem()", r.Log);
        Assert.Empty(r.State!["inventory"]!["items"]!.AsArray());
    }

    /// <summary>
    /// The gym scene needs no input script, so this calls Run directly instead of Play. The scene
    /// collects what it saw over the whole run, which lets one look at the end cover states that
    /// have long passed.
    /// </summary>
    [Fact]
    public void The_characters_gym_takes_every_body_through_its_states_and_the_walkers_seizing_fires_once_a_loop()
    {
        var r = _game.Run(["--headless", "--scene", "gym-characters", "--frames", "2200", "--seed", "3"]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        var gym = r.State!["gym"]!;
        var seen = gym["states"]!.AsArray().Select(s => (string)s!).ToList();
        foreach (var s in new[] { "cat:Grounded", "cat:Say", "cat:Sitdown", "cat:Eat", "caretaker:Grounded", "caretaker:Talk", "walker:Grounded", "walker:Chase", "walker:Attack" })
            Assert.Contains(s, seen);
        Assert.True((double)gym["mouthMax"]! > 20, "the caretaker's mouth never opened");
        // Exactly one seizing and one release are expected in the 2200 frames: zero would mean the
        // event was missed, two that it fired again.
        Assert.Equal(1, (int)gym["seized"]!);
        Assert.Equal(1, (int)gym["released"]!);
        Assert.True((int)gym["walkerSounds"]! > 10, "the walker's steps are silent");
        Assert.True((int)gym["catSounds"]! >= 4, "the cat's purr and chewing are silent");
    }

    /// <summary>
    /// The player is given no input after the teleport, so the walker has to find, reach and kill a
    /// standing target within the 1500 frames.
    /// </summary>
    [Fact]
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
        // Zero health and the game over menu show the death; these two lines show that it came
        // through the walker taking hold of the player and letting go.
        Assert.Contains("NavMeshPursuer.AttachPlayer()", r.Log);
        Assert.Contains("NavMeshPursuer.DettachPlayer()", r.Log);
    }
}

/// <summary>The characters in the game scene built in this process, headless: their wiring, the caretaker's talk and trade, and the walker's kill.</summary>
public sealed class CastSceneTests
{
    /// <summary>
    /// The fixed length of a frame in seconds, which also turns the time limits given to RunUntil
    /// into a number of frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Runs one frame after loading, so the tests begin with a scene that has already been updated
    /// once. The caller owns the runtime and must dispose it. Tests that look at the navigation
    /// mesh before the first frame load the scene themselves.
    /// </summary>
    private static Runtime LoadGame()
    {
        var runtime = HouseSceneTests.Load("game");
        runtime.RunFrame(Dt);
        return runtime;
    }

    /// <summary>
    /// Runs a frame and then tests the condition, so at least one frame passes even if it already
    /// held. A limit of 1 s gives 60 frames. Frames are counted, not game time, so a pause in the
    /// game does not stretch the limit. A condition that is always false makes it a plain wait.
    /// </summary>
    private static bool RunUntil(Runtime runtime, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            runtime.RunFrame(Dt);
            if (done()) return true;
        }
        return false;
    }

    /// <summary>
    /// Searches include inactive objects because some of the cast, such as the sleeper, start
    /// switched off and would otherwise not be found.
    /// </summary>
    [Fact]
    public void Each_character_is_there_once_and_wired_to_what_the_world_hands_it()
    {
        using var runtime = LoadGame();
        Assert.Single(SceneObject.FindAll<NavMeshFirend>(includeInactive: true));
        Assert.Single(SceneObject.FindAll<CaretakerVoice>(includeInactive: true));
        Assert.Single(SceneObject.FindAll<NavMeshPursuer>(includeInactive: true));
        // The names are sorted, so the order in which the search finds the bats does not matter.
        Assert.Equal(["Bat_1", "Bat_2", "Bat_3"], SceneObject.FindAll<FlyPursuer>(includeInactive: true).Select(f => f.Name).Order());
        Assert.Single(SceneObject.FindAll<GhostVampire>(includeInactive: true));
        var cat = SceneObject.Find("Cat")!.GetComponent<NavMeshFirend>()!;
        // Compared as a sequence, so the keys must be wired in the same order as GratitudeKeys and
        // not merely be the same set.
        Assert.Equal(GameFlow.GratitudeKeys, cat.m_Gratitudes.Select(g => g!.Name));
        Assert.All(cat.m_Gratitudes, g => Assert.False(g!.ActiveSelf));
        // The cat starts in the kitchen.
        Assert.Equal("Kitchen", HousePlan.RoomAt(cat.Transform.Position.X, cat.Transform.Position.Z, 0f)?.Name);

        var actions = PlayerInventoryActions.Instance!;
        Assert.Same(cat, actions.m_Cat);
        Assert.Equal(Cast.BeefPool, actions.m_BeefStack.objects.Length);
        var gm = GameManager.Instance!;
        Assert.Equal("Bats", gm.m_WorldBat!.Name);
        Assert.Equal("Sleeper", gm.m_WorldVampire!.Name);
        Assert.False(gm.m_WorldVampire.ActiveSelf);

        // What a save keeps of them.
        var save = SaveManager.Instance!;
        foreach (var name in new[] { "Bats", "Sleeper", "Sleeper_Wake" }) Assert.Contains(save.m_Active, o => o?.Name == name);
        // Every lump of the pool must have its position saved, so this count has to follow
        // BeefPool just as the stack's length above does.
        Assert.Equal(Cast.BeefPool, save.m_Position.Count(o => o?.Name.StartsWith("Beef_Thrown_", StringComparison.Ordinal) == true));

        // A click pets the cat: counted, and a line says so.
        cat.GetComponent<ObjectActive>()!.Click(default);
        Assert.Equal(1, save.CatPet);
        Assert.Equal("cast_cat_pet", DialogManager.Instance!.ShownKey);

        // The caretaker's face is what the lip sync drives: the mouth first, then the eyes.
        var face = SceneObject.Find("Caretaker")!.Transform.Find(Bodies.CaretakerFacePath)!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
        Assert.Equal(0, face.GetBlendShapeIndex("MouthOpen"));
        Assert.Equal(1, face.GetBlendShapeIndex("EyesClosed"));
    }

    [Theory]
    // Blend weight of "MouthOpen" → the height of the dark of the lips, least and most, in metres.
    [InlineData(0f, 0f, 0.025f)]
    [InlineData(100f, 0.04f, 0.09f)]
    public void The_caretakers_mouth_is_a_thin_line_when_shut_and_opens_with_its_shape(float weight, float least, float most)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        var face = new SceneObject("Face").AddComponent<SkinnedMeshRenderer>(r => r.SharedMesh = Bodies.FaceMesh());
        face.SetBlendShapeWeight(0, weight);
        var mesh = face.DeformedMesh!;
        var lips = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Colors[i].R < 0.5f).Select(i => mesh.Vertices[i].Y).ToList();
        Assert.NotEmpty(lips);
        float height = lips.Max() - lips.Min();
        Assert.InRange(height, least, most);
    }

    /// <summary>
    /// An answer key names the node it belongs to and the node it leads to: dialog_13002_13006 is
    /// offered at 13002 and opens 13006. The test follows 13001, 13002 and 13006, then talks to him
    /// again to see that answer withheld.
    /// </summary>
    [Fact]
    public void The_caretaker_mumbles_while_his_lines_show_and_trades_meat_for_a_document_only_once()
    {
        using var runtime = LoadGame();
        var inventory = PlayerInventory.Instance!;
        var beef = PlayerItemData.Load("Beef")!;
        var document = PlayerItemData.Load("Document")!;
        inventory.AddItem(beef);
        // Counted after adding instead of assumed to be one, since a single add leaves meat over
        // even after the trade. Later checks compare against this number.
        int meat = inventory.GetCountItem(beef);
        var caretaker = SceneObject.Find("Caretaker")!;
        var voice = caretaker.Transform.Find(Bodies.CaretakerFacePath)!.SceneObject.GetComponent<AudioSource>()!;
        var animator = caretaker.GetComponent<AnimationController>()!;
        var dialog = DialogManager.Instance!;
        Assert.False(voice.IsPlaying);

        caretaker.GetComponent<ObjectActive>()!.Click(default);
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode?.ID == 13001 && dialog.IsVisible, 1f));
        // The wait ends on the frame in which the line is first seen, so one more frame lets the
        // voice and the animation follow it.
        runtime.RunFrame(Dt);
        Assert.True(voice.IsPlaying);
        Assert.True(animator.GetBool("Talk"));
        // The lip sync reads his mumble: the mouth opens with it.
        var mouth = voice.SceneObject.GetComponent<AudioShapes>()!;
        Assert.True(RunUntil(runtime, () => mouth.MouthWeight > 20f, 2f), $"mouth at most {mouth.MouthWeight}");

        dialog.OnClickNext();
        // Waiting for the node alone is not enough: the answers must be listed too, or Answer
        // would have nothing to press.
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode?.ID == 13002 && dialog.AnswerKeys.Count > 0, 2f));
        Assert.Equal(["dialog_13002_13003", "dialog_13002_13007", "dialog_13002_13005", "dialog_13002_13006", "dialog_13002_13008"], dialog.AnswerKeys);
        Answer(dialog, "dialog_13002_13006");
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode?.ID == 13006, 1f));
        runtime.RunFrame(Dt);
        // The meat is taken as soon as the answer is given, while the document is still at zero
        // below until the panel closes.
        Assert.Equal(meat - 1, inventory.GetCountItem(beef));
        // The document comes through the gift panel, which pauses the game and hands it over once it closes.
        var gift = Assert.Single(SceneObject.FindAll<CanvasGift>(includeInactive: true));
        Assert.True(gift.IsOpen);
        Assert.Equal(EGiftMode.Item, gift.Mode);
        Assert.Equal(document.Name, gift.AddActiveItem?.Name);
        Assert.Equal(0, inventory.GetCountItem(document));
        Assert.True(RunUntil(runtime, () => !gift.IsOpen, CanvasGift.CLOSE_SECONDS + 1f), "the gift panel never closed");
        Assert.Equal(1, gift.Given);
        Assert.Equal(document.Name, gift.LastGiven?.Name);
        Assert.Equal(1, inventory.GetCountItem(document));
        Assert.Equal(1, SaveManager.Instance!.QuestWin);
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode is null, 15f));
        // The voice and the talking animation get their own wait, since they may end some frames
        // after the dialog does.
        Assert.True(RunUntil(runtime, () => !voice.IsPlaying && !animator.GetBool("Talk"), 3f));

        // Still holding meat, but he has traded already.
        Assert.True(inventory.GetCountItem(beef) > 0);
        caretaker.GetComponent<ObjectActive>()!.Click(default);
        // Nothing clicks the first line away this time, so the longer limit leaves the dialog time
        // to arrive at 13002 by itself.
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode?.ID == 13002 && dialog.AnswerKeys.Count > 0, 10f));
        Assert.DoesNotContain("dialog_13002_13006", dialog.AnswerKeys);
        Assert.Equal(1, inventory.GetCountItem(document));
        Assert.Equal(1, gift.Given);
    }

    /// <summary>
    /// Trades, saves, loads the scene again and then holds the same talk, so the refusal can come
    /// only from what the save restored.
    /// </summary>
    [Fact]
    public void A_saved_game_keeps_the_caretakers_trade_and_he_does_not_trade_again_after_a_load()
    {
        using var runtime = LoadGame();
        var beef = PlayerItemData.Load("Beef")!;
        var document = PlayerItemData.Load("Document")!;
        RunUntil(runtime, PlayerController.IsPlayerActive, 10f);
        PlayerInventory.Instance!.AddItem(beef);
        PlayerInventory.Instance!.AddItem(beef);
        var dialog = DialogManager.Instance!;
        SceneObject.Find("Caretaker")!.GetComponent<ObjectActive>()!.Click(default);
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode?.ID == 13001 && dialog.IsVisible, 1f));
        dialog.OnClickNext();
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode?.ID == 13002 && dialog.AnswerKeys.Count > 0, 2f));
        Answer(dialog, "dialog_13002_13006");
        var gift = Assert.Single(SceneObject.FindAll<CanvasGift>(includeInactive: true));
        // Both conditions are needed: the panel is also closed before it opens, so testing that
        // alone could end the wait before anything was given.
        Assert.True(RunUntil(runtime, () => gift.Given == 1 && !gift.IsOpen, CanvasGift.CLOSE_SECONDS + 3f), "the document was not handed over");
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode is null, 15f));
        // The trade is remembered as the active state of an object, which is what the save text is
        // searched for and what must be on again after the load.
        Assert.True(Cast.Made!.CaretakerTraded.ActiveSelf);

        // Saved with the document and the meat left over, then the scene starts again from the save.
        RunUntil(runtime, () => false, 1.1f);
        int meat = PlayerInventory.Instance!.GetCountItem(beef);
        Assert.True(meat > 0);
        SaveManager.Instance!.SaveGame();
        RunUntil(runtime, () => false, 0.6f);
        Assert.Contains("\"Traded\"", runtime.Preferences.GetString(SaveManager.DATA_SAVE_NAME, ""));
        // Loading replaces the scene, so objects and managers fetched before this point are stale.
        // The inventory, dialog and caretaker are looked up again below.
        Assert.True(runtime.Scenes.Load("game"));
        SceneObject.Find("MenuPanel")?.SetActive(false);
        runtime.RunFrame(Dt);
        // Proves the scene came up from the save and not as a new game, without which the checks
        // that follow would mean little.
        Assert.Contains(runtime.Log.Captured, e => e.Message == "SaveManager.LoadGame()");
        var inventory = PlayerInventory.Instance!;
        Assert.Equal(1, inventory.GetCountItem(document));
        Assert.Equal(meat, inventory.GetCountItem(beef));
        Assert.True(Cast.Made!.CaretakerTraded.ActiveSelf, "the trade was not restored");

        // Meat in hand, but the meat answer is not offered again.
        RunUntil(runtime, PlayerController.IsPlayerActive, 10f);
        dialog = DialogManager.Instance!;
        SceneObject.Find("Caretaker")!.GetComponent<ObjectActive>()!.Click(default);
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode?.ID == 13001 && dialog.IsVisible, 1f));
        dialog.OnClickNext();
        Assert.True(RunUntil(runtime, () => dialog.CurrentNode?.ID == 13002 && dialog.AnswerKeys.Count > 0, 2f));
        Assert.DoesNotContain("dialog_13002_13006", dialog.AnswerKeys);
        // Another answer from the same list is still offered, so the missing meat answer is not
        // just an empty or unfinished list.
        Assert.Contains("dialog_13002_13005", dialog.AnswerKeys);
    }

    [Fact]
    public void The_meat_lying_in_the_house_is_enough_for_the_cats_thanks_and_the_caretakers_trade()
    {
        // The cat's thanks come from its second meal and the caretaker takes his share: a player who
        // finds only what lies in the house (no lucky wheel) must be able to do both.
        var runtime = HouseSceneTests.Load("game");
        using (runtime)
        {
            int lying = SceneObject.FindAll<ObjectItem>(includeInactive: true).Where(i => i.m_Item?.Name == "Beef").Sum(i => i.m_Item!.Count);
            var trade = DialogManager.Instance!.m_Inventory.Single(e => e is not null && e.ID == Cast.NodeTrade)!;
            const int mealsForThanks = 2;
            Assert.True(lying >= mealsForThanks + trade.Count, $"{lying} units of meat lie in the house; the cat's thanks and the trade take {mealsForThanks + trade.Count}");
        }
    }

    [Fact]
    public void At_night_the_walker_walks_the_front_yard_too_and_gives_up_on_a_player_who_runs_far()
    {
        var runtime = HouseSceneTests.Load("game");
        using (runtime)
        {
            // The yard's own ground: its terrain, in the navigation mesh baked over house and yard.
            Assert.True(NavMesh.Current is { CellCount: > 0 }, "no navigation mesh at the start");
            runtime.RunFrame(Dt);
            RunUntil(runtime, PlayerController.IsPlayerActive, 10f);
            var walker = SceneObject.Find("Walker")!;
            var controller = walker.GetComponent<NavMeshController>()!;
            var pursuer = walker.GetComponent<NavMeshPursuer>()!;
            Assert.Equal(6, controller.Targets.Length);
            // By day a player 8 away in the open is not seen.
            var at = walker.Transform.Position;
            // The distance is the same 8 used in the night tests, so only the time of day explains
            // why the walker ignores the player here.
            PlayerController.Instance!.Teleport(OnGround(at.X, at.Z + 8f), Quaternion.Identity);
            RunUntil(runtime, () => false, 1f);
            Assert.False(pursuer.IsAngry);

            GameManager.Instance!.SetNight(true);
            runtime.RunFrame(Dt);
            // Night adds three targets to the six of the day. The frame run just before lets the
            // change of time reach the controller, and a negative Z marks a target in the front
            // yard.
            Assert.Equal(9, controller.Targets.Length);
            Assert.Contains(controller.Targets, t => t!.Position.Z < 0f);
            Assert.True(RunUntil(runtime, () => pursuer.IsChasing, 3f), "it did not see the player at night");
            // Gone far away, round the front of the house.
            PlayerController.Instance!.Teleport(OnGround(0f, -30f), Quaternion.Identity);
            // Being angry outlasts the chase itself, so this waits for the hunt to be dropped
            // altogether and not just for the walker to lose sight.
            Assert.True(RunUntil(runtime, () => !pursuer.IsAngry, 3f), "it kept hunting a player 60 away");
        }
    }

    // Where the player stands on the yard's ground: the capsule's centre 0.91 above the terrain.
    private static Vector3 OnGround(float x, float z) => new(x, YardTerrain.Height(x, z) + 0.91f, z);

    /// <summary>
    /// Presses the button at the same index the key has in AnswerKeys, so the buttons must stand in
    /// the order of the keys. A key that is not offered gives -1 and fails with its name before the
    /// buttons are touched.
    /// </summary>
    private static void Answer(DialogManager dialog, string key)
    {
        int i = dialog.AnswerKeys.ToList().IndexOf(key);
        Assert.True(i >= 0, key + " is not offered");
        var buttons = dialog.m_AnswerOptions!.SceneObject.GetComponentsInChildren<Button>().ToList();
        buttons[i].OnSubmit();
    }

    /// <summary>
    /// Each stage has its own limit, 8 s to give chase, 30 s to seize and 5 s to kill, so a failure
    /// tells which stage did not happen.
    /// </summary>
    [Fact]
    public void At_night_the_walker_sees_the_player_from_afar_chases_seizes_and_kills_once()
    {
        var runtime = HouseSceneTests.Load("game");
        using (runtime)
        {
            // The back yard walkable as the yard makes it: its terrain, in the mesh baked over house and yard.
            Assert.True(NavMesh.Current is { CellCount: > 0 }, "no navigation mesh at the start");
            runtime.RunFrame(Dt);
            RunUntil(runtime, PlayerController.IsPlayerActive, 10f);
            GameManager.Instance!.SetNight(true);
            var walker = SceneObject.Find("Walker")!.GetComponent<NavMeshPursuer>()!;
            var at = walker.Transform.Position;
            PlayerController.Instance!.Teleport(OnGround(at.X, at.Z + 8f), Quaternion.Identity);
            Assert.True(RunUntil(runtime, () => walker.IsChasing, 8f), "it never gave chase");
            // The message gathers both positions, the remaining path and up to 20 related log
            // lines, enough to tell a blocked route from a walker that arrived and did not seize.
            Assert.True(RunUntil(runtime, () => walker.IsSeizing, 30f), $"it never seized the player: walker at {walker.Transform.Position}, player at {PlayerController.Instance!.Transform.Position}, path {walker.GetComponent<NavAgent>()!.GetFastPathRemainingDistance()} {walker.GetComponent<NavAgent>()!.PathStatus}\n"
                + string.Join("\n", runtime.Log.Captured.Where(e => e.Message.Contains("Pursuer") || e.Message.Contains("Walker")).Select(e => e.Message).Take(20)));
            Assert.True(RunUntil(runtime, () => PlayerController.Health <= 0f, 5f), "the seizing did not kill");
            Assert.Equal(EMenuMode.GameOver, SaveManager.Instance!.MenuMode);
            // Runs on for 6 s after the death so that a second seizing would have time to show in
            // the count below.
            RunUntil(runtime, () => false, 6f);
            Assert.Equal(1, runtime.Log.Captured.Count(e => e.Message.Contains("NavMeshPursuer.DettachPlayer()", StringComparison.Ordinal)));
        }
    }
}
