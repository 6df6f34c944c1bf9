using System.Collections;

namespace Nightfall.Game.Core;

// Outline of the vibration helpers.
public static class Utils
{
    public static void Vibrate() { }
    public static IEnumerator CStopVibrate(float t) { yield break; }
}
