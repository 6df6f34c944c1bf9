using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Bench;

/// <summary>A house of a few rooms with furniture, in a fenced yard with trees: a few hundred colliders.</summary>
internal static class HouseScene
{
    public static int Build(Random rng)
    {
        int count = 0;
        SceneObject Box(Vector3 at, Vector3 size)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>(b => b.Size = size);
            count++;
            return o;
        }
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f)).AddComponent<NavMeshSurface>();
        // Outer walls with a door in the front one, and interior walls with gaps: six rooms.
        Box(new Vector3(0f, 1.5f, 7f), new Vector3(20f, 3f, 0.3f));
        Box(new Vector3(-6f, 1.5f, -7f), new Vector3(8f, 3f, 0.3f));
        Box(new Vector3(6f, 1.5f, -7f), new Vector3(8f, 3f, 0.3f));
        Box(new Vector3(-10f, 1.5f, 0f), new Vector3(0.3f, 3f, 14f));
        Box(new Vector3(10f, 1.5f, 0f), new Vector3(0.3f, 3f, 14f));
        foreach (float x in new[] { -3.5f, 3.5f })
        {
            Box(new Vector3(x, 1.5f, -4.5f), new Vector3(0.3f, 3f, 5f));
            Box(new Vector3(x, 1.5f, 4.5f), new Vector3(0.3f, 3f, 5f));
        }
        Box(new Vector3(-7f, 1.5f, 0f), new Vector3(5f, 3f, 0.3f));
        Box(new Vector3(7f, 1.5f, 0f), new Vector3(5f, 3f, 0.3f));
        Box(new Vector3(0f, 3.1f, 0f), new Vector3(20f, 0.2f, 14f));
        // Furniture in the rooms.
        for (int i = 0; i < 120; i++)
            Box(new Vector3(rng.NextSingle() * 18f - 9f, 0.4f, rng.NextSingle() * 12f - 6f), new Vector3(0.4f + rng.NextSingle(), 0.8f, 0.4f + rng.NextSingle()));
        // Fence around the yard.
        for (int i = 0; i < 40; i++)
        {
            float t = i / 10f * 12f - 24f + 6f;
            int side = i / 10;
            var at = side switch { 0 => new Vector3(t, 0.6f, -28f), 1 => new Vector3(t, 0.6f, 28f), 2 => new Vector3(-28f, 0.6f, t), _ => new Vector3(28f, 0.6f, t) };
            Box(at, side < 2 ? new Vector3(11.5f, 1.2f, 0.1f) : new Vector3(0.1f, 1.2f, 11.5f));
        }
        // Trees in the yard, away from the house.
        for (int i = 0; i < 100; i++)
        {
            var p = new Vector3(rng.NextSingle() * 52f - 26f, 2f, rng.NextSingle() * 52f - 26f);
            if (MathF.Abs(p.X) < 12f && MathF.Abs(p.Z) < 9f) continue;
            var tree = new SceneObject("Tree");
            tree.Transform.Position = p;
            tree.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 4f; });
            count++;
        }
        return count;
    }
}

/// <summary>Ray casts in the house scene and one physics step with 200 bodies.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Rays = 1000;
    private const int Steps = 50;
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;
    private (Vector3 From, Vector3 Dir)[] _rays = null!;
    private readonly List<Rigidbody> _bodies = new();

    [GlobalSetup(Target = nameof(Raycast))]
    public void SetupRays()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var rng = new Random(1);
        int colliders = HouseScene.Build(rng);
        _world = _runtime.System<PhysicsWorld>();
        Console.WriteLine($"// house colliders: {colliders}");
        _rays = Enumerable.Range(0, Rays).Select(_ => (new Vector3(rng.NextSingle() * 40f - 20f, 1.6f, rng.NextSingle() * 40f - 20f),
            Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 0.2f - 0.15f, rng.NextSingle() - 0.5f)))).ToArray();
    }

    /// <summary>One ray of 10 units, nearest hit on the default layers.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        int hits = 0;
        foreach (var (from, dir) in _rays)
            if (_world.Raycast(from, dir, out _, 10f)) hits++;
        return hits;
    }

    [GlobalSetup(Target = nameof(Step200Bodies))]
    public void SetupBodies()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(60f, 1f, 60f));
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Body");
            if (i % 2 == 0) o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f));
            else o.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
            _bodies.Add(o.AddComponent<Rigidbody>());
        }
        _world = _runtime.System<PhysicsWorld>();
    }

    // Every measured run starts from a fresh drop so the bodies fall, hit and pile up rather than sleep.
    [IterationSetup(Target = nameof(Step200Bodies))]
    public void Drop()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.Position = new Vector3(i % 10 * 0.8f - 4f, 0.5f + i / 100 * 0.7f + i % 3 * 0.1f, i / 10 % 10 * 0.8f - 4f);
            b.Rotation = Quaternion.Identity;
            b.Velocity = new Vector3(0f, -1f, 0f);
            b.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>One fixed step (0.02 s) of 200 boxes and spheres falling into a pile, averaged over the first 50 steps.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step200Bodies()
    {
        for (int i = 0; i < Steps; i++) _world.OnPhysicsSimulate(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}
