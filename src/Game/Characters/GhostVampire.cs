using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.Characters;

/// <summary>
/// A ghost that moves only by jumps: while the player looks at it, it jumps a short step closer,
/// at most once a second; left alone for 30 seconds it reappears somewhere near the player.
/// </summary>
public sealed class GhostVampire : Behaviour
{
    /// <summary>Length of a step towards the player.</summary>
    public const float MOVE_FRONT_DISTANCE = 2f;

    private const float STEP_SECONDS = 1f;
    private const float RELOCATE_SECONDS = 30f;

    /// <summary>Width in degrees of the cone of the player's view in which it reacts.</summary>
    public float m_ActivateAngle = 90f;

    /// <summary>Search radius on the navigation mesh for its jumps.</summary>
    public float m_SpawnRadius = 10f;

    [NotCopied] internal float lastChangeTarget = -1f;
    [NotCopied] internal Vector3 startPosition;
    [NotCopied] private bool watched;

    /// <summary>Gets whether the player looked at it in its last physics step.</summary>
    public bool IsWatched => watched;

    /// <summary>Gets the game clock of its last jump.</summary>
    public float LastJumpTime => lastChangeTarget;

    /// <summary>
    /// The angle in degrees between two rotations, 0 when they are as good as equal; near 180 between
    /// the ghost's look at the player and a player who faces the ghost.
    /// </summary>
    internal static float ViewAngle(Quaternion a, Quaternion b)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot > 0.999999f) return 0f;
        return 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * Mathf.Rad2Deg;
    }

    protected override void OnDisable() => watched = false;

    protected override void OnPhysicsStep()
    {
        var player = PlayerController.Instance;
        if (!EngineObject.IsAlive(player)) return;
        var p = player.Transform;
        float now = Runtime.Time.GameTime;
        var position = Transform.Position;

        var towardsPlayer = Rotation.LookRotation(p.Position - position, Vector3.UnitY);
        float angle = ViewAngle(towardsPlayer, p.Rotation);
        watched = angle > 180f - m_ActivateAngle / 2f;

        if (now - lastChangeTarget > STEP_SECONDS && watched)
        {
            startPosition = position;
            var away = position - p.Position;
            float length = away.Length();
            var u = length > 1e-5f ? away / length : Vector3.Zero;
            var step = NavMeshPoints.Nearest(position - MOVE_FRONT_DISTANCE * u, m_SpawnRadius, out var found) ? found : startPosition;
            Jump(step, p.Position, now);
        }

        if (now - lastChangeTarget > RELOCATE_SECONDS)
        {
            startPosition = Transform.Position;
            var around = p.Position + NavMeshPoints.InsideUnitSphere(Runtime.Random) * m_SpawnRadius;
            var spot = NavMeshPoints.Nearest(around, m_SpawnRadius, out var found) ? found : startPosition;
            Jump(spot, p.Position, now);
        }
    }

    private void Jump(Vector3 pos, Vector3 target, float now)
    {
        lastChangeTarget = now;
        Transform.Position = pos;
        if (NavMeshPoints.LevelFacing(target - pos) is { } facing) Transform.Rotation = facing;
    }
}
