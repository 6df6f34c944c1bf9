using System.Collections;
using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.Procedural.PropBuilder;

namespace Nightfall.Content.House;

/// <summary>
/// The long green corridor from the hall to the back door: runner, ceiling beams, wall lamps, the
/// doors of the rooms behind it, paintings, and halfway down the one that falls.
/// </summary>
internal static class CorridorRoom
{
    /// <summary>Where the painting that falls hangs: on the west wall halfway down.</summary>
    public const float ScareZ = 17f;

    public static void Build(Room room, HousePalette p)
    {
        foreach (var _ in Steps(room, p)) { }
    }

    /// <summary>Does what <see cref="Build"/> does, a loading step for each group of furniture.</summary>
    public static IEnumerable Steps(Room room, HousePalette p)
    {
        var r = room.Plan;
        var S = room.S;
        float c = r.X1, H = r.Height;
        Shell.Slab("Runner", new Vector3(-0.55f, 0f, r.Z0 + 0.3f), new Vector3(0.55f, 0.008f, r.Z1 - 0.6f), p.Slice.Runner, S, collide: false, uvPerUnit: 0.25f);
        for (float z = r.Z0 + 2.8f; z < r.Z1 - 0.5f; z += 4.5f)
            Shell.Slab("Beam", new Vector3(-c, H - 0.14f, z - 0.08f), new Vector3(c, H, z + 0.08f), p.DarkWood, S, collide: false);

        // Lamps: one by the study and bedroom doors, one facing the painting that falls, one by the far end.
        room.MainLamp = Lamps.Sconce("Lamp_Corridor", S, new Vector3(c - 0.12f, 1.95f, ScareZ), 270f, p, 6f, 1.35f);
        Lamps.Sconce("Lamp_Corridor_South", S, new Vector3(c - 0.12f, 1.95f, 9f), 270f, p, 6f, 1.3f);
        yield return null;
        // Across from the bedroom door, and a fill in front of it: the lamps on its own wall only graze it, and the player must see its lock.
        Lamps.Sconce("Lamp_Corridor_Bedroom", S, new Vector3(-c + 0.12f, 1.95f, 14.4f), 90f, p, 5f, 1.2f);
        Lamps.Light("Bedroom door fill", S, new Vector3(0.1f, 1.6f, 13.5f), 2.6f, 6f, flicker: 0f);
        Lamps.Sconce("Lamp_Corridor_North", S, new Vector3(-c + 0.12f, 1.95f, 25.6f), 90f, p, 6f, 1.25f);
        Lamps.Sconce("Lamp_Corridor_End", S, new Vector3(0.8f, 1.9f, r.Z1 - 0.12f), 180f, p, 4.5f, 1.0f);
        yield return null;

        // Paintings between the doors, alternating sides.
        foreach (var (z, west) in new[] { (7f, true), (10.6f, false), (15f, true), (24.2f, false), (26.8f, true) })
            Painting("Painting", S, new Vector3(west ? -c : c, 1.55f, z), west ? 90f : 270f, p, 0.62f, 0.8f);

        // The painting that falls: hanging here, and its loose twin (off until the scare) that drops.
        var hanging = Painting("Painting_Corridor", S, new Vector3(-c, 1.6f, ScareZ), 90f, p, 0.8f, 1.0f);
        var falling = Group("Painting_Corridor_Falling", new Vector3(-c + 0.035f, 1.6f, ScareZ), 90f, room.M);
        var kit = new PropKit();
        PaintingKit(kit, p, 0.8f, 1.0f, new Vector3(0, 0, -0.035f));
        kit.Build(falling, HouseLayers.Props);
        falling.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.8f, 1.0f, 0.05f); b.Center = Vector3.Zero; });
        falling.AddComponent<Rigidbody>(b => { b.Mass = 4f; b.Drag = 0.4f; b.AngularDrag = 0.6f; });
        falling.SetActive(false);
        _ = hanging;
        yield return null;
        // Where the scare starts (a little before the painting) and where the camera is turned to.
        Shell.Spot("Spot_Corridor_Scare", room.R, new Vector3(0f, 0f, ScareZ - 2.2f));
        Shell.Spot("Spot_Corridor_Scare_Look", room.R, new Vector3(-c + 0.4f, 1.2f, ScareZ));
        Shell.Spot("Spot_Note_5", room.R, new Vector3(c - 0.005f, 1.45f, 18.6f), 270f);
        yield return null;

        // A small table against the wall by the back door, a vase on it, a coat hook and an umbrella stand.
        var table = Table(new Vector3(-c + 0.3f, 0, r.Z1 - 1.2f), 90f, new Vector3(0.9f, 0.04f, 0.45f), 0.8f, p.DarkWood, S);
        Shell.BlockerLocal(table.Transform, new Vector3(0.9f, 0.8f, 0.45f), new Vector3(0, 0.4f, 0));
        Piece("Vase", MeshBuilder.Cylinder(0.07f, 0.3f, 14), Material.Solid(new Color(0.35f, 0.4f, 0.45f), "Vase"), new Vector3(0.2f, 0.95f, 0), parent: table.Transform, layer: HouseLayers.Props);
        Furniture.Still("Umbrella stand", S, new Vector3(c - 0.25f, 0f, r.Z1 - 0.6f), 0f, k =>
        {
            k.Add(MeshBuilder.Cylinder(0.14f, 0.55f, 14), new Vector3(0, 0.275f, 0), p.Brass);
            k.Add(MeshBuilder.Cylinder(0.015f, 0.85f, 6), new Vector3(0.04f, 0.55f, 0.02f), p.DarkWood, new Vector3(6f, 0, 5f));
        }, new Vector3(0.3f, 0.6f, 0.3f), layer: HouseLayers.Props);
    }

    /// <summary>A framed picture hanging on a wall at a world point, facing <paramref name="yaw"/>.</summary>
    public static SceneObject Painting(string name, Transform parent, Vector3 at, float yaw, HousePalette p, float w, float h)
    {
        var g = Group(name, at, yaw, parent);
        var kit = new PropKit();
        PaintingKit(kit, p, w, h, Vector3.Zero);
        kit.Build(g, HouseLayers.Props);
        return g;
    }

    private static void PaintingKit(PropKit k, HousePalette p, float w, float h, Vector3 offset)
    {
        k.Box(new Vector3(w, h, 0.04f), offset + new Vector3(0, 0, 0.02f), p.Slice.Frame);
        k.Box(new Vector3(w - 0.12f, h - 0.12f, 0.01f), offset + new Vector3(0, 0, 0.045f), p.Slice.Painting);
    }
}
