using BenchmarkDotNet.Attributes;
using Nightfall.Content;
using Nightfall.Content.House;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;

namespace Nightfall.Bench;

/// <summary>Baking the navigation mesh of the real game scene, house and yard, from its own colliders and settings.</summary>
[MemoryDiagnoser]
public class GameNavBakeBench
{
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(_runtime.Scenes.Registry);
        _runtime.Scenes.Load(GameScene.Name);
        for (int i = 0; i < 5; i++) _runtime.RunFrame(1f / 60f);
        var mesh = NavMesh.Bake(GameScene.NavSettings);
        Console.WriteLine($"// game scene: {mesh.CellCount} walkable cells, bake {mesh.BakeMilliseconds:0.0} ms");
        // Where the yard's places fall on the mesh: the nearest walkable point and its area.
        foreach (var (name, p) in new (string, System.Numerics.Vector3)[]
        {
            ("well centre", new(-18f, 0f, -15f)), ("garden bed", new(-36f, 0f, 6f)), ("grave", new(-6f, 0f, 50f)),
            ("path", new(0f, 0f, -20f)), ("shed floor", new(25f, 0f, 10f)), ("attic floor", new(6f, 3.2f, 22f)),
        })
            Console.WriteLine(NavMesh.SamplePosition(p, out var hit, 3f)
                ? $"// {name}: nearest walkable {System.Numerics.Vector3.Distance(p with { Y = hit.Position.Y }, hit.Position):0.00} m away, area {hit.Area}, y {hit.Position.Y:0.00}"
                : $"// {name}: nothing walkable within 3 m");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public NavMesh Bake() => NavMesh.Bake(GameScene.NavSettings);
}
