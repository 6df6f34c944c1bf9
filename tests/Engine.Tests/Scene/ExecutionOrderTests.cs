/*
 * Checks the order in which behaviours are called within each pass of a frame. The Step classes
 * write "label:phase" into one static list as their callbacks run, and the tests read the labels
 * of a phase back in call order. Order comes first from the ExecutionOrder value, then from when
 * the behaviour was started. Since the list is shared, it is emptied before each test and again
 * before a frame whose calls alone are to be judged.
 */
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Scene;

public class ExecutionOrderTests : EngineTest
{
    private static readonly List<string> s_calls = new();

    public class Step : Behaviour
    {
        public string Label = "";
        protected override void OnFirstFrame() => s_calls.Add($"{Label}:first");
        protected override void OnPhysicsStep() => s_calls.Add($"{Label}:physics");
        protected override void OnFrame() => s_calls.Add($"{Label}:frame");
        protected override void OnAfterFrame() => s_calls.Add($"{Label}:after");
    }

    [ExecutionOrder(-50)] public sealed class Early : Step { }
    [ExecutionOrder(10)] public sealed class Late : Step { }
    /// <summary>
    /// Carries the attribute on a base class, so that InheritsEarly, which has none of its own,
    /// shows that the value is inherited.
    /// </summary>
    [ExecutionOrder(-100)] public class EarlyBase : Step { }
    public sealed class InheritsEarly : EarlyBase { }

    /// <summary>Turns another behaviour on from inside the frame pass.</summary>
    [ExecutionOrder(5)]
    public sealed class Switcher : Behaviour
    {
        public Behaviour? Target;
        protected override void OnFrame()
        {
            s_calls.Add("switch:frame");
            if (Target is { Enabled: false }) Target.Enabled = true;
        }
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this clears what the test before left in the
    /// static list.
    /// </summary>
    public ExecutionOrderTests() => s_calls.Clear();

    private static T Make<T>(string label) where T : Step, new() => new SceneObject(label).AddComponent<T>(s => s.Label = label);

    /// <summary>
    /// Cuts at the first colon, so a label must not contain one.
    /// </summary>
    private static string[] Of(string phase) => s_calls.Where(c => c.EndsWith(":" + phase)).Select(c => c[..c.IndexOf(':')]).ToArray();

    [Fact]
    public void Lower_values_run_first_in_every_pass_and_one_value_keeps_creation_order()
    {
        Make<Step>("plain1");
        Make<Late>("late");
        Make<Early>("early");
        Make<Step>("plain2");
        Make<InheritsEarly>("inherited");
        // 0.02 s: one physics step in the frame.
        Runtime.RunFrame(0.02f);
        // By value: -100 (inherited), -50, the two plain ones without an attribute in creation
        // order, then 10. "late" is made second and still runs last.
        string[] expected = ["inherited", "early", "plain1", "plain2", "late"];
        Assert.Equal(expected, Of("first"));
        Assert.Equal(expected, Of("physics"));
        Assert.Equal(expected, Of("frame"));
        Assert.Equal(expected, Of("after"));
    }

    [Fact]
    public void A_behaviour_started_again_goes_to_the_end_of_its_value()
    {
        var a = Make<Step>("a");
        Make<Step>("b");
        Make<Early>("early");
        Frames(1);
        a.Enabled = false;
        a.Enabled = true;
        s_calls.Clear();
        Frames(1);
        // Switching "a" off and on puts it behind "b", which has the same value, but "early" keeps
        // its lead because the value is compared first.
        Assert.Equal(["early", "b", "a"], Of("frame"));
    }

    [Fact]
    public void An_earlier_behaviour_enabled_during_a_pass_runs_from_its_first_frame_and_nobody_runs_twice()
    {
        var early = Make<Early>("early");
        Frames(1);
        early.Enabled = false;
        Make<Step>("plain");
        new SceneObject("Switch").AddComponent<Switcher>(s => s.Target = early);
        Make<Late>("late");
        // Lets the new behaviours have their first frame; the switcher also turns "early" back on
        // here, which is why it is disabled again below.
        Frames(1);
        s_calls.Clear();
        // The switcher turns "early" on in the middle of the frame pass: the rest of the pass runs
        // as it was (each once), and from the next frame "early" runs ahead of everyone.
        early.Enabled = false;
        Frames(1);
        Assert.Equal(["plain", "switch", "late"], s_calls.Where(c => c.EndsWith(":frame")).Select(c => c[..c.IndexOf(':')]).ToArray());
        s_calls.Clear();
        Frames(1);
        Assert.Equal(["early", "plain", "switch", "late"], s_calls.Where(c => c.EndsWith(":frame")).Select(c => c[..c.IndexOf(':')]).ToArray());
    }
}
