using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>
/// A telephone. Picking it up mostly gives a busy line, after which it rings back; one pick-up of a
/// sequence shuffled when the phone is made gets through (tone, text, objects, events). The first
/// pick-up is always busy. Clicks during a tone or the wait after a busy line are ignored.
/// </summary>
public sealed class ObjectPhone : Behaviour, IInteraction
{
    /// <summary>Seconds after the end of the busy tone before the phone rings back.</summary>
    public const float RING_BACK_PAUSE = 1f;

    public SceneObject? m_ObjectOn;
    public SceneObject? m_ObjectOff;
    public EventList m_Events = new();
    public AudioClip? m_SignalCall;
    public AudioClip? m_SignalBusy;
    public AudioClip? m_SignalAccess;
    public string m_TextCall = "phone_call";
    public string m_TextBusy = "phone_busy";
    public string m_TextAccess = "phone_access";
    public float m_Distance = 4f;
    /// <summary>Outcome of each pick-up in turn: 1 gets through, anything else is busy.</summary>
    public int[] data = [0, 0, 0, 0, 1];

    [NotCopied] internal AudioSource? as_Audio;
    [NotCopied] internal int index;
    [NotCopied] internal bool isBusy;
    [NotCopied] private Routine? ringBack;

    /// <summary>Gets the position in <see cref="data"/> of the next pick-up.</summary>
    public int Index => index;

    /// <summary>Gets whether a busy tone or the wait after it runs.</summary>
    public bool IsBusy => isBusy;

    /// <summary>Gets whether the phone rings now.</summary>
    public bool IsRinging => as_Audio != null && as_Audio.IsPlaying && as_Audio.Loop;

    /// <summary>Gets the number of calls that got through.</summary>
    public int Connections { get; private set; }

    protected override void OnCreate()
    {
        LogicStateSnapshot.Register();
        as_Audio = GetComponent<AudioSource>();
        if (as_Audio == null) Log.Warning($"ObjectPhone: '{Name}' has no audio source; it stays silent");
        if (data is null || data.Length == 0)
        {
            Log.Warning($"ObjectPhone: '{Name}' has no pick-up sequence; every pick-up is busy");
            data = [0];
        }
        else data = (int[])data.Clone();

        // The first entry stays out of the shuffle and is then made busy: the first pick-up never gets through.
        var random = Runtime.Random;
        for (int k = 1; k < data.Length; k++)
        {
            int j = random.Range(k, data.Length);
            (data[k], data[j]) = (data[j], data[k]);
        }
        data[0] = 0;
    }

    protected override void OnDisable()
    {
        StopRoutine(ringBack);
        ringBack = null;
        isBusy = false;
    }

    public float GetDistance() => m_Distance;

    public void Click(RaycastHit hit)
    {
        // A ringing phone (a looping sound) can be picked up; a busy or access tone must end first.
        if (isBusy || (as_Audio != null && as_Audio.IsPlaying && !as_Audio.Loop)) return;
        Log.Info("ObjectPhone.Click()");

        if (data[index] == 1)
        {
            PlayOnce(m_SignalAccess);
            WorldCalls.Say(m_TextAccess);
            WorldCalls.SetActive(m_ObjectOn, true);
            WorldCalls.SetActive(m_ObjectOff, false);
            Connections++;
            m_Events?.Invoke();
        }
        else
        {
            isBusy = true;
            PlayOnce(m_SignalBusy);
            WorldCalls.Say(m_TextBusy);
            float tone = m_SignalBusy?.Length ?? 0f;
            ringBack = StartRoutine(CRingBack(tone + RING_BACK_PAUSE));
        }
        index = (index + 1) % data.Length;
    }

    /// <summary>Makes the phone ring, unless its source plays anything already.</summary>
    public void Call()
    {
        if (as_Audio != null)
        {
            if (as_Audio.IsPlaying) return;
            as_Audio.Loop = true;
            as_Audio.Clip = m_SignalCall;
            as_Audio.Play();
        }
        WorldCalls.Say(m_TextCall);
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (as_Audio == null) return;
        as_Audio.Loop = false;
        as_Audio.Stop();
        as_Audio.Clip = clip;
        as_Audio.Play();
    }

    private IEnumerator CRingBack(float delay)
    {
        yield return Wait.Seconds(delay);
        as_Audio?.Stop();
        Call();
        isBusy = false;
        ringBack = null;
    }
}
