using System.Numerics;
using Nightfall.Content.House;
using Nightfall.Content.Yard;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// What the camera pass leaves out of the house and the yard when the camera stands outside: the
/// rooms only through their openings, and what the house or the shed hides. Each view is checked
/// against the colliders: whatever was left out must lie behind something solid from the eye.
/// </summary>
public sealed class RoomCullingTests
{
    // Eye, yaw and pitch (degrees, pitch down positive), as the yard's views in bench/ are.
    public static TheoryData<string, float, float, float, float, float> Views() => new()
    {
        { "front", 0f, 1.6f, -24f, 0f, 4f },
        { "porch", 0f, 1.6f, -12f, 0f, 4f },
        { "window", 6f, 1.6f, -9f, 330f, 2f },
        { "back", 4f, 1.6f, 40f, 345f, 6f },
        { "shed", 17f, 1.6f, 2f, 300f, 4f },
        { "garden", -18f, 1.6f, 30f, 250f, 4f },
        { "shed door", 18f, 1.6f, 10f, 90f, 5f },
        { "west side", -30f, 1.6f, 14f, 90f, 0f },
        // Lines of sight in at a front window and out at a side one.
        { "through the kitchen", -4f, 1.6f, -12f, 330f, 0f },
        { "through the parlour", 4f, 1.6f, -12f, 30f, 0f },
    };

    private static (Runtime Runtime, Camera Camera) LookFrom(Vector3 eye, float yaw, float pitch, Vector3? cat = null)
    {
        var runtime = HouseSceneTests.Load("game");
        if (cat is { } at) SceneObject.Find("Cat")!.Transform.Position = at;
        // The player's own camera stands in the hall; this one takes its place as the main camera.
        var player = Camera.Main!;
        var o = new SceneObject("Test camera") { Tag = "MainCamera" };
        var cam = o.AddComponent<Camera>(c =>
        {
            c.Far = player.Far;
            c.BackgroundColor = player.BackgroundColor;
            c.LayerCullDistances = player.LayerCullDistances;
        });
        player.Enabled = false;
        o.Transform.Position = eye;
        o.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        runtime.RunFrame(1f / 60f);
        // The rooms' stand-ins for afar are merged on a worker and join in the frame after it ends.
        // Waited for in real time, so that the same few frames of the game run however busy the
        // machine is (the characters move as frames go by).
        var culling = SceneObject.FindFirst<RoomCulling>()!;
        Assert.True(SpinWait.SpinUntil(() => !culling.MergingStandIns, TimeSpan.FromSeconds(60)), "the stand-ins were never merged");
        runtime.RunFrame(1f / 60f);
        Assert.Contains(runtime.System<RenderWorld>().Renderers, r => (r.ZoneMask & RoomCulling.Far) != 0);
        runtime.RunFrame(1f / 60f);
        return (runtime, cam);
    }

    // In view of the frustum and the draw distances, as the camera pass tests before the zones.
    private static bool InView(Camera cam, Renderer r, Bounds b)
        => cam.Sees(b, r.SceneObject.Layer, cam.Frustum) && r.InDrawRange(b.Distance(cam.Transform.Position));

    [Theory]
    [MemberData(nameof(Views))]
    public void What_is_left_out_lies_behind_something_solid(string view, float x, float y, float z, float yaw, float pitch)
    {
        var eye = new Vector3(x, y, z);
        var (runtime, cam) = LookFrom(eye, yaw, pitch);
        using var _ = runtime;
        var wrong = new List<string>();
        int leftOut = 0;
        var world = runtime.System<RenderWorld>();
        var solid = Solids(world);
        foreach (var r in world.Renderers)
        {
            if (r.ZoneMask == 0 || r.IsVisible || r.WorldBounds is not { } b || !InView(cam, r, b) || DrawnByStandIn(r)) continue;
            // A stand-in left out stands for chunks that are checked themselves.
            if ((r.ZoneMask & RoomCulling.Far) != 0) continue;
            leftOut++;
            // Points on its faces that face the eye: a clear line to any of them would show it.
            foreach (var p in SeenPoints(cam, eye, r, solid).Take(1)) wrong.Add($"{Path(r)} at {p}");
        }
        Assert.True(wrong.Count == 0, $"{view}: {wrong.Count} of {leftOut} left out can be seen, for example:\n" + string.Join("\n", wrong.Take(15)));
    }

