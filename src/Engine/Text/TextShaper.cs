using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Nightfall.Engine.Text;

/// <summary>
/// Shapes text with HarfBuzz: splits it into runs by script and font (falling back per
/// character cluster), wraps it at spaces (and between any two CJK characters), and orders
/// the runs of each line for display. A paragraph that starts with Arabic runs right to left;
/// Latin words and numbers inside it stay left to right.
/// </summary>
public static class TextShaper
{
    /// <summary>
    /// Start and End index the paragraph's code points, End excluded. Strong marks clusters that
    /// may decide the paragraph's direction; digits and neutral characters are not strong, even
    /// after they have been given a script.
    /// </summary>
    private readonly record struct Cluster(int Start, int End, TextScript Script, bool Strong, FontFace Face);

    /// <summary>Lays out <paramref name="text"/>; "\n" and "&lt;br&gt;" start a new line.</summary>
    public static TextLayout Layout(string text, TextStyle style, FontLibrary? fonts = null)
    {
        fonts ??= FontLibrary.Shared;
        float size = MathF.Max(1f, style.FontSize);
        var flavour = Scripts.FlavourFor(style.Language, text);
        var lines = new List<TextLine>();
        var normalised = text.Replace("<br>", "\n").Replace("\r\n", "\n");
        using var buffer = new Buffer();
        bool brokeWord = false;
        foreach (var paragraph in normalised.Split('\n'))
        {
            var cps = Scripts.Codepoints(paragraph);
            var clusters = Itemise(cps, fonts, flavour);
            bool rtl = style.Language == "ar" || clusters.FirstOrDefault(c => c.Strong).Script == TextScript.Arabic;
            if (clusters.Count == 0)
            {
                var f = fonts.Primary;
                lines.Add(new TextLine { Runs = new(), Width = 0f, Ascent = f.Ascent * size, Descent = f.Descent * size, Height = (f.Ascent + f.Descent) * size * style.LineSpacing, RightToLeft = rtl });
                continue;
            }
            var advances = Measure(buffer, cps, clusters, size);
            var hyphenated = new HashSet<int>();
            foreach (var (from, to) in Wrap(paragraph, cps, clusters, advances, style.WrapWidth, style.Language, ref brokeWord, hyphenated, size))
            {
                var line = BuildLine(buffer, cps, clusters, from, to, size, rtl, style.LineSpacing, fonts.Primary, hyphenated.Contains(to));
                int units = 0;
                for (int i = clusters[from].Start; i < (to < clusters.Count ? clusters[to].Start : cps.Length); i++) units += cps[i] > 0xFFFF ? 2 : 1;
                line.SourceLength = units;
                lines.Add(line);
            }
        }
        return new TextLayout(text, style, lines) { BrokeInsideWord = brokeWord };
    }

    private static List<Cluster> Itemise(int[] cps, FontLibrary fonts, CjkFlavour flavour)
    {
        var raw = new List<(int start, int end, TextScript script, bool strong)>();
        for (int i = 0; i < cps.Length;)
        {
            // The first code point always opens a cluster, even a combining mark with nothing
            // before it, so the loop advances every time.
            int start = i++;
            while (i < cps.Length && Scripts.Extends(cps[i])) i++;
            int c = cps[start];
            var script = Scripts.Of(c);
            // Digits read left to right even inside Arabic, but do not decide the paragraph's direction.
            if (c is >= '0' and <= '9') raw.Add((start, i, TextScript.Latin, false));
            else raw.Add((start, i, script, script != TextScript.Common));
        }
        // Neutral characters take the script of the text before them (or after, at the start), except
        // after digits: digits are weak, so a space between a number and right-to-left text goes with
        // that text, or it would be drawn on the number's far side.
        for (int k = 0; k < raw.Count; k++)
        {
            // Scripts are written back as the loop goes, so every neutral before k already has one
            // and passes it on. In "5 - مرحبا" the first space turns Arabic, and the dash and
            // second space then copy it from their left.
            if (raw[k].script != TextScript.Common) continue;
            // Latin remains only when the paragraph holds nothing but neutral characters.
            var s = TextScript.Latin;
            int prev = k - 1;
            while (prev >= 0 && raw[prev].script == TextScript.Common) prev--;
            int next = k + 1;
            while (next < raw.Count && raw[next].script == TextScript.Common) next++;
            if (prev >= 0 && !(IsDigitRun(cps, raw[prev].start) && next < raw.Count && Scripts.IsRightToLeft(raw[next].script))) s = raw[prev].script;
            else if (next < raw.Count) s = raw[next].script;
            else if (prev >= 0) s = raw[prev].script;
            raw[k] = raw[k] with { script = s };
        }
        var result = new List<Cluster>(raw.Count);
        foreach (var (start, end, script, strong) in raw)
        {
            // The font is picked for the whole cluster, so a letter and its marks share one, and
            // only now, because neutral characters needed their final script first.
            var face = fonts.Pick(cps.AsSpan(start, end - start), script, flavour);
            result.Add(new Cluster(start, end, script, strong, face));
        }
        return result;
    }

