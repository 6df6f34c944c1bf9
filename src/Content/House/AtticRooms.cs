using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.House.Furniture;

namespace Nightfall.Content.House;

/// <summary>
/// What stands in the stair room and the attic: under the attic the stair room is a lumber room of
/// sheeted furniture and crates (the loose crate among them); the attic holds the trunk under the
/// round window, with the document on its lid and a cassette inside, and the sleeper's dark corner.
/// </summary>
internal static class AtticRooms
{
    public static void StairRoom(Room room, HousePalette p)
    {
        var S = room.S;
        var M = room.M;
        var rng = new RandomSource(81);
        // The light the eye goes to hangs in the stairwell from the attic's ridge and lights both floors.
        room.MainLamp = Lamps.Bulb("Lamp_StairRoom", S, new Vector3(6.2f, StairAndAttic.FloorTop + StairAndAttic.RoofHeight(6.2f) - 0.25f, 19.75f), 2.6f, p, 7f, 1.5f);
        room.ExtraLightLayers = 1 << HouseLayers.Room(RoomId.Attic);
        Lamps.Sconce("Lamp_StairRoom_Door", S, new Vector3(room.Plan.X0 + 0.12f, 1.9f, 22.2f), 90f, p, 5.5f, 1.1f);

        // Furniture under dust sheets: silhouettes first.
        foreach (var (at, size, yaw) in new[]
        {
            (new Vector3(5.2f, 0f, 28.9f), new Vector3(1.6f, 1.9f, 0.7f), 0f),
            (new Vector3(3.2f, 0f, 26.6f), new Vector3(0.9f, 1.0f, 0.9f), 25f),
            (new Vector3(8.6f, 0f, 28.6f), new Vector3(1.9f, 0.8f, 0.9f), -4f),
            (new Vector3(10.9f, 0f, 22.8f), new Vector3(0.7f, 1.5f, 0.7f), 12f),
        })
            Still("Sheeted", S, at, yaw, k => SheetOver(k, p, size, rng), size, layer: 0);
        foreach (var (at, s, yaw) in new[] { (new Vector3(11.3f, 0f, 29.3f), 0.7f, 10f), (new Vector3(10.55f, 0f, 29.4f), 0.6f, -8f), (new Vector3(11.25f, 0.7f, 29.25f), 0.55f, 30f) })
            Still("Crate stack", S, at, yaw, k => Crate(k, p.Crate, s), new Vector3(s, s, s), layer: 0);
        Still("Chest_StairRoom", S, new Vector3(3.0f, 0f, 29.55f), 180f, k => Chest(k, p, new Vector3(0.9f, 0.5f, 0.5f)), new Vector3(0.9f, 0.53f, 0.52f), layer: 0);
        Still("Rolled carpet", S, new Vector3(6.4f, 0.16f, 24.8f), 0f, k =>
            k.Add(MeshBuilder.Cylinder(0.16f, 2.2f, 12), Vector3.Zero, p.Cloth, new Vector3(0, 0, 90f), tint: new Color(0.38f, 0.15f, 0.12f)), new Vector3(2.2f, 0.32f, 0.32f), new Vector3(0, 0, 0), layer: 0);
        // The loose crate that a careless walk pushes about.
        Loose("Crate", M, new Vector3(8.2f, 0f, 23.6f), 15f, k => Crate(k, p.Crate, 0.8f), new Vector3(0.8f, 0.8f, 0.8f), new Vector3(0, 0.4f, 0), 12f, 0);
    }

