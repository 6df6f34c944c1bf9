using Nightfall.Engine.Events;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>A note, sign or document page: a click opens its text in the note view; it stays to be read again.</summary>
public sealed class ObjectNote : Behaviour, IInteraction
{
    public float m_Distance = 4f;
    public string m_NoteText = "";
    public EventList m_Events = new();

    public float GetDistance() => m_Distance;

    public void Click(RaycastHit hit)
    {
        GameManager.Instance?.ShowNoteText(m_NoteText);
        m_Events?.Invoke();
    }
}
