using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Nightfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private int _rayMask;
    private bool _rayTriggers;
    private Collider? _rayIgnore;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private Func<Collider, bool>? _rayWhere;

    /// <summary>Finds the first collider a ray hits within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignore: null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers, Collider? ignore, bool sync = true)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len) || maxDistance <= 0f || float.IsNaN(maxDistance)) return false;
        if (!PhysicsLimits.IsUsablePosition(origin)) return false;
        var dir = direction / len;
        if (sync) SyncFromTransforms();
        _rayMask = layerMask;
        _rayTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseGlobal && Physics.QueriesHitTriggers);
        _rayIgnore = ignore;
        _rayPre ??= RayAccepts;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, null, out var proxy, out JVector normal, out float lambda))
            return false;
        var c = ColliderOf(proxy);
        if (c is null) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = Vector3.Normalize(normal.ToV()) };
        return true;
    }

    /// <summary>Ray cast against the non-trigger colliders that <paramref name="where"/> accepts (the navigation bake uses it).</summary>
    public bool RaycastWhere(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool> where, out RaycastHit hit)
    {
        _rayWhere = where;
        try { return Raycast(origin, direction, out hit, maxDistance, LayerMask.All, QueryTriggers.Ignore, null); }
        finally { _rayWhere = null; }
    }

    /// <summary>
    /// As <see cref="RaycastWhere"/>, for many rays in a row while nothing moves (the navigation bake):
    /// the colliders' poses are taken from their transforms once by the caller
    /// (<see cref="SyncFromTransforms"/>), not again for every ray.
    /// </summary>
    internal bool RaycastWhereUnsynced(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool> where, out RaycastHit hit)
    {
        _rayWhere = where;
        try { return Raycast(origin, direction, out hit, maxDistance, LayerMask.All, QueryTriggers.Ignore, null, sync: false); }
        finally { _rayWhere = null; }
    }

    /// <summary>Gets a snapshot of the colliders in the world, in the order they were added.</summary>
    public Collider[] Colliders => _colliders.ToArray();

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var c)) return false;
        if (_rayWhere is not null && !_rayWhere(c)) return false;
        if (!c.IsLive || ReferenceEquals(c, _rayIgnore)) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        return LayerMask.Contains(_rayMask, c.Layer);
    }
}
