using System.Numerics;

namespace Nightfall.Engine.Navigation;

/// <summary>
/// The navigation mesh of the running scene: a grid of walkable cells with heights and areas,
/// baked from the colliders under <see cref="NavMeshSurface"/> objects. Queries take an area
/// mask (bit i for area i).
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>The area mask with every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The area of cells no agent may enter.</summary>
    public const int NotWalkable = 1;

    private const byte NoCell = 255;

    private readonly float _cell;
    private readonly float _originX, _originZ;
    private readonly int _width, _depth;
    private readonly float[] _height;
    private readonly byte[] _area;
    private readonly float _maxClimb;

    private NavMesh(float cell, float originX, float originZ, int width, int depth, float maxClimb)
    {
        _cell = cell;
        _originX = originX;
        _originZ = originZ;
        _width = width;
        _depth = depth;
        _maxClimb = maxClimb;
        _height = new float[width * depth];
        _area = new byte[width * depth];
        Array.Fill(_area, NoCell);
    }

    /// <summary>Gets the mesh of the current runtime, or null before a bake.</summary>
    public static NavMesh? Current => Runtime.CurrentOrNull?.TryGetSystem<NavigationWorld>()?.Mesh;

    /// <summary>Gets the number of walkable cells.</summary>
    public int CellCount { get; private set; }

    /// <summary>Gets the time the bake took, in milliseconds.</summary>
    public double BakeMilliseconds { get; private set; }

    /// <summary>Gets the number of cells along x.</summary>
    internal int Width => _width;

    /// <summary>Gets the number of cells along z.</summary>
    internal int Depth => _depth;

    /// <summary>Gets the side of one cell.</summary>
    internal float CellSize => _cell;

    /// <summary>Gets the centre of cell (x, z) at its ground height.</summary>
    internal Vector3 CellCentre(int x, int z) => CellCenter(Index(x, z));

    /// <summary>Gets whether cell (x, z) is walkable on the areas of <paramref name="mask"/>.</summary>
    internal bool IsWalkable(int x, int z, int mask) => InGrid(x, z) && Walkable(Index(x, z), mask);

    /// <summary>Gets whether an agent may step between two cells (their heights differ by at most a climb).</summary>
    internal bool AreLinked(int ax, int az, int bx, int bz) => Linked(Index(ax, az), Index(bx, bz));

    /// <summary>Gets the area of cell (x, z): 255 where no ground was found.</summary>
    internal byte CellArea(int x, int z) => _area[Index(x, z)];

    /// <summary>Gets the x and z of the grid's corner.</summary>
    internal (float X, float Z) Origin => (_originX, _originZ);

    /// <summary>Gets the cell under a point.</summary>
    internal (int X, int Z) CellUnder(Vector3 p) => CellOf(p);

    private int Index(int x, int z) => z * _width + x;

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < _width && z < _depth;

    private Vector3 CellCenter(int i) => new(_originX + (i % _width + 0.5f) * _cell, _height[i], _originZ + (i / _width + 0.5f) * _cell);

    private (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - _originX) / _cell), (int)MathF.Floor((p.Z - _originZ) / _cell));

    private bool Walkable(int i, int mask) => _area[i] != NoCell && _area[i] != NotWalkable && (mask & (1 << _area[i])) != 0;

    private bool Linked(int a, int b) => MathF.Abs(_height[a] - _height[b]) <= _maxClimb;

    /// <summary>Finds the nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="point"/> on the areas of <paramref name="areaMask"/>.</summary>
    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        var mesh = Current;
        return mesh is not null && mesh.Sample(point, out hit, maxDistance, areaMask);
    }

    /// <summary>Finds a path from <paramref name="start"/> to <paramref name="end"/>; false when it is not complete.</summary>
    public static bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path)
    {
        var mesh = Current;
        if (mesh is null) { path.Corners = Array.Empty<Vector3>(); path.Status = NavMeshPathStatus.Invalid; return false; }
        mesh.FindPath(start, end, areaMask, path);
        return path.Status == NavMeshPathStatus.Complete;
    }

    /// <summary>Bakes the mesh of the running scene and makes it current.</summary>
    public static NavMesh Bake(NavMeshBakeSettings? settings = null)
    {
        var mesh = Build(settings ?? new NavMeshBakeSettings());
        Runtime.Current.System<NavigationWorld>().Mesh = mesh;
        Log.Info($"NAVIGATION: baked {mesh.CellCount} cells in {mesh.BakeMilliseconds:0.0} ms");
        return mesh;
    }

    /// <summary>Gets the ground height under <paramref name="point"/>, if the cell there is on the mesh.</summary>
    public bool TryGetHeight(Vector3 point, out float height)
    {
        var (x, z) = CellOf(point);
        height = 0f;
        if (!InGrid(x, z)) return false;
        int i = Index(x, z);
        if (_area[i] == NoCell || _area[i] == NotWalkable) return false;
        height = _height[i];
        return true;
    }

    internal bool Sample(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask) => Sample(point, out hit, maxDistance, areaMask, out _);

    /// <summary>Finds the nearest mesh point and the cell it lies on.</summary>
    internal bool Sample(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask, out int cell)
    {
        hit = default;
        cell = -1;
        if (!(maxDistance >= 0f) || !float.IsFinite(point.X + point.Y + point.Z)) return false;
        var (cx, cz) = CellOf(point);
        int reach = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e4f) / _cell) + 1;
        float best = float.MaxValue;
        int bestIndex = -1;
        Vector3 bestPoint = default;
        for (int z = Math.Max(0, cz - reach); z <= Math.Min(_depth - 1, cz + reach); z++)
            for (int x = Math.Max(0, cx - reach); x <= Math.Min(_width - 1, cx + reach); x++)
            {
                int i = Index(x, z);
                if (!Walkable(i, areaMask)) continue;
                // The nearest point of the cell's square, at its height.
                float minX = _originX + x * _cell, minZ = _originZ + z * _cell;
                var q = new Vector3(Math.Clamp(point.X, minX, minX + _cell), _height[i], Math.Clamp(point.Z, minZ, minZ + _cell));
                float d = Vector3.DistanceSquared(q, point);
                if (d < best) { best = d; bestIndex = i; bestPoint = q; }
            }
        if (bestIndex < 0 || MathF.Sqrt(best) > maxDistance) return false;
        hit = new NavMeshHit { Hit = true, Position = bestPoint, Distance = MathF.Sqrt(best), Area = _area[bestIndex] };
        cell = bestIndex;
        return true;
    }
}

