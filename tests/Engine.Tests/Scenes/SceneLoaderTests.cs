/*
 * Drives scene loading through the runtime's scene loader: small scene definitions are registered
 * by name, loaded at once or in the background, and watched frame by frame. A background load runs
 * the definition's Build iterator over several frames, reports progress up to 0.9, and swaps the
 * scenes only when activation is allowed and any work the build handed over has finished. Marker
 * components count their OnCreate calls in a static field, which shows whether the new scene has
 * come alive yet.
 */
using System.Collections;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;

namespace Nightfall.Engine.Tests.Scenes;

public class SceneLoaderTests : EngineTest
{
    private sealed class Marker : Behaviour
    {
        public static int Created;
        protected override void OnCreate() => Created++;
    }

    private sealed class FourSteps : SceneDefinition
    {
        /// <summary>
        /// Agrees with the four yields in Build, so that progress can be measured against the
        /// number of steps really taken.
        /// </summary>
        public override int EstimatedSteps => 4;
        public override IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            for (int i = 0; i < 4; i++)
            {
                new SceneObject($"Step{i}").AddComponent<Marker>();
                yield return null;
            }
        }
    }

    public SceneLoaderTests()
    {
        // The count is static and outlives each test instance, so without this reset it would
        // carry over from an earlier test.
        Marker.Created = 0;
        Runtime.Scenes.Registry.Register("four", () => new FourSteps());
        Runtime.Scenes.StepBudget = TimeSpan.Zero;   // one step a frame
    }

    [Fact]
    public void Progress_grows_with_the_steps_holds_at_0_9_and_activation_replaces_the_scene()
    {
        var old = new SceneObject("OldThing");
        var op = Runtime.Scenes.LoadAsync("four")!;
        // Set before the first frame runs, so the load cannot activate before the waiting state
        // has been observed.
        op.AllowActivation = false;
        var seen = new List<float>();
        // Eight frames are more than the four build steps need, so the last readings show progress
        // being held, not still growing.
        for (int i = 0; i < 8; i++) { Frames(1); seen.Add(op.Progress); }
        // Comparing the list with its sorted copy proves that progress never falls; equal
        // neighbours, as during the hold at 0.9, still pass.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.True(seen[0] > 0f && seen[0] < 0.9f);
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.IsDone);
        // All four components were added during the build, yet OnCreate has not run: it is
        // deferred until the scene activates.
        Assert.Equal(0, Marker.Created);
        Assert.True(old != null);

        op.AllowActivation = true;
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("four", Runtime.ActiveScene!.Name);
        Assert.Equal(4, Marker.Created);
        // The variable still holds its reference; the comparison is true because SceneObject's own
        // == treats a destroyed object as null. Assert.Null would look at the bare reference and
        // fail here.
        Assert.True(old == null);
        Assert.NotNull(SceneObject.Find("Step3"));
    }

    private sealed class WithWork(Task work) : SceneDefinition
    {
        public bool Held;
        public override IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            new SceneObject("Worked").AddComponent<Marker>();
            // True says that the loader accepted the task and will hold activation for it; outside
            // a build the same call returns false.
            Held = Nightfall.Engine.Runtime.Current.Scenes.WaitBeforeActivation(work);
            yield return null;
        }
    }

    [Fact]
    public void A_scene_waits_for_the_work_its_build_started_while_the_frames_go_on()
    {
        var work = new TaskCompletionSource();
        var def = new WithWork(work.Task);
        // The factory returns the one instance kept above, not a new one, so that the test can
        // read Held from the definition that was built.
        Runtime.Scenes.Registry.Register("worked", () => def);
        var op = Runtime.Scenes.LoadAsync("worked")!;
        // The build has a single yield, so ten frames are ample for it; what keeps the load open
        // after them is the unfinished task alone.
        Frames(10);
        Assert.True(def.Held);
        Assert.False(op.IsDone);
        Assert.True(op.Progress < 0.9f, $"progress {op.Progress} before the work is done");
        Assert.Equal(0, Marker.Created);
        work.SetResult();
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1, Marker.Created);
        Assert.Equal("worked", Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void Work_outside_a_build_holds_nothing()
        => Assert.False(Runtime.Scenes.WaitBeforeActivation(Task.CompletedTask));

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        Assert.Null(Runtime.Scenes.LoadAsync("nowhere"));
        Assert.False(Runtime.Scenes.Load("nowhere"));
        Assert.True(Runtime.Log.Contains("no scene named \"nowhere\"", LogLevel.Error));
    }

    [Fact]
    public void Scene_members_of_the_snapshot_go_with_their_scene()
    {
        Runtime.Scenes.Registry.Register("with-member", () => new WithMember());
        Runtime.Scenes.Load("with-member");
        Assert.Equal(42, (int)Runtime.BuildState()["answer"]!);
        // The "answer" entry was added while the first scene was being built, so replacing that
        // scene must remove it, while the runtime's own "scene" entry stays and names the new one.
        Runtime.Scenes.Load("four");
        Assert.False(Runtime.BuildState().ContainsKey("answer"));
        Assert.Equal("four", (string)Runtime.BuildState()["scene"]!);
    }

    private sealed class WithMember : SceneDefinition
    {
        public override IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            Nightfall.Engine.Runtime.Current.State.Add("answer", () => 42);
            yield break;
        }
    }

    // Building fills what the 60 fps target leaves of a frame after the drawing (the rest of the
    // previous frame), and never gets less than the step budget.
    [Theory]
    [InlineData(8, 4, 12.6667)]    // a light loading screen: the frame is filled to the target
    [InlineData(8, 12, 8)]         // a heavy one: the step budget still holds
    [InlineData(8, 40, 8)]         // a slow frame before (a hitch) does not starve building
    [InlineData(0, 4, 0)]          // zero: one step a frame
    public void A_frame_builds_for_what_the_frame_target_leaves_after_the_rest_of_the_frame(double step, double rest, double expected)
    {
        // The rest of the previous frame is its length minus its building time, here (rest + 9) -
        // 9. With a step of 8 and a rest of 4, 16.6667 - 4 leaves 12.6667; with a rest of 12 only
        // 4.6667 is left, so the budget of 8 wins. A step of zero gives zero, however much is
        // left.
        var budget = SceneLoader.FrameBudget(TimeSpan.FromMilliseconds(step), TimeSpan.FromSeconds(1.0 / 60.0),
            previousFrame: TimeSpan.FromMilliseconds(rest + 9), previousBuilding: TimeSpan.FromMilliseconds(9));
        Assert.Equal(expected, budget.TotalMilliseconds, 3);
    }

    // A background load holds the collector off until the scene starts; a load done at once, or with
    // no hold asked for, leaves it alone.
    [Theory]
    [InlineData(true, 64L << 20, true)]
    [InlineData(true, 0L, false)]
    [InlineData(false, 64L << 20, false)]
    public void A_background_load_holds_the_collector_off_until_the_scene_starts(bool background, long hold, bool held)
    {
        Runtime.Scenes.CollectorHoldBytes = hold;
        if (!background)
        {
            Assert.True(Runtime.Scenes.Load("four"));
            // Load has finished the whole scene by the time it returns, so the collector's mode
            // can be checked without running a frame.
            Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
            return;
        }
        var op = Runtime.Scenes.LoadAsync("four")!;
        op.AllowActivation = false;
        // Activation is blocked, so the load is still open after these frames and a hold, if one
        // was asked for, must still be in force.
        Frames(2);
        Assert.Equal(held, System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion);
        op.AllowActivation = true;
        // The bound turns a load that never finishes into a failed assertion instead of an endless
        // loop.
        for (int i = 0; i < 8 && !op.IsDone; i++) Frames(1);
        Assert.True(op.IsDone);
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
    }
}
