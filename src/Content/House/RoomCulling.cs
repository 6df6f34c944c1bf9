using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.House;

/// <summary>
/// Draws only what the camera can see of the rooms: its own room whole, and of the rooms behind
/// openings that stand open (archways, windows, doors whose leaf is turned) only what lies within
/// the part of the picture the opening covers, narrowed at every further opening, a few rooms
/// deep; the outside counts as one more room. Walls hide the rest anyway, but software GL would
/// still pay for every hidden wall it is given. Only the renderers the house was built with
/// belong to rooms; what the game adds later is left to the frustum.
/// </summary>
public sealed class RoomCulling : Behaviour, IViewCulling
{
    /// <summary>The zone of the outside, after the rooms.</summary>
    public static readonly int Outside = HousePlan.Rooms.Count;

    /// <summary>The zone inside the caretaker's shed, after the outside: seen only through its door.</summary>
    public static readonly int Shed = Outside + 1;

    /// <summary>The inside of the shed, walls and floor left out, up into its gables.</summary>
    internal static readonly Bounds ShedInside = Bounds.FromMinMax(
        new Vector3(Yard.YardBuild.ShedX0 + Yard.YardBuild.ShedPlank, Yard.YardBuild.ShedFloor, Yard.YardBuild.ShedZ0 + Yard.YardBuild.ShedPlank),
        new Vector3(Yard.YardBuild.ShedX1 - Yard.YardBuild.ShedPlank, Yard.YardBuild.ShedFloor + Yard.YardBuild.ShedWall + 1.3f, Yard.YardBuild.ShedZ1 - Yard.YardBuild.ShedPlank));

    private const int MaxDepth = 3;

    // Past this the reveal before a shut leaf is a pixel or two wide.
    private const float RevealDistance = 12f;
    private const int Zones = 16;

    /// <summary>Marks, in a renderer's zones, a piece that reaches into a doorway with a leaf: the reveal shows before the shut leaf from the other side.</summary>
    internal const int InDoorway = 1 << 30;

    /// <summary>Marks a room's own fine chunks, which its merged stand-in replaces when the room is seen from afar.</summary>
    internal const int Near = 1 << 29;

    /// <summary>Marks a room's merged stand-in: one draw a material for what never moves, seen through openings from afar.</summary>
    internal const int Far = 1 << 28;

    /// <summary>Marks what of a room shows outside (the attic's boards at its gables and eaves), and its stand-in for the outside seen from afar.</summary>
    internal const int Outer = 1 << 27;

    // With Outer, the room whose outside it is lies in these bits of the zones.
    private const int OuterRoomShift = 16;

    // A stand-in merges a room's pieces of one layer and look; the outer ones stand in for those seen from outside.
    private readonly record struct StandIn(int Room, int Layer, bool Outer);

    /// <summary>
    /// Triangles smaller than this (square metres) are left out of the stand-ins of lit surfaces: from
    /// <see cref="FarFrom"/> on, a knob, a hinge or the cap of a bottle covers a pixel or two of an
    /// opening. What glows (bulbs, lit panes) keeps every triangle, a bright point shows however small.
    /// </summary>
    internal const float FarTriangleArea = 5e-4f;

    // Beyond this the room through an opening is a small part of the picture: fewer, larger draws cost less than many culled ones.
    // No nearer than the reveals are drawn to, so that a stand-in never has to stand in for a reveal.
    private const float FarFrom = RevealDistance;

    internal sealed record Portal(int A, int B, Bounds Bounds, Transform? Leaf);

    [NotCopied] internal readonly List<(Renderer Renderer, int Zones)> Renderers = new();
    [NotCopied] internal readonly List<Portal> Portals = new();
    [NotCopied] private int _here = -1;
    [NotCopied] private int _applied = -1;
    [NotCopied] private int _whole;
    [NotCopied] private int _zoned;
    [NotCopied] private readonly ViewRect[] _rects = new ViewRect[Zones];
    [NotCopied] private readonly ViewRect[] _shut = new ViewRect[Zones];
    [NotCopied] private Camera? _camera;
    [NotCopied] private Matrix4x4 _worldToClip;
    [NotCopied] private Frustum _frustum;
    [NotCopied] private Vector3 _eye;
    [NotCopied] private readonly List<(int Axis, float At, float Half, float SideA)> _planes = new();
    [NotCopied] internal readonly List<Renderer> Followed = new();
    [NotCopied] private bool _followedCast;
    [NotCopied] private ViewRect _through;
    [NotCopied] private Task<List<(StandIn Key, Material Material, Mesh Mesh, Renderer[] Fine)>>? _merging;

