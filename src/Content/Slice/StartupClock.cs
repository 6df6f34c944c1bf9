using System.Diagnostics;
using Nightfall.Engine;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Slice;

/// <summary>
/// Logs once how long the process took to the first frame of the room: read at the start of the
/// room's second frame, so that the first one has been run and, in a window, drawn and shown.
/// bench/startup-bench.sh reads the line.
/// </summary>
public sealed class StartupClock : Behaviour
{
    [NotCopied] private int _frames;

    protected override void OnFrame()
    {
        if (++_frames < 2) return;
        Enabled = false;
        double ms;
        try { ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            Log.Info($"StartupClock.OnFrame(): the process start time cannot be read: {e.Message}");
            return;
        }
        Log.Info($"StartupClock.OnFrame(): first frame of the room shown {ms:F0} ms after the process started");
    }
}
