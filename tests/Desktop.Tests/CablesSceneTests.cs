using System.Numerics;
using Nightfall.Content.Cables;
using Nightfall.Content.House;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.WireBuilder;

namespace Nightfall.Desktop.Tests;

/// <summary>The cables of the house scene: where they hang, what they meet, what holds them up.</summary>
public sealed class CablesSceneTests
{
    // Where a cable ends on a wall or a post it touches what carries it; only that stretch may meet a collider.
    private const float EndClearance = 0.35f;

    [Fact]
    public void The_scene_hangs_its_power_telephone_and_garden_cables_from_grouped_connectors()
    {
        using var runtime = HouseSceneTests.Load("game");
        var wires = WireManager.Wires.ToArray();
        Assert.Equal(6, wires.Count(w => w.Name.StartsWith("Cable_Power_", StringComparison.Ordinal)));
        Assert.Equal(3, wires.Count(w => w.Name.StartsWith("Cable_Phone_", StringComparison.Ordinal)));
        Assert.Equal(2, wires.Count(w => w.Name.StartsWith("Cable_Lights_", StringComparison.Ordinal)));
        foreach (var w in wires)
        {
            Assert.NotNull(w.startConnection?.group);
            Assert.NotNull(w.endConnection?.group);
            Assert.Contains(w, w.startConnection!.wires);
            Assert.True(w.mesh is { VertexCount: > 0 }, $"{w.Name} has no tube");
            Assert.True(w.sagDepth < 0f, $"{w.Name} does not sag");
            Assert.Equal(HouseLayers.Exterior, w.SceneObject.Layer);
        }
        // The telephone line ends on the parlour's outer wall; the power line on the house's roof.
        var phone = wires.Single(w => w.Name == "Cable_Phone_3");
        Assert.Equal(RoomId.Parlour, HousePlan.RoomAt(phone.endPos.X, phone.endPos.Z + 0.6f)?.Id);
        Assert.All(wires.Where(w => w.endConnection!.group!.Name == "Cable_Standoff"), w => Assert.True(w.endPos.Y > Exterior.RoofTop + 1f));
    }

