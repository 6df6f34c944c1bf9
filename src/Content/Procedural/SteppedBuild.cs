using System.Collections;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Procedural;

/// <summary>
/// Helpers for scene builds that must not hold a loading frame longer than the loader's step
/// budget: slow work that touches no scene object (pictures, sound decoding, merging meshes) runs
/// on worker threads, and the build's steps only wait for it, a short slice at a time.
/// </summary>
internal static class SteppedBuild
{
    /// <summary>How long one waiting step blocks at most: well inside the loader's budget.</summary>
    public static readonly TimeSpan WaitSlice = TimeSpan.FromMilliseconds(2);

    /// <summary>Steps that end once every task has finished (failed ones included).</summary>
    public static IEnumerable WaitFor(IEnumerable<Task> tasks)
    {
        var all = Task.WhenAll(tasks);
        while (true)
        {
            try
            {
                if (all.Wait(WaitSlice)) yield break;
            }
            catch (AggregateException)
            {
                // The callers read each task and deal with its failure; the wait is over.
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Does what <see cref="StaticBatching.Combine"/> does for <paramref name="root"/>, with the same
    /// objects in the same order, but merges the meshes on worker threads while the steps wait. The
    /// batch objects made are added to <paramref name="made"/> when given.
    /// </summary>
    public static IEnumerable CombineStatic(SceneObject root, List<SceneObject>? made = null, string name = "Static batch")
    {
        // Only the scene reads happen here, into plain arrays; grouping and merging go to a worker,
        // which touches no scene object.
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        int n = renderers.Length;
        var meshes = new Mesh?[n];
        var materials = new Material?[n];
        var layers = new int[n];
        var matrices = new Matrix4x4[n];
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.SharedMaterial is null || r.Mesh is null || r.Mesh.VertexCount == 0) continue;
            meshes[i] = r.Mesh;
            materials[i] = r.SharedMaterial;
            layers[i] = r.SceneObject.Layer;
            matrices[i] = r.Transform.LocalToWorld;
        }
        var merge = Background.Run(() => Merge(meshes, materials, layers, matrices, name));
        yield return null;
        foreach (var step in WaitFor([merge])) yield return step;
        if (!merge.IsCompletedSuccessfully)
        {
            // Unmerged, the parts still draw, one call each.
            Log.Error($"SteppedBuild.CombineStatic(): merging the meshes under {root.Name} failed: {merge.Exception?.GetBaseException().Message}");
            yield break;
        }
        foreach (var batch in merge.Result)
        {
            var o = new SceneObject($"{name} ({batch.Material.Name})") { Layer = batch.Layer };
            o.AddComponent<MeshFilter>().Mesh = batch.Mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = batch.Material;
            foreach (int i in batch.Parts) renderers[i].Enabled = false;
            made?.Add(o);
        }
    }

    /// <summary>
    /// Does what <see cref="ChunkBatching.Combine"/> does for <paramref name="root"/>, with the same
    /// objects in the same order, but merges the meshes on worker threads while the steps wait. The
    /// batch objects made are added to <paramref name="made"/> when given.
    /// </summary>
    public static IEnumerable CombineChunks(SceneObject root, float cell, string name, List<SceneObject>? made = null)
    {
        // Grouping reads the scene (bounds, layers), so it stays here; only the merging goes to a worker.
        var groups = new Dictionary<(Material, int, int, int), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled || r.SharedMaterial is null || r.Mesh is null || r.Mesh.VertexCount == 0 || r.WorldBounds is not { } b) continue;
            var key = (r.SharedMaterial, r.SceneObject.Layer, (int)MathF.Floor(b.Center.X / cell), (int)MathF.Floor(b.Center.Z / cell));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var batches = new List<(Material Material, int Layer, List<MeshRenderer> Parts, (Mesh, Matrix4x4, Color)[] Pieces)>();
        foreach (var ((material, layer, _, _), list) in groups)
            if (list.Count >= 2) batches.Add((material, layer, list, list.Select(r => (r.Mesh!, r.Transform.LocalToWorld, Color.White)).ToArray()));
        var merge = Background.Run(() => batches.Select(b => MeshBuilder.Combine(b.Pieces, $"{name} ({b.Material.Name})")).ToArray());
        yield return null;
        foreach (var step in WaitFor([merge])) yield return step;
        if (!merge.IsCompletedSuccessfully)
        {
            // Unmerged, the parts still draw, one call each.
            Log.Error($"SteppedBuild.CombineChunks(): merging the meshes under {root.Name} failed: {merge.Exception?.GetBaseException().Message}");
            yield break;
        }
        for (int i = 0; i < batches.Count; i++)
        {
            var (material, layer, parts, _) = batches[i];
            var o = new SceneObject($"{name} ({material.Name})", root.Transform) { Layer = layer };
            o.Transform.Position = Vector3.Zero;
            o.AddComponent<MeshFilter>().Mesh = merge.Result[i];
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            foreach (var r in parts) r.Enabled = false;
            made?.Add(o);
        }
    }

    private sealed record Batch(Material Material, int Layer, Mesh Mesh, List<int> Parts);

    // Groups by material and layer in the order met, as the engine's batching does, and merges each group of two or more.
    private static List<Batch> Merge(Mesh?[] meshes, Material?[] materials, int[] layers, Matrix4x4[] matrices, string name)
    {
        var order = new List<(Material Material, int Layer)>();
        var groups = new Dictionary<(Material, int), List<int>>();
        for (int i = 0; i < meshes.Length; i++)
        {
            if (meshes[i] is null) continue;
            var key = (materials[i]!, layers[i]);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<int>();
                order.Add(key);
            }
            list.Add(i);
        }
        var batches = new List<Batch>();
        foreach (var key in order)
        {
            var parts = groups[key];
            if (parts.Count < 2) continue;
            var mesh = MeshBuilder.Combine(parts.Select(i => (meshes[i]!, matrices[i], Color.White)), $"{name} ({key.Material.Name})");
            batches.Add(new Batch(key.Material, key.Layer, mesh, parts));
        }
        return batches;
    }
}
