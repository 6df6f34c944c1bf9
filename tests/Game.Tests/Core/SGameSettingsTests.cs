/*
 * Checks how the settings record is written to the preference key GAME_DATA, read back, and
 * replaced or corrected when the text is bad. Most tests put a text straight into the preferences,
 * call SGameSettings.Load on them, then look at the record, the captured log and the
 * GAME_DATA_CORRUPT keys that hold refused texts. The flag isnew runs through the cases: Save
 * stores it false, a first start has it true, and a clamped number turns it true again. The second
 * class repeats the round trip through a prefs.json in a temporary folder, where the write runs on
 * a worker and must be waited for before the file is read.
 */
using System.Text.Json;
using Nightfall.Engine;
using Nightfall.Engine.Storage;
using Nightfall.Game.Core;

namespace Nightfall.Game.Tests.Core;

public class SGameSettingsTests : GameTest
{
    /// <summary>
    /// Compared as a sequence, so both the names and their order count. A member added to or moved
    /// in the record has to change here and in the literal text of the stored-form test.
    /// </summary>
    private static readonly string[] s_order =
        ["isnew", "lang", "music", "effects", "voices", "mouse", "invertmousey", "lockfps", "headbob", "showfps", "vibro", "gamepad", "time", "day"];

    private PreferencesStore Prefs => Runtime.Preferences;

    /// <summary>
    /// The state expected whenever no usable record exists. It is not what the plain constructor
    /// gives: gamepad is true here, while a record made with new is stored with gamepad false, as
    /// the stored-form test shows.
    /// </summary>
    private static void AssertFirstStart(SGameSettings s)
    {
        Assert.True(s.isnew);
        Assert.True(s.gamepad);
        Assert.Equal("", s.lang);
        Assert.Equal(-20f, s.music);
        Assert.Equal(0f, s.effects);
        Assert.Equal(0f, s.voices);
        Assert.Equal(0.3f, s.mouse);
        Assert.True(s.headbob);
        Assert.True(s.vibro);
        Assert.False(s.invertmousey || s.lockfps || s.showfps);
        Assert.Equal(0f, s.time);
        Assert.Equal("", s.day);
    }

    [Fact]
    public void The_stored_form_has_every_field_in_order_and_isnew_false()
    {
        new SGameSettings().Save(Prefs);
        // The whole text is compared, so number formatting counts too: -20 must not become -20.0,
        // and 0.3 must not show the digits of a float widened to a double.
        Assert.Equal(
            """{"isnew":false,"lang":"","music":-20,"effects":0,"voices":0,"mouse":0.3,"invertmousey":false,"lockfps":false,"headbob":true,"showfps":false,"vibro":true,"gamepad":false,"time":0,"day":""}""",
            Prefs.GetString("GAME_DATA"));
        Assert.True(Runtime.Log.Contains("SGameSettings.Save(): {\"isnew\":false"));
    }

    [Fact]
    public void A_changed_record_comes_back_field_for_field()
    {
        // Each value but gamepad differs from the first start's, so a member lost on the way would
        // come back as its default and break the comparison. The day "07" also shows that it stays
        // a string, since a number would lose its leading zero.
        var s = new SGameSettings
        {
            lang = "ru", music = -35.5f, effects = -3f, voices = -7f, mouse = 0.75f, invertmousey = true, lockfps = true,
            headbob = false, showfps = true, vibro = false, gamepad = true, time = 1234.125f, day = "07",
        };
        s.Save(Prefs);
        // Save has to leave the record in memory agreeing with the text it wrote, where isnew is
        // false; otherwise the two ToJson texts compared below would differ.
        Assert.False(s.isnew);
        using (var doc = JsonDocument.Parse(Prefs.GetString("GAME_DATA")))
            Assert.Equal(s_order, doc.RootElement.EnumerateObject().Select(m => m.Name));

        var back = SGameSettings.Load(Prefs);
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.False(back.isnew);
        Assert.Equal(1234.125f, back.time);
        Assert.Equal("07", back.day);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nothing_stored_gives_the_first_start_record_in_gamepad_mode(string? stored)
    {
        // With null the key is never written, with "" it exists but is empty. Both count as
        // nothing stored, not as damage, so no text is kept aside and no warning is logged.
        if (stored is not null) Prefs.SetString("GAME_DATA", stored);
        AssertFirstStart(SGameSettings.Load(Prefs));
        Assert.False(Prefs.HasKey("GAME_DATA_CORRUPT"));
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"music\":-20,")]
    [InlineData("[1,2,3]")]
    [InlineData("42")]
    [InlineData("\"GAME_DATA\"")]
    [InlineData("{\"music\":\"loud\"}")]
    [InlineData("{\"isnew\":1}")]
    [InlineData("{\"lang\":5}")]
    [InlineData("{\"lang\":null}")]
    [InlineData("{\"gamepad\":\"true\"}")]
    [InlineData("{\"mouse\":1e999}")]
    [InlineData("{\"day\":{}}")]
    // Valid JSON to the parser, but no string can be made of an escaped lone surrogate.
    [InlineData("{\"lang\":\"\\ud800\"}")]
    [InlineData("{\"isnew\":false,\"lang\":\"en\",\"day\":\"0\\udc007\"}")]
    [InlineData("{\"lang\":\"\\udfff\\ud800\"}")]
    public void An_unreadable_text_is_logged_kept_aside_and_the_game_starts_from_the_defaults(string stored)
    {
        // The cases are broken syntax, a root that is not an object, and members of the wrong type
        // or, like 1e999, beyond a float. One bad member discards the whole record: where "lang"
        // is "en" and only "day" is bad, lang still comes back empty and isnew true.
        Prefs.SetString("GAME_DATA", stored);
        var s = SGameSettings.Load(Prefs);
        AssertFirstStart(s);
        Assert.Equal(stored, Prefs.GetString("GAME_DATA_CORRUPT"));
        Assert.True(Runtime.Log.Contains("SGameSettings.Load(): the stored settings are unreadable", LogLevel.Error));

        // The first application writes the defaults over it; the kept text stays.
        s.Save(Prefs);
        Assert.Equal(stored, Prefs.GetString("GAME_DATA_CORRUPT"));
        Assert.True(SGameSettings.TryParse(Prefs.GetString("GAME_DATA"), out _, out _));
    }

