using System.Diagnostics;
using Icu;

namespace Nightfall.Engine.Text;

/// <summary>
/// Where a line may break, by the Unicode line-breaking rules of the ICU library the runtime
/// already loads for globalization (icu.net over the system's libicu), with ICU's dictionaries
/// for scripts written without spaces (Thai). On top of ICU: Korean keeps its words whole and
/// breaks at spaces. Without ICU on the machine it falls back to a small rule set of its own
/// (spaces, between CJK characters, never before closing nor after opening punctuation) and says
/// so once in the log.
/// </summary>
public static class LineBreaks
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, BreakIterator> s_iterators = new(StringComparer.Ordinal);
    private static Task<bool>? s_init;
    private static string? s_failure;

    /// <summary>Gets whether ICU answers (false until it has loaded, and where it cannot).</summary>
    public static bool UsesIcu => s_init is { IsCompletedSuccessfully: true, Result: true };

    /// <summary>Gets why ICU could not be used, or null.</summary>
    public static string? Failure => s_failure;

    /// <summary>Gets the milliseconds ICU took to load on its worker (0 before it has).</summary>
    public static double LoadMilliseconds { get; private set; }

    /// <summary>
    /// Loads ICU on a worker, so that the first text that wraps does not wait for it; the first
    /// caller of <see cref="Opportunities"/> waits for that worker if it is still busy.
    /// </summary>
    public static void WarmUp()
    {
        lock (s_lock) s_init ??= Task.Run(Load);
    }

    private static bool Load()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            Wrapper.Init();
            // The first iterator reads the rules and the Thai dictionary; paying for it here keeps it off the frame.
            using (var probe = BreakIterator.CreateLineInstance(new Locale("th")))
            {
                probe.SetText("บ้านเงียบ");
                while (probe.MoveNext() != BreakIterator.DONE) { }
            }
            LoadMilliseconds = clock.Elapsed.TotalMilliseconds;
            Runtime.CurrentOrNull?.Log.Info($"TEXT: lines break by ICU {Wrapper.IcuVersion} (loaded in {LoadMilliseconds:F0} ms on a worker)");
            return true;
        }
        catch (Exception e)
        {
            s_failure = $"{e.GetType().Name}: {e.Message}";
            Runtime.CurrentOrNull?.Log.Warning("TEXT: ICU cannot be loaded (" + s_failure + "); lines break at spaces and between CJK characters only");
            return false;
        }
    }

    /// <summary>
    /// Gets, for each UTF-16 index of <paramref name="text"/> (0..Length), whether a new line may
    /// start there. Index 0 and Length are never break points. <paramref name="language"/> is the
    /// game's language code ("th", "ja", "ko", "zht").
    /// </summary>
    public static bool[] Opportunities(string text, string? language)
    {
        var result = new bool[text.Length + 1];
        if (text.Length < 2) return result;
        WarmUp();
        bool icu;
        try { icu = s_init!.GetAwaiter().GetResult(); }
        catch (Exception) { icu = false; }
        if (!icu || !IcuOpportunities(text, language, result)) SimpleOpportunities(text, result);
        result[0] = false;
        result[text.Length] = false;
        KeepKoreanWords(text, result);
        return result;
    }

    private static bool IcuOpportunities(string text, string? language, bool[] into)
    {
        lock (s_lock)
        {
            try
            {
                var locale = IcuLocale(language);
                if (!s_iterators.TryGetValue(locale, out var it))
                    s_iterators[locale] = it = BreakIterator.CreateLineInstance(new Locale(locale));
                it.SetText(text);
                it.MoveFirst();
                for (int b = it.MoveNext(); b != BreakIterator.DONE; b = it.MoveNext())
                    if (b > 0 && b < text.Length) into[b] = true;
                return true;
            }
            catch (Exception e)
            {
                Runtime.CurrentOrNull?.Log.Warning($"TEXT: ICU could not break a line ({e.GetType().Name}: {e.Message}); the simple rules stand in");
                return false;
            }
        }
    }

    /// <summary>The ICU locale for a game language code; only the language part matters for line breaking.</summary>
    internal static string IcuLocale(string? language) => language switch
    {
        null or "" => "en",
        // Japanese typesetting keeps small kana and the long-vowel mark off the start of a line.
        "ja" => "ja@lb=strict",
        "zhs" => "zh_Hans",
        "zht" => "zh_Hant",
        "in" => "hi",
        "no" => "nb",
        _ => language,
    };

    /// <summary>
    /// Korean sets words apart with spaces: a break between two Hangul letters is taken away, as a
    /// Korean reader expects (keep-all). A word too wide for its line still breaks, as any word does.
    /// </summary>
    private static void KeepKoreanWords(string text, bool[] breaks)
    {
        for (int i = 1; i < text.Length; i++)
            if (breaks[i] && IsHangul(text[i - 1]) && IsHangul(text[i])) breaks[i] = false;
    }

    private static bool IsHangul(char c) => c is >= '\uAC00' and <= '\uD7AF' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';

    // The rules without ICU: after a space, and between two CJK characters unless punctuation forbids it.
    private static void SimpleOpportunities(string text, bool[] into)
    {
        for (int i = 1; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            char a = text[i - 1], b = text[i];
            if (IsSpace(a) && !IsSpace(b)) into[i] = true;
            else if ((IsCjk(a) || IsCjk(b)) && !IsSpace(b) && !IsClosing(b) && !IsOpening(a)) into[i] = true;
        }
    }

    private static bool IsSpace(char c) => c is ' ' or '\u3000' or '\u200B';

    private static bool IsCjk(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\u3000' and <= '\u303F' or >= '\uFF00' and <= '\uFFEF';

    internal static bool IsClosing(char c) => c is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '」' or '』' or '）' or '】' or '》' or '〉' or '”' or '’'
        or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or 'ー' or '…' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ';

    internal static bool IsOpening(char c) => c is '「' or '『' or '（' or '【' or '《' or '〈' or '“' or '‘' or '(' or '[';
}
