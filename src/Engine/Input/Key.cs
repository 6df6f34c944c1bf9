/*
 * Names the inputs whose numeric values double as array positions: Keyboard and Mouse cast a Key
 * or MouseButton to int to find its state, so MouseButton must keep Left, Right, Middle at 0, 1,
 * 2.
 */
namespace Nightfall.Engine.Input;

/// <summary>Keyboard keys the game and the replay know.</summary>
public enum Key
{
    /// <summary>
    /// None is 0 and has its own slot in Keyboard. Values must run on without gaps, because the
    /// array's length is the member count and a larger explicit value would index past its end.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, Backquote,
    Insert, Delete, Home, End, PageUp, PageDown, CapsLock,
    /// <summary>
    /// Counting from None = 0, Numpad9 is 91, giving Keyboard 92 slots; a key appended here
    /// lengthens that array by itself.
    /// </summary>
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
}

/// <summary>Gamepad buttons, named by position on the pad.</summary>
public enum GamepadButton
{
    South, East, West, North, Start, Select, LeftShoulder, RightShoulder,
    DpadUp, DpadDown, DpadLeft, DpadRight, LeftStickPress, RightStickPress,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left, Right, Middle }
