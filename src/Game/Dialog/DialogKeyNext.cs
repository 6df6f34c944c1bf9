using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Dialog;

/// <summary>
/// With the pointer locked to the view, the panel's tap area cannot be reached: the use button,
/// Space or Enter move a conversation's line on instead, as a tap on the panel does in touch mode.
/// Lives on the dialog panel, so it listens only while a line is up.
/// </summary>
public sealed class DialogKeyNext : Behaviour
{
    public DialogManager? m_Manager;

    // Whether the last frame offered answers or had the pointer free: the press that chose an
    // answer there must not also skip the line it leads to.
    [NotCopied] private bool _answering;

    protected override void OnFrame()
    {
        if (m_Manager == null || GameManager.IsMobile || !Runtime.Device.CursorLocked || _answering) return;
        var keyboard = InputSystem.Current.Keyboard;
        bool key = InputSystem.Current.KeyboardPresent
            && (keyboard[Key.Space].WasPressedThisFrame || keyboard[Key.Enter].WasPressedThisFrame);
        bool use = PlayerInputControl.InputControl?.Player.Fire.WasPressedThisFrame() ?? false;
        if (key || use) m_Manager.OnClickNext();
    }

    protected override void OnAfterFrame()
        => _answering = m_Manager != null && (m_Manager.AnswerKeys.Count > 0 || !Runtime.Device.CursorLocked);
}
