/*
 * Classifies code points for text shaping and converts between strings and code point arrays.
 * Scripts.Of maps a code point to a script by block ranges and asks IsNeutral about what no range
 * claims, while Extends tells which code points join the one before them. FlavourFor settles the
 * form of ideographs from the language code, or else from the text itself. The methods keep no
 * state.
 */
using System.Globalization;
using System.Text;

namespace Nightfall.Engine.Text;

/// <summary>The scripts the game's 29 languages are written in, as far as shaping cares.</summary>
internal enum TextScript { Common, Latin, Arabic, Thai, Devanagari, Han, Kana, Hangul }

/// <summary>Which regional form CJK ideographs take.</summary>
internal enum CjkFlavour { Simplified, Traditional, Japanese, Korean }

internal static class Scripts
{
    /// <summary>
    /// The block ranges are tested before neutrality and win over it: the Arabic comma U+060C
    /// counts as Arabic, not Common. Letters outside the listed blocks, such as Greek or Cyrillic,
    /// end up as Latin.
    /// </summary>
    public static TextScript Of(int c) => c switch
    {
        >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => TextScript.Arabic,
        >= 0x0E00 and <= 0x0E7F => TextScript.Thai,
        >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF => TextScript.Devanagari,
        >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F => TextScript.Kana,
        >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F => TextScript.Hangul,
        >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF => TextScript.Han,
        >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF65 => TextScript.Common,
        _ when IsNeutral(c) => TextScript.Common,
        _ => TextScript.Latin,
    };

    /// <summary>Spaces, digits, punctuation and symbols: they take the script around them.</summary>
    public static bool IsNeutral(int c)
    {
        if (c < 0x80) return !char.IsAsciiLetter((char)c);
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        // Numbers are absent from this list, so digits beyond ASCII are neutral too, while
        // combining marks are not.
        return cat is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark);
    }

    /// <summary>Combining marks, joiners and variation selectors stay with the character before them.</summary>
    public static bool Extends(int c)
    {
        // The two joiners have the Unicode category Format, so the mark test below would miss
        // them.
        if (c is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    public static bool IsRightToLeft(TextScript s) => s == TextScript.Arabic;

    /// <summary>Whether a line may break between two characters of this script without a space.</summary>
    public static bool BreaksAnywhere(TextScript s) => s is TextScript.Han or TextScript.Kana;

    public static CjkFlavour FlavourFor(string? language, string text)
    {
        switch (language)
        {
            case "zht": return CjkFlavour.Traditional;
            case "ja": return CjkFlavour.Japanese;
            case "ko": return CjkFlavour.Korean;
            case "zhs": return CjkFlavour.Simplified;
        }
        // Ideographs alone do not tell the languages apart, so the first kana or hangul decides:
        // "漢字かな" gives Japanese, while "漢字" falls through to Simplified.
        foreach (var r in text.EnumerateRunes())
        {
            var s = Of(r.Value);
            if (s == TextScript.Kana) return CjkFlavour.Japanese;
            if (s == TextScript.Hangul) return CjkFlavour.Korean;
        }
        return CjkFlavour.Simplified;
    }

    public static int[] Codepoints(string text)
    {
        // The UTF-16 length is an upper bound, since a surrogate pair becomes one entry. Indexes
        // into the result are therefore not string indexes. An unpaired surrogate comes out as
        // U+FFFD.
        var list = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    public static string FromCodepoints(ReadOnlySpan<int> cps)
    {
        var sb = new StringBuilder(cps.Length);
        // ConvertFromUtf32 throws for surrogate values and for values above 0x10FFFF; Codepoints
        // produces neither.
        foreach (var c in cps) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }
}
