using Nightfall.Game.Localization;

namespace Nightfall.Game.Menu;

/// <summary>Each language's name as its own speakers write it, for the menu's list of languages.</summary>
public static class LanguageNames
{
    private static readonly Dictionary<string, string> s_native = new(StringComparer.Ordinal)
    {
        ["en"] = "English", ["ru"] = "Русский", ["de"] = "Deutsch", ["fr"] = "Français", ["it"] = "Italiano",
        ["ja"] = "日本語", ["es"] = "Español", ["zhs"] = "简体中文", ["zht"] = "繁體中文", ["ar"] = "العربية",
        ["bg"] = "Български", ["pt"] = "Português", ["hu"] = "Magyar", ["vi"] = "Tiếng Việt", ["el"] = "Ελληνικά",
        ["da"] = "Dansk", ["la"] = "Latina", ["ko"] = "한국어", ["nl"] = "Nederlands", ["no"] = "Norsk",
        ["pl"] = "Polski", ["ro"] = "Română", ["th"] = "ไทย", ["tr"] = "Türkçe", ["uk"] = "Українська",
        ["fi"] = "Suomi", ["cs"] = "Čeština", ["sv"] = "Svenska", ["in"] = "हिन्दी",
    };

    /// <summary>Gets the language codes in the order of the localization's table.</summary>
    public static IReadOnlyList<string> Codes { get; } = LocalizationManager.DictionaryLanguages.Keys.ToArray();

    /// <summary>Gets whether the language is written right to left, so that screens mirror for it.</summary>
    public static bool IsRightToLeft(string? code) => code == "ar";

    /// <summary>Gets the language's own name; for a code outside the table its English name, else the code itself.</summary>
    public static string Native(string code)
        => s_native.TryGetValue(code, out var name) ? name
            : LocalizationManager.DictionaryLanguages.TryGetValue(code, out var english) ? english : code;
}
