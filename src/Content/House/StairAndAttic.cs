using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.Procedural.PropBuilder;

namespace Nightfall.Content.House;

/// <summary>
/// The stair room's stair and the attic over it. The stair climbs east along the south wall from
/// the corridor door to the attic floor (3.2): fifteen wooden steps over a walkable slope, a
/// balustrade on the open side. The attic floor is the stair room's ceiling with the stairwell cut
/// out; under a pitched roof (ridge running north-south) the attic holds the trunk and the junk.
/// <para>
/// The navigation mesh keeps one ground height per cell, so where the attic lies over the stair
/// room only one of the two can be walkable for characters: the attic floor is, except over the way
/// from the door to the foot of the stair, which stays on the ground. The rest of the stair room's
/// floor is walkable for the player but not for characters.
/// </para>
/// </summary>
internal static class StairAndAttic
{
    public const float Rise = 0.2f, Run = 0.32f, FirstNose = 3.2f;
    public const int Steps = 15;
    public const float StairZ0 = 19f, StairZ1 = 20.4f;
    /// <summary>Where the walkable slope meets the ground and the attic floor.</summary>
    public const float FootX = FirstNose - Run, TopX = FirstNose + Steps * Run;
    /// <summary>
    /// The stairwell. Its low end leaves a walking player's head clear of the attic floor's edge on the
    /// way down (2.2 over the slope there; from 4.6 on, the capsule's top caught on the edge and stuck).
    /// </summary>
    public const float HoleX0 = 4.2f, HoleX1 = TopX, HoleZ0 = StairZ0, HoleZ1 = StairZ1;
    /// <summary>North of this line the attic floor is walkable for characters; south of it, over the door, it is not.</summary>
    public const float AtticNavZ = 21.3f;
    public const float Ceiling = 3f, FloorTop = HousePlan.AtticFloor;
    public const float Knee = 0.9f;
    public static readonly float Pitch = 35f;
    public static readonly float Slope = MathF.Tan(35f * Mathf.Deg2Rad);

    public static float RidgeX => HousePlan.Room(RoomId.Attic).CenterX;

    /// <summary>Height above the attic floor of the roof's underside at <paramref name="x"/>.</summary>
    public static float RoofHeight(float x)
    {
        var a = HousePlan.Room(RoomId.Attic);
        return Knee + MathF.Min(x - a.X0, a.X1 - x) * Slope;
    }

    /// <summary>The attic floor, which is also the stair room's ceiling, with the stairwell left open.</summary>
    public static void Floors(Room stair, Room attic, HousePalette p)
    {
        var s = stair.Plan;
        float x0 = s.X0 - HousePlan.Skin, x1 = s.X1 + HousePlan.Skin, z0 = s.Z0 - HousePlan.Skin, z1 = s.Z1 + HousePlan.Skin;
        // Over the door and the foot of the stair: characters keep to the ground here.
        Slab(stair.S, x0, HoleX0, z0, AtticNavZ);
        Slab(stair.S, HoleX0, HoleX1, z0, HoleZ0);
        // The rest is the attic's walkable floor.
        Slab(attic.Floor.Transform, HoleX0, HoleX1, HoleZ1, AtticNavZ);
        Slab(attic.Floor.Transform, HoleX1, x1, z0, AtticNavZ);
        Slab(attic.Floor.Transform, x0, x1, AtticNavZ, z1);

        void Slab(Transform parent, float a0, float a1, float b0, float b1)
        {
            Shell.Slab("Stair room ceiling", new Vector3(a0, Ceiling, b0), new Vector3(a1, Ceiling + 0.1f, b1), p.Ceiling, stair.S, collide: false, uvPerUnit: 0.4f);
            Shell.Slab("Attic floor", new Vector3(a0, Ceiling + 0.1f, b0), new Vector3(a1, FloorTop, b1), p.AtticFloor, attic.S, collide: false);
            Shell.Blocker(parent, new Vector3(a0, Ceiling, b0), new Vector3(a1, FloorTop, b1), "Attic floor collider");
        }
    }

