using System.Numerics;
using Jitter2.LinearMath;

namespace Nightfall.Engine.Physics;

/// <summary>The one place that converts between the engine's vectors and Jitter2's.</summary>
internal static class Interop
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
