using System.Collections;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Timing;

/// <summary>Handle of a running timed routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutineWaitKind WaitKind;
    internal double WaitUntil;
    internal long WaitStamp;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitRoutine;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>Gets the behaviour that owns the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>Gets whether the routine is still running.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Owner.Routines?.Remove(this);
    }

    internal void Finish() => Stop();
}

internal enum RoutineWaitKind { NextFrame, GameTime, RealTime, EndOfFrame, PhysicsStep, Condition, Routine }
