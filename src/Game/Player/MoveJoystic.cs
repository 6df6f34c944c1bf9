using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;

namespace Nightfall.Game.Player;

/// <summary>
/// The movement joystick: the base jumps to where the finger lands and the knob follows the finger
/// within a radius. Without a finger the "Move" action drives the same output, so the player
/// controller always reads <see cref="StickPosition"/>; this component must stay active in every mode.
/// </summary>
[ExecutionOrder(-100)]
public sealed class MoveJoystic : Behaviour, ICanHide, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    public const float MOVE_SMOOTHING = 30f;

    public RectTransform? m_Joystick;
    public RectTransform? m_JoystickStick;
    public float m_MoveArea = 0.5f;
    public Color m_HighlightColor = new(1f, 1f, 1f, 1f);

    [NotCopied] private Image? JoystickStickImage;
    [NotCopied] private Color JoystickStickColor = new(1f, 1f, 1f, 1f);
    [NotCopied] private Vector2 targetPosition;
    [NotCopied] private bool onDrag;
    [NotCopied] private float joysticMaxWeight = 1f;

    /// <summary>Gets the smoothed move input in [-1, 1] per axis (x right, y forward).</summary>
    public Vector2 StickPosition { get; internal set; }

    protected override void OnCreate()
    {
        JoystickStickImage = m_JoystickStick != null ? m_JoystickStick.GetComponent<Image>() : null;
        if (JoystickStickImage != null) JoystickStickColor = JoystickStickImage.Color;
        if (m_Joystick != null) joysticMaxWeight = m_Joystick.SizeInCanvasUnits.X * m_MoveArea;
    }

    protected override void OnFirstFrame() => StickPosition = Vector2.Zero;

    public void OnPointerDown(PointerEventData e)
    {
        onDrag = true;
        if (m_Joystick != null) MovePivotTo(m_Joystick, e.Position);
        Highlight(true);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!onDrag || m_Joystick == null || joysticMaxWeight <= 0f) return;
        // Screen pixels to canvas units, the units of the base's width and of the knob's offset.
        var d = (e.Position - PivotOnScreen(m_Joystick)) / ScaleOf(m_Joystick);
        // Cut first so an absurd point (or an infinite one) still gives a direction, never NaN.
        d = new Vector2(Bounded(d.X), Bounded(d.Y));
        if (d.Length() > joysticMaxWeight) d = Vector2.Normalize(d) * joysticMaxWeight;
        targetPosition = d / joysticMaxWeight;
    }

    public void OnPointerUp(PointerEventData e)
    {
        onDrag = false;
        targetPosition = Vector2.Zero;
        Highlight(false);
    }

    // The knob follows from the first pixel, not after the usual drag threshold.
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    protected override void OnFrame()
    {
        // The target is read before the easing so a key pressed this frame already moves the
        // player this frame (the controller runs after the controls).
        if (!onDrag)
        {
            var move = PlayerInputControl.InputControl?.Player.Move.ReadValue<Vector2>() ?? Vector2.Zero;
            targetPosition = new Vector2(Math.Clamp(Bounded(move.X), -1f, 1f), Math.Clamp(Bounded(move.Y), -1f, 1f));
            // Holding the run button walks forward at full stick.
            if (PlayerInputControl.OnRun && GameManager.IsMobile) targetPosition.Y = 1f;
            Highlight(targetPosition.X * targetPosition.X + targetPosition.Y * targetPosition.Y > 0.01f);
        }
        float t = Math.Clamp(Runtime.Time.DeltaTime * MOVE_SMOOTHING, 0f, 1f);
        StickPosition += (targetPosition - StickPosition) * t;
        if (m_JoystickStick != null) m_JoystickStick.AnchoredPosition = StickPosition * joysticMaxWeight;
    }

    private void Highlight(bool on)
    {
        if (!GameManager.IsMobile || JoystickStickImage == null) return;
        JoystickStickImage.Color = on ? m_HighlightColor : JoystickStickColor;
    }

    public void SetVisible(bool b)
    {
        if (JoystickStickImage != null) JoystickStickImage.Color = b ? JoystickStickColor : new Color(0f, 0f, 0f, 0f);
        if (m_Joystick != null) m_Joystick.SceneObject.SetActive(b);
    }

    private static float Bounded(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1e6f, 1e6f);

    private static float ScaleOf(RectTransform rect) => rect.Canvas?.ScaleFactor is { } s && s > 0f ? s : 1f;

    /// <summary>Gets the screen point (pixels) of the element's pivot.</summary>
    internal static Vector2 PivotOnScreen(RectTransform rect)
    {
        var r = rect.Rect;
        return r.Min + r.Size * rect.Pivot;
    }

    /// <summary>Moves the element so that its pivot sits on a screen point.</summary>
    private static void MovePivotTo(RectTransform rect, Vector2 screenPoint)
        => rect.AnchoredPosition += (screenPoint - PivotOnScreen(rect)) / ScaleOf(rect);
}
