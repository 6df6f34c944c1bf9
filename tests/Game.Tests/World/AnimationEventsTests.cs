/*
 * Checks that a playing clip can call operations on its object's AnimationEvents receiver by name,
 * and that the receiver can react when the clip ends. Script builds the object, its clip and its
 * receiver; Run plays that clip past its single event; the tests then read what changed in the
 * player, the dialog, the sounds or the scene objects. xUnit constructs the class anew for each
 * case, so the counter and the objects start fresh. Where a clip drives the effect, enough frames
 * must pass before the assertions, so frame counts and event times belong together.
 */
using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;
using Nightfall.Game.Tests.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

/// <summary>Clips that call the receiver's operations by name at set times, as the scripted scenes do.</summary>
public class AnimationEventsTests : GameTest
{
    private readonly WorldFixture _f;
    private readonly SceneObject _on;
    private readonly SceneObject _off;
    private readonly SceneObject _target;
    private readonly AudioClip _crash = WorldFixture.Sound("painting_crash");
    private int _events;

    /// <summary>
    /// The base constructor has created the runtime before the fixture and the objects are made.
    /// _on starts inactive and _off active, so switching either one is a visible change. The 20
    /// frames add up to 0.4 s, past the time without damage.
    /// </summary>
    public AnimationEventsTests()
    {
        _f = new WorldFixture();
        _on = new SceneObject("Painting_Fallen");
        _on.SetActive(false);
        _off = new SceneObject("Painting_Hung");
        _target = new SceneObject("LookAtPainting");
        _target.Transform.Position = new Vector3(2f, 1.5f, 4f);
        // The player takes no damage in the first 0.3 s of the game.
        Frames(20, 0.02f);
    }

    /// <summary>A scripted object whose 0.2 s clip calls <paramref name="function"/> at 0.1 s.</summary>
    private (AnimationEvents Receiver, ClipPlayer Clips) Script(string function, object? argument, Action<AnimationEvents>? configure = null)
    {
        var o = new SceneObject("Script");
        var clip = PlayerFixture.Clip("Scripted", 0.2f).AddEvent(0.1f, function, argument);
        var clips = o.AddComponent<ClipPlayer>(c => c.Clip = clip);
        var receiver = o.AddComponent<AnimationEvents>(a =>
        {
            a.m_ObjectOn = _on;
            a.m_ObjectOff = _off;
            a.m_Target = _target.Transform;
            // Runs after the defaults above, so a test can override them or set further fields.
            configure?.Invoke(a);
        });
        receiver.m_Events.Add(() => _events++);
        return (receiver, clips);
    }

    /// <summary>
    /// Plays for 8 × 0.02 = 0.16 s: past the event at 0.1 s but short of the clip's end at 0.2 s,
    /// so what a test sees comes from the event and not from the ending.
    /// </summary>
    private void Run(string function, object? argument = null, Action<AnimationEvents>? configure = null)
    {
        var (_, clips) = Script(function, argument, configure);
        clips.Play();
        Frames(8, 0.02f);
    }

