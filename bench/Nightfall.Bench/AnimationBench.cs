/*
 * Times one RunFrame over a scene that is filled once and then kept moving. Setup builds one
 * controller graph and one door clip, shares them among all figures and hinges, and runs a first
 * frame so that start-up work stays out of the measurement. Each benchmark call advances the same
 * runtime by 1/60 s, so clip times carry over from call to call until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Scene;

namespace Nightfall.Bench;

/// <summary>One frame of animation with 100 walking controllers and 100 clip players (target under 0.5 ms).</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private Runtime _runtime = null!;
    private AnimationSystem _system = null!;

    [Params(100)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        _system = _runtime.System<AnimationSystem>();
        // Curve paths are relative to the animated object ("" is the object itself), so they must
        // match the Hips and Head children made below. Stride is the root's travel per loop: Walk
        // covers 1.2 in 1 s, Run 2.4 in 0.7 s.
        static AnimationClip Loco(string name, float len, float stride) => new AnimationClip(name) { Loop = true, Length = len }
            .SetCurve("", "localPosition.z", AnimationCurve.Linear(0f, 0f, len, stride))
            .SetCurve("Hips", "localPosition.y", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(len / 2, 0.95f), new Keyframe(len, 1f)))
            .SetCurve("Hips/Head", "localEulerAngles.x", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(len / 2, 5f), new Keyframe(len, 0f)));
        var graph = new ControllerGraph().AddFloat("Forward").AddFloat("Turn").AddTrigger("Attack");
        var grounded = graph.AddState("Grounded", new BlendTree1D("Forward").Add(0f, Loco("Idle", 2f, 0f)).Add(0.5f, Loco("Walk", 1f, 1.2f)).Add(1f, Loco("Run", 0.7f, 2.4f)));
        var attack = graph.AddState("Attack", new AnimationClip("Attack") { Length = 0.8f });
        // Setup sets no Attack trigger, so the fades are not part of the measured frame.
        graph.AddAnyStateTransition(attack).When("Attack", ConditionMode.If).Fade(0.1f);
        attack.AddTransition(grounded).AfterExitTime(1f).Fade(0.2f);
        var door = new AnimationClip("Door") { Loop = true, Length = 1.2f }
            .SetCurve("", "localEulerAngles.y", AnimationCurve.EaseInOut(0f, 0f, 1.2f, 100f))
            .SetCurve("Leaf", "localScale.x", AnimationCurve.Linear(0f, 1f, 1.2f, 1.1f))
            .AddEvent(0.6f, "Nothing");
        for (int i = 0; i < Count; i++)
        {
            var figure = new SceneObject($"F{i}");
            var hips = SceneObject.CreateChild(figure, "Hips");
            SceneObject.CreateChild(hips, "Head");
            var c = figure.AddComponent<AnimationController>(x => { x.Graph = graph; x.ApplyRootMotion = true; });
            // Spreads Forward evenly over 0 to 1: i = 3 gives 0.33, between Idle and Walk, and i =
            // 9 gives 1, Run alone.
            c.SetFloat("Forward", (i % 10) / 9f);
            var hinge = new SceneObject($"D{i}");
            SceneObject.CreateChild(hinge, "Leaf");
            hinge.AddComponent<ClipPlayer>(p => { p.Clip = door; p.PlayOnStart = true; });
        }
        _runtime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void AnimateOneFrame() => _runtime.RunFrame(1f / 60f);
}
