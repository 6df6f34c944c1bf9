using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Places the active children of its object, from the top left, before the frame's pointer
/// routing and drawing. Children keep their own sizes unless the group controls them.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding;
    public float Spacing;

    internal abstract void Arrange(RectTransform self, IReadOnlyList<RectTransform> children);

    internal static void ApplyAll(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g && o.GetComponent<RectTransform>() is { } rt)
        {
            // One list for every group: arranging places children and never lays out again.
            var kids = s_kids ??= new List<RectTransform>();
            kids.Clear();
            var children = t.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].SceneObject.ActiveSelf && children[i].SceneObject.GetComponent<RectTransform>() is { } kid) kids.Add(kid);
            g.Arrange(rt, kids);
            kids.Clear();
        }
        var all = t.Children;
        for (int i = 0; i < all.Count; i++) ApplyAll(all[i]);
    }

    [ThreadStatic] private static List<RectTransform>? s_kids;

    protected static void PlaceTopLeft(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        child.Pivot = new Vector2(0f, 1f);
        child.AnchoredPosition = new Vector2(x, -y);
        child.SizeDelta = size;
    }
}

/// <summary>Stacks children top to bottom; with <see cref="ControlChildWidth"/> each spans the group's width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool ControlChildWidth = true;

    internal override void Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        var size = self.SizeInCanvasUnits;
        float y = Padding.Top;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float w = ControlChildWidth ? size.X - Padding.Left - Padding.Right : c.SizeDelta.X;
            PlaceTopLeft(c, Padding.Left, y, new Vector2(w, c.SizeDelta.Y));
            y += c.SizeDelta.Y + Spacing;
        }
        PreferredHeight = y - (children.Count > 0 ? Spacing : 0f) + Padding.Bottom;
    }

    /// <summary>Gets the height the children need, in canvas units (a scroll view sizes its content by it).</summary>
    public float PreferredHeight { get; private set; }
}

/// <summary>Lines children up left to right; with <see cref="ControlChildHeight"/> each spans the group's height.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public bool ControlChildHeight = true;

    internal override void Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        var size = self.SizeInCanvasUnits;
        float x = Padding.Left;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float h = ControlChildHeight ? size.Y - Padding.Top - Padding.Bottom : c.SizeDelta.Y;
            PlaceTopLeft(c, x, Padding.Top, new Vector2(c.SizeDelta.X, h));
            x += c.SizeDelta.X + Spacing;
        }
    }
}

/// <summary>Places children in cells of one size, row by row; <see cref="Columns"/> 0 fits as many as the width allows.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 CellSpacing;
    public int Columns;

    internal override void Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        var size = self.SizeInCanvasUnits;
        int cols = Columns > 0 ? Columns : Math.Max(1, (int)((size.X - Padding.Left - Padding.Right + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            PlaceTopLeft(children[i], Padding.Left + col * (CellSize.X + CellSpacing.X), Padding.Top + row * (CellSize.Y + CellSpacing.Y), CellSize);
        }
    }
}
