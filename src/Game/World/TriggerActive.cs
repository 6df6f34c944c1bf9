using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>
/// Runs a set of world actions when the player walks in (or, with <see cref="m_OnExit"/>, out), at
/// most once per re-execution interval; a one-shot takes itself out of play after its run.
/// </summary>
public sealed class TriggerActive : Behaviour, ITriggerReceiver
{
    /// <summary>Nothing runs in the first second of the game clock: the scene is still settling.</summary>
    public const float START_SECONDS = 1f;

    public SceneObject? m_ObjectOn;
    public SceneObject? m_ObjectOff;
    public EventList m_Events = new();
    public ClipPlayer? m_Animation;
    public AnimationClip? m_AnimationClip;
    public AudioClip? m_Sound;
    public string m_DialogText = "";
    public float m_ReExecutionSec;
    public bool m_OnDisableAfterExecution;
    public bool m_OnExit;

    [NotCopied] internal float lastTime = -10000f;

    public void OnTriggerEnter(Collider other)
    {
        if (!m_OnExit) OnRunExecute(other);
    }

    public void OnTriggerLeave(Collider other)
    {
        if (m_OnExit) OnRunExecute(other);
    }

    private void OnRunExecute(Collider other)
    {
        float now = Runtime.Time.GameTime;
        if (now <= START_SECONDS || !WorldCalls.IsPlayerBody(this, other) || now - lastTime <= m_ReExecutionSec) return;

        Log.Info("TriggerActive.OnRunExecute(" + other.SceneObject.Name + ")");
        WorldCalls.SetActive(m_ObjectOn, true);
        WorldCalls.SetActive(m_ObjectOff, false);
        m_Events?.Invoke();
        WorldCalls.PlayAt(m_Sound, Transform.Position);
        if (m_Animation != null)
        {
            if (m_AnimationClip != null) m_Animation.Clip = m_AnimationClip;
            m_Animation.Play();
        }
        WorldCalls.Say(m_DialogText);
        if (m_ReExecutionSec == 0f && m_OnDisableAfterExecution) SceneObject.SetActive(false);
        lastTime = now;
    }
}
