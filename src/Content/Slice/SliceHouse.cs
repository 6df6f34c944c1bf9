using System.Collections;
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Content.Procedural;
using static Nightfall.Content.Procedural.PropBuilder;

namespace Nightfall.Content.Slice;

/// <summary>
/// The entrance hall and the long corridor behind it. The hall is 8 × 8 (x and z from -4 to 4),
/// the corridor 2.5 wide and 26 long, running north (+z) from the hall's north wall; the middle
/// of the hall and the whole corridor are kept clear so a player can run straight ahead. In the
/// north-west corner the boards have rotted through to the soil beneath (the ground layer).
/// </summary>
internal static class SliceHouse
{
    public const float HallHalf = 4f, HallHeight = 3f, Wall = 0.2f;
    public const float CorridorHalf = 1.25f, CorridorEnd = 30f, CorridorHeight = 2.7f;

    // The rotten patch of floor, on the ground layer.
    public static readonly (float x0, float x1, float z0, float z1) SoilPatch = (-3.5f, -1.5f, 1.5f, 3.5f);

    public static readonly Color LampColor = new(1f, 0.76f, 0.46f);

    /// <summary>Builds the static rooms under a "House" root (batched by the caller) at once and returns it.</summary>
    public static SceneObject Build(HouseMaterials m)
    {
        var house = Group("House", Vector3.Zero);
        foreach (var _ in BuildSteps(m, house)) { }
        return house;
    }

    /// <summary>Builds the static rooms under <paramref name="house"/> (batched by the caller) in five loading steps.</summary>
    public static IEnumerable BuildSteps(HouseMaterials m, SceneObject house)
    {
        var t = house.Transform;
        foreach (var step in BuildHall(m, t)) yield return step;
        yield return null;
        BuildCorridor(m, t);
        yield return null;
        BuildHallFurniture(m, t);
        yield return null;
        BuildCorridorFurniture(m, t);
    }

