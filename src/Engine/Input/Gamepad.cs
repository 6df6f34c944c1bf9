using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>
/// A gamepad: two sticks (x right, y up, each in [-1, 1]), two triggers in [0, 1], the buttons,
/// and the motor speeds the game asks for, which the window backend turns into rumble.
/// </summary>
public sealed class Gamepad
{
    private readonly ButtonState[] _buttons = new ButtonState[Enum.GetValues<GamepadButton>().Length];
    private Vector2 _pendingLeft, _pendingRight;
    private float _pendingLt, _pendingRt;
    private float _low, _high;

    public Gamepad(int index) => Index = index;

    /// <summary>Gets the slot of this pad.</summary>
    public int Index { get; }

    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }

    public ButtonState this[GamepadButton b] => _buttons[(int)b];

    /// <summary>Gets the left trigger as a button: down past half way.</summary>
    public ButtonState LeftTriggerButton => _leftTriggerButton;

    /// <summary>Gets the right trigger as a button: down past half way.</summary>
    public ButtonState RightTriggerButton => _rightTriggerButton;

    private ButtonState _leftTriggerButton, _rightTriggerButton;
    public ButtonState ButtonSouth => this[GamepadButton.South];
    public ButtonState ButtonEast => this[GamepadButton.East];
    public ButtonState ButtonWest => this[GamepadButton.West];
    public ButtonState ButtonNorth => this[GamepadButton.North];
    public ButtonState StartButton => this[GamepadButton.Start];
    public ButtonState SelectButton => this[GamepadButton.Select];

    /// <summary>Gets the d-pad as a vector from its four buttons.</summary>
    public Vector2 Dpad => new((this[GamepadButton.DpadRight].IsPressed ? 1 : 0) - (this[GamepadButton.DpadLeft].IsPressed ? 1 : 0),
                               (this[GamepadButton.DpadUp].IsPressed ? 1 : 0) - (this[GamepadButton.DpadDown].IsPressed ? 1 : 0));

    /// <summary>Gets the low-frequency (left) motor speed asked for, 0 while haptics are paused.</summary>
    public float LowFrequencyMotor => HapticsPaused ? 0f : _low;

    /// <summary>Gets the high-frequency (right) motor speed asked for, 0 while haptics are paused.</summary>
    public float HighFrequencyMotor => HapticsPaused ? 0f : _high;

    /// <summary>Gets whether rumble is paused (the game pauses it with the game).</summary>
    public bool HapticsPaused { get; private set; }

    /// <summary>Sets the speeds of the two motors, each clamped to [0, 1].</summary>
    public void SetMotorSpeeds(float lowFrequency, float highFrequency)
    {
        _low = Math.Clamp(lowFrequency, 0f, 1f);
        _high = Math.Clamp(highFrequency, 0f, 1f);
    }

    public void PauseHaptics() => HapticsPaused = true;
    public void ResumeHaptics() => HapticsPaused = false;

    /// <summary>Stops both motors and clears the pause.</summary>
    public void ResetHaptics()
    {
        _low = _high = 0f;
        HapticsPaused = false;
    }

    public void SetButton(GamepadButton button, bool down) => _buttons[(int)button].Set(down);
    public void SetLeftStick(Vector2 v) => _pendingLeft = ClampStick(v);
    public void SetRightStick(Vector2 v) => _pendingRight = ClampStick(v);
    public void SetLeftTrigger(float v) => _pendingLt = Math.Clamp(v, 0f, 1f);
    public void SetRightTrigger(float v) => _pendingRt = Math.Clamp(v, 0f, 1f);

    private static Vector2 ClampStick(Vector2 v) => Vector2.Clamp(v, -Vector2.One, Vector2.One);

    internal void Commit()
    {
        LeftStick = _pendingLeft;
        RightStick = _pendingRight;
        LeftTrigger = _pendingLt;
        RightTrigger = _pendingRt;
        for (int i = 0; i < _buttons.Length; i++) _buttons[i].Commit();
        _leftTriggerButton.Set(LeftTrigger >= 0.5f);
        _leftTriggerButton.Commit();
        _rightTriggerButton.Set(RightTrigger >= 0.5f);
        _rightTriggerButton.Commit();
    }
}
