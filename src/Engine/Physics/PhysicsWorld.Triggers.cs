using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Nightfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<Collider, List<Collider>> _inside = new(ReferenceEqualityComparer.Instance);
    private List<(Collider Trigger, Collider Other, int Kind)> _triggerReports = new();
    // The reports being delivered: receivers may queue more (by switching colliders off) meanwhile. Swapped, not copied.
    private List<(Collider Trigger, Collider Other, int Kind)> _delivering = new();
    private readonly List<ITriggerReceiver> _triggerReceivers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _found = new();

    private const int Enter = 0, Stay = 1, Leave = 2;

    // Per step: the live triggers, and the live solids that move by themselves (the only things a fixed trigger can meet).
    private readonly List<Collider> _liveTriggers = new();
    private readonly List<Collider> _movers = new();

    // Bounds are compared with this slack, more than the narrow phase's own tolerance.
    private const float BoundsSlack = 0.01f;

    /// <summary>Finds what overlaps each trigger and queues enter, stay and leave reports.</summary>
    private void UpdateTriggers()
    {
        _liveTriggers.Clear();
        _movers.Clear();
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            if (c.IsTrigger) _liveTriggers.Add(c);
            else if (c.Host!.MotionType != MotionType.Static) _movers.Add(c);
        }
        foreach (var t in _liveTriggers)
        {
            _found.Clear();
            // A fixed trigger (most are) only meets moving solids: a handful, against the thousands
            // of fixed shapes its box holds in the tree (floors, walls, the terrain's triangles).
            if (t.Host!.MotionType == MotionType.Static) FindMovers(t);
            else FindInTree(t);
            if (!_inside.TryGetValue(t, out var list)) _inside[t] = list = new List<Collider>();
            for (int i = list.Count - 1; i >= 0; i--)
                if (!_found.Contains(list[i])) { _triggerReports.Add((t, list[i], Leave)); list.RemoveAt(i); }
            foreach (var o in _found)
            {
                if (list.Contains(o)) _triggerReports.Add((t, o, Stay));
                else { list.Add(o); _triggerReports.Add((t, o, Enter)); }
            }
        }
    }

    private void FindMovers(Collider t)
    {
        foreach (var ts in t.Shapes)
        {
            var box = ts.WorldBoundingBox;
            foreach (var other in _movers)
            {
                if (ReferenceEquals(other.Host, t.Host) || _found.Contains(other)) continue;
                foreach (var os in other.Shapes)
                {
                    if (!Near(box, os.WorldBoundingBox) || !Overlaps(ts, os)) continue;
                    _found.Add(other);
                    break;
                }
            }
        }
    }

    private static bool Near(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X + BoundsSlack && b.Min.X <= a.Max.X + BoundsSlack
        && a.Min.Y <= b.Max.Y + BoundsSlack && b.Min.Y <= a.Max.Y + BoundsSlack
        && a.Min.Z <= b.Max.Z + BoundsSlack && b.Min.Z <= a.Max.Z + BoundsSlack;

    private void FindInTree(Collider t)
    {
        foreach (var ts in t.Shapes)
        {
            _candidates.Clear();
            var box = ts.WorldBoundingBox;
            _world.DynamicTree.Query(_candidates, box);
            foreach (var p in _candidates)
            {
                if (p is not RigidBodyShape os || !_byShape.TryGetValue(os, out var other)) continue;
                if (ReferenceEquals(other, t) || other.IsTrigger || !other.IsLive || _found.Contains(other)) continue;
                if (ReferenceEquals(other.Host, t.Host)) continue;
                if (Overlaps(ts, os)) _found.Add(other);
            }
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Queues leave reports for every pair the collider is part of.</summary>
    private void LeaveAll(Collider c)
    {
        if (_inside.Remove(c, out var contents))
            foreach (var o in contents) _triggerReports.Add((c, o, Leave));
        foreach (var (t, list) in _inside)
            if (list.Remove(c)) _triggerReports.Add((t, c, Leave));
    }

    private void DeliverTriggerReports()
    {
        if (_triggerReports.Count == 0) return;
        var reports = _triggerReports;
        _triggerReports = _delivering;
        _triggerReports.Clear();
        _delivering = reports;
        foreach (var (t, other, kind) in reports)
        {
            if (!t.HasOwnerAlive()) continue;
            var receivers = _triggerReceivers;
            Receivers(t.SceneObject, receivers);
            foreach (var r in receivers)
            {
                // Leaves reach a receiver even when its object is just being switched off.
                if (kind != Leave && r is Scene.Behaviour { IsActiveAndEnabled: false }) continue;
                try
                {
                    switch (kind)
                    {
                        case Enter: r.OnTriggerEnter(other); break;
                        case Stay: r.OnTriggerStay(other); break;
                        default: r.OnTriggerLeave(other); break;
                    }
                }
                catch (Exception e) { Log.Error($"PHYSICS: {r.GetType().Name} trigger report on '{t.Name}' failed: {e}"); }
            }
            receivers.Clear();
        }
        reports.Clear();
    }

    /// <summary>Fills <paramref name="into"/> with the object's live components of type <typeparamref name="T"/>, as they are now.</summary>
    private static void Receivers<T>(Scene.SceneObject o, List<T> into) where T : class
    {
        into.Clear();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T r && !comps[i].IsDestroyed) into.Add(r);
    }
}
