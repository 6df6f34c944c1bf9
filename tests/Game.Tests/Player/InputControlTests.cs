/*
 * Drives simulated keyboard, mouse, gamepad and touch devices and checks what reaches
 * PlayerInputControl: its static flags and the action values of its input holder. The usual path
 * is to add the component, run a frame, set a device state through Press or directly, run another
 * frame and read the result. The frame between setting and reading matters, because device changes
 * are taken up when a frame runs. RunAction and ResetControls write the flags at once, so their
 * effect is checked without a frame. Flags and holder are read from the class, not from the added
 * component, because they are static.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

public sealed class InputControlTests : GameTest
{
    private InputSystem Input => Runtime.System<InputSystem>();

    private PlayerInputControl AddInputControl(string name = "Input")
        => new SceneObject(name).AddComponent<PlayerInputControl>();

    /// <summary>
    /// The order is run, cancel, inventory, map. Only and the literal tuples below use the same
    /// order, and the comparison goes by position.
    /// </summary>
    private static (bool run, bool cancel, bool inventory, bool map) Flags()
        => (PlayerInputControl.OnRun, PlayerInputControl.OnCancel, PlayerInputControl.OnInventory, PlayerInputControl.OnMap);

    /// <summary>
    /// Comparing with this also checks the three other flags, so a control that raised a second
    /// flag would fail. An empty name matches nothing and gives four false values, the state
    /// expected after a release.
    /// </summary>
    private static (bool, bool, bool, bool) Only(string flag)
        => (flag == "Run", flag == "Cancel", flag == "Inventory", flag == "Map");

    // "key:Tab", "pad:North", "trigger:left": what a player presses, set for the next frame.
    private void Press(string control, bool down)
    {
        // Enum.Parse throws on a name it does not know, so a misspelt key or button stops the test
        // instead of pressing nothing.
        var (device, name) = (control.Split(':')[0], control.Split(':')[1]);
        switch (device)
        {
            case "key": Input.Keyboard.SetKey(Enum.Parse<Key>(name), down); break;
            // The pad is connected on first use and found again on release, so both calls act on
            // the same pad.
            case "pad": (Input.GetGamepad(0) ?? Input.ConnectGamepad()).SetButton(Enum.Parse<GamepadButton>(name), down); break;
            // A trigger is analog: a press is full travel, 1, and a release is 0.
            case "trigger": (Input.GetGamepad(0) ?? Input.ConnectGamepad()).SetLeftTrigger(down ? 1f : 0f); break;
            default: throw new ArgumentException(control);
        }
    }

    [Theory]
    [InlineData("key:Tab", "Inventory")]
    [InlineData("pad:North", "Inventory")]
    [InlineData("key:Q", "Map")]
    [InlineData("pad:West", "Map")]
    [InlineData("key:Escape", "Cancel")]
    [InlineData("pad:East", "Cancel")]
    [InlineData("key:LeftShift", "Run")]
    [InlineData("key:RightShift", "Run")]
    [InlineData("trigger:left", "Run")]
    public void Pressing_a_control_sets_its_flag_until_release(string control, string flag)
    {
        AddInputControl();
        Frames(1);
        Press(control, true);
        Frames(1);
        Assert.Equal(Only(flag), Flags());
        // Three more frames with the control still down show that the flag is a held state and not
        // a pulse of one frame.
        Frames(3);
        Assert.Equal(Only(flag), Flags());
        Press(control, false);
        Frames(1);
        Assert.Equal(Only(""), Flags());
    }

    /// <summary>
    /// Started sets the named flag and Canceled clears it; rows with Performed, Waiting or Disabled
    /// expect no change. For example, Run with Canceled and all flags true gives false, true, true,
    /// true. Names are matched with case, so "inventory" changes nothing, and neither does Fire,
    /// which has no flag.
    /// </summary>
    public static TheoryData<string, InputActionPhase, bool, bool, bool, bool, bool> RunActionCases => new()
    {
        // name, phase, all flags before, then run/cancel/inventory/map after
        { "Fire", InputActionPhase.Started, false, false, false, false, false },
        { "Fire", InputActionPhase.Canceled, true, true, true, true, true },
        { "Run", InputActionPhase.Performed, false, false, false, false, false },
        { "Run", InputActionPhase.Performed, true, true, true, true, true },
        { "Map", InputActionPhase.Waiting, true, true, true, true, true },
        { "Cancel", InputActionPhase.Disabled, true, true, true, true, true },
        { "Run", InputActionPhase.Started, false, true, false, false, false },
        { "Cancel", InputActionPhase.Started, false, false, true, false, false },
        { "Inventory", InputActionPhase.Started, false, false, false, true, false },
        { "Map", InputActionPhase.Started, false, false, false, false, true },
        { "Run", InputActionPhase.Canceled, true, false, true, true, true },
        { "Inventory", InputActionPhase.Canceled, true, true, true, false, true },
        { "", InputActionPhase.Started, false, false, false, false, false },
        { "inventory", InputActionPhase.Started, false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(RunActionCases))]
    public void RunAction_sets_one_flag_by_name_and_phase(string name, InputActionPhase phase, bool before, bool run, bool cancel, bool inventory, bool map)
    {
        // RunAction and the flags are static, so no component is needed here. Writing all four
        // first makes the row independent of earlier values.
        PlayerInputControl.OnRun = PlayerInputControl.OnCancel = PlayerInputControl.OnInventory = PlayerInputControl.OnMap = before;
        PlayerInputControl.RunAction(name, phase);
        Assert.Equal((run, cancel, inventory, map), Flags());
    }

    [Fact]
    public void ResetControls_clears_held_flags_until_the_next_start()
    {
        AddInputControl();
        Frames(1);
        foreach (var c in new[] { "key:Tab", "key:Q", "key:Escape", "key:LeftShift" }) Press(c, true);
        Frames(1);
        Assert.Equal((true, true, true, true), Flags());
        // The reset takes effect at once, while the four keys stay down.
        PlayerInputControl.ResetControls();
        Assert.Equal((false, false, false, false), Flags());
        // The keys are held through these frames too. Holding alone must not raise the flags
        // again; that takes a new start of the action.
        Frames(5);
        Assert.Equal((false, false, false, false), Flags());
        // Release and press get a frame each, or the action would not see the key go up. Q, Escape
        // and LeftShift stay down throughout, and their flags stay clear.
        Press("key:Tab", false);
        Frames(1);
        Press("key:Tab", true);
        Frames(1);
        Assert.Equal(Only("Inventory"), Flags());
    }

    [Theory]
    [InlineData("map")]
    [InlineData("component")]
    public void A_disabled_player_map_stops_the_flags_but_not_RunAction(string how)
    {
        var control = AddInputControl();
        Frames(1);
        if (how == "map") PlayerInputControl.InputControl!.Player.Disable();
        else control.Enabled = false;
        // Both ways end in the same state: switching off the component disables the player map
        // right away, before a frame runs.
        Assert.False(PlayerInputControl.InputControl!.Player.Get().Enabled);
        Press("key:Tab", true);
        Press("key:LeftShift", true);
        Frames(2);
        Assert.Equal(Only(""), Flags());
        // RunAction writes the flag without going through the map, so it works while the map is
        // off.
        PlayerInputControl.RunAction("Map", InputActionPhase.Started);
        Assert.Equal(Only("Map"), Flags());

        // On again, the held Run (initial state check) is taken up at once; Tab must be pressed anew.
        if (how == "map") PlayerInputControl.InputControl!.Player.Enable();
        else control.Enabled = true;
        Frames(1);
        // Map is still true because RunAction set it above and no Canceled phase has followed;
        // enabling the map does not clear it.
        Assert.Equal((true, false, false, true), Flags());
    }

    /// <summary>
    /// The result has length 1 or 0. W with D gives (0.7071, 0.7071) and not (1, 1), opposite keys
    /// cancel out, and W with UpArrow counts as one upward press, not two.
    /// </summary>
    public static TheoryData<string[], float, float> MoveCases => new()
    {
        { new[] { "W" }, 0f, 1f },
        { new[] { "UpArrow" }, 0f, 1f },
        { new[] { "S" }, 0f, -1f },
        { new[] { "DownArrow" }, 0f, -1f },
        { new[] { "A" }, -1f, 0f },
        { new[] { "RightArrow" }, 1f, 0f },
        { new[] { "W", "D" }, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f) },
        { new[] { "UpArrow", "LeftArrow" }, -MathF.Sqrt(0.5f), MathF.Sqrt(0.5f) },
        { new[] { "W", "S" }, 0f, 0f },
        { new[] { "W", "UpArrow" }, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void Keys_move_through_the_wasd_composite(string[] keys, float x, float y)
    {
        AddInputControl();
        Frames(1);
        foreach (var k in keys) Input.Keyboard.SetKey(Enum.Parse<Key>(k), true);
        Frames(1);
        var v = PlayerInputControl.InputControl!.Player.Move.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
    }

    /// <summary>
    /// The stick rows expect ten times the input, so (-0.5, 0.25) becomes (-5, 2.5). That row would
    /// fail if a dead zone rescaled the value.
    /// </summary>
    [Theory]
    [InlineData("stick", 1f, 0f, 10f, 0f)]
    [InlineData("stick", -0.5f, 0.25f, -5f, 2.5f)]
    [InlineData("mouse", 7f, -3f, 7f, -3f)]
    [InlineData("mouse", 0.5f, 0.25f, 0.5f, 0.25f)]
    public void Look_scales_the_right_stick_by_ten_but_not_the_mouse(string source, float x, float y, float ex, float ey)
    {
        AddInputControl();
        Frames(1);
        if (source == "stick") Input.ConnectGamepad().SetRightStick(new Vector2(x, y));
        else Input.Mouse.AddDelta(new Vector2(x, y));
        Frames(1);
        var v = PlayerInputControl.InputControl!.Player.Look.ReadValue<Vector2>();
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }

    [Fact]
    public void A_screen_tap_fires_but_does_not_run_or_open_panels()
    {
        AddInputControl();
        var fire = PlayerInputControl.InputControl!.Player.Fire;
        int fired = 0;
        fire.Started += _ => fired++;
        Frames(1);
        // Touch and release sit in different frames so that the finger is seen going down and then
        // lifting.
        Input.Touchscreen.SetTouch(3, new Vector2(200f, 100f));
        Frames(1);
        Input.Touchscreen.EndTouch(3);
        Frames(1);
        // Checked first, so that the clear flags below cannot come from a tap that was not
        // recognised.
        Assert.True(Input.Touchscreen.PrimaryTap);
        Assert.Equal(1, fired);
        Assert.Equal(Only(""), Flags());

        // The tap bindings stay in the configuration as stored, with an override that binds nothing.
        var player = PlayerInputControl.InputControl.Player;
        foreach (var action in new[] { player.Run, player.Inventory, player.Map, player.Fire })
        {
            // Path is the stored binding, EffectivePath the one after overrides. Assert.Single
            // fails both when an action has lost its tap binding and when it has two.
            var tap = Assert.Single(action.Bindings, b => b.Path == "<Touchscreen>/primaryTouch/tap");
            Assert.Equal(action == player.Fire ? "<Touchscreen>/primaryTouch/tap" : "", tap.EffectivePath);
        }
    }

    [Fact]
    public void A_second_instance_removes_its_object_but_still_builds_the_holder()
    {
        var first = AddInputControl("First");
        // The holder is read straight after each AddComponent, because adding the component builds
        // a new one at once, even for an instance that is about to be removed.
        var firstHolder = PlayerInputControl.InputControl;
        var second = AddInputControl("Second");
        var secondHolder = PlayerInputControl.InputControl;
        Assert.NotNull(firstHolder);
        Assert.NotSame(firstHolder, secondHolder);
        Assert.True(EngineObject.IsAlive(second.SceneObject));
        Frames(1);
        Assert.Same(first, PlayerInputControl.Instance);
        Assert.False(EngineObject.IsAlive(second.SceneObject));
        Assert.Same(secondHolder, PlayerInputControl.InputControl);

        // The holder in use still drives the flags, and only once (the replaced one is let go).
        Assert.False(firstHolder!.Player.Get().Enabled);
        Assert.True(secondHolder!.Player.Get().Enabled);
        Press("key:Tab", true);
        Frames(1);
        Assert.Equal(Only("Inventory"), Flags());
    }

    [Fact]
    public void Snapshot_carries_the_four_flags()
    {
        AddInputControl();
        // With a pad connected, the input member must still hold the four flags and nothing else,
        // which the count below checks.
        Input.ConnectGamepad();
        Frames(1);
        Press("key:Q", true);
        Frames(1);
        var input = Assert.IsType<JsonObject>(Runtime.BuildState()["input"]);
        Assert.False((bool)input["OnRun"]!);
        Assert.False((bool)input["OnCancel"]!);
        Assert.False((bool)input["OnInventory"]!);
        Assert.True((bool)input["OnMap"]!);
        Assert.Equal(4, input.Count);
        // Registering again replaces the member rather than adding a second one.
        InputStateSnapshot.Register();
        Assert.True((bool)Runtime.BuildState()["input"]!["OnMap"]!);
    }
}
