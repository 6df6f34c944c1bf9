using System.Numerics;
using Jitter2.Collision.Shapes;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Physics;

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides it along what it meets, climbs
/// steps up to <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and reports each
/// touch to the <see cref="ICapsuleHitReceiver"/> behaviours on its object. It is a collider too:
/// triggers see it and ray casts hit it. While disabled it moves freely through everything.
/// </summary>
public sealed class CharacterCapsule : Collider
{
    /// <summary>Gets or sets the full height, caps included.</summary>
    public float Height = 2f;

    /// <summary>Gets or sets the radius.</summary>
    public float Radius = 0.5f;

    /// <summary>Gets or sets the tallest step the capsule climbs.</summary>
    public float StepOffset = 0.4f;

    /// <summary>Gets or sets the steepest slope, in degrees, the capsule walks up.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Gets or sets the gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.01f;

    [NotCopied] private readonly List<CapsuleHit> _hits = new();

    /// <summary>Gets the flags of the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Gets whether the last move ended on the ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Gets the velocity of the last move: the distance actually moved over the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    private protected override (System.Numerics.Vector4, object?, object?) ShapeSettings() => (new(Radius, Height, 0f, 0f), null, null);

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        float r = MathF.Max(1e-3f, Radius);
        yield return new CapsuleShape(r, MathF.Max(0f, Height - 2f * r));
    }

    /// <summary>Moves by <paramref name="delta"/>, sliding along what it meets; returns what was hit.</summary>
    public CollisionFlags Move(Vector3 delta)
    {
        if (!PhysicsLimits.IsUsablePosition(delta))
        {
            PhysicsLimits.Refuse(ref WarnedUnusable, $"capsule '{Name}' was asked to move by {delta}");
            return CollisionFlags;
        }
        var start = Transform.Position;
        if (!PhysicsLimits.IsUsablePosition(start) && Host is not null)
        {
            // Put there by code with a broken number: back to where the world last had it.
            PhysicsLimits.Refuse(ref WarnedUnusable, $"capsule '{Name}' was put at {start}");
            start = Host.Position.ToV();
            Transform.Position = start;
        }
        if (!PhysicsLimits.IsUsablePosition(start + delta))
        {
            PhysicsLimits.Refuse(ref WarnedUnusable, $"capsule '{Name}' was asked to move by {delta} from {start}");
            return CollisionFlags;
        }
        _hits.Clear();
        CollisionFlags flags;
        Vector3 end;
        if (!IsLive)
        {
            end = start + delta;
            flags = CollisionFlags.None;
        }
        else
        {
            var world = Runtime.System<PhysicsWorld>();
            end = world.MoveCapsule(this, start, delta, _hits, out flags);
        }
        Transform.Position = end;
        float dt = Runtime.Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        if (Host is not null && HostRigidbody is null)
        {
            Host.Position = end.ToJ();
            LastPose = Transform.Version;
        }
        ReportHits();
        return flags;
    }

    private void ReportHits()
    {
        if (_hits.Count == 0) return;
        // Copies, as a receiver may move the capsule again (new hits) or change the components; a
        // move from inside a report gets lists of its own, the usual one reuses these.
        var receivers = _receivers ?? new List<ICapsuleHitReceiver>();
        var hits = _reporting ?? new List<CapsuleHit>();
        _receivers = null;
        _reporting = null;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICapsuleHitReceiver h && !comps[i].IsDestroyed) receivers.Add(h);
        hits.AddRange(_hits);
        try
        {
            foreach (var hit in hits)
                foreach (var r in receivers)
                {
                    if (r is Behaviour { IsActiveAndEnabled: false }) continue;
                    try { r.OnCapsuleHit(hit); }
                    catch (Exception e) { Log.Error($"PHYSICS: {r.GetType().Name}.OnCapsuleHit() on '{Name}' failed: {e}"); }
                }
        }
        finally
        {
            receivers.Clear();
            hits.Clear();
            _receivers = receivers;
            _reporting = hits;
        }
    }

    [NotCopied] private List<ICapsuleHitReceiver>? _receivers;
    [NotCopied] private List<CapsuleHit>? _reporting;

    /// <summary>Puts the capsule at <paramref name="position"/> without sweeping.</summary>
    public void Teleport(Vector3 position)
    {
        if (!PhysicsLimits.IsUsablePosition(position))
        {
            PhysicsLimits.Refuse(ref WarnedUnusable, $"capsule '{Name}' was teleported to {position}");
            return;
        }
        Transform.Position = position;
        Velocity = Vector3.Zero;
        if (Host is not null && HostRigidbody is null) { Host.Position = position.ToJ(); LastPose = Transform.Version; }
    }
}
