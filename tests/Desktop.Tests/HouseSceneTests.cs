/*
 * Checks the built house scene against its plan by running the engine in-process, without a
 * window. Each test gets its own runtime from Load, which leaves the named scene loaded and its
 * menu switched off, and disposes it at the end. Objects are then found through static lookups
 * such as SceneObject.Find and Camera.Main, so Load has to come first. Some tests read the scene
 * as it was built, while others step it with RunFrame at a fixed 1/60 s, so simulated time is a
 * frame count and not the clock. Expected values come from HousePlan, HouseLayers and the name
 * tables in this class.
 */
using System.Numerics;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Desktop.Tests;

/// <summary>The house scene built in this process, headless: its geometry, names and navigation.</summary>
public sealed class HouseSceneTests
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it. The scenes are registered before
    /// Load, which finds them by name; a name that does not load fails the test here and not later
    /// on a missing object.
    /// </summary>
    internal static Runtime Load(string scene)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        Assert.True(runtime.Scenes.Load(scene));
        // The house opens behind its menu, which pauses it: these tests play the house itself.
        SceneObject.Find("MenuPanel")?.SetActive(false);
        return runtime;
    }

    /// <summary>
    /// Runs two passes over the enabled renderers, because a near version and its far version may
    /// share a plane without ever being drawn together. The first pass takes all that is drawn from
    /// distance zero, the second the far versions together with what has no distance limits.
    /// </summary>
    [Theory]
    [InlineData("game")]
    [InlineData("slice")]
    public void No_two_drawn_surfaces_share_a_plane_facing_the_same_way(string scene)
    {
        using var runtime = Load(scene);
        // Before the first frame every drawable renderer is on (nothing is culled yet).
        var drawn = SceneObject.FindAll<MeshRenderer>(includeInactive: false).Where(r => r.Enabled).ToList();
        // A thing drawn in two versions (the fence, the ground) shows one of them at a time: each
        // version is checked against all that is drawn at every distance.
        var fights = CoplanarFaces.Find(drawn.Where(r => r.MinDrawDistance == 0f));
        // Zero for both distances means no limit, so these renderers can clash with near and far
        // versions alike.
        var always = drawn.Where(r => r.MinDrawDistance == 0f && r.MaxDrawDistance == 0f);
        // Pairs among the unlimited renderers turn up in both passes; the Contains filter keeps
        // them from being counted twice.
        fights.AddRange(CoplanarFaces.Find(always.Concat(drawn.Where(r => r.MinDrawDistance > 0f))).Where(f => !fights.Contains(f)));
        // Area times 1e4 turns square metres into square centimetres: 0.0025 is printed as 25.0.
        // At most 25 pairs are listed, but the count covers them all.
        Assert.True(fights.Count == 0, $"{fights.Count} flickering pairs, for example:\n" + string.Join("\n", fights.Take(25).Select(f => $"{f.A} / {f.B} at {f.At:F2} ({f.Area * 1e4f:F1} cm²)")));
    }

    public static TheoryData<string, bool> Rooms() => new()
    {
        // Room, and whether it is reached from the hall with the doors as they stand at the start.
        { "Kitchen", true }, { "Parlour", true }, { "Corridor", true },
        { "Study", false }, { "Bedroom", false }, { "Storeroom", false }, { "StairRoom", false }, { "Attic", false },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Characters_path_from_the_hall_to_each_room_through_open_doors_only(string room, bool openAtStart)
    {
        // Each room is tried in both scenes. For the Study the path must be incomplete in "game"
        // and complete in "game-open", so a shut door that lets characters through fails as surely
        // as an open one that blocks them.
        foreach (var (scene, reachable) in new[] { ("game", openAtStart), ("game-open", true) })
        {
            using var runtime = Load(scene);
            runtime.RunFrame(1f / 60f);
            var mesh = Nightfall.Engine.Navigation.NavMesh.Current;
            Assert.NotNull(mesh);
            var plan = Nightfall.Content.House.HousePlan.Rooms.Single(r => r.Name == room);
            var goal = Goal(plan);
            // The goal need not lie exactly on the mesh: the nearest walkable point within 2 units
            // is taken, and the path is aimed at that point.
            Assert.True(Nightfall.Engine.Navigation.NavMesh.SamplePosition(goal, out var hit, 2f), $"{room}: no walkable ground near {goal}");
            var path = new Nightfall.Engine.Navigation.NavMeshPath();
            bool complete = Nightfall.Engine.Navigation.NavMesh.CalculatePath(new Vector3(0f, 0f, -2f), hit.Position, Nightfall.Engine.Navigation.NavMesh.AllAreas, path);
            // Compares for equality instead of asking only for success, so a room that is
            // reachable when it should not be fails too.
            Assert.True(complete == reachable, $"{scene}: path to the {room} is {path.Status}, ending at {path.Corners.LastOrDefault()}");
            // For a raised room the sampled point must be within 0.05 of its floor; otherwise the
            // search could have settled on ground at another height and the path would prove
            // nothing about that room.
            if (complete && plan.Floor > 0f) Assert.InRange(hit.Position.Y, plan.Floor - 0.05f, plan.Floor + 0.05f);
        }
    }

    // A walkable point of the room away from its furniture: the room's middle, or for the stair room the foot of the stair.
    private static Vector3 Goal(Nightfall.Content.House.RoomPlan r) => r.Name switch
    {
        "StairRoom" => new Vector3(2.2f, 0f, 20.6f),
        "Attic" => new Vector3(8.6f, r.Floor, 24f),
        "Corridor" => new Vector3(0f, 0f, 17f),
        "Bedroom" => new Vector3(5f, 0f, 12f),
        "Study" => new Vector3(-6f, 0f, 14.5f),
        _ => new Vector3(r.CenterX, r.Floor, r.CenterZ),
    };

    /// <summary>The names the game's components are wired to: each must be one object of the scene.</summary>
    public static readonly string[] WiredNames =
    [
        "Door_Front", "Door_Hall_Kitchen", "Door_Hall_Parlour", "Door_Corridor_Study", "Door_Corridor_Bedroom", "Door_Corridor_Storeroom",
        "Door_Corridor_StairRoom", "Door_Back", "Drawer_Kitchen", "Drawer_Study", "IceBox_Door", "Cabinet_Parlour", "Cabinet_Storeroom",
        "Safe_Door", "Trunk_Attic_Lid", "Phone_Parlour", "Safe_Button_Moon", "Safe_Button_Key", "Safe_Button_Eye",
        "Safe_Lamp_1", "Safe_Lamp_2", "Safe_Lamp_3", "Shelf_Camera_1", "Shelf_Camera_2", "Shelf_Camera_3", "Shelf_Storeroom",
        "Painting_Corridor", "Painting_Corridor_Falling", "HouseZone", "Crate",
        "Spot_Beef", "Spot_Camera_1", "Spot_Camera_2", "Spot_Camera_3", "Spot_Poison", "Spot_First_Aid_Kit", "Spot_Steroid",
        "Spot_Key_Bedroom", "Spot_Key_4_Porch", "Spot_Key_4_Kitchen", "Spot_Key_4_Rug", "Spot_Key_7",
        "Spot_Cassette_1", "Spot_Cassette_2", "Spot_Cassette_4",
        "Spot_Document_Study", "Spot_Document_Bedroom", "Spot_Document_Attic", "Spot_Document_Safe",
        "Spot_Note_1", "Spot_Note_2", "Spot_Note_3", "Spot_Note_4", "Spot_Note_5", "Spot_Note_6", "Spot_Note_7", "Spot_Note_8", "Spot_Note_Phone",
        "Spot_Corridor_Scare", "Spot_Corridor_Scare_Look", "Spot_Sleeper", "Spot_Attic_Stair_Top", "Spot_Cat_Start", "Spot_Player_Start",
        "Lamp_Hall", "Lamp_Kitchen", "Lamp_Parlour", "Lamp_Corridor", "Lamp_Study", "Lamp_Bedroom", "Lamp_Storeroom", "Lamp_StairRoom", "Lamp_Attic",
    ];

    [Fact]
    public void Every_object_the_game_is_wired_to_is_there_once_and_where_the_plan_says()
    {
        using var runtime = Load("game");
        // The walk does not filter by active state, so a switched-off object it reaches counts as
        // present, and also as a duplicate.
        var all = AllObjects(runtime);
        var missing = new List<string>();
        foreach (var name in WiredNames)
        {
            // Both zero and two or more are wrong, since a lookup by name needs one clear answer.
            // Names are gathered first so that one failure lists them all, for example "Crate ×2".
            int count = all.Count(t => t.SceneObject.Name == name);
            if (count != 1) missing.Add($"{name} ×{count}");
        }
        Assert.True(missing.Count == 0, "not exactly once: " + string.Join(", ", missing));
        // Spots of items, documents and notes lie inside the room the plan gives them (or on the porch).
        foreach (var name in WiredNames.Where(n => n.StartsWith("Spot_")))
        {
            // First is enough here because the check above has already proved each name unique.
            var p = all.First(t => t.SceneObject.Name == name).Position;
            // RoomAt takes the height last: x, z, then y. The height matters because the attic
            // lies above other rooms.
            var room = Nightfall.Content.House.HousePlan.RoomAt(p.X, p.Z, p.Y);
            if (name == "Spot_Key_4_Porch") Assert.True(p.Z < Nightfall.Content.House.HousePlan.FootZ0, $"{name} at {p}");
            else Assert.True(room is not null, $"{name} at {p} is in no room");
        }
        // The trigger of the house zone covers the footprint and is clicked by nothing.
        var zone = all.First(t => t.SceneObject.Name == "HouseZone").SceneObject.GetComponent<Nightfall.Engine.Physics.BoxCollider>()!;
        Assert.True(zone.IsTrigger);
        Assert.Equal(Nightfall.Engine.Physics.Layers.IgnoreRaycast, zone.SceneObject.Layer);
        Assert.InRange(zone.Size.X, 24f, 25f);
        Assert.InRange(zone.Size.Z, 34f, 35f);
    }

    /// <summary>
    /// Lists each transform before its children, depth first from the scene's roots. It needs an
    /// active scene, so call it after Load.
    /// </summary>
    private static List<Transform> AllObjects(Runtime runtime)
    {
        var list = new List<Transform>();
        void Walk(Transform t)
        {
            list.Add(t);
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var root in runtime.ActiveScene!.RootObjects) Walk(root.Transform);
        return list;
    }

    public static TheoryData<string> Movers() => new()
    {
        "Door_Front", "Door_Hall_Kitchen", "Door_Corridor_Bedroom", "Door_Back", "Drawer_Kitchen", "Drawer_Study", "IceBox_Door",
        "Cabinet_Parlour", "Cabinet_Storeroom", "Safe_Door", "Trunk_Attic_Lid",
    };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_mover_plays_open_then_close_and_its_collider_goes_with_it(string name)
    {
        using var runtime = Load("game");
        runtime.RunFrame(1f / 60f);
        var mover = SceneObject.Find(name)!;
        var player = mover.GetComponent<Nightfall.Engine.Animation.ClipPlayer>()!;
        // The order counts as well as the names, because the arrays are compared element by
        // element.
        Assert.Equal(["open", "close"], player.Clips.Select(c => c.Name).ToArray());
        var collider = mover.GetComponent<Nightfall.Engine.Physics.BoxCollider>();
        Assert.NotNull(collider);
        var (pos0, rot0) = (mover.Transform.Position, mover.Transform.Rotation);
        var bounds0 = collider!.Bounds;
        // Playing the clip for the state a mover is already in would not move it, so the two that
        // start open are closed first. A mover added to Movers that starts open must be named here
        // too.
        bool startsOpen = name is "Door_Front" or "Door_Hall_Kitchen";
        Assert.True(player.Play(startsOpen ? "close" : "open"));
        // 120 frames are 2 s of game time; the clip must have ended by then.
        for (int i = 0; i < 120; i++) runtime.RunFrame(1f / 60f);
        Assert.False(player.IsPlaying);
        var (pos1, rot1) = (mover.Transform.Position, mover.Transform.Rotation);
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Abs is needed because q and -q are the same rotation, and Clamp keeps rounding from
        // giving Acos a value above 1, which would be NaN. A quarter turn gives 0.707, so 45°
        // doubled is 90°.
        float moved = Vector3.Distance(pos0, pos1), turned = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(rot0, rot1)), 0f, 1f)) * 2f * 180f / MathF.PI;
        // Either measure will do, as a mover may slide without turning or turn about its own
        // origin without shifting.
        Assert.True(moved > 0.25f || turned > 80f, $"{name} moved {moved:F2} and turned {turned:F0}°");
        Assert.NotEqual(bounds0, collider.Bounds);
        // And back again to where it stood.
        Assert.True(player.Play(startsOpen ? "open" : "close"));
        for (int i = 0; i < 120; i++) runtime.RunFrame(1f / 60f);
        Assert.True(Vector3.Distance(pos0, mover.Transform.Position) < 0.01f, $"{name} came back to {mover.Transform.Position}, not {pos0}");
        // A dot above 0.9999 allows about 1.6° of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(rot0, mover.Transform.Rotation)) > 0.9999f, $"{name} did not turn back");
    }

    [Fact]
    public void Each_lamp_lights_its_own_room_and_the_small_props_fade_at_their_distances()
    {
        using var runtime = Load("game");
        foreach (var plan in Nightfall.Content.House.HousePlan.Rooms)
        {
            var root = SceneObject.Find("Room_" + plan.Name)!;
            foreach (var light in root.GetComponentsInChildren<Light>(includeInactive: true))
            {
                // A layer is a number and the culling mask has one bit per layer: layer 5 would be
                // 1 << 5 = 32.
                int own = 1 << Nightfall.Content.House.HouseLayers.Room(plan.Id);
                Assert.True((light.CullingMask & own) != 0, $"{light.SceneObject.Transform.Parent?.SceneObject.Name} does not light the {plan.Name}");
                foreach (var other in Nightfall.Content.House.HousePlan.Rooms.Where(o => o.Id != plan.Id))
                {
                    // The stairwell's lamp hangs in both the stair room and the attic.
                    if (plan.Id == Nightfall.Content.House.RoomId.StairRoom && other.Id == Nightfall.Content.House.RoomId.Attic) continue;
                    Assert.True((light.CullingMask & (1 << Nightfall.Content.House.HouseLayers.Room(other.Id))) == 0, $"a lamp of the {plan.Name} lights the {other.Name}");
                }
            }
        }
        var camera = Camera.Main!;
        var distances = camera.LayerCullDistances;
        // The distances are indexed by layer number, not by room or renderer.
        Assert.Equal(Nightfall.Content.House.HouseLayers.SmallPropsDistance, distances[Nightfall.Content.House.HouseLayers.SmallProps]);
        Assert.Equal(Nightfall.Content.House.HouseLayers.PropsDistance, distances[Nightfall.Content.House.HouseLayers.Props]);
        var renderers = SceneObject.FindAll<MeshRenderer>().Where(r => r.Enabled).ToArray();
        // Without a drawn renderer on each of these layers, the distances checked above would
        // apply to nothing.
        Assert.Contains(renderers, r => r.SceneObject.Layer == Nightfall.Content.House.HouseLayers.SmallProps);
        Assert.Contains(renderers, r => r.SceneObject.Layer == Nightfall.Content.House.HouseLayers.Props);
    }

    [Fact]
    public void Loose_props_rest_where_they_stand_until_something_pushes_them()
    {
        // A prop put inside furniture, or in the air, would be thrown out or fall: it must not move by itself.
        using var runtime = Load("game");
        // The bats fly by their own forces: they are no props.
        var bodies = SceneObject.FindAll<Nightfall.Engine.Physics.Rigidbody>().Where(b => !b.IsKinematic && b.GetComponent<Nightfall.Game.Characters.FlyPursuer>() is null).ToArray();
        // Guards the loop below, which would pass without checking anything if the filter matched
        // no bodies.
        Assert.True(bodies.Length >= 10, $"only {bodies.Length} loose props");
        var start = bodies.ToDictionary(b => b, b => b.Transform.Position);
        // 300 frames are 5 s, time enough for a slow slide or a fall to add up to more than the
        // 0.01 allowed.
        for (int i = 0; i < 300; i++) runtime.RunFrame(1f / 60f);
        foreach (var b in bodies)
            Assert.True(Vector3.Distance(start[b], b.Transform.Position) < 0.01f, $"{b.SceneObject.Name} moved from {start[b]} to {b.Transform.Position}");
    }
}
