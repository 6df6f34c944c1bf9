using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>
/// Routes pointers and navigation to UI elements, right after the frame's input update. The
/// pointer hits the topmost graphic that takes pointer events; notifications go to the first
/// object up the hierarchy that handles them. It keeps the selected element, moved by arrow
/// keys, the d-pad and the left stick, and sends it submit and cancel.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<(Graphic graphic, UiRect clip)> _graphics = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private SceneObject? _selected;
    private MoveDirection _heldDir;
    private double _nextRepeat;

    public override int Order => -900;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds before a held navigation direction repeats, and between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatRate { get; set; } = 0.1f;

    /// <summary>
    /// Gets or sets whether arrow keys, the d-pad and the stick move the selection and Enter or
    /// Escape reach it; off while something reads the keys itself (a control being bound).
    /// </summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Gets or sets the factor on every text's font size (the player's text size); 0.5 to 3.</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }

    private float _textScale = 1f;

    /// <summary>Gets or sets the element selected first when navigation starts with nothing selected.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>Gets the selected element.</summary>
    public SceneObject? SelectedObject => _selected is not null && _selected != null ? _selected : null;

    /// <summary>Gets the event system of the current runtime.</summary>
    public static EventSystem Current => Runtime.Current.System<EventSystem>();

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Selects an element (or nothing), telling the old and new ones.</summary>
    public void SetSelected(SceneObject? o)
    {
        var old = SelectedObject;
        if (old == o) return;
        _selected = o;
        if (old is not null) foreach (var h in old.GetComponents<IDeselectHandler>()) Safe(() => h.OnDeselect());
        if (o is not null) foreach (var h in o.GetComponents<ISelectHandler>()) Safe(() => h.OnSelect());
    }

    /// <summary>Gets the topmost graphic taking pointer events at a screen point, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        UiTraversal.Collect(_canvases, _graphics);
        return HitTestCollected(screenPoint);
    }

    private Graphic? HitTestCollected(Vector2 p)
    {
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var (g, clip) = _graphics[i];
            if (!g.RaycastTarget || !clip.Contains(p)) continue;
            if (g.RectTransform.Rect.Contains(p)) return g;
        }
        return null;
    }

    private readonly List<Canvas> _canvasBuffer = new();
    private readonly HashSet<int> _livePointers = new();
    private readonly List<int> _gonePointers = new();

    protected internal override void OnInput()
    {
        LayOut();
        UiTraversal.Collect(_canvases, _graphics);
        var input = Runtime.System<InputSystem>();
        var live = _livePointers;
        live.Clear();
        if (input.Touchscreen.Touches.Count > 0)
        {
            foreach (var t in input.Touchscreen.Touches)
            {
                live.Add(t.Id);
                ProcessPointer(t.Id, t.Position, t.Delta, t.IsInProgress, false, Vector2.Zero);
            }
        }
        else
        {
            live.Add(-1);
            var m = input.Mouse;
            var left = m.LeftButton;
            ProcessPointer(-1, m.Position, m.Delta, left.IsPressed, left.WasPressedThisFrame && left.WasReleasedThisFrame, m.Scroll);
        }
        _gonePointers.Clear();
        foreach (var id in _pointers.Keys)
            if (!live.Contains(id)) _gonePointers.Add(id);
        foreach (var id in _gonePointers)
        {
            var e = _pointers[id];
            if (e.IsPressed) Release(e);
            _pointers.Remove(id);
        }
        if (SendNavigationEvents) Navigate(input);
        else _heldDir = MoveDirection.None;
    }

    /// <summary>
    /// One pointer's frame. <paramref name="bothEdges"/> says the button went down and up (or up and
    /// down) within the frame: both are delivered, in the order the level shows.
    /// </summary>
    private void ProcessPointer(int id, Vector2 position, Vector2 delta, bool down, bool bothEdges, Vector2 scroll)
    {
        if (!_pointers.TryGetValue(id, out var e)) _pointers[id] = e = new PointerEventData { PointerId = id };
        e.Position = position;
        e.Delta = delta;
        e.ScrollDelta = scroll;
        e.Used = false;
        var hit = HitTestCollected(position)?.SceneObject;
        if (hit != e.PointerEnter)
        {
            if (e.PointerEnter is { } old && old != null) Up<IPointerExitHandler>(old, e, static (h, e) => h.OnPointerExit(e));
            e.PointerEnter = hit;
            if (hit is not null) Up<IPointerEnterHandler>(hit, e, static (h, e) => h.OnPointerEnter(e));
        }
        if (bothEdges && !down)
        {
            if (e.IsPressed) Release(e);
            Press(e, hit);
            Release(e);
        }
        else if (bothEdges && e.IsPressed)
        {
            Release(e);
            Press(e, hit);
        }
        else if (down && !e.IsPressed) Press(e, hit);
        else if (down && e.IsPressed) Hold(e);
        else if (!down && e.IsPressed) Release(e);
        if (scroll != Vector2.Zero && hit is not null) Up<IScrollHandler>(hit, e, static (h, e) => h.OnScroll(e));
    }

    private void Press(PointerEventData e, SceneObject? hit)
    {
        e.IsPressed = true;
        e.PressPosition = e.Position;
        e.UseDragThreshold = true;
        e.Dragging = false;
        e.PressedHit = hit;
        var downHandler = Up<IPointerDownHandler>(hit, e, static (h, e) => h.OnPointerDown(e));
        e.PointerPress = downHandler ?? (UiTraversal.Up<IPointerClickHandler>(hit) as Component)?.SceneObject;
        e.PointerDrag = (UiTraversal.Up<IDragHandler>(hit) as Component)?.SceneObject;
        if (e.PointerDrag is { } dragObj) Up<IInitializePotentialDragHandler>(dragObj, e, static (h, e) => h.OnInitializePotentialDrag(e), bubble: false);
        var selectable = UiTraversal.Up<Selectable>(hit);
        if (selectable is { Interactable: true }) SetSelected(selectable.SceneObject);
        else if (hit is null || selectable is null) SetSelected(null);
    }

    private void Hold(PointerEventData e)
    {
        if (e.PointerDrag is not { } drag || drag == null) return;
        if (!e.Dragging && (!e.UseDragThreshold || Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold))
        {
            e.Dragging = true;
            Up<IBeginDragHandler>(drag, e, static (h, e) => h.OnBeginDrag(e), bubble: false);
        }
        if (e.Dragging && e.Delta != Vector2.Zero) Up<IDragHandler>(drag, e, static (h, e) => h.OnDrag(e), bubble: false);
    }

    private void Release(PointerEventData e)
    {
        e.IsPressed = false;
        if (e.PointerPress is { } press && press != null)
        {
            Up<IPointerUpHandler>(press, e, static (h, e) => h.OnPointerUp(e), bubble: false);
            var clickNow = (UiTraversal.Up<IPointerClickHandler>(e.PointerEnter) as Component)?.SceneObject;
            if (clickNow is not null && clickNow == (UiTraversal.Up<IPointerClickHandler>(press) as Component)?.SceneObject)
                Up<IPointerClickHandler>(clickNow, e, static (h, e) => h.OnPointerClick(e), bubble: false);
        }
        if (e.Dragging && e.PointerDrag is { } drag && drag != null) Up<IEndDragHandler>(drag, e, static (h, e) => h.OnEndDrag(e), bubble: false);
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
    }

    /// <summary>Gets whether the pointer is over <paramref name="o"/> or a child of it.</summary>
    public bool IsHovered(SceneObject o)
    {
        // Loops rather than queries: every selectable asks each frame.
        foreach (var p in _pointers.Values)
            if (p.PointerEnter is { } h && h != null && h.Transform.IsChildOf(o.Transform)) return true;
        return false;
    }

    /// <summary>Gets whether a pointer pressed on <paramref name="o"/> is still down.</summary>
    public bool IsPressedBy(SceneObject o)
    {
        foreach (var p in _pointers.Values)
            if (p.IsPressed && p.PointerPress == o) return true;
        return false;
    }

    private void Navigate(InputSystem input)
    {
        var k = input.Keyboard;
        var pad = input.CurrentGamepad;
        var dir = MoveDirection.None;
        var stick = pad?.LeftStick ?? Vector2.Zero;
        // A tap within one frame counts for that frame, like a held key.
        if (k[Key.UpArrow].IsDownThisFrame || pad?[GamepadButton.DpadUp].IsDownThisFrame == true || stick.Y > 0.5f) dir = MoveDirection.Up;
        else if (k[Key.DownArrow].IsDownThisFrame || pad?[GamepadButton.DpadDown].IsDownThisFrame == true || stick.Y < -0.5f) dir = MoveDirection.Down;
        else if (k[Key.LeftArrow].IsDownThisFrame || pad?[GamepadButton.DpadLeft].IsDownThisFrame == true || stick.X < -0.5f) dir = MoveDirection.Left;
        else if (k[Key.RightArrow].IsDownThisFrame || pad?[GamepadButton.DpadRight].IsDownThisFrame == true || stick.X > 0.5f) dir = MoveDirection.Right;
        double now = Runtime.Time.RealTimeExact;
        bool fire = false;
        if (dir != _heldDir) { _heldDir = dir; fire = dir != MoveDirection.None; _nextRepeat = now + RepeatDelay; }
        else if (dir != MoveDirection.None && now >= _nextRepeat) { fire = true; _nextRepeat = now + RepeatRate; }
        if (fire)
        {
            if (SelectedObject is null)
            {
                var first = FirstSelected ?? SelectableTargets().FirstOrDefault()?.SceneObject;
                if (first is not null) SetSelected(first);
            }
            else
            {
                var data = new AxisEventData { MoveDir = dir, MoveVector = DirectionVector(dir) };
                foreach (var h in SelectedObject.GetComponents<IMoveHandler>()) Safe(() => h.OnMove(data));
            }
        }
        bool submit = k[Key.Enter].WasPressedThisFrame || k[Key.Space].WasPressedThisFrame || pad?[GamepadButton.South].WasPressedThisFrame == true;
        bool cancel = k[Key.Escape].WasPressedThisFrame || pad?[GamepadButton.East].WasPressedThisFrame == true;
        if (SelectedObject is { } sel)
        {
            if (submit) foreach (var h in sel.GetComponents<ISubmitHandler>()) Safe(() => h.OnSubmit());
            if (cancel) foreach (var h in sel.GetComponents<ICancelHandler>()) Safe(() => h.OnCancel());
        }
    }

    internal static Vector2 DirectionVector(MoveDirection d) => d switch
    {
        MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX,
        MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY, _ => Vector2.Zero,
    };

    /// <summary>Gets the selectables that can take the selection now, in draw order.</summary>
    internal IEnumerable<Selectable> SelectableTargets()
    {
        UiTraversal.Collect(_canvases, _graphics);
        var seen = new HashSet<Selectable>();
        foreach (var (g, _) in _graphics)
            if (g.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Interactable: true } s && seen.Add(s)) yield return s;
    }

    /// <summary>Calls <paramref name="call"/> on the first object from <paramref name="o"/> up that has handler <typeparamref name="T"/>; returns that object.</summary>
    /// <remarks>The event data is passed through so that the calls capture nothing: pointers run every frame.</remarks>
    private static SceneObject? Up<T>(SceneObject? o, PointerEventData e, Action<T, PointerEventData> call, bool bubble = true) where T : class
    {
        T? h = bubble ? UiTraversal.Up<T>(o) : OnObject<T>(o);
        if (h is null) return null;
        try { call(h, e); }
        catch (Exception ex) { Log.Error($"UI: handler failed: {ex}"); }
        return (h as Component)?.SceneObject;
    }

    // The first enabled handler on the object itself.
    private static T? OnObject<T>(SceneObject? o) where T : class
    {
        if (o is null) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && !comps[i].IsDestroyed && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return h;
        return null;
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"UI: handler failed: {e}"); }
    }

    internal void CollectGraphics(List<(Graphic, UiRect)> into)
    {
        // Laid out again for the picture: what the frame opened or built since its input (a new
        // scene's first frame among them) is drawn where its layout puts it, not piled at its origin.
        LayOut();
        UiTraversal.Collect(_canvases, into);
    }

    private void LayOut()
    {
        _canvases.RemoveAll(static c => c == null);
        // A copy, as laying out may add or remove canvases; the buffers are kept so a frame allocates nothing.
        _canvasBuffer.Clear();
        _canvasBuffer.AddRange(_canvases);
        foreach (var c in _canvasBuffer) LayoutGroup.ApplyAll(c.Transform);
    }

    protected internal override void OnSceneUnloading(Scene.Scene scene)
    {
        _pointers.Clear();
        _selected = null;
        FirstSelected = null;
    }

    protected internal override void WriteState(JsonObject state)
    {
        state["eventSystem"] = new JsonObject { ["selected"] = SelectedObject?.Name };
    }
}
