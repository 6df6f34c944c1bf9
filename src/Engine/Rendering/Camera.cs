using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// A view of the world from its object's position along its forward axis (+Z). Screen points
/// are in pixels of <see cref="Runtime.Screen"/> with (0, 0) at the bottom-left corner and y
/// growing upwards, like pointer positions and the UI; depth is the distance in front of the
/// camera along its forward axis (negative behind it).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The layer count: every layer 0..31 has its own cull distance.</summary>
    public const int LayerCount = 32;

    private float[] _layerCullDistances = new float[LayerCount];

    /// <summary>Gets or sets the vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Gets or sets the distance of the near clipping plane.</summary>
    public float Near { get; set; } = 0.05f;

    /// <summary>Gets or sets the distance of the far clipping plane.</summary>
    public float Far { get; set; } = 500f;

    /// <summary>Gets or sets the colour the picture is cleared to (when there is no sky).</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Gets or sets whether the picture is cleared to the sky material when one is set.</summary>
    public bool ClearToSky { get; set; } = true;

    /// <summary>Gets or sets the layers drawn, one bit per layer.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Gets or sets the drawing order among cameras; lower draws first.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// Gets or sets the 32 per-layer draw distances: a renderer on layer L whose bounds lie
    /// farther than entry L from the camera is not drawn; 0 means the far plane. Reading gives a copy.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != LayerCount) throw new ArgumentException($"Give {LayerCount} distances, not {value.Length}.", nameof(value));
            _layerCullDistances = (float[])value.Clone();
        }
    }

    /// <summary>Gets the main camera: the first running camera tagged "MainCamera", else the first running camera, else null.</summary>
    public static Camera? Main => Runtime.CurrentOrNull?.System<RenderWorld>().MainCamera;

    /// <summary>Gets the picture width in pixels.</summary>
    public int PixelWidth => Math.Max(1, Runtime.Screen.Width);

    /// <summary>Gets the picture height in pixels.</summary>
    public int PixelHeight => Math.Max(1, Runtime.Screen.Height);

    /// <summary>Gets the width over height of the picture.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Gets the matrix from world space to camera space (+X right, +Y up, +Z forward).</summary>
    public Matrix4x4 WorldToCamera
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>Gets the perspective matrix from camera space to clip space (depth -w..w, w = camera z).</summary>
    public Matrix4x4 Projection
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
            float n = Near, fa = Far;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    /// <summary>Gets the view volume in world space.</summary>
    public Frustum Frustum => new(WorldToCamera * Projection);

    /// <summary>
    /// Projects a world point to (x px from the left, y px from the bottom, depth in units in front of the
    /// camera). Screen pixels count from the bottom left, y up, as pointer positions and the UI do.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        // Points behind the camera project mirrored, as a pinhole would; the negative depth tells.
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X / (z * t * Aspect);
        float ndcY = v.Y / (z * t);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>Projects a world point to the viewport: (0, 0) bottom left, (1, 1) top right, and depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    /// <summary>The world point at pixel (x, y from the bottom) and <c>Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => Transform.Position + Transform.TransformDirection(ViewDirection(screen.X, screen.Y) * screen.Z);

    /// <summary>The ray from the near plane through pixel (x, y from the bottom).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var local = ViewDirection(pixel.X, pixel.Y);
        var dir = Transform.TransformDirection(local);
        return new Ray(Transform.Position + dir * Near, dir);
    }

    /// <summary>Gets the draw distance of <paramref name="layer"/>: its cull distance, or the far plane.</summary>
    public float DrawDistance(int layer)
    {
        float d = (uint)layer < LayerCount ? _layerCullDistances[layer] : 0f;
        return d > 0f ? MathF.Min(d, Far) : Far;
    }

    /// <summary>True when a box on <paramref name="layer"/> is in view and within the layer's draw distance.</summary>
    public bool Sees(Bounds bounds, int layer, in Frustum frustum)
    {
        if ((CullingMask & (1 << layer)) == 0) return false;
        if (bounds.Distance(Transform.Position) > DrawDistance(layer)) return false;
        return frustum.Intersects(bounds);
    }

    // Camera-space direction through a pixel, scaled so that its z is 1.
    private Vector3 ViewDirection(float x, float y)
    {
        float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        float ndcX = x / PixelWidth * 2f - 1f;
        float ndcY = y / PixelHeight * 2f - 1f;
        return new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
    }

    protected override void OnEnable() => Runtime.System<RenderWorld>().Register(this);
    protected override void OnDisable() => Runtime.System<RenderWorld>().Unregister(this);
}