    private static bool IsDigitRun(int[] cps, int start) => cps[start] is >= '0' and <= '9';

    /// <summary>
    /// Shape sets font, script and direction from a run's first cluster alone, so all clusters of a
    /// run must agree on them.
    /// </summary>
    private static bool SameRun(Cluster a, Cluster b) => a.Face == b.Face && Scripts.IsRightToLeft(a.Script) == Scripts.IsRightToLeft(b.Script) && a.Script == b.Script;

    /// <summary>Advance of each cluster, from shaping the paragraph's runs once.</summary>
    private static float[] Measure(Buffer buffer, int[] cps, List<Cluster> clusters, float size)
    {
        var adv = new float[clusters.Count];
        // HarfBuzz reports for each glyph the index of a code point it came from; this table leads
        // from there to the cluster.
        var clusterOf = new int[cps.Length];
        for (int k = 0; k < clusters.Count; k++)
            for (int i = clusters[k].Start; i < clusters[k].End; i++) clusterOf[i] = k;
        foreach (var (a, b) in Runs(clusters, 0, clusters.Count))
        {
            var first = clusters[a];
            Shape(buffer, cps, clusters[a].Start, clusters[b - 1].End, first);
            float scale = size / first.Face.UnitsPerEm;
            var infos = buffer.GlyphInfos;
            var pos = buffer.GlyphPositions;
            // Advances are summed because a cluster can yield several glyphs. When a ligature
            // joins clusters, its whole advance goes to one of them and the others keep 0. Font
            // units are scaled to the size: 500 units at 1000 per em and size 20 make 10.
            for (int g = 0; g < infos.Length; g++) adv[clusterOf[(int)infos[g].Cluster]] += pos[g].XAdvance * scale;
        }
        return adv;
    }

    private static IEnumerable<(int from, int to)> Runs(List<Cluster> clusters, int from, int to)
    {
        int start = from;
        // The step k == to closes the last run. Scripts A A B B B give (0, 2) and (2, 5); an empty
        // range gives nothing.
        for (int k = from + 1; k <= to; k++)
        {
            if (k < to && SameRun(clusters[start], clusters[k])) continue;
            yield return (start, k);
            start = k;
        }
    }

    private static void Shape(Buffer buffer, int[] cps, int start, int end, Cluster first)
    {
        // Shaping leaves glyphs in the buffer, so it must be emptied and marked as Unicode before
        // text goes in again.
        buffer.ClearContents();
        buffer.ContentType = ContentType.Unicode;
        // Passing the whole paragraph with a range lets HarfBuzz see the text around the run,
        // which matters for Arabic joining, and makes cluster values index cps rather than the
        // run.
        buffer.AddCodepoints(cps.AsSpan(), start, end - start);
        buffer.Direction = Scripts.IsRightToLeft(first.Script) ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = first.Script switch
        {
            TextScript.Arabic => Script.Arabic,
            TextScript.Thai => Script.Thai,
            TextScript.Devanagari => Script.Devanagari,
            TextScript.Han => Script.Han,
            TextScript.Kana => Script.Hiragana,
            TextScript.Hangul => Script.Hangul,
            _ => Script.Latin,
        };
        buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
        first.Face.HbFont.Shape(buffer);
    }

