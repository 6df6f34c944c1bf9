/*
 * Covers changes to bindings while their map is enabled, and the tracking of which device the
 * player used last. Actions loads a small configuration and returns its two actions already
 * running; Pressed then probes a button by pressing, running a frame, reading and releasing.
 * Binding indexes count within one action, configured bindings first and added ones after them.
 * The last test drives the devices alone and depends on the order of its steps, as each one starts
 * from what the previous step left held.
 */
using System.Numerics;
using Nightfall.Engine.Input;

namespace Nightfall.Engine.Tests.Input;

/// <summary>Bindings added and overridden at run time, and the device used last.</summary>
public sealed class RuntimeBindingTests : EngineTest
{
    /// <summary>
    /// The composite has no left or right part, so it also shows that a composite may be
    /// incomplete. It is binding 0 of Move, and the mouse button is binding 0 of Use; the overrides
    /// below rely on those positions.
    /// </summary>
    private const string Config = """
    { "name": "T", "maps": [ { "name": "P",
        "actions": [
          { "name": "Move", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true },
          { "name": "Use", "type": "Button", "expectedControlType": "Button" } ],
        "bindings": [
          { "name": "WASD", "path": "Dpad", "action": "Move", "isComposite": true },
          { "name": "up", "path": "<Keyboard>/w", "action": "Move", "isPartOfComposite": true },
          { "name": "down", "path": "<Keyboard>/s", "action": "Move", "isPartOfComposite": true },
          { "name": "", "path": "<Gamepad>/leftStick", "action": "Move" },
          { "name": "", "path": "<Mouse>/leftButton", "action": "Use" } ] } ] }
    """;

    private InputSystem Input => Runtime.System<InputSystem>();

    /// <summary>
    /// Runs one frame after enabling, so the tests change bindings on a map that is already live
    /// rather than one still being set up.
    /// </summary>
    private (InputAction Move, InputAction Use) Actions()
    {
        var asset = InputActionAsset.FromJson(Config);
        var map = asset.FindActionMap("P", true)!;
        map.Enable();
        Runtime.RunFrame(1f / 60f);
        return (map.FindAction("Move", true)!, map.FindAction("Use", true)!);
    }

    /// <summary>
    /// The answer is read before the control is let go, and a second frame takes up the release, so
    /// that one probe cannot leave the control held for the next.
    /// </summary>
    private bool Pressed(InputAction a, Action<bool> set)
    {
        set(true);
        Runtime.RunFrame(1f / 60f);
        bool pressed = a.IsPressed();
        set(false);
        Runtime.RunFrame(1f / 60f);
        return pressed;
    }

    [Fact]
    public void An_added_binding_works_at_once_and_removing_the_added_ones_leaves_the_configured()
    {
        var (_, use) = Actions();
        int index = use.AddBinding("<Keyboard>/e", "Keyboard&Mouse");
        // The configured mouse button holds index 0, so the first added binding lands at 1.
        Assert.Equal(1, index);
        Assert.True(use.Bindings[index].IsAdded);
        Assert.True(Pressed(use, d => Input.Keyboard.SetKey(Key.E, d)));
        Assert.True(Pressed(use, d => Input.Mouse.SetButton(MouseButton.Left, d)));
        use.RemoveAddedBindings();
        Assert.Single(use.Bindings);
        // The key that worked a moment ago is now dead, while the configured mouse button still
        // answers.
        Assert.False(Pressed(use, d => Input.Keyboard.SetKey(Key.E, d)));
        Assert.True(Pressed(use, d => Input.Mouse.SetButton(MouseButton.Left, d)));
    }

    [Fact]
    public void An_override_to_nothing_silences_a_binding_or_a_whole_composite_until_it_is_taken_off()
    {
        var (move, use) = Actions();
        use.ApplyBindingOverride(0, "");
        Assert.False(Pressed(use, d => Input.Mouse.SetButton(MouseButton.Left, d)));
        use.RemoveBindingOverride(0);
        Assert.Null(use.Bindings[0].OverridePath);
        Assert.True(Pressed(use, d => Input.Mouse.SetButton(MouseButton.Left, d)));

        // A composite has no control of its own to redirect, so giving it a control path throws.
        // Overriding it to nothing is allowed and switches off its parts together.
        Assert.Throws<InvalidOperationException>(() => move.ApplyBindingOverride(0, "<Keyboard>/i"));
        move.ApplyBindingOverride(0, "");
        Input.Keyboard.SetKey(Key.W, true);
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        // W has been down since before the override came off, and one frame is enough for Move to
        // read (0, 1) again without a new press.
        move.RemoveBindingOverride(0);
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(new Vector2(0f, 1f), move.ReadValue<Vector2>());
    }