    // What is seen only through an opening is clipped to the part of the picture the opening covers:
    // whatever of it the eye can see must lie within that part, or the clip would cut it off.
    [Theory]
    [MemberData(nameof(Views))]
    public void What_is_clipped_to_an_opening_shows_only_within_it(string view, float x, float y, float z, float yaw, float pitch)
    {
        var eye = new Vector3(x, y, z);
        var (runtime, cam) = LookFrom(eye, yaw, pitch);
        using var _ = runtime;
        var world = runtime.System<RenderWorld>();
        var drawn = world.Views.Single(v => ReferenceEquals(v.Camera, cam));
        var solid = Solids(world);
        var toClip = cam.WorldToCamera * cam.Projection;
        var wrong = new List<string>();
        int clipped = 0;
        for (int i = 0; i < drawn.Visible.Count; i++)
        {
            var window = drawn.Windows[i];
            if (window.IsFull) continue;
            clipped++;
            var r = drawn.Visible[i].renderer;
            foreach (var p in SeenPoints(cam, eye, r, solid))
            {
                var c = Vector4.Transform(new Vector4(p, 1f), toClip);
                var at = new Vector2(c.X / c.W, c.Y / c.W);
                // Two pixels of slack at 1280 × 720, as the clip has one of margin.
                var grown = new ViewRect(window.MinX - 0.004f, window.MinY - 0.006f, window.MaxX + 0.004f, window.MaxY + 0.006f);
                if (grown.Contains(at)) continue;
                wrong.Add($"{Path(r)} at {p} shows at {at}, outside {window}");
                break;
            }
        }
        if (view is "front" or "through the kitchen") Assert.True(clipped > 0, $"{view}: nothing was clipped to an opening");
        Assert.True(wrong.Count == 0, $"{view}: {wrong.Count} of {clipped} clipped show outside their openings, for example:\n" + string.Join("\n", wrong.Take(15)));
    }

    // The cat follows the player everywhere: out on the porch, over the threshold, into the hall.
    [Theory]
    [InlineData(1.2f, -5f)]
    [InlineData(0f, -4.2f)]
    [InlineData(0f, -2f)]
    public void The_cat_is_drawn_wherever_it_stands_in_sight(float x, float z)
    {
        var eye = new Vector3(0.3f, 1.6f, -11f);
        var (runtime, cam) = LookFrom(eye, 358f, 8f, new Vector3(x, 0f, z));
        using var _ = runtime;
        var world = runtime.System<RenderWorld>();
        var solid = Solids(world);
        var parts = SceneObject.Find("Cat")!.GetComponentsInChildren<Renderer>();
        var cat = parts.Where(r => r.WorldBounds is { } b && InView(cam, r, b)).ToList();
        Assert.NotEmpty(cat);
        solid.RemoveAll(o => parts.Contains(o));
        var seen = cat.Where(r => r.WorldBounds is { } b && solid.All(o => !Blocks(o, eye, b.Center))).ToList();
        Assert.NotEmpty(seen);
        Assert.All(seen, r => Assert.True(r.IsVisible, $"{Path(r)} at {r.WorldBounds!.Value.Center} can be seen but is left out"));
    }

