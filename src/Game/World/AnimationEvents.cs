using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>
/// The receiver of animation events: clips (scripted camera moves, cut-scenes, doors that grab the
/// player) call these operations by name at set times. Optionally it takes its object out of play
/// once its clip has finished, running its events first.
/// </summary>
public sealed class AnimationEvents : Behaviour
{
    public AudioSource? m_AudioTarget;
    public Transform? m_Target;
    public SceneObject? m_ObjectOn;
    public SceneObject? m_ObjectOff;
    public EventList m_Events = new();
    public bool m_DeactivateAfterStopPlay;
    public bool m_RunEventsAfterStopPlay;

    [NotCopied] private ClipPlayer? m_Animation;
    [NotCopied] private bool warnedNoClipPlayer;

    protected override void OnFirstFrame()
    {
        if (m_DeactivateAfterStopPlay) m_Animation = GetComponent<ClipPlayer>();
    }

    protected override void OnAfterFrame()
    {
        if (!m_DeactivateAfterStopPlay || !SceneObject.ActiveInHierarchy) return;
        if (m_Animation == null)
        {
            // Nothing to wait for: leave the object alone rather than have it vanish at once.
            if (!warnedNoClipPlayer) Log.Warning($"AnimationEvents: '{Name}' has no clip player to wait for");
            warnedNoClipPlayer = true;
            return;
        }
        if (m_Animation.IsPlaying) return;
        if (m_RunEventsAfterStopPlay) m_Events?.Invoke();
        SceneObject.SetActive(false);
    }

    /// <summary>Carries the player's camera to the target; the player sleeps meanwhile.</summary>
    public void MoveToTarget()
    {
        if (m_Target == null)
        {
            Log.Warning($"AnimationEvents.MoveToTarget(): '{Name}' has no target");
            return;
        }
        PlayerHeadBob.Instance?.MoveToTarget(m_Target, 1f);
    }

    /// <summary>Gives the camera back and wakes the player.</summary>
    public void StopMoveToTarget()
    {
        PlayerHeadBob.Instance?.StopMoveToTarget();
        PlayerController.Instance?.WakeUp();
    }

    public void Damage(float d) => PlayerController.Instance?.Damage(d);

    public void Death() => PlayerController.Instance?.Death();

    public void WakeUp() => PlayerController.Instance?.WakeUp();

    public void Sleep() => PlayerController.Instance?.Sleep();

    public void PlayerWakeUp() => PlayerController.Instance?.WakeUp();

    /// <summary>Shows a line that stays until something else replaces or hides it.</summary>
    public void ShowDialog(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        DialogManager.ShowDialogText(s, "", true, false, true);
    }

    /// <summary>Plays on the target source, or in the world at this object without one.</summary>
    public void PlaySound(AudioClip a)
    {
        if (m_AudioTarget != null)
        {
            m_AudioTarget.Clip = a;
            m_AudioTarget.Play();
        }
        else GameManager.PlaySoundAtPosition(a, 1f, Transform.Position);
    }

    public void PlayPlayerSound(AudioClip a) => PlayerController.PlaySound(a, 1f);

    public void PlayCanvasSound(AudioClip a) => GameManager.PlayCanvasSound(a, 1f);

    public void Pause() => GameManager.Instance?.Pause(true);

    public void UnPause() => GameManager.Instance?.UnPause();

    public void ObjectOn() => WorldCalls.SetActive(m_ObjectOn, true);

    public void ObjectOff() => WorldCalls.SetActive(m_ObjectOff, false);

    public void InvokeEvents() => m_Events?.Invoke();
}
