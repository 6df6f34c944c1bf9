using System.Diagnostics;
using Nightfall.Content;
using Nightfall.Engine;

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
        var watch = new Stopwatch();
        // The boot scene's first frame only starts the load.
        runtime.RunFrame(1f / 60f);
        while (runtime.ActiveScene?.Name != scene && steps.Count < 100_000)
        {
            watch.Restart();
            runtime.RunFrame(1f / 60f);
            steps.Add(watch.Elapsed.TotalMilliseconds);
        }
        watch.Restart();
        runtime.RunFrame(1f / 60f);
        double first = watch.Elapsed.TotalMilliseconds;
        // The last frame is the one in which the built scene started (its final step is empty).
        double start = steps[^1];
        steps.RemoveAt(steps.Count - 1);
        for (int i = 0; i < steps.Count; i++)
            if (steps[i] > budget) Console.WriteLine($"load-steps: step {i + 1} took {steps[i]:F1} ms");
        Console.WriteLine($"load-steps: {scene}: {steps.Count} steps, longest {steps.Max():F1} ms (budget {budget:F0} ms), " +
            $"{steps.Count(s => s > budget)} over; steps {steps.Sum():F0} ms; the scene's start {start:F1} ms; its first frame {first:F1} ms; " +
            $"{total.Elapsed.TotalMilliseconds:F0} ms from runtime creation");
        return 0;
    }
}
