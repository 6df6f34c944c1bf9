/*
 * Checks the rebinding rules of ControlBindings and that the live input actions obey them. Rule
 * tests work on a ControlBindings alone and look at the change that Assign or Clear returns. Tests
 * of live actions hand the bindings to the shared Common_Controls with ApplyBindings, then press
 * simulated devices through Set and Read. The last tests ask the devices directly, by WasPressed
 * and BindingPath.Pressed, without applying anything. Device changes are followed by a frame
 * before they are read.
 */
using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

/// <summary>The player's controls: the rules of binding, and the actions following them at once.</summary>
public sealed class ControlBindingsTests : GameTest
{
    private InputSystem Input => Runtime.System<InputSystem>();

    /// <summary>
    /// Creates the input component only when the static InputControl is still null, and runs one
    /// frame so that it can set itself up. Later calls return that same instance, so bindings
    /// applied through it are the ones Read sees.
    /// </summary>
    private Common_Controls Holder
    {
        get
        {
            if (PlayerInputControl.InputControl is null) { new SceneObject("Input").AddComponent<PlayerInputControl>(); Frames(1); }
            return PlayerInputControl.InputControl!;
        }
    }

    /// <summary>
    /// Connects a pad on first use and then returns the one in slot 0, so a press and its release
    /// reach the same device.
    /// </summary>
    private Gamepad Pad => Input.GetGamepad(0) ?? Input.ConnectGamepad();

    // "key:E", "mouse:Left", "pad:South", "trigger:left", "stick:0,1".
    private void Set(string control, bool down)
    {
        // The part before the colon picks the device and the rest is its control: "stick:-1,0"
        // gives "stick" and "-1,0", which becomes the vector (-1, 0). A trigger's name is not
        // looked at; the left one is set whatever it says.
        var (device, name) = (control.Split(':')[0], control.Split(':')[1]);
        switch (device)
        {
            case "key": Input.Keyboard.SetKey(Enum.Parse<Key>(name), down); break;
            case "mouse": Input.Mouse.SetButton(Enum.Parse<MouseButton>(name), down); break;
            case "pad": Pad.SetButton(Enum.Parse<GamepadButton>(name), down); break;
            case "trigger": Pad.SetLeftTrigger(down ? 1f : 0f); break;
            case "stick":
                var xy = name.Split(',').Select(float.Parse).ToArray();
                Pad.SetLeftStick(down ? new Vector2(xy[0], xy[1]) : Vector2.Zero);
                break;
            default: throw new ArgumentException(control);
        }
    }

    /// <summary>
    /// Being a record, two readings compare by value, which lets the defaults test match them with
    /// a plain ==.
    /// </summary>
    private sealed record Reading(bool Run, bool Cancel, bool Inventory, bool Map, bool Fire, Vector2 Move);

    // Holds the control for a frame and reads what the actions made of it, then lets it go for a frame.
    private Reading Read(string control)
    {
        var fired = false;
        Set(control, true);
        Frames(1);
        var p = Holder.Player;
        fired = p.Fire.Triggered || p.Fire.IsPressed();
        // Taken while the control is still down. The four flags come from PlayerInputControl's
        // static state, Fire and Move from the actions themselves.
        var r = new Reading(PlayerInputControl.OnRun, PlayerInputControl.OnCancel, PlayerInputControl.OnInventory, PlayerInputControl.OnMap, fired, p.Move.ReadValue<Vector2>());
        Set(control, false);
        Frames(1);
        // Clears what the press left in the static flags, so that one reading does not leak into
        // the next.
        PlayerInputControl.ResetControls();
        return r;
    }

    /// <summary>
    /// Both rounds of readings follow this order, so index i means the same control in each. Single
    /// readings are found by the exact text; an entry removed here makes Array.IndexOf return -1
    /// and the lookup throw.
    /// </summary>
    private static readonly string[] s_controls =
    {
        "key:W", "key:UpArrow", "key:S", "key:DownArrow", "key:A", "key:LeftArrow", "key:D", "key:RightArrow",
        "key:LeftShift", "key:RightShift", "key:Tab", "key:Q", "key:Escape", "key:E", "key:Space", "key:F12",
        "mouse:Left", "mouse:Right", "pad:South", "pad:East", "pad:West", "pad:North", "pad:Start", "pad:DpadUp",
        "trigger:left", "stick:0,1", "stick:-1,0",
    };

