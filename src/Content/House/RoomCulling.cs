using System.Numerics;
using System.Text.Json.Nodes;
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

    private const int MaxDepth = 3;
    private const int Zones = 32;

    internal sealed record Portal(int A, int B, Bounds Bounds, Transform? Leaf);

    /// <summary>A part of the picture in normalised device coordinates (-1..1 both ways); empty when Min > Max.</summary>
    internal readonly record struct ScreenRect(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static readonly ScreenRect Full = new(-1f, -1f, 1f, 1f);
        public static readonly ScreenRect Empty = new(1f, 1f, -1f, -1f);
        public bool IsEmpty => MinX > MaxX || MinY > MaxY;
        public ScreenRect Intersect(in ScreenRect o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
        public ScreenRect Union(in ScreenRect o) => IsEmpty ? o : o.IsEmpty ? this : new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));
        public bool Overlaps(in ScreenRect o) => !IsEmpty && !o.IsEmpty && MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;
    }

    [NotCopied] internal readonly List<(Renderer Renderer, int Zones)> Renderers = new();
    [NotCopied] internal readonly List<Portal> Portals = new();
    [NotCopied] private int _here = -1;
    [NotCopied] private int _applied = -1;
    [NotCopied] private int _whole;
    [NotCopied] private int _zoned;
    [NotCopied] private readonly ScreenRect[] _rects = new ScreenRect[Zones];
    [NotCopied] private Camera? _camera;
    [NotCopied] private Matrix4x4 _worldToClip;
    [NotCopied] private Frustum _frustum;
    [NotCopied] private Vector3 _eye;
    [NotCopied] private readonly List<(int Axis, float At, float Half, float SideA)> _planes = new();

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
        // The renderers join their zones once; the list may grow while the house is wired.
        for (; _zoned < Renderers.Count; _zoned++)
            if (Renderers[_zoned].Renderer is { } r) r.ZoneMask = Renderers[_zoned].Zones;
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
        Array.Fill(_rects, ScreenRect.Empty);
        _whole = (1 << _here) | alsoSeen;
        int seen = _whole;
        for (int z = 0; z <= Outside; z++)
            if ((_whole & (1 << z)) != 0) _rects[z] = ScreenRect.Full;
        for (int z = 0; z <= Outside; z++)
            if ((_whole & (1 << z)) != 0) Walk(z, ScreenRect.Full, 0, _whole, ref seen);
        _applied = seen;
        _camera = cam;
    }

    // Through every open portal of the zone that shows within the part of the picture it is seen
    // in: the zone behind is seen in what the two have in common.
    private void Walk(int from, in ScreenRect through, int depth, int path, ref int seen)
    {
        if (depth >= MaxDepth) return;
        for (int i = 0; i < Portals.Count; i++)
        {
            var p = Portals[i];
            int to = p.A == from ? p.B : p.B == from ? p.A : -1;
            if (to < 0 || (path & (1 << to)) != 0 || !IsOpen(p) || !FacesFrom(_planes[i], p.A == from)) continue;
            var part = Project(p.Bounds).Intersect(through);
            if (part.IsEmpty) continue;
            seen |= 1 << to;
            _rects[to] = _rects[to].Union(part);
            Walk(to, part, depth + 1, path | (1 << to), ref seen);
        }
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
        var a = HousePlan.Rooms[p.A];
        var mid = new Vector3(a.CenterX, a.Floor + a.Height / 2f, a.CenterZ);
        float At(Vector3 v) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        float at = At(p.Bounds.Center);
        return (axis, at, At(e), At(mid) >= at ? 1f : -1f);
    }

    /// <summary>True when a box of the zones in <paramref name="zoneMask"/> shows through the openings the camera sees them by.</summary>
    public bool Sees(Camera camera, int zoneMask, in Bounds bounds)
    {
        if (_camera is null || !ReferenceEquals(camera, _camera)) return true;
        if ((zoneMask & _whole) != 0) return true;
        int candidates = zoneMask & _applied;
        if (candidates == 0) return false;
        var box = Project(bounds);
        for (int z = 0; z <= Outside; z++)
            if ((candidates & (1 << z)) != 0 && box.Overlaps(_rects[z])) return true;
        return false;
    }

    /// <summary>The part of the picture a box covers; the whole picture when it reaches behind the camera and is in view.</summary>
    private ScreenRect Project(in Bounds b)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var lo = b.Min;
        var hi = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z, 1f);
            var c = Vector4.Transform(corner, _worldToClip);
            // A corner behind the eye has no place in the picture: whatever of the box is in view may be anywhere.
            if (c.W <= 1e-4f) return _frustum.Intersects(b) ? ScreenRect.Full : ScreenRect.Empty;
            float x = c.X / c.W, y = c.Y / c.W;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return new ScreenRect(minX, minY, maxX, maxY).Intersect(ScreenRect.Full);
    }

    private static bool IsOpen(Portal p)
        => p.Leaf is null || MathF.Abs(Nightfall.Engine.Maths.Mathf.DeltaAngle(0f, p.Leaf.LocalEulerAngles.Y)) > 2f
            || MathF.Abs(Nightfall.Engine.Maths.Mathf.DeltaAngle(0f, p.Leaf.LocalEulerAngles.X)) > 2f;

    /// <summary>The zone holding <paramref name="pos"/>: a room, the outside, or -1 (in a wall); a point in an opening sees both sides.</summary>
    private int Locate(Vector3 pos, out int alsoSeen)
    {
        alsoSeen = 0;
        float x = pos.X, z = pos.Z;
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
        for (int i = 0; i <= Outside; i++)
            if ((alsoSeen & (1 << i)) != 0) return i;
        return -1;
    }

    /// <summary>The state for the snapshot: the camera's zone and the zones drawn, by name.</summary>
    internal JsonObject State()
    {
        var drawn = new JsonArray();
        for (int i = 0; i <= Outside; i++)
            if (_applied >= 0 && (_applied & (1 << i)) != 0) drawn.Add(ZoneName(i));
        return new JsonObject { ["cameraZone"] = _here < 0 ? null : ZoneName(_here), ["drawn"] = drawn };
    }

    public static string ZoneName(int zone) => zone == Outside ? "Outside" : HousePlan.Rooms[zone].Name;
}
