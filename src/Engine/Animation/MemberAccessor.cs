using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Nightfall.Engine.Animation;

/// <summary>
/// Reads and writes a float through a chain of public fields and properties ("Color.a"), writing
/// struct values back up the chain. Found by reflection once per type and path.
/// </summary>
internal sealed class MemberAccessor
{
    private static readonly ConcurrentDictionary<(Type, string), MemberAccessor?> s_cache = new();
    private readonly MemberInfo[] _chain;
    // A number or flag straight on the component (the usual case): set through a compiled setter,
    // without boxing or reflection in every frame.
    private readonly Action<object, float>? _direct;

    private MemberAccessor(MemberInfo[] chain)
    {
        _chain = chain;
        if (chain.Length == 1 && chain[0].DeclaringType is { IsValueType: false }) _direct = CompileSetter(chain[0]);
    }

    private static Action<object, float>? CompileSetter(MemberInfo m)
    {
        try
        {
            var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
            var value = System.Linq.Expressions.Expression.Parameter(typeof(float), "value");
            var owner = System.Linq.Expressions.Expression.Convert(target, m.DeclaringType!);
            var member = m is PropertyInfo p ? System.Linq.Expressions.Expression.Property(owner, p) : System.Linq.Expressions.Expression.Field(owner, (FieldInfo)m);
            var type = TypeOf(m);
            // The same conversions as the boxed path below.
            System.Linq.Expressions.Expression converted = type == typeof(float) ? value
                : type == typeof(bool) ? System.Linq.Expressions.Expression.GreaterThan(value, System.Linq.Expressions.Expression.Constant(0.5f))
                : type == typeof(int) ? System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
                : System.Linq.Expressions.Expression.Convert(value, typeof(double));
            return System.Linq.Expressions.Expression.Lambda<Action<object, float>>(System.Linq.Expressions.Expression.Assign(member, converted), target, value).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Gets the accessor of <paramref name="path"/> on <paramref name="type"/>, or null when it does not lead to a number or flag.</summary>
    public static MemberAccessor? For(Type type, string path) => s_cache.GetOrAdd((type, path), static key =>
    {
        var (t, p) = key;
        var chain = new List<MemberInfo>();
        var cur = t;
        foreach (var part in p.Split('.'))
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
            MemberInfo? m = (MemberInfo?)cur.GetProperty(part, flags) ?? cur.GetField(part, flags);
            if (m is null) return null;
            if (m is PropertyInfo { CanRead: false } or PropertyInfo { CanWrite: false }) return null;
            if (m is FieldInfo { IsInitOnly: true }) return null;
            chain.Add(m);
            cur = TypeOf(m);
        }
        return cur == typeof(float) || cur == typeof(double) || cur == typeof(int) || cur == typeof(bool) ? new MemberAccessor(chain.ToArray()) : null;
    });

    private static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static object? Get(MemberInfo m, object target) => m is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)m).GetValue(target);

    private static void Set(MemberInfo m, object target, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)m).SetValue(target, value);
    }

    public float Read(object target)
    {
        object? cur = target;
        foreach (var m in _chain) cur = cur is null ? null : Get(m, cur);
        return cur switch
        {
            float f => f,
            bool b => b ? 1f : 0f,
            null => 0f,
            _ => Convert.ToSingle(cur, CultureInfo.InvariantCulture),
        };
    }

    public void Write(object target, float value)
    {
        if (_direct is null)
        {
            WriteAt(target, 0, value);
            return;
        }
        try { _direct(target, value); }
        // As reflection reports them: a setter's own failure comes wrapped.
        catch (Exception e) when (e is not (InvalidCastException or ArgumentException)) { throw new TargetInvocationException(e); }
    }

    private void WriteAt(object target, int depth, float value)
    {
        var m = _chain[depth];
        if (depth == _chain.Length - 1)
        {
            var type = TypeOf(m);
            object boxed = type == typeof(float) ? value
                : type == typeof(bool) ? value > 0.5f
                : type == typeof(int) ? (int)MathF.Round(value)
                : (double)value;
            Set(m, target, boxed);
            return;
        }
        var inner = Get(m, target);
        if (inner is null) return;
        // A boxed struct is changed in place, then written back to its owner.
        WriteAt(inner, depth + 1, value);
        if (inner.GetType().IsValueType) Set(m, target, inner);
    }
}
