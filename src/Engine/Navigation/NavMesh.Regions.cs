using System.Numerics;

namespace Nightfall.Engine.Navigation;

public sealed partial class NavMesh
{
    // Regions: rectangles of walkable cells of one area whose heights all lie within one climb of
    // each other, so an agent may walk straight between any two points of one region.
    private int _regionCount;
    private int[] _regionOf = Array.Empty<int>();
    private int[] _regionX0 = Array.Empty<int>(), _regionZ0 = Array.Empty<int>();
    private int[] _regionX1 = Array.Empty<int>(), _regionZ1 = Array.Empty<int>();
    private byte[] _regionArea = Array.Empty<byte>();

    // Portals: runs of linked cell sides shared by two regions. Each region lists its portals in
    // _links[_linkStart[r] .. _linkStart[r + 1]].
    private int _portalCount;
    private int[] _portalA = Array.Empty<int>(), _portalB = Array.Empty<int>();
    private bool[] _portalAlongZ = Array.Empty<bool>();
    // The usable span, in cell units from the grid's origin. An end next to blocked ground stops at the last
    // cell's centre, so ways keep half a cell off it; an end between open cells runs on to the cell side.
    private Vector2[] _portalLo = Array.Empty<Vector2>(), _portalHi = Array.Empty<Vector2>();
    private int[] _linkStart = Array.Empty<int>();
    private int[] _links = Array.Empty<int>();

    /// <summary>Gets the number of regions the walkable cells were merged into.</summary>
    internal int RegionCount => _regionCount;

    /// <summary>Gets the number of portals between regions.</summary>
    internal int PortalCount => _portalCount;

    private void BuildRegions()
    {
        int n = _width * _depth;
        _regionOf = new int[n];
        Array.Fill(_regionOf, -1);
        var x0 = new List<int>(); var z0 = new List<int>(); var x1 = new List<int>(); var z1 = new List<int>();
        var area = new List<byte>();
        for (int z = 0; z < _depth; z++)
            for (int x = 0; x < _width; x++)
            {
                int seed = Index(x, z);
                if (_regionOf[seed] >= 0 || !Walkable(seed, AllAreas)) continue;
                var (w, h) = GrowRegion(x, z);
                int id = x0.Count;
                for (int dz = 0; dz < h; dz++)
                    for (int dx = 0; dx < w; dx++) _regionOf[Index(x + dx, z + dz)] = id;
                x0.Add(x); z0.Add(z); x1.Add(x + w); z1.Add(z + h); area.Add(_area[seed]);
            }
        _regionCount = x0.Count;
        _regionX0 = x0.ToArray(); _regionZ0 = z0.ToArray(); _regionX1 = x1.ToArray(); _regionZ1 = z1.ToArray();
        _regionArea = area.ToArray();
        BuildPortals();
    }

    /// <summary>Grows the largest of two rectangles from a free cell: widest rows first, or tallest columns first.</summary>
    private (int W, int H) GrowRegion(int x, int z)
    {
        var rows = Grow(x, z, rowsFirst: true);
        var cols = Grow(x, z, rowsFirst: false);
        return rows.W * rows.H >= cols.W * cols.H ? rows : cols;
    }

    private (int W, int H) Grow(int x, int z, bool rowsFirst)
    {
        int seed = Index(x, z);
        byte a = _area[seed];
        float lo = _height[seed], hi = lo;
        // First a line along one axis from the seed, then whole lines along the other axis while they fit.
        int along = 1;
        int limitAlong = rowsFirst ? _width - x : _depth - z;
        while (along < limitAlong && Fits(rowsFirst ? Index(x + along, z) : Index(x, z + along), a, ref lo, ref hi)) along++;
        int across = 1;
        int limitAcross = rowsFirst ? _depth - z : _width - x;
        while (across < limitAcross)
        {
            float l = lo, h = hi;
            bool ok = true;
            for (int k = 0; k < along && ok; k++)
                ok = Fits(rowsFirst ? Index(x + k, z + across) : Index(x + across, z + k), a, ref l, ref h);
            if (!ok) break;
            lo = l; hi = h;
            across++;
        }
        return rowsFirst ? (along, across) : (across, along);
    }

    private bool Fits(int i, byte area, ref float lo, ref float hi)
    {
        if (_regionOf[i] >= 0 || _area[i] != area) return false;
        float h = _height[i];
        float l = MathF.Min(lo, h), u = MathF.Max(hi, h);
        if (u - l > _maxClimb) return false;
        lo = l; hi = u;
        return true;
    }

    private void BuildPortals()
    {
        var a = new List<int>(); var b = new List<int>(); var alongZ = new List<bool>();
        var lo = new List<Vector2>(); var hi = new List<Vector2>();
        var perRegion = new int[_regionCount + 1];
        for (int r = 0; r < _regionCount; r++)
        {
            // Only the +x and +z sides: every shared side is some region's +x or +z side once.
            AddSide(r, true);
            AddSide(r, false);
        }
        _portalCount = a.Count;
        _portalA = a.ToArray(); _portalB = b.ToArray(); _portalAlongZ = alongZ.ToArray();
        _portalLo = lo.ToArray(); _portalHi = hi.ToArray();
        for (int p = 0; p < _portalCount; p++) { perRegion[_portalA[p] + 1]++; perRegion[_portalB[p] + 1]++; }
        for (int r = 0; r < _regionCount; r++) perRegion[r + 1] += perRegion[r];
        _linkStart = perRegion;
        _links = new int[_portalCount * 2];
        var fill = new int[_regionCount];
        for (int p = 0; p < _portalCount; p++)
        {
            int ra = _portalA[p], rb = _portalB[p];
            _links[_linkStart[ra] + fill[ra]++] = p;
            _links[_linkStart[rb] + fill[rb]++] = p;
        }

        void AddSide(int r, bool xSide)
        {
            // The side x = x1 (cells run along z) or z = z1 (cells run along x).
            int line = xSide ? _regionX1[r] : _regionZ1[r];
            if (line >= (xSide ? _width : _depth)) return;
            int from = xSide ? _regionZ0[r] : _regionX0[r], to = xSide ? _regionZ1[r] : _regionX1[r];
            int k = from;
            while (k < to)
            {
                int other = Across(k);
                if (other < 0) { k++; continue; }
                int start = k;
                while (k < to && Across(k) == other) k++;
                a.Add(r); b.Add(other); alongZ.Add(xSide);
                // Halves of whole numbers are exact in floats, so the funnel sees true collinearity.
                float c = line;
                float first = start + (Open(start - 1) ? 0f : 0.5f);
                float last = k - (Open(k) ? 0f : 0.5f);
                lo.Add(xSide ? new Vector2(c, first) : new Vector2(first, c));
                hi.Add(xSide ? new Vector2(c, last) : new Vector2(last, c));
            }

            int Inside(int k) => xSide ? Index(line - 1, k) : Index(k, line - 1);
            int Outside(int k) => xSide ? Index(line, k) : Index(k, line);
            int Across(int k)
            {
                int o = Outside(k);
                int region = _regionOf[o];
                return region >= 0 && region != r && Linked(Inside(k), o) ? region : -1;
            }
            // Whether the cells on both sides of the line at k are walkable and linked, so the portal may run to its very end there.
            bool Open(int k)
            {
                if (k < 0 || k >= (xSide ? _depth : _width)) return false;
                int i = Inside(k), o = Outside(k);
                return _regionOf[i] >= 0 && _regionOf[o] >= 0 && Linked(i, o);
            }
        }
    }
}
