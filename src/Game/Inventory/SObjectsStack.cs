using Nightfall.Engine.Scene;

namespace Nightfall.Game.Inventory;

/// <summary>
/// A small pool of scene objects placed in the scene (usually inactive) and handed out in turn:
/// the first call gives the first entry, and after the last it starts again at the first.
/// </summary>
public sealed class SObjectsStack : ICopyWithTemplate
{
    /// <summary>Position of the entry handed out last; -1 before the first.</summary>
    public int index = -1;

    /// <summary>The pooled objects.</summary>
    public SceneObject?[] objects = Array.Empty<SceneObject?>();

    /// <summary>
    /// Hands out the next entry. An empty pool gives null and leaves <see cref="index"/> alone, so
    /// callers skip the throw without losing their place.
    /// </summary>
    public SceneObject? GetItem()
    {
        if (objects is null || objects.Length == 0) return null;
        index++;
        if (index >= objects.Length || index < 0) index = 0;
        return objects[index];
    }

    object ICopyWithTemplate.CopyWith(Func<object?, object?> remap) => new SObjectsStack
    {
        index = index,
        objects = (objects ?? Array.Empty<SceneObject?>()).Select(o => remap(o) as SceneObject).ToArray(),
    };
}
