using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>Walks the canvases in draw order: by sort order, then each hierarchy depth first, with the clip of enclosing masks.</summary>
internal static class UiTraversal
{
    public static void Collect(IEnumerable<Canvas> canvases, List<(Graphic graphic, UiRect clip)> into)
    {
        into.Clear();
        foreach (var c in canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder))
            Visit(c.Transform, c.ScreenRect, into);
    }

    private static void Visit(Transform t, UiRect clip, List<(Graphic, UiRect)> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        foreach (var comp in o.Components)
            if (comp is Graphic g && g.IsActiveAndEnabled) into.Add((g, clip));
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && o.GetComponent<RectTransform>() is { } rt) clip = clip.Intersect(rt.Rect);
        foreach (var child in t.Children) Visit(child, clip, into);
    }

    /// <summary>Finds the component <typeparamref name="T"/> on the object or the nearest parent that has one.</summary>
    public static T? Up<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is T h && (c is not Behaviour b || b.IsActiveAndEnabled)) return h;
        }
        return null;
    }
}
