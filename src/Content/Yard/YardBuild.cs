using System.Collections;
using System.Numerics;
using Nightfall.Content.House;
using Nightfall.Content.Procedural;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.World;
using static Nightfall.Content.Yard.YardTerrain;

namespace Nightfall.Content.Yard;

/// <summary>
/// The fenced yard round the house, built in loading steps: the ground, the fence and its locked
/// gate, the paths, the well and its winch, the caretaker's shed, the garden with its beds, tree
/// and hedge, the graveyard and its crypt, the bear traps, the shed's motion alarm, the forest
/// beyond the fence, the music at the doors, and the night with the sounds outside. What never
/// moves is merged by area, so a draw covers a few metres and culls on its own.
/// </summary>
internal static class YardBuild
{
    public const string Root = "Yard";


    /// <summary>The music outside by day (the wind) and inside the house.</summary>
    public const int YardTrack = 5, HouseTrack = 0;

    public static readonly Vector3 Well = new(-18f, 0f, -15f);
    public const float ShedX0 = 22f, ShedX1 = 28f, ShedZ0 = 6f, ShedZ1 = 14f, ShedFloor = Base + 0.15f, ShedWall = 2.3f;

    /// <summary>The shed's door in its west wall: from z, to z, and its head over the shed's floor; the shed's walls are this thick.</summary>
    public const float ShedDoorZ0 = 9.3f, ShedDoorZ1 = 10.5f, ShedDoorTop = 2.0f, ShedPlank = 0.1f;
    public const float GateHalf = 1.6f;

    /// <summary>How far the well's shaft reaches under the ground: the bucket waits near its bottom.</summary>
    public const float WellDepth = 2.5f;

    /// <summary>
    /// The side of the cells that what never moves is merged by. Software GL pays for every draw more
    /// than for its size, and outside only the shed's and the porch's lamps need telling apart.
    /// </summary>
    public const float ChunkCell = 30f, ForestCell = 45f;

    /// <summary>Where the four traps lie, half hidden in the grass: two in the garden, two in the back yard.</summary>
    public static readonly Vector2[] Traps = [new(-35.5f, 26.5f), new(-20f, 19.5f), new(7.5f, 40f), new(26f, 44f)];

    public static readonly Vector3[] WalkerRound =
        [new(-12f, 0f, 40f), new(-13f, 0f, 66f), new(4f, 0f, 72f), new(25f, 0f, 71f), new(31f, 0f, 49f), new(13f, 0f, 38f)];

    public static readonly Vector3[] WalkerFront = [new(-10f, 0f, -22f), new(11f, 0f, -26f), new(22f, 0f, -10f)];

    /// <summary>Builds the yard under <paramref name="house"/>, a part per loading step.</summary>
    /// <remarks>
    /// The yard's pictures and sounds start on worker threads as soon as this is called, before the
    /// first step: a caller that asks for the steps early has them ready by the time the yard goes up.
    /// </remarks>
    public static IEnumerable Steps(Transform house, HousePalette palette)
    {
        var runtime = Runtime.Current;
        int seed = runtime.Random.Seed;
        var store = runtime.Resources;
        // Drawing the pictures and decoding the sounds touch no scene object.
        var paletteWork = Background.Run(() => new YardPalette(palette, seed));
        var soundsWork = Task.Run(() => new YardSounds(store));
        // The item definitions and their icons too: the well's treasure is the first to ask for them.
        var itemsWork = Background.Run(PlayerItemData.LoadAll);
        // So does shaping the ground's tiles.
        var groundWork = Background.Run(YardTerrain.Tiles);
        return BuildSteps(house, palette, seed, store, paletteWork, soundsWork, itemsWork, groundWork);
    }

    private static IEnumerable BuildSteps(Transform house, HousePalette palette, int seed, Nightfall.Engine.Storage.ResourceStore store,
        Task<YardPalette> paletteWork, Task<YardSounds> soundsWork, Task itemsWork, Task<(int Tx, int Tz, Mesh Mesh, Mesh Far)[]> groundWork)
    {
        YardLayers.Name();
        foreach (var step in SteppedBuild.WaitFor([paletteWork, soundsWork, groundWork])) yield return step;
        if (!paletteWork.IsCompletedSuccessfully || !soundsWork.IsCompletedSuccessfully)
            Log.Error($"YardBuild.Steps(): preparing the yard's pictures or sounds on a worker failed; made here instead: {(paletteWork.Exception ?? soundsWork.Exception)?.GetBaseException().Message}");
        var p = paletteWork.IsCompletedSuccessfully ? paletteWork.Result : new YardPalette(palette, seed);
        var yard = new SceneObject(Root, house);
        var t = yard.Transform;
        var statics = new SceneObject("Static", t).Transform;
        var sounds = soundsWork.IsCompletedSuccessfully ? soundsWork.Result : new YardSounds(store);
        yield return null;

        YardTerrain.Build(t, palette.Grass, groundWork.IsCompletedSuccessfully ? groundWork.Result : null);
        YardTerrain.BuildOuter(t, palette.Grass);
        yield return null;
        Paths(statics, p);
        yield return null;
        foreach (var step in Fence(statics, t, p, sounds)) yield return step;
        yield return null;
        // Nothing may read the definitions while the worker fills them in.
        foreach (var step in SteppedBuild.WaitFor([itemsWork])) yield return step;
        WellAndWinch(statics, t, p, sounds);
        yield return null;
        Shed(statics, t, p, sounds);
        yield return null;
        foreach (var step in Garden(statics, t, p)) yield return step;
        yield return null;
        Graveyard(statics, t, p, sounds);
        yield return null;
        foreach (var step in TrapsAndAlarm(t, p, sounds)) yield return step;
        yield return null;
        Spots(t);
        MusicTriggers(t);
        yield return null;
        foreach (var step in Forest(t, p, seed)) yield return step;
        yield return null;

        // Merged by area: one draw per material, layer and cell.
        foreach (var step in SteppedBuild.CombineChunks(statics.SceneObject, ChunkCell, "Yard batch")) yield return step;
        // The beds' soil lies apart from the statics (an area of its own for the paths): one draw for all of them.
        if (t.Find("Garden beds") is { } beds)
            foreach (var b in StaticBatching.Combine([beds.SceneObject], "Garden beds batch")) b.Transform.SetParent(beds);
        yield return null;

        YardNight.Build(t, sounds);
        // The dusk of the house lights the yard's own layers too.
        // The renderer takes one directional light: the dusk, raised higher than the house alone needed,
        // so that the ground catches it and not only the walls.
        if (HouseWiring.Find(house, "Dusk light")?.GetComponent<Light>() is { } dusk)
        {
            dusk.CullingMask |= YardLayers.OutsideMask;
            dusk.Transform.EulerAngles = new Vector3(34f, 215f, 0f);
            dusk.Intensity = 0.8f;
        }
        yard.AddComponent<YardLinks>();
    }

    // --- paths -------------------------------------------------------------------------------

    private static void Paths(Transform s, YardPalette p)
    {
        const float y = Base + 0.03f;
        // From the porch step to the gate, round the house's east side to the shed, and from the back door to the graveyard.
        Path(s, p, new Vector3(-1f, y, -35f), new Vector3(1f, y, -6.75f));
        Path(s, p, new Vector3(1f, y, -7.6f), new Vector3(17.2f, y, -6.1f));
        Path(s, p, new Vector3(15.8f, y, -6.1f), new Vector3(17.2f, y, 10.6f));
        Path(s, p, new Vector3(17.2f, y, 9.2f), new Vector3(ShedX0, y, 10.6f));
        Path(s, p, new Vector3(-0.8f, y, HousePlan.FootZ1 + 0.6f), new Vector3(0.8f, y, 45f));
        // Stepping stones from the front path to the well.
        var rng = new RandomSource(31);
        for (float x = -2.2f; x > -15.5f; x -= 1.1f)
        {
            float z = -15f + MathF.Sin(x * 0.4f) * 0.4f, r = rng.Range(0.28f, 0.38f);
            Shell.Slab("Stepping stone", new Vector3(x - r, Base - 0.02f, z - r), new Vector3(x + r, Base + 0.04f, z + r), p.Stone, s, collide: false, layer: YardLayers.Small, uvPerUnit: 1f);
        }
    }

    // A gravel strip, cut into tiles so that batching by cell can split it; it lies on the level ground the terrain keeps for it.
    private static void Path(Transform s, YardPalette p, Vector3 a, Vector3 b)
    {
        var min = Vector3.Min(a, b) with { Y = Base - 0.05f };
        var max = Vector3.Max(a, b);
        Shell.Tiled("Path", min, max, p.Gravel, s, 7.5f, 0.5f, YardLayers.Ground);
    }

    // --- fence and gate -------------------------------------------------------------------------

    /// <summary>Nearer than this the fence is drawn board by board; from farther, by only the faces turned to the yard.</summary>
    public const float FenceDetailDistance = 20f;