    /// <summary>
    /// Covers two routes to the same behaviour: the untouched configuration, and default bindings
    /// added in its place with standIn. The first must carry no added bindings and the second must,
    /// otherwise the comparison would set the configuration against itself.
    /// </summary>
    [Fact]
    public void The_defaults_leave_the_configuration_as_built_and_read_as_the_configuration_does()
    {
        var holder = Holder;
        foreach (var a in holder.Actions) Assert.All(a.Bindings, b => Assert.False(b.IsAdded));
        Assert.All(holder.Player.Cancel.Bindings, b => Assert.Null(b.OverridePath));
        // ToArray presses the controls now. Left lazy, the readings would be taken only after
        // ApplyBindings and would no longer show the configuration as built.
        var asBuilt = s_controls.Select(Read).ToArray();

        // The same defaults standing in for the configuration's bindings must read exactly alike.
        holder.ApplyBindings(new ControlBindings(), standIn: true);
        Assert.Contains(holder.Player.Fire.Bindings, b => b.IsAdded);
        var standIn = s_controls.Select(Read).ToArray();
        for (int i = 0; i < s_controls.Length; i++) Assert.True(asBuilt[i] == standIn[i], $"{s_controls[i]}: {asBuilt[i]} as built, {standIn[i]} standing in");
        // And what they read is what the controls table says.
        Assert.True(asBuilt[Array.IndexOf(s_controls, "mouse:Left")].Fire);
        Assert.True(asBuilt[Array.IndexOf(s_controls, "pad:East")].Cancel);
        Assert.Equal(new Vector2(0f, 1f), asBuilt[Array.IndexOf(s_controls, "key:W")].Move);
        Assert.False(asBuilt[Array.IndexOf(s_controls, "key:E")].Fire);
    }

    [Fact]
    public void Use_bound_to_E_clicks_with_E_at_once_and_not_with_the_mouse_and_a_reset_gives_the_mouse_back()
    {
        var holder = Holder;
        var controls = PcOptions.Current.Controls;
        Assert.True(controls.Assign("use", BindingSlot.Primary, "<Keyboard>/e").Changed);
        holder.ApplyBindings(controls);
        Assert.True(Read("key:E").Fire);
        Assert.False(Read("mouse:Left").Fire);
        // Only the primary slot was reassigned, so the pad's button still fires.
        Assert.True(Read("pad:South").Fire);

        controls.Reset();
        holder.ApplyBindings(controls);
        Assert.False(Read("key:E").Fire);
        Assert.True(Read("mouse:Left").Fire);
        foreach (var a in holder.Actions) Assert.All(a.Bindings, b => Assert.False(b.IsAdded));
        // After the reset a Fire binding may carry no override path, the touchscreen tap excepted.
        Assert.All(holder.Player.Fire.Bindings, b => Assert.True(b.OverridePath is null || b.Path == "<Touchscreen>/primaryTouch/tap"));
    }

    [Fact]
    public void A_walk_direction_and_the_pause_follow_their_new_controls_and_Escape_still_pauses()
    {
        var holder = Holder;
        var c = new ControlBindings();
        c.Assign("forward", BindingSlot.Primary, "<Keyboard>/i");
        c.Assign("forward", BindingSlot.Pad, "<Gamepad>/dpad/up");
        c.Assign("cancel", BindingSlot.Primary, "<Keyboard>/p");
        c.Assign("cancel", BindingSlot.Pad, "<Gamepad>/start");
        holder.ApplyBindings(c);
        Assert.Equal(new Vector2(0f, 1f), Read("key:I").Move);
        Assert.Equal(Vector2.Zero, Read("key:W").Move);
        Assert.Equal(new Vector2(0f, 1f), Read("key:UpArrow").Move);
        Assert.Equal(new Vector2(0f, 1f), Read("pad:DpadUp").Move);
        // The stick walks whatever the slots hold.
        Assert.Equal(new Vector2(-1f, 0f), Read("stick:-1,0").Move);
        Assert.True(Read("key:P").Cancel);
        Assert.True(Read("pad:Start").Cancel);
        Assert.False(Read("pad:East").Cancel);
        // P now holds cancel's primary slot, yet Escape must go on working as a way to pause.
        Assert.True(Read("key:Escape").Cancel);
    }

