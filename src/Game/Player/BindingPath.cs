using Nightfall.Engine.Input;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Player;

/// <summary>
/// The controls a player can bind, written as the input configuration writes them:
/// "&lt;Keyboard&gt;/e", "&lt;Mouse&gt;/rightButton", "&lt;Gamepad&gt;/buttonNorth", "&lt;Gamepad&gt;/dpad/up".
/// Reads them from the devices directly (for the keys that work while the game's actions are off,
/// and to catch the control a player presses to bind it) and names them for the screen.
/// </summary>
public static class BindingPath
{
    public const string Keyboard = "<Keyboard>/";
    public const string Mouse = "<Mouse>/";
    public const string Gamepad = "<Gamepad>/";

    /// <summary>Either shift key, as the configuration binds running.</summary>
    public const string AnyShift = "<Keyboard>/shift";

    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static readonly (string Name, GamepadButton Button)[] s_padButtons =
    {
        ("buttonSouth", GamepadButton.South), ("buttonEast", GamepadButton.East), ("buttonWest", GamepadButton.West),
        ("buttonNorth", GamepadButton.North), ("start", GamepadButton.Start), ("select", GamepadButton.Select),
        ("leftShoulder", GamepadButton.LeftShoulder), ("rightShoulder", GamepadButton.RightShoulder),
        ("dpad/up", GamepadButton.DpadUp), ("dpad/down", GamepadButton.DpadDown), ("dpad/left", GamepadButton.DpadLeft),
        ("dpad/right", GamepadButton.DpadRight), ("leftStickPress", GamepadButton.LeftStickPress), ("rightStickPress", GamepadButton.RightStickPress),
    };

    private const string LeftTrigger = "leftTrigger", RightTrigger = "rightTrigger";

    // A trigger counts as pressed past half way, as the actions' buttons do.
    private const float TriggerPress = 0.5f;

    /// <summary>Gets the path of a key: letters and digits as typed, other keys by name ("leftShift", "f12", "numpad4").</summary>
    public static string ForKey(Key key)
    {
        if (key is >= Key.A and <= Key.Z) return Keyboard + (char)('a' + (key - Key.A));
        if (key is >= Key.Digit0 and <= Key.Digit9) return Keyboard + (char)('0' + (key - Key.Digit0));
        var name = key.ToString();
        return Keyboard + char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>Gets the path of a mouse button.</summary>
    public static string ForMouse(MouseButton button) => Mouse + button switch
    {
        MouseButton.Right => "rightButton",
        MouseButton.Middle => "middleButton",
        _ => "leftButton",
    };

    /// <summary>Gets the path of a pad button.</summary>
    public static string ForPad(GamepadButton button) => Gamepad + s_padButtons.First(p => p.Button == button).Name;

    /// <summary>Gets whether <paramref name="path"/> is a key or mouse button this game binds.</summary>
    public static bool IsKeyboardOrMouse(string? path) => KeyOf(path) is not null || path == AnyShift || MouseOf(path) is not null;

    /// <summary>Gets whether <paramref name="path"/> is a pad button or trigger this game binds.</summary>
    public static bool IsPad(string? path) => PadButtonOf(path) is not null || TriggerOf(path) is not null;

    /// <summary>Gets whether <paramref name="path"/> is any control this game binds.</summary>
    public static bool IsBindable(string? path) => IsKeyboardOrMouse(path) || IsPad(path);

    /// <summary>Gets whether two paths name the same control, or one takes in the other (either shift and the left shift).</summary>
    public static bool Overlap(string a, string b)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        if (a == b) return true;
        static bool IsShift(string p) => p == AnyShift || KeyOf(p) is Key.LeftShift or Key.RightShift;
        return (a == AnyShift && IsShift(b)) || (b == AnyShift && IsShift(a));
    }

    // Looked up, not built, each time: the bound keys are read every frame.
    private static readonly Dictionary<string, Key> s_keyPaths = s_keys.ToDictionary(ForKey, k => k, StringComparer.Ordinal);

    internal static Key? KeyOf(string? path) => path is not null && s_keyPaths.TryGetValue(path, out var k) ? k : null;

    private static MouseButton? MouseOf(string? path) => path switch
    {
        "<Mouse>/leftButton" => MouseButton.Left,
        "<Mouse>/rightButton" => MouseButton.Right,
        "<Mouse>/middleButton" => MouseButton.Middle,
        _ => null,
    };

    private static GamepadButton? PadButtonOf(string? path)
    {
        if (path is null || !path.StartsWith(Gamepad, StringComparison.Ordinal)) return null;
        var name = path.AsSpan(Gamepad.Length);
        foreach (var (n, b) in s_padButtons) if (name.Equals(n, StringComparison.Ordinal)) return b;
        return null;
    }

    private static bool? TriggerOf(string? path) => path switch
    {
        "<Gamepad>/leftTrigger" => true,
        "<Gamepad>/rightTrigger" => false,
        _ => null,
    };

    /// <summary>Gets whether the control went down in this frame. Keys count only while a keyboard is present.</summary>
    public static bool WasPressed(InputSystem input, string? path)
    {
        if (path is null || path.Length == 0) return false;
        if (path == AnyShift) return input.KeyboardPresent && (input.Keyboard[Key.LeftShift].WasPressedThisFrame || input.Keyboard[Key.RightShift].WasPressedThisFrame);
        if (KeyOf(path) is { } key) return input.KeyboardPresent && input.Keyboard[key].WasPressedThisFrame;
        if (MouseOf(path) is { } mouse) return input.Mouse[mouse].WasPressedThisFrame;
        var pad = input.CurrentGamepad;
        if (pad is null) return false;
        if (PadButtonOf(path) is { } button) return pad[button].WasPressedThisFrame;
        if (TriggerOf(path) is { } left) return TriggerWentDown(pad, left);
        return false;
    }

