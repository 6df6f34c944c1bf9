/*
 * Checks how the player's interaction handles clicks, the cross and the hint marker. A click is a
 * request held in the static OnClick flag, raised by a test or by the input control, and it waits
 * there until a physics step handles it. Helpers place thin boxes at measured distances ahead of
 * the camera, and Clickable records the hits it is given. The constructor settles the player in
 * mouse mode, and touch tests switch the mode before they act. The hint tests call the interaction
 * directly and follow which ID owns the marker.
 */
using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

public class PlayerInteractionTests : GameTest
{
    private readonly PlayerFixture _f;
    private readonly SceneObject _crossOn;
    private readonly SceneObject _crossOff;

    public PlayerInteractionTests()
    {
        _crossOn = new SceneObject("CrossOn");
        _crossOff = new SceneObject("CrossOff");
        _f = new PlayerFixture();
        // The flag is static and the touch tests set it to true, so it is put back here before
        // each test.
        GameManager.IsMobile = false;
        _f.Interaction!.m_CrossOn = _crossOn;
        _f.Interaction.m_CrossOff = _crossOff;
        // Lets the player come to rest on the floor first. The panels are placed relative to the
        // eye, and a camera still sinking would shift their height.
        Frames(30);
    }

    private sealed class Clickable : Behaviour, IInteraction
    {
        /// <summary>
        /// The farthest hit this object accepts, as opposed to how far the ray itself reaches.
        /// </summary>
        public float Distance = 2.5f;
        public readonly List<RaycastHit> Clicks = new();
        public void Click(RaycastHit hit) => Clicks.Add(hit);
        public float GetDistance() => Distance;
    }

    private Vector3 Eye => _f.Camera.Transform.Position;

