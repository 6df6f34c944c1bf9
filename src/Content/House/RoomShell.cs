using System.Collections;
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.House;

/// <summary>
/// Floors, ceilings and walls of a room from the plan: each wall is the room's own 0.1-thick skin
/// with its door and window holes, trimmed with skirting, a picture rail, linings in the holes and
/// casings around them. Trim stands proud of the wall and a little inside each hole, so no two
/// surfaces ever share a plane facing the same way (nothing flickers).
/// </summary>
internal static class RoomShell
{
    public const float Skin = HousePlan.Skin;
    public const float WallDepth = 2f * Skin;
    public const float Lining = 0.03f;
    public const float CasingWidth = 0.08f, CasingProud = 0.025f, HeadProud = 0.03f, CasingInset = 0.015f;
    public const float SkirtingHeight = 0.14f, SkirtingDepth = 0.02f;
    public const float RailHeight = 2.4f, RailDepth = 0.03f;

    /// <summary>
    /// How far the walls' colliders stop short of a doorway's sides (inside the lining): the navigation
    /// bake cuts every cell a collider touches, and a doorway a metre wide has few cells to spare.
    /// </summary>
    public const float JambClearance = 0.04f;

    /// <summary>The side of the square cells a room's still things are batched in, and the longest piece of wall, floor or ceiling.</summary>
    public const float Chunk = 6f;

    /// <summary>A hole in one wall of a room: along-wall span, heights above the floor, and what made it.</summary>
    public readonly record struct Hole(float U0, float U1, float Y0, float Y1, DoorPlan? Door, WindowPlan? Window)
    {
        public bool IsWindow => Window is not null;
    }

    /// <summary>
    /// One wall of a room: <see cref="Face"/> is the inside face (z of south and north walls, x of west
    /// and east ones); depth runs outwards from it; <see cref="Lo"/>..<see cref="Hi"/> is the along-wall span of the room.
    /// </summary>
    public readonly record struct Wall(WallSide Side, float Face, float Lo, float Hi, float Floor)
    {
        public bool AlongX => Side is WallSide.South or WallSide.North;
        public float Out => Side is WallSide.South or WallSide.West ? -1f : 1f;

        /// <summary>The world point at along-wall <paramref name="u"/>, height <paramref name="y"/> above the floor and depth <paramref name="d"/> outwards.</summary>
        public Vector3 At(float u, float y, float d) => AlongX ? new(u, Floor + y, Face + Out * d) : new(Face + Out * d, Floor + y, u);

        public (Vector3 Min, Vector3 Max) Box(float u0, float u1, float y0, float y1, float d0, float d1)
        {
            var a = At(u0, y0, d0);
            var b = At(u1, y1, d1);
            return (Vector3.Min(a, b), Vector3.Max(a, b));
        }

        /// <summary>The yaw that turns +z to face into the room (away from the wall).</summary>
        public float YawInto => Side switch { WallSide.South => 0f, WallSide.North => 180f, WallSide.West => 90f, _ => 270f };
    }

    public static Wall WallOf(RoomPlan r, WallSide side) => side switch
    {
        WallSide.South => new Wall(side, r.Z0, r.X0, r.X1, r.Floor),
        WallSide.North => new Wall(side, r.Z1, r.X0, r.X1, r.Floor),
        WallSide.West => new Wall(side, r.X0, r.Z0, r.Z1, r.Floor),
        _ => new Wall(side, r.X1, r.Z0, r.Z1, r.Floor),
    };

    /// <summary>The holes in wall <paramref name="side"/> of room <paramref name="id"/>, by position along the wall.</summary>
    public static List<Hole> HolesOf(RoomId id, WallSide side)
    {
        var holes = new List<Hole>();
        foreach (var d in HousePlan.Doors)
        {
            bool mine = (d.A == id && d.Side == side) || (d.B == id && HousePlan.Opposite(d.Side) == side);
            if (mine) holes.Add(new Hole(d.At - d.Width / 2f, d.At + d.Width / 2f, 0f, d.Height, d, null));
        }
        foreach (var w in HousePlan.Windows)
            if (w.Room == id && w.Side == side) holes.Add(new Hole(w.At - w.Width / 2f, w.At + w.Width / 2f, w.Sill, w.Head, null, w));
        holes.Sort((a, b) => a.U0.CompareTo(b.U0));
        return holes;
    }

    /// <summary>Builds the floor (unless told not to), ceiling (unless told not to) and the four walls of <paramref name="room"/>.</summary>
    public static void Build(Room room, HousePalette p, bool floor = true, bool ceiling = true, bool rail = true)
    {
        foreach (var _ in Steps(room, p, floor, ceiling, rail)) { }
    }

