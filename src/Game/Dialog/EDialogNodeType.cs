namespace Nightfall.Game.Dialog;

/// <summary>What a node of a dialog graph is: a line that goes on by itself, or a question that waits for an answer.</summary>
public enum EDialogNodeType
{
    Text = 1,
    Question = 2,
}
