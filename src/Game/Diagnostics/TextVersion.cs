using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Diagnostics;

/// <summary>Writes the credit line and the application's version into the object's text.</summary>
public sealed class TextVersion : Behaviour
{
    /// <summary>The credit text, followed directly by the version.</summary>
    public const string CREDIT = "Nightfall by the Nightfall team, v";

    protected override void OnEnable()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Content = CREDIT + Runtime.Device.Version + " ";
    }
}
