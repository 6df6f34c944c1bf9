using System.Globalization;
using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>A line of an input script that could not be read; the message names the file and line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A script of timed device events that drives the device model as a player would: one event
/// a line, "&lt;frame&gt; &lt;device&gt; …", '#' starting a comment. Frame 0 is the first frame
/// run; a state holds until a later line changes it. Screen positions are window pixels from the
/// top left, as a person reads a screenshot.
/// </summary>
public sealed class InputScript
{
    private readonly List<Event> _events;
    private int _next;

    private InputScript(List<Event> events) => _events = events;

    /// <summary>One event: the frame it applies before, its line and what it does to the devices.</summary>
    public sealed record Event(int Frame, int Line, string Text, Action<InputSystem, float> Apply);

    public IReadOnlyList<Event> Events => _events;

    /// <summary>Gets the last frame any event applies to, or -1 for an empty script.</summary>
    public int LastFrame => _events.Count == 0 ? -1 : _events[^1].Frame;

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read the input script: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script; throws <see cref="InputScriptException"/> naming <paramref name="fileName"/> and the line.</summary>
    public static InputScript Parse(string text, string fileName = "input")
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try { events.Add(ParseLine(words, i + 1, line.Trim())); }
            catch (FormatException e) { throw new InputScriptException($"{fileName}:{i + 1}: {e.Message}: {LogText.Quote(line.Trim())}"); }
        }
        // Stable: lines of one frame keep their written order.
        return new InputScript(events.OrderBy(e => e.Frame).ToList());
    }

    /// <summary>Applies every event of frame <paramref name="frame"/> (and any earlier one not applied yet).</summary>
    public int ApplyUpTo(int frame, InputSystem input, float screenHeight)
    {
        int applied = 0;
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            _events[_next++].Apply(input, screenHeight);
            applied++;
        }
        return applied;
    }

    private static Event ParseLine(string[] w, int line, string text)
    {
        if (!int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new FormatException($"{Q(w[0])} is not a frame number (0 or more)");
        if (w.Length < 2) throw new FormatException("a device (key, mouse, pad, touch) must follow the frame");
        Action<InputSystem, float> apply = w[1] switch
        {
            "cmd" => ReplayCommandQueue.ParseLine(frame, line, text),
            "key" => Key(w),
            "mouse" => MouseEvent(w),
            "pad" => Pad(w),
            "touch" => TouchEvent(w),
            _ => throw new FormatException($"unknown device {Q(w[1])} (key, mouse, pad, touch)"),
        };
        return new Event(frame, line, text, apply);
    }

    private static void Count(string[] w, int n, string form)
    {
        if (w.Length != n) throw new FormatException($"expected \"<frame> {form}\"");
    }

    private static bool DownUp(string s) => s switch
    {
        "down" => true,
        "up" => false,
        _ => throw new FormatException($"{Q(s)} must be down or up"),
    };

    private static float Number(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new FormatException($"{Q(s)} is not a finite number");
        return f;
    }

    /// <summary>Screen positions, mouse movement and wheel steps: no device reports more than a million.</summary>
    public const float MaxPointerValue = 1e6f;

    private static float Pixels(string s, string what) => InRange(s, -MaxPointerValue, MaxPointerValue, what);

    // A value outside what the device can report is refused here, before it reaches the game.
    private static float InRange(string s, float min, float max, string what)
    {
        float f = Number(s);
        if (f < min || f > max)
            throw new FormatException($"{what} {Q(s)} is outside what the device reports ({min.ToString("0.###", CultureInfo.InvariantCulture)} to {max.ToString("0.###", CultureInfo.InvariantCulture)})");
        return f;
    }

    // Words of a bad line are quoted short: the whole line follows the message anyway.
    private static string Q(string s) => LogText.Quote(s, 40);

    private static Action<InputSystem, float> Key(string[] w)
    {
        Count(w, 4, "key <name> down|up");
        var key = KeyName(w[2]) ?? throw new FormatException($"unknown key {Q(w[2])}");
        bool down = DownUp(w[3]);
        return (s, _) => s.Keyboard.SetKey(key, down);
    }

    /// <summary>Maps a script key name ("a", "7", "left_shift", "up", "f3") to a key.</summary>
    public static Key? KeyName(string name)
    {
        if (name.Length == 1 && name[0] is >= 'a' and <= 'z') return Input.Key.A + (name[0] - 'a');
        if (name.Length == 1 && name[0] is >= '0' and <= '9') return Input.Key.Digit0 + (name[0] - '0');
        if (name.Length is 2 or 3 && name[0] == 'f' && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 1 and <= 12)
            return Input.Key.F1 + (f - 1);
        return name switch
        {
            "space" => Input.Key.Space, "enter" => Input.Key.Enter, "escape" => Input.Key.Escape, "tab" => Input.Key.Tab,
            "backspace" => Input.Key.Backspace, "left_shift" => Input.Key.LeftShift, "right_shift" => Input.Key.RightShift,
            "left_ctrl" => Input.Key.LeftCtrl, "right_ctrl" => Input.Key.RightCtrl, "left_alt" => Input.Key.LeftAlt, "right_alt" => Input.Key.RightAlt,
            "up" => Input.Key.UpArrow, "down" => Input.Key.DownArrow, "left" => Input.Key.LeftArrow, "right" => Input.Key.RightArrow,
            "minus" => Input.Key.Minus, "equal" => Input.Key.Equal, "left_bracket" => Input.Key.LeftBracket, "right_bracket" => Input.Key.RightBracket,
            "semicolon" => Input.Key.Semicolon, "quote" => Input.Key.Quote, "comma" => Input.Key.Comma, "period" => Input.Key.Period,
            "slash" => Input.Key.Slash, "backslash" => Input.Key.Backslash, "backquote" => Input.Key.Backquote,
            "insert" => Input.Key.Insert, "delete" => Input.Key.Delete, "home" => Input.Key.Home, "end" => Input.Key.End,
            "page_up" => Input.Key.PageUp, "page_down" => Input.Key.PageDown, "caps_lock" => Input.Key.CapsLock,
            _ when name.Length == 8 && name.StartsWith("numpad_", StringComparison.Ordinal) && name[7] is >= '0' and <= '9' => Input.Key.Numpad0 + (name[7] - '0'),
            _ => null,
        };
    }

    private static Action<InputSystem, float> MouseEvent(string[] w)
    {
        if (w.Length < 3) throw new FormatException("expected \"<frame> mouse move|delta|left|right|middle|wheel …\"");
        switch (w[2])
        {
            case "move":
            {
                Count(w, 5, "mouse move <x> <y>");
                float x = Pixels(w[3], "mouse x"), y = Pixels(w[4], "mouse y");
                return (s, h) => s.Mouse.SetPosition(new Vector2(x, h - y));
            }
            case "delta":
            {
                Count(w, 5, "mouse delta <dx> <dy>");
                // Down the screen in the script is down in the device model.
                var d = new Vector2(Pixels(w[3], "mouse delta x"), -Pixels(w[4], "mouse delta y"));
                return (s, _) => s.Mouse.AddDelta(d);
            }
            case "wheel":
            {
                Count(w, 4, "mouse wheel <dy>");
                float dy = Pixels(w[3], "wheel step");
                return (s, _) => s.Mouse.AddScroll(new Vector2(0f, dy));
            }
            case "left" or "right" or "middle":
            {
                Count(w, 4, $"mouse {w[2]} down|up");
                var b = w[2] switch { "left" => MouseButton.Left, "right" => MouseButton.Right, _ => MouseButton.Middle };
                bool down = DownUp(w[3]);
                return (s, _) => s.Mouse.SetButton(b, down);
            }
            default: throw new FormatException($"unknown mouse event {Q(w[2])} (move, delta, left, right, middle, wheel)");
        }
    }

    private static Action<InputSystem, float> Pad(string[] w)
    {
        if (w.Length < 3) throw new FormatException("expected \"<frame> pad …\"");
        switch (w[2])
        {
            case "connect": Count(w, 3, "pad connect"); return (s, _) => s.ConnectGamepad(0);
            case "disconnect": Count(w, 3, "pad disconnect"); return (s, _) => s.DisconnectGamepad(0);
            case "left_stick" or "right_stick":
            {
                Count(w, 5, $"pad {w[2]} <x> <y>");
                var v = new Vector2(InRange(w[3], -1f, 1f, "stick x"), InRange(w[4], -1f, 1f, "stick y"));
                bool left = w[2] == "left_stick";
                return (s, _) => { var p = Connected(s); if (left) p.SetLeftStick(v); else p.SetRightStick(v); };
            }
            case "left_trigger" or "right_trigger":
            {
                Count(w, 4, $"pad {w[2]} <value>");
                float v = InRange(w[3], 0f, 1f, "trigger");
                bool left = w[2] == "left_trigger";
                return (s, _) => { var p = Connected(s); if (left) p.SetLeftTrigger(v); else p.SetRightTrigger(v); };
            }
        }
        GamepadButton b = w[2] switch
        {
            "south" => GamepadButton.South, "east" => GamepadButton.East, "west" => GamepadButton.West, "north" => GamepadButton.North,
            "start" => GamepadButton.Start, "select" => GamepadButton.Select, "lb" => GamepadButton.LeftShoulder, "rb" => GamepadButton.RightShoulder,
            "dpad_up" => GamepadButton.DpadUp, "dpad_down" => GamepadButton.DpadDown, "dpad_left" => GamepadButton.DpadLeft, "dpad_right" => GamepadButton.DpadRight,
            _ => throw new FormatException($"unknown pad control {Q(w[2])}"),
        };
        Count(w, 4, $"pad {w[2]} down|up");
        bool down = DownUp(w[3]);
        return (s, _) => Connected(s).SetButton(b, down);
    }

    // A pad event without an earlier connect plugs the pad in, as a real pad would be by then.
    private static Gamepad Connected(InputSystem s) => s.GetGamepad(0) ?? s.ConnectGamepad(0);

    private static Action<InputSystem, float> TouchEvent(string[] w)
    {
        Count(w, 6, "touch <id> down|move|up <x> <y>");
        if (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int id)) throw new FormatException($"{Q(w[2])} is not a finger id (0 or more)");
        float x = Pixels(w[4], "touch x"), y = Pixels(w[5], "touch y");
        return w[3] switch
        {
            "down" or "move" => (s, h) => s.Touchscreen.SetTouch(id, new Vector2(x, h - y)),
            "up" => (s, h) => { s.Touchscreen.SetTouch(id, new Vector2(x, h - y)); s.Touchscreen.EndTouch(id); },
            _ => throw new FormatException($"{Q(w[3])} must be down, move or up"),
        };
    }
}
