using HarfBuzzSharp;
using SkiaSharp;

namespace Nightfall.Engine.Text;

/// <summary>One loaded font: the HarfBuzz face for shaping and the Skia typeface for drawing.</summary>
internal sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly Dictionary<int, bool> _covers = new();

    public FontFace(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _blob = Blob.FromFile(path);
        _face = new Face(_blob, 0);
        HbFont = new HarfBuzzSharp.Font(_face);
        UnitsPerEm = _face.UnitsPerEm;
        HbFont.SetScale(UnitsPerEm, UnitsPerEm);
        Typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"TEXT: {path} is not a font Skia can read");
        using var probe = new SKFont(Typeface, 100f);
        var m = probe.Metrics;
        Ascent = -m.Ascent / 100f;
        Descent = m.Descent / 100f;
    }

    public string Path { get; }
    public string Name { get; }
    public HarfBuzzSharp.Font HbFont { get; }
    public SKTypeface Typeface { get; }
    public int UnitsPerEm { get; }

    /// <summary>Gets the ascent above the baseline per unit of font size.</summary>
    public float Ascent { get; }

    /// <summary>Gets the descent below the baseline per unit of font size.</summary>
    public float Descent { get; }

    /// <summary>Gets whether the face's line box is much taller than its letters (Arabic's, made for stacked marks): lines take the height of their ink instead.</summary>
    public bool TallLineBox => Ascent + Descent > 1.8f;

    /// <summary>Gets whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint)
    {
        if (_covers.TryGetValue(codepoint, out var c)) return c;
        c = HbFont.TryGetGlyph((uint)codepoint, out var g) && g != 0;
        _covers[codepoint] = c;
        return c;
    }

    public void Dispose()
    {
        HbFont.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
