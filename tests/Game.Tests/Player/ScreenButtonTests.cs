/*
 * Runs on-screen buttons through whole engine frames with simulated touches and keys, and checks
 * the static flags of PlayerInputControl together with the colour of the button's image. The
 * constructor switches to touch mode and gives the canvas a reference resolution equal to the
 * screen, so canvas units and touch pixels are the same. A test builds a button with MakeButton,
 * runs a frame or two so that the button finds its action, then sets input and runs another frame
 * before it asserts. Input set between two Frames calls is seen by the next frame, so the order of
 * these calls matters.
 */
using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

public sealed class ScreenButtonTests : GameTest
{
    private static readonly Color Normal = new(0.3f, 0.3f, 0.3f, 0.8f);
    private static readonly Color Lit = new(1f, 1f, 0f, 1f);
    /// <summary>
    /// The centre of the button that MakeButton places, in pixels; it moves with that button's
    /// position or size.
    /// </summary>
    private static readonly Vector2 OnButton = new(150f, 150f);

    private readonly Canvas _canvas;

    public ScreenButtonTests()
    {
        GameManager.IsMobile = true;
        _canvas = Canvas.Create();
        _canvas.ReferenceResolution = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
    }

    private InputSystem Input => Runtime.System<InputSystem>();

    // A 100-unit button at (100, 100)-(200, 200), with a child label and an inactive grandchild.
    private ScreenButton MakeButton(string action)
    {
        var o = UiObjects.CreateElement("Button" + action, _canvas.SceneObject);
        o.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(100f, 100f));
        o.AddComponent<Image>(i => i.Color = Normal);
        var label = UiObjects.CreateElement("Label", o);
        // Starts inactive on purpose: the hiding test expects the whole tree to be active after
        // SetVisible(true), this object included.
        UiObjects.CreateElement("Glow", label).SetActive(false);
        return o.AddComponent<ScreenButton>(b =>
        {
            // Both fields are set before a frame has run, because the button looks the action up
            // by this name in its first frame.
            b.m_ActionsName = action;
            b.m_HighlightColor = Lit;
        });
    }

    /// <summary>
    /// Yields the object itself, then its descendants depth first; an object without children
    /// yields just itself, which ends the recursion.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject o)
        => new[] { o }.Concat(o.Transform.Children.SelectMany(c => Tree(c.SceneObject)));

    [Theory]
    [InlineData("finger")]
    [InlineData("key")]
    public void An_inventory_button_drives_the_flag_and_lights_while_pressed(string how)
    {
        // A holder without the component's own notifications: only the button can move the flag.
        PlayerInputControl.InputControl = new Common_Controls();
        PlayerInputControl.InputControl.Player.Enable();
        var button = MakeButton("Inventory");
        var image = button.GetComponent<Image>()!;
        Frames(2); // the first frame looks the action up
        if (how == "finger") Input.Touchscreen.SetTouch(1, OnButton);
        else Input.Keyboard.SetKey(Key.Tab, true);
        Frames(1);
        Assert.True(PlayerInputControl.OnInventory);
        Assert.Equal(Lit, image.Color);
        // Holding on for three more frames shows that the flag follows the held state and is not a
        // pulse for the frame of the press.
        Frames(3);
        Assert.True(PlayerInputControl.OnInventory);
        if (how == "finger") Input.Touchscreen.EndTouch(1);
        else Input.Keyboard.SetKey(Key.Tab, false);
        Frames(1);
        Assert.False(PlayerInputControl.OnInventory);
        Assert.Equal(Normal, image.Color);
    }

    [Fact]
    public void A_key_released_during_a_pause_does_not_leave_the_button_lit()
    {
        PlayerInputControl.InputControl = new Common_Controls();
        PlayerInputControl.InputControl.Player.Enable();
        var image = MakeButton("Cancel").GetComponent<Image>()!;
        Frames(2);
        Input.Keyboard.SetKey(Key.Escape, true);
        Frames(1);
        Assert.Equal(Lit, image.Color);
        // The pause comes with the press; the release is never seen while paused.
        Runtime.Time.TimeScale = 0f;
        Frames(1);
        Input.Keyboard.SetKey(Key.Escape, false);
        Frames(3);
        // Still lit with the key up: the button does not follow its action while the time scale is
        // 0.
        Assert.Equal(Lit, image.Color);
        Runtime.Time.TimeScale = 1f;
        // One running frame must be enough to notice that the key is up, although the release
        // itself happened during the pause.
        Frames(1);
        Assert.Equal(Normal, image.Color);
        Assert.False(PlayerInputControl.OnCancel);
    }

    [Fact]
    public void A_run_button_held_by_a_finger_runs_through_the_full_component()
    {
        new SceneObject("Input").AddComponent<PlayerInputControl>();
        MakeButton("Run");
        Frames(1);
        Input.Touchscreen.SetTouch(1, OnButton);
        Frames(1);
        Assert.True(PlayerInputControl.OnRun);
        // The button's action name selects a single flag; the other three must stay untouched.
        Assert.False(PlayerInputControl.OnInventory || PlayerInputControl.OnMap || PlayerInputControl.OnCancel);
        Input.Touchscreen.EndTouch(1);
        Frames(1);
        Assert.False(PlayerInputControl.OnRun);
    }

    [Fact]
    public void Hiding_a_button_deactivates_its_whole_hierarchy_until_shown_again()
    {
        new SceneObject("Input").AddComponent<PlayerInputControl>();
        var button = MakeButton("Map");
        var image = button.GetComponent<Image>()!;
        Frames(2);
        button.SetVisible(false);
        // ActiveSelf is checked on each object, so switching off the root alone, which leaves the
        // children's own state true, would not pass.
        Assert.All(Tree(button.SceneObject), o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.Color);
        Assert.False(button.IsActiveAndEnabled);

        // Neither a finger on its place nor the action's key reach it.
        PlayerInputControl.InputControl!.Player.Map.Started += _ => PlayerInputControl.ResetControls();
        Input.Touchscreen.SetTouch(1, OnButton);
        // The full component reacts to this key by itself. The handler added above resets the
        // flags on the same event, so a flag that is still set would have come from the button.
        Input.Keyboard.SetKey(Key.Q, true);
        Frames(1);
        Assert.False(PlayerInputControl.OnMap);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.Color);
        Input.Touchscreen.EndTouch(1);
        Input.Keyboard.SetKey(Key.Q, false);
        // A frame without finger or key ends both presses, so the touch after showing counts as a
        // new one.
        Frames(1);

        button.SetVisible(true);
        Assert.All(Tree(button.SceneObject), o => Assert.True(o.ActiveInHierarchy, o.Name));
        // Hiding had overwritten the colour with a transparent one, so the button has to remember
        // the colour it had before.
        Assert.Equal(Normal, image.Color);
        Input.Touchscreen.SetTouch(1, OnButton);
        Frames(1);
        Assert.True(PlayerInputControl.OnMap);
    }

    /// <summary>
    /// The name is emptied when the lookup really ran and found nothing: time is running, a
    /// PlayerInputControl exists and the name is unknown. With time stopped or no holder, "Jump"
    /// stays and can be looked up later. "TrackedDevicePosition" also stays, so a name counts as
    /// known even if none of the flags checked here belongs to it.
    /// </summary>
    [Theory]
    [InlineData("Jump", 1f, true, "")]
    [InlineData("Jump", 0f, true, "Jump")]
    [InlineData("Jump", 1f, false, "Jump")]
    [InlineData("Cancel", 1f, true, "Cancel")]
    [InlineData("TrackedDevicePosition", 1f, true, "TrackedDevicePosition")]
    public void An_unknown_action_name_stops_the_polling(string action, float timeScale, bool holder, string nameAfter)
    {
        if (holder) new SceneObject("Input").AddComponent<PlayerInputControl>();
        var button = MakeButton(action);
        // Set before the first frame, since a lookup at normal speed would already have emptied
        // the name.
        Runtime.Time.TimeScale = timeScale;
        Frames(3);
        Assert.Equal(nameAfter, button.m_ActionsName);

        // A dead button still takes presses, which change no flag.
        if (nameAfter == "")
        {
            Input.Touchscreen.SetTouch(1, OnButton);
            Frames(1);
            Assert.Equal(Lit, button.GetComponent<Image>()!.Color);
            Assert.False(PlayerInputControl.OnRun || PlayerInputControl.OnCancel || PlayerInputControl.OnInventory || PlayerInputControl.OnMap);
        }
    }
}