    [Fact]
    public void From_the_front_path_only_what_shows_through_the_front_openings_is_drawn()
    {
        var (runtime, cam) = LookFrom(new Vector3(0f, 1.6f, -24f), 0f, 4f);
        using var _ = runtime;
        var inView = runtime.System<RenderWorld>().Renderers.Where(r => r.WorldBounds is { } b && InView(cam, r, b)).ToList();
        string RoomOf(Renderer r) => Path(r).Split('/') is { Length: > 1 } p
            ? p[1].StartsWith("Room_") ? p[1][5..] : p[1].StartsWith("Far ") ? p[1][4..p[1].IndexOf(' ', 4)] : ""
            : "";
        // The hall shows through the open front door, the kitchen and the parlour through their windows.
        foreach (var room in new[] { "Hall", "Kitchen", "Parlour" })
            Assert.Contains(inView, r => RoomOf(r) == room && r.IsVisible);
        // The rooms at the back have windows only on the far sides of the house.
        // (What reaches into their doorways shows from the corridor too, when the doors are shut.)
        foreach (var room in new[] { "Study", "Bedroom", "Storeroom", "StairRoom" })
            Assert.DoesNotContain(inView, r => RoomOf(r) == room && r.IsVisible && r.ZoneMask == 1 << (int)Enum.Parse<RoomId>(room));
        // Behind the house: the graveyard and whatever stands there.
        var behind = inView.Where(r => r.WorldBounds is { } b && b.Min.Z > HousePlan.FootZ1 + 2f && MathF.Abs(b.Center.X) < 6f && b.Max.Y < 2.5f).ToList();
        Assert.NotEmpty(behind);
        Assert.DoesNotContain(behind, r => r.IsVisible && r.ZoneMask != 0);
        Assert.True(inView.Count(r => r.IsVisible) * 2 < inView.Count, $"{inView.Count(r => r.IsVisible)} of {inView.Count} in view drawn");
    }

