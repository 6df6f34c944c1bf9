/*
 * Checks what Runtime.BuildState reports about phones, queues and counters once
 * LogicStateSnapshot.Register has run. Load puts a build action into a scene definition, loads
 * that scene as "room", registers the snapshot and runs two frames, so the components are set up
 * before a test reads anything. The tests then look up members of the returned JSON by object
 * name, before and after signalling the components directly.
 */
using System.Collections;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class LogicSnapshotTests : GameTest
{
    private sealed class Room(Action build) : SceneDefinition
    {
        public override IEnumerable Build(Scene scene)
        {
            // Build is an iterator because of the yield, so this action runs when the enumerator
            // is first advanced, not when Build is called.
            build();
            yield break;
        }
    }

    private void Load(Action build)
    {
        Runtime.Scenes.Registry.Register("room", () => new Room(build));
        Assert.True(Runtime.Scenes.Load("room"));
        LogicStateSnapshot.Register();
        Frames(2, 0.02f);
    }

    [Fact]
    public void The_phone_the_queues_and_the_counters_are_written_by_name()
    {
        ObjectPhone? phone = null;
        ObjectQueue? queue = null;
        ObjectCounter? counter = null;
        Load(() =>
        {
            _ = new WorldFixture();
            var o = new SceneObject("Phone_Parlour");
            o.AddComponent<AudioSource>();
            phone = o.AddComponent<ObjectPhone>(p => { p.m_SignalBusy = WorldFixture.Sound("busy"); p.m_SignalCall = WorldFixture.Sound("ring"); });
            queue = new SceneObject("Queue_Safe").AddComponent<ObjectQueue>(q => q.m_QuestCountSignals = 3);
            var lamps = Enumerable.Range(1, 3).Select(i => new SceneObject($"Lamp_{i}")).ToArray();
            counter = new SceneObject("Lamps_Safe").AddComponent<ObjectCounter>(c => c.m_PoolObjects = lamps);
            // A second counter under the same object name, with no pool given, must appear as
            // "Lamps_Safe#2" with a pool of 0 instead of overwriting the first entry.
            new SceneObject("Lamps_Safe").AddComponent<ObjectCounter>();
        });

        var before = Runtime.BuildState();
        Assert.Equal("Phone_Parlour", before["phone"]!["name"]!.GetValue<string>());
        Assert.Equal(0, before["phone"]!["index"]!.GetValue<int>());
        Assert.False(before["phone"]!["busy"]!.GetValue<bool>());
        Assert.Equal(0, before["queue"]!["Queue_Safe"]!["pos"]!.GetValue<int>());
        Assert.Equal(0, before["counter"]!["Lamps_Safe"]!["counted"]!.GetValue<int>());
        Assert.Equal(3, before["counter"]!["Lamps_Safe"]!["pool"]!.GetValue<int>());
        Assert.Equal(0, before["counter"]!["Lamps_Safe#2"]!["pool"]!.GetValue<int>());

        phone!.Click(default);
        queue!.SignalQueue(0);
        queue.SignalQueue(1);
        counter!.SignalCounter();
        counter.SignalCounter();

        var after = Runtime.BuildState();
        Assert.Equal(1, after["phone"]!["index"]!.GetValue<int>());
        Assert.True(after["phone"]!["busy"]!.GetValue<bool>());
        Assert.False(after["phone"]!["ringing"]!.GetValue<bool>());
        Assert.Equal(2, after["queue"]!["Queue_Safe"]!["pos"]!.GetValue<int>());
        Assert.Equal(2, after["counter"]!["Lamps_Safe"]!["counted"]!.GetValue<int>());

        // 160 frames of 0.02 s make 3.2 s, enough for the busy tone and the pause after it to
        // pass, so the phone is ringing back.
        Frames(160, 0.02f);
        Assert.True(Runtime.BuildState()["phone"]!["ringing"]!.GetValue<bool>());
    }

    [Fact]
    public void Without_a_phone_the_member_is_null_and_the_others_are_empty()
    {
        Load(() => new SceneObject("Nothing"));
        var state = Runtime.BuildState();
        Assert.Null(state["phone"]);
        Assert.Empty(state["queue"]!.AsObject());
        Assert.Empty(state["counter"]!.AsObject());
    }
}
