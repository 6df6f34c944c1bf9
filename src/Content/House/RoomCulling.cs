using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.House;

/// <summary>
/// Draws only the rooms the camera can see into: its own room, and the rooms behind openings that
/// stand open (archways, windows, doors whose leaf is turned) and lie in view, a few rooms deep; the
/// outside counts as one more room. Walls hide the rest anyway, but software GL would still pay for
/// every hidden wall it is given. Only the renderers the house was built with are switched; what
/// the game adds later is left alone.
/// </summary>
public sealed class RoomCulling : Behaviour
{
    /// <summary>The zone of the outside, after the rooms.</summary>
    public static readonly int Outside = HousePlan.Rooms.Count;

    private const int MaxDepth = 3;

    internal sealed record Portal(int A, int B, Bounds Bounds, Transform? Leaf);

    [NotCopied] internal readonly List<(Renderer Renderer, int Zones)> Renderers = new();
    [NotCopied] internal readonly List<Portal> Portals = new();
    [NotCopied] private int _here = -1;
    [NotCopied] private int _applied = -1;
    [NotCopied] private readonly int[] _queue = new int[16];
    [NotCopied] private readonly int[] _depth = new int[16];

    /// <summary>Gets the zones drawn in the last frame, bit i for room i and bit <see cref="Outside"/> for the outside.</summary>
    public int Visible => _applied;

    /// <summary>Gets the zone the camera was in last (-1 before the first frame).</summary>
    public int CameraZone => _here;

    protected override void OnAfterFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var pos = cam.Transform.Position;
        int zone = Locate(pos, out int alsoSeen);
        if (zone >= 0) _here = zone;
        if (_here < 0) return;
        var frustum = cam.Frustum;
        int seen = (1 << _here) | alsoSeen;
        int head = 0, tail = 0;
        _queue[tail] = _here; _depth[tail++] = 0;
        if (alsoSeen != 0)
            for (int z = 0; z <= Outside; z++)
                if ((alsoSeen & (1 << z)) != 0 && tail < _queue.Length) { _queue[tail] = z; _depth[tail++] = 0; }
        while (head < tail)
        {
            int from = _queue[head], depth = _depth[head++];
            if (depth >= MaxDepth) continue;
            foreach (var p in Portals)
            {
                int to = p.A == from ? p.B : p.B == from ? p.A : -1;
                if (to < 0 || (seen & (1 << to)) != 0 || !IsOpen(p) || !frustum.Intersects(p.Bounds)) continue;
                seen |= 1 << to;
                if (tail < _queue.Length) { _queue[tail] = to; _depth[tail++] = depth + 1; }
            }
        }
        if (seen == _applied) return;
        foreach (var (r, zones) in Renderers)
            if (r != null) r.Enabled = (zones & seen) != 0;
        _applied = seen;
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
