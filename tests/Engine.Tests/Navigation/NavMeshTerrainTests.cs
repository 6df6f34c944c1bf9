/*
 * Bakes a navigation mesh from mesh-collider ramps and checks the height, area and walkability
 * that sampling reports. Each test builds its scene first, then calls NavMesh.Bake, then
 * NavMesh.SamplePosition, since the samples read what the bake laid down. The expected heights
 * come from the ramp's plane, y = (x + 10) / 10 in the ramp's own space.
 */
using System.Numerics;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Navigation;

/// <summary>Triangle-mesh surfaces (terrain) are laid onto the grid without rays; boxes still come from rays, and the higher wins.</summary>
public class NavMeshTerrainTests : EngineTest
{
    // A 20 x 20 ramp rising 2 along +x, as two triangles, turned and moved by its object.
    private static SceneObject Ramp(Vector3 at, float yaw, int area = 0)
    {
        var o = new SceneObject("Ramp");
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        o.AddComponent<NavMeshSurface>(s => s.Area = area);
        o.AddComponent<MeshCollider>(m =>
        {
            m.Vertices = [new(-10f, 0f, -10f), new(10f, 2f, -10f), new(10f, 2f, 10f), new(-10f, 0f, 10f)];
            // Both triangles are wound so that their normals point up: (v3 - v0) x (v2 - v0) =
            // (-40, 400, 0).
            m.Indices = [0, 3, 2, 0, 2, 1];
        });
        return o;
    }

    [Theory]
    [InlineData(0f, -5f, 0.5f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 7.5f, 1.75f)]
    [InlineData(180f, 7.5f, 0.25f)]
    public void A_ramp_gives_the_height_of_its_plane_under_each_cell(float yaw, float x, float height)
    {
        // A yaw of 180 degrees turns the rise round, so world x = 7.5 reads local x = -7.5 and
        // gives 0.25 instead of 1.75.
        Ramp(Vector3.Zero, yaw, area: 3);
        NavMesh.Bake(new NavMeshBakeSettings { CellSize = 0.25f, AgentRadius = 0.1f });
        Assert.True(NavMesh.SamplePosition(new Vector3(x, height + 0.3f, 1f), out var hit, 1f));
        Assert.Equal(height, hit.Position.Y, 0.05f);
        Assert.Equal(3, hit.Area);
    }

    [Fact]
    public void A_box_surface_over_the_ramp_wins_where_it_is_higher_and_the_ramp_elsewhere()
    {
        Ramp(Vector3.Zero, 0f);
        var deck = Box("Deck", new Vector3(-6f, 1.4f, 0f), new Vector3(4f, 0.2f, 4f));
        deck.AddComponent<NavMeshSurface>();
        // The deck's top is at 1.5 and the ramp under it runs from 0.2 to 0.6, so the largest step
        // at its rim is 1.3, within MaxClimb.
        NavMesh.Bake(new NavMeshBakeSettings { CellSize = 0.25f, AgentRadius = 0.1f, MaxClimb = 2f });
        Assert.True(NavMesh.SamplePosition(new Vector3(-6f, 3f, 0f), out var onDeck, 3f));
        Assert.Equal(1.5f, onDeck.Position.Y, 0.02f);
        Assert.True(NavMesh.SamplePosition(new Vector3(6f, 3f, 0f), out var onRamp, 3f));
        Assert.Equal(1.6f, onRamp.Position.Y, 0.05f);
    }

    [Fact]
    public void A_too_steep_triangle_is_not_walkable()
    {
        var o = new SceneObject("Cliff");
        o.AddComponent<NavMeshSurface>();
        o.AddComponent<MeshCollider>(m =>
        {
            // A rise of 20 over 10 is about 63 degrees. The point sampled below lies on this
            // plane, so a miss comes from the slope and not from the distance.
            m.Vertices = [new(-5f, 0f, -5f), new(5f, 20f, -5f), new(5f, 20f, 5f), new(-5f, 0f, 5f)];
            m.Indices = [0, 3, 2, 0, 2, 1];
        });
        NavMesh.Bake(new NavMeshBakeSettings { CellSize = 0.25f, AgentRadius = 0.1f });
        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 10f, 0f), out _, 3f));
    }
}