    /// <summary>A thin box whose front face is <paramref name="distance"/> from where the camera's rays start.</summary>
    private SceneObject Panel(string name, float distance, int layer = 0, float sideways = 0f)
    {
        var o = new SceneObject(name) { Layer = layer };
        // Rays start at the near plane and the box is 0.2 deep, so its centre lies 0.1 behind its
        // front face. For a distance of 2.4 the centre goes to Near + 2.5.
        o.Transform.Position = Eye + new Vector3(sideways, 0f, _f.Camera.Near + distance + 0.1f);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.4f, 0.4f, 0.2f));
        return o;
    }

    private Clickable Target(float distance, float accepts, int layer = 0, float sideways = 0f)
        => Panel("Target", distance, layer, sideways).AddComponent<Clickable>(c => c.Distance = accepts);

    private void Click(int frames = 3)
    {
        // Only raises the request. The frames after it leave time for a physics step to take it
        // up.
        PlayerInteraction.OnClick = true;
        Frames(frames);
    }

    [Theory]
    [InlineData(4f, 2.4f, true)]
    [InlineData(4f, 2.6f, false)]   // past the end of the ray
    [InlineData(1.5f, 2.0f, false)] // the ray reaches it, the object does not accept that far
    [InlineData(1.5f, 1.4f, true)]
    public void A_click_reaches_what_accepts_the_distance_within_the_ray(float accepts, float distance, bool clicked)
    {
        // Two limits apply. At 2.4 the ray arrives and an object accepting 4 is clicked, while at
        // 2.6 the ray falls short. At 2.0 the ray arrives, but an object accepting 1.5 refuses.
        var target = Target(distance, accepts);
        Click();
        // The request is used up even when nothing was hit or the object refused, so it cannot
        // fire later at something else.
        Assert.False(PlayerInteraction.OnClick);
        Assert.Equal(clicked ? 1 : 0, target.Clicks.Count);
        if (clicked)
        {
            Assert.Equal(distance, target.Clicks[0].Distance, 3);
            Assert.Same(target.SceneObject.GetComponent<BoxCollider>(), target.Clicks[0].Collider);
        }
    }

    [Theory]
    [InlineData(0, 0, false)]  // a nearer default-layer collider blocks
    [InlineData(3, 0, true)]   // other layers do not block
    [InlineData(-1, 3, false)] // nor are they hit
    [InlineData(-1, 0, true)]
    public void Only_the_default_layer_blocks_or_is_hit(int blockerLayer, int targetLayer, bool clicked)
    {
        var target = Target(2f, 2.5f, targetLayer);
        // A layer of -1 means no blocker. Otherwise the panel stands at 1, between the eye and the
        // target at 2.
        if (blockerLayer >= 0) Panel("Blocker", 1f, blockerLayer);
        Click();
        Assert.Equal(clicked ? 1 : 0, target.Clicks.Count);
    }

    [Fact]
    public void The_cross_lights_within_0_1_seconds_of_looking_at_something_clickable_and_goes_dark_after()
    {
        // Put out by hand, so the loop below ends only once the interaction lights it.
        _crossOn.SetActive(false);
        var target = Target(1.2f, 2f);
        float start = Runtime.Time.GameTime;
        while (!_crossOn.ActiveSelf)
        {
            // The limit of 0.12 is the 0.1 seconds promised plus about one frame of 0.017, since
            // the change can be seen only after a whole frame.
            Frames(1);
            Assert.True(Runtime.Time.GameTime - start <= 0.12f, "the cross did not light in time");
        }
        Assert.False(_crossOff.ActiveSelf);

        // A shift of 3 sideways takes the box, which is 0.4 wide, well off the centre of the view.
        target.SceneObject.Transform.Position += new Vector3(3f, 0f, 0f);
        start = Runtime.Time.GameTime;
        while (_crossOn.ActiveSelf)
        {
            Frames(1);
            Assert.True(Runtime.Time.GameTime - start <= 0.12f, "the cross did not go dark in time");
        }
        Assert.True(_crossOff.ActiveSelf);
        // Looking must use the same target without clicking it.
        Assert.Empty(target.Clicks);
    }

    [Fact]
    public void In_touch_mode_the_cross_is_never_tested()
    {
        GameManager.IsMobile = true;
        // Both start dark, so either one being lit would show that the look test had run. 30
        // frames are half a second, several times the 0.1 second interval.
        _crossOn.SetActive(false);
        _crossOff.SetActive(false);
        Target(1.2f, 2f);
        Frames(30);
        Assert.False(_crossOn.ActiveSelf);
        Assert.False(_crossOff.ActiveSelf);
    }

    [Fact]
    public void In_touch_mode_a_tap_clicks_what_is_under_the_finger_not_the_centre()
    {
        GameManager.IsMobile = true;
        var centre = Target(1.5f, 2.5f);
        // 0.8 to the side clears the centre box, which reaches just 0.2 from its middle, so the
        // two targets cannot both lie under one ray.
        var aside = Target(1.5f, 2.5f, sideways: 0.8f);
        var tap = _f.Camera.WorldToScreenPoint(aside.Transform.Position);
        InputSystem.Current.Mouse.SetPosition(new Vector2(tap.X, tap.Y));
        Frames(1);
        Click();
        Assert.Empty(centre.Clicks);
        Assert.Single(aside.Clicks);
    }

    [Theory]
    // Where the finger taps and where the mouse rests, as sideways offsets of targets 1.5 ahead.
    [InlineData(0.8f, 0f)]
    [InlineData(0f, 0.8f)]
    [InlineData(-0.8f, 0.8f)]
    public void In_touch_mode_a_real_tap_clicks_under_the_finger_though_the_pointer_falls_back_to_the_mouse(float tapAt, float mouseAt)
    {
        // Here the input control has to turn a touch into the request, where other tests raise the
        // flag themselves.
        new SceneObject("Input").AddComponent<PlayerInputControl>();
        GameManager.IsMobile = true;
        var input = InputSystem.Current;
        // The mouse must not count as a finger, or moving it could pass for the tap being tested.
        Assert.False(input.MouseAsTouch);
        var targets = new[] { -0.8f, 0f, 0.8f }.ToDictionary(x => x, x => Target(1.5f, 2.5f, sideways: x));
        Vector2 Screen(float x)
        {
            var p = _f.Camera.WorldToScreenPoint(targets[x].Transform.Position);
            return new Vector2(p.X, p.Y);
        }
        // The mouse rests on a different target from the one tapped, so a click aimed by the wrong
        // pointer shows up in that target's list.
        input.Mouse.SetPosition(Screen(mouseAt));
        Frames(1);

        // One frame with the finger down and one with it lifted make up the tap, and the request
        // is raised on release.
        input.Touchscreen.SetTouch(1, Screen(tapAt));
        Frames(1);
        input.Touchscreen.EndTouch(1);
        Frames(1);
        // The tap fired in that frame; the click waits for the next physics step, when no finger is left.
        Assert.True(PlayerInteraction.OnClick);
        Frames(3);
        // By the time the click is handled the pointer is the mouse again, so the ray must have
        // used the place of the tap and not the current pointer.
        Assert.False(input.Pointer.IsTouch);
        Assert.False(PlayerInteraction.OnClick);
        foreach (var (x, target) in targets)
            Assert.Equal(x == tapAt ? 1 : 0, target.Clicks.Count);
    }

    // Stands for an answer button that lets a held player go in the frame the pad's south button presses it.
    [ExecutionOrder(-300)]
    private sealed class WakeOnSouth : Behaviour
    {
        protected override void OnFrame()
        {
            // Acts only while the player is held. A press by a free player passes through
            // untouched, which the last step of the test relies on.
            if (InputSystem.Current.CurrentGamepad is { } pad && pad.ButtonSouth.WasPressedThisFrame && !PlayerController.IsActive)
                PlayerController.Instance!.UnSleep();
        }
    }

    // Holds the player from a routine that resumes after the frame's updates, as a timed answer column does.
    private void StartHoldRoutine()
    {
        var host = new SceneObject("Replay").AddComponent<RoutineHost>();
        host.Start(Hold());
        static System.Collections.IEnumerator Hold()
        {
            // 0.01 seconds is shorter than a frame of 0.017, so the hold arrives within the single
            // frame the test runs after starting the routine.
            yield return Nightfall.Engine.Timing.Wait.Seconds(0.01f);
            PlayerController.Instance!.Sleep();
        }
    }

    private sealed class RoutineHost : Behaviour
    {
        public void Start(System.Collections.IEnumerator r) => StartRoutine(r);
    }

    private void PressSouth(Gamepad pad)
    {
        // Held for one frame and then released, so that a second call counts as a new press. The
        // five frames after it give an unwanted click time to reach the target.
        pad.SetButton(GamepadButton.South, true);
        Frames(1);
        pad.SetButton(GamepadButton.South, false);
        Frames(5);
    }

    [Fact]
    public void The_press_that_lets_a_held_player_go_does_not_also_click_what_the_cross_is_on()
    {
        // The last answer of truth-or-lie is pressed with the pad's south, which is also the click:
        // the answers go, the player is let go, and the caretaker under the cross must not be talked to again.
        var target = Target(1.5f, 2.5f);
        new SceneObject("Input").AddComponent<PlayerInputControl>();
        new SceneObject("Answers").AddComponent<WakeOnSouth>();
        var pad = InputSystem.Current.ConnectGamepad(0);
        Frames(3);
        _f.Controller.Sleep();
        Frames(3);
        PressSouth(pad);
        Assert.True(PlayerController.IsPlayerActive());
        Assert.Empty(target.Clicks);
        // Held again by a timed routine at the end of a frame (the game's replay buttons come so) and let go by the next press.
        StartHoldRoutine();
        Frames(1);
        Assert.False(PlayerController.IsActive);
        PressSouth(pad);
        Assert.True(PlayerController.IsPlayerActive());
        Assert.Empty(target.Clicks);
        // The next press, made by a player already free, clicks.
        PressSouth(pad);
        // Also proves that the target was within reach all along, so the empty lists above come
        // from the held presses and not from a miss.
        Assert.Single(target.Clicks);
    }

    [Fact]
    public void A_click_made_before_a_pause_is_handled_after_the_game_resumes()
    {
        var target = Target(1.5f, 2.5f);
        PlayerInteraction.OnClick = true;
        // At time scale 0 frames go on but game time stands still, so no physics step comes to
        // take the request. It must neither be lost nor be handled during the pause.
        Runtime.Time.TimeScale = 0f;
        Frames(30);
        Assert.True(PlayerInteraction.OnClick);
        Assert.Empty(target.Clicks);
        Runtime.Time.TimeScale = 1f;
        Frames(2);
        Assert.False(PlayerInteraction.OnClick);
        Assert.Single(target.Clicks);
    }

    [Fact]
    public void The_hint_marker_belongs_to_one_owner_until_hidden_or_behind_the_camera()
    {
        var canvas = Canvas.Create();
        var hint = UiObjects.CreateElement("Hint", canvas.SceneObject);
        hint.SetActive(false);
        var ui = _f.Interaction!;
        ui.m_Hint = hint;
        var three = Eye + new Vector3(0.5f, 0.2f, 3f);
        var five = Eye + new Vector3(-0.7f, -0.1f, 4f);

        // The first ID to ask owns the marker. While 3 holds it, both calls for 5 are ignored, and
        // the marker keeps its owner and its place.
        ui.ShowHint(3);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(3, ui.HintID);
        ui.UpdateHint(3, three);
        var at3 = _f.Camera.WorldToScreenPoint(three);
        Assert.Equal(at3, hint.Transform.Position);
        Assert.Equal(at3.X, hint.Rect().Rect.Center.X, 2);
        Assert.Equal(at3.Y, hint.Rect().Rect.Center.Y, 2);

        ui.ShowHint(5);
        ui.UpdateHint(5, five);
        Assert.Equal(3, ui.HintID);
        Assert.Equal(at3, hint.Transform.Position);

        ui.HideHint();
        Assert.False(hint.ActiveSelf);
        // -1 means that nobody owns the marker. UpdateHint alone can then claim and show it, with
        // no ShowHint before it.
        Assert.Equal(-1, ui.HintID);
        ui.UpdateHint(5, five);
        Assert.Equal(5, ui.HintID);
        Assert.True(hint.ActiveSelf);
        var at5 = _f.Camera.WorldToScreenPoint(five);
        Assert.Equal(at5.X, hint.Rect().Rect.Center.X, 2);
        Assert.Equal(at5.Y, hint.Rect().Rect.Center.Y, 2);

        // A point 2 behind the eye has no place on the screen, so the owner loses the marker just
        // as if HideHint had been called.
        ui.UpdateHint(5, Eye - new Vector3(0f, 0f, 2f));
        Assert.Equal(-1, ui.HintID);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void Death_hides_the_hint()
    {
        var hint = new SceneObject("Hint");
        _f.Interaction!.m_Hint = hint;
        _f.Interaction.UpdateHint(7, Eye + new Vector3(0f, 0f, 2f));
        Assert.True(hint.ActiveSelf);
        // No frame runs between the death and the checks, so the marker must be hidden and given
        // up within the call.
        _f.Controller.Death();
        Assert.False(hint.ActiveSelf);
        Assert.Equal(-1, _f.Interaction.HintID);
    }
}
