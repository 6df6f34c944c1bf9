using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Procedural;

/// <summary>
/// Static batching in chunks: like the engine's <see cref="StaticBatching"/>, the mesh renderers
/// below a root that never move are merged into one mesh per material and layer, but separately for
/// each square cell of the floor they stand over. A draw then covers a few metres, so it is given
/// only the lamps near it and is culled with the part of the room it belongs to.
/// </summary>
public static class ChunkBatching
{
    /// <summary>Merges the enabled mesh renderers below <paramref name="root"/> by material, layer and cell; returns the merged objects, children of <paramref name="root"/>.</summary>
    public static IReadOnlyList<SceneObject> Combine(SceneObject root, float cell, string name)
    {
        var groups = new Dictionary<(Material, int, int, int), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled || r.SharedMaterial is null || r.Mesh is null || r.Mesh.VertexCount == 0 || r.WorldBounds is not { } b) continue;
            var key = (r.SharedMaterial, r.SceneObject.Layer, (int)MathF.Floor(b.Center.X / cell), (int)MathF.Floor(b.Center.Z / cell));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var made = new List<SceneObject>();
        foreach (var ((material, layer, _, _), list) in groups)
        {
            if (list.Count < 2) continue;
            var mesh = MeshBuilder.Combine(list.Select(r => (r.Mesh!, r.Transform.LocalToWorld, Color.White)), $"{name} ({material.Name})");
            var o = new SceneObject($"{name} ({material.Name})", root.Transform) { Layer = layer };
            o.Transform.Position = Vector3.Zero;
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            foreach (var r in list) r.Enabled = false;
            made.Add(o);
        }
        return made;
    }
}
