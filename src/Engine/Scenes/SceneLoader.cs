using System.Collections;
using System.Diagnostics;
using System.Runtime;

namespace Nightfall.Engine.Scenes;

/// <summary>A scene being loaded in the background. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name, Scene.Scene scene, IEnumerator steps, int estimated)
    {
        SceneName = name;
        Scene = scene;
        Steps = steps;
        Estimated = Math.Max(1, estimated);
    }

    public string SceneName { get; }
    internal Scene.Scene Scene { get; }
    internal IEnumerator Steps { get; }
    internal int Estimated { get; }
    internal int StepsDone;
    internal bool StepsEnded;
    internal bool Built;
    internal readonly List<Task> Work = new();
    internal readonly Stopwatch Clock = Stopwatch.StartNew();
    internal int Frames;
    internal double StepsEndedMs;

    /// <summary>Gets the progress: 0 to 0.9 while building, 0.9 when built and waiting, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>Gets or sets whether the built scene may replace the loaded one. True by default.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Gets whether the new scene is running.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>
    /// Gets the scene once it is built and waits to start (the renderer readies its pictures and
    /// meshes meanwhile); null while it is being built and after it started.
    /// </summary>
    public Scene.Scene? BuiltScene => Built && !IsDone ? Scene : null;
}

/// <summary>Loads scenes by name: at once, or step by step over frames with held activation.</summary>
public sealed class SceneLoader
{
    private readonly Runtime _runtime;
    private SceneLoadOperation? _pending;

    /// <summary>
    /// How long building takes each frame at least before the next step waits for the next frame, and
    /// the longest a single step should take; zero runs one step a frame.
    /// </summary>
    public TimeSpan StepBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// The frame time the loading screen keeps to: building may go on past <see cref="StepBudget"/>
    /// while the frame, with the drawing and the rest the previous one took, stays within it.
    /// </summary>
    public TimeSpan FrameTarget { get; set; } = TimeSpan.FromSeconds(1.0 / 60.0);

    // How long the last frame's building took; null before the first frame of a load.
    private TimeSpan? _lastBuilding;

    internal SceneLoader(Runtime runtime) => _runtime = runtime;

    public SceneRegistry Registry { get; } = new();

    /// <summary>Gets the load in progress, if any.</summary>
    public SceneLoadOperation? Pending => _pending;

    /// <summary>
    /// How much the process may allocate while a scene loads in the background before the collector
    /// runs; zero lets it run as ever. A build makes a couple of hundred megabytes of short-lived
    /// pictures, sounds and meshes on its workers, and the full collections that brings stop every
    /// thread, the loading frames too; held off, the garbage is swept once the scene has started.
    /// </summary>
    public long CollectorHoldBytes { get; set; } = 256L << 20;

    private bool _holding;

    /// <summary>Builds and starts the scene now. Returns false (and logs) for an unknown name.</summary>
    public bool Load(string name)
    {
        var op = Begin(name, holdCollector: false);
        if (op is null) return false;
        while (!op.StepsEnded) RunSteps(op, TimeSpan.MaxValue);
        foreach (var work in op.Work)
        {
            // A failed piece of work reports itself where it is used.
            try { work.Wait(); }
            catch (AggregateException) { }
        }
        op.Built = true;
        Activate(op);
        return true;
    }

    /// <summary>
    /// Starts loading a scene that will replace the loaded one. Returns null (and logs) for an
    /// unknown name. A load already in progress is abandoned.
    /// </summary>
    public SceneLoadOperation? LoadAsync(string name) => Begin(name, holdCollector: true);

    private SceneLoadOperation? Begin(string name, bool holdCollector)
    {
        var def = Registry.Create(name);
        if (def is null)
        {
            Log.Error($"SCENE: no scene named {LogText.Quote(name)}");
            return null;
        }
        if (_pending is not null)
        {
            Log.Warning($"SCENE: loading \"{name}\" abandons the load of \"{_pending.SceneName}\"");
            _pending.Scene.Unload();
        }
        var scene = new Scene.Scene(name);
        var op = new SceneLoadOperation(name, scene, Steps(def.Build(scene), scene).GetEnumerator(), def.EstimatedSteps);
        _pending = op;
        _lastBuilding = null;
        if (holdCollector) StartCollectorHold();
        Log.Info($"SCENE: loading \"{name}\"");
        return op;
    }

