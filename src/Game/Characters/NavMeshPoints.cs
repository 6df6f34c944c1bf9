using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;

namespace Nightfall.Game.Characters;

/// <summary>Where characters may be sent or put: points of the navigation mesh near a spot, off the jump area.</summary>
internal static class NavMeshPoints
{
    /// <summary>Every area except 2, the one characters never land on by chance.</summary>
    public const int AREA_MASK = ~(1 << 2);

    /// <summary>A point drawn uniformly inside the sphere of radius 1.</summary>
    public static Vector3 InsideUnitSphere(RandomSource random)
    {
        // Rejection keeps the draw uniform over the volume; three quarters of the cube's draws land inside.
        for (int i = 0; i < 64; i++)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vector3.Zero;
    }

    /// <summary>The mesh point nearest <paramref name="point"/> within <paramref name="radius"/>, if there is one.</summary>
    public static bool Nearest(Vector3 point, float radius, out Vector3 found)
    {
        found = point;
        if (!NavMesh.SamplePosition(point, out var hit, radius, AREA_MASK)) return false;
        found = hit.Position;
        return true;
    }

    /// <summary>A random mesh point: a draw inside the sphere of <paramref name="radius"/> around <paramref name="centre"/>, then the nearest mesh point within the radius.</summary>
    public static bool Random(Vector3 centre, float radius, out Vector3 found)
    {
        var p = centre + InsideUnitSphere(Runtime.Current.Random) * radius;
        return Nearest(p, radius, out found);
    }

    /// <summary>A rotation that faces along <paramref name="direction"/> kept level; null when it has no horizontal part.</summary>
    public static Quaternion? LevelFacing(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() <= 1e-10f) return null;
        return Rotation.LookRotation(direction, Vector3.UnitY);
    }
}
