namespace Nightfall.Engine.Text;

/// <summary>
/// A rasterised text: the glyphs' coverage, one byte a pixel, row by row from the top. It is
/// drawn as white with this alpha, tinted with the text's colour, so a colour change needs no
/// new bitmap. One byte a pixel keeps a line of text small enough to stay off the large-object heap.
/// </summary>
public sealed class TextBitmap
{
    private static long s_nextId;

    internal TextBitmap(int width, int height, byte[] alpha, TextLayout layout)
    {
        Width = width;
        Height = height;
        Alpha = alpha;
        Layout = layout;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Gets a number unique to this bitmap, for texture caches.</summary>
    public long Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Gets the coverage of every pixel, <see cref="Width"/> bytes a row.</summary>
    public byte[] Alpha { get; }
    public TextLayout Layout { get; }

    /// <summary>Gets the alpha at a pixel (0–255).</summary>
    public byte AlphaAt(int x, int y) => Alpha[y * Width + x];
}
