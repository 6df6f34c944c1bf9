namespace Nightfall.Game.Dialog;

/// <summary>
/// A link between two nodes: the way on after a line, or one answer of a question (its caption
/// is the localized "dialog_{In}_{Out}").
/// </summary>
public sealed class DialogConnection
{
    /// <summary>Authoring text only.</summary>
    public string Text = "dialog_text_1";
    public int In = -1;
    /// <summary>The node entered; negative while the authoring tool is still drawing the link.</summary>
    public int Out = -1;
    /// <summary>The answer, or the node it enters in a chain of lines, depends on an unlock.</summary>
    public bool Hidden;
    /// <summary>Place among a question's answers, ascending.</summary>
    public int Sort;

    public override string ToString() => $"{In}->{Out}";
}
