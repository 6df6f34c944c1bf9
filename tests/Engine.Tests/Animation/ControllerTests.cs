/*
 * Tests an AnimationController running a small state graph: transitions, parameters, blended root
 * motion and the look-at pass. Graph builds the states and Make puts a controller with a fresh
 * graph on an object at the origin; the tests set parameters, step time with Frames at 1/60 s and
 * read the state info or the transform. Parameters set between frames take effect in the next
 * frame, whereas Play switches state at once. Clip lengths, exit time and fade in Graph fix the
 * frame counts used below, so change them together.
 */
using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Animation;

public class ControllerTests : EngineTest
{
    /// <summary>
    /// Answers the controller's callback by setting weight and target again in every pass, so a
    /// test can move Target between frames. Passes counts the calls.
    /// </summary>
    private sealed class LookReceiver : Behaviour, ILookAtPassReceiver
    {
        public int Passes;
        public Vector3 Target;
        public void OnLookAtPass(int layer)
        {
            Passes++;
            var c = GetComponent<AnimationController>()!;
            c.SetLookAtWeight(1f);
            c.SetLookAtPosition(Target);
        }
    }

    /// <summary>
    /// Grounded is added first and is the state the controller starts in. Attack can be entered
    /// from any state by its trigger, Death only from Grounded, and Death has no way out of its
    /// own.
    /// </summary>
    private static ControllerGraph Graph()
    {
        // The clip lasts one second and moves z from 0 to speed, so speed is also its pace in
        // metres per second.
        static AnimationClip Walk(string name, float speed) => new AnimationClip(name) { Loop = true, Length = 1f }
            .SetCurve("", "localPosition.z", AnimationCurve.Linear(0f, 0f, 1f, speed));
        var g = new ControllerGraph().AddFloat("Forward").AddBool("Death").AddTrigger("Attack");
        var grounded = g.AddState("Grounded", new BlendTree1D("Forward").Add(0f, Walk("Idle", 0f)).Add(1f, Walk("Run", 4f)));
        var attack = g.AddState("Attack", new AnimationClip("Attack") { Length = 0.5f });
        var death = g.AddState("Death", new AnimationClip("Die") { Length = 1f });
        g.AddAnyStateTransition(attack).When("Attack", ConditionMode.If);
        // Exit time counts in clip lengths, so 1 means the full 0.5 s of Attack, while the fade is
        // checked below as 0.1 s.
        attack.AddTransition(grounded).AfterExitTime(1f).Fade(0.1f);
        grounded.AddTransition(death).When("Death", ConditionMode.If);
        return g;
    }

    private AnimationController Make(bool rootMotion = false)
    {
        var o = new SceneObject("Walker");
        return o.AddComponent<AnimationController>(c => { c.Graph = Graph(); c.ApplyRootMotion = rootMotion; });
    }

    [Fact]
    public void A_trigger_leads_to_its_state_and_exit_time_leads_back()
    {
        var c = Make();
        Frames(1);
        Assert.Equal("Base Layer.Grounded", c.GetCurrentStateInfo(0).FullName);
        c.SetTrigger("Attack");
        Frames(1);
        var info = c.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Attack"));
        Assert.True(info.IsName("Base Layer.Attack"));
        Assert.False(info.IsName("Base Layer.Grounded"));
        // The trigger was used up: the state does not restart.
        Assert.False(c.GetTrigger("Attack"));
        // 29 frames after the trigger are 0.483 s, just short of the exit at 0.5 s. Three more
        // make 0.533 s, inside the fade, and another seven make 0.65 s, past its end at 0.6 s.
        Frames(28);
        Assert.True(c.GetCurrentStateInfo(0).IsName("Attack"));
        // 0.5 s of clip reaches exit time, then a 0.1 s fade back.
        Frames(3);
        Assert.True(c.IsInTransition(0));
        // During a fade the state being entered is reported as the next one; it becomes the
        // current state when the fade is over.
        Assert.Equal("Base Layer.Grounded", c.GetNextStateInfo(0).FullName);
        Frames(7);
        Assert.False(c.IsInTransition(0));
        Assert.Equal("Base Layer.Grounded", c.GetCurrentStateInfo(0).FullName);
    }

