/*
 * Drives the head bob through the player fixture and checks its step cycle, footstep sets, camera
 * height, hit jerk, flash and scripted camera move. A test builds the scene, moves the stick or
 * calls a method, runs frames, then reads back the cycle time, clip states, vibrations and
 * one-shot sounds. The cycle time links the walking tests: it rests at 1 and is 0 on the frame a
 * step is taken. Tests that remove the clip player build the fixture themselves, so that it is
 * gone before the first frame.
 */
using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

public class PlayerHeadBobTests : GameTest
{
    /// <summary>
    /// Filled by Build or by the test itself instead of a constructor, because tests need different
    /// floors, starting heights and components. Bob cannot be used before that.
    /// </summary>
    private PlayerFixture _f = null!;

    private PlayerHeadBob Bob => _f.HeadBob!;

    private static AudioClip Tone(string name, float seconds) => AudioClip.Generate(name, seconds, 8000, t => (float)Math.Sin(t * 400) * 0.1f);

    private void Build(int floorLayer = 0, Vector3? start = null)
    {
        _f = new PlayerFixture(floorLayer, start);
        // Gives the new components one frame before the test changes or measures anything.
        Frames(1);
    }

    /// <summary>Runs frames and returns the game times of the footsteps (the cycle wrapping to 0).</summary>
    private List<float> StepTimes(int frames)
    {
        var times = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            // The exact comparison holds because a wrap sets the cycle to 0 itself, not to a small
            // remainder. The time is read after the frame, so it belongs to the frame that took
            // the step.
            if (Bob.MoveTime == 0f) times.Add(Runtime.Time.GameTime);
        }
        return times;
    }

    [Theory]
    // v = speed x 2.2; the cycle advances by sqrt(v) per second, rounded up to whole 60 fps frames.
    [InlineData(false, 0.389f)]
    [InlineData(true, 0.180f)]
    public void Footsteps_come_at_a_rate_growing_with_the_root_of_the_speed(bool run, float interval)
    {
        // Walking covers 3 units a second, so v = 3 x 2.2 = 6.6, its root is 2.57 and a cycle
        // lasts 1 / 2.57 = 0.389 seconds.
        Build();
        PlayerInputControl.OnRun = run;
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        float started = Runtime.Time.GameTime;
        var steps = StepTimes(180);
        // Starting to walk from standing takes a step at once.
        Assert.Equal(started + 1f / 60f, steps[0], 3);
        // Pairs each step with the next. A step can fall only on a frame: 0.389 seconds is 23.3
        // frames, so it comes on the 24th, after 0.400 seconds, which is inside the one frame of
        // slack allowed above the interval.
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, interval - 0.001f, interval + 1f / 60f + 0.001f));
    }

    [Fact]
    public void Standing_still_keeps_the_cycle_at_rest()
    {
        Build();
        Assert.Empty(StepTimes(60));
        // Rest is the end of the cycle, not its start, which is why the first moving frame can
        // wrap and take a step without delay.
        Assert.Equal(1f, Bob.MoveTime);
    }

    [Fact]
    public void Falling_holds_the_cycle_at_rest_and_landing_at_speed_takes_a_step()
    {
        // Starts about 3 units above standing height, so there are airborne frames to observe
        // while the stick is already pushed forward.
        Build(start: new Vector3(0f, 4f, 0f));
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        int airborne = 0;
        while (true)
        {
            Frames(1);
            // Leaves the loop before the rest check, because on the landing frame the cycle has
            // already gone from 1 to 0. The limit of 120 frames keeps a player that never lands
            // from hanging the test.
            if (_f.Capsule.IsGrounded) break;
            airborne++;
            Assert.Equal(1f, Bob.MoveTime);
            Assert.True(airborne < 120, "never landed");
        }
        // Shows that the rest check really ran during a fall and was not skipped by an immediate
        // landing.
        Assert.True(airborne > 10);
        Assert.Equal(0f, Bob.MoveTime);
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(0, false)]
    [InlineData(15, false)]
    public void Ground_of_layer_16_uses_the_terrain_footsteps(int layer, bool terrain)
    {
        // Layer 15 is tried as the neighbour of 16, so a comparison that is off by one or takes in
        // a range of layers would fail.
        Build(layer);
        var defaults = new AudioClip?[] { Tone("d1", 0.1f), Tone("d2", 0.1f) };
        var terrainSet = new AudioClip?[] { Tone("t1", 0.1f), Tone("t2", 0.1f) };
        Bob.m_FootstepDefault = defaults;
        Bob.m_FootstepTerrain = terrainSet;
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        Frames(10);
        // Compares the array objects themselves, so a set with equal contents would not pass.
        Assert.Same(terrain ? terrainSet : defaults, Bob.FootstepSet);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_bobs_along_the_walk_curve_only_with_the_setting_on(bool headbob)
    {
        Build();
        // Both ends of the curve are at 0.6, so the wrap from 1 to 0 makes no jump. The peak of
        // 0.75 limits the swing to 0.15.
        Bob.m_BobCurveWalk = new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.5f, 0.75f), new Keyframe(1f, 0.6f));
        GameManager.GameSettings.headbob = headbob;
        _f.Camera.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            var p = _f.Camera.Transform.LocalPosition;
            Assert.Equal(0f, p.X);
            Assert.Equal(0f, p.Z);
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        if (headbob)
        {
            // 120 frames hold about five walking cycles of 24 frames, enough to come near both
            // ends of the curve. The lower limit of 0.05 fails a camera that hardly moves.
            Assert.InRange(high - low, 0.05f, 0.15f);
            Assert.InRange(low, 0.6f - 1e-4f, 0.75f);
            Assert.InRange(high, 0.6f, 0.75f + 1e-4f);
        }
        else
        {
            Assert.Equal(0.6f, low);
            Assert.Equal(0.6f, high);
        }
    }

    [Fact]
    public void A_second_peck_does_not_restart_the_jerk_and_a_flash_during_it_does_nothing()
    {
        Build();
        var peck = PlayerFixture.Clip("Peck", 0.5f);
        var flash = PlayerFixture.Clip("Flash", 0.5f);
        Bob.m_Peck = peck;
        Bob.m_FlashLight = flash;
        Bob.m_FlashLightSound = Tone("flash", 1f);

        Bob.Peck();
        // 12 frames at 60 a second are 0.2 seconds, so the jerk of 0.5 seconds is still running
        // when the second hit comes. A restart would put its time back to 0.
        Frames(12);
        float t = _f.CameraClips.StateOf(peck).Time;
        Assert.Equal(0.2f, t, 3);
        Bob.Peck();
        Assert.Equal(t, _f.CameraClips.StateOf(peck).Time);
        Assert.True(_f.CameraClips.StateOf(peck).IsPlaying);

        // The count is taken before the call, so the check covers the sound as well as the clip: a
        // refused flash must leave both untouched.
        int shots = _f.Audio.OneShotCount;
        Bob.FlashLight();
        Assert.Same(peck, _f.CameraClips.Clip);
        Assert.True(_f.CameraClips.StateOf(peck).IsPlaying);
        Assert.Equal(shots, _f.Audio.OneShotCount);

        // Together with the first 12 frames this makes 0.7 seconds, past the end of the 0.5 second
        // jerk, so the flash is free to play.
        Frames(30);
        Assert.False(_f.CameraClips.IsPlaying);
        Bob.FlashLight();
        Assert.Same(flash, _f.CameraClips.Clip);
        Assert.True(_f.CameraClips.StateOf(flash).IsPlaying);
        Assert.Equal(shots + 1, _f.Audio.OneShotCount);

        // A hit interrupts the flash.
        Bob.Peck();
        Assert.Same(peck, _f.CameraClips.Clip);
        Assert.True(_f.CameraClips.StateOf(peck).IsPlaying);
        Assert.False(_f.CameraClips.StateOf(flash).IsPlaying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Peck_vibrates_whether_or_not_it_has_a_clip_and_a_clip_player(bool withClip, bool withClipPlayer)
    {
        _f = new PlayerFixture();
        // Removed at once and before the first frame, so the head bob starts without a clip player
        // instead of losing one midway.
        if (!withClipPlayer) SceneObject.DestroyImmediate(_f.CameraClips);
        Frames(1);
        var peck = PlayerFixture.Clip("Peck", 0.5f);
        if (withClip) Bob.m_Peck = peck;

        Bob.Peck();
        Assert.Equal(1, Runtime.Device.VibrationCount);
        if (withClipPlayer) Assert.Equal(withClip, _f.CameraClips.IsPlayingClip("Peck"));
        Frames(1);
        // Without a clip there is no running jerk to protect: every hit vibrates.
        Bob.Peck();
        // With both clip and player the first jerk is still running one frame later and swallows
        // the second hit, leaving 1. In the other three cases nothing is running, so the count
        // reaches 2.
        Assert.Equal(withClip && withClipPlayer ? 1 : 2, Runtime.Device.VibrationCount);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void FlashLight_leaves_out_only_the_parts_it_lacks(bool withClipPlayer, bool withClip, bool withSound)
    {
        _f = new PlayerFixture();
        if (!withClipPlayer) SceneObject.DestroyImmediate(_f.CameraClips);
        Frames(1);
        if (withClip) Bob.m_FlashLight = PlayerFixture.Clip("Flash", 0.5f);
        if (withSound) Bob.m_FlashLightSound = Tone("flash", 1f);

        Bob.FlashLight();
        // The vibration is expected in all six cases, while the sound and the clip each depend on
        // their own part.
        Assert.Equal(1, Runtime.Device.VibrationCount);
        Assert.Equal(withSound ? 1 : 0, _f.Audio.OneShotCount);
        if (withClipPlayer) Assert.Equal(withClip, _f.CameraClips.IsPlayingClip("Flash"));
    }

    [Fact]
    public void With_vibration_off_neither_vibrates_but_the_flash_still_sounds()
    {
        _f = new PlayerFixture();
        SceneObject.DestroyImmediate(_f.CameraClips);
        Frames(1);
        // Set after the fixture is built, because its constructor replaces the settings object.
        GameManager.GameSettings.vibro = false;
        Bob.m_FlashLightSound = Tone("flash", 1f);
        Bob.Peck();
        Bob.FlashLight();
        Assert.Equal(0, Runtime.Device.VibrationCount);
        Assert.Equal(1, _f.Audio.OneShotCount);
    }

    [Fact]
    public void Damage_plays_the_jerk()
    {
        Build();
        var peck = PlayerFixture.Clip("Peck", 0.5f);
        Bob.m_Peck = peck;
        Frames(30);
        // Goes through the controller and never calls Peck here, so it covers the link from damage
        // to the head bob.
        _f.Controller.Damage(10f);
        Assert.True(_f.CameraClips.StateOf(peck).IsPlaying);
    }

    [Fact]
    public void The_scripted_move_puts_the_player_to_sleep_and_eases_the_camera_onto_the_point()
    {
        Build();
        var point = new SceneObject("Grip");
        point.Transform.SetPositionAndRotation(new Vector3(2f, 1.5f, 3f), Rotation.Euler(20f, 120f, 0f));

        Bob.MoveToTarget(point.Transform, 99f);
        // Checked before any frame runs: the player must be asleep as soon as the call returns.
        Assert.False(PlayerController.IsActive);
        Frames(6);
        float part = Vector3.Distance(_f.Camera.Transform.Position, point.Transform.Position);
        // The eye starts about 3.6 from the point (2 across, 3 ahead). After 0.1 seconds it must
        // have left but not arrived, which tells easing from a jump.
        Assert.InRange(part, 0.5f, 3.5f);
        Frames(60);
        Assert.Equal(0f, Vector3.Distance(_f.Camera.Transform.Position, point.Transform.Position), 3);
        Assert.InRange(Rotation.Angle(_f.Camera.Transform.Rotation, point.Transform.Rotation), 0f, 0.5f);

        // It follows the point while on.
        point.Transform.Position += new Vector3(0f, 0f, 1f);
        Frames(60);
        Assert.Equal(0f, Vector3.Distance(_f.Camera.Transform.Position, point.Transform.Position), 3);

        Bob.StopMoveToTarget();
        Assert.True(PlayerController.IsActive);
        // Stopping leaves the camera where it is across the ground. It is the wake-up below that
        // puts it back at the eye and sets the cycle to 0, with no frame in between.
        var left = _f.Camera.Transform.Position;
        Frames(5);
        Assert.Equal(left.X, _f.Camera.Transform.Position.X, 4);
        Assert.Equal(left.Z, _f.Camera.Transform.Position.Z, 4);

        _f.Controller.WakeUp();
        Assert.Equal(new Vector3(0f, PlayerFixture.EyeHeight, 0f), _f.Camera.Transform.LocalPosition);
        Assert.Equal(0f, Bob.MoveTime);
    }
}