    /// <summary>Does what <see cref="Build"/> does, a loading step for the floor and ceiling and one for each wall.</summary>
    public static IEnumerable Steps(Room room, HousePalette p, bool floor = true, bool ceiling = true, bool rail = true)
    {
        var r = room.Plan;
        float y = r.Floor, h = r.Height;
        if (floor)
        {
            var (a, b) = (new Vector3(r.X0 - Skin, y - 0.1f, r.Z0 - Skin), new Vector3(r.X1 + Skin, y, r.Z1 + Skin));
            Shell.Tiled($"{r.Name} floor", a, b, p.FloorOf(r.Id), room.Floor.Transform, Chunk);
            Shell.Blocker(room.Floor.Transform, a, b, $"{r.Name} floor collider");
        }
        if (ceiling)
            Shell.Tiled($"{r.Name} ceiling", new Vector3(r.X0 - Skin, y + h, r.Z0 - Skin), new Vector3(r.X1 + Skin, y + h + 0.1f, r.Z1 + Skin), p.Ceiling, room.S, Chunk, uvPerUnit: 0.4f);
        foreach (var side in new[] { WallSide.South, WallSide.North, WallSide.West, WallSide.East })
        {
            yield return null;
            BuildWall(room, p, side, h, rail && h >= RailHeight + 0.3f);
        }
    }

    /// <summary>Builds one wall's skin around its holes, its skirting and rail, and the trim of each hole.</summary>
    public static void BuildWall(Room room, HousePalette p, WallSide side, float height, bool rail)
    {
        var r = room.Plan;
        var w = WallOf(r, side);
        var holes = HolesOf(r.Id, side);
        var paper = p.WallOf(r.Id);
        var S = room.S;
        // Walls along x run over the corners; walls along z fit between them.
        float lo = w.AlongX ? w.Lo - Skin : w.Lo, hi = w.AlongX ? w.Hi + Skin : w.Hi;
        float u = lo, after = 0f;
        foreach (var hole in holes)
        {
            float before = hole.Y0 <= 1e-4f ? JambClearance : 0f;
            if (hole.U0 > u + 1e-4f) Piece(u, hole.U0, 0f, height, after, before);
            if (hole.Y0 > 1e-4f) Piece(hole.U0, hole.U1, 0f, hole.Y0, 0f, 0f);
            if (hole.Y1 < height - 1e-4f) Piece(hole.U0, hole.U1, hole.Y1, height, 0f, 0f);
            u = hole.U1;
            after = before;
        }
        if (hi > u + 1e-4f) Piece(u, hi, 0f, height, after, 0f);

        void Piece(float u0, float u1, float y0, float y1, float shrink0, float shrink1)
        {
            var (min, max) = w.Box(u0, u1, y0, y1, 0f, Skin);
            Shell.Tiled($"{r.Name} wall {side}", min, max, paper, S, Chunk);
            var (cmin, cmax) = w.Box(u0 + shrink0, u1 - shrink1, y0, y1, 0f, Skin);
            Shell.Blocker(S, cmin, cmax);
        }

        // Skirting and rail run between the casings; walls along z stop short of the corners so the
        // boards of two walls do not overlap there.
        float Lo(float depth) => w.AlongX ? w.Lo : w.Lo + depth;
        float Hi(float depth) => w.AlongX ? w.Hi : w.Hi - depth;
        Strip(room, p, w, holes.Where(x => !x.IsWindow).ToList(), Lo(SkirtingDepth), Hi(SkirtingDepth), 0f, SkirtingHeight, SkirtingDepth, "Skirting");
        if (rail) Strip(room, p, w, holes.Where(x => x.Y1 > RailHeight - 0.1f).ToList(), Lo(RailDepth), Hi(RailDepth), RailHeight, RailHeight + 0.05f, RailDepth, "Rail");

        foreach (var hole in holes)
        {
            bool owner = hole.Door is { } d ? d.A == r.Id : true;
            // An archway as wide as the corridor behind it has no wall face on that side to frame.
            bool frameHere = !(hole.Door is { Leaf: false } && hole.U0 <= w.Lo + 1e-3f && hole.U1 >= w.Hi - 1e-3f);
            if (owner) Linings(S, p, w, hole);
            if (frameHere) Casing(S, p, w, hole, layer: 0);
            if (hole.IsWindow) Glazing(S, p, w, hole);
        }
    }

    private static void Strip(Room room, HousePalette p, Wall w, List<Hole> cuts, float lo, float hi, float y0, float y1, float depth, string name)
    {
        float u = lo;
        foreach (var c in cuts.OrderBy(c => c.U0))
        {
            float a = c.U0 - CasingWidth + CasingInset, b = c.U1 + CasingWidth - CasingInset;
            if (a > u + 1e-3f) Seg(u, MathF.Min(a, hi));
            u = MathF.Max(u, b);
        }
        if (hi > u + 1e-3f) Seg(u, hi);

        void Seg(float a, float b)
        {
            var (min, max) = w.Box(a, b, y0, y1, 0f, -depth);
            Shell.Slab(name, min, max, p.Skirting, room.S, collide: false);
        }
    }