    /// <summary>Gets whether the rooms' stand-ins are being merged on a worker (they join in the frame after it ends).</summary>
    public bool MergingStandIns => _merging is { IsCompleted: false };
    [NotCopied] private readonly List<Renderer>[] _fine = Enumerable.Range(0, Zones).Select(_ => new List<Renderer>()).ToArray();
    [NotCopied] private readonly Bounds?[] _roomBounds = new Bounds?[Zones];
    [NotCopied] private int _standIns;
    [NotCopied] private int _distant;
    [NotCopied] private readonly Bounds?[] _outerBounds = new Bounds?[Zones];
    [NotCopied] private int _outerStandIns;
    [NotCopied] private int _outerDistant;

    /// <summary>The merged stand-in each piece is drawn by from afar.</summary>
    [NotCopied] internal readonly Dictionary<Renderer, MeshRenderer> StandInOf = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private bool _occludes;

    /// <summary>The walls and roof of the house as one solid block, a little inside them: what it hides from outside is hidden.</summary>
    internal static readonly Bounds Block = Bounds.FromMinMax(
        new Vector3(HousePlan.FootX0 + 0.05f, Exterior.Ground + 0.05f, HousePlan.FootZ0 + 0.05f),
        new Vector3(HousePlan.FootX1 - 0.05f, Exterior.RoofBottom - 0.05f, HousePlan.FootZ1 - 0.05f));

    /// <summary>Gets the zones drawn in the last frame, bit i for room i and bit <see cref="Outside"/> for the outside.</summary>
    public int Visible => _applied;

    /// <summary>Gets the zone the camera was in last (-1 before the first frame).</summary>
    public int CameraZone => _here;

    protected override void OnEnable() => Runtime.System<RenderWorld>().ViewCulling = this;

    protected override void OnDisable()
    {
        var world = Runtime.System<RenderWorld>();
        if (ReferenceEquals(world.ViewCulling, this)) world.ViewCulling = null;
        _camera = null;
    }

