using System.Collections;
using System.Numerics;
using Nightfall.Content.Slice;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.Procedural.PropBuilder;

namespace Nightfall.Content.House;

/// <summary>
/// The entrance hall as the first room had it: the rotten patch of floor in the north-west corner,
/// the table with its lamp and the note, chairs, the bookcase, the red rug, the sideboard with the
/// mirror, the coat stand and the pendant over the middle.
/// </summary>
internal static class HallRoom
{
    public static void Build(Room room, HousePalette p)
    {
        foreach (var _ in Steps(room, p)) { }
    }

    /// <summary>Does what <see cref="Build"/> does, a loading step for each group of furniture.</summary>
    public static IEnumerable Steps(Room room, HousePalette p)
    {
        var r = room.Plan;
        var (sx0, sx1, sz0, sz1) = SliceHouse.SoilPatch;
        float x0 = r.X0 - HousePlan.Skin, x1 = r.X1 + HousePlan.Skin, z0 = r.Z0 - HousePlan.Skin, z1 = r.Z1 + HousePlan.Skin;
        var floor = room.Floor.Transform;
        yield return null;
        // The floor around the rotten patch, and the soil sunk a little below it (ground layer: footsteps sound of earth).
        Shell.Slab("Hall floor", new Vector3(x0, -0.1f, z0), new Vector3(x1, 0f, sz0), p.Floor, floor);
        Shell.Slab("Hall floor", new Vector3(x0, -0.1f, sz1), new Vector3(x1, 0f, z1), p.Floor, floor);
        Shell.Slab("Hall floor", new Vector3(x0, -0.1f, sz0), new Vector3(sx0, 0f, sz1), p.Floor, floor);
        Shell.Slab("Hall floor", new Vector3(sx1, -0.1f, sz0), new Vector3(x1, 0f, sz1), p.Floor, floor);
        Shell.Slab("Rotten floor", new Vector3(sx0, -0.14f, sz0), new Vector3(sx1, -0.04f, sz1), p.Slice.Soil, floor, collide: false);
        var soil = Shell.Blocker(floor, new Vector3(sx0, -0.14f, sz0), new Vector3(sx1, -0.04f, sz1), "Rotten floor collider");
        soil.Layer = Exterior.GroundLayer;
        var rng = new RandomSource(5);
        for (float x = sx0 + 0.1f; x < sx1; x += 0.26f)
        {
            float len = rng.Range(0.1f, 0.45f);
            Block("Broken board", new Vector3(0.22f, 0.03f, len), new Vector3(x, -0.02f, sz0 + len / 2f), p.Boards, room.S, euler: new Vector3(rng.Range(-6f, 2f), rng.Range(-5f, 5f), 0));
            len = rng.Range(0.1f, 0.4f);
            Block("Broken board", new Vector3(0.22f, 0.03f, len), new Vector3(x, -0.02f, sz1 - len / 2f), p.Boards, room.S, euler: new Vector3(rng.Range(-2f, 6f), rng.Range(-5f, 5f), 0));
        }

        var furniture = new SceneObject("Furniture", room.S);
        yield return null;
        // A gap on the middle shelf of the bookcase, where the first cassette lies.
        foreach (var step in SliceHouse.HallFurnitureSteps(p.Slice, furniture.Transform, bookGap: (2, 0.2f, 0.42f))) yield return step;
        foreach (var o in furniture.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(m => m.SceneObject))
            if (o.Name is "Book" or "Cup" or "Knob") o.Layer = HouseLayers.SmallProps;
            else if (o.Name is "Base" or "Stem" or "Coat" or "Foot" or "Pole") o.Layer = HouseLayers.Props;
        var t = furniture.Transform;
        Rename(t, "Pendant", "Lamp_Hall");
        Rename(t, "Lamp", "Lamp_Hall_Table");
        Rename(t, "Lamp", "Lamp_Hall_Sideboard");
        room.MainLamp = Named(t, "Lamp_Hall")?.SceneObject.GetComponentInChildren<Light>();
        yield return null;

        // The note on the table tells the rest; the cassette lies on the bookcase.
        if (Named(t, "Table") is { } table) Shell.SpotLocal("Spot_Note_1", table, new Vector3(0.15f, 0.765f, -0.2f), 20f);
        if (Named(t, "Bookcase") is { } books)
        {
            Shell.SpotLocal("Spot_Cassette_1", books, new Vector3(0.31f, 0.955f, 0.03f), 90f);
            // The first room's blocker fills the whole case; here it leaves the middle shelf open to the look-at ray.
            if (books.Find("Collider") is { } whole) SceneObject.DestroyImmediate(whole.SceneObject);
            Shell.BlockerLocal(books, new Vector3(1.1f, 0.94f, 0.32f), new Vector3(0, 0.47f, 0));
            Shell.BlockerLocal(books, new Vector3(1.1f, 0.5f, 0.32f), new Vector3(0, 1.65f, 0));
            Shell.BlockerLocal(books, new Vector3(1.1f, 0.46f, 0.08f), new Vector3(0, 1.17f, -0.12f));
        }
        Shell.Spot("Spot_Key_4_Rug", room.R, new Vector3(1.1f, 0.01f, -1.6f), 30f);
        Shell.Spot("Spot_Player_Start", room.R, SliceScene.PlayerStart - new Vector3(0f, 0.91f, 0f));
    }

    // The first object below parent named old (not yet renamed) gets the new name.
    private static void Rename(Transform parent, string old, string name)
    {
        if (Named(parent, old) is { } t) t.SceneObject.Name = name;
    }

    /// <summary>The first object below <paramref name="parent"/> (depth first) with <paramref name="name"/>.</summary>
    public static Transform? Named(Transform parent, string name)
    {
        foreach (var c in parent.Children)
        {
            if (c.SceneObject.Name == name) return c;
            if (Named(c, name) is { } found) return found;
        }
        return null;
    }
}
