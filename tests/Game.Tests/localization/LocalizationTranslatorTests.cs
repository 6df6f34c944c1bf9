/*
 * Checks that LocalizationTranslator replaces the keys held in a list of texts with captions in
 * the language set on the LocalizationManager. Each test creates a manager, adds a translator to a
 * screen the constructor left inactive, then activates the screen to start the translation.
 * Expected captions are read straight from the repository's JSON language files, so a lookup error
 * in the manager shows up as a mismatch.
 */
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Localization;

public class LocalizationTranslatorTests : GameTest
{
    private readonly Text _title, _resume, _missing;
    private readonly SceneObject _screen;

    public LocalizationTranslatorTests()
    {
        _title = TextWith("menu_paused");
        _resume = TextWith("menu_resume");
        _missing = TextWith("no_such_key");
        _screen = new SceneObject("PauseScreen");
        // Inactive from the start, so each test picks the moment of the translator's first
        // enabling.
        _screen.SetActive(false);
    }

    private static Text TextWith(string content)
    {
        // The key names the object and is also its initial content, which is where the translator
        // finds it.
        var t = new SceneObject(content).AddComponent<Text>();
        t.Content = content;
        return t;
    }

    private LocalizationTranslator Translator(params Text?[] texts)
        => _screen.AddComponent<LocalizationTranslator>(t => t.m_Texts = texts);

    private static LocalizationManager Localization(string lang)
    {
        var m = new SceneObject("Localization").AddComponent<LocalizationManager>();
        m.MSetLanguage(lang);
        return m;
    }

    private static string En(string key) => Expected("en", key);
    private static string Ru(string key) => Expected("ru", key);

    // The captions come from the language files themselves, read independently of the manager.
    private static string Expected(string lang, string key)
    {
        // First throws when the key is absent, so a caption missing from the language file fails
        // the test.
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoResources, "Localization", lang + ".json")));
        return json.RootElement.GetProperty("values").EnumerateArray().First(v => v.GetProperty("key").GetString() == key).GetProperty("value").GetString()!;
    }

    [Fact]
    public void Keys_are_captured_once_and_every_enabling_translates_from_them()
    {
        var loc = Localization("en");
        Translator(_title, _resume, _missing);
        _screen.SetActive(true);
        Assert.Equal([En("menu_paused"), En("menu_resume"), "Localized text not found"], new[] { _title.Content, _resume.Content, _missing.Content });

        _screen.SetActive(false);
        loc.MSetLanguage("ru");
        // The texts now hold English captions, so Russian can appear only if the keys were
        // remembered from the first enabling.
        _screen.SetActive(true);
        Assert.Equal([Ru("menu_paused"), Ru("menu_resume")], new[] { _title.Content, _resume.Content });
    }

    [Fact]
    public void Forcing_an_update_after_a_change_of_language_shows_the_new_captions()
    {
        var loc = Localization("ru");
        var translator = Translator(_title, _resume);
        _screen.SetActive(true);
        Assert.Equal(Ru("menu_paused"), _title.Content);
        loc.MSetLanguage("en");
        // Changing the language alone leaves a shown caption as it was.
        Assert.Equal(Ru("menu_paused"), _title.Content);
        translator.ForceUpdateTranslation();
        Assert.Equal([En("menu_paused"), En("menu_resume")], new[] { _title.Content, _resume.Content });
    }

    [Fact]
    public void A_text_listed_twice_warns_once_keeps_its_first_key_and_is_translated()
    {
        Localization("en");
        // The third entry repeats the first; the null must add no warning of its own.
        Translator(_title, _resume, _title, null);
        _screen.SetActive(true);
        var warnings = Runtime.Log.Captured.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("ERROR TEXT: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal("ERROR TEXT: menu_paused", Assert.Single(warnings).Message);
        Assert.Equal(En("menu_paused"), _title.Content);
        _screen.SetActive(false);
        _screen.SetActive(true);
        Assert.Single(Runtime.Log.Captured, e => e.Message.StartsWith("ERROR TEXT: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_localization_is_ready_the_keys_stay_and_it_polls_in_real_time_also_while_paused()
    {
        var loc = new SceneObject("Localization").AddComponent<LocalizationManager>();
        Translator(_title);
        _screen.SetActive(true);
        // Scaled time stands still at zero, so a poll waiting on it would never come round again.
        Runtime.Time.TimeScale = 0f;
        Frames(30);
        Assert.Equal("menu_paused", _title.Content);

        loc.MSetLanguage("en");
        // The next look comes at most 0.1 s of real time later.
        Assert.Equal("menu_paused", _title.Content);
        // Six frames of 0.02 s make 0.12 s, just past the 0.1 s polling interval.
        Frames(6, 0.02f);
        Assert.Equal(En("menu_paused"), _title.Content);
    }
}
