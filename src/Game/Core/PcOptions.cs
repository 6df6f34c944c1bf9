using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nightfall.Engine;
using Nightfall.Engine.Device;
using Nightfall.Engine.Input;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Engine.Storage;
using Nightfall.Game.Player;

namespace Nightfall.Game.Core;

/// <summary>
/// What a player on a PC expects to set beyond the settings record: the controls, the picture
/// (brightness, field of view, window, vertical sync, frame-rate cap) and text and comfort (text
/// size, subtitles, reduced shake and flashes, mouse smoothing). Stored as one JSON object under
/// "PC_OPTIONS", beside the settings record, whose text it never touches; a stored text that
/// cannot be read is kept aside under "PC_OPTIONS_CORRUPT" and the defaults are used.
/// </summary>
public sealed class PcOptions
{
    /// <summary>The preferences key.</summary>
    public const string DATA_OPTIONS = "PC_OPTIONS";

    /// <summary>Where a stored text that could not be read is kept (a number is added when taken).</summary>
    public const string DATA_OPTIONS_CORRUPT = "PC_OPTIONS_CORRUPT";

    public const float MIN_GAMMA = 0.5f, MAX_GAMMA = 2f, DEFAULT_GAMMA = 1f;

    /// <summary>The vertical field of view of the player's camera, in degrees; the default is the camera's own.</summary>
    public const float MIN_FOV = 60f, MAX_FOV = 100f, DEFAULT_FOV = 65f;

    /// <summary>The frame-rate caps offered; 0 is no cap. 30 is the settings record's own limit.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = new[] { 30, 60, 120, 0 };

    public const int DEFAULT_FRAME_CAP = 120;

    /// <summary>The three text sizes, as factors on every text.</summary>
    public static readonly IReadOnlyList<float> TextScales = new[] { 1f, 1.15f, 1.3f };

    /// <summary>Smallest and largest window a stored size may ask for; 0 leaves the size to the command line's default.</summary>
    public const int MIN_WINDOW = 640, MAX_WINDOW = 16384;

    public ControlBindings Controls { get; private set; } = new();
    public float gamma = DEFAULT_GAMMA;
    public float fov = DEFAULT_FOV;
    public WindowMode window = WindowMode.Windowed;
    public int width;
    public int height;
    public bool vsync = true;
    public int frameCap = DEFAULT_FRAME_CAP;
    public int textSize;
    public bool subtitles = true;
    public bool reduceShake;
    public bool reduceFlashes;
    public bool mouseSmoothing = true;

    /// <summary>Gets or sets whether the options differ from what is stored.</summary>
    public bool IsChanged { get; set; }

    private static PcOptions? s_current;

    static PcOptions() => Statics.RegisterReset(static () => s_current = null);

    /// <summary>Gets the options in effect, read from the current runtime's preferences the first time they are asked for.</summary>
    public static PcOptions Current
    {
        get => s_current ??= Load(Runtime.Current.Preferences);
        internal set => s_current = value;
    }

    /// <summary>Gets whether the options in effect were read already.</summary>
    public static bool IsLoaded => s_current is not null;

    /// <summary>Gets the factor on every text for the chosen text size.</summary>
    public float TextScale => TextScales[Math.Clamp(textSize, 0, TextScales.Count - 1)];

    /// <summary>Gets the frame rate the window aims for: 30 while the settings record's limit is on, else the cap (0 for none).</summary>
    public int FrameRateFor(SGameSettings settings) => settings.lockfps ? 30 : frameCap;