    /// <summary>
    /// The others are the ideographic space and the zero-width space. A no-break space is not
    /// counted here.
    /// </summary>
    private static bool IsSpace(int c) => c is ' ' or 0x3000 or 0x200B;

    /// <summary>
    /// Greedy wrapping over clusters at the break points of <see cref="LineBreaks"/>; inside a word
    /// (between two clusters) only when the word alone is wider than the line.
    /// </summary>
    private static List<(int, int)> Wrap(string paragraph, int[] cps, List<Cluster> clusters, float[] adv, float wrapWidth, string? language, ref bool brokeWord,
        HashSet<int> hyphenated, float size)
    {
        var lines = new List<(int, int)>();
        float total = 0f;
        foreach (var a in adv) total += a;
        if (wrapWidth <= 0f || total <= wrapWidth) { lines.Add((0, clusters.Count)); return lines; }
        var opportunities = LineBreaks.Opportunities(paragraph, language);
        // Where each cluster starts in the paragraph's UTF-16 text.
        var breakBefore = new bool[clusters.Count];
        int utf16 = 0, cp = 0;
        for (int k = 0; k < clusters.Count; k++)
        {
            while (cp < clusters[k].Start) utf16 += cps[cp++] > 0xFFFF ? 2 : 1;
            breakBefore[k] = opportunities[utf16];
        }
        int lineStart = 0, lastBreak = -1;
        float width = 0f;
        for (int k = 0; k < clusters.Count; k++)
        {
            if (k > lineStart && breakBefore[k]) lastBreak = k;
            bool space = IsSpace(cps[clusters[k].Start]);
            // Spaces may hang past the end of a line; they take no room there.
            if (!space && width + adv[k] > wrapWidth && k > lineStart)
            {
                int cut = lastBreak > lineStart ? lastBreak : k;
                if (cut == k && !breakBefore[k])
                {
                    brokeWord = true;
                    // A word of an alphabet broken in two takes a hyphen, and the room for it.
                    if (Hyphenates(cps, clusters, cut))
                    {
                        float hyphen = HyphenAdvance(clusters[cut - 1].Face, size);
                        float w = 0f;
                        for (int j = lineStart; j < cut; j++) w += adv[j];
                        while (cut > lineStart + 1 && w + hyphen > wrapWidth) w -= adv[--cut];
                        if (Hyphenates(cps, clusters, cut)) hyphenated.Add(cut);
                    }
                }
                lines.Add((lineStart, cut));
                lineStart = cut;
                while (lineStart < k && IsSpace(cps[clusters[lineStart].Start])) lineStart++;
                width = 0f;
                for (int j = lineStart; j < k; j++) width += adv[j];
                lastBreak = -1;
                for (int j = lineStart + 1; j <= k; j++) if (breakBefore[j]) lastBreak = j;
                // What is carried over can itself be too wide: go round again from the new line's start.
                if (width + adv[k] > wrapWidth && k > lineStart) { k--; continue; }
            }
            width += adv[k];
        }
        if (lineStart < clusters.Count || lines.Count == 0) lines.Add((lineStart, clusters.Count));
        return lines;
    }

    private static bool Hyphenates(int[] cps, List<Cluster> clusters, int cut)
        => cut > 0 && cut < clusters.Count && IsAlphabetic(cps[clusters[cut - 1].Start]) && IsAlphabetic(cps[clusters[cut].Start]);

    // Letters of the scripts that hyphenate a broken word: Latin, Greek, Cyrillic.
    private static bool IsAlphabetic(int c) => c < 0x0530 && char.IsLetter((char)c);

    private static float HyphenAdvance(FontFace face, float size)
        => face.HbFont.TryGetGlyph('-', out var g) ? face.HbFont.GetHorizontalGlyphAdvance(g) * size / face.UnitsPerEm : size * 0.3f;

    // How far the glyphs reach above and below the baseline, in pixels.
    private static (float Above, float Below) InkExtent(FontFace face, ushort[] glyphs, float[] ys, float size)
    {
        if (glyphs.Length == 0) return (0f, 0f);
        using var font = new SkiaSharp.SKFont(face.Typeface, size);
        var widths = new float[glyphs.Length];
        var bounds = new SkiaSharp.SKRect[glyphs.Length];
        font.GetGlyphWidths(glyphs, widths, bounds);
        float above = 0f, below = 0f;
        for (int g = 0; g < glyphs.Length; g++)
        {
            above = MathF.Max(above, -(bounds[g].Top + ys[g]));
            below = MathF.Max(below, bounds[g].Bottom + ys[g]);
        }
        return (above, below);
    }