/// <summary>
/// Holds the running scene's navigation mesh; dropped when the scene unloads. A scene that bakes
/// ahead (<see cref="NavMeshBaker.BakeAhead"/>) has its mesh made on a worker while it builds and
/// installed as it starts, so the running scene keeps its own mesh until then.
/// </summary>
public sealed class NavigationWorld : EngineSystem
{
    private Scene.Scene? _aheadScene;
    private Task<NavMesh>? _ahead;
    private Scene.Scene? _installedFor;
    private NavMesh? _installed;

    /// <summary>Gets or sets the current mesh.</summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>Gets whether the current mesh is the one baked ahead for <paramref name="scene"/>.</summary>
    internal bool HasAheadMesh(Scene.Scene? scene) => Mesh is not null && ReferenceEquals(Mesh, _installed) && ReferenceEquals(scene, _installedFor);

    /// <summary>Gets whether a bake ahead was started for <paramref name="scene"/> and not installed yet.</summary>
    internal bool IsBakingAhead(Scene.Scene? scene) => _ahead is not null && ReferenceEquals(scene, _aheadScene);

    /// <summary>Starts baking <paramref name="snapshot"/> on a worker, for <paramref name="scene"/> to find when it starts.</summary>
    internal Task<NavMesh> StartAhead(Scene.Scene scene, NavMeshSnapshot snapshot, NavMeshBakeSettings settings)
    {
        _aheadScene = scene;
        _ahead = Background.Run(() => NavMesh.BakeSnapshot(snapshot, settings));
        return _ahead;
    }

    /// <summary>Installs the mesh baked ahead for <paramref name="scene"/>, waiting for it if it is not done; false when the bake failed.</summary>
    internal bool InstallAhead(Scene.Scene scene)
    {
        if (_ahead is null || !ReferenceEquals(scene, _aheadScene)) return false;
        var task = _ahead;
        _ahead = null;
        _aheadScene = null;
        try
        {
            var mesh = task.GetAwaiter().GetResult();
            Mesh = mesh;
            _installed = mesh;
            _installedFor = scene;
            Log.Info($"NAVIGATION: baked {mesh.CellCount} cells in {mesh.BakeMilliseconds:0.0} ms on a worker for \"{scene.Name}\"");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"NAVIGATION: the bake ahead for \"{scene.Name}\" failed; the scene bakes in its first frame: {e}");
            return false;
        }
    }

    protected internal override void OnSceneUnloading(Scene.Scene scene)
    {
        Mesh = null;
        _installed = null;
        _installedFor = null;
        if (ReferenceEquals(scene, _aheadScene)) { _ahead = null; _aheadScene = null; }
    }

    // Before the scene's objects are created and enabled: agents find their mesh from the start.
    protected internal override void OnSceneActivating(Scene.Scene scene) => InstallAhead(scene);
}
