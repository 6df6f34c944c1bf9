using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>
/// Counts signals with objects: every signal runs the events and marks the next uncounted object
/// of the pool (a row of lamps lights one more). Its state is the pool's active flags.
/// </summary>
public sealed class ObjectCounter : Behaviour
{
    public SceneObject?[] m_PoolObjects = Array.Empty<SceneObject?>();
    public EventList m_Events = new();
    /// <summary>The active flag that marks an object as counted.</summary>
    public bool m_SetActive = true;

    /// <summary>Gets how many objects of the pool are counted now.</summary>
    public int Counted
    {
        get
        {
            int n = 0;
            foreach (var o in m_PoolObjects)
                if (EngineObject.IsAlive(o) && o.ActiveSelf == m_SetActive) n++;
            return n;
        }
    }

    /// <summary>Gets the number of objects the pool can count.</summary>
    public int Capacity => m_PoolObjects?.Count(EngineObject.IsAlive) ?? 0;

    protected override void OnCreate() => LogicStateSnapshot.Register();

    protected override void OnFirstFrame() => ResetCounter();

    /// <summary>One signal: the events run, then the first uncounted object of the pool is counted.</summary>
    public void SignalCounter()
    {
        m_Events?.Invoke();
        if (m_PoolObjects is null) return;
        foreach (var o in m_PoolObjects)
        {
            if (!EngineObject.IsAlive(o) || o.ActiveSelf == m_SetActive) continue;
            o.SetActive(m_SetActive);
            return;
        }
    }

    /// <summary>Uncounts every object of the pool (a wrong press darkens the lamps).</summary>
    public void ResetCounter()
    {
        if (m_PoolObjects is null) return;
        foreach (var o in m_PoolObjects) WorldCalls.SetActive(o, !m_SetActive);
    }
}