    public static void Attic(Room room, HousePalette p)
    {
        var S = room.S;
        float y = StairAndAttic.FloorTop;
        var rng = new RandomSource(91);

        // The trunk under the round window: the lid hinges at the back and opens upwards.
        var trunk = Still("Trunk_Attic", S, new Vector3(StairAndAttic.RidgeX, y, 29.25f), 180f, k =>
        {
            const float w = 1.0f, d = 0.55f, h = 0.45f, t = 0.03f;
            k.Box(new Vector3(w - 2f * t, t, d - 2f * t), new Vector3(0, t / 2f, 0), p.DarkWood);
            k.Box(new Vector3(t, h, d), new Vector3(-w / 2f + t / 2f, h / 2f, 0), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(t, h, d), new Vector3(w / 2f - t / 2f, h / 2f, 0), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(w - 2f * t, h, t), new Vector3(0, h / 2f, d / 2f - t / 2f), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(w - 2f * t, h, t), new Vector3(0, h / 2f, -d / 2f + t / 2f), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(w + 0.012f, 0.05f, d + 0.012f), new Vector3(0, 0.12f, 0), p.Iron);
            k.Box(new Vector3(0.1f, 0.1f, 0.02f), new Vector3(0, h - 0.06f, d / 2f + 0.016f), p.Brass);
        }, layer: 0);
        foreach (var (size, c) in new[]
        {
            (new Vector3(1f, 0.03f, 0.55f), new Vector3(0, 0.015f, 0)), (new Vector3(0.03f, 0.45f, 0.55f), new Vector3(-0.485f, 0.225f, 0)),
            (new Vector3(0.03f, 0.45f, 0.55f), new Vector3(0.485f, 0.225f, 0)), (new Vector3(1f, 0.45f, 0.03f), new Vector3(0, 0.225f, 0.26f)),
            (new Vector3(1f, 0.45f, 0.03f), new Vector3(0, 0.225f, -0.26f)),
        })
            Shell.BlockerLocal(trunk.Transform, size, c);
        Shell.SpotLocal("Spot_Cassette_4", trunk.Transform, new Vector3(0.15f, 0.035f, 0f), 30f);
        // A lid turned about x stays short of upright: past 90 degrees a turn about one axis reads back as another.
        var lid = Movers.Hinge("Trunk_Attic_Lid", Beside(room, trunk), new Vector3(0f, 0.45f, -0.275f), 0f, "x", -85f, 1.0f, open: false);
        var lk = new PropKit();
        lk.Box(new Vector3(1.01f, 0.05f, 0.56f), new Vector3(0, 0.025f, 0.28f), p.Wood, uvPerUnit: 1f);
        lk.Box(new Vector3(1.02f, 0.03f, 0.06f), new Vector3(0, 0.04f, 0.1f), p.Iron);
        lk.Box(new Vector3(1.02f, 0.03f, 0.06f), new Vector3(0, 0.04f, 0.45f), p.Iron);
        lk.Build(lid);
        Movers.Collider(lid, new Vector3(1.01f, 0.05f, 0.56f), new Vector3(0, 0.025f, 0.28f));
        // The document lies on the lid, turned to the room; opened under it, it slides off onto the floor in front.
        var document = Shell.SpotLocal("Spot_Document_Attic", lid.Transform, new Vector3(-0.1f, 0.052f, 0.3f), -10f);
        var landing = Shell.SpotLocal("Document_Attic_Landing", trunk.Transform, new Vector3(-0.12f, 0.002f, 0.47f), -25f);
        document.AddComponent<SlidesOffLid>(s => { s.m_Lid = lid.Transform; s.m_Landing = landing.Transform; s.m_Closed = lid.Transform.LocalRotation; });

        // Junk along the low sides: boxes, suitcases, a dress form, an old chair, frames stacked against the knee wall.
        foreach (var (at, size, yaw) in new[]
        {
            (new Vector3(2.4f, y, 27.5f), new Vector3(0.6f, 0.45f, 0.5f), 10f), (new Vector3(2.35f, y, 26.8f), new Vector3(0.5f, 0.35f, 0.45f), -15f),
            (new Vector3(2.45f, y + 0.45f, 27.45f), new Vector3(0.45f, 0.3f, 0.4f), 25f), (new Vector3(11.0f, y, 27.2f), new Vector3(0.7f, 0.5f, 0.6f), -8f),
            (new Vector3(10.9f, y, 25.3f), new Vector3(0.55f, 0.4f, 0.5f), 18f),
        })
            Still("Box", S, at, yaw, k => k.Box(size, new Vector3(0, size.Y / 2f, 0), p.Crate, uvPerUnit: 1.5f, tint: Shapes.Vary(rng, 0.25f)), size, layer: HouseLayers.Props);
        Still("Suitcases", S, new Vector3(3.0f, y, 23.6f), 80f, k =>
        {
            k.Box(new Vector3(0.7f, 0.2f, 0.45f), new Vector3(0, 0.1f, 0), p.Cloth, tint: new Color(0.35f, 0.25f, 0.18f));
            k.Box(new Vector3(0.6f, 0.18f, 0.4f), new Vector3(0.03f, 0.29f, 0), p.Cloth, new Vector3(0, 8f, 0), tint: new Color(0.25f, 0.22f, 0.2f));
        }, new Vector3(0.7f, 0.38f, 0.45f), layer: HouseLayers.Props);
        Still("Dress form", S, new Vector3(9.6f, y, 28.3f), 210f, k =>
        {
            k.Add(MeshBuilder.Cylinder(0.18f, 0.03f, 12), new Vector3(0, 0.015f, 0), p.DarkWood);
            k.Add(MeshBuilder.Cylinder(0.02f, 0.9f, 8), new Vector3(0, 0.45f, 0), p.DarkWood);
            k.Add(MeshBuilder.Capsule(0.2f, 0.7f, 12, 5), new Vector3(0, 1.2f, 0), p.Cloth, scale: new Vector3(1f, 1f, 0.7f), tint: new Color(0.5f, 0.46f, 0.4f));
            k.Add(MeshBuilder.Sphere(0.06f, 10, 6), new Vector3(0, 1.6f, 0), p.DarkWood);
        }, new Vector3(0.45f, 1.6f, 0.35f), layer: 0);
        Still("Old chair", S, new Vector3(4.3f, y, 27.9f), 140f, k => Chair(k, p.DarkWood), new Vector3(0.45f, 0.95f, 0.45f), layer: 0);
        Still("Frames", S, new Vector3(11.6f, y, 21.8f), 270f, k =>
        {
            for (int i = 0; i < 3; i++)
                k.Box(new Vector3(0.7f - i * 0.1f, 0.55f - i * 0.06f, 0.04f), new Vector3(0, (0.55f - i * 0.06f) / 2f, 0.03f + i * 0.05f), p.Slice.Frame, new Vector3(-10f, 0, 0));
        }, layer: HouseLayers.Props);
        Still("Sheeted mirror", S, new Vector3(5.0f, y, 22.6f), 30f, k => SheetOver(k, p, new Vector3(0.7f, 1.6f, 0.2f), rng), new Vector3(0.7f, 1.6f, 0.25f), layer: 0);

        room.MainLamp = Lamps.Bulb("Lamp_Attic", S, new Vector3(StairAndAttic.RidgeX + 0.6f, y + StairAndAttic.RoofHeight(StairAndAttic.RidgeX + 0.6f) - 0.2f, 27.6f), 1.2f, p, 6f, 1.1f);
        // A bulb over the stair head: the player sees where the stair comes out, and little beyond it.
        Lamps.Bulb("Lamp_Attic_Stair", S, new Vector3(StairAndAttic.TopX + 0.8f, y + StairAndAttic.RoofHeight(StairAndAttic.TopX + 0.8f) - 0.15f, 20.6f), 0.5f, p, 5f, 12f);
        Shell.Spot("Spot_Sleeper", room.R, new Vector3(10.1f, y, 23.6f), 300f);
        Shell.Spot("Spot_Attic_Stair_Top", room.R, new Vector3(StairAndAttic.TopX + 0.5f, y, (StairAndAttic.StairZ0 + StairAndAttic.StairZ1) / 2f), 0f);
        Shell.Spot("Spot_Note_8", room.R, new Vector3(5.4f, y + 1.5f, room.Plan.Z1 - 0.005f), 180f);
    }

    /// <summary>A dust sheet over a piece of furniture: a draped box, slumped a little, hem touching the floor.</summary>
    private static void SheetOver(PropKit k, HousePalette p, Vector3 size, RandomSource rng)
    {
        k.Box(new Vector3(size.X, size.Y * 0.96f, size.Z), new Vector3(0, size.Y * 0.48f, 0), p.Sheet, uvPerUnit: 1f);
        k.Box(new Vector3(size.X * 0.85f, size.Y * 0.06f, size.Z * 0.8f), new Vector3(rng.Range(-0.05f, 0.05f), size.Y * 0.97f, 0), p.Sheet, new Vector3(rng.Range(-4f, 4f), 0, rng.Range(-4f, 4f)));
        k.Box(new Vector3(size.X + 0.06f, 0.18f, size.Z + 0.06f), new Vector3(0, 0.09f, 0), p.Sheet, new Vector3(0, rng.Range(-3f, 3f), 0));
    }
}
