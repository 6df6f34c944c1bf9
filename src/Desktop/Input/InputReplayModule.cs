using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Game.Diagnostics;

namespace Nightfall.Desktop.Input;

/// <summary>
/// Feeds the device model from the --input script before each frame, headless or in a window,
/// and ends the run with exit code 2 when one of its commands cannot run.
/// </summary>
internal sealed class InputReplayModule : IHostModule
{
    private InputScript? _script;
    private ReplayCommandQueue? _commands;

    public int Order => 110;

    public bool RunsIn(HostContext context) => context.Options.InputFile is not null;

    public void Start(HostContext context)
    {
        // The game's commands must be known before the script is read: unknown ones are errors there.
        ReplayCommands.Register(context.Runtime);
        _commands = context.Runtime.System<ReplayCommandQueue>();
        try { _script = InputScript.Load(context.Options.InputFile!); }
        catch (InputScriptException e) { throw new OptionsException(e.Message); }
        context.Runtime.Log.Info($"INPUT: replaying {_script.Events.Count} events from {context.Options.InputFile}");
    }

    public void BeforeFrame(HostContext context)
    {
        var runtime = context.Runtime;
        // Frame 0 of the script is the first frame run: the count of frames run so far.
        _script?.ApplyUpTo(runtime.Time.FrameCount, runtime.System<InputSystem>(), runtime.Screen.Height);
    }

    public void AfterFrame(HostContext context)
    {
        if (_commands?.Failure is not { } failure || context.ExitCode is not null) return;
        var c = failure.Command;
        // The one line of it on the console, in the form of a line that cannot be read (the log's line goes to the file only).
        Console.Error.WriteLine($"Nightfall: {context.Options.InputFile}:{c.Line}: {failure.Message}: {LogText.Quote(c.Text)}");
        context.ExitCode = 2;
    }

    public void Stop(HostContext context) { }
}
