using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Navigation;

/// <summary>Marks the colliders of its object and its children as walkable ground of one area.</summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>Gets or sets the area: 0 walkable, 1 not walkable, 2 "jump" (queries may leave it out).</summary>
    public int Area;
}

/// <summary>Marks the colliders of its object as obstacles that the bake cuts out whatever their height.</summary>
public sealed class NavMeshObstacle : Behaviour
{
}

/// <summary>Whether a path reaches its destination.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends as close to it as the mesh allows.</summary>
    Partial,
    /// <summary>No path: no mesh, or the start is off the mesh.</summary>
    Invalid,
}

/// <summary>A path over the navigation mesh: corners from the start to the end.</summary>
public sealed class NavMeshPath
{
    /// <summary>Gets the corners; the first is the start.</summary>
    public System.Numerics.Vector3[] Corners { get; internal set; } = Array.Empty<System.Numerics.Vector3>();

    /// <summary>Gets the status.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Gets the length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Corners.Length; i++) sum += System.Numerics.Vector3.Distance(Corners[i - 1], Corners[i]);
            return sum;
        }
    }
}

/// <summary>The nearest point found by <see cref="NavMesh.SamplePosition"/>.</summary>
public struct NavMeshHit
{
    /// <summary>Gets the point on the mesh.</summary>
    public System.Numerics.Vector3 Position { get; internal set; }

    /// <summary>Gets the distance from the query point.</summary>
    public float Distance { get; internal set; }

    /// <summary>Gets whether a point was found.</summary>
    public bool Hit { get; internal set; }

    /// <summary>Gets the area of the point.</summary>
    public int Area { get; internal set; }
}

/// <summary>How a bake samples the scene.</summary>
public sealed record NavMeshBakeSettings
{
    /// <summary>Side of one grid cell.</summary>
    public float CellSize { get; init; } = 0.3f;

    /// <summary>Radius of the agents: walkable ground is kept this far from walls.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Height of the agents: obstacles lower than this above the ground block it.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>The tallest height difference between neighbouring cells that an agent walks.</summary>
    public float MaxClimb { get; init; } = 0.45f;

    /// <summary>The steepest walkable ground, in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;
}