    /// <summary>
    /// Puts the options into effect: the controls, the picture's brightness, vertical sync and
    /// frame-rate cap, the player's field of view and the text size (the window: <see cref="ApplyWindow"/>).
    /// </summary>
    public void Apply()
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null) return;
        PlayerInputControl.InputControl?.ApplyBindings(Controls);
        var render = runtime.System<RenderWorld>();
        render.Gamma = gamma;
        render.VSyncCount = vsync ? 1 : 0;
        render.TargetFrameRate = FrameRateFor(GameManager.GameSettings);
        runtime.System<EventSystem>().TextScale = TextScale;
        var camera = PlayerController.PlayerCamera;
        if (EngineObject.IsAlive(camera)) camera.FieldOfView = fov;
    }

    /// <summary>
    /// Asks for the window the options name, when it differs from the one shown. Only a change in
    /// the menu asks: at start-up the window host opens the stored window itself, unless the
    /// command line names another for that run.
    /// </summary>
    public void ApplyWindow()
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null || runtime.Options.Headless) return;
        var screen = runtime.Screen;
        var size = new WindowSize(width, height);
        bool sizeDiffers = width > 0 && window != WindowMode.Borderless && size != (window == WindowMode.FullScreen ? new WindowSize(screen.Width, screen.Height) : screen.WindowedSize);
        if (screen.Mode != window || sizeDiffers) screen.RequestWindow(window, size);
    }

    /// <summary>
    /// Between a plain window and full screen, as F11 does: the full-screen kind last chosen
    /// (borderless unless the options chose the exclusive one). The new mode is kept in the options.
    /// </summary>
    public static void ToggleFullScreen(ScreenInfo screen)
    {
        var options = Current;
        var mode = screen.Mode != WindowMode.Windowed ? WindowMode.Windowed : options.FullScreenKind;
        if (options.window != WindowMode.Windowed) options._lastFullScreen = options.window;
        options.SetWindow(mode);
        screen.RequestWindow(mode, new WindowSize(options.width, options.height));
        options.Save();
    }

    /// <summary>Gets the kind of full screen F11 goes to: the one chosen last, borderless at first.</summary>
    public WindowMode FullScreenKind => window != WindowMode.Windowed ? window : _lastFullScreen;

    private WindowMode _lastFullScreen = WindowMode.Borderless;

    /// <summary>Sets the window mode; a full-screen kind is remembered for F11.</summary>
    public void SetWindow(WindowMode mode)
    {
        if (mode != WindowMode.Windowed) _lastFullScreen = mode;
        window = mode;
    }

    private static readonly JsonWriterOptions s_writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Reads the options stored in <paramref name="prefs"/>; the defaults when nothing is stored.
    /// A text that cannot be read (not JSON, not an object, a member of the wrong type, a text that
    /// cannot be turned into values) is kept aside under "PC_OPTIONS_CORRUPT" and the defaults are
    /// used. Values out of their range are brought into it and controls that cannot be bound go
    /// back to their defaults, each with a warning. Never throws.
    /// </summary>
    public static PcOptions Load(PreferencesStore prefs)
    {
        string text;
        try { text = prefs.GetString(DATA_OPTIONS, ""); }
        catch (Exception e)
        {
            Log.Error($"PcOptions.Load(): the stored options could not be read ({e.GetType().Name}: {e.Message}); using the defaults");
            return new PcOptions();
        }
        if (text.Length == 0) return new PcOptions();
        Log.Info("PcOptions.Load(): " + LogText.Escape(text, 2000));
        if (TryParse(text, out var options, out var problem)) return options;
        var key = KeepAside(prefs, text);
        Log.Error(key is null
            ? $"PcOptions.Load(): the stored options are unreadable ({problem}) and could not be kept aside; using the defaults"
            : $"PcOptions.Load(): the stored options are unreadable ({problem}); kept under \"{key}\", using the defaults");
        return new PcOptions();
    }

    /// <summary>Writes the options to <paramref name="prefs"/> and flushes them on a worker.</summary>
    public void Save(PreferencesStore prefs)
    {
        IsChanged = false;
        var json = ToJson();
        prefs.SetString(DATA_OPTIONS, json);
        prefs.FlushInBackground();
        Log.Info("PcOptions.Save(): " + json);
    }

    /// <summary>Writes the options to the current runtime's preferences.</summary>
    public void Save() => Save(Runtime.Current.Preferences);

    /// <summary>Gets the stored form: one object, the controls by action id as [primary, secondary, pad].</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_writer))
        {
            w.WriteStartObject();
            w.WriteStartObject("controls");
            foreach (var a in ControlBindings.Actions)
            {
                w.WriteStartArray(a.Id);
                foreach (var slot in new[] { BindingSlot.Primary, BindingSlot.Secondary, BindingSlot.Pad }) w.WriteStringValue(Controls.Get(a.Id, slot));
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteNumber("gamma", gamma);
            w.WriteNumber("fov", fov);
            w.WriteString("window", WindowName(window));
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteBoolean("vsync", vsync);
            w.WriteNumber("frameCap", frameCap);
            w.WriteNumber("textSize", textSize);
            w.WriteBoolean("subtitles", subtitles);
            w.WriteBoolean("reduceShake", reduceShake);
            w.WriteBoolean("reduceFlashes", reduceFlashes);
            w.WriteBoolean("mouseSmoothing", mouseSmoothing);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The stored name of a window mode.</summary>
    public static string WindowName(WindowMode mode) => mode switch
    {
        WindowMode.Borderless => "borderless",
        WindowMode.FullScreen => "fullscreen",
        _ => "windowed",
    };

    /// <summary>
    /// Reads a stored text member by member by name: missing members keep their defaults, unknown
    /// ones are ignored, a member of the wrong type makes the whole text unreadable. Never throws.
    /// </summary>
    public static bool TryParse(string text, out PcOptions options, out string problem)
    {
        options = new PcOptions();
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (!ReadMember(options, m.Name, m.Value, out var why))
                {
                    problem = $"member \"{LogText.Escape(m.Name, 40)}\" {why}";
                    options = new PcOptions();
                    return false;
                }
            }
            options.Clamp();
            options.IsChanged = false;
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
        }
        catch (Exception e)
        {
            // The parser lets through escapes that cannot be read back as text (a lone surrogate).
            problem = $"{e.GetType().Name}: {e.Message}";
        }
        options = new PcOptions();
        return false;
    }

    private static bool ReadMember(PcOptions o, string name, JsonElement v, out string why)
    {
        why = "has the wrong type";
        switch (name)
        {
            case "controls": return ReadControls(o, v, out why);
            case "gamma": return ReadFloat(v, ref o.gamma);
            case "fov": return ReadFloat(v, ref o.fov);
            case "window":
                if (v.ValueKind != JsonValueKind.String) return false;
                var mode = v.GetString()!;
                o.window = mode switch
                {
                    "windowed" => WindowMode.Windowed,
                    "borderless" => WindowMode.Borderless,
                    "fullscreen" => WindowMode.FullScreen,
                    _ => Warn(WindowMode.Windowed, $"window mode \"{LogText.Escape(mode, 40)}\" is not windowed, borderless or fullscreen; windowed"),
                };
                return true;
            case "width": return ReadInt(v, ref o.width);
            case "height": return ReadInt(v, ref o.height);
            case "vsync": return ReadBool(v, ref o.vsync);
            case "frameCap": return ReadInt(v, ref o.frameCap);
            case "textSize": return ReadInt(v, ref o.textSize);
            case "subtitles": return ReadBool(v, ref o.subtitles);
            case "reduceShake": return ReadBool(v, ref o.reduceShake);
            case "reduceFlashes": return ReadBool(v, ref o.reduceFlashes);
            case "mouseSmoothing": return ReadBool(v, ref o.mouseSmoothing);
            default: return true;
        }
    }

    private static T Warn<T>(T value, string message)
    {
        Log.Warning("PcOptions.Load(): " + message);
        return value;
    }

    // Each action an array of up to three texts: primary, secondary, pad. A control that cannot be
    // bound there keeps the slot's default; one that another slot read earlier holds is dropped.
    private static bool ReadControls(PcOptions o, JsonElement v, out string why)
    {
        why = "must be an object of actions";
        if (v.ValueKind != JsonValueKind.Object) return false;
        var read = new ControlBindings();
        var seen = new List<(string Id, BindingSlot Slot, string Path)>();
        foreach (var a in v.EnumerateObject())
        {
            var id = a.Name;
            if (ControlBindings.IndexOf(id) < 0)
            {
                Log.Warning($"PcOptions.Load(): no action \"{LogText.Escape(id, 40)}\" to bind; ignored");
                continue;
            }
            if (a.Value.ValueKind != JsonValueKind.Array || a.Value.GetArrayLength() > 3)
            {
                why = $"action \"{id}\" must be an array of at most three texts";
                return false;
            }
            int slot = 0;
            foreach (var e in a.Value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) { why = $"action \"{id}\" holds something other than a text"; return false; }
                seen.Add((id, (BindingSlot)slot++, e.GetString()!));
            }
        }
        // Every slot emptied first, then filled from the text and then from the defaults, so that
        // no control is taken by two actions and the text's own choices come first.
        foreach (var a in ControlBindings.Actions)
            for (int s = 0; s < 3; s++) read.SetRaw(a.Id, (BindingSlot)s, "");
        foreach (var (id, slot, path) in seen)
        {
            var def = ControlBindings.Actions[ControlBindings.IndexOf(id)].Default(slot);
            if (path.Length > 0 && !ControlBindings.Fits(slot, path))
            {
                Log.Warning($"PcOptions.Load(): \"{LogText.Escape(path, 60)}\" cannot be bound to the {slot} slot of \"{id}\"; its default is used");
                Place(read, id, slot, def);
                continue;
            }
            if (path == BindingPath.ForKey(Key.Escape) && id != "cancel")
            {
                Log.Warning($"PcOptions.Load(): Escape belongs to the way back; \"{id}\" gets its default");
                Place(read, id, slot, def);
                continue;
            }
            if (!Place(read, id, slot, path))
                Log.Warning($"PcOptions.Load(): \"{LogText.Escape(path, 60)}\" is bound twice; the {slot} slot of \"{id}\" is left empty");
        }
        // Slots that the text left out keep their defaults, unless another action took that control.
        foreach (var a in ControlBindings.Actions)
            for (int s = 0; s < 3; s++)
            {
                var slot = (BindingSlot)s;
                if (seen.Any(x => x.Id == a.Id && x.Slot == slot)) continue;
                if (!Place(read, a.Id, slot, a.Default(slot)))
                    Log.Warning($"PcOptions.Load(): the default {slot} control of \"{a.Id}\" is taken by another action; left empty");
            }
        o.Controls = read;
        return true;
    }

    // Sets a slot unless another one holds the control; false (and the slot empty) then.
    private static bool Place(ControlBindings set, string id, BindingSlot slot, string path)
    {
        int i = ControlBindings.IndexOf(id);
        if (path.Length > 0 && set.Holder(path, i, slot) is not null)
        {
            set.SetRaw(id, slot, "");
            return false;
        }
        set.SetRaw(id, slot, path);
        return true;
    }

    private static bool ReadBool(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = v.GetBoolean();
        return true;
    }

    private static bool ReadFloat(JsonElement v, ref float field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) return false;
        var f = (float)d;
        // Too large for a float is out of range, not unreadable: it is clamped below.
        field = float.IsFinite(f) ? f : d > 0 ? float.MaxValue : float.MinValue;
        return true;
    }

    private static bool ReadInt(JsonElement v, ref int field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) return false;
        field = d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)Math.Round(d);
        return true;
    }

    /// <summary>Brings every value into its range, one warning for each value changed; true when anything changed.</summary>
    public bool Clamp()
    {
        bool changed = false;
        ClampFloat("gamma", ref gamma, MIN_GAMMA, MAX_GAMMA, ref changed);
        ClampFloat("fov", ref fov, MIN_FOV, MAX_FOV, ref changed);
        if (!FrameCaps.Contains(frameCap))
        {
            int near = FrameCaps.Where(c => c > 0).OrderBy(c => Math.Abs((long)c - frameCap)).First();
            if (frameCap <= 0 || frameCap > 1000) near = frameCap <= 0 && frameCap > -1000 ? 0 : DEFAULT_FRAME_CAP;
            Log.Warning($"PcOptions.Load(): frame cap {frameCap} is not one of 30, 60, 120 or 0 (none); set to {near}");
            frameCap = near;
            changed = true;
        }
        ClampInt("textSize", ref textSize, 0, TextScales.Count - 1, ref changed);
        ClampSize("width", ref width, ref changed);
        ClampSize("height", ref height, ref changed);
        if ((width == 0) != (height == 0))
        {
            Log.Warning("PcOptions.Load(): a window size needs both width and height; the default size is used");
            width = height = 0;
            changed = true;
        }
        return changed;
    }

    private static void ClampFloat(string name, ref float field, float min, float max, ref bool changed)
    {
        float value = Math.Clamp(field, min, max);
        if (value == field) return;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"PcOptions.Load(): \"{name}\" {field} is outside {min} .. {max}; set to {value}"));
        field = value;
        changed = true;
    }

    private static void ClampInt(string name, ref int field, int min, int max, ref bool changed)
    {
        int value = Math.Clamp(field, min, max);
        if (value == field) return;
        Log.Warning($"PcOptions.Load(): \"{name}\" {field} is outside {min} .. {max}; set to {value}");
        field = value;
        changed = true;
    }

    private static void ClampSize(string name, ref int field, ref bool changed)
    {
        if (field == 0) return;
        int value = field < 0 ? 0 : Math.Clamp(field, MIN_WINDOW, MAX_WINDOW);
        if (value == field) return;
        Log.Warning($"PcOptions.Load(): \"{name}\" {field} is outside {MIN_WINDOW} .. {MAX_WINDOW}; set to {(value == 0 ? "the default" : value.ToString(CultureInfo.InvariantCulture))}");
        field = value;
        changed = true;
    }

    // Never overwrites an earlier kept text: a second bad text goes under the next free key.
    private static string? KeepAside(PreferencesStore prefs, string text)
    {
        try
        {
            var key = DATA_OPTIONS_CORRUPT;
            for (int i = 2; prefs.HasKey(key) && prefs.GetString(key) != text; i++) key = $"{DATA_OPTIONS_CORRUPT}_{i}";
            prefs.SetString(key, text);
            prefs.Flush();
            return key;
        }
        catch (Exception e)
        {
            Log.Error($"PcOptions.Load(): could not keep the unreadable options aside ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }
}
