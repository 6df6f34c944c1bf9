using System.Globalization;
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
    /// stored. A stored text that cannot be read, for whatever reason, is kept aside under
    /// "GAME_DATA_CORRUPT" and the first-start record is returned. Values out of their range are
    /// clamped. Never throws.
    /// </summary>
    public static SGameSettings Load(PreferencesStore prefs)
    {
        string text;
        try { text = prefs.GetString(DATA_SETTINGS, ""); }
        catch (Exception e)
        {
            Log.Error($"SGameSettings.Load(): the stored settings could not be read ({e.GetType().Name}: {e.Message}); starting from the defaults");
            return FirstStart();
        }
        Log.Info("SGameSettings.Load(): " + text);
        if (text.Length == 0) return FirstStart();
        if (TryParse(text, out var record, out var problem))
        {
            if (record.lang.Length > 0 && !LocalizationManager.IsSafeCode(record.lang))
            {
                // Such a code could walk the resource store as a path: start-up picks the system language instead.
                Log.Warning("SGameSettings.Load(): language code with path characters dropped");
                record.lang = "";
                record.isnew = true;
            }
            if (record.ClampToRanges()) record.isnew = true;
            return record;
        }
        var key = KeepAside(prefs, text);
        Log.Error(key is null
            ? $"SGameSettings.Load(): the stored settings are unreadable ({problem}) and could not be kept aside; starting from the defaults"
            : $"SGameSettings.Load(): the stored settings are unreadable ({problem}); kept under \"{key}\", starting from the defaults");
        return FirstStart();
    }

    /// <summary>Clears <see cref="isnew"/> and writes the record to the current runtime's preferences.</summary>
    public void Save() => Save(Runtime.Current.Preferences);

    /// <summary>Clears <see cref="isnew"/>, writes the record to <paramref name="prefs"/> and flushes it on a worker.</summary>
    public void Save(PreferencesStore prefs)
    {
        isnew = false;
        var json = ToJson();
        prefs.SetString(DATA_SETTINGS, json);
        prefs.FlushInBackground();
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
    /// Reads a stored text member by member by name: missing members keep the first-start
    /// defaults, unknown members are ignored, a member of the wrong type or a text the reader
    /// cannot turn into values (a lone surrogate, say) makes the whole text unreadable.
    /// Never throws.
    /// </summary>
    public static bool TryParse(string text, out SGameSettings record, out string problem)
    {
        record = FirstStart();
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
        }
        catch (Exception e)
        {
            // The parser accepts some texts whose strings cannot be read back (an escaped lone surrogate).
            problem = $"{e.GetType().Name}: {e.Message}";
        }
        record = FirstStart();
        return false;
    }

    /// <summary>Lowest volume a setting may hold, in decibels: silence, as the mixer's mute.</summary>
    public const float MIN_VOLUME_DB = -80f;

    /// <summary>Highest volume a setting may hold, in decibels.</summary>
    public const float MAX_VOLUME_DB = 0f;

    /// <summary>Lowest look sensitivity: some look always reaches the view.</summary>
    public const float MIN_MOUSE = 0.01f;

    /// <summary>Highest look sensitivity.</summary>
    public const float MAX_MOUSE = 5f;

    /// <summary>Longest play time a record may hold, in seconds (about 32 years).</summary>
    public const float MAX_TIME = 1e9f;

    /// <summary>
    /// Brings every number into its range, writing one log line for each value changed.
    /// True when anything changed.
    /// </summary>
    public bool ClampToRanges()
    {
        bool changed = false;
        Clamp("music", ref music, MIN_VOLUME_DB, MAX_VOLUME_DB, -20f, ref changed);
        Clamp("effects", ref effects, MIN_VOLUME_DB, MAX_VOLUME_DB, 0f, ref changed);
        Clamp("voices", ref voices, MIN_VOLUME_DB, MAX_VOLUME_DB, 0f, ref changed);
        Clamp("mouse", ref mouse, MIN_MOUSE, MAX_MOUSE, 0.3f, ref changed);
        Clamp("time", ref time, 0f, MAX_TIME, 0f, ref changed);
        return changed;
    }

    private static void Clamp(string name, ref float field, float min, float max, float fallback, ref bool changed)
    {
        float value = float.IsFinite(field) ? Math.Clamp(field, min, max) : fallback;
        if (value == field) return;
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"SGameSettings.Load(): \"{name}\" {field} is outside {min} .. {max}; set to {value}"));
        field = value;
        changed = true;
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
    // Null when the text could not be kept (the store refused it).
    private static string? KeepAside(PreferencesStore prefs, string text)
    {
        try
        {
            var key = DATA_SETTINGS_CORRUPT;
            for (int i = 2; prefs.HasKey(key) && prefs.GetString(key) != text; i++) key = $"{DATA_SETTINGS_CORRUPT}_{i}";
            prefs.SetString(key, text);
            prefs.Flush();
            return key;
        }
        catch (Exception e)
        {
            Log.Error($"SGameSettings.Load(): could not keep the unreadable settings aside ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }
}
