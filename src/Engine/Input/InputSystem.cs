using System.Text.Json.Nodes;
using Nightfall.Engine.Diagnostics;

namespace Nightfall.Engine.Input;

/// <summary>
/// The device model and the input actions. A backend (the window or a replay) sets the devices'
/// next state before the frame; first thing in the frame this system makes it current, works
/// out what was pressed and released, and updates every enabled action (notifications fire here).
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>The finger id the mouse uses in touch mode.</summary>
    public const int MouseFingerId = 1000;

    private readonly Gamepad?[] _pads = new Gamepad?[4];
    private readonly List<InputActionMap> _enabledMaps = new();
    private Gamepad? _current;

    public override int Order => -1000;

    public Keyboard Keyboard { get; } = new();
    public Mouse Mouse { get; } = new();
    public Touchscreen Touchscreen { get; } = new();
    public Pointer Pointer { get; } = new();

    /// <summary>Gets or sets whether the mouse acts as one finger (touch mode).</summary>
    public bool MouseAsTouch { get; set; }

    /// <summary>Gets the connected gamepads.</summary>
    public IEnumerable<Gamepad> Gamepads => _pads.Where(p => p is not null)!;

    /// <summary>Gets the gamepad used last, or the first connected one; null when none is.</summary>
    public Gamepad? CurrentGamepad => _current;

    /// <summary>Gets or sets whether a keyboard is attached (the window backend always has one).</summary>
    public bool KeyboardPresent { get; set; } = true;

    /// <summary>
    /// Gets the kind of device the player used last: a key or mouse button that went down, or the
    /// mouse moving, is the keyboard and mouse; a pad's button going down or a stick or trigger
    /// pushed past its threshold is the gamepad; a finger going down is touch. Keyboard and mouse until
    /// anything else is used.
    /// </summary>
    public InputDeviceKind LastDevice { get; private set; } = InputDeviceKind.KeyboardMouse;

    /// <summary>Gets how many times <see cref="LastDevice"/> changed, so that a reader can tell a change cheaply.</summary>
    public int LastDeviceChanges { get; private set; }

    /// <summary>Connects a gamepad in slot <paramref name="index"/> (0–3); returns it.</summary>
    public Gamepad ConnectGamepad(int index = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _pads.Length);
        var pad = _pads[index] ??= new Gamepad(index);
        _current ??= pad;
        return pad;
    }

    /// <summary>Removes the gamepad in slot <paramref name="index"/>.</summary>
    public void DisconnectGamepad(int index = 0)
    {
        if (index < 0 || index >= _pads.Length || _pads[index] is not { } pad) return;
        _pads[index] = null;
        if (ReferenceEquals(_current, pad)) _current = Gamepads.FirstOrDefault();
    }

    /// <summary>Gets the pad in a slot or null.</summary>
    public Gamepad? GetGamepad(int index) => index >= 0 && index < _pads.Length ? _pads[index] : null;

    protected internal override void OnInput()
    {
        if (MouseAsTouch)
        {
            // A click within one frame keeps the finger down for that frame, so it still taps.
            if (Mouse.PendingLeft || Mouse.PendingLeftPress) Touchscreen.SetTouch(MouseFingerId, Mouse.PendingPosition);
            else Touchscreen.EndTouch(MouseFingerId);
        }
        Keyboard.Commit();
        Mouse.Commit();
        Touchscreen.Commit(Runtime.Time.RealTimeExact);
        Pointer.Commit(Mouse, Touchscreen);
        var used = UsedKeyboardOrMouse() ? InputDeviceKind.KeyboardMouse : (InputDeviceKind?)null;
        if (used is null && !MouseAsTouch && TouchBegan()) used = InputDeviceKind.Touch;
        for (int i = 0; i < _pads.Length; i++)
        {
            var pad = _pads[i];
            if (pad is null) continue;
            pad.Commit();
            bool actuated = IsActuated(pad);
            if (actuated) _current = pad;
            // A pad counts as used when it starts to be pushed, not while it rests pushed, so a key
            // pressed meanwhile still takes the hints back to the keyboard.
            if (actuated && (!_padActuated[i] || AnyButtonWentDown(pad))) used = InputDeviceKind.Gamepad;
            _padActuated[i] = actuated;
        }
        if (used is { } kind && kind != LastDevice)
        {
            LastDevice = kind;
            LastDeviceChanges++;
        }
        // A copy, as a handler may enable or disable maps; kept to make no garbage each frame.
        _updating.Clear();
        _updating.AddRange(_enabledMaps);
        foreach (var map in _updating) map.Update(this);
        _updating.Clear();
    }

    private readonly List<InputActionMap> _updating = new();
    private static readonly GamepadButton[] s_buttons = Enum.GetValues<GamepadButton>();
    private readonly bool[] _padActuated = new bool[4];

    // Mouse motion of a pixel or two is the desk shaking, not the player.
    private const float MouseMoveSquared = 9f;

    private bool UsedKeyboardOrMouse()
    {
        if (KeyboardPresent && Keyboard.AnyKeyWentDown) return true;
        if (MouseAsTouch) return false;
        return Mouse.LeftButton.WasPressedThisFrame || Mouse.RightButton.WasPressedThisFrame || Mouse.MiddleButton.WasPressedThisFrame
               || Mouse.Delta.LengthSquared() >= MouseMoveSquared || Mouse.Scroll != System.Numerics.Vector2.Zero;
    }

    private bool TouchBegan()
    {
        var touches = Touchscreen.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    private static bool AnyButtonWentDown(Gamepad p)
    {
        foreach (var b in s_buttons) if (p[b].WasPressedThisFrame) return true;
        return p.LeftTriggerButton.WasPressedThisFrame || p.RightTriggerButton.WasPressedThisFrame;
    }

    private static bool IsActuated(Gamepad p)
    {
        if (p.LeftStick.LengthSquared() > 0.04f || p.RightStick.LengthSquared() > 0.04f || p.LeftTrigger > 0.2f || p.RightTrigger > 0.2f) return true;
        foreach (var b in s_buttons) if (p[b].IsPressed) return true;
        return false;
    }

    internal void MapEnabled(InputActionMap map)
    {
        if (!_enabledMaps.Contains(map)) _enabledMaps.Add(map);
    }

    internal void MapDisabled(InputActionMap map) => _enabledMaps.Remove(map);

    protected internal override void WriteState(JsonObject state)
    {
        state["devices"] = new JsonObject
        {
            ["mouse"] = StateSnapshot.Vector(Mouse.Position),
            ["touches"] = Touchscreen.Touches.Count(t => t.IsInProgress),
            ["gamepads"] = Gamepads.Count(),
            ["lastUsed"] = LastDevice.ToString(),
        };
    }

    /// <summary>Gets the system of the current runtime.</summary>
    public static InputSystem Current => Runtime.Current.System<InputSystem>();
}

/// <summary>The kinds of device a player plays with.</summary>
public enum InputDeviceKind { KeyboardMouse, Gamepad, Touch }
