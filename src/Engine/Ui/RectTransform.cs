using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>A rectangle in screen pixels: origin at the bottom left, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

/// <summary>
/// The reading direction of the interface. Right to left (Arabic) mirrors the layouts that ask for
/// it (<see cref="LayoutDirection.Mirror"/>): an element anchored on the left of its parent sits on
/// the right, rows run from the right, a label stands right of its value, texts aligned left align
/// right. Pictures whose parts must keep their places (a map, on-screen sticks) do not ask.
/// </summary>
public static class UiDirection
{
    private static bool s_rightToLeft;

    /// <summary>Gets or sets whether the interface reads right to left.</summary>
    public static bool RightToLeft
    {
        get => s_rightToLeft;
        set => s_rightToLeft = value;
    }

    static UiDirection() => Statics.RegisterReset(() => s_rightToLeft = false);
}

/// <summary>How an element follows a right-to-left interface.</summary>
public enum LayoutDirection
{
    /// <summary>As its parent does.</summary>
    Inherit,
    /// <summary>It and everything under it are mirrored when the interface reads right to left.</summary>
    Mirror,
    /// <summary>It and everything under it keep their places.</summary>
    Keep,
}

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own size), the pivot's offset from the anchors and the size beyond
/// the anchors' span, both in canvas units that the canvas scales to pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Whether this element and its subtree mirror in a right-to-left interface.</summary>
    public LayoutDirection Direction;

    /// <summary>Gets whether this element is placed mirrored: the interface reads right to left and the nearest element that says so asks for it.</summary>
    public bool Mirrored
    {
        get
        {
            if (!UiDirection.RightToLeft) return false;
            for (var r = this; r is not null; r = r.ParentRect)
                if (r.Direction != LayoutDirection.Inherit) return r.Direction == LayoutDirection.Mirror;
            return false;
        }
    }

    /// <summary>Gets the canvas this element belongs to (the nearest one up the hierarchy).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Gets the parent element's rectangle transform, or null at a canvas root.</summary>
    public RectTransform? ParentRect => GetComponent<Canvas>() is not null ? null : Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Gets the rectangle in screen pixels (bottom left origin, y up).</summary>
    public UiRect Rect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas is not null) return canvas.ScreenRect;
            var parent = ParentRect;
            if (parent is null) return new UiRect(0, 0, SizeDelta.X, SizeDelta.Y);
            float s = Canvas?.ScaleFactor ?? 1f;
            var p = parent.Rect;
            var anchorMin = AnchorMin;
            var anchorMax = AnchorMax;
            var pivot = Pivot;
            var position = AnchoredPosition;
            if (Mirrored)
            {
                // The mirror image inside the parent: anchors and pivot from the other side, offsets turned round.
                (anchorMin.X, anchorMax.X) = (1f - AnchorMax.X, 1f - AnchorMin.X);
                pivot.X = 1f - Pivot.X;
                position.X = -AnchoredPosition.X;
            }
            var aMin = p.Min + p.Size * anchorMin;
            var aMax = p.Min + p.Size * anchorMax;
            var size = aMax - aMin + SizeDelta * s;
            var pivotPos = aMin + (aMax - aMin) * pivot + position * s;
            var min = pivotPos - size * pivot;
            return new UiRect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Places the element by its corners' offsets from the parent's edges, in canvas units (stretching anchors).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Places the element with one anchor point, a pivot, a position and a size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Gets the element's size in canvas units.</summary>
    public Vector2 SizeInCanvasUnits
    {
        get
        {
            var r = Rect;
            float s = Canvas?.ScaleFactor ?? 1f;
            return r.Size / s;
        }
    }
}

/// <summary>Builders for UI objects.</summary>
public static class UiObjects
{
    /// <summary>Makes a child object with a rectangle transform under <paramref name="parent"/>.</summary>
    public static SceneObject CreateElement(string name, SceneObject? parent)
    {
        var o = new SceneObject(name, parent?.Transform);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>Gets the object's rectangle transform.</summary>
    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}
