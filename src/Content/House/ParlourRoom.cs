/*
 * Furnishes the parlour from boxes, cylinders and other simple shapes placed at fixed coordinates.
 * Steps is a lazy iterator that does the work in stages and Build simply runs it to its end; the
 * cabinet, safe and telephone have methods of their own, called from one stage. Still furniture
 * goes under room.S, while doors, buttons, safe lamps, loose chairs and the telephone are kept
 * apart with the moving parts. Spots mark where notes, the camera and the document can lie, and
 * their heights are worked out from the furniture beneath, so the two must be changed together.
 */
using System.Collections;
using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.House.Furniture;

namespace Nightfall.Content.House;

/// <summary>
/// The parlour, the red room: the fireplace seen from the hall door, sofa and armchair by it under
/// the standard lamp, the glass-fronted display cabinet with its three shelves, the safe with its
/// three symbol buttons and three lamps, the telephone on its table, the piano and the clock.
/// </summary>
internal static class ParlourRoom
{
    public static void Build(Room room, HousePalette p)
    {
        // The loop body is empty because asking for the next step is what does the work.
        foreach (var _ in Steps(room, p)) { }
    }

    /// <summary>Does what <see cref="Build"/> does, a loading step for each group of furniture.</summary>
    public static IEnumerable Steps(Room room, HousePalette p)
    {
        // Nothing here runs until the first step is asked for, and what follows the last yield
        // runs only when the caller asks once more. A caller that stops early gets a room without
        // its piano and clock.
        var S = room.S;
        var M = room.M;
        yield return null;

        // The chimney breast on the east wall, a brick surround, the dark firebox with embers, mantel and a portrait.
        Shell.Slab("Chimney breast", new Vector3(11.55f, 0f, -2.2f), new Vector3(12f, 3f, -0.2f), p.ParlourPaper, S);
        // Slabs are given by two opposite corners. The breast, surround, firebox, mantel and
        // hearth are all centred on z = -1.2, and so are the embers, glow and portrait; move one
        // and the rest must follow.
        Shell.Slab("Fire surround", new Vector3(11.45f, 0f, -2f), new Vector3(11.55f, 1.1f, -0.4f), p.Brick, S);
        // The firebox is a dark panel 1 cm thick on the face of the brick at x = 11.45, not a hole
        // in it.
        Shell.Slab("Firebox", new Vector3(11.44f, 0.05f, -1.45f), new Vector3(11.45f, 0.75f, -0.95f), p.Paint, S, collide: false, tint: new Color(0.03f, 0.025f, 0.02f));
        Shell.Slab("Mantel", new Vector3(11.33f, 1.1f, -2.1f), new Vector3(11.55f, 1.16f, -0.3f), p.DarkWood, S, collide: false);
        Shell.Slab("Hearth", new Vector3(10.95f, 0f, -2.1f), new Vector3(11.45f, 0.03f, -0.3f), p.Paint, S, collide: false, tint: new Color(0.32f, 0.3f, 0.28f));
        Still("Embers", S, new Vector3(11.3f, 0.03f, -1.2f), 0f, k =>
        {
            // A fixed seed gives the same embers at each build. Every ember draws six numbers in
            // argument order, so adding or moving a draw changes all the later ones.
            var rng = new RandomSource(7);
            // Each ember sits 2 mm higher than the last, with tops running from 0.03 to 0.042, so
            // overlapping ones do not share a top face.
            for (int i = 0; i < 7; i++)
                k.Box(new Vector3(rng.Range(0.05f, 0.12f), 0.03f, rng.Range(0.04f, 0.09f)), new Vector3(rng.Range(-0.1f, 0.1f), 0.015f + i * 0.002f, rng.Range(-0.2f, 0.2f)),
                    p.Bulb, new Vector3(0, rng.Range(0f, 90f), 0), tint: new Color(1f, rng.Range(0.2f, 0.4f), 0.08f));
            k.Box(new Vector3(0.08f, 0.08f, 0.45f), new Vector3(-0.02f, 0.07f, 0f), p.Paint, new Vector3(0, 8f, 0), tint: new Color(0.08f, 0.06f, 0.05f));
        }, layer: HouseLayers.SmallProps);
        // The light stands 0.35 in front of the brick so that it reaches the room, and flickers
        // five times as much as a lamp does by default.
        Lamps.Light("Fire glow", S, new Vector3(11.1f, 0.35f, -1.2f), 3.6f, 1.0f, new Color(1f, 0.45f, 0.2f), flicker: 0.2f);
        // Yaw 270 turns local +z towards -x, out from the chimney breast. The frame fills z 0 to
        // 0.05 and the picture lies on its front, leaving a 7 cm border all round.
        Still("Portrait", S, new Vector3(11.55f, 1.95f, -1.2f), 270f, k =>
        {
            k.Box(new Vector3(0.7f, 0.85f, 0.05f), new Vector3(0, 0, 0.025f), p.Slice.Frame);
            k.Box(new Vector3(0.56f, 0.71f, 0.01f), new Vector3(0, 0, 0.055f), p.Slice.Painting);
        }, layer: HouseLayers.Props);
        yield return null;

        // Sofa facing the fire, an armchair turned to it, and the standard lamp behind the chair.
        Still("Sofa", S, new Vector3(9.2f, 0f, -1.2f), 90f, k => Seat(k, p, 1.9f), new Vector3(1.9f, 0.9f, 0.85f), layer: 0);
        // The yaw aims the chair at the embers: from (10.2, -3.1) to (11.3, -1.2) is 1.1 across
        // and 1.9 along, which is a bearing of 30 degrees.
        Still("Armchair", S, new Vector3(10.2f, 0f, -3.1f), 30f, k => Seat(k, p, 0.85f), new Vector3(0.85f, 0.9f, 0.85f), layer: 0);
        room.MainLamp = Lamps.Floor("Lamp_Parlour", S, new Vector3(11.35f, 0f, -3.45f), p, 8.5f, 1.8f);
        KitchenRoom.Rug(room, p, new Vector3(9.2f, 0f, -1.2f), new Vector3(2.8f, 0.008f, 3.2f), new Color(0.5f, 0.12f, 0.1f));
        yield return null;

        // The round table by the cabinet and safe, with a lamp, and two chairs that can be pushed.
        Still("Round table", S, new Vector3(7.6f, 0f, 4.6f), 0f, k =>
        {
            // The top ends at 0.76, the height used for the collider and for the foot of the lamp
            // below.
            k.Add(MeshBuilder.Cylinder(0.5f, 0.04f, 28), new Vector3(0, 0.74f, 0), p.DarkWood);
            // The cloth is 2 cm wider than the top and ends at 0.75, so it hides the rim and
            // leaves 1 cm of wood showing above.
            k.Add(MeshBuilder.Cylinder(0.52f, 0.2f, 28), new Vector3(0, 0.65f, 0), p.Cloth, tint: new Color(0.75f, 0.72f, 0.65f));
            k.Add(MeshBuilder.Cylinder(0.05f, 0.6f, 10), new Vector3(0, 0.3f, 0), p.DarkWood);
            k.Add(MeshBuilder.Cylinder(0.25f, 0.04f, 16), new Vector3(0, 0.02f, 0), p.DarkWood);
        }, new Vector3(1f, 0.76f, 1f), layer: 0);
        Lamps.Table("Lamp_Parlour_Table", S, new Vector3(7.8f, 0.76f, 4.8f), p, 6f, 1.3f);
        // Both chairs are turned roughly towards the table's centre: this one is 0.9 across and
        // 0.45 along from it, a bearing of 63 degrees.
        LooseChair("Chair_Parlour_1", M, new Vector3(6.7f, 0f, 4.15f), 60f, p.DarkWood);
        LooseChair("Chair_Parlour_2", M, new Vector3(8.2f, 0f, 3.7f), -35f, p.DarkWood);

        DisplayCabinet(room, p);
        Safe(room, p);
        Telephone(room, p);
        yield return null;

        // The piano against the south wall, the clock in the corner.
        Still("Piano", S, new Vector3(5.65f, 0f, -4f + 0.33f), 0f, k =>
        {
            // The body reaches back to local -0.33, which the 0.33 in the piano's position puts
            // exactly on the wall at z = -4.
            k.Box(new Vector3(1.45f, 1.25f, 0.6f), new Vector3(0, 0.625f, -0.03f), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(1.32f, 0.05f, 0.24f), new Vector3(0, 0.72f, 0.36f), p.DarkWood);
            // The white keys are a single strip; only the black ones are separate boxes.
            k.Box(new Vector3(1.28f, 0.025f, 0.16f), new Vector3(0, 0.755f, 0.38f), p.Porcelain);
            // Centres run from -0.58 to about 0.617 in steps of 0.057, which keeps the last key
            // inside the strip's end at 0.64.
            for (int i = 0; i < 22; i++)
                k.Box(new Vector3(0.025f, 0.02f, 0.09f), new Vector3(-0.6f + i * 0.057f + 0.02f, 0.775f, 0.35f), p.Paint, tint: new Color(0.05f, 0.05f, 0.05f));
            k.Box(new Vector3(0.06f, 0.6f, 0.06f), new Vector3(-0.6f, 0.3f, 0.4f), p.DarkWood);
            k.Box(new Vector3(0.06f, 0.6f, 0.06f), new Vector3(0.6f, 0.3f, 0.4f), p.DarkWood);
            k.Add(MeshBuilder.Cylinder(0.035f, 0.2f, 10), new Vector3(0.5f, 1.35f, -0.1f), p.Paint, tint: new Color(0.85f, 0.8f, 0.65f));
            k.Add(MeshBuilder.Cylinder(0.05f, 0.02f, 12), new Vector3(0.5f, 1.26f, -0.1f), p.Brass);
        }, new Vector3(1.45f, 1.25f, 0.75f), new Vector3(0f, 0.625f, 0.05f), layer: 0);
        // This spot is in world coordinates, 2 mm above the piano's top at 1.25, and does not
        // follow if the piano is moved.
        Shell.Spot("Spot_Note_3", room.R, new Vector3(5.35f, 1.252f, -3.72f), 12f);
        // Yaw 135 turns the clock out of its corner, diagonally into the room.
        Still("Clock", S, new Vector3(4.65f, 0f, 7.6f), 135f, k =>
        {
            k.Box(new Vector3(0.5f, 0.28f, 0.34f), new Vector3(0, 0.14f, 0), p.DarkWood);
            k.Box(new Vector3(0.4f, 1.3f, 0.28f), new Vector3(0, 0.93f, 0), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(0.5f, 0.5f, 0.32f), new Vector3(0, 1.83f, 0), p.DarkWood);
            // The face lies 3 mm before the case, and each hand 2 mm before the thing behind it,
            // so no two surfaces coincide and flicker.
            k.Add(Shapes.Disc(0.18f, 20), new Vector3(0, 1.83f, 0.163f), p.Porcelain, new Vector3(0, 180f, 0));
            k.Box(new Vector3(0.012f, 0.13f, 0.005f), new Vector3(0, 1.87f, 0.165f), p.Iron, new Vector3(0, 0, 20f));
            k.Box(new Vector3(0.012f, 0.09f, 0.005f), new Vector3(0.02f, 1.81f, 0.167f), p.Iron, new Vector3(0, 0, -65f));
        }, new Vector3(0.5f, 2.1f, 0.34f), layer: 0);
    }

