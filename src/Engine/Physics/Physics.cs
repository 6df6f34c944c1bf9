using System.Numerics;

namespace Nightfall.Engine.Physics;

/// <summary>World-wide physics settings and queries of the current runtime's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    static Physics() => Statics.RegisterReset(() => QueriesHitTriggers = true);

    /// <summary>Gets or sets whether ray casts hit trigger volumes unless told otherwise (true).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Gets or sets the world's gravity.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    private static PhysicsWorld World => Runtime.Current.System<PhysicsWorld>();

    /// <summary>Finds the first collider a ray hits within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Finds the first collider <paramref name="ray"/> hits (a camera's screen ray, for example).</summary>
    public static bool Raycast(Maths.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Whether anything is hit, without the hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Gets the layer number of a layer name, or -1.</summary>
    public static int NameToLayer(string name) => Layers.NameToLayer(name);
}
