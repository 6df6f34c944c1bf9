using Nightfall.Desktop.Rendering;
using Nightfall.Engine.Device;
using Nightfall.Engine.Input;
using Nightfall.Engine.Rendering;
using Nightfall.Game.Core;
using Raylib_cs;

namespace Nightfall.Desktop;

/// <summary>
/// Runs the game in a native window: real frame times, drawing and devices come from modules.
/// F11 (or the control the player bound to it) and Alt+Enter toggle full screen; the window mode
/// and size the game asks for are carried out between frames; the player's brightness goes over
/// the finished picture; frame pacing follows the engine's render settings; the device's wishes to
/// keep the screen awake and to run in the background are honoured.
/// </summary>
internal static class WindowHost
{
    public static int Run(HostContext context, IReadOnlyList<IHostModule> modules)
    {
        var o = context.Options;
        var runtime = context.Runtime;
        RaylibLog.Install();
        RaylibFiles.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (!o.NoVsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        GlThread.Request();
        // The stored window, unless the command line names one for this run.
        var stored = PcOptions.Current;
        bool useStored = !o.SizeGiven && !o.Fullscreen;
        int width = useStored && stored.width > 0 ? stored.width : o.Width, height = useStored && stored.height > 0 ? stored.height : o.Height;
        Raylib.InitWindow(width, height, GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Nightfall: could not open a window (is a display available? try --headless)");
            return 1;
        }
        runtime.Screen.WindowedSize = new WindowSize(width, height);
        runtime.Screen.Sizes = MonitorSizes(runtime.Log);
        var gamma = new GammaPass();
        var clock = new System.Diagnostics.Stopwatch();
        int timedFrom = 0;
        var totals = new FrameTotals();
        var pause = new BackgroundPause();
        using var awake = new ScreenAwake(runtime.Log);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(GameInfo.MinWindowWidth, GameInfo.MinWindowHeight);
            if (o.Fullscreen) ApplyWindow(context, new WindowRequest(WindowMode.Borderless, default));
            else if (useStored && stored.window != WindowMode.Windowed) ApplyWindow(context, new WindowRequest(stored.window, new WindowSize(width, height)));
            var pacing = new Pacing(o.NoVsync, runtime.Log);
            foreach (var m in modules) if (m is IWindowModule w) w.WindowOpened(context);
            bool first = true;
            RenderWorld? render = null;
            // With Mesa's GL thread the calls of a frame only queue: the next frame's logic runs while
            // that thread draws this one, instead of after it (what is pressed shows a frame later).
            bool pipelined = GlThread.Runs(GlCalls.Version());
            runtime.Log.Info(pipelined ? "HOST: GL runs on its own thread; a frame's logic runs while the one before is drawn"
                : GlThread.Requested ? "HOST: GL runs on the game's thread (no Mesa GL thread here)" : "HOST: GL runs on the game's thread");
            // A frame whose logic has run and that waits to be drawn.
            bool ready = false;

            bool Logic()
            {
                // The first frames upload meshes and textures; time the steady frames after them.
                if (runtime.Time.FrameCount == 10) { clock.Start(); timedFrom = 10; }
                if (o.Frames is { } max && runtime.Time.FrameCount >= max) return false;
                // Raylib's first frame time covers start-up; count it as one ordinary frame.
                float dt = first ? 1f / 60f : pause.FrameTime(Raylib.GetFrameTime());
                first = false;
                if (o.FrameTime is { } fixedDt) dt = fixedDt;
                if (runtime.Screen.TryTakeWindowRequest(out var request)) ApplyWindow(context, request);
                runtime.Screen.Width = Raylib.GetScreenWidth();
                runtime.Screen.Height = Raylib.GetScreenHeight();
                foreach (var m in modules) m.BeforeFrame(context);
                long logicFrom = System.Diagnostics.Stopwatch.GetTimestamp();
                runtime.RunFrame(dt);
                // Alt+Enter is fixed; the other full-screen control is the player's (F11 unless bound otherwise).
                bool altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
                if (altEnter || PcOptions.Current.Controls.WasPressed("fullscreen", runtime.System<InputSystem>())) PcOptions.ToggleFullScreen(runtime.Screen);
                render = runtime.TryGetSystem<RenderWorld>();
                if (render is not null) render.Stats.LogicSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(logicFrom).TotalSeconds;
                pacing.Apply(render);
                return true;
            }

            while (!Raylib.WindowShouldClose())
            {
                bool runs = pause.Update(runtime.Device, Raylib.IsWindowFocused(), runtime.Time.FrameCount);
                // A game left standing in the background lets the screen sleep.
                awake.Apply(runtime.Device.KeepScreenAwake && runs, Raylib.GetTime());
                if (!runs)
                {
                    ShowStill(context, modules, gamma);
                    continue;
                }
                if (!ready && !Logic()) break;
                ready = false;
                long drawFrom = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                gamma.Begin(render?.Gamma ?? 1f, runtime.Log);
                foreach (var m in modules) m.AfterFrame(context);
                gamma.End();
                var drawn = render;
                // The developer overlay plots this: the drawing itself, without the wait for the screen.
                if (drawn is not null) drawn.DrawSeconds = drawn.Stats.SubmitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(drawFrom).TotalSeconds;
                TakeScreenshots(context, drawn);
                bool more = true;
                if (pipelined)
                {
                    // Hands the queued calls over before the logic, which touches no GL.
                    GlCalls.Flush();
                    ready = more = Logic();
                }
                long presentFrom = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (drawn is not null)
                {
                    drawn.Stats.PresentSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(presentFrom).TotalSeconds;
                    if (clock.IsRunning) totals.Add(drawn.Stats);
                }
                foreach (var m in modules) if (m is IWindowModule w) w.FramePresented(context);
                if (context.ExitCode is { } code) return code;
                if (runtime.Device.QuitRequested || !more) break;
            }
            return 0;
        }
        finally
        {
            int timed = runtime.Time.FrameCount - timedFrom;
            if (clock.IsRunning && timed > 0)
            {
                runtime.Log.Info($"HOST: {timed} frames in {clock.Elapsed.TotalSeconds:F2} s, {timed / clock.Elapsed.TotalSeconds:F1} frames per second, peak memory {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB");
                if (totals.Frames > 0) runtime.Log.Info(totals.Line());
            }
            foreach (var m in modules) if (m is IWindowModule w) w.WindowClosing(context);
            // Its picture and program live in the window's GL context.
            gamma.Dispose();
            Raylib.CloseWindow();
        }
    }