    /// <summary>The stair: steps, the slope the feet walk on, the balustrade and what keeps the player on the stair.</summary>
    public static void Stair(Room stair, HousePalette p)
    {
        var S = stair.S;
        for (int i = 1; i <= Steps; i++)
        {
            float a = FirstNose + (i - 1) * Run, b = a + Run;
            Shell.Slab("Step", new Vector3(a, 0f, StairZ0), new Vector3(b, i * Rise, StairZ1), p.Wood, S, collide: false);
            // A nosing board along the front of each tread.
            Shell.Slab("Nosing", new Vector3(a - 0.025f, i * Rise - 0.035f, StairZ0), new Vector3(a, i * Rise, StairZ1), p.DarkWood, S, collide: false);
        }
        // The slope through the step noses, from the floor to the attic floor.
        float len = MathF.Sqrt((TopX - FootX) * (TopX - FootX) + FloorTop * FloorTop);
        float angle = MathF.Atan2(FloorTop, TopX - FootX) * Mathf.Rad2Deg;
        var normal = new Vector3(-MathF.Sin(angle * Mathf.Deg2Rad), MathF.Cos(angle * Mathf.Deg2Rad), 0f);
        var mid = new Vector3((FootX + TopX) / 2f, FloorTop / 2f, (StairZ0 + StairZ1) / 2f) - normal * 0.05f;
        var ramp = new SceneObject("Stair slope", stair.Floor.Transform);
        ramp.Transform.Position = mid;
        ramp.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        ramp.AddComponent<BoxCollider>(c => c.Size = new Vector3(len, 0.1f, StairZ1 - StairZ0));

        // Nothing gets under the stair: its open side and its high end are closed.
        Shell.Blocker(S, new Vector3(FirstNose + 0.1f, 0f, StairZ1 - 0.09f), new Vector3(TopX, FloorTop + 1.1f, StairZ1), "Balustrade collider");
        Shell.Blocker(S, new Vector3(TopX - 0.1f, 0f, StairZ0), new Vector3(TopX, Ceiling, StairZ1), "Stair end collider");

        // Balustrade: a newel at the foot, a baluster on every step, a handrail parallel to the slope.
        float bz = StairZ1 - 0.05f, railAbove = 0.9f;
        float Rail(float x) => (x - FootX) * (FloorTop / (TopX - FootX)) + railAbove;
        Shell.Slab("Newel", new Vector3(FirstNose - 0.02f, 0f, bz - 0.045f), new Vector3(FirstNose + 0.07f, Rail(FirstNose) + 0.15f, bz + 0.045f), p.DarkWood, S, collide: false);
        for (int i = 1; i <= Steps; i++)
        {
            float x = FirstNose + (i - 0.5f) * Run;
            if (x < FirstNose + 0.1f) continue;
            Shell.Slab("Baluster", new Vector3(x - 0.018f, i * Rise, bz - 0.018f), new Vector3(x + 0.018f, Rail(x) - 0.03f, bz + 0.018f), p.DarkWood, S, collide: false);
        }
        float r0 = FirstNose + 0.03f, r1 = TopX;
        float rlen = MathF.Sqrt((r1 - r0) * (r1 - r0) + (Rail(r1) - Rail(r0)) * (Rail(r1) - Rail(r0)));
        Block("Handrail", new Vector3(rlen, 0.05f, 0.07f), new Vector3((r0 + r1) / 2f, (Rail(r0) + Rail(r1)) / 2f, bz), p.DarkWood, S, euler: new Vector3(0f, 0f, angle));
    }

