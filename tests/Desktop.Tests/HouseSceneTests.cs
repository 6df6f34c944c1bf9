using System.Numerics;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Desktop.Tests;

/// <summary>The house scene built in this process, headless: its geometry, names and navigation.</summary>
public sealed class HouseSceneTests
{
    internal static Runtime Load(string scene)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        Assert.True(runtime.Scenes.Load(scene));
        return runtime;
    }

    [Theory]
    [InlineData("game")]
    [InlineData("slice")]
    public void No_two_drawn_surfaces_share_a_plane_facing_the_same_way(string scene)
    {
        using var runtime = Load(scene);
        // Before the first frame every drawable renderer is on (nothing is culled yet).
        var drawn = SceneObject.FindAll<MeshRenderer>(includeInactive: false).Where(r => r.Enabled);
        var fights = CoplanarFaces.Find(drawn);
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
        foreach (var (scene, reachable) in new[] { ("game", openAtStart), ("game-open", true) })
        {
            using var runtime = Load(scene);
            runtime.RunFrame(1f / 60f);
            var mesh = Nightfall.Engine.Navigation.NavMesh.Current;
            Assert.NotNull(mesh);
            var plan = Nightfall.Content.House.HousePlan.Rooms.Single(r => r.Name == room);
            var goal = Goal(plan);
            Assert.True(Nightfall.Engine.Navigation.NavMesh.SamplePosition(goal, out var hit, 2f), $"{room}: no walkable ground near {goal}");
            var path = new Nightfall.Engine.Navigation.NavMeshPath();
            bool complete = Nightfall.Engine.Navigation.NavMesh.CalculatePath(new Vector3(0f, 0f, -2f), hit.Position, Nightfall.Engine.Navigation.NavMesh.AllAreas, path);
            Assert.True(complete == reachable, $"{scene}: path to the {room} is {path.Status}, ending at {path.Corners.LastOrDefault()}");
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
}
