/*
 * Holds a panel's public settings and two event lists, which exist from construction; none of its
 * own code reads them.
 */
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Core;

// Outline of the modal panel component.
public sealed class CanvasPanel : Behaviour
{
    public int m_EnableMusicTrask = -1;
    public bool m_EnablePauseGame = true;
    public EventList m_ShowEvents = new();
    public EventList m_EscPressEvents = new();

    public void OnClose() { }
}
