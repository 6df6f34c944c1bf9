using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// The one place where our left-handed world (+Z forward, row-vector matrices) meets OpenGL's
/// right-handed view space (camera looking down -Z, column-vector matrices as Raylib stores them).
/// Geometry is uploaded as it is and the view matrix flips Z. Our front faces wind clockwise on
/// the screen (that does not change with the flip), while OpenGL calls counter-clockwise faces
/// front: so we cull what OpenGL calls front faces (<see cref="CullOurBack"/>), and the shader
/// treats OpenGL's back faces as ours front.
/// </summary>
internal static class Interop
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The cull-face mode that drops the faces turned away from the camera (OpenGL's "front").</summary>
    public const int CullOurBack = 0;

    /// <summary>The cull-face mode for mirroring transforms, which turn the winding over.</summary>
    public const int CullOurBackMirrored = 1;

    /// <summary>Our row-vector matrix as Raylib expects it (translation in the last column).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>World to OpenGL eye space for <paramref name="camera"/>, in Raylib's layout.</summary>
    public static Matrix4x4 View(Camera camera) => ToRaylib(camera.WorldToCamera * FlipZ);

    /// <summary>The same view without the camera's position (for the sky dome), in Raylib's layout.</summary>
    public static Matrix4x4 RotationOnlyView(Camera camera)
        => ToRaylib(Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camera.Transform.Rotation)) * FlipZ);

    /// <summary>OpenGL's perspective (depth -1..1) matching the camera, in Raylib's layout.</summary>
    public static Matrix4x4 Projection(Camera camera)
    {
        float f = 1f / MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
        float n = camera.Near, fa = camera.Far;
        var rowForm = new Matrix4x4(
            f / camera.Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2f * fa * n / (n - fa), 0);
        return ToRaylib(rowForm);
    }

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
