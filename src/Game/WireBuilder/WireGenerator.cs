using System.Globalization;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.WireBuilder;

/// <summary>
/// Makes the shape of one cable from its two ends and its kind: the sag, the points of the hanging
/// curve, and a line strip or a tube with texture coordinates and wind values in its vertex colours.
/// It also places and turns the cable's object and gives it the renderers its kind needs.
/// </summary>
public static class WireGenerator
{
    public const int MIN_POINTS = 6;
    public const int MAX_POINTS = 50;

    // Shifts the tangent before the cross product, so that the ring's side is never parallel to it.
    private static readonly Vector3 SIDE_OFFSET = new(0.123564f, 0.34675f, 0.756892f);

    /// <summary>Rebuilds <paramref name="wire"/> completely as a cable of <paramref name="type"/>; <paramref name="updateWind"/> forces new wind values.</summary>
    public static void Update(Wire? wire, WireType? type, bool updateWind)
    {
        // The engine's equality treats a destroyed wire as missing.
        if (wire == null || type is null) return;
        wire.wireType = type;
        var t = wire.Transform;
        wire.startPos = wire.startConnection != null ? wire.startConnection.Transform.Position : t.Position;
        wire.endPos = wire.endConnection != null ? wire.endConnection.Transform.Position : t.Position;
        if (!Finite(wire.startPos) || !Finite(wire.endPos) || !float.IsFinite(wire.sagOffset) || !float.IsFinite(type.weight) || !float.IsFinite(type.pointsPerMeter))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "WireGenerator.Update(): '{0}' has ends {1} and {2}, sag offset {3}, type '{4}' weight {5}; left as it was",
                wire.Name, wire.startPos, wire.endPos, wire.sagOffset, type, type.weight));
            return;
        }

        wire.length = Vector3.Distance(wire.startPos, wire.endPos);
        wire.weight = type.weight * 0.01f;
        wire.tension = wire.length * wire.weight;
        float sag = wire.weight + wire.length * wire.weight + wire.sagOffset;
        wire.sagDepth = -sag;
        int n = PointCount(wire.length * type.pointsPerMeter - sag);

        var mid = (wire.startPos + wire.endPos) * 0.5f - new Vector3(0f, sag, 0f);
        var span = wire.endPos - wire.startPos;
        var d = span.Length() > 1e-5f ? Vector3.Normalize(span) : Vector3.Zero;
        if (d != Vector3.Zero) t.SetPositionAndRotation(mid, Rotation.LookRotation(d, Vector3.UnitY));
        else t.Position = mid;

        var points = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)(n - 1);
            var world = wire.startPos + u * span + new Vector3(0f, CalculateWireSag(sag, u), 0f);
            points[i] = t.InverseTransformPoint(world);
        }
        wire.points = points;

        if (updateWind || wire.windData is null) wire.windData = NewWindData(wire);
        ValidateComponents(wire);
        if (type.geometryType == WireType.GeometryType.Mesh) UpdateMesh(wire, updateWind);
        else UpdateLineRenderer(wire, updateWind);

        wire.SceneObject.Layer = LowestLayer(type.layer);
        wire.SceneObject.Tag = type.tag ?? "Untagged";
    }

    /// <summary>The height of the curve at <paramref name="t"/> (0 … 1 along the cable): sin(t × −π) × <paramref name="gravity"/>.</summary>
    public static float CalculateWireSag(float gravity, float t) => MathF.Sin(t * -MathF.PI) * gravity;

    // Halves go to the even neighbour (MidpointRounding.ToEven is MathF.Round's default).
    private static int PointCount(float raw)
    {
        if (!float.IsFinite(raw)) return MIN_POINTS;
        float r = MathF.Round(Math.Clamp(raw, -1e6f, 1e6f));
        return Math.Clamp((int)r, MIN_POINTS, MAX_POINTS);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static int LowestLayer(int mask)
    {
        if (mask == 0) return 0;
        return System.Numerics.BitOperations.TrailingZeroCount(mask);
    }

    private static void ValidateComponents(Wire wire)
    {
        var o = wire.SceneObject;
        if (wire.wireType!.geometryType == WireType.GeometryType.Line)
        {
            wire.lineRenderer = o.GetComponent<LineRenderer>() ?? o.AddComponent<LineRenderer>();
            if (o.GetComponent<MeshRenderer>() is { } mr) SceneObject.DestroyImmediate(mr);
            if (o.GetComponent<MeshFilter>() is { } mf) SceneObject.DestroyImmediate(mf);
            wire.meshRenderer = null;
            wire.meshFilter = null;
            wire.mesh = null;
        }
        else
        {
            wire.meshFilter = o.GetComponent<MeshFilter>() ?? o.AddComponent<MeshFilter>();
            wire.meshRenderer = o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();
            if (o.GetComponent<LineRenderer>() is { } lr) SceneObject.DestroyImmediate(lr);
            wire.lineRenderer = null;
        }
    }

    private static void UpdateLineRenderer(Wire wire, bool updateWind)
    {
        var line = wire.lineRenderer!;
        var type = wire.wireType!;
        line.UseWorldSpace = false;
        // A line that never had wind values of its own gets them, a separate draw from the wire's.
        var alphas = line.ColorGradient?.AlphaKeys;
        if (updateWind || alphas is null || alphas.Count == 0 || alphas[0].Alpha == 1f) line.ColorGradient = NewWindData(wire);
        line.SetPositions(wire.points);
        line.StartWidth = line.EndWidth = 2f * type.diameter;
        line.SharedMaterial = type.material;
        line.TextureMode = type.textureMode;
    }

    private static void UpdateMesh(Wire wire, bool updateWind)
    {
        wire.meshRenderer!.SharedMaterial = wire.wireType!.material;
        wire.meshFilter!.Mesh = GenerateMesh(wire, false);
    }

    /// <summary>
    /// Two colour keys of one colour (red: a random share of the tension, green: a random share of a
    /// tenth of the sag) and eight alpha keys along a half sine, zero at both ends.
    /// </summary>
    private static Gradient NewWindData(Wire wire)
    {
        var random = Runtime.Current.Random;
        float r1 = random.Range(0.2f, 1f);
        float r2 = random.Range(0.9f, 1f);
        var c = new Color(r1 * wire.tension, r2 * MathF.Abs(wire.sagDepth * 0.1f), 0f);
        var alphas = new GradientAlphaKey[8];
        for (int k = 0; k < 8; k++) alphas[k] = new GradientAlphaKey(MathF.Sin(MathF.PI * k / 7f), k / 7f);
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(c, 0f), new GradientColorKey(c, 1f) }, alphas);
        return g;
    }

    // Vertex (i, j) is ring i, position j, at index i × S + j.
    private static Mesh GenerateMesh(Wire wire, bool updateWind)
    {
        _ = updateWind;
        var type = wire.wireType!;
        int s = type.radialSegments, n = wire.points.Length;
        if (s < 3)
        {
            // Fewer sides make no tube (and one side divides by zero around the ring).
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "WireGenerator.GenerateMesh(): '{0}' asks for {1} sides; drawn with 3", type, s));
            s = 3;
        }
        wire.mesh ??= new Mesh(wire.Name + " (Mesh)");
        var mesh = wire.mesh;
        var indices = GenerateIndices(wire, s);
        var uvs = GenerateUVs(wire, s);
        var colors = GenerateColors(wire, s);
        // The mesh refuses triangles that name vertices it does not have yet.
        var vertices = new Vector3[s * n];
        if (mesh.VertexCount < vertices.Length) { mesh.Vertices = vertices; mesh.Triangles = indices; }
        else { mesh.Triangles = indices; mesh.Vertices = vertices; }
        mesh.UV = uvs;
        for (int i = 0; i < n; i++) VertexRing(i, wire, s).CopyTo(vertices, i * s);
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static int[] GenerateIndices(Wire wire, int s)
    {
        int n = wire.points.Length;
        var tris = new int[Math.Max(0, n - 1) * s * 6];
        int q = 0;
        for (int i = 0; i < n - 1; i++)
            for (int k = 0; k < s; k++)
            {
                int k1 = k == s - 1 ? 0 : k + 1;
                tris[q++] = i * s + k; tris[q++] = (i + 1) * s + k1; tris[q++] = (i + 1) * s + k;
                tris[q++] = i * s + k1; tris[q++] = (i + 1) * s + k1; tris[q++] = i * s + k;
            }
        return tris;
    }

    private static Vector2[] GenerateUVs(Wire wire, int s)
    {
        int n = wire.points.Length;
        float along = wire.wireType!.tiling * wire.length;
        var uv = new Vector2[n * s];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < s; j++)
                uv[i * s + j] = new Vector2(along * i / (n - 1), j / (float)(s - 1));
        return uv;
    }

    private static Color[] GenerateColors(Wire wire, int s)
    {
        int n = wire.points.Length;
        var colors = new Color[n * s];
        for (int i = 0; i < n; i++)
        {
            var c = wire.windData!.Evaluate(i / (float)(n - 1));
            for (int j = 0; j < s; j++) colors[i * s + j] = c;
        }
        return colors;
    }

    private static Vector3[] VertexRing(int index, Wire wire, int s)
    {
        var p = wire.points;
        var tangent = Vector3.Zero;
        int terms = 0;
        if (index >= 1) { tangent += Unit(p[index] - p[index - 1]); terms++; }
        if (index < p.Length - 1) { tangent += Unit(p[index + 1] - p[index]); terms++; }
        if (terms > 0) tangent /= terms;
        tangent = Unit(tangent);
        var side = Unit(Vector3.Cross(tangent, tangent + SIDE_OFFSET));
        var up = Unit(Vector3.Cross(tangent, side));
        float r = wire.wireType!.diameter;
        var ring = new Vector3[s];
        for (int j = 0; j < s; j++)
        {
            float a = j * 2f * MathF.PI / s;
            ring[j] = p[index] + side * (MathF.Cos(a) * r) + up * (MathF.Sin(a) * r);
        }
        return ring;
    }

    private static Vector3 Unit(Vector3 v) => v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;
}
