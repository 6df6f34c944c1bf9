using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;

namespace Nightfall.Bench;

/// <summary>Baking the house-and-yard mesh and path queries across it.</summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int Queries = 200;
    private Runtime _runtime = null!;
    private (Vector3 From, Vector3 To)[] _pairs = null!;
    private readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var rng = new Random(2);
        HouseScene.Build(rng);
        var mesh = NavMesh.Bake();
        Console.WriteLine($"// walkable cells: {mesh.CellCount}, regions: {mesh.RegionCount}, portals: {mesh.PortalCount}");
        var points = new List<Vector3>();
        while (points.Count < Queries * 2)
        {
            var p = new Vector3(rng.NextSingle() * 54f - 27f, 0f, rng.NextSingle() * 54f - 27f);
            if (NavMesh.SamplePosition(p, out var hit, 0.5f)) points.Add(hit.Position);
        }
        _pairs = Enumerable.Range(0, Queries).Select(i => (points[2 * i], points[2 * i + 1])).ToArray();
        // The summed length and corner count show whether a faster search also keeps the paths as short.
        float length = 0f;
        int corners = 0, complete = 0;
        foreach (var (a, b) in _pairs)
        {
            if (NavMesh.CalculatePath(a, b, NavMesh.AllAreas, _path)) complete++;
            length += _path.Length;
            corners += _path.Corners.Length;
        }
        Console.WriteLine($"// {Queries} paths: {complete} complete, total length {length:0.0}, {corners} corners");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>One path between two random points of the house and yard.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int PathQuery()
    {
        int corners = 0;
        foreach (var (a, b) in _pairs)
        {
            NavMesh.CalculatePath(a, b, NavMesh.AllAreas, _path);
            corners += _path.Corners.Length;
        }
        return corners;
    }

    /// <summary>Baking the whole house and yard.</summary>
    [Benchmark]
    public NavMesh Bake() => NavMesh.Bake();
}
