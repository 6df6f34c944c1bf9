using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Diagnostics;

/// <summary>Saves a picture of the screen when F12 goes down; each one replaces the last.</summary>
public sealed class ScreenShot : Behaviour
{
    /// <summary>The file name in the data folder.</summary>
    public const string FILE_NAME = "screenshot.png";

    /// <summary>Gets the file the screenshots go to.</summary>
    public static string FilePath => Path.Combine(Runtime.Current.Options.DataDir ?? "", FILE_NAME);

    protected override void OnFrame()
    {
        var input = InputSystem.Current;
        if (!input.KeyboardPresent || !input.Keyboard[Key.F12].WasPressedThisFrame) return;
        Runtime.System<RenderWorld>().RequestScreenshot(FilePath);
        Log.Info("A screenshot was taken!");
    }
}
