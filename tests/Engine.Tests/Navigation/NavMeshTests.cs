/*
 * Checks baking, path finding, sampling and agent movement on small scenes whose answers can be
 * worked out by hand. A test places floors and obstacles, bakes, and only then asks for paths or
 * samples, because the queries work on the baked mesh. The agent tests go one step further: they
 * set a destination and run frames, comparing the agent's position with its path or with the
 * ground after each one. Box, Near and similar helpers come from PhysicsFixture.
 */
using System.Numerics;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Navigation;

public class NavMeshTests : EngineTest
{
    private static SceneObject WalkableFloor(Vector3 position, Vector3 size, int area = 0)
    {
        // The position is the box's centre, so a floor 1 thick at y = -0.5 has its walkable top at
        // y = 0.
        var o = Box("Floor", position, size);
        o.AddComponent<NavMeshSurface>(s => s.Area = area);
        return o;
    }

    /// <summary>A 20 × 20 floor with a wall across the middle from x = -6 to x = 10.</summary>
    private static void FloorWithWall()
    {
        WalkableFloor(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // The wall carries no NavMeshSurface, so it only blocks. Its right end meets the floor's
        // edge at x = 10, which leaves the strip from x = -10 to -6 as the one way round.
        Box("Wall", new Vector3(2f, 1.5f, 0f), new Vector3(16f, 3f, 0.4f));
    }

    [Fact]
    public void A_path_bends_around_a_wall_and_keeps_clear_of_it()
    {
        FloorWithWall();
        NavMesh.Bake();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(4f, 0f, -4f), new Vector3(4f, 0f, 4f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.True(path.Corners.Length >= 3, "a straight path would cross the wall");
        // The straight distance is 8, while the way round the wall's end at x = -6 is over 21, so
        // a length above 10 already rules out a path through the wall.
        Assert.True(path.Length > 8f + 2f, $"length {path.Length}");
        Assert.All(path.Corners, c => Assert.True(c.X < -6f || MathF.Abs(c.Z) > 0.4f, $"corner {c} touches the wall"));
        Near(new Vector3(4f, 0f, -4f), path.Corners[0], 0.01f);
        Near(new Vector3(4f, 0f, 4f), path.Corners[^1], 0.01f);
        // Each leg stays off the wall: sample the legs against the wall's footprint widened by the agent radius.
        for (int i = 1; i < path.Corners.Length; i++)
            for (float t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(path.Corners[i - 1], path.Corners[i], t);
                // The wall is 0.2 thick on each side of z = 0 and ends at x = -6. Widened by 0.3
                // that gives the limits 0.5 and -6.3.
                Assert.False(p.X > -6.3f && MathF.Abs(p.Z) < 0.5f, $"leg {i} crosses the wall at {p}");
            }
    }

    [Theory]
    [InlineData(165.0083f, 375.0145f, 165f, 415f)]
    [InlineData(165.4993f, 371.0667f, 165f, 415f)]
    [InlineData(164.9917f, 375.0145f, 165f, 415f)]
    [InlineData(375.0145f, 165.0083f, 415f, 165f)]
    [InlineData(10.5f, 10.5f, 20f, 30f)]
    public void A_straight_line_over_open_ground_that_ends_on_a_cell_edge_is_clear(float ax, float az, float bx, float bz)
    {
        // In cell units. Ending exactly on a column's edge, the line only touches the column beyond it;
        // it must not be walked into that column (and fail there), or paths over open ground keep needless corners.
        WalkableFloor(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        // The small cells make the floor about 1000 cells wide, so lines of some 40 cells stay far
        // from its rim after the shift.
        var mesh = NavMesh.Bake(new NavMeshBakeSettings { CellSize = 0.2f, AgentRadius = 0.1f });
        var (ox, oz) = mesh.Origin;
        // Keep the cases clear of the floor's eroded rim: shift them into the mesh's middle.
        var shift = new Vector2(mesh.Width / 2 - 200, mesh.Depth / 2 - 200);
        // The shift is a whole number of cells because the halving is an integer division. That
        // keeps an end such as 165 exactly on a cell edge, and a start such as 165.0083 just
        // beside it.
        var a = new Vector2(ax, az) + shift;
        var b = new Vector2(bx, bz) + shift;
        Assert.True(mesh.TryGetHeight(new Vector3(ox + a.X * mesh.CellSize, 0f, oz + a.Y * mesh.CellSize), out _), "the start is off the mesh");
        Assert.True(mesh.Clear(a, b), $"{a} -> {b}");
        // The reverse direction starts on the edge instead of ending there, and the answer must
        // not depend on the direction.
        Assert.True(mesh.Clear(b, a), $"{b} -> {a}");
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_or_invalid_path()
    {
        WalkableFloor(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        // The first floor ends at x = 5 and this one starts at x = 17, so nothing walkable joins
        // them.
        WalkableFloor(new Vector3(20f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        NavMesh.Bake();
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(20f, 0f, 0f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.True(path.Corners[^1].X < 5f, "the partial path ends on the start's island");
        // Here the start itself is off the mesh. The path object still holds the partial corners
        // of the call above, so the empty check also proves that a failed search clears old
        // results.
        Assert.False(NavMesh.CalculatePath(new Vector3(50f, 0f, 50f), Vector3.Zero, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Theory]
    [InlineData(NavMesh.AllAreas, true)]
    [InlineData(~(1 << 2), false)]
    public void Sampling_skips_area_2_when_the_mask_leaves_it_out(int mask, bool onJumpArea)
    {
        WalkableFloor(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        // This slab covers z = 5 to 11 with its top at 0.5, so the point sampled below lies right
        // on it.
        WalkableFloor(new Vector3(0f, 0f, 8f), new Vector3(4f, 1f, 6f), area: 2);
        NavMesh.Bake();
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0.5f, 8f), out var hit, 6f, mask));
        Assert.True(hit.Hit);
        Assert.Equal(onJumpArea ? 2 : 0, hit.Area);
        // Without area 2 the nearest allowed ground is the first floor, at least 3 away in z,
        // which the search radius of 6 still reaches.
        if (onJumpArea) Assert.True(hit.Distance < 0.1f);
        else Assert.True(hit.Position.Z < 5f, $"found {hit.Position}");
        // The slab ends at z = 11, so z = 30 is 19 away from it and a radius of 3 finds nothing
        // under either mask.
        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0.5f, 30f), out var none, 3f, mask));
        Assert.False(none.Hit);
    }

    [Fact]
    public void Obstacles_and_erosion_keep_walkable_ground_away_from_walls()
    {
        FloorWithWall();
        NavMesh.Bake(new NavMeshBakeSettings { AgentRadius = 0.5f });
        // The wall's face is at z = 0.2 and the agent radius is 0.5, so ground nearer than z = 0.7
        // is eroded. A radius of 0.1 around z = 0.5 reaches only 0.6.
        Assert.False(NavMesh.SamplePosition(new Vector3(4f, 0f, 0.5f), out var hit, 0.1f));
        Assert.True(NavMesh.SamplePosition(new Vector3(4f, 0f, 1.4f), out hit, 0.1f));
        // The floor's own rim is eroded too: x = 9.7 is only 0.3 from the edge at x = 10.
        Assert.False(NavMesh.SamplePosition(new Vector3(9.7f, 0f, 5f), out _, 0.1f));
    }

    [Fact]
    public void An_agent_walks_around_the_wall_to_its_destination_and_stops_there()
    {
        FloorWithWall();
        NavMesh.Bake();
        var o = new SceneObject("Agent");
        o.Transform.Position = new Vector3(4f, 0f, -4f);
        var agent = o.AddComponent<NavAgent>(a => a.Speed = 3f);
        agent.SetDestination(new Vector3(4f, 0f, 4f));
        // SetDestination only files the request. Until a frame has run there is no path, and the
        // remaining distance reads as infinite rather than as zero, which would look like an
        // arrival.
        Assert.True(agent.PathPending);
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        Frames(1);
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        Near(o.Transform.Position, agent.PathCorners[0], 1e-4f);
        float start = agent.RemainingDistance;
        // The corners are taken once, so all later frames are measured against this first path.
        var corners = agent.PathCorners;
        // Every frame the agent keeps to its path, corners included.
        void Walk(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                Frames(1);
                var p = new Vector2(o.Transform.Position.X, o.Transform.Position.Z);
                // Take the distance to the nearest leg, in the ground plane only. The agent may be
                // on any leg, so no progress along the path has to be tracked.
                float off = float.MaxValue;
                for (int i = 1; i < corners.Length; i++)
                    off = MathF.Min(off, DistanceToSegment(p, new Vector2(corners[i - 1].X, corners[i - 1].Z), new Vector2(corners[i].X, corners[i].Z)));
                Assert.True(off < 0.05f, $"{off:0.000} off the path at {o.Transform.Position}");
            }
        }
        Walk(60);
        Assert.True(agent.RemainingDistance < start - 2f);
        Assert.True(agent.Velocity.Length() > 2f);
        Assert.True(agent.DesiredVelocity.Length() > 2.5f);
        // The detour is over 21 units at a speed of 3, so it needs more than 7 seconds. The frames
        // beyond that show that the agent stays at rest after arriving.
        Walk(600);
        Assert.True(agent.RemainingDistance < 0.5f, $"remaining {agent.RemainingDistance}");
        Near(new Vector3(4f, 0f, 4f), o.Transform.Position, 0.3f);
        Assert.True(agent.Velocity.Length() < 0.1f);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t keeps the nearest point between the ends: for a = (0, 0), b = (2, 0), p = (3,
        // 0) it is 6 / 4 = 1.5, cut to 1, and the distance is 1. A leg of zero length takes t = 0,
        // which avoids a division by zero.
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void An_agent_follows_the_height_of_uneven_ground()
    {
        // A triangle-mesh hill rising 2 units along +x.
        var ground = new SceneObject("Terrain");
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int z = 0; z <= 10; z++)
            for (int x = 0; x <= 10; x++)
                verts.Add(new Vector3(x * 2f - 10f, x * 0.2f, z * 2f - 10f));
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 10; x++)
            {
                // Rows hold 11 vertices, so a + 11 is the neighbour along +z. The order a, a + 11,
                // a + 1 makes the normals point up.
                int a = z * 11 + x;
                idx.AddRange([a, a + 11, a + 1, a + 1, a + 11, a + 12]);
            }
        ground.AddComponent<MeshCollider>(m => { m.Vertices = verts.ToArray(); m.Indices = idx.ToArray(); });
        ground.AddComponent<NavMeshSurface>();
        NavMesh.Bake();
        var o = new SceneObject("Agent");
        o.Transform.Position = new Vector3(-8f, 0.2f, 0f);
        var agent = o.AddComponent<NavAgent>(a => a.Speed = 4f);
        agent.SetDestination(new Vector3(8f, 1.8f, 0f));
        for (int i = 0; i < 300; i++)
        {
            Frames(1);
            // Vertex column x lies at X = 2x - 10 with height 0.2x, so the height is (X + 10) /
            // 10. At X = 8 that is 1.8, the destination's height.
            float expected = (o.Transform.Position.X + 10f) * 0.1f;
            Assert.True(MathF.Abs(o.Transform.Position.Y - expected) < 0.05f, $"at {o.Transform.Position}");
        }
        Assert.True(agent.RemainingDistance < 0.5f);
    }
}
