namespace Nightfall.Engine.Device;

/// <summary>Names of system languages and how the environment's locale maps onto them.</summary>
public static class SystemLanguages
{
    /// <summary>ISO 639-1 codes (and a few regional forms) to English language names.</summary>
    private static readonly Dictionary<string, string> s_byIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh_CN"] = "ChineseSimplified", ["zh_SG"] = "ChineseSimplified", ["zh_TW"] = "ChineseTraditional",
        ["zh_HK"] = "ChineseTraditional", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish",
        ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["la"] = "Latin",
    };

    /// <summary>Reads LC_ALL, LC_MESSAGES, LANG in that order; "English" when none names a known language.</summary>
    public static string FromEnvironment()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrWhiteSpace(v) || v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal)) continue;
            return FromLocale(v);
        }
        return "English";
    }

    /// <summary>Maps a locale such as "ja_JP.UTF-8" or "zh-TW" to a language name; unknown ones are "Unknown".</summary>
    public static string FromLocale(string locale)
    {
        var core = locale.Split('.', '@')[0].Replace('-', '_');
        if (s_byIso.TryGetValue(core, out var full)) return full;
        var lang = core.Split('_')[0];
        return s_byIso.TryGetValue(lang, out var name) ? name : "Unknown";
    }
}
