using System.Text.Json.Nodes;
using Nightfall.Engine.Device;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Storage;
using Nightfall.Engine.Timing;

namespace Nightfall.Engine;

/// <summary>How a runtime is set up.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Folder for preferences, saves, screenshots and logs; null keeps preferences in memory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Reads the preferences of <see cref="DataDir"/> but never writes them (a folder that takes no files).</summary>
    public bool PreferencesInMemory { get; init; }

    /// <summary>Root of the resource store.</summary>
    public string ContentRoot { get; init; } = ResourceStore.DefaultRoot;

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Overrides the device's system language ("Japanese").</summary>
    public string? SystemLanguage { get; init; }

    /// <summary>No window, sound device or real input.</summary>
    public bool Headless { get; init; } = true;

    public bool LogToConsole { get; init; }

    public string? LogFile { get; init; }
}

/// <summary>
/// The engine's one runtime: clocks, the loaded scene, behaviours, routines, systems, storage and
/// device. <see cref="RunFrame"/> runs one frame in a fixed order (see the README). Creating a
/// runtime makes it <see cref="Current"/> and resets the game's statics.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? s_current;
    private readonly Dictionary<Type, EngineSystem> _systems = new();
    private EngineSystem[] _ordered = Array.Empty<EngineSystem>();
    private readonly Scene.Scene _scratch = new("Untitled");

    /// <summary>Gets the current runtime; throws when none was created.</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("No runtime has been created.");

    /// <summary>Gets the current runtime or null.</summary>
    public static Runtime? CurrentOrNull => s_current;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        s_current?.Dispose();
        s_current = this;
        Log = new DebugLog { ToConsole = Options.LogToConsole, FrameSource = () => Time.FrameCount };
        if (Options.LogFile is not null) Log.OpenFile(Options.LogFile);
        Statics.ResetAll();
        if (Options.DataDir is not null) Directory.CreateDirectory(Options.DataDir);
        Preferences = new PreferencesStore(Options.DataDir, readOnly: Options.PreferencesInMemory);
        Resources = new ResourceStore(Options.ContentRoot);
        Device = new DeviceServices { CanOpenUrls = !Options.Headless };
        if (!string.IsNullOrWhiteSpace(Options.SystemLanguage)) Device.SystemLanguage = Options.SystemLanguage;
        Random = new RandomSource(Options.Seed);
        Behaviours = new BehaviourSet();
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneLoader(this);
        _scratch.Activate();
        Physics.PhysicsWorld.MakeSpare();
    }

    public RuntimeOptions Options { get; }
    public Clock Time { get; } = new();
    public DebugLog Log { get; }
    public PreferencesStore Preferences { get; }
    public ResourceStore Resources { get; }
    public DeviceServices Device { get; }
    public ScreenInfo Screen { get; } = new();
    public RandomSource Random { get; }
    public SceneLoader Scenes { get; }
    public StateSnapshot State { get; } = new();
    public bool IsHeadless => Options.Headless;

    /// <summary>Gets the running scene (an empty "Untitled" one until a scene is loaded).</summary>
    public Scene.Scene? ActiveScene { get; internal set; }

    internal Scene.Scene? BuildingScene { get; set; }

    /// <summary>Gets the scene that new objects join: the one being built, else the running one.</summary>
    internal Scene.Scene TargetScene => BuildingScene ?? ActiveScene ?? _scratch;

    internal BehaviourSet Behaviours { get; }
    internal RoutineScheduler Routines { get; }
    internal DestructionQueue Destruction { get; } = new();

    /// <summary>Gets the wall-clock seconds the last frame spent in its physics steps (0 when it ran none worth timing).</summary>
    public double PhysicsSeconds { get; private set; }

    /// <summary>Gets the number of behaviours that are running.</summary>
    public int RunningBehaviourCount => Behaviours.Count;

    /// <summary>Gets the system of type <typeparamref name="T"/>, making it on first use.</summary>
    public T System<T>() where T : EngineSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T { Runtime = this };
        _systems[typeof(T)] = made;
        _ordered = _systems.Values.OrderBy(x => x.Order).ToArray();
        return made;
    }

    /// <summary>Gets the system of type <typeparamref name="T"/> if it exists.</summary>
    public T? TryGetSystem<T>() where T : EngineSystem => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one frame lasting <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        long frameFrom = global::System.Diagnostics.Stopwatch.GetTimestamp();
        try { RunFrameParts(realDelta); }
        finally { FrameSeconds = global::System.Diagnostics.Stopwatch.GetElapsedTime(frameFrom).TotalSeconds; }
    }

    /// <summary>Gets how long the last <see cref="RunFrame"/> took, drawing and the wait for the screen not included.</summary>
    public double FrameSeconds { get; private set; }

    private void RunFrameParts(float realDelta)
    {
        Time.BeginFrame(realDelta);
        foreach (var s in _ordered) Guard(s, static x => x.OnInput());
        Scenes.Update();

        Behaviours.RunPendingFirstFrames();
        long physicsFrom = global::System.Diagnostics.Stopwatch.GetTimestamp();
        while (Time.TakeStep())
        {
            Time.InPhysicsStep = true;
            try
            {
                Behaviours.RunPhysicsStep();
                foreach (var s in _ordered) Guard(s, static x => x.OnPhysicsSimulate(Clock.FixedStep));
                foreach (var s in _ordered) Guard(s, static x => x.OnPhysicsReports());
                Routines.ResumeAfterPhysicsStep();
            }
            finally { Time.InPhysicsStep = false; }
            Behaviours.RunPendingFirstFrames();
        }
        PhysicsSeconds = global::System.Diagnostics.Stopwatch.GetElapsedTime(physicsFrom).TotalSeconds;

        Behaviours.RunPendingFirstFrames();
        Behaviours.RunFrame();
        Routines.ResumeFrame();
        Destruction.PromoteDue(Time.GameTimeExact);
        foreach (var s in _ordered) Guard(s, static x => x.OnAnimate());
        Behaviours.RunAfterFrame();
        foreach (var s in _ordered) Guard(s, static x => x.OnRender());
        Routines.ResumeEndOfFrame();
        Destruction.Flush();
        foreach (var s in _ordered) Guard(s, static x => x.OnFrameEnd());
    }

    private void Guard(EngineSystem s, Action<EngineSystem> phase)
    {
        try { phase(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name}: {e}"); }
    }

    internal void OnSceneUnloading(Scene.Scene scene)
    {
        foreach (var s in _ordered) Guard(s, x => x.OnSceneUnloading(scene));
        State.DropSceneMembers(scene);
        Destruction.Clear();
    }

    internal void OnSceneActivated(Scene.Scene scene)
    {
        foreach (var s in _ordered) Guard(s, x => x.OnSceneActivated(scene));
    }

    /// <summary>The systems' preparation of a scene being built, system by system, as steps.</summary>
    internal global::System.Collections.IEnumerable PrepareScene(Scene.Scene scene)
    {
        // Asked when the scene's own steps are over: systems made during the build take part too.
        foreach (var s in _ordered)
        {
            global::System.Collections.IEnumerable? steps = null;
            try { steps = s.PrepareScene(scene); }
            catch (Exception e) { Log.Error($"{s.GetType().Name}: {e}"); }
            if (steps is null) continue;
            foreach (var step in steps) yield return step;
        }
    }

    internal void OnSceneActivating(Scene.Scene scene)
    {
        if (ReferenceEquals(ActiveScene, scene)) _scratch.Unload();
        foreach (var s in _ordered) Guard(s, x => x.OnSceneActivating(scene));
    }

    /// <summary>Builds the state snapshot: the engine's members, then each system's, then the scene's; every value in it can be written.</summary>
    public JsonObject BuildState()
    {
        var root = new JsonObject
        {
            ["frame"] = Time.FrameCount,
            ["gameTime"] = StateSnapshot.Round(Time.GameTimeExact),
            ["realTime"] = StateSnapshot.Round(Time.RealTimeExact),
            ["timeScale"] = Time.TimeScale,
            ["scene"] = ActiveScene?.Name ?? _scratch.Name,
            ["objects"] = (ActiveScene ?? _scratch).ObjectCount,
        };
        foreach (var s in _ordered)
        {
            try { s.WriteState(root); }
            catch (Exception e) { Log.Error($"STATE: {s.GetType().Name} failed: {e}"); }
        }
        State.WriteMembers(root);
        StateSnapshot.MakeWritable(root);
        return root;
    }

    public void Dispose()
    {
        foreach (var s in _ordered) Guard(s, static x => x.OnShutdown());
        Preferences.Flush();
        Log.Dispose();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
