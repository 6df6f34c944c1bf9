using System.Numerics;

namespace Nightfall.Engine.Scene;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// New objects join the scene that is being built, or the active scene; templates belong to no
/// scene and never run until copied with <see cref="Instantiate(SceneObject)"/>.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an object in the scene being built, or else the active scene.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(name, parent is not null ? parent.SceneObject.Scene : Runtime.Current.TargetScene)
    {
        if (parent is not null) Transform.SetParent(parent, keepWorld: false);
    }

    private SceneObject(string name, Scene? scene, bool active = true)
    {
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
        Scene = scene;
        scene?.Add(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates a template: an object in no scene, copied into scenes with <see cref="Instantiate(SceneObject)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, (Scene?)null);

    /// <summary>Creates a child object under <paramref name="parent"/>.</summary>
    public static SceneObject CreateChild(SceneObject parent, string name) => new(name, parent.Transform);

    /// <summary>Gets or sets the name.</summary>
    public string Name { get; set; }

    /// <summary>Gets or sets the tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Gets or sets the layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(Layer));
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31, nameof(Layer));
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics re-files colliders).</summary>
    internal event Action<SceneObject>? LayerChanged;

    /// <summary>Gets the transform.</summary>
    public Transform Transform { get; }

    /// <summary>Gets the scene this object belongs to; null for templates.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Gets the object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Gets whether this object and all its ancestors are active, in a running scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Gets the components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the own active flag; callbacks of this object and its children follow.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>Compares the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component and runs its callbacks if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component, sets it up with <paramref name="configure"/>, then runs its callbacks.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        return AddComponent(c);
    }

    /// <summary>Adds an existing, unattached component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.HasOwner) throw new InvalidOperationException("The component is attached already.");
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        component.Attach(this);
        _components.Add(component);
        component.RefreshState();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T in this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (!includeInactive && !o.ActiveSelf) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type T in this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive, root: true);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive, bool root) where T : class
    {
        if (!includeInactive && (root ? !ActiveInHierarchy && Scene is not null : !ActiveSelf)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive, root: false);
    }

    /// <summary>First component of type T in this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy && o.Scene is not null) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls the public operation <paramref name="operation"/> on every component of this object.</summary>
    public void SendMessage(string operation, object? argument = null) => Events.Messaging.Send(this, operation, argument, hasArgument: argument is not null);

    /// <summary>Same as <see cref="SendMessage"/> with an explicit argument, which may be null.</summary>
    public void SendMessageWith(string operation, object? argument) => Events.Messaging.Send(this, operation, argument, hasArgument: true);

    /// <summary>Marks this object for destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (IsAlive(obj)) Runtime.Current.Destruction.Queue(obj);
    }

    /// <summary>Marks this object for destruction after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (IsAlive(obj)) Runtime.Current.Destruction.Queue(obj, delay);
    }

    /// <summary>Marks a component for destruction at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (IsAlive(component)) Runtime.Current.Destruction.Queue(component);
    }

    /// <summary>Destroys an object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (IsAlive(obj)) obj.DestroyTree(detach: true);
    }

    /// <summary>Destroys a component now.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (!IsAlive(component)) return;
        var owner = component.SceneObject;
        component.RunDestroy();
        owner._components.Remove(component);
    }

    internal void DestroyTree(bool detach)
    {
        if (IsDestroyed) return;
        // Callbacks first (children after parents), then mark everything destroyed.
        foreach (var c in _components.ToArray()) c.RunDestroy();
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyTree(detach: false);
        IsDestroyed = true;
        _activeInHierarchy = false;
        Scene?.Remove(this);
        if (detach) Transform.Parent?.DetachChild(Transform);
    }

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.SceneObject.Scene;
        if (Transform.Parent is not null && !ReferenceEquals(parentScene, Scene)) MoveToScene(parentScene);
        RefreshHierarchy();
    }

    private void MoveToScene(Scene? scene)
    {
        Scene?.Remove(this);
        Scene = scene;
        scene?.Add(this);
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    internal void RefreshHierarchy()
    {
        if (IsDestroyed) return;
        bool now = ComputeActiveInHierarchy();
        bool changed = now != _activeInHierarchy;
        _activeInHierarchy = now;
        if (!changed) return;
        // Activation runs parents before children; deactivation the same, like reading the tree.
        foreach (var c in _components.ToArray())
        {
            if (IsDestroyed) return;
            c.RefreshState();
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.RefreshHierarchy();
    }

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || Scene is null || !Scene.IsRunning) return false;
        var parent = Transform.Parent;
        return parent is null || parent.SceneObject._activeInHierarchy;
    }

    /// <summary>Finds an active object by name in the active scene.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.ActiveScene?.Find(name);

    /// <summary>Finds the first active object with the tag in the active scene.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.ActiveScene?.FindWithTag(tag);

    /// <summary>Finds every component of type T in the running scene.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
        => Runtime.Current.ActiveScene?.FindAll<T>(includeInactive) ?? Array.Empty<T>();

    /// <summary>Finds the first component of type T in the running scene.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var all = FindAll<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    public override string ToString() => Name;

    /// <summary>Copies a template or an object, with its children and components, into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original) => Instantiate(original, null, keepLocal: true, default, Quaternion.Identity);

    /// <summary>Copies <paramref name="original"/> as a child of <paramref name="parent"/>, keeping its local pose.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent) => Instantiate(original, parent, keepLocal: true, default, Quaternion.Identity);

    /// <summary>Copies <paramref name="original"/> at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiate(original, parent, keepLocal: false, position, rotation);

    private static SceneObject Instantiate(SceneObject original, Transform? parent, bool keepLocal, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");
        return Cloning.Copy(original, parent, keepLocal, position, rotation);
    }

    internal static SceneObject CreateRaw(string name, Scene? scene) => new(name, scene, active: false);

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    internal void AttachRaw(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }
}
