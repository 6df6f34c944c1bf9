/*
 * Drives the runtime in a loop where each pass runs one fixed-length frame between the modules'
 * before and after hooks, until the frame limit, an exit code or a quit request ends it.
 */
namespace Nightfall.Desktop;

/// <summary>Runs frames of a fixed length with no window, sound device or real input.</summary>
internal static class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public static int Run(HostContext context, IReadOnlyList<IHostModule> modules)
    {
        var runtime = context.Runtime;
        float frameTime = context.Options.FrameTime ?? DefaultFrameTime;
        int? frames = context.Options.Frames;
        if (frames is null) runtime.Log.Warning("HOST: headless without --frames runs until the game quits");
        while (frames is null || runtime.Time.FrameCount < frames)
        {
            foreach (var m in modules) m.BeforeFrame(context);
            runtime.RunFrame(frameTime);
            foreach (var m in modules) m.AfterFrame(context);
            // Checked before the quit request, so a module's exit code wins when both come in one
            // frame.
            if (context.ExitCode is { } code) return code;
            if (runtime.Device.QuitRequested) break;
        }
        return 0;
    }
}
