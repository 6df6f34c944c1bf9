/*
 * Checks how LocalizationTranslator turns the keys standing in a screen's texts into captions. The
 * constructor builds texts whose content is their key, under a screen that stays inactive until a
 * test shows it. A test then adds a LocalizationManager, hands texts to the translator through
 * Translator, and switches the screen on and off to drive it. Expected captions are looked up in
 * the language files by key, so a mistake in the manager cannot hide itself. Warnings are read
 * back from the runtime's log.
 */
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Localization;

public class LocalizationTranslatorTests : GameTest
{
    /// <summary>
    /// Each starts with its key as its content; _missing holds a key that must have no entry in the
    /// language files.
    /// </summary>
    private readonly Text _title, _resume, _missing;
    private readonly SceneObject _screen;

    public LocalizationTranslatorTests()
    {
        _title = TextWith("menu_paused");
        _resume = TextWith("menu_resume");
        _missing = TextWith("no_such_key");
        _screen = new SceneObject("PauseScreen");
        // Inactive before a translator is added, so the keys are captured only when a test calls
        // SetActive(true), after the language and texts are set up.
        _screen.SetActive(false);
    }

    private static Text TextWith(string content)
    {
        var t = new SceneObject(content).AddComponent<Text>();
        t.Content = content;
        return t;
    }

    /// <summary>
    /// Sets m_Texts in the initializer of AddComponent, so the list is in place before the screen
    /// is enabled. Null entries are allowed because several tests need them.
    /// </summary>
    private LocalizationTranslator Translator(params Text?[] texts)
        => _screen.AddComponent<LocalizationTranslator>(t => t.m_Texts = texts);

    /// <summary>
    /// Creates the manager and loads a language at once. Tests that need a manager with no language
    /// add the component themselves.
    /// </summary>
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
        // First throws when the key is absent, so a caption missing from the file fails the test
        // instead of comparing against null.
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

        // The contents are captions by now. If the second enabling took them as keys, the lookup
        // would search for the English caption and fail; Russian captions prove that the captured
        // keys were used.
        _screen.SetActive(false);
        loc.MSetLanguage("ru");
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
        // Loading a language leaves a translated screen as it is; the caption changes only with
        // the forced update below.
        Assert.Equal(Ru("menu_paused"), _title.Content);
        translator.ForceUpdateTranslation();
        Assert.Equal([En("menu_paused"), En("menu_resume")], new[] { _title.Content, _resume.Content });
    }

    [Fact]
    public void A_text_listed_twice_warns_once_keeps_its_first_key_and_is_translated()
    {
        Localization("en");
        // _title stands at entries 0 and 2. The null at entry 3 logs a warning of its own, which
        // is why the warnings are filtered by their prefix.
        Translator(_title, _resume, _title, null);
        _screen.SetActive(true);
        var warnings = Runtime.Log.Captured.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("ERROR TEXT: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal("ERROR TEXT: menu_paused", Assert.Single(warnings).Message);
        Assert.Equal(En("menu_paused"), _title.Content);
        _screen.SetActive(false);
        _screen.SetActive(true);
        // Still one after a second showing: the duplicate is reported when the keys are captured,
        // not at each enabling.
        Assert.Single(Runtime.Log.Captured, e => e.Message.StartsWith("ERROR TEXT: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_localization_is_ready_the_keys_stay_and_the_texts_show_the_moment_it_is_also_while_paused()
    {
        var loc = new SceneObject("Localization").AddComponent<LocalizationManager>();
        Translator(_title);
        _screen.SetActive(true);
        // Time stands still as in a paused game, so waiting for the language must not depend on
        // scaled time.
        Runtime.Time.TimeScale = 0f;
        Frames(30);
        Assert.Equal("menu_paused", _title.Content);

        // A screen still waiting is translated the moment a language loads, not at its next look.
        loc.MSetLanguage("en");
        // No frame runs between loading the language and this check, so the caption must be set
        // within MSetLanguage itself.
        Assert.Equal(En("menu_paused"), _title.Content);
        Frames(6, 0.02f);
        Assert.Equal(En("menu_paused"), _title.Content);
    }

    [Fact]
    public void Empty_entries_are_skipped_with_one_warning_each_and_the_other_texts_are_translated()
    {
        Localization("en");
        // The nulls sit at entries 0 and 2, before and between real texts, so stopping at the
        // first empty entry would leave both captions untranslated.
        Translator(null, _title, null, _resume);
        _screen.SetActive(true);
        var warnings = Runtime.Log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal([
            "LocalizationTranslator.OnEnable(): entry 0 of the texts of 'PauseScreen' is empty; skipped",
            "LocalizationTranslator.OnEnable(): entry 2 of the texts of 'PauseScreen' is empty; skipped",
        ], warnings);
        Assert.Equal([En("menu_paused"), En("menu_resume")], new[] { _title.Content, _resume.Content });

        // The keys are captured once: showing the screen again warns no more.
        _screen.SetActive(false);
        _screen.SetActive(true);
        Assert.Equal(2, Runtime.Log.Captured.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_change_of_language_reaches_every_shown_screen_and_a_hidden_one_when_it_is_shown()
    {
        var loc = Localization("en");
        Translator(_title);
        var hidden = new SceneObject("HiddenScreen");
        // This screen is active when the translator is added, so _resume is already English before
        // the screen is hidden.
        hidden.AddComponent<LocalizationTranslator>(t => t.m_Texts = new Text?[] { _resume });
        _screen.SetActive(true);
        hidden.SetActive(false);
        Assert.Equal(En("menu_paused"), _title.Content);
        Assert.Equal(En("menu_resume"), _resume.Content);

        loc.MSetLanguage("ru");
        LocalizationTranslator.ForceUpdateAll();
        Assert.Equal(Ru("menu_paused"), _title.Content);
        // ForceUpdateAll passes over the hidden screen, which keeps its English caption until its
        // own enabling translates it from the key.
        Assert.Equal(En("menu_resume"), _resume.Content);
        hidden.SetActive(true);
        Assert.Equal(Ru("menu_resume"), _resume.Content);
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Message.StartsWith("ROUTINE:", StringComparison.Ordinal));
    }
}
