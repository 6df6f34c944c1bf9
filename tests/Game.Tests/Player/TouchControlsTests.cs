/*
 * Drives the look area and the movement joystick with simulated fingers, mouse, gamepad and keys,
 * and checks the vectors they publish and where the knob is drawn. The constructor sets a 1600 by
 * 900 screen with a canvas at scale 2, adds the PlayerInputControl that supplies the actions, and
 * locks the cursor. Each test first chooses touch mode or not through GameManager.IsMobile, then
 * builds its control and runs a frame before it sends input. Frame lengths are passed explicitly
 * where the joystick's easing depends on them.
 */
using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

/// <summary>Reads the look input during the frame, as the player controller does.</summary>
internal sealed class LookProbe : Behaviour
{
    /// <summary>
    /// Must be set in the AddComponent callback, because OnFrame uses it without a null check.
    /// </summary>
    public LookArea? Area;
    public readonly List<Vector2> Seen = new();
    /// <summary>
    /// Adds one entry per frame, so the index in the list is the frame's number. In touch mode the
    /// look value is cleared again after the frame, so a read after Frames would miss it.
    /// </summary>
    protected override void OnFrame() => Seen.Add(Area!.LookPosition);
}

public sealed class TouchControlsTests : GameTest
{
    private static readonly Color KnobColor = new(0.2f, 0.3f, 0.4f, 0.5f);
    private static readonly Color KnobHighlight = new(1f, 0.5f, 0f, 1f);

    private readonly Canvas _canvas;

    public TouchControlsTests()
    {
        Runtime.Screen.Width = 1600;
        Runtime.Screen.Height = 900;
        // A canvas made for half this screen, so canvas units and pixels differ (scale 2).
        _canvas = Canvas.Create();
        _canvas.ReferenceResolution = new Vector2(800f, 450f);
        new SceneObject("Input").AddComponent<PlayerInputControl>();
        // Playing: the game keeps the pointer locked to the view outside its panels.
        Runtime.Device.CursorLocked = true;
    }

    private InputSystem Input => Runtime.System<InputSystem>();

    private LookArea MakeLookArea()
    {
        var o = UiObjects.CreateElement("LookArea", _canvas.SceneObject);
        o.Rect().Stretch();
        o.AddComponent<Image>();
        return o.AddComponent<LookArea>();
    }

    // The joystick covers the left half; its base is 100 canvas units wide (200 pixels here).
    private MoveJoystic MakeJoystick(out RectTransform knob)
    {
        var area = UiObjects.CreateElement("Joystick", _canvas.SceneObject);
        // Cuts 400 of the canvas's 800 units off the right side, which leaves pixels 0 to 800; the
        // touches at x = 300 land inside.
        area.Rect().Stretch(right: 400f);
        area.AddComponent<Image>();
        var baseObj = UiObjects.CreateElement("Base", area);
        baseObj.Rect().SizeDelta = new Vector2(100f, 100f);
        var knobObj = UiObjects.CreateElement("Knob", baseObj);
        knobObj.Rect().SizeDelta = new Vector2(40f, 40f);
        // The knob takes no ray casts, so a finger that lands on it still reaches the joystick
        // area behind it.
        knobObj.AddComponent<Image>(i => { i.Color = KnobColor; i.RaycastTarget = false; });
        knob = knobObj.Rect();
        var b = baseObj.Rect();
        // C# does not let a lambda capture an out parameter, so the callback below uses this local
        // copy.
        var k = knob;
        return area.AddComponent<MoveJoystic>(j =>
        {
            j.m_Joystick = b;
            j.m_JoystickStick = k;
            j.m_HighlightColor = KnobHighlight;
        });
    }

    /// <summary>
    /// Turns a rectangle into the screen point of its pivot: a minimum of (200, 300), a size of
    /// (200, 200) and a pivot of (0.5, 0.5) give (300, 400).
    /// </summary>
    private static Vector2 PivotOnScreen(RectTransform r) => r.Rect.Min + r.Rect.Size * r.Pivot;

