using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>A relay: every time it is enabled it turns its objects over and runs its events.</summary>
public sealed class ObjectEnable : Behaviour
{
    public SceneObject? m_ObjectOn;
    public SceneObject? m_ObjectOff;
    public EventList m_Events = new();

    protected override void OnEnable()
    {
        Log.Info("ObjectEnable.OnEnable()");
        WorldCalls.SetActive(m_ObjectOn, true);
        WorldCalls.SetActive(m_ObjectOff, false);
        m_Events?.Invoke();
    }
}
