using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>Walks the canvases in draw order: by sort order, then each hierarchy depth first, with the clip of enclosing masks.</summary>
internal static class UiTraversal
{
    // Canvases in sort order, reused: this runs every frame (one per thread, as runtimes may run side by side in tests).
    [ThreadStatic] private static List<Canvas>? s_sorted;

    public static void Collect(IReadOnlyList<Canvas> canvases, List<(Graphic graphic, UiRect clip)> into)
    {
        into.Clear();
        var sorted = s_sorted ??= new List<Canvas>();
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // Stable insertion by sort order: equal orders keep their registration order.
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortOrder > c.SortOrder) at--;
            sorted.Insert(at, c);
        }
        for (int i = 0; i < sorted.Count; i++) Visit(sorted[i].Transform, sorted[i].ScreenRect, into);
        sorted.Clear();
    }

    private static void Visit(Transform t, UiRect clip, List<(Graphic, UiRect)> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) into.Add((g, clip));
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && o.GetComponent<RectTransform>() is { } rt) clip = clip.Intersect(rt.Rect);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], clip, into);
    }

    /// <summary>Finds the component <typeparamref name="T"/> on the object or the nearest parent that has one.</summary>
    public static T? Up<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return h;
        }
        return null;
    }
}