    private void StartCollectorHold()
    {
        if (_holding || CollectorHoldBytes <= 0 || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
        try { _holding = GC.TryStartNoGCRegion(CollectorHoldBytes); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            Log.Warning($"SCENE: the collector cannot be held off while loading ({e.Message}); it runs as ever");
            CollectorHoldBytes = 0;
        }
    }

    // A hold the build outgrew has ended by itself, with a collection.
    private void EndCollectorHold()
    {
        if (!_holding) return;
        _holding = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Holds the start of the scene being built until <paramref name="work"/> (begun by its build on
    /// another thread) is done; the loading frames go on meanwhile. False, and nothing held, outside
    /// a loader's build.
    /// </summary>
    public bool WaitBeforeActivation(Task work)
    {
        var op = _pending;
        if (op is null || !ReferenceEquals(_runtime.BuildingScene, op.Scene)) return false;
        op.Work.Add(work);
        return true;
    }

    /// <summary>Advances the pending load; called once a frame by the runtime.</summary>
    internal void Update()
    {
        var op = _pending;
        if (op is null) return;
        op.Frames++;
        if (!op.StepsEnded)
        {
            long start = Stopwatch.GetTimestamp();
            RunSteps(op, FrameBudget());
            _lastBuilding = Stopwatch.GetElapsedTime(start);
        }
        if (op.StepsEnded && !op.Built && op.Work.TrueForAll(w => w.IsCompleted))
        {
            op.Built = true;
            op.Progress = 0.9f;
            Log.Info($"SCENE: \"{op.SceneName}\" built in {op.StepsDone} steps over {op.Frames} frames, {op.Clock.Elapsed.TotalMilliseconds:F0} ms (steps ended at {op.StepsEndedMs:F0} ms)");
        }
        if (op.Built && op.AllowActivation && ReferenceEquals(op, _pending)) Activate(op);
    }

    // The previous frame's work is what the runtime ran and what was drawn; the wait for the screen
    // is left out, so that with vertical sync the building still fills the frame.
    private TimeSpan FrameBudget()
    {
        if (_lastBuilding is not { } building) return StepBudget;
        double drawn = _runtime.TryGetSystem<Rendering.RenderWorld>()?.DrawSeconds ?? 0.0;
        return FrameBudget(StepBudget, FrameTarget, TimeSpan.FromSeconds(_runtime.FrameSeconds + drawn), building);
    }

    /// <summary>
    /// What the frame target leaves for building once the rest of the previous frame (all it did but
    /// building) is taken off; never less than the step budget, and zero when that is zero.
    /// </summary>
    internal static TimeSpan FrameBudget(TimeSpan step, TimeSpan target, TimeSpan previousFrame, TimeSpan previousBuilding)
    {
        if (step <= TimeSpan.Zero) return TimeSpan.Zero;
        var left = target - (previousFrame - previousBuilding);
        return left > step ? left : step;
    }

    // The scene's own steps, then what the engine's systems do to ready it (a failure in the first
    // ends the build there, as before).
    private IEnumerable Steps(IEnumerable own, Scene.Scene scene)
    {
        foreach (var step in own) yield return step;
        foreach (var step in _runtime.PrepareScene(scene)) yield return step;
    }

    private void RunSteps(SceneLoadOperation op, TimeSpan budget)
    {
        var watch = Stopwatch.StartNew();
        var previous = _runtime.BuildingScene;
        _runtime.BuildingScene = op.Scene;
        try
        {
            do
            {
                bool more;
                try { more = op.Steps.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"SCENE: building \"{op.SceneName}\" failed: {e}");
                    more = false;
                }
                if (!more) { op.StepsEnded = true; op.StepsEndedMs = op.Clock.Elapsed.TotalMilliseconds; return; }
                op.StepsDone++;
                op.Progress = Math.Min(0.9f * op.StepsDone / op.Estimated, 0.89f);
            } while (watch.Elapsed < budget);
        }
        finally
        {
            _runtime.BuildingScene = previous;
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        EndCollectorHold();
        _pending = null;
        var old = _runtime.ActiveScene;
        if (old is not null)
        {
            _runtime.OnSceneUnloading(old);
            old.Unload();
        }
        _runtime.ActiveScene = op.Scene;
        op.Progress = 1f;
        op.IsDone = true;
        _runtime.OnSceneActivating(op.Scene);
        op.Scene.Activate();
        _runtime.OnSceneActivated(op.Scene);
        Log.Info($"SCENE: \"{op.SceneName}\" running with {op.Scene.ObjectCount} objects");
    }
}
