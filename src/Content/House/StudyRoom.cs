/*
 * Furnishes the study by placing props, blockers, lamps and named spots, and offers a few
 * furniture helpers that other code can call. Steps is a lazy iterator that pauses between groups
 * and after each bookcase, while Build runs it to the end at once. The desk and the third bookcase
 * hold things to be reached, so they get blockers in several pieces, and their spots are given in
 * the furniture's own coordinates. ShelfHeights has to agree with the shelves that Carcase builds,
 * since the cassette and the blockers round it are placed by its result.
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
/// The study, the blue room: the desk under the west window with its green-shaded lamp and the
/// drawer that holds the first document, books along the north wall (a cassette among them), a
/// chest, a globe, an armchair and a decanter.
/// </summary>
internal static class StudyRoom
{
    public static void Build(Room room, HousePalette p)
    {
        // Enumerating is what does the building; the loop needs no body, as the yielded values
        // carry nothing.
        foreach (var _ in Steps(room, p)) { }
    }

    /// <summary>Does what <see cref="Build"/> does, a loading step for each group of furniture.</summary>
    public static IEnumerable Steps(Room room, HousePalette p)
    {
        var S = room.S;
        var M = room.M;
        // One seeded source serves the four bookcases in turn, so a change to the books in one
        // also alters the cases after it.
        var rng = new RandomSource(61);
        yield return null;

        // The desk stands before the window, its drawer towards the room (east).
        const float deskX = -11.3f, deskZ = 12.6f, deskH = 0.78f;
        // The quarter turn points local +z east, so in the numbers below +z is the side with the
        // drawer. No size is passed, and the blockers are added piece by piece after it.
        var desk = Still("Desk", S, new Vector3(deskX, 0f, deskZ), 90f, k =>
        {
            // Half the thickness is taken off, so the upper face lies exactly at deskH and things
            // on the desk can be measured from there.
            k.Box(new Vector3(1.5f, 0.045f, 0.75f), new Vector3(0, deskH - 0.0225f, 0), p.DarkWood, uvPerUnit: 1f);
            // Two pedestals, the drawer's opening between them.
            foreach (float x in new[] { -0.55f, 0.55f })
            {
                k.Box(new Vector3(0.38f, deskH - 0.045f, 0.68f), new Vector3(x, (deskH - 0.045f) / 2f, -0.02f), p.DarkWood, uvPerUnit: 1f);
                // These three fronts are fixed parts of the pedestal, at heights 0.13, 0.35 and
                // 0.57 with 2 cm between them. The one drawer that moves is the middle one, built
                // separately below.
                for (int i = 0; i < 3; i++)
                {
                    k.Box(new Vector3(0.34f, 0.2f, 0.015f), new Vector3(x, 0.13f + i * 0.22f, 0.3275f), p.Wood, uvPerUnit: 1f);
                    k.Box(new Vector3(0.08f, 0.015f, 0.02f), new Vector3(x, 0.16f + i * 0.22f, 0.34f), p.Brass);
                }
            }
            // The shelf and back panel form the housing of the moving drawer. The shelf's top is
            // at 0.595 and the drawer front's lower edge at 0.6, so they clear each other by 5 mm.
            k.Box(new Vector3(0.72f, 0.03f, 0.62f), new Vector3(0, deskH - 0.2f, -0.05f), p.DarkWood);
            k.Box(new Vector3(0.72f, 0.14f, 0.02f), new Vector3(0, deskH - 0.115f, -0.34f), p.DarkWood);
            // A leather top.
            k.Box(new Vector3(1.1f, 0.004f, 0.5f), new Vector3(0, deskH + 0.002f, 0), p.Cloth, tint: new Color(0.16f, 0.24f, 0.16f));
        }, layer: 0);
        // The top and the two pedestals are blocked separately, which leaves the knee space
        // between them open.
        Shell.BlockerLocal(desk.Transform, new Vector3(1.5f, 0.08f, 0.75f), new Vector3(0, deskH - 0.04f, 0));
        foreach (float x in new[] { -0.55f, 0.55f })
            Shell.BlockerLocal(desk.Transform, new Vector3(0.38f, deskH - 0.08f, 0.68f), new Vector3(x, (deskH - 0.08f) / 2f, -0.02f));
        // The drawer's origin is the middle of the opening, 0.665 above the floor, and the parts
        // below are measured from it. It is a separate mover because the desk itself stays still.
        var drawer = Movers.Slider("Drawer_Study", Beside(room, desk), new Vector3(0f, deskH - 0.115f, 0f), 0f, 0.34f, 0.6f);
        var dk = new PropKit();
        dk.Box(new Vector3(0.7f, 0.13f, 0.02f), new Vector3(0, 0, 0.36f), p.Wood, uvPerUnit: 1f);
        // The bottom fits between the sides, whose inner faces are at 0.314 - 0.006 = 0.308,
        // giving a width of 0.616.
        dk.Box(new Vector3(0.616f, 0.012f, 0.576f), new Vector3(0, -0.049f, 0.056f), p.Wood);
        dk.Box(new Vector3(0.012f, 0.1f, 0.6f), new Vector3(-0.314f, -0.01f, 0.05f), p.Wood);
        dk.Box(new Vector3(0.012f, 0.1f, 0.6f), new Vector3(0.314f, -0.01f, 0.05f), p.Wood);
        // The back spans z from -0.25 to -0.238, ending level with the sides and short of the
        // housing's panel, which begins at -0.33.
        dk.Box(new Vector3(0.616f, 0.1f, 0.012f), new Vector3(0, -0.01f, -0.244f), p.Wood);
        dk.Box(new Vector3(0.1f, 0.016f, 0.025f), new Vector3(0, 0.01f, 0.382f), p.Brass);
        dk.Build(drawer);
        // Only the front and its handle are covered, from z = 0.35 to 0.39. A box round the whole
        // drawer would enclose the document.
        Movers.Collider(drawer, new Vector3(0.7f, 0.13f, 0.04f), new Vector3(0, 0, 0.37f));
        // Being a child of the drawer, the spot moves with it. Its height of -0.042 is 1 mm above
        // the drawer's floor, whose top is at -0.043.
        Shell.SpotLocal("Spot_Document_Study", drawer.Transform, new Vector3(0f, -0.042f, 0.05f), 5f);
        yield return null;
        // On the desk: the lamp the eye goes to, the steroid, a note, an inkwell and books.
        var dt = desk.Transform;
        // BankerLamp wants a world point, so the desk's coordinates are converted first: with the
        // quarter turn, (0.45, 0.78, -0.15) becomes (-11.45, 0.78, 12.15). The light it returns is
        // kept as the room's main lamp.
        room.MainLamp = BankerLamp(S, dt.TransformPoint(new Vector3(0.45f, deskH, -0.15f)), p, 6.5f, 1.8f);
        // The leather rises 4 mm above deskH, so the 5 mm offset puts the spot 1 mm clear of it.
        Shell.SpotLocal("Spot_Steroid", dt, new Vector3(-0.5f, deskH + 0.005f, 0.1f), 40f);
        Shell.SpotLocal("Spot_Note_4", dt, new Vector3(-0.05f, deskH + 0.005f, 0.08f), -8f);
        // Shares the desk's position and yaw so that its parts can use desk coordinates; if the
        // desk is turned, this angle must follow. Being a prop of its own lets it go on the layer
        // for small things.
        Still("Desk things", S, dt.Position, 90f, k =>
        {
            k.Add(MeshBuilder.Cylinder(0.03f, 0.05f, 10), new Vector3(0.2f, deskH + 0.025f, -0.25f), p.Paint, tint: new Color(0.05f, 0.05f, 0.08f));
            k.Box(new Vector3(0.005f, 0.14f, 0.005f), new Vector3(0.22f, deskH + 0.1f, -0.25f), p.Paint, new Vector3(0, 0, -14f), tint: new Color(0.8f, 0.75f, 0.6f));
            k.Box(new Vector3(0.16f, 0.05f, 0.23f), new Vector3(-0.4f, deskH + 0.025f, -0.22f), p.Paint, new Vector3(0, 12f, 0), tint: BookColors[0]);
            // The second book rests on the first: 0.07 - 0.02 = 0.05, the first one's thickness.
            k.Box(new Vector3(0.15f, 0.04f, 0.21f), new Vector3(-0.4f, deskH + 0.07f, -0.22f), p.Paint, new Vector3(0, -5f, 0), tint: BookColors[3]);
        }, layer: HouseLayers.SmallProps);
        // The chair is placed from the desk's transform, 0.75 out on the drawer side, and its yaw
        // is the desk's plus half a turn.
        LooseChair("Chair_Study", M, dt.TransformPoint(new Vector3(0.1f, 0f, 0.75f)), 270f, p.DarkWood);
        yield return null;

        // Bookcases along the north wall, a gap on one where the second cassette lies.
        for (int i = 0; i < 4; i++)
        {
            // Cases 1.15 wide at steps of 1.25 leave 10 cm between neighbours. Half the depth is
            // 0.17, so 0.18 leaves 1 cm to the wall at z = 17.
            var at = new Vector3(-10.6f + i * 1.25f, 0f, 17f - 0.18f);
            // The callback reads i, which a C# for loop shares between its passes, so it has to
            // run before the loop moves on. Run later, it would see the final value and the gap
            // for the cassette would be lost.
            var bc = Still("Bookshelf", S, at, 180f, k =>
            {
                var ys = Carcase(k, new Vector3(1.15f, 2.1f, 0.34f), p.DarkWood, 4);
                foreach (var (y, s) in ys.Select((y, s) => (y, s)))
                {
                    // Two runs of books leave x from -0.05 to 0.22 free on this shelf of the third
                    // case, and the cassette's spot at 0.08 falls inside it.
                    if (i == 2 && s == 1) { Books(k, p.Paint, rng, -0.5f, -0.05f, y, 0f); Books(k, p.Paint, rng, 0.22f, 0.52f, y, 0f); }
                    else Books(k, p.Paint, rng, -0.52f, 0.52f, y, 0f);
                }
            }, layer: 0);
            // The heights from Carcase stay inside the callback, so they are worked out again
            // here. The size, shelf count and plinth must match those the case was built with.
            var ys = ShelfHeights(2.1f, 4);
            if (i != 2) Shell.BlockerLocal(bc.Transform, new Vector3(1.15f, 2.1f, 0.34f), new Vector3(0, 1.05f, 0));
            else
            {
                // Open in front of the second shelf, where the cassette lies.
                Shell.SpotLocal("Spot_Cassette_2", bc.Transform, new Vector3(0.08f, ys[1], 0.02f), 80f);
                // Three blockers surround the opening. With shelf tops at 0.891 and 1.289, this
                // one fills everything below the cassette's shelf.
                Shell.BlockerLocal(bc.Transform, new Vector3(1.15f, ys[1], 0.34f), new Vector3(0, ys[1] / 2f, 0));
                // Runs from 2 cm below the next shelf's top, 1.269, up to the top of the case at
                // 2.1.
                Shell.BlockerLocal(bc.Transform, new Vector3(1.15f, 2.1f - ys[2] + 0.02f, 0.34f), new Vector3(0, (ys[2] - 0.02f + 2.1f) / 2f, 0));
                // Closes the back of the opening from z = -0.17 to -0.09, behind the cassette at
                // 0.02.
                Shell.BlockerLocal(bc.Transform, new Vector3(1.15f, ys[2] - ys[1], 0.08f), new Vector3(0, (ys[1] + ys[2]) / 2f, -0.13f));
            }
            // A case of some hundred books a step.
            yield return null;
        }

        // A chest under the picture on the south wall, a globe, the armchair with its decanter table.
        Still("Chest_Study", S, new Vector3(-7.6f, 0f, 8.2f + 0.3f), 0f, k => Chest(k, p, new Vector3(1f, 0.55f, 0.5f)), new Vector3(1f, 0.58f, 0.52f), layer: 0);
        CorridorRoom.Painting("Painting", S, new Vector3(-7.6f, 1.7f, 8.2f), 0f, p, 0.9f, 0.65f);
        Still("Globe", S, new Vector3(-3.2f, 0f, 15.6f), 0f, k =>
        {
            k.Add(MeshBuilder.Cylinder(0.2f, 0.03f, 16), new Vector3(0, 0.015f, 0), p.DarkWood);
            // The stem ends at 0.72, 1 cm inside the ball, whose lowest point is at 0.71, so no
            // gap shows.
            k.Add(MeshBuilder.Cylinder(0.025f, 0.7f, 8), new Vector3(0, 0.37f, 0), p.DarkWood);
            k.Add(MeshBuilder.Sphere(0.24f, 18, 12), new Vector3(0, 0.95f, 0), p.Cloth, new Vector3(0, 0, 23f), tint: new Color(0.55f, 0.5f, 0.36f));
            // The axis has the ball's centre and tilt, and at 0.56 against a diameter of 0.48 it
            // stands out 4 cm at either pole. Change one tilt and the other must follow.
            k.Add(MeshBuilder.Cylinder(0.012f, 0.56f, 6), new Vector3(0, 0.95f, 0), p.Brass, new Vector3(0, 0, 23f));
        }, new Vector3(0.5f, 1.2f, 0.5f), layer: HouseLayers.Props);
        Still("Armchair", S, new Vector3(-4.2f, 0f, 10.2f), 311f, k => Armchair(k, p, new Color(0.14f, 0.2f, 0.3f)), new Vector3(0.85f, 0.95f, 0.85f), layer: 0);
        Still("Side table", S, new Vector3(-3.4f, 0f, 9.4f), 0f, k =>
        {
            Table(k, new Vector3(0.45f, 0.03f, 0.45f), 0.6f, p.DarkWood);
            Bottle(k, p.Paint, new Vector3(0.05f, 0.6f, 0f), BrownGlass, 0.26f);
            k.Add(MeshBuilder.Cylinder(0.03f, 0.08f, 10), new Vector3(-0.12f, 0.64f, 0.08f), p.Glass);
        }, new Vector3(0.45f, 0.6f, 0.45f), layer: 0);
        KitchenRoom.Rug(room, p, new Vector3(-7.2f, 0f, 12.6f), new Vector3(3.6f, 0.008f, 2.6f), new Color(0.2f, 0.26f, 0.4f));
        yield return null;

        // Along the south wall: a plan chest with rolled maps and a map of the county over it, a filing
        // cabinet in the corner, and boxes of papers on the floor.
        Still("Plan chest", S, new Vector3(-10.2f, 0f, 8.2f + 0.36f), 0f, k =>
        {
            k.Box(new Vector3(1.6f, 0.9f, 0.7f), new Vector3(0, 0.45f, 0), p.DarkWood, uvPerUnit: 1f);
            // Five fronts rise in steps of 0.16, each 0.14 high, leaving 2 cm between them; their
            // backs lie on the chest's face at z = 0.35.
            for (int i = 0; i < 5; i++)
            {
                k.Box(new Vector3(1.5f, 0.14f, 0.015f), new Vector3(0, 0.12f + i * 0.16f, 0.3575f), p.Wood, uvPerUnit: 1f);
                k.Box(new Vector3(0.14f, 0.018f, 0.02f), new Vector3(0, 0.15f + i * 0.16f, 0.374f), p.Brass);
            }
            // The rolls are laid on their sides, centred one radius above the chest's top: 0.9 +
            // 0.045 = 0.945. The remainder i % 2 staggers them in depth between -0.1 and 0.04, and
            // each is turned 7 degrees further than the last.
            for (int i = 0; i < 4; i++)
                k.Add(MeshBuilder.Cylinder(0.045f, 0.8f, 10), new Vector3(-0.4f + i * 0.1f, 0.945f, -0.1f + (i % 2) * 0.14f), p.Paper, new Vector3(0, 80f + i * 7f, 90f));
        }, new Vector3(1.6f, 0.9f, 0.7f), layer: 0);
        Still("County map", S, new Vector3(-10.2f, 1.75f, 8.2f), 0f, k =>
        {
            // Frame, paper and strips are stacked outwards, meeting at z = 0.03 and 0.038, so none
            // of the visible faces share a plane and flicker.
            k.Box(new Vector3(1.3f, 0.9f, 0.03f), new Vector3(0, 0, 0.015f), p.Slice.Frame);
            k.Box(new Vector3(1.2f, 0.8f, 0.008f), new Vector3(0, 0, 0.034f), p.Paper, tint: new Color(0.85f, 0.8f, 0.62f));
            foreach (var (x, y, w, h, r) in new[] { (-0.3f, 0.1f, 0.35f, 0.02f, 20f), (0.2f, -0.15f, 0.4f, 0.02f, -35f), (0.05f, 0.2f, 0.02f, 0.3f, 10f) })
                k.Box(new Vector3(w, h, 0.003f), new Vector3(x, y, 0.0395f), p.Paint, new Vector3(0, 0, r), tint: new Color(0.35f, 0.25f, 0.18f));
        }, layer: HouseLayers.Props);
        Still("Filing cabinet", S, new Vector3(-1.45f - 0.35f, 0f, 8.2f + 0.33f), 0f, k =>
        {
            k.Box(new Vector3(0.55f, 1.35f, 0.62f), new Vector3(0, 0.675f, 0), p.Paint, tint: new Color(0.3f, 0.32f, 0.3f));
            // Fronts centred at 0.2, 0.52, 0.84 and 1.16 leave 4 cm between them, and the last
            // ends at 1.3, under the cabinet's top at 1.35.
            for (int i = 0; i < 4; i++)
            {
                k.Box(new Vector3(0.49f, 0.28f, 0.012f), new Vector3(0, 0.2f + i * 0.32f, 0.316f), p.Paint, tint: new Color(0.36f, 0.38f, 0.36f));
                k.Box(new Vector3(0.12f, 0.02f, 0.02f), new Vector3(0, 0.28f + i * 0.32f, 0.33f), p.Metal);
            }
        }, new Vector3(0.55f, 1.35f, 0.62f), layer: 0);
        // A source of its own keeps the boxes the same however many draws the bookcases take.
        var boxRng = new RandomSource(62);
        Still("Paper boxes", S, new Vector3(-4.4f, 0f, 16.2f), 20f, k =>
        {
            for (int i = 0; i < 4; i++)
            {
                float h = boxRng.Range(0.25f, 0.35f);
                // The first three boxes stand in a row at x = -0.48, 0 and 0.48. For the fourth, 3
                // % 3 is 0, which puts it back at x = -0.48, raised over the first.
                float y = i == 3 ? 0.34f : 0f;
                k.Box(new Vector3(0.45f, h, 0.35f), new Vector3((i % 3) * 0.48f - 0.48f, y + h / 2f, i == 3 ? -0.02f : 0f), p.Crate, new Vector3(0, boxRng.Range(-8f, 8f), 0), uvPerUnit: 1.5f, tint: new Color(0.9f, 0.85f, 0.7f));
            }
            Sheet(k, p, new Vector3(0.1f, 0.36f, 0.3f), 30f);
        }, new Vector3(1.5f, 0.6f, 0.5f), layer: HouseLayers.Props);
        Lamps.Sconce("Lamp_Study_Door", S, new Vector3(-1.45f - 0.12f, 1.9f, 14.6f), 270f, p, 5f, 1.0f);
        // The reading lamp comes after this last pause, so stopping here would leave it out.
        yield return null;
        // A standard lamp by the armchair: a second pool of light across the room from the desk.
        Lamps.Floor("Lamp_Study_Reading", S, new Vector3(-3.5f, 0f, 10.9f), p, 5.5f, 1.2f);
    }

    /// <summary>The shelf tops of a <see cref="Furniture.Carcase"/> with the default plinth.</summary>
    public static float[] ShelfHeights(float h, int shelves, float plinth = 0.06f)
    {
        // The inner height lies between the bottom and top boards. For h = 2.1 and the default
        // plinth it runs from 0.085 to 2.075, a span of 1.99.
        float inner0 = plinth + 0.025f, inner1 = h - 0.025f;
        // Shelves divide the span into one more bay than there are shelves. Four of them give bays
        // of 0.398 and tops at 0.493, 0.891, 1.289 and 1.687, in rising order; zero shelves gives
        // an empty array.
        return Enumerable.Range(0, shelves).Select(i => inner0 + (inner1 - inner0) * (i + 1) / (shelves + 1) + 0.01f).ToArray();
    }

    /// <summary>A banker's lamp on a desk at a world point: brass stand and a green glass shade.</summary>
    public static Light BankerLamp(Transform parent, Vector3 at, HousePalette p, float range, float intensity)
    {
        // The group fixes a yaw of 90, the same as the study desk's, so the lamp suits a desk that
        // faces that way; the parts below are relative to the group.
        var g = PropBuilder.Group("Lamp_Study", at, 90f, parent).Transform;
        PropBuilder.Piece("Base", MeshBuilder.Cylinder(0.08f, 0.025f, 16), p.Brass, new Vector3(0, 0.0125f, 0), parent: g, layer: HouseLayers.Props);
        PropBuilder.Piece("Stem", MeshBuilder.Cylinder(0.012f, 0.3f, 8), p.Brass, new Vector3(0, 0.16f, 0), parent: g, layer: HouseLayers.Props);
        // The shade is unlit and unfogged, so its green stays the same whatever light falls on it.
        // The 90 degree turn lays the cylinder on its side.
        var shade = PropBuilder.Piece("Shade", MeshBuilder.Cylinder(0.09f, 0.22f, 16), new Material("Green shade") { Color = new Color(0.2f, 0.6f, 0.3f), Lit = false, Fogged = false },
            new Vector3(0, 0.33f, 0.05f), new Vector3(0, 0, 90f), g);
        // Flattens the round section in depth, from a radius of 0.09 to about 0.05.
        shade.Transform.LocalScale = new Vector3(1f, 1f, 0.55f);
        return Lamps.Light("Light", g, new Vector3(0, 0.26f, 0.05f), range, intensity, new Color(1f, 0.8f, 0.55f));
    }

    /// <summary>A deep armchair facing +z in tinted cloth.</summary>
    public static void Armchair(PropKit k, HousePalette p, Color cloth)
    {
        k.Box(new Vector3(0.85f, 0.32f, 0.8f), new Vector3(0, 0.22f, 0), p.Cloth, tint: cloth * 0.85f);
        // The cushion lies on the base, whose top is at 0.38, and its width of 0.56 just fills the
        // space between the arms, whose inner faces are at 0.35 - 0.07 = 0.28.
        k.Box(new Vector3(0.56f, 0.12f, 0.62f), new Vector3(0, 0.44f, 0.06f), p.Cloth, tint: cloth);
        k.Box(new Vector3(0.85f, 0.61f, 0.2f), new Vector3(0, 0.685f, -0.32f), p.Cloth, tint: cloth * 0.9f);
        // The sign x mirrors one arm to both sides. Base, back and arms take differently scaled
        // tints of the same cloth, which keeps the parts distinguishable.
        foreach (float x in new[] { -1f, 1f })
            k.Box(new Vector3(0.14f, 0.3f, 0.78f), new Vector3(x * 0.35f, 0.53f, 0.005f), p.Cloth, tint: cloth * 0.8f);
    }
}
