/*
 * Turns a finished text layout into a tightly packed array of 8-bit coverage values. Rasterize
 * sizes a Skia bitmap, walks the lines from top to bottom and the runs of each line from left to
 * right, and hands each run to DrawRun, which draws its glyphs as one blob. The runs must already
 * be in display order, because x only grows by each run's advance.
 */
using SkiaSharp;

namespace Nightfall.Engine.Text;

/// <summary>Draws a laid-out text into a bitmap with Skia, lines aligned within the text's own width.</summary>
public static class TextRasterizer
{
    /// <summary>Padding around the glyphs so that antialiased edges and overhanging marks are not cut.</summary>
    public const int Padding = 2;

    /// <summary>Rasterises <paramref name="layout"/>; an empty text gives a 1×1 clear bitmap.</summary>
    public static TextBitmap Rasterize(TextLayout layout)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(layout.Width) + Padding * 2);
        int h = Math.Max(1, (int)MathF.Ceiling(layout.Height) + Padding * 2);
        // Alpha8 keeps no colour, so painting in opaque white stores just how much of each pixel
        // the glyphs cover.
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            float top = Padding;
            foreach (var line in layout.Lines)
            {
                float x = Padding + layout.Style.Align switch
                {
                    HorizontalAlign.Center => (layout.Width - line.Width) / 2f,
                    HorizontalAlign.Right => layout.Width - line.Width,
                    _ => 0f,
                };
                // Extra line spacing is split evenly above and below the glyphs. With ascent 16,
                // descent 4 and height 30, the spare 10 puts the baseline at top + 16 + 5.
                float baseline = top + line.Ascent + (line.Height - line.Ascent - line.Descent) / 2f;
                foreach (var run in line.Runs)
                {
                    DrawRun(canvas, paint, run, x, baseline, layout.Style.FontSize);
                    x += run.Advance;
                }
                top += line.Height;
            }
        }
        var pixels = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes;
        var alpha = new byte[w * h];
        // RowBytes can exceed w when rows are padded; copying row by row drops the padding and
        // puts pixel (x, y) at y * w + x.
        for (int y = 0; y < h; y++) pixels.Slice(y * stride, w).CopyTo(alpha.AsSpan(y * w, w));
        return new TextBitmap(w, h, alpha, layout);
    }

    private static void DrawRun(SKCanvas canvas, SKPaint paint, ShapedRun run, float x, float baseline, float size)
    {
        if (run.Glyphs.Length == 0) return;
        using var font = new SKFont(run.Face.Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var builder = new SKTextBlobBuilder();
        var buffer = builder.AllocatePositionedRun(font, run.Glyphs.Length);
        var glyphs = buffer.Glyphs;
        var positions = buffer.Positions;
        for (int i = 0; i < run.Glyphs.Length; i++)
        {
            glyphs[i] = run.Glyphs[i];
            // Positions are relative to the run's start on the baseline; DrawText shifts the whole
            // blob to its place.
            positions[i] = new SKPoint(run.X[i], run.Y[i]);
        }
        using var blob = builder.Build();
        if (blob is not null) canvas.DrawText(blob, x, baseline, paint);
    }
}
