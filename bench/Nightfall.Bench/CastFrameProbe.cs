using System.Diagnostics;
using System.Runtime.InteropServices;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;

namespace Nightfall.Bench;

/// <summary>
/// The cast frame without BenchmarkDotNet, for a profiler to attach to (dotnet-trace collect -- ...):
/// prepares the place as the benchmark does, runs frames for the given seconds and prints the median
/// frame in wall time, the mean in the main thread's processor time (steadier on a busy machine), and
/// the state the game ended in. Says so when the game pauses (a game over), as its frames are then cheap.
/// Run: dotnet run -c Release --project bench/Nightfall.Bench -- cast-probe [hall|garden] [SECONDS]
/// </summary>
public static class CastFrameProbe
{
    public static void Run(string[] args)
    {
        string place = args.Length > 0 ? args[0] : "hall";
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        using var runtime = CastFrameBench.Prepare(place);
        var frames = new List<double>();
        var all = Stopwatch.StartNew();
        var watch = new Stopwatch();
        double cpuFrom = ThreadCpuMs();
        bool pausedSeen = false;
        while (all.Elapsed.TotalSeconds < seconds)
        {
            watch.Restart();
            CastFrameBench.Step(runtime);
            frames.Add(watch.Elapsed.TotalMilliseconds);
            if (runtime.Time.TimeScale == 0f && !pausedSeen)
            {
                pausedSeen = true;
                Console.WriteLine($"cast-probe: paused at {runtime.Time.GameTime:F1} s of game time; the log before it:");
                foreach (var e in runtime.Log.Captured.TakeLast(25)) Console.WriteLine("  " + e.Message);
            }
        }
        double cpu = (ThreadCpuMs() - cpuFrom) / frames.Count;
        Console.WriteLine($"cast-probe: after {runtime.Time.GameTime:F0} s of game time: time scale {runtime.Time.TimeScale}, player active {PlayerController.IsActive}, " +
            $"health {PlayerController.Health:F0}, night {GameNight.Instance?.IsNight}, physics steps {runtime.Time.PhysicsStepCount}");
        frames.Sort();
        var mixer = runtime.System<AudioMixer>();
        var physics = runtime.System<PhysicsWorld>();
        Console.WriteLine($"cast-probe: {place}: {frames.Count} frames, median {frames[frames.Count / 2]:F3} ms, p90 {frames[frames.Count * 9 / 10]:F3} ms, " +
            $"processor {cpu:F3} ms a frame; {mixer.Sources.Count(x => x.IsPlaying)} of {mixer.Sources.Count} sources playing, " +
            $"{runtime.RunningBehaviourCount} behaviours, {physics.ColliderCount} colliders, {physics.RigidbodyCount} bodies, {GC.CollectionCount(0)} collections");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // The main thread's own processor time; wall time where the call is not there.
    private static double ThreadCpuMs()
    {
        const int threadCpuTime = 3;
        try
        {
            if (OperatingSystem.IsLinux() && ClockGetTime(threadCpuTime, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        }
        catch (DllNotFoundException) { }
        return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
    }
}
