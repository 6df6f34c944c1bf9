/*
 * Builds a static night scene of a furnished room and the yard beyond its window, and publishes
 * where the window lands on screen. Build sets the fog and ambient light, creates one shared
 * Materials set, and passes it to the room, furniture and yard builders in turn. The finished
 * geometry is then batched, and the camera is added last. Layers divide the lighting: the lamp
 * serves layer 0, the moon the terrain and yard layers. The room constants and the Window opening
 * are shared by the walls, the frame and the State projection, so these stay aligned when the
 * numbers change.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Content.Procedural;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using static Nightfall.Content.Procedural.PropBuilder;

namespace Nightfall.Content.Gyms;

/// <summary>
/// A lamp-lit parlour at night: papered walls, plank floor, a table with a lamp, chairs, a
/// bookcase and a rug, and a window onto a foggy yard with rolling ground, a fence and trees.
/// The lamp's flame flickers a little. Screenshot tests read the window's place on screen
/// from the state snapshot.
/// </summary>
[GameScene("gym-render")]
public sealed class GymRender : SceneDefinition
{
    /// <summary>
    /// Used both as a layer index and as a shift count in the moon's culling mask, so the two
    /// outdoor layers must stay distinct from each other and from the lamp's layer 0.
    /// </summary>
    public const int YardLayer = 17;
    public const int TerrainLayer = 16;
    /// <summary>
    /// Serves as fog colour and as camera background, so distant ground fades into the same tone
    /// that fills the empty sky. The state snapshot reports it too.
    /// </summary>
    public static readonly Color NightColor = new(0.085f, 0.1f, 0.145f);

    // Room interior: x -3..3, z -2.5..2.5, floor 0, ceiling 2.7; the window is in the far wall (z = 2.5).
    private const float RoomW = 6f, RoomD = 5f, RoomH = 2.7f, Wall = 0.15f;
    /// <summary>
    /// Edges of the opening in room coordinates, 2.2 wide and 1.4 high. Keep it inside the far
    /// wall, because the wall pieces around it take their sizes from what is left over.
    /// </summary>
    private static readonly (float x0, float x1, float y0, float y1) Window = (-0.6f, 1.6f, 0.8f, 2.2f);

    public override int EstimatedSteps => 5;

    public override IEnumerable Build(Scene scene)
    {
        var render = Runtime.Current.System<RenderWorld>();
        render.Fog = true;
        render.FogColor = NightColor;
        render.FogDensity = 0.1f;
        render.AmbientColor = new Color(0.12f, 0.13f, 0.17f);
        render.Skybox = null;

        // Textures come from the run's seed, so their pattern follows it; the fence and trees use
        // fixed seeds of their own.
        var m = new Materials(Runtime.Current.Random.Seed);
        yield return null;

        BuildRoom(m);
        yield return null;
        BuildFurniture(m);
        yield return null;
        BuildYard(m);
        // Nothing here moves: one draw call per material and layer.
        StaticBatching.Combine(scene.RootObjects);
        yield return null;

        // Created after the batching, so the camera is not among the root objects handed to it.
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(-2.0f, 1.5f, -1.7f);
        // Aims at the middle of the window's width, (-0.6 + 1.6) / 2 = 0.5, on the far wall's
        // inner face and a little below the opening's centre at 1.5.
        camObj.Transform.LookAt(new Vector3(0.5f, 1.3f, 2.5f));
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 62f;
            c.Near = 0.05f;
            c.Far = 120f;
            c.BackgroundColor = NightColor;
            c.ClearToSky = false;
        });
        var distances = new float[Camera.LayerCount];
        // The far plane is at 120; the yard layer gets a shorter limit, which still reaches well
        // past the farthest tree at z = 19.
        distances[YardLayer] = 60f;
        cam.LayerCullDistances = distances;

        Runtime.Current.State.Add("gym", () => State(cam));
    }

    /// <summary>
    /// Gives the window as left, top, right, bottom. The camera views the wall at an angle, so the
    /// four projected corners do not form a true rectangle; the smallest and largest values make
    /// the box around them.
    /// </summary>
    private static JsonObject State(Camera cam)
    {
        // The window opening's corners as the camera projects them, in picture rows from the top (as a PNG reads).
        var (x0, x1, y0, y1) = Window;
        float z = RoomD / 2f;
        // Screen points count y from the bottom, so y is flipped: in a picture 720 high, 100
        // becomes 620. After the flip the smallest y is the window's top edge.
        var corners = new[] { new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z) }
            .Select(cam.WorldToScreenPoint).Select(p => p with { Y = cam.PixelHeight - p.Y }).ToArray();
        var (r, g, b, _) = NightColor.ToBytes();
        return new JsonObject
        {
            ["screen"] = new JsonArray(cam.PixelWidth, cam.PixelHeight),
            ["window"] = new JsonArray(corners.Min(c => Round(c.X)), corners.Min(c => Round(c.Y)), corners.Max(c => Round(c.X)), corners.Max(c => Round(c.Y))),
            ["fogColor"] = new JsonArray(r, g, b),
            ["visible"] = SceneObject.FindAll<Renderer>().Count(x => x.IsVisible),
        };
    }

    private static double Round(float v) => Math.Round(v, 1);

    /// <summary>
    /// The builders share one instance of this set, which lets batching merge pieces by material.
    /// Creating a fresh material per piece would undo that.
    /// </summary>
    private sealed class Materials
    {
        public readonly Material Floor, Wallpaper, Ceiling, Skirting, Wood, DarkWood, Glass, Rug, Shade, Brass, Grass, Soil, Bark, Leaves, FenceWood, Frame, Painting;
        public readonly Material[] Books;

        public Materials(int seed)
        {
            // A different offset per texture keeps the patterns from repeating one another.
            // Changing an offset changes that texture's look for the same seed.
            var planks = TextureGenerator.Planks(seed + 1, new Color(0.55f, 0.38f, 0.22f), new Color(0.3f, 0.18f, 0.09f));
            var paper = TextureGenerator.Wallpaper(seed + 2, new Color(0.55f, 0.5f, 0.36f), new Color(0.33f, 0.2f, 0.17f));
            var plaster = TextureGenerator.Plaster(seed + 3, new Color(0.78f, 0.75f, 0.68f));
            var wood = TextureGenerator.Wood(seed + 4, new Color(0.5f, 0.32f, 0.18f), new Color(0.28f, 0.16f, 0.08f));
            var grass = TextureGenerator.Grass(seed + 5, new Color(0.26f, 0.36f, 0.16f));
            var soil = TextureGenerator.Soil(seed + 6, new Color(0.32f, 0.24f, 0.16f));
            var rug = TextureGenerator.Noise(seed + 7, new Color(0.45f, 0.1f, 0.08f), new Color(0.25f, 0.05f, 0.06f), 128, 16);
            var bark = TextureGenerator.Wood(seed + 8, new Color(0.3f, 0.25f, 0.2f), new Color(0.12f, 0.1f, 0.08f));
            var leaves = TextureGenerator.Noise(seed + 9, new Color(0.12f, 0.22f, 0.1f), new Color(0.04f, 0.09f, 0.05f), 128, 12);
            var weathered = TextureGenerator.Wood(seed + 10, new Color(0.52f, 0.5f, 0.45f), new Color(0.3f, 0.28f, 0.25f));
            var painting = TextureGenerator.Noise(seed + 11, new Color(0.2f, 0.28f, 0.3f), new Color(0.45f, 0.38f, 0.22f), 64, 4);

            Floor = new Material("Floor") { Texture = planks, TextureScale = new Vector2(1f, 0.5f) };
            Wallpaper = new Material("Wallpaper") { Texture = paper, TextureScale = new Vector2(0.7f, 0.7f) };
            Ceiling = new Material("Ceiling") { Texture = plaster };
            // Skirting, Wood and DarkWood use the same wood texture and differ in tint, which
            // saves generating further ones.
            Skirting = new Material("Skirting") { Texture = wood, Color = new Color(0.55f, 0.45f, 0.4f) };
            Wood = new Material("Wood") { Texture = wood };
            DarkWood = new Material("Dark wood") { Texture = wood, Color = new Color(0.6f, 0.5f, 0.45f) };
            // An alpha of 0.07 leaves the yard visible through the pane, and being unlit keeps the
            // lamp from brightening it.
            Glass = new Material("Glass") { Color = new Color(0.5f, 0.56f, 0.62f, 0.07f), Mode = RenderMode.Transparent, DoubleSided = true, Lit = false };
            Rug = new Material("Rug") { Texture = rug, TextureScale = new Vector2(2f, 2f) };
            // Unlit and unfogged, the shade keeps its full warm colour whatever light falls on it,
            // so it reads as glowing. Both sides are drawn because the shade is open to view from
            // inside.
            Shade = new Material("Lamp shade") { Color = new Color(0.95f, 0.78f, 0.5f), Lit = false, DoubleSided = true, Fogged = false };
            Brass = new Material("Brass") { Color = new Color(0.62f, 0.48f, 0.22f) };
            Grass = new Material("Grass") { Texture = grass };
            Soil = new Material("Soil") { Texture = soil };
            Bark = new Material("Bark") { Texture = bark, TextureScale = new Vector2(2f, 1f) };
            Leaves = new Material("Leaves") { Texture = leaves };
            FenceWood = new Material("Fence") { Texture = weathered };
            Frame = new Material("Frame") { Color = new Color(0.35f, 0.26f, 0.12f) };
            Painting = new Material("Painting") { Texture = painting };
            // The bookcase receives the whole array, while the book on the table takes the first
            // entry, so the array must not be empty.
            Books =
            [
                Material.Solid(new Color(0.45f, 0.1f, 0.08f), "Book red"), Material.Solid(new Color(0.12f, 0.2f, 0.35f), "Book blue"),
                Material.Solid(new Color(0.15f, 0.3f, 0.15f), "Book green"), Material.Solid(new Color(0.55f, 0.45f, 0.3f), "Book tan"),
                Material.Solid(new Color(0.2f, 0.15f, 0.12f), "Book brown"), Material.Solid(new Color(0.6f, 0.55f, 0.45f), "Book cream"),
            ];
        }
    }

    /// <summary>
    /// Places boxes by their centres. The room constants measure the interior, so walls, floor and
    /// ceiling are moved outward by half their thickness: the west wall is centred at x = -3.075
    /// and its inner face lies at -3.
    /// </summary>
    private static void BuildRoom(Materials m)
    {
        var room = Group("Room", Vector3.Zero).Transform;
        float hw = RoomW / 2f, hd = RoomD / 2f;
        Block("Floor", new Vector3(RoomW, 0.1f, RoomD), new Vector3(0, -0.05f, 0), m.Floor, room, uvPerUnit: 1f);
        Block("Ceiling", new Vector3(RoomW, 0.1f, RoomD), new Vector3(0, RoomH + 0.05f, 0), m.Ceiling, room, uvPerUnit: 0.4f);
        // Side and near walls are whole; the far wall is built around the window opening.
        Block("Wall west", new Vector3(Wall, RoomH, RoomD), new Vector3(-hw - Wall / 2f, RoomH / 2f, 0), m.Wallpaper, room, uvPerUnit: 1f);
        Block("Wall east", new Vector3(Wall, RoomH, RoomD), new Vector3(hw + Wall / 2f, RoomH / 2f, 0), m.Wallpaper, room, uvPerUnit: 1f);
        Block("Wall south", new Vector3(RoomW, RoomH, Wall), new Vector3(0, RoomH / 2f, -hd - Wall / 2f), m.Wallpaper, room, uvPerUnit: 1f);
        var (x0, x1, y0, y1) = Window;
        float zc = hd + Wall / 2f;
        // Four pieces leave the opening free. With the present numbers, the left one is 0.6 short
        // of the middle: 2.4 wide, centred at -1.8, from -3 to -0.6. The right one is 1.4 wide,
        // from 1.6 to 3.
        Block("Wall north left", new Vector3(x0 + hw, RoomH, Wall), new Vector3((-hw + x0) / 2f, RoomH / 2f, zc), m.Wallpaper, room, uvPerUnit: 1f);
        Block("Wall north right", new Vector3(hw - x1, RoomH, Wall), new Vector3((x1 + hw) / 2f, RoomH / 2f, zc), m.Wallpaper, room, uvPerUnit: 1f);
        // The strips below and above fill the window's width: 0.8 high from the floor, and 0.5
        // high from 2.2 up to the ceiling at 2.7.
        Block("Wall under window", new Vector3(x1 - x0, y0, Wall), new Vector3((x0 + x1) / 2f, y0 / 2f, zc), m.Wallpaper, room, uvPerUnit: 1f);
        Block("Wall over window", new Vector3(x1 - x0, RoomH - y1, Wall), new Vector3((x0 + x1) / 2f, (y1 + RoomH) / 2f, zc), m.Wallpaper, room, uvPerUnit: 1f);

        // Skirting boards and a picture rail keep the walls from reading as flat boxes.
        const float sk = 0.12f;
        // Trim is centred half its own depth inside the wall, so its back touches the wallpaper
        // and its front stands 0.02 into the room.
        Block("Skirting west", new Vector3(0.02f, sk, RoomD), new Vector3(-hw + 0.01f, sk / 2f, 0), m.Skirting, room, uvPerUnit: 1f);
        Block("Skirting east", new Vector3(0.02f, sk, RoomD), new Vector3(hw - 0.01f, sk / 2f, 0), m.Skirting, room, uvPerUnit: 1f);
        Block("Skirting south", new Vector3(RoomW, sk, 0.02f), new Vector3(0, sk / 2f, -hd + 0.01f), m.Skirting, room, uvPerUnit: 1f);
        Block("Skirting north", new Vector3(RoomW, sk, 0.02f), new Vector3(0, sk / 2f, hd - 0.01f), m.Skirting, room, uvPerUnit: 1f);
        Block("Rail west", new Vector3(0.03f, 0.04f, RoomD), new Vector3(-hw + 0.015f, 2.3f, 0), m.Skirting, room);
        Block("Rail east", new Vector3(0.03f, 0.04f, RoomD), new Vector3(hw - 0.015f, 2.3f, 0), m.Skirting, room);
        Block("Rail north left", new Vector3(x0 + hw, 0.04f, 0.03f), new Vector3((-hw + x0) / 2f, 2.3f, hd - 0.015f), m.Skirting, room);
        Block("Rail north right", new Vector3(hw - x1, 0.04f, 0.03f), new Vector3((x1 + hw) / 2f, 2.3f, hd - 0.015f), m.Skirting, room);

        // Window frame, sill, cross bars and a faint pane of glass.
        var w = Group("Window", new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, zc)).Transform;
        float ww = x1 - x0, wh = y1 - y0, fr = 0.06f;
        // Positions from here are relative to the window's centre. The frame bars are moved inward
        // by half their width, so the outer edges meet the opening: the left bar spans -1.1 to
        // -1.04.
        Block("Frame left", new Vector3(fr, wh, Wall + 0.04f), new Vector3(-ww / 2f + fr / 2f, 0, 0), m.DarkWood, w);
        Block("Frame right", new Vector3(fr, wh, Wall + 0.04f), new Vector3(ww / 2f - fr / 2f, 0, 0), m.DarkWood, w);
        Block("Frame top", new Vector3(ww, fr, Wall + 0.04f), new Vector3(0, wh / 2f - fr / 2f, 0), m.DarkWood, w);
        // Wider than the opening by 0.08 on each side. The shift of -0.06 makes it stand out 0.14
        // into the room but 0.02 into the yard.
        Block("Sill", new Vector3(ww + 0.16f, 0.05f, Wall + 0.16f), new Vector3(0, -wh / 2f, -0.06f), m.DarkWood, w);
        Block("Bar", new Vector3(0.035f, wh, 0.04f), Vector3.Zero, m.DarkWood, w);
        Block("Bar", new Vector3(ww, 0.035f, 0.04f), new Vector3(0, 0.12f, 0), m.DarkWood, w);
        // Set 0.03 towards the yard, which clears the cross bars: they reach 0.02 from the centre
        // and the pane starts at 0.025.
        Block("Glass", new Vector3(ww - 2f * fr, wh - fr, 0.01f), new Vector3(0, 0, 0.03f), m.Glass, w);

        // A door in the east wall and a painting over the table.
        var door = Group("Door", new Vector3(hw - 0.02f, 0, -1.2f)).Transform;
        // The wall behind is not cut. The leaf is centred 0.02 in front of it and 0.05 thick, so
        // its back sinks 0.005 into the wall and no gap shows.
        Block("Leaf", new Vector3(0.05f, 2.05f, 0.9f), new Vector3(0, 1.025f, 0), m.DarkWood, door);
        Block("Casing", new Vector3(0.06f, 2.15f, 0.08f), new Vector3(0, 1.075f, -0.49f), m.Skirting, door);
        Block("Casing", new Vector3(0.06f, 2.15f, 0.08f), new Vector3(0, 1.075f, 0.49f), m.Skirting, door);
        Block("Casing", new Vector3(0.06f, 0.08f, 1.06f), new Vector3(0, 2.15f, 0), m.Skirting, door);
        Piece("Knob", MeshBuilder.Sphere(0.035f, 12, 8), m.Brass, new Vector3(-0.06f, 1.0f, 0.33f), parent: door);
        // The quarter turn lays the frame's width along the west wall and its thin side across it.
        var pic = Group("Painting", new Vector3(-hw + 0.03f, 1.6f, 0.4f), 90f).Transform;
        Block("Frame", new Vector3(0.9f, 0.65f, 0.04f), Vector3.Zero, m.Frame, pic);
        Block("Canvas", new Vector3(0.78f, 0.53f, 0.01f), new Vector3(0, 0, -0.025f), m.Painting, pic);
    }

    private static void BuildFurniture(Materials m)
    {
        var table = Table(new Vector3(0.2f, 0, 0.6f), 8f, new Vector3(1.4f, 0.05f, 0.85f), 0.76f, m.Wood);
        Chair(new Vector3(-0.55f, 0, 0.5f), 95f, m.Wood);
        Chair(new Vector3(0.35f, 0, -0.2f), 10f, m.Wood);
        Chair(new Vector3(2.5f, 0, 1.7f), 210f, m.DarkWood);
        Bookcase(new Vector3(-2.82f, 0, 1.55f), 90f, m.DarkWood, m.Books, 7);
        // Centred at half its thickness, the rug rests on the floor with its top at 0.01.
        Piece("Rug", MeshBuilder.Box(new Vector3(2.6f, 0.01f, 1.8f)), m.Rug, new Vector3(0.1f, 0.005f, 0.45f), new Vector3(0, 8f, 0));

        // Things on the table.
        var top = table.Transform;
        // Items are children of the table, so they move and turn with it. Their heights put the
        // undersides on the top at 0.76: the book is 0.04 high and centred at 0.78, the cup 0.09
        // high and centred at 0.805.
        Piece("Book", MeshBuilder.Box(new Vector3(0.22f, 0.04f, 0.3f)), m.Books[0], new Vector3(-0.35f, 0.78f, 0.1f), new Vector3(0, 20f, 0), top);
        Piece("Cup", MeshBuilder.Cylinder(0.04f, 0.09f, 16), Material.Solid(new Color(0.8f, 0.78f, 0.72f), "Porcelain"), new Vector3(0.2f, 0.805f, -0.2f), parent: top);

        // The lamp: base, stem, glowing shade and the light itself under the shade.
        var lamp = Group("Lamp", new Vector3(0.45f, 0.76f, 0.15f), 0f, top).Transform;
        // The parts stack from the lamp's foot: the base fills 0 to 0.03 and the stem 0.03 to
        // 0.43. A change to one height means moving the parts above it.
        Piece("Base", MeshBuilder.Cylinder(0.1f, 0.03f, 20), m.Brass, new Vector3(0, 0.015f, 0), parent: lamp);
        Piece("Stem", MeshBuilder.Cylinder(0.015f, 0.4f, 10), m.Brass, new Vector3(0, 0.23f, 0), parent: lamp);
        Piece("Shade", LampShade(0.11f, 0.2f), m.Shade, new Vector3(0, 0.46f, 0), parent: lamp);
        var bulb = new SceneObject("Lamp light", lamp);
        bulb.Transform.LocalPosition = new Vector3(0, 0.42f, 0);
        bulb.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.78f, 0.5f);
            l.Range = 6.5f;
            l.Intensity = 2.1f;
            // Lights layer 0 alone, so the lamp does not reach the terrain, fence or trees
            // outside.
            l.CullingMask = 1 << 0;
        });
        bulb.AddComponent<Flicker>();
    }

    /// <summary>
    /// Builds ground, path, fence, trees and moonlight. The local Height function takes world x and
    /// z and is the common source for ground level, so whatever stands outside follows the same
    /// slope.
    /// </summary>
    private static void BuildYard(Materials m)
    {
        // Ground outside sits a little below the floor and rolls away into the fog.
        float Height(float x, float z)
        {
            // Beyond z = 6 the ground climbs 0.04 per unit, so it has gained 0.4 at z = 16.
            float rise = MathF.Max(0f, z - 6f) * 0.04f;
            // Subtracting 0.5 lets the noise lower the ground as well as raise it: a value of 0.75
            // gives +0.55, one of 0.25 gives -0.55.
            float hills = (Noise.Fractal(3, x / 80f + 0.5f, z / 80f + 0.5f, 4, 3) - 0.5f) * 2.2f;
            // Fades the relief in from 0 at z = 3 to full at z = 9, with half at 6. Next to the
            // house the ground is therefore flat at -0.35 and cannot rise through the floor.
            float nearHouse = Mathf.Clamp01((z - 3f) / 6f);
            return -0.35f + (hills + rise) * nearHouse;
        }
        // The mesh callback works in the piece's own coordinates, so the piece's offset of 38 is
        // added back before asking Height. The two numbers must change together.
        var terrain = PropBuilder.Piece("Terrain", MeshBuilder.Terrain(80f, 80f, 40, 40, (x, z) => Height(x, z + 38f), 0.3f),
            m.Grass, new Vector3(0, 0, 38f), layer: TerrainLayer);
        terrain.Name = "Terrain";
        // Uses the same conversion with its own offsets. The extra 0.02 lifts the soil above the
        // grass, so the two surfaces do not flicker through each other.
        PropBuilder.Piece("Path", MeshBuilder.Terrain(1.4f, 9f, 2, 18, (x, z) => Height(x + 0.6f, z + 7.5f) + 0.02f, 0.5f),
            m.Soil, new Vector3(0.6f, 0, 7.5f), layer: TerrainLayer);

        // A fence across the yard, merged into one mesh: posts every 1.2 m and two rails.
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var post = MeshBuilder.Box(new Vector3(0.1f, 1.1f, 0.1f));
        var rail = MeshBuilder.Box(new Vector3(1.25f, 0.07f, 0.04f));
        const float fenceZ = 5.5f;
        // A fixed seed gives the posts the same lean in every run.
        var rng = new RandomSource(11);
        for (float x = -12f; x <= 12f; x += 1.2f)
        {
            // Leaves a gateway around the path's centre at x = 0.6. The posts due at 0 and 1.2 are
            // both 0.6 away and are skipped, so those at -1.2 and 2.4 flank the opening.
            if (MathF.Abs(x - 0.6f) < 0.7f) continue;
            float gy = Height(x, fenceZ);
            float lean = rng.Range(-3f, 3f);
            // The lean is applied before the move, so the post tilts about its own centre; the
            // other order would swing it around the world origin. At 1.1 high and centred 0.45
            // above ground, it stands 0.1 deep in the soil.
            parts.Add((post, Matrix4x4.CreateRotationZ(lean * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(x, gy + 0.45f, fenceZ), Color.White));
            // Rails start at this post and are centred halfway to the next, at the height of this
            // post's ground. The first test stops the row from running past x = 12. At 1.25 long
            // for a spacing of 1.2, neighbouring rails overlap and close the joints.
            if (x + 1.2f <= 12f && MathF.Abs(x + 0.6f - 0.6f) > 0.7f)
                foreach (float h in new[] { 0.35f, 0.8f })
                    parts.Add((rail, Matrix4x4.CreateTranslation(x + 0.6f, gy + h, fenceZ - 0.07f), new Color(0.9f, 0.9f, 0.9f)));
        }
        // The parts already carry world positions, so the merged piece stays at the origin.
        PropBuilder.Piece("Fence", MeshBuilder.Combine(parts, "Fence"), m.FenceWood, Vector3.Zero, layer: YardLayer);

        // Height is sampled at the tree's own x and z, so moving a tree means changing both places
        // where they appear.
        Tree("Tree", new Vector3(1.9f, Height(1.9f, 7.5f), 7.5f), 4.6f, m, 1);
        Tree("Tree far", new Vector3(-4.5f, Height(-4.5f, 13f), 13f), 5f, m, 2);
        Tree("Tree farther", new Vector3(5.5f, Height(5.5f, 19f), 19f), 5.5f, m, 3);

        var moon = new SceneObject("Moonlight");
        moon.Transform.EulerAngles = new Vector3(30f, 25f, 0f);
        moon.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(0.45f, 0.52f, 0.7f);
            l.Intensity = 1.1f;
            // Limiting the moon to the two outdoor layers keeps its light from passing through the
            // walls into the room.
            l.CullingMask = (1 << TerrainLayer) | (1 << YardLayer);
        });
    }

    /// <summary>
    /// Builds a trunk and six overlapping leaf blobs around it; the same seed gives the same tree.
    /// For a height of 4.6 the trunk is 3.22 tall, and blob centres lie between 2.99 and 4.37, so
    /// the lowest can hide the trunk's top.
    /// </summary>
    private static void Tree(string name, Vector3 foot, float height, Materials m, int seed)
    {
        var g = Group(name, foot).Transform;
        g.SceneObject.Layer = YardLayer;
        PropBuilder.Piece("Trunk", MeshBuilder.Cylinder(0.18f, height * 0.7f, 12), m.Bark, new Vector3(0, height * 0.35f, 0), parent: g, layer: YardLayer);
        var rng = new RandomSource(seed);
        // One unit sphere serves all six blobs; the variety comes from their scale.
        var crown = MeshBuilder.Sphere(1f, 10, 7);
        for (int i = 0; i < 6; i++)
        {
            // Position and scale draw from one random sequence, so adding or reordering draws
            // reshapes the tree from that point on.
            var p = new Vector3(rng.Range(-0.8f, 0.8f), height * rng.Range(0.65f, 0.95f), rng.Range(-0.8f, 0.8f));
            var o = PropBuilder.Piece("Leaves", crown, m.Leaves, p, parent: g, layer: YardLayer);
            o.Transform.LocalScale = new Vector3(rng.Range(0.9f, 1.4f), rng.Range(0.8f, 1.1f), rng.Range(0.9f, 1.4f));
        }
    }
}
