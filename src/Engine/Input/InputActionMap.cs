namespace Nightfall.Engine.Input;

/// <summary>A named group of actions enabled and disabled together ("Player", "UI").</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();
    internal readonly List<InputBinding> BindingList = new();

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public string Id { get; }
    public IReadOnlyList<InputAction> Actions => _actions;
    public IReadOnlyList<InputBinding> Bindings => BindingList;
    public bool Enabled { get; private set; }

    internal void AddAction(InputAction action) => _actions.Add(action);

    /// <summary>Enables every action; they update from the next frame's input on.</summary>
    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        foreach (var a in _actions) a.OnEnabled();
        Asset.System?.MapEnabled(this);
    }

    /// <summary>Disables every action; actions in progress are canceled.</summary>
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        foreach (var a in _actions) a.OnDisabled();
        Asset.System?.MapDisabled(this);
    }

    /// <summary>Finds an action of this map by name (case-insensitive) or id.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        var found = _actions.FirstOrDefault(a => a.Id == nameOrId)
                    ?? _actions.FirstOrDefault(a => a.Name.Equals(nameOrId, StringComparison.OrdinalIgnoreCase));
        if (found is null && throwIfNotFound) throw new ArgumentException($"no action \"{nameOrId}\" in map \"{Name}\"", nameof(nameOrId));
        return found;
    }

    internal void Update(InputSystem s)
    {
        foreach (var a in _actions) a.Update(s, Asset.BindingMask);
    }

    public override string ToString() => Name;
}
