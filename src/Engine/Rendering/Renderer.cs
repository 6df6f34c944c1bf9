using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. A renderer shares its <see cref="SharedMaterial"/>
/// until <see cref="Material"/> is read, which gives it a copy of its own to change freely.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _sharedMaterial;
    [NotCopied] private bool _ownsMaterial;
    [NotCopied] internal bool VisibleFlag;
    [NotCopied] internal int RegistryIndex = -1;

    /// <summary>Gets or sets the material shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>Gets this renderer's own material, copying the shared one on first use; setting it makes it the renderer's own.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial?.Copy() ?? new Material("Default");
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set { _sharedMaterial = value; _ownsMaterial = true; }
    }

    /// <summary>
    /// Gets or sets the zones this renderer is drawn in, one bit per zone of the world's
    /// <see cref="RenderWorld.ViewCulling"/>; 0 (the default) leaves it to the frustum and draw distances.
    /// </summary>
    public int ZoneMask { get => _zoneMask; set => _zoneMask = value; }

    // A copy is placed anew by whoever makes it, so it starts in no zone.
    [NotCopied] private int _zoneMask;

    /// <summary>
    /// Gets or sets how near a camera may come to the renderer's bounds before it stops being drawn;
    /// 0, the default, draws it however near. With <see cref="MaxDrawDistance"/> on a second renderer
    /// this draws a thing in two versions: the detailed one near, a plainer one from afar.
    /// </summary>
    public float MinDrawDistance { get; set; }

    /// <summary>Gets or sets how far from a camera the renderer's bounds may lie and still be drawn; 0, the default, leaves it to its layer's draw distance.</summary>
    public float MaxDrawDistance { get; set; }

    /// <summary>True when bounds <paramref name="distance"/> away from a camera lie within <see cref="MinDrawDistance"/> and <see cref="MaxDrawDistance"/>.</summary>
    public bool InDrawRange(float distance) => distance >= MinDrawDistance && (MaxDrawDistance <= 0f || distance <= MaxDrawDistance);

    /// <summary>Gets whether a camera saw the renderer in the last camera pass.</summary>
    public bool IsVisible => VisibleFlag;

    /// <summary>Gets the world-space box around what is drawn; null when there is nothing to draw.</summary>
    public abstract Bounds? WorldBounds { get; }

    /// <summary>Grows <paramref name="b"/> by how far the material lets vertices sway, so that culling never cuts a swinging cable.</summary>
    protected Bounds WithSway(Bounds b)
    {
        float reach = _sharedMaterial?.SwayReach ?? 0f;
        return reach > 0f ? new Bounds(b.Center, b.Extents + new System.Numerics.Vector3(reach)) : b;
    }

    protected override void OnEnable() => Runtime.System<RenderWorld>().Register(this);

    protected override void OnDisable() => Runtime.System<RenderWorld>().Unregister(this);
}
