using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>
/// A vertical scroll view: dragging or the wheel moves <see cref="Content"/> inside
/// <see cref="Viewport"/> (which should carry a <see cref="RectMask"/>), kept within its ends.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity = 60f;

    /// <summary>Gets the scroll offset in canvas units (0 at the top).</summary>
    public float Offset => Content?.AnchoredPosition.Y ?? 0f;

    /// <summary>Gets the scrolled fraction: 0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition => MaxOffset <= 0f ? 0f : Offset / MaxOffset;

    private float MaxOffset
    {
        get
        {
            if (Content is null || Viewport is null) return 0f;
            float contentH = Content.GetComponent<VerticalLayoutGroup>() is { PreferredHeight: > 0 } v ? v.PreferredHeight : Content.SizeInCanvasUnits.Y;
            return MathF.Max(0f, contentH - Viewport.SizeInCanvasUnits.Y);
        }
    }

    /// <summary>Scrolls to an offset in canvas units, clamped to the ends.</summary>
    public void ScrollTo(float offset)
    {
        if (Content is null) return;
        if (Content.GetComponent<VerticalLayoutGroup>() is { PreferredHeight: > 0 } v) Content.SizeDelta = Content.SizeDelta with { Y = v.PreferredHeight };
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = Math.Clamp(offset, 0f, MaxOffset) };
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        float s = SceneObject.Rect().Canvas?.ScaleFactor ?? 1f;
        ScrollTo(Offset + e.Delta.Y / s);
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e) => ScrollTo(Offset - e.ScrollDelta.Y * ScrollSensitivity);
}