    private static bool TriggerWentDown(Gamepad pad, bool left)
        => left ? pad.LeftTriggerButton.WasPressedThisFrame : pad.RightTriggerButton.WasPressedThisFrame;

    /// <summary>
    /// The control that went down in this frame, for binding: with <paramref name="pad"/> a pad
    /// button or trigger, otherwise a key (Escape never: it cancels) or a mouse button. Null when nothing did.
    /// </summary>
    public static string? Pressed(InputSystem input, bool pad)
    {
        if (pad)
        {
            var p = input.CurrentGamepad;
            if (p is null) return null;
            foreach (var (name, b) in s_padButtons) if (p[b].WasPressedThisFrame) return Gamepad + name;
            if (TriggerWentDown(p, left: true)) return Gamepad + LeftTrigger;
            if (TriggerWentDown(p, left: false)) return Gamepad + RightTrigger;
            return null;
        }
        if (input.KeyboardPresent)
            foreach (var k in s_keys)
                if (k != Key.Escape && input.Keyboard[k].WasPressedThisFrame) return ForKey(k);
        foreach (var m in new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle })
            if (input.Mouse[m].WasPressedThisFrame) return ForMouse(m);
        return null;
    }

    /// <summary>
    /// The name a player reads for a control, in the language in effect: letters and digits as on the
    /// key, other keys and buttons by their localized names; "—" for nothing.
    /// </summary>
    public static string DisplayName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "—";
        if (path == AnyShift) return Named("keyname_shift", "Shift");
        if (KeyOf(path) is { } key) return KeyName(key);
        if (MouseOf(path) is { } m)
            return m switch
            {
                MouseButton.Right => Named("keyname_mouse_right", "Right mouse"),
                MouseButton.Middle => Named("keyname_mouse_middle", "Middle mouse"),
                _ => Named("keyname_mouse_left", "Left mouse"),
            };
        if (TriggerOf(path) is { } left) return left ? "LT" : "RT";
        if (PadButtonOf(path) is { } b)
            return b switch
            {
                GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
                GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB",
                GamepadButton.Start => Named("keyname_pad_start", "Start"),
                GamepadButton.Select => Named("keyname_pad_select", "Back"),
                GamepadButton.DpadUp => Named("keyname_pad_dpad_up", "D-pad up"),
                GamepadButton.DpadDown => Named("keyname_pad_dpad_down", "D-pad down"),
                GamepadButton.DpadLeft => Named("keyname_pad_dpad_left", "D-pad left"),
                GamepadButton.DpadRight => Named("keyname_pad_dpad_right", "D-pad right"),
                GamepadButton.LeftStickPress => Named("keyname_pad_left_stick", "Left stick press"),
                _ => Named("keyname_pad_right_stick", "Right stick press"),
            };
        return path;
    }

    private static string KeyName(Key k)
    {
        if (k is >= Key.A and <= Key.Z) return ((char)('A' + (k - Key.A))).ToString();
        if (k is >= Key.Digit0 and <= Key.Digit9) return ((char)('0' + (k - Key.Digit0))).ToString();
        if (k is >= Key.F1 and <= Key.F12) return "F" + (k - Key.F1 + 1);
        if (k is >= Key.Numpad0 and <= Key.Numpad9) return Named("keyname_numpad", "Num") + " " + (k - Key.Numpad0);
        return k switch
        {
            Key.Minus => "-", Key.Equal => "=", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Semicolon => ";",
            Key.Quote => "'", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Backslash => "\\", Key.Backquote => "`",
            Key.Space => Named("keyname_space", "Space"),
            Key.Enter => Named("keyname_enter", "Enter"),
            Key.Escape => Named("keyname_escape", "Escape"),
            Key.Tab => Named("keyname_tab", "Tab"),
            Key.Backspace => Named("keyname_backspace", "Backspace"),
            Key.LeftShift => Named("keyname_left_shift", "Left Shift"),
            Key.RightShift => Named("keyname_right_shift", "Right Shift"),
            Key.LeftCtrl => Named("keyname_left_ctrl", "Left Ctrl"),
            Key.RightCtrl => Named("keyname_right_ctrl", "Right Ctrl"),
            Key.LeftAlt => Named("keyname_left_alt", "Left Alt"),
            Key.RightAlt => Named("keyname_right_alt", "Right Alt"),
            Key.UpArrow => Named("keyname_up", "Up arrow"),
            Key.DownArrow => Named("keyname_down", "Down arrow"),
            Key.LeftArrow => Named("keyname_left", "Left arrow"),
            Key.RightArrow => Named("keyname_right", "Right arrow"),
            Key.Insert => Named("keyname_insert", "Insert"),
            Key.Delete => Named("keyname_delete", "Delete"),
            Key.Home => Named("keyname_home", "Home"),
            Key.End => Named("keyname_end", "End"),
            Key.PageUp => Named("keyname_page_up", "Page Up"),
            Key.PageDown => Named("keyname_page_down", "Page Down"),
            Key.CapsLock => Named("keyname_caps_lock", "Caps Lock"),
            _ => k.ToString(),
        };
    }

    // The English name stands in until a language is loaded, and for a file that lacks the key.
    private static string Named(string key, string english)
    {
        if (!LocalizationManager.IsReady || LocalizationManager.Instance == null || !LocalizationManager.Instance.HasKey(key)) return english;
        return LocalizationManager.GetLocalizedValue(key);
    }
}
