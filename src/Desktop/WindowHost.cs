using Nightfall.Game.Core;
using Raylib_cs;

namespace Nightfall.Desktop;

/// <summary>Runs the game in a native window: real frame times, drawing and devices come from modules.</summary>
internal static class WindowHost
{
    public static int Run(HostContext context, IReadOnlyList<IHostModule> modules)
    {
        var o = context.Options;
        var runtime = context.Runtime;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!o.NoVsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Nightfall: could not open a window (is a display available? try --headless)");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            if (o.Fullscreen) Raylib.ToggleFullscreen();
            foreach (var m in modules) if (m is IWindowModule w) w.WindowOpened(context);
            bool first = true;
            while (!Raylib.WindowShouldClose())
            {
                if (o.Frames is { } max && runtime.Time.FrameCount >= max) break;
                // Raylib's first frame time covers start-up; count it as one ordinary frame.
                float dt = first ? 1f / 60f : Raylib.GetFrameTime();
                first = false;
                if (o.FrameTime is { } fixedDt) dt = fixedDt;
                runtime.Screen.Width = Raylib.GetScreenWidth();
                runtime.Screen.Height = Raylib.GetScreenHeight();
                foreach (var m in modules) m.BeforeFrame(context);
                runtime.RunFrame(dt);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                foreach (var m in modules) m.AfterFrame(context);
                Raylib.EndDrawing();
                foreach (var m in modules) if (m is IWindowModule w) w.FramePresented(context);
                if (context.ExitCode is { } code) return code;
                if (runtime.Device.QuitRequested) break;
            }
            return 0;
        }
        finally
        {
            foreach (var m in modules) if (m is IWindowModule w) w.WindowClosing(context);
            Raylib.CloseWindow();
        }
    }
}

/// <summary>A host module that also wants to hear about the window's life.</summary>
public interface IWindowModule : IHostModule
{
    /// <summary>After the window opened, before the first frame.</summary>
    void WindowOpened(HostContext context);

    /// <summary>After a frame was shown (screenshots read the picture here).</summary>
    void FramePresented(HostContext context);

    /// <summary>Before the window closes.</summary>
    void WindowClosing(HostContext context);
}
