using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Scene;

namespace Nightfall.Game;

public static partial class ExtensionMethods
{
    /// <summary>
    /// A cheap measure of the path an agent has left: the sum of the squared lengths of its legs,
    /// from the agent's own position over every corner ahead. No square root is taken, so every
    /// threshold compared with it is a squared one (two legs of 0.6 give 0.72, below 1). Infinite
    /// while the path is pending, when there is none, or when it does not reach its destination.
    /// </summary>
    public static float GetFastPathRemainingDistance(this NavAgent? navMeshAgent)
    {
        if (IsPathInvalid(navMeshAgent)) return float.PositiveInfinity;
        int count = navMeshAgent!.PathCornerCount;
        float sum = 0f;
        var previous = navMeshAgent.GetPathCorner(0);
        for (int i = 1; i < count; i++)
        {
            var corner = navMeshAgent.GetPathCorner(i);
            sum += Vector3.DistanceSquared(previous, corner);
            previous = corner;
        }
        return sum;
    }

    /// <summary>The same measure over a list of corners, the first being where the walk starts; infinite for none.</summary>
    public static float GetFastPathRemainingDistance(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length == 0) return float.PositiveInfinity;
        float sum = 0f;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.DistanceSquared(corners[i - 1], corners[i]);
        return sum;
    }

    /// <summary>
    /// True when the agent has no usable path: none asked for or found yet, still pending, without
    /// corners, or one that stops short of an unreachable destination (the engine's partial path).
    /// </summary>
    public static bool IsPathInvalid(this NavAgent? navMeshAgent)
    {
        if (!EngineObject.IsAlive(navMeshAgent)) return true;
        return navMeshAgent.PathPending
            || navMeshAgent.PathStatus != NavMeshPathStatus.Complete
            || navMeshAgent.PathCornerCount == 0;
    }

    /// <summary>True when layer 0 of <paramref name="animator"/> plays the state of that full name ("Base Layer.Grounded").</summary>
    public static bool IsAnimationPlaying(this AnimationController? animator, string animationName)
    {
        if (!EngineObject.IsAlive(animator) || string.IsNullOrEmpty(animationName)) return false;
        return animator.GetCurrentStateInfo(0).FullName == animationName;
    }
}
