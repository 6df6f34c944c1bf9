/*
 * Copies the state of the keyboard, mouse and gamepads into the engine's InputSystem and carries
 * the game's cursor and rumble requests back to Raylib. BeforeFrame drives it all: cursor and
 * rumble first, then, unless an input script is given, keys, mouse and pads. The key table is
 * built once and walked on each of those reads. Two flags remember the cursor state last applied,
 * so Raylib is called only on a change. Raylib counts y downwards and the device model upwards, so
 * positions, deltas and stick axes are flipped on the way in.
 */
using System.Numerics;
using Nightfall.Engine.Input;
using Raylib_cs;
using Key = Nightfall.Engine.Input.Key;
using MouseButton = Nightfall.Engine.Input.MouseButton;
using GamepadButton = Nightfall.Engine.Input.GamepadButton;

namespace Nightfall.Desktop.Input;

/// <summary>
/// Reads Raylib's keyboard, mouse, gamepads and touches into the device model before each
/// window frame (not while a replay drives it), rumbles the current pad, and applies the cursor
/// visibility and lock the game asked for.
/// </summary>
internal sealed class RaylibInputModule : IHostModule
{
    /// <summary>
    /// Pairs of engine key and Raylib key. A key without an entry here never reaches the game from
    /// the real keyboard.
    /// </summary>
    private static readonly (Key key, KeyboardKey raylib)[] s_keys = BuildKeys();
    /// <summary>
    /// What was last sent to Raylib. Both start false, matching a visible, free pointer, so no call
    /// is made until the game asks for something else.
    /// </summary>
    private bool _cursorHidden, _cursorLocked;

    /// <summary>
    /// Below the replay module's 110, so cursor and rumble are handled before the script's events
    /// for the frame are applied.
    /// </summary>
    public int Order => 100;

    public bool RunsIn(HostContext context) => !context.Headless;

    public void Start(HostContext context) { }

    public void BeforeFrame(HostContext context)
    {
        var runtime = context.Runtime;
        var input = runtime.System<InputSystem>();
        // Cursor and rumble are output, so they come before the replay check below: a replayed
        // window run still follows what the game asks for.
        ApplyCursor(runtime.Device, input);
        Rumble(input);
        if (context.Options.InputFile is not null) return;
        float h = runtime.Screen.Height;
        // The state is set for held and released keys alike; a release is passed on because
        // IsKeyDown turns false.
        foreach (var (key, rl) in s_keys) input.Keyboard.SetKey(key, Raylib.IsKeyDown(rl));
        var m = Raylib.GetMousePosition();
        // With a height of 720, a pointer 10 pixels below the top edge becomes y = 710.
        input.Mouse.SetPosition(new Vector2(m.X, h - m.Y));
        var d = Raylib.GetMouseDelta();
        // Only the sign changes here: the height cancels out in a difference of two flipped
        // positions.
        input.Mouse.AddDelta(new Vector2(d.X, -d.Y));
        input.Mouse.AddScroll(new Vector2(0f, Raylib.GetMouseWheelMove()));
        input.Mouse.SetButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.Mouse.SetButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.Mouse.SetButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        // A desktop window has no touchscreen: touch mode makes the mouse the finger instead.
        ReadPads(input);
    }

    private static void ReadPads(InputSystem input)
    {
        // Slots 0 to 3 are polled. An empty slot is reported as disconnected on every read, not
        // just when a pad is pulled out.
        for (int i = 0; i < 4; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) { input.DisconnectGamepad(i); continue; }
            // A pad already known keeps its object; ConnectGamepad runs only when the slot has
            // none yet.
            var p = input.GetGamepad(i) ?? input.ConnectGamepad(i);
            // Raylib gives -1 for a stick pushed fully up, which the minus turns into 1.
            p.SetLeftStick(new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY)));
            p.SetRightStick(new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY)));
            // Raylib reports triggers from -1 (released) to 1.
            p.SetLeftTrigger((Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger) + 1f) / 2f);
            // Maps the axis onto 0 to 1: -1 gives 0, 0 gives 0.5 and 1 gives 1.
            p.SetRightTrigger((Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger) + 1f) / 2f);
            // Face buttons are matched by position, not by printed letter, so the lowest one is
            // South on any make of pad.
            Set(p, i, GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown);
            Set(p, i, GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight);
            Set(p, i, GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft);
            Set(p, i, GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp);
            Set(p, i, GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
            Set(p, i, GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft);
            // Raylib's Trigger1 buttons are the shoulders; the analogue triggers were read as axes
            // above.
            Set(p, i, GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1);
            Set(p, i, GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1);
            Set(p, i, GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp);
            Set(p, i, GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown);
            Set(p, i, GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
            Set(p, i, GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight);
            Set(p, i, GamepadButton.LeftStickPress, Raylib_cs.GamepadButton.LeftThumb);
            Set(p, i, GamepadButton.RightStickPress, Raylib_cs.GamepadButton.RightThumb);
        }
    }

    private static void Set(Gamepad p, int i, GamepadButton b, Raylib_cs.GamepadButton rl) => p.SetButton(b, Raylib.IsGamepadButtonDown(i, rl));

    private static void Rumble(InputSystem input)
    {
        foreach (var p in input.Gamepads)
        {
            float low = p.LowFrequencyMotor, high = p.HighFrequencyMotor;
            // Each call asks for a tenth of a second and is repeated every frame while a motor is
            // above 0. Vibration therefore runs out by itself once both reach 0 or frames stop,
            // and no stop call is needed.
            if (low > 0f || high > 0f) Raylib.SetGamepadVibration(p.Index, low, high, 0.1f);
        }
    }

    private void ApplyCursor(Engine.Device.DeviceServices device, InputSystem input)
    {
        // In touch mode the mouse is the finger: a hidden or locked pointer could not touch anything.
        bool hide = !device.CursorVisible && !input.MouseAsTouch;
        bool locked = device.CursorLocked && !input.MouseAsTouch;
        if (locked != _cursorLocked)
        {
            _cursorLocked = locked;
            if (_cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            // DisableCursor also hides the pointer and EnableCursor shows it, so the hidden flag
            // must follow the lock. After an unlock it is false; if the game still wants the
            // pointer hidden, the next block sees the difference and hides it in the same frame.
            _cursorHidden = _cursorLocked;
        }
        // Visibility is left alone while locked, since the pointer is hidden anyway.
        if (!_cursorLocked && hide != _cursorHidden)
        {
            _cursorHidden = hide;
            if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
        }
    }

    public void AfterFrame(HostContext context) { }
    public void Stop(HostContext context) { }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Relies on both enums numbering the letters without gaps: i = 2 gives C on both sides. A
        // member inserted inside such a run would shift the keys after it without an error.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Keys that form no common run, or are named differently on the two sides, are paired by
        // hand.
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Backquote, KeyboardKey.Grave), (Key.Insert, KeyboardKey.Insert),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.CapsLock, KeyboardKey.CapsLock),
        });
        // The keypad digits are keys of their own, apart from the number row added above.
        for (int i = 0; i < 10; i++) list.Add((Key.Numpad0 + i, KeyboardKey.Kp0 + i));
        return list.ToArray();
    }
}
