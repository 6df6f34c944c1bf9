namespace Nightfall.Engine.Text;

/// <summary>
/// A rasterised text: white glyphs whose alpha is the coverage, as RGBA bytes, row by row from
/// the top. Drawing tints it with the text's colour, so a colour change needs no new bitmap.
/// </summary>
public sealed class TextBitmap
{
    private static long s_nextId;

    internal TextBitmap(int width, int height, byte[] rgba, TextLayout layout)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Layout = layout;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Gets a number unique to this bitmap, for texture caches.</summary>
    public long Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public TextLayout Layout { get; }

    /// <summary>Gets the alpha at a pixel (0–255).</summary>
    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}