    /// <summary>
    /// The expected look is the drag in pixels times 800 / width, on both axes: 10 pixels give 5 at
    /// width 1600 and 10 at width 800, and -20 pixels give -8 at width 2000. The height plays no
    /// part in it.
    /// </summary>
    [Theory]
    [InlineData(1600, 10f, 0f, 5f, 0f)]
    [InlineData(800, 10f, 0f, 10f, 0f)]
    [InlineData(1600, -6f, 8f, -3f, 4f)]
    [InlineData(2000, 0f, -20f, 0f, -8f)]
    public void A_drag_delta_looks_for_the_one_frame_it_arrives_in(int width, float dx, float dy, float lx, float ly)
    {
        GameManager.IsMobile = true;
        Runtime.Screen.Width = width;
        var area = MakeLookArea();
        var probe = new SceneObject("Probe").AddComponent<LookProbe>(p => p.Area = area);
        Frames(1);
        var start = new Vector2(300f, 300f);
        Input.Touchscreen.SetTouch(1, start);
        Frames(1);
        Input.Touchscreen.SetTouch(1, start + new Vector2(dx, dy));
        Frames(1);
        Frames(2); // the finger rests
        Input.Touchscreen.EndTouch(1);
        Frames(1);
        // One entry per frame: before the touch, landing, the drag, two frames at rest, and the
        // release. Landing must give zero, or the view would jump when a finger comes down.
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, new Vector2(lx, ly), Vector2.Zero, Vector2.Zero, Vector2.Zero }, probe.Seen);
        Assert.Equal(Vector2.Zero, area.LookPosition);
    }

    /// <summary>
    /// The limit applies to each axis separately, so (1, 1) passes with a limit of 1; a test that
    /// cares about the length has to check it as well.
    /// </summary>
    private static void AssertFinite(Vector2 v, float limit)
    {
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"not finite: {v}");
        Assert.InRange(Math.Abs(v.X), 0f, limit);
        Assert.InRange(Math.Abs(v.Y), 0f, limit);
    }

    /// <summary>
    /// Going from -3e38 to 3e38 is a step of 6e38, beyond the largest float of about 3.4e38, so the
    /// second delta is infinite. The NaN row makes both deltas NaN.
    /// </summary>
    [Theory]
    // A finger that lands on the area and is then reported at absurd places (the delta overflows to infinity).
    [InlineData(-3e38f, 3e38f)]
    [InlineData(3e38f, -3e38f)]
    [InlineData(float.NaN, 10f)]
    public void An_absurd_finger_move_gives_a_finite_look(float first, float second)
    {
        GameManager.IsMobile = true;
        var area = MakeLookArea();
        var probe = new SceneObject("Probe").AddComponent<LookProbe>(p => p.Area = area);
        Frames(1);
        Input.Touchscreen.SetTouch(1, new Vector2(300f, 300f));
        Frames(1);
        Input.Touchscreen.SetTouch(1, new Vector2(first, first));
        Frames(1);
        Input.Touchscreen.SetTouch(1, new Vector2(second, second));
        Frames(1);
        Input.Touchscreen.EndTouch(1);
        Frames(1);
        // Checks what was seen in each frame, since a single NaN handed to a player controller
        // would stay in whatever angle it is added to.
        Assert.All(probe.Seen, v => AssertFinite(v, LookArea.MAX_LOOK_INPUT));
        // The drag did reach the area: the first absurd move is cut, not dropped.
        if (float.IsFinite(first)) Assert.Contains(probe.Seen, v => Math.Abs(v.X) == LookArea.MAX_LOOK_INPUT);
    }

    [Fact]
    public void Two_absurd_mouse_deltas_in_one_frame_give_a_finite_look()
    {
        GameManager.IsMobile = false;
        var area = MakeLookArea();
        Frames(1);
        // Each delta is finite, but their sum of 6e38 is not, so the limit has to hold for the
        // accumulated value and not just for a single delta.
        Input.Mouse.AddDelta(new Vector2(3e38f, 0f));
        Input.Mouse.AddDelta(new Vector2(3e38f, 0f));
        Frames(1);
        AssertFinite(area.LookPosition, LookArea.MAX_LOOK_INPUT);
        Assert.Equal(LookArea.MAX_LOOK_INPUT, area.LookPosition.X);
    }

    /// <summary>
    /// A plain division by the length fails for these rows: the square of 3e38 overflows, so the
    /// length is infinite and the quotient is zero, while infinity divided by infinity is NaN. The
    /// stick must still come out with length 1.
    /// </summary>
    [Theory]
    [InlineData(3e38f, 3e38f)]
    [InlineData(-3e38f, 0f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    public void An_absurd_finger_on_the_joystick_pushes_it_to_the_rim_and_no_further(float x, float y)
    {
        GameManager.IsMobile = true;
        var joystick = MakeJoystick(out var knob);
        Frames(1);
        var down = new Vector2(300f, 400f);
        Input.Touchscreen.SetTouch(1, down);
        Frames(1, 1f / 30f);
        Input.Touchscreen.SetTouch(1, new Vector2(x, y));
        Frames(2, 1f / 30f);
        AssertFinite(joystick.StickPosition, 1f);
        Assert.Equal(1f, joystick.StickPosition.Length(), 3);
        // A loose bound that rules out overflow; the rim itself lies 50 canvas units, or 100
        // pixels, from the centre.
        AssertFinite(knob.AnchoredPosition, 1000f);
    }

    /// <summary>
    /// With the action's value halved, 8 units of mouse movement look by 4. A fully pushed stick
    /// gives 5, so the action delivers 10 for it. The signs pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("stick", 1f, 0f, 5f, 0f)]
    [InlineData("stick", 0f, -1f, 0f, -5f)]
    [InlineData("mouse", 8f, -4f, 4f, -2f)]
    public void Outside_touch_mode_the_look_action_is_halved(string source, float x, float y, float lx, float ly)
    {
        GameManager.IsMobile = false;
        var area = MakeLookArea();
        Frames(1);
        if (source == "stick") Input.ConnectGamepad().SetRightStick(new Vector2(x, y));
        else Input.Mouse.AddDelta(new Vector2(x, y));
        Frames(1);
        Assert.Equal(lx, area.LookPosition.X, 4);
        Assert.Equal(ly, area.LookPosition.Y, 4);
        // A held stick keeps looking every frame; outside touch mode nothing clears it after the frame.
        Frames(1);
        // The stick still holds its position in the second frame, while a mouse delta belongs to
        // one frame and is zero in the next.
        Assert.Equal(source == "stick" ? new Vector2(lx, ly) : Vector2.Zero, area.LookPosition);
    }

    /// <summary>
    /// The third number is the finger's distance in rim radii and the fourth the expected stick
    /// length, which is the distance capped at 1. The directions are unit vectors, so length times
    /// direction gives the expected stick on each axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 2f, 1f)]
    [InlineData(0.6f, 0.8f, 2f, 1f)]
    [InlineData(-0.8f, -0.6f, 2f, 1f)]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(-1f, 0f, 0.04f, 0.04f)] // 4 pixels: below the usual drag threshold, yet the knob follows
    public void Dragging_the_finger_moves_the_stick_up_to_the_rim(float dirX, float dirY, float radii, float length)
    {
        GameManager.IsMobile = true;
        var joystick = MakeJoystick(out var knob);
        var baseRect = joystick.m_Joystick!;
        Frames(1);
        var down = new Vector2(300f, 400f);
        Input.Touchscreen.SetTouch(1, down);
        Frames(1, 1f / 30f);
        // The base jumps to where the finger lands, so a touch always starts from the stick's
        // centre.
        Assert.Equal(down, PivotOnScreen(baseRect));
        Assert.Equal(KnobHighlight, knob.GetComponent<Image>()!.Color);

        // The base is 200 pixels wide and the rim is expected at 100, so this test relies on
        // m_MoveArea being 0.5 by default.
        float radiusPx = baseRect.Rect.Width * joystick.m_MoveArea;
        Assert.Equal(100f, radiusPx, 3);
        var dir = new Vector2(dirX, dirY);
        Input.Touchscreen.SetTouch(1, down + dir * radii * radiusPx);
        Frames(1, 1f / 30f);
        Assert.Equal(dirX * length, joystick.StickPosition.X, 4);
        Assert.Equal(dirY * length, joystick.StickPosition.Y, 4);
        // The knob follows the finger, at most to the rim.
        var knobAt = PivotOnScreen(knob);
        // For the first row the finger is at x = 300 + 2 * 100 = 500, while the knob stops at 300
        // + 1 * 100 = 400.
        Assert.Equal(down.X + dirX * length * radiusPx, knobAt.X, 2);
        Assert.Equal(down.Y + dirY * length * radiusPx, knobAt.Y, 2);

        Input.Touchscreen.EndTouch(1);
        Frames(1, 1f / 30f);
        // A single frame of 1/30 s is long enough for the stick to return completely; shorter
        // frames leave a rest.
        Assert.Equal(Vector2.Zero, joystick.StickPosition);
        Assert.Equal(KnobColor, knob.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Each frame keeps the share 1 - 30 * dt of the stick, and never less than 0. For 1/60 s that
    /// is 0.5, then 0.25 after two frames; for 1/120 s it is 0.75, then 0.5625. At 0.05 s the
    /// formula would give -0.5, which without the floor would throw the stick to the opposite side.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 0f, 0f)]
    [InlineData(0.05f, 0f, 0f)]
    [InlineData(1f / 60f, 0.5f, 0.25f)]
    [InlineData(1f / 120f, 0.75f, 0.5625f)]
    public void Releasing_the_finger_eases_the_stick_back(float dt, float afterOne, float afterTwo)
    {
        GameManager.IsMobile = true;
        var joystick = MakeJoystick(out _);
        Frames(1);
        var down = new Vector2(300f, 400f);
        Input.Touchscreen.SetTouch(1, down);
        Frames(1, 1f / 30f);
        // 50 pixels are half of the 100 pixel rim radius, hence the stick value of 0.5 below.
        Input.Touchscreen.SetTouch(1, down + new Vector2(0f, 50f));
        Frames(1, 1f / 30f);
        Assert.Equal(0.5f, joystick.StickPosition.Y, 4);

        Input.Touchscreen.EndTouch(1);
        Frames(1, dt);
        Assert.Equal(0.5f * afterOne, joystick.StickPosition.Y, 4);
        Frames(1, dt);
        Assert.Equal(0.5f * afterTwo, joystick.StickPosition.Y, 4);
    }

    /// <summary>
    /// In touch mode run replaces the forward axis with 1 instead of adding to it, so "S" still
    /// gives y = 1, and "A" gives (-1, 1), which is not shortened to length 1. Outside touch mode
    /// run has no effect on the stick.
    /// </summary>
    [Theory]
    [InlineData(true, true, "", 0f, 1f)]
    [InlineData(true, true, "A", -1f, 1f)]
    [InlineData(true, true, "S", 0f, 1f)]
    [InlineData(false, true, "", 0f, 0f)]
    [InlineData(false, true, "D", 1f, 0f)]
    [InlineData(true, false, "W", 0f, 1f)]
    [InlineData(true, false, "", 0f, 0f)]
    public void Without_a_finger_the_move_action_drives_the_stick_and_run_pushes_forward_in_touch_mode(
        bool mobile, bool run, string key, float x, float y)
    {
        GameManager.IsMobile = mobile;
        var joystick = MakeJoystick(out var knob);
        Frames(1);
        // Sets the run flag directly, so no finger or key that could move the stick is involved.
        if (run) PlayerInputControl.RunAction("Run", InputActionPhase.Started);
        if (key != "") Input.Keyboard.SetKey(Enum.Parse<Key>(key), true);
        Frames(1, 1f / 30f); // the action's value arrives with this frame
        Frames(1, 1f / 30f);
        Assert.Equal(x, joystick.StickPosition.X, 4);
        Assert.Equal(y, joystick.StickPosition.Y, 4);
        // The knob lights for a pushed stick in touch mode only; the "D" row moves the stick and
        // keeps the plain colour.
        bool lit = mobile && (x != 0f || y != 0f);
        Assert.Equal(lit ? KnobHighlight : KnobColor, knob.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Hiding_the_joystick_hides_its_base_and_knob_but_keeps_it_running()
    {
        GameManager.IsMobile = false;
        var joystick = MakeJoystick(out var knob);
        Frames(1);
        joystick.SetVisible(false);
        // The base is switched off, but the area that carries the component is not, which is why
        // the key below still moves the stick.
        Assert.False(joystick.m_Joystick!.SceneObject.ActiveSelf);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), knob.GetComponent<Image>()!.Color);
        Input.Keyboard.SetKey(Key.D, true);
        Frames(2, 1f / 30f);
        // The stick needs both frames: the action's value arrives with the first and is used in
        // the second.
        Assert.Equal(new Vector2(1f, 0f), joystick.StickPosition);
        joystick.SetVisible(true);
        Assert.True(joystick.m_Joystick.SceneObject.ActiveInHierarchy);
        Assert.Equal(KnobColor, knob.GetComponent<Image>()!.Color);
    }
}
