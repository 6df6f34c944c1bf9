using System.Collections.Concurrent;
using System.Reflection;

namespace Nightfall.Engine.Scene;

/// <summary>
/// Where the behaviours of a type run among the others in every pass (first frame, physics step,
/// frame, after frame): lower values run first, 0 by default; behaviours of one value keep the
/// order in which they started running. Put it on what feeds others, such as input and controls.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    private static readonly ConcurrentDictionary<Type, int> s_byType = new();

    /// <summary>Gets the order value; lower runs first.</summary>
    public int Order { get; } = order;

    /// <summary>Gets the order of a behaviour type, read from its attribute once and kept.</summary>
    public static int Of(Type type)
        => s_byType.GetOrAdd(type, static t => t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0);
}