    // The fence's sides in steps of three sections, merged by itself (not with the statics' cells): each
    // run of three sections is drawn in two versions that take turns by distance.
    private static IEnumerable Fence(Transform s, Transform yard, YardPalette p, YardSounds sounds)
    {
        var fence = new SceneObject("Fence", yard).Transform;
        var colliders = new SceneObject("Fence colliders", yard).Transform;
        var rng = new RandomSource(17);
        // Nobody gets out to see the fence from outside, and its feet are in the ground: of some
        // fifteen hundred boxes only the faces turned to the yard are made. Turned by the side's
        // yaw a box's +X faces out (Perp); a picket, turned a quarter more, faces out with +Z.
        // From afar a picket or a rail is one face, a post its face and its edges along the fence.
        const BoxFaces postFaces = BoxFaces.All & ~(BoxFaces.Right | BoxFaces.Bottom), postFar = BoxFaces.Left | BoxFaces.Back | BoxFaces.Front;
        const BoxFaces picketFaces = BoxFaces.All & ~(BoxFaces.Front | BoxFaces.Bottom), picketFar = BoxFaces.Back;
        const BoxFaces railFaces = BoxFaces.All & ~BoxFaces.Right, railFar = BoxFaces.Left;
        int runs = 0;
        // Each side in sections of ten metres: posts, two rails and the pickets.
        IEnumerable Side(Vector2 from, Vector2 to)
        {
            var d = to - from;
            float len = d.Length();
            var dir = d / len;
            int sections = Math.Max(1, (int)MathF.Ceiling(len / 10f));
            float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
            for (int k0 = 0; k0 < sections; k0 += 3)
            {
                var near = new PropKit();
                var far = new PropKit();
                void Both(Vector3 size, Vector3 at, Material m, Vector3 euler, float uv, Color? tint, BoxFaces nearFaces, BoxFaces farFaces)
                {
                    near.Box(size, at, m, euler, uv, tint, nearFaces);
                    far.Box(size, at, m, euler, uv, tint, farFaces);
                }
                for (int k = k0; k < Math.Min(sections, k0 + 3); k++)
                {
                    float u0 = len * k / sections, u1 = len * (k + 1) / sections;
                    // Each section's posts stop short of its end: the next section (or side) sets the one there.
                    for (float u = u0; u < u1 - 0.01f; u += 2.5f)
                    {
                        var at = from + dir * u;
                        float h = Height(at.X, at.Y);
                        Both(new Vector3(0.14f, 2.0f, 0.14f), new Vector3(at.X, h + 0.9f, at.Y), p.House.DarkWood, new Vector3(0f, yaw, 0f), 0f, Shapes.Vary(rng, 0.1f), postFaces, postFar);
                    }
                    for (float u = u0 + 0.16f; u < u1; u += 0.32f)
                    {
                        var at = from + dir * u;
                        float h = Height(at.X, at.Y), top = 1.5f + rng.Range(-0.06f, 0.06f);
                        Both(new Vector3(0.11f, top + 0.15f, 0.025f), new Vector3(at.X, h + (top - 0.15f) / 2f, at.Y) + Perp(dir) * 0.09f,
                            p.Plank, new Vector3(0f, yaw + 90f, rng.Range(-2f, 2f)), 1f, Shapes.Vary(rng, 0.14f), picketFaces, picketFar);
                    }
                    foreach (float ry in new[] { 0.35f, 1.2f })
                    {
                        var mid = from + dir * ((u0 + u1) / 2f);
                        float h = (Height((from + dir * u0).X, (from + dir * u0).Y) + Height((from + dir * u1).X, (from + dir * u1).Y)) / 2f;
                        Both(new Vector3(0.05f, 0.09f, u1 - u0), new Vector3(mid.X, h + ry, mid.Y) + Perp(dir) * 0.05f, p.House.DarkWood, new Vector3(0f, yaw, 0f), 1f, null, railFaces, railFar);
                    }
                }
                var run = new SceneObject($"Fence run {++runs}", fence) { Layer = HouseLayers.Exterior };
                foreach (var o in near.Build(new SceneObject("Near", run.Transform) { Layer = HouseLayers.Exterior }, HouseLayers.Exterior))
                    o.GetComponent<MeshRenderer>()!.MaxDrawDistance = FenceDetailDistance;
                foreach (var o in far.Build(new SceneObject("Far", run.Transform) { Layer = HouseLayers.Exterior }, HouseLayers.Exterior))
                    o.GetComponent<MeshRenderer>()!.MinDrawDistance = FenceDetailDistance;
                yield return null;
            }
            // One tall wall of a collider a side: nobody climbs out.
            var c = new SceneObject("Fence collider", colliders);
            var m = (from + to) / 2f;
            c.Transform.Position = new Vector3(m.X, Base + 1.5f, m.Y);
            c.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            c.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 4f, len));
        }
        foreach (var step in Side(new Vector2(X0, Z0), new Vector2(-GateHalf, Z0))) yield return step;
        yield return null;
        foreach (var step in Side(new Vector2(GateHalf, Z0), new Vector2(X1, Z0))) yield return step;
        yield return null;
        foreach (var step in Side(new Vector2(X1, Z0), new Vector2(X1, Z1))) yield return step;
        yield return null;
        foreach (var step in Side(new Vector2(X1, Z1), new Vector2(X0, Z1))) yield return step;
        yield return null;
        foreach (var step in Side(new Vector2(X0, Z1), new Vector2(X0, Z0))) yield return step;
        yield return null;

        // The gate posts, a plank over them, and the gate leaf on its hinge: locked until the game is won.
        foreach (float x in new[] { -GateHalf - 0.1f, GateHalf + 0.1f })
            Shell.Slab("Gate post", new Vector3(x - 0.13f, Base - 0.1f, Z0 - 0.13f), new Vector3(x + 0.13f, Base + 2.4f, Z0 + 0.13f), p.House.DarkWood, s, layer: HouseLayers.Exterior);
        Shell.Slab("Gate lintel", new Vector3(-GateHalf - 0.35f, Base + 2.4f, Z0 - 0.1f), new Vector3(GateHalf + 0.35f, Base + 2.6f, Z0 + 0.1f), p.House.DarkWood, s, collide: false, layer: HouseLayers.Exterior);
        var frame = new SceneObject("Gate frame", yard);
        frame.Transform.Position = new Vector3(-GateHalf + 0.03f, Base, Z0);
        var leaf = Movers.Hinge("Gate", frame.Transform, Vector3.Zero, 0f, "y", 100f, 3.2f, false);
        float w = 2f * GateHalf - 0.06f;
        var gk = new PropKit();
        for (float u = 0.08f; u < w; u += 0.24f)
            gk.Box(new Vector3(0.13f, 1.75f, 0.035f), new Vector3(u, 1.0f, 0f), p.Plank, uvPerUnit: 1f, tint: Shapes.Vary(rng, 0.12f));
        foreach (float y in new[] { 0.45f, 1.55f })
            gk.Box(new Vector3(w, 0.12f, 0.05f), new Vector3(w / 2f, y, -0.04f), p.House.DarkWood, uvPerUnit: 1f);
        // The brace, and the iron lock by the free end.
        gk.Box(new Vector3(0.1f, MathF.Sqrt(w * w + 1.1f * 1.1f), 0.04f), new Vector3(w / 2f, 1.0f, -0.056f), p.House.DarkWood, new Vector3(0f, 0f, -MathF.Atan2(w, 1.1f) * 180f / MathF.PI));
        gk.Box(new Vector3(0.16f, 0.2f, 0.06f), new Vector3(w - 0.2f, 1.1f, 0.05f), p.House.Iron);
        gk.Build(leaf, HouseLayers.Exterior);
        Movers.Collider(leaf, new Vector3(w, 1.9f, 0.14f), new Vector3(w / 2f, 1f, 0f));
        leaf.AddComponent<ObjectSwitch>(g =>
        {
            g.m_Animation = leaf.GetComponent<Nightfall.Engine.Animation.ClipPlayer>();
            g.m_IsRemote = true;
            g.IsLock = true;
            g.m_SoundOn = sounds.Gate;
            g.m_Distance = 3f;
        });
    }

    private static Vector2 Perp2(Vector2 d) => new(d.Y, -d.X);

    private static Vector3 Perp(Vector2 d) { var q = Perp2(d); return new Vector3(q.X, 0f, q.Y); }

    // --- the well ---------------------------------------------------------------------------------

    private static void WellAndWinch(Transform s, Transform yard, YardPalette p, YardSounds sounds)
    {
        var c = Well with { Y = Base };
        var g = new SceneObject("Well", s).Transform;
        // A ring of stones round a black shaft, a post each side, the axle with its crank, a little roof.
        const int stones = 14;
        const float r = 1.0f;
        for (int i = 0; i < stones; i++)
        {
            float a = MathF.Tau * i / stones;
            var at = c + new Vector3(MathF.Cos(a) * r, 0.42f, MathF.Sin(a) * r);
            PropBuilder.Block("Well stone", new Vector3(0.28f, 0.9f, 0.5f), at, p.Stone, g, uvPerUnit: 1f, layer: HouseLayers.Exterior,
                euler: new Vector3(0f, 90f - a * 180f / MathF.PI, 0f));
        }
        Shell.Slab("Well rim", c + new Vector3(-1.22f, 0.86f, -1.22f), c + new Vector3(1.22f, 0.9f, -0.95f), p.Stone, g, collide: false, layer: HouseLayers.Exterior);
        PropBuilder.Piece("Well shaft", Shapes.Disc(0.9f, 20), p.Deep, c + new Vector3(0f, 0.12f, 0f), new Vector3(-90f, 0f, 0f), g, HouseLayers.Exterior);
        foreach (float x in new[] { -1.15f, 1.15f })
            Shell.Slab("Well post", c + new Vector3(x - 0.08f, 0f, -0.08f), c + new Vector3(x + 0.08f, 2.3f, 0.08f), p.House.DarkWood, g, collide: false, layer: HouseLayers.Exterior);
        PropBuilder.Piece("Well axle", MeshBuilder.Cylinder(0.09f, 2.3f, 10), p.House.Wood, c + new Vector3(0f, 1.85f, 0f), new Vector3(0f, 0f, 90f), g, HouseLayers.Exterior);
        PropBuilder.Piece("Well rope", MeshBuilder.Cylinder(0.12f, 0.5f, 10), p.Sack, c + new Vector3(0f, 1.85f, 0f), new Vector3(0f, 0f, 90f), g, HouseLayers.Exterior);
        Shell.Slab("Crank", c + new Vector3(1.23f, 1.8f, -0.03f), c + new Vector3(1.28f, 1.9f, 0.35f), p.House.Iron, g, collide: false, layer: HouseLayers.Exterior);
        Shell.Slab("Crank grip", c + new Vector3(1.28f, 1.6f, 0.3f), c + new Vector3(1.5f, 1.9f, 0.36f), p.House.Iron, g, collide: false, layer: HouseLayers.Exterior);
        foreach (float side in new[] { -1f, 1f })
            PropBuilder.Block("Well roof", new Vector3(2.8f + (side > 0 ? 0.04f : 0f), 0.06f, 1.25f), c + new Vector3(0f, 2.55f, side * 0.5f), p.House.Shingles, g, uvPerUnit: 0.5f,
                layer: HouseLayers.Exterior, euler: new Vector3(side * -32f, 0f, 0f));
        // The wall of the well keeps everyone out of the shaft: blocked for walking and for the map of paths.
        Shell.Blocker(g, c + new Vector3(-1.2f, 0f, -1.2f), c + new Vector3(1.2f, 1.0f, 1.2f), "Well collider");

        // The bucket waits deep down; the winch brings it up with what lies in it.
        var shaft = new SceneObject("Well_Shaft", yard).Transform;
        shaft.Position = c;
        var bucket = Movers.Slider("Well_Bucket", shaft, new Vector3(0f, -WellDepth + 0.3f, 0f), 0f, 0f, 0f);
        bucket.Transform.LocalEulerAngles = Vector3.Zero;
        var clips = bucket.GetComponent<Nightfall.Engine.Animation.ClipPlayer>()!;
        clips.Clips.Clear();
        clips.Clips.Add(new Nightfall.Engine.Animation.AnimationClip(Movers.OpenClip).SetCurve("", "localPosition.y",
            new Nightfall.Engine.Animation.AnimationCurve(new Nightfall.Engine.Animation.Keyframe(0f, -2.2f), new Nightfall.Engine.Animation.Keyframe(3.5f, 1.15f))));
        var bk = new PropKit();
        bk.Add(MeshBuilder.Cylinder(0.2f, 0.3f, 12), new Vector3(0f, 0.15f, 0f), p.House.Wood);
        bk.Box(new Vector3(0.42f, 0.03f, 0.03f), new Vector3(0f, 0.42f, 0f), p.House.Iron);
        bk.Build(bucket, HouseLayers.Exterior);
        bucket.AddComponent<ObjectSwitch>(b =>
        {
            b.m_Animation = clips;
            b.m_IsRemote = true;
            b.IsLock = true;
            b.m_SoundOn = sounds.Winch;
        });
        Shell.SpotLocal("Spot_Document_Well", bucket.Transform, new Vector3(0f, 0.31f, 0f), 20f);

        // Key_6 fits the winch's lock: the treasure gives the document and winds the bucket up.
        var trigger = new SceneObject("Trigger_Well", yard) { Layer = Layers.IgnoreRaycast };
        trigger.Transform.Position = c + new Vector3(0f, 1.1f, 0f);
        trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4.2f, 2.4f, 4.2f); });
        trigger.AddComponent<TriggerIcon>(i => i.m_ActiveItemName = "Key_6");
        var treasure = trigger.AddComponent<ObjectTreasure>(o => o._ActiveItem = PlayerItemData.Load("Document"));
        var winch = bucket.GetComponent<ObjectSwitch>()!;
        treasure.m_Events.Add(winch.UnLock);
        // The document lies in the bucket: taken with the key, so it is not there to be taken again.
        treasure.m_Events.Add(() => Hide(HouseWiring.Find(bucket.Transform, "Item_Document_Well"), false));
        treasure.m_Events.Add(() => Hide(trigger, false));
    }

    // --- the shed -----------------------------------------------------------------------------------

    private static void Shed(Transform s, Transform yard, YardPalette p, YardSounds sounds)
    {
        var g = new SceneObject("Shed", s).Transform;
        const int L = HouseLayers.Exterior;
        float x0 = ShedX0, x1 = ShedX1, z0 = ShedZ0, z1 = ShedZ1, f = ShedFloor, top = f + ShedWall;
        const float doorZ0 = ShedDoorZ0, doorZ1 = ShedDoorZ1, doorTop = ShedDoorTop, th = ShedPlank;
        var floor = new SceneObject("Shed floor", g);
        floor.AddComponent<NavMeshSurface>();
        Shell.Slab("Shed floor", new Vector3(x0, Base - 0.05f, z0), new Vector3(x1, f, z1), p.House.Boards, floor.Transform, layer: L);
        // Walls of weathered planks, a door in the west wall (hanging open) and a small window east.
        Wall(new Vector3(x0, f, z0), new Vector3(x1, top, z0 + th));
        Wall(new Vector3(x0, f, z1 - th), new Vector3(x1, top, z1));
        Wall(new Vector3(x1 - th, f, z0 + th), new Vector3(x1, top, 9.2f));
        Wall(new Vector3(x1 - th, f, 10.8f), new Vector3(x1, top, z1 - th));
        Wall(new Vector3(x1 - th, f, 9.2f), new Vector3(x1, f + 1.2f, 10.8f));
        Wall(new Vector3(x1 - th, f + 1.9f, 9.2f), new Vector3(x1, top, 10.8f));
        Wall(new Vector3(x0, f, z0 + th), new Vector3(x0 + th, top, doorZ0));
        Wall(new Vector3(x0, f, doorZ1), new Vector3(x0 + th, top, z1 - th));
        Wall(new Vector3(x0, f + doorTop, doorZ0), new Vector3(x0 + th, top, doorZ1));
        Shell.Slab("Shed window", new Vector3(x1 - 0.06f, f + 1.2f, 9.2f), new Vector3(x1 - 0.04f, f + 1.9f, 10.8f), p.House.Dusk, g, collide: false, layer: L);
        // Gables and a pitched roof, ridge north-south.
        foreach (float z in new[] { z0, z1 - th })
        {
            var gable = PropBuilder.Piece("Shed gable", Shapes.Prism(Shapes.Gable(x0, x1, 0f, 0.001f, 1.3f), th, 1f), p.Plank, new Vector3(0f, top, z + th / 2f), parent: g, layer: L);
            gable.Transform.LocalPosition = new Vector3(0f, top, z + th / 2f);
        }
        float half = (x1 - x0) / 2f + 0.35f, pitch = MathF.Atan2(1.3f, (x1 - x0) / 2f) * 180f / MathF.PI, slope = half / MathF.Cos(pitch * MathF.PI / 180f);
        foreach (float side in new[] { -1f, 1f })
            PropBuilder.Block("Shed roof", new Vector3(slope, 0.08f, z1 - z0 + 0.6f + (side > 0 ? 0.04f : 0f)), new Vector3((x0 + x1) / 2f + side * half / 2f, top + 0.7f, (z0 + z1) / 2f),
                p.House.Shingles, g, 0.5f, L, new Vector3(0f, 0f, -side * pitch));
        // The door stands open against the wall outside.
        PropBuilder.Block("Shed door", new Vector3(1.15f, 1.95f, 0.05f), new Vector3(x0 - 0.08f, f + 0.98f, doorZ0 - 0.6f), p.Plank, g, 1f, L, new Vector3(0f, 80f, 0f));

        // Inside: the caretaker's bench along the east wall, shelves on the south wall, the chest by the north wall.
        var bench = PropBuilder.Table(new Vector3(x1 - 0.55f, f, 10f), 90f, new Vector3(2.4f, 0.06f, 0.8f), 0.9f, p.House.Wood, g);
        foreach (var r in bench.GetComponentsInChildren<MeshRenderer>()) r.SceneObject.Layer = YardLayers.Props;
        Shell.Blocker(g, new Vector3(x1 - 1f, f, 8.8f), new Vector3(x1 - th, f + 0.95f, 11.2f), "Bench collider");
        var tools = new PropKit();
        tools.Box(new Vector3(0.35f, 0.12f, 0.2f), new Vector3(x1 - 0.5f, f + 0.99f, 9.3f), p.House.Crate);
        tools.Add(MeshBuilder.Cylinder(0.05f, 0.14f, 10), new Vector3(x1 - 0.45f, f + 1.0f, 10.9f), p.House.Porcelain);
        tools.Box(new Vector3(0.5f, 0.03f, 0.04f), new Vector3(x1 - 0.7f, f + 0.945f, 10.2f), p.House.Iron, new Vector3(0f, 25f, 0f));
        tools.Build(new SceneObject("Bench tools", g), YardLayers.Small);

        var shelf = new PropKit();
        float sx0 = 23.2f, sx1 = 26.4f;
        foreach (float h in new[] { 0.5f, 1.05f, 1.6f })
            shelf.Box(new Vector3(sx1 - sx0, 0.04f, 0.4f), new Vector3((sx0 + sx1) / 2f, f + h, z0 + th + 0.2f), p.House.Wood, uvPerUnit: 1f);
        foreach (float x in new[] { sx0 + 0.03f, sx1 - 0.03f })
            shelf.Box(new Vector3(0.05f, 1.8f, 0.43f), new Vector3(x, f + 0.9f, z0 + th + 0.21f), p.House.DarkWood);
        var jars = new RandomSource(23);
        for (float x = sx0 + 0.25f; x < sx1 - 0.2f; x += 0.32f)
        {
            if (x > 24.4f && x < 25.2f) continue;
            shelf.Add(MeshBuilder.Cylinder(0.07f, 0.2f, 8), new Vector3(x, f + 1.17f, z0 + th + 0.2f), p.House.Porcelain, tint: Shapes.Vary(jars, 0.2f));
            if (jars.Range(0f, 1f) > 0.4f) shelf.Box(new Vector3(0.25f, 0.18f, 0.3f), new Vector3(x, f + 0.61f, z0 + th + 0.2f), p.House.Crate, tint: Shapes.Vary(jars, 0.15f));
        }
        shelf.Build(new SceneObject("Shed shelves", g), YardLayers.Props);
        // Up to the lowest shelf only: that keeps the player out, and what lies on the shelves above stays in reach of a click.
        Shell.Blocker(g, new Vector3(sx0, f, z0 + th), new Vector3(sx1, f + 0.5f, z0 + th + 0.42f), "Shelf collider");
        Shell.Spot("Spot_Cassette_3_Shed", yard, new Vector3(24.8f, f + 1.07f, z0 + th + 0.2f), 180f);

        // The chest: a body with an inner floor, and a lid that only the key opens (a remote switch).
        var chest = new SceneObject("Shed_Chest", yard).Transform;
        chest.Position = new Vector3(24.2f, f, z1 - th - 0.4f);
        var ck = new PropKit();
        const float cw = 1.0f, cd = 0.56f, ch = 0.5f;
        ck.Box(new Vector3(cw - 0.1f, 0.06f, cd - 0.1f), new Vector3(0f, 0.27f, 0f), p.House.DarkWood);
        ck.Box(new Vector3(cw, ch, 0.05f), new Vector3(0f, ch / 2f, -cd / 2f + 0.025f), p.House.Wood, uvPerUnit: 1f);
        ck.Box(new Vector3(cw, ch, 0.05f), new Vector3(0f, ch / 2f, cd / 2f - 0.025f), p.House.Wood, uvPerUnit: 1f);
        foreach (float x in new[] { -cw / 2f + 0.025f, cw / 2f - 0.025f })
            ck.Box(new Vector3(0.05f, ch, cd - 0.1f), new Vector3(x, ch / 2f, 0f), p.House.Wood, uvPerUnit: 1f);
        foreach (float x in new[] { -0.35f, 0.35f })
            ck.Box(new Vector3(0.05f, ch + 0.01f, cd + 0.01f), new Vector3(x, ch / 2f, 0f), p.House.Iron);
        ck.Build(new SceneObject("Chest body", chest), YardLayers.Props);
        Shell.BlockerLocal(chest, new Vector3(cw, 0.26f, cd), new Vector3(0f, 0.13f, 0f), "Chest collider");
        var lid = Movers.Hinge("Shed_Chest_Lid", chest, new Vector3(0f, ch, cd / 2f), 0f, "x", 100f, 0.9f, false);
        var lk = new PropKit();
        lk.Box(new Vector3(cw + 0.02f, 0.06f, cd + 0.02f), new Vector3(0f, 0.03f, -cd / 2f), p.House.Wood, uvPerUnit: 1f);
        lk.Box(new Vector3(0.1f, 0.12f, 0.03f), new Vector3(0f, -0.02f, -cd - 0.01f), p.House.Iron);
        lk.Build(lid, YardLayers.Props);
        Movers.Collider(lid, new Vector3(cw, 0.07f, cd), new Vector3(0f, 0.035f, -cd / 2f));
        var lidSwitch = lid.AddComponent<ObjectSwitch>(w =>
        {
            w.m_Animation = lid.GetComponent<Nightfall.Engine.Animation.ClipPlayer>();
            w.m_IsRemote = true;
            w.IsLock = true;
            w.m_SoundOn = sounds.LidOpen;
        });
        Shell.SpotLocal("Spot_Document_Shed", chest, new Vector3(0f, 0.3f, 0f), 10f);

        var chestTrigger = new SceneObject("Trigger_Shed_Chest", yard) { Layer = Layers.IgnoreRaycast };
        chestTrigger.Transform.Position = chest.Position + new Vector3(0f, 1f, -0.9f);
        chestTrigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2.2f, 2f, 2.2f); });
        chestTrigger.AddComponent<TriggerIcon>(i => i.m_ActiveItemName = "Key_4");
        var chestTreasure = chestTrigger.AddComponent<ObjectTreasure>();
        chestTreasure.m_Events.Add(lidSwitch.UnLock);
        chestTreasure.m_Events.Add(() => Nightfall.Game.Save.SaveManager.Instance?.IncChest());
        chestTreasure.m_Events.Add(() => Hide(chestTrigger, false));

        // A bare bulb under the ridge; the only warm light in the yard.
        var lamp = Lamps.Bulb("Lamp_Shed", yard, new Vector3(25f, top + 1.0f, 10f), 0.75f, p.House, 7.5f, 2.4f);
        lamp.CullingMask = YardLayers.OutsideMask;
        Shell.Spot("Spot_Shed_Lamp", yard, new Vector3(25f, top + 0.1f, 10f));
        Shell.Spot("Spot_Caretaker", yard, new Vector3(x1 - 1.35f, f, 10f), 270f);

        void Wall(Vector3 min, Vector3 max) => Shell.Slab("Shed wall", min, max, p.Plank, g, layer: L, uvPerUnit: 1f);
    }

    // --- the garden ---------------------------------------------------------------------------------

    // The beds, the tree, the hedge and the tufts a step each.
    private static IEnumerable Garden(Transform s, Transform yard, YardPalette p)
    {
        var g = new SceneObject("Garden", s).Transform;
        var beds = new SceneObject("Garden beds", yard);
        // Soft soil: walkable, but of its own area so that paths can keep off it.
        beds.AddComponent<NavMeshSurface>(n => n.Area = GardenBedArea);
        var rng = new RandomSource(41);
        // A row of beds a step.
        foreach (var (bx0, bx1) in new[] { (-40f, -33f), (-30f, -23f) })
        {
            foreach (var (bz0, bz1) in new[] { (5f, 7f), (10f, 12f), (15f, 17f), (20f, 22f) })
            {
                Shell.Slab("Bed edge", new Vector3(bx0 - 0.08f, Base - 0.05f, bz0 - 0.08f), new Vector3(bx1 + 0.08f, Base + 0.13f, bz1 + 0.08f), p.House.DarkWood, g, collide: false, layer: YardLayers.Props, uvPerUnit: 1f,
                    faces: SlabFaces.All & ~SlabFaces.Top & ~SlabFaces.Bottom);
                Shell.Slab("Bed", new Vector3(bx0, Base - 0.05f, bz0), new Vector3(bx1, Base + 0.15f, bz1), p.Soil, beds.Transform, layer: YardLayers.Ground, uvPerUnit: 0.5f);
                var plants = new PropKit();
                for (float x = bx0 + 0.4f; x < bx1 - 0.2f; x += 0.55f)
                    for (float z = bz0 + 0.45f; z < bz1 - 0.2f; z += 0.55f)
                    {
                        if (rng.Range(0f, 1f) < 0.3f) continue;
                        float sz = rng.Range(0.12f, 0.24f);
                        plants.Add(MeshBuilder.Sphere(sz, 6, 4), new Vector3(x + rng.Range(-0.1f, 0.1f), Base + 0.15f + sz * 0.5f, z), p.Leaves,
                            scale: new Vector3(1f, 0.7f, 1f), tint: Shapes.Vary(rng, 0.25f));
                    }
                plants.Build(new SceneObject("Bed plants", g), YardLayers.Small);
            }
            yield return null;
        }

        // The scarecrow between the beds: a post and a cross-bar in a coat, a sack for a head, a hat.
        var sc = new SceneObject("Scarecrow", g).Transform;
        var scAt = At(-31.5f, 13.5f);
        var k = new PropKit();
        k.Box(new Vector3(0.1f, 2.3f, 0.1f), scAt + new Vector3(0f, 1.1f, 0f), p.House.DarkWood);
        k.Box(new Vector3(1.7f, 0.08f, 0.08f), scAt + new Vector3(0f, 1.65f, 0f), p.House.DarkWood, new Vector3(0f, 0f, 4f));
        k.Box(new Vector3(0.55f, 0.75f, 0.3f), scAt + new Vector3(0f, 1.35f, 0f), p.House.Cloth, new Vector3(0f, 0f, 3f), tint: new Color(0.36f, 0.3f, 0.34f));
        k.Box(new Vector3(1.5f, 0.2f, 0.22f), scAt + new Vector3(0f, 1.65f, 0f), p.House.Cloth, new Vector3(0f, 0f, 4f), tint: new Color(0.32f, 0.27f, 0.3f));
        k.Add(MeshBuilder.Sphere(0.2f, 10, 6), scAt + new Vector3(0.02f, 2.1f, 0f), p.Sack, new Vector3(0f, 0f, 10f), new Vector3(1f, 1.15f, 0.95f));
        k.Add(MeshBuilder.Cylinder(0.32f, 0.03f, 12), scAt + new Vector3(0.04f, 2.3f, 0f), p.House.Cloth, new Vector3(0f, 0f, 10f), tint: new Color(0.22f, 0.2f, 0.18f));
        k.Add(MeshBuilder.Cylinder(0.16f, 0.2f, 10), scAt + new Vector3(0.06f, 2.4f, 0f), p.House.Cloth, new Vector3(0f, 0f, 10f), tint: new Color(0.22f, 0.2f, 0.18f));
        k.Build(new SceneObject("Scarecrow body", sc), YardLayers.Props);
        Shell.Blocker(sc, scAt + new Vector3(-0.2f, 0f, -0.2f), scAt + new Vector3(0.2f, 2f, 0.2f), "Scarecrow collider");

        yield return null;

        // The old apple tree where the bats roost: a crooked trunk and a low, broad crown.
        var tree = At(-30f, 31f);
        var tk = new PropKit();
        tk.Add(MeshBuilder.Cylinder(0.3f, 2.8f, 10), tree + new Vector3(0f, 1.35f, 0f), p.Bark, new Vector3(0f, 0f, 4f));
        tk.Add(MeshBuilder.Cylinder(0.14f, 2.2f, 8), tree + new Vector3(0.7f, 3.0f, 0.2f), p.Bark, new Vector3(10f, 0f, -38f));
        tk.Add(MeshBuilder.Cylinder(0.13f, 2.0f, 8), tree + new Vector3(-0.6f, 3.1f, -0.3f), p.Bark, new Vector3(-12f, 0f, 35f));
        var crown = new RandomSource(43);
        for (int i = 0; i < 7; i++)
        {
            float a = MathF.Tau * i / 7f, rr = i == 0 ? 0f : 1.4f;
            tk.Add(MeshBuilder.Sphere(crown.Range(1.2f, 1.7f), 10, 7), tree + new Vector3(MathF.Cos(a) * rr, 4.6f + crown.Range(-0.4f, 0.5f), MathF.Sin(a) * rr), p.Leaves,
                scale: new Vector3(1f, 0.75f, 1f), tint: Shapes.Vary(crown, 0.15f));
        }
        for (int i = 0; i < 9; i++)
            tk.Add(MeshBuilder.Sphere(0.08f, 6, 4), tree + new Vector3(crown.Range(-1.8f, 1.8f), 3.6f + crown.Range(0f, 0.4f), crown.Range(-1.8f, 1.8f)), p.House.Paint, tint: new Color(0.5f, 0.16f, 0.1f));
        tk.Build(new SceneObject("Apple tree", g), HouseLayers.Exterior);
        Shell.Blocker(g, tree + new Vector3(-0.35f, 0f, -0.35f), tree + new Vector3(0.35f, 2.5f, 0.35f), "Apple tree collider");
        Shell.Spot("Spot_Bats", yard, tree + new Vector3(0f, 4.6f, 0f));
        var poison = new SceneObject("Trigger_Garden_Poison", yard) { Layer = Layers.IgnoreRaycast };
        poison.Transform.Position = tree + new Vector3(0f, 1.5f, 0f);
        poison.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(9f, 3f, 9f); });
        poison.AddComponent<TriggerIcon>(i => i.m_ActiveItemName = "Poison");

        yield return null;

        // The hedge on the garden's east and south sides, with a gap in each; thorns all along it.
        var hedge = new SceneObject("Hedge", g).Transform;
        var thorns = new SceneObject("Hedge thorns", yard).Transform;
        int runs = 0;
        void HedgeRun(Vector3 a, Vector3 b)
        {
            // Runs that meet at a corner differ a little in height, so their faces never share a plane.
            float rise = 1.7f + 0.04f * runs++;
            var mid = (a + b) / 2f;
            var size = Vector3.Abs(b - a) + new Vector3(1.1f, 0f, 1.1f);
            float y = Height(mid.X, mid.Z);
            var min = new Vector3(mid.X - size.X / 2f, y - 0.2f, mid.Z - size.Z / 2f);
            var max = new Vector3(mid.X + size.X / 2f, y + rise, mid.Z + size.Z / 2f);
            Shell.Slab("Hedge", min, max, p.Hedge, hedge, layer: HouseLayers.Exterior, uvPerUnit: 0.7f, faces: SlabFaces.All & ~SlabFaces.Bottom);
            var bump = new RandomSource((int)(mid.X * 13f + mid.Z * 7f));
            var tufts = new PropKit();
            float len = MathF.Max(size.X, size.Z);
            for (float u = 0.6f; u < len; u += 1.3f)
            {
                var at = size.X > size.Z ? new Vector3(min.X + u, y + rise - 0.05f, mid.Z) : new Vector3(mid.X, y + rise - 0.05f, min.Z + u);
                tufts.Add(MeshBuilder.Sphere(0.7f, 8, 5), at, p.Hedge, scale: new Vector3(1f, 0.45f, 1f), tint: Shapes.Vary(bump, 0.15f));
            }
            tufts.Build(new SceneObject("Hedge top", hedge), HouseLayers.Exterior);
            var th = new SceneObject("Thorns", thorns) { Layer = Layers.IgnoreRaycast };
            th.Transform.Position = new Vector3(mid.X, y + 0.8f, mid.Z);
            th.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(size.X + 0.8f, 1.8f, size.Z + 0.8f); });
            th.AddComponent<TriggerDamage>(d => { d.m_Damage = 5f; d.m_DamageFreq = 1f; });
        }
        HedgeRun(new Vector3(-15.5f, 0f, 0.5f), new Vector3(-15.5f, 0f, 17.5f));
        HedgeRun(new Vector3(-15.5f, 0f, 22.5f), new Vector3(-15.5f, 0f, 40f));
        HedgeRun(new Vector3(-44f, 0f, 0.5f), new Vector3(-30.5f, 0f, 0.5f));
        HedgeRun(new Vector3(-25.5f, 0f, 0.5f), new Vector3(-16.6f, 0f, 0.5f));

        yield return null;

        // Grass tufts about the yard, dense near the garden: cheap, small, gone beyond their layer's distance.
        var grass = new RandomSource(47);
        var tuftKits = new Dictionary<(int, int), PropKit>();
        for (int i = 0; i < 900; i++)
        {
            float x = grass.Range(X0 + 1f, X1 - 1f), z = grass.Range(Z0 + 1f, Z1 - 1f);
            if (x > HousePlan.FootX0 - 1.5f && x < HousePlan.FootX1 + 1.5f && z > HousePlan.FootZ0 - 3f && z < HousePlan.FootZ1 + 1.5f) continue;
            if (MathF.Abs(x) < 1.6f && (z < -6f || z > 30f)) continue;
            if (x > -41f && x < -22f && z > 4.5f && z < 22.5f) continue;
            var key = ((int)MathF.Floor(x / ChunkCell), (int)MathF.Floor(z / ChunkCell));
            if (!tuftKits.TryGetValue(key, out var kit)) tuftKits[key] = kit = new PropKit();
            float h = grass.Range(0.18f, 0.4f);
            kit.Add(Blades, At(x, z) + new Vector3(0f, -0.02f, 0f), p.House.Grass, new Vector3(0f, grass.Range(0f, 360f), 0f), new Vector3(1.4f, h, 1.4f), (Shapes.Vary(grass, 0.25f) * 1.3f).WithAlpha(1f));
        }
        var tufts2 = new SceneObject("Grass tufts", yard).Transform;
        // A patch of tufts a step.
        foreach (var kit in tuftKits.Values)
        {
            yield return null;
            kit.Build(new SceneObject("Tufts", tufts2), YardLayers.Small);
        }
    }

    // Deactivates an object that may already be gone.
    private static void Hide(SceneObject? o, bool active)
    {
        if (o != null) o.SetActive(active);
    }

    /// <summary>The navigation area of the garden's beds: walkable, kept apart so that paths may leave it out.</summary>
    public const int GardenBedArea = 3;

    // A tuft of grass: a few thin spikes leaning apart, a metre high before scaling; lit from above like the ground.
    private static readonly Mesh Blades = MakeBlades();

    private static Mesh MakeBlades()
    {
        // Three sides to a spike: a few centimetres thick, no more shows.
        var spike = Cone(0.05f, 1f, 3);
        var k = new List<(Mesh, Matrix4x4, Color)>();
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5f;
            k.Add((spike, PropKit.Pose(new Vector3(MathF.Cos(a) * 0.06f, 0f, MathF.Sin(a) * 0.06f), new Vector3(MathF.Sin(a) * 14f, 0f, MathF.Cos(a) * 14f), new Vector3(1f, 0.75f + 0.06f * i, 1f)), Color.White));
        }
        return MeshBuilder.Combine(k, "Grass tuft");
    }

    // --- the graveyard --------------------------------------------------------------------------------

    private static void Graveyard(Transform s, Transform yard, YardPalette p, YardSounds sounds)
    {
        var g = new SceneObject("Graveyard", s).Transform;
        var blocks = new SceneObject("Graves", yard).Transform;
        var rng = new RandomSource(53);
        // A low stone wall round three sides, open towards the house.
        void WallRun(Vector3 a, Vector3 b)
        {
            float y = MathF.Min(Height(a.X, a.Z), Height(b.X, b.Z));
            var min = Vector3.Min(a, b) + new Vector3(-0.2f, 0f, -0.2f);
            var max = Vector3.Max(a, b) + new Vector3(0.2f, 0f, 0.2f);
            Shell.Tiled("Graveyard wall", min with { Y = y - 0.3f }, max with { Y = y + 0.7f }, p.Stone, g, 7.5f, 1f, HouseLayers.Exterior);
            Shell.Blocker(blocks, min with { Y = y - 0.3f }, max with { Y = y + 0.7f }, "Graveyard wall collider");
        }
        WallRun(new Vector3(-10f, 0f, 45f), new Vector3(-10f, 0f, 70f));
        WallRun(new Vector3(-9.59f, 0f, 70f), new Vector3(20f, 0f, 70f));
        WallRun(new Vector3(20f, 0f, 45f), new Vector3(20f, 0f, 61f));

        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 5; col++)
            {
                if (row == 2 && col >= 3) continue; // the crypt stands there
                float x = -6f + col * 4.2f + rng.Range(-0.4f, 0.4f), z = 50f + row * 5.5f + rng.Range(-0.3f, 0.3f);
                float y = Height(x, z);
                var k = new PropKit();
                float lean = rng.Range(-7f, 7f);
                // Headstone (round-topped or a cross), the mound, the kerb.
                if (rng.Range(0f, 1f) < 0.35f)
                {
                    k.Box(new Vector3(0.14f, 1.1f, 0.12f), new Vector3(x, y + 0.5f, z + 1.1f), p.Stone, new Vector3(lean * 0.5f, 0f, lean));
                    k.Box(new Vector3(0.6f, 0.13f, 0.12f), new Vector3(x, y + 0.75f, z + 1.1f), p.Stone, new Vector3(lean * 0.5f, 0f, lean));
                }
                else
                {
                    k.Box(new Vector3(0.7f, 0.85f, 0.14f), new Vector3(x, y + 0.38f, z + 1.1f), p.Stone, new Vector3(lean * 0.5f, 0f, lean), 1f, Shapes.Vary(rng, 0.15f));
                    k.Add(MeshBuilder.Cylinder(0.35f, 0.14f, 12), new Vector3(x, y + 0.8f, z + 1.1f), p.Stone, new Vector3(90f, 0f, lean));
                }
                k.Box(new Vector3(1.0f, 0.25f, 1.9f), new Vector3(x, y + 0.05f, z), p.Soil, new Vector3(0f, 0f, 0f), 0.5f);
                k.Box(new Vector3(1.2f, 0.2f, 2.1f), new Vector3(x, y + 0.02f, z), p.Stone, default, 1f, new Color(0.8f, 0.8f, 0.78f));
                k.Build(new SceneObject("Grave", g), YardLayers.Props);
                // A plot is not walked over: blocked for characters and the player alike.
                Shell.Blocker(blocks, new Vector3(x - 0.6f, y - 0.1f, z - 1.05f), new Vector3(x + 0.6f, y + 0.6f, z + 1.2f), "Grave collider");
            }

        // Ghost-lights drift over the graves: small cold glows, the only things the night's fog does not swallow.
        var lights = new SceneObject("Ghost lights", yard).Transform;
        for (int i = 0; i < 5; i++)
        {
            var at = At(-5f + i * 5.2f + rng.Range(-1f, 1f), 52f + rng.Range(0f, 10f)) + new Vector3(0f, 0.9f, 0f);
            var gl = PropBuilder.Piece("Ghost light", MeshBuilder.Sphere(0.07f, 8, 6), p.Ghost, at, parent: lights, layer: YardLayers.Props);
            gl.AddComponent<GhostLightDrift>(d => d.Seed = i);
        }

        // The crypt in the north-east corner: stone walls, a pitched roof, an iron door that Key_7 opens; the lucky box inside.
        var cr = new SceneObject("Crypt", g).Transform;
        float cx0 = 12.5f, cx1 = 17.5f, cz0 = 63.5f, cz1 = 68.5f, cy = Height(15f, 66f) - 0.1f, ctop = cy + 2.6f;
        const float t = 0.3f;
        CryptWall(new Vector3(cx0, cy, cz1 - t), new Vector3(cx1, ctop, cz1));
        CryptWall(new Vector3(cx0, cy, cz0 + t), new Vector3(cx0 + t, ctop, cz1 - t));
        CryptWall(new Vector3(cx1 - t, cy, cz0 + t), new Vector3(cx1, ctop, cz1 - t));
        CryptWall(new Vector3(cx0, cy, cz0), new Vector3(14.4f, ctop, cz0 + t));
        CryptWall(new Vector3(15.6f, cy, cz0), new Vector3(cx1, ctop, cz0 + t));
        CryptWall(new Vector3(14.4f, cy + 2.1f, cz0), new Vector3(15.6f, ctop, cz0 + t));
        Shell.Slab("Crypt floor", new Vector3(cx0 + t, cy - 0.2f, cz0 + t), new Vector3(cx1 - t, cy + 0.12f, cz1 - t), p.Stone, cr, collide: false, layer: HouseLayers.Exterior);
        foreach (float z in new[] { cz0, cz1 - t })
            PropBuilder.Piece("Crypt gable", Shapes.Prism(Shapes.Gable(cx0 - 0.2f, cx1 + 0.2f, 0f, 0.001f, 1.2f), t, 1f), p.Stone, new Vector3(0f, ctop, z + t / 2f), parent: cr, layer: HouseLayers.Exterior);
        float ch = (cx1 - cx0) / 2f + 0.3f, cp = MathF.Atan2(1.2f, ch - 0.1f) * 180f / MathF.PI, cs = ch / MathF.Cos(cp * MathF.PI / 180f);
        foreach (float side in new[] { -1f, 1f })
            PropBuilder.Block("Crypt roof", new Vector3(cs, 0.12f, cz1 - cz0 + 0.5f + (side > 0 ? 0.04f : 0f)), new Vector3(15f + side * ch / 2f, ctop + 0.62f, (cz0 + cz1) / 2f),
                p.House.Shingles, cr, 0.5f, HouseLayers.Exterior, new Vector3(0f, 0f, -side * cp));
        PropBuilder.Block("Crypt box", new Vector3(0.7f, 0.45f, 0.45f), new Vector3(15f, cy + 0.34f, 67.4f), p.House.DarkWood, cr, 1f, YardLayers.Props);
        var frame = new SceneObject("Crypt doorway", yard);
        frame.Transform.Position = new Vector3(14.42f, cy, cz0 + 0.05f);
        var door = Movers.Hinge("Crypt_Door", frame.Transform, Vector3.Zero, 0f, "y", 95f, 1.6f, false);
        var dk = new PropKit();
        dk.Box(new Vector3(1.16f, 2.08f, 0.06f), new Vector3(0.58f, 1.04f, 0f), p.House.Iron, uvPerUnit: 1f, tint: new Color(0.55f, 0.5f, 0.46f));
        for (float x = 0.15f; x < 1.1f; x += 0.22f) dk.Box(new Vector3(0.04f, 2.0f, 0.03f), new Vector3(x, 1.04f, -0.04f), p.House.Iron);
        dk.Build(door, HouseLayers.Exterior);
        Movers.Collider(door, new Vector3(1.16f, 2.08f, 0.1f), new Vector3(0.58f, 1.04f, 0f));
        var doorSwitch = door.AddComponent<ObjectSwitch>(w =>
        {
            w.m_Animation = door.GetComponent<Nightfall.Engine.Animation.ClipPlayer>();
            w.m_IsRemote = true;
            w.IsLock = true;
            w.m_SoundOn = sounds.Gate;
        });
        var trigger = new SceneObject("Trigger_Crypt", yard) { Layer = Layers.IgnoreRaycast };
        trigger.Transform.Position = new Vector3(15f, cy + 1.1f, cz0 - 1.2f);
        trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3f, 2.4f, 2.6f); });
        trigger.AddComponent<TriggerIcon>(i => i.m_ActiveItemName = "Key_7");
        var treasure = trigger.AddComponent<ObjectTreasure>();
        treasure.m_Events.Add(doorSwitch.UnLock);
        treasure.m_Events.Add(() => Nightfall.Game.Save.SaveManager.Instance?.IncChest());
        treasure.m_Events.Add(YardLinks.ShowLuckyBox);
        treasure.m_Events.Add(() => Hide(trigger, false));

        void CryptWall(Vector3 min, Vector3 max) => Shell.Slab("Crypt wall", min, max, p.Stone, cr, layer: HouseLayers.Exterior, uvPerUnit: 1f);
    }

    // --- traps and the alarm -----------------------------------------------------------------------------

    // A trap a step, then the alarm.
    private static IEnumerable TrapsAndAlarm(Transform yard, YardPalette p, YardSounds sounds)
    {
        var traps = new SceneObject("Traps", yard).Transform;
        for (int i = 0; i < Traps.Length; i++)
        {
            Trap("Trap_" + (i + 1), traps, At(Traps[i].X, Traps[i].Y), p, sounds);
            yield return null;
        }

        // The motion alarm on the shed's south-west corner: a bell that rings at anyone coming up to the shed.
        var bell = new PropKit();
        bell.Box(new Vector3(0.2f, 0.28f, 0.06f), new Vector3(ShedX0 - 0.04f, ShedFloor + 2.05f, ShedZ0 + 0.35f), p.House.DarkWood, new Vector3(0f, 90f, 0f));
        bell.Add(Bell, new Vector3(ShedX0 - 0.18f, ShedFloor + 1.95f, ShedZ0 + 0.35f), p.House.Brass);
        bell.Add(MeshBuilder.Sphere(0.035f, 8, 6), new Vector3(ShedX0 - 0.07f, ShedFloor + 2.14f, ShedZ0 + 0.35f), p.Ghost, tint: new Color(1f, 0.3f, 0.2f));
        bell.Build(new SceneObject("Alarm bell", yard), YardLayers.Props);
        var alarm = new SceneObject("Alarm_Shed", yard) { Layer = Layers.IgnoreRaycast };
        alarm.Transform.Position = new Vector3(18.5f, Base + 1.2f, 8.5f);
        alarm.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6f, 3f, 7f); });
        alarm.AddComponent<TriggerActive>(a =>
        {
            a.m_ReExecutionSec = 30f;
            a.m_Sound = sounds.Bell;
            a.m_Events.Add(() => Nightfall.Game.Save.SaveManager.Instance?.IncAlarm());
        });
    }

    private static readonly Mesh Bell = MakeBell();

    private static Mesh MakeBell() => MeshBuilder.Combine(
    [
        (MeshBuilder.Sphere(0.11f, 10, 6), Matrix4x4.CreateScale(1f, 0.8f, 1f), Color.White),
        (MeshBuilder.Cylinder(0.13f, 0.03f, 10), Matrix4x4.CreateTranslation(0f, -0.06f, 0f), Color.White),
    ], "Bell");

    /// <summary>
    /// One bear trap: its trigger snaps it shut on the player (held fast, 20 damage) and shows the
    /// sprung jaws; clicking those frees the player, counts the untrapping and disarms the trap.
    /// </summary>
    private static void Trap(string name, Transform parent, Vector3 at, YardPalette p, YardSounds sounds)
    {
        var root = new SceneObject(name, parent) { Layer = Layers.IgnoreRaycast };
        root.Transform.Position = at;
        var open = new SceneObject(name + "_Open", root.Transform);
        open.Transform.LocalPosition = Vector3.Zero;
        Jaws(open.Transform, p, 0f);
        var sprung = new SceneObject(name + "_Sprung", root.Transform);
        sprung.Transform.LocalPosition = Vector3.Zero;
        Jaws(sprung.Transform, p, 80f);
        sprung.SetActive(false);
        var shut = new SceneObject(name + "_Shut", root.Transform);
        shut.Transform.LocalPosition = Vector3.Zero;
        Jaws(shut.Transform, p, 80f);
        shut.SetActive(false);

        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.7f, 1.2f, 0.7f); b.Center = new Vector3(0f, 0.6f, 0f); });
        var trigger = root.AddComponent<TriggerActive>(tr =>
        {
            tr.m_ObjectOn = sprung;
            tr.m_ObjectOff = open;
            tr.m_Sound = sounds.TrapSnap;
            tr.m_ReExecutionSec = 2f;
            tr.m_DialogText = "yard_trap_caught";
        });
        trigger.m_Events.Add(() =>
        {
            var player = Nightfall.Game.Player.PlayerController.Instance;
            if (!EngineObject.IsAlive(player)) return;
            player.Trap();
            player.Damage(TrapDamage);
        });
        // The sprung jaws are what the player clicks to get free.
        sprung.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 0.12f, 0.45f); b.Center = new Vector3(0f, 0.06f, 0f); });
        var release = sprung.AddComponent<ObjectActive>(a =>
        {
            a.m_Distance = 3f;
            a.m_ObjectOn = shut;
            a.m_Sound = sounds.TrapOpen;
            a.m_DialogText = "yard_trap_freed";
            a.m_OnDisableAfterExecution = true;
        });
        release.m_Events.Add(() =>
        {
            Nightfall.Game.Player.PlayerController.Instance?.UnTrap();
            Nightfall.Game.Save.SaveManager.Instance?.IncRemoveTrap();
            trigger.Enabled = false;
        });
    }

    /// <summary>The damage of a trap snapping shut.</summary>
    public const float TrapDamage = 20f;

    // Two half-rings of iron teeth on a base plate, opened flat (0) or shut upright (80 degrees), sunk in the grass.
    private static void Jaws(Transform t, YardPalette p, float shut)
    {
        var k = new PropKit();
        k.Box(new Vector3(0.16f, 0.03f, 0.16f), new Vector3(0f, 0.02f, 0f), p.House.Iron);
        k.Box(new Vector3(0.6f, 0.025f, 0.04f), new Vector3(0f, 0.02f, 0f), p.House.Iron);
        foreach (float side in new[] { -1f, 1f })
        {
            float a = side * shut * MathF.PI / 180f;
            var pivot = new Vector3(0f, 0.03f, 0f);
            for (int i = 0; i < 7; i++)
            {
                float u = (i - 3f) / 3f;
                float r = 0.24f * MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 0.02f;
                var flat = new Vector3(u * 0.24f, 0f, side * r);
                var pos = pivot + new Vector3(flat.X, MathF.Abs(MathF.Sin(a)) * r, MathF.Cos(a) * side * r);
                k.Box(new Vector3(0.05f, 0.02f, 0.02f), pos, p.House.Iron, new Vector3(-side * shut, 0f, 0f), tint: new Color(0.7f, 0.62f, 0.55f));
                k.Box(new Vector3(0.015f, 0.05f, 0.015f), pos + new Vector3(0f, MathF.Cos(a) * 0.02f, -side * MathF.Sin(MathF.Abs(a)) * 0.02f), p.House.Iron,
                    new Vector3(-side * shut, 0f, 0f), tint: new Color(0.75f, 0.7f, 0.65f));
            }
        }
        k.Build(t.SceneObject, YardLayers.Small);
        // Grass round it, so it is half hidden.
        var g = new PropKit();
        var rng = new RandomSource(t.Position.GetHashCode());
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6f + rng.Range(-0.3f, 0.3f);
            g.Add(Blades, new Vector3(MathF.Cos(a) * 0.22f, -0.02f, MathF.Sin(a) * 0.22f), p.House.Grass, new Vector3(0f, rng.Range(0f, 360f), 0f), new Vector3(0.8f, rng.Range(0.22f, 0.32f), 0.8f), Shapes.Vary(rng, 0.2f));
        }
        g.Build(t.SceneObject, YardLayers.Small);
    }

    // --- spots and music -----------------------------------------------------------------------------------

    private static void Spots(Transform yard)
    {
        for (int i = 0; i < WalkerRound.Length; i++)
            Shell.Spot("Spot_Walker_" + (i + 1), yard, At(WalkerRound[i].X, WalkerRound[i].Z));
        for (int i = 0; i < WalkerFront.Length; i++)
            Shell.Spot("Spot_Walker_Front_" + (i + 1), yard, At(WalkerFront[i].X, WalkerFront[i].Z));
    }

    /// <summary>
    /// Two triggers at each outer door: passing the outer one sets the yard's track, the inner one the
    /// house's, so whichever way the player goes the last one passed holds. At night the night's music plays on.
    /// </summary>
    private static void MusicTriggers(Transform yard)
    {
        void Music(string name, Vector3 at, Vector3 size, bool outside)
        {
            var o = new SceneObject(name, yard) { Layer = Layers.IgnoreRaycast };
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = size; });
            var tr = o.AddComponent<TriggerActive>();
            tr.m_Events.Add(outside ? YardLinks.MusicOutside : YardLinks.MusicInside);
        }
        float z0 = HousePlan.FootZ0, z1 = HousePlan.FootZ1;
        Music("Yard_Music_Front", new Vector3(0f, 1.2f, z0 - 3.3f), new Vector3(6f, 2.6f, 0.8f), true);
        Music("Yard_Music_Front_In", new Vector3(0f, 1.2f, z0 + 1.2f), new Vector3(3f, 2.6f, 0.6f), false);
        Music("Yard_Music_Back", new Vector3(0f, 1.2f, z1 + 1.4f), new Vector3(4f, 2.6f, 0.8f), true);
        Music("Yard_Music_Back_In", new Vector3(0f, 1.2f, z1 - 1.0f), new Vector3(2.4f, 2.6f, 0.6f), false);
    }

    // --- the forest ------------------------------------------------------------------------------------------

    /// <summary>Firs and bare trees in a belt beyond the fence, one merged mesh per 20-metre cell; the fog takes the far ones.</summary>
    // The trees' places in one step, then a cell of trees a step.
    private static IEnumerable Forest(Transform yard, YardPalette p, int seed)
    {
        var root = new SceneObject("Forest", yard).Transform;
        var rng = new RandomSource(seed + 71);
        var kits = new Dictionary<(int, int), PropKit>();
        var cone = Cone(1f, 1f, 7);
        // Trunks stand in the ground and end in their crowns, boughs are too thin to show their ends: no caps.
        var trunk = MeshBuilder.Cylinder(1f, 1f, 6, caps: false);
        // Placed first, then added nearest the fence first: seen from the yard that is near to far,
        // so the depth test spares most of the far trees' pixels behind the near ones.
        var spots = new List<(float X, float Z, float Beyond)>();
        for (int tries = 0; tries < 4000 && spots.Count < 330; tries++)
        {
            float x = rng.Range(X0 - 24f, X1 + 24f), z = rng.Range(Z0 - 24f, Z1 + 24f);
            float beyond = MathF.Max(MathF.Max(X0 - x, x - X1), MathF.Max(Z0 - z, z - Z1));
            if (beyond < 2.5f) continue;
            // The road runs south of the gate: keep a clearing before it.
            if (z < Z0 && MathF.Abs(x) < 7f) continue;
            spots.Add((x, z, beyond));
        }
        spots.Sort((a, b) => a.Beyond.CompareTo(b.Beyond));
        foreach (var (x, z, beyond) in spots)
        {
            var key = ((int)MathF.Floor(x / ForestCell), (int)MathF.Floor(z / ForestCell));
            if (!kits.TryGetValue(key, out var kit)) kits[key] = kit = new PropKit();
            float y = Base + 0.9f + MathF.Min(beyond, 20f) * 0.04f;
            float h = rng.Range(7f, 13f);
            kit.Add(trunk, new Vector3(x, y + h * 0.2f, z), p.Bark, default, new Vector3(0.22f, h * 0.4f, 0.22f));
            if (rng.Range(0f, 1f) < 0.8f)
            {
                float r = h * rng.Range(0.22f, 0.3f);
                var tint = Shapes.Vary(rng, 0.2f);
                for (int tier = 0; tier < 3; tier++)
                    kit.Add(cone, new Vector3(x, y + h * (0.25f + tier * 0.22f), z), p.Needles, new Vector3(0f, rng.Range(0f, 360f), 0f),
                        new Vector3(r * (1f - tier * 0.27f), h * 0.42f, r * (1f - tier * 0.27f)), tint);
            }
            else
            {
                // A dead tree: bare boughs against the sky.
                for (int bough = 0; bough < 3; bough++)
                    kit.Add(trunk, new Vector3(x, y + h * (0.45f + bough * 0.12f), z), p.Bark, new Vector3(rng.Range(30f, 55f), rng.Range(0f, 360f), 0f), new Vector3(0.08f, h * 0.22f, 0.08f));
            }
        }
        foreach (var ((cx, cz), kit) in kits)
        {
            yield return null;
            kit.Build(new SceneObject($"Forest {cx},{cz}", root), HouseLayers.Exterior);
        }
    }

    /// <summary>A cone with its base at y = 0 and its tip at y = <paramref name="height"/>, open underneath.</summary>
    internal static Mesh Cone(float radius, float height, int segments)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments, am = (a0 + a1) / 2f;
            int b = pos.Count;
            pos.Add(new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius));
            pos.Add(new Vector3(0f, height, 0f));
            pos.Add(new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius));
            nrm.Add(Vector3.Normalize(new Vector3(MathF.Cos(a0), slope, MathF.Sin(a0))));
            nrm.Add(Vector3.Normalize(new Vector3(MathF.Cos(am), slope, MathF.Sin(am))));
            nrm.Add(Vector3.Normalize(new Vector3(MathF.Cos(a1), slope, MathF.Sin(a1))));
            uv.Add(new Vector2(i / (float)segments, 0f)); uv.Add(new Vector2((i + 0.5f) / segments, 1f)); uv.Add(new Vector2((i + 1f) / segments, 0f));
            // Front faces outward: wind so the cross product points away from the axis.
            var n = Vector3.Cross(pos[b + 1] - pos[b], pos[b + 2] - pos[b]);
            if (Vector3.Dot(n, new Vector3(MathF.Cos(am), 0f, MathF.Sin(am))) > 0f) tri.AddRange([b, b + 1, b + 2]);
            else tri.AddRange([b, b + 2, b + 1]);
        }
        var mesh = new Mesh("Cone") { Vertices = pos.ToArray() };
        mesh.Triangles = tri.ToArray();
        mesh.Normals = nrm.ToArray();
        mesh.UV = uv.ToArray();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Adds what of the yard a save keeps to the save manager's lists of active flags and enables (at their ends, so older saves still match).</summary>
    public static void Track(Nightfall.Game.Save.SaveManager save, Transform house)
    {
        var (active, enables) = Saved(house);
        save.m_Active = [.. save.m_Active, .. active];
        save.m_Enable = [.. save.m_Enable, .. enables];
    }

    /// <summary>What of the yard a save keeps, besides its switches and items (which the house's lists take by type).</summary>
    public static (SceneObject?[] Active, Behaviour?[] Enables) Saved(Transform house)
    {
        var active = new List<SceneObject?>();
        var enables = new List<Behaviour?>();
        if (HouseWiring.Find(house, Root) is not { } yard) return ([], []);
        for (int i = 1; i <= Traps.Length; i++)
        {
            string n = "Trap_" + i;
            active.Add(HouseWiring.Find(yard.Transform, n + "_Open"));
            active.Add(HouseWiring.Find(yard.Transform, n + "_Sprung"));
            active.Add(HouseWiring.Find(yard.Transform, n + "_Shut"));
            enables.Add(HouseWiring.Find(yard.Transform, n)?.GetComponent<TriggerActive>());
        }
        foreach (var n in new[] { "Trigger_Well", "Trigger_Shed_Chest", "Trigger_Crypt" })
            active.Add(HouseWiring.Find(yard.Transform, n));
        enables.Add(HouseWiring.Find(yard.Transform, "Alarm_Shed")?.GetComponent<TriggerActive>());
        return (active.ToArray(), enables.ToArray());
    }
}

