using System.Globalization;
using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>
/// A combination lock for event lists: signals numbered from 0 must arrive in order. The whole
/// sequence runs the passed events once; a signal out of order runs the fail events and starts over.
/// </summary>
public sealed class ObjectQueue : Behaviour
{
    public int m_QuestCountSignals = 1;
    public EventList m_PassedEvents = new();
    public EventList m_FailEvents = new();

    [NotCopied] internal int pos;

    /// <summary>Gets the number of signals received in order so far.</summary>
    public int Position => pos;

    [NotCopied] private bool warned;

    protected override void OnCreate() => LogicStateSnapshot.Register();

    protected override void OnEnable()
    {
        pos = 0;
        if (m_QuestCountSignals >= 1 || warned) return;
        warned = true;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "ObjectQueue.OnEnable(): '{0}' wants {1} signals; it can never pass", Name, m_QuestCountSignals));
    }

    /// <summary>Signal number <paramref name="i"/> (from 0) of the sequence.</summary>
    public void SignalQueue(int i)
    {
        if (i == pos)
        {
            pos = i + 1;
            if (pos == m_QuestCountSignals)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "ObjectQueue.SignalQueue({0}): passed", i));
                m_PassedEvents?.Invoke();
            }
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ObjectQueue.SignalQueue({0}): expected {1}, starting over", i, pos));
        pos = 0;
        m_FailEvents?.Invoke();
    }
}
