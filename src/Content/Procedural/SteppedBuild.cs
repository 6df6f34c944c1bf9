using System.Collections;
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
    /// objects in the same order, but merges the meshes on worker threads while the steps wait.
    /// </summary>
    public static IEnumerable CombineStatic(SceneObject root, string name = "Static batch")
    {
        var groups = new Dictionary<(Material material, int layer), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled || r.SharedMaterial is null || r.Mesh is null || r.Mesh.VertexCount == 0) continue;
            var key = (r.SharedMaterial, r.SceneObject.Layer);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        // Read the meshes and matrices here, on the loading thread; the workers touch no scene object.
        var jobs = groups.Where(g => g.Value.Count >= 2).Select(g =>
        {
            var parts = g.Value.Select(r => (r.Mesh!, r.Transform.LocalToWorld, Color.White)).ToArray();
            string meshName = $"{name} ({g.Key.material.Name})";
            return (g.Key.material, g.Key.layer, renderers: g.Value, mesh: Task.Run(() => MeshBuilder.Combine(parts, meshName)));
        }).ToList();
        yield return null;
        foreach (var step in WaitFor(jobs.Select(j => (Task)j.mesh))) yield return step;
        foreach (var (material, layer, renderers, mesh) in jobs)
        {
            if (!mesh.IsCompletedSuccessfully)
            {
                // Unmerged, the parts still draw, one call each.
                Log.Error($"SteppedBuild.CombineStatic(): merging {material.Name} failed: {mesh.Exception?.GetBaseException().Message}");
                continue;
            }
            var o = new SceneObject($"{name} ({material.Name})") { Layer = layer };
            o.AddComponent<MeshFilter>().Mesh = mesh.Result;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            foreach (var r in renderers) r.Enabled = false;
        }
    }
}
