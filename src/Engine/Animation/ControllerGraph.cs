namespace Nightfall.Engine.Animation;

/// <summary>The kinds of parameter an animation controller carries.</summary>
public enum ControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One condition of a transition.</summary>
public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A parameter of a graph with its starting value.</summary>
public sealed record ControllerParameter(string Name, ControllerParameterType Type, float Default);

/// <summary>
/// Mixes clips by one float parameter: children sit at thresholds in order (idle 0, walk 0.5, run 1)
/// and the two around the parameter's value share the weight. The children play in step, by normalised time.
/// </summary>
public sealed class BlendTree1D
{
    private readonly List<(float Threshold, AnimationClip Clip)> _children = new();

    public BlendTree1D(string parameter) => Parameter = parameter;

    /// <summary>Gets the float parameter that blends.</summary>
    public string Parameter { get; }

    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => _children;

    /// <summary>Adds a child clip at a threshold; children are kept in threshold order.</summary>
    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        _children.Add((threshold, clip));
        _children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    /// <summary>Writes each child's weight for <paramref name="value"/> into <paramref name="weights"/>.</summary>
    public void Weights(float value, Span<float> weights)
    {
        weights.Clear();
        int n = _children.Count;
        if (n == 0) return;
        if (value <= _children[0].Threshold) { weights[0] = 1f; return; }
        if (value >= _children[^1].Threshold) { weights[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = _children[i].Threshold, b = _children[i + 1].Threshold;
            if (value >= a && value <= b)
            {
                float t = b > a ? (value - a) / (b - a) : 0f;
                weights[i] = 1f - t;
                weights[i + 1] = t;
                return;
            }
        }
    }
}

/// <summary>A state of a graph: a clip or a blend tree, with its speed and its outgoing transitions.</summary>
public sealed class ControllerState
{
    internal ControllerState(string name, AnimationClip? clip, BlendTree1D? tree)
    {
        Name = name;
        Clip = clip;
        Tree = tree;
    }

    /// <summary>Gets the short name ("Grounded").</summary>
    public string Name { get; }

    /// <summary>Gets the full name on the base layer ("Base Layer.Grounded").</summary>
    public string FullName => ControllerGraph.BaseLayerName + "." + Name;

    public AnimationClip? Clip { get; }
    public BlendTree1D? Tree { get; }

    /// <summary>Gets or sets the state's own speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Gets whether the state loops: its clip's flag, or for a tree its first child's.</summary>
    public bool Loop => Clip?.Loop ?? (Tree is { Children.Count: > 0 } t && t.Children[0].Clip.Loop);

    public List<StateTransition> Transitions { get; } = new();

    /// <summary>Adds a transition from this state to <paramref name="destination"/>.</summary>
    public StateTransition AddTransition(ControllerState destination)
    {
        var t = new StateTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => FullName;
}

/// <summary>A way from one state (or any state) to another: conditions, optional exit time, cross-fade duration.</summary>
public sealed class StateTransition
{
    internal StateTransition(ControllerState destination) => Destination = destination;

    public ControllerState Destination { get; }

    /// <summary>Gets the conditions, all of which must hold.</summary>
    public List<TransitionCondition> Conditions { get; } = new();

    /// <summary>Gets or sets whether the transition waits for the source state's normalised time to reach <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Gets or sets the source state's normalised time from which the transition may run.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Gets or sets the cross-fade in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Gets or sets whether a from-any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition.</summary>
    public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Runs once the source state's normalised time reaches <paramref name="exitTime"/>.</summary>
    public StateTransition AfterExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>Sets the cross-fade duration in seconds.</summary>
    public StateTransition Fade(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        return this;
    }
}

/// <summary>
/// The content of an animation controller, shared by every character that uses it: parameters,
/// states on the base layer (the first added is the default), transitions and from-any-state transitions.
/// </summary>
public sealed class ControllerGraph
{
    /// <summary>The name of layer 0, the start of every full state name.</summary>
    public const string BaseLayerName = "Base Layer";

    private readonly Dictionary<string, int> _parameterIndex = new();

    public List<ControllerParameter> Parameters { get; } = new();
    public List<ControllerState> States { get; } = new();
    public List<StateTransition> AnyStateTransitions { get; } = new();

    /// <summary>Gets or sets the state the controller starts in (the first added unless set).</summary>
    public ControllerState? DefaultState { get; set; }

    public ControllerGraph AddFloat(string name, float value = 0f) => AddParameter(name, ControllerParameterType.Float, value);
    public ControllerGraph AddInt(string name, int value = 0) => AddParameter(name, ControllerParameterType.Int, value);
    public ControllerGraph AddBool(string name, bool value = false) => AddParameter(name, ControllerParameterType.Bool, value ? 1f : 0f);
    public ControllerGraph AddTrigger(string name) => AddParameter(name, ControllerParameterType.Trigger, 0f);

    private ControllerGraph AddParameter(string name, ControllerParameterType type, float value)
    {
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"Parameter \"{name}\" exists already.", nameof(name));
        _parameterIndex[name] = Parameters.Count;
        Parameters.Add(new ControllerParameter(name, type, value));
        return this;
    }

    /// <summary>Gets the index of a parameter, or -1.</summary>
    public int IndexOf(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Adds a state that plays a clip.</summary>
    public ControllerState AddState(string name, AnimationClip? clip) => Add(new ControllerState(name, clip, null));

    /// <summary>Adds a state that plays a one-parameter blend.</summary>
    public ControllerState AddState(string name, BlendTree1D tree) => Add(new ControllerState(name, null, tree));

    private ControllerState Add(ControllerState s)
    {
        if (States.Any(x => x.Name == s.Name)) throw new ArgumentException($"State \"{s.Name}\" exists already.");
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>Adds a transition that may run from whatever state plays.</summary>
    public StateTransition AddAnyStateTransition(ControllerState destination)
    {
        var t = new StateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Finds a state by short name or full name ("Base Layer.Grounded").</summary>
    public ControllerState? FindState(string name)
    {
        const string prefix = BaseLayerName + ".";
        var shortName = name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;
        foreach (var s in States) if (s.Name == shortName) return s;
        return null;
    }
}
