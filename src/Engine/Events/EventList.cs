using System.Reflection;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Events;

/// <summary>One configured call of an event list: a target, an operation and fixed arguments.</summary>
public sealed class EventCall
{
    public EventCall(object? target, MethodInfo method, object?[] arguments)
    {
        Target = target;
        Method = method;
        Arguments = arguments;
    }

    public object? Target { get; }
    public MethodInfo Method { get; }
    public object?[] Arguments { get; }

    /// <summary>Gets a readable name such as "Door.Open".</summary>
    public string Describe() => $"{(Target is Component c ? c.ToString() : Target?.ToString() ?? Method.DeclaringType?.Name)}.{Method.Name}";
}

/// <summary>
/// An ordered list of calls configured in the scene (doors to open, objects to show). Invoking
/// it calls each in order; a call whose target was destroyed is skipped, and a failing call is
/// logged without stopping the rest.
/// </summary>
public sealed class EventList : ICopyWithTemplate
{
    private readonly List<EventCall> _calls = new();

    /// <summary>Gets the number of configured calls.</summary>
    public int Count => _calls.Count;

    /// <summary>Gets the configured calls in order.</summary>
    public IReadOnlyList<EventCall> Calls => _calls;

    /// <summary>Adds a call without arguments.</summary>
    public EventList Add(Action call) => AddDelegate(call);

    /// <summary>Adds a call with one fixed argument.</summary>
    public EventList Add<T>(Action<T> call, T argument) => AddDelegate(call, argument);

    /// <summary>Adds a call with two fixed arguments.</summary>
    public EventList Add<T1, T2>(Action<T1, T2> call, T1 a, T2 b) => AddDelegate(call, a, b);

    /// <summary>Adds a call of a public operation by name on a target, as scene files name them.</summary>
    public EventList Add(object target, string operation, params object?[] arguments)
    {
        var method = Messaging.FindMethod(target.GetType(), operation, arguments.Length)
                     ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation} with {arguments.Length} argument(s).");
        _calls.Add(new EventCall(target, method, arguments));
        return this;
    }

    private EventList AddDelegate(Delegate d, params object?[] args)
    {
        if (d.GetInvocationList().Length != 1) throw new ArgumentException("Add one call at a time.");
        _calls.Add(new EventCall(d.Target, d.Method, args));
        return this;
    }

    internal void AddCall(EventCall call) => _calls.Add(call);

    /// <summary>Removes every call.</summary>
    public void Clear() => _calls.Clear();

    /// <summary>Calls every configured call in order.</summary>
    public void Invoke()
    {
        foreach (var call in _calls.ToArray())
        {
            if (call.Target is EngineObject eo && eo.IsDestroyed) continue;
            try { call.Method.Invoke(call.Target, call.Arguments); }
            catch (TargetInvocationException e) { Log.Error($"EVENTS: {call.Describe()} failed: {e.InnerException}"); }
            catch (Exception e) { Log.Error($"EVENTS: {call.Describe()} failed: {e}"); }
        }
    }

    object ICopyWithTemplate.CopyWith(Func<object?, object?> remap)
    {
        var copy = new EventList();
        foreach (var c in _calls)
        {
            var args = c.Arguments.Select(remap).ToArray();
            copy._calls.Add(new EventCall(remap(c.Target), c.Method, args));
        }
        return copy;
    }
}

/// <summary>
/// An event list whose calls also receive the value of the moment (a slider's value), after
/// the fixed calls; listeners added in code with <see cref="AddListener"/> get the value too.
/// </summary>
public sealed class EventList<T> : ICopyWithTemplate
{
    private readonly EventList _fixed = new();
    private readonly List<Action<T>> _listeners = new();

    public int Count => _fixed.Count + _listeners.Count;

    /// <summary>Gets the fixed calls.</summary>
    public EventList Fixed => _fixed;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void Invoke(T value)
    {
        _fixed.Invoke();
        foreach (var l in _listeners.ToArray())
        {
            if (l.Target is EngineObject eo && eo.IsDestroyed) continue;
            try { l(value); }
            catch (Exception e) { Log.Error($"EVENTS: listener {l.Method.Name} failed: {e}"); }
        }
    }

    object ICopyWithTemplate.CopyWith(Func<object?, object?> remap)
    {
        var copy = new EventList<T>();
        var fixedCopy = (EventList)((ICopyWithTemplate)_fixed).CopyWith(remap);
        foreach (var c in fixedCopy.Calls) copy._fixed.AddCall(c);
        foreach (var l in _listeners)
        {
            var target = remap(l.Target);
            copy._listeners.Add(ReferenceEquals(target, l.Target) ? l : (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, l.Method));
        }
        return copy;
    }
}
