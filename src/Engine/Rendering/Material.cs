using System.Numerics;
using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>Whether a surface hides what is behind it or blends over it.</summary>
public enum RenderMode { Opaque, Transparent }

/// <summary>What a mesh's vertex colours mean to the surface that draws it.</summary>
public enum VertexColorUse
{
    /// <summary>A tint multiplied into the surface's colour.</summary>
    Tint,
    /// <summary>Wind values (see <see cref="WindSway"/>) that move the vertices; the colour is not tinted.</summary>
    Wind,
}

/// <summary>
/// How a surface looks: texture × vertex colour × <see cref="Color"/>, lit by the scene's lights
/// or not, opaque or blended by alpha. Renderers share materials unless they ask for their own.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Gets or sets the colour multiplied into the surface, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Gets or sets the picture; null draws the colour alone.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Gets or sets how many times the texture repeats across the texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Gets or sets the shift of the texture coordinates.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Gets or sets opaque or transparent drawing.</summary>
    public RenderMode Mode { get; set; } = RenderMode.Opaque;

    /// <summary>Gets or sets whether lights, ambient and fog shade the surface; unlit surfaces show their colour as is (fog still applies).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Gets or sets whether fog covers the surface with distance.</summary>
    public bool Fogged { get; set; } = true;

    /// <summary>Gets or sets whether both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Gets or sets light the surface gives off by itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Gets or sets what the vertex colours mean: a tint, or wind values that sway the vertices.</summary>
    public VertexColorUse VertexColors { get; set; } = VertexColorUse.Tint;

    /// <summary>Gets or sets how far (world units) a vertex with full wind values sways; read only with <see cref="VertexColorUse.Wind"/>.</summary>
    public float WindStrength { get; set; } = 1f;

    /// <summary>Gets how far a vertex of this surface may move from where its mesh puts it.</summary>
    public float SwayReach => VertexColors == VertexColorUse.Wind && float.IsFinite(WindStrength) ? MathF.Abs(WindStrength) : 0f;

    /// <summary>Gets a copy with the same settings and the same texture.</summary>
    public Material Copy() => (Material)MemberwiseClone();

    /// <summary>A lit, opaque material of one colour.</summary>
    public static Material Solid(Color color, string name = "Solid") => new(name) { Color = color };

    /// <summary>A lit, opaque textured material.</summary>
    public static Material Textured(Texture texture, Vector2 scale, string name = "Textured") => new(name) { Texture = texture, TextureScale = scale };
}
