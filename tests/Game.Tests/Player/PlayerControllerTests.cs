/*
 * Runs the player controller in a small simulated scene and checks look, movement, health, death,
 * teleport and the handling of a second player. Each test gets its own PlayerFixture, feeds input
 * through the fixture's look and stick objects or the static run flag, steps time with Frames, and
 * reads the result from transforms, user interface objects and the static members of
 * PlayerController. Those statics outlive a single player, so several tests check that they are
 * released or left alone when a player is disabled, destroyed or duplicated. Frames without a
 * second argument steps 1/60 s, so 60 frames are one second and a distance walked in them equals
 * the speed.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

public class PlayerControllerTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fixture, and the player
    /// in it, is not shared between cases.
    /// </summary>
    private readonly PlayerFixture _f;

    public PlayerControllerTests() => _f = new PlayerFixture();

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Traced at 60 fps with a steady input of 30: the smoothed look goes from 0 to 20, then to 20
    /// + (30 - 20) * 2/3 = 26.6667, and each value is added to the yaw, giving 20 and then 46.6667.
    /// At 30 fps the smoothed look is 30 in both frames, giving 30 and 60.
    /// </summary>
    [Theory]
    // At 60 fps each frame moves the smoothed look two thirds of the way; at 30 fps it jumps all the way.
    [InlineData(60, 20f, 20f + 26.6667f)]
    [InlineData(30, 30f, 60f)]
    public void Look_smoothing_follows_the_frame_time(int fps, float yawAfterOne, float yawAfterTwo)
    {
        _f.Look.LookPosition = new Vector2(30f, 0f);
        Frames(1, 1f / fps);
        Assert.Equal(yawAfterOne, _f.Player.Transform.LocalEulerAngles.Y, 2);
        Frames(1, 1f / fps);
        Assert.Equal(yawAfterTwo, PlayerController.Axis.X, 2);
        Assert.Equal(yawAfterTwo, _f.Player.Transform.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// Frames of 1/30 s switch the smoothing off in effect, so the pitch changes by the whole input
    /// each frame. An input of 50 over 20 frames would add up to 1000, far past either limit, so
    /// these rows end exactly on -80 or 70.
    /// </summary>
    [Theory]
    // Look input y up lowers the pitch (looks up); a lot of it stops at 80 up or 70 down.
    [InlineData(1f, false, 1, -1f)]
    [InlineData(1f, true, 1, 1f)]
    [InlineData(50f, false, 20, -80f)]
    [InlineData(50f, true, 20, 70f)]
    [InlineData(-50f, false, 20, 70f)]
    public void Pitch_follows_the_vertical_look_is_inverted_by_the_setting_and_stays_in_limits(float lookY, bool invert, int frames, float pitch)
    {
        Nightfall.Game.Core.GameManager.GameSettings.invertmousey = invert;
        _f.Look.LookPosition = new Vector2(5f, lookY);
        Frames(frames, 1f / 30f);
        Assert.Equal(pitch, PlayerController.Axis.Y, 3);
        // Positive pitch looks down; the horizontal look is never inverted.
        Assert.Equal(-MathF.Sin(pitch * Mathf.Deg2Rad), _f.Camera.Transform.Forward.Y, 3);
        // Yaw has no such limit: 5 per frame over 20 frames gives 100, with or without inversion.
        Assert.Equal(5f * frames, PlayerController.Axis.X, 2);
    }

    /// <summary>
    /// The last number is both the speed and the distance covered in one second. Trap wins over run
    /// and steroid: with all three set the player still creeps at 0.05.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 3f)]
    [InlineData(true, false, false, 14f)]
    [InlineData(true, true, false, 28f)]
    [InlineData(true, true, true, 0.05f)]
    [InlineData(false, false, true, 0.05f)]
    public void Moves_at_walk_run_steroid_and_trap_speeds(bool run, bool steroid, bool trap, float expected)
    {
        Frames(10);
        if (steroid) _f.Controller.SetSteroid();
        if (trap) _f.Controller.Trap();
        PlayerInputControl.OnRun = run;
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        // The start is read after the ten opening frames, so any settling on the floor is not
        // counted as walking.
        var start = _f.Player.Transform.Position;
        Frames(60);
        var moved = _f.Player.Transform.Position - start;
        // The third argument is a tolerance, here 2 percent of the distance, so 0.56 for 28 and
        // 0.001 for 0.05. Reaching the full distance leaves no room for a slow build-up of speed.
        // The integer arguments in the asserts below are decimal places instead.
        Assert.Equal(expected, Horizontal(moved).Length(), expected * 0.02f);
        Assert.Equal(0f, moved.X, 3);
        Assert.InRange(moved.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void The_stick_moves_along_the_body_after_it_turned()
    {
        _f.Look.LookPosition = new Vector2(90f, 0f);
        Frames(1, 1f / 30f);
        // The input goes to zero for one long frame so that the smoothed look drops to 0 at once.
        // At 60 fps it would fade through 30, 10 and so on, and turn the body about 45 degrees
        // further.
        _f.Look.LookPosition = Vector2.Zero;
        Frames(1, 1f / 30f);
        _f.Stick.StickPosition = new Vector2(1f, 0f);
        var start = _f.Player.Transform.Position;
        Frames(60);
        var moved = _f.Player.Transform.Position - start;
        // Facing +X, the right of the body is -Z.
        Assert.Equal(-3f, moved.Z, 0.06f);
        Assert.Equal(0f, moved.X, 2);
    }

    [Fact]
    public void The_steroid_bar_lasts_12_5_seconds_of_running_and_then_running_is_14_again()
    {
        Frames(10);
        _f.Controller.SetSteroid();
        PlayerInputControl.OnRun = true;
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        Frames(744); // 12.4 s
        Assert.True(PlayerController.IsSteroid);
        // A full bar of 1 over 12.5 s drains 0.08 per second, so after 12.4 s there is 1 - 12.4 *
        // 0.08 = 0.008 left.
        Assert.Equal(0.008f, _f.SteroidBar.FillAmount, 0.003f);
        // Twelve more frames bring the total to 12.6 s, just past the end. The bar must then be
        // exactly 0, not slightly negative.
        Frames(12);
        Assert.False(PlayerController.IsSteroid);
        Assert.Equal(0f, _f.SteroidBar.FillAmount);
        var start = _f.Player.Transform.Position;
        Frames(60);
        Assert.Equal(14f, Horizontal(_f.Player.Transform.Position - start).Length(), 0.3f);
    }

    [Fact]
    public void Holding_run_while_standing_still_does_not_drain_the_steroid_bar()
    {
        _f.Controller.SetSteroid();
        PlayerInputControl.OnRun = true;
        // Twenty seconds, longer than the 12.5 s the bar lasts when running, so any drain at all
        // would show.
        Frames(1200);
        Assert.True(PlayerController.IsSteroid);
        Assert.Equal(1f, _f.SteroidBar.FillAmount);
    }

    [Fact]
    public void Falling_speeds_up_at_twice_gravity_and_stops_growing_at_twice_its_size()
    {
        var f = _f.Player.Transform;
        // The height must outlast the test. In 2.5 s the player falls about four times g in
        // distance: g in the first second while speeding up, then 3g at the steady speed. A longer
        // loop needs a higher start, or the floor ends the fall.
        f.Position = new Vector3(0f, 80f, 0f);
        float g = MathF.Abs(Physics.Gravity.Y);
        var speeds = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            speeds.Add(-_f.Capsule.Velocity.Y);
        }
        // Acceleration is 2g, so 30 frames give g. The limit of 2g is reached after one second;
        // without it, index 89 would read 3g.
        Assert.Equal(g, speeds[29], 0.5f);          // 0.5 s
        Assert.Equal(2f * g, speeds[89], 0.4f);     // 1.5 s
        Assert.Equal(speeds[89], speeds[149], 3);   // no faster later
        // The peak may exceed the limit by one frame's gain, 2g / 60, plus a little for rounding.
        Assert.True(speeds.Max() <= 2f * g + 2f * g / 60f + 1e-3f);
        Assert.False(_f.Capsule.IsGrounded);
    }

    /// <summary>
    /// Traced: 25 - 20 * 0.5 = 15, while 30 is not below 30 and takes the full hit, 30 - 20 = 10.
    /// Results below zero stop at 0: 60 - 80, and 10 - 30 * 0.5.
    /// </summary>
    [Theory]
    [InlineData(100f, 20f, 80f)]
    [InlineData(25f, 20f, 15f)]  // below 30 a hit counts half
    [InlineData(30f, 20f, 10f)]
    [InlineData(60f, 80f, 0f)]
    [InlineData(10f, 30f, 0f)]
    public void Damage_takes_health_halving_hits_below_30_and_kills_at_0(float start, float damage, float expected)
    {
        // Half a second passes before the hit, longer than the 0.3 s in which a hit can be
        // ignored.
        Frames(30);
        _f.Controller.SetHealth(start);
        _f.Controller.Damage(damage);
        Assert.Equal(expected, PlayerController.Health, 4);
        Assert.Equal(expected * 0.01f, _f.HealthBar.FillAmount, 4);
        // No frame runs after Damage, so the bar, its animation and the blood objects have to be
        // switched by the call itself.
        Assert.True(_f.HealthGroup.SceneObject.ActiveSelf);
        Assert.True(_f.HealthGroup.IsPlaying);
        Assert.Equal(expected > 0f, PlayerController.IsActive);
        Assert.Equal(expected == 0f, _f.BloodSplash.ActiveSelf);
        Assert.True(_f.BloodOverlay.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The limit is exclusive: a gap of exactly 0.3 s still ignores the hit. The gaps become 10, 15
    /// and 17 frames of 0.02 s.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, false)]
    [InlineData(0.34f, true)]
    public void A_second_hit_within_0_3_seconds_is_ignored(float gap, bool accepted)
    {
        Frames(30);
        _f.Controller.Damage(20f);
        // The division can land just under a whole number, and the cast alone would then drop a
        // frame, so the value is rounded first.
        Frames((int)MathF.Round(gap / 0.02f), 0.02f);
        // Read after the gap, because health may regenerate between the hits and that gain must
        // not count against the second one.
        float before = PlayerController.Health;
        _f.Controller.Damage(20f);
        Assert.Equal(accepted ? before - 20f : before, PlayerController.Health, 4);
    }

    [Fact]
    public void Death_drops_the_camera_as_a_loose_body_and_runs_the_after_events_10_seconds_later()
    {
        int after = 0;
        _f.Controller.m_OnAfterEvents.Add(() => after++);
        Frames(30);
        float camStart = _f.Camera.Transform.Position.Y;
        _f.Controller.Damage(100f);

        // Everything up to the first Frames call below is checked in the same frame as the hit, so
        // death must complete inside Damage and not wait for an update.
        Assert.False(PlayerController.IsActive);
        Assert.False(PlayerController.IsPlayerActive());
        Assert.Equal(0f, PlayerController.Health);
        Assert.False(_f.Capsule.Enabled);
        Assert.True(_f.Body.IsKinematic);
        Assert.True(_f.CameraCollider.Enabled);
        var camBody = _f.Camera.SceneObject.GetComponent<Rigidbody>();
        Assert.NotNull(camBody);
        Assert.False(camBody.IsKinematic);
        Assert.True(camBody.UseGravity);
        Assert.True(_f.BloodSplash.ActiveSelf);
        var blood = _f.BloodOverlay.StateOf(_f.BloodOverlay.Clip!);
        // The overlay clip is held near its start: time 0.01 with speed 0, so it does not play on.
        Assert.Equal(0.01f, blood.Time, 4);
        Assert.Equal(0f, blood.Speed);

        Frames(20);
        Assert.True(_f.Camera.Transform.Position.Y > camStart, "the impulse throws the camera up first");
        // With the 20 frames above this makes 594 frames, 9.9 s. The next 12 bring it to 10.1 s,
        // so the two counts enclose the 10 second delay.
        Frames(574, 1f / 60f); // 9.9 s after death
        Assert.Equal(0, after);
        // By now the camera has fallen and lies close above the floor.
        Assert.InRange(_f.Camera.Transform.Position.Y, 0.05f, 0.5f);
        Frames(12);
        Assert.Equal(1, after);
        // Ten more seconds show that the events run once and do not repeat.
        Frames(600);
        Assert.Equal(1, after);
    }

    [Fact]
    public void Teleport_moves_and_turns_the_player_blocks_damage_for_5_3_seconds_and_ends_after_two_fixed_steps()
    {
        Frames(30);
        // The captured log is emptied first so that the single Teleport message counted below
        // belongs to this test's calls.
        Runtime.Log.ClearCapture();
        var target = new Vector3(4f, 1.01f, -3f);
        _f.Controller.Teleport(target, Rotation.Euler(0f, 90f, 0f));
        // A call during a running teleport has no effect: it writes no message and changes neither
        // position nor angle, as the asserts below show.
        _f.Controller.Teleport(new Vector3(50f, 1f, 50f), Quaternion.Identity); // dropped

        Assert.Contains(Runtime.Log.Captured, e => e.Message == "PlayerController.Teleport()");
        Assert.Single(Runtime.Log.Captured, e => e.Message == "PlayerController.Teleport()");
        Assert.True(PlayerController.IsTeleport);
        Assert.False(PlayerController.IsPlayerActive());
        Assert.False(_f.Capsule.Enabled);
        // The yaw comes from the target rotation and the pitch is levelled, both before a frame
        // has run.
        Assert.Equal(new Vector2(90f, 0f), PlayerController.Axis);
        Assert.Equal(target, _f.Player.Transform.Position);

        // Two frames are not enough to end the teleport; the third one does it, and gives back the
        // capsule and control.
        Frames(2);
        Assert.True(PlayerController.IsTeleport);
        Frames(1);
        Assert.False(PlayerController.IsTeleport);
        Assert.True(_f.Capsule.Enabled);
        Assert.True(PlayerController.IsPlayerActive());
        Assert.True(_f.WakeUpOverlay.SceneObject.ActiveSelf);

        Frames(2);
        Assert.Equal(1f, _f.Player.Transform.Forward.X, 3);
        Assert.Equal(0f, _f.Camera.Transform.Forward.Y, 3);

        // Long steps of 0.1 s cross the protected time quickly. After these 51 the hit is still
        // blocked; two more pass the 5.3 s limit.
        Frames(51, 0.1f); // 5.15 s after the teleport
        _f.Controller.Damage(20f);
        Assert.Equal(100f, PlayerController.Health);
        Frames(2, 0.1f);  // 5.35 s
        // This hit comes 0.2 s after the blocked one and still counts, so a blocked hit does not
        // start the 0.3 s wait of its own.
        _f.Controller.Damage(20f);
        Assert.Equal(80f, PlayerController.Health);
    }

    [Fact]
    public void Disabling_the_player_drops_the_pending_end_of_teleport_but_not_the_player()
    {
        Frames(30);
        _f.Controller.Teleport(new Vector3(1f, 1.01f, 1f), Quaternion.Identity);
        _f.Controller.Enabled = false;
        // Disabling has to finish the teleport itself, in the same call. Otherwise the static flag
        // would stay set and the capsule off, and later teleports would be dropped.
        Assert.False(PlayerController.IsTeleport);
        Assert.True(_f.Capsule.Enabled);
        Frames(30);
        Assert.False(PlayerController.IsTeleport);
        Assert.Empty(Runtime.Log.Captured.Where(e => e.Message.Contains("PlayerController.Teleport()")).Skip(1));

        // Back on, the player is in control again and a new teleport is not dropped.
        _f.Controller.Enabled = true;
        Assert.True(PlayerController.IsPlayerActive());
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        var start = _f.Player.Transform.Position;
        Frames(30);
        // Half a second at walking speed 3 covers about 1.5, so more than 1 proves real movement
        // with some margin.
        Assert.True(_f.Player.Transform.Position.Z > start.Z + 1f);
        _f.Controller.Teleport();
        Assert.True(PlayerController.IsTeleport);
        Frames(3);
        Assert.False(PlayerController.IsTeleport);
    }

    /// <summary>
    /// A scene without a player, so that nothing in it could reset the teleport state in place of
    /// the player being destroyed.
    /// </summary>
    private sealed class EmptyScene : Nightfall.Engine.Scenes.SceneDefinition
    {
        /// <summary>
        /// The yield makes this an iterator: the object is created when the scene loader steps
        /// through the result, not when Build is called.
        /// </summary>
        public override System.Collections.IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            new SceneObject("Nothing");
            yield break;
        }
    }

    [Fact]
    public void A_scene_loaded_inside_the_teleport_window_does_not_leave_the_next_player_frozen()
    {
        Frames(30);
        // No frame runs between the teleport and the load, so the teleport is still pending when
        // its player is destroyed.
        _f.Controller.Teleport();
        Runtime.Scenes.Registry.Register("empty", () => new EmptyScene());
        Assert.True(Runtime.Scenes.Load("empty"));
        Assert.True(_f.Player.IsDestroyed);
        Assert.False(PlayerController.IsTeleport);

        // The new player must take over as the instance, which works only if the destroyed one has
        // let go of it.
        var next = new PlayerFixture();
        Frames(5);
        Assert.True(PlayerController.IsPlayerActive());
        Assert.Same(next.Controller, PlayerController.Instance);
    }

    /// <summary>
    /// The values aim at float overflow as well as at NaN and infinity: 3e38 is just below the
    /// largest float, and 1e30 times a sensitivity of 3e38 becomes infinite.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, 1f)]
    [InlineData(3e38f, 3e38f, 1f)]
    [InlineData(-3e38f, -1e30f, 1f)]
    // Sensitivity set in memory beyond the stored range, as a menu could.
    [InlineData(1e30f, 1e30f, 3e38f)]
    [InlineData(5f, -5f, float.NaN)]
    public void An_absurd_look_input_keeps_the_view_finite_and_within_the_pitch_limits(float x, float y, float sensitivity)
    {
        Frames(5);
        Nightfall.Game.Core.GameManager.GameSettings.mouse = sensitivity;
        _f.Look.LookPosition = new Vector2(x, y);
        Frames(3);
        // Ordinary input follows, with the sensitivity left as it is. A NaN kept in the smoothed
        // look would spread into every later frame and show up in the asserts below.
        _f.Look.LookPosition = new Vector2(2f, 1f);
        Frames(3);
        var axis = PlayerController.Axis;
        Assert.True(float.IsFinite(axis.X) && float.IsFinite(axis.Y), $"axis {axis}");
        Assert.InRange(axis.Y, -80f, 70f);
        var rot = _f.Player.Transform.Rotation;
        // One sum covers all components, since a NaN or an infinity in any of them makes the sum
        // not finite.
        Assert.True(float.IsFinite(rot.X + rot.Y + rot.Z + rot.W), $"body rotation {rot}");
        var cam = _f.Camera.Transform.Forward;
        Assert.True(float.IsFinite(cam.X + cam.Y + cam.Z), $"camera forward {cam}");
        Assert.True(float.IsFinite(_f.Controller.SmoothLook.X) && float.IsFinite(_f.Controller.SmoothLook.Y));

        // Walking still works afterwards.
        Nightfall.Game.Core.GameManager.GameSettings.mouse = 1f;
        _f.Look.LookPosition = Vector2.Zero;
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        var start = _f.Player.Transform.Position;
        Frames(30);
        var moved = _f.Player.Transform.Position - start;
        Assert.True(float.IsFinite(moved.X + moved.Y + moved.Z));
        // Half a second at speed 3 is 1.5, give or take 0.2.
        Assert.InRange(Horizontal(moved).Length(), 1.3f, 1.7f);
    }

    [Fact]
    public void A_restored_view_angle_that_is_not_a_number_becomes_level()
    {
        _f.Controller.SetAxis(new Vector2(float.NaN, float.PositiveInfinity));
        // Each component is replaced on its own and at once: both the NaN yaw and the infinite
        // pitch become 0.
        Assert.Equal(Vector2.Zero, PlayerController.Axis);
        Frames(2);
        Assert.True(float.IsFinite(PlayerController.Axis.X));
    }

    /// <summary>
    /// The colour changes strictly below 30: 30 is still white, 29 is red.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 1f, 1f)]
    [InlineData(30f, 1f, 1f, 1f)]
    [InlineData(29f, 1f, 0f, 0f)]
    public void The_health_bar_shows_below_100_in_white_or_red_below_30(float health, float r, float g, float b)
    {
        _f.Controller.SetHealth(health);
        Frames(2);
        Assert.True(_f.HealthGroup.SceneObject.ActiveSelf);
        Assert.Equal(new Nightfall.Engine.Maths.Color(r, g, b, 1f), _f.HealthBar.Color);
        // At one point per second, two frames add about 0.03 health, or 0.0003 of the bar, which
        // three decimals do not show.
        Assert.Equal(health * 0.01f, _f.HealthBar.FillAmount, 3);
    }

    [Fact]
    public void Health_regenerates_one_point_per_second_from_50_to_100_then_the_bar_hides()
    {
        _f.Controller.SetHealth(50f);
        Frames(500, 0.05f); // 25 s
        Assert.Equal(75f, PlayerController.Health, 0.05f);
        Frames(500, 0.05f); // 50 s
        Assert.Equal(100f, PlayerController.Health, 0.02f);
        Frames(6);
        // Regeneration may step slightly past 100 before it stops; a frame of 1/60 s adds about
        // 0.017, within the 0.02 allowed. The value then stays exactly where it stopped, as the
        // last assert checks.
        Assert.InRange(PlayerController.Health, 100f, 100.02f);
        Assert.False(_f.HealthGroup.SceneObject.ActiveSelf);
        float full = PlayerController.Health;
        Frames(60);
        Assert.Equal(full, PlayerController.Health);
    }

    [Fact]
    public void Paused_there_is_no_look_move_or_regeneration()
    {
        _f.Controller.SetHealth(50f);
        // A time scale of 0 is the pause. Look and stick input are set afterwards, so they are
        // waiting during all 60 frames and must be ignored.
        Runtime.Time.TimeScale = 0f;
        _f.Look.LookPosition = new Vector2(10f, 0f);
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        var start = _f.Player.Transform.Position;
        Frames(60);
        Assert.False(PlayerController.IsPlayerActive());
        Assert.Equal(50f, PlayerController.Health);
        Assert.Equal(start, _f.Player.Transform.Position);
        Assert.Equal(0f, PlayerController.Axis.X);
    }

    [Fact]
    public void Walking_into_a_loose_box_pushes_it_along_the_walk()
    {
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0f, 0.3f, 1.2f);
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.6f, 0.6f, 0.6f));
        var body = box.AddComponent<Rigidbody>(r => r.Mass = 0.5f);
        // The box gets half a second to come to rest before its start is read, so only the push is
        // measured.
        Frames(30);
        float start = box.Transform.Position.Z;
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        Frames(120);
        Assert.True(box.Transform.Position.Z > start + 0.5f, $"box at {box.Transform.Position.Z}, started at {start}");
        Assert.True(_f.Player.Transform.Position.Z > 0.4f);
    }

    [Fact]
    public void A_kinematic_box_is_not_pushed_and_stops_the_player()
    {
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(0f, 0.5f, 1.5f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        Frames(120);
        Assert.Equal(1.5f, box.Transform.Position.Z, 4);
        // Two seconds of free walking would reach about 6, so stopping near 0.6 shows that the box
        // held the player back.
        Assert.InRange(_f.Player.Transform.Position.Z, 0.5f, 0.65f);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(3)]
    [InlineData(0)]
    public void The_ground_layer_is_the_layer_of_the_floor_stood_on(int layer)
    {
        _f.Floor.Layer = layer;
        // Set to a value that no row uses, so that the case for layer 0 cannot pass on a leftover
        // or default 0.
        PlayerController.GroundLayer = -1;
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        Frames(10);
        Assert.Equal(layer, PlayerController.GroundLayer);
    }

    [Fact]
    public void Sleep_wake_up_and_unsleep_switch_control()
    {
        // Trap, sleep, a stopped clock and a switched-off camera object are piled up so that a
        // single WakeUp has to undo enough of them to give back control.
        _f.Controller.Trap();
        _f.Controller.Sleep();
        Assert.False(PlayerController.IsPlayerActive());
        Runtime.Time.TimeScale = 0f;
        _f.Camera.SceneObject.SetActive(false);
        _f.Controller.WakeUp();
        Assert.True(PlayerController.IsPlayerActive());
        Assert.False(PlayerController.IsTrap);
        Assert.Equal(1f, Runtime.Time.TimeScale);

        // A player with no health stays inactive after UnSleep. Raising the health above 0 is
        // enough to make the player active again, without another UnSleep.
        _f.Controller.SetHealth(0f);
        _f.Controller.UnSleep();
        Assert.False(PlayerController.IsActive);
        _f.Controller.SetHealth(40f);
        Assert.True(PlayerController.IsActive);
        _f.Controller.Sleep();
        _f.Controller.UnSleep();
        Assert.True(PlayerController.IsActive);
    }

    [Fact]
    public void A_second_player_leaves_the_statics_of_the_first_alone_and_the_first_keeps_moving()
    {
        Frames(10);
        _f.Controller.SetHealth(50f);
        // The teleport is started before the second player appears, so that the newcomer's
        // creation and removal both fall inside it.
        _f.Controller.Teleport(new Vector3(0f, 1.01f, 0f), Quaternion.Identity);
        var other = new SceneObject("Player2");
        other.Transform.Position = new Vector3(20f, 1.01f, 0f);
        var otherCapsule = other.AddComponent<CharacterCapsule>();
        var otherCamera = new SceneObject("Camera2", other.Transform).AddComponent<Nightfall.Engine.Rendering.Camera>();
        other.AddComponent<PlayerController>(p => p.m_Camera = otherCamera);

        Assert.Same(_f.Camera, PlayerController.PlayerCamera);
        Assert.Same(_f.Capsule, PlayerController.PlayerCapsule);
        Frames(1);
        Assert.True(other.IsDestroyed);
        // Its removal did not end the first player's teleport early, nor did it regenerate health twice.
        Assert.True(PlayerController.IsTeleport);
        // One frame adds about 0.017 health. Two controllers regenerating would add 0.033 and
        // leave the range.
        Assert.InRange(PlayerController.Health, 50f, 50.03f);
        // Together with the frame above this makes three, the usual length of a teleport, so the
        // second player has neither shortened nor prolonged it.
        Frames(2);
        Assert.False(PlayerController.IsTeleport);

        Assert.Same(_f.Camera, PlayerController.PlayerCamera);
        Assert.Same(_f.Capsule, PlayerController.PlayerCapsule);
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        var start = _f.Player.Transform.Position;
        Frames(60);
        Assert.Equal(3f, Horizontal(_f.Player.Transform.Position - start).Length(), 0.1f);
    }

    [Fact]
    public void A_second_player_is_removed_at_the_end_of_the_frame_and_the_first_stays_the_instance()
    {
        var other = new SceneObject("Player2");
        other.AddComponent<CharacterCapsule>();
        var second = other.AddComponent<PlayerController>(p => p.m_Camera = _f.Camera);
        Assert.Same(_f.Controller, PlayerController.Instance);
        // Removal is put off until a frame runs, so right after AddComponent two player objects
        // exist while the instance is still the first.
        Assert.False(other.IsDestroyed);
        Frames(1);
        Assert.True(other.IsDestroyed);
        Assert.Same(_f.Controller, PlayerController.Instance);
        Assert.NotSame(second, PlayerController.Instance);
    }

    [Fact]
    public void The_snapshot_carries_the_player_state()
    {
        PlayerStateSnapshot.Register();
        _f.Controller.SetHealth(42f);
        _f.Controller.SetAxis(new Vector2(12f, -5f));
        _f.Controller.Trap();
        // No frame runs after the setters, so health has not regenerated and the numbers can be
        // compared as set. A trapped player still counts as active.
        var player = Runtime.BuildState()["player"]!.AsObject();
        var pos = _f.Player.Transform.Position;
        Assert.Equal(pos.X, (float)player["position"]![0]!.GetValue<double>(), 4);
        Assert.Equal(pos.Y, (float)player["position"]![1]!.GetValue<double>(), 4);
        Assert.Equal(-5.0, player["axis"]![1]!.GetValue<double>(), 4);
        Assert.Equal(42.0, player["health"]!.GetValue<double>(), 4);
        Assert.True(player["isActive"]!.GetValue<bool>());
        Assert.True(player["isTrap"]!.GetValue<bool>());
        Assert.False(player["isTeleport"]!.GetValue<bool>());
        Assert.False(player["isSteroid"]!.GetValue<bool>());
    }
}
