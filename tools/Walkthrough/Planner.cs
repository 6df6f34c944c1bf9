using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Scene;
using Nightfall.Game.World;

namespace Nightfall.Walkthrough;

/// <summary>A doorway of the house: where its door leaf is, its middle on the floor, and the way through it.</summary>
internal sealed class Doorway
{
    public required string Name { get; init; }
    public required ObjectSwitch? Leaf { get; init; }
    /// <summary>The middle of the opening at floor height.</summary>
    public required Vector3 Centre { get; init; }
    /// <summary>Across the opening, from one side to the other.</summary>
    public required Vector3 Normal { get; init; }
    /// <summary>Points on the walkable ground a step out on each side.</summary>
    public required Vector3 SideA { get; init; }
    public required Vector3 SideB { get; init; }

    public bool IsOpen => Leaf is null || (Leaf.IsOn && !Leaf.IsLock);

    public override string ToString() => Name;
}

/// <summary>One stretch of a planned way: a walk along the navigation mesh, or a step through a doorway.</summary>
internal abstract record Leg;

internal sealed record WalkLeg(Vector3[] Corners) : Leg;

internal sealed record DoorLeg(Doorway Door, Vector3 From, Vector3 To) : Leg;

/// <summary>
/// Plans the way to a point on the navigation mesh. The mesh is baked as the scene starts, with the
/// closed doors cut out of it, so a door opened later still parts the mesh: the way is planned over
/// the mesh's pieces joined at the doorways, each doorway crossed straight through (and its door
/// opened first when shut).
/// </summary>
internal sealed class Planner
{
    // A step out from the opening's middle on each side: clear of the jambs' cut, short enough to reach the mesh.
    private const float SideStep = 0.85f;
    private readonly List<Doorway> _doors = new();
    private readonly NavMeshPath _path = new();

    public IReadOnlyList<Doorway> Doors => _doors;

    public Planner()
    {
        var scene = Runtime.Current.ActiveScene ?? throw new WalkFailed("no scene to plan in");
        foreach (var frame in scene.AllObjects)
        {
            if (!frame.Name.StartsWith("Doorway ", StringComparison.Ordinal) || frame.IsDestroyed) continue;
            string name = frame.Name["Doorway ".Length..];
            var leaf = frame.GetComponentsInChildren<ObjectSwitch>(includeInactive: true).FirstOrDefault();
            var normal = Vector3.Normalize(new Vector3(frame.Transform.Forward.X, 0f, frame.Transform.Forward.Z));
            var centre = frame.Transform.Position;
            // On the opening's middle line: a player come in at a slant catches the jamb.
            if (!Ground(centre - normal * SideStep, out var a) || !Ground(centre + normal * SideStep, out var b)) continue;
            a = new Vector3(centre.X - normal.X * SideStep, a.Y, centre.Z - normal.Z * SideStep);
            b = new Vector3(centre.X + normal.X * SideStep, b.Y, centre.Z + normal.Z * SideStep);
            _doors.Add(new Doorway { Name = name, Leaf = leaf, Centre = centre, Normal = normal, SideA = a, SideB = b });
        }
    }

    /// <summary>The point of the mesh under or near <paramref name="p"/>.</summary>
    public static bool Ground(Vector3 p, out Vector3 ground, float within = 0.6f)
    {
        ground = p;
        if (!NavMesh.SamplePosition(p, out var hit, within)) return false;
        ground = hit.Position;
        return true;
    }

    /// <summary>The walk from <paramref name="from"/> to <paramref name="to"/> on one piece of the mesh, or null.</summary>
    public Vector3[]? Walk(Vector3 from, Vector3 to)
    {
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, _path) || _path.Status != NavMeshPathStatus.Complete) return null;
        var c = _path.Corners;
        // The mesh's end may lie a little off the asked point; the walk ends where asked when that is near.
        if (c.Length > 0 && Flat(c[^1] - to).Length() > 0.6f) return null;
        return c.ToArray();
    }

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float l = 0f;
        for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
        return l;
    }

    /// <summary>
    /// The shortest way from <paramref name="from"/> to <paramref name="to"/>, through doorways where
    /// the mesh is parted; <paramref name="canPass"/> says which doors may be gone through (a locked door
    /// without its key may not). Null when there is none.
    /// </summary>
    public List<Leg>? Plan(Vector3 from, Vector3 to, Func<Doorway, bool> canPass)
    {
        if (Walk(from, to) is { } direct) return [new WalkLeg(direct)];
        // Nodes: 0 the start, 1 the goal, then both sides of each doorway.
        var nodes = new List<Vector3> { from, to };
        var sideOf = new List<(Doorway Door, bool B)>();
        foreach (var d in _doors)
        {
            if (!canPass(d)) continue;
            nodes.Add(d.SideA); sideOf.Add((d, false));
            nodes.Add(d.SideB); sideOf.Add((d, true));
        }
        int n = nodes.Count;
        var cost = Enumerable.Repeat(float.PositiveInfinity, n).ToArray();
        var prev = Enumerable.Repeat(-1, n).ToArray();
        var walks = new Dictionary<(int, int), Vector3[]?>();
        var done = new bool[n];
        cost[0] = 0f;
        Vector3[]? WalkBetween(int a, int b)
        {
            if (!walks.TryGetValue((a, b), out var w)) walks[(a, b)] = w = Walk(nodes[a], nodes[b]);
            return w;
        }
        while (true)
        {
            int u = -1;
            for (int i = 0; i < n; i++) if (!done[i] && (u < 0 || cost[i] < cost[u])) u = i;
            if (u < 0 || float.IsPositiveInfinity(cost[u])) return null;
            if (u == 1) break;
            done[u] = true;
            for (int v = 1; v < n; v++)
            {
                if (done[v] || v == u) continue;
                float c;
                // The two sides of one doorway: straight through it.
                if (u >= 2 && v >= 2 && (u - 2) / 2 == (v - 2) / 2) c = Vector3.Distance(nodes[u], nodes[v]) + (sideOf[v - 2].Door.IsOpen ? 0f : 3f);
                else if (WalkBetween(u, v) is { } w) c = Length(w);
                else continue;
                if (cost[u] + c < cost[v]) { cost[v] = cost[u] + c; prev[v] = u; }
            }
        }
        var chain = new List<int>();
        for (int i = 1; i >= 0; i = prev[i]) chain.Add(i);
        chain.Reverse();
        var legs = new List<Leg>();
        for (int k = 1; k < chain.Count; k++)
        {
            int a = chain[k - 1], b = chain[k];
            if (a >= 2 && b >= 2 && (a - 2) / 2 == (b - 2) / 2) legs.Add(new DoorLeg(sideOf[b - 2].Door, nodes[a], nodes[b]));
            else legs.Add(new WalkLeg(walks[(a, b)]!));
        }
        return legs;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
