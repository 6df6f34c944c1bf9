using System.Numerics;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>
/// A horizontal slider from <see cref="Min"/> (left) to <see cref="Max"/>: pressing or dragging
/// on it sets the value from the pointer; left and right navigation moves it a tenth of the range
/// (one step for whole numbers). The fill's right edge and the handle follow the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public float Min;
    public float Max = 1f;
    public bool WholeNumbers;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public EventList<float> OnValueChanged = new();
    private float _value;

    /// <summary>Gets or sets the value, clamped (and rounded for whole numbers); a change notifies <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Gets the value as a fraction of the range.</summary>
    public float NormalizedValue => Max == Min ? 0f : (_value - Min) / (Max - Min);

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is not null && FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect is not null && HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0f);
            HandleRect.AnchorMax = new Vector2(t, 1f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var r = SceneObject.Rect().Rect;
        if (r.Width <= 0f) return;
        float t = (screen.X - r.X) / r.Width;
        // A mirrored slider fills from the right.
        if (SceneObject.Rect().Mirrored) t = 1f - t;
        Value = Min + (Max - Min) * Math.Clamp(t, 0f, 1f);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (IsActiveAndEnabled && Interactable) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && Interactable) SetFromPointer(e.Position);
    }

    // The handle follows from the first pixel, as players expect of a slider.
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnMove(AxisEventData e)
    {
        if (Interactable && e.MoveDir is MoveDirection.Left or MoveDirection.Right)
        {
            float step = WholeNumbers ? 1f : (Max - Min) / 10f;
            bool up = e.MoveDir == MoveDirection.Right ^ SceneObject.Rect().Mirrored;
            Value += up ? step : -step;
            return;
        }
        base.OnMove(e);
    }
}
