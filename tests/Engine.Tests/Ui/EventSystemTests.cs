/*
 * Drives the UI through simulated input devices and checks which elements react. A test builds a
 * canvas, places boxes with an Image and a Recorder or widget on them, sets mouse, key or gamepad
 * state, and runs frames; the event system reads the input during a frame, so state that is set
 * has no effect until then. Results are read from recorded callbacks, the selected object or the
 * draw list. Canvas positions count up from the bottom left.
 */
using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;

namespace Nightfall.Engine.Tests.Ui;

public sealed class EventSystemTests : EngineTest
{
    /// <summary>
    /// Writes down the pointer callbacks in the order they arrive, so one list comparison checks
    /// both which came and in what sequence.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
    {
        public readonly List<string> Log = new();
        public readonly List<Vector2> Deltas = new();
        public bool SwitchOffThreshold;
        public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.Position.X},{e.Position.Y}");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) { Log.Add("drag"); Deltas.Add(e.Delta); }
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        /// <summary>
        /// Comes with the press, before any drag begins, so the receiver can still change how this
        /// drag will start.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData e) { if (SwitchOffThreshold) e.UseDragThreshold = false; }
    }

    private InputSystem Input => Runtime.System<InputSystem>();

    // The screen is 1280x720 and the reference 1280x720, so canvas units are pixels.
    private Canvas MakeCanvas()
    {
        var c = Canvas.Create();
        c.ReferenceResolution = new Vector2(1280, 720);
        return c;
    }

    /// <summary>
    /// The anchor is the canvas corner and the pivot the middle of the box, so centre is a position
    /// on the canvas. The Image gives the pointer something to hit.
    /// </summary>
    private static SceneObject Box(Canvas c, string name, Vector2 centre, Vector2 size)
    {
        var o = UiObjects.CreateElement(name, c.SceneObject);
        o.Rect().Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, size);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Runs one frame per call, so each call is one step of pointer history. A press, a move and a
    /// release written without frames between them would reach the event system together.
    /// </summary>
    private void Pointer(Vector2 p, bool down)
    {
        Input.Mouse.SetPosition(p);
        Input.Mouse.SetButton(MouseButton.Left, down);
        Frames(1);
    }

    [Fact]
    public void Pointer_goes_to_the_topmost_element_and_drags_carry_deltas()
    {
        var c = MakeCanvas();
        var below = Box(c, "Below", new Vector2(200, 200), new Vector2(200, 200)).AddComponent<Recorder>();
        var above = Box(c, "Above", new Vector2(250, 200), new Vector2(100, 100)).AddComponent<Recorder>();
        var passive = Box(c, "Glass", new Vector2(250, 200), new Vector2(100, 100));
        // Glass is created last and covers Above exactly, so with its raycast target on it would
        // take the press.
        passive.GetComponent<Image>()!.RaycastTarget = false;
        Frames(1);
        Pointer(new Vector2(260, 210), false);
        Pointer(new Vector2(260, 210), true);
        // 5 pixels from the press, under the threshold: nothing is logged.
        Pointer(new Vector2(265, 210), true);
        // About 36 pixels from the press, so the drag begins. The delta is counted from the
        // previous position and not from the press: 290 - 265 = 25 and 230 - 210 = 20.
        Pointer(new Vector2(290, 230), true);
        Pointer(new Vector2(300, 230), true);
        // The release is at x 300, the right edge of both boxes, and brings "up" and "end" but no
        // "click". In the threshold test below, a drag released well inside its box is still
        // clicked.
        Pointer(new Vector2(300, 230), false);
        Assert.Empty(below.Log);
        Assert.Equal(new[] { "down 260,210", "begin", "drag", "drag", "up", "end" }, above.Log);
        Assert.Equal(new[] { new Vector2(25, 20), new Vector2(10, 0) }, above.Deltas);

        // Pressing and releasing on the lower element only, clear of the upper one, is a click there.
        Pointer(new Vector2(120, 150), true);
        Pointer(new Vector2(120, 150), false);
        Assert.Equal(new[] { "down 120,150", "up", "click" }, below.Log);
    }

    /// <summary>
    /// With the threshold off, the 3 pixel move starts a drag, and the click still comes, between
    /// "up" and "end".
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "down 100,100", "up", "click" })]
    [InlineData(true, new[] { "down 100,100", "begin", "drag", "up", "click", "end" })]
    public void A_receiver_may_switch_off_the_drag_threshold(bool switchOff, string[] expected)
    {
        var c = MakeCanvas();
        var r = Box(c, "Knob", new Vector2(100, 100), new Vector2(100, 100)).AddComponent<Recorder>();
        r.SwitchOffThreshold = switchOff;
        Frames(1);
        Pointer(new Vector2(100, 100), true);
        // Three pixels: under the ten-pixel threshold.
        Pointer(new Vector2(103, 100), true);
        Pointer(new Vector2(103, 100), false);
        Assert.Equal(expected, r.Log);
    }

    [Fact]
    public void Slider_and_toggle_notify_their_changes()
    {
        var c = MakeCanvas();
        var s = Box(c, "Slider", new Vector2(300, 300), new Vector2(200, 40)).AddComponent<Slider>(x => { x.Min = 0; x.Max = 10; x.WholeNumbers = true; });
        var t = Box(c, "Toggle", new Vector2(300, 500), new Vector2(50, 50)).AddComponent<Toggle>();
        var values = new List<float>();
        var flips = new List<bool>();
        s.OnValueChanged.AddListener(values.Add);
        t.OnValueChanged.AddListener(flips.Add);
        Frames(1);
        // The slider spans x 200 to 400 for values 0 to 10. 260 is 0.3 of the way, so 3; 351 gives
        // 7.55, which whole numbers round to 8. The release at the same place adds no
        // notification.
        Pointer(new Vector2(260, 300), true);
        Pointer(new Vector2(351, 300), true);
        Pointer(new Vector2(351, 300), false);
        Pointer(new Vector2(300, 500), true);
        Pointer(new Vector2(300, 500), false);
        // Goes from 8 to 3 silently. The assignment after it sets the value already held, so it
        // does not notify either, and the list stays at 3 and 8.
        s.SetValueWithoutNotify(3);
        s.Value = 3;
        Assert.Equal(new[] { 3f, 8f }, values);
        Assert.Equal(new[] { true }, flips);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void Gamepad_navigation_moves_between_buttons_by_position_and_submits()
    {
        var c = MakeCanvas();
        var b = new[] { ("Top", 500f), ("Middle", 400f), ("Bottom", 300f) }
            .Select(x => Box(c, x.Item1, new Vector2(640, x.Item2), new Vector2(200, 60)).AddComponent<Button>()).ToArray();
        var right = Box(c, "Right", new Vector2(1000, 400), new Vector2(200, 60)).AddComponent<Button>();
        int clicks = 0;
        b[2].OnClick.Add(() => clicks++);
        var es = Runtime.System<EventSystem>();
        es.FirstSelected = b[0].SceneObject;
        var pad = Input.ConnectGamepad();
        // Press and release get a frame each, so the next tap is seen as a new press and not as a
        // button still held.
        void Tap(GamepadButton button) { pad.SetButton(button, true); Frames(1); pad.SetButton(button, false); Frames(1); }
        // Nothing is selected yet, so the first press only selects FirstSelected and does not move
        // on from it.
        Tap(GamepadButton.DpadDown);
        Assert.Equal("Top", es.SelectedObject?.Name);
        Tap(GamepadButton.DpadDown);
        Tap(GamepadButton.DpadDown);
        Assert.Equal("Bottom", es.SelectedObject?.Name);
        // There is no button below Bottom, so the selection stays and does not wrap round to Top.
        Tap(GamepadButton.DpadDown);
        Assert.Equal("Bottom", es.SelectedObject?.Name);
        Tap(GamepadButton.South);
        Assert.Equal(1, clicks);
        // Up leads from Bottom to Middle, which shares the height 400 with Right, so the next tap
        // finds Right straight beside it.
        Tap(GamepadButton.DpadUp);
        Tap(GamepadButton.DpadRight);
        Assert.Equal("Right", es.SelectedObject?.Name);
    }

    [Theory]
    // A fast click, a touchpad tap or two replay lines: both edges arrive before one frame.
    [InlineData("4 mouse left down\n4 mouse left up\n", false)]
    [InlineData("4 mouse left down\n4 mouse left up\n", true)]
    [InlineData("4 mouse left down\n5 mouse left up\n", false)]
    [InlineData("4 mouse left down\n5 mouse left up\n", true)]
    public void A_click_within_one_frame_clicks_a_button_as_one_over_two_frames_does(string clickLines, bool mouseAsTouch)
    {
        var c = MakeCanvas();
        var button = Box(c, "Button", new Vector2(200, 620), new Vector2(200, 80)).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        Input.MouseAsTouch = mouseAsTouch;
        // Script positions are window pixels from the top left: (200, 100) is the button's centre.
        var script = InputScript.Parse("1 mouse move 200 100\n" + clickLines, "click.txt");
        for (int f = 0; f < 10; f++)
        {
            // Applies the script lines due by the current frame number before that frame runs. Ten
            // rounds go past frame 5, the last one in the scripts.
            script.ApplyUpTo(Runtime.Time.FrameCount, Input, Runtime.Screen.Height);
            Frames(1);
        }
        Assert.Equal(1, clicks);
        // Even when both edges came before one frame, the release must be handled too, or the
        // button would stay pressed.
        Assert.False(Runtime.System<EventSystem>().IsPressedBy(button.SceneObject));
    }

    [Fact]
    public void A_key_tapped_within_one_frame_moves_the_selection()
    {
        var c = MakeCanvas();
        var top = Box(c, "Top", new Vector2(640, 500), new Vector2(200, 60)).AddComponent<Button>();
        Box(c, "Bottom", new Vector2(640, 300), new Vector2(200, 60)).AddComponent<Button>();
        var es = Runtime.System<EventSystem>();
        // Selects directly, so the arrow key moves on at once instead of first selecting an
        // element.
        es.SetSelected(top.SceneObject);
        Frames(1);
        Input.Keyboard.SetKey(Key.DownArrow, true);
        // The key is up again when the frame runs, so only the recorded press, not the held state,
        // can move the selection.
        Input.Keyboard.SetKey(Key.DownArrow, false);
        Frames(1);
        Assert.Equal("Bottom", es.SelectedObject?.Name);
    }

    [Fact]
    public void A_dark_button_is_drawn_lighter_under_the_pointer_and_darker_while_pressed()
    {
        var c = MakeCanvas();
        var dark = new Nightfall.Engine.Maths.Color(0.25f, 0.27f, 0.35f);
        var a = Box(c, "A", new Vector2(200, 200), new Vector2(200, 80));
        var b = Box(c, "B", new Vector2(200, 400), new Vector2(200, 80));
        foreach (var o in new[] { a, b })
        {
            var img = o.GetComponent<Image>()!;
            img.Color = dark;
            o.AddComponent<Button>(x => x.TargetGraphic = img);
        }
        // Builds the draw list anew at each call and finds the box by its rectangle. Single needs
        // exactly one match, so no two drawn elements may share a rectangle here.
        byte Red(SceneObject o) => UiDrawList.Build(Runtime).Single(d => d.Rect == o.Rect().Rect).Color.ToBytes().R;

        // Moves the pointer clear of both boxes first, so that the normal colour is read without a
        // hover.
        Pointer(new Vector2(900, 600), false);
        byte normal = Red(a);
        Assert.Equal(normal, Red(b));
        Pointer(new Vector2(200, 200), false);
        // A step of at least a fifth of the colour: visible on a dark widget, not a rounding.
        Assert.True(Red(a) >= normal * 1.2f, $"hovered {Red(a)}, normal {normal}");
        Assert.Equal(normal, Red(b));
        Pointer(new Vector2(200, 200), true);
        Assert.True(Red(a) < normal, $"pressed {Red(a)}, normal {normal}");
        Pointer(new Vector2(200, 400), false);
        Assert.True(Red(b) >= normal * 1.2f);
        // After the release A need not be back at its normal colour, only darker than B, which is
        // now under the pointer.
        Assert.True(Red(a) < Red(b));
    }
}
