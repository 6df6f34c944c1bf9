namespace Nightfall.Engine.Text;

/// <summary>Horizontal placement of lines inside their box.</summary>
public enum HorizontalAlign { Left, Center, Right }

/// <summary>What shapes a text: size in pixels, wrap width (0 for none), line spacing and the language hint ("ja", "zht").</summary>
public readonly record struct TextStyle(float FontSize, float WrapWidth = 0f, HorizontalAlign Align = HorizontalAlign.Left, string? Language = null, float LineSpacing = 1f);

/// <summary>A shaped run of one font and direction: glyphs with their pen positions in pixels.</summary>
internal sealed class ShapedRun
{
    public required FontFace Face { get; init; }
    public required ushort[] Glyphs { get; init; }
    /// <summary>The character each glyph's cluster starts with.</summary>
    public required int[] Chars { get; init; }
    public required float[] X { get; init; }
    public required float[] Y { get; init; }
    public required float Advance { get; init; }
    public required bool RightToLeft { get; init; }
}

/// <summary>One laid-out line: its runs in visual order, left to right.</summary>
internal sealed class TextLine
{
    public required List<ShapedRun> Runs { get; init; }
    public required float Width { get; init; }
    public required float Ascent { get; init; }
    public required float Descent { get; init; }
    public required float Height { get; init; }
    public required bool RightToLeft { get; init; }

    /// <summary>UTF-16 characters of the paragraph from this line's start to the next one's (spaces at its end included).</summary>
    public int SourceLength { get; set; }
}

/// <summary>A shaped, wrapped text: lines of glyph runs and the size they take in pixels.</summary>
public sealed class TextLayout
{
    internal TextLayout(string text, TextStyle style, List<TextLine> lines)
    {
        Text = text;
        Style = style;
        Lines = lines;
        Width = lines.Count == 0 ? 0f : lines.Max(l => l.Width);
        Height = lines.Sum(l => l.Height);
        RightToLeft = lines.Count > 0 && lines[0].RightToLeft;
    }

    public string Text { get; }
    public TextStyle Style { get; }
    internal List<TextLine> Lines { get; }

    /// <summary>Gets whether a word had to be broken where no line may break, because it alone was wider than the line.</summary>
    public bool BrokeInsideWord { get; internal init; }

    /// <summary>Gets the number of lines after wrapping.</summary>
    public int LineCount => Lines.Count;

    /// <summary>Gets the width of the widest line in pixels.</summary>
    public float Width { get; }

    /// <summary>Gets the height of all lines in pixels.</summary>
    public float Height { get; }

    /// <summary>Gets whether the first paragraph runs right to left.</summary>
    public bool RightToLeft { get; }

    /// <summary>Gets how many UTF-16 characters of its paragraph each line holds, spaces at its end included.</summary>
    public IEnumerable<int> LineCharacterCounts => Lines.Select(l => l.SourceLength);

    /// <summary>Gets the number of glyphs drawn (shaping may join or split characters).</summary>
    public int GlyphCount => Lines.Sum(l => l.Runs.Sum(r => r.Glyphs.Length));

    /// <summary>Gets the fonts the glyphs come from, by file name, in order of first use.</summary>
    public IEnumerable<string> FontsUsed => Lines.SelectMany(l => l.Runs).Select(r => r.Face.Name).Distinct();

    /// <summary>Gets whether any glyph is the font's missing-glyph box.</summary>
    public bool HasMissingGlyphs => Lines.Any(l => l.Runs.Any(r => r.Glyphs.Any(g => g == 0)));

    /// <summary>Gets the characters that came out as the missing-glyph box, in order, each once.</summary>
    public IReadOnlyList<int> MissingCharacters
        => Lines.SelectMany(l => l.Runs).SelectMany(r => r.Glyphs.Select((g, i) => (g, c: r.Chars[i]))).Where(p => p.g == 0).Select(p => p.c).Distinct().ToList();

    /// <summary>Gets the glyph ids of each line, in visual order, with the font name; for tests and diagnostics.</summary>
    public IEnumerable<IReadOnlyList<(string Font, ushort Glyph, float X)>> GlyphsByLine
        => Lines.Select(l =>
        {
            var list = new List<(string, ushort, float)>();
            float pen = 0f;
            foreach (var r in l.Runs)
            {
                for (int i = 0; i < r.Glyphs.Length; i++) list.Add((r.Face.Name, r.Glyphs[i], pen + r.X[i]));
                pen += r.Advance;
            }
            return (IReadOnlyList<(string, ushort, float)>)list;
        });
}
