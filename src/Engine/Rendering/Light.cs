using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>What kind of light a <see cref="Light"/> is.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the object's forward axis (moon, sun).</summary>
    Directional,
    /// <summary>Light from the object's position fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light on a scene object: directional or point, with colour, intensity and range.</summary>
public sealed class Light : Scene.Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Gets or sets the distance at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Gets or sets the layers this light shines on, one bit per layer.</summary>
    public int CullingMask { get; set; } = ~0;

    protected override void OnEnable() => Runtime.System<RenderWorld>().Register(this);
    protected override void OnDisable() => Runtime.System<RenderWorld>().Unregister(this);
}