    // A stuffed seat facing +z: base, cushions, back and arms in red cloth.
    private static void Seat(PropKit k, HousePalette p, float width)
    {
        // One red, darkened by a different factor for each part so that the shapes stand apart.
        // The width must be well over 0.3, the space the two arms take.
        var cloth = new Color(0.45f, 0.12f, 0.1f);
        k.Box(new Vector3(width, 0.3f, 0.8f), new Vector3(0, 0.22f, 0), p.Cloth, tint: cloth * 0.8f);
        // The cushion fills exactly the gap between the arms: at width 1.9 it is 1.6 wide, and the
        // arms begin at 0.8 on either side.
        k.Box(new Vector3(width - 0.3f, 0.12f, 0.62f), new Vector3(0, 0.43f, 0.06f), p.Cloth, tint: cloth);
        // The back rises from the base at 0.37 to 0.9, the height of the colliders given to the
        // sofa and armchair.
        k.Box(new Vector3(width, 0.53f, 0.2f), new Vector3(0, 0.635f, -0.32f), p.Cloth, tint: cloth * 0.9f);
        foreach (float x in new[] { -1f, 1f })
            k.Box(new Vector3(0.145f, 0.3f, 0.78f), new Vector3(x * (width / 2f - 0.0775f), 0.52f, 0.005f), p.Cloth, tint: cloth * 0.85f);
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -0.3f, 0.3f })
                k.Box(new Vector3(0.05f, 0.07f, 0.05f), new Vector3(x * (width / 2f - 0.08f), 0.035f, z), p.DarkWood);
    }

    private static void DisplayCabinet(Room room, HousePalette p)
    {
        const float w = 1.0f, d = 0.42f, h = 1.95f;
        // The cabinet is turned 180 degrees, so local +z faces the room and its back stands 1 cm
        // off the wall at z = 8.
        var at = new Vector3(6.3f, 0f, 8f - d / 2f - 0.01f);
        var body = Still("Display cabinet", room.S, at, 180f, k => Carcase(k, new Vector3(w, h, d), p.DarkWood, 0), layer: 0);
        // Back, sides and floor are blocked separately and the front is left open; one box round
        // the whole cabinet would also enclose the shelves and what lies on them.
        Shell.BlockerLocal(body.Transform, new Vector3(w, h, 0.03f), new Vector3(0, h / 2f, -d / 2f + 0.015f));
        Shell.BlockerLocal(body.Transform, new Vector3(0.03f, h, d), new Vector3(-w / 2f + 0.015f, h / 2f, 0));
        Shell.BlockerLocal(body.Transform, new Vector3(0.03f, h, d), new Vector3(w / 2f - 0.015f, h / 2f, 0));
        Shell.BlockerLocal(body.Transform, new Vector3(w, 0.1f, d), new Vector3(0, 0.05f, 0));
        // Three shelves, each with the place where the camera may lie.
        for (int i = 1; i <= 3; i++)
        {
            // Shelf centres come to 0.54, 1.0 and 1.46. The spots lie on the top faces, 1 cm
            // higher, and shift from -0.12 to 0.12 across the shelves.
            float y = 0.08f + i * 0.46f;
            var shelf = PropBuilder.Block("Shelf_Camera_" + i, new Vector3(w - 0.05f, 0.02f, d - 0.05f), new Vector3(0, y, -0.01f), p.DarkWood, body.Transform);
            Shell.SpotLocal("Spot_Camera_" + i, body.Transform, new Vector3(0.12f * (i - 2), y + 0.01f, 0f), 160f + i * 15f);
            shelf.Layer = 0;
        }
        // Old things on the shelves: cups, a figurine, books lying flat.
        Still("Cabinet things", room.S, at, 180f, k =>
        {
            for (int i = 1; i <= 3; i++)
            {
                // Repeats the shelf formula plus half a thickness to get the top face, so it must
                // change along with the loop above. The things keep to the sides, clear of the
                // spots.
                float y = 0.08f + i * 0.46f + 0.01f;
                k.Add(MeshBuilder.Cylinder(0.035f, 0.07f, 12), new Vector3(-0.35f, y + 0.035f, -0.05f), p.Porcelain);
                k.Add(MeshBuilder.Cylinder(0.06f, 0.01f, 14), new Vector3(0.33f, y + 0.005f, -0.05f), p.Porcelain);
                if (i == 2) k.Add(MeshBuilder.Capsule(0.03f, 0.16f, 8, 3), new Vector3(-0.2f, y + 0.08f, -0.08f), p.Brass);
            }
            k.Box(new Vector3(0.2f, 0.04f, 0.15f), new Vector3(0.3f, 0.08f + 4 * 0.46f - 0.3f, -0.05f), p.Paint, tint: BookColors[1]);
        }, layer: HouseLayers.SmallProps);
        // The glass door, hinged on its left as one faces it.
        var door = Movers.Hinge("Cabinet_Parlour", Beside(room, body), new Vector3(-w / 2f + 0.01f, 0f, d / 2f + 0.012f), 0f, "y", -100f, 0.8f, open: false);
        // The leaf is measured from the pivot, with x from 0 to 0.97, so that it turns about its
        // edge; at -100 degrees it points out into the room.
        var dk = new PropKit();
        float dw = w - 0.03f, dh = h - 0.12f, f = 0.05f;
        dk.Box(new Vector3(f, dh, 0.025f), new Vector3(f / 2f, 0.07f + dh / 2f, 0), p.DarkWood);
        dk.Box(new Vector3(f, dh, 0.025f), new Vector3(dw - f / 2f, 0.07f + dh / 2f, 0), p.DarkWood);
        dk.Box(new Vector3(dw - 2f * f, f, 0.025f), new Vector3(dw / 2f, 0.07f + f / 2f, 0), p.DarkWood);
        dk.Box(new Vector3(dw - 2f * f, f, 0.025f), new Vector3(dw / 2f, 0.07f + dh - f / 2f, 0), p.DarkWood);
        // Bars at a third and two thirds of the height, about 0.68 and 1.29.
        for (int i = 1; i <= 2; i++)
            dk.Box(new Vector3(dw - 2f * f, 0.02f, 0.018f), new Vector3(dw / 2f, 0.07f + dh * i / 3f, 0), p.DarkWood);
        dk.Box(new Vector3(0.025f, 0.08f, 0.02f), new Vector3(dw - 0.07f, 1.0f, 0.02f), p.Brass);
        dk.Build(door);
        // The pane gets its own kit but the same pivot, so it swings with the frame.
        var glass = new PropKit();
        glass.Box(new Vector3(dw - 2f * f, dh - 2f * f, 0.006f), new Vector3(dw / 2f, 0.07f + dh / 2f, 0), p.Glass);
        glass.Build(door);
        // The collider sits on the pivot and covers the pane too: shut, it stands in front of the
        // shelves, and it swings away with the door.
        Movers.Collider(door, new Vector3(dw, dh, 0.03f), new Vector3(dw / 2f, 0.07f + dh / 2f, 0));
    }

    private static void Safe(Room room, HousePalette p)
    {
        const float w = 0.72f, d = 0.66f, h = 0.86f, t = 0.06f;
        // The 2 cm gap to the wall leaves room for the plinth, which juts out 1.5 cm behind the
        // safe.
        var at = new Vector3(10.7f, 0f, 8f - d / 2f - 0.02f);
        var body = Still("Safe", room.S, at, 180f, k =>
        {
            k.Box(new Vector3(t, h, d), new Vector3(-w / 2f + t / 2f, h / 2f, 0), p.Iron);
            k.Box(new Vector3(t, h, d), new Vector3(w / 2f - t / 2f, h / 2f, 0), p.Iron);
            k.Box(new Vector3(w - 2f * t, t, d), new Vector3(0, h - t / 2f, 0), p.Iron);
            k.Box(new Vector3(w - 2f * t, t, d), new Vector3(0, t / 2f + 0.05f, 0), p.Iron);
            // The back fills what the floor and top leave: from 0.11 up to 0.80.
            k.Box(new Vector3(w - 2f * t, h - 2f * t - 0.05f, t), new Vector3(0, 0.05f + t + (h - 2f * t - 0.05f) / 2f, -d / 2f + t / 2f), p.Iron);
            k.Box(new Vector3(w + 0.03f, 0.05f, d + 0.03f), new Vector3(0, 0.025f, 0), p.DarkWood);
            // The shelf ends 1 cm short of both the back plate and the front edge, so it stays
            // clear of the closed door.
            k.Box(new Vector3(w - 2f * t, 0.02f, d - t - 0.02f), new Vector3(0, 0.45f, t / 2f), p.Metal);
        }, layer: 0);
        // These boxes follow the iron walls and leave the front open, so the inside can be reached
        // once the door has swung away. The floor's box takes in the plinth as well, 0.11 in all.
        foreach (var (size, c) in new[]
        {
            (new Vector3(t, h, d), new Vector3(-w / 2f + t / 2f, h / 2f, 0)), (new Vector3(t, h, d), new Vector3(w / 2f - t / 2f, h / 2f, 0)),
            (new Vector3(w, t, d), new Vector3(0, h - t / 2f, 0)), (new Vector3(w, 0.05f + t, d), new Vector3(0, (0.05f + t) / 2f, 0)),
            (new Vector3(w, h, t), new Vector3(0, h / 2f, -d / 2f + t / 2f)),
        })
            Shell.BlockerLocal(body.Transform, size, c);
        // 1 mm above the inner shelf, whose top is at 0.46.
        Shell.SpotLocal("Spot_Document_Safe", body.Transform, new Vector3(0f, 0.461f, 0.02f), 8f);
        // The door swings out on its left; a dial and a handle on its face.
        var door = Movers.Hinge("Safe_Door", Beside(room, body), new Vector3(-w / 2f + 0.01f, 0f, d / 2f + 0.005f), 0f, "y", -95f, 1.4f, open: false);
        // As with the cabinet, the leaf runs from the pivot along +x, here from 0 to 0.70.
        var dk = new PropKit();
        dk.Box(new Vector3(w - 0.02f, h - 0.1f, 0.06f), new Vector3((w - 0.02f) / 2f, 0.05f + (h - 0.1f) / 2f + 0.02f, 0.03f), p.Iron);
        dk.Box(new Vector3(w - 0.12f, h - 0.2f, 0.01f), new Vector3((w - 0.02f) / 2f, 0.05f + (h - 0.1f) / 2f + 0.02f, 0.064f), p.Metal, tint: new Color(0.55f, 0.55f, 0.55f));
        // Turned 90 degrees about x, the cylinder's axis points out of the door and it reads as a
        // dial; the handle is turned about z to lie level.
        dk.Add(MeshBuilder.Cylinder(0.07f, 0.03f, 20), new Vector3(w * 0.5f, 0.6f, 0.08f), p.Brass, new Vector3(90f, 0, 0));
        dk.Add(MeshBuilder.Cylinder(0.015f, 0.16f, 8), new Vector3(w * 0.5f, 0.38f, 0.09f), p.Brass, new Vector3(0, 0, 90f));
        dk.Build(door);
        Movers.Collider(door, new Vector3(w - 0.02f, h - 0.1f, 0.08f), new Vector3((w - 0.02f) / 2f, 0.05f + (h - 0.1f) / 2f + 0.02f, 0.04f));

        // A wall lamp between the safe and its buttons: the corner is far from the room's other lamps.
        Lamps.Sconce("Lamp_Parlour_Safe", room.S, new Vector3(10.12f, 1.9f, 8f - 0.12f), 180f, p, 4.5f, 1.1f);

        // The three buttons on a brass plate on the wall beside the safe, a lamp over each.
        var plate = PropBuilder.Group("Safe panel", new Vector3(9.55f, 1.25f, 8f), 180f, room.S);
        Still("Safe plate", plate.Transform, Vector3.Zero, 0f, k =>
        {
            k.Box(new Vector3(0.62f, 0.42f, 0.015f), new Vector3(0, 0, 0.0075f), p.Brass);
            for (int i = 0; i < 3; i++)
                k.Add(MeshBuilder.Cylinder(0.045f, 0.02f, 14), new Vector3(-0.2f + 0.2f * i, 0.12f, 0.025f), p.Iron, new Vector3(90f, 0, 0));
            // These dark bulbs are the unlit state and always stay in place; the glowing ones made
            // below share their centres.
            k.Add(MeshBuilder.Sphere(0.03f, 12, 8), new Vector3(-0.2f, 0.12f, 0.028f), p.Paint, scale: new Vector3(1f, 1f, 0.6f), tint: new Color(0.05f, 0.08f, 0.05f));
            k.Add(MeshBuilder.Sphere(0.03f, 12, 8), new Vector3(0f, 0.12f, 0.028f), p.Paint, scale: new Vector3(1f, 1f, 0.6f), tint: new Color(0.05f, 0.08f, 0.05f));
            k.Add(MeshBuilder.Sphere(0.03f, 12, 8), new Vector3(0.2f, 0.12f, 0.028f), p.Paint, scale: new Vector3(1f, 1f, 0.6f), tint: new Color(0.05f, 0.08f, 0.05f));
        }, layer: HouseLayers.Props);
        // Buttons and lamps move and light up, so they hang with the moving parts.
        var live = Beside(room, plate);
        // Buttons are named by symbol but lamps by number, since a lamp stands for a step of the
        // order and not for the button under it.
        var symbols = new[] { ("Key", p.Key), ("Eye", p.Eye), ("Moon", p.Moon) };
        for (int i = 0; i < 3; i++)
        {
            var (symbol, material) = symbols[i];
            var button = new SceneObject("Safe_Button_" + symbol, live);
            // 0.015 is the front of the brass plate, so the button rests on it.
            button.Transform.LocalPosition = new Vector3(-0.2f + 0.2f * i, -0.07f, 0.015f);
            PropBuilder.Block("Face", new Vector3(0.11f, 0.11f, 0.03f), new Vector3(0, 0, 0.015f), material, button.Transform);
            button.AddComponent<Engine.Physics.BoxCollider>(b => { b.Size = new Vector3(0.11f, 0.11f, 0.03f); b.Center = new Vector3(0, 0, 0.015f); });
            // The clip starts and ends at the button's resting z of 0.015, so repeated presses do
            // not shift it; change one and the other must match. It goes in 11 mm in 0.08 s and
            // comes back more slowly.
            button.AddComponent<ClipPlayer>(c => c.Clips.Add(new AnimationClip("press")
                .SetCurve("", "localPosition.z", new AnimationCurve(new Keyframe(0f, 0.015f), new Keyframe(0.08f, 0.004f), new Keyframe(0.25f, 0.015f)))));
            // Lit when this step of the order is right; off at the start.
            var lamp = PropBuilder.Piece("Safe_Lamp_" + (i + 1), MeshBuilder.Sphere(0.032f, 12, 8), p.LampOn, new Vector3(-0.2f + 0.2f * i, 0.12f, 0.028f), parent: live);
            // Slightly larger than the dark bulb in every direction (0.032 against 0.03, and about
            // 0.020 against 0.018 in depth), so switching it on hides the dark one completely.
            lamp.Transform.LocalScale = new Vector3(1f, 1f, 0.62f);
            lamp.SetActive(false);
        }
    }

    private static void Telephone(Room room, HousePalette p)
    {
        var table = Still("Phone table", room.S, new Vector3(11.68f, 0f, 6.2f), 270f, k =>
        {
            Table(k, new Vector3(0.5f, 0.03f, 0.4f), 0.78f, p.DarkWood);
            k.Box(new Vector3(0.34f, 0.02f, 0.24f), new Vector3(0, 0.25f, 0), p.DarkWood);
        }, new Vector3(0.5f, 0.78f, 0.4f), layer: 0);
        // A candlestick telephone, its earpiece on the hook.
        var phone = PropBuilder.Group("Phone_Parlour", table.Transform.TransformPoint(new Vector3(-0.08f, 0.78f, 0f)), 270f, room.M);
        // The phone belongs to the moving parts, so its place was worked out through the table's
        // transform: local (-0.08, 0.78, 0) becomes world (11.68, 0.78, 6.12).
        var pk = new PropKit();
        pk.Add(MeshBuilder.Cylinder(0.07f, 0.03f, 18), new Vector3(0, 0.015f, 0), p.Iron);
        pk.Add(MeshBuilder.Cylinder(0.014f, 0.26f, 10), new Vector3(0, 0.16f, 0), p.Iron);
        pk.Add(MeshBuilder.Cylinder(0.03f, 0.05f, 12), new Vector3(0, 0.3f, 0.03f), p.Iron, new Vector3(70f, 0, 0));
        pk.Box(new Vector3(0.012f, 0.012f, 0.06f), new Vector3(0.03f, 0.24f, 0f), p.Brass);
        pk.Add(MeshBuilder.Cylinder(0.022f, 0.09f, 12), new Vector3(0.06f, 0.2f, 0f), p.Iron);
        pk.Build(phone, HouseLayers.Props);
        // One box round stem, mouthpiece and earpiece, on the named object itself, gives a far
        // easier target than the thin parts; it is shifted 2 cm towards the earpiece.
        phone.AddComponent<Engine.Physics.BoxCollider>(b => { b.Size = new Vector3(0.2f, 0.34f, 0.18f); b.Center = new Vector3(0.02f, 0.17f, 0f); });
        // On the free side of the table, past the phone's foot, which ends at x = -0.01, and 1 mm
        // above the top.
        Shell.SpotLocal("Spot_Note_Phone", table.Transform, new Vector3(0.1f, 0.781f, 0.02f), 100f);
        // The line runs from the phone down the wall to the skirting.
        Shell.Slab("Phone wire", new Vector3(11.975f, 0.14f, 6.36f), new Vector3(11.99f, 0.8f, 6.375f), p.Paint, room.S, collide: false, tint: new Color(0.05f, 0.05f, 0.05f));
    }
}
