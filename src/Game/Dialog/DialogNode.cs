using System.Numerics;

namespace Nightfall.Game.Dialog;

/// <summary>One line of a dialog graph. The line shown is the localized "dialog_{ID}".</summary>
public sealed class DialogNode
{
    public int ID = 1;
    /// <summary>Authoring text only; the game shows the localized key.</summary>
    public string Text = "dialog_text_1";
    /// <summary>Localization key of the speaker; "" for the default speaker.</summary>
    public string Author = "";
    /// <summary>Where the authoring tool draws the node.</summary>
    public Vector2 Position;
    public EDialogNodeType Type = EDialogNodeType.Text;

    public override string ToString() => $"{Type} {ID}";
}
