/*
 * Exercises input actions from their JSON configuration to the values, phases and events that a
 * game reads. Tests of running actions load the shared configuration through Enabled, set device
 * state directly or replay a small script, then run a frame so that the actions take up the new
 * state before it is asserted. Frame numbers matter here, since presses and releases are reported
 * for a single frame. The last tests need no frames: they look actions up in a loaded asset, or
 * feed in broken configuration and script text and check that the error says what is wrong.
 */
using System.Numerics;
using Nightfall.Engine.Input;

namespace Nightfall.Engine.Tests.Input;

public sealed class InputActionTests : EngineTest
{
    /// <summary>
    /// The order of the bindings carries meaning: the four parts must come after their composite
    /// entry, because a part with no composite before it is refused. Ids differ from names, so a
    /// lookup by id cannot succeed by matching a name. ScaleVector2 sits on the right stick binding
    /// alone, not on the Look action, which lets one test tell scaled input from unscaled.
    /// </summary>
    private const string Config = """
    {
      "name": "Test_Controls",
      "maps": [
        { "name": "Player", "id": "p-1",
          "actions": [
            { "name": "Move", "type": "Value", "id": "a-move", "expectedControlType": "Vector2", "initialStateCheck": true },
            { "name": "Look", "type": "Value", "id": "a-look", "expectedControlType": "Vector2", "initialStateCheck": true },
            { "name": "Inventory", "type": "Button", "id": "a-inv", "expectedControlType": "Button", "interactions": "Press", "initialStateCheck": false },
            { "name": "Cancel", "type": "Button", "id": "a-cancel", "expectedControlType": "Button" }
          ],
          "bindings": [
            { "name": "WASD", "id": "b1", "path": "Dpad", "action": "Move", "isComposite": true, "groups": "" },
            { "name": "up", "id": "b2", "path": "<Keyboard>/w", "action": "Move", "isPartOfComposite": true, "groups": ";Keyboard&Mouse" },
            { "name": "down", "id": "b3", "path": "<Keyboard>/s", "action": "Move", "isPartOfComposite": true, "groups": ";Keyboard&Mouse" },
            { "name": "left", "id": "b4", "path": "<Keyboard>/a", "action": "Move", "isPartOfComposite": true, "groups": ";Keyboard&Mouse" },
            { "name": "right", "id": "b5", "path": "<Keyboard>/d", "action": "Move", "isPartOfComposite": true, "groups": ";Keyboard&Mouse" },
            { "name": "", "id": "b6", "path": "<XRController>/{Primary2DAxis}", "action": "Move", "groups": "XR" },
            { "name": "", "id": "b7", "path": "<Gamepad>/rightStick", "action": "Look", "processors": "ScaleVector2(x=10,y=10)", "groups": "Gamepad" },
            { "name": "", "id": "b8", "path": "<Pointer>/delta", "action": "Look", "groups": ";Keyboard&Mouse;Touch" },
            { "name": "", "id": "b9", "path": "<Keyboard>/tab", "action": "Inventory", "groups": "Keyboard&Mouse" },
            { "name": "", "id": "b10", "path": "<Joystick>/trigger", "action": "Inventory", "groups": "Joystick" },
            { "name": "", "id": "b11", "path": "*/{Cancel}", "action": "Cancel", "groups": "Keyboard&Mouse;Gamepad" }
          ] }
      ],
      "controlSchemes": [ { "name": "Keyboard&Mouse", "bindingGroup": "Keyboard&Mouse", "devices": [ { "devicePath": "<Keyboard>", "isOptional": false, "isOR": false } ] } ]
    }
    """;

    private InputSystem Input => Runtime.System<InputSystem>();

    /// <summary>
    /// Loads a new asset on every call, so overrides and enabled state set by one test stay out of
    /// the next. The map has to be enabled here because a disabled one leaves its actions in the
    /// Disabled phase, raising no events.
    /// </summary>
    private InputActionAsset Enabled()
    {
        var asset = InputActionAsset.FromJson(Config);
        asset.FindActionMap("Player", true)!.Enable();
        return asset;
    }

