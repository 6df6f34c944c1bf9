using System.Collections.Concurrent;
using System.Reflection;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Events;

/// <summary>Calling a public operation by name on the components of an object (animation events, scene wiring).</summary>
public static class Messaging
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> s_cache = new();

    /// <summary>Finds a public instance method by name with the given number of parameters.</summary>
    public static MethodInfo? FindMethod(Type type, string name, int parameterCount)
        => s_cache.GetOrAdd((type, name, parameterCount), static key =>
        {
            var (t, n, count) = key;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (m.Name == n && m.GetParameters().Length == count && !m.IsGenericMethodDefinition) return m;
            return null;
        });

    /// <summary>
    /// Calls <paramref name="operation"/> on every enabled component of <paramref name="target"/> that has it:
    /// with one parameter when an argument is given and such an overload exists, otherwise without.
    /// Returns how many components received the call.
    /// </summary>
    public static int Send(SceneObject target, string operation, object? argument, bool hasArgument)
    {
        int received = 0;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            var type = c.GetType();
            MethodInfo? m = null;
            object?[] args = Array.Empty<object?>();
            if (hasArgument)
            {
                m = FindMethod(type, operation, 1);
                if (m is not null)
                {
                    if (!TryConvert(argument, m.GetParameters()[0].ParameterType, out var converted)) m = null;
                    else args = new[] { converted };
                }
            }
            if (m is null) { m = FindMethod(type, operation, 0); args = Array.Empty<object?>(); }
            if (m is null) continue;
            received++;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { Log.Error($"EVENTS: {c}.{operation} failed: {e.InnerException}"); }
        }
        return received;
    }

    private static bool TryConvert(object? value, Type to, out object? result)
    {
        result = value;
        if (value is null) return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        if (to.IsInstanceOfType(value)) return true;
        try
        {
            if (to == typeof(string)) { result = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture); return true; }
            if (value is IConvertible && (to.IsPrimitive || to.IsEnum))
            {
                result = to.IsEnum ? Enum.ToObject(to, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture))
                                   : Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { }
        return false;
    }
}
