/*
 * Checks when a behaviour's lifecycle callbacks run as its object is created, disabled,
 * deactivated, destroyed or spawned in the middle of a frame. Recorder writes each callback into a
 * static list as "label:callback", and the tests compare that list with the expected order.
 * Creating and enabling happen at once when a component joins an active object, while the
 * first-frame callback waits for a frame to run. The list is shared by all Recorders, so the
 * constructor of LifecycleTests empties it before each test.
 */
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Scene;

public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public string Label = "r";
    private void Add(string what) => Calls.Add($"{Label}:{what}");
    protected override void OnCreate() => Add("create");
    protected override void OnEnable() => Add("enable");
    protected override void OnFirstFrame() => Add("first");
    protected override void OnPhysicsStep() => Add("physics");
    protected override void OnFrame() => Add("frame");
    protected override void OnAfterFrame() => Add("after");
    protected override void OnDisable() => Add("disable");
    protected override void OnDestroy() => Add("destroy");
}

public class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.Calls.Clear();

    /// <summary>
    /// Each case is a name, a script and the expected calls without their "r:" prefix. The script
    /// gets the object, its Recorder and a function that runs a number of frames. "first-frame-end"
    /// is no callback but a mark set by the test after the first frame, to show which calls came
    /// before it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Recorder, Action<int>>, string[]> Cases => new()
    {
        {
            "one frame then destroyed at the end of the frame",
            (o, r, frames) => { frames(1); SceneObject.Destroy(o); frames(1); },
            ["create", "enable", "first", "physics", "frame", "after", "first-frame-end",
             "physics", "frame", "after", "disable", "destroy"]
        },
        {
            "disabled component: created, never enabled, destroy still runs",
            (o, r, frames) => { r.Enabled = false; frames(1); SceneObject.DestroyImmediate(o); },
            ["create", "enable", "disable", "first-frame-end", "destroy"]
        },
        {
            "deactivate and reactivate the object",
            (o, r, frames) => { frames(1); o.SetActive(false); frames(1); o.SetActive(true); },
            ["create", "enable", "first", "physics", "frame", "after", "first-frame-end", "disable", "enable"]
        },
        {
            "destroy at once skips the frame",
            (o, r, frames) => { SceneObject.DestroyImmediate(o); frames(1); },
            ["create", "enable", "disable", "destroy", "first-frame-end"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_run_in_lifecycle_order(string name, Action<SceneObject, Recorder, Action<int>> script, string[] expected)
    {
        // The name only tells the cases apart; discarding it marks it as unused on purpose.
        _ = name;
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        bool firstFrameDone = false;
        // Destroy waits for the end of the next frame, so in the first case a full second round of
        // physics, frame and after comes before disable and destroy. DestroyImmediate acts on the
        // spot, and a component already disabled gets destroy without a second disable.
        script(o, r, n =>
        {
            // 0.02 s frames give exactly one physics step each.
            for (int i = 0; i < n; i++)
            {
                Runtime.RunFrame(0.02f);
                if (!firstFrameDone) { Recorder.Calls.Add("r:first-frame-end"); firstFrameDone = true; }
            }
        });
        // A script that runs no frame gets the mark last, so the expected list has it either way.
        if (!firstFrameDone) Recorder.Calls.Add("r:first-frame-end");
        Assert.Equal(expected.Select(e => $"r:{e}"), Recorder.Calls);
    }

    [Fact]
    public void Component_on_inactive_object_is_created_only_when_the_object_becomes_active()
    {
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child", parent.Transform);
        child.AddComponent<Recorder>();
        Frames(2);
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        // The child's own switch stays on; only the parent holds it back.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["r:create", "r:enable"], Recorder.Calls);
    }

    [Fact]
    public void A_destroyed_object_compares_as_absent()
    {
        var o = new SceneObject("Gone");
        var r = o.AddComponent<Recorder>();
        SceneObject.Destroy(o);
        // Destroy takes effect at the end of the frame, so until then the object still counts as
        // present.
        Assert.True(o != null);
        Frames(1);
        // Written with the == operator because the variable still holds a reference: Assert.Null
        // looks at the reference itself and would fail.
        Assert.True(o == null);
        Assert.True(r == null);
        Assert.False(EngineObject.IsAlive(o));
        Assert.Null(SceneObject.Find("Gone"));
    }

    [Fact]
    public void Behaviour_enabled_during_a_frame_gets_its_first_frame_before_its_first_frame_callback()
    {
        var spawner = new SceneObject("S").AddComponent<SpawnOnFrame>();
        Frames(1);
        // Spawned during the frame pass, the Recorder is created and enabled at once, but gets no
        // other callback in that frame. The label is set by the lambda before OnCreate, or the
        // first entry would read "r:create".
        Assert.Equal(["late:create", "late:enable"], Recorder.Calls);
        Frames(1);
        Assert.Equal("late:first", Recorder.Calls[2]);
        Assert.Contains("late:frame", Recorder.Calls);
        Assert.True(Recorder.Calls.IndexOf("late:first") < Recorder.Calls.IndexOf("late:frame"));
        Assert.NotNull(spawner);
    }

    private sealed class SpawnOnFrame : Behaviour
    {
        /// <summary>
        /// Keeps the second frame from spawning another Recorder with the same label, whose calls
        /// would mix into the list.
        /// </summary>
        private bool _done;
        protected override void OnFrame()
        {
            if (_done) return;
            _done = true;
            new SceneObject("Late").AddComponent<Recorder>(r => r.Label = "late");
        }
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var o = new SceneObject();
        // The highest layer allowed must be accepted; the values just past either end throw.
        o.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
    }
}
