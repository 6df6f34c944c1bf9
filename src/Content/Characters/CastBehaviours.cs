using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Content.Characters;

/// <summary>
/// What the walker adds to its pursuer: the round (the back yard, and at night the front yard
/// too), anger at a player it sees near (farther at night), calm again when the player is far,
/// a pause before it charges, the slow walk and the fast chase, and its breathing.
/// </summary>
public sealed class WalkerMind : Behaviour
{
    public Transform?[] m_DayRound = Array.Empty<Transform?>();
    public Transform?[] m_NightRound = Array.Empty<Transform?>();
    public float m_WalkSpeed = 1.1f;
    public float m_ChaseSpeed = 3.6f;
    public float m_SightDay = 5f;
    public float m_SightNight = 11f;
    public float m_GiveUpDistance = 28f;
    /// <summary>Seconds it stands still between noticing the player and charging.</summary>
    public float m_ChargePause = 0.8f;
    public AudioClip? m_Growl;

    [NotCopied] private NavMeshPursuer? pursuer;
    [NotCopied] private NavMeshController? controller;
    [NotCopied] private bool wasAngry;
    [NotCopied] private bool? night;
    [NotCopied] private float angrySince;
    [NotCopied] private AudioSource? breath;

    protected override void OnFirstFrame()
    {
        breath = GetComponent<AudioSource>();
        pursuer = GetComponent<NavMeshPursuer>();
        controller = GetComponent<NavMeshController>();
        if (pursuer is null || controller is null) Log.Warning($"WalkerMind.Start(): '{Name}' has no pursuer or walking controller; it only breathes");
    }

    protected override void OnPhysicsStep()
    {
        if (pursuer is null || controller is null || controller.IsDeath) return;
        bool isNight = GameManager.Instance is { } gm && gm.IsNight;
        if (night != isNight)
        {
            night = isNight;
            controller.Targets = isNight && m_NightRound.Length > 0 ? m_NightRound : m_DayRound;
            if (!pursuer.IsChasing) controller.SetNextTarget();
        }

        var capsule = PlayerController.PlayerCapsule;
        bool huntable = PlayerController.IsActive && (DialogManager.Instance is not { } d || d.CurrentNode is null);
        if (EngineObject.IsAlive(capsule) && huntable)
        {
            float distance = Vector3.Distance(capsule.Transform.Position, Transform.Position);
            if (!pursuer.IsAngry && distance < (isNight ? m_SightNight : m_SightDay)) pursuer.AngryAtPlayer(true);
            else if (pursuer.IsAngry && distance > m_GiveUpDistance) pursuer.AngryAtPlayer(false);
        }

        float now = Runtime.Time.GameTime;
        if (pursuer.IsAngry && !wasAngry)
        {
            angrySince = now;
            if (m_Growl is not null) pursuer.PlaySound(m_Growl);
        }
        wasAngry = pursuer.IsAngry;

        // Its breath is mixed only within earshot.
        if (breath is not null && EngineObject.IsAlive(capsule))
        {
            bool heard = Vector3.Distance(capsule.Transform.Position, Transform.Position) < breath.MaxDistance;
            if (breath.IsPlaying != heard)
            {
                if (heard) breath.Play();
                else breath.Stop();
            }
        }

        bool chasing = pursuer.IsChasing;
        controller.m_Animator?.SetBool("Chase", chasing);
        if (!controller.m_IsMove) return;
        // It stands for the seizing, and for a moment before it charges.
        bool seizing = controller.m_Animator is { } a && a.GetCurrentStateInfo(0).Name == "Attack";
        float speed = !chasing ? m_WalkSpeed : seizing || now - angrySince < m_ChargePause ? 0f : m_ChaseSpeed;
        if (controller.m_NavMeshAgent is { } agent && agent.Speed != speed) agent.Speed = speed;
    }
}

/// <summary>
/// The caretaker's voice and manners: while a line of his shows, his mumble plays on his face's
/// source (the lip sync reads it) and he gestures; his head follows the player who comes near.
/// </summary>
public sealed class CaretakerVoice : Behaviour
{
    public const string AUTHOR = "dialog_caretaker";

    public AudioSource? m_Voice;
    public AudioClip?[] m_Mumbles = Array.Empty<AudioClip?>();
    public float m_LookDistance = 6f;

    [NotCopied] private AnimationController? animator;
    [NotCopied] private AnimatorLookAt? look;
    [NotCopied] private DialogNode? spoken;
    [NotCopied] private int next;

    /// <summary>Gets whether one of his lines shows now.</summary>
    public bool IsTalking => spoken is not null;

