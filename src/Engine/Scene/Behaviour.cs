using System.Collections;
using Nightfall.Engine.Timing;

namespace Nightfall.Engine.Scene;

/// <summary>
/// A component with an enabled flag and the frame callbacks. Callbacks run in this order:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnable"/> whenever
/// the behaviour starts running (enabled and active in hierarchy), <see cref="OnFirstFrame"/> just
/// before its first frame or physics-step callback, then <see cref="OnPhysicsStep"/>,
/// <see cref="OnFrame"/> and <see cref="OnAfterFrame"/> while running, <see cref="OnDisable"/> when it
/// stops running and <see cref="OnDestroy"/> when destroyed (only if it was created).
/// Engine components (colliders, sources, renderers) are behaviours too.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    [NotCopied] private bool _created;
    [NotCopied] private bool _running;
    [NotCopied] private bool _started;
    [NotCopied] internal int RunIndex = -1;
    [NotCopied] internal int StartIndex = -1;
    [NotCopied] internal int RunOrder;
    [NotCopied] internal byte CallbackPasses = Pass.Frame | Pass.AfterFrame | Pass.PhysicsStep;
    [NotCopied] internal List<Routine>? Routines;

    /// <summary>Gets or sets the enabled flag. Callbacks run only while enabled and active in hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (HasOwner) RefreshState();
        }
    }

    /// <summary>Gets whether the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _running;

    internal bool IsCreated => _created;

    internal void SetEnabledRaw(bool value) => _enabled = value;
    internal bool IsStarted => _started;

    /// <summary>Called once, when the owning object is first active in the hierarchy.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Called when the behaviour starts running.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called when the behaviour stops running (disabled, deactivated or destroyed).</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once just before the first <see cref="OnFrame"/> or <see cref="OnPhysicsStep"/>.</summary>
    protected virtual void OnFirstFrame() { }
    /// <summary>Called every frame while running.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Called every frame after animation, while running.</summary>
    protected virtual void OnAfterFrame() { }
    /// <summary>Called every fixed physics step while running.</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>Called when destroyed, if <see cref="OnCreate"/> ran.</summary>
    protected virtual void OnDestroy() { }

    internal override void RefreshState()
    {
        if (IsDestroyed || !HasOwner) return;
        var owner = SceneObject;
        bool active = owner.ActiveInHierarchy;
        if (active && !_created)
        {
            _created = true;
            Safe(OnCreate, nameof(OnCreate));
            if (IsDestroyed) return;
            active = owner.ActiveInHierarchy;
        }
        bool shouldRun = active && _enabled && !owner.IsDestroyed;
        if (shouldRun && !_running)
        {
            _running = true;
            Runtime.Current.Behaviours.Add(this);
            Safe(OnEnable, nameof(OnEnable));
        }
        else if (!shouldRun && _running)
        {
            _running = false;
            Runtime.Current.Behaviours.Remove(this);
            Safe(OnDisable, nameof(OnDisable));
        }
        if (!active) StopAllRoutines();
    }

    internal override void RunDestroy()
    {
        if (IsDestroyed) return;
        if (_running)
        {
            _running = false;
            Runtime.Current.Behaviours.Remove(this);
            Safe(OnDisable, nameof(OnDisable));
        }
        StopAllRoutines();
        IsDestroyed = true;
        if (_created) Safe(OnDestroy, nameof(OnDestroy));
    }

    internal void RunFirstFrame()
    {
        _started = true;
        Safe(OnFirstFrame, nameof(OnFirstFrame));
    }

    // The per-frame calls avoid a delegate each: thousands of behaviours run them every frame.
    internal void RunFrame()
    {
        try { OnFrame(); }
        catch (Exception e) { Report(e, nameof(OnFrame)); }
    }

    internal void RunAfterFrame()
    {
        try { OnAfterFrame(); }
        catch (Exception e) { Report(e, nameof(OnAfterFrame)); }
    }

    internal void RunPhysicsStep()
    {
        try { OnPhysicsStep(); }
        catch (Exception e) { Report(e, nameof(OnPhysicsStep)); }
    }

    private void Safe(Action callback, string what)
    {
        try { callback(); }
        catch (Exception e) { Report(e, what); }
    }

    private void Report(Exception e, string what)
        => Log.Error($"{GetType().Name}.{what}() on '{(HasOwner ? SceneObject.Name : "?")}' failed: {e}");

    /// <summary>Starts a timed routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour; an absent or finished handle is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines()
    {
        if (Routines is null || Routines.Count == 0) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }
}
