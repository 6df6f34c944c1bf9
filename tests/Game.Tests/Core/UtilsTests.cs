/*
 * Checks that Utils.Vibrate turns on the motors of a connected gamepad and otherwise the device's
 * own vibration, and that the CStopVibrate routine silences the motors after its delay.
 */
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;

namespace Nightfall.Game.Tests.Core;

public class UtilsTests : GameTest
{
    private sealed class Host : Behaviour;

    [Fact]
    public void Vibrate_rumbles_the_gamepad_until_the_stop_routine_ends_it()
    {
        var pad = InputSystem.Current.ConnectGamepad();
        var host = new SceneObject("Head").AddComponent<Host>();
        Utils.Vibrate();
        host.StartRoutine(Utils.CStopVibrate(1f));
        Assert.Equal((0.25f, 0.75f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
        // At 60 frames a second this is 0.9 s, short of the 1 s delay; the 12 frames after it
        // reach 1.1 s.
        Frames(54);
        Assert.Equal((0.25f, 0.75f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
        Frames(12);
        Assert.Equal((0f, 0f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
        Assert.Equal(0, Runtime.Device.VibrationCount);
    }

    [Fact]
    public void Without_a_gamepad_the_device_vibrates_once()
    {
        Utils.Vibrate();
        Assert.Equal(1, Runtime.Device.VibrationCount);
    }
}
