using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>
/// Chooses one object of a pool at random on every signal: that one gets <see cref="m_SetActive"/>,
/// the others its opposite (which shelf holds the camera).
/// </summary>
public sealed class ObjectRandom : Behaviour
{
    public SceneObject?[] m_PoolObjects = Array.Empty<SceneObject?>();
    public EventList m_Events = new();
    /// <summary>The active flag the chosen object gets; the others get the opposite.</summary>
    public bool m_SetActive = true;

    protected override void OnFirstFrame() => SetAll(!m_SetActive);

    /// <summary>One signal: all lose the mark, the events run, then one object chosen uniformly gets it.</summary>
    public void SignalRandom()
    {
        SetAll(!m_SetActive);
        m_Events?.Invoke();
        if (m_PoolObjects is null || m_PoolObjects.Length == 0) return;
        int k = Runtime.Random.Range(0, m_PoolObjects.Length);
        WorldCalls.SetActive(m_PoolObjects[k], m_SetActive);
    }

    private void SetAll(bool active)
    {
        if (m_PoolObjects is null) return;
        foreach (var o in m_PoolObjects) WorldCalls.SetActive(o, active);
    }
}
