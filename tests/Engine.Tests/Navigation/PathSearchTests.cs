/*
 * Compares NavMesh.CalculatePath with GridReference on rooms, trees and terraces, some of them
 * scattered at random. Each case builds a layout, bakes it, gathers the cells the mask allows and
 * draws 60 pairs of them. For each pair both searches must agree on whether the goal can be
 * reached, and the legs of the path must stay on walkable ground. Complete paths must also be
 * about as short as the reference. One seeded generator serves both the layout and the pairs, so a
 * case repeats exactly.
 */
using System.Numerics;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Xunit.Abstractions;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Navigation;

/// <summary>The mesh's path search against a plain grid A* on varied layouts.</summary>
public class PathSearchTests : EngineTest
{
    private readonly ITestOutputHelper _output;

    public PathSearchTests(ITestOutputHelper output) => _output = output;

    private static void Walkable(Vector3 position, Vector3 size, int area = 0) =>
        Box("Ground", position, size).AddComponent<NavMeshSurface>(s => s.Area = area);

    /// <summary>
    /// The number and order of random draws matter: the caller goes on drawing its pairs from the
    /// same generator, so one more draw here changes the pairs as well as the scene. A name without
    /// a case builds no ground, and the test would then have no cells to pick from.
    /// </summary>
    private static void Layout(string name, Random rng)
    {
        switch (name)
        {
            case "wall":
                Walkable(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
                Box("Wall", new Vector3(2f, 1.5f, 0f), new Vector3(16f, 3f, 0.4f));
                break;
            case "rooms":
                // Three by two rooms with doorways, and furniture.
                Walkable(new Vector3(0f, -0.5f, 0f), new Vector3(18f, 1f, 12f));
                foreach (float x in new[] { -3f, 3f })
                {
                    // The two pieces cover z = -6 to -1 and 1 to 6, leaving a doorway 2 wide
                    // around z = 0.
                    Box("Wall", new Vector3(x, 1.5f, -3.5f), new Vector3(0.3f, 3f, 5f));
                    Box("Wall", new Vector3(x, 1.5f, 3.5f), new Vector3(0.3f, 3f, 5f));
                }
                Box("Wall", new Vector3(-6f, 1.5f, 0f), new Vector3(6f, 3f, 0.3f));
                // The walls along z = 0 run into the doorways and split them into halves about
                // 0.85 wide. The middle rooms stay joined between x = -3 and 1.
                Box("Wall", new Vector3(5f, 1.5f, 0f), new Vector3(8f, 3f, 0.3f));
                for (int i = 0; i < 12; i++)
                    Box("Table", new Vector3(rng.NextSingle() * 16f - 8f, 0.4f, rng.NextSingle() * 10f - 5f), new Vector3(0.4f + rng.NextSingle(), 0.8f, 0.4f + rng.NextSingle()));
                break;
            case "yard":
                Walkable(new Vector3(0f, -0.5f, 0f), new Vector3(24f, 1f, 24f));
                for (int i = 0; i < 40; i++)
                {
                    var tree = new SceneObject("Tree");
                    // At a height of 4 and a centre at y = 2 the trunk's lower end just meets the
                    // ground.
                    tree.Transform.Position = new Vector3(rng.NextSingle() * 22f - 11f, 2f, rng.NextSingle() * 22f - 11f);
                    tree.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f + rng.NextSingle() * 0.4f; c.Height = 4f; });
                }
                break;
            case "terraces":
                // Ground, a low terrace reached by steps, and a raised strip of area 2 across the middle.
                Walkable(new Vector3(0f, -0.5f, 0f), new Vector3(16f, 1f, 16f));
                Walkable(new Vector3(4f, -0.5f + 1.2f, 4f), new Vector3(8f, 1f, 8f));
                for (int s = 0; s < 4; s++)
                    Walkable(new Vector3(1f + 0.3f * s, -0.5f + 0.3f * (s + 1), -1f), new Vector3(0.3f, 1f, 2f));
                // The strip runs the whole depth of the ground, so a mask without area 2 cuts off
                // everything left of it. This gives the last case pairs that cannot be reached.
                Walkable(new Vector3(-4f, 0.05f, 0f), new Vector3(1.2f, 0.1f, 16f), area: 2);
                break;
        }
    }

    [Theory]
    [InlineData("wall", NavMesh.AllAreas, 1)]
    [InlineData("rooms", NavMesh.AllAreas, 2)]
    [InlineData("rooms", NavMesh.AllAreas, 3)]
    [InlineData("yard", NavMesh.AllAreas, 4)]
    [InlineData("yard", NavMesh.AllAreas, 5)]
    [InlineData("terraces", NavMesh.AllAreas, 6)]
    [InlineData("terraces", ~(1 << 2), 7)]
    public void Paths_are_as_short_as_grid_paths_and_stay_on_walkable_ground(string layout, int mask, int seed)
    {
        var rng = new Random(seed);
        Layout(layout, rng);
        var mesh = NavMesh.Bake();
        var cells = new List<(int X, int Z)>();
        for (int z = 0; z < mesh.Depth; z++)
            for (int x = 0; x < mesh.Width; x++)
                if (mesh.IsWalkable(x, z, mask)) cells.Add((x, z));
        var path = new NavMeshPath();
        float worst = 0f;
        int reached = 0;
        for (int q = 0; q < 60; q++)
        {
            // Both ends are drawn from allowed cells, so a failed search means there is no way
            // between them, not that an end is off the mesh. The same cell may be drawn twice.
            var a = cells[rng.Next(cells.Count)];
            var b = cells[rng.Next(cells.Count)];
            var from = mesh.CellCentre(a.X, a.Z);
            var to = mesh.CellCentre(b.X, b.Z);
            // The reference is null when the grid has no way to the goal.
            var reference = GridReference.Path(mesh, from, to, mask);
            bool complete = NavMesh.CalculatePath(from, to, mask, path);
            Assert.True(complete == (reference is not null), $"{from} → {to}: {path.Status}, grid reaches it: {reference is not null}");
            Near(from, path.Corners[0], 1e-4f);
            var flat = path.Corners.Select(c => new Vector2(c.X, c.Z)).ToList();
            // This also runs for partial paths, which must keep to walkable ground just as
            // complete ones do.
            for (int i = 1; i < flat.Count; i++)
                Assert.True(GridReference.Clear(mesh, flat[i - 1], flat[i], mask), $"{from} → {to}: leg {flat[i - 1]} → {flat[i]} leaves the walkable ground");
            if (!complete) continue;
            reached++;
            Near(to, path.Corners[^1], 1e-4f);
            float length = GridReference.Length(flat), best = GridReference.Length(reference!);
            Assert.True(length >= Vector2.Distance(flat[0], flat[^1]) - 1e-3f);
            // The lower bound on the divisor covers a pair of equal cells, where the best length
            // is 0.
            worst = MathF.Max(worst, length / MathF.Max(best, 1e-3f));
            // For a best length of 10 the limit is 10.25. The fixed 0.05 matters for very short
            // paths, where 2 percent is almost nothing.
            Assert.True(length <= best * 1.02f + 0.05f, $"{from} → {to}: {length:0.00} against the grid's {best:0.00}");
        }
        _output.WriteLine($"{layout}: {reached} reached, worst length ratio {worst:0.000}");
        // Lengths are compared only for complete paths, so a layout that blocked nearly all pairs
        // would otherwise pass without testing much.
        Assert.True(reached > 10, "most pairs should be reachable");
    }
}
