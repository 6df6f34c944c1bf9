using System.Diagnostics;
using System.Runtime.InteropServices;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;

namespace Nightfall.Bench;

/// <summary>
/// The cast frame without BenchmarkDotNet, for a profiler to attach to: prepares the place as the
/// benchmark does, then runs frames for the given seconds and prints the median frame in wall time
/// and the mean in the main thread's processor time (steadier on a busy machine).
/// Run: dotnet run -c Release --project bench/Nightfall.Bench -- cast-probe [hall|garden] [SECONDS]
/// </summary>
public static class CastFrameProbe
{
    public static void Run(string[] args)
    {
        string place = args.Length > 0 ? args[0] : "hall";
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        using var runtime = CastFrameBench.Prepare(place);
        if (Environment.GetEnvironmentVariable("PROBE_NOAUDIO") == "1") runtime.System<AudioMixer>().AutoRender = false;
        if (Environment.GetEnvironmentVariable("PROBE_CENSUS") == "1")
            foreach (var c in Nightfall.Engine.Scene.SceneObject.FindAll<Collider>())
                if (c.IsTrigger || c is CharacterCapsule || c.AttachedRigidbody is not null)
                    Console.WriteLine($"census: {c.GetType().Name} '{c.Name}' trigger {c.IsTrigger} body {c.AttachedRigidbody is not null} live {c.IsLive} bounds {c.Bounds}");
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
        Console.WriteLine($"cast-probe: after {runtime.Time.GameTime:F0} s of game time: time scale {runtime.Time.TimeScale}, player active {Nightfall.Game.Player.PlayerController.IsActive}, health {Nightfall.Game.Player.PlayerController.Health:F0}, " +
            $"night {Nightfall.Game.Minigames.GameNight.Instance?.IsNight}, physics steps {runtime.Time.PhysicsStepCount}");
        if (Environment.GetEnvironmentVariable("PROBE_AUDIOAB") == "1")
        {
            var mx = runtime.System<AudioMixer>();
            double on = 0, off = 0;
            for (int round = 0; round < 20; round++)
            {
                mx.AutoRender = true;
                double a = ThreadCpuMs();
                for (int i = 0; i < 100; i++) CastFrameBench.Step(runtime);
                on += ThreadCpuMs() - a;
                mx.AutoRender = false;
                a = ThreadCpuMs();
                for (int i = 0; i < 100; i++) CastFrameBench.Step(runtime);
                off += ThreadCpuMs() - a;
            }
            mx.AutoRender = true;
            Console.WriteLine($"audio a/b: on {on / 2000:F3} ms, off {off / 2000:F3} ms a frame");
        }
        if (Environment.GetEnvironmentVariable("PROBE_JITTER") == "1")
        {
            var pw = runtime.System<PhysicsWorld>();
            var w = (Jitter2.World)typeof(PhysicsWorld).GetField("_world", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(pw)!;
            var sums = new double[12];
            int steps = 0;
            for (int i = 0; i < 600; i++)
            {
                long before = runtime.Time.PhysicsStepCount;
                CastFrameBench.Step(runtime);
                if (runtime.Time.PhysicsStepCount == before) continue;
                steps++;
                var d = w.DebugTimings;
                for (int k = 0; k < d.Length && k < sums.Length; k++) sums[k] += d[k];
            }
            var byBody = (System.Collections.IDictionary)typeof(PhysicsWorld).GetField("_byBody", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(pw)!;
            foreach (var b in w.RigidBodies)
                if (b.IsActive) Console.WriteLine($"active: {(byBody.Contains(b) ? ((Collider)byBody[b]!).Name : "?")} {b.MotionType} contacts {b.Contacts.Count} shapes {b.Shapes.Count} speed {b.Velocity.Length():F3}");
            Console.WriteLine("jitter: " + string.Join(" ", sums.Select(x => (x / steps).ToString("F4"))) + $" active {w.RigidBodies.ActiveCount} of {w.RigidBodies.Count}, islands {w.Islands.Count}, proxies {w.DynamicTree.Proxies.Count}");
        }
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
