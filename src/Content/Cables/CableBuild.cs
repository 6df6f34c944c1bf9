using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nightfall.Content.House;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.WireBuilder;
using static Nightfall.Content.Procedural.PropBuilder;
using Log = Nightfall.Engine.Log;

namespace Nightfall.Content.Cables;

/// <summary>
/// The cables outside the house: the power line along the road on three wooden poles and its drop
/// to a standoff on the roof, the telephone line on the same poles to a bracket on the parlour's
/// outer wall, and a string of garden lights from the kitchen's wall over two posts. Poles and
/// brackets carry connectors; the cables are generated from them when the scene is built.
/// </summary>
internal static class CableBuild
{
    /// <summary>The line of the poles, on the verge outside the fence, and where each stands along it.</summary>
    public const float PoleZ = -37.5f;
    public static readonly float[] PoleX = [15f, -11f, -37f];

    public const float PoleHeight = 7.2f, PoleBuried = 1f, PoleRadius = 0.12f;
    public const float ArmHeight = 6.75f, ArmHalf = 0.75f, InsulatorOut = 0.6f;
    public const float PhoneArmHeight = 5.6f;

    /// <summary>The power line's standoff on the flat roof over the parlour's front corner.</summary>
    public static readonly Vector3 StandoffBase = new(11f, Exterior.RoofTop, -3f);

    /// <summary>
    /// Where the telephone line meets the parlour's front wall, by its east corner: coming from the
    /// road the line meets the wall square on (along the east wall it would hug the eaves for ten metres).
    /// </summary>
    public static readonly Vector3 PhoneBracket = new(11.3f, 2.4f, HousePlan.FootZ0);

    /// <summary>The garden lights' bracket on the kitchen's west wall, and the posts they run on to.</summary>
    public static readonly Vector3 LightsBracket = new(HousePlan.FootX0, 2.45f, 5.5f);
    public static readonly Vector2[] LightPosts = [new(-21f, 3f), new(-31f, 7.5f)];
    public const float PostHeight = 2.9f;

    /// <summary>Every layer but the rooms' own: the garden lights must not shine through the house's walls.</summary>
    private static readonly int OutsideMask = ~(((1 << HousePlan.Rooms.Count) - 1) << HouseLayers.FirstRoom);

    public static readonly Color BulbColor = new(1f, 0.78f, 0.46f);

