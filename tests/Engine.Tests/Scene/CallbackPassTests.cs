/*
 * Counts callbacks over thirty frames to show that a behaviour gets its frame, after-frame and
 * physics calls wherever in its class chain the override stands: on the type itself, on a base
 * class, or on both.
 */
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Scene;

public class CallbackPassTests : EngineTest
{
    public class Counting : Behaviour
    {
        [NotCopied] public int Frames, AfterFrames, Steps;
        protected override void OnFrame() => Frames++;
        protected override void OnAfterFrame() => AfterFrames++;
        protected override void OnPhysicsStep() => Steps++;
    }

    // Inherits every callback without declaring one itself.
    public sealed class Inherited : Counting { }

    public sealed class StepsOnly : Behaviour
    {
        [NotCopied] public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    public abstract class Middle : Behaviour
    {
        [NotCopied] public int Frames;
        protected override void OnFrame() => Frames++;
    }

    // The override sits two levels up and is sealed off here.
    public sealed class Leaf : Middle
    {
        protected sealed override void OnFrame() { base.OnFrame(); Frames += 10; }
    }

    [Fact]
    public void Callbacks_run_whether_declared_on_the_type_or_inherited()
    {
        var o = new SceneObject("O");
        var counting = o.AddComponent<Counting>();
        var inherited = o.AddComponent<Inherited>();
        var steps = o.AddComponent<StepsOnly>();
        var leaf = o.AddComponent<Leaf>();
        // A frame of 0.02 s holds one physics step, so the step counts must equal the frame
        // counts.
        Frames(30, 0.02f);
        foreach (var c in new[] { counting, inherited })
        {
            Assert.Equal(30, c.Frames);
            Assert.Equal(30, c.AfterFrames);
            Assert.Equal(30, c.Steps);
        }
        Assert.Equal(30, steps.Steps);
        // Each frame adds 1 in Middle, through the base call, and 10 in Leaf: 30 x 11 = 330. A
        // Leaf override called without its base would give 300.
        Assert.Equal(330, leaf.Frames);
    }
}
