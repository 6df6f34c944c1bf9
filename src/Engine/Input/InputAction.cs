using System.Runtime.CompilerServices;
using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>
/// A named action of a map, fed by its bindings. Each frame its value is the strongest of its
/// bindings; buttons start and perform when pressed past 0.5 and cancel when released; values
/// start when they leave their default, perform on every change and cancel on return;
/// pass-through actions perform on every change. Notifications fire during the frame's input update.
/// </summary>
public sealed class InputAction
{
    private const float PressPoint = 0.5f;

    /// <summary>The largest value an action passes on, per axis; its squares still add up finitely.</summary>
    public const float MaxValue = 1e18f;

    private static float Bounded(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -MaxValue, MaxValue);
    internal readonly List<BindingSource> Sources = new();
    private Vector2 _value;
    private int _dims = 1;
    private float _magnitude;
    private bool _held, _pressedThisFrame, _releasedThisFrame, _triggered;
    private bool _blockedUntilRelease, _firstUpdate, _warnedNotFinite;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType,
        bool initialStateCheck, IReadOnlyList<NamedParameters> processors, IReadOnlyList<NamedParameters> interactions)
    {
        ActionMap = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        InitialStateCheck = initialStateCheck;
        ProcessorList = processors;
        InteractionList = interactions;
    }

    public InputActionMap ActionMap { get; }
    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    public string ExpectedControlType { get; }

    /// <summary>Gets whether enabling the map takes up a control that is already actuated.</summary>
    public bool InitialStateCheck { get; }

    internal IReadOnlyList<NamedParameters> ProcessorList { get; }
    internal IReadOnlyList<NamedParameters> InteractionList { get; }

    /// <summary>Gets the bindings of this action as configured, composite parts included.</summary>
    public IReadOnlyList<InputBinding> Bindings => Sources.Select(s => s.Binding).ToList();

    /// <summary>
    /// Replaces the control path of one of <see cref="Bindings"/> at run time; the configured path
    /// stays as stored. An empty path leaves the binding bound to nothing; a composite can be
    /// overridden only so, which switches it off as a whole.
    /// </summary>
    public void ApplyBindingOverride(int bindingIndex, string overridePath)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bindingIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(bindingIndex, Sources.Count);
        ArgumentNullException.ThrowIfNull(overridePath);
        if (Sources[bindingIndex] is CompositeSource composite)
        {
            // A composite can only be switched off as a whole: its parts are not bindings of their own here.
            if (overridePath.Length != 0) throw new InvalidOperationException($"binding {bindingIndex} of \"{this}\" is a composite; it can only be overridden to bind nothing");
            composite.Off = true;
            composite.Binding.OverridePath = "";
            return;
        }
        var source = (ControlSource)Sources[bindingIndex];
        source.Controls = overridePath.Length == 0 ? Array.Empty<InputControl>() : InputControlPath.Resolve(overridePath);
        source.Binding.OverridePath = overridePath;
    }

    /// <summary>Takes the override off one of <see cref="Bindings"/>: it binds its configured path again.</summary>
    public void RemoveBindingOverride(int bindingIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bindingIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(bindingIndex, Sources.Count);
        var src = Sources[bindingIndex];
        if (src.Binding.OverridePath is null) return;
        if (src is CompositeSource composite) composite.Off = false;
        else ((ControlSource)src).Controls = InputControlPath.Resolve(src.Binding.Path);
        src.Binding.OverridePath = null;
    }

    /// <summary>
    /// Adds a binding to <paramref name="path"/> at run time, after the configured ones, and gives its
    /// index in <see cref="Bindings"/>. A path that names no control throws <see cref="InputConfigException"/>
    /// and adds nothing.
    /// </summary>
    public int AddBinding(string path, string groups = "")
    {
        ArgumentNullException.ThrowIfNull(path);
        var controls = InputControlPath.Resolve(path);
        var binding = new InputBinding { Path = path, Action = Name, Groups = groups ?? "", IsAdded = true };
        Sources.Add(new ControlSource { Binding = binding, Processors = Array.Empty<NamedParameters>(), Controls = controls });
        return Sources.Count - 1;
    }

    /// <summary>
    /// Adds a composite binding ("2DVector", "Dpad", "1DAxis") at run time from its parts, several paths
    /// to a part allowed, and gives its index in <see cref="Bindings"/>. An unknown type, part or path
    /// throws <see cref="InputConfigException"/> and adds nothing.
    /// </summary>
    public int AddCompositeBinding(string composite, IEnumerable<(string Part, string Path)> parts, string groups = "")
    {
        ArgumentNullException.ThrowIfNull(composite);
        ArgumentNullException.ThrowIfNull(parts);
        var kind = CompositeSource.KindOf(composite)
                   ?? throw new InputConfigException($"unknown composite type {LogText.Quote(composite, 40)} (2DVector, Dpad or 1DAxis)");
        var partNames = CompositeSource.PartNames[kind];
        var map = partNames.ToDictionary(p => p, _ => new List<InputControl>(), StringComparer.OrdinalIgnoreCase);
        foreach (var (part, path) in parts)
        {
            if (!map.TryGetValue(part ?? "", out var list))
                throw new InputConfigException($"a {kind} composite has no part {LogText.Quote(part, 40)} ({string.Join(", ", partNames)})");
            list.AddRange(InputControlPath.Resolve(path));
        }
        var binding = new InputBinding { Name = kind, Path = kind, Action = Name, Groups = groups ?? "", IsComposite = true, IsAdded = true };
        Sources.Add(new CompositeSource { Binding = binding, Processors = Array.Empty<NamedParameters>(), Kind = kind, Parts = map });
        return Sources.Count - 1;
    }

    /// <summary>Removes every binding added at run time; the configured ones stay, with their overrides.</summary>
    public void RemoveAddedBindings() => Sources.RemoveAll(static s => s.Binding.IsAdded);

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    public bool Enabled => ActionMap.Enabled;

    /// <summary>Raised when the action starts.</summary>
    public event Action<InputActionContext>? Started;

    /// <summary>Raised when the action performs.</summary>
    public event Action<InputActionContext>? Performed;

    /// <summary>Raised when the action is canceled (released, back to its default, or disabled while in progress).</summary>
    public event Action<InputActionContext>? Canceled;

    /// <summary>Gets whether the action performed in this frame.</summary>
    public bool Triggered => Enabled && _triggered;

    /// <summary>Gets whether the action's control went past the press point in this frame.</summary>
    public bool WasPressedThisFrame() => Enabled && _pressedThisFrame;

    /// <summary>Gets whether the action's control came back below the press point in this frame.</summary>
    public bool WasReleasedThisFrame() => Enabled && _releasedThisFrame;

    /// <summary>Gets whether the action's control is held past the press point.</summary>
    public bool IsPressed() => Enabled && _held;

    /// <summary>
    /// Gets whether any of the action's bindings is held past the press point right now, whether
    /// or not its map is enabled: a panel that pauses play (and with it the map) can still hear
    /// the key that opened it.
    /// </summary>
    public bool IsBoundControlHeld(InputSystem s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var (_, _, magnitude) = ReadBindings(s, null);
        return magnitude >= PressPoint;
    }

    /// <summary>Reads the current value as float, <see cref="Vector2"/>, bool, Vector3 or Quaternion (default while disabled).</summary>
    public T ReadValue<T>() where T : struct
    {
        var v = Enabled ? _value : Vector2.Zero;
        // Each branch folds away for its T, so reading a value boxes nothing.
        if (typeof(T) == typeof(float)) { float f = _dims == 1 ? v.X : v.Length(); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(Vector2)) return Unsafe.As<Vector2, T>(ref v);
        if (typeof(T) == typeof(bool)) { bool b = Enabled && _magnitude >= PressPoint; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(Vector3)) { var v3 = new Vector3(v, 0f); return Unsafe.As<Vector3, T>(ref v3); }
        if (typeof(T) == typeof(Quaternion)) { var q = Quaternion.Identity; return Unsafe.As<Quaternion, T>(ref q); }
        if (typeof(T) == typeof(double)) { double d = _dims == 1 ? v.X : v.Length(); return Unsafe.As<double, T>(ref d); }
        throw new InvalidOperationException($"action \"{Name}\" cannot be read as {typeof(T).Name}");
    }

    internal void OnEnabled()
    {
        Phase = InputActionPhase.Waiting;
        _firstUpdate = true;
        _value = Vector2.Zero;
        _magnitude = 0f;
        _held = _pressedThisFrame = _releasedThisFrame = _triggered = false;
    }

    internal void OnDisabled()
    {
        bool inProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed && Type != InputActionType.PassThrough;
        Phase = InputActionPhase.Disabled;
        if (inProgress) Raise(Canceled, InputActionPhase.Canceled);
        _value = Vector2.Zero;
        _held = _pressedThisFrame = _releasedThisFrame = _triggered = false;
    }

    internal void Update(InputSystem s, string? groupMask)
    {
        var (value, dims, magnitude) = ReadBindings(s, groupMask);
        value = InputProcessors.Apply(ProcessorList, value, dims);
        if (ProcessorList.Count > 0) magnitude = InputControl.Magnitude(value, dims);
        if (!(MathF.Abs(value.X) <= MaxValue) || !(MathF.Abs(value.Y) <= MaxValue))
        {
            // Scales that multiply to an overflow, or a backend's broken number: an overflow keeps
            // its direction at the largest value passed on, a NaN reads as nothing.
            var kept = new Vector2(Bounded(value.X), Bounded(value.Y));
            if (!_warnedNotFinite) Log.Warning($"INPUT: {LogText.Quote(ToString())} gave {value}, beyond what input passes on; it reads as {kept} (logged once)");
            _warnedNotFinite = true;
            value = kept;
            magnitude = InputControl.Magnitude(value, dims);
        }
        var previous = _value;
        bool wasHeld = _held;
        bool first = _firstUpdate;
        _firstUpdate = false;
        _value = value;
        _dims = dims;
        _magnitude = magnitude;
        _held = magnitude >= PressPoint;
        _pressedThisFrame = _held && !wasHeld && !first;
        _releasedThisFrame = !_held && wasHeld;
        _triggered = false;
        if (first && !InitialStateCheck)
        {
            // Without the initial state check a control held at enable must be let go first.
            _blockedUntilRelease = Type == InputActionType.Button ? _held : magnitude > 0f;
            if (Type == InputActionType.PassThrough) _blockedUntilRelease = false;
            if (_blockedUntilRelease || Type == InputActionType.PassThrough) return;
        }
        else if (first) _pressedThisFrame = _held;
        if (_blockedUntilRelease)
        {
            if ((Type == InputActionType.Button ? _held : magnitude > 0f)) return;
            _blockedUntilRelease = false;
            return;
        }
        switch (Type)
        {
            case InputActionType.Button: UpdateButton(wasHeld && !first); break;
            case InputActionType.Value: UpdateValue(previous, first); break;
            default: if (value != previous) Perform(); break;
        }
    }

    private (Vector2, int, float) ReadBindings(InputSystem s, string? groupMask)
    {
        Vector2 best = Vector2.Zero;
        int dims = ExpectedControlType is "Vector2" or "Vector3" ? 2 : 1;
        float bestMag = 0f;
        bool any = false;
        foreach (var src in Sources)
        {
            if (groupMask is not null && !src.Binding.InGroup(groupMask)) continue;
            var (v, d, m) = src.Read(s);
            if (!any || m > bestMag) { best = v; bestMag = m; dims = d; any = true; }
        }
        return (best, dims, bestMag);
    }

    private void UpdateButton(bool wasHeld)
    {
        float behaviour = 0f;
        var interactions = InteractionList;
        for (int i = 0; i < interactions.Count; i++)
        {
            if (!interactions[i].Name.Equals("Press", StringComparison.OrdinalIgnoreCase)) continue;
            behaviour = interactions[i].Get("behavior", 0f);
            break;
        }
        if (_held && !wasHeld)
        {
            Start();
            if (behaviour != 1f) Perform();
        }
        else if (!_held && wasHeld)
        {
            if (behaviour >= 1f) Perform();
            Cancel();
        }
    }

    private void UpdateValue(Vector2 previous, bool first)
    {
        bool actuated = _magnitude > 0f;
        if (actuated && Phase == InputActionPhase.Waiting)
        {
            Start();
            Perform();
        }
        else if (actuated && (_value != previous || first)) Perform();
        else if (!actuated && Phase is InputActionPhase.Started or InputActionPhase.Performed) Cancel();
    }

    private void Start()
    {
        Phase = InputActionPhase.Started;
        Raise(Started, InputActionPhase.Started);
    }

    private void Perform()
    {
        Phase = InputActionPhase.Performed;
        _triggered = true;
        Raise(Performed, InputActionPhase.Performed);
    }

    private void Cancel()
    {
        Raise(Canceled, InputActionPhase.Canceled);
        if (Phase != InputActionPhase.Disabled) Phase = InputActionPhase.Waiting;
    }

    private void Raise(Action<InputActionContext>? handler, InputActionPhase phase)
    {
        if (handler is null) return;
        if (handler.HasSingleTarget)
        {
            // The usual case, without the invocation list's array.
            try { handler(new InputActionContext(this, phase)); }
            catch (Exception e) { Log.Error($"INPUT: {phase} handler of {LogText.Quote(Name)} failed: {e}"); }
            return;
        }
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<InputActionContext>)d)(new InputActionContext(this, phase)); }
            catch (Exception e) { Log.Error($"INPUT: {phase} handler of {LogText.Quote(Name)} failed: {e}"); }
        }
    }

    public override string ToString() => $"{ActionMap.Name}/{Name}";
}
