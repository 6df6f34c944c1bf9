using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Menu;

/// <summary>
/// Puts a widget of the menu in the menu's own order for gamepad and keyboard players: after the
/// widget's own move (which a slider spends on its value), the selection goes where the menu's
/// rows and columns say, not merely to the nearest neighbour on screen.
/// </summary>
public sealed class MenuNavigation : Behaviour, IMoveHandler
{
    public MenuPanelView? m_View;

    public void OnMove(AxisEventData e)
    {
        if (m_View == null || !IsActiveAndEnabled) return;
        var target = m_View.Neighbour(SceneObject, e.MoveDir);
        if (target != null) EventSystem.Current.SetSelected(target);
    }
}