    private static TextLine BuildLine(Buffer buffer, int[] cps, List<Cluster> clusters, int from, int to, float size, bool rtl, float spacing, FontFace primary, bool hyphen = false)
    {
        // Spaces at the end of a wrapped line take no room.
        while (to > from && IsSpace(cps[clusters[to - 1].Start])) to--;
        var runs = new List<ShapedRun>();
        float ascent = 0f, descent = 0f;
        foreach (var (a, b) in Runs(clusters, from, to))
        {
            var first = clusters[a];
            Shape(buffer, cps, clusters[a].Start, clusters[b - 1].End, first);
            var infos = buffer.GlyphInfos;
            var pos = buffer.GlyphPositions;
            float scale = size / first.Face.UnitsPerEm, pen = 0f;
            var glyphs = new ushort[infos.Length];
            var xs = new float[infos.Length];
            var ys = new float[infos.Length];
            var chars = new int[infos.Length];
            for (int g = 0; g < infos.Length; g++)
            {
                glyphs[g] = (ushort)infos[g].Codepoint;
                chars[g] = cps[(int)infos[g].Cluster];
                xs[g] = pen + pos[g].XOffset * scale;
                ys[g] = -pos[g].YOffset * scale;
                pen += pos[g].XAdvance * scale;
            }
            runs.Add(new ShapedRun { Face = first.Face, Glyphs = glyphs, Chars = chars, X = xs, Y = ys, Advance = pen, RightToLeft = Scripts.IsRightToLeft(first.Script) });
            if (first.Face.TallLineBox)
            {
                // A face whose line box is made for its deepest stacks of marks: the line is as tall as
                // the primary face's, or as what its glyphs really cover, whichever is more.
                var (top, bottom) = InkExtent(first.Face, glyphs, ys, size);
                ascent = MathF.Max(ascent, MathF.Max(primary.Ascent * size, top));
                descent = MathF.Max(descent, MathF.Max(primary.Descent * size, bottom));
            }
            else
            {
                ascent = MathF.Max(ascent, first.Face.Ascent * size);
                descent = MathF.Max(descent, first.Face.Descent * size);
            }
        }
        if (hyphen && runs.Count > 0 && !runs[^1].RightToLeft)
        {
            var face = runs[^1].Face;
            if (face.HbFont.TryGetGlyph('-', out var g))
            {
                float advance = face.HbFont.GetHorizontalGlyphAdvance(g) * size / face.UnitsPerEm;
                runs.Add(new ShapedRun { Face = face, Glyphs = [(ushort)g], Chars = ['-'], X = [0f], Y = [0f], Advance = advance, RightToLeft = false });
            }
        }
        if (runs.Count == 0)
        {
            ascent = clusters[0].Face.Ascent * size;
            descent = clusters[0].Face.Descent * size;
        }
        if (rtl) runs = VisualOrderRtl(runs);
        return new TextLine
        {
            Runs = runs, Width = runs.Sum(r => r.Advance), Ascent = ascent, Descent = descent,
            Height = (ascent + descent) * spacing, RightToLeft = rtl,
        };
    }

    /// <summary>In a right-to-left line the runs go right to left, but neighbouring left-to-right runs keep their order.</summary>
    private static List<ShapedRun> VisualOrderRtl(List<ShapedRun> logical)
    {
        var groups = new List<List<ShapedRun>>();
        foreach (var r in logical)
        {
            // Each Arabic run forms its own group, while adjoining left-to-right runs share one.
            // Logical order A1 L1 L2 A2 makes the groups A1, (L1 L2), A2, which reverse to A2 L1
            // L2 A1.
            if (!r.RightToLeft && groups.Count > 0 && !groups[^1][0].RightToLeft) groups[^1].Add(r);
            else groups.Add(new List<ShapedRun> { r });
        }
        groups.Reverse();
        return groups.SelectMany(g => g).ToList();
    }
}