    protected override void OnFirstFrame()
    {
        animator = GetComponent<AnimationController>();
        look = GetComponent<AnimatorLookAt>();
    }

    protected override void OnFrame()
    {
        var camera = PlayerController.PlayerCamera;
        if (look is not null && EngineObject.IsAlive(camera))
        {
            look.m_Target = camera.Transform;
            look.IsLook = Vector3.Distance(camera.Transform.Position, Transform.Position) < m_LookDistance;
        }

        var dialog = DialogManager.Instance;
        var node = EngineObject.IsAlive(dialog) && dialog.IsVisible ? dialog.CurrentNode : null;
        if (node is not null && node.Author != AUTHOR) node = null;
        if (ReferenceEquals(node, spoken)) return;
        spoken = node;
        animator?.SetBool("Talk", node is not null);
        if (m_Voice is null) return;
        if (node is null) { m_Voice.Stop(); return; }
        if (m_Mumbles.Length == 0) return;
        m_Voice.Clip = m_Mumbles[next++ % m_Mumbles.Length];
        m_Voice.Play();
    }
}

/// <summary>
/// The bats' nest: the bats lunge only at a player who comes within reach of it; otherwise they
/// circle the crown, and one that strays is drawn back home.
/// </summary>
public sealed class BatRoost : Behaviour
{
    public float m_Reach = 14f;
    public float m_Leash = 6f;
    public float m_Pull = 2.5f;

    [NotCopied] private FlyPursuer[] bats = Array.Empty<FlyPursuer>();
    [NotCopied] private Rigidbody?[] bodies = Array.Empty<Rigidbody?>();
    [NotCopied] private float[] lunges = Array.Empty<float>();
    [NotCopied] private AudioSource?[] wings = Array.Empty<AudioSource?>();

    /// <summary>Gets whether the bats hunt now.</summary>
    [field: NotCopied] public bool IsHunting { get; private set; }

    protected override void OnFirstFrame()
    {
        bats = SceneObject.GetComponentsInChildren<FlyPursuer>(includeInactive: true).ToArray();
        bodies = bats.Select(b => b.GetComponent<Rigidbody>()).ToArray();
        lunges = bats.Select(b => b.m_AccelerationSeconds).ToArray();
        wings = bats.Select(b => b.GetComponent<AudioSource>()).ToArray();
    }

    protected override void OnPhysicsStep()
    {
        var capsule = PlayerController.PlayerCapsule;
        var home = Transform.Position;
        float far = EngineObject.IsAlive(capsule) ? Vector3.Distance(capsule.Transform.Position, home) : float.PositiveInfinity;
        IsHunting = PlayerController.IsActive && far < m_Reach;
        // Out of earshot the wings are not mixed at all.
        bool heard = far < m_Reach + 10f;
        float t = Runtime.Time.GameTime;
        for (int i = 0; i < bats.Length; i++)
        {
            var bat = bats[i];
            if (!EngineObject.IsAlive(bat)) continue;
            // Resting, a lunge never comes due.
            bat.m_AccelerationSeconds = IsHunting ? lunges[i] : float.MaxValue;
            if (wings[i] is { } w && w.IsPlaying != heard)
            {
                if (heard) w.Play();
                else w.Stop();
            }
            var body = bodies[i];
            if (body is null) continue;
            var away = home - body.Position;
            float d = away.Length();
            // Out of its circle, or left alone: back towards the crown of the tree.
            if (d > (IsHunting ? m_Leash * 2f : m_Leash) && d > 1e-3f) body.AddForce(away / d * m_Pull, ForceMode.Acceleration);
            // Circling the crown while nobody is near.
            else if (!IsHunting) body.AddForce(new Vector3(MathF.Sin(t * 1.3f + i * 2f), MathF.Cos(t * 0.9f + i) * 0.5f, MathF.Cos(t * 1.1f + i * 2f)) * 0.8f, ForceMode.Acceleration);
        }
    }
}

/// <summary>The sleeper hisses each time it jumps.</summary>
public sealed class SleeperHiss : Behaviour
{
    public AudioClip? m_Hiss;

    [NotCopied] private GhostVampire? ghost;
    [NotCopied] private float lastJump = -1f;

    protected override void OnFirstFrame() => ghost = GetComponent<GhostVampire>();

    protected override void OnPhysicsStep()
    {
        if (ghost is null || ghost.LastJumpTime == lastJump) return;
        lastJump = ghost.LastJumpTime;
        if (lastJump > 0f) GetComponent<AudioSource>()?.PlayOneShot(m_Hiss, 1f);
    }
}
