using System.Numerics;
using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, tangents, texture coordinates, vertex colours and a
/// triangle list. Triangles wind clockwise seen from their front, as the world is left-handed.
/// Every change raises <see cref="Version"/> so that a renderer can re-upload what it cached.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Gets or sets the name.</summary>
    public string Name { get; set; }

    /// <summary>Gets a number that changes whenever the mesh changes.</summary>
    public int Version { get; private set; }

    /// <summary>Gets or sets whether the mesh changes often (skinned or rebuilt every frame), so it is kept in dynamic buffers.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Gets or sets the positions. Setting fewer vertices than the triangles name is allowed until the triangles are set too.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Touch(); } }

    /// <summary>Gets or sets the unit normals, one per vertex or none.</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Touch(); } }

    /// <summary>Gets or sets the tangents (xyz direction, w handedness), one per vertex or none.</summary>
    public Vector4[] Tangents { get => _tangents; set { _tangents = value ?? Array.Empty<Vector4>(); Touch(); } }

    /// <summary>Gets or sets the texture coordinates, one per vertex or none.</summary>
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Touch(); } }

    /// <summary>Gets or sets the vertex colours, one per vertex or none (white).</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Touch(); } }

    /// <summary>Gets or sets the triangle list: three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("The triangle list needs three indices per triangle.", nameof(value));
            foreach (int i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"Index {i} is beyond the {_vertices.Length} vertices.");
            _triangles = value;
            Touch();
        }
    }

    /// <summary>Gets the number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Gets the number of triangles.</summary>
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Gets or sets the local bounds; <see cref="RecalculateBounds"/> fits them to the vertices.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Touch();

    /// <summary>Fits <see cref="Bounds"/> to the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Sets each normal to the area-weighted mean of the faces that use the vertex. Vertices
    /// shared by faces are smoothed; split vertices (box corners) keep hard edges.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise seen from the front in a left-handed world: (b - a) x (c - a) points out.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Touch();
    }

    /// <summary>Computes tangents along the direction in which the first texture coordinate grows.</summary>
    public void RecalculateTangents()
    {
        if (_uv.Length != _vertices.Length || _normals.Length != _vertices.Length) return;
        var tan = new Vector3[_vertices.Length];
        var bit = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var e1 = _vertices[b] - _vertices[a];
            var e2 = _vertices[c] - _vertices[a];
            var d1 = _uv[b] - _uv[a];
            var d2 = _uv[c] - _uv[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
            var tdir = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
            bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
        }
        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var nrm = _normals[i];
            var tv = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            if (tv.LengthSquared() < 1e-20f) tv = Vector3.Cross(MathF.Abs(nrm.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, nrm);
            tv = Vector3.Normalize(tv);
            float w = Vector3.Dot(Vector3.Cross(nrm, tv), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(tv, w);
        }
        _tangents = result;
        Touch();
    }

    /// <summary>Removes all geometry and blend shapes.</summary>
    public void Clear()
    {
        _triangles = Array.Empty<int>();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _blendShapes.Clear();
        Bounds = default;
        Touch();
    }

    /// <summary>Gets a deep copy of this mesh.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
            IsDynamic = IsDynamic,
        };
        foreach (var s in _blendShapes) m._blendShapes.Add(s);
        return m;
    }

    private void Touch() => Version++;
}
