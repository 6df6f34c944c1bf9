using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>
/// A generic spot to use: a click turns objects on and off, runs its events, sounds, plays its clip,
/// shows a text, and may take itself out of play and swap its look.
/// </summary>
public sealed class ObjectActive : Behaviour, IInteraction
{
    public float m_Distance = 4f;
    public SceneObject? m_ObjectOn;
    public SceneObject? m_ObjectOff;
    public EventList m_Events = new();
    public ClipPlayer? m_Animation;
    public AudioClip? m_Sound;
    public Material? m_Material;
    public string m_DialogText = "";
    public bool m_OnDisableAfterExecution;

    public float GetDistance() => m_Distance;

    public void Click(RaycastHit hit)
    {
        // The line names what the ray hit, which is what a bug report needs.
        var hitName = WorldCalls.IsAlive(hit.Collider) ? hit.Collider.SceneObject.Name : Name;
        Log.Info("ObjectItem.Click(" + hitName + ")");

        WorldCalls.SetActive(m_ObjectOn, true);
        WorldCalls.SetActive(m_ObjectOff, false);
        m_Events?.Invoke();
        WorldCalls.PlayAt(m_Sound, Transform.Position);
        if (m_Animation != null) m_Animation.Play();
        WorldCalls.Say(m_DialogText);
        if (m_OnDisableAfterExecution) SceneObject.SetActive(false);
        if (m_Material != null && GetComponent<Renderer>() is { } renderer) renderer.SharedMaterial = m_Material;
    }
}
