using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// Merges the mesh renderers under a root that never move into one mesh per material and
/// layer, so a furnished room costs a handful of draw calls instead of hundreds. The original
/// renderers are switched off; their objects stay (colliders and logic keep working).
/// </summary>
public static class StaticBatching
{
    /// <summary>Combines every enabled mesh renderer below <paramref name="roots"/> (themselves included) and returns the batch objects made.</summary>
    public static IReadOnlyList<SceneObject> Combine(IEnumerable<SceneObject> roots, string name = "Static batch")
    {
        var groups = new Dictionary<(Material material, int layer), List<MeshRenderer>>();
        // Inactive objects count too: scenes batch while they are being built, before anything runs.
        foreach (var r in roots.ToArray().SelectMany(root => root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)))
        {
            if (!r.Enabled || r.SharedMaterial is null || r.Mesh is null || r.Mesh.VertexCount == 0) continue;
            var key = (r.SharedMaterial, r.SceneObject.Layer);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var made = new List<SceneObject>();
        foreach (var ((material, layer), list) in groups)
        {
            if (list.Count < 2) continue;
            var parts = list.Select(r => (r.Mesh!, r.Transform.LocalToWorld, Color.White));
            var mesh = MeshBuilder.Combine(parts, $"{name} ({material.Name})");
            var o = new SceneObject($"{name} ({material.Name})") { Layer = layer };
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            foreach (var r in list) r.Enabled = false;
            made.Add(o);
        }
        return made;
    }
}
