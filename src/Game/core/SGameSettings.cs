using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nightfall.Engine;
using Nightfall.Engine.Storage;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Core;

/// <summary>
/// The player's settings and a little bookkeeping, stored as one JSON object under "GAME_DATA".
/// Field order is the order of the stored members.
/// </summary>
public sealed class SGameSettings
{
    /// <summary>The preferences key of the record.</summary>
    public const string DATA_SETTINGS = "GAME_DATA";

    /// <summary>Where a stored text that could not be read is kept (a number is added when taken).</summary>
    public const string DATA_SETTINGS_CORRUPT = "GAME_DATA_CORRUPT";

    /// <summary>The record differs from what is stored; always stored as false.</summary>
    public bool isnew = true;
    /// <summary>Language code; empty until one was chosen.</summary>
    public string lang = "";
    /// <summary>Music volume in decibels.</summary>
    public float music = -20f;
    /// <summary>Sound-effects volume in decibels.</summary>
    public float effects = 0f;
    /// <summary>Voice volume.</summary>
    public float voices = 0f;
    /// <summary>Look sensitivity.</summary>
    public float mouse = 0.3f;
    /// <summary>Invert the vertical look axis.</summary>
    public bool invertmousey = false;
    /// <summary>Cap the frame rate at 30 instead of 120.</summary>
    public bool lockfps = false;
    /// <summary>Camera head bob while walking.</summary>
    public bool headbob = true;
    /// <summary>Show the frame counter.</summary>
    public bool showfps = false;
    /// <summary>Vibrate on damage and flashes.</summary>
    public bool vibro = true;
    /// <summary>Gamepad, keyboard and mouse instead of the touch controls.</summary>
    public bool gamepad = false;
    /// <summary>Total play time in seconds.</summary>
    public float time = 0f;
    /// <summary>Two-digit day of the month of the day check, or empty.</summary>
    public string day = "";

    private static readonly JsonWriterOptions s_writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The record of a first start: the defaults, but in gamepad, keyboard and mouse mode so a
    /// desktop player can play at once.
    /// </summary>
    public static SGameSettings FirstStart() => new() { gamepad = true };

    /// <summary>Loads the record from the current runtime's preferences.</summary>
    public static SGameSettings Load() => Load(Runtime.Current.Preferences);

    /// <summary>
    /// Loads the record stored in <paramref name="prefs"/>; a first-start record when nothing is
    /// stored. A stored text that cannot be read is kept aside under "GAME_DATA_CORRUPT" and the
    /// first-start record is returned.
    /// </summary>
    public static SGameSettings Load(PreferencesStore prefs)
    {
        var text = prefs.GetString(DATA_SETTINGS, "");
        Log.Info("SGameSettings.Load(): " + text);
        if (text.Length == 0) return FirstStart();
        if (TryParse(text, out var record, out var problem))
        {
            if (record.lang.Length > 0 && !LocalizationManager.DictionaryLanguages.ContainsKey(record.lang))
            {
                // An unknown code is dropped so start-up picks the system language instead.
                Log.Warning("SGameSettings.Load(): unknown language code dropped");
                record.lang = "";
            }
            return record;
        }
        var key = KeepAside(prefs, text);
        Log.Error($"SGameSettings.Load(): the stored settings are unreadable ({problem}); kept under \"{key}\", starting from the defaults");
        return FirstStart();
    }

    /// <summary>Clears <see cref="isnew"/> and writes the record to the current runtime's preferences.</summary>
    public void Save() => Save(Runtime.Current.Preferences);

    /// <summary>Clears <see cref="isnew"/>, writes the record to <paramref name="prefs"/> and flushes it.</summary>
    public void Save(PreferencesStore prefs)
    {
        isnew = false;
        var json = ToJson();
        prefs.SetString(DATA_SETTINGS, json);
        prefs.Flush();
        Log.Info("SGameSettings.Save(): " + json);
    }

    /// <summary>Gets the stored form: one object with every field, in field order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_writer))
        {
            w.WriteStartObject();
            w.WriteBoolean("isnew", isnew);
            w.WriteString("lang", lang);
            w.WriteNumber("music", music);
            w.WriteNumber("effects", effects);
            w.WriteNumber("voices", voices);
            w.WriteNumber("mouse", mouse);
            w.WriteBoolean("invertmousey", invertmousey);
            w.WriteBoolean("lockfps", lockfps);
            w.WriteBoolean("headbob", headbob);
            w.WriteBoolean("showfps", showfps);
            w.WriteBoolean("vibro", vibro);
            w.WriteBoolean("gamepad", gamepad);
            w.WriteNumber("time", time);
            w.WriteString("day", day);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a stored text member by member by name: missing members keep their defaults,
    /// unknown members are ignored, a member of the wrong type makes the whole text unreadable.
    /// </summary>
    public static bool TryParse(string text, out SGameSettings record, out string problem)
    {
        record = new SGameSettings();
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (!ReadMember(record, m.Name, m.Value))
                {
                    problem = $"member \"{m.Name}\" has the wrong type";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
    }

    private static bool ReadMember(SGameSettings r, string name, JsonElement v)
    {
        switch (name)
        {
            case "isnew": return ReadBool(v, ref r.isnew);
            case "lang": return ReadString(v, ref r.lang);
            case "music": return ReadFloat(v, ref r.music);
            case "effects": return ReadFloat(v, ref r.effects);
            case "voices": return ReadFloat(v, ref r.voices);
            case "mouse": return ReadFloat(v, ref r.mouse);
            case "invertmousey": return ReadBool(v, ref r.invertmousey);
            case "lockfps": return ReadBool(v, ref r.lockfps);
            case "headbob": return ReadBool(v, ref r.headbob);
            case "showfps": return ReadBool(v, ref r.showfps);
            case "vibro": return ReadBool(v, ref r.vibro);
            case "gamepad": return ReadBool(v, ref r.gamepad);
            case "time": return ReadFloat(v, ref r.time);
            case "day": return ReadString(v, ref r.day);
            default: return true;
        }
    }

    private static bool ReadBool(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = v.GetBoolean();
        return true;
    }

    private static bool ReadString(JsonElement v, ref string field)
    {
        if (v.ValueKind != JsonValueKind.String) return false;
        field = v.GetString()!;
        return true;
    }

    private static bool ReadFloat(JsonElement v, ref float field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) return false;
        var f = (float)d;
        if (!float.IsFinite(f)) return false;
        field = f;
        return true;
    }

    // Never overwrites an earlier kept text: a second bad text goes under the next free key.
    private static string KeepAside(PreferencesStore prefs, string text)
    {
        var key = DATA_SETTINGS_CORRUPT;
        for (int i = 2; prefs.HasKey(key) && prefs.GetString(key) != text; i++) key = $"{DATA_SETTINGS_CORRUPT}_{i}";
        prefs.SetString(key, text);
        prefs.Flush();
        return key;
    }
}
