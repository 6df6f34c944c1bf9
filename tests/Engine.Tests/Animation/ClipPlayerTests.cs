/*
 * Tests how a ClipPlayer advances its clips and writes their curves and events onto a scene
 * object. Make builds one object holding a Recorder and a player with the given clip; a test then
 * calls Play, steps the engine with Frames and reads the pose or the recorded calls. Frames
 * without a step length advances 1/60 s, so the frame counts are times: 30 frames are half a
 * second. Many counts stop a frame short of or past an event, because rounding decides whether the
 * exact frame reaches it.
 */
using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Animation;

public class ClipPlayerTests : EngineTest
{
    /// <summary>
    /// Target for events and curves, which find its members by name, so renaming one means changing
    /// the strings in the tests. Calls keeps the order of arrival; Tint is a field and Level a
    /// property, so both kinds of member are covered.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public Color Tint = Color.White;
        public float Level { get; set; }
        public void Mark(string what) => Calls.Add(what);
        public void Ping() => Calls.Add("ping");
    }

    private (SceneObject Obj, ClipPlayer Player, Recorder Rec) Make(AnimationClip clip)
    {
        var o = new SceneObject("Animated");
        var rec = o.AddComponent<Recorder>();
        var p = o.AddComponent<ClipPlayer>(x => x.Clips.Add(clip));
        return (o, p, rec);
    }

    /// <summary>
    /// The one-pass rows run past the end: 90 frames are 1.5 s and 5 × 0.35 is 1.75 s. The loops
    /// stop inside the third pass, at 2.93 s and 2.8 s. With 0.7 s steps the second frame goes from
    /// 0.7 to 1.4, so it has to finish pass one and fire start, a and b of pass two.
    /// </summary>
    [Theory]
    // frame time, clip length, loop, frames: each event fires once per pass, also when a frame jumps over several.
    [InlineData(1f / 60f, 1f, false, 90, 1)]
    [InlineData(0.35f, 1f, false, 5, 1)]
    [InlineData(1f / 60f, 1f, true, 176, 3)]
    [InlineData(0.7f, 1f, true, 4, 3)]
    public void Events_fire_once_per_pass_at_their_time(float dt, float length, bool loop, int frames, int passes)
    {
        var clip = new AnimationClip("Events") { Length = length, Loop = loop }
            .AddEvent(0f, "Mark", "start").AddEvent(0.1f, "Mark", "a").AddEvent(0.2f, "Mark", "b").AddEvent(length, "Ping");
        var (_, player, rec) = Make(clip);
        player.Play("Events");
        Frames(frames, dt);
        Assert.Equal(passes, rec.Calls.Count(c => c == "a"));
        Assert.Equal(passes, rec.Calls.Count(c => c == "b"));
        Assert.Equal(passes, rec.Calls.Count(c => c == "start"));
        // The end of a pass is the start of the next one for a loop; a clip that ends fires its end once.
        Assert.Equal(loop ? 0 : 1, rec.Calls.Count(c => c == "ping"));
        // IndexOf gives -1 for a missing entry, but the counts above have already shown that both
        // names are present.
        Assert.True(rec.Calls.IndexOf("a") < rec.Calls.IndexOf("b"));
    }

    [Fact]
    public void An_event_fires_in_the_frame_that_reaches_its_time()
    {
        var clip = new AnimationClip("One") { Length = 1f }.AddEvent(0.5f, "Ping");
        var (_, player, rec) = Make(clip);
        player.Play();
        // 29 frames reach 0.483 s and 31 reach 0.517 s, which leaves the doubtful frame at 0.5 s
        // between the two checks.
        Frames(29);
        Assert.Empty(rec.Calls);
        Frames(2);
        Assert.Equal(["ping"], rec.Calls);
    }

    [Fact]
    public void The_playing_flag_ends_with_the_clip_after_its_last_pose()
    {
        // No Length is given, so the clip ends at its last key, 0.5 s.
        var clip = new AnimationClip("Open").SetCurve("", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 0.5f, 90f));
        var (obj, player, _) = Make(clip);
        Assert.True(player.Play("Open"));
        // A failed Play returns false and leaves the running clip alone, as the checks after 29
        // frames show.
        Assert.False(player.Play("Missing"));
        Frames(29);
        Assert.True(player.IsPlaying);
        Assert.True(player.IsPlayingClip("Open"));
        Frames(2);
        Assert.False(player.IsPlaying);
        // 31 frames would be 0.517 s, so the time is held at the clip's end, and the object keeps
        // the pose of the last key.
        Assert.Equal(0.5f, player["Open"]!.Time, 5);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// Two players share one clip object yet keep separate times. Both reach 0.25 in the first 15
    /// frames; after the scale drops to zero the unscaled one goes on to 0.5.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_a_clip_unless_it_runs_on_real_time()
    {
        var clip = new AnimationClip("Slide").SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var (obj, player, _) = Make(clip);
        var (ui, uiPlayer, _) = Make(clip);
        uiPlayer.UseUnscaledTime = true;
        player.Play();
        uiPlayer.Play();
        Frames(15);
        Runtime.Time.TimeScale = 0f;
        Frames(15);
        Assert.Equal(0.25f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, ui.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// An empty path means the player's own object, and "Arm/Hand" walks down by child names. The
    /// children are made after the player but before Play, so the paths cannot be resolved when the
    /// component is added.
    /// </summary>
    [Fact]
    public void Curves_drive_children_the_active_flag_and_component_members()
    {
        var clip = new AnimationClip("Mixed") { Length = 1f }
            .SetCurve("Arm/Hand", "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f))
            .SetCurve("Arm", "active", AnimationCurve.Constant(0f, 1f, 0f))
            .SetCurve("", typeof(Recorder), "Tint.a", AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .SetCurve("", typeof(Recorder), "Level", AnimationCurve.Linear(0f, 0f, 1f, 100f));
        var (obj, player, rec) = Make(clip);
        var arm = SceneObject.CreateChild(obj, "Arm");
        var hand = SceneObject.CreateChild(arm, "Hand");
        player.Play();
        Frames(30);
        // Hand follows its curve, 1 + 0.5 × 2 = 2, although its parent Arm has been switched off
        // by the same clip.
        Assert.Equal(2f, hand.Transform.LocalScale.Y, 1);
        Assert.False(arm.ActiveSelf);
        Assert.Equal(0.5f, rec.Tint.A, 1);
        // The curve names one channel of Tint, so the other channels must survive when the colour
        // is written back.
        Assert.Equal(1f, rec.Tint.R);
        Assert.Equal(50f, rec.Level, 0);
    }

    private sealed class Typed : Behaviour
    {
        public bool Lit = false;
        public int Steps { get; set; }
        public double Depth = 0;
        public float Glow = 0f;
    }

    /// <summary>
    /// The Steps rows tell rounding from cutting off: 3.6 must give 4, while 2.4 gives 2. The Lit
    /// rows put the switch from false to true somewhere between 0.25 and 0.75.
    /// </summary>
    [Theory]
    // Member, value of the curve half-way (0 → 1 over the clip), what the member holds then.
    [InlineData("Lit", 0.75f, 1.0)]
    [InlineData("Lit", 0.25f, 0.0)]
    [InlineData("Steps", 3.6f, 4.0)]
    [InlineData("Steps", 2.4f, 2.0)]
    [InlineData("Depth", 0.5f, 0.5)]
    [InlineData("Glow", 0.3f, 0.3)]
    public void Curves_set_flags_whole_numbers_and_doubles_on_components_as_their_type_takes_them(string member, float half, double expected)
    {
        // The curve ends at twice the wanted value, so 30 frames, half the clip, land on it: 3.6
        // needs an end of 7.2.
        var clip = new AnimationClip("Typed") { Length = 1f }.SetCurve("", typeof(Typed), member, AnimationCurve.Linear(0f, 0f, 1f, half * 2f));
        var o = new SceneObject("Typed");
        var typed = o.AddComponent<Typed>();
        var player = o.AddComponent<ClipPlayer>(x => x.Clips.Add(clip));
        player.Play();
        Frames(30);
        double actual = member switch
        {
            "Lit" => typed.Lit ? 1 : 0,
            "Steps" => typed.Steps,
            "Depth" => typed.Depth,
            _ => typed.Glow,
        };
        Assert.Equal(expected, actual, 2);
    }

    /// <summary>
    /// At normal speed 60 frames would carry this one-second clip to its end. At speed zero it
    /// still counts as playing, and the pose is still taken from the time that was set.
    /// </summary>
    [Fact]
    public void Speed_zero_holds_a_playing_clip_where_its_time_was_set()
    {
        var clip = new AnimationClip("Blood").SetCurve("", "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var (obj, player, _) = Make(clip);
        player.Play();
        player["Blood"]!.Time = 0.01f;
        player["Blood"]!.Speed = 0f;
        Frames(60);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.01f, obj.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Playing_one_clip_stops_the_other_and_the_default_clip_is_the_first()
    {
        var open = new AnimationClip("Open") { Length = 1f };
        var close = new AnimationClip("Close") { Length = 1f };
        var (_, player, _) = Make(open);
        // Close joins the list after the player exists, so Play has to look names up in the
        // current list.
        player.Clips.Add(close);
        Assert.Same(open, player.Clip);
        player.Play();
        Frames(10);
        player.Play("Close");
        Frames(1);
        Assert.False(player.IsPlayingClip("Open"));
        Assert.True(player.IsPlayingClip("Close"));
        player.Stop();
        Assert.False(player.IsPlaying);
    }
}
