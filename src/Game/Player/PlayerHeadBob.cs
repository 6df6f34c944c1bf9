using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;

namespace Nightfall.Game.Player;

/// <summary>
/// Camera life on top of the player controller: a step cycle driven by the capsule's speed that
/// bobs the camera and plays footsteps, the hit jerk and flash clips, and a scripted camera move
/// onto an attachment point while the player is asleep.
/// </summary>
public sealed class PlayerHeadBob : Behaviour
{
    private const int TerrainLayer = 16;
    private const float StepSpeedFactor = 2.2f;
    private const float MinStepSpeed = 0.5f;
    private const float BobSmoothTime = 0.1f;
    private const float MoveCameraSpeed = 10f;
    private const float TurnCameraSpeed = 6.5f;

    public AnimationCurve m_BobCurveWalk = new();
    public AnimationCurve m_BobCurveRun = new();
    public AnimationClip? m_Peck;
    public AnimationClip? m_FlashLight;
    public AudioClip? m_FlashLightSound;
    public AudioClip?[] m_FootstepDefault = Array.Empty<AudioClip?>();
    public AudioClip?[] m_FootstepTerrain = Array.Empty<AudioClip?>();

    public static PlayerHeadBob? Instance;

    [NotCopied] private Transform? attachmentPoint;
    [NotCopied] private bool isMoveCamera;
    [NotCopied] private ClipPlayer? m_Animation;
    [NotCopied] private float ySmoothVelocity;

    static PlayerHeadBob() => Statics.RegisterReset(static () => Instance = null);

    /// <summary>Gets the position in the step cycle, 0..1; 1 while standing or in the air.</summary>
    internal float MoveTime { get; private set; } = 1f;

    /// <summary>Gets whether the scripted camera move is on.</summary>
    internal bool IsMoveCamera => isMoveCamera;

    /// <summary>Gets the footstep set for the ground the player last stood on.</summary>
    internal AudioClip?[] FootstepSet => PlayerController.GroundLayer == TerrainLayer ? m_FootstepTerrain : m_FootstepDefault;

    private static Transform? CameraTransform
        => EngineObject.IsAlive(PlayerController.PlayerCamera) ? PlayerController.PlayerCamera.Transform : null;

    protected override void OnCreate()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        else if (Instance != this) SceneObject.Destroy(SceneObject);
    }

    protected override void OnFirstFrame() => FindClipPlayer();

    private ClipPlayer? FindClipPlayer()
    {
        if (m_Animation is null && EngineObject.IsAlive(PlayerController.PlayerCamera))
            m_Animation = PlayerController.PlayerCamera.SceneObject.GetComponent<ClipPlayer>();
        return m_Animation;
    }

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        var cam = CameraTransform;

        if (isMoveCamera && cam is not null && attachmentPoint is not null && EngineObject.IsAlive(attachmentPoint.SceneObject))
        {
            cam.Position = Vector3.Lerp(cam.Position, attachmentPoint.Position, Mathf.Clamp01(dt * MoveCameraSpeed));
            cam.Rotation = Quaternion.Slerp(cam.Rotation, attachmentPoint.Rotation, Mathf.Clamp01(dt * TurnCameraSpeed));
        }

        if (!PlayerController.IsActive) return;

        var capsule = PlayerController.PlayerCapsule;
        float v = capsule is not null ? capsule.Velocity.Length() * StepSpeedFactor : 0f;
        if (v > MinStepSpeed && capsule!.IsGrounded)
        {
            MoveTime += MathF.Sqrt(v) * dt;
            if (MoveTime > 1f)
            {
                MoveTime = 0f;
                OnStep();
            }
        }
        else
        {
            MoveTime = 1f;
        }

        if (!GameManager.GameSettings.headbob || cam is null) return;

        var curve = PlayerInputControl.OnRun ? m_BobCurveRun : m_BobCurveWalk;
        float target = curve.Evaluate(MoveTime);
        var local = cam.LocalPosition;
        local.Y = Mathf.SmoothDamp(local.Y, target, ref ySmoothVelocity, BobSmoothTime, dt);
        cam.LocalPosition = local;
    }

    /// <summary>Plays one footstep for the ground underfoot.</summary>
    public void OnStep() => GameManager.PlayRandomSound(PlayerController.Audio, FootstepSet);

    /// <summary>
    /// The jerk of a hit and its vibration; a jerk already running is not restarted. Without the
    /// clip or the camera's clip player only the jerk is left out.
    /// </summary>
    public void Peck()
    {
        var anim = ReducedShake ? null : FindClipPlayer();
        if (anim is not null && m_Peck is not null)
        {
            if (anim.Clip == m_Peck && anim.IsPlaying) return;
            anim.Clip = m_Peck;
            anim.Play();
        }
        Vibrate();
    }

    /// <summary>
    /// The flash effect: camera clip, vibration and sound, each left out on its own when its part
    /// is missing. It never interrupts a hit jerk.
    /// </summary>
    public void FlashLight()
    {
        var anim = FindClipPlayer();
        if (anim is not null && m_Peck is not null && anim.IsPlayingClip(m_Peck.Name)) return;
        if (anim is not null && m_FlashLight is not null && !ReducedShake)
        {
            anim.Clip = m_FlashLight;
            anim.Play();
        }
        Vibrate();
        PlayerController.PlaySound(m_FlashLightSound, 1f);
    }

    // With the camera shake reduced, the view keeps level: no jerk of a hit, no dazzled sway.
    private static bool ReducedShake => PcOptions.Current.reduceShake;

    private void Vibrate()
    {
        if (!GameManager.GameSettings.vibro) return;
        Utils.Vibrate();
        StartRoutine(Utils.CStopVibrate(1f));
    }

    /// <summary>Starts the step cycle over and puts the camera back at the bob's rest height.</summary>
    public void ResetPosition()
    {
        MoveTime = 0f;
        var cam = CameraTransform;
        if (cam is not null) cam.LocalPosition = new Vector3(0f, m_BobCurveWalk.Evaluate(0f), 0f);
    }

    /// <summary>Flies the camera onto <paramref name="target"/> while the player sleeps; the speed is unused.</summary>
    public void MoveToTarget(Transform target, float speed)
    {
        PlayerController.Instance?.Sleep();
        attachmentPoint = target;
        isMoveCamera = true;
    }

    /// <summary>Gives the camera back to the player.</summary>
    public void StopMoveToTarget()
    {
        PlayerController.Instance?.UnSleep();
        isMoveCamera = false;
    }
}
