using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Characters;

/// <summary>
/// What the bodies are made of: bones (empty transforms that clips turn) carrying a few shaped
/// pieces each, and the curves that move them. A body is judged by its outline, so pieces are few
/// and their proportions do the work.
/// </summary>
internal static class Rig
{
    /// <summary>The layer the bodies are drawn on (the default: clicks reach them).</summary>
    public const int Layer = 0;

    /// <summary>A bone under <paramref name="parent"/> at a local point.</summary>
    public static Transform Bone(string name, Transform parent, Vector3 at, Vector3 euler = default)
    {
        var o = new SceneObject(name, parent) { Layer = Layer };
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        return o.Transform;
    }

    /// <summary>A drawn piece on a bone: <paramref name="mesh"/> at a local pose, scaled.</summary>
    public static SceneObject Piece(string name, Transform bone, Mesh mesh, Material material, Vector3 at, Vector3 euler = default, Vector3? scale = null)
    {
        var o = new SceneObject(name, bone) { Layer = Layer };
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// A limb hanging down from its bone: a cylinder tapering from <paramref name="top"/> to
    /// <paramref name="bottom"/> over <paramref name="length"/>, its top at the bone.
    /// </summary>
    public static SceneObject Limb(string name, Transform bone, float length, float top, float bottom, Material material, int segments = 8)
        => Piece(name, bone, Taper(length, top, bottom, segments), material, new Vector3(0f, -length / 2f, 0f));

    /// <summary>A cylinder along Y of <paramref name="height"/>, radius <paramref name="bottom"/> at its foot and <paramref name="top"/> at its head.</summary>
    public static Mesh Taper(float height, float top, float bottom, int segments = 8)
    {
        var key = (height, top, bottom, segments);
        if (s_tapers.TryGetValue(key, out var cached)) return cached;
        var mesh = MeshBuilder.Cylinder(1f, height, segments);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float t = Math.Clamp(v[i].Y / height + 0.5f, 0f, 1f);
            float r = bottom + (top - bottom) * t;
            v[i] = new Vector3(v[i].X * r, v[i].Y, v[i].Z * r);
        }
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        s_tapers[key] = mesh;
        return mesh;
    }

    private static readonly Dictionary<(float, float, float, int), Mesh> s_tapers = new();
    private static readonly Dictionary<(float, int), Mesh> s_spheres = new();

    /// <summary>A shared sphere mesh of <paramref name="radius"/>.</summary>
    public static Mesh Ball(float radius, int segments = 10)
    {
        var key = (radius, segments);
        if (!s_spheres.TryGetValue(key, out var m)) s_spheres[key] = m = MeshBuilder.Sphere(radius, segments, Math.Max(6, segments * 2 / 3));
        return m;
    }

    /// <summary>Two eyes that catch the light: small unlit points glowing in <paramref name="glow"/>, either side of the bone's front.</summary>
    public static void Eyes(Transform head, Vector3 centre, float apart, float size, Color glow)
    {
        // Unfogged: eyes are the last thing the dusk swallows.
        var m = new Material("Eye glow") { Color = glow, Emission = glow, Lit = false, Fogged = false };
        foreach (float side in new[] { -1f, 1f })
            Piece(side < 0 ? "Eye_L" : "Eye_R", head, Ball(size, 6), m, centre + new Vector3(side * apart / 2f, 0f, 0f));
    }

    /// <summary>A muted solid material of the bodies' family.</summary>
    public static Material Cloth(float r, float g, float b, string name) => Material.Solid(new Color(r, g, b), name);

    // ---------------------------------------------------------------- curves

    /// <summary>
    /// A looping curve over <paramref name="length"/> seconds through evenly spaced values; the
    /// last value joins the first, so the loop has no seam.
    /// </summary>
    public static AnimationCurve Cycle(float length, params float[] values)
    {
        var keys = new Keyframe[values.Length + 1];
        for (int i = 0; i < values.Length; i++) keys[i] = new Keyframe(length * i / values.Length, values[i]);
        keys[values.Length] = new Keyframe(length, values[0]);
        return new AnimationCurve(keys) { PreWrap = CurveWrap.Loop, PostWrap = CurveWrap.Loop };
    }

    /// <summary>A swing of <paramref name="amplitude"/> around <paramref name="rest"/>, once per <paramref name="length"/>, starting at <paramref name="phase"/> (0..1).</summary>
    public static AnimationCurve Swing(float length, float rest, float amplitude, float phase = 0f, int samples = 8)
    {
        var v = new float[samples];
        for (int i = 0; i < samples; i++) v[i] = rest + amplitude * MathF.Sin(2f * MathF.PI * (i / (float)samples + phase));
        return Cycle(length, v);
    }

    /// <summary>A curve through (time, value) pairs that holds its ends.</summary>
    public static AnimationCurve Keys(params (float Time, float Value)[] keys)
        => new(keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray());

    /// <summary>A looping clip of <paramref name="length"/>.</summary>
    public static AnimationClip Loop(string name, float length) => new(name) { Loop = true, Length = length };

    /// <summary>A clip played once, of <paramref name="length"/>.</summary>
    public static AnimationClip Once(string name, float length) => new(name) { Loop = false, Length = length };

    /// <summary>Binds a bone's local rotation about one axis ("x", "y" or "z") to <paramref name="curve"/>.</summary>
    public static AnimationClip Turn(this AnimationClip clip, string path, string axis, AnimationCurve curve)
        => clip.SetCurve(path, "localEulerAngles." + axis, curve);

    /// <summary>Binds a bone's local position along one axis to <paramref name="curve"/>.</summary>
    public static AnimationClip Move(this AnimationClip clip, string path, string axis, AnimationCurve curve)
        => clip.SetCurve(path, "localPosition." + axis, curve);

    /// <summary>A constant value for the clip's whole length (a held pose).</summary>
    public static AnimationCurve Hold(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));
}
