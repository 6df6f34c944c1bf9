using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Game.Dialog;
using Nightfall.Game.Player;

namespace Nightfall.Game.Characters;

/// <summary>
/// A walking enemy: it patrols with its <see cref="NavMeshController"/> until it is angry (the
/// player came very close, or an event list made it so), then chases the player and attacks when
/// the way to the player is one short straight leg. Its attack animation seizes the player
/// (<see cref="AttachPlayer"/>) and ends in the player's death (<see cref="DettachPlayer"/>).
/// </summary>
public sealed class NavMeshPursuer : Behaviour
{
    /// <summary>Attack threshold on the path measure (squared: a straight leg shorter than 2).</summary>
    public const float ATTACK_DISTANCE = 4f;

    /// <summary>Seconds between two attacks.</summary>
    private const float ATTACK_INTERVAL = 4f;

    /// <summary>Squared distance to the player's capsule within which it becomes angry by itself.</summary>
    private const float ANGRY_DISTANCE = 1.8f;

    public Transform? m_AttachmentPoint;
    public bool m_AngryAtPlayer;
    public bool m_StartIdle;
    public bool m_AngryDistance = true;

    [NotCopied] internal AudioSource? m_AudioSource;
    [NotCopied] internal NavMeshController? navMeshController;
    [NotCopied] internal float lastAttackTime = -10f;
    [NotCopied] private bool isChasing;
    [NotCopied] private bool isSeized;

    /// <summary>Gets whether it hunts the player.</summary>
    public bool IsAngry => m_AngryAtPlayer;

    /// <summary>Gets whether its last physics step chased the player.</summary>
    public bool IsChasing => isChasing;

    /// <summary>Gets whether its attack holds the player now.</summary>
    public bool IsSeizing => isSeized;

    /// <summary>Gets the game clock of its last attack.</summary>
    public float LastAttackTime => lastAttackTime;

    /// <summary>
    /// Whether the player can be hunted: in control (not asleep, dead or teleporting) and not in a
    /// conversation, which calms every pursuer even when the scene forgot to put the player to sleep.
    /// </summary>
    internal static bool IsPlayerHuntable()
    {
        if (!PlayerController.IsActive) return false;
        var dialog = DialogManager.Instance;
        return !EngineObject.IsAlive(dialog) || dialog.CurrentNode is null;
    }

    protected override void OnEnable()
    {
        navMeshController = GetComponent<NavMeshController>();
        m_AudioSource = GetComponent<AudioSource>();
        if (navMeshController is null) Log.Error($"NavMeshPursuer.OnEnable(): '{Name}' has no NavMeshController; it does nothing");
        if (m_StartIdle) navMeshController?.Stop();
    }

    protected override void OnDisable()
    {
        m_AngryAtPlayer = false;
        isChasing = false;
        // Taken out of play halfway through an attack: the player must not stay asleep in its grip.
        if (isSeized) Release();
    }

    /// <summary>Makes it chase the player (true) or calms it (false).</summary>
    public void AngryAtPlayer(bool b) => m_AngryAtPlayer = b;

    /// <summary>Kills the enemy for good.</summary>
    public void PursuerDeath()
    {
        var controller = navMeshController ?? GetComponent<NavMeshController>();
        if (controller is null || controller.IsDeath) return;
        controller.Death();
        isChasing = false;
        if (isSeized) Release();
    }

    /// <summary>Plays <paramref name="a"/> once on its own source, over whatever plays.</summary>
    public void PlaySound(AudioClip? a)
    {
        if (a is not null) m_AudioSource?.PlayOneShot(a, 1f);
    }

    /// <summary>
    /// The attack seizes the player: the camera is carried to the attachment point while the player
    /// sleeps. A player already dead or in a dialog is not seized, and that attack kills nobody.
    /// </summary>
    public void AttachPlayer()
    {
        Log.Info("NavMeshPursuer.AttachPlayer()");
        if (PlayerController.Health <= 0f || !IsPlayerHuntable())
        {
            Log.Info($"NavMeshPursuer.AttachPlayer(): the player is dead or in a dialog; '{Name}' does not seize");
            isSeized = false;
            return;
        }
        var point = m_AttachmentPoint;
        if (point is null || !EngineObject.IsAlive(point.SceneObject))
        {
            Log.Warning($"NavMeshPursuer.AttachPlayer(): '{Name}' has no attachment point; the camera goes to its own position");
            point = Transform;
        }
        isSeized = true;
        var headBob = PlayerHeadBob.Instance;
        if (EngineObject.IsAlive(headBob)) headBob.MoveToTarget(point, 1f);
        else PlayerController.Instance?.Sleep();
    }

    /// <summary>The end of the attack: the camera is given back and the player dies.</summary>
    public void DettachPlayer()
    {
        Log.Info("NavMeshPursuer.DettachPlayer()");
        if (!isSeized) return;
        Release();
        PlayerController.Instance?.Death();
    }

    private void Release()
    {
        isSeized = false;
        var headBob = PlayerHeadBob.Instance;
        if (EngineObject.IsAlive(headBob)) headBob.StopMoveToTarget();
        else PlayerController.Instance?.UnSleep();
    }

    protected override void OnPhysicsStep()
    {
        var controller = navMeshController;
        if (controller is null || controller.IsDeath) { isChasing = false; return; }
        float now = Runtime.Time.GameTime;
        bool huntable = IsPlayerHuntable();

        if (huntable && m_AngryAtPlayer)
        {
            isChasing = true;
            controller.ChangeTargets = false;
            var player = PlayerController.Instance;
            if (EngineObject.IsAlive(player)) controller.SetTarget(player.Transform);
            float d = controller.m_NavMeshAgent.GetFastPathRemainingDistance();
            if (d > 0f && d < ATTACK_DISTANCE && now - lastAttackTime > ATTACK_INTERVAL)
            {
                controller.m_Animator?.SetTrigger("Attack");
                lastAttackTime = now;
            }
            return;
        }

        // A chase that ends (given up, or the player talking or asleep) goes back to the round: the
        // player's last place must not stay its destination, or it walks on there and waits.
        if (isChasing) controller.SetNextTarget();
        isChasing = false;
        controller.ChangeTargets = true;
        if (!m_AngryDistance || m_AngryAtPlayer || !huntable) return;
        var capsule = PlayerController.PlayerCapsule;
        if (!EngineObject.IsAlive(capsule)) return;
        float s = Vector3.DistanceSquared(capsule.Transform.Position, Transform.Position);
        if (s > 0f && s < ANGRY_DISTANCE)
        {
            m_AngryAtPlayer = true;
            // The first attack may come at once.
            lastAttackTime = -1f;
        }
    }
}
