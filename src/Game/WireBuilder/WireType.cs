using Nightfall.Engine.Rendering;

namespace Nightfall.Game.WireBuilder;

/// <summary>
/// The look and hang of one kind of cable, shared by every wire of that kind: drawn as a flat line
/// or a tube, how densely it is sampled, how heavy it is (heavier sags more) and how thick.
/// </summary>
public sealed class WireType
{
    /// <summary>How a cable of this kind is drawn.</summary>
    public enum GeometryType
    {
        /// <summary>A camera-facing strip of constant width.</summary>
        Line = 0,
        /// <summary>A closed tube mesh.</summary>
        Mesh = 1,
    }

    public GeometryType geometryType = GeometryType.Line;

    /// <summary>Points along the cable per world unit (before the sag is taken off and the count clamped).</summary>
    public float pointsPerMeter = 0.3f;

    /// <summary>Vertices in each ring of the tube.</summary>
    public int radialSegments = 5;

    public float weight = 5f;

    /// <summary>The line is twice this wide; the tube's radius is this.</summary>
    public float diameter = 0.1f;

    public Material? material;

    public LineTextureMode textureMode = LineTextureMode.Tile;

    /// <summary>Texture repeats per world unit along a tube.</summary>
    public float tiling = 3f;

    /// <summary>The layer mask of the cable's object; the object goes on the lowest layer in it.</summary>
    public int layer = 1;

    public string tag = "Untagged";

    // Kept for the authoring side; nothing at run time reads them.
    public bool enableTreeMask;
    public float treeMaskWidth = 20f;
    public bool enableLargeObjectMask;
    public float largeObjectMaskWidth = 20f;

    /// <summary>Gets or sets the asset's name, shown in log lines.</summary>
    public string Name { get; set; } = "WireType";

    public override string ToString() => Name;
}
