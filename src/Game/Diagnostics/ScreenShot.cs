using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;

namespace Nightfall.Game.Diagnostics;

/// <summary>Saves a picture of the screen when F12 (or the control bound to the screenshot) goes down; each one replaces the last.</summary>
public sealed class ScreenShot : Behaviour
{
    /// <summary>The file name in the data folder.</summary>
    public const string FILE_NAME = "screenshot.png";

    /// <summary>Gets the file the screenshots go to.</summary>
    public static string FilePath => Path.Combine(Runtime.Current.Options.DataDir ?? "", FILE_NAME);

    protected override void OnFrame()
    {
        // F12 unless the player bound the screenshot to another control.
        if (!PcOptions.Current.Controls.WasPressed("screenshot", InputSystem.Current)) return;
        Runtime.System<RenderWorld>().RequestScreenshot(FilePath);
        Log.Info("A screenshot was taken!");
    }
}
