using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Events;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Characters;

/// <summary>
/// Walks a humanoid over the navigation mesh: along its patrol points in a loop, or to random
/// points around itself when it has none. It turns the body itself, feeds "Forward" and "Turn"
/// from where the agent wants to go, and plays its death. Enemies drive it; the rest of the world
/// uses its operations from event lists and animation events.
/// </summary>
public sealed class NavMeshController : Behaviour
{
    private const float DAMP_TIME = 0.1f;
    private const float GROUND_RAY_LIFT = 0.2f;

    /// <summary>Patrol points in order; none makes the character wander.</summary>
    public Transform?[] Targets = Array.Empty<Transform?>();
    public float m_GroundCheckDistance = 0.2f;
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>Poses set before the first frame (sitting, working) and cleared when the character walks.</summary>
    public TAnimatorBools?[] m_Bools = Array.Empty<TAnimatorBools?>();
    public bool m_IsMove = true;
    public float m_RandomRadiusTarget = 6f;
    public float m_TimeChangeTargetTarget = 3f;
    public EventList m_OnTargetEvents = new();
    public EventList m_OnCompleteEvents = new();

    [NotCopied] private Vector3 m_GroundNormal;
    [NotCopied] private float m_StartSpeed;
    [NotCopied] private float m_TurnAmount;
    [NotCopied] private float m_ForwardAmount;
    [NotCopied] internal float lastChangeTarget;
    [NotCopied] internal int currentGoal;
    [NotCopied] private bool started;
    [NotCopied] private Func<Collider, bool>? groundFilter;

    /// <summary>Gets or sets the result of the last ground check.</summary>
    [field: NotCopied] public bool IsGrounded { get; set; } = true;

    /// <summary>Gets or sets whether targets change by themselves (a chase turns it off).</summary>
    [field: NotCopied] public bool ChangeTargets { get; set; } = true;

    /// <summary>Gets whether the character is dead; that is final.</summary>
    [field: NotCopied] public bool IsDeath { get; private set; }

    /// <summary>Gets the character's own animation controller (taken at start-up).</summary>
    [field: NotCopied] public AnimationController? m_Animator { get; private set; }

    /// <summary>Gets the character's own navigation agent (taken at start-up).</summary>
    [field: NotCopied] public NavAgent? m_NavMeshAgent { get; private set; }

    /// <summary>Gets the last forward amount fed to the animation.</summary>
    internal float ForwardAmount => m_ForwardAmount;

    /// <summary>Gets the last turn amount, in radians.</summary>
    internal float TurnAmount => m_TurnAmount;

    /// <summary>Gets the ground normal of the last check.</summary>
    internal Vector3 GroundNormal => m_GroundNormal;

    /// <summary>Gets the agent speed configured in the scene.</summary>
    internal float StartSpeed => m_StartSpeed;

    protected override void OnFirstFrame() => StartUp();

    private void StartUp()
    {
        if (started) return;
        started = true;
        m_Animator = GetComponent<AnimationController>();
        m_NavMeshAgent = GetComponent<NavAgent>();
        var agent = m_NavMeshAgent;
        if (agent is null)
        {
            Log.Error($"NavMeshController.Start(): '{Name}' has no navigation agent; it stands still");
        }
        else
        {
            m_StartSpeed = agent.Speed;
            // The body turns by this component; the agent only carries it.
            agent.UpdatePosition = true;
            agent.UpdateRotation = false;
            agent.AutoRepath = false;
            agent.FindPathAtOnce = true;
            if (Targets is { Length: > 0 } && Targets[0] is { } first) agent.SetDestination(first.Position);
        }
        IsGrounded = true;
        if (m_Animator is not null)
        {
            m_Animator.ApplyRootMotion = true;
            m_Animator.Speed = 1f;
        }
        if (m_IsMove) Run();
        else Stop();
        if (m_Animator is not null && m_Bools is not null)
        {
            foreach (var b in m_Bools)
                if (b is not null && !string.IsNullOrEmpty(b.name)) m_Animator.SetBool(b.name, b.value);
        }
    }

    /// <summary>Walks at the configured speed, out of any pose of <see cref="m_Bools"/>.</summary>
    public void Run()
    {
        if (m_NavMeshAgent is null) StartUp();
        if (m_NavMeshAgent is { } agent)
        {
            agent.Speed = m_StartSpeed;
            agent.IsStopped = false;
        }
        if (m_Animator is not null && m_Bools is not null)
        {
            foreach (var b in m_Bools)
                if (b is not null && !string.IsNullOrEmpty(b.name)) m_Animator.SetBool(b.name, false);
        }
        m_IsMove = true;
    }

    /// <summary>Stands still where it is.</summary>
    public void Stop()
    {
        if (m_NavMeshAgent is null) StartUp();
        if (m_NavMeshAgent is { } agent)
        {
            agent.Speed = 0f;
            agent.AngularSpeed = 0f;
            agent.IsStopped = true;
        }
        m_IsMove = false;
    }