    /// <summary>Boards lining the sides and head (and sill) of a hole, a little short of both faces of the wall.</summary>
    public static void Linings(Transform parent, HousePalette p, Wall w, Hole h, float depth = WallDepth)
    {
        float d0 = 0.005f, d1 = depth - 0.005f;
        float jamb0 = h.IsWindow ? h.Y0 + Lining : h.Y0;
        Put(w.Box(h.U0, h.U0 + Lining, jamb0, h.Y1 - Lining, d0, d1));
        Put(w.Box(h.U1 - Lining, h.U1, jamb0, h.Y1 - Lining, d0, d1));
        Put(w.Box(h.U0, h.U1, h.Y1 - Lining, h.Y1, d0, d1));
        if (h.IsWindow) Put(w.Box(h.U0, h.U1, h.Y0, h.Y0 + Lining, d0, d1));

        void Put((Vector3 Min, Vector3 Max) b) => Shell.Slab("Lining", b.Min, b.Max, p.Skirting, parent, collide: false);
    }

    /// <summary>
    /// The casing round a hole on the wall face at depth 0 (negative depth stands into the room): two
    /// jambs and a head standing a little prouder, and for a window a stool and an apron beneath.
    /// </summary>
    public static void Casing(Transform parent, HousePalette p, Wall w, Hole h, int layer, Material? material = null)
    {
        var m = material ?? p.Skirting;
        float a = CasingWidth, i = CasingInset;
        float bottom = h.IsWindow ? h.Y0 : 0f;
        Put(w.Box(h.U0 - a + i, h.U0 + i, bottom, h.Y1 - i, 0f, -CasingProud));
        Put(w.Box(h.U1 - i, h.U1 + a - i, bottom, h.Y1 - i, 0f, -CasingProud));
        Put(w.Box(h.U0 - a + i, h.U1 + a - i, h.Y1 - i, h.Y1 + a - i, 0f, -HeadProud));
        if (h.IsWindow)
        {
            Put(w.Box(h.U0 - a - 0.04f, h.U1 + a + 0.04f, h.Y0 - 0.04f, h.Y0, 0f, -0.09f));
            Put(w.Box(h.U0 - a + i, h.U1 + a - i, h.Y0 - 0.2f, h.Y0 - 0.04f, 0f, -0.018f));
        }

        void Put((Vector3 Min, Vector3 Max) b) => Shell.Slab("Casing", b.Min, b.Max, m, parent, collide: false, layer: layer);
    }

    /// <summary>The sashes of a window: a faint pane midway through the wall, a frame round it and glazing bars.</summary>
    public static void Glazing(Transform parent, HousePalette p, Wall w, Hole h)
    {
        float mid = WallDepth / 2f, f = 0.045f;
        float u0 = h.U0 + Lining, u1 = h.U1 - Lining, y0 = h.Y0 + Lining, y1 = h.Y1 - Lining;
        var glass = w.Box(u0, u1, y0, y1, mid - 0.004f, mid + 0.004f);
        Shell.Slab("Glass", glass.Min, glass.Max, p.Glass, parent, collide: false);
        // The window is closed: nothing walks or clicks through it.
        Shell.Blocker(parent, glass.Min, glass.Max, "Glass collider");
        // Frame pieces fit between one another; the glazing bars are thinner than the frame in depth.
        Bar(w.Box(u0, u0 + f, y0, y1, mid - 0.025f, mid + 0.025f));
        Bar(w.Box(u1 - f, u1, y0, y1, mid - 0.025f, mid + 0.025f));
        Bar(w.Box(u0 + f, u1 - f, y0, y0 + f, mid - 0.025f, mid + 0.025f));
        Bar(w.Box(u0 + f, u1 - f, y1 - f, y1, mid - 0.025f, mid + 0.025f));
        float cu = (u0 + u1) / 2f, cy = y0 + (y1 - y0) * 0.58f;
        Bar(w.Box(cu - 0.015f, cu + 0.015f, y0 + f, y1 - f, mid - 0.018f, mid + 0.018f));
        Bar(w.Box(u0 + f, cu - 0.015f, cy - 0.015f, cy + 0.015f, mid - 0.014f, mid + 0.014f));
        Bar(w.Box(cu + 0.015f, u1 - f, cy - 0.015f, cy + 0.015f, mid - 0.014f, mid + 0.014f));

        void Bar((Vector3 Min, Vector3 Max) b) => Shell.Slab("Sash", b.Min, b.Max, p.DarkWood, parent, collide: false);
    }
}
