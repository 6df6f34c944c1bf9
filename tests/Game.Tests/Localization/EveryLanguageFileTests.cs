/*
 * Checks the repository's language files against the English one and proves the checker itself on
 * small broken samples. Read turns bytes into entries and a list of problems, and Check adds to
 * that same list as it compares keys, placeholders and glyphs with the English texts. Faults are
 * collected as strings rather than thrown, so one run shows many of them. The theory over Codes
 * feeds real files through this path, while the other tests feed it JSON written inline.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Nightfall.Engine.Text;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Localization;

/// <summary>
/// Every language file of the table against "en": the same keys, each once, no empty text, the
/// same placeholders, valid UTF-8 without lone surrogates, and every character drawable by the
/// fonts the game draws that language with.
/// </summary>
public sealed partial class EveryLanguageFileTests : GameTest
{
    public static TheoryData<string> Codes()
    {
        // The codes come from the game's own table, so a language added there is tested without a
        // change here, and fails until its file exists.
        var data = new TheoryData<string>();
        foreach (var code in LocalizationManager.DictionaryLanguages.Keys) data.Add(code);
        return data;
    }

    private static byte[] FileBytes(string code) => File.ReadAllBytes(Path.Combine(RepoResources, "Localization", code + ".json"));

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_file_is_complete_and_every_character_can_be_drawn(string code)
    {
        // English goes through the same strict reader. ToDictionary throws on a repeated key, so a
        // duplicate in en.json stops the test here, before Check runs.
        var en = Read(FileBytes("en"), out var enProblems).ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
        Assert.Empty(enProblems);
        // Guards against a nearly empty English file, against which the other comparisons would
        // prove little.
        Assert.True(en.Count > 100, $"en has {en.Count} entries");
        var problems = Check(code, FileBytes(code), en);
        // At most 40 problems are printed, to keep the failure message readable; the test fails on
        // the first one all the same.
        Assert.True(problems.Count == 0, $"{code}.json:\n  " + string.Join("\n  ", problems.Take(40)));
    }

    // Each broken file shows the fault it holds, by key.
    [Theory]
    [InlineData("""{"values":[{"key":"a","value":"Ein %count% Tür"},{"key":"b","value":"x<br>y"}]}""", "c: no entry")]
    [InlineData("""{"values":[{"key":"a","value":"%count% Türen"},{"key":"b","value":"x<br>y"},{"key":"c","value":"  "}]}""", "c: empty text")]
    [InlineData("""{"values":[{"key":"a","value":"%count% Türen %count%"},{"key":"b","value":"x<br>y"},{"key":"c","value":"z"}]}""", "a: placeholders %count% %count% differ from en's %count%")]
    [InlineData("""{"values":[{"key":"a","value":"%anzahl% Türen"},{"key":"b","value":"x<br>y"},{"key":"c","value":"z"}]}""", "a: placeholders %anzahl% differ from en's %count%")]
    [InlineData("""{"values":[{"key":"a","value":"%count% Türen"},{"key":"b","value":"x<br/>y"},{"key":"c","value":"z"}]}""", "b: placeholders <br/> differ from en's <br>")]
    [InlineData("""{"values":[{"key":"a","value":"%count% Türen"},{"key":"b","value":"x<br>y"},{"key":"c","value":"z"},{"key":"a","value":"again"}]}""", "a: key repeated")]
    [InlineData("""{"values":[{"key":"a","value":"%count% Türen"},{"key":"b","value":"x<br>y"},{"key":"c","value":"z"},{"key":"d","value":"extra"}]}""", "d: key not in en")]
    [InlineData("""{"values":[{"key":"a","value":"%count% \ud800Türen"},{"key":"b","value":"x<br>y"},{"key":"c","value":"z"}]}""", "entry 0: not a string")]
    [InlineData("""{"values":[{"key":"a","value":"%count% Türen ሀ"},{"key":"b","value":"x<br>y"},{"key":"c","value":"z"}]}""", "a: no glyph for U+1200 'ሀ'")]
    [InlineData("""{"values":[{"key":"a","value":"%count% 門"},{"key":"b","value":"x<br>y"},{"key":"c","value":"z 👻"}]}""", "c: no glyph for U+1F47B '👻'")]
    public void A_broken_file_is_reported_by_key(string json, string expected)
    {
        // The English side of the samples: a has a percent placeholder, b a tag and c plain text,
        // so each sample can break one rule at a time.
        var en = new Dictionary<string, string> { ["a"] = "%count% doors", ["b"] = "one<br>two", ["c"] = "three" };
        var problems = Check("de", Encoding.UTF8.GetBytes(json), en);
        // Contains rather than an exact list, because one fault can cause another: an unreadable
        // entry 0 also leaves "a: no entry".
        Assert.Contains(expected, problems);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_and_a_byte_order_mark_are_reported()
    {
        var en = new Dictionary<string, string> { ["a"] = "x" };
        var bad = Encoding.UTF8.GetBytes("""{"values":[{"key":"a","value":"T_r"}]}""");
        // The byte after it is the letter r, which cannot continue a two-byte sequence, so strict
        // decoding must fail.
        bad[Array.IndexOf(bad, (byte)'_')] = 0xC3; // a lead byte with no continuation
        Assert.Contains(Check("de", bad, en), p => p.StartsWith("not valid UTF-8", StringComparison.Ordinal));
        var bom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("""{"values":[{"key":"a","value":"x"}]}""")).ToArray();
        Assert.Contains("starts with a byte order mark", Check("de", bom, en));
        // The same text without the mark gives no problems, which shows that the mark alone caused
        // the report above.
        Assert.Empty(Check("de", Encoding.UTF8.GetBytes("""{"values":[{"key":"a","value":"x"}]}"""), en));
    }

    /// <summary>
    /// Matches three shapes: a name of letters and underscores between percent signs, anything in
    /// angle brackets, and anything in braces. A lone percent sign as in "100%" is not matched.
    /// </summary>
    [GeneratedRegex(@"%[A-Za-z_]+%|<[^>]*>|\{[^}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorted, so a translation may move placeholders, but repeats are kept. Both
    /// "x&lt;br&gt;%count%" and "%count%&lt;br&gt;x" give "%count% &lt;br&gt;", while a second
    /// %count% makes the strings differ.
    /// </summary>
    private static string Placeholders(string text) => string.Join(' ', Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));

    private static List<string> Check(string code, byte[] bytes, IReadOnlyDictionary<string, string> en)
    {
        // Entries that could be read are still checked when Read reports problems, and later
        // findings go into the list it returned.
        var entries = Read(bytes, out var problems);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in entries)
        {
            // The key is recorded before the other checks, so an entry with empty text is not also
            // reported as missing. For a repeated key only the first entry is examined further.
            if (!seen.Add(key)) { problems.Add($"{key}: key repeated"); continue; }
            if (!en.TryGetValue(key, out var english)) { problems.Add($"{key}: key not in en"); continue; }
            if (string.IsNullOrWhiteSpace(value)) { problems.Add($"{key}: empty text"); continue; }
            var mine = Placeholders(value);
            if (mine != Placeholders(english)) problems.Add($"{key}: placeholders {mine} differ from en's {Placeholders(english)}");
            for (int i = 0; i < value.Length; i++)
            {
                // A valid pair takes two chars. The extra step here plus the loop's own skips
                // both, so the low half is not taken for a lone surrogate.
                if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) { i++; continue; }
                if (char.IsSurrogate(value[i])) problems.Add($"{key}: lone surrogate at {i}");
            }
            // Shaping with the language code makes the glyph check use that language's fonts. The
            // missing characters are whole code points, such as 1F47B for the ghost.
            var layout = TextShaper.Layout(value, new TextStyle(32f, Language: code));
            foreach (var c in layout.MissingCharacters)
                problems.Add($"{key}: no glyph for U+{c:X4} '{char.ConvertFromUtf32(c)}'");
        }
        // Runs last, because seen must hold all the file's readable keys first.
        foreach (var key in en.Keys)
            if (!seen.Contains(key)) problems.Add($"{key}: no entry");
        return problems;
    }

    /// <summary>Reads a language file strictly: UTF-8 without a byte order mark, then its entries in file order.</summary>
    private static List<(string Key, string Value)> Read(byte[] bytes, out List<string> problems)
    {
        problems = new List<string>();
        var entries = new List<(string, string)>();
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) problems.Add("starts with a byte order mark");
        // The second argument makes the decoder throw on bad bytes. By default it would put in
        // replacement characters and hide the fault. The decoded string is not needed.
        try { _ = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException e)
        {
            problems.Add($"not valid UTF-8 at byte {e.Index}");
            // No entries are returned, so Check will also list every English key as missing.
            return entries;
        }
        try
        {
            // Bad UTF-8 has already returned, so a problem at this point can only be the byte
            // order mark, and its three bytes are skipped before parsing.
            using var doc = JsonDocument.Parse(bytes.AsMemory(problems.Count > 0 ? 3 : 0));
            int index = 0;
            foreach (var entry in doc.RootElement.GetProperty("values").EnumerateArray())
            {
                // An escaped lone surrogate ("\ud800") is valid JSON but no string.
                try { entries.Add((entry.GetProperty("key").GetString()!, entry.GetProperty("value").GetString()!)); }
                catch (InvalidOperationException) { problems.Add($"entry {index}: not a string"); }
                // Counts failed entries too, so the reported number is the zero-based place in the
                // file.
                index++;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Reached for broken JSON, a missing "values", or one that is not an array. An entry
            // lacking its key or value property also lands here and ends the reading, but entries
            // read before it are kept.
            problems.Add($"not a language file: {e.Message}");
        }
        return entries;
    }

    // The language file's texts as the game will key them, for other tests.
    internal static Dictionary<string, string> Texts(string code)
        => Read(FileBytes(code), out _).GroupBy(e => e.Key).ToDictionary(g => g.Key, g => g.First().Value, StringComparer.Ordinal);
}
