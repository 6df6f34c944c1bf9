using System.Collections;
using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.House.Furniture;

namespace Nightfall.Content.House;

/// <summary>
/// The kitchen: the counter and sink under the south window with the drawer that holds the bedroom
/// key, the ice box with the meat, the black range with its glow, the dresser of plates, the table
/// under the enamel lamp with its chairs, and bottles that clatter.
/// </summary>
internal static class KitchenRoom
{
    public static void Build(Room room, HousePalette p)
    {
        foreach (var _ in Steps(room, p)) { }
    }

    /// <summary>Does what <see cref="Build"/> does, a loading step for each group of furniture.</summary>
    public static IEnumerable Steps(Room room, HousePalette p)
    {
        var S = room.S;
        var M = room.M;
        var rng = new RandomSource(41);
        yield return null;

        // Counter along the south wall, the sink under the window, a drawer at its east end.
        const float counterZ = -4f + 0.3f, counterH = 0.9f;
        Still("Counter", S, new Vector3(-8.8f, 0f, counterZ), 0f, k =>
        {
            k.Box(new Vector3(4.6f, counterH - 0.04f, 0.58f), new Vector3(0, (counterH - 0.04f) / 2f, -0.01f), p.Wood, uvPerUnit: 1f);
            k.Box(new Vector3(4.7f, 0.04f, 0.62f), new Vector3(0, counterH - 0.02f, 0f), p.DarkWood, uvPerUnit: 1f);
            // Cupboard doors along the front, the drawer's place left as an opening.
            for (int i = 0; i < 5; i++)
            {
                float x = -2f + i * 0.85f;
                if (i == 4) continue;
                k.Box(new Vector3(0.76f, 0.62f, 0.02f), new Vector3(x, 0.4f, 0.29f), p.DarkWood, uvPerUnit: 1f);
                k.Add(MeshBuilder.Sphere(0.02f, 8, 6), new Vector3(x + 0.3f, 0.6f, 0.31f), p.Brass);
            }
            // The basin and its tap.
            k.Box(new Vector3(0.7f, 0.2f, 0.46f), new Vector3(0.3f, counterH - 0.02f, -0.02f), p.Porcelain);
            k.Box(new Vector3(0.6f, 0.02f, 0.36f), new Vector3(0.3f, counterH + 0.075f, -0.02f), p.Iron);
            k.Add(MeshBuilder.Cylinder(0.015f, 0.3f, 8), new Vector3(0.3f, counterH + 0.15f, -0.24f), p.Metal);
            k.Box(new Vector3(0.025f, 0.025f, 0.16f), new Vector3(0.3f, counterH + 0.29f, -0.17f), p.Metal);
        }, new Vector3(4.7f, counterH, 0.58f), new Vector3(0f, counterH / 2f, -0.02f), layer: 0);
        yield return null;
        // The drawer at the counter's east end: slides out north into the room.
        var drawerFrame = PropBuilder.Group("Kitchen drawer frame", new Vector3(-8.8f + 1.4f, 0f, counterZ), 0f, M);
        var drawer = Movers.Slider("Drawer_Kitchen", drawerFrame.Transform, new Vector3(0f, 0.7f, 0.02f), 0f, 0.36f, 0.55f);
        var dk = new PropKit();
        dk.Box(new Vector3(0.74f, 0.2f, 0.025f), new Vector3(0, 0, 0.265f), p.DarkWood, uvPerUnit: 1f);
        yield return null;
        // Sides, back and a bottom fitted between them, so no two boards share a face.
        dk.Box(new Vector3(0.645f, 0.012f, 0.484f), new Vector3(0, -0.074f, 0.007f), p.Wood);
        dk.Box(new Vector3(0.015f, 0.14f, 0.5f), new Vector3(-0.33f, -0.015f, 0f), p.Wood);
        dk.Box(new Vector3(0.015f, 0.14f, 0.5f), new Vector3(0.33f, -0.015f, 0f), p.Wood);
        dk.Box(new Vector3(0.645f, 0.14f, 0.015f), new Vector3(0, -0.015f, -0.2425f), p.Wood);
        dk.Box(new Vector3(0.12f, 0.025f, 0.03f), new Vector3(0, 0.02f, 0.29f), p.Brass);
        dk.Build(drawer);
        yield return null;
        // Only the front is clicked: an open drawer's inside is left to what lies in it.
        Movers.Collider(drawer, new Vector3(0.74f, 0.2f, 0.04f), new Vector3(0, 0, 0.28f));
        Shell.SpotLocal("Spot_Key_Bedroom", drawer.Transform, new Vector3(0.1f, -0.067f, 0.02f), 70f);
        yield return null;
        // Behind the drawer: the carcase's dark inside.
        Still("Drawer housing", S, new Vector3(-8.8f + 1.4f, 0f, counterZ), 0f, k =>
        {
            k.Box(new Vector3(0.76f, 0.6f, 0.02f), new Vector3(0, 0.29f, 0.28f), p.DarkWood, uvPerUnit: 1f);
        });
        yield return null;

        // Shelf over the sink with jars and tins.
        Still("Kitchen shelf", S, new Vector3(-10.4f, 1.55f, -4f + 0.13f), 0f, k => k.Box(new Vector3(1.2f, 0.03f, 0.24f), Vector3.Zero, p.Wood, uvPerUnit: 1f), layer: HouseLayers.Props);
        Still("Jars", S, new Vector3(-10.4f, 1.55f, -4f + 0.13f), 0f, k =>
        {
            for (int i = 0; i < 5; i++)
                k.Add(MeshBuilder.Cylinder(0.05f, 0.14f + 0.03f * (i % 2), 12), new Vector3(-0.48f + i * 0.24f, 0.09f + 0.015f * (i % 2), 0f), p.Paint,
                    tint: Color.Lerp(new Color(0.55f, 0.5f, 0.4f), new Color(0.3f, 0.35f, 0.32f), i / 4f));
        }, layer: HouseLayers.SmallProps);
        yield return null;

        // The range against the west wall: iron body, hotplates, oven door, a stove pipe up to the ceiling and a faint glow.
        var range = Still("Range", S, new Vector3(-12f + 0.4f, 0f, 5.2f), 90f, k =>
        {
            k.Box(new Vector3(1.3f, 0.85f, 0.72f), new Vector3(0, 0.45f, 0), p.Iron);
            k.Box(new Vector3(1.36f, 0.05f, 0.76f), new Vector3(0, 0.895f, 0), p.Iron);
            k.Box(new Vector3(0.5f, 0.42f, 0.02f), new Vector3(-0.3f, 0.42f, 0.37f), p.Metal);
            k.Box(new Vector3(0.42f, 0.2f, 0.02f), new Vector3(0.35f, 0.58f, 0.37f), p.Metal);
            k.Box(new Vector3(0.3f, 0.06f, 0.01f), new Vector3(0.35f, 0.3f, 0.365f), p.Bulb, tint: new Color(1f, 0.35f, 0.12f));
            foreach (float x in new[] { -0.35f, 0.1f })
                k.Add(MeshBuilder.Cylinder(0.14f, 0.02f, 16), new Vector3(x, 0.93f, -0.05f), p.Metal);
            k.Add(MeshBuilder.Cylinder(0.08f, 2.05f, 12), new Vector3(0.45f, 1.95f, -0.2f), p.Iron);
            k.Add(MeshBuilder.Cylinder(0.1f, 0.1f, 12), new Vector3(0.45f, 2.93f, -0.2f), p.Iron);
        }, new Vector3(1.36f, 0.95f, 0.76f), layer: 0);
        Lamps.Light("Stove glow", range.Transform, new Vector3(0.35f, 0.35f, 0.6f), 2.6f, 0.7f, new Color(1f, 0.42f, 0.18f), flicker: 0.15f);
        Shell.Spot("Spot_Key_4_Kitchen", room.R, new Vector3(-10.6f, 0.005f, 3.6f), 15f);
        yield return null;

        // The dresser with plates, south of the west window.
        Still("Dresser", S, new Vector3(-12f + 0.25f, 0f, -1.6f), 90f, k =>
        {
            var ys = Carcase(k, new Vector3(1.4f, 2.1f, 0.45f), p.Wood, 3);
            k.Box(new Vector3(1.46f, 0.04f, 0.5f), new Vector3(0, 0.95f, 0.02f), p.DarkWood, uvPerUnit: 1f);
            foreach (float y in ys.Skip(1))
                for (int i = 0; i < 5; i++)
                    k.Add(MeshBuilder.Cylinder(0.11f, 0.012f, 16), new Vector3(-0.48f + i * 0.24f, y + 0.11f, -0.12f), p.Porcelain, new Vector3(80f, 0f, 0f));
        }, new Vector3(1.4f, 2.1f, 0.5f), layer: 0);
        yield return null;

        // The ice box against the north wall: a tall painted cabinet, its door on the left, the meat inside.
        var ice = Still("Ice box", S, new Vector3(-10.4f, 0f, 8f - 0.33f), 180f, k =>
        {
            var paint = new Color(0.72f, 0.7f, 0.6f);
            k.Box(new Vector3(0.02f, 1.5f, 0.62f), new Vector3(-0.39f, 0.75f, 0), p.Paint, tint: paint);
            k.Box(new Vector3(0.02f, 1.5f, 0.62f), new Vector3(0.39f, 0.75f, 0), p.Paint, tint: paint);
            k.Box(new Vector3(0.76f, 0.02f, 0.62f), new Vector3(0, 1.49f, 0), p.Paint, tint: paint);
            k.Box(new Vector3(0.76f, 0.02f, 0.62f), new Vector3(0, 0.11f, 0), p.Paint, tint: paint);
            k.Box(new Vector3(0.76f, 1.37f, 0.02f), new Vector3(0, 0.795f, -0.3f), p.Paint, tint: paint * 0.8f);
            k.Box(new Vector3(0.76f, 0.1f, 0.6f), new Vector3(0, 0.05f, 0), p.DarkWood);
            k.Box(new Vector3(0.74f, 0.015f, 0.56f), new Vector3(0, 0.75f, -0.01f), p.Metal);
        }, layer: 0);
        yield return null;
        // Blockers round the walls only: the inside stays open to the look-at ray.
        Shell.BlockerLocal(ice.Transform, new Vector3(0.8f, 1.5f, 0.05f), new Vector3(0, 0.75f, -0.285f));
        Shell.BlockerLocal(ice.Transform, new Vector3(0.03f, 1.5f, 0.62f), new Vector3(-0.385f, 0.75f, 0f));
        Shell.BlockerLocal(ice.Transform, new Vector3(0.03f, 1.5f, 0.62f), new Vector3(0.385f, 0.75f, 0f));
        Shell.BlockerLocal(ice.Transform, new Vector3(0.8f, 0.12f, 0.62f), new Vector3(0, 0.06f, 0f));
        var iceDoor = Movers.Hinge("IceBox_Door", Beside(room, ice), new Vector3(-0.39f, 0f, 0.32f), 0f, "y", -105f, 0.9f, open: false);
        var idk = new PropKit();
        idk.Box(new Vector3(0.78f, 1.38f, 0.04f), new Vector3(0.39f, 0.8f, 0.02f), p.Paint, uvPerUnit: 1f, tint: new Color(0.74f, 0.72f, 0.62f));
        idk.Box(new Vector3(0.05f, 0.2f, 0.04f), new Vector3(0.7f, 0.95f, 0.06f), p.Metal);
        idk.Build(iceDoor);
        Movers.Collider(iceDoor, new Vector3(0.78f, 1.38f, 0.04f), new Vector3(0.39f, 0.8f, 0.02f));
        Shell.SpotLocal("Spot_Beef", ice.Transform, new Vector3(0f, 0.765f, 0f), 0f);
        yield return null;

        // A tall cupboard on the east wall north of the door.
        Still("Cupboard", S, new Vector3(-4.2f - 0.3f, 0f, 5.6f), 270f, k =>
        {
            Carcase(k, new Vector3(1.1f, 2.2f, 0.55f), p.Wood, 3, plinth: 0.08f);
            k.Box(new Vector3(0.52f, 2.0f, 0.02f), new Vector3(-0.27f, 1.12f, 0.285f), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(0.52f, 2.0f, 0.02f), new Vector3(0.27f, 1.12f, 0.285f), p.DarkWood, uvPerUnit: 1f);
            k.Add(MeshBuilder.Sphere(0.022f, 8, 6), new Vector3(-0.05f, 1.1f, 0.305f), p.Brass);
            k.Add(MeshBuilder.Sphere(0.022f, 8, 6), new Vector3(0.05f, 1.1f, 0.305f), p.Brass);
        }, new Vector3(1.1f, 2.2f, 0.6f), layer: 0);
        yield return null;

        // The table under the lamp, its chairs loose.
        var table = Still("Kitchen table", S, new Vector3(-8.2f, 0f, 2.4f), 0f, k => Table(k, new Vector3(1.7f, 0.05f, 0.95f), 0.78f, p.Wood),
            new Vector3(1.7f, 0.78f, 0.95f), layer: 0);
        LooseChair("Chair_Kitchen_1", M, new Vector3(-8.7f, 0f, 1.5f), 6f, p.Wood);
        LooseChair("Chair_Kitchen_2", M, new Vector3(-7.5f, 0f, 3.35f), 172f, p.Wood);
        LooseChair("Chair_Kitchen_3", M, new Vector3(-9.45f, 0f, 2.5f), 95f, p.DarkWood);
        Still("Table things", S, new Vector3(-8.2f, 0.78f, 2.4f), 0f, k =>
        {
            k.Add(MeshBuilder.Cylinder(0.16f, 0.03f, 18), new Vector3(0.3f, 0.015f, -0.1f), p.Porcelain);
            k.Add(MeshBuilder.Cylinder(0.045f, 0.09f, 12), new Vector3(0.5f, 0.045f, 0.15f), p.Porcelain);
            k.Add(MeshBuilder.Cylinder(0.035f, 0.22f, 10), new Vector3(-0.55f, 0.11f, 0.25f), p.Paint, tint: new Color(0.85f, 0.8f, 0.65f));
        }, layer: HouseLayers.SmallProps);
        Shell.SpotLocal("Spot_Note_2", table.Transform, new Vector3(-0.2f, 0.781f, -0.05f), -12f);
        LooseBottle("Bottle_Kitchen_1", M, new Vector3(-7.9f, 0.78f, 2.7f), p, GreenGlass);
        LooseBottle("Bottle_Kitchen_2", M, new Vector3(-10.9f, 0.9f, -3.7f), p, BrownGlass, 0.24f);
        LooseBottle("Bottle_Kitchen_3", M, new Vector3(-6.1f, 0f, 7.5f), p, ClearGlass, 0.3f);
        Shell.Spot("Spot_Cat_Start", room.R, new Vector3(-9.6f, 0f, 0.6f), 40f);
        yield return null;

        // The lamp the eye goes to: an enamel shade low over the table.
        var lamp = PropBuilder.Group("Lamp_Kitchen", new Vector3(-8.2f, 3f, 2.4f), 0f, S).Transform;
        PropBuilder.Piece("Cord", MeshBuilder.Cylinder(0.01f, 1.0f, 6), p.Iron, new Vector3(0, -0.5f, 0), parent: lamp);
        PropBuilder.Piece("Enamel", PropBuilder.LampShade(0.05f, 0.28f, 0.16f), p.Paint, new Vector3(0, -1.08f, 0), parent: lamp);
        PropBuilder.Piece("Bulb", MeshBuilder.Sphere(0.05f, 12, 8), p.Bulb, new Vector3(0, -1.15f, 0), parent: lamp);
        room.MainLamp = Lamps.Light("Light", lamp, new Vector3(0, -1.2f, 0), 7.5f, 1.7f);
        Lamps.Sconce("Lamp_Kitchen_Counter", S, new Vector3(-6.4f, 1.75f, -4f + 0.12f), 0f, p, 4.5f, 0.9f);
        yield return null;
        // The sconce lights the counter from behind; this fill, the light the window lets in, reaches the drawer's front.
        Lamps.Light("Counter fill", S, new Vector3(-7.4f, 1.5f, -2.0f), 3.2f, 5f, new Color(0.86f, 0.84f, 0.82f), flicker: 0f);
        Rug(room, p, new Vector3(-8.2f, 0f, 2.4f), new Vector3(2.6f, 0.008f, 1.8f), new Color(0.4f, 0.3f, 0.2f));
        yield return null;

        // The working end by the north wall: a scrubbed table with a chopping block and a cleaver, sacks
        // of flour and potatoes, a rack of pans over the range.
        Still("Work table", S, new Vector3(-7.4f, 0f, 8f - 0.45f), 0f, k =>
        {
            Table(k, new Vector3(1.8f, 0.06f, 0.8f), 0.86f, p.Boards);
            k.Box(new Vector3(1.6f, 0.025f, 0.6f), new Vector3(0, 0.25f, 0), p.Boards);
            k.Box(new Vector3(0.45f, 0.1f, 0.35f), new Vector3(-0.4f, 0.91f, 0.05f), p.Wood, uvPerUnit: 1f);
            k.Box(new Vector3(0.22f, 0.005f, 0.09f), new Vector3(-0.35f, 0.9625f, 0.08f), p.Metal, new Vector3(0, 25f, 0));
            k.Box(new Vector3(0.03f, 0.02f, 0.1f), new Vector3(-0.25f, 0.97f, 0.02f), p.DarkWood, new Vector3(0, 25f, 0));
            k.Add(MeshBuilder.Cylinder(0.14f, 0.12f, 16), new Vector3(0.45f, 0.92f, -0.05f), p.Metal);
            k.Add(MeshBuilder.Cylinder(0.06f, 0.1f, 12), new Vector3(0.1f, 0.91f, 0.15f), p.Porcelain);
            // Sacks slumped under the table.
            k.Add(MeshBuilder.Capsule(0.2f, 0.55f, 10, 4), new Vector3(-0.45f, 0.27f, 0.05f), p.Sheet, scale: new Vector3(1f, 0.95f, 0.85f), tint: new Color(0.9f, 0.85f, 0.7f));
            k.Add(MeshBuilder.Capsule(0.18f, 0.5f, 10, 4), new Vector3(0.2f, 0.26f, -0.05f), p.Sheet, new Vector3(0, 0, 8f), new Vector3(1f, 0.9f, 0.85f), tint: new Color(0.75f, 0.66f, 0.5f));
        }, new Vector3(1.8f, 0.86f, 0.8f), layer: 0);
        Still("Pan rack", S, new Vector3(-11.72f, 2.05f, 3.6f), 90f, k =>
        {
            k.Box(new Vector3(1.2f, 0.04f, 0.04f), Vector3.Zero, p.Iron);
            for (int i = 0; i < 4; i++)
            {
                float x = -0.45f + i * 0.3f, r = 0.09f + 0.025f * (i % 2);
                k.Add(MeshBuilder.Cylinder(0.006f, 0.12f, 6), new Vector3(x, -0.08f, 0.02f), p.Iron);
                k.Add(MeshBuilder.Cylinder(r, 0.02f, 16), new Vector3(x, -0.16f - r, 0.03f), p.Iron, new Vector3(90f, 0, 0));
            }
        }, layer: HouseLayers.Props);
        Still("Broom and bucket", S, new Vector3(-4.55f, 0f, 1.4f), 0f, k =>
        {
            k.Add(MeshBuilder.Cylinder(0.015f, 1.3f, 6), new Vector3(0.12f, 0.75f, 0), p.Wood, new Vector3(0, 0, -9f));
            k.Box(new Vector3(0.25f, 0.12f, 0.06f), new Vector3(0.02f, 0.06f, 0), p.Crate);
            k.Add(MeshBuilder.Cylinder(0.15f, 0.3f, 14), new Vector3(-0.05f, 0.15f, 0.35f), p.Metal);
        }, new Vector3(0.4f, 0.8f, 0.7f), new Vector3(0f, 0.4f, 0.2f), layer: HouseLayers.Props);
    }

    public static void Rug(Room room, HousePalette p, Vector3 at, Vector3 size, Color tint)
        => Shell.Slab("Rug", at + new Vector3(-size.X / 2f, 0f, -size.Z / 2f), at + new Vector3(size.X / 2f, size.Y, size.Z / 2f), p.Cloth, room.S, collide: false, tint: tint, uvPerUnit: 1f);
}
