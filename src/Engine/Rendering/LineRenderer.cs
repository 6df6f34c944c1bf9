using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Rendering;

/// <summary>How a line's texture is laid along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole line.</summary>
    Stretch,
    /// <summary>Repeats every world unit of length (scaled by the material's texture scale).</summary>
    Tile,
    /// <summary>Once over the whole line, with each segment getting an equal share.</summary>
    DistributePerSegment,
    /// <summary>Once per segment.</summary>
    RepeatPerSegment,
}

/// <summary>
/// A strip through a list of points, turned to face the camera, its width going from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> and its colour along <see cref="ColorGradient"/>.
/// Points are in world space, or in the object's local space when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    [NotCopied] private Mesh? _ribbon;

    /// <summary>Gets or sets the width at the first point.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Gets or sets the width at the last point.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Gets or sets the colour along the line (0 at the first point, 1 at the last).</summary>
    public Gradient ColorGradient { get; set; } = new();

    /// <summary>Gets or sets how the texture runs along the line.</summary>
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>Gets or sets whether the points are world positions (else local to the object).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Gets or sets whether the last point joins back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Sets the colour of the two ends (a two-key gradient).</summary>
    public void SetColors(Color start, Color end) => ColorGradient = Gradient.Between(start, end);

    /// <summary>Gets or sets the number of points; new points start at the origin.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPosition(int index, Vector3 p) => _positions[index] = p;

    /// <summary>Replaces the points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points) => _positions = points.ToArray();

    /// <summary>Gets the points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        var pts = ClosedPoints();
        if (UseWorldSpace) return pts;
        var m = Transform.LocalToWorld;
        for (int i = 0; i < pts.Length; i++) pts[i] = Vector3.Transform(pts[i], m);
        return pts;
    }

    public override Bounds? WorldBounds
    {
        get
        {
            if (_positions.Length < 2) return null;
            var pts = WorldPositions();
            var min = pts[0]; var max = pts[0];
            foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            float pad = MathF.Max(StartWidth, EndWidth) * 0.5f;
            return WithSway(Bounds.FromMinMax(min - new Vector3(pad), max + new Vector3(pad)));
        }
    }

    /// <summary>
    /// Builds the strip in world space facing <paramref name="cameraPosition"/>: two vertices per
    /// point, with texture coordinates by <see cref="TextureMode"/> and colours from the gradient.
    /// The same mesh object is reused from call to call.
    /// </summary>
    public Mesh? BuildRibbon(Vector3 cameraPosition)
    {
        var pts = WorldPositions();
        int n = pts.Length;
        if (n < 2) return null;
        _ribbon ??= new Mesh("Line") { IsDynamic = true };
        var cum = new float[n];
        for (int i = 1; i < n; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        float total = cum[n - 1];
        var verts = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        var colors = new Color[n * 2];
        for (int i = 0; i < n; i++)
        {
            var dir = (i + 1 < n ? pts[i + 1] : pts[i]) - (i > 0 ? pts[i - 1] : pts[i]);
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;
            var toCamera = cameraPosition - pts[i];
            var side = Vector3.Cross(dir, toCamera);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            float t = total > 0f ? cum[i] / total : (float)i / (n - 1);
            float w = Mathf.Lerp(StartWidth, EndWidth, t) * 0.5f;
            verts[i * 2] = pts[i] - side * w;
            verts[i * 2 + 1] = pts[i] + side * w;
            var facing = toCamera.LengthSquared() > 1e-12f ? Vector3.Normalize(toCamera) : Vector3.UnitY;
            normals[i * 2] = normals[i * 2 + 1] = facing;
            float u = TextureMode switch
            {
                LineTextureMode.Tile => cum[i],
                LineTextureMode.DistributePerSegment => (float)i / (n - 1),
                LineTextureMode.RepeatPerSegment => i,
                _ => t,
            };
            uv[i * 2] = new Vector2(u, 0f);
            uv[i * 2 + 1] = new Vector2(u, 1f);
            colors[i * 2] = colors[i * 2 + 1] = ColorGradient.Evaluate(t);
        }
        var tris = new int[(n - 1) * 6];
        for (int i = 0; i < n - 1; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            tris[i * 6] = a; tris[i * 6 + 1] = b; tris[i * 6 + 2] = d;
            tris[i * 6 + 3] = a; tris[i * 6 + 4] = d; tris[i * 6 + 5] = c;
        }
        if (_ribbon.VertexCount != verts.Length) _ribbon.Triangles = Array.Empty<int>();
        _ribbon.Vertices = verts;
        _ribbon.Triangles = tris;
        _ribbon.Normals = normals;
        _ribbon.UV = uv;
        _ribbon.Colors = colors;
        _ribbon.RecalculateBounds();
        return _ribbon;
    }

    private Vector3[] ClosedPoints()
    {
        if (!Loop || _positions.Length < 3) return (Vector3[])_positions.Clone();
        var pts = new Vector3[_positions.Length + 1];
        _positions.CopyTo(pts, 0);
        pts[^1] = _positions[0];
        return pts;
    }
}
