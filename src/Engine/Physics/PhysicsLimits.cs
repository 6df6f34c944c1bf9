using System.Numerics;

namespace Nightfall.Engine.Physics;

/// <summary>
/// What the physics world takes from the game. A position, rotation or velocity that is not a
/// usable number (NaN, infinite, or so large that the simulation's arithmetic overflows) is
/// refused where it enters: the body stays where it was, and the refusal is logged once per
/// component so a broken value every frame does not flood the log.
/// </summary>
public static class PhysicsLimits
{
    /// <summary>The largest coordinate a body may have; the world is a few hundred units across.</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>The largest speed a body may have, in units (or radians) per second.</summary>
    public const float MaxSpeed = 1e5f;

    public static bool IsUsablePosition(Vector3 v) => Within(v, MaxCoordinate);

    public static bool IsUsableVelocity(Vector3 v) => Within(v, MaxSpeed);

    public static bool IsUsableRotation(Quaternion q)
        => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;

    private static bool Within(Vector3 v, float limit)
        // Written so that NaN fails every comparison.
        => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    /// <summary>Logs a refusal the first time for this component.</summary>
    internal static void Refuse(ref bool warned, string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning($"PHYSICS: {message}; refused, the body stays where it was (logged once)");
    }
}
