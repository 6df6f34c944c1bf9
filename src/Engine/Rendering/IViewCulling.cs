namespace Nightfall.Engine.Rendering;

/// <summary>
/// Culling beyond the frustum for renderers that belong to zones (rooms seen through openings):
/// the camera pass asks it about every renderer with a <see cref="Renderer.ZoneMask"/> that is in
/// view and within its draw distance. Set through <see cref="RenderWorld.ViewCulling"/>.
/// </summary>
public interface IViewCulling
{
    /// <summary>True when <paramref name="camera"/> may see a box of the zones in <paramref name="zoneMask"/> (one bit per zone).</summary>
    bool Sees(Camera camera, int zoneMask, in Bounds bounds);

    /// <summary>
    /// As <see cref="Sees(Camera, int, in Bounds)"/>, and gives the part of the picture the box can
    /// show in at all (what is seen only through an opening shows only within it), for the drawing
    /// to be clipped to: pixels outside it need not be shaded. The whole picture unless told otherwise.
    /// </summary>
    bool Sees(Camera camera, int zoneMask, in Bounds bounds, out ViewRect window)
    {
        window = ViewRect.Full;
        return Sees(camera, zoneMask, bounds);
    }
}
