/*
 * Furnishes the storeroom by placing props, blockers, lamps and named spots under the room it is
 * handed. Steps does the work as a lazy iterator that pauses between groups of furniture, and
 * Build simply runs it to the end. Positions come partly from the room's plan and partly from
 * fixed coordinates, so the two have to be kept in step if the room is moved. Where something has
 * to be reached inside a piece, several small blockers take the place of one enclosing box, and
 * the spot hangs on that piece's transform.
 */
using System.Collections;
using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.House.Furniture;

namespace Nightfall.Content.House;

/// <summary>
/// The storeroom, once a bathroom: the old tub, the basin with the bathroom cabinet over it (the
/// first aid kit inside), long shelves of boxes, tins and bottles (the rat poison among them), the key
/// on its hook by the door, crates and a mop bucket under a bare bulb.
/// </summary>
internal static class StoreroomRoom
{
    public static void Build(Room room, HousePalette p)
    {
        // The iterator's body runs only while it is enumerated, so this empty loop is what builds
        // the room; calling Steps alone would place nothing.
        foreach (var _ in Steps(room, p)) { }
    }

    /// <summary>Does what <see cref="Build"/> does, a loading step for each group of furniture.</summary>
    public static IEnumerable Steps(Room room, HousePalette p)
    {
        var S = room.S;
        var M = room.M;
        // The fixed seed gives the same shelf contents on every run. They depend on the order of
        // the draws as well, so one draw added or removed changes whatever is drawn after it.
        var rng = new RandomSource(71);
        var r = room.Plan;
        yield return null;

        // The tub along the west wall, on four feet.
        Still("Bathtub", S, new Vector3(r.X0 + 0.4f, 0f, 20.3f), 90f, k =>
        {
            var enamel = new Color(0.78f, 0.77f, 0.72f);
            k.Box(new Vector3(1.7f, 0.08f, 0.74f), new Vector3(0, 0.18f, 0), p.Paint, tint: enamel);
            // The walls stand on the bottom slab: its top is at 0.18 + 0.04 = 0.22, and the walls
            // reach from 0.45 - 0.23 = 0.22 up to 0.68.
            k.Box(new Vector3(1.7f, 0.46f, 0.06f), new Vector3(0, 0.45f, 0.34f), p.Paint, tint: enamel);
            k.Box(new Vector3(1.7f, 0.46f, 0.06f), new Vector3(0, 0.45f, -0.34f), p.Paint, tint: enamel);
            k.Box(new Vector3(0.06f, 0.46f, 0.62f), new Vector3(0.82f, 0.45f, 0), p.Paint, tint: enamel);
            k.Box(new Vector3(0.06f, 0.46f, 0.62f), new Vector3(-0.82f, 0.45f, 0), p.Paint, tint: enamel);
            // A dark sheet just inside the walls, lying on the slab from 0.22 to 0.24, gives the
            // tub a stained floor.
            k.Box(new Vector3(1.56f, 0.02f, 0.6f), new Vector3(0, 0.23f, 0), p.Paint, tint: new Color(0.35f, 0.33f, 0.26f));
            foreach (float x in new[] { -0.7f, 0.7f })
                foreach (float z in new[] { -0.28f, 0.28f })
                    k.Add(MeshBuilder.Sphere(0.06f, 8, 6), new Vector3(x, 0.07f, z), p.Iron);
            // The pipe starts on the rim of the end wall: 0.93 less half of 0.5 is 0.68.
            k.Add(MeshBuilder.Cylinder(0.02f, 0.5f, 8), new Vector3(-0.82f, 0.93f, 0f), p.Metal);
        }, new Vector3(1.7f, 0.7f, 0.74f), layer: 0);
        yield return null;

        // The basin on the north wall and the cabinet over it.
        const float basinX = -6.2f;
        Still("Basin", S, new Vector3(basinX, 0f, r.Z1 - 0.25f), 180f, k =>
        {
            k.Add(MeshBuilder.Cylinder(0.09f, 0.72f, 12), new Vector3(0, 0.36f, 0.02f), p.Porcelain);
            k.Box(new Vector3(0.6f, 0.16f, 0.44f), new Vector3(0, 0.8f, 0.02f), p.Porcelain);
            // The bowl is not hollow. This dark plate rises to 0.885, 5 mm above the porcelain's
            // top at 0.88, so it shows as the inside of the basin.
            k.Box(new Vector3(0.48f, 0.02f, 0.3f), new Vector3(0, 0.875f, 0.04f), p.Paint, tint: new Color(0.3f, 0.3f, 0.28f));
            k.Add(MeshBuilder.Cylinder(0.014f, 0.14f, 8), new Vector3(0, 0.95f, -0.15f), p.Metal);
        }, new Vector3(0.6f, 0.88f, 0.46f), layer: 0);
        // No size is passed here, unlike the basin, because one solid box would close off the kit
        // inside. The loop below blocks just the back and the bottom.
        var cab = Still("Bathroom cabinet", S, new Vector3(basinX, 1.3f, r.Z1 - 0.09f), 180f, k =>
        {
            Carcase(k, new Vector3(0.5f, 0.56f, 0.17f), p.Paint, 1, plinth: 0.02f);
        }, layer: 0);
        foreach (var (size, c) in new[] { (new Vector3(0.5f, 0.56f, 0.02f), new Vector3(0, 0.28f, -0.075f)), (new Vector3(0.5f, 0.05f, 0.17f), new Vector3(0, 0.025f, 0)) })
            Shell.BlockerLocal(cab.Transform, size, c);
        // The pivot is the cabinet's left edge, half its 0.5 width from the centre and 1 cm before
        // its front at 0.085. The negative angle swings the free edge forward, out of the cabinet.
        var cabDoor = Movers.Hinge("Cabinet_Storeroom", Beside(room, cab), new Vector3(-0.25f, 0f, 0.095f), 0f, "y", -105f, 0.7f, open: false);
        var ck = new PropKit();
        // Door parts are measured from the hinge, so the panel is centred at x = 0.25 and spans 0
        // to 0.5. Centred on zero, it would turn about its middle.
        ck.Box(new Vector3(0.5f, 0.55f, 0.02f), new Vector3(0.25f, 0.28f, 0.01f), p.Paint, uvPerUnit: 1f, tint: new Color(0.75f, 0.75f, 0.7f));
        ck.Box(new Vector3(0.4f, 0.45f, 0.005f), new Vector3(0.25f, 0.28f, 0.0225f), p.Metal, tint: new Color(0.55f, 0.6f, 0.62f));
        ck.Box(new Vector3(0.02f, 0.08f, 0.02f), new Vector3(0.46f, 0.28f, 0.035f), p.Brass);
        ck.Build(cabDoor);
        Movers.Collider(cabDoor, new Vector3(0.5f, 0.55f, 0.03f), new Vector3(0.25f, 0.28f, 0.015f));
        // The spot belongs to the cabinet and not to the door, so the kit stays put while the door
        // swings.
        Shell.SpotLocal("Spot_First_Aid_Kit", cab.Transform, new Vector3(0f, 0.032f, 0.01f), 0f);
        yield return null;

        // The long shelves against the south wall; their blocker stays at the back so what lies at the front is in reach.
        const float shelfX = -4.2f, shelfLen = 3.4f, shelfD = 0.44f;
        var shelves = Still("Shelf_Storeroom", S, new Vector3(shelfX, 0f, r.Z0 + shelfD / 2f + 0.012f), 0f, k =>
        {
            // Four pairs of uprights divide the length into thirds. The factor 1.02 moves them
            // from 0.2 to 0.204, so their faces stand 4 mm proud of the board edges and do not
            // share a plane with them.
            foreach (float x in new[] { -shelfLen / 2f, -shelfLen / 6f, shelfLen / 6f, shelfLen / 2f })
                foreach (float z in new[] { -shelfD / 2f + 0.02f, shelfD / 2f - 0.02f })
                    k.Box(new Vector3(0.04f, 2.0f, 0.04f), new Vector3(x, 1f, z * 1.02f), p.Wood);
            var levels = new[] { 0.25f, 0.7f, 1.15f, 1.6f, 1.95f };
            foreach (float y in levels)
                // Boards end inside the end uprights, not flush with them.
                k.Box(new Vector3(shelfLen, 0.025f, shelfD), new Vector3(0, y, 0), p.Boards, uvPerUnit: 1f);
            // Only the lower four boards are filled; the top one at 1.95 stays bare.
            foreach (float y in levels.Take(4))
            {
                // From here x is the left edge of the next item, and each branch moves it on by
                // the item's width and a gap. A branch that left x alone would loop forever.
                float x = -shelfLen / 2f + 0.1f;
                while (x < shelfLen / 2f - 0.3f)
                {
                    // Drawn before the gap is tested, so steps across the gap use up a draw too.
                    // Moving this below the test would change the items that follow.
                    float pick = rng.Range(0f, 1f);
                    // Keeps items from starting between 0.3 and 0.9 on the 0.7 board, where
                    // Spot_Poison sits at x = 0.6.
                    if (y > 0.5f && y < 0.8f && x > 0.3f && x < 0.9f) { x += 0.1f; continue; }
                    if (pick < 0.3f)
                    {
                        float w = rng.Range(0.25f, 0.45f), h = rng.Range(0.15f, 0.32f);
                        // Half the board's thickness, 0.0125, plus half the height sets the box on
                        // the board: at y = 0.7 and h = 0.2 the centre is 0.8125 and the underside
                        // 0.7125.
                        k.Box(new Vector3(w, h, rng.Range(0.25f, 0.36f)), new Vector3(x + w / 2f, y + 0.0125f + h / 2f, -0.03f), p.Crate, new Vector3(0, rng.Range(-6f, 6f), 0), tint: Shapes.Vary(rng, 0.2f));
                        x += w + 0.04f;
                    }
                    else if (pick < 0.65f)
                    {
                        k.Add(MeshBuilder.Cylinder(0.05f, 0.12f, 10), new Vector3(x + 0.05f, y + 0.0725f, rng.Range(-0.1f, 0.05f)), p.Metal, tint: Shapes.Vary(rng, 0.3f));
                        x += 0.12f;
                    }
                    else
                    {
                        // A bottle is placed by its foot, so only the board's half thickness is
                        // added, where the tin above needs half its own height as well.
                        Bottle(k, p.Paint, new Vector3(x + 0.04f, y + 0.0125f, rng.Range(-0.1f, 0.0f)), rng.Range(0f, 1f) < 0.5f ? GreenGlass : BrownGlass, rng.Range(0.2f, 0.3f));
                        x += 0.1f;
                    }
                }
            }
        }, layer: HouseLayers.Props);
        // Covers z from -0.22 to -0.02, which leaves the poison at z = 0.09 in front of it.
        Shell.BlockerLocal(shelves.Transform, new Vector3(shelfLen + 0.04f, 2.0f, 0.2f), new Vector3(0, 1f, -shelfD / 2f + 0.1f));
        // Closes the space under the lowest board over the full depth; its top at 0.27 just clears
        // that board's 0.2625.
        Shell.BlockerLocal(shelves.Transform, new Vector3(shelfLen + 0.04f, 0.27f, shelfD), new Vector3(0, 0.135f, 0));
        Shell.SpotLocal("Spot_Poison", shelves.Transform, new Vector3(0.6f, 0.7f + 0.0125f, 0.09f), 20f);
        yield return null;

        // The key on its hook by the door.
        var hookAt = new Vector3(r.X1 - 0.02f, 1.45f, 24.2f);
        Still("Key board", S, hookAt, 270f, k =>
        {
            k.Box(new Vector3(0.3f, 0.18f, 0.02f), new Vector3(0, 0, 0.01f), p.Wood);
            // The hooks are turned to lie along z and run from 0.02, the face of the board, to
            // 0.06.
            for (int i = 0; i < 3; i++) k.Add(MeshBuilder.Cylinder(0.006f, 0.04f, 6), new Vector3(-0.09f + 0.09f * i, 0.03f, 0.04f), p.Brass, new Vector3(90f, 0, 0));
        }, layer: HouseLayers.Props);
        // This offset is not in the board's own axes: the board is turned 270 degrees, so -0.05 in
        // x is 5 cm out from the wall, along the middle hook.
        Shell.Spot("Spot_Key_7", room.R, hookAt + new Vector3(-0.05f, -0.02f, 0f), 270f);
        Shell.Spot("Spot_Note_7", room.R, new Vector3(-3.6f, 1.5f, r.Z1 - 0.005f), 180f);
        yield return null;

        // Crates in the corner, a mop bucket that can be kicked, a broom.
        foreach (var (at, s, yaw) in new[] { (new Vector3(-2.2f, 0f, 25.35f), 0.7f, 8f), (new Vector3(-2.95f, 0f, 25.4f), 0.6f, -5f), (new Vector3(-2.25f, 0.7f, 25.3f), 0.5f, 20f) })
            Still("Crate stack", S, at, yaw, k => Crate(k, p.Crate, s), new Vector3(s, s, s), layer: 0);
        Loose("Bucket", M, new Vector3(-4.6f, 0f, 21.6f), 0f, k =>
        {
            k.Add(MeshBuilder.Cylinder(0.15f, 0.3f, 14), new Vector3(0, 0.15f, 0), p.Metal);
            k.Add(MeshBuilder.Cylinder(0.005f, 0.3f, 6), new Vector3(0, 0.34f, 0), p.Metal, new Vector3(0, 0, 90f));
        }, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0, 0.15f, 0), 2f);
        Still("Broom", S, new Vector3(-7.75f, 0f, 24.2f), 0f, k =>
        {
            // Leaning by 9 degrees brings the lower end of the stick to about x = 0.02, y = 0.11,
            // inside the top of the brush head.
            k.Add(MeshBuilder.Cylinder(0.015f, 1.3f, 6), new Vector3(0.12f, 0.75f, 0), p.Wood, new Vector3(0, 0, -9f));
            k.Box(new Vector3(0.25f, 0.12f, 0.06f), new Vector3(0.02f, 0.06f, 0), p.Crate);
        }, layer: HouseLayers.Props);

        room.MainLamp = Lamps.Bulb("Lamp_Storeroom", S, new Vector3(-4.6f, r.Height, 22.6f), 0.45f, p, 6.5f, 1.4f);
        // The last bulb is placed after this final pause, so a caller has to enumerate until the
        // iterator ends, not merely up to its last step.
        yield return null;
        // A second bulb over the basin, so the cabinet with the first-aid kit does not stand in the dark.
        Lamps.Bulb("Lamp_Storeroom_Basin", S, new Vector3(-6.2f, r.Height, 25f), 0.35f, p, 3.5f, 4f);
    }
}
