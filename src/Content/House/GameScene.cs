using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Content.Slice;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Game.Diagnostics;

namespace Nightfall.Content.House;

/// <summary>
/// The game's world: the whole house, from the entrance hall where the player wakes to the attic,
/// with its fenced yard outside under the dusk fog. Doors, drawers, lids and the
/// places where items and notes lie are named objects the game's components are wired to.
/// </summary>
[GameScene(Name)]
public class GameScene : SceneDefinition
{
    public const string Name = "game";

    /// <summary>The colour of the dusk outside, which the fog and the camera's background share.</summary>
    public static readonly Color DuskColor = new(0.11f, 0.12f, 0.16f);

    public const float FogDensity = 0.025f;

    /// <summary>How the house's navigation mesh is baked.</summary>
    public static readonly NavMeshBakeSettings NavSettings = new() { CellSize = 0.2f, AgentRadius = 0.1f, AgentHeight = 1.6f, MaxClimb = 0.35f };

    /// <summary>
    /// Where anything of the game can be: inside the yard's fence, from a metre under the lowest
    /// ground to two over the attic's ridge. A save that holds the player outside puts it back where
    /// it wakes, and a tracked thing outside stays where the house was built with it.
    /// </summary>
    public static Bounds WorldBounds => Bounds.FromMinMax(
        new Vector3(Yard.YardTerrain.X0, Yard.YardTerrain.Base - 1f, Yard.YardTerrain.Z0),
        new Vector3(Yard.YardTerrain.X1, HousePlan.AtticFloor + StairAndAttic.RoofHeight(StairAndAttic.RidgeX) + 2f, Yard.YardTerrain.Z1));

    /// <summary>The world's bounds reaching down the well's shaft, where its bucket waits: what tracked things may be saved in.</summary>
    public static Bounds ObjectBounds => Bounds.FromMinMax(WorldBounds.Min - new Vector3(0f, Yard.YardBuild.WellDepth, 0f), WorldBounds.Max);

    /// <summary>Gets whether every door stands open from the start (the walking test's house).</summary>
    protected virtual bool AllDoorsOpen => false;

    // The bench counts 320–330, the waits for the workers and the physics world's steps included (one
    // step a frame); the window about 270, where fewer waits fall between steps.
    public override int EstimatedSteps => 270;

