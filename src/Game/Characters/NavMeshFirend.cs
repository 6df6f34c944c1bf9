using System.Collections;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Characters;

/// <summary>
/// The player's companion animal. Left alone it wanders, now and then speaks or sits down, and
/// runs to the player who gets too far. Sent somewhere (food, a place to sit) it runs there, turns
/// to the target's facing and does what it was sent for. It counts its meals: repeated feeding
/// fires event lists, and from the second meal on it plans a gratitude.
/// </summary>
public sealed class NavMeshFirend : Behaviour
{
    public enum ERandEvents
    {
        None = 0,
        Say = 1,
        Sitdown = 2,
        Eat = 3,
    }

    /// <summary>The locomotion state; destinations and speeds change only while it plays.</summary>
    public const string GROUNDED_STATE = "Base Layer.Grounded";

    public float m_RandomSearchPathRadius = 6f;
    public float m_RotationSpeed = 10f;
    public float m_SearchPlayerDistance = 10f;
    /// <summary>Seconds between wandering points (min, max).</summary>
    public Vector2 m_ChangeTargetTime = new(3f, 6f);
    /// <summary>Seconds between random events (min, max).</summary>
    public Vector2 m_RandEventsTime = new(10f, 30f);
    public SceneObject?[] m_Gratitudes = Array.Empty<SceneObject?>();
    public EventList m_EatTickEvents = new();
    public float m_EatLostTimer = 60f;
    public EventList m_EatEvents = new();
    public EventList m_Eat2Events = new();
    public Vector3 VectorScale = Vector3.One;
    public Vector3 VectorScale2 = Vector3.One;
    public AudioClip?[] m_SaySounds = Array.Empty<AudioClip?>();
    public AudioClip?[] m_Footsteps = Array.Empty<AudioClip?>();

    [NotCopied] internal Transform? m_Target;
    [NotCopied] internal NavAgent? agent;
    [NotCopied] internal AnimationController? animator;
    [NotCopied] internal AudioSource? asAudio;
    [NotCopied] internal ERandEvents runEvent = ERandEvents.None;
    [NotCopied] internal Quaternion targetRotation = Quaternion.Identity;
    [NotCopied] internal int eatCounter;
    [NotCopied] internal float stopDistance = 1f;
    [NotCopied] internal float timeChangeTarget = 1f;
    [NotCopied] internal float timeCheckPlayerDistance = 1f;
    [NotCopied] internal float lastRandEvent = 5f;
    [NotCopied] internal float lastChangeTarget = 5f;
    [NotCopied] internal float lastEatTime;
    [NotCopied] internal float stepTime = 1f;
    [NotCopied] internal bool onGratitude;
    [NotCopied] internal Routine? gratitude;

    [NotCopied]
    internal readonly Dictionary<ERandEvents, float> m_DurationEvents = new()
    {
        [ERandEvents.None] = 1f,
        [ERandEvents.Say] = 2f,
        [ERandEvents.Sitdown] = 9f,
        [ERandEvents.Eat] = 4f,
    };

    /// <summary>Gets the meal count.</summary>
    public int EatCounter => eatCounter;

    /// <summary>Gets where it is being sent, or null when it is free.</summary>
    public Transform? Target => HasTarget ? m_Target : null;

    /// <summary>Gets the event it performs next.</summary>
    public ERandEvents RunEvent => runEvent;

    private bool HasTarget => m_Target is not null && EngineObject.IsAlive(m_Target.SceneObject);

    private float Now => Runtime.Time.GameTime;

    protected override void OnFirstFrame()
    {
        agent = GetComponent<NavAgent>();
        animator = GetComponent<AnimationController>();
        asAudio = GetComponent<AudioSource>();
        if (agent is null) Log.Error($"NavMeshFirend.Start(): '{Name}' has no navigation agent; it stays where it is");
        if (animator is null) Log.Error($"NavMeshFirend.Start(): '{Name}' has no animation controller; it never leaves its place");
        animator?.SetFloat("Forward", 0f);
        if (agent is not null)
        {
            agent.Speed = 0f;
            agent.UpdatePosition = true;
            agent.UpdateRotation = false;
            agent.FindPathAtOnce = true;
        }
        SetSpeed(1f);
        SetRandomDestination();
    }

