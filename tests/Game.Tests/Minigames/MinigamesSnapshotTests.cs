/*
 * Plays the truth-or-lie game and the gift panel inside a registered scene and checks the JSON
 * that Runtime.BuildState returns at three moments. The scene's build callback fills tol and gift
 * during Load, so nothing may touch them earlier. The snapshot source is registered after the
 * load, and its "tol" and "gift" nodes are then read when idle, right after one answer with a gift
 * open, and after the gift has closed.
 */
using System.Collections;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Ui;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;
using Nightfall.Game.Minigames;
using Nightfall.Game.Tests.World;

namespace Nightfall.Game.Tests.Minigames;

public class MinigamesSnapshotTests : GameTest
{
    private sealed class Room(Action build) : SceneDefinition
    {
        public override IEnumerable Build(Scene scene)
        {
            build();
            yield break;
        }
    }

    [Fact]
    public void The_game_and_the_gift_panel_are_written_as_they_play()
    {
        // Both stay null until the room's callback runs inside Scenes.Load; the asserts on idle
        // state would have nothing to read without it.
        GameTOL? tol = null;
        GiftPanel.Parts? gift = null;
        var key = new PlayerItemData { Name = "Key_6", ItemName = "Key_6", ItemDisplayName = "item_key_6" };
        Runtime.Scenes.Registry.Register("room", () => new Room(() =>
        {
            _ = new WorldFixture();
            new SceneObject("Localization").AddComponent<LocalizationManager>().MSetLanguage("en");
            var canvas = Canvas.Create("UI").SceneObject;
            tol = TruthOrLiePanel.Build(canvas).Game;
            gift = GiftPanel.Build(canvas);
        }));
        Assert.True(Runtime.Scenes.Load("room"));
        MinigamesStateSnapshot.Register();
        Frames(2, 0.02f);

        var idle = Runtime.BuildState();
        Assert.False(idle["tol"]!["running"]!.GetValue<bool>());
        Assert.False(idle["gift"]!["open"]!.GetValue<bool>());
        Assert.Equal("None", idle["gift"]!["mode"]!.GetValue<string>());
        Assert.Null(idle["night"]);

        // Equal bounds pin the round count, so "rounds" must read 12.
        tol!.m_MinRounds = 12;
        tol.m_MaxRounds = 12;
        tol.RunGame();
        Frames(20, 0.02f);
        // A seed whose next draw crosses: the character answers truth to the player's lie.
        int seed = 1;
        while (new Nightfall.Engine.Maths.RandomSource(seed).Range(0, 100) <= GameTOL.CROSS_ABOVE) seed++;
        // Reseeding directly before the answer makes the tested draw the next one; frames run in
        // between could use it up.
        Runtime.Random.Reseed(seed);
        tol.SendAnswer(false);
        gift!.Gift.ShowItem(key);

        var playing = Runtime.BuildState();
        var t = playing["tol"]!;
        Assert.Equal(1, t["round"]!.GetValue<int>());
        Assert.Equal(12, t["rounds"]!.GetValue<int>());
        Assert.Equal(5, t["playerScore"]!.GetValue<int>());
        Assert.Equal(0, t["npcScore"]!.GetValue<int>());
        Assert.True(t["running"]!.GetValue<bool>());
        Assert.Equal(2, t["answers"]!.AsArray().Count);
        var g = playing["gift"]!;
        Assert.True(g["open"]!.GetValue<bool>());
        Assert.Equal("Item", g["mode"]!.GetValue<string>());
        Assert.Equal("Key_6", g["item"]!.GetValue<string>());
        Assert.Equal(1.0, g["slider"]!.GetValue<double>());

        // 320 steps of 0.02 make 6.4 seconds of game time, enough for the panel to close by itself
        // and move Key_6 from "item" to "lastGiven".
        Frames(320, 0.02f);
        var given = Runtime.BuildState()["gift"]!;
        Assert.False(given["open"]!.GetValue<bool>());
        Assert.Null(given["item"]);
        Assert.Equal("Key_6", given["lastGiven"]!.GetValue<string>());
    }
}
