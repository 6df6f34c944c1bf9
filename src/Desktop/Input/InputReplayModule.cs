using Nightfall.Engine.Input;

namespace Nightfall.Desktop.Input;

/// <summary>Feeds the device model from the --input script before each frame, headless or in a window.</summary>
internal sealed class InputReplayModule : IHostModule
{
    private InputScript? _script;

    public int Order => 110;

    public bool RunsIn(HostContext context) => context.Options.InputFile is not null;

    public void Start(HostContext context)
    {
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

    public void AfterFrame(HostContext context) { }
    public void Stop(HostContext context) { }
}
