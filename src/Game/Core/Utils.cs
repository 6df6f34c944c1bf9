using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Timing;

namespace Nightfall.Game.Core;

/// <summary>Vibration: the current gamepad rumbles if there is one, else the device vibrates.</summary>
public static class Utils
{
    /// <summary>Speed of the low-frequency motor while rumbling.</summary>
    public const float LOW_MOTOR = 0.25f;

    /// <summary>Speed of the high-frequency motor while rumbling.</summary>
    public const float HIGH_MOTOR = 0.75f;

    /// <summary>Starts a vibration; a gamepad keeps rumbling until <see cref="CStopVibrate"/> stops it.</summary>
    public static void Vibrate()
    {
        var pad = InputSystem.Current.CurrentGamepad;
        if (pad is not null) pad.SetMotorSpeeds(LOW_MOTOR, HIGH_MOTOR);
        else Runtime.Current.Device.Vibrate();
    }

    /// <summary>Stops the current gamepad's rumble after <paramref name="t"/> seconds of game time.</summary>
    public static IEnumerator CStopVibrate(float t)
    {
        yield return Wait.Seconds(t);
        InputSystem.Current.CurrentGamepad?.SetMotorSpeeds(0f, 0f);
    }
}