    [Fact]
    public void Bool_conditions_play_by_name_and_unknown_names_change_nothing()
    {
        var c = Make();
        c.SetBool("Death", true);
        Frames(1);
        Assert.True(c.GetCurrentStateInfo(0).IsName("Death"));
        // No frame is run after this call: Death is still true, so the next update could leave
        // Grounded again.
        c.Play("Base Layer.Grounded");
        Assert.True(c.GetCurrentStateInfo(0).IsName("Grounded"));
        c.Play("Nowhere");
        c.SetFloat("Missing", 1f);
        Assert.True(c.GetCurrentStateInfo(0).IsName("Grounded"));
        // Setting an unknown parameter does not create it, and reading it gives 0 instead of an
        // exception.
        Assert.Equal(0f, c.GetFloat("Missing"));
    }

    /// <summary>
    /// Forward weighs Idle at 0 m/s against Run at 4 m/s, so 0.5 gives 2 m/s. The curve falls back
    /// to 0 when the clip loops; that drop must not count as motion, or the object would jump back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 4f)]
    public void Root_motion_of_the_blend_moves_the_object_along_its_facing(float forward, float metresPerSecond)
    {
        var c = Make(rootMotion: true);
        c.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        c.SetFloat("Forward", forward);
        Frames(60);
        // Facing +X after a right turn; one second at the blend's speed, across a loop wrap.
        Near(new Vector3(metresPerSecond, 0f, 0f), c.Transform.Position, 1e-2f);
    }

    /// <summary>
    /// The Run clip has a curve on the root's z, yet the position must stay at zero. Half a second
    /// at speed 0.5 is 0.25 s of a one-second clip, hence 0.25.
    /// </summary>
    [Fact]
    public void Without_root_motion_the_object_stays_and_speed_scales_time()
    {
        var c = Make();
        c.SetFloat("Forward", 1f);
        c.Speed = 0.5f;
        Frames(30);
        Near(Vector3.Zero, c.Transform.Position);
        Assert.Equal(0.25f, c.GetCurrentStateInfo(0).NormalizedTime, 2);
    }

    /// <summary>
    /// No frames are run, because each call moves the value on by the time step passed to it. Sixty
    /// calls make one second, ten times the 0.1 s damping, so the last value must be close to 1;
    /// the upper bound leaves room for a tiny overshoot.
    /// </summary>
    [Fact]
    public void Damped_floats_approach_their_target_smoothly()
    {
        var c = Make();
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            c.SetFloat("Forward", 1f, 0.1f, 1f / 60f);
            seen.Add(c.GetFloat("Forward"));
        }
        Assert.InRange(seen[0], 0.001f, 0.2f);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.InRange(seen[^1], 0.99f, 1.001f);
    }

    [Fact]
    public void The_look_at_pass_calls_back_once_per_frame_and_turns_the_head()
    {
        var c = Make();
        var head = SceneObject.CreateChild(c.SceneObject, "Head");
        // The head and both targets share the height 1.7, so the turn is purely sideways and can
        // be measured as one angle.
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        c.HeadBone = head.Transform;
        c.LookAtPass = true;
        var r = c.SceneObject.AddComponent<LookReceiver>();
        r.Target = new Vector3(5f, 1.7f, 5f);
        Frames(10);
        Assert.Equal(10, r.Passes);
        // 45° to the right, within the turn limit: the head's forward points at the target.
        var fwd = head.Transform.Forward;
        Near(Vector3.Normalize(new Vector3(1f, 0f, 1f)), fwd, 1e-3f);
        // A target far behind is limited to the widest turn, and the turn does not pile up over frames.
        r.Target = new Vector3(0f, 1.7f, -5f);
        Frames(10);
        // Rounding can push the dot product slightly past 1, where Acos gives NaN, hence the
        // clamp.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(head.Transform.Forward, Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(c.MaxLookAngle, angle, 1);
    }
}