    [Fact]
    public void No_cable_passes_through_anything_solid_and_none_hangs_low_enough_to_walk_into()
    {
        using var runtime = HouseSceneTests.Load("game");
        // Colliders join the physics world with the first frame.
        runtime.RunFrame(1f / 60f);
        foreach (var w in WireManager.Wires)
        {
            var pts = w.WorldPoints();
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[i + 1];
                // Only the part of the segment clear of both ends.
                var (from, to) = Clip(a, b, w.startPos, w.endPos);
                if (Vector3.Distance(from, to) < 1e-3f) continue;
                var d = to - from;
                bool hit = Physics.Raycast(from, Vector3.Normalize(d), out var h, d.Length(), triggers: QueryTriggers.Ignore)
                    || Physics.Raycast(to, Vector3.Normalize(-d), out h, d.Length(), triggers: QueryTriggers.Ignore);
                Assert.False(hit, $"{w.Name} runs through {h.Collider?.SceneObject.Name} at {h.Point}");
                Assert.True(MathF.Min(a.Y, b.Y) - Exterior.Ground > 2.1f, $"{w.Name} hangs {MathF.Min(a.Y, b.Y) - Exterior.Ground:F2} over the ground");
            }
        }
    }

    [Fact]
    public void The_poles_stand_in_the_ground_under_them_with_their_arms_over_the_road()
    {
        using var runtime = HouseSceneTests.Load("game");
        runtime.RunFrame(1f / 60f);
        for (int i = 1; i <= CableBuild.PoleX.Length; i++)
        {
            var pole = SceneObject.Find("Pole_" + i)!;
            var foot = pole.Transform.Position;
            Assert.True(foot.Z < -35f, $"pole {i} stands inside the fence");
            Assert.True(Physics.Raycast(foot + new Vector3(0.5f, 20f, 0.5f), -Vector3.UnitY, out var ground, 40f, 1 << Exterior.GroundLayer), $"no ground under pole {i}");
            Assert.InRange(foot.Y, ground.Point.Y - 0.1f, ground.Point.Y + 0.1f);
            var shaft = pole.Transform.Find("Pole")!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds!.Value;
            Assert.True(shaft.Min.Y < ground.Point.Y - 0.5f, $"pole {i} is not sunk into the ground");
            Assert.InRange(shaft.Max.Y - ground.Point.Y, 6.5f, 8f);
        }
        // The garden posts too.
        foreach (var name in new[] { "Lights_Post_1", "Lights_Post_2" })
        {
            var post = SceneObject.Find(name)!.Transform;
            var shaft = post.Find("Post")!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds!.Value;
            Assert.True(shaft.Min.Y < Exterior.Ground - 0.2f, $"{name} floats");
        }
    }

    [Fact]
    public void The_cables_are_drawn_only_while_the_outside_can_be_seen()
    {
        using var runtime = HouseSceneTests.Load("game");
        runtime.RunFrame(1f / 60f);
        var player = Nightfall.Game.Player.PlayerController.Instance!;
        // What the camera pass drew: the culling of the rooms leaves the outside's renderers out, it does not switch them off.
        var drawing = SceneObject.Find("Cable wires")!.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        Assert.NotEmpty(drawing);
        bool Drawn() => drawing.Any(r => r.IsVisible);
        bool Hidden() => drawing.All(r => !r.IsVisible);

        // The study's door is shut at the start and its window looks west, away from every cable.
        player.Teleport(new Vector3(-6f, 0.91f, 14.5f), Quaternion.Identity);
        for (int i = 0; i < 5; i++) runtime.RunFrame(1f / 60f);
        Assert.True(Hidden(), "cables are drawn behind the study's walls");

        player.Teleport(new Vector3(4f, 0.61f, -14f), Quaternion.Identity);
        for (int i = 0; i < 5; i++) runtime.RunFrame(1f / 60f);
        Assert.True(Drawn(), "cables are hidden outside");
    }

    // The cables draw as one: every cable's tube and the bulbs' sockets, each vertex where it was and
    // with the wind values it had (the vertex colours), which sway it.
    [Fact]
    public void The_cables_are_merged_into_one_draw_that_sways_as_they_did()
    {
        using var runtime = HouseSceneTests.Load("game");
        var wires = WireManager.Wires.ToArray();
        var sockets = SceneObject.Find("Garden bulb sockets")!.GetComponent<MeshRenderer>()!;
        var parts = wires.Select(w => w.meshRenderer!).Append(sockets).ToArray();
        Assert.All(parts, r => Assert.False(r.Enabled, $"{r.SceneObject.Name} still draws on its own"));
        var batch = SceneObject.Find("Cable wires")!.GetComponentsInChildren<MeshRenderer>().Single(r => r.Enabled);
        Assert.Same(sockets.SharedMaterial, batch.SharedMaterial);
        Assert.Equal(VertexColorUse.Wind, batch.SharedMaterial!.VertexColors);
        Assert.Equal(HouseLayers.Exterior, batch.SceneObject.Layer);
        var mesh = batch.Mesh!;
        Assert.Equal(parts.Sum(r => r.Mesh!.VertexCount), mesh.VertexCount);
        var merged = new Dictionary<(Vector3, Color), int>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var key = (Round(Vector3.Transform(mesh.Vertices[i], batch.Transform.LocalToWorld)), mesh.Colors[i]);
            merged[key] = merged.GetValueOrDefault(key) + 1;
        }
        foreach (var r in parts)
        {
            var m = r.Mesh!;
            Assert.Equal(m.VertexCount, m.Colors.Length);
            for (int i = 0; i < m.VertexCount; i++)
                Assert.True(merged.ContainsKey((Round(Vector3.Transform(m.Vertices[i], r.Transform.LocalToWorld)), m.Colors[i])), $"{r.SceneObject.Name}: vertex {i} is not in the merged cables as it was");
        }
        // Swaying as far as the cables may, the merged box holds every one of them.
        var b = batch.WorldBounds!.Value;
        float reach = batch.SharedMaterial.SwayReach;
        Assert.True(reach > 0f);
        var still = new Bounds(b.Center, b.Extents - new Vector3(reach - 1e-3f));
        foreach (var r in parts)
            Assert.True(r.Mesh!.Vertices.All(v => still.Contains(Vector3.Transform(v, r.Transform.LocalToWorld))), $"{r.SceneObject.Name} sways out of the merged box");
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    // The part of segment a–b farther than the clearance from both ends of the cable.
    private static (Vector3, Vector3) Clip(Vector3 a, Vector3 b, Vector3 start, Vector3 end)
    {
        const int steps = 20;
        Vector3? first = null, last = null;
        for (int k = 0; k <= steps; k++)
        {
            var p = Vector3.Lerp(a, b, k / (float)steps);
            if (Vector3.Distance(p, start) < EndClearance || Vector3.Distance(p, end) < EndClearance) continue;
            first ??= p;
            last = p;
        }
        return first is null ? (a, a) : (first.Value, last!.Value);
    }
}