    public override IEnumerable Build(Scene scene)
    {
        var runtime = Runtime.Current;
        var render = runtime.System<RenderWorld>();
        render.Fog = true;
        render.FogColor = DuskColor;
        render.FogDensity = FogDensity;
        render.AmbientColor = new Color(0.15f, 0.14f, 0.15f);
        render.Skybox = null;
        HouseLayers.Name();
        // The house's pictures are drawn on worker threads; the steps only wait for them.
        var textures = HousePalette.StartTextures(runtime.Random.Seed);
        yield return null;
        // So are the sounds loaded while the house goes up (the music only indexed, to be streamed as
        // it plays): every effect decoded on its own worker from the start, so that the parts asking
        // for theirs later, one after another, find them ready.
        runtime.Resources.PrefetchAudioClips("Sounds");
        yield return null;
        var clips = SliceSounds.Start(runtime.Resources);
        var wiring = HouseWiring.Begin(runtime.Resources);
        var caretakerDialog = Background.Run(() => Nightfall.Game.Dialog.DialogData.Load(Characters.Cast.CaretakerDialog));
        yield return null;

        foreach (var step in Procedural.SteppedBuild.WaitFor(textures)) yield return step;
        var p = new HousePalette(textures.Select(t => t.Result).ToArray());
        yield return null;

        var house = new SceneObject("House");
        // Asked for now, the yard's pictures and sounds are drawn on workers while the rooms go up.
        var yardSteps = Yard.YardBuild.Steps(house.Transform, p);
        var rooms = new Dictionary<RoomId, Room>();
        Room Make(RoomId id) => rooms[id] = new Room(HousePlan.Room(id), house.Transform);

        foreach (var id in new[] { RoomId.Hall, RoomId.Kitchen, RoomId.Parlour, RoomId.Corridor, RoomId.Study, RoomId.Bedroom, RoomId.Storeroom })
        {
            var room = Make(id);
            foreach (var step in RoomShell.Steps(room, p, floor: id != RoomId.Hall)) yield return step;
            yield return null;
            foreach (var step in Furnish(room, p)) yield return step;
            yield return null;
        }

        var stair = Make(RoomId.StairRoom);
        var attic = Make(RoomId.Attic);
        RoomShell.Build(stair, p, ceiling: false);
        StairAndAttic.Floors(stair, attic, p);
        StairAndAttic.Stair(stair, p);
        foreach (var step in Furnish(stair, p)) yield return step;
        yield return null;
        StairAndAttic.Attic(attic, p);
        foreach (var step in Furnish(attic, p)) yield return step;
        yield return null;

        foreach (var d in HousePlan.Doors.Where(d => d.Leaf))
        {
            var owner = rooms[d.A];
            var plan = AllDoorsOpen ? d with { OpenAtStart = true } : d;
            Movers.Door(plan, RoomShell.WallOf(owner.Plan, d.Side), owner.M, p);
        }
        yield return null;
        Exterior.Build(p, house.Transform);
        yield return null;
        foreach (var step in yardSteps) yield return step;
        yield return null;
        // After the yard: the poles stand on its ground.
        foreach (var step in Cables.CableBuild.Steps(house.Transform, p)) yield return step;

        foreach (var room in rooms.Values)
        {
            foreach (var step in room.FinishSteps()) yield return step;
            yield return null;
        }
        var outside = house.Transform.Find("Exterior")!.SceneObject;
        // The outside a batch a group: its walls, roof and porch share one ("Exterior shell"), one draw a
        // material, since from outside they are mostly seen together.
        foreach (var part in outside.Transform.Children.ToArray())
        {
            foreach (var b in StaticBatching.Combine([part.SceneObject], "Batch " + part.SceneObject.Name)) b.Transform.SetParent(part);
            yield return null;
        }

        var culling = BuildCulling(house, rooms);
        BuildZone(house.Transform);
        var nav = new SceneObject("Navigation");
        // Small agents (the cat) and doorways a metre wide: a finer grid than the default and the narrowest
        // margin, one cell along every edge (the bake already cuts every cell an obstacle touches).
        // Baked on a worker from the colliders as they stand now, while the later steps build.
        nav.AddComponent<NavMeshBaker>(b => b.Settings = NavSettings).BakeAhead();
        yield return null;

        foreach (var step in Procedural.SteppedBuild.WaitFor(clips)) yield return step;
        var sounds = new SliceSounds(clips);
        yield return null;
        var player = SliceScene.BuildPlayer(sounds);
        player.Camera.Far = 90f;
        player.Camera.BackgroundColor = DuskColor;
        player.Camera.LayerCullDistances = HouseLayers.CullDistances();
        Yard.YardLayers.AddCullDistances(player.Camera);
        // The menu below replaces the slice's pause panel.
        var hud = SliceUi.Build(player.Controller, pausePanel: false);
        yield return null;
        var managers = SliceScene.BuildManagers(sounds, player, hud);
        yield return null;
        foreach (var step in HouseWiring.WireInSteps(house.Transform, managers, hud.Hud, player.Camera, runtime.Resources, early: wiring))
            yield return step;
        yield return null;
        foreach (var step in Characters.Cast.Steps(house.Transform, managers, runtime.Resources, caretakerDialog: caretakerDialog)) yield return step;
        yield return null;
        GameFlow.Parts flow = null!;
        foreach (var step in GameFlow.Steps(scene.Name, house.Transform, managers, hud.Hud, player.Controller, made => flow = made)) yield return step;
        yield return null;
        Characters.Cast.Track(flow.Save);
        Yard.YardBuild.Track(flow.Save, house.Transform);
        flow.Save.m_WorldBounds = WorldBounds;
        flow.Save.m_ObjectBounds = ObjectBounds;
        AdsWiring.Build(flow.Menu);

        GameStateSnapshot.Register();
        InputStateSnapshot.Register();
        PlayerStateSnapshot.Register();
        runtime.State.Add("house", () => State(player.Root, culling));
        runtime.Resources.DropPrefetched();
        // The scene starts in the frame after the last step, not in the same one.
        yield return null;
    }

    // A room's furniture, a group a step.
    private static IEnumerable Furnish(Room room, HousePalette p)
    {
        switch (room.Id)
        {
            case RoomId.Hall: return HallRoom.Steps(room, p);
            case RoomId.Kitchen: return KitchenRoom.Steps(room, p);
            case RoomId.Parlour: return ParlourRoom.Steps(room, p);
            case RoomId.Corridor: return CorridorRoom.Steps(room, p);
            case RoomId.Study: return StudyRoom.Steps(room, p);
            case RoomId.Bedroom: return BedroomRoom.Steps(room, p);
            case RoomId.Storeroom: return StoreroomRoom.Steps(room, p);
            case RoomId.StairRoom: AtticRooms.StairRoom(room, p); break;
            case RoomId.Attic: AtticRooms.Attic(room, p); break;
            default: Placeholder(room, p); break;
        }
        return Array.Empty<object>();
    }

    // A lamp in the middle of the ceiling of a room not yet furnished.
    private static void Placeholder(Room room, HousePalette p)
    {
        var r = room.Plan;
        room.MainLamp = Lamps.Pendant("Lamp_" + r.Name, room.S, room.P(r.CenterX, r.Height, r.CenterZ), 0.5f, p, 7f, 1.4f);
    }

