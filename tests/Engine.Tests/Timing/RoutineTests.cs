/*
 * Checks when routines resume, in what order, and what ends them. Routines are started on a
 * behaviour, run at once up to their first yield, and go on only while Frames advances the
 * runtime. Tests write to a list from inside the routines and compare it afterwards, so the order
 * of entries is the order of execution. Frames last 1/60 s, which turns frame counts into seconds.
 */
using System.Collections;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;

namespace Nightfall.Engine.Tests.Timing;

public class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour { }

    private Host NewHost() => new SceneObject("Host").AddComponent<Host>();

    /// <summary>
    /// Logs once before the wait and once after it, so a "start" without a "resumed" means that the
    /// wait is still pending or the routine was stopped.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, object? wait)
    {
        log.Add($"{name}:start");
        yield return wait;
        log.Add($"{name}:resumed");
    }

    /// <summary>
    /// The waits are functions, called inside the test body, so each wait is created when that
    /// test's runtime already exists.
    /// </summary>
    public static TheoryData<string, Func<object?>, bool> WaitsUnderPause => new()
    {
        // Wait, whether it ends while the time scale is 0.
        { "game time", () => Wait.Seconds(0.1f), false },
        { "zero game time", () => Wait.Seconds(0f), false },
        { "real time", () => Wait.RealSeconds(0.1f), true },
        { "next frame", () => null, true },
        { "end of frame", () => Wait.EndOfFrame, true },
        { "physics step", () => Wait.PhysicsStep, false },
    };

    [Theory]
    [MemberData(nameof(WaitsUnderPause))]
    public void Waits_under_a_time_scale_of_0(string name, Func<object?> wait, bool endsWhilePaused)
    {
        var log = new List<string>();
        var host = NewHost();
        Runtime.Time.TimeScale = 0f;
        host.StartRoutine(Mark(log, name, wait()));
        // No frame has run yet: StartRoutine itself carries the routine to its first yield.
        Assert.Equal([$"{name}:start"], log);
        Frames(30);
        // 30 frames are 0.5 s of real time, enough for the 0.1 s real wait, while game time stands
        // still. Even a game-time wait of zero seconds is held.
        Assert.Equal(endsWhilePaused, log.Contains($"{name}:resumed"));

        Runtime.Time.TimeScale = 1f;
        Frames(30);
        Assert.Contains($"{name}:resumed", log);
    }

    [Fact]
    public void Game_time_wait_ends_on_the_first_frame_past_its_time()
    {
        var log = new List<string>();
        NewHost().StartRoutine(Mark(log, "w", Wait.Seconds(0.5f)));
        // 29 frames are 0.483 s, short of 0.5 s. Two more make 0.517 s, which leaves room for
        // rounding at exactly 30 frames.
        Frames(29);
        Assert.DoesNotContain("w:resumed", log);
        Frames(2);
        Assert.Contains("w:resumed", log);
    }

    [Fact]
    public void End_of_frame_runs_after_the_frame_callbacks_of_the_same_frame()
    {
        var log = new List<string>();
        var o = new SceneObject("O");
        var probe = o.AddComponent<FrameProbe>();
        probe.Log = log;
        probe.StartRoutine(EndOfFrameLoop(log));
        Frames(2);
        Assert.Equal(["frame:1", "eof:1", "frame:2", "eof:2"], log);
    }

    /// <summary>
    /// Endless by design of the loop, but each yield hands control back, so it adds one entry a
    /// frame.
    /// </summary>
    private IEnumerator EndOfFrameLoop(List<string> log)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            log.Add($"eof:{Runtime.Time.FrameCount}");
        }
    }

    private sealed class FrameProbe : Behaviour
    {
        public List<string> Log = new();
        protected override void OnFrame() => Log.Add($"frame:{Runtime.Time.FrameCount}");
    }

    [Fact]
    public void Routines_stop_by_handle_by_owner_on_deactivation_and_on_destruction()
    {
        var log = new List<string>();
        var a = NewHost();
        var handle = a.StartRoutine(Mark(log, "a", Wait.Seconds(0.1f)));
        a.StopRoutine(handle);
        Assert.False(handle.IsRunning);

        var b = NewHost();
        b.StartRoutine(Mark(log, "b", Wait.Seconds(0.1f)));
        // Deactivation ends the routine for good; activating the object again does not bring it
        // back.
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);

        var c = NewHost();
        c.StartRoutine(Mark(log, "c", Wait.Seconds(0.1f)));
        SceneObject.Destroy(c.SceneObject);

        var d = NewHost();
        d.StartRoutine(Mark(log, "d", Wait.Seconds(0.1f)));
        d.StartRoutine(Mark(log, "d2", Wait.Seconds(0.1f)));
        d.StopAllRoutines();

        var e = NewHost();
        e.StartRoutine(Mark(log, "e", Wait.Seconds(0.1f)));
        e.Enabled = false;   // disabling the behaviour alone keeps its routines

        Frames(20);
        // The starts are logged during the StartRoutine calls, before a frame runs, so they come
        // first. 20 frames are 0.333 s, well past the 0.1 s waits, so a missing "resumed" means
        // stopped and not merely late.
        Assert.Equal(["a:start", "b:start", "c:start", "d:start", "d2:start", "e:start", "e:resumed"], log);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_a_handle()
    {
        var log = new List<string>();
        var host = NewHost();
        IEnumerator Inner() { log.Add("inner"); yield return Wait.Seconds(0.05f); log.Add("inner-done"); }
        // Yielding an enumerator runs it as a nested routine, and Outer goes on only when Inner
        // has finished.
        IEnumerator Outer() { yield return Inner(); log.Add("outer-after-inner"); }
        // Yielding a handle waits for a routine that was started separately, so "waiter" comes
        // after Outer's last entry.
        IEnumerator Waiter(Routine r) { yield return r; log.Add("waiter"); }
        var outer = host.StartRoutine(Outer());
        host.StartRoutine(Waiter(outer));
        Frames(10);
        Assert.Equal(["inner", "inner-done", "outer-after-inner", "waiter"], log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_stopping_the_frame()
    {
        var host = NewHost();
        // The yield comes first so that the exception is thrown while a frame runs and not inside
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = host.StartRoutine(Bad());
        Frames(2);
        Assert.False(r.IsRunning);
        Assert.True(Runtime.Log.Contains("boom", LogLevel.Error));
    }
}
