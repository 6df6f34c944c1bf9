using System.Numerics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Cables;

/// <summary>
/// The height of the drawn ground under a point, read from the meshes on the ground layer while the
/// scene is being built (colliders join the physics world only when the scene starts), so that a
/// pole stands on the yard's slopes wherever they put the ground.
/// </summary>
internal static class GroundProbe
{
    /// <summary>Gets the highest ground surface under (x, z) below <paramref name="ceiling"/>, or <paramref name="fallback"/> when none is there.</summary>
    public static float HeightAt(Transform root, int groundLayer, float x, float z, float fallback, float ceiling = 30f)
    {
        float best = float.NegativeInfinity;
        var origin = new Vector3(x, ceiling, z);
        foreach (var r in root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.SceneObject.Layer != groundLayer || r.Mesh is not { VertexCount: > 0 } mesh) continue;
            if (r.WorldBounds is not { } b || x < b.Min.X || x > b.Max.X || z < b.Min.Z || z > b.Max.Z) continue;
            // The ray in the mesh's own space: no vertex needs moving.
            if (!Matrix4x4.Invert(r.Transform.LocalToWorld, out var inv)) continue;
            var o = Vector3.Transform(origin, inv);
            var d = Vector3.TransformNormal(-Vector3.UnitY, inv);
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if (!Hit(o, d, v[t[i]], v[t[i + 1]], v[t[i + 2]], out float along)) continue;
                float y = ceiling - along;
                if (y > best) best = y;
            }
        }
        return float.IsFinite(best) ? best : fallback;
    }

    // Ray against triangle, either side; along is the distance in units of d (world units, as the world ray is unit long and the local one scales alike).
    private static bool Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float along)
    {
        along = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        along = Vector3.Dot(e2, q) * inv;
        return along >= 0f;
    }
}
