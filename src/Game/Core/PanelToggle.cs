using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.Core;

/// <summary>
/// Closes a panel with the key or button that opens it (Tab the inventory, Q the map), as players
/// expect of a toggle. The panel pauses play and with it the player's actions, so the bindings are
/// read directly; the press that opened the panel does not close it.
/// </summary>
public sealed class PanelToggle : Behaviour
{
    /// <summary>The player's action whose bindings close the panel: "Inventory" or "Map".</summary>
    public string m_Action = "";
    public CanvasPanel? m_Panel;

    [NotCopied] private bool _held;

    protected override void OnEnable() => _held = true;

    // After the frame's updates, so it also runs while the game is paused.
    protected override void OnAfterFrame()
    {
        var action = Action();
        if (action is null) return;
        bool held = action.IsBoundControlHeld(InputSystem.Current);
        bool pressed = held && !_held;
        _held = held;
        if (pressed && m_Panel != null && m_Panel.EscKeyTimeout > CanvasPanel.ESC_TIMEOUT_FRAMES) m_Panel.OnClose();
    }

    private InputAction? Action()
    {
        var player = PlayerInputControl.InputControl?.Player;
        return m_Action switch
        {
            "Inventory" => player?.Inventory,
            "Map" => player?.Map,
            _ => null,
        };
    }
}
