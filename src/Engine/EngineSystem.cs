using System.Text.Json.Nodes;

namespace Nightfall.Engine;

/// <summary>
/// A world that the runtime steps at fixed points of the frame (physics, animation, audio,
/// rendering data). Get one with <see cref="Runtime.System{T}"/>; it is made on first use.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Gets the runtime that owns this system.</summary>
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Gets the order among systems within each phase; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Reads devices and updates input, first thing in the frame.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>Advances the simulation by one fixed step, after the behaviours' physics-step callbacks.</summary>
    protected internal virtual void OnPhysicsSimulate(float step) { }

    /// <summary>Delivers trigger and collision reports of the step just simulated.</summary>
    protected internal virtual void OnPhysicsReports() { }

    /// <summary>Evaluates animation, after the frame callbacks and routines.</summary>
    protected internal virtual void OnAnimate() { }

    /// <summary>Camera, after-render and immediate-mode passes, after the after-update callbacks.</summary>
    protected internal virtual void OnRender() { }

    /// <summary>Runs last in the frame, after destruction (audio mixing, output).</summary>
    protected internal virtual void OnFrameEnd() { }

    /// <summary>Called before a scene's objects are destroyed by a scene change.</summary>
    protected internal virtual void OnSceneUnloading(Scene.Scene scene) { }

    /// <summary>Called when a newly built scene is about to start.</summary>
    protected internal virtual void OnSceneActivating(Scene.Scene scene) { }

    /// <summary>Called once a newly built scene has started: its objects' creation callbacks have run.</summary>
    protected internal virtual void OnSceneActivated(Scene.Scene scene) { }

    /// <summary>
    /// Work this system does on a scene that is being built, after the scene's own steps and a little
    /// a step, so that starting it later costs less; null for none. The scene is not running yet.
    /// </summary>
    protected internal virtual System.Collections.IEnumerable? PrepareScene(Scene.Scene scene) => null;

    /// <summary>Adds this system's members to the state snapshot.</summary>
    protected internal virtual void WriteState(JsonObject state) { }

    /// <summary>Called when the runtime is disposed.</summary>
    protected internal virtual void OnShutdown() { }
}
