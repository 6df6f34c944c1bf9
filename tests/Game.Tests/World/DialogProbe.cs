using Nightfall.Engine.Scene;
using Nightfall.Game.Dialog;

namespace Nightfall.Game.Tests.World;

/// <summary>The dialog manager on its own, without a panel: what it was last asked to show and whether that line goes by itself.</summary>
public sealed class DialogProbe
{
    public DialogProbe()
    {
        NextIcon = new SceneObject("NextIcon");
        NextIcon.SetActive(false);
        Manager = new SceneObject("Dialog").AddComponent<DialogManager>(d => d.m_NextIcon = NextIcon);
    }

    public DialogManager Manager { get; }

    /// <summary>Shown while a line waits to be dismissed instead of hiding by itself.</summary>
    public SceneObject NextIcon { get; }

    /// <summary>Gets the key of the line shown last, or null before any.</summary>
    public string? LastKey => Manager.ShownKey;

    /// <summary>Gets whether the line shown last stays until something hides it.</summary>
    public bool Stays => Manager.LastDialogTime < 0f && NextIcon.ActiveSelf;
}