    /// <summary>Sends it to <paramref name="t"/>: it counts as there once the path measure drops below <paramref name="stop"/>, then performs <paramref name="e"/>.</summary>
    public void SetTarget(Transform? t, float stop, ERandEvents e)
    {
        if (t is null || !EngineObject.IsAlive(t.SceneObject))
        {
            Log.Warning($"NavMeshFirend.SetTarget(): no target for '{Name}'");
            return;
        }
        m_Target = t;
        stopDistance = stop;
        runEvent = e;
        float now = Now;
        lastChangeTarget = now;
        lastRandEvent = now + RandomIn(m_RandEventsTime);
        // Sitting, eating or speaking gives way at once.
        if (EngineObject.IsAlive(animator)) animator.Play(GROUNDED_STATE);
    }

    /// <summary>Goes to <paramref name="t"/> and sits down there.</summary>
    public void SetTarget(Transform? t) => SetTarget(t, 0.1f, ERandEvents.Sitdown);

    /// <summary>Plays <paramref name="s"/> once on its own source.</summary>
    public void PlaySound(AudioClip? s)
    {
        if (s is not null) asAudio?.PlayOneShot(s, 1f);
    }

    /// <summary>Plays one of its voice sounds.</summary>
    public void PlaySaySound() => GameManager.PlayRandomSound(asAudio, m_SaySounds);

    /// <summary>Sets the agent's speed, once the agent and the controller are known.</summary>
    public void SetSpeed(float s)
    {
        if (agent is null || animator is null) return;
        agent.Speed = float.IsFinite(s) ? s : 0f;
    }

    public void SetVectorScale(Transform? t)
    {
        if (t is not null) t.LocalScale = VectorScale;
    }

    public void SetVectorScale2(Transform? t)
    {
        if (t is not null) t.LocalScale = VectorScale2;
    }

    protected override void OnPhysicsStep()
    {
        if (agent is null) return;
        float now = Now;
        float dt = Runtime.Time.FixedDeltaTime;
        animator?.SetFloat("Forward", agent.Velocity.Length());

        // A target destroyed or gone from the world leaves the companion free, with nothing to do there.
        if (m_Target is not null && !HasTarget)
        {
            m_Target = null;
            runEvent = ERandEvents.None;
        }

        if (!HasTarget) Free(now);
        else Sent(now);

        Turn(dt);

        if (now - lastEatTime > m_EatLostTimer)
        {
            eatCounter = 0;
            lastEatTime = now;
            onGratitude = false;
            Log.Info("Reset eatCounter");
        }
    }

    private void Free(float now)
    {
        if (now > lastRandEvent)
        {
            PerformEvent(runEvent);
            runEvent = Runtime.Random.Range(0, 2) == 0 ? ERandEvents.Say : ERandEvents.Sitdown;
            lastRandEvent = now + RandomIn(m_RandEventsTime) + m_DurationEvents[runEvent];
            lastChangeTarget = now + 1f;
        }

        if (now - timeCheckPlayerDistance > 1f)
        {
            var capsule = PlayerController.PlayerCapsule;
            if (EngineObject.IsAlive(capsule) && Vector3.Distance(Transform.Position, capsule.Transform.Position) > m_SearchPlayerDistance)
                SetTarget(capsule.Transform, 3f, ERandEvents.Say);
            timeCheckPlayerDistance = now;
        }

        if (animator.IsAnimationPlaying(GROUNDED_STATE) && now - lastChangeTarget > timeChangeTarget)
        {
            SetRandomDestination();
            SetSpeed(Runtime.Random.Range(0.4f, 1f));
            timeChangeTarget = RandomIn(m_ChangeTargetTime);
            lastChangeTarget = now;
        }

        if (eatCounter >= 4 && now - lastEatTime > 2f) m_EatEvents?.Invoke();
        if (eatCounter >= 8 && now - lastEatTime > 2f)
        {
            m_Eat2Events?.Invoke();
            eatCounter = 0;
        }
    }