    [Fact]
    public void A_second_unreadable_text_does_not_overwrite_the_first_kept_one()
    {
        Prefs.SetString("GAME_DATA", "{broken one");
        SGameSettings.Load(Prefs);
        // Load leaves GAME_DATA as it was, so this second call meets the same bad text. It must
        // recognise the copy already kept and take no new key; the missing GAME_DATA_CORRUPT_3 at
        // the end proves it.
        SGameSettings.Load(Prefs);
        Prefs.SetString("GAME_DATA", "{broken two");
        SGameSettings.Load(Prefs);
        Assert.Equal("{broken one", Prefs.GetString("GAME_DATA_CORRUPT"));
        Assert.Equal("{broken two", Prefs.GetString("GAME_DATA_CORRUPT_2"));
        Assert.False(Prefs.HasKey("GAME_DATA_CORRUPT_3"));
    }

    [Fact]
    public void Members_are_read_by_name_missing_ones_keep_defaults_and_unknown_ones_are_ignored()
    {
        // An unknown member is never turned into a string, so even a lone surrogate there does no harm.
        Prefs.SetString("GAME_DATA", """{"extra":[1,{"x":2}],"day":"31","music":-5,"isnew":false,"note":"\ud800"}""");
        // The members stand in another order than Save writes them, and gamepad and mouse are
        // absent, so their values below can come only from the first start's defaults.
        var s = SGameSettings.Load(Prefs);
        Assert.Equal(-5f, s.music);
        Assert.Equal("31", s.day);
        Assert.False(s.isnew);
        Assert.True(s.gamepad);
        Assert.Equal(0.3f, s.mouse);
        Assert.False(Prefs.HasKey("GAME_DATA_CORRUPT"));
    }

    [Theory]
    // Every absent member takes the first start's value: a partial record must not start touch mode on a desktop.
    [InlineData("""{"lang":"ru","mouse":0.9}""", "ru", 0.9f, true)]
    [InlineData("""{"isnew":false}""", "", 0.3f, false)]
    [InlineData("""{}""", "", 0.3f, true)]
    public void A_partial_record_takes_the_first_start_defaults_for_what_it_lacks(string stored, string lang, float mouse, bool isnew)
    {
        Prefs.SetString("GAME_DATA", stored);
        var s = SGameSettings.Load(Prefs);
        Assert.Equal(lang, s.lang);
        Assert.Equal(mouse, s.mouse);
        Assert.Equal(isnew, s.isnew);
        // The expected record is a first start with just the three given values replaced.
        // Comparing the whole texts then covers every absent member without naming it.
        var first = SGameSettings.FirstStart();
        first.lang = lang;
        first.mouse = mouse;
        first.isnew = isnew;
        Assert.Equal(first.ToJson(), s.ToJson());
        Assert.True(s.gamepad);
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("mouse", 3e38, 5.0)]
    [InlineData("mouse", 0.0, 0.01)]
    [InlineData("mouse", -2.0, 0.01)]
    [InlineData("music", 40.0, 0.0)]
    [InlineData("music", -1e30, -80.0)]
    [InlineData("effects", -200.0, -80.0)]
    [InlineData("effects", 6.0, 0.0)]
    [InlineData("voices", 3e38, 0.0)]
    [InlineData("time", -5.0, 0.0)]
    [InlineData("time", 3e38, 1e9)]
    public void A_stored_number_out_of_its_range_is_clamped_logged_and_marked_for_writing(string member, double stored, double expected)
    {
        // isnew is stored as false, so the true found after loading can come only from the
        // clamping. 3e38 still fits a float and is clamped, for example to 5 for mouse, whereas
        // 1e999 makes the whole text unreadable.
        var json = new Dictionary<string, object> { ["isnew"] = false, ["lang"] = "en", [member] = stored };
        Prefs.SetString("GAME_DATA", JsonSerializer.Serialize(json));
        var s = SGameSettings.Load(Prefs);
        // Going through ToJson lets one test reach whichever member the case names.
        using var doc = JsonDocument.Parse(s.ToJson());
        Assert.Equal((float)expected, doc.RootElement.GetProperty(member).GetSingle());
        Assert.True(s.isnew);
        Assert.Single(Runtime.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith($"SGameSettings.Load(): \"{member}\"", StringComparison.Ordinal));
        Assert.False(Prefs.HasKey("GAME_DATA_CORRUPT"));
    }

