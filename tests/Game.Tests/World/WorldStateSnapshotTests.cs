/*
 * Checks the world and hint sections that WorldStateSnapshot adds to the state built by the
 * runtime. Load registers a one-room scene whose content comes from a callback, loads it,
 * registers the snapshot and runs two frames. The test then reads the state as JSON, changes the
 * world, and builds the state again.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class WorldStateSnapshotTests : GameTest
{
    private sealed class Room(Action<Scene> build) : SceneDefinition
    {
        public override IEnumerable Build(Scene scene)
        {
            // The method is an iterator, so the callback runs when the result is enumerated, not
            // when Build is called.
            build(scene);
            yield break;
        }
    }

    private WorldFixture? _f;

    private void Load(Action build)
    {
        Runtime.Scenes.Registry.Register("room", () => new Room(_ => build()));
        Assert.True(Runtime.Scenes.Load("room"));
        WorldStateSnapshot.Register();
        Frames(2, 0.02f);
    }

    [Fact]
    public void Every_switch_and_every_item_object_inactive_ones_too_and_the_hint()
    {
        // Assigned inside the callback, so it and _f are usable only after Load has returned.
        ObjectItem? key = null;
        Load(() =>
        {
            _f = new WorldFixture();
            _f.Box("Door_Bedroom", 1.5f).AddComponent<ObjectSwitch>(s => { s.IsLock = true; s.m_UnlockItem = WorldFixture.Item("Key_Bedroom"); });
            new SceneObject("Drawer_Kitchen").AddComponent<ObjectSwitch>(s => s.IsOn = true);
            key = new SceneObject("Key_Bedroom_Item").AddComponent<ObjectItem>(i => i.m_Item = WorldFixture.Item("Key_Bedroom"));
            var hidden = new SceneObject("Camera_Shelf_2");
            hidden.AddComponent<ObjectItem>();
            hidden.SetActive(false);
        });

        var s = Runtime.BuildState();
        var switches = s["world"]!["switches"]!.AsArray();
        Assert.Equal(2, switches.Count);
        Assert.Equal("Door_Bedroom", (string)switches[0]!["name"]!);
        Assert.False((bool)switches[0]!["on"]!);
        Assert.True((bool)switches[0]!["lock"]!);
        Assert.True((bool)switches[1]!["on"]!);
        Assert.False((bool)switches[1]!["lock"]!);
        var items = s["world"]!["items"]!.AsArray();
        // The inactive shelf is listed too. It has no item, and a null name formats as nothing,
        // which leaves the two colons side by side.
        Assert.Equal(["Key_Bedroom_Item:Key_Bedroom:True", "Camera_Shelf_2::False"], items.Select(i => $"{(string)i!["name"]!}:{(string?)i["item"]}:{(bool)i["active"]!}"));
        Assert.False((bool)s["hint"]!["shown"]!);

        key!.Click(default);
        PlayerInteraction.Instance!.ShowHint(7);
        // The state is built anew, because the earlier tree holds the values from before the
        // click. The taken item stays in the list at the same index, now inactive.
        s = Runtime.BuildState();
        Assert.False((bool)s["world"]!["items"]![0]!["active"]!);
        Assert.True((bool)s["hint"]!["shown"]!);
        Assert.Equal(1, _f!.Inventory.TotalItems);
    }
}
