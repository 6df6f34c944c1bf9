/*
 * Tests the loading and lookup of localized texts, mostly against a temporary folder of good and
 * damaged files that LanguageFiles writes. A test creates a LocalizationManager component, calls
 * MSetLanguage, and then reads texts through static lookups, so what is loaded is shared state
 * that a new Runtime clears. Log lines are checked as closely as return values, since they are how
 * a failed load shows itself. The later classes cover a store without files, the mapping from
 * system language to code, and the game's own English and Russian files.
 */
using System.Text.Json;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Localization;

/// <summary>A small content folder of language files, good and bad.</summary>
public sealed class LanguageFiles : IDisposable
{
    public LanguageFiles()
    {
        // A new folder with a unique name, so parallel test classes cannot touch each other's
        // files.
        Root = Directory.CreateTempSubdirectory("loc-").FullName;
        var dir = Path.Combine(Root, "Localization");
        Directory.CreateDirectory(dir);
        // Four entries, a number the tests rely on. The keys only_en and br are missing from the
        // Russian file, so a lookup there shows whether languages are merged.
        Write(dir, "en", """{"values":[{"key":"a","value":"en-a"},{"key":"only_en","value":"en only"},{"key":"br","value":"x<br>y"},{"key":"b","value":"en-b"}]}""");
        Write(dir, "ru", """{"values":[{"key":"a","value":"ru-a"},{"key":"b","value":"ру-б"}]}""");
        Write(dir, "empty", """{"values":[]}""");
        // Cut off in the middle of an entry, so the parser itself fails.
        Write(dir, "broken", """{"values":[{"key":"a","value":""");
        Write(dir, "novalues", """{"items":[]}""");
        // Valid JSON to the parser, but the escaped lone surrogates cannot be made into strings.
        Write(dir, "surrogate", """{"values":[{"key":"a","value":"\ud800"}]}""");
        // The first entry is good and the second is not, which tests whether a failed load leaves
        // its readable part behind.
        Write(dir, "surrogatekey", """{"values":[{"key":"b","value":"ok"},{"key":"\udc00x","value":"x"}]}""");
        Write(dir, "valuesobject", """{"values":{"key":"a","value":"b"}}""");
        Write(dir, "valuesnull", """{"values":null}""");
        Write(dir, "null", "null");
        Write(dir, "array", """[{"key":"a","value":"b"}]""");
        // Entries 0 to 3 are each bad in another way: null entry, null key, null value, no key at
        // all. Only entry 4 can be used.
        Write(dir, "nulls", """{"values":[null,{"key":null,"value":"x"},{"key":"a","value":null},{"value":"no key"},{"key":"b","value":"ok"}]}""");
        // Entry 1 repeats a key and entry 2 has a number as its key, which leaves two usable
        // texts.
        Write(dir, "dup", """{"values":[{"key":"a","value":"first"},{"key":"a","value":"second"},{"key":7,"value":"x"},{"key":"b","value":"b"}]}""");
        // Outside the store: a code must never reach it.
        File.WriteAllText(Path.Combine(Root, "secret.json"), """{"values":[{"key":"a","value":"leaked"}]}""");
    }

    public string Root { get; }

    private static void Write(string dir, string code, string json) => File.WriteAllText(Path.Combine(dir, code + ".json"), json);

