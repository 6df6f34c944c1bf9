namespace Nightfall.Engine.Scene;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object compares
/// equal to <c>null</c> through <c>==</c>, <c>!=</c> and the bool conversion, so game code can
/// test "unset or destroyed" in one check. Pattern tests (<c>is null</c>, <c>?.</c>) see only
/// the reference, so use <c>==</c> or <see cref="IsAlive"/> for liveness.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    /// <summary>Gets the identity number, unique within the process.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>Gets whether the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="o"/> is set and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o)
        => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = a is null || a.IsDestroyed;
        bool bAbsent = b is null || b.IsDestroyed;
        if (aAbsent || bAbsent) return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => Id;
}