    /// <summary>Builds the cables in steps (each a short slice of a loading frame) under a root object "Cables" of the house.</summary>
    public static IEnumerable Steps(Transform house, HousePalette p)
    {
        // Under the house, so that its room culling draws the cables only when the outside can be seen.
        var root = new SceneObject("Cables", house);
        var t = root.Transform;
        var kinds = new Kinds(p);
        float Ground(float x, float z) => GroundProbe.HeightAt(house, Exterior.GroundLayer, x, z, Exterior.Ground);

        var structures = new SceneObject("Cable structures", t).Transform;
        var poles = new List<(WireConnector A, WireConnector B, WireConnector Phone)>();
        for (int i = 0; i < PoleX.Length; i++) poles.Add(Pole(i + 1, new Vector3(PoleX[i], Ground(PoleX[i], PoleZ), PoleZ), structures, p));
        var (drop1, drop2) = Standoff(structures, p);
        var phone = PhoneBracketOnWall(structures, p);
        var lightEnds = new List<WireConnector> { LightsBracketOnWall(structures, p) };
        for (int i = 0; i < LightPosts.Length; i++)
            lightEnds.Add(Post(i + 1, new Vector3(LightPosts[i].X, Ground(LightPosts[i].X, LightPosts[i].Y), LightPosts[i].Y), structures, p));
        yield return null;

        // The cables themselves: along the road pole to pole, then the drops to the house.
        var watch = Stopwatch.StartNew();
        var cables = new SceneObject("Cable wires", t).Transform;
        var wires = new List<Wire>();
        Wire Hang(string name, WireConnector a, WireConnector b, WireType kind)
        {
            var o = new SceneObject(name, cables);
            var w = o.AddComponent<Wire>();
            w.wireType = kind;
            w.startConnection = a;
            w.endConnection = b;
            a.wires.Add(w);
            b.wires.Add(w);
            w.UpdateWire(updateWind: true);
            wires.Add(w);
            return w;
        }
        int n = 0;
        for (int i = poles.Count - 1; i > 0; i--)
        {
            Hang("Cable_Power_" + ++n, poles[i].A, poles[i - 1].A, kinds.Power);
            Hang("Cable_Power_" + ++n, poles[i].B, poles[i - 1].B, kinds.Power);
        }
        Hang("Cable_Power_" + ++n, poles[0].A, drop2, kinds.Power);
        Hang("Cable_Power_" + ++n, poles[0].B, drop1, kinds.Power);
        int m = 0;
        for (int i = poles.Count - 1; i > 0; i--) Hang("Cable_Phone_" + ++m, poles[i].Phone, poles[i - 1].Phone, kinds.Phone);
        Hang("Cable_Phone_" + ++m, poles[0].Phone, phone, kinds.Phone);
        var lights = new List<Wire>();
        for (int i = 0; i + 1 < lightEnds.Count; i++) lights.Add(Hang("Cable_Lights_" + (i + 1), lightEnds[i], lightEnds[i + 1], kinds.Lights));
        watch.Stop();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CableBuild: {0} cables generated in {1:F2} ms", wires.Count, watch.Elapsed.TotalMilliseconds));
        yield return null;

        var sockets = Bulbs(lights, kinds, t);
        // Every cable and the bulbs' sockets in one draw: they share one surface and never move but for
        // the wind, which their vertex colours carry through the merge. The cables keep their own meshes.
        var wireParts = wires.Select(w => w.meshRenderer).Append(sockets)
            .Where(r => r is { Enabled: true, Mesh.VertexCount: > 0 } && ReferenceEquals(r.SharedMaterial, sockets.SharedMaterial)).Select(r => r!).ToArray();
        var wirePieces = wireParts.Select(r => (r.Mesh!, r.Transform.LocalToWorld, Color.White)).ToArray();
        // Poles, arms and brackets in a few draws: one a layer and look, the colours in the vertices.
        var structureParts = structures.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Enabled && r.SharedMaterial is not null && r.Mesh is { VertexCount: > 0 })
            .Select(r => (r.SceneObject.Layer, r.SharedMaterial!, (Renderer: r, Mesh: r.Mesh!, Transform: r.Transform.LocalToWorld))).ToArray();
        // Merged on a worker while the steps wait.
        var merge = Nightfall.Engine.Background.Run(() => (
            Wires: wirePieces.Length >= 2 ? MeshBuilder.Combine(wirePieces, "Cable wires batch") : null,
            Structures: MaterialLooks.Group(structureParts).Where(g => g.Parts.Count >= 2).Select(g => (g.Key, g.Material,
                Mesh: MeshBuilder.Combine(g.Parts.Select(p => (p.Part.Mesh, p.Part.Transform, p.Tint)).ToArray(), $"Cable structures batch ({g.Name})"),
                Parts: g.Parts.Select(p => p.Part.Renderer).ToArray())).ToArray()));
        yield return null;
        foreach (var step in SteppedBuild.WaitFor([merge])) yield return step;
        if (!merge.IsCompletedSuccessfully)
        {
            // Unmerged, the parts still draw, one call each.
            Log.Error($"CableBuild.Steps(): merging the cables failed: {merge.Exception?.GetBaseException().Message}");
            yield break;
        }
        if (merge.Result.Wires is { } wireMesh)
        {
            Batch("Cable wires batch", wireMesh, sockets.SharedMaterial!, HouseLayers.Exterior, cables);
            foreach (var r in wireParts) r.Enabled = false;
        }
        foreach (var (layer, material, mesh, parts) in merge.Result.Structures)
        {
            Batch(mesh.Name, mesh, material, layer, structures);
            foreach (var r in parts) r.Enabled = false;
        }
        yield return null;
    }

    private static void Batch(string name, Mesh mesh, Material material, int layer, Transform parent)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.Transform.SetParent(parent);
    }

    /// <summary>The kinds of cable of the scene and the material they share.</summary>
    internal sealed class Kinds
    {
        public readonly Material Cable, Bulb;
        public readonly WireType Power, Phone, Lights;

        public Kinds(HousePalette p)
        {
            _ = p;
            // The vertex colours carry each cable's wind values: the surface is not tinted by them, it sways.
            Cable = new Material("Cable") { Color = new Color(0.07f, 0.07f, 0.075f), VertexColors = VertexColorUse.Wind, WindStrength = 1.2f };
            Bulb = new Material("Garden bulb") { Color = BulbColor, Lit = false, VertexColors = VertexColorUse.Wind, WindStrength = 1.2f };
            int layer = 1 << HouseLayers.Exterior;
            Power = new WireType { Name = "Power", geometryType = WireType.GeometryType.Mesh, pointsPerMeter = 1f, radialSegments = 4, weight = 3f, diameter = 0.03f, material = Cable, tiling = 1f, layer = layer };
            Phone = new WireType { Name = "Telephone", geometryType = WireType.GeometryType.Mesh, pointsPerMeter = 1f, radialSegments = 4, weight = 2f, diameter = 0.022f, material = Cable, tiling = 1f, layer = layer };
            Lights = new WireType { Name = "Garden lights", geometryType = WireType.GeometryType.Mesh, pointsPerMeter = 2f, radialSegments = 4, weight = 1.5f, diameter = 0.014f, material = Cable, tiling = 1f, layer = layer };
        }
    }

    private static (WireConnector A, WireConnector B, WireConnector Phone) Pole(int index, Vector3 foot, Transform parent, HousePalette p)
    {
        const int L = HouseLayers.Exterior;
        var g = Group("Pole_" + index, foot, 0f, parent).Transform;
        var group = g.SceneObject.AddComponent<WireConnectorGroup>();
        float length = PoleHeight + PoleBuried;
        Piece("Pole", MeshBuilder.Cylinder(PoleRadius, length, 10), p.Wood, new Vector3(0f, length / 2f - PoleBuried, 0f), parent: g, layer: L);
        // The cross-arm across the road's line, a brace under it, the insulators on top.
        Block("Cross-arm", new Vector3(0.09f, 0.1f, 2f * ArmHalf), new Vector3(0f, ArmHeight, 0f), p.DarkWood, g, layer: L);
        Block("Brace", new Vector3(0.05f, 0.05f, 0.6f), new Vector3(0.11f, ArmHeight - 0.3f, 0f), p.Iron, g, layer: L, euler: new Vector3(45f, 0f, 0f));
        var a = Insulator("Insulator_A", g, new Vector3(0f, ArmHeight + 0.05f, InsulatorOut), p.Porcelain, group);
        var b = Insulator("Insulator_B", g, new Vector3(0f, ArmHeight + 0.05f, -InsulatorOut), p.Porcelain, group);
        // The telephone's own bracket lower down, on the house's side.
        Block("Phone arm", new Vector3(0.05f, 0.05f, 0.3f), new Vector3(0f, PhoneArmHeight, PoleRadius + 0.13f), p.Iron, g, layer: L);
        var phone = Insulator("Insulator_Phone", g, new Vector3(0f, PhoneArmHeight + 0.025f, PoleRadius + 0.22f), GlassGreen, group);
        return (a, b, phone);
    }

    private static readonly Material GlassGreen = new("Insulator glass") { Color = new Color(0.32f, 0.5f, 0.44f) };

    // A small insulator standing on a surface at local point base; the cable hangs from its top.
    private static WireConnector Insulator(string name, Transform parent, Vector3 at, Material m, WireConnectorGroup group)
    {
        const float h = 0.12f;
        Piece(name, MeshBuilder.Cylinder(0.035f, h, 8), m, at + new Vector3(0f, h / 2f, 0f), parent: parent, layer: HouseLayers.Exterior);
        var c = new SceneObject("Connector " + name, parent);
        c.Transform.LocalPosition = at + new Vector3(0f, h - 0.01f, 0f);
        var connector = c.AddComponent<WireConnector>();
        group.Add(connector);
        return connector;
    }

    private static (WireConnector, WireConnector) Standoff(Transform parent, HousePalette p)
    {
        const int L = HouseLayers.Exterior;
        var g = Group("Cable_Standoff", StandoffBase, 0f, parent).Transform;
        var group = g.SceneObject.AddComponent<WireConnectorGroup>();
        Block("Foot", new Vector3(0.25f, 0.03f, 0.25f), new Vector3(0f, 0.015f, 0f), p.Iron, g, layer: L);
        // The mast's foot sits inside the plate, so no two faces lie in one plane.
        Piece("Mast", MeshBuilder.Cylinder(0.04f, 1.6f, 8), p.Iron, new Vector3(0f, 0.81f, 0f), parent: g, layer: L);
        Block("Bar", new Vector3(0.7f, 0.05f, 0.05f), new Vector3(0f, 1.5f, 0f), p.Iron, g, layer: L);
        var a = Insulator("Insulator_West", g, new Vector3(-0.28f, 1.525f, 0f), p.Porcelain, group);
        var b = Insulator("Insulator_East", g, new Vector3(0.28f, 1.525f, 0f), p.Porcelain, group);
        return (a, b);
    }

    private static WireConnector PhoneBracketOnWall(Transform parent, HousePalette p)
    {
        const int L = HouseLayers.Exterior;
        var at = PhoneBracket;
        // Turned so that its local +x points out of the front wall (to -z).
        var g = Group("Phone_Bracket", at, 90f, parent).Transform;
        var group = g.SceneObject.AddComponent<WireConnectorGroup>();
        Block("Plate", new Vector3(0.02f, 0.14f, 0.08f), new Vector3(0.016f, 0f, 0f), p.Iron, g, layer: L);
        Block("Arm", new Vector3(0.16f, 0.03f, 0.03f), new Vector3(0.1f, 0f, 0f), p.Iron, g, layer: L);
        var c = Insulator("Insulator_Wall", g, new Vector3(0.16f, 0.015f, 0f), GlassGreen, group);
        // The lead-in down the wall to where the wire goes through to the telephone.
        Block("Lead-in", new Vector3(0.012f, at.Y - 0.8f, 0.012f), new Vector3(0.01f, -(at.Y - 0.8f) / 2f - 0.06f, -0.03f), p.Iron, g, layer: L);
        return c;
    }

    private static WireConnector LightsBracketOnWall(Transform parent, HousePalette p)
    {
        const int L = HouseLayers.Exterior;
        var g = Group("Lights_Bracket", LightsBracket, 0f, parent).Transform;
        var group = g.SceneObject.AddComponent<WireConnectorGroup>();
        Block("Plate", new Vector3(0.02f, 0.12f, 0.08f), new Vector3(-0.016f, 0f, 0f), p.Iron, g, layer: L);
        Block("Hook", new Vector3(0.14f, 0.025f, 0.025f), new Vector3(-0.09f, 0f, 0f), p.Iron, g, layer: L);
        var c = new SceneObject("Connector Lights_Bracket", g);
        c.Transform.LocalPosition = new Vector3(-0.16f, 0f, 0f);
        var connector = c.AddComponent<WireConnector>();
        group.Add(connector);
        return connector;
    }

    private static WireConnector Post(int index, Vector3 foot, Transform parent, HousePalette p)
    {
        const int L = HouseLayers.Exterior;
        var g = Group("Lights_Post_" + index, foot, 0f, parent).Transform;
        var group = g.SceneObject.AddComponent<WireConnectorGroup>();
        const float buried = 0.5f;
        Block("Post", new Vector3(0.1f, PostHeight + buried, 0.1f), new Vector3(0f, (PostHeight - buried) / 2f, 0f), p.DarkWood, g, uvPerUnit: 1f, layer: L);
        Piece("Eye", MeshBuilder.Sphere(0.03f, 8, 6), p.Iron, new Vector3(0f, PostHeight + 0.02f, 0f), parent: g, layer: L);
        Shell.Blocker(g, foot + new Vector3(-0.06f, 0f, -0.06f), foot + new Vector3(0.06f, PostHeight, 0.06f), "Post collider");
        var c = new SceneObject("Connector Lights_Post_" + index, g);
        c.Transform.LocalPosition = new Vector3(0f, PostHeight + 0.03f, 0f);
        var connector = c.AddComponent<WireConnector>();
        group.Add(connector);
        return connector;
    }

    /// <summary>
    /// Bulbs under every other point of the light strings, in one mesh; each bulb carries the wind
    /// values of its point, so it swings with the string. Two real lights give the garden a glow.
    /// </summary>
    private static MeshRenderer Bulbs(List<Wire> strings, Kinds kinds, Transform parent)
    {
        // A few centimetres across and glowing, a bulb shows its outline only; the socket's ends sit in the string and the bulb.
        var bulb = MeshBuilder.Sphere(0.045f, 8, 5);
        var socket = MeshBuilder.Cylinder(0.016f, 0.05f, 6, caps: false);
        var bulbs = new List<(Mesh, Matrix4x4, Color)>();
        var sockets = new List<(Mesh, Matrix4x4, Color)>();
        int lit = 0;
        foreach (var w in strings)
        {
            var pts = w.WorldPoints();
            var colors = w.mesh?.Colors;
            int s = w.wireType!.radialSegments;
            for (int i = 2; i < pts.Length - 2; i += 2)
            {
                var wind = colors is { } c && c.Length >= (i + 1) * s ? c[i * s] : Color.Clear;
                sockets.Add((socket, Matrix4x4.CreateTranslation(pts[i] - new Vector3(0f, 0.03f, 0f)), wind));
                bulbs.Add((bulb, Matrix4x4.CreateTranslation(pts[i] - new Vector3(0f, 0.095f, 0f)), wind));
            }
            // One light a string at its lowest point, short and dim: the renderer lights a draw with only a few.
            var low = pts[pts.Length / 2] - new Vector3(0f, 0.25f, 0f);
            var light = Lamps.Light("Garden light " + ++lit, parent, low, 7f, 1.5f, BulbColor, flicker: 0.03f);
            light.CullingMask = OutsideMask;
        }
        Piece("Garden bulbs", MeshBuilder.Combine(bulbs, "Garden bulbs"), kinds.Bulb, Vector3.Zero, parent: parent, layer: HouseLayers.Exterior);
        return Piece("Garden bulb sockets", MeshBuilder.Combine(sockets, "Garden bulb sockets"), kinds.Cable, Vector3.Zero, parent: parent, layer: HouseLayers.Exterior).GetComponent<MeshRenderer>()!;
    }
}
