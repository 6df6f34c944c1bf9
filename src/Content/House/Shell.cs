using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.House;

/// <summary>
/// The pieces the house is built from, placed in world coordinates (every group of the house sits
/// at the origin unturned): slabs that are drawn with paper and boards running on across pieces,
/// invisible blockers, and empty markers.
/// </summary>
internal static class Shell
{
    /// <summary>A drawn box from <paramref name="min"/> to <paramref name="max"/>, with a box collider of the same size unless told not to.</summary>
    public static SceneObject Slab(string name, Vector3 min, Vector3 max, Material material, Transform parent, bool collide = true,
        int layer = 0, float uvPerUnit = 1f, Color? tint = null, SlabFaces faces = SlabFaces.All)
    {
        var mesh = Shapes.Slab(min, max, uvPerUnit, name, faces);
        if (tint is { } t) Shapes.Tint(mesh, t);
        var o = new SceneObject(name, parent) { Layer = layer };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (collide) Blocker(o.Transform, min, max);
        return o;
    }

    /// <summary>
    /// A drawn box cut into tiles no longer than <paramref name="tile"/> along x and z (no collider), so
    /// that batching by cell can split long walls, floors and ceilings; the texture runs on across tiles.
    /// </summary>
    public static void Tiled(string name, Vector3 min, Vector3 max, Material material, Transform parent, float tile, float uvPerUnit = 1f,
        int layer = 0)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / tile - 1e-3f));
        int nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / tile - 1e-3f));
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var a = new Vector3(min.X + (max.X - min.X) * i / nx, min.Y, min.Z + (max.Z - min.Z) * j / nz);
                var b = new Vector3(min.X + (max.X - min.X) * (i + 1) / nx, max.Y, min.Z + (max.Z - min.Z) * (j + 1) / nz);
                Slab(name, a, b, material, parent, collide: false, layer: layer, uvPerUnit: uvPerUnit);
            }
    }

    /// <summary>An invisible box collider from <paramref name="min"/> to <paramref name="max"/> on the default layer.</summary>
    public static SceneObject Blocker(Transform parent, Vector3 min, Vector3 max, string name = "Collider")
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = (min + max) / 2f;
        o.AddComponent<BoxCollider>(b => b.Size = Vector3.Abs(max - min));
        return o;
    }

    /// <summary>An invisible box collider of <paramref name="size"/> centred at a local point of <paramref name="parent"/>.</summary>
    public static SceneObject BlockerLocal(Transform parent, Vector3 size, Vector3 center, string name = "Collider")
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>An empty marker object at a world point, turned by <paramref name="yaw"/>.</summary>
    public static SceneObject Spot(string name, Transform parent, Vector3 at, float yaw = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return o;
    }

    /// <summary>An empty marker object at a local point of <paramref name="parent"/>.</summary>
    public static SceneObject SpotLocal(string name, Transform parent, Vector3 local, float yaw = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return o;
    }

    /// <summary>A box min..max given as a centre and size.</summary>
    public static (Vector3 Min, Vector3 Max) Box(Vector3 center, Vector3 size) => (center - size / 2f, center + size / 2f);
}