    // Nobody leaves the yard: from afar the fence shows only what faces into it, near it board by board.
    [Fact]
    public void The_fence_is_drawn_board_by_board_near_and_by_its_faces_to_the_yard_from_afar()
    {
        using var runtime = HouseSceneTests.Load("game");
        var runs = SceneObject.Find("Fence")!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.True(runs.Count >= 10, $"{runs.Count} runs of fence");
        foreach (var run in runs)
        {
            var near = run.Transform.Find("Near")!.SceneObject.GetComponentsInChildren<MeshRenderer>();
            var far = run.Transform.Find("Far")!.SceneObject.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(near);
            Assert.Equal(near.Length, far.Length);
            Assert.All(near, r => Assert.True(r.MaxDrawDistance == YardBuild.FenceDetailDistance && r.MinDrawDistance == 0f));
            Assert.All(far, r => Assert.True(r.MinDrawDistance == YardBuild.FenceDetailDistance && r.MaxDrawDistance == 0f));
            Assert.True(far.Sum(r => r.Mesh!.TriangleCount) * 3 < near.Sum(r => r.Mesh!.TriangleCount), $"{run.Name}: the far version is not much plainer");
            foreach (var r in far)
            {
                var m = r.Mesh!;
                var world = r.Transform.LocalToWorld;
                // The run lies along its longer side; out of the yard is across it, away from the middle.
                var b = r.WorldBounds!.Value;
                bool alongX = b.Size.X > b.Size.Z;
                var outward = alongX ? new Vector3(0f, 0f, b.Center.Z < (YardTerrain.Z0 + YardTerrain.Z1) / 2f ? -1f : 1f)
                    : new Vector3(b.Center.X < (YardTerrain.X0 + YardTerrain.X1) / 2f ? -1f : 1f, 0f, 0f);
                for (int i = 0; i < m.VertexCount; i++)
                {
                    var n = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], world));
                    Assert.True(Vector3.Dot(n, outward) < 0.2f, $"{Path(r)} faces out of the yard at {Vector3.Transform(m.Vertices[i], world)}");
                }
            }
        }
    }

    [Fact]
    public void The_caretaker_in_his_shed_is_drawn_through_its_door_and_not_through_its_walls()
    {
        foreach (var (eye, yaw, seen) in new[] { (new Vector3(16f, 1.6f, 10f), 90f, true), (new Vector3(25f, 1.6f, -2f), 0f, false) })
        {
            var (runtime, cam) = LookFrom(eye, yaw, 5f);
            using var _ = runtime;
            var caretaker = SceneObject.Find("Caretaker")!.GetComponentsInChildren<Renderer>();
            Assert.NotEmpty(caretaker);
            Assert.Contains(caretaker, r => r.WorldBounds is { } b && RoomCulling.ShedInside.Contains(b.Center));
            Assert.True(seen == caretaker.Any(r => r.IsVisible), $"from {eye}: caretaker drawn {!seen}");
        }
    }

    // Everything opaque that stands in the world stops sight, drawn this frame or not.
    private static List<MeshRenderer> Solids(RenderWorld world) => world.Renderers.OfType<MeshRenderer>()
        .Where(r => r.Mesh is { VertexCount: > 0 } && r.SharedMaterial is not { Mode: RenderMode.Transparent } && r.WorldBounds is not null).ToList();

    // The samples of the renderer's faces in view that the eye has a clear line to.
    private static IEnumerable<Vector3> SeenPoints(Camera cam, Vector3 eye, Renderer r, List<MeshRenderer> solid)
        => Samples(r, eye).Where(p => cam.Frustum.Contains(p) && !solid.Any(o => !ReferenceEquals(o, r) && Blocks(o, eye, p)));

    // A room's chunk left out while the merged stand-in that holds it is drawn.
    private static bool DrawnByStandIn(Renderer r)
        => SceneObject.FindFirst<RoomCulling>()!.StandInOf.TryGetValue(r, out var standIn) && standIn.IsVisible;

    // Whatever a stand-in draws in place of a room's pieces must look as they do: the same surface and
    // colour at each of their corners, on their layer (which decides the lamps that light it), and a box
    // round all of them (a lamp that reaches a piece reaches the stand-in).
    [Fact]
    public void Every_stand_in_shows_its_pieces_in_their_own_colours_and_lights()
    {
        var (runtime, _) = LookFrom(new Vector3(0f, 1.6f, -24f), 0f, 4f);
        using var _ = runtime;
        var culling = SceneObject.FindFirst<RoomCulling>()!;
        Assert.NotEmpty(culling.StandInOf);
        // The attic's boards at its gables and eaves show outside: they stand in for the yard too.
        Assert.Contains(culling.StandInOf, p => (p.Value.ZoneMask & RoomCulling.Outer) != 0 && p.Key.SceneObject.Layer == HouseLayers.Room(RoomId.Attic));
        // Materials alike but for their colour share a stand-in somewhere.
        Assert.Contains(culling.StandInOf.GroupBy(p => p.Value), g => g.Select(p => p.Key.SharedMaterial).Distinct().Count() > 1);
        var corners = new Dictionary<MeshRenderer, Dictionary<Vector3, List<Color>>>();
        foreach (var (piece, standIn) in culling.StandInOf)
        {
            var fine = (MeshRenderer)piece;
            Assert.Equal(fine.SceneObject.Layer, standIn.SceneObject.Layer);
            Assert.Equal(MaterialLooks.KeyOf(fine.SharedMaterial!), MaterialLooks.KeyOf(standIn.SharedMaterial!));
            var sb = standIn.WorldBounds!.Value;
            var grown = new Bounds(sb.Center, sb.Extents + new Vector3(1e-3f));
            Assert.True(fine.Mesh!.Vertices.All(v => grown.Contains(Vector3.Transform(v, fine.Transform.LocalToWorld))), $"{Path(fine)} reaches out of its stand-in");
            if (!corners.TryGetValue(standIn, out var at))
            {
                corners[standIn] = at = new Dictionary<Vector3, List<Color>>();
                var mesh = standIn.Mesh!;
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    var key = Snap(Vector3.Transform(mesh.Vertices[i], standIn.Transform.LocalToWorld));
                    if (!at.TryGetValue(key, out var list)) at[key] = list = new List<Color>();
                    list.Add(standIn.SharedMaterial!.Color * (mesh.Colors.Length == mesh.VertexCount ? mesh.Colors[i] : Color.White));
                }
            }
            var m = fine.Mesh!;
            var world = fine.Transform.LocalToWorld;
            // A stand-in of what does not glow leaves out triangles too small to see from afar, and the corners only they had.
            var shows = new bool[m.VertexCount];
            bool glows = RoomCulling.Glows(standIn.SharedMaterial!);
            for (int k = 0; k + 2 < m.Triangles.Length; k += 3)
            {
                var (a, b, c) = (Vector3.Transform(m.Vertices[m.Triangles[k]], world), Vector3.Transform(m.Vertices[m.Triangles[k + 1]], world), Vector3.Transform(m.Vertices[m.Triangles[k + 2]], world));
                if (!glows && Vector3.Cross(b - a, c - a).Length() / 2f < RoomCulling.FarTriangleArea) continue;
                for (int j = 0; j < 3; j++) shows[m.Triangles[k + j]] = true;
            }
            for (int i = 0; i < m.VertexCount; i += Math.Max(1, m.VertexCount / 8))
            {
                if (!shows[i]) continue;
                var shown = fine.SharedMaterial!.Color * (m.Colors.Length == m.VertexCount ? m.Colors[i] : Color.White);
                Assert.True(at.TryGetValue(Snap(Vector3.Transform(m.Vertices[i], world)), out var there), $"{Path(fine)}: no corner of {standIn.Name} at its vertex {i}");
                Assert.True(there.Any(c => Near(c, shown)), $"{Path(fine)} is {shown} at vertex {i}, its stand-in {standIn.Name} shows {string.Join(", ", there)}");
            }
        }
    }

    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f;

    // The segment from the eye to short of the point crosses one of the renderer's triangles.
    private static bool Blocks(MeshRenderer o, Vector3 eye, Vector3 p)
    {
        if (!RoomCulling.Crosses(eye, p, o.WorldBounds!.Value)) return false;
        if (!Matrix4x4.Invert(o.Transform.LocalToWorld, out var toLocal)) return false;
        var a = Vector3.Transform(eye, toLocal);
        var d = Vector3.Transform(p, toLocal) - a;
        var v = o.Mesh!.Vertices;
        var t = o.Mesh.Triangles;
        // Hits within a centimetre of the point are the surface it lies on.
        float end = 1f - 0.01f / MathF.Max(0.01f, Vector3.Distance(eye, p));
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Möller–Trumbore, both faces.
            var e1 = v[t[i + 1]] - v[t[i]];
            var e2 = v[t[i + 2]] - v[t[i]];
            var q = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, q);
            if (MathF.Abs(det) < 1e-12f) continue;
            float f = 1f / det;
            var s = a - v[t[i]];
            float u = f * Vector3.Dot(s, q);
            // A little over the edges: the slits round a shut leaf (a few centimetres, in its shadow) show nothing.
            const float edge = 0.05f;
            if (u < -edge || u > 1f + edge) continue;
            var w = Vector3.Cross(s, e1);
            float vv = f * Vector3.Dot(d, w);
            if (vv < -edge || u + vv > 1f + edge) continue;
            float at = f * Vector3.Dot(e2, w);
            if (at > 1e-4f && at < end) return true;
        }
        return false;
    }

    // The middles of up to 64 of the renderer's triangles that face the eye (all of them for two-sided materials).
    private static IEnumerable<Vector3> Samples(Renderer r, Vector3 eye)
    {
        if (r is not MeshRenderer { Mesh: { } mesh } mr) yield break;
        var m = mr.Transform.LocalToWorld;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        bool both = r.SharedMaterial is { DoubleSided: true };
        int count = t.Length / 3, step = Math.Max(1, count / 64);
        for (int k = 0; k < count; k += step)
        {
            int i = k * 3;
            var c = Vector3.Transform((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f, m);
            if (!both && n.Length == v.Length)
            {
                var normal = Vector3.TransformNormal(n[t[i]] + n[t[i + 1]] + n[t[i + 2]], m);
                if (Vector3.Dot(normal, eye - c) <= 0f) continue;
            }
            yield return c;
        }
    }

    private static string Path(Renderer r)
    {
        var path = r.SceneObject.Name;
        for (var t = r.Transform.Parent; t is not null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }
}
