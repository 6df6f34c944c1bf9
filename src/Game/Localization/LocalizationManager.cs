using System.Collections.ObjectModel;
using System.Text.Json;
using Nightfall.Engine;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Localization;

/// <summary>
/// Turns text keys into the texts of the chosen language. One language file is loaded at a time
/// from the resource store ("Localization/" + code); lookups fall back to a fixed text.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    /// <summary>The fallback language code.</summary>
    public const string DEFAULT_LANGUAGE = "en";

    /// <summary>The text returned for a key that cannot be served.</summary>
    public const string MISSING_TEXT = "Localized text not found";

    private const string FOLDER = "Localization/";

    // Longest code a language file name may have; real codes are two or three letters.
    private const int MAX_CODE_LENGTH = 16;

    static LocalizationManager() => Statics.RegisterReset(() =>
    {
        Instance = null;
        IsReady = false;
    });

    [NotCopied] private Dictionary<string, string> localizedText = new(StringComparer.Ordinal);
    [NotCopied] private readonly string missingTextString = MISSING_TEXT;
    [NotCopied] private string language = DEFAULT_LANGUAGE;

    /// <summary>Gets the registered single instance.</summary>
    public static LocalizationManager? Instance { get; private set; }

    /// <summary>Gets whether any language file has been loaded; never set back to false.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>Gets the known languages, code to English display name, in menu order.</summary>
    public static IReadOnlyDictionary<string, string> DictionaryLanguages { get; } = BuildLanguages();

    /// <summary>Gets the code of the language in effect.</summary>
    public string Language => language;

    /// <summary>Gets the number of texts of the loaded language.</summary>
    public int Count => localizedText.Count;

    protected override void OnCreate()
    {
        // The loading screen's manager is still alive while the scene it loads comes up: the
        // next scene's manager takes over from it rather than leaving the texts to one that is going.
        if (Instance == null || (!ReferenceEquals(Instance, this) && Instance.SceneObject.Scene != SceneObject.Scene))
        {
            Instance = this;
            // Nothing is loaded into this one yet: texts wait for its language, not the last one's.
            IsReady = false;
        }
        else if (!ReferenceEquals(Instance, this)) SceneObject.Destroy(SceneObject);
    }

    /// <summary>Gets the text of <paramref name="key"/> through the registered instance.</summary>
    public static string GetLocalizedValue(string key) => Instance == null ? MISSING_TEXT : Instance.MGetLocalizedValue(key);

    /// <summary>Gets the length of the text of <paramref name="key"/> through the registered instance.</summary>
    public static int GetLocalizedValueSize(string key) => Instance == null ? 0 : Instance.MGetLocalizedValueSize(key);

    /// <summary>Gets the text of <paramref name="key"/> in the loaded language, or the missing-text string.</summary>
    public string MGetLocalizedValue(string key)
    {
        if (!IsReady) return missingTextString;
        if (key is not null && localizedText.TryGetValue(key, out var text)) return text;
        Log.Warning("Localized text not found for key: " + key);
        return missingTextString;
    }

    /// <summary>Gets whether the loaded language has a text for <paramref name="key"/>.</summary>
    public bool HasKey(string key) => IsReady && key is not null && localizedText.ContainsKey(key);

    /// <summary>Gets the length in UTF-16 code units of the stored text of <paramref name="key"/>, or 0.</summary>
    public int MGetLocalizedValueSize(string key)
        => IsReady && key is not null && localizedText.TryGetValue(key, out var text) ? text.Length : 0;

    /// <summary>Loads the language <paramref name="lang"/>, falling back to "en"; returns the code now in effect.</summary>
    public string MSetLanguage(string lang)
    {
        language = lang;
        if (!LoadLanguageData())
        {
            language = DEFAULT_LANGUAGE;
            LoadLanguageData();
        }
        return language;
    }

    /// <summary>Gets the language code for the device's system language.</summary>
    public static string GetLangLocal() => CodeForSystemLanguage(Runtime.Current.Device.SystemLanguage);

    /// <summary>Maps a system language name ("Japanese", "ChineseTraditional") to a language code.</summary>
    public static string CodeForSystemLanguage(string? systemLanguage)
    {
        // Device names come as "ChineseSimplified"; people write "Chinese (Simplified)".
        var name = new string((systemLanguage ?? "").Where(char.IsLetter).ToArray()).ToLowerInvariant();
        return name switch
        {
            "arabic" => "ar",
            "bulgarian" => "bg",
            "chinese" or "chinesesimplified" or "chinesetraditional" => "zhs",
            "czech" => "cs",
            "danish" => "da",
            "dutch" => "nl",
            "finnish" => "fi",
            "french" => "fr",
            "german" => "de",
            "greek" => "el",
            "hungarian" => "hu",
            "italian" => "it",
            "japanese" => "ja",
            "korean" => "ko",
            "norwegian" => "no",
            "polish" => "pl",
            "portuguese" => "pt",
            "romanian" => "ro",
            "russian" => "ru",
            "spanish" => "es",
            "swedish" => "sv",
            "thai" => "th",
            "turkish" => "tr",
            "ukrainian" => "uk",
            "vietnamese" => "vi",
            _ => DEFAULT_LANGUAGE,
        };
    }

    /// <summary>
    /// True when <paramref name="code"/> can name a language file: letters, digits, '-' and '_' only,
    /// so a code from storage can never walk the resource store as a path.
    /// </summary>
    public static bool IsSafeCode(string? code)
        => !string.IsNullOrEmpty(code) && code.Length <= MAX_CODE_LENGTH
           && code.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');

    private bool LoadLanguageData()
    {
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!IsSafeCode(language))
        {
            Log.Error($"LocalizationManager.LoadLanguageData(): refused language code \"{Printable(language)}\"");
            language = DEFAULT_LANGUAGE;
            return false;
        }
        string? text;
        try { text = Runtime.Current.Resources.LoadText(FOLDER + language); }
        catch (Exception e)
        {
            // A file that cannot even be opened counts as a missing one.
            Log.Error($"LocalizationManager.LoadLanguageData(): {FOLDER}{language}.json cannot be read: {e.GetType().Name}: {e.Message}");
            language = DEFAULT_LANGUAGE;
            return false;
        }
        if (text is null)
        {
            Log.Error("Cannot find file! " + FOLDER + language);
            language = DEFAULT_LANGUAGE;
            return false;
        }
        if (!TryParse(text, localizedText, out var problem))
        {
            // A broken file counts as a missing one: the caller falls back to "en".
            Log.Error($"LocalizationManager.LoadLanguageData(): {FOLDER}{language}.json is not a language file: {problem}");
            localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
            language = DEFAULT_LANGUAGE;
            return false;
        }
        Log.Info(string.Format("Data loaded, file: {0}.json, dictionary contains: {1} entries", language, localizedText.Count));
        IsReady = true;
        // Arabic reads right to left: the interface mirrors its layouts.
        Nightfall.Engine.Ui.UiDirection.RightToLeft = language == "ar";
        // Texts draw CJK in the language's own regional forms and break lines by its rules.
        Nightfall.Engine.Ui.UiLanguage.Code = language;
        // Screens waiting for a language show it in this very frame, not at their next poll.
        LocalizationTranslator.TranslateWaiting();
        return true;
    }

    /// <summary>
    /// Reads <c>{"values":[{"key":..,"value":..}, ..]}</c> into <paramref name="into"/> in file order.
    /// A repeated key keeps its first text; an entry without string key and value (null, another
    /// type) is skipped. False for a text that is not such an object or whose strings cannot be
    /// read (an escaped lone surrogate); never throws.
    /// </summary>
    private bool TryParse(string text, Dictionary<string, string> into, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Array)
            {
                problem = "no \"values\" array";
                return false;
            }
            int index = 0;
            foreach (var entry in values.EnumerateArray())
            {
                if (entry.ValueKind == JsonValueKind.Object
                    && entry.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String
                    && entry.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String)
                {
                    var key = k.GetString()!;
                    if (!into.TryAdd(key, v.GetString()!))
                        Log.Warning($"LocalizationManager.LoadLanguageData(): {language}.json repeats key \"{key}\"; the first text is kept");
                }
                else
                {
                    Log.Warning($"LocalizationManager.LoadLanguageData(): {language}.json entry {index} has no string key and value; skipped");
                }
                index++;
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (Exception e)
        {
            // The parser lets through escapes that cannot be turned into a string.
            problem = $"{e.GetType().Name}: {e.Message}";
        }
        into.Clear();
        return false;
    }

    private static string Printable(string? s) => new((s ?? "").Select(c => char.IsControl(c) ? '?' : c).Take(40).ToArray());

    private static ReadOnlyDictionary<string, string> BuildLanguages()
    {
        var table = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["en"] = "English", ["ru"] = "Russian", ["de"] = "German", ["fr"] = "French", ["it"] = "Italian",
            ["ja"] = "Japanese", ["es"] = "Spanish", ["zhs"] = "Chinese (Simplified)", ["zht"] = "Chinese (Traditional)",
            ["ar"] = "Arabic", ["bg"] = "Bulgarian", ["pt"] = "Portuguese", ["hu"] = "Hungarian", ["vi"] = "Vietnamese",
            ["el"] = "Greek", ["da"] = "Danish", ["la"] = "Latin", ["ko"] = "Korean", ["nl"] = "Dutch",
            ["no"] = "Norwegian", ["pl"] = "Polish", ["ro"] = "Romanian", ["th"] = "Thai", ["tr"] = "Turkish",
            ["uk"] = "Ukrainian", ["fi"] = "Finnish", ["cs"] = "Czech", ["sv"] = "Swedish", ["in"] = "India",
        };
        return new ReadOnlyDictionary<string, string>(table);
    }
}