    // While the game stands still the last picture is drawn again a few times a second (so the
    // window repaints and the sound device gets silence), and no frame of the game runs.
    private static void ShowStill(HostContext context, IReadOnlyList<IHostModule> modules, GammaPass gamma)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        gamma.Begin(context.Runtime.TryGetSystem<RenderWorld>()?.Gamma ?? 1f, context.Runtime.Log);
        foreach (var m in modules) m.AfterFrame(context);
        gamma.End();
        Raylib.EndDrawing();
        Thread.Sleep(StillMilliseconds);
    }

    private const int StillMilliseconds = 50;

    // Both --screenshot-at and the game's own requests read the finished picture before it is shown.
    private static void TakeScreenshots(HostContext context, RenderWorld? render)
    {
        int frame = context.Runtime.Time.FrameCount;
        foreach (var (at, file) in context.Options.Screenshots)
            if (at == frame) ScreenCapture.Save(file, context.Runtime.Log);
        if (render is null) return;
        while (render.TryTakeScreenshotRequest(out var path)) ScreenCapture.Save(path, context.Runtime.Log);
    }

    // Back to a plain window first, then into the mode asked for; a windowed size of 0 keeps the last one.
    private static void ApplyWindow(HostContext context, WindowRequest request)
    {
        var screen = context.Runtime.Screen;
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        var size = request.Size.Width > 0 && request.Size.Height > 0 ? request.Size : screen.WindowedSize;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        switch (request.Mode)
        {
            case WindowMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.FullScreen:
                Raylib.SetWindowSize(size.Width, size.Height);
                Raylib.ToggleFullscreen();
                break;
            default:
                Raylib.SetWindowSize(size.Width, size.Height);
                if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - size.Width) / 2), Math.Max(0, (mh - size.Height) / 2));
                screen.WindowedSize = size;
                break;
        }
        screen.Mode = request.Mode;
        screen.FullScreen = request.Mode != WindowMode.Windowed;
        var shown = request.Mode == WindowMode.Borderless ? new WindowSize(mw, mh) : size;
        context.Runtime.Log.Info($"HOST: window {PcOptions.WindowName(request.Mode)}, {shown.Width}x{shown.Height}");
    }

    // Raylib names the monitor's size but not its video modes: the common sizes that fit on it, and its own.
    private static readonly WindowSize[] s_commonSizes =
    {
        new(800, 600), new(1024, 768), new(1280, 720), new(1280, 800), new(1366, 768), new(1600, 900), new(1680, 1050),
        new(1920, 1080), new(1920, 1200), new(2560, 1080), new(2560, 1440), new(3440, 1440), new(3840, 2160),
    };

    private static IReadOnlyList<WindowSize> MonitorSizes(Engine.DebugLog log)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return s_commonSizes;
        var sizes = s_commonSizes.Where(s => s.Width <= mw && s.Height <= mh).Append(new WindowSize(mw, mh)).Distinct()
            .OrderBy(s => s.Width).ThenBy(s => s.Height).ToArray();
        log.Info($"HOST: monitor {mw}x{mh}; window sizes {string.Join(", ", sizes)}");
        return sizes;
    }

    /// <summary>
    /// Follows the engine's target frame rate and vertical sync. --no-vsync is for measuring: it
    /// keeps sync off and lifts the frame-rate cap, so the real rate shows.
    /// </summary>
    private sealed class Pacing(bool noVsync, Engine.DebugLog log)
    {
        private int _fps = int.MinValue;
        private int _vsync = noVsync ? 0 : 1;

        public void Apply(RenderWorld? render)
        {
            int fps = noVsync ? 0 : Math.Max(render?.TargetFrameRate ?? 0, 0);
            if (fps != _fps)
            {
                _fps = fps;
                Raylib.SetTargetFPS(fps);
                log.Info(fps > 0 ? $"HOST: frame rate capped at {fps} per second"
                    : noVsync ? "HOST: frame rate not capped (--no-vsync)" : "HOST: frame rate not capped");
            }
            int vsync = noVsync ? 0 : Math.Clamp(render?.VSyncCount ?? 1, 0, 1);
            if (vsync == _vsync) return;
            _vsync = vsync;
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}

/// <summary>The timed frames' drawing summed up, for one line at the end of a run.</summary>
internal sealed class FrameTotals
{
    public int Frames;
    private long _draws, _triangles, _litDraws, _pointLights;
    private double _logic, _submit, _present;

    public void Add(RenderStats s)
    {
        Frames++;
        _draws += s.DrawCalls;
        _triangles += s.Triangles;
        _litDraws += s.LitDraws;
        _pointLights += s.PointLights;
        _logic += s.LogicSeconds;
        _submit += s.SubmitSeconds;
        _present += s.PresentSeconds;
    }

    public string Line() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"RENDER: a frame on average: {(double)_draws / Frames:F0} draws, {(double)_triangles / Frames:F0} triangles, {(_litDraws > 0 ? (double)_pointLights / _litDraws : 0):F2} point lights a lit draw; {_logic / Frames * 1000:F2} ms logic, {_submit / Frames * 1000:F2} ms submit, {_present / Frames * 1000:F2} ms present");
}

/// <summary>A host module that also wants to hear about the window's life.</summary>
public interface IWindowModule : IHostModule
{
    /// <summary>After the window opened, before the first frame.</summary>
    void WindowOpened(HostContext context);

    /// <summary>After a frame was shown.</summary>
    void FramePresented(HostContext context);

    /// <summary>Before the window closes.</summary>
    void WindowClosing(HostContext context);
}
