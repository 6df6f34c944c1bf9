using System.Collections;
using System.Globalization;
using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;

namespace Nightfall.Game.World;

/// <summary>
/// Fires once (or every period, looping) after it is enabled: turns its objects over, runs its
/// events, shows its text. Re-enabling starts the delay from the beginning; the wait is in game
/// time, so it holds while the game is paused.
/// </summary>
public sealed class ObjectTimer : Behaviour
{
    public SceneObject? m_ObjectOn;
    public SceneObject? m_ObjectOff;
    public string m_DialogText = "";
    public EventList m_Events = new();
    public float m_TimeSecounds = 1f;
    public bool m_IsLoop;
    public bool m_OnDisableAfterExecution;

    [NotCopied] private Routine? routine;
    [NotCopied] private bool warnedDelay;

    /// <summary>Gets whether the timer waits to fire.</summary>
    public bool IsRunning => routine is { IsRunning: true };

    protected override void OnEnable() => routine = StartRoutine(CRun());

    protected override void OnDisable()
    {
        StopRoutine(routine);
        routine = null;
    }

    private IEnumerator CRun()
    {
        // Firings are counted from the enabling, so a loop does not drift by a frame each period.
        double next = Runtime.Time.GameTimeExact;
        do
        {
            next += Delay();
            yield return Wait.Seconds((float)Math.Max(0.0, next - Runtime.Time.GameTimeExact));
            WorldCalls.SetActive(m_ObjectOn, true);
            WorldCalls.SetActive(m_ObjectOff, false);
            m_Events?.Invoke();
            WorldCalls.Say(m_DialogText);
            // Deactivating stops this routine; the rest of this pass still runs.
            if (m_OnDisableAfterExecution) SceneObject.SetActive(false);
            Log.Info("ObjectTimer.Run()");
        }
        while (m_IsLoop);
    }

    // A delay that is not a usable number would fire every frame or never; it counts as none.
    private float Delay()
    {
        float d = m_TimeSecounds;
        if (float.IsFinite(d) && d >= 0f) return d;
        if (!warnedDelay)
        {
            warnedDelay = true;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "ObjectTimer.Run(): '{0}' has the delay {1}; it fires without one", Name, d));
        }
        return 0f;
    }
}