    protected override void OnAfterFrame()
    {
        if (!_followedCast)
        {
            // What stands in the shed is seen only through its door.
            Portals.Add(new Portal(Shed, Outside, Bounds.FromMinMax(
                new Vector3(Yard.YardBuild.ShedX0, Yard.YardBuild.ShedFloor, Yard.YardBuild.ShedDoorZ0),
                new Vector3(Yard.YardBuild.ShedX0 + Yard.YardBuild.ShedPlank, Yard.YardBuild.ShedFloor + Yard.YardBuild.ShedDoorTop, Yard.YardBuild.ShedDoorZ1)), null));
            for (int i = 0; i < Renderers.Count; i++)
                if (Renderers[i] is { Renderer: { } r } && r.WorldBounds is { } rb)
                    Renderers[i] = (r, Exposed(Renderers[i].Zones, rb));
            StartStandIns();
            // The characters move between rooms and out: each part belongs to the zone it stands in.
            _followedCast = true;
            if (SceneObject.Find("Cast") is { } cast) Followed.AddRange(cast.GetComponentsInChildren<Renderer>(includeInactive: true));
        }
        // The renderers join their zones once; the list may grow while the house is wired.
        for (; _zoned < Renderers.Count; _zoned++)
            if (Renderers[_zoned].Renderer is { } r) r.ZoneMask = Renderers[_zoned].Zones;
        if (_merging is { IsCompleted: true }) UseStandIns();
        foreach (var r in Followed)
            if (r != null && r.WorldBounds is { } b)
            {
                int z = Locate(b.Center, out _);
                r.ZoneMask = z < 0 ? 0 : 1 << z;
            }
        var cam = Camera.Main;
        _camera = null;
        if (cam == null) return;
        var pos = cam.Transform.Position;
        int zone = Locate(pos, out int alsoSeen);
        if (zone >= 0) _here = zone;
        if (_here < 0) return;
        while (_planes.Count < Portals.Count) _planes.Add(Plane(Portals[_planes.Count]));
        _eye = pos;
        _worldToClip = cam.WorldToCamera * cam.Projection;
        _frustum = new Frustum(_worldToClip);
        Array.Fill(_rects, ViewRect.Empty);
        Array.Fill(_shut, ViewRect.Empty);
        _through = ViewRect.Empty;
        _whole = (1 << _here) | alsoSeen;
        int seen = _whole;
        for (int z = 0; z <= Shed; z++)
            if ((_whole & (1 << z)) != 0) _rects[z] = ViewRect.Full;
        for (int z = 0; z <= Shed; z++)
            if ((_whole & (1 << z)) != 0) Walk(z, ViewRect.Full, 0, _whole, ref seen);
        _applied = seen;
        _distant = 0;
        for (int z = 0; z < Outside; z++)
            if ((_standIns & (seen & ~_whole) & (1 << z)) != 0 && _roomBounds[z] is { } rb && rb.Distance(pos) > FarFrom) _distant |= 1 << z;
        _outerDistant = 0;
        for (int z = 0; z < Outside; z++)
            if ((_outerStandIns & (1 << z)) != 0 && _outerBounds[z] is { } ob && ob.Distance(pos) > FarFrom) _outerDistant |= 1 << z;
        // From outside, below the eaves, the house hides what lies behind it but for what shows through it.
        _occludes = _whole == 1 << Outside && pos.Y < Block.Max.Y && !Block.Contains(pos);
        _camera = cam;
    }

    // Through every open portal of the zone that shows within the part of the picture it is seen
    // in: the zone behind is seen in what the two have in common.
    private void Walk(int from, in ViewRect through, int depth, int path, ref int seen)
    {
        if (depth >= MaxDepth) return;
        for (int i = 0; i < Portals.Count; i++)
        {
            var p = Portals[i];
            int to = p.A == from ? p.B : p.B == from ? p.A : -1;
            if (to < 0 || !FacesFrom(_planes[i], p.A == from)) continue;
            if (!IsOpen(p))
            {
                // A shut door: of the room behind only what reaches into its doorway shows, within it.
                if (p.Leaf is not null && (path & (1 << to)) == 0 && p.Bounds.Distance(_eye) < RevealDistance)
                {
                    var shut = Project(p.Bounds).Intersect(through);
                    if (!shut.IsEmpty) _shut[to] = _shut[to].Union(shut);
                }
                continue;
            }
            bool back = (path & (1 << to)) != 0;
            if (back && to != Outside) continue;
            var part = Project(p.Bounds).Intersect(through);
            if (part.IsEmpty) continue;
            if (back)
            {
                // Out again on the far side: the outside seen through the house.
                _through = _through.Union(part);
                continue;
            }
            seen |= 1 << to;
            _rects[to] = _rects[to].Union(part);
            Walk(to, part, depth + 1, path | (1 << to), ref seen);
        }
    }