    [Theory]
    [InlineData("mouse", 0.01)]
    [InlineData("mouse", 5.0)]
    [InlineData("music", -80.0)]
    [InlineData("effects", 0.0)]
    [InlineData("time", 123456.0)]
    public void A_number_inside_its_range_is_kept_without_a_word(string member, double stored)
    {
        // The limits themselves belong to the range: mouse 0.01 and 5 and music -80 are kept.
        // Nothing was corrected, so isnew stays false and no write is called for.
        Prefs.SetString("GAME_DATA", JsonSerializer.Serialize(new Dictionary<string, object> { ["isnew"] = false, [member] = stored }));
        var s = SGameSettings.Load(Prefs);
        using var doc = JsonDocument.Parse(s.ToJson());
        Assert.Equal((float)stored, doc.RootElement.GetProperty(member).GetSingle());
        Assert.False(s.isnew);
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("ru", "ru")]
    [InlineData("zht", "zht")]
    [InlineData("in", "in")]
    [InlineData("", "")]
    // A path-safe code outside the table reaches the language load, which falls back to "en" without its file.
    [InlineData("xx", "xx")]
    [InlineData("EN", "EN")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("../../secret", "")]
    [InlineData("ru/../../etc/passwd", "")]
    [InlineData("C:\\\\Windows", "")]
    public void Only_a_code_with_path_characters_is_dropped_at_loading(string lang, string expected)
    {
        // The serializer escapes backslashes, so the text is valid JSON and just the code is
        // judged. A refused code is dropped whole, not cut short: "ru/../../etc/passwd" gives "",
        // not "ru". Case and unknown codes do not matter at this stage.
        Prefs.SetString("GAME_DATA", JsonSerializer.Serialize(new Dictionary<string, object> { ["isnew"] = false, ["lang"] = lang }));
        Assert.Equal(expected, SGameSettings.Load(Prefs).lang);
    }
}

/// <summary>The record against a preferences file in a data folder.</summary>
public class SGameSettingsFileTests : GameTest
{
    /// <summary>
    /// Static because the path is handed to the base constructor, before instance fields can be
    /// used. Dispose deletes the folder after a test, so it serves the single test of this class;
    /// another test would need a folder of its own.
    /// </summary>
    private static readonly string s_dir = Directory.CreateTempSubdirectory("settings-").FullName;

    public SGameSettingsFileTests() : base(dataDir: s_dir) { }

    [Fact]
    public void Save_reaches_the_file_and_a_new_session_reads_it_back()
    {
        // The folder is new, so this is a first start record. That is why gamepad is still true
        // after the round trip.
        var s = SGameSettings.Load();
        s.lang = "en";
        s.Save();
        // Written on a worker, begun at once.
        Runtime.Preferences.WaitForWrites();
        // The file is a flat map of strings: the record's JSON is itself a string value under
        // GAME_DATA, so it is decoded once here and compared as text.
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(s_dir, "prefs.json")))!;
        Assert.Equal(s.ToJson(), onDisk["GAME_DATA"]);

        // A second store over the same folder has to take its values from the file, not from the
        // memory of the store that wrote them.
        var again = SGameSettings.Load(new PreferencesStore(s_dir));
        Assert.False(again.isnew);
        Assert.True(again.gamepad);
        Assert.Equal("en", again.lang);
    }

    public override void Dispose()
    {
        // The runtime, which keeps its preferences in this folder, is shut down before the folder
        // is deleted.
        base.Dispose();
        Directory.Delete(s_dir, recursive: true);
    }
}
