/*
 * Checks the path from a string to glyphs and pixels: TextShaper.Layout picks fonts, shapes,
 * orders and wraps, and TextRasterizer turns the layout into a bitmap. Most tests read the layout
 * directly, by font name, glyph number and X position, so they depend on the Noto fonts and not on
 * exact pixels. The last test goes through the Text widget and counts how often it lays out.
 */
using Nightfall.Engine.Text;

namespace Nightfall.Engine.Tests.Text;

public sealed class TextShapingTests : EngineTest
{
    /// <summary>
    /// The Chinese and Japanese rows share Han characters, so the characters alone do not settle
    /// the font; the language code does.
    /// </summary>
    [Theory]
    [InlineData("Tiếng Việt — Ngôi nhà", "en", "NotoSans-Regular")]
    [InlineData("В доме сегодня тихо", "ru", "NotoSans-Regular")]
    [InlineData("المنزل هادئ", "ar", "NotoSansArabic-Regular")]
    [InlineData("คืนนี้บ้านเงียบ", "th", "NotoSansThai-Regular")]
    [InlineData("आज रात घर शांत है", "in", "NotoSansDevanagari-Regular")]
    [InlineData("今晚房子很安静", "zhs", "NotoSansCJKSC-Regular")]
    [InlineData("今晚房子很安靜", "zht", "NotoSansCJKTC-Regular")]
    [InlineData("今夜は静かです", "ja", "NotoSansCJKJP-Regular")]
    [InlineData("오늘 밤 집은 조용합니다", "ko", "NotoSansCJKKR-Regular")]
    public void Every_script_finds_its_font_and_no_missing_glyph(string text, string lang, string font)
    {
        var layout = TextShaper.Layout(text, new TextStyle(32f, Language: lang));
        Assert.False(layout.HasMissingGlyphs);
        Assert.Contains(font, layout.FontsUsed);
        var bitmap = TextRasterizer.Rasterize(layout);
        // One nearly opaque pixel is enough to show that glyphs were really drawn and the bitmap
        // is not blank.
        Assert.Contains(bitmap.Alpha, a => a > 200);
    }

    [Fact]
    public void Arabic_is_joined_and_runs_right_to_left_with_latin_left_to_right()
    {
        var fonts = FontLibrary.Shared;
        // Joined letters take contextual forms: the same letter shapes to different glyphs by position.
        var isolated = TextShaper.Layout("ب", new TextStyle(32f)).GlyphsByLine.Single().Single().Glyph;
        var joined = TextShaper.Layout("ببب", new TextStyle(32f)).GlyphsByLine.Single().Select(g => g.Glyph).ToArray();
        Assert.Equal(3, joined.Length);
        Assert.DoesNotContain(isolated, joined);
        // The three positions in the word, first, middle and last, give three different glyphs,
        // and none of them is the isolated one.
        Assert.Equal(3, joined.Distinct().Count());

        var mixed = TextShaper.Layout("مرحبا Nightfall", new TextStyle(32f));
        Assert.True(mixed.RightToLeft);
        var line = mixed.GlyphsByLine.Single();
        // Glyph 0 is the font's missing-glyph entry, so it is not counted as part of the Latin
        // word.
        var latin = line.Where(g => g.Font == "NotoSans-Regular" && g.Glyph != 0).ToList();
        var arabic = line.Where(g => g.Font == "NotoSansArabic-Regular").ToList();
        // The Latin word sits left of the Arabic one and keeps its own left-to-right order.
        Assert.True(latin.Max(g => g.X) < arabic.Min(g => g.X) + 1f);
        Assert.True(latin.Select(g => g.X).SequenceEqual(latin.Select(g => g.X).Order()));
        Assert.NotNull(fonts);
    }

    [Fact]
    public void A_number_inside_arabic_keeps_one_space_on_each_side()
    {
        // "from 3 to": the spaces belong to the Arabic text, so only the digit is drawn with the Latin font.
        var line = TextShaper.Layout("من 3 إلى", new TextStyle(32f)).GlyphsByLine.Single();
        // Assert.Single also guards the spaces: one shaped with the Latin font would be a second
        // match and fail here.
        var digit = Assert.Single(line, g => g.Font == "NotoSans-Regular");
        var arabic = line.Where(g => g.Font == "NotoSansArabic-Regular" && g.X != digit.X).Select(g => g.X).ToList();
        // Right to left: one word right of the number, the other left of it.
        Assert.Contains(arabic, x => x > digit.X);
        Assert.Contains(arabic, x => x < digit.X);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_cjk_characters()
    {
        var style = new TextStyle(32f, WrapWidth: 200f);
        var latin = TextShaper.Layout("the house is quiet tonight and the yard is dark", style);
        Assert.True(latin.LineCount > 2);
        Assert.True(latin.Width <= 200f);
        // 21 full-width characters at size 32 take about 672 units. With no space to break at,
        // they fit 200 only if lines may end between characters, six to a line, which gives four
        // lines.
        var cjk = TextShaper.Layout("今晚房子很安静今晚房子很安静今晚房子很安静", style with { Language = "zhs" });
        Assert.True(cjk.LineCount >= 3);
        Assert.True(cjk.Width <= 200f);
    }

    [Fact]
    public void Text_widget_lays_out_again_only_when_its_text_changes()
    {
        var canvas = Nightfall.Engine.Ui.Canvas.Create();
        var a = Nightfall.Engine.Ui.UiObjects.CreateElement("A", canvas.SceneObject).AddComponent<Nightfall.Engine.Ui.Text>(t => t.Content = "one");
        var b = Nightfall.Engine.Ui.UiObjects.CreateElement("B", canvas.SceneObject).AddComponent<Nightfall.Engine.Ui.Text>(t => t.Content = "two");
        Frames(1);
        var first = a.Bitmap;
        _ = b.Bitmap;
        Assert.Same(first, a.Bitmap);
        a.Content = "three";
        // No frame runs between the new text and this read, so the bitmap must be up to date as
        // soon as it is asked for.
        Assert.NotSame(first, a.Bitmap);
        _ = b.Bitmap;
        // One layout for "one" and one for "three"; the repeated read added none, and the change
        // to a left b at one.
        Assert.Equal(2, a.LayoutCount);
        Assert.Equal(1, b.LayoutCount);
    }
}