    // What never moves in a room and belongs to it alone is merged again, a mesh a layer and look for
    // the whole room (materials that differ only in colour share one, the colours in the vertices), on
    // a worker; the fine chunks stay for the room seen from inside or near. What of a room shows
    // outside is merged the same way for the outside seen from afar.
    private void StartStandIns()
    {
        var parts = new List<(StandIn, Material, (Renderer Renderer, Mesh Mesh, Matrix4x4 Transform))>();
        foreach (var (r, zones) in Renderers)
        {
            if (r is not MeshRenderer { Mesh: { VertexCount: > 0 } mesh } mr
                || mr.SharedMaterial is not { Mode: RenderMode.Opaque } material || !UnderStatic(r.Transform) || r.WorldBounds is not { } b) continue;
            // A room's own outer skin (the attic's roof and gables) counts with the room's pieces that show outside.
            int room = zones == 1 << Outside ? RoomAbove(r.Transform) : System.Numerics.BitOperations.TrailingZeroCount(zones);
            if (room < 0 || room >= Outside) continue;
            bool inner = (zones & ~InDoorway) == 1 << room;
            bool outer = (zones | (1 << room)) == ((1 << room) | (1 << Outside));
            if (!inner && !outer) continue;
            parts.Add((new StandIn(room, r.SceneObject.Layer, outer), material, (r, mesh, r.Transform.LocalToWorld)));
            if (inner)
            {
                _fine[room].Add(r);
                _roomBounds[room] = _roomBounds[room] is { } rb ? rb.Encapsulate(b) : b;
            }
            else _outerBounds[room] = _outerBounds[room] is { } ob ? ob.Encapsulate(b) : b;
        }
        _merging = Background.Run(() => MaterialLooks.Group(parts).Select(g =>
        {
            var name = $"Far {ZoneName(g.Key.Room)}{(g.Key.Outer ? " outside" : "")} ({g.Name})";
            var mesh = MeshBuilder.Combine(g.Parts.Select(p => (p.Part.Mesh, p.Part.Transform, p.Tint)).ToArray(), name);
            if (!Glows(g.Material)) mesh = MeshBuilder.WithoutSmallTriangles(mesh, FarTriangleArea);
            return (g.Key, g.Material, mesh, g.Parts.Select(p => p.Part.Renderer).ToArray());
        }).ToList());
    }

    /// <summary>Whether a surface shows by its own light: unlit, or given an emission.</summary>
    internal static bool Glows(Material m) => !m.Lit || m.Emission.R > 0f || m.Emission.G > 0f || m.Emission.B > 0f;

    private void UseStandIns()
    {
        var merging = _merging!;
        _merging = null;
        if (!merging.IsCompletedSuccessfully)
        {
            Log.Warning($"RoomCulling.UseStandIns(): merging the rooms failed, they stay in chunks: {merging.Exception?.GetBaseException().Message}");
            return;
        }
        foreach (var (key, material, mesh, fine) in merging.Result)
        {
            var o = new SceneObject(mesh.Name, Transform) { Layer = key.Layer };
            o.Transform.Position = Vector3.Zero;
            o.Transform.Rotation = Quaternion.Identity;
            o.AddComponent<MeshFilter>().Mesh = mesh;
            var standIn = o.AddComponent<MeshRenderer>(m => m.SharedMaterial = material);
            standIn.ZoneMask = key.Outer ? (1 << Outside) | Far | Outer | (key.Room << OuterRoomShift) : (1 << key.Room) | Far;
            foreach (var r in fine)
            {
                StandInOf[r] = standIn;
                if (key.Outer) r.ZoneMask |= Outer | (key.Room << OuterRoomShift);
            }
            if (key.Outer) _outerStandIns |= 1 << key.Room;
            else _standIns |= 1 << key.Room;
        }
        for (int room = 0; room < Outside; room++)
            if ((_standIns & (1 << room)) != 0)
                foreach (var r in _fine[room]) r.ZoneMask |= Near;
    }