    /// <summary>
    /// As a class fixture this is disposed once, after the last test of the class, so the tests
    /// share the folder and must not change it.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public class LocalizationManagerTests : GameTest, IClassFixture<LanguageFiles>
{
    public LocalizationManagerTests(LanguageFiles files) : base(contentRoot: files.Root) { }

    private static LocalizationManager Make() => new SceneObject("Localization").AddComponent<LocalizationManager>();

    /// <summary>
    /// Counts lines at the given level or above. Empty text is contained in every message, so
    /// Lines("", LogLevel.Error) counts all errors.
    /// </summary>
    private int Lines(string text, LogLevel level) => Runtime.Log.Captured.Count(e => e.Level >= level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Three kinds of failure share one outcome: no such file, a file with the wrong content, and a
    /// code that is refused. Each ends in English with its own error line.
    /// </summary>
    public static TheoryData<string, string, string?, string> Languages => new()
    {
        // code asked, code in effect, error line expected, text of key "a"
        { "ru", "ru", null, "ru-a" },
        { "en", "en", null, "en-a" },
        { "xx", "en", "Cannot find file! Localization/xx", "en-a" },
        { "broken", "en", "broken.json is not a language file", "en-a" },
        { "novalues", "en", "novalues.json is not a language file", "en-a" },
        { "surrogate", "en", "surrogate.json is not a language file", "en-a" },
        { "surrogatekey", "en", "surrogatekey.json is not a language file", "en-a" },
        { "valuesobject", "en", "valuesobject.json is not a language file", "en-a" },
        { "valuesnull", "en", "valuesnull.json is not a language file", "en-a" },
        { "null", "en", "null.json is not a language file", "en-a" },
        { "array", "en", "array.json is not a language file", "en-a" },
        { "../secret", "en", "refused language code", "en-a" },
        { "ru/../../secret", "en", "refused language code", "en-a" },
        { "..\\secret", "en", "refused language code", "en-a" },
        { "/etc/passwd", "en", "refused language code", "en-a" },
        { "", "en", "refused language code", "en-a" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_language_that_cannot_be_loaded_falls_back_to_english(string asked, string inEffect, string? error, string textOfA)
    {
        var m = Make();
        // The return value is the language in effect, not the one asked for: "xx" gives "en".
        Assert.Equal(inEffect, m.MSetLanguage(asked));
        Assert.Equal(inEffect, m.Language);
        Assert.Equal(textOfA, LocalizationManager.GetLocalizedValue("a"));
        // Ready even after a failed request, because the English fallback was loaded.
        Assert.True(LocalizationManager.IsReady);
        if (error is null) Assert.Equal(0, Lines("", LogLevel.Error));
        else Assert.Equal(1, Lines(error, LogLevel.Error));
        // Codes are checked before the store sees them, so the store never has to refuse a path.
        Assert.False(Runtime.Log.Contains("RESOURCES:"));
        // The file outside the language folder holds this text under the same key, so seeing it
        // would mean that a code had led out of the folder.
        Assert.NotEqual("leaked", LocalizationManager.GetLocalizedValue("a"));
    }

    [Fact]
    public void Loading_logs_the_file_and_the_number_of_entries()
    {
        var m = Make();
        m.MSetLanguage("en");
        m.MSetLanguage("empty");
        Assert.True(Runtime.Log.Contains("Data loaded, file: en.json, dictionary contains: 4 entries"));
        Assert.True(Runtime.Log.Contains("Data loaded, file: empty.json, dictionary contains: 0 entries"));
        // A valid file with no entries counts as loaded: the code stays "empty" and there is no
        // fallback to English.
        Assert.Equal("empty", m.Language);
        Assert.True(LocalizationManager.IsReady);
    }

    [Fact]
    public void Languages_do_not_merge_a_key_only_english_has_is_missing_in_russian()
    {
        var m = Make();
        m.MSetLanguage("en");
        Assert.Equal("en only", LocalizationManager.GetLocalizedValue("only_en"));
        m.MSetLanguage("ru");
        // A missing key gives a fixed text, not null and not the English text, even though English
        // was loaded just before.
        Assert.Equal("Localized text not found", LocalizationManager.GetLocalizedValue("only_en"));
        // Exactly one line at Info or above. The size lookup comes after this check, and a missing
        // key there gives 0.
        Assert.Equal(1, Lines("Localized text not found for key: only_en", LogLevel.Info));
        Assert.Equal(0, LocalizationManager.GetLocalizedValueSize("only_en"));
        Assert.Equal("ру-б", LocalizationManager.GetLocalizedValue("b"));
    }

    [Fact]
    public void Before_any_language_is_loaded_lookups_give_the_fixed_text_without_logging()
    {
        // The first lookup runs before any manager exists, the next ones with a manager that has
        // no language yet. Both must give the fixed text, and neither may log a missing key.
        Assert.Equal("Localized text not found", LocalizationManager.GetLocalizedValue("a"));
        Make();
        Assert.False(LocalizationManager.IsReady);
        Assert.Equal("Localized text not found", LocalizationManager.GetLocalizedValue("a"));
        Assert.Equal(0, LocalizationManager.GetLocalizedValueSize("a"));
        Assert.False(Runtime.Log.Contains("Localized text not found for key"));
    }

    [Theory]
    [InlineData("br", 6)]
    [InlineData("a", 4)]
    [InlineData("nothing", 0)]
    public void Size_counts_the_stored_text_with_the_line_break_marker(string key, int size)
    {
        Make().MSetLanguage("en");
        // For br the stored text is "x<br>y": one letter, four characters of marker and one letter
        // make 6. An unknown key gives 0 and, unlike a text lookup, logs nothing.
        Assert.Equal(size, LocalizationManager.GetLocalizedValueSize(key));
        Assert.False(Runtime.Log.Contains("Localized text not found for key"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_a_bad_entry_is_skipped()
    {
        var m = Make();
        // Bad entries do not make the whole file fail, so "dup" stays in effect.
        Assert.Equal("dup", m.MSetLanguage("dup"));
        Assert.Equal("first", LocalizationManager.GetLocalizedValue("a"));
        Assert.Equal("b", LocalizationManager.GetLocalizedValue("b"));
        Assert.Equal(1, Lines("repeats key \"a\"", LogLevel.Warning));
        Assert.Equal(1, Lines("entry 2 has no string key and value", LogLevel.Warning));
        // Four entries in the file come down to two: the repeat of a and the numeric key are left
        // out.
        Assert.True(Runtime.Log.Contains("Data loaded, file: dup.json, dictionary contains: 2 entries"));
    }

    [Fact]
    public void Null_entries_keys_and_values_are_skipped_each_with_a_warning()
    {
        var m = Make();
        Assert.Equal("nulls", m.MSetLanguage("nulls"));
        Assert.Equal(1, m.Count);
        Assert.Equal("ok", LocalizationManager.GetLocalizedValue("b"));
        // The warnings number entries from zero in file order, so a translator can find the bad
        // one.
        for (int i = 0; i < 4; i++) Assert.Equal(1, Lines($"entry {i} has no string key and value", LogLevel.Warning));
        // Skipped entries are warnings only. An error would mean that the file as a whole had been
        // refused.
        Assert.Equal(0, Lines("", LogLevel.Error));
    }

    [Fact]
    public void A_file_that_cannot_be_read_after_a_good_one_leaves_english_not_half_of_it()
    {
        var m = Make();
        m.MSetLanguage("ru");
        // Russian is loaded first, so there are two wrong outcomes to rule out: keeping its texts,
        // or keeping the bad file's entry for b, which is "ok".
        Assert.Equal("en", m.MSetLanguage("surrogatekey"));
        // Nothing of the bad file's readable start is left over.
        Assert.Equal("en-b", LocalizationManager.GetLocalizedValue("b"));
        // All four English entries and nothing more, so the fallback replaced the dictionary
        // instead of adding to it.
        Assert.Equal(4, m.Count);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_a_new_runtime_starts_fresh()
    {
        var first = Make();
        var second = Make();
        // The check for the second object's destruction comes after a frame has run.
        Frames(1);
        // The manager created first keeps the static Instance; the later one gives way.
        Assert.Same(first, LocalizationManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        first.MSetLanguage("en");
        Assert.True(LocalizationManager.IsReady);

        // Constructing another Runtime is enough to clear the static state, even with the same
        // content root. Without that, one test's language would leak into the next.
        using var fresh = new Runtime(new RuntimeOptions { ContentRoot = Runtime.Resources.Root });
        Assert.Null(LocalizationManager.Instance);
        Assert.False(LocalizationManager.IsReady);
    }
}

/// <summary>A store with no language files at all, "en" included.</summary>
public class NoLanguageFilesTests : GameTest
{
    /// <summary>
    /// The folder is created inside the base call because the content root must exist before
    /// GameTest sets up its runtime.
    /// </summary>
    public NoLanguageFilesTests() : base(contentRoot: Directory.CreateTempSubdirectory("noloc-").FullName) { }

    [Fact]
    public void Without_english_the_dictionary_stays_empty_and_the_code_is_english()
    {
        var m = new SceneObject("Localization").AddComponent<LocalizationManager>();
        // Russian is missing and so is the English fallback, yet the code returned is still "en".
        Assert.Equal("en", m.MSetLanguage("ru"));
        Assert.Equal(0, m.Count);
        // Differs from the empty file case: there a file was loaded with no entries, here nothing
        // was loaded, so the manager is not ready.
        Assert.False(LocalizationManager.IsReady);
        Assert.Equal("Localized text not found", LocalizationManager.GetLocalizedValue("night_on"));
        Assert.True(Runtime.Log.Contains("Cannot find file! Localization/ru", LogLevel.Error));
        Assert.True(Runtime.Log.Contains("Cannot find file! Localization/en", LogLevel.Error));
    }

    public override void Dispose()
    {
        // The path is read while the runtime is still up, and the folder is deleted only after the
        // base class has let go of it.
        var root = Runtime.Resources.Root;
        base.Dispose();
        Directory.Delete(root, recursive: true);
    }
}

public class LanguageTableTests : GameTest
{
    /// <summary>
    /// Several names do not give the code one might expect: both traditional Chinese names map to
    /// zhs, not zht, and Latin and Hindi map to en although the table has la and in. Names that are
    /// not known, the empty one included, give en.
    /// </summary>
    public static TheoryData<string, string> SystemLanguages => new()
    {
        { "English", "en" }, { "Russian", "ru" }, { "German", "de" }, { "French", "fr" }, { "Italian", "it" },
        { "Japanese", "ja" }, { "Spanish", "es" }, { "ChineseSimplified", "zhs" }, { "ChineseTraditional", "zhs" },
        { "Chinese", "zhs" }, { "Chinese (Traditional)", "zhs" }, { "Arabic", "ar" }, { "Bulgarian", "bg" },
        { "Portuguese", "pt" }, { "Hungarian", "hu" }, { "Vietnamese", "vi" }, { "Greek", "el" }, { "Danish", "da" },
        { "Latin", "en" }, { "Korean", "ko" }, { "Dutch", "nl" }, { "Norwegian", "no" }, { "Polish", "pl" },
        { "Romanian", "ro" }, { "Thai", "th" }, { "Turkish", "tr" }, { "Ukrainian", "uk" }, { "Finnish", "fi" },
        { "Czech", "cs" }, { "Swedish", "sv" }, { "Hindi", "en" },
        // Not in the table.
        { "Hebrew", "en" }, { "Indonesian", "en" }, { "Unknown", "en" }, { "", "en" }, { "Klingon", "en" },
    };

    [Theory]
    [MemberData(nameof(SystemLanguages))]
    public void The_system_language_maps_to_a_code(string systemLanguage, string code)
    {
        // GetLangLocal takes no argument; it reads the language from the runtime's device, so this
        // must be set before the call.
        Runtime.Device.SystemLanguage = systemLanguage;
        Assert.Equal(code, LocalizationManager.GetLangLocal());
    }

    [Fact]
    public void The_command_line_system_language_reaches_the_lookup()
    {
        // This runtime is created after the one of the base class, and the static lookup must
        // follow the newer one.
        using var r = new Runtime(new RuntimeOptions { SystemLanguage = "Japanese" });
        Assert.Equal("ja", LocalizationManager.GetLangLocal());
    }

    [Fact]
    public void The_language_table_lists_29_codes_in_menu_order()
    {
        // Joining the keys compares their order as well as their number, so a code that is added,
        // removed or moved fails here.
        Assert.Equal(
            "en ru de fr it ja es zhs zht ar bg pt hu vi el da la ko nl no pl ro th tr uk fi cs sv in",
            string.Join(' ', LocalizationManager.DictionaryLanguages.Keys));
        Assert.Equal("Chinese (Simplified)", LocalizationManager.DictionaryLanguages["zhs"]);
        Assert.Equal("India", LocalizationManager.DictionaryLanguages["in"]);
        // Every code the system language can give is in the table.
        foreach (var (name, _) in SystemLanguages.Select(r => ((string)r[0], (string)r[1])))
            Assert.Contains(LocalizationManager.CodeForSystemLanguage(name), LocalizationManager.DictionaryLanguages.Keys);
    }
}

/// <summary>The game's own "en" and "ru" files.</summary>
public class GameLanguageFilesTests : GameTest
{
    // Keys the game asks for by name, plus the first room's panel and on-screen buttons.
    private static readonly string[] s_usedKeys =
    [
        "night_on", "gameover", "dialog_information", "game_tol_title",
        "menu_paused", "menu_resume", "menu_quit", "ui_run", "ui_inventory", "ui_map", "ui_cancel",
    ];

    /// <summary>
    /// Parses the file directly instead of through the manager, which drops repeated keys; here
    /// they stay in the list and can be counted. ToList is needed because the query reads from the
    /// document, which is disposed on return.
    /// </summary>
    private static List<string> Keys(string code)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoResources, "Localization", code + ".json")));
        return doc.RootElement.GetProperty("values").EnumerateArray().Select(e => e.GetProperty("key").GetString()!).ToList();
    }

    [Fact]
    public void English_and_russian_have_the_same_keys_each_once()
    {
        var en = Keys("en");
        var ru = Keys("ru");
        // If a key were repeated, the distinct count would be lower than the full one.
        Assert.Equal(en.Count, en.Distinct().Count());
        Assert.Equal(ru.Count, ru.Distinct().Count());
        // Except works in one direction only, so both are needed to show that the key sets are
        // equal.
        Assert.Empty(en.Except(ru));
        Assert.Empty(ru.Except(en));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Each_file_loads_cleanly_with_a_text_for_every_used_key(string code)
    {
        var m = new SceneObject("Localization").AddComponent<LocalizationManager>();
        Assert.Equal(code, m.MSetLanguage(code));
        // Equal counts show that the manager skipped no entry and merged none.
        Assert.Equal(Keys(code).Count, m.Count);
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level >= LogLevel.Warning);
        foreach (var key in s_usedKeys)
        {
            var text = LocalizationManager.GetLocalizedValue(key);
            // The fixed text for a missing key is not blank, so the check for white space alone
            // would let a missing key pass.
            Assert.NotEqual("Localized text not found", text);
            Assert.False(string.IsNullOrWhiteSpace(text), key);
        }
        // Russian texts are Cyrillic, not copies of the English ones.
        if (code == "ru") Assert.Contains(LocalizationManager.GetLocalizedValue("menu_resume"), c => c is >= 'А' and <= 'я');
    }
}