    /// <summary>
    /// The table is static, so each row carries a check that is handed the running test instance.
    /// Damage appears with 10f and with 10 because the argument travels as an object: a boxed int
    /// has to work as well as a float.
    /// </summary>
    public static TheoryData<string, object?, Func<AnimationEventsTests, bool>> Operations => new()
    {
        { "ObjectOn", null, t => t._on.ActiveSelf },
        { "ObjectOff", null, t => !t._off.ActiveSelf },
        { "InvokeEvents", null, t => t._events == 1 },
        { "Damage", 10f, t => PlayerController.Health < 91f && PlayerController.Health >= 90f },
        { "Damage", 10, t => PlayerController.Health < 91f },
        { "Death", null, t => PlayerController.Health == 0f && !PlayerController.IsActive },
        { "Sleep", null, t => !PlayerController.IsActive },
        { "Pause", null, t => t.Runtime.Time.TimeScale == 0f },
        { "ShowDialog", "corridor_look", t => t._f.Dialog.LastKey == "corridor_look" && t._f.Dialog.Stays },
        { "MoveToTarget", null, t => !PlayerController.IsActive && t._f.Player.HeadBob!.IsMoveCamera },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_clip_calls_an_operation_by_name(string function, object? argument, Func<AnimationEventsTests, bool> happened)
    {
        Run(function, argument);
        Assert.True(happened(this));
    }

    /// <summary>
    /// The first 40 frames reach 0.8 s, 0.7 s after the move began, when the camera must be within
    /// 0.5 of the target. Another 25 reach 1.3 s, past StopMoveToTarget at 1.1 s.
    /// </summary>
    [Fact]
    public void The_scripted_camera_move_carries_the_camera_to_the_painting_and_gives_it_back()
    {
        var o = new SceneObject("Scare_Camera");
        var clip = PlayerFixture.Clip("Scare_Look", 1.2f).AddEvent(0.1f, "MoveToTarget").AddEvent(1.1f, "StopMoveToTarget");
        var clips = o.AddComponent<ClipPlayer>(c => c.Clip = clip);
        o.AddComponent<AnimationEvents>(a => a.m_Target = _target.Transform);
        clips.Play();

        Frames(40, 0.02f);
        Assert.False(PlayerController.IsActive);
        Assert.True((_f.Player.Camera.Transform.Position - _target.Transform.Position).Length() < 0.5f);

        Frames(25, 0.02f);
        Assert.True(PlayerController.IsActive);
        Assert.False(_f.Player.HeadBob!.IsMoveCamera);
    }

    [Fact]
    public void Wake_up_and_unpause_undo_sleep_and_pause()
    {
        // Each Run builds a new script object, so a sleep begun by one and ended by the next must
        // live in the shared player state, not in the receiver.
        Run("Sleep");
        Run("WakeUp");
        Assert.True(PlayerController.IsActive);
        Run("Sleep");
        Run("PlayerWakeUp");
        Assert.True(PlayerController.IsActive);

        // This clip is not played: the receiver is called directly, so the time scale can be read
        // between the two calls without running a frame.
        var (receiver, _) = Script("Pause", null);
        receiver.Pause();
        Assert.Equal(0f, Runtime.Time.TimeScale);
        receiver.UnPause();
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_sound_replaces_the_target_sources_clip_or_plays_in_the_world_at_the_object(bool withTarget)
    {
        var source = new SceneObject("Radio").AddComponent<AudioSource>(a => a.Clip = WorldFixture.Sound("music"));
        Run("PlaySound", _crash, a => { if (withTarget) a.m_AudioTarget = source; });
        Assert.Equal(withTarget, ReferenceEquals(_crash, source.Clip));
        Assert.Equal(withTarget, source.IsPlaying);
        Assert.Equal(withTarget ? null : _crash, _f.WorldClip);
        // The script object is never moved, so a sound played at the object is a sound at the
        // origin.
        if (!withTarget) Assert.Equal(Vector3.Zero, _f.WorldSound.Transform.Position);
    }

    [Fact]
    public void Player_and_interface_sounds_go_to_their_own_sources()
    {
        Run("PlayPlayerSound", _crash);
        Assert.True(_f.Player.Audio.IsPlayingOneShot(_crash));
        Run("PlayCanvasSound", _crash);
        Assert.True(_f.CanvasSound.IsPlayingOneShot(_crash));
    }

    /// <summary>
    /// The flags are tested together: deactivation alone takes the object out of play without
    /// events, and both flags run the events once before it leaves.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 0)]
    [InlineData(true, false, false, 0)]
    [InlineData(true, true, false, 1)]
    public void When_its_clip_ends_it_can_leave_play_running_its_events_first(bool deactivate, bool runEvents, bool activeAfter, int events)
    {
        var (receiver, clips) = Script("ObjectOn", null, a => { a.m_DeactivateAfterStopPlay = deactivate; a.m_RunEventsAfterStopPlay = runEvents; });
        clips.Play();
        bool activeInEvents = false;
        // Stays false if the events never run, which is why it can be compared with the expected
        // event count at the end.
        receiver.m_Events.Add(() => activeInEvents = receiver.SceneObject.ActiveSelf);

        // 0.2 s of clip at 0.02 s a frame: still playing and in play after 9 frames.
        Frames(9, 0.02f);
        Assert.True(clips.IsPlaying);
        Assert.True(receiver.SceneObject.ActiveSelf);
        // Two more frames bring the total to 0.22 s, just past the end of the clip.
        Frames(2, 0.02f);

        Assert.Equal(activeAfter, receiver.SceneObject.ActiveSelf);
        Assert.Equal(events, _events);
        Assert.Equal(events == 1, activeInEvents);
    }
}
