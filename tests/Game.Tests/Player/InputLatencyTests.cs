using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

/// <summary>
/// How many frames a keyboard and mouse input takes to reach the player, with the objects made in
/// the order the game's scene makes them: the player first, then the controls, then the input holder.
/// </summary>
public sealed class InputLatencyTests : GameTest
{
    private readonly SceneObject _player;

    public InputLatencyTests()
    {
        GameManager.GameSettings = new SGameSettings { mouse = 1f };
        GameManager.IsMobile = false;
        // Playing: the pointer is locked to the view.
        Runtime.Device.CursorLocked = true;

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(100f, 1f, 100f));

        _player = new SceneObject("Player");
        _player.Transform.Position = new Vector3(0f, 1.01f, 0f);
        _player.AddComponent<CharacterCapsule>(c => { c.Height = 2f; c.Radius = 0.4f; });
        var cam = new SceneObject("Camera", _player.Transform).AddComponent<Camera>();
        var controller = _player.AddComponent<PlayerController>(p => p.m_Camera = cam);

        var controls = new SceneObject("Controls");
        controller.m_LookArea = controls.AddComponent<LookArea>();
        controller.m_MoveJoystic = controls.AddComponent<MoveJoystic>();
        new SceneObject("GameManager").AddComponent<PlayerInputControl>();
        Frames(10);
    }

    private InputSystem Input => Runtime.System<InputSystem>();

    private Vector2 Flat => new(_player.Transform.Position.X, _player.Transform.Position.Z);

    [Fact]
    public void A_mouse_movement_turns_the_player_in_the_frame_it_arrives()
    {
        float yaw = PlayerController.Axis.X;
        Input.Mouse.AddDelta(new Vector2(12f, 0f));
        Frames(1);
        // Half the delta (the look area's mouse factor), two thirds of the way at 60 fps.
        Assert.Equal(yaw + 4f, PlayerController.Axis.X, 3);
    }

    [Fact]
    public void A_key_pressed_at_a_frame_moves_the_player_in_that_frame()
    {
        var start = Flat;
        Input.Keyboard.SetKey(Key.W, true);
        Frames(1);
        Assert.True(Flat.Y - start.Y > 0.01f, $"the player had not moved in the frame of the key: {Flat - start}");
    }
}
