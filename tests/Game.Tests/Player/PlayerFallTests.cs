using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

/// <summary>
/// The player never stays lost below the world: brought back to life after a death it stands and
/// walks as before, and one that does fall far below the ground it last stood on is put back there.
/// </summary>
public class PlayerFallTests : GameTest
{
    private readonly PlayerFixture _f;

    public PlayerFallTests() => _f = new PlayerFixture();

    private static readonly Vector3 Start = new(0f, 1.01f, 0f);

    private int PlayerWarnings() => Runtime.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("PLAYER:", StringComparison.Ordinal));

    public static TheoryData<string> Revivals => new() { "teleport", "health" };

    [Theory]
    [MemberData(nameof(Revivals))]
    public void Brought_back_after_a_death_the_player_has_its_own_body_and_camera_again(string how)
    {
        Frames(30);
        _f.Controller.Death();
        // The camera tumbles to the floor as a loose body.
        Frames(120);
        Assert.NotNull(_f.Camera.SceneObject.GetComponent<Rigidbody>());

        // A goto or teleport of the replay commands ends in a wake-up; a health command sets health.
        if (how == "teleport") _f.Controller.Teleport(new Vector3(3f, 1.01f, 0f), Quaternion.Identity);
        else _f.Controller.SetHealth(100f);
        Frames(3);

        Assert.True(PlayerController.IsPlayerActive());
        Assert.True(_f.Capsule.Enabled, "the capsule stays off");
        Assert.False(_f.CameraCollider.Enabled, "the camera keeps the collider of its fall");
        Assert.False(_f.Camera.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false }, "the camera is still a loose body");
        Assert.False(_f.BloodSplash.ActiveSelf);

        // Walking, the camera rides at the eye and the capsule on the floor.
        var from = _f.Player.Transform.Position;
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            lowest = MathF.Min(lowest, _f.Player.Transform.Position.Y);
        }
        var to = _f.Player.Transform.Position;
        Assert.InRange(to.Z - from.Z, 5.8f, 6.1f);
        Assert.True(lowest > Start.Y - 0.03f, $"sank to {lowest}");
        var eye = _f.Camera.Transform.Position - _f.Player.Transform.Position;
        Assert.True(Vector3.Distance(eye, new Vector3(0f, PlayerFixture.EyeHeight, 0f)) < 1e-3f, $"the camera sits at {eye} from the player");
        Assert.Equal(0, PlayerWarnings());
    }

    [Fact]
    public void A_player_far_below_the_ground_it_last_stood_on_is_put_back_on_it_with_one_warning()
    {
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        Frames(60);
        var stood = _f.Player.Transform.Position;
        Assert.True(_f.Capsule.IsGrounded);
        Runtime.Log.ClearCapture();

        // Under the floor, falling: as if something had let it through.
        _f.Stick.StickPosition = Vector2.Zero;
        _f.Capsule.Teleport(new Vector3(stood.X, -30f, stood.Z));
        Frames(2);

        var back = _f.Player.Transform.Position;
        Assert.True(Vector3.Distance(back, stood) < 0.05f, $"at {back}, not back at {stood}");
        Assert.Equal(1, PlayerWarnings());
        Assert.Contains(Runtime.Log.Captured, e => e.Message.StartsWith("PLAYER:", StringComparison.Ordinal) && e.Message.Contains("put back"));
        // It stands there again, and the warning is not repeated.
        Frames(60);
        Assert.True(_f.Capsule.IsGrounded);
        Assert.True(Vector3.Distance(_f.Player.Transform.Position, stood) < 0.05f);
        Assert.Equal(1, PlayerWarnings());
    }

    [Theory]
    // Off the attic floor's height, and off a roof twice that: falls the house can give.
    [InlineData(3.2f)]
    [InlineData(6.4f)]
    public void A_fall_onto_ground_below_is_left_alone(float height)
    {
        var platform = new SceneObject("Platform");
        platform.Transform.Position = new Vector3(0f, height - 0.5f, 3f);
        platform.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 1f, 4f));
        _f.Capsule.Teleport(new Vector3(0f, height + 1.01f, 3f));
        Frames(30);
        Assert.True(_f.Capsule.IsGrounded);
        Runtime.Log.ClearCapture();

        // Walk off its edge and down onto the floor.
        _f.Stick.StickPosition = new Vector2(0f, 1f);
        Frames(60);
        _f.Stick.StickPosition = Vector2.Zero;
        Frames(120);
        Assert.InRange(_f.Player.Transform.Position.Y, Start.Y - 0.02f, Start.Y + 0.02f);
        Assert.True(_f.Player.Transform.Position.Z > 5.5f);
        Assert.Equal(0, PlayerWarnings());
    }
}