    [Fact]
    public void Replayed_key_press_starts_and_cancels_the_action()
    {
        var inventory = Enabled().FindAction("Inventory", true)!;
        var seen = new List<(InputActionPhase, int)>();
        inventory.Started += c => seen.Add((c.Phase, Runtime.Time.FrameCount));
        inventory.Canceled += c => seen.Add((c.Phase, Runtime.Time.FrameCount));
        // The first number on a script line is the frame it belongs to, and the text after # is
        // dropped by the parser. The second argument is the name that parse errors quote.
        var script = InputScript.Parse("1 key tab down\n3 key tab up # let go\n", "t.txt");
        for (int f = 0; f < 5; f++)
        {
            // The script goes in before the frame runs, and RunFrame raises the counter before
            // handlers are called. The line for frame 1 is therefore applied while the counter
            // reads 1 and seen by the action in frame 2; likewise the release for 3 is seen in 4.
            script.ApplyUpTo(Runtime.Time.FrameCount, Input, Runtime.Screen.Height);
            Runtime.RunFrame(1f / 60f);
            if (Runtime.Time.FrameCount == 2) Assert.True(inventory.WasPressedThisFrame() && inventory.Triggered);
            // Tab is still down in frame 3, so this separates the one-frame press edge from the
            // key being held.
            if (Runtime.Time.FrameCount == 3) Assert.False(inventory.WasPressedThisFrame());
            if (Runtime.Time.FrameCount == 4) Assert.True(inventory.WasReleasedThisFrame());
        }
        Assert.Equal(new[] { (InputActionPhase.Started, 2), (InputActionPhase.Canceled, 4) }, seen);
    }

    [Fact]
    public void A_key_tapped_within_one_frame_presses_for_that_frame_and_releases_at_the_next()
    {
        var inventory = Enabled().FindAction("Inventory", true)!;
        var seen = new List<(InputActionPhase, int)>();
        inventory.Started += c => seen.Add((c.Phase, Runtime.Time.FrameCount));
        inventory.Canceled += c => seen.Add((c.Phase, Runtime.Time.FrameCount));
        // Both lines are applied before the same frame, so the key is already up again when the
        // action first looks. The press must still be reported in frame 2, with the release held
        // over to frame 3; otherwise a quick tap would be lost.
        var script = InputScript.Parse("1 key tab down\n1 key tab up\n", "t.txt");
        bool triggered = false;
        for (int f = 0; f < 4; f++)
        {
            script.ApplyUpTo(Runtime.Time.FrameCount, Input, Runtime.Screen.Height);
            Runtime.RunFrame(1f / 60f);
            // Kept in a local because the press edge is gone by the time the loop ends.
            if (Runtime.Time.FrameCount == 2) triggered = inventory.Triggered && inventory.WasPressedThisFrame();
        }
        Assert.True(triggered);
        Assert.Equal(new[] { (InputActionPhase.Started, 2), (InputActionPhase.Canceled, 3) }, seen);
    }

    /// <summary>
    /// W and D together give (1, 1), of length 1.414, which is scaled to (0.7071, 0.7071) so that
    /// diagonals are no stronger than straight directions. A and D cancel to zero, and that sum
    /// must come out as zero rather than a division by zero length.
    /// </summary>
    [Theory]
    [InlineData("w", "", 0f, 1f)]
    [InlineData("w", "d", 0.70710677f, 0.70710677f)]
    [InlineData("s", "a", -0.70710677f, -0.70710677f)]
    [InlineData("a", "d", 0f, 0f)]
    public void Wasd_composite_gives_a_normalised_vector(string k1, string k2, float x, float y)
    {
        var move = Enabled().FindAction("Move", true)!;
        // An empty second name means that one key is held alone. A name that KeyName does not know
        // would throw at Value and fail the test.
        foreach (var k in new[] { k1, k2 }.Where(k => k != "")) Input.Keyboard.SetKey(InputScript.KeyName(k)!.Value, true);
        Frames(1);
        var v = move.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
    }

    [Fact]
    public void Scale_processor_scales_the_stick_but_not_the_mouse_delta()
    {
        var look = Enabled().FindAction("Look", true)!;
        // The stick's binding multiplies by 10 on both axes: 0.5 becomes 5 and -0.25 becomes -2.5.
        Input.ConnectGamepad().SetRightStick(new Vector2(0.5f, -0.25f));
        Frames(1);
        Assert.Equal(new Vector2(5f, -2.5f), look.ReadValue<Vector2>());
        // The stick goes back to rest first, so that the mouse is the one source left moving Look.
        // Its delta of (3, 1) must arrive unchanged, as its binding has no processor.
        Input.GetGamepad(0)!.SetRightStick(Vector2.Zero);
        Input.Mouse.AddDelta(new Vector2(3f, 1f));
        Frames(1);
        Assert.Equal(new Vector2(3f, 1f), look.ReadValue<Vector2>());
    }