    [Fact]
    public void Taking_another_actions_control_swaps_the_two()
    {
        // The steps build on one another in the same bindings. Use first trades the left mouse
        // button for Tab, then Tab for the left shift; so run, which held shift, ends up with Tab
        // and not with the mouse button.
        var c = new ControlBindings();
        var r = c.Assign("use", BindingSlot.Primary, "<Keyboard>/tab");
        Assert.True(r.Changed);
        Assert.False(r.Refused);
        Assert.Equal("inventory", r.OtherAction);
        Assert.Equal(BindingSlot.Primary, r.OtherSlot);
        Assert.Equal("<Mouse>/leftButton", r.OtherNow);
        Assert.Equal("<Keyboard>/tab", c.Get("use", BindingSlot.Primary));
        Assert.Equal("<Mouse>/leftButton", c.Get("inventory", BindingSlot.Primary));

        // Either shift is taken by the left one: running gets what use had.
        r = c.Assign("use", BindingSlot.Primary, "<Keyboard>/leftShift");
        Assert.Equal("run", r.OtherAction);
        Assert.Equal("<Keyboard>/tab", c.Get("run", BindingSlot.Primary));

        // Within one action, the primary and the secondary trade places.
        r = c.Assign("forward", BindingSlot.Secondary, "<Keyboard>/w");
        // W sat in forward's own primary, so the up arrow displaced from the secondary moves there
        // and neither key is lost.
        Assert.Equal("forward", r.OtherAction);
        Assert.Equal("<Keyboard>/upArrow", c.Get("forward", BindingSlot.Primary));
        Assert.Equal("<Keyboard>/w", c.Get("forward", BindingSlot.Secondary));

        // Pad slots swap with pad slots.
        r = c.Assign("map", BindingSlot.Pad, "<Gamepad>/buttonNorth");
        Assert.Equal("inventory", r.OtherAction);
        Assert.Equal("<Gamepad>/buttonWest", c.Get("inventory", BindingSlot.Pad));
    }

    [Fact]
    public void A_swap_that_would_leave_the_other_action_without_a_control_is_refused_and_names_it()
    {
        var c = new ControlBindings();
        // The copy is the yardstick for the refusal: a refused Assign must leave every slot as it
        // was, not just the two involved.
        var before = c.Clone();
        // Use's secondary is empty: Q would leave the map without a key.
        var r = c.Assign("use", BindingSlot.Secondary, "<Keyboard>/q");
        Assert.True(r.Refused);
        Assert.False(r.Changed);
        Assert.Equal("map", r.OtherAction);
        Assert.True(c.SameAs(before));

        // With a second key the map can give Q up.
        c.Assign("map", BindingSlot.Secondary, "<Keyboard>/m");
        r = c.Assign("use", BindingSlot.Secondary, "<Keyboard>/q");
        Assert.True(r.Changed);
        // Use's secondary had nothing to give in exchange, so the map's primary becomes empty; M
        // in its secondary keeps the map reachable.
        Assert.Equal("", c.Get("map", BindingSlot.Primary));
        Assert.Equal("<Keyboard>/m", c.Get("map", BindingSlot.Secondary));

        // The screenshot has nothing on the pad by default, so it may lose a pad button it was given.
        c.Assign("screenshot", BindingSlot.Pad, "<Gamepad>/select");
        r = c.Assign("overlay", BindingSlot.Pad, "<Gamepad>/select");
        Assert.True(r.Changed);
        Assert.Equal("", c.Get("screenshot", BindingSlot.Pad));
        // The inventory's only pad button cannot go to an action with none to give back.
        r = c.Assign("fullscreen", BindingSlot.Pad, "<Gamepad>/buttonNorth");
        Assert.True(r.Refused);
        Assert.Equal("inventory", r.OtherAction);
    }

    /// <summary>
    /// One case for each reason to refuse: a key in a pad slot, a pad button in a key slot, a key
    /// that does not exist, a mouse movement instead of a button, and an action id that is not
    /// known. The last uses a key that is valid for "use", so only the id can be at fault.
    /// </summary>
    [Theory]
    [InlineData("use", BindingSlot.Pad, "<Keyboard>/e")]
    [InlineData("use", BindingSlot.Primary, "<Gamepad>/buttonSouth")]
    [InlineData("use", BindingSlot.Primary, "<Keyboard>/nokey")]
    [InlineData("use", BindingSlot.Primary, "<Mouse>/delta")]
    [InlineData("jump", BindingSlot.Primary, "<Keyboard>/e")]
    public void A_control_that_does_not_fit_the_slot_is_refused(string id, BindingSlot slot, string path)
    {
        var c = new ControlBindings();
        var r = c.Assign(id, slot, path);
        Assert.True(r.Refused);
        // Still being at the defaults shows that the refusal wrote nothing.
        Assert.True(c.IsDefault);
    }

