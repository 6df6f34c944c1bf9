using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed on the CPU by its blend shapes: each shape's offsets are added in
/// proportion to its weight (0 to 100). Faces use it for the mouth and the eyelids.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private float[] _weights = Array.Empty<float>();
    [NotCopied] private Mesh? _deformed;
    [NotCopied] private int _builtFromVersion = -1;
    [NotCopied] private bool _dirty = true;

    /// <summary>Gets or sets the undeformed mesh with its blend shapes.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; _dirty = true; }
    }

    /// <summary>Gets the weight of blend shape <paramref name="index"/> (0 when out of range).</summary>
    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    /// <summary>Sets the weight of blend shape <paramref name="index"/>, clamped to 0..100; an index without a shape is ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (_sharedMesh is null || index < 0 || index >= _sharedMesh.BlendShapeCount) return;
        if (_weights.Length < _sharedMesh.BlendShapeCount) Array.Resize(ref _weights, _sharedMesh.BlendShapeCount);
        float w = Math.Clamp(weight, 0f, 100f);
        if (_weights[index] == w) return;
        _weights[index] = w;
        _dirty = true;
    }

    /// <summary>Gets the mesh as drawn now: the shared mesh with the weighted blend shapes applied.</summary>
    public Mesh? DeformedMesh
    {
        get
        {
            var src = _sharedMesh;
            if (src is null) return null;
            if (!_dirty && _deformed is not null && _builtFromVersion == src.Version) return _deformed;
            Rebuild(src);
            return _deformed;
        }
    }

    public override Bounds? WorldBounds
    {
        get
        {
            var m = DeformedMesh;
            return m is null || m.VertexCount == 0 ? null : m.Bounds.Transform(Transform.LocalToWorld);
        }
    }

    private void Rebuild(Mesh src)
    {
        _deformed ??= new Mesh(src.Name + " (deformed)") { IsDynamic = true };
        int n = src.VertexCount;
        var pos = _deformed.VertexCount == n ? _deformed.Vertices : new Vector3[n];
        var nrm = _deformed.Normals.Length == n ? _deformed.Normals : new Vector3[n];
        Array.Copy(src.Vertices, pos, n);
        bool hasNormals = src.Normals.Length == n;
        if (hasNormals) Array.Copy(src.Normals, nrm, n);
        bool normalsMoved = false;
        for (int s = 0; s < src.BlendShapeCount && s < _weights.Length; s++)
        {
            float w = _weights[s] / 100f;
            if (w == 0f) continue;
            var shape = src.BlendShapes[s];
            for (int i = 0; i < n; i++) pos[i] += shape.DeltaVertices[i] * w;
            if (hasNormals && shape.DeltaNormals is { } dn)
            {
                for (int i = 0; i < n; i++) nrm[i] += dn[i] * w;
                normalsMoved = true;
            }
        }
        if (normalsMoved)
            for (int i = 0; i < n; i++) nrm[i] = nrm[i].LengthSquared() > 1e-20f ? Vector3.Normalize(nrm[i]) : Vector3.UnitY;
        if (_deformed.VertexCount != n || _deformed.Triangles.Length != src.Triangles.Length || _builtFromVersion != src.Version)
        {
            _deformed.Triangles = Array.Empty<int>();
            _deformed.Vertices = pos;
            _deformed.Triangles = src.Triangles;
            _deformed.UV = src.UV;
            _deformed.Colors = src.Colors;
            _deformed.Tangents = src.Tangents;
        }
        else _deformed.Vertices = pos;
        _deformed.Normals = hasNormals ? nrm : Array.Empty<Vector3>();
        _deformed.RecalculateBounds();
        _builtFromVersion = src.Version;
        _dirty = false;
    }
}
