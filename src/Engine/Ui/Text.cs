using Nightfall.Engine.Scene;
using Nightfall.Engine.Text;

namespace Nightfall.Engine.Ui;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What a text does when it does not fit: spill out, be clipped to the rectangle, or shrink until it fits.</summary>
public enum TextOverflow { Overflow, Clip, ShrinkToFit }

/// <summary>The language the interface speaks, for texts that name none: picks the regional forms of CJK characters and the line-breaking rules.</summary>
public static class UiLanguage
{
    /// <summary>Gets or sets the game's language code ("ja", "zht", "th"), or null.</summary>
    public static string? Code { get; set; }

    static UiLanguage() => Statics.RegisterReset(() => Code = null);
}

/// <summary>
/// A text in a UI rectangle, shaped and rasterised through the shared text cache. It lays out
/// again only when its content, size, rectangle width or style changed. A right-to-left
/// paragraph swaps left and right alignment unless <see cref="RightToLeftAuto"/> is off.
/// </summary>
public sealed class Text : Graphic
{
    public string Content = "";

    /// <summary>The font size in canvas units.</summary>
    public float FontSize = 32f;

    /// <summary>The smallest size <see cref="TextOverflow.ShrinkToFit"/> goes down to.</summary>
    public float MinFontSize = 8f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Wrap = true;
    public TextOverflow Overflow = TextOverflow.Clip;
    public bool RightToLeftAuto = true;

    /// <summary>The language code ("ja", "zht", "ar"): picks the regional forms of CJK characters; null follows <see cref="UiLanguage"/>.</summary>
    public string? Language;
    public float LineSpacing = 1f;

    [NotCopied] private (string, float, float, TextAnchor, bool, TextOverflow, string?, float, float, bool)? _key;
    [NotCopied] private TextBitmap? _bitmap;

    /// <summary>Gets how many times this text was laid out again.</summary>
    [NotCopied] public int LayoutCount;

    public Text() => RaycastTarget = false;

    /// <summary>Gets the bitmap for the current content and rectangle, laying out again only when something changed.</summary>
    public TextBitmap Bitmap
    {
        get
        {
            var rect = RectTransform.Rect;
            float scale = (RectTransform.Canvas?.ScaleFactor ?? 1f) * PlayerTextScale;
            var key = (Content, FontSize, Wrap || Overflow == TextOverflow.ShrinkToFit ? rect.Width : 0f, Alignment, Wrap, Overflow, Language ?? UiLanguage.Code, LineSpacing, Overflow == TextOverflow.ShrinkToFit ? rect.Height : scale, RectTransform.Mirrored);
            key.Item9 = Overflow == TextOverflow.ShrinkToFit ? rect.Height * 1000f + scale : scale;
            if (_bitmap is not null && _key == key) return _bitmap;
            _key = key;
            LayoutCount++;
            _bitmap = TextCache.Shared.Get(Content, StyleFor(rect, scale));
            return _bitmap;
        }
    }

    /// <summary>
    /// Gets whether the laid-out text lies wholly inside its rectangle: nothing cut off by the clip
    /// nor spilling out. Lays out first if needed. A text that may overflow always fits.
    /// </summary>
    public bool FitsItsRect
    {
        get
        {
            if (Overflow == TextOverflow.Overflow || string.IsNullOrEmpty(Content)) return true;
            var layout = Bitmap.Layout;
            var rect = RectTransform.Rect;
            return layout.Width + TextRasterizer.Padding * 2 <= rect.Width + 0.5f && layout.Height + TextRasterizer.Padding * 2 <= rect.Height + 0.5f;
        }
    }

    /// <summary>Gets the font size in pixels actually used (smaller than asked when shrunk to fit).</summary>
    public float UsedPixelSize => _bitmap?.Layout.Style.FontSize ?? FontSize * (RectTransform.Canvas?.ScaleFactor ?? 1f) * PlayerTextScale;

    // The player's text size multiplies every text; the shrinking of a text to its rectangle still has the last word.
    private static float PlayerTextScale => Runtime.CurrentOrNull?.TryGetSystem<EventSystem>()?.TextScale ?? 1f;

    private TextStyle StyleFor(UiRect rect, float scale)
    {
        var align = HorizontalOf(Alignment);
        float wrap = Wrap ? MathF.Max(1f, rect.Width - TextRasterizer.Padding * 2) : 0f;
        var style = new TextStyle(MathF.Max(1f, FontSize * scale), wrap, align, Language ?? UiLanguage.Code, LineSpacing);
        // A mirrored interface turns every alignment round; elsewhere a right-to-left paragraph does.
        bool flip = align != HorizontalAlign.Center
            && (RectTransform.Mirrored || (RightToLeftAuto && TextShaper.Layout(FirstLine(Content), style with { WrapWidth = 0 }).RightToLeft));
        if (flip) style = style with { Align = align == HorizontalAlign.Left ? HorizontalAlign.Right : HorizontalAlign.Left };
        if (Overflow != TextOverflow.ShrinkToFit) return style;
        // Largest whole pixel size whose layout fits the rectangle with every word whole; a word is
        // broken only when even the floor cannot hold it. The floor is never gone under, and it is the
        // canvas's alone: a larger text size must not keep a text from shrinking into its place.
        int lo = (int)MathF.Max(1f, MathF.Ceiling(MinFontSize * scale / PlayerTextScale - 0.01f)), hi = (int)MathF.Max(lo, style.FontSize);
        if (Fits(style with { FontSize = hi }, rect)) return style with { FontSize = hi };
        if (!Fits(style with { FontSize = lo }, rect)) return style with { FontSize = lo };
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(style with { FontSize = mid }, rect)) lo = mid; else hi = mid - 1;
        }
        return style with { FontSize = lo };
    }

    private static string FirstLine(string s)
    {
        int n = s.IndexOf('\n');
        return n < 0 ? s : s[..n];
    }

    private bool Fits(TextStyle style, UiRect rect)
    {
        var layout = TextShaper.Layout(Content, style);
        if (layout.BrokeInsideWord) return false;
        return layout.Height + TextRasterizer.Padding * 2 <= rect.Height + 0.5f && layout.Width + TextRasterizer.Padding * 2 <= rect.Width + 0.5f;
    }

    internal static HorizontalAlign HorizontalOf(TextAnchor a) => ((int)a % 3) switch { 0 => HorizontalAlign.Left, 1 => HorizontalAlign.Center, _ => HorizontalAlign.Right };

    /// <summary>Gets the 0 (top), 1 (middle) or 2 (bottom) row of an anchor.</summary>
    internal static int VerticalOf(TextAnchor a) => (int)a / 3;
}