    /// <summary>
    /// The rooms as zones for drawing only what can be seen: every renderer the house was built with
    /// belongs to its room (doors to both sides, the outside shell to the outside), and every opening is a portal.
    /// </summary>
    private static RoomCulling BuildCulling(SceneObject house, Dictionary<RoomId, Room> rooms)
    {
        var culling = house.AddComponent<RoomCulling>();
        int outside = RoomCulling.Outside;
        var doors = new Dictionary<string, int>();
        foreach (var d in HousePlan.Doors.Where(d => d.Leaf))
            doors[d.Name] = (1 << (int)d.A) | (1 << (d.B is { } b ? (int)b : outside));
        foreach (var (id, room) in rooms)
            foreach (var r in room.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (!r.Enabled) continue;
                int zones = r.SceneObject.Layer == HouseLayers.Exterior ? 1 << outside : 1 << (int)id;
                for (var t = r.Transform; t is not null; t = t.Parent)
                    if (doors.TryGetValue(t.SceneObject.Name, out int both)) { zones = both; break; }
                culling.Renderers.Add((r, zones));
            }
        foreach (var name in new[] { "Exterior", Yard.YardBuild.Root, "Cables" })
            if (house.Transform.Find(name) is { } part)
                foreach (var r in part.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    if (r.Enabled) culling.Renderers.Add((r, 1 << outside));

        foreach (var d in HousePlan.Doors)
        {
            var w = RoomShell.WallOf(HousePlan.Room(d.A), d.Side);
            var (min, max) = w.Box(d.At - d.Width / 2f, d.At + d.Width / 2f, 0f, d.Height, 0f, RoomShell.WallDepth);
            var leaf = d.Leaf ? house.Transform.Find("Room_" + HousePlan.Room(d.A).Name + "/Moving/Doorway " + d.Name + "/" + d.Name) : null;
            culling.Portals.Add(new RoomCulling.Portal((int)d.A, d.B is { } b ? (int)b : outside, Bounds.FromMinMax(min, max), leaf));
        }
        foreach (var win in HousePlan.Windows)
        {
            var w = RoomShell.WallOf(HousePlan.Room(win.Room), win.Side);
            var (min, max) = w.Box(win.At - win.Width / 2f, win.At + win.Width / 2f, win.Sill, win.Head, 0f, RoomShell.WallDepth);
            culling.Portals.Add(new RoomCulling.Portal((int)win.Room, outside, Bounds.FromMinMax(min, max), null));
        }
        culling.Portals.Add(new RoomCulling.Portal((int)RoomId.StairRoom, (int)RoomId.Attic, Bounds.FromMinMax(
            new Vector3(StairAndAttic.HoleX0, StairAndAttic.Ceiling - 0.1f, StairAndAttic.HoleZ0), new Vector3(StairAndAttic.HoleX1, StairAndAttic.FloorTop + 0.1f, StairAndAttic.HoleZ1)), null));
        return culling;
    }

    /// <summary>The house zone: a trigger box over the footprint, from under the floor to over the attic's ridge.</summary>
    private static void BuildZone(Transform house)
    {
        var zone = new SceneObject("HouseZone", house) { Layer = Layers.IgnoreRaycast };
        zone.Transform.Position = new Vector3((HousePlan.FootX0 + HousePlan.FootX1) / 2f, 3.5f, (HousePlan.FootZ0 + HousePlan.FootZ1) / 2f);
        zone.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(HousePlan.FootX1 - HousePlan.FootX0, 9f, HousePlan.FootZ1 - HousePlan.FootZ0);
        });
    }

    private static JsonObject State(SceneObject player, RoomCulling culling)
    {
        var pos = player.Transform.Position;
        var room = HousePlan.RoomAt(pos.X, pos.Z, pos.Y - 0.9f);
        var doors = new JsonObject();
        foreach (var d in HousePlan.Doors.Where(d => d.Leaf))
            if (SceneObject.Find(d.Name) is { } o) doors[d.Name] = Math.Round(Mathf.DeltaAngle(0f, o.Transform.LocalEulerAngles.Y), 1);
        return new JsonObject
        {
            ["room"] = room?.Name,
            ["doors"] = doors,
            ["navCells"] = NavMesh.Current?.CellCount ?? 0,
            ["culling"] = culling.State(),
        };
    }
}

/// <summary>The same house with every door open from the start: walking tests reach every room without clicking.</summary>
[GameScene(Name)]
public sealed class OpenHouseScene : GameScene
{
    public new const string Name = "game-open";

    protected override bool AllDoorsOpen => true;
}
