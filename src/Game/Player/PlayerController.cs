using System.Collections;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Engine.Ui;
using Nightfall.Game.Audio;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Save;

namespace Nightfall.Game.Player;

/// <summary>
/// The first-person player: look and move from the touch/look inputs, its own simple gravity,
/// health with regeneration and death, and the control states scripted scenes switch
/// (sleep, teleport, trap, the steroid run). Most state is static because so much reads it.
/// </summary>
public sealed class PlayerController : Behaviour, ICapsuleHitReceiver
{
    public const float LOOK_SPEED = 40f;
    public const float LOOK_SMOOTHING = 1f;
    public const float GRAVITY_MULTIPLER = 2f;

    private const float DamageCooldown = 0.3f;
    private const float TeleportDamageBlock = 5f;
    private const float TrapSpeed = 0.05f;
    private const float SteroidDrainPerSecond = 0.08f;
    private const float PushForce = 6f;
    private const float MinPitch = -80f;
    private const float MaxPitch = 70f;
    // More turn than this in one frame is no real input; it is cut so the angles stay finite.
    private const float MaxLookPerFrame = 360f;
    // Further below the ground last stood on than any drop the world has (the attic's floor is 3.2
    // over the stair room's): the player has gone through the world.
    private const float LostDepth = 8f;

    public ClipPlayer? m_UIWakeUp;
    public ClipPlayer? m_UIBlood;
    public ClipPlayer? m_UIHealth;
    public Image? m_HealthProgress;
    public Image? m_SteroidProgress;
    public Color m_HealthNormal = new(1f, 1f, 1f, 1f);
    public Color m_HealthWarning = new(1f, 0f, 0f, 1f);
    public float m_WalkSpeed = 3f;
    public float m_RunSpeed = 14f;
    public float m_StartHealth = 100f;
    public Camera? m_Camera;
    public MoveJoystic? m_MoveJoystic;
    public LookArea? m_LookArea;
    public SceneObject? m_BloodSplash;
    public AudioClip?[] m_PainSounds = Array.Empty<AudioClip?>();
    public AudioClip? m_DeathSound;
    public EventList m_OnAfterEvents = new();

    [NotCopied] private Rigidbody? m_RigidBody;
    [NotCopied] private AudioSource? m_AudioSource;
    [NotCopied] private Collider? m_CameraCollider;
    [NotCopied] private CollisionFlags m_CollisionFlags;
    [NotCopied] private Vector3 moveDirection;
    [NotCopied] private Vector2 smoothV;
    [NotCopied] private float lastDamageTime;
    // Where the capsule last stood on something (its position then); whether the player died, and
    // whether the death gave the camera its body; where the camera sits on the player.
    [NotCopied] private Vector3 lastGround;
    [NotCopied] private bool died, deathMadeCameraBody;
    [NotCopied] private Vector3 cameraHome;

    static PlayerController() => Statics.RegisterReset(static () =>
    {
        Instance = null;
        PlayerCamera = null;
        PlayerCapsule = null;
        Axis = Vector2.Zero;
        Health = 100f;
        IsActive = true;
        IsTeleport = false;
        IsTrap = false;
        IsSteroid = false;
        GroundLayer = 0;
    });

    public static PlayerController? Instance { get; private set; }
    public static Camera? PlayerCamera { get; private set; }
    public static CharacterCapsule? PlayerCapsule { get; private set; }
    public static Vector2 Axis { get; private set; }
    public static float Health { get; private set; } = 100f;
    public static bool IsActive { get; private set; } = true;
    public static bool IsTeleport { get; private set; }
    public static bool IsTrap { get; private set; }
    public static bool IsSteroid { get; private set; }
    public static int GroundLayer;

    /// <summary>Gets the player's own audio source.</summary>
    public static AudioSource? Audio => EngineObject.IsAlive(Instance) ? Instance.m_AudioSource : null;

    /// <summary>Gets the current velocity the controller moves with; y is the falling speed.</summary>
    internal Vector3 MoveDirection => moveDirection;

    /// <summary>Gets the smoothed look input.</summary>
    internal Vector2 SmoothLook => smoothV;

    /// <summary>True while the player is alive, in control, not teleporting, the game runs and the camera is on.</summary>
    public static bool IsPlayerActive()
    {
        if (!IsActive || IsTeleport) return false;
        var rt = Runtime.CurrentOrNull;
        if (rt is null || rt.Time.TimeScale <= 0f) return false;
        return EngineObject.IsAlive(PlayerCamera) && PlayerCamera.SceneObject.ActiveSelf;
    }

    /// <summary>Plays a one-shot on the player's audio source.</summary>
    public static void PlaySound(AudioClip? clip, float volume)
    {
        var source = Audio;
        if (source is null || clip is null) return;
        source.PlayOneShot(clip, volume);
    }

