using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.House.RoomShell;

namespace Nightfall.Content.House;

/// <summary>
/// The house seen from outside, until the yard is built: weatherboard over the outer walls with
/// trim round the doors and windows, a brick plinth, a flat roof with the attic's pitched roof
/// over the stair room, and the front porch with its bench; the yard lays the ground round it.
/// </summary>
internal static class Exterior
{
    public const float Ground = -0.3f;
    public const float RoofBottom = 3.1f, RoofTop = 3.3f, Overhang = 0.4f;
    public static readonly Color DuskLight = new(0.42f, 0.48f, 0.62f);

    // The attic's own walls rise over this part of the footprint, so the flat roof leaves it out.
    public const float AtticOutX0 = 1.25f, AtticOutZ0 = 18.8f;

    public static SceneObject Build(HousePalette p, Transform house)
    {
        var root = new SceneObject("Exterior", house);
        var t = root.Transform;
        const int L = HouseLayers.Exterior;
        float x0 = HousePlan.FootX0, x1 = HousePlan.FootX1, z0 = HousePlan.FootZ0, z1 = HousePlan.FootZ1;
        // Walls, roof and porch under one group, merged into one batch a material: from the yard a
        // side or two, the roof and the porch are in sight together, and every draw costs alike
        // however little of the picture it covers.
        var shell = new SceneObject("Exterior shell", t).Transform;

        foreach (var side in new[] { WallSide.South, WallSide.North, WallSide.West, WallSide.East })
        {
            // Faces that look into the house are left out, the rooms' own walls cover them.
            var sideRoot = new SceneObject("Exterior " + side, shell).Transform;
            var inward = side switch { WallSide.South => SlabFaces.North, WallSide.North => SlabFaces.South, WallSide.West => SlabFaces.East, _ => SlabFaces.West };
            var seen = SlabFaces.All & ~inward & ~SlabFaces.Top;
            // The inner face of the weatherboard is the outer face of the rooms' skins.
            var w = side switch
            {
                WallSide.South => new Wall(side, z0 + Skin, x0 + Skin, x1 - Skin, 0f),
                WallSide.North => new Wall(side, z1 - Skin, x0 + Skin, x1 - Skin, 0f),
                WallSide.West => new Wall(side, x0 + Skin, z0 + Skin, z1 - Skin, 0f),
                _ => new Wall(side, x1 - Skin, z0 + Skin, z1 - Skin, 0f),
            };
            var holes = PerimeterHoles(side, w);
            float lo = w.AlongX ? w.Lo - Skin : w.Lo, hi = w.AlongX ? w.Hi + Skin : w.Hi;
            float u = lo, after = 0f;
            foreach (var h in holes)
            {
                float before = h.Y0 <= 0f ? JambClearance : 0f;
                if (h.U0 > u) Piece(w.Box(u, h.U0, Ground, RoofBottom, 0f, Skin), w.Box(u + after, h.U0 - before, Ground, RoofBottom, 0f, Skin));
                if (h.Y0 > 0f) Piece(w.Box(h.U0, h.U1, Ground, h.Y0, 0f, Skin));
                else Piece(w.Box(h.U0, h.U1, Ground, -0.12f, 0f, Skin));
                Piece(w.Box(h.U0, h.U1, h.Y1, RoofBottom, 0f, Skin));
                u = h.U1;
                after = before;
            }
            if (hi > u) Piece(w.Box(u, hi, Ground, RoofBottom, 0f, Skin), w.Box(u + after, hi, Ground, RoofBottom, 0f, Skin));

            // Trim and plinth stand out from the outer face: seen from outside, "into the room" is the yard.
            var face = new Wall(HousePlan.Opposite(side), w.Face + w.Out * Skin, w.Lo, w.Hi, 0f);
            foreach (var h in holes) Casing(sideRoot, p, face, h, L, p.DarkWood);
            // Along-z sides run the plinth to the corners, the along-x sides over them.
            float pu = w.AlongX ? lo - 0.03f : w.Lo - Skin, pEnd = w.AlongX ? hi + 0.03f : w.Hi + Skin;
            foreach (var h in holes.Where(h => h.Y0 <= 0f))
            {
                Plinth(face.Box(pu, h.U0 - CasingWidth + CasingInset, Ground, 0.22f, 0f, -0.03f));
                pu = h.U1 + CasingWidth - CasingInset;
            }
            Plinth(face.Box(pu, pEnd, Ground, 0.22f, 0f, -0.03f));

            void Piece((Vector3 Min, Vector3 Max) b, (Vector3 Min, Vector3 Max)? collider = null)
            {
                Shell.Slab("Siding", b.Min, b.Max, p.Siding, sideRoot, collide: false, layer: L, uvPerUnit: 1f, faces: seen);
                var c = collider ?? b;
                Shell.Blocker(sideRoot, c.Min, c.Max);
            }
            void Plinth((Vector3 Min, Vector3 Max) b) => Shell.Slab("Plinth", b.Min, b.Max, p.Brick, sideRoot, collide: false, layer: L, faces: seen);
        }

        // The flat roof, its overhang all round, leaving out the attic's part. Nobody looks down on it
        // and from inside the ceilings hide it: only its edges and the soffit under the overhang are drawn.
        var roof = new SceneObject("Roof", shell).Transform;
        var edges = SlabFaces.South | SlabFaces.North | SlabFaces.West | SlabFaces.East;
        Shell.Slab("Roof", new Vector3(x0 - Overhang, RoofBottom, z0 - Overhang), new Vector3(x1 + Overhang, RoofTop, AtticOutZ0), p.Shingles, roof, layer: L, uvPerUnit: 0.5f, faces: edges);
        Shell.Slab("Roof", new Vector3(x0 - Overhang, RoofBottom, AtticOutZ0), new Vector3(AtticOutX0, RoofTop, z1 + Overhang), p.Shingles, roof, layer: L, uvPerUnit: 0.5f, faces: edges);
        foreach (var (a, b) in new[]
        {
            (new Vector3(x0 - Overhang, RoofBottom - 0.01f, z0 - Overhang), new Vector3(x1 + Overhang, RoofBottom, z0)),
            (new Vector3(x0 - Overhang, RoofBottom - 0.01f, z1), new Vector3(AtticOutX0, RoofBottom, z1 + Overhang)),
            (new Vector3(x0 - Overhang, RoofBottom - 0.01f, z0), new Vector3(x0, RoofBottom, z1)),
            (new Vector3(x1, RoofBottom - 0.01f, z0), new Vector3(x1 + Overhang, RoofBottom, AtticOutZ0)),
        })
            Shell.Slab("Soffit", a, b, p.DarkWood, roof, collide: false, layer: L, faces: SlabFaces.Bottom);
        Shell.Slab("Fascia", new Vector3(x0 - Overhang - 0.03f, RoofBottom - 0.12f, z0 - Overhang - 0.03f), new Vector3(x1 + Overhang + 0.03f, RoofBottom + 0.1f, z0 - Overhang), p.DarkWood, roof, collide: false, layer: L);

        Porch(p, new SceneObject("Porch group", shell).Transform);

        var dusk = new SceneObject("Dusk light", t);
        dusk.Transform.EulerAngles = new Vector3(14f, 220f, 0f);
        dusk.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = DuskLight;
            l.Intensity = 0.55f;
            l.CullingMask = (1 << L) | (1 << GroundLayer);
        });
        return root;
    }

    /// <summary>The ground layer: footsteps on it sound of earth.</summary>
    public const int GroundLayer = 16;

    /// <summary>The holes of one outer side: doors to the outside and windows of the rooms along it.</summary>
    private static List<Hole> PerimeterHoles(WallSide side, Wall w)
    {
        var holes = new List<Hole>();
        foreach (var d in HousePlan.Doors)
            if (d.B is null && d.Side == side) holes.Add(new Hole(d.At - d.Width / 2f, d.At + d.Width / 2f, 0f, d.Height, d, null));
        foreach (var win in HousePlan.Windows)
            if (win.Side == side) holes.Add(new Hole(win.At - win.Width / 2f, win.At + win.Width / 2f, win.Sill, win.Head, null, win));
        holes.Sort((a, b) => a.U0.CompareTo(b.U0));
        return holes;
    }

    private static void Porch(HousePalette p, Transform t)
    {
        const int L = HouseLayers.Exterior;
        float z0 = HousePlan.FootZ0;
        var deck = new SceneObject("Porch", t);
        deck.AddComponent<NavMeshSurface>();
        // The deck meets the hall floor at the threshold; a step leads down to the ground.
        Shell.Slab("Porch deck", new Vector3(-2.4f, -0.12f, z0 - 2.2f), new Vector3(2.4f, 0f, z0 + Skin), p.Boards, deck.Transform, layer: L);
        Shell.Slab("Porch step", new Vector3(-1.2f, Ground, z0 - 2.55f), new Vector3(1.2f, -0.15f, z0 - 2.2f), p.Boards, deck.Transform, layer: L);
        // A stone step outside the back door.
        Shell.Slab("Back step", new Vector3(-0.8f, Ground, HousePlan.FootZ1), new Vector3(0.8f, -0.12f, HousePlan.FootZ1 + 0.6f), p.Brick, deck.Transform, layer: L);
        Shell.Slab("Porch base", new Vector3(-2.4f, Ground, z0 - 2.2f), new Vector3(2.4f, -0.12f, z0), p.Brick, t, collide: false, layer: L);
        // Posts and a lean-to roof over the door, below the eaves.
        foreach (float x in new[] { -2.25f, 2.25f })
            Shell.Slab("Porch post", new Vector3(x - 0.06f, 0f, z0 - 2.1f), new Vector3(x + 0.06f, 2.55f, z0 - 1.98f), p.DarkWood, t, layer: L);
        Shell.Slab("Porch beam", new Vector3(-2.4f, 2.55f, z0 - 2.12f), new Vector3(2.4f, 2.67f, z0 - 1.96f), p.DarkWood, t, collide: false, layer: L);
        var roof = PropBuilderSlope("Porch roof", new Vector3(0f, 2.78f, z0 - 1.1f), new Vector3(5.1f, 0.08f, 2.5f), -8f, p.Shingles, t, L);
        roof.Transform.SetParent(t);
        // The bench by the door, where something may be left for the player.
        var bench = Nightfall.Content.Procedural.PropBuilder.Group("Porch bench", new Vector3(1.45f, 0f, z0 - 0.4f), 180f, t);
        Nightfall.Content.Procedural.PropBuilder.Block("Seat", new Vector3(1.2f, 0.05f, 0.36f), new Vector3(0, 0.44f, 0), p.Wood, bench.Transform, uvPerUnit: 1f, layer: L);
        Nightfall.Content.Procedural.PropBuilder.Block("Back", new Vector3(1.2f, 0.4f, 0.04f), new Vector3(0, 0.72f, 0.16f), p.Wood, bench.Transform, uvPerUnit: 1f, layer: L);
        foreach (float x in new[] { -0.55f, 0.55f })
            Nightfall.Content.Procedural.PropBuilder.Block("Leg", new Vector3(0.05f, 0.42f, 0.3f), new Vector3(x, 0.21f, 0f), p.Wood, bench.Transform, layer: L);
        // The seat and the back block apart: one box over both would close over what lies on the seat.
        Shell.BlockerLocal(bench.Transform, new Vector3(1.2f, 0.465f, 0.4f), new Vector3(0, 0.2325f, 0.02f));
        Shell.BlockerLocal(bench.Transform, new Vector3(1.2f, 0.44f, 0.06f), new Vector3(0, 0.685f, 0.17f));
        Shell.SpotLocal("Spot_Key_4_Porch", bench.Transform, new Vector3(-0.3f, 0.47f, 0f));

        var lamp = Lamps.Sconce("Lamp_Porch", t, new Vector3(-0.9f, 2.05f, z0 - 0.13f), 180f, p, 5f, 1.2f);
        lamp.CullingMask = (1 << L) | (1 << GroundLayer) | 1;
        foreach (var r in lamp.SceneObject.Transform.Parent!.SceneObject.GetComponentsInChildren<MeshRenderer>()) r.SceneObject.Layer = L;
    }

    private static SceneObject PropBuilderSlope(string name, Vector3 center, Vector3 size, float pitch, Material m, Transform parent, int layer)
    {
        var o = Nightfall.Content.Procedural.PropBuilder.Block(name, size, center, m, parent, uvPerUnit: 0.5f, layer: layer, euler: new Vector3(pitch, 0f, 0f));
        return o;
    }
}