/// <summary>The yard's own sounds, loaded once; a missing one is silent.</summary>
internal sealed class YardSounds(Nightfall.Engine.Storage.ResourceStore store)
{
    public readonly AudioClip? Gate = store.LoadAudioClip("Sounds/gate_creak") ?? store.LoadAudioClip("Sounds/door_open"),
        Winch = store.LoadAudioClip("Sounds/well_winch") ?? store.LoadAudioClip("Sounds/lid_open"),
        LidOpen = store.LoadAudioClip("Sounds/lid_open"),
        Bell = store.LoadAudioClip("Sounds/alarm_bell"),
        TrapSnap = store.LoadAudioClip("Sounds/trap_snap") ?? store.LoadAudioClip("Sounds/crash"),
        TrapOpen = store.LoadAudioClip("Sounds/trap_open") ?? store.LoadAudioClip("Sounds/unlock"),
        Warning = store.LoadAudioClip("Sounds/night_warning");

    public readonly AudioClip?[] Thunder = [store.LoadAudioClip("Sounds/thunder_1"), store.LoadAudioClip("Sounds/thunder_2")];

    public readonly AudioClip?[] Ambient =
    [
        store.LoadAudioClip("Sounds/ambient_wind"), store.LoadAudioClip("Sounds/ambient_crickets"), store.LoadAudioClip("Sounds/ambient_owl"),
        store.LoadAudioClip("Sounds/ambient_twigs"), store.LoadAudioClip("Sounds/ambient_dogs"),
    ];
}
