using Nightfall.Engine;

namespace Nightfall.Desktop;

/// <summary>What a host module sees of the running executable.</summary>
public sealed class HostContext
{
    public required Runtime Runtime { get; init; }
    public required Options Options { get; init; }
    public bool Headless => Options.Headless;

    /// <summary>Gets the number of the frame about to run or running (1 for the first).</summary>
    public int Frame => Runtime.Time.FrameCount;

    /// <summary>Set by a module to stop the run with this exit code at the end of the frame.</summary>
    public int? ExitCode { get; set; }
}

/// <summary>
/// A piece of the executable around the engine: device input, drawing, sound output, replay.
/// Modules are found in this assembly by type and run in <see cref="Order"/>; each says
/// whether it takes part in headless runs or window runs.
/// </summary>
public interface IHostModule
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }

    /// <summary>Whether this module runs in this kind of run.</summary>
    bool RunsIn(HostContext context);

    /// <summary>Once, after the runtime exists and before the first scene loads.</summary>
    void Start(HostContext context);

    /// <summary>Before each frame of the runtime (read devices, feed replayed input).</summary>
    void BeforeFrame(HostContext context);

    /// <summary>After each frame of the runtime; in a window, between begin and end of drawing.</summary>
    void AfterFrame(HostContext context);

    /// <summary>After the last frame (write files, close devices).</summary>
    void Stop(HostContext context);
}