    /// <summary>Sets the health of a new game and returns it.</summary>
    public static float InitHealth()
    {
        if (EngineObject.IsAlive(Instance)) Health = Instance.m_StartHealth;
        return Health;
    }

    // A second controller only removes itself: it must not touch the statics of the living one.
    private bool IsDuplicate => EngineObject.IsAlive(Instance) && Instance != this;

    protected override void OnCreate()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        else if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        PlayerCamera = m_Camera;
        PlayerCapsule = GetComponent<CharacterCapsule>();
        m_RigidBody = GetComponent<Rigidbody>();
        m_AudioSource = GetComponent<AudioSource>();
        m_CameraCollider = EngineObject.IsAlive(m_Camera) ? m_Camera.SceneObject.GetComponent<Collider>() : null;

        if (m_RigidBody is not null)
        {
            m_RigidBody.UseGravity = false;
            m_RigidBody.IsKinematic = true;
        }
        if (m_SteroidProgress is not null) m_SteroidProgress.FillAmount = 0f;
        // The scene's start spot is ground until the capsule has stood on some.
        lastGround = Transform.Position;
        if (EngineObject.IsAlive(m_Camera)) cameraHome = m_Camera.Transform.LocalPosition;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        if (IsDuplicate) return;
        // The end of a teleport was just dropped with the routines; left set, the flag would
        // freeze the player for the rest of the run. Disabling covers the scene unloading too.
        if (IsTeleport)
        {
            IsTeleport = false;
            if (PlayerCapsule is not null) PlayerCapsule.Enabled = true;
        }
    }

    protected override void OnFrame()
    {
        if (IsDuplicate || !IsPlayerActive()) return;
        float dt = Runtime.Time.DeltaTime;
        float g = Physics.Gravity.Y * GRAVITY_MULTIPLER;

        // Own gravity, capped at the same number as a speed, and never reset on the ground so the
        // capsule is always pressed down.
        if (moveDirection.Y > g) moveDirection.Y += g * dt;

        Look(dt);

        float speed = PlayerInputControl.OnRun ? m_RunSpeed * (IsSteroid ? 2f : 1f) : m_WalkSpeed;
        if (IsTrap) speed = TrapSpeed;

        var m = m_MoveJoystic is not null ? m_MoveJoystic.StickPosition : Vector2.Zero;
        var f = Transform.Forward;
        var r = Transform.Right;
        moveDirection.X = speed * (f.X * m.Y + r.X * m.X);
        moveDirection.Z = speed * (f.Z * m.Y + r.Z * m.X);

        if (PlayerCapsule is not null)
        {
            m_CollisionFlags = PlayerCapsule.Move(moveDirection * dt);
            KeepInWorld(PlayerCapsule);
        }

        DrainSteroid(dt);
    }

    /// <summary>
    /// Remembers the ground stood on, and puts a player that has gone far below it (through a gap
    /// in the world or pushed through a floor) back there, with a warning.
    /// </summary>
    private void KeepInWorld(CharacterCapsule capsule)
    {
        var at = Transform.Position;
        if (capsule.IsLive && capsule.IsGrounded)
        {
            lastGround = at;
            return;
        }
        if (!(at.Y < lastGround.Y - LostDepth)) return;
        Log.Warning($"PLAYER: fell through the world at {Vector3Text(at)}; put back on the ground last stood on at {Vector3Text(lastGround)}");
        capsule.Teleport(lastGround);
        moveDirection = Vector3.Zero;
    }

    private static string Vector3Text(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    private void Look(float dt)
    {
        var look = m_LookArea is not null ? m_LookArea.LookPosition : Vector2.Zero;
        var settings = GameManager.GameSettings;
        float s = settings.mouse;
        if (settings.invertmousey) look.Y = -look.Y;
        var target = FiniteLook(look * s * LOOK_SMOOTHING);

        // Without smoothing the view follows the mouse within the frame.
        float t = PcOptions.Current.mouseSmoothing ? Mathf.Clamp01(dt * LOOK_SPEED) : 1f;
        smoothV = FiniteLook(smoothV + (target - smoothV) * t);

        float yaw = Transform.LocalEulerAngles.Y + smoothV.X;
        if (!float.IsFinite(yaw)) yaw = 0f;
        float pitch = float.IsFinite(Axis.Y) ? Mathf.Clamp(Axis.Y - smoothV.Y, MinPitch, MaxPitch) : 0f;
        Axis = new Vector2(yaw, pitch);

        if (EngineObject.IsAlive(m_Camera)) m_Camera.Transform.LocalRotation = Rotation.AngleAxis(Axis.Y, Vector3.UnitX);
        Transform.LocalRotation = Rotation.AngleAxis(Axis.X, Vector3.UnitY);
    }

    // NaN counts as no look; anything else is cut to a full turn per frame.
    private static Vector2 FiniteLook(Vector2 v) => new(FiniteLook(v.X), FiniteLook(v.Y));

    private static float FiniteLook(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -MaxLookPerFrame, MaxLookPerFrame);

    private void DrainSteroid(float dt)
    {
        if (m_SteroidProgress is null) return;
        if (m_SteroidProgress.FillAmount > 0f)
        {
            bool running = PlayerInputControl.OnRun && !IsTrap && PlayerCapsule is not null && PlayerCapsule.Velocity.LengthSquared() > 1f;
            if (running) m_SteroidProgress.FillAmount -= dt * SteroidDrainPerSecond;
        }
        if (m_SteroidProgress.FillAmount <= 0f && IsSteroid) IsSteroid = false;
    }

    void ICapsuleHitReceiver.OnCapsuleHit(CapsuleHit hit)
    {
        if (IsDuplicate || !IsPlayerActive()) return;
        // The flags are those of the previous move: this runs inside the move that returns the new ones.
        if (m_CollisionFlags == CollisionFlags.Above)
        {
            moveDirection.Y += Physics.Gravity.Y * GRAVITY_MULTIPLER * Runtime.Time.FixedDeltaTime;
            return;
        }
        if (m_CollisionFlags == CollisionFlags.Below)
        {
            GroundLayer = hit.Collider.SceneObject.Layer;
            return;
        }
        var body = hit.Collider.AttachedRigidbody;
        if (body is null || body.IsKinematic) return;
        var horizontal = new Vector3(moveDirection.X, 0f, moveDirection.Z);
        if (horizontal.LengthSquared() <= 0.1f) return;
        body.AddForceAtPosition(Vector3.Normalize(horizontal) * PushForce, hit.Point, ForceMode.Force);
    }

    protected override void OnPhysicsStep()
    {
        if (IsDuplicate) return;
        if (IsActive && Health < 100f)
        {
            if (m_UIHealth is not null) m_UIHealth.SceneObject.SetActive(true);
            if (m_HealthProgress is not null)
            {
                m_HealthProgress.FillAmount = Health * 0.01f;
                m_HealthProgress.Color = Health < 30f ? m_HealthWarning : m_HealthNormal;
            }
            Health += Runtime.Time.FixedDeltaTime;
        }
        else if (m_UIHealth is not null && m_UIHealth.SceneObject.ActiveSelf)
        {
            m_UIHealth.SceneObject.SetActive(false);
        }
    }

    public void Teleport(Vector3 pos, Quaternion rot)
    {
        if (IsTeleport) return;
        Log.Info("PlayerController.Teleport()");
        IsTeleport = true;
        lastDamageTime = Runtime.Time.GameTime + TeleportDamageBlock;
        Transform.SetPositionAndRotation(pos, rot);
        var euler = Rotation.ToEuler(rot);
        // Pitch is kept signed (up is negative) so that the look limits clamp a slight upward
        // look to itself, not to the lowest look down.
        Axis = new Vector2(euler.Y, euler.X > 180f ? euler.X - 360f : euler.X);
        if (PlayerCapsule is not null) PlayerCapsule.Enabled = false;
        var owner = EngineObject.IsAlive(Instance) ? Instance : this;
        owner.StartRoutine(CEndTeleport());
    }

    public void Teleport(Transform t) => Teleport(t.Position, t.Rotation);

    public void Teleport() => Teleport(Vector3.Zero, Quaternion.Identity);

    private IEnumerator CEndTeleport()
    {
        yield return Wait.Seconds(Runtime.Time.FixedDeltaTime * 2f);
        IsTeleport = false;
        if (PlayerCapsule is not null) PlayerCapsule.Enabled = true;
        WakeUp();
    }

    public void Trap() => IsTrap = true;

    public void UnTrap() => IsTrap = false;

    public void SetSteroid()
    {
        IsSteroid = true;
        if (m_SteroidProgress is not null) m_SteroidProgress.FillAmount = 1f;
    }

    public void WakeUp()
    {
        IsActive = true;
        Revive();
        IsTrap = false;
        Runtime.Time.TimeScale = 1f;
        PlayerHeadBob.Instance?.ResetPosition();
        Show(m_UIWakeUp);
        GameManager.Instance?.ShowControls(true);
        if (EngineObject.IsAlive(m_Camera)) m_Camera.SceneObject.SetActive(true);
    }

    public void Sleep()
    {
        IsActive = false;
        GameManager.Instance?.ShowControls(false);
    }

    public void UnSleep()
    {
        IsActive = Health > 0f && !IsTeleport;
        GameManager.Instance?.ShowControls(IsActive);
        if (EngineObject.IsAlive(m_Camera)) m_Camera.SceneObject.SetActive(true);
    }

    public void SetHealth(float health)
    {
        Health = Mathf.Clamp(health, 0f, 100f);
        IsActive = Health > 0f;
        if (IsActive) Revive();
    }

    /// <summary>
    /// Back in control after a death: the player gets its body back. Left as the death made it,
    /// the capsule would move through everything, or its camera, still a loose body under the
    /// player, would push the capsule about, through the floors and walls.
    /// </summary>
    private void Revive()
    {
        if (!died) return;
        died = false;
        if (m_CameraCollider is not null) m_CameraCollider.Enabled = false;
        if (EngineObject.IsAlive(m_Camera))
        {
            if (m_Camera.SceneObject.GetComponent<Rigidbody>() is { } loose)
            {
                if (deathMadeCameraBody) SceneObject.DestroyImmediate(loose);
                else
                {
                    loose.IsKinematic = true;
                    loose.UseGravity = false;
                }
            }
            deathMadeCameraBody = false;
            m_Camera.Transform.LocalPosition = cameraHome;
            m_Camera.Transform.LocalRotation = Rotation.AngleAxis(Axis.Y, Vector3.UnitX);
            PlayerHeadBob.Instance?.ResetPosition();
        }
        // A teleport under way switches the capsule on when it ends.
        if (PlayerCapsule is not null && !IsTeleport) PlayerCapsule.Enabled = true;
        if (m_BloodSplash is not null) m_BloodSplash.SetActive(false);
        if (m_UIBlood is not null) m_UIBlood.SceneObject.SetActive(false);
        moveDirection = Vector3.Zero;
    }

    public void SetAxis(Vector2 axis)
    {
        // A saved angle that is not a number would poison every later look.
        Axis = new Vector2(float.IsFinite(axis.X) ? axis.X : 0f, float.IsFinite(axis.Y) ? axis.Y : 0f);
    }

    public void Damage(float d)
    {
        float now = Runtime.Time.GameTime;
        if (now - lastDamageTime <= DamageCooldown) return;
        lastDamageTime = now;

        Health = Mathf.Clamp(Health - (Health < 30f ? d * 0.5f : d), 0f, 100f);
        if (m_HealthProgress is not null) m_HealthProgress.FillAmount = Health * 0.01f;
        Show(m_UIHealth);
        PlayerHeadBob.Instance?.Peck();

        if (Health == 0f)
        {
            Death();
            return;
        }
        Show(m_UIBlood);
        GameManager.PlayRandomSound(m_AudioSource, m_PainSounds);
    }

    public void Death()
    {
        IsActive = false;
        Health = 0f;
        died = true;

        if (m_AudioSource is not null && m_DeathSound is not null) m_AudioSource.PlayOneShot(m_DeathSound, 1f);

        Show(m_UIBlood);
        if (m_UIBlood?.Clip is { } blood)
        {
            // The overlay stays frozen just after its first frame.
            var state = m_UIBlood.StateOf(blood);
            state.Time = 0.01f;
            state.Speed = 0f;
        }

        DialogManager.ShowDialogText("gameover", "", true, true, true);
        GameManager.Instance?.ShowControls(false);
        PlayerInteraction.Instance?.HideHint();
        PlayerHeadBob.Instance?.StopMoveToTarget();
        MusicPlayer.Instance?.SetTrack(-1);

        if (PlayerCapsule is not null) PlayerCapsule.Enabled = false;
        if (m_RigidBody is not null) m_RigidBody.IsKinematic = true;
        if (m_CameraCollider is not null) m_CameraCollider.Enabled = true;

        if (EngineObject.IsAlive(m_Camera))
        {
            var camObject = m_Camera.SceneObject;
            var body = camObject.GetComponent<Rigidbody>();
            if (body is null)
            {
                body = camObject.AddComponent<Rigidbody>();
                deathMadeCameraBody = true;
            }
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Drag = 1f;
            body.AngularDrag = 1f;
            body.ContinuousCollision = true;
            body.AddForce(Transform.Up * 10f, ForceMode.Impulse);
            body.AddTorque(Transform.Forward * 0.05f, ForceMode.Impulse);
        }

        if (m_BloodSplash is not null) m_BloodSplash.SetActive(true);
        SaveManager.Instance?.SetGameOver();

        StartRoutine(CDeathEvents());
    }

    private IEnumerator CDeathEvents()
    {
        yield return Wait.Seconds(10f);
        m_OnAfterEvents?.Invoke();
    }

    private static void Show(ClipPlayer? overlay)
    {
        if (overlay is null) return;
        overlay.SceneObject.SetActive(true);
        overlay.Play();
    }
}