    /// <summary>A solid, drawn box with a collider of the same size.</summary>
    private static SceneObject Solid(string name, Vector3 size, Vector3 center, Material material, Transform parent, float uv = 1f, int layer = 0)
    {
        var o = Block(name, size, center, material, parent, uvPerUnit: uv, layer: layer);
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>An invisible collider around a piece of furniture, so the capsule walks around it, not through.</summary>
    private static void Blocker(SceneObject group, Vector3 size, Vector3 center)
    {
        var o = new SceneObject("Collider", group.Transform);
        o.Transform.LocalPosition = center;
        o.AddComponent<BoxCollider>(b => b.Size = size);
    }

    private static IEnumerable BuildHall(HouseMaterials m, Transform house)
    {
        const float h = HallHalf, H = HallHeight, w = Wall;
        var (sx0, sx1, sz0, sz1) = SoilPatch;

        // The floor around the rotten patch, in four pieces, and the soil sunk a little below it.
        Solid("Floor south", new Vector3(2 * h, 0.1f, sz0 + h), new Vector3(0, -0.05f, (-h + sz0) / 2f), m.Floor, house);
        Solid("Floor north", new Vector3(2 * h, 0.1f, h - sz1), new Vector3(0, -0.05f, (sz1 + h) / 2f), m.Floor, house);
        Solid("Floor west", new Vector3(sx0 + h, 0.1f, sz1 - sz0), new Vector3((-h + sx0) / 2f, -0.05f, (sz0 + sz1) / 2f), m.Floor, house);
        Solid("Floor east", new Vector3(h - sx1, 0.1f, sz1 - sz0), new Vector3((sx1 + h) / 2f, -0.05f, (sz0 + sz1) / 2f), m.Floor, house);
        var soil = Solid("Soil", new Vector3(sx1 - sx0, 0.1f, sz1 - sz0), new Vector3((sx0 + sx1) / 2f, -0.09f, (sz0 + sz1) / 2f), m.Soil, house, layer: 16);
        soil.Name = "Rotten floor";
        // Broken board ends at the edges of the hole.
        var rng = new RandomSource(5);
        for (float x = sx0 + 0.1f; x < sx1; x += 0.26f)
        {
            float len = rng.Range(0.1f, 0.45f);
            Block("Broken board", new Vector3(0.22f, 0.03f, len), new Vector3(x, -0.02f, sz0 + len / 2f), m.Boards, house, euler: new Vector3(rng.Range(-6f, 2f), rng.Range(-5f, 5f), 0));
            len = rng.Range(0.1f, 0.4f);
            Block("Broken board", new Vector3(0.22f, 0.03f, len), new Vector3(x, -0.02f, sz1 - len / 2f), m.Boards, house, euler: new Vector3(rng.Range(-2f, 6f), rng.Range(-5f, 5f), 0));
        }
        yield return null;

        Block("Hall ceiling", new Vector3(2 * h, 0.1f, 2 * h), new Vector3(0, H + 0.05f, 0), m.Ceiling, house, uvPerUnit: 0.4f);
        Solid("Hall wall west", new Vector3(w, H, 2 * h), new Vector3(-h - w / 2f, H / 2f, 0), m.Wallpaper, house);
        Solid("Hall wall east", new Vector3(w, H, 2 * h), new Vector3(h + w / 2f, H / 2f, 0), m.Wallpaper, house);
        Solid("Hall wall south", new Vector3(2 * h + 2 * w, H, w), new Vector3(0, H / 2f, -h - w / 2f), m.Wallpaper, house);
        // The north wall leaves the corridor's opening, with a lintel above it.
        float side = h - CorridorHalf;
        Solid("Hall wall north west", new Vector3(side, H, w), new Vector3(-(CorridorHalf + side / 2f), H / 2f, h + w / 2f), m.Wallpaper, house);
        Solid("Hall wall north east", new Vector3(side, H, w), new Vector3(CorridorHalf + side / 2f, H / 2f, h + w / 2f), m.Wallpaper, house);
        Solid("Lintel", new Vector3(2 * CorridorHalf, H - CorridorHeight, w), new Vector3(0, (H + CorridorHeight) / 2f, h + w / 2f), m.Wallpaper, house);
        // The casing stands a little inside the opening and the head a little prouder than the posts,
        // so no face of the trim lies in the plane of a wall face or of another trim face (no flicker).
        const float inset = 0.015f;
        foreach (float x in new[] { -CorridorHalf - 0.05f + inset, CorridorHalf + 0.05f - inset })
            Block("Casing", new Vector3(0.1f, CorridorHeight - inset, w + 0.06f), new Vector3(x, (CorridorHeight - inset) / 2f, h + w / 2f), m.Skirting, house);
        Block("Casing top", new Vector3(2 * CorridorHalf + 0.2f, 0.1f, w + 0.07f), new Vector3(0, CorridorHeight + 0.05f - inset, h + w / 2f), m.Skirting, house);

        // Skirting boards and a picture rail.
        const float sk = 0.14f;
        // The side boards stop short of the corners, where the end boards run across.
        Block("Skirting", new Vector3(0.02f, sk, 2 * h - 0.04f), new Vector3(-h + 0.01f, sk / 2f, 0), m.Skirting, house, uvPerUnit: 1f);
        Block("Skirting", new Vector3(0.02f, sk, 2 * h - 0.04f), new Vector3(h - 0.01f, sk / 2f, 0), m.Skirting, house, uvPerUnit: 1f);
        Block("Skirting", new Vector3(2 * h, sk, 0.02f), new Vector3(0, sk / 2f, -h + 0.01f), m.Skirting, house, uvPerUnit: 1f);
        foreach (float x in new[] { -1, 1 })
            Block("Skirting", new Vector3(side, sk, 0.02f), new Vector3(x * (CorridorHalf + side / 2f), sk / 2f, h - 0.01f), m.Skirting, house, uvPerUnit: 1f);
        Block("Rail", new Vector3(0.03f, 0.05f, 2 * h - 0.06f), new Vector3(-h + 0.015f, 2.4f, 0), m.Skirting, house);
        Block("Rail", new Vector3(0.03f, 0.05f, 2 * h - 0.06f), new Vector3(h - 0.015f, 2.4f, 0), m.Skirting, house);
        Block("Rail", new Vector3(2 * h, 0.05f, 0.03f), new Vector3(0, 2.4f, -h + 0.015f), m.Skirting, house);

        // The front door behind the start, shut for good tonight.
        var door = Group("Front door", new Vector3(0, 0, -h + 0.03f), 0f, house).Transform;
        Block("Leaf", new Vector3(1.0f, 2.1f, 0.06f), new Vector3(0, 1.05f, 0), m.DarkWood, door);
        foreach (float y in new[] { 0.5f, 1.55f })
            Block("Panel", new Vector3(0.7f, 0.6f, 0.02f), new Vector3(0, y, 0.035f), m.Wood, door);
        Block("Casing", new Vector3(0.1f, 2.2f, 0.08f), new Vector3(-0.55f, 1.1f, 0), m.Skirting, door);
        Block("Casing", new Vector3(0.1f, 2.2f, 0.08f), new Vector3(0.55f, 1.1f, 0), m.Skirting, door);
        Block("Casing", new Vector3(1.22f, 0.1f, 0.09f), new Vector3(0, 2.2f, 0), m.Skirting, door);
        Piece("Knob", MeshBuilder.Sphere(0.04f, 12, 8), m.Brass, new Vector3(0.38f, 1.0f, 0.07f), parent: door);

        // Side doors, painted shut: the rest of the house is for later.
        foreach (var (x, z, yaw) in new[] { (-h + 0.03f, -1.8f, 90f), (h - 0.03f, -1.2f, -90f) })
        {
            var d = Group("Side door", new Vector3(x, 0, z), yaw, house).Transform;
            Block("Leaf", new Vector3(0.9f, 2.05f, 0.05f), new Vector3(0, 1.025f, 0), m.DarkWood, d);
            Block("Casing", new Vector3(1.06f, 2.15f, 0.04f), new Vector3(0, 1.075f, -0.01f), m.Skirting, d);
            Piece("Knob", MeshBuilder.Sphere(0.035f, 12, 8), m.Brass, new Vector3(0.33f, 1.0f, 0.06f), parent: d);
        }
    }

    private static void BuildCorridor(HouseMaterials m, Transform house)
    {
        const float c = CorridorHalf, H = CorridorHeight, w = Wall, z0 = HallHalf + Wall, z1 = CorridorEnd;
        float len = z1 - z0, mid = (z0 + z1) / 2f;
        // The floor runs on under the doorway to meet the hall's, so there is no seam to catch a foot.
        Solid("Corridor floor", new Vector3(2 * c, 0.1f, z1 - HallHalf), new Vector3(0, -0.05f, (HallHalf + z1) / 2f), m.Floor, house);
        Block("Corridor ceiling", new Vector3(2 * c, 0.1f, len), new Vector3(0, H + 0.05f, mid), m.Ceiling, house, uvPerUnit: 0.4f);
        Solid("Corridor wall west", new Vector3(w, H, len), new Vector3(-c - w / 2f, H / 2f, mid), m.HallPaper, house);
        Solid("Corridor wall east", new Vector3(w, H, len), new Vector3(c + w / 2f, H / 2f, mid), m.HallPaper, house);
        Solid("Corridor end", new Vector3(2 * c + 2 * w, H, w), new Vector3(0, H / 2f, z1 + w / 2f), m.HallPaper, house);
        Block("Runner", new Vector3(1.1f, 0.01f, len - 1f), new Vector3(0, 0.005f, mid), m.Runner, house);
        const float sk = 0.12f;
        Block("Skirting", new Vector3(0.02f, sk, len), new Vector3(-c + 0.01f, sk / 2f, mid), m.Skirting, house, uvPerUnit: 1f);
        Block("Skirting", new Vector3(0.02f, sk, len), new Vector3(c - 0.01f, sk / 2f, mid), m.Skirting, house, uvPerUnit: 1f);
        // Ceiling beams every few metres break the long run into bays.
        for (float z = z0 + 3f; z < z1; z += 4.5f)
            Block("Beam", new Vector3(2 * c, 0.14f, 0.16f), new Vector3(0, H - 0.07f, z), m.DarkWood, house);
        // Paintings down both walls, alternating.
        bool west = true;
        for (float z = z0 + 2.5f; z < z1 - 1f; z += 5f, west = !west)
        {
            float x = west ? -c + 0.03f : c - 0.03f;
            var pic = Group("Painting", new Vector3(x, 1.55f, z), west ? 90f : -90f, house).Transform;
            Block("Frame", new Vector3(0.7f, 0.9f, 0.04f), Vector3.Zero, m.Frame, pic);
            Block("Canvas", new Vector3(0.58f, 0.78f, 0.01f), new Vector3(0, 0, 0.025f), m.Painting, pic);
        }
        // A door at the far end that does not open yet.
        var d = Group("End door", new Vector3(0, 0, z1 - 0.03f), 180f, house).Transform;
        Block("Leaf", new Vector3(0.9f, 2.05f, 0.05f), new Vector3(0, 1.025f, 0), m.DarkWood, d);
        Block("Casing", new Vector3(1.06f, 2.15f, 0.04f), new Vector3(0, 1.075f, -0.01f), m.Skirting, d);
        Piece("Knob", MeshBuilder.Sphere(0.035f, 12, 8), m.Brass, new Vector3(0.33f, 1.0f, 0.06f), parent: d);
    }

    /// <summary>The hall's furniture and lamps; the house scene furnishes its hall with it too.</summary>
    internal static void BuildHallFurniture(HouseMaterials m, Transform house, (int Shelf, float X0, float X1)? bookGap = null)
    {
        foreach (var _ in HallFurnitureSteps(m, house, bookGap)) { }
    }

    /// <summary>The same in two steps of a scene build: the west side, then the east side and the pendant.</summary>
    internal static System.Collections.IEnumerable HallFurnitureSteps(HouseMaterials m, Transform house, (int Shelf, float X0, float X1)? bookGap = null)
    {
        // West side: a table with a lamp, two chairs and a bookcase. East side: a sideboard and a coat stand.
        var table = Table(new Vector3(-2.3f, 0, 0.55f), 90f, new Vector3(1.4f, 0.05f, 0.8f), 0.76f, m.Wood, house);
        Blocker(table, new Vector3(1.4f, 0.76f, 0.8f), new Vector3(0, 0.38f, 0));
        var chair = Chair(new Vector3(-1.5f, 0, 0.35f), -80f, m.Wood, house);
        Blocker(chair, new Vector3(0.45f, 0.95f, 0.45f), new Vector3(0, 0.47f, 0));
        chair = Chair(new Vector3(-2.4f, 0, -0.5f), 8f, m.Wood, house);
        Blocker(chair, new Vector3(0.45f, 0.95f, 0.45f), new Vector3(0, 0.47f, 0));
        var books = Bookcase(new Vector3(-2.6f, 0, 3.82f), 180f, m.DarkWood, m.Books, 3, house, bookGap);
        Blocker(books, new Vector3(1.1f, 1.9f, 0.32f), new Vector3(0, 0.95f, 0));
        Piece("Rug", MeshBuilder.Box(new Vector3(2.6f, 0.01f, 3.6f)), m.Rug, new Vector3(0.3f, 0.005f, -1.0f), parent: house);

        var top = table.Transform;
        Piece("Book", MeshBuilder.Box(new Vector3(0.22f, 0.04f, 0.3f)), m.Books[1], new Vector3(0.3f, 0.78f, 0.1f), new Vector3(0, 25f, 0), top);
        Lamp(top, new Vector3(-0.35f, 0.76f, 0.1f), m, 6f, 1.9f);
        yield return null;

        var board = Group("Sideboard", new Vector3(3.7f, 0, 2.6f), -90f, house);
        Block("Body", new Vector3(1.6f, 0.85f, 0.5f), new Vector3(0, 0.45f, 0), m.DarkWood, board.Transform);
        Block("Top", new Vector3(1.7f, 0.04f, 0.55f), new Vector3(0, 0.89f, 0), m.Wood, board.Transform);
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            Block("Door", new Vector3(0.74f, 0.7f, 0.02f), new Vector3(x, 0.47f, 0.26f), m.Wood, board.Transform);
            Piece("Knob", MeshBuilder.Sphere(0.025f, 10, 6), m.Brass, new Vector3(x + (x < 0 ? 0.3f : -0.3f), 0.5f, 0.28f), parent: board.Transform);
        }
        Blocker(board, new Vector3(1.7f, 0.91f, 0.55f), new Vector3(0, 0.45f, 0));
        var mirror = Group("Mirror", new Vector3(3.97f, 1.7f, 2.6f), -90f, house).Transform;
        Block("Frame", new Vector3(0.9f, 1.0f, 0.04f), Vector3.Zero, m.Frame, mirror);
        Block("Glass", new Vector3(0.78f, 0.88f, 0.01f), new Vector3(0, 0, 0.025f), Material.Solid(new Color(0.3f, 0.33f, 0.36f), "Mirror glass"), mirror);
        Lamp(board.Transform, new Vector3(-0.55f, 0.91f, 0f), m, 5f, 1.4f);

        var stand = Group("Coat stand", new Vector3(3.4f, 0, -3.4f), 0f, house);
        Piece("Pole", MeshBuilder.Cylinder(0.03f, 1.8f, 10), m.DarkWood, new Vector3(0, 0.9f, 0), parent: stand.Transform);
        Piece("Foot", MeshBuilder.Cylinder(0.22f, 0.04f, 16), m.DarkWood, new Vector3(0, 0.02f, 0), parent: stand.Transform);
        Piece("Coat", MeshBuilder.Capsule(0.2f, 1.0f, 12, 6), Material.Solid(new Color(0.16f, 0.14f, 0.12f), "Coat"), new Vector3(0.12f, 1.25f, 0), parent: stand.Transform);
        Blocker(stand, new Vector3(0.5f, 1.8f, 0.5f), new Vector3(0, 0.9f, 0));

        // A pendant lamp over the middle of the hall.
        var pendant = Group("Pendant", new Vector3(0, HallHeight, 0.8f), 0f, house).Transform;
        Piece("Cord", MeshBuilder.Cylinder(0.01f, 0.45f, 6), m.Iron, new Vector3(0, -0.225f, 0), parent: pendant);
        Piece("Shade", LampShade(0.08f, 0.2f), m.Shade, new Vector3(0, -0.56f, 0), parent: pendant);
        AddLight(pendant, new Vector3(0, -0.64f, 0), 7.5f, 1.5f);
    }