    // The room whose object holds the piece ("Room_" and its name), or -1.
    private static int RoomAbove(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.SceneObject.Name.StartsWith("Room_", StringComparison.Ordinal))
                return HousePlan.Rooms.FirstOrDefault(r => r.Name == p.SceneObject.Name[5..]) is { } plan ? (int)plan.Id : -1;
        return -1;
    }

    private static bool UnderStatic(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.SceneObject.Name == "Static") return true;
        return false;
    }

    // A line of sight goes through an opening from one side to the other: from zone A only when the
    // eye is on A's side of the opening's wall (or in it).
    private bool FacesFrom((int Axis, float At, float Half, float SideA) plane, bool fromA)
    {
        float d = (plane.Axis == 0 ? _eye.X : plane.Axis == 1 ? _eye.Y : _eye.Z) - plane.At;
        return d * (fromA ? plane.SideA : -plane.SideA) >= -plane.Half;
    }

    // The wall an opening is cut through is across its thinnest side; room A lies on the side of its middle.
    private static (int Axis, float At, float Half, float SideA) Plane(Portal p)
    {
        var e = p.Bounds.Extents;
        int axis = e.X <= e.Y && e.X <= e.Z ? 0 : e.Y <= e.Z ? 1 : 2;
        Vector3 mid;
        if (p.A == Shed) mid = ShedInside.Center;
        else
        {
            var a = HousePlan.Rooms[p.A];
            mid = new Vector3(a.CenterX, a.Floor + a.Height / 2f, a.CenterZ);
        }
        float At(Vector3 v) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        float at = At(p.Bounds.Center);
        return (axis, at, At(e), At(mid) >= at ? 1f : -1f);
    }

    /// <summary>True when a box of the zones in <paramref name="zoneMask"/> shows through the openings the camera sees them by.</summary>
    public bool Sees(Camera camera, int zoneMask, in Bounds bounds) => Sees(camera, zoneMask, bounds, out _);

    /// <summary>As <see cref="Sees(Camera, int, in Bounds)"/>; what is seen only through openings shows only within the part of the picture they cover.</summary>
    public bool Sees(Camera camera, int zoneMask, in Bounds bounds, out ViewRect window)
    {
        window = ViewRect.Full;
        if (_camera is null || !ReferenceEquals(camera, _camera)) return true;
        bool doorway = (zoneMask & InDoorway) != 0, near = (zoneMask & Near) != 0, far = (zoneMask & Far) != 0;
        bool outer = (zoneMask & Outer) != 0;
        int outerRoom = (zoneMask >> OuterRoomShift) & 0x1F;
        zoneMask &= (1 << Zones) - 1;
        if (outer)
        {
            // What of a room shows outside is drawn by its stand-in from outside and afar, else piece by piece.
            bool standsIn = _whole == 1 << Outside && (_outerDistant & (1 << outerRoom)) != 0;
            if (far != standsIn) return false;
            far = false;
        }
        if ((zoneMask & _whole) != 0)
            return !far && (zoneMask != 1 << Outside || !_occludes || !Hidden(bounds) || Project(bounds).Overlaps(_through));
        int candidates = zoneMask & _applied;
        // A room seen from afar is drawn by its stand-in, from near by its chunks.
        if (far) candidates &= _distant;
        else if (near) candidates &= ~_distant;
        if (candidates == 0 && !doorway) return false;
        var box = Project(bounds);
        var within = ViewRect.Empty;
        for (int z = 0; z <= Shed; z++)
        {
            if ((zoneMask & (1 << z)) == 0) continue;
            if ((candidates & (1 << z)) != 0 && box.Overlaps(_rects[z])) within = within.Union(_rects[z]);
            if (doorway && box.Overlaps(_shut[z])) within = within.Union(_shut[z]);
        }
        window = within;
        return !within.IsEmpty;
    }

    // The block is convex, so what lies behind it from the eye is too: a box whose corners all lie behind it is hidden whole.
    private bool Hidden(in Bounds b)
    {
        var lo = b.Min;
        var hi = b.Max;
        for (int i = 0; i < 8; i++)
            if (!Crosses(_eye, new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), Block)) return false;
        return true;
    }

    /// <summary>True when the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    internal static bool Crosses(Vector3 a, Vector3 b, in Bounds box)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        var lo = box.Min;
        var hi = box.Max;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? a.X : k == 1 ? a.Y : a.Z, v = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float min = k == 0 ? lo.X : k == 1 ? lo.Y : lo.Z, max = k == 0 ? hi.X : k == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float ta = (min - o) / v, tb = (max - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The part of the picture a box covers; the whole picture when it reaches behind the camera and is in view.</summary>
    private ViewRect Project(in Bounds b)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var lo = b.Min;
        var hi = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z, 1f);
            var c = Vector4.Transform(corner, _worldToClip);
            // A corner behind the eye has no place in the picture: whatever of the box is in view may be anywhere.
            if (c.W <= 1e-4f) return _frustum.Intersects(b) ? ViewRect.Full : ViewRect.Empty;
            float x = c.X / c.W, y = c.Y / c.W;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return new ViewRect(minX, minY, maxX, maxY).Intersect(ViewRect.Full);
    }

    private static bool IsOpen(Portal p)
        => p.Leaf is null || MathF.Abs(Nightfall.Engine.Maths.Mathf.DeltaAngle(0f, p.Leaf.LocalEulerAngles.Y)) > 2f
            || MathF.Abs(Nightfall.Engine.Maths.Mathf.DeltaAngle(0f, p.Leaf.LocalEulerAngles.X)) > 2f;

    /// <summary>The zone holding <paramref name="pos"/>: a room, the outside, or -1 (in a wall); a point in an opening sees both sides.</summary>
    private int Locate(Vector3 pos, out int alsoSeen)
    {
        alsoSeen = 0;
        float x = pos.X, z = pos.Z;
        if (ShedInside.Contains(pos)) return Shed;
        if (x < HousePlan.FootX0 || x > HousePlan.FootX1 || z < HousePlan.FootZ0 || z > HousePlan.FootZ1 || pos.Y > 8f) return Outside;
        var room = HousePlan.RoomAt(x, z, pos.Y > HousePlan.AtticFloor + 0.3f ? HousePlan.AtticFloor : 0f);
        foreach (var p in Portals)
        {
            var b = p.Bounds;
            var grown = new Bounds(b.Center, b.Extents + new Vector3(0.35f));
            if (!grown.Contains(pos)) continue;
            alsoSeen |= (1 << p.A) | (1 << p.B);
        }
        if (room is not null) return (int)room.Id;
        // In a doorway: either side will do, both are drawn.
        for (int i = 0; i <= Shed; i++)
            if ((alsoSeen & (1 << i)) != 0) return i;
        return -1;
    }

    /// <summary>The state for the snapshot: the camera's zone and the zones drawn, by name.</summary>
    internal JsonObject State()
    {
        var drawn = new JsonArray();
        for (int i = 0; i <= Shed; i++)
            if (_applied >= 0 && (_applied & (1 << i)) != 0) drawn.Add(ZoneName(i));
        return new JsonObject { ["cameraZone"] = _here < 0 ? null : ZoneName(_here), ["drawn"] = drawn };
    }

    public static string ZoneName(int zone) => zone == Outside ? "Outside" : zone == Shed ? "Shed" : HousePlan.Rooms[zone].Name;

    /// <summary>
    /// The zones a renderer of <paramref name="zones"/> shows in, by where it stands: what stands in
    /// the shed is the shed's; a room's piece that reaches into a doorway with a leaf shows through
    /// the shut door too (the reveal before the leaf), and one that passes out of the house (the
    /// attic's boards at its gables and eaves) from outside.
    /// </summary>
    private int Exposed(int zones, in Bounds b)
    {
        if (zones == 1 << Outside) return Inside(ShedInside, b) ? 1 << Shed : zones;
        int room = System.Numerics.BitOperations.TrailingZeroCount(zones);
        if (zones != 1 << room || room >= Outside) return zones;
        foreach (var p in Portals)
            if (p.Leaf is not null && (p.A == room || p.B == room) && Overlap(p.Bounds, b)) zones |= InDoorway;
        var plan = HousePlan.Rooms[room];
        var inner = Bounds.FromMinMax(new Vector3(plan.X0, plan.Floor, plan.Z0) - new Vector3(0.05f), new Vector3(plan.X1, plan.Floor + plan.Height, plan.Z1) + new Vector3(0.05f));
        // The ground floor's rooms are wrapped in the outer walls and the roof; the attic's boards run out to its own gables and eaves.
        if (plan.Floor >= HousePlan.AtticFloor - 0.1f && !Inside(inner, b)) zones |= 1 << Outside;
        return zones;
    }

    private static bool Overlap(in Bounds a, in Bounds b)
    {
        var d = Vector3.Abs(a.Center - b.Center);
        var e = a.Extents + b.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    private static bool Inside(in Bounds outer, in Bounds b)
    {
        var lo = outer.Min;
        var hi = outer.Max;
        var blo = b.Min;
        var bhi = b.Max;
        return blo.X >= lo.X && blo.Y >= lo.Y && blo.Z >= lo.Z && bhi.X <= hi.X && bhi.Y <= hi.Y && bhi.Z <= hi.Z;
    }
}
