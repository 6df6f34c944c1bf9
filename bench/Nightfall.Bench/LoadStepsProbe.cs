using System.Diagnostics;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;

namespace Nightfall.Bench;

/// <summary>
/// How long each loading step of a scene takes in a fresh process, as a player's start meets it:
/// the boot scene loads the first room with the loader's budget set to zero, so that every frame
/// runs exactly one step. Prints each step over the real budget, the longest step, the frame in
/// which the built scene starts (its components' creation and first-frame calls) and the room's
/// first frame. Not a BenchmarkDotNet run: the first, cold load is the one that matters.
/// Run: dotnet run -c Release --project bench/Nightfall.Bench -- load-steps [SCENE]
/// </summary>
public static class LoadStepsProbe
{
    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : ContentCatalog.FirstScene;
        var total = Stopwatch.StartNew();
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDir = Directory.CreateTempSubdirectory("nf-steps-").FullName });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        ContentCatalog.FirstScene = scene;
        double budget = runtime.Scenes.StepBudget.TotalMilliseconds;
        runtime.Scenes.StepBudget = TimeSpan.Zero;
        runtime.Scenes.Load(ContentCatalog.BootScene);
        var steps = new List<double>();
        var pauses = new List<double>();
        var watch = new Stopwatch();
        // The boot scene's first frame only starts the load.
        runtime.RunFrame(1f / 60f);
        while (runtime.ActiveScene?.Name != scene && steps.Count < 100_000)
        {
            var paused = GC.GetTotalPauseDuration();
            watch.Restart();
            runtime.RunFrame(1f / 60f);
            steps.Add(watch.Elapsed.TotalMilliseconds);
            pauses.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
        }
        // What the whole start allocated up to here, and what the collector did with it.
        string memory = $"{GC.GetTotalAllocatedBytes() / 1e6:F0} MB allocated, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (gen 0/1/2), {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms of pauses";
        watch.Restart();
        runtime.RunFrame(1f / 60f);
        double first = watch.Elapsed.TotalMilliseconds;
        // The last frame is the one in which the built scene started (its final step is empty).
        double start = steps[^1];
        steps.RemoveAt(steps.Count - 1);
        for (int i = 0; i < steps.Count; i++)
            if (steps[i] > budget) Console.WriteLine($"load-steps: step {i + 1} took {steps[i]:F1} ms" + (pauses[i] >= 0.5 ? $", {pauses[i]:F1} ms of it the collector's pauses" : ""));
        Console.WriteLine($"load-steps: {scene}: {steps.Count} steps, longest {steps.Max():F1} ms (budget {budget:F0} ms), " +
            $"{steps.Count(s => s > budget)} over; steps {steps.Sum():F0} ms; the scene's start {start:F1} ms ({pauses[^1]:F1} ms collector's pauses); its first frame {first:F1} ms; " +
            $"{total.Elapsed.TotalMilliseconds:F0} ms from runtime creation");
        Console.WriteLine($"load-steps: up to the scene's start {memory}");
        foreach (var e in runtime.Log.Captured)
            if (e.Message.StartsWith("NAVIGATION:", StringComparison.Ordinal)) Console.WriteLine($"load-steps: {e.Message}");
        // The mesh baked ahead against the in-frame bake of the running scene: the colliders added or
        // moved after the copy (and the bake's own rounding) show as cells that differ.
        if (NavMesh.Current is { } ahead && runtime.ActiveScene!.FindAll<NavMeshBaker>(includeInactive: true) is [var baker, ..])
        {
            var inFrame = NavMesh.Bake(baker.Settings);
            int differ = 0;
            for (int z = 0; z < Math.Min(ahead.Depth, inFrame.Depth); z++)
                for (int x = 0; x < Math.Min(ahead.Width, inFrame.Width); x++)
                    if (ahead.CellArea(x, z) != inFrame.CellArea(x, z)
                        || (ahead.CellArea(x, z) != 255 && MathF.Abs(ahead.CellCentre(x, z).Y - inFrame.CellCentre(x, z).Y) > 1e-3f)) differ++;
            Console.WriteLine($"load-steps: in-frame bake of the running scene: {inFrame.CellCount} cells in {inFrame.BakeMilliseconds:F1} ms; " +
                $"ahead {ahead.CellCount} cells in {ahead.BakeMilliseconds:F1} ms; grids {ahead.Width}x{ahead.Depth} and {inFrame.Width}x{inFrame.Depth}; {differ} cells differ");
            YardSized(runtime, baker.Settings);
        }
        return 0;
    }

    /// <summary>
    /// The bake with a yard-sized ground around the house (90 x 110 m of bumpy terrain in 1 m quads
    /// and 400 posts, stones and stumps), timed for the copy and the worker's bake, until the yard
    /// itself is in the scene.
    /// </summary>
    private static void YardSized(Runtime runtime, NavMeshBakeSettings settings)
    {
        var yard = new Nightfall.Engine.Scene.SceneObject("BenchYard");
        yard.AddComponent<NavMeshSurface>();
        const int nx = 90, nz = 110;
        var verts = new System.Numerics.Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                verts[z * (nx + 1) + x] = new(x - 45f, -0.15f + 0.1f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.29f), z - 35f);
        var idx = new List<int>();
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * (nx + 1) + x;
                idx.AddRange([a, a + nx + 1, a + 1, a + 1, a + nx + 1, a + nx + 2]);
            }
        var ground = new Nightfall.Engine.Scene.SceneObject("BenchTerrain", yard.Transform);
        ground.AddComponent<Nightfall.Engine.Physics.MeshCollider>(m => { m.Vertices = verts; m.Indices = idx.ToArray(); });
        var random = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var prop = new Nightfall.Engine.Scene.SceneObject("BenchProp");
            prop.Transform.Position = new(random.NextSingle() * 90f - 45f, 0.5f, random.NextSingle() * 110f - 35f);
            prop.Transform.LocalEulerAngles = new(0f, random.NextSingle() * 90f, 0f);
            prop.AddComponent<Nightfall.Engine.Physics.BoxCollider>(b => b.Size = new(0.2f + random.NextSingle(), 1f, 0.2f + random.NextSingle()));
        }
        var clock = Stopwatch.StartNew();
        var snapshot = NavMeshSnapshot.Take(runtime.ActiveScene!);
        double copy = clock.Elapsed.TotalMilliseconds;
        var mesh = NavMesh.BakeSnapshot(snapshot, settings);
        Console.WriteLine($"load-steps: house and a yard-sized ground: {snapshot.ColliderCount} colliders copied in {copy:F1} ms; " +
            $"baked {mesh.CellCount} cells ({mesh.Width}x{mesh.Depth}) in {mesh.BakeMilliseconds:F1} ms");
    }
}
