using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;

namespace Nightfall.Game.Player;

// Outline of an on-screen button bound to an action by name.
public sealed class ScreenButton : Behaviour, ICanHide
{
    public Color m_HighlightColor = new(1f, 1f, 1f, 1f);
    public string m_ActionsName = "Fire";
    public void SetVisible(bool b) { }
}
