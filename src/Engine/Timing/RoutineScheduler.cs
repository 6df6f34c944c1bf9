/*
 * Drives iterator-based routines by keeping each suspended one in one of three lists: for frames,
 * physics steps or the end of the frame. Start and the Resume methods call Advance, which runs a
 * routine until File puts it in a list, or until it ends. Each wait is stamped with a counter and
 * resumes only once that counter has moved on, so the clock must begin its frame before
 * ResumeFrame and count its step before ResumeAfterPhysicsStep. A stopped routine stays in its
 * list until the next pass drops it.
 */
using System.Collections;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Timing;

/// <summary>Resumes timed routines at the points of the frame their waits name.</summary>
internal sealed class RoutineScheduler
{
    private readonly Clock _clock;
    private List<Routine> _frameWaiters = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _physics = new();
    /// <summary>
    /// Counts the end-of-frame passes; it is to end-of-frame waits what the clock's frame count is
    /// to frame waits.
    /// </summary>
    private long _endOfFrameStamp;

    public RoutineScheduler(Clock clock) => _clock = clock;

    /// <summary>
    /// Includes routines that were stopped but not yet dropped by a pass.
    /// </summary>
    public int Count => _frameWaiters.Count + _endOfFrame.Count + _physics.Count;

    /// <summary>
    /// The body runs up to its first wait before this returns, so the handle may already be
    /// finished. An inactive owner gets a finished handle rather than null.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"ROUTINE: '{owner}' is not active; the routine was not started.");
            r.Finish();
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Runs the routine until its next wait and files it under that wait.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // The top of the stack is the innermost nested iterator; those below it wait for it to
            // end.
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // A failure in a nested iterator ends the whole routine; the iterators below it do
                // not get to catch it.
                Log.Error($"ROUTINE: routine of '{r.Owner}' failed: {e}");
                r.Finish();
                return;
            }
            // The body may have stopped its own routine during MoveNext. Stop empties the stack,
            // so the Pop below would throw.
            if (!r.IsRunning) return;
            if (!moved)
            {
                // When a nested iterator ends, the one that yielded it goes on at once, without
                // losing a frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Finish(); return; }
                continue;
            }
            if (File(r, top.Current)) return;
        }
    }

    /// <summary>Files the routine under what it yielded; false when it should go on at once.</summary>
    private bool File(Routine r, object? yielded)
    {
        switch (yielded)
        {
            case null or Wait.NextFrameWait:
                Set(r, RoutineWaitKind.NextFrame, _clock.FrameCount);
                _frameWaiters.Add(r);
                return true;
            case Wait.GameSeconds g:
                // The deadline counts from the current game time: a wait of 0.5 filed at 10.0 is
                // due in the first later, unpaused frame that reaches 10.5.
                Set(r, RoutineWaitKind.GameTime, _clock.FrameCount, _clock.GameTimeExact + g.Value);
                _frameWaiters.Add(r);
                return true;
            case Wait.RealSecondsWait rs:
                Set(r, RoutineWaitKind.RealTime, _clock.FrameCount, _clock.RealTimeExact + rs.Value);
                _frameWaiters.Add(r);
                return true;
            case Wait.UntilWait u:
                Set(r, RoutineWaitKind.Condition, _clock.FrameCount);
                // Set clears the condition and the awaited routine, so both must be assigned after
                // it.
                r.WaitCondition = u.Condition;
                _frameWaiters.Add(r);
                return true;
            case Wait.EndOfFrameWait:
                Set(r, RoutineWaitKind.EndOfFrame, _endOfFrameStamp);
                _endOfFrame.Add(r);
                return true;
            case Wait.PhysicsStepWait:
                Set(r, RoutineWaitKind.PhysicsStep, _clock.PhysicsStepCount);
                _physics.Add(r);
                return true;
            case Routine other:
                // A routine that has already ended costs no wait. Ending by Stop or by an
                // exception counts as well, since only IsRunning is checked.
                if (!other.IsRunning) return false;
                Set(r, RoutineWaitKind.Routine, _clock.FrameCount);
                r.WaitRoutine = other;
                _frameWaiters.Add(r);
                return true;
            case IEnumerator nested:
                // The nested iterator starts in the same pass, because false sends Advance round
                // its loop again.
                r.Stack.Push(nested);
                return false;
            default:
                // Anything else counts as a one-frame wait, as null does.
                Set(r, RoutineWaitKind.NextFrame, _clock.FrameCount);
                _frameWaiters.Add(r);
                return true;
        }
    }

    private static void Set(Routine r, RoutineWaitKind kind, long stamp, double until = 0)
    {
        r.WaitKind = kind;
        r.WaitStamp = stamp;
        r.WaitUntil = until;
        r.WaitCondition = null;
        r.WaitRoutine = null;
    }

    /// <summary>Resumes routines waiting for the next frame, game time, real time, conditions and other routines.</summary>
    public void ResumeFrame()
    {
        var list = _frameWaiters;
        // The list is swapped first, so routines that file a new wait while resuming go into the
        // new list and do not change the one being walked.
        _frameWaiters = new List<Routine>(list.Count);
        foreach (var r in list)
        {
            if (!r.IsRunning) continue;
            // A condition that throws finishes the routine inside IsDue; it is still added here,
            // and the next pass drops it.
            if (IsDue(r)) Advance(r);
            else _frameWaiters.Add(r);
        }
    }

    private bool IsDue(Routine r)
    {
        // A wait filed during this frame never resumes in the same frame.
        if (r.WaitStamp >= _clock.FrameCount) return false;
        switch (r.WaitKind)
        {
            case RoutineWaitKind.NextFrame: return true;
            case RoutineWaitKind.GameTime:
                // Paused frames never end a game-time wait, not even one of zero seconds.
                return _clock.FrameDeltaTime > 0f && _clock.GameTimeExact + 1e-9 >= r.WaitUntil;
            // The small tolerance keeps rounding in the summed times from delaying a wait by a
            // frame.
            case RoutineWaitKind.RealTime: return _clock.RealTimeExact + 1e-9 >= r.WaitUntil;
            case RoutineWaitKind.Condition:
                try { return r.WaitCondition!(); }
                catch (Exception e) { Log.Error($"ROUTINE: wait condition of '{r.Owner}' failed: {e}"); r.Finish(); return false; }
            // Order in the list matters: if the awaited routine ends earlier in this pass, the
            // waiter resumes in the same frame, otherwise in a later one.
            case RoutineWaitKind.Routine: return !r.WaitRoutine!.IsRunning;
            default: return true;
        }
    }

    public void ResumeAfterPhysicsStep()
    {
        if (_physics.Count == 0) return;
        var list = _physics;
        _physics = new List<Routine>(list.Count);
        foreach (var r in list)
        {
            if (!r.IsRunning) continue;
            // A wait filed when 7 steps had run resumes once the count is 8.
            if (r.WaitStamp < _clock.PhysicsStepCount) Advance(r);
            else _physics.Add(r);
        }
    }

    public void ResumeEndOfFrame()
    {
        // Raised before the walk, so waits already filed become due, while a routine that yields
        // the end of the frame again gets the new stamp and stays for the next pass.
        _endOfFrameStamp++;
        var list = _endOfFrame;
        _endOfFrame = new List<Routine>(list.Count);
        foreach (var r in list)
        {
            if (!r.IsRunning) continue;
            if (r.WaitStamp < _endOfFrameStamp) Advance(r);
            else _endOfFrame.Add(r);
        }
    }

    public void Clear()
    {
        // Stopping before emptying the lists also marks each handle as ended and takes it off its
        // owner's list.
        foreach (var r in _frameWaiters.Concat(_endOfFrame).Concat(_physics).ToArray()) r.Stop();
        _frameWaiters.Clear();
        _endOfFrame.Clear();
        _physics.Clear();
    }
}
