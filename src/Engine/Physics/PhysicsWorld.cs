using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Nightfall.Engine.Physics;

/// <summary>
/// The physics world: colliders, rigid bodies and character capsules on top of a Jitter2 world,
/// stepped single-threaded (so runs repeat exactly) in <see cref="CollisionPasses"/> parts per fixed step. Reports of the step
/// (trigger enter, stay and leave, and collisions) go out after the simulation.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly World _world;
    private readonly Dictionary<RigidBodyShape, Collider> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBody, Collider> _byBody = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<(RigidBody A, RigidBody B, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal)> _begun = new();
    private readonly HashSet<Arbiter> _begunArbiters = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RigidBody Body, JVector Force, JVector Torque)> _forces = new();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _warnedStep;

    /// <summary>
    /// How many times a fixed step looks for contacts. The house's floors and walls are a tenth of a
    /// unit thick; a small box falling or thrown at a few units a second moved most of that in one
    /// step, a tilted corner went past the middle, and the contact pushed it on through. Three looks
    /// a step keep each move under a third of that.
    /// </summary>
    public const int CollisionPasses = 3;

    public PhysicsWorld()
    {
        _world = TakeSpare() ?? new World();
        _world.Gravity = _gravity.ToJ();
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.SubstepCount = 2;
    }

    // The physics library's world sets aside its buffers when made, some tens of milliseconds: one is
    // made on a worker when a runtime starts, for the first scene that builds a collider to take.
    private static Task<World>? s_spare;

    internal static void MakeSpare()
    {
        if (Volatile.Read(ref s_spare) is not null) return;
        var made = new Task<World>(static () => new World());
        if (Interlocked.CompareExchange(ref s_spare, made, null) is null) made.Start(TaskScheduler.Default);
    }

    private static World? TakeSpare()
    {
        var spare = Interlocked.Exchange(ref s_spare, null);
        if (spare is null) return null;
        try { return spare.Result; }
        catch (AggregateException e)
        {
            Log.Warning($"PHYSICS: the world made ahead failed ({e.GetBaseException().Message}); made now");
            return null;
        }
    }

    /// <summary>Gets or sets the world's gravity (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = value.ToJ(); }
    }

    /// <summary>Gets the number of colliders in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Gets the number of rigid bodies in the world.</summary>
    public int RigidbodyCount => _rigidbodies.Count;

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy is RigidBodyShape s && _byShape.TryGetValue(s, out var c) ? c : null;

    internal void AddCollider(Collider c)
    {
        if (c.Host is not null) return;
        _colliders.Add(c);
        var rb = c.SceneObject.GetComponent<Rigidbody>();
        if (rb is not null && rb.Body is not null) AttachTo(c, rb);
        else AttachStatic(c);
        c.LastPose = c.Transform.Version;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Host is null) return;
        _memo.Forget();
        LeaveAll(c);
        Detach(c);
        _colliders.Remove(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        body.BeginCollide += OnBeginCollide;
        rb.Body = body;
        rb.LastPose = rb.Transform.Version;
        _rigidbodies.Add(rb);
        // Colliders already on the object leave their static bodies and ride on this one.
        foreach (var c in rb.SceneObject.GetComponents<Collider>())
        {
            if (c.Host is null) continue;
            Detach(c);
            AttachTo(c, rb);
        }
        rb.Apply();
        rb.TakePending();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Body is null) return;
        var moved = _colliders.Where(c => ReferenceEquals(c.HostRigidbody, rb)).ToArray();
        foreach (var c in moved) Detach(c);
        _byBody.Remove(rb.Body);
        _world.Remove(rb.Body);
        rb.Body = null;
        _rigidbodies.Remove(rb);
        foreach (var c in moved) { AttachStatic(c); c.LastPose = c.Transform.Version; }
    }

    private void AttachStatic(Collider c)
    {
        RigidBody body;
        List<RigidBodyShape> shapes;
        if (TakeStaged(c) is { } staged)
        {
            body = staged.Body;
            shapes = staged.Shapes;
        }
        else
        {
            body = _world.CreateRigidBody();
            // Placed and made static before its shapes join: each shape then enters the broad phase once,
            // where it stays, instead of being moved there again with the body.
            body.Position = c.Transform.Position.ToJ();
            body.Orientation = c.Transform.Rotation.ToJ();
            // A capsule moves by itself, so it is kinematic: falling bodies still collide with it.
            body.MotionType = c is CharacterCapsule ? MotionType.Kinematic : MotionType.Static;
            shapes = c.BuildShapes().ToList();
            if (shapes.Count > 0) body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        body.BeginCollide += OnBeginCollide;
        c.Host = body;
        c.HostRigidbody = null;
        Register(c, shapes);
        _byBody[body] = c;
    }

    private void AttachTo(Collider c, Rigidbody rb)
    {
        var shapes = c.BuildShapes().ToList();
        if (c is MeshCollider)
        {
            Log.Warning($"PHYSICS: mesh collider on '{c.Name}' cannot move with a rigid body; it stays out of the world");
            shapes.Clear();
        }
        if (shapes.Count > 0) rb.Body!.AddShapes(shapes, MassInertiaUpdateMode.Update);
        c.Host = rb.Body;
        c.HostRigidbody = rb;
        Register(c, shapes);
        _byBody.TryAdd(rb.Body!, c);
        rb.Apply();
    }

    private void Register(Collider c, List<RigidBodyShape> shapes)
    {
        c.Shapes.Clear();
        c.Shapes.AddRange(shapes);
        foreach (var s in shapes) _byShape[s] = c;
    }

    private void Detach(Collider c)
    {
        var body = c.Host!;
        foreach (var s in c.Shapes) _byShape.Remove(s);
        if (c.HostRigidbody is null)
        {
            _byBody.Remove(body);
            _world.Remove(body);
        }
        else
        {
            if (c.Shapes.Count > 0) body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Update);
            if (_byBody.TryGetValue(body, out var first) && ReferenceEquals(first, c))
            {
                _byBody.Remove(body);
                var next = _colliders.FirstOrDefault(o => !ReferenceEquals(o, c) && ReferenceEquals(o.Host, body));
                if (next is not null) _byBody[body] = next;
            }
            c.HostRigidbody.Apply();
        }
        c.Shapes.Clear();
        c.Host = null;
        c.HostRigidbody = null;
    }

    private void OnBeginCollide(Arbiter a)
    {
        if (!_begunArbiters.Add(a)) return;
        ref var data = ref a.Handle.Data;
        var point = (a.Body1.Position + data.Contact0.RelativePosition1).ToV();
        var rel = (a.Body1.Velocity - a.Body2.Velocity).ToV();
        _begun.Add((a.Body1, a.Body2, rel, point, data.Contact0.Normal.ToV()));
    }

    protected internal override void OnPhysicsSimulate(float step)
    {
        SyncFromTransforms();
        _begun.Clear();
        _begunArbiters.Clear();
        try
        {
            // The library drops the forces given after each of its steps; those of this step act through all its parts.
            _forces.Clear();
            foreach (var rb in _rigidbodies)
                if (rb.Body is { } b && !rb.IsKinematic && (!b.Force.Equals(JVector.Zero) || !b.Torque.Equals(JVector.Zero))) _forces.Add((b, b.Force, b.Torque));
            for (int pass = 0; pass < CollisionPasses; pass++)
            {
                if (pass > 0)
                    foreach (var (b, force, torque) in _forces) { b.Force = force; b.Torque = torque; }
                _world.Step(step / CollisionPasses, multiThread: false);
            }
        }
        catch (ArithmeticException e)
        {
            // A value that got past the checks broke the arithmetic; the bodies it reached go back below.
            if (!_warnedStep) Log.Error($"PHYSICS: the step failed ({e.Message}); bodies with unusable values are put back (logged once)");
            _warnedStep = true;
        }
        foreach (var rb in _rigidbodies)
        {
            if (rb.IsKinematic || rb.Body is null) continue;
            var body = rb.Body;
            var position = body.Position.ToV();
            var rotation = body.Orientation.ToQ();
            if (!PhysicsLimits.IsUsablePosition(position) || !PhysicsLimits.IsUsableRotation(rotation)
                || !PhysicsLimits.IsUsableVelocity(body.Velocity.ToV()) || !PhysicsLimits.IsUsableVelocity(body.AngularVelocity.ToV()))
            {
                // The object still holds the last good pose: the body goes back there, at rest.
                rb.Refuse($"position {position} and velocity {body.Velocity.ToV()} in the simulation");
                body.Position = rb.Transform.Position.ToJ();
                body.Orientation = rb.Transform.Rotation.ToJ();
                body.Velocity = default;
                body.AngularVelocity = default;
                rb.LastPose = rb.Transform.Version;
                continue;
            }
            rb.Transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
            rb.LastPose = rb.Transform.Version;
        }
        UpdateTriggers();
    }

    /// <summary>
    /// Moves bodies whose objects were moved by code since the last step. An object moved to a
    /// pose that is not usable is put back where its body is, and its body stays.
    /// </summary>
    internal void SyncFromTransforms()
    {
        foreach (var c in _colliders)
        {
            if (c.HostRigidbody is not null || c.Host is null) continue;
            var pose = c.Transform.Version;
            if (pose == c.LastPose) continue;
            var position = c.Transform.Position;
            var rotation = c.Transform.Rotation;
            if (!PhysicsLimits.IsUsablePosition(position) || !PhysicsLimits.IsUsableRotation(rotation))
            {
                PhysicsLimits.Refuse(ref c.WarnedUnusable, $"'{c.Name}' was put at {position}, turned {rotation}");
                c.Transform.SetPositionAndRotation(c.Host.Position.ToV(), c.Host.Orientation.ToQ());
            }
            else
            {
                c.Host.Position = position.ToJ();
                c.Host.Orientation = rotation.ToJ();
            }
            c.LastPose = c.Transform.Version;
        }
        foreach (var rb in _rigidbodies)
        {
            if (rb.Body is null) continue;
            var pose = rb.Transform.Version;
            if (pose == rb.LastPose) continue;
            var position = rb.Transform.Position;
            var rotation = rb.Transform.Rotation;
            if (!PhysicsLimits.IsUsablePosition(position) || !PhysicsLimits.IsUsableRotation(rotation))
            {
                rb.Refuse($"position {position} and rotation {rotation} through its object");
                rb.Transform.SetPositionAndRotation(rb.Body.Position.ToV(), rb.Body.Orientation.ToQ());
            }
            else
            {
                rb.Body.Position = position.ToJ();
                rb.Body.Orientation = rotation.ToJ();
            }
            rb.LastPose = rb.Transform.Version;
        }
    }

    protected internal override void OnPhysicsReports()
    {
        DeliverTriggerReports();
        foreach (var (a, b, rel, point, normal) in _begun)
        {
            if (!_byBody.TryGetValue(a, out var ca) || !_byBody.TryGetValue(b, out var cb)) continue;
            if (ca.IsDestroyed || cb.IsDestroyed) continue;
            Deliver(ca, new CollisionInfo(ca, cb, rel, point, -normal));
            Deliver(cb, new CollisionInfo(cb, ca, -rel, point, normal));
        }
        _begun.Clear();
    }

    private static void Deliver(Collider self, CollisionInfo info)
    {
        if (!self.HasOwnerAlive()) return;
        // A fresh list only when a receiver's report leads to another delivery.
        var receivers = s_collisionReceivers is { Count: 0 } kept ? kept : new List<ICollisionReceiver>();
        s_collisionReceivers = null;
        Receivers(self.SceneObject, receivers);
        try
        {
            DeliverTo(self, info, receivers);
        }
        finally
        {
            receivers.Clear();
            s_collisionReceivers = receivers;
        }
    }

    [ThreadStatic] private static List<ICollisionReceiver>? s_collisionReceivers;

    private static void DeliverTo(Collider self, CollisionInfo info, List<ICollisionReceiver> receivers)
    {
        foreach (var r in receivers)
        {
            if (r is Scene.Behaviour { IsActiveAndEnabled: false }) continue;
            try { r.OnCollision(info); }
            catch (Exception e) { Log.Error($"PHYSICS: {r.GetType().Name}.OnCollision() on '{self.Name}' failed: {e}"); }
        }
    }

    protected internal override void OnShutdown() => _world.Dispose();

    /// <summary>Skips pairs that must not make contacts: triggers, disabled colliders, parts of one body, and pairs with nothing dynamic.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            // Most pairs the tree offers have nothing dynamic in them (a capsule on the terrain's
            // triangles, a moved fixed collider by the walls): ruled out before the lookups.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
            if (sa.RigidBody is not { } ba || sb.RigidBody is not { } bb) return false;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            var ca = owner.ColliderOf(a);
            var cb = owner.ColliderOf(b);
            if (ca is null || cb is null) return false;
            if (ca.IsTrigger || cb.IsTrigger || !ca.IsLive || !cb.IsLive) return false;
            if (ReferenceEquals(ca.Host, cb.Host)) return false;
            return ca.Host!.MotionType == MotionType.Dynamic || cb.Host!.MotionType == MotionType.Dynamic;
        }
    }
}

internal static class ColliderExtensions
{
    public static bool HasOwnerAlive(this Scene.Component c) => !c.IsDestroyed && c.HasOwner && !c.SceneObject.IsDestroyed;
}
