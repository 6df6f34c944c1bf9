namespace Nightfall.Engine.Input;

/// <summary>
/// One binding as configured: a control path (or a composite type), the action it feeds, its
/// binding groups, processors and interactions. Parts of a composite follow their composite.
/// </summary>
public sealed class InputBinding
{
    public string Id { get; init; } = "";

    /// <summary>Gets the composite's name, or the part a composite part stands for ("up").</summary>
    public string Name { get; init; } = "";
    public string Path { get; init; } = "";
    public string Action { get; init; } = "";
    public string Groups { get; init; } = "";
    public string Processors { get; init; } = "";
    public string Interactions { get; init; } = "";

    /// <summary>Gets the path that replaces <see cref="Path"/> at run time, or null; an empty override binds nothing.</summary>
    public string? OverridePath { get; internal set; }

    /// <summary>Gets the path in effect: the override when there is one, else the configured path.</summary>
    public string EffectivePath => OverridePath ?? Path;

    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }

    /// <summary>Gets whether the binding was added at run time rather than configured.</summary>
    public bool IsAdded { get; init; }

    /// <summary>Gets the binding groups named by <see cref="Groups"/> (empty entries dropped).</summary>
    public IEnumerable<string> GroupNames => GroupArray;

    // Split once: actions test the groups of every binding every frame while a mask is set.
    private string[]? _groupNames;
    private string[] GroupArray => _groupNames ??= Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Gets whether <paramref name="group"/> is one of the binding's groups (ordinal).</summary>
    internal bool InGroup(string group) => Array.IndexOf(GroupArray, group) >= 0;

    public override string ToString() => IsComposite ? $"{Name} ({Path})" : Path;
}

/// <summary>A control scheme: a binding group and the devices it needs.</summary>
public sealed record InputControlScheme(string Name, string BindingGroup, IReadOnlyList<InputDeviceRequirement> Devices);

/// <summary>One device a control scheme asks for ("&lt;Keyboard&gt;").</summary>
public sealed record InputDeviceRequirement(string DevicePath, bool IsOptional, bool IsOr);