    [Fact]
    public void A_slot_can_be_emptied_unless_it_holds_the_actions_last_key()
    {
        // Forward starts with W and the up arrow. Once the arrow is cleared W is its last key and
        // must stay. The pad is judged separately: use may not lose its pad button, while forward
        // may lose the one it was just given.
        var c = new ControlBindings();
        Assert.True(c.Clear("forward", BindingSlot.Secondary).Changed);
        var r = c.Clear("forward", BindingSlot.Primary);
        Assert.True(r.Refused);
        Assert.Equal("<Keyboard>/w", c.Get("forward", BindingSlot.Primary));
        Assert.True(c.Clear("use", BindingSlot.Pad).Refused);
        c.Assign("forward", BindingSlot.Pad, "<Gamepad>/dpad/up");
        Assert.True(c.Clear("forward", BindingSlot.Pad).Changed);
        // Emptying a slot that holds nothing is neither a change nor a refusal but
        // BindingChange.None.
        Assert.True(c.Clear("screenshot", BindingSlot.Secondary) == BindingChange.None);
    }

    [Fact]
    public void The_screenshot_the_overlay_and_full_screen_are_read_from_the_devices_by_their_controls()
    {
        // ApplyBindings is not called here: WasPressed looks up the slots and asks the input
        // system itself, so an Assign counts at once.
        var c = PcOptions.Current.Controls;
        c.Assign("screenshot", BindingSlot.Primary, "<Keyboard>/p");
        c.Assign("overlay", BindingSlot.Pad, "<Gamepad>/select");
        Pad.SetButton(GamepadButton.Select, true);
        Input.Keyboard.SetKey(Key.P, true);
        Frames(1);
        Assert.True(c.WasPressed("screenshot", Input));
        Assert.True(c.WasPressed("overlay", Input));
        Assert.False(c.WasPressed("fullscreen", Input));
        Frames(1);
        // Held is not pressed again.
        Assert.False(c.WasPressed("screenshot", Input));
        // P replaced the key in the primary slot, so a fresh press of F12 must not count as the
        // screenshot.
        Input.Keyboard.SetKey(Key.F12, true);
        Frames(1);
        Assert.False(c.WasPressed("screenshot", Input));
        // Both keys go up for a frame so that the next P is a new press; its false result then
        // comes from the missing keyboard and not from a held key.
        Input.Keyboard.SetKey(Key.P, false);
        Input.Keyboard.SetKey(Key.F12, false);
        Frames(1);
        // A key counts only while a keyboard is there.
        Input.KeyboardPresent = false;
        Input.Keyboard.SetKey(Key.P, true);
        Frames(1);
        Assert.False(c.WasPressed("screenshot", Input));
    }

    /// <summary>
    /// The flag chooses which devices are listened to: keys and mouse buttons when false, the pad
    /// when true. A null path means the press is ignored, as for a press on the other kind of
    /// device, or for Escape, which cannot be caught as a key to bind.
    /// </summary>
    [Theory]
    [InlineData("key:E", false, "<Keyboard>/e")]
    [InlineData("key:LeftShift", false, "<Keyboard>/leftShift")]
    [InlineData("key:Numpad4", false, "<Keyboard>/numpad4")]
    [InlineData("key:Digit7", false, "<Keyboard>/7")]
    [InlineData("key:F5", false, "<Keyboard>/f5")]
    [InlineData("key:Escape", false, null)]
    [InlineData("mouse:Right", false, "<Mouse>/rightButton")]
    [InlineData("pad:North", false, null)]
    [InlineData("pad:North", true, "<Gamepad>/buttonNorth")]
    [InlineData("pad:DpadLeft", true, "<Gamepad>/dpad/left")]
    [InlineData("trigger:left", true, "<Gamepad>/leftTrigger")]
    [InlineData("key:E", true, null)]
    public void The_control_pressed_to_bind_is_caught_by_its_path_and_fits_its_slot(string control, bool pad, string? expected)
    {
        // Reaching for Pad connects it even in the keyboard cases, and the frame with the button
        // up lets the following press count as new.
        Pad.SetButton(GamepadButton.South, false);
        Frames(1);
        Set(control, true);
        Frames(1);
        var caught = BindingPath.Pressed(Input, pad);
        Assert.Equal(expected, caught);
        if (caught is not null)
        {
            // A caught path must be usable as it is: it fits the slot it was caught for, reads as
            // pressed in the same frame, and has a display name other than the raw path.
            Assert.True(ControlBindings.Fits(pad ? BindingSlot.Pad : BindingSlot.Primary, caught));
            Assert.True(BindingPath.WasPressed(Input, caught));
            Assert.NotEqual(caught, BindingPath.DisplayName(caught));
        }
    }
}