    private void Sent(float now)
    {
        var target = m_Target!;
        if (animator.IsAnimationPlaying(GROUNDED_STATE))
        {
            SetSpeed(2f);
            agent!.SetDestination(target.Position);
        }
        // The path has had a second to form.
        if (now - lastChangeTarget <= 1f) return;
        if (agent.IsPathInvalid())
        {
            m_Target = null;
            runEvent = ERandEvents.None;
            return;
        }
        if (agent.GetFastPathRemainingDistance() < stopDistance)
        {
            // Stopped short of it: nothing to do there.
            if (Vector3.Distance(Transform.Position, target.Position) - stopDistance > 0.5f) runEvent = ERandEvents.None;
            targetRotation = NavMeshPoints.LevelFacing(target.Forward) ?? targetRotation;
            SetSpeed(0f);
            m_Target = null;
            lastRandEvent = -1f;
        }
    }

    // Facings are kept level: a target above or below (the player's eyes, a tumbling lump of food) must not tip the animal.
    private void Turn(float dt)
    {
        var velocity = agent!.Velocity;
        float t = Mathf.Clamp01(m_RotationSpeed * dt);
        if (velocity.LengthSquared() < 1e-10f)
        {
            var want = HasTarget ? NavMeshPoints.LevelFacing(m_Target!.Position - Transform.Position) : targetRotation;
            if (want is { } w) Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, w, t);
            return;
        }
        if (NavMeshPoints.LevelFacing(velocity) is { } facing) Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, facing, t);
        float b = 2.5f * velocity.Length();
        if (b > 0.5f)
        {
            stepTime += b * dt;
            if (stepTime > 1f)
            {
                stepTime = 0f;
                GameManager.PlayRandomSound(asAudio, m_Footsteps);
            }
        }
        else stepTime = 1f;
    }

    private void PerformEvent(ERandEvents e)
    {
        agent?.SetDestination(Transform.Position);
        SetSpeed(0f);
        switch (e)
        {
            case ERandEvents.Say:
                animator?.SetTrigger("Say");
                break;
            case ERandEvents.Sitdown:
                animator?.SetTrigger("Sitdown");
                break;
            case ERandEvents.Eat:
                animator?.SetTrigger("Eat");
                eatCounter++;
                lastEatTime = Now;
                m_EatTickEvents?.Invoke();
                if (!onGratitude && eatCounter > 1)
                {
                    gratitude = StartRoutine(CGratitude());
                    onGratitude = true;
                }
                break;
        }
    }

    private IEnumerator CGratitude()
    {
        yield return Wait.Seconds(Runtime.Random.Range(10f, 30f));
        if (m_Gratitudes is { Length: > 0 })
        {
            var chosen = m_Gratitudes[Runtime.Random.Range(0, m_Gratitudes.Length)];
            if (EngineObject.IsAlive(chosen)) chosen.SetActive(true);
        }
        var capsule = PlayerController.PlayerCapsule;
        if (EngineObject.IsAlive(capsule)) SetTarget(capsule.Transform, 3f, ERandEvents.Say);
    }

    // No point near: the old destination stays, and the next change tries again.
    private void SetRandomDestination()
    {
        if (agent is null) return;
        if (NavMeshPoints.Random(agent.Transform.Position, m_RandomSearchPathRadius, out var point)) agent.SetDestination(point);
    }

    private float RandomIn(Vector2 range) => Runtime.Random.Range(range.X, range.Y);
}