    private static void BuildCorridorFurniture(HouseMaterials m, Transform house)
    {
        // Wall lamps down the corridor, and a small table against the wall by the far door.
        for (float z = HallHalf + 5f; z < CorridorEnd; z += 8f)
        {
            bool west = ((int)z / 8) % 2 == 0;
            float x = west ? -CorridorHalf + 0.12f : CorridorHalf - 0.12f;
            var sconce = Group("Wall lamp", new Vector3(x, 1.95f, z), west ? 90f : -90f, house).Transform;
            Block("Plate", new Vector3(0.12f, 0.2f, 0.02f), new Vector3(0, 0, -0.11f), m.Brass, sconce);
            Piece("Shade", LampShade(0.06f, 0.11f), m.Shade, new Vector3(0, 0.02f, 0), parent: sconce);
            AddLight(sconce, new Vector3(0, 0, 0.05f), 6f, 1.3f);
        }
        // One more over the end table, so the far door is seen and not only guessed at.
        var endLamp = Group("Wall lamp", new Vector3(0.75f, 1.9f, CorridorEnd - 0.12f), 180f, house).Transform;
        Block("Plate", new Vector3(0.12f, 0.2f, 0.02f), new Vector3(0, 0, -0.11f), m.Brass, endLamp);
        Piece("Shade", LampShade(0.06f, 0.11f), m.Shade, new Vector3(0, 0.02f, 0), parent: endLamp);
        AddLight(endLamp, new Vector3(0, 0, 0.05f), 5f, 1.2f);
        var table = Table(new Vector3(-CorridorHalf + 0.3f, 0, CorridorEnd - 1.2f), 90f, new Vector3(0.9f, 0.04f, 0.45f), 0.8f, m.DarkWood, house);
        Blocker(table, new Vector3(0.9f, 0.8f, 0.45f), new Vector3(0, 0.4f, 0));
        Piece("Vase", MeshBuilder.Cylinder(0.07f, 0.3f, 14), Material.Solid(new Color(0.35f, 0.4f, 0.45f), "Vase"), new Vector3(0.2f, 0.95f, 0), parent: table.Transform);
    }

    private static void Lamp(Transform parent, Vector3 at, HouseMaterials m, float range, float intensity)
    {
        var lamp = Group("Lamp", at, 0f, parent).Transform;
        Piece("Base", MeshBuilder.Cylinder(0.09f, 0.03f, 18), m.Brass, new Vector3(0, 0.015f, 0), parent: lamp);
        Piece("Stem", MeshBuilder.Cylinder(0.014f, 0.38f, 10), m.Brass, new Vector3(0, 0.22f, 0), parent: lamp);
        Piece("Shade", LampShade(0.1f, 0.19f), m.Shade, new Vector3(0, 0.44f, 0), parent: lamp);
        AddLight(lamp, new Vector3(0, 0.4f, 0), range, intensity);
    }

    private static void AddLight(Transform parent, Vector3 at, float range, float intensity)
    {
        var bulb = new SceneObject("Lamp light", parent);
        bulb.Transform.LocalPosition = at;
        bulb.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = LampColor;
            l.Range = range;
            l.Intensity = intensity;
        });
        bulb.AddComponent<Flicker>(f => f.Amount = 0.04f);
    }
}
