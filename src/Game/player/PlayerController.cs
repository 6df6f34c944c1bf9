/*
 * Holds the player's scene references and tuning values per instance, and the player's live state
 * in static properties. Other code can therefore read health, axis and the status flags without a
 * reference to the component. Those static values are not tied to one instance, so replacing the
 * component does not by itself reset them. Their setters are private, which keeps changes inside
 * this class.
 */
using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Player;

// Outline of the first-person player.
public sealed class PlayerController : Behaviour
{
    public const float LOOK_SPEED = 40f;
    public const float LOOK_SMOOTHING = 1f;
    public const float GRAVITY_MULTIPLER = 2f;

    public ClipPlayer? m_UIWakeUp;
    public ClipPlayer? m_UIBlood;
    public ClipPlayer? m_UIHealth;
    public Image? m_HealthProgress;
    public Image? m_SteroidProgress;
    public Color m_HealthNormal = new(1f, 1f, 1f, 1f);
    public Color m_HealthWarning = new(1f, 0f, 0f, 1f);
    public float m_WalkSpeed = 3f;
    /// <summary>
    /// With the defaults, running is 14 / 3, about 4.7 times the walking speed.
    /// </summary>
    public float m_RunSpeed = 14f;
    /// <summary>
    /// A per-instance value, separate from the static Health; both start at 100, but changing this
    /// one does not change Health.
    /// </summary>
    public float m_StartHealth = 100f;
    public Camera? m_Camera;
    public MoveJoystic? m_MoveJoystic;
    public LookArea? m_LookArea;
    public SceneObject? m_BloodSplash;
    public AudioClip?[] m_PainSounds = Array.Empty<AudioClip?>();
    public AudioClip? m_DeathSound;
    public EventList m_OnAfterEvents = new();

    public static PlayerController? Instance { get; private set; }
    public static Camera? PlayerCamera { get; private set; }
    public static CharacterCapsule? PlayerCapsule { get; private set; }
    public static Vector2 Axis { get; private set; }
    public static float Health { get; private set; } = 100f;
    public static bool IsActive { get; private set; } = true;
    public static bool IsTeleport { get; private set; }
    public static bool IsTrap { get; private set; }
    public static bool IsSteroid { get; private set; }
    /// <summary>
    /// A plain public field, unlike the properties above, so any code can write it; it starts at 0.
    /// </summary>
    public static int GroundLayer;

    public static AudioSource? Audio => null;
    public static bool IsPlayerActive() => false;
    public static void PlaySound(AudioClip? clip, float volume) { }
    /// <summary>
    /// Returns the current Health and assigns nothing: 100 at first, and whatever Health holds
    /// later.
    /// </summary>
    public static float InitHealth() => Health;
    public void Teleport(Vector3 pos, Quaternion rot) { }
    public void Teleport(Transform t) { }
    public void Teleport() { }
    public void Trap() { }
    public void UnTrap() { }
    public void SetSteroid() { }
    public void WakeUp() { }
    public void Sleep() { }
    public void UnSleep() { }
    public void SetHealth(float health) { }
    public void SetAxis(Vector2 axis) { }
    public void Damage(float d) { }
    public void Death() { }
}