    [Fact]
    public void An_added_composite_takes_several_controls_a_part_and_bad_parts_add_nothing()
    {
        var (move, _) = Actions();
        // Silences the configured composite, so the directions read below come from the added one.
        move.ApplyBindingOverride(0, "");
        // Naming up twice gives that direction two controls, either of which can drive it.
        move.AddCompositeBinding("2DVector", [("up", "<Keyboard>/i"), ("up", "<Gamepad>/dpad/up"), ("left", "<Keyboard>/j")]);
        var pad = Input.ConnectGamepad();
        Input.Keyboard.SetKey(Key.I, true);
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(new Vector2(0f, 1f), move.ReadValue<Vector2>());
        Input.Keyboard.SetKey(Key.I, false);
        pad.SetButton(GamepadButton.DpadUp, true);
        Input.Keyboard.SetKey(Key.J, true);
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(Vector2.Normalize(new Vector2(-1f, 1f)), move.ReadValue<Vector2>());

        // Three refusals follow, for an unknown part, an unknown composite kind and an unknown
        // control. The count must stay the same, as a rejected call may not leave a half-added
        // composite behind.
        int before = move.Bindings.Count;
        Assert.Throws<InputConfigException>(() => move.AddCompositeBinding("2DVector", [("sideways", "<Keyboard>/k")]));
        Assert.Throws<InputConfigException>(() => move.AddCompositeBinding("Circle", [("up", "<Keyboard>/k")]));
        Assert.Throws<InputConfigException>(() => move.AddBinding("<Keyboard>/nokey"));
        Assert.Equal(before, move.Bindings.Count);
    }

    [Fact]
    public void The_device_used_last_follows_presses_and_pushes_not_what_rests()
    {
        Assert.Equal(InputDeviceKind.KeyboardMouse, Input.LastDevice);
        var pad = Input.ConnectGamepad();
        Runtime.RunFrame(1f / 60f);
        // Connecting a pad is not using it, so the last device stays as it was.
        Assert.Equal(InputDeviceKind.KeyboardMouse, Input.LastDevice);
        pad.SetLeftStick(new Vector2(0.9f, 0f));
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(InputDeviceKind.Gamepad, Input.LastDevice);
        // The stick still pushed, a key goes down: the keyboard it is, and the resting push does not take it back.
        Input.Keyboard.SetKey(Key.A, true);
        Runtime.RunFrame(1f / 60f);
        // The second frame is the one that matters: the stick is still at 0.9, and a push that
        // merely continues must not win the device back.
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(InputDeviceKind.KeyboardMouse, Input.LastDevice);
        pad.SetLeftTrigger(0.8f);
        Runtime.RunFrame(1f / 60f);
        Assert.True(pad.LeftTriggerButton.WasPressedThisFrame);
        Assert.Equal(InputDeviceKind.Gamepad, Input.LastDevice);
        // With the trigger held at 0.8 for another frame, the press edge ends but IsPressed stays
        // true.
        Runtime.RunFrame(1f / 60f);
        Assert.False(pad.LeftTriggerButton.WasPressedThisFrame);
        Assert.True(pad.LeftTriggerButton.IsPressed);
        // A mouse moving a pixel is the desk, ten pixels the player.
        Input.Mouse.AddDelta(new Vector2(1f, 0f));
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(InputDeviceKind.Gamepad, Input.LastDevice);
        Input.Mouse.AddDelta(new Vector2(10f, 0f));
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(InputDeviceKind.KeyboardMouse, Input.LastDevice);
        // The four changes are stick to gamepad, key to keyboard, trigger to gamepad and mouse to
        // keyboard and mouse. Connecting the pad and the one-pixel move are not counted.
        Assert.Equal(4, Input.LastDeviceChanges);
    }
}
