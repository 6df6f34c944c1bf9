namespace Nightfall.Engine.Scene;

/// <summary>
/// A part attached to a scene object. Fields of subclasses are the component's settings and are
/// copied by <see cref="SceneObject.Instantiate(SceneObject)"/>; mark run-time state with
/// <see cref="NotCopiedAttribute"/> to keep it out of copies.
/// </summary>
public abstract class Component : EngineObject
{
    [NotCopied] private SceneObject? _owner;

    /// <summary>Gets the scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>Gets the transform of the owning object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Gets the owning object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Gets the owning object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>Gets the runtime that runs this component.</summary>
    public Runtime Runtime => Runtime.Current;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        OnAttached();
    }

    /// <summary>Called once the component has its owner, before any of its callbacks.</summary>
    private protected virtual void OnAttached() { }

    internal bool HasOwner => _owner is not null;

    /// <summary>Re-evaluates callbacks after the owner's active-in-hierarchy or the enabled flag changed.</summary>
    internal virtual void RefreshState() { }

    /// <summary>Runs the destruction callbacks; the owner detaches the component afterwards.</summary>
    internal virtual void RunDestroy() => IsDestroyed = true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
