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

    /// <summary>Finds what overlaps each trigger and queues enter, stay and leave reports.</summary>
    private void UpdateTriggers()
    {
        foreach (var t in _colliders)
        {
            if (!t.IsTrigger || !t.IsLive) continue;
            _found.Clear();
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
                    // Two fixed things never report: one side must move by itself.
                    if (t.Host!.MotionType == MotionType.Static && other.Host!.MotionType == MotionType.Static) continue;
                    if (Overlaps(ts, os)) _found.Add(other);
                }
            }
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
