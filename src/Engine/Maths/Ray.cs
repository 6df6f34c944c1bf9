using System.Numerics;

namespace Nightfall.Engine.Maths;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    /// <summary>Creates a ray; the direction is normalised (a zero direction stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 1e-24f ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    /// <summary>Gets the start point.</summary>
    public Vector3 Origin { get; }

    /// <summary>Gets the unit direction.</summary>
    public Vector3 Direction { get; }

    /// <summary>Gets the point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
