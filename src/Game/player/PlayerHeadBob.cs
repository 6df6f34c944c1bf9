/*
 * Keeps the curves, clips and footstep sounds for the camera's movement, and offers calls for
 * steps and scripted moves through one static reference.
 */
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Player;

// Outline of the camera bob, footsteps and scripted camera moves.
public sealed class PlayerHeadBob : Behaviour
{
    public AnimationCurve m_BobCurveWalk = new();
    public AnimationCurve m_BobCurveRun = new();
    public AnimationClip? m_Peck;
    public AnimationClip? m_FlashLight;
    public AudioClip? m_FlashLightSound;
    public AudioClip?[] m_FootstepDefault = Array.Empty<AudioClip?>();
    public AudioClip?[] m_FootstepTerrain = Array.Empty<AudioClip?>();

    /// <summary>
    /// A public field, so code outside the class can replace or clear it; it is null until
    /// assigned.
    /// </summary>
    public static PlayerHeadBob? Instance;

    public void FlashLight() { }
    public void Peck() { }
    public void OnStep() { }
    public void ResetPosition() { }
    public void MoveToTarget(Transform target, float speed) { }
    public void StopMoveToTarget() { }
}
