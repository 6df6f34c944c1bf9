/*
 * Furnishes the bedroom by calling shared builders with hand-placed positions; it keeps no state
 * of its own. Build drains Steps in one go, while a caller that enumerates Steps itself can spread
 * the work, since the iterator pauses once, after the bed, nightstands and chest. Still pieces go
 * under room.S and the one loose chair under room.M. Lamps and document spots are placed from the
 * transform of the furniture they rest on, so that furniture has to be built first.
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
/// The bedroom behind the locked door: the bed against the north wall with the second document on
/// it, nightstands with the lamp and a note, the wardrobe, the dresser and its mirror, a chest at the
/// bed's foot.
/// </summary>
internal static class BedroomRoom
{
    public static void Build(Room room, HousePalette p)
    {
        // The empty loop does the work: an iterator's body runs only as it is enumerated, so
        // calling Steps alone would build nothing.
        foreach (var _ in Steps(room, p)) { }
    }

    /// <summary>Does what <see cref="Build"/> does, a loading step for each group of furniture.</summary>
    public static IEnumerable Steps(Room room, HousePalette p)
    {
        var S = room.S;
        var M = room.M;
        // The bed, painting, nightstands and chest are all measured from these two; the rug takes
        // only bedX. The wardrobe, dresser and chair have their own coordinates and would not
        // follow a change.
        const float bedX = 7.4f, headZ = 17f;

        // At 180 degrees local -z points to the north wall, so the headboard's back lands at 15.88
        // + 1.07 + 0.04 = 16.99, just short of headZ.
        var bed = Still("Bed", S, new Vector3(bedX, 0f, headZ - 1.12f), 180f, k =>
        {
            // Frame, mattress, blanket turned down, two pillows, a high headboard and a low footboard.
            k.Box(new Vector3(1.6f, 0.25f, 2.1f), new Vector3(0, 0.28f, 0), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(1.5f, 0.2f, 2.0f), new Vector3(0, 0.5f, 0), p.Mattress);
            k.Box(new Vector3(1.56f, 0.06f, 1.35f), new Vector3(0, 0.6f, 0.3f), p.Cloth, tint: new Color(0.32f, 0.3f, 0.42f));
            k.Box(new Vector3(1.54f, 0.08f, 0.25f), new Vector3(0, 0.62f, -0.36f), p.Cloth, tint: new Color(0.6f, 0.58f, 0.55f));
            // Centred at 0.66 and 0.12 thick, the pillows reach down to 0.6, the mattress top,
            // before their 8 degree tilt.
            foreach (float x in new[] { -0.38f, 0.38f })
                k.Box(new Vector3(0.6f, 0.12f, 0.35f), new Vector3(x, 0.66f, -0.78f), p.Mattress, new Vector3(-8f, 0, 0));
            k.Box(new Vector3(1.7f, 1.25f, 0.08f), new Vector3(0, 0.625f, -1.07f), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(1.7f, 0.75f, 0.07f), new Vector3(0, 0.375f, 1.085f), p.DarkWood, uvPerUnit: 1f);
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                k.Add(MeshBuilder.Sphere(0.05f, 10, 6), new Vector3(x, 1.28f, -1.07f), p.Brass);
                k.Add(MeshBuilder.Sphere(0.045f, 10, 6), new Vector3(x, 0.78f, 1.085f), p.Brass);
            }
        // The blocker stops under the blanket, so what lies on the bed is clicked, not the bed.
        }, new Vector3(1.7f, 0.6f, 2.2f), layer: 0);
        // The blanket's top is 0.6 + 0.03 = 0.63, so the spot floats 2 mm above it; raise both
        // together or the paper sinks in.
        Shell.SpotLocal("Spot_Document_Bedroom", bed.Transform, new Vector3(0.2f, 0.632f, 0.1f), 150f);
        CorridorRoom.Painting("Painting", S, new Vector3(bedX, 1.95f, headZ), 180f, p, 0.9f, 0.6f);

        foreach (float side in new[] { -1f, 1f })
        {
            var stand = Still("Nightstand", S, new Vector3(bedX + side * 1.2f, 0f, headZ - 0.3f), 180f, k =>
            {
                Carcase(k, new Vector3(0.48f, 0.6f, 0.4f), p.Wood, 1, back: true);
                k.Box(new Vector3(0.52f, 0.03f, 0.44f), new Vector3(0, 0.615f, 0), p.DarkWood);
            }, new Vector3(0.52f, 0.63f, 0.44f), layer: 0);
            // Only the stand at x = 8.6 gets the room's main lamp; the other holds the note. The
            // lamp is parented to S, so the point on the stand's top (0.615 + 0.015 = 0.63) is
            // first turned into world space.
            if (side > 0) room.MainLamp = Lamps.Table("Lamp_Bedroom", S, stand.Transform.TransformPoint(new Vector3(0.05f, 0.63f, 0f)), p, 6f, 1.6f, 0.85f);
            else
            {
                Shell.SpotLocal("Spot_Note_6", stand.Transform, new Vector3(0f, 0.631f, 0.02f), 15f);
                // A kit is built on a single layer, so the small things need their own group at
                // the stand's position to be on SmallProps.
                Still("Nightstand things", S, stand.Transform.Position, 180f, k =>
                {
                    k.Add(MeshBuilder.Cylinder(0.04f, 0.02f, 12), new Vector3(0.14f, 0.64f, -0.1f), p.Brass);
                    k.Add(MeshBuilder.Cylinder(0.018f, 0.12f, 8), new Vector3(0.14f, 0.71f, -0.1f), p.Paint, tint: new Color(0.85f, 0.8f, 0.66f));
                }, layer: HouseLayers.SmallProps);
            }
        }
        // The chest's back is at 14.45 + 0.25 = 14.70, leaving about 6 cm to the footboard, which
        // ends at 14.76.
        Still("Chest_Bedroom", S, new Vector3(bedX, 0f, headZ - 2.55f), 180f, k => Chest(k, p, new Vector3(1.1f, 0.5f, 0.5f)), new Vector3(1.1f, 0.53f, 0.52f), layer: 0);
        yield return null;

        // Wardrobe and dresser on the south wall, the mirror over the dresser with a small lamp.
        Still("Wardrobe", S, new Vector3(3.6f, 0f, 8.2f + 0.32f), 0f, k =>
        {
            Carcase(k, new Vector3(1.3f, 2.15f, 0.6f), p.DarkWood, 1, plinth: 0.1f);
            foreach (float x in new[] { -0.32f, 0.32f })
            {
                // The doors start at z = 0.3, the carcase's front edge, and leave a 2 cm gap in
                // the middle. They belong to the still kit, so they cannot swing.
                k.Box(new Vector3(0.62f, 1.95f, 0.025f), new Vector3(x, 1.1f, 0.3125f), p.Wood, uvPerUnit: 1f);
                k.Box(new Vector3(0.5f, 1.6f, 0.01f), new Vector3(x, 1.15f, 0.33f), p.DarkWood, uvPerUnit: 1f);
                k.Add(MeshBuilder.Sphere(0.02f, 8, 6), new Vector3(x * 0.12f, 1.1f, 0.34f), p.Brass);
            }
            k.Box(new Vector3(1.36f, 0.08f, 0.64f), new Vector3(0, 2.19f, 0), p.DarkWood);
        }, new Vector3(1.36f, 2.23f, 0.64f), layer: 0);
        var dresser = Still("Dresser", S, new Vector3(9.4f, 0f, 8.2f + 0.26f), 0f, k =>
        {
            k.Box(new Vector3(1.2f, 0.82f, 0.5f), new Vector3(0, 0.41f, 0), p.DarkWood, uvPerUnit: 1f);
            k.Box(new Vector3(1.26f, 0.03f, 0.54f), new Vector3(0, 0.835f, 0), p.Wood);
            for (int i = 0; i < 3; i++)
            {
                // Drawer fronts are 0.2 high and 0.24 apart, centred at 0.15, 0.39 and 0.63, which
                // leaves 4 cm between them.
                k.Box(new Vector3(1.1f, 0.2f, 0.015f), new Vector3(0, 0.15f + i * 0.24f, 0.2575f), p.Wood, uvPerUnit: 1f);
                foreach (float x in new[] { -0.3f, 0.3f })
                    k.Add(MeshBuilder.Sphere(0.018f, 8, 6), new Vector3(x, 0.16f + i * 0.24f, 0.27f), p.Brass);
            }
        }, new Vector3(1.26f, 0.85f, 0.54f), layer: 0);
        // The origin here is the mirror's centre, not its foot, so it spans 0.975 to 1.925, clear
        // of the dresser top at 0.85. With no block size given, it gets no blocker.
        Still("Dresser mirror", S, new Vector3(9.4f, 1.45f, 8.2f), 0f, k =>
        {
            k.Box(new Vector3(0.8f, 0.95f, 0.04f), new Vector3(0, 0, 0.02f), p.Slice.Frame);
            k.Box(new Vector3(0.68f, 0.83f, 0.01f), new Vector3(0, 0, 0.045f), p.Metal, tint: new Color(0.55f, 0.6f, 0.62f));
        }, layer: HouseLayers.Props);
        Lamps.Table("Lamp_Bedroom_Dresser", S, dresser.Transform.TransformPoint(new Vector3(-0.4f, 0.85f, 0f)), p, 4.2f, 0.9f, 0.75f);

        // This goes under M because it is a rigid body that can be pushed; things under S are
        // batched as still.
        LooseChair("Chair_Bedroom", M, new Vector3(11.1f, 0f, 12.4f), 250f, p.Wood);
        KitchenRoom.Rug(room, p, new Vector3(bedX, 0f, 13.6f), new Vector3(2.8f, 0.008f, 1.9f), new Color(0.42f, 0.3f, 0.34f));
    }
}
