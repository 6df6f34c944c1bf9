using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter { Point, Bilinear }

/// <summary>
/// An RGBA picture, 8 bits a channel, made in code. Row 0 is the bottom row (texture
/// coordinate v = 0). Call <see cref="Apply"/> after editing <see cref="Pixels"/> in place.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Gets the texels, 4 bytes each (R, G, B, A), row by row from the bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>Gets a number that changes whenever <see cref="Apply"/> is called.</summary>
    public int Version { get; private set; }

    /// <summary>Gets or sets the sampling between texels.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Gets or sets whether coordinates outside 0..1 repeat the picture (else they clamp).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Gets or sets whether smaller copies are made for distant surfaces.</summary>
    public bool Mipmaps { get; set; } = true;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Marks the texels changed so a renderer uploads them again.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}.");
        return (y * Width + x) * 4;
    }
}
