using System.Numerics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

/// <summary>Mouse smoothing, reduced camera shake and the field of view, on the real player.</summary>
public class ComfortOptionsTests : GameTest
{
    private readonly PlayerFixture _f;

    public ComfortOptionsTests()
    {
        _f = new PlayerFixture();
        Frames(1);
    }

    [Theory]
    // Smoothed, a 60 fps frame moves two thirds of the way; without smoothing the view turns all the way at once.
    [InlineData(true, 20f)]
    [InlineData(false, 30f)]
    public void Without_mouse_smoothing_the_view_follows_the_mouse_within_the_frame(bool smoothing, float yawAfterOne)
    {
        PcOptions.Current.mouseSmoothing = smoothing;
        float from = PlayerController.Axis.X;
        _f.Look.LookPosition = new Vector2(30f, 0f);
        Frames(1);
        Assert.Equal(yawAfterOne, PlayerController.Axis.X - from, 2);
        _f.Look.LookPosition = Vector2.Zero;
        Frames(1);
        // Smoothed, the look runs on a little after the mouse stopped; unsmoothed, it stops with it.
        Assert.Equal(smoothing, PlayerController.Axis.X - from > yawAfterOne + 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_camera_shake_reduced_a_hit_and_a_flash_leave_the_view_level_and_still_vibrate_and_sound(bool reduced)
    {
        PcOptions.Current.reduceShake = reduced;
        var bob = _f.HeadBob!;
        bob.m_Peck = PlayerFixture.Clip("Peck", 0.5f);
        bob.m_FlashLight = PlayerFixture.Clip("Flash", 0.5f);
        bob.m_FlashLightSound = Nightfall.Engine.Audio.AudioClip.Generate("f", 0.2f, 8000, t => 0f);
        bob.Peck();
        Assert.Equal(!reduced, _f.CameraClips.IsPlayingClip("Peck"));
        Frames(40);
        int shots = _f.Audio.OneShotCount;
        bob.FlashLight();
        Assert.Equal(!reduced, _f.CameraClips.IsPlayingClip("Flash"));
        Assert.Equal(shots + 1, _f.Audio.OneShotCount);
    }

    [Fact]
    public void The_field_of_view_goes_to_the_players_camera_and_no_other()
    {
        var other = new SceneObject("Other").AddComponent<Camera>(c => c.FieldOfView = 50f);
        Assert.Equal(60f, _f.Camera.FieldOfView);
        PcOptions.Current.fov = 88f;
        PcOptions.Current.Apply();
        Assert.Equal(88f, _f.Camera.FieldOfView);
        Assert.Equal(50f, other.FieldOfView);
        Assert.Equal(88f, PlayerController.PlayerCamera!.FieldOfView);
    }
}