    [Fact]
    public void A_disabled_map_still_tells_whether_an_actions_bound_control_is_held_and_follows_a_rebinding()
    {
        var asset = Enabled();
        var inventory = asset.FindAction("Inventory", true)!;
        asset.FindActionMap("Player")!.Disable();
        Assert.False(inventory.IsBoundControlHeld(Input));
        Input.Keyboard.SetKey(Key.Tab, true);
        Frames(1);
        // IsBoundControlHeld is handed the input system and looks at the bound control itself, so
        // it answers while the map is off. IsPressed reports the action's own state, which stays
        // unpressed in a disabled map.
        Assert.True(inventory.IsBoundControlHeld(Input));
        Assert.False(inventory.IsPressed());

        // Index 0 counts within this action's bindings, where Tab comes first. Tab is still held
        // on the next line, so the false result shows that the override has replaced the old path
        // at once, without a frame between.
        inventory.ApplyBindingOverride(0, "<Keyboard>/i");
        Assert.False(inventory.IsBoundControlHeld(Input));
        Input.Keyboard.SetKey(Key.I, true);
        Frames(1);
        Assert.True(inventory.IsBoundControlHeld(Input));
    }

    [Fact]
    public void Disabled_map_reports_nothing()
    {
        var asset = Enabled();
        var cancel = asset.FindAction("Cancel", true)!;
        asset.FindActionMap("Player")!.Disable();
        int events = 0;
        cancel.Started += _ => events++;
        cancel.Performed += _ => events++;
        // The key stays down for two frames with the map off, long enough for a stray event to
        // show up in the count.
        Input.Keyboard.SetKey(Key.Escape, true);
        Frames(2);
        Assert.Equal(0, events);
        Assert.False(cancel.WasPressedThisFrame() || cancel.Triggered || cancel.IsPressed());
        Assert.Equal(InputActionPhase.Disabled, cancel.Phase);
        // The usage {Cancel} reaches the escape key once the map is on again (after a release, no initial state check).
        asset.FindActionMap("Player")!.Enable();
        Input.Keyboard.SetKey(Key.Escape, false);
        Frames(1);
        Input.Keyboard.SetKey(Key.Escape, true);
        Frames(1);
        // One Started and one Performed from the second press; the first press, made while
        // disabled, adds nothing.
        Assert.Equal(2, events);
    }

    [Fact]
    public void FindAction_by_name_or_id_and_missing_with_or_without_throwing()
    {
        var asset = InputActionAsset.FromJson(Config);
        // Same rather than Equal: name, id and map/name must all lead to the one instance, or
        // handlers attached through one lookup would be missed through another.
        Assert.Same(asset.FindAction("Move"), asset.FindAction("a-move"));
        Assert.Same(asset.FindAction("Move"), asset.FindAction("Player/Move"));
        Assert.Null(asset.FindAction("Jump", throwIfNotFound: false));
        var e = Assert.Throws<ArgumentException>(() => asset.FindAction("Jump", throwIfNotFound: true));
        Assert.Contains("Jump", e.Message);
        // Enumerating the asset yields its actions: Move, Look, Inventory and Cancel.
        Assert.Equal(4, asset.Count());
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Button"}],"bindings":[{"path":"<Keyboard>/w","action":"B"}]}]}""", "names action \"B\"")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Button"}],"bindings":[{"path":"Keyboard/w","action":"A"}]}]}""", "must start with <Layout>")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Button"}],"bindings":[{"path":"<Keyboard>/nokey","action":"A"}]}]}""", "has no control")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Sometimes"}]}]}""", "unknown type")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Value","processors":"warp(x=1)"}]}]}""", "unknown processor")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Value"}],"bindings":[{"name":"up","path":"<Keyboard>/w","action":"A","isPartOfComposite":true}]}]}""", "follows no composite")]
    public void Malformed_configuration_is_a_clear_error_at_construction(string json, string expected)
    {
        // The error has to come from FromJson itself, before any map is enabled or control read.
        // Each row checks a fragment of the message, so a different failure does not pass for the
        // expected one.
        var e = Assert.Throws<InputConfigException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Comment and blank lines count towards the line number: in the second row the bad line is the
    /// third, hence t.in:3:.
    /// </summary>
    [Theory]
    [InlineData("12 key tab sideways", "t.in:1:")]
    [InlineData("# fine\n\nx key a down", "t.in:3:")]
    [InlineData("4 mouse move 10", "t.in:1:")]
    [InlineData("4 pad jump down", "unknown pad control")]
    [InlineData("4 touch 1 press 1 2", "t.in:1:")]
    [InlineData("4 keyboard a down", "unknown device")]
    public void Malformed_script_line_names_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "t.in"));
        Assert.Contains(expected, e.Message);
    }
}