    /// <summary>Walks at <paramref name="s"/>; ignored while the component is not running.</summary>
    public void SetSpeed(float s)
    {
        if (!IsActiveAndEnabled) return;
        if (m_NavMeshAgent is null) StartUp();
        if (m_NavMeshAgent is { } agent) agent.Speed = float.IsFinite(s) ? s : m_StartSpeed;
        m_IsMove = true;
    }

    /// <summary>Takes the next patrol point (wrapping, with the round's events) or a random point around it.</summary>
    public void SetNextTarget()
    {
        Log.Info("NavMeshController:SetNextTarget()");
        lastChangeTarget = Runtime.Time.GameTime;
        if (m_NavMeshAgent is null) StartUp();
        var agent = m_NavMeshAgent;
        if (Targets is { Length: > 0 })
        {
            currentGoal++;
            if (currentGoal >= Targets.Length)
            {
                currentGoal = 0;
                m_OnCompleteEvents?.Invoke();
            }
            var goal = Targets[currentGoal];
            if (goal is not null && EngineObject.IsAlive(goal.SceneObject)) agent?.SetDestination(goal.Position);
        }
        else if (agent is not null)
        {
            // No point near: the old destination stays, and the next change tries again.
            if (NavMeshPoints.Random(agent.Transform.Position, m_RandomRadiusTarget, out var point)) agent.SetDestination(point);
            else Log.Info($"NavMeshController.SetNextTarget(): no navigation point around '{Name}'; the destination is kept");
        }
        m_OnTargetEvents?.Invoke();
    }

    /// <summary>Sends the character to <paramref name="t"/>'s position; walking or standing stays as it is.</summary>
    public void SetTarget(Transform? t)
    {
        if (t is null || !EngineObject.IsAlive(t.SceneObject)) return;
        if (m_NavMeshAgent is null) StartUp();
        m_NavMeshAgent?.SetDestination(t.Position);
        lastChangeTarget = Runtime.Time.GameTime;
    }

    /// <summary>Dies: the "Death" pose, and it stands for good. A second call does nothing.</summary>
    public void Death()
    {
        if (IsDeath) return;
        IsDeath = true;
        m_Animator?.SetBool("Death", true);
        Stop();
    }

    protected override void OnDisable()
    {
        if (m_NavMeshAgent is { } agent) agent.Speed = m_StartSpeed;
    }

    protected override void OnPhysicsStep()
    {
        if (IsDeath) return;
        var agent = m_NavMeshAgent;
        var animator = m_Animator;
        float dt = Runtime.Time.FixedDeltaTime;
        float now = Runtime.Time.GameTime;

        CheckGroundStatus();
        if (agent is null) return;

        if (!agent.IsStopped)
        {
            float turnSpeed = m_StationaryTurnSpeed + (m_MovingTurnSpeed - m_StationaryTurnSpeed) * Mathf.Clamp01(m_MoveSpeedMultiplier * m_ForwardAmount);
            float degrees = dt * m_TurnAmount * turnSpeed;
            if (float.IsFinite(degrees) && degrees != 0f) Transform.Rotate(new Vector3(0f, degrees, 0f));
        }

        if (ChangeTargets && now - lastChangeTarget > m_TimeChangeTargetTarget)
        {
            if (agent.GetFastPathRemainingDistance() < 1f) SetNextTarget();
            if (Targets is null || Targets.Length == 0) SetNextTarget();
        }

        if (!(agent.GetFastPathRemainingDistance() > 1f) || !m_IsMove)
        {
            animator?.SetFloat("Forward", 0f, DAMP_TIME, dt);
            agent.IsStopped = true;
            return;
        }

        agent.IsStopped = false;
        var v = agent.DesiredVelocity;
        float length = v.Length();
        if (length > 1f) v = length > 1e-5f ? v / length : Vector3.Zero;
        v = Transform.InverseTransformDirection(v);
        if (m_GroundNormal != Vector3.Zero)
        {
            var n = Vector3.Normalize(m_GroundNormal);
            v -= n * Vector3.Dot(v, n);
        }
        m_TurnAmount = MathF.Atan2(v.X, v.Z);
        m_ForwardAmount = v.Z;

        if (animator is not null)
        {
            animator.SetFloat("Forward", m_ForwardAmount, DAMP_TIME, dt);
            animator.SetFloat("Turn", m_TurnAmount, DAMP_TIME, dt);
            animator.Speed = IsGrounded && v != Vector3.Zero ? m_AnimSpeedMultiplier : 1f;
        }
    }

    // A short ray down from just above the feet; the character's own colliders and trigger volumes are not ground.
    private void CheckGroundStatus()
    {
        groundFilter ??= c => !c.IsTrigger && !c.Transform.IsChildOf(Transform);
        var origin = Transform.Position + Vector3.UnitY * GROUND_RAY_LIFT;
        var world = Runtime.System<PhysicsWorld>();
        if (world.RaycastWhere(origin, -Vector3.UnitY, m_GroundCheckDistance + GROUND_RAY_LIFT, groundFilter, out var hit))
        {
            m_GroundNormal = hit.Normal;
            IsGrounded = true;
        }
        else
        {
            m_GroundNormal = Vector3.UnitY;
            IsGrounded = false;
        }
    }
}
