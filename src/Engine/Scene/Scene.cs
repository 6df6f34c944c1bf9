namespace Nightfall.Engine.Scene;

/// <summary>
/// A set of scene objects loaded together. A scene runs once activated; objects built into a
/// scene that is not running yet get their callbacks at activation.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();

    public Scene(string name) => Name = name;

    /// <summary>Gets the scene's name.</summary>
    public string Name { get; }

    /// <summary>Gets whether the scene has been activated and not unloaded.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Gets the number of live objects in the scene, inactive ones included.</summary>
    public int ObjectCount => _objects.Count;

    /// <summary>Gets a snapshot of the objects at the root of the scene.</summary>
    public SceneObject[] RootObjects
    {
        get
        {
            var list = new List<SceneObject>();
            foreach (var o in _objects)
                if (o.Transform.Parent is null) list.Add(o);
            return list.ToArray();
        }
    }

    /// <summary>Gets a snapshot of every object in the scene.</summary>
    public SceneObject[] AllObjects => _objects.ToArray();

    internal void Add(SceneObject o) => _objects.Add(o);
    internal void Remove(SceneObject o) => _objects.Remove(o);

    /// <summary>Starts the scene: every active object gets its creation and enable callbacks.</summary>
    internal void Activate()
    {
        if (IsRunning) return;
        IsRunning = true;
        foreach (var root in RootObjects) root.RefreshHierarchy();
    }

    /// <summary>Destroys every object of the scene now.</summary>
    internal void Unload()
    {
        foreach (var root in RootObjects) root.DestroyTree(detach: true);
        _objects.Clear();
        IsRunning = false;
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
        }
        return list.ToArray();
    }

    public override string ToString() => Name;
}
