using System.Globalization;
using System.Text;

namespace Nightfall.Engine;

/// <summary>
/// Outside text (a replay line, a path, a configuration value) made fit for a log line or an error
/// message: control and other invisible characters shown escaped ("\x1b", "\x00", "\u202e", "\r"),
/// lone surrogates shown by their code, and long text cut with an ellipsis and its full length.
/// </summary>
public static class LogText
{
    /// <summary>The characters of outside text a message shows at most.</summary>
    public const int DefaultMax = 200;

    /// <summary>Escapes and cuts <paramref name="text"/> to at most <paramref name="max"/> of its characters.</summary>
    public static string Escape(string? text, int max = DefaultMax)
    {
        if (string.IsNullOrEmpty(text)) return "";
        max = Math.Max(1, max);
        int n = Math.Min(text.Length, max);
        // Never cut between the halves of a pair.
        if (n < text.Length && char.IsHighSurrogate(text[n - 1]) && char.IsLowSurrogate(text[n])) n--;
        if (n == text.Length && !NeedsEscape(text)) return text;
        var sb = new StringBuilder(n + 16);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (i + 1 < n) { sb.Append(c).Append(text[i + 1]); i++; }
                else sb.Append(Hex4(c));
                continue;
            }
            if (char.IsSurrogate(c)) { sb.Append(Hex4(c)); continue; }
            switch (c)
            {
                case '\t': sb.Append("\\t"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
            }
            if (c < 0x20 || c == 0x7f) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else if (IsInvisible(c)) sb.Append(Hex4(c));
            else sb.Append(c);
        }
        if (n < text.Length) sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary><see cref="Escape"/> in double quotes.</summary>
    public static string Quote(string? text, int max = DefaultMax) => "\"" + Escape(text, max) + "\"";

    private static bool NeedsEscape(string text)
    {
        foreach (char c in text)
            if (c < 0x20 || c == 0x7f || char.IsSurrogate(c) || IsInvisible(c)) return true;
        return false;
    }

    // C1 controls, and the marks that reorder or hide text or break lines where none is seen.
    private static bool IsInvisible(char c)
        => c is >= '\u0080' and <= '\u009f'
            or >= '\u200b' and <= '\u200f'
            or >= '\u2028' and <= '\u202e'
            or >= '\u2060' and <= '\u2069'
            or '\ufeff';

    private static string Hex4(char c) => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture);
}