    /// <summary>The attic: railing round the stairwell, knee walls, gables, the roof from inside and out, rafters.</summary>
    public static void Attic(Room attic, HousePalette p)
    {
        var a = attic.Plan;
        var S = attic.S;
        float y = FloorTop;
        const int L = HouseLayers.Exterior;
        float skin = HousePlan.Skin;

        // Railing round the stairwell at the attic floor.
        float top = y + 0.95f;
        Shell.Slab("Rail", new Vector3(HoleX0, top - 0.05f, HoleZ1 + 0.02f), new Vector3(HoleX1, top, HoleZ1 + 0.09f), p.DarkWood, S, collide: false);
        Shell.Slab("Rail", new Vector3(HoleX0 - 0.09f, top - 0.05f, HoleZ0), new Vector3(HoleX0 - 0.02f, top, HoleZ1 + 0.02f), p.DarkWood, S, collide: false);
        for (float x = HoleX0; x <= HoleX1 - 0.1f; x += 0.3f)
            Shell.Slab("Post", new Vector3(x + 0.02f, y, HoleZ1 + 0.035f), new Vector3(x + 0.06f, top - 0.05f, HoleZ1 + 0.075f), p.DarkWood, S, collide: false);
        for (float z = HoleZ0 + 0.2f; z < HoleZ1; z += 0.3f)
            Shell.Slab("Post", new Vector3(HoleX0 - 0.075f, y, z), new Vector3(HoleX0 - 0.035f, top - 0.05f, z + 0.04f), p.DarkWood, S, collide: false);
        Shell.Blocker(S, new Vector3(HoleX0, y, HoleZ1 + 0.01f), new Vector3(HoleX1, y + 1.1f, HoleZ1 + 0.1f), "Railing collider");
        Shell.Blocker(S, new Vector3(HoleX0 - 0.1f, y, HoleZ0), new Vector3(HoleX0, y + 1.1f, HoleZ1 + 0.1f), "Railing collider");

        // Knee walls east and west, gables north and south.
        float ridge = RoofHeight(RidgeX);
        Shell.Slab("Knee wall", new Vector3(a.X0 - skin, y, a.Z0), new Vector3(a.X0, y + Knee + 0.05f, a.Z1), p.AtticBoards, S);
        Shell.Slab("Knee wall", new Vector3(a.X1, y, a.Z0), new Vector3(a.X1 + skin, y + Knee + 0.05f, a.Z1), p.AtticBoards, S);
        var gable = Shapes.Prism(Shapes.Gable(a.X0 - skin, a.X1 + skin, y, Knee, ridge + 0.05f), skin, 1f, "Gable");
        foreach (float z in new[] { a.Z0 - skin / 2f, a.Z1 + skin / 2f })
        {
            Piece("Gable", gable, p.AtticBoards, new Vector3(0f, 0f, z), parent: S);
            Shell.Blocker(S, new Vector3(a.X0 - skin, y, z - skin / 2f), new Vector3(a.X1 + skin, y + ridge, z + skin / 2f), "Gable collider");
        }
        // Outside: weatherboard on the knee walls and gables, from the flat roof up.
        float outY = Exterior.RoofBottom, kneeOut = y + Knee - 0.05f;
        Shell.Slab("Siding", new Vector3(a.X0 - 2f * skin, outY, a.Z0 - 2f * skin), new Vector3(a.X0 - skin, kneeOut, a.Z1 + 2f * skin), p.Siding, S, collide: false, layer: L);
        Shell.Slab("Siding", new Vector3(a.X1 + skin, outY, a.Z0 - 2f * skin), new Vector3(a.X1 + 2f * skin, kneeOut, a.Z1 + 2f * skin), p.Siding, S, collide: false, layer: L);
        var outerGable = Shapes.Prism(Shapes.Gable(a.X0 - skin, a.X1 + skin, outY, y + Knee - outY, y + ridge - outY + 0.1f), skin, 1f, "Gable");
        foreach (float z in new[] { a.Z0 - 1.5f * skin, a.Z1 + 1.5f * skin })
            Piece("Gable siding", outerGable, p.Siding, new Vector3(0f, 0f, z), parent: S, layer: L);

        // The roof: boards seen from inside, shingles outside, each slope a turned slab.
        float eaveX = 0.45f;
        foreach (float dir in new[] { -1f, 1f })
        {
            float kneeX = dir < 0 ? a.X0 : a.X1;
            float startX = kneeX + dir * eaveX;
            float run = MathF.Abs(RidgeX - startX);
            float slopeLen = run / MathF.Cos(Pitch * Mathf.Deg2Rad);
            float zc = (a.Z0 + a.Z1) / 2f, zl = a.Z1 - a.Z0 + 1.3f;
            // Underside passes through the knee wall's top; the slope goes up towards the ridge.
            float turn = -dir * Pitch;
            var along = new Vector3(-dir * MathF.Cos(Pitch * Mathf.Deg2Rad), MathF.Sin(Pitch * Mathf.Deg2Rad), 0f);
            var up = new Vector3(dir * MathF.Sin(Pitch * Mathf.Deg2Rad), MathF.Cos(Pitch * Mathf.Deg2Rad), 0f);
            var start = new Vector3(startX, y + Knee - eaveX * Slope, zc);
            var midUnder = start + along * (slopeLen / 2f);
            Block("Roof boards", new Vector3(slopeLen, 0.04f, a.Z1 - a.Z0 + 0.2f), midUnder + up * 0.02f, p.AtticBoards, S, uvPerUnit: 1f, euler: new Vector3(0f, 0f, turn));
            // What the head meets under the slope: level strips stepping up it. A turned box would do for the
            // player, but the navigation bake cuts everything under a collider's bounds, and a turned roof's
            // bounds cover the whole attic.
            const float strip = 0.25f;
            for (float x = kneeX; dir < 0 ? x < RidgeX : x > RidgeX; x -= dir * strip)
            {
                float x2 = x - dir * strip;
                float bottom = y + RoofHeight(x);
                var (lo, hi) = (MathF.Min(x, x2), MathF.Max(x, x2));
                Shell.Blocker(S, new Vector3(lo, bottom, a.Z0), new Vector3(hi, bottom + 0.3f, a.Z1), "Roof collider");
            }
            // The two slopes end a little apart so their gable ends never share a face.
            Block("Roof", new Vector3(slopeLen + 0.1f, 0.12f, zl + (dir > 0 ? 0.03f : 0f)), midUnder + up * 0.1f, p.Shingles, S, uvPerUnit: 0.5f, layer: L, euler: new Vector3(0f, 0f, turn));
            // Rafters under the boards every metre or so.
            for (float z = a.Z0 + 0.45f; z < a.Z1; z += 1.05f)
                Block("Rafter", new Vector3(slopeLen - 0.3f, 0.12f, dir > 0 ? 0.074f : 0.07f), start + along * (slopeLen / 2f + 0.15f) - up * 0.06f + new Vector3(0, 0, z - zc), p.DarkWood, S, euler: new Vector3(0f, 0f, turn));
        }
        Shell.Slab("Ridge", new Vector3(RidgeX - 0.12f, y + ridge + 0.1f, a.Z0 - 0.7f), new Vector3(RidgeX + 0.12f, y + ridge + 0.24f, a.Z1 + 0.7f), p.DarkWood, S, collide: false, layer: L);
        Shell.Slab("Ridge beam", new Vector3(RidgeX - 0.08f, y + ridge - 0.22f, a.Z0), new Vector3(RidgeX + 0.08f, y + ridge - 0.02f, a.Z1), p.DarkWood, S, collide: false);
        // Collar ties high across the slopes.
        float collar = 2.55f;
        float half = (collar - Knee) / Slope;
        for (float z = a.Z0 + 1.5f; z < a.Z1 - 1f; z += 2.1f)
            Shell.Slab("Collar", new Vector3(a.X0 + half, y + collar, z), new Vector3(a.X1 - half, y + collar + 0.12f, z + 0.07f), p.DarkWood, S, collide: false);

        // A round window in the north gable onto the dusk, and its frame.
        var win = new Vector3(RidgeX, y + 2.2f, a.Z1 - 0.003f);
        Piece("Round window", Shapes.Disc(0.36f, 24), p.Dusk, win, parent: S);
        for (int i = 0; i < 8; i++)
        {
            float ang = i * 45f;
            var at = win + new Vector3(MathF.Cos(ang * Mathf.Deg2Rad) * 0.4f, MathF.Sin(ang * Mathf.Deg2Rad) * 0.4f, -0.02f);
            // Every other piece a little further out: where the eight pieces overlap at the corners their faces differ.
            Block("Window frame", new Vector3(0.08f, 0.34f, 0.04f), at - new Vector3(0, 0, i % 2 * 0.004f), p.DarkWood, S, euler: new Vector3(0f, 0f, ang));
        }
        Block("Window bar", new Vector3(0.72f, 0.035f, 0.02f), win + new Vector3(0, 0, -0.012f), p.DarkWood, S);
        Block("Window bar", new Vector3(0.035f, 0.72f, 0.016f), win + new Vector3(0, 0, -0.011f), p.DarkWood, S);
        Piece("Round window", Shapes.Disc(0.36f, 24), p.Iron, new Vector3(RidgeX, y + 2.2f, a.Z1 + 2f * skin + 0.004f), new Vector3(0f, 180f, 0f), S, L);
    }
}
