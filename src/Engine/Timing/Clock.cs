namespace Nightfall.Engine.Timing;

/// <summary>
/// The runtime's clocks. Frame time is the scaled duration of the last frame; the game clock is
/// scaled time since start; real time ignores the time scale. Inside a physics step
/// <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this much scaled time feeds the physics steps of one frame.</summary>
    public const float MaxPhysicsTimePerFrame = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Gets or sets the game time scale; 0 pauses physics and game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Gets the scaled duration of the last frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Gets the scaled duration of the last frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Gets the unscaled duration of the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Gets the physics step length (scaled by nothing; the number of steps follows the time scale).</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Gets the game clock in seconds (scaled).</summary>
    public float GameTime => (float)GameTimeExact;

    /// <summary>Gets the game clock in seconds, in double precision.</summary>
    public double GameTimeExact { get; private set; }

    /// <summary>Gets seconds since start, unscaled.</summary>
    public float RealTime => (float)RealTimeExact;

    public double RealTimeExact { get; private set; }

    /// <summary>Gets the number of frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Gets the number of physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Gets whether a physics step is running.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        GameTimeExact += FrameDeltaTime;
        RealTimeExact += realDelta;
        Accumulator += Math.Min(FrameDeltaTime, MaxPhysicsTimePerFrame);
    }

    /// <summary>Takes one fixed step from the accumulator if it holds one.</summary>
    internal bool TakeStep()
    {
        // A hair of tolerance so that 50 steps fit in exactly one second of 1/60 frames.
        if (Accumulator + 1e-9 < FixedStep) return false;
        Accumulator -= FixedStep;
        PhysicsStepCount++;
        return true;
    }
}
